using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Buildings;

namespace Window.Tests;

/// <summary>
/// The city's own look in a real window, tapped as a player would: building menus whose bubbles and labels stand
/// apart, clear of the HUD and readable over the city; names and opens-at lines of every row that do not run together,
/// stay under the HUD's buttons, are large enough and stand out; the chat window over the war banner.
/// </summary>
public class CityMenusWindowTests
{
    static readonly ReadCheckOptions Plain = new();

    static List<Button> MenuButtons(string building) =>
        SceneObject.Find("Buildings/" + building + "/Menu")!.GetComponentsInChildren<Button>(false).ToList();

    /// <summary>Taps a building where the camera shows the middle of its collider.</summary>
    static void TapBuilding(CityWindowRun run, string name)
    {
        var building = SceneObject.Find("Buildings/" + name)!;
        var box = building.GetComponent<BoxCollider>()!;
        var at = Camera.Main!.WorldToScreenPoint(building.Transform.TransformPoint(box.Center));
        InputScript.For(run.Host).Tap(new Vector2(at.X, at.Y));
        run.Frames(20);
    }

    [Fact]
    public void The_camps_menu_bubbles_and_its_close_bubble_do_not_overlap()
    {
        using var run = CityWindowRun.Start();
        run.EnterCityPastTheFirstWindows();
        run.Frames(20);
        TapBuilding(run, "Camp");
        Assert.True(SceneObject.Find("Buildings/Camp/Menu") is { ActiveInHierarchy: true }, "the camp's menu did not open");

        var report = ReadCheckRun.Check(run.Host, "city-menu-camp", Plain);
        var ours = report.Findings.Where(f => f.Path.StartsWith("Buildings/Camp/Menu/", StringComparison.Ordinal)
            && f.Rule is ReadRule.Overlap or ReadRule.Cut && f.What.Contains("Buildings/Camp/Menu/")).ToList();
        Assert.True(ours.Count == 0, string.Join("\n", ours));
    }

    [Fact]
    public void The_menu_at_the_back_of_the_city_stands_below_the_HUD_buttons()
    {
        using var run = CityWindowRun.Start();
        run.EnterCityPastTheFirstWindows();
        run.Frames(20);
        TapBuilding(run, "CosmicWalls");
        Assert.True(SceneObject.Find("Buildings/CosmicWalls/Menu") is { ActiveInHierarchy: true }, "the walls' menu did not open");
        const string home = "MainCityCanvas(Clone)/HomeScreen(Clone)/";
        float lowest = new[] { "Chapter/Chapter", "Quest/Quest", "Shop/Shop" }
            .Min(p => ((RectTransform)SceneObject.Find(home + p)!.Transform).ScreenRect().yMin);
        foreach (var b in MenuButtons("CosmicWalls"))
            Assert.True(((RectTransform)b.Transform).ScreenRect().yMax <= lowest + 1, b.Name + " runs under the HUD's top buttons");
        run.Shoot("city-menu-walls");
    }

    [Fact]
    public void The_front_rows_names_do_not_run_together_and_are_large_enough()
    {
        using var run = CityWindowRun.Start();
        run.EnterCityPastTheFirstWindows();
        run.Frames(20);
        var report = ReadCheckRun.Check(run.Host, "city-names", Plain);
        // The farms' row and the camp's row: the rows the player sees whole.
        string[] front = ["FarmBase_", "Camp/", "BlockedTroops/", "HealthSanctuary/", "NursingCenter/"];
        var bad = report.Findings.Where(f => f.Rule is ReadRule.Overlap or ReadRule.Size && f.Path.EndsWith("/Nombre", StringComparison.Ordinal)
            && front.Any(n => f.Path.StartsWith("Buildings/" + n, StringComparison.Ordinal))).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>The drawn height of a world label's smallest line, in units of a 1080-wide screen (0 when not drawn).</summary>
    static float SmallestLine(CityWindowRun run, WorldText w)
    {
        float em = run.Host.Service<DrawnGlyphs>().EmPixels(w);
        var glyphs = w.Layout.Glyphs.ToArray().Where(g => g.Codepoint > ' ').ToList();
        if (em <= 0 || glyphs.Count == 0) return 0;
        return em * glyphs.Min(g => g.Size) / glyphs.Max(g => g.Size) * 1080f / Screen.Width;
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void Every_city_label_and_header_shortcut_stands_apart_below_the_HUD_large_enough_and_readable(string language)
    {
        using var run = CityWindowRun.Start(language);
        run.EnterCityPastTheFirstWindows();
        run.Frames(20);
        var report = ReadCheckRun.Check(run.Host, "city-labels-" + language, Plain);
        // The tutorial's hand moves over the palace: what it covers changes from frame to frame.
        var bad = report.Findings.Where(f => f.Path.StartsWith("Buildings/", StringComparison.Ordinal)
            && f.Rule is ReadRule.Overlap or ReadRule.Cut or ReadRule.Size or ReadRule.Contrast && !f.What.Contains("ZeqAsesor/Mano")).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        // The header shortcuts over the city read at the least size too.
        var shortcuts = report.Findings.Where(f => f.Path.StartsWith("MainCityCanvas(Clone)/Boton", StringComparison.Ordinal)).ToList();
        Assert.True(shortcuts.Count == 0, string.Join("\n", shortcuts));
        // Nor does a HUD button hide a name whole.
        var hidden = report.Covered.Where(c => c.StartsWith("Buildings/", StringComparison.Ordinal) && c.Contains("/Nombre under MainCityCanvas")).ToList();
        Assert.True(hidden.Count == 0, string.Join("\n", hidden));

        // The opens-at line under a closed building's name is its smaller line: it too must be large enough.
        var labels = SceneObject.FindAll<WorldText>(false).Where(w => w.IsActiveAndEnabled && PathOf(w.Transform).StartsWith("Buildings/", StringComparison.Ordinal)).ToList();
        Assert.Contains(labels, w => w.Value.Contains("#8FE3FF"));
        foreach (var w in labels)
        {
            float size = SmallestLine(run, w);
            Assert.True(size == 0 || size >= 24, $"{PathOf(w.Transform)} draws a line at {size:0.#} units: \"{w.Layout.ParsedText}\"");
        }

        // A label's dark plate drawn over another label's line hides it though the boxes may only touch: no glyph of
        // one label lies under another's plate.
        var camera = Camera.Main!;
        var plates = labels.Where(w => PlacaDeRotulo.Limites(w, out _, out _)).Select(w =>
        {
            PlacaDeRotulo.Limites(w, out var min, out var max);
            return (Label: w, Plate: OnScreen(camera, w, min, max));
        }).ToList();
        foreach (var w in labels)
            foreach (ref readonly var g in w.Layout.Glyphs)
            {
                if (g.Codepoint <= ' ' || g.Codepoint == '\u00A0') continue;
                var glyph = OnScreen(camera, w, new Vector2(g.X, g.Baseline - g.Size * 0.25f), new Vector2(g.X + g.Advance, g.Baseline + g.Size * 0.8f));
                foreach (var (other, plate) in plates)
                    Assert.False(!ReferenceEquals(other, w) && plate.Overlaps(glyph),
                        $"{PathOf(other.Transform)}'s plate {plate} lies on '{(char)g.Codepoint}' {glyph} of {PathOf(w.Transform)}: \"{w.Layout.ParsedText}\"");
            }
    }

    /// <summary>A label's box points from <paramref name="min"/> to <paramref name="max"/> as a rectangle on screen.</summary>
    static Rect OnScreen(Camera camera, WorldText w, Vector2 min, Vector2 max)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) })
        {
            var p = camera.WorldToScreenPoint(w.Transform.TransformPoint(w.BoxToLocal(c)));
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    static void TapButton(CityWindowRun run, string path)
    {
        Button? b = null;
        Assert.True(run.FramesUntil(() => (b = SceneObject.Find(path)?.GetComponent<Button>()) is { IsActiveAndEnabled: true }, 20), "no button " + path);
        InputScript.For(run.Host).Tap(((RectTransform)b!.Transform).ScreenRect().center);
        run.Frames(20);
    }

    [Fact]
    public void The_upgrade_button_stands_clear_of_a_toast_and_the_detail_panel_covers_the_upgrading_chip()
    {
        using var run = CityWindowRun.Start();
        run.EnterCityPastTheFirstWindows();
        run.Frames(20);
        TapBuilding(run, "Camp");
        TapButton(run, "Buildings/Camp/Menu/upgrade");
        var panel = SceneObject.FindAll<UpgradeBuildingUI>(true).Single();
        Assert.True(panel.SceneObject.ActiveInHierarchy, "the upgrade panel did not open");
        run.Main(() => GameToast.Show("Campamento nivel 2"));
        run.Frames(5);
        var toast = ((RectTransform)SceneObject.Find("GameToast/Panel")!.Transform).ScreenRect();
        var button = ((RectTransform)panel.upgradeBtn!.Transform).ScreenRect();
        Assert.False(toast.Overlaps(button), $"the toast {toast} covers the upgrade button {button}");
        run.Shoot("city-upgrade-toast");

        // Back to the city, then the detail panel while an upgrade runs: the chip stays under the panel.
        TapButton(run, PathOf(panel.Transform) + "/Back");
        TapBuilding(run, "Camp");
        TapButton(run, "Buildings/Camp/Menu/detail");
        Assert.True(SceneObject.FindAll<DetailCanvas>(true).Single().SceneObject.ActiveInHierarchy, "the detail panel did not open");
        run.Main(() => ZeqObraEnCurso.Mostrar("Camp", 2, 90_000));
        run.Frames(3);
        var report = ReadCheckRun.Check(run.Host, "city-detail-chip", Plain);
        Assert.Contains(report.Covered, c => c.StartsWith("ZeqObraEnCurso/", StringComparison.Ordinal) && c.Contains("DetailCanvas"));
    }

    [Theory]
    [InlineData("CelestialPalace", "es")]
    [InlineData("CelestialPalace", "en")]
    [InlineData("Camp", "es")]
    [InlineData("Camp", "en")]
    [InlineData("FarmBase_Food_Granary", "es")]
    [InlineData("FarmBase_Food_Granary", "en")]
    public void A_building_menus_labels_are_whole_apart_large_enough_and_readable_over_the_city(string building, string language)
    {
        using var run = CityWindowRun.Start(language);
        run.EnterCityPastTheFirstWindows();
        run.Frames(20);
        var shown = SceneObject.FindAll<WorldText>(false).Where(w => w.IsActiveAndEnabled && PathOf(w.Transform).StartsWith("Buildings/", StringComparison.Ordinal)).ToList();
        TapBuilding(run, building);
        Assert.True(SceneObject.Find("Buildings/" + building + "/Menu") is { ActiveInHierarchy: true }, "the menu did not open");

        var report = ReadCheckRun.Check(run.Host, $"city-menu-{building}-{language}", Plain);
        // The tutorial's hand moves over the palace: what it covers changes from frame to frame.
        var bad = report.Findings.Where(f => (f.Path.StartsWith("Buildings/", StringComparison.Ordinal) || f.What.Contains("Buildings/"))
            && f.Rule is ReadRule.Overlap or ReadRule.Cut or ReadRule.Size or ReadRule.Contrast && !f.What.Contains("ZeqAsesor/Mano")).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));

        // Closed, the menu gives back every label it had put out of its way.
        TapButton(run, "Buildings/" + building + "/Menu/close");
        Assert.False(SceneObject.Find("Buildings/" + building)!.GetComponent<Building>()!.popupPanel!.ActiveSelf, "the menu did not close");
        var gone = shown.Where(w => !w.IsActiveAndEnabled).Select(w => PathOf(w.Transform)).ToList();
        Assert.True(gone.Count == 0, "still hidden: " + string.Join(", ", gone));
    }

    [Fact]
    public void The_chat_window_opened_from_its_bar_covers_the_war_banner()
    {
        using var run = CityWindowRun.Start(configure: o => o.WarForcedOn = true);
        run.EnterCityPastTheFirstWindows();
        const string canvas = "MainCityCanvas(Clone)";
        Assert.True(run.FramesUntil(() => SceneObject.Find(canvas + "/WarBanner") is { ActiveInHierarchy: true }, 30), "no war banner");
        run.Frames(20);
        // The bar's right end: the advisor's bar lies over its left part.
        var field = ((RectTransform)SceneObject.Find(canvas + "/HomeScreen(Clone)/Global Chat/Chat InputField (TMP)")!.Transform).ScreenRect();
        InputScript.For(run.Host).Tap(new Vector2(field.xMax - field.width * 0.1f, field.center.Y));
        Assert.True(run.FramesUntil(() => SceneObject.Find(canvas + "/HomeScreen(Clone)/ChatBoxUIScene") is { ActiveInHierarchy: true }, 10), "the chat window did not open");
        run.Frames(10);

        var report = ReadCheckRun.Check(run.Host, "city-chat-banner", Plain);
        Assert.Contains(report.Covered, c => c.StartsWith(canvas + "/WarBanner/WarBannerText under " + canvas + "/HomeScreen(Clone)/ChatBoxUIScene", StringComparison.Ordinal));
        var over = report.Findings.Where(f => f.Path.StartsWith(canvas + "/WarBanner", StringComparison.Ordinal) || f.What.Contains("WarBanner")).ToList();
        Assert.True(over.Count == 0, string.Join("\n", over));
    }

    static string PathOf(Transform t) => t.Parent == null ? t.Name : PathOf(t.Parent) + "/" + t.Name;
}
