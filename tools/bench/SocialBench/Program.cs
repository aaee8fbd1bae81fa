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
    /// share of it (the frames that ran meanwhile), against the same nodes, images and texts made bare. Rounds alternate
    /// idle city frames, an opening and a bare build, and each opening is charged with its own round's idle frame, so a
    /// busy machine slows the three alike; the ratios are taken round by round and given as median (min..max).
    /// </summary>
    public static void Page(BenchCity city)
    {
        for (int i = 0; i < 100; i++) city.Frame();
        // One opening first, for the counts the bare build copies.
        OpenOnce(city);
        var screen = SceneObject.FindFirst<FederationScreen>()!;
        int nodes = screen.SceneObject.GetComponentsInChildren<RectTransform>().Count;
        int images = screen.SceneObject.GetComponentsInChildren<Graphic>().Count(g => g is not Engine.UI.Text);
        int texts = screen.SceneObject.GetComponentsInChildren<Engine.UI.Text>().Count;
        ClosePage(city);
        RectTransform? root = null;
        city.Host.RunOnMain(() =>
        {
            root = (RectTransform)SceneObject.Create("BarePage", SceneObject.Find("MainCityCanvas(Clone)")!.Transform, typeof(RectTransform)).Transform;
            root.Stretch();
        });

        // rounds=N measures more openings (for a profiler's run).
        const int WarmRounds = 5, IdleFrames = 60;
        int MeasuredRounds = Environment.GetCommandLineArgs().Select(a => a.StartsWith("rounds=", StringComparison.Ordinal) ? int.Parse(a[7..], System.Globalization.CultureInfo.InvariantCulture) : 0).Max() is > 0 and var n ? n : 21;
        var walls = new List<double>();
        var mains = new List<double>();
        var idles = new List<double>();
        var bares = new List<double>();
        var mainCpus = new List<double>();
        var bareCpus = new List<double>();
        var pauses = new List<double>();
        long allocated = 0, bareAllocated = 0;
        int collections = 0;
        for (int round = 0; round < WarmRounds + MeasuredRounds; round++)
        {
            var idleWatch = Stopwatch.StartNew();
            double idleCpu0 = ThreadCpu.Ms();
            for (int i = 0; i < IdleFrames; i++) city.Frame();
            double idle = idleWatch.Elapsed.TotalMilliseconds / IdleFrames;
            double idleCpu = (ThreadCpu.Ms() - idleCpu0) / IdleFrames;

            long bytes = GC.GetAllocatedBytesForCurrentThread();
            int gcs = GC.CollectionCount(0);
            var paused = GC.GetTotalPauseDuration();
            var (wall, main, mainCpu, frames) = OpenOnce(city);
            double pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            ClosePage(city);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            gcs = GC.CollectionCount(0) - gcs;

            long bareBytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            double bareCpu0 = ThreadCpu.Ms();
            city.Host.RunOnMain(() => BareBuild(root!, nodes, images, texts));
            city.Frame();
            double bare = sw.Elapsed.TotalMilliseconds;
            double bareCpu = ThreadCpu.Ms() - bareCpu0;
            bareBytes = GC.GetAllocatedBytesForCurrentThread() - bareBytes;
            city.Host.RunOnMain(() => { for (int i = root!.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(root.GetChild(i).SceneObject); });
            city.Frame();

            if (round < WarmRounds) continue;
            walls.Add(wall);
            mains.Add(main - frames * idle);
            mainCpus.Add(mainCpu - frames * idleCpu);
            bareCpus.Add(bareCpu);
            pauses.Add(pause);
            idles.Add(idle);
            bares.Add(bare);
            allocated += bytes;
            bareAllocated += bareBytes;
            collections += gcs;
        }
        static double Median(IEnumerable<double> v) { var s = v.Order().ToArray(); return s[s.Length / 2]; }
        static string Spread(IEnumerable<double> v) { var s = v.Order().ToArray(); return $"{s[s.Length / 2]:0.00}x ({s[0]:0.00}..{s[^1]:0.00})"; }
        var mainRatios = mains.Zip(bares, (m, b) => m / b);
        var wallRatios = walls.Zip(bares, (w, b) => w / b);
        Console.WriteLine($"own page ({nodes} nodes, {images} images, {texts} texts), opening to the font pass: wall {Median(walls):0.0} ms, "
            + $"main thread {Median(mains):0.0} ms beyond the city's own frames (idle frame {Median(idles):0.000} ms, {idles.Min():0.000}..{idles.Max():0.000} over the rounds); "
            + $"{allocated / MeasuredRounds / 1024} KB allocated an opening on the main thread, {collections} collections over {MeasuredRounds}");
        Console.WriteLine($"bare toolkit, as many nodes, images and texts: {Median(bares):0.0} ms, {bareAllocated / MeasuredRounds / 1024} KB allocated; over {MeasuredRounds} alternated rounds "
            + $"main-thread ratio {Spread(mainRatios)}, wall ratio {Spread(wallRatios)} (target 2x)");
        // The same in the main thread's own CPU time: what the opening costs it, with a busy machine's waits left out.
        Console.WriteLine($"main thread's CPU: opening {Median(mainCpus):0.0} ms beyond the city's own frames, bare {Median(bareCpus):0.0} ms, ratio {Spread(mainCpus.Zip(bareCpus, (m, b) => m / b))}; "
            + $"collector pauses in an opening {Median(pauses):0.00} ms median, {pauses.Average():0.00} ms mean, {pauses.Max():0.00} ms at most");
    }

    /// <summary>One opening to the font pass: wall time, main-thread time and the frames that ran while it waited.</summary>
    static (double Wall, double Main, double MainCpu, int Frames) OpenOnce(BenchCity city)
    {
        using var logged = Log.Capture();
        double main = 0, mainCpu = 0;
        int frames = 0;
        var wall = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        double cpu = ThreadCpu.Ms();
        city.Host.RunOnMain(FederationScreen.Open);
        main += frame.Elapsed.TotalMilliseconds;
        mainCpu += ThreadCpu.Ms() - cpu;
        while (!logged.Contains("ZEQ-MEDIDA: "))
        {
            if (wall.Elapsed.TotalSeconds > 60) throw new TimeoutException("the federation page was not built");
            frame.Restart();
            cpu = ThreadCpu.Ms();
            city.Frame();
            main += frame.Elapsed.TotalMilliseconds;
            mainCpu += ThreadCpu.Ms() - cpu;
            frames++;
            if (city.Host.MainThread.Pending == 0) Thread.Sleep(0);
        }
        return (wall.Elapsed.TotalMilliseconds, main, mainCpu, frames);
    }

    /// <summary>The bare toolkit's version of the page: as many nodes, images and texts, in plain rows.</summary>
    static void BareBuild(RectTransform root, int nodes, int images, int texts)
    {
        for (int i = 0; i < nodes; i++)
        {
            var rt = (RectTransform)SceneObject.Create("Fila" + i, root, typeof(RectTransform)).Transform;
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
