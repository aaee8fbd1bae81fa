using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Hud;
using XOL.UI;

namespace Window.Tests;

/// <summary>
/// The readability check over the screens a returning player opens by tapping from the city's home HUD (the building
/// menus, the builders' popup and the bag's shop among them, which the walk does not read), in Spanish and in English:
/// nothing outside the shared accepted list. Every finding goes to a report file next to the screenshots.
/// </summary>
public class ReadableScreensWindowTests
{
    const string Home = "MainCityCanvas(Clone)/HomeScreen(Clone)/";
    const string Profile = "MainCityCanvas(Clone)/ProfileDetailScreen(Clone)/Body/";

    /// <summary>Each screen by the taps that open it from the home HUD ("@Name" taps a building of the city).</summary>
    static readonly (string Name, string[] Taps)[] Screens =
    [
        ("home", []),
        ("palace-menu", ["ZeqAsesor/Tarea"]),
        ("chapter", [Home + "Chapter/Chapter"]),
        ("quests", [Home + "Quest/Quest"]),
        ("shop", [Home + "Shop/Shop"]),
        ("bag", [Home + "Panel/Bottom Button/Bag"]),
        ("bag-shop", [Home + "Panel/Bottom Button/Bag", "MainCityCanvas(Clone)/BagScreen(Clone)/Body/Tabs/Shop"]),
        ("mail", [Home + "Panel/Bottom Button/Mail"]),
        ("federation", [Home + "Panel/Bottom Button/Alliance"]),
        ("food", [Home + "ResourceBar/food"]),
        ("resource-popup", [Home + "ResourceBar/metal"]),
        ("profile", [Home + "AvatarMarco"]),
        ("settings", [Home + "AvatarMarco", Profile + "BtnSettings"]),
        ("account", [Home + "AvatarMarco", Profile + "BtnAccount"]),
        ("stats", [Home + "AvatarMarco", Profile + "BtnStats"]),
        ("officers", ["MainCityCanvas(Clone)/BotonOficiales"]),
        ("builders", ["MainCityCanvas(Clone)/ChipObreros"]),
        ("camp-menu", ["@Camp"]),
        ("upgrade-panel", ["@Camp", "Buildings/Camp/Menu/upgrade"]),
        ("farm-menu", ["@FarmBase_Food_Granary"]),
        ("world-map", [Home + "Panel/Bottom Button/World Effect/World"]),
        // Last: the detail panel has no button that closes it, so it stays over the city.
        ("building-detail", ["@Camp", "Buildings/Camp/Menu/detail"]),
    ];

    static string PathOf(Transform t) => t.Parent == null ? t.Name : PathOf(t.Parent) + "/" + t.Name;

    static List<Button> Shown() => SceneObject.FindAll<Button>(false).Where(b => b.IsActiveAndEnabled && b.IsInteractable()).ToList();

    static readonly System.Text.RegularExpressions.Regex Closer = new("back|close|cerrar|volver|regresar|salir|^x$", System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    /// <summary>Taps a button at the centre of its rect, as a finger would.</summary>
    static void Tap(CityWindowRun run, Button b)
    {
        InputScript.For(run.Host).Tap(((RectTransform)b.Transform).ScreenRect().center);
        run.Frames(3);
    }

    static void TapPath(CityWindowRun run, string path)
    {
        // "@Name": a building of the city, tapped where the camera shows its middle.
        if (path.StartsWith('@'))
        {
            var building = SceneObject.Find(path[1..]);
            Assert.True(building != null && Engine.Camera.Main != null, "no building " + path);
            var box = building!.GetComponent<BoxCollider>();
            var at = Engine.Camera.Main!.WorldToScreenPoint(box != null ? building.Transform.TransformPoint(box.Center) : building.Transform.Position);
            InputScript.For(run.Host).Tap(new System.Numerics.Vector2(at.X, at.Y));
            run.Frames(3);
            return;
        }
        Button? b = null;
        Assert.True(run.FramesUntil(() => (b = Shown().FirstOrDefault(x => PathOf(x.Transform) == path)) != null, 20), "no button " + path);
        Tap(run, b!);
    }

    static int Height(Button b) => ((RectTransform)b.Transform).Canvas?.RootCanvas is { RenderMode: not RenderMode.WorldSpace } root ? root.RenderOrder : int.MinValue;

    /// <summary>Taps the close or back buttons of what is open over the home HUD until only the home HUD's buttons are left.</summary>
    static void BackHome(CityWindowRun run, HashSet<string> home, string? opener)
    {
        for (int i = 0; i < 4; i++)
        {
            var open = Shown().Where(x => !home.Contains(PathOf(x.Transform))).ToList();
            if (open.Count == 0 && Shown().Count(x => home.Contains(PathOf(x.Transform))) == home.Count) return;
            // A bubble without a close button goes as it came: by tapping what opened it again.
            // The top screen's own close button: the one on the highest canvas (3D bubbles lie under every overlay).
            var close = open.Where(x => Closer.IsMatch(x.Name) || x.GetComponent<CerrarVentana>() != null).OrderBy(Height).LastOrDefault()
                ?? Shown().FirstOrDefault(x => PathOf(x.Transform) == opener);
            Assert.True(close != null, "nothing closes " + string.Join(", ", open.Select(x => PathOf(x.Transform)).Take(5)));
            Tap(run, close!);
            run.Frames(15);
        }
        Assert.Fail("the home HUD did not come back after " + opener + "; still open: "
            + string.Join(", ", Shown().Where(x => !home.Contains(PathOf(x.Transform))).Select(x => PathOf(x.Transform)).Take(6))
            + "; home buttons gone: " + string.Join(", ", home.Where(h => Shown().All(x => PathOf(x.Transform) != h)).Take(6)));
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void Every_screen_opened_by_tapping_is_checked(string language)
    {
        using var run = CityWindowRun.Start(language);
        run.EnterCityPastTheFirstWindows();
        run.Frames(20);
        var reading = new ScreenReading(language);
        var home = Shown().Select(b => PathOf(b.Transform)).ToHashSet();
        foreach (var (name, taps) in Screens)
        {
            foreach (var tap in taps)
            {
                TapPath(run, tap);
                run.Frames(20);
            }
            var report = reading.Read(run.Host, name);
            Assert.True(report.Texts > 0, name + ": nothing drawn");
            BackHome(run, home, taps.LastOrDefault());
        }
        reading.AssertClean("tapped");
    }
}
