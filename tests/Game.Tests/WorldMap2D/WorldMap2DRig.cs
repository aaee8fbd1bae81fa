using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using XolServer.Game;
using XolServer.Storage;

namespace Game.Tests.WorldMap2D;

/// <summary>A signed-in guest on the harness server with English texts, the skin and the taps routed, and the flat map at hand.</summary>
static class WorldMap2DRig
{
    public static async Task<GameHarness> StartAsync(HarnessOptions? options = null)
    {
        // Outside the daily war hour (20:00 to 21:00 UTC) unless a test forces the war on; later, so tokens stay fresh.
        options ??= new HarnessOptions();
        var now = DateTimeOffset.UtcNow;
        if (options.Start == null && now.TimeOfDay >= TimeSpan.FromHours(19.5) && now.TimeOfDay < TimeSpan.FromHours(21.5))
            options = options with { Start = now.Date + TimeSpan.FromHours(21.5) };
        var h = await GameHarness.StartAsync(options);
        h.Main(() =>
        {
            ZeqUiServicios.Registrar();
            Loc.Cambiar("en");
            EventSystem.EnsureExists();
        });
        await h.SignInAsGuestAsync();
        return h;
    }

    public static WorldMapScreen Screen(this GameHarness h) => h.Main(() => WorldMapScreen.instance) ?? throw new InvalidOperationException("no map");

    /// <summary>Opens the map and waits for its first drawing after the territories have arrived.</summary>
    public static async Task<WorldMapScreen> OpenMapAsync(this GameHarness h)
    {
        int before = h.Logged.Count("ZEQ-TERR: territorio cargado");
        h.Main(WorldMapScreen.Open);
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ZEQ-TERR: territorio cargado") > before, 30), "the territories never arrived");
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ZEQ-UI: trozo recibido") > 0, 30), "no chunk arrived");
        h.Step(2);
        return h.Screen();
    }

    /// <summary>The active node at a path whose first name is found anywhere.</summary>
    public static SceneObject? Node(string path) => Commanders.CommandersRig.Node(path);

    public static bool Shows(this GameHarness h, string path) => h.Main(() => Node(path) != null);

    public static string TextOf(this GameHarness h, string path)
        => h.Main(() => Node(path)?.GetComponent<Text>()?.Value ?? "<none " + path + ">");

    public static Vector2 CentreOf(this GameHarness h, string path) => h.Main(() =>
    {
        var o = Node(path) ?? throw new InvalidOperationException("no active node " + path);
        return ((RectTransform)o.Transform).ScreenRect().center;
    });

    /// <summary>
    /// Taps the centre of a node and runs the press and release frames. A march or rally panel that an earlier
    /// hand-over opened over the map is put away first, as the player would before using the map's cards again.
    /// </summary>
    public static void TapNode(this GameHarness h, string path)
    {
        h.Main(() =>
        {
            foreach (var panel in SceneObject.FindAll<MarchPanel>(false)) panel.SceneObject.SetActive(false);
            foreach (var panel in SceneObject.FindAll<XOL.UI.RallyPanel>(false)) panel.SceneObject.SetActive(false);
        });
        h.TapAt(h.CentreOf(path));
    }

    public static void TapAt(this GameHarness h, Vector2 p)
    {
        InputScript.For(h.Host).Tap(p);
        h.Step(3);
    }

    /// <summary>A press at <paramref name="from"/> released at <paramref name="to"/> without dragging the scroll view.</summary>
    public static void PressRelease(this GameHarness h, Vector2 from, Vector2 to)
    {
        InputScript.For(h.Host).PointerDown(from);
        h.Step(1);
        InputScript.For(h.Host).PointerMove(to);
        h.Step(1);
        InputScript.For(h.Host).PointerUp();
        h.Step(2);
    }

    /// <summary>The screen point where the map shows the tile (x, y) now.</summary>
    public static Vector2 ScreenOfTile(this GameHarness h, float x, float y) => h.Main(() =>
    {
        var m = WorldMapScreen.instance!;
        float half = m.mapInfo!.MapSize / 2f;
        var v = m.viewportRT!.ScreenRect().center;
        return v + m.FactorLienzo() * (m.mapContentRT!.AnchoredPosition + new Vector2((x - half) * m.zoom, (y - half) * m.zoom));
    });

    public static int Requests(this GameHarness h, string fragment) => h.Logged.Count(fragment);
}

/// <summary>A block of the world emptied and filled with known entities, and the map open and centred on it.</summary>
static class TestBlock
{
    /// <summary>The block's corner tile; far from the map centre and the platform ring.</summary>
    public const int X0 = 200, Y0 = 200;

    public static WorldEntity E(
        string id, string kind, int dx, int dy, string type = "", string name = "", int level = 1, string resource = "", long amount = 0, bool elite = false, int size = 0)
        => new(id, kind, type, name == "" ? id : name, "", X0 + dx, Y0 + dy, level, resource, amount, elite, size);

    public static async Task<WorldMapScreen> OpenOnAsync(GameHarness h, float cx, float cy,
        params WorldEntity[] rows)
    {
        await h.ServerOf().ClearBlocksAsync(1, 3, 1, 3);
        await h.ServerOf().AddEntitiesAsync(rows);
        var m = await h.OpenMapAsync();
        Assert.True(await h.UntilAsync(() => h.Main(() => WorldMapScreen.playerCityKnown), 30));
        h.Advance(1);
        int received = h.Logged.Count("ZEQ-UI: trozo recibido");
        h.Main(() => m.CentrarEn(cx, cy));
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ZEQ-UI: trozo recibido") > received, 30));
        h.Step(2);
        return m;
    }

    /// <summary>Sets the zoom about the view centre, as the zoom buttons do.</summary>
    public static void Zoom(GameHarness h, WorldMapScreen m, float factorOfMin)
    {
        h.Main(() => m.AplicarZoom(m.minZoom * factorOfMin));
        h.Step(2);
    }
}
