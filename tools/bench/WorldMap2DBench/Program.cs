using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using Raylib = Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using XOL.Network;

// Headless: DrawMap of a full chunk against the bare toolkit, the terrain material, the resident size with the map open.
// Argument window: panning at the start zoom in a window against a bare Raylib loop of as many textured quads.
// Argument overcity: the map opened over the city with its home HUD as the command tool opens it, its frame with the
// city's view switched off behind it and with that view drawn anyway, against the bare loop, all in one window.
Log.ToConsole = false;
if (args.Contains("overcity"))
{
    await using var over = await BenchCity.StartAsync(true);
    MapBench.OverCity(over);
    return;
}
bool window = args.Contains("window");
await using (var city = await BenchCity.StartAsync(window, homeHud: false))
{
    var noise = Stopwatch.StartNew();
    Engine.Material? material = null;
    city.Host.RunOnMain(() => material = WorldMapScreen.MaterialDelTerreno());
    Console.WriteLine($"MaterialDelTerreno, first build: {noise.Elapsed.TotalMilliseconds:0.0} ms (target < 50 ms){(material == null ? " [no shader]" : "")}");
    var map = MapBench.Open(city);
    MapBench.FillChunk(city, map);
    if (window)
    {
        var (cost, quads) = MapBench.Pan(city, map);
        Console.WriteLine($"window, panning the map: {cost.Line($"{quads} textured quads")} (targets 2x, 16 ms)");
    }
    else MapBench.Draw(city, map);
    Console.WriteLine($"map open: peak resident {WindowFrame.PeakResidentMb()} MB (target < 400 MB)");
}

static class MapBench
{
    public static WorldMapScreen Open(BenchCity city)
    {
        city.Host.RunOnMain(WorldMapScreen.Open);
        var watch = Stopwatch.StartNew();
        while (!(WorldMapScreen.instance is { } m && m.mapInfo != null && m.cellCache.Count > 0 && m.zoom > 0))
        {
            if (watch.Elapsed.TotalSeconds > 60) throw new TimeoutException("the map did not load");
            city.Frame();
        }
        for (int i = 0; i < 10; i++) city.Frame();
        return WorldMapScreen.instance!;
    }

    /// <summary>A full chunk about the view: 300 entities of the common kinds, 4 bosses, 8 territories, all in view.</summary>
    public static void FillChunk(BenchCity city, WorldMapScreen m) => city.Host.RunOnMain(() =>
    {
        int cx = (int)m.viewX, cy = (int)m.viewY;
        string[] kinds = ["mine", "ruin", "beast", "city", "supermine"];
        m.cellCache.Clear();
        void Add(WorldmapApi.WorldmapEntity e)
        {
            var key = WorldMapScreen.ClaveDeCelda(e.X, e.Y);
            if (!m.cellCache.TryGetValue(key, out var list)) m.cellCache[key] = list = new();
            list.Add(e);
        }
        for (int i = 0; i < 300; i++)
        {
            var kind = kinds[i % kinds.Length];
            Add(new WorldmapApi.WorldmapEntity
            {
                Id = "b" + i, Kind = kind, Type = kind == "mine" ? "crystal_purple" : "", Name = "Bench " + i,
                X = cx - 50 + i % 20 * 5, Y = cy - 36 + i / 20 * 5, Level = 1 + i % 9, Size = 1 + i % 3,
                Resource = "fuel", Amount = 1000 * i, Shielded = i % 7 == 0,
            });
        }
        for (int i = 0; i < 4; i++)
            Add(new WorldmapApi.WorldmapEntity { Id = "boss" + i, Kind = "boss", Type = "asolador", Name = "Boss " + i, X = cx - 30 + i * 20, Y = cy + 40 });
        m.territoryByPlatform.Clear();
        for (int i = 0; i < 8; i++)
            m.territoryByPlatform["bench" + i] = [new TerritoryApi.TerritoryRect { X1 = cx - 48 + i * 12, Y1 = cy - 20, X2 = cx - 40 + i * 12, Y2 = cy - 10 }];
        m.DrawMap();
    });

    /// <summary>DrawMap (and the frame that follows it) against the same count of images and texts made bare.</summary>
    public static void Draw(BenchCity city, WorldMapScreen m)
    {
        var host = city.Host;
        int images = 0, texts = 0;
        host.RunOnMain(() =>
        {
            foreach (var g in m.mapContentRT!.SceneObject.GetComponentsInChildren<Graphic>())
                if (g.Transform.Parent?.SceneObject.Name != "Fijo")
                {
                    if (g is Engine.UI.Text) texts++;
                    else images++;
                }
        });
        double Map()
        {
            var sw = Stopwatch.StartNew();
            host.RunOnMain(m.DrawMap);
            city.Frame();
            return sw.Elapsed.TotalMilliseconds;
        }
        RectTransform? bare = null;
        host.RunOnMain(() =>
        {
            bare = (RectTransform)SceneObject.Create("Bare", m.mapContentRT!.Parent, typeof(RectTransform)).Transform;
            bare.Stretch();
        });
        var sprite = m.Arte("mine_crystal_purple") ?? Sprite.Create(new Engine.Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        double Bare()
        {
            var sw = Stopwatch.StartNew();
            host.RunOnMain(() =>
            {
                for (int i = bare!.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(bare.GetChild(i).SceneObject);
                for (int i = 0; i < images; i++)
                {
                    var rt = (RectTransform)SceneObject.Create("E" + i, bare, typeof(RectTransform)).Transform;
                    rt.SizeDelta = new Vector2(80, 80);
                    rt.AnchoredPosition = new Vector2(i % 20 * 50, i / 20 * 50);
                    var img = rt.SceneObject.AddComponent<Engine.UI.Image>();
                    img.Sprite = sprite;
                    img.RaycastTarget = false;
                }
                for (int i = 0; i < texts; i++)
                {
                    var rt = (RectTransform)SceneObject.Create("T" + i, bare, typeof(RectTransform)).Transform;
                    rt.SizeDelta = new Vector2(160, 40);
                    var t = rt.SceneObject.AddComponent<Engine.UI.Text>();
                    t.Value = "Boss " + i;
                    t.FontSize = 24;
                    t.RaycastTarget = false;
                }
            });
            city.Frame();
            return sw.Elapsed.TotalMilliseconds;
        }
        for (int i = 0; i < 20; i++) { Map(); Bare(); }
        var maps = new List<double>();
        var bares = new List<double>();
        for (int i = 0; i < 60; i++) { maps.Add(Map()); bares.Add(Bare()); }
        maps.Sort();
        bares.Sort();
        double mm = maps[maps.Count / 2], bm = bares[bares.Count / 2];
        Console.WriteLine($"DrawMap of a full chunk ({m.dibujados} map elements; {images} images, {texts} texts): median {mm:0.00} ms, p90 {maps[maps.Count * 9 / 10]:0.00} ms (target < 8 ms)");
        Console.WriteLine($"bare toolkit, as many images and texts: median {bm:0.00} ms; ratio {mm / bm:0.00}x (target 1.5x)");
    }

    /// <summary>Frames panning at the start zoom, alternated in the same window with a bare Raylib loop drawing as many textured quads.</summary>
    public const int Warmup = WindowFrame.Warmup, Measured = WindowFrame.Measured;

    public static (WindowFrame.Comparison Cost, int Quads) Pan(BenchCity city, WorldMapScreen m)
    {
        var host = (WindowHost)city.Host;
        float step = 0;
        int frame = 0;
        void Frame()
        {
            // Back and forth over a few tiles, so the scroll handler's 20-tile redraw comes round now and then.
            step = (frame++ / 150) % 2 == 0 ? 2 : -2;
            host.RunOnMain(() => m.mapContentRT!.AnchoredPosition += new Vector2(step * m.zoom / 4, 0));
            host.Frame();
        }
        for (int i = 0; i < Warmup; i++) Frame();
        var withCity = WindowFrame.Timed(Measured, Frame);
        Console.WriteLine($"window, panning the map over the city (whose 3D view the map switches off): {withCity} a frame");
        // The bare loop draws no 3D view: any camera still on goes off for the comparison.
        host.RunOnMain(() => { foreach (var cam in SceneObject.FindAll<Engine.Camera>(includeInactive: false)) cam.Enabled = false; });
        int quads = VisibleGraphics(host);
        using var bare = new BareQuads(quads);
        var cost = WindowFrame.Alternate(Frame, bare.Frame);
        // The overlay's draw calls with its quads grouped by texture and drawn in hierarchy order.
        int grouped = UiRenderer.OverlayDraws;
        UiRenderer.GroupsByTexture = false;
        Frame();
        int inOrder = UiRenderer.OverlayDraws;
        UiRenderer.GroupsByTexture = true;
        Console.WriteLine($"overlay draw calls a frame: {grouped} grouped by texture, {inOrder} in hierarchy order");
        return (cost, quads);
    }

    static int VisibleGraphics(WindowHost host)
    {
        int quads = 0;
        host.RunOnMain(() =>
        {
            foreach (var g in SceneObject.FindAll<Graphic>(includeInactive: false))
                if (g.IsActiveAndEnabled) quads++;
        });
        return quads;
    }

    /// <summary>
    /// The map standing open over the city as the command tool's "worldmap" opens it: its frame as the game leaves it
    /// (the city's cameras off behind it), its frame with those cameras switched back on (the city drawn behind, as
    /// before the map hid it), and the bare loop, in alternating rounds in the same window.
    /// </summary>
    // A round's frames after each switch, and measured: the city drawn behind makes these frames slow.
    const int Settle = 30, OverCityMeasured = 200;

    public static void OverCity(BenchCity city)
    {
        var host = (WindowHost)city.Host;
        Engine.Camera[] cityCameras = [];
        host.RunOnMain(() => cityCameras = Engine.Camera.AllEnabled.Where(c => c.TargetTexture == null).ToArray());
        host.RunOnMain(() => { WorldMapScreen.Open(); XOL.Boot.Graphics.ZeqMedidorFps.Marcar("worldmap"); });
        var watch = Stopwatch.StartNew();
        while (!(WorldMapScreen.instance is { } m && m.mapInfo != null && m.cellCache.Count > 0))
        {
            if (watch.Elapsed.TotalSeconds > 60) throw new TimeoutException("the map did not load");
            city.Frame();
        }
        for (int i = 0; i < Warmup; i++) city.Frame();
        int behind = 0;
        host.RunOnMain(() => behind = cityCameras.Count(c => !c.Enabled));
        using var bare = new BareQuads(VisibleGraphics(host));
        void Cameras(bool on) => host.RunOnMain(() => { foreach (var c in cityCameras) if (!c.IsDestroyed) c.Enabled = on; });
        void Frame() => host.Frame();
        var off = new List<WindowFrame.Cost>();
        var on = new List<WindowFrame.Cost>();
        var bares = new List<WindowFrame.Cost>();
        for (int r = 0; r < WindowFrame.Rounds; r++)
        {
            Cameras(false);
            for (int i = 0; i < Settle; i++) Frame();
            off.Add(WindowFrame.Timed(OverCityMeasured, Frame));
            Cameras(true);
            for (int i = 0; i < Settle; i++) Frame();
            on.Add(WindowFrame.Timed(OverCityMeasured, Frame));
            for (int i = 0; i < Settle; i++) bare.Frame();
            bares.Add(WindowFrame.Timed(OverCityMeasured, bare.Frame));
        }
        Cameras(false);
        Console.WriteLine($"map over the city: {behind} of the city's {cityCameras.Length} screen cameras off behind it");
        var hidden = new WindowFrame.Comparison(off.ToArray(), bares.ToArray());
        var drawn = new WindowFrame.Comparison(on.ToArray(), bares.ToArray());
        Console.WriteLine($"map over the city, city view off: {hidden.Line($"{bare.Count} textured quads")}");
        Console.WriteLine($"map over the city, city view drawn behind it: {drawn.Line($"{bare.Count} textured quads")}");
    }

    /// <summary>A bare Raylib loop: a full-window textured quad and as many small ones as the scene has visible graphics.</summary>
    sealed class BareQuads : IDisposable
    {
        readonly Raylib_cs.Texture2D tex;
        readonly Rectangle[] rects;
        int frame;

        public int Count => rects.Length;

        public BareQuads(int quads)
        {
            var image = Raylib.GenImageChecked(64, 64, 8, 8, Raylib_cs.Color.Brown, Raylib_cs.Color.Beige);
            tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            rects = Enumerable.Range(0, quads).Select(i => new Rectangle(i * 37 % 500, i * 53 % 920, 40, 40)).ToArray();
        }

        public void Frame()
        {
            int f = frame++;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), new Rectangle(f % 3, 0, 540, 960), Vector2.Zero, 0, Raylib_cs.Color.White);
            for (int i = 0; i < rects.Length; i++) Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), rects[i], Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }

        public void Dispose() => Raylib.UnloadTexture(tex);
    }
}
