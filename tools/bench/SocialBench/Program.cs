using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using ServerBench;
using XOL.Network;
using XOL.Screens;

// Headless: the own page from opening to its font pass against the bare toolkit, and the resident size.
// Argument window: scrolling the page and a 50-report list in a window against a bare Raylib loop.
Log.ToConsole = false;
bool window = args.Contains("window");
var bares = new List<(string What, WindowFrame.Comparison Cost, WindowFrame.Drawn Drawn)>();
await using (var city = await BenchCity.StartAsync(window))
{
    Social.Seed(city);
    if (window)
    {
        // The screens cover the whole window; the city's cameras behind them are what the bare loop does not have.
        var page = Social.OpenPage(city).Content;
        Console.WriteLine($"window, scrolling the federation page with the city's 3D view still drawn behind it: {Social.Scroll(city, page):0.000} ms a frame");
        Social.ClosePage(city);
        city.Host.RunOnMain(() => { foreach (var cam in SceneObject.FindAll<Engine.Camera>(includeInactive: false)) cam.Enabled = false; });
        var (pageCost, pageDrawn) = Social.ScrollAgainstBare(city, Social.OpenPage(city).Content);
        bares.Add(("the federation page", pageCost, pageDrawn));
        Social.ClosePage(city);
        var (listCost, listDrawn) = Social.ScrollAgainstBare(city, Social.OpenReports(city));
        bares.Add(("the 50-report list", listCost, listDrawn));
        Console.WriteLine($"window, page and report list shown: peak resident {WindowFrame.PeakResidentMb()} MB (target 350 MB)");
    }
    else
    {
        Social.Page(city);
        Social.OpenPage(city);
        Social.OpenReports(city);
        Console.WriteLine($"page and report list open: peak resident {WindowFrame.PeakResidentMb()} MB (target 350 MB)");
    }
}
foreach (var (what, cost, drawn) in bares)
    Console.WriteLine($"window, scrolling {what}: {cost.Line(drawn)} (targets 2x, 16 ms)");

static class Social
{
    const int Warmup = WindowFrame.Warmup, Measured = WindowFrame.Measured;

    /// <summary>The player founds a full federation; 50 battle reports wait in its box.</summary>
    public static void Seed(BenchCity city)
    {
        string me = "";
        city.Host.RunOnMain(() => me = PlayerData.userID ?? "");
        var services = city.Server.Services;
        var now = services.NowMs;
        services.Db.WriteAsync((c, tx) =>
        {
            FederationSeed.Seed(c, tx, me, Enumerable.Range(0, 29).Select(_ => Guid.NewGuid().ToString()).ToList(), now, "BNCH");
            for (int i = 0; i < 50; i++)
                XolServer.Storage.ReportStore.Add(c, tx, me, now - i * 60_000, new JsonObject
                {
                    ["Kind"] = i % 2 == 0 ? "ruin" : "player_city", ["Target"] = "(" + (600 + i) + ", 600)", ["RuleLabel"] = "normal",
                    ["Winner"] = i % 3 == 0 ? "defensor" : "atacante", ["Role"] = "attacker", ["Rounds"] = 3,
                }, 50);
            return 0;
        }).GetAwaiter().GetResult();
    }

    /// <summary>Opens the page and waits for its last row; the result is the screen and its scroll content.</summary>
    public static (FederationScreen Screen, RectTransform Content) OpenPage(BenchCity city)
    {
        using var logged = Log.Capture();
        city.Host.RunOnMain(FederationScreen.Open);
        Until(city, () => logged.Contains("ZEQ-MEDIDA: "), "the federation page");
        var screen = SceneObject.FindFirst<FederationScreen>()!;
        var content = screen.SceneObject.GetComponentsInChildren<RectTransform>().First(r => r.SceneObject.Name == "Contenido");
        for (int i = 0; i < 5; i++) city.Frame();
        return (screen, content);
    }

    public static void ClosePage(BenchCity city)
    {
        city.Host.RunOnMain(() => SceneObject.Destroy(SceneObject.FindFirst<FederationScreen>()!.SceneObject));
        for (int i = 0; i < 3; i++) city.Frame();
    }

    /// <summary>
    /// Opening to the font pass: the wall time (the page waits for each block's reply in turn) and the main thread's
    /// share of it (the frames that ran meanwhile), against the same nodes, images and texts made bare.
    /// </summary>
    public static void Page(BenchCity city)
    {
        // What a frame of the city costs with nothing opening: taken off the frames that ran while the page waited.
        for (int i = 0; i < 100; i++) city.Frame();
        var idleWatch = Stopwatch.StartNew();
        for (int i = 0; i < 500; i++) city.Frame();
        double idle = idleWatch.Elapsed.TotalMilliseconds / 500;
        var walls = new List<double>();
        var mains = new List<double>();
        int nodes = 0, images = 0, texts = 0;
        long allocated = 0;
        int collections = GC.CollectionCount(0);
        for (int round = 0; round < 25; round++)
        {
            if (round == 5) { allocated = GC.GetAllocatedBytesForCurrentThread(); collections = GC.CollectionCount(0); }
            using var logged = Log.Capture();
            double main = 0;
            int frames = 0;
            var wall = Stopwatch.StartNew();
            var frame = Stopwatch.StartNew();
            city.Host.RunOnMain(FederationScreen.Open);
            main += frame.Elapsed.TotalMilliseconds;
            while (!logged.Contains("ZEQ-MEDIDA: "))
            {
                if (wall.Elapsed.TotalSeconds > 60) throw new TimeoutException("the federation page was not built");
                frame.Restart();
                city.Frame();
                main += frame.Elapsed.TotalMilliseconds;
                frames++;
                if (city.Host.MainThread.Pending == 0) Thread.Sleep(0);
            }
            if (round >= 5)
            {
                walls.Add(wall.Elapsed.TotalMilliseconds);
                mains.Add(main - frames * idle);
            }
            var screen = SceneObject.FindFirst<FederationScreen>()!;
            nodes = screen.SceneObject.GetComponentsInChildren<RectTransform>().Count;
            images = screen.SceneObject.GetComponentsInChildren<Graphic>().Count(g => g is not Engine.UI.Text);
            texts = screen.SceneObject.GetComponentsInChildren<Engine.UI.Text>().Count;
            ClosePage(city);
        }
        allocated = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 20;
        collections = GC.CollectionCount(0) - collections;
        var bare = new List<double>();
        RectTransform? root = null;
        city.Host.RunOnMain(() =>
        {
            root = (RectTransform)SceneObject.Create("BarePage", SceneObject.Find("MainCityCanvas(Clone)")!.Transform, typeof(RectTransform)).Transform;
            root.Stretch();
        });
        for (int round = 0; round < 25; round++)
        {
            var sw = Stopwatch.StartNew();
            city.Host.RunOnMain(() =>
            {
                for (int i = 0; i < nodes; i++)
                {
                    var rt = (RectTransform)SceneObject.Create("Fila" + i, root!, typeof(RectTransform)).Transform;
                    rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
                    rt.SetOffsets(new Vector2(20, -40 * i - 36), new Vector2(-20, -40 * i));
                    if (i < images) rt.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.2f, 0.3f, 1);
                    else if (i < images + texts)
                    {
                        var t = rt.SceneObject.AddComponent<Engine.UI.Text>();
                        t.Value = "Row " + i + " of the bare page";
                        t.FontSize = 22;
                    }
                }
            });
            city.Frame();
            if (round >= 5) bare.Add(sw.Elapsed.TotalMilliseconds);
            city.Host.RunOnMain(() => { for (int i = root!.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(root.GetChild(i).SceneObject); });
            city.Frame();
        }
        static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        double w = Median(walls), m = Median(mains), b = Median(bare);
        Console.WriteLine($"own page ({nodes} nodes, {images} images, {texts} texts), opening to the font pass: wall {w:0.0} ms, "
            + $"main thread {m:0.0} ms beyond the city's own frames ({idle:0.000} ms each); {allocated / 1024} KB allocated an opening on the main thread, "
            + $"{collections} collections over 20");
        Console.WriteLine($"bare toolkit, as many nodes, images and texts: {b:0.0} ms; main-thread ratio {m / b:0.00}x, wall ratio {w / b:0.00}x (target 1.5x)");
    }

    /// <summary>Opens the report list and waits for its 50 rows; the result is its scroll content.</summary>
    public static RectTransform OpenReports(BenchCity city)
    {
        city.Host.RunOnMain(ReportsListScreen.Open);
        Until(city, () => SceneObject.Find("ReportsListScreen") is { } s
            && s.GetComponentsInChildren<RectTransform>().Count(r => r.SceneObject.Name.StartsWith("Row_", StringComparison.Ordinal)) == 50, "the report list");
        for (int i = 0; i < 5; i++) city.Frame();
        return SceneObject.Find("ReportsListScreen")!.GetComponentsInChildren<ScrollRect>().First().Content!;
    }

    /// <summary>Frames moving the content up and down by a row a frame; the mean frame time.</summary>
    public static double Scroll(BenchCity city, RectTransform content)
    {
        var frame = Scroller(city, content);
        for (int i = 0; i < Warmup; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++) frame();
        return sw.Elapsed.TotalMilliseconds / Measured;
    }

    /// <summary>The scrolling frames against the bare loop drawing what a frame of them drew, round by round.</summary>
    public static (WindowFrame.Comparison Cost, WindowFrame.Drawn Drawn) ScrollAgainstBare(BenchCity city, RectTransform content)
    {
        var frame = Scroller(city, content);
        for (int i = 0; i < Warmup; i++) frame();
        var drawn = WindowFrame.Collect();
        return (WindowFrame.Compare(drawn, frame), drawn);
    }

    static Action Scroller(BenchCity city, RectTransform content)
    {
        var host = (WindowHost)city.Host;
        int i = 0;
        return () =>
        {
            float y = (i % 240 < 120 ? i % 120 : 120 - i % 120) * 12f;
            i++;
            host.RunOnMain(() => content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y));
            host.Frame();
        };
    }

    static void Until(BenchCity city, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 60) throw new TimeoutException("no " + what);
            city.Frame();
        }
    }
}
