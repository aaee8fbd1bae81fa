using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Boot.Scenes;
using XOL.Core;
using XOL.Hud;
using XOL.UI;

namespace Game.Tests.Hud;

/// <summary>
/// A signed-in guest in the city with its home HUD: the game's art and templates registered, the city scene
/// loaded and a home screen under "MainCityCanvas(Clone)" (the navigator's own when its canvas brings one).
/// </summary>
static class HomeHudFixture
{
    public const string CityCanvas = "MainCityCanvas(Clone)";
    public const string HomeScreen = CityCanvas + "/HomeScreen(Clone)";

    /// <summary>Days ahead of the real clock, so the server's tokens look fresh to the client library.</summary>
    public static DateTimeOffset Tomorrow(TimeSpan timeOfDay) => new DateTimeOffset(DateTime.UtcNow.Date, TimeSpan.Zero).AddDays(1) + timeOfDay;

    public static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone("z" + hours, TimeSpan.FromHours(hours), "z" + hours, "z" + hours);

    public static async Task<GameHarness> CityAsync(HarnessOptions? options = null, string language = "en")
    {
        var h = await GameHarness.StartAsync(options);
        HudTextFixture.Culture("en-US");
        // A name already chosen: no first-name window over the HUD.
        Prefs.SetString("profileName", "Tester");
        h.Main(() =>
        {
            ZeqUiServicios.Registrar();
            ArteDeArranque.Registrar();
            PlantillasDeArranque.Registrar();
            // The backdrops the HUD's overlays (missions, campaign) load, as the game's start registers them.
            XOL.Buildings.ArteDeCiudad.Registrar();
            ArteDeMisiones.Registrar();
            Loc.Cambiar(language);
        });
        SceneManager.Register(References.LEVELCITYMAP, 2, CityScene.Build);
        await h.SignInAsGuestAsync();
        h.Main(() => SceneManager.LoadScene(References.LEVELCITYMAP));
        h.Step();
        h.Main(() => EventSystem.EnsureExists());
        if (HomeManager.instance == null) h.Main(() => Templates.Instantiate(HomeManager.Plantilla, CanvasObject.Transform));
        // Creation, the first run, then the dock's frame.
        h.Step(3);
        CloseDeal(h);
        return h;
    }

    /// <summary>Closes the deal-of-the-day window a new player's first home screen puts over the HUD, as the player would.</summary>
    public static void CloseDeal(GameHarness h) => h.Main(() =>
    {
        foreach (var t in CanvasObject.Transform.Children.ToArray())
            if (t.SceneObject.Name.StartsWith("HotDealPopUpScreen", StringComparison.Ordinal)) EngineObject.DestroyNow(t.SceneObject);
    });

    public static SceneObject CanvasObject => SceneObject.Find(CityCanvas) ?? throw new InvalidOperationException("no city canvas");

    public static HomeManager LiveHud => HomeManager.instance ?? throw new InvalidOperationException("no home HUD");

    /// <summary>A node of the live HUD by its path under the home screen, inactive ones included.</summary>
    public static Transform Node(string path) => LiveHud.Transform.Find(path) ?? throw new InvalidOperationException("no node " + path);

    public static RectTransform Rect(string path) => (RectTransform)Node(path);

    /// <summary>
    /// A home screen copied from the template but not yet alive, so a test can change its tree first; <see cref="Activate"/>
    /// puts it under the city canvas, which runs its creation.
    /// </summary>
    public static SceneObject Unborn()
    {
        var holder = new SceneObject("Unborn", typeof(RectTransform));
        holder.SetActive(false);
        var screen = EngineObject.Instantiate(Templates.Get(HomeManager.Plantilla)!, holder.Transform, false);
        return screen;
    }

    public static HomeManager Activate(GameHarness h, SceneObject screen)
    {
        var holder = screen.Transform.Parent!.SceneObject;
        h.Main(() =>
        {
            screen.SetActive(false);
            screen.Transform.SetParent(CanvasObject.Transform, false);
            SceneObject.Destroy(holder);
            screen.SetActive(true);
        });
        return screen.GetComponent<HomeManager>()!;
    }

    /// <summary>
    /// A stand-in "Mapa3D" scene for one test, when the game has none of its own: registrations outlive hosts, and
    /// other tests rely on the map not loading.
    /// </summary>
    public static IDisposable StandInMap()
    {
        if (SceneRegistry.IsRegistered(HomeManager.EscenaMapa3D)) return new Undo(() => { });
        SceneManager.Register(HomeManager.EscenaMapa3D, 97, _ => new SceneObject("Mapa3DRoot"));
        return new Undo(() => SceneRegistry.Unregister(HomeManager.EscenaMapa3D));
    }

    sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>How many loaded scenes have that name.</summary>
    public static int Loaded(string scene)
    {
        int n = 0;
        for (int i = 0; i < SceneManager.LoadedCount; i++) if (SceneManager.GetSceneAt(i).Name == scene) n++;
        return n;
    }

    /// <summary>The centre of a node in the HUD's own space, measured from the HUD's left and bottom edges.</summary>
    public static Vector2 FromBottomLeft(RectTransform node)
    {
        var hud = (RectTransform)LiveHud.Transform;
        var corners = hud.GetWorldCorners();
        float scale = hud.LossyScale.X;
        var c = node.Position;
        return new Vector2((c.X - corners[0].X) / scale, (c.Y - corners[0].Y) / scale);
    }
}
