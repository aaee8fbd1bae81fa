/*
 * Measures the HUD's costs and prints each figure beside its target; a missed target is only
 * visible in the text, since nothing here throws or sets an exit code for it. Headless runs its
 * sections in sequence on one city and one host, so each starts from the state the previous one
 * left: the HUD roots switched off for the first comparison must be on again before the label
 * pass. Time advances through host.Step, called directly or through the local functions. The
 * window run starts a city of its own after the headless one is disposed.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.Boot.Scenes;
using XOL.Hud;
using XOL.Network;
using XOL.UI;
using XolServer;

// Headless: the city with its HUD against the city without it, one label pass against a bare loop of the same
// lookups, the back-button rebuild, and 200 screen changes for memory. Window (argument "window"): the HUD frame.
Log.ToConsole = false;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
await Headless();
if (args.Contains("window") || args.Contains("--window")) await HudWindowBench.Run();

static async Task Headless()
{
    await using var city = await BenchCity.StartAsync(window: false);
    var host = (HeadlessHost)city.Host;

    // Average milliseconds a frame over n steps; callers drop the result when the frames only
    // serve as warm-up.
    double Frames(int n)
    {
        var sw = Stopwatch.StartNew();
        host.Step(n);
        return sw.Elapsed.TotalMilliseconds / n;
    }

    Frames(600);
    double withHud = Frames(3000);
    // Kept in a variable so that exactly the roots switched off are switched on again.
    var hud = BenchCity.HudRoots();
    foreach (var o in hud) o.SetActive(false);
    // Untimed frames, so the cost of the switch itself stays out of the average that follows.
    Frames(300);
    double without = Frames(3000);
    foreach (var o in hud) o.SetActive(true);
    Frames(300);
    Console.WriteLine($"city frame with the HUD: {withHud:0.000} ms, without: {without:0.000} ms, ratio {withHud / without:0.00}x, added {withHud - without:0.000} ms (targets 1.3x, 0.5 ms)");

    // The label pass: the HUD's own against a loop doing the same three lookups per text.
    var home = HomeManager.instance!;
    for (int i = 0; i < 12; i++) home.TraducirRotulosAhora(); // past the 10th pass: active texts only, as it runs from then on
    const int passes = 200;
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < passes; i++) home.TraducirRotulosAhora();
    double pass = sw.Elapsed.TotalMilliseconds / passes;
    sw.Restart();
    int hits = 0;
    // The search for active texts is repeated in every pass, so its cost counts in the bare figure
    // too.
    for (int i = 0; i < passes; i++)
        foreach (var t in SceneObject.FindAll<Text>(includeInactive: false))
        {
            var s = t.Value;
            if (string.IsNullOrEmpty(s)) continue;
            var trimmed = s.Trim();
            // Splitting on null cuts at any whitespace, line breaks included: "A  B\nC" collapses
            // to "A B C", while its first line stays "A  B".
            var collapsed = string.Join(' ', trimmed.Replace('\u00A0', ' ').Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            int nl = trimmed.IndexOf('\n');
            var firstLine = nl < 0 ? trimmed : trimmed[..nl].Trim();
            // Stops at the first key found, so a text costs one to three lookups and adds at most
            // one hit.
            if (ZeqTraducirTextos.EXACTOS.ContainsKey(trimmed) || ZeqTraducirTextos.EXACTOS.ContainsKey(collapsed) || ZeqTraducirTextos.EXACTOS.ContainsKey(firstLine)) hits++;
        }
    double bare = sw.Elapsed.TotalMilliseconds / passes;
    Console.WriteLine($"label pass: {pass:0.000} ms, bare lookups: {bare:0.000} ms, ratio {pass / bare:0.00}x (targets 3x, 2 ms; {hits / passes} hits a pass)");

    // The back button: the slot's screen replaced by a new home screen and its HUD rebuilt, in one frame.
    var nav = UiController.instance!;
    double worst = 0, total = 0, worstCpu = 0, totalCpu = 0;
    long allocated = 0;
    const int rebuilds = 40;
    // gen0, gen1 and gen2 move forward each round to mark that round's collections; gen0Start
    // stays put for the total.
    int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2), gen0Start = gen0;
    var pauses = new List<double>();
    long processBytes0 = GC.GetTotalAllocatedBytes(precise: true);
    for (int i = 0; i < rebuilds; i++)
    {
        // Opening the bag and its frame come before the restart, so only the way back is timed.
        nav.OnClickBag();
        host.Step();
        sw.Restart();
        double cpu0 = ThreadCpu.Ms();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var paused0 = GC.GetTotalPauseDuration();
        nav.OnBackButton();
        host.Step();
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double ms = sw.Elapsed.TotalMilliseconds, cpu = ThreadCpu.Ms() - cpu0;
        total += ms;
        worst = Math.Max(worst, ms);
        totalCpu += cpu;
        worstCpu = Math.Max(worstCpu, cpu);
        double paused = (GC.GetTotalPauseDuration() - paused0).TotalMilliseconds;
        if (paused > 0) pauses.Add(paused);
        // A collection of an older generation also raises the younger counts, so the oldest is
        // tested first: * for gen 2, ^ for gen 1, + for gen 0.
        if (Environment.GetEnvironmentVariable("XOL_BENCH_SPLIT") == "1")
            Console.Write($"{ms:0.0}{(GC.CollectionCount(2) > gen2 ? "*" : GC.CollectionCount(1) > gen1 ? "^" : GC.CollectionCount(0) > gen0 ? "+" : "")}{(paused > 0 ? $"({paused:0.0})" : "")} ");
        gen0 = GC.CollectionCount(0); gen1 = GC.CollectionCount(1); gen2 = GC.CollectionCount(2);
    }
    Console.WriteLine($"back-button rebuild: {total / rebuilds:0.00} ms on average, {worst:0.00} ms at worst (target 15 ms); "
        + $"main thread's CPU {totalCpu / rebuilds:0.00} ms on average, {worstCpu:0.00} ms at worst (a busy machine's waits left out); "
        + $"{allocated / rebuilds / 1024} KB allocated a rebuild on the main thread, {(GC.GetTotalAllocatedBytes(precise: true) - processBytes0) / rebuilds / 1024} KB by the whole process a bag-and-back cycle, {GC.CollectionCount(0) - gen0Start} collections over the {rebuilds}, "
        + $"{pauses.Count} of them inside a rebuild{(pauses.Count > 0 ? $" (paused {pauses.Min():0.0}..{pauses.Max():0.0} ms)" : "")}");

    // Memory: 200 back-and-forth changes keep the live objects and the heap where the first left them.
    (int objects, long heap) Live()
    {
        host.Step(3);
        // The second collection frees objects that the first one only queued for finalization.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (SceneObject.FindAll<Transform>(includeInactive: true).Count, GC.GetTotalMemory(true));
    }
    void Cycle()
    {
        nav.OnClickMail();
        host.Step(2);
        nav.OnBackButton();
        host.Step(2);
    }
    // One cycle before the baseline keeps first-use allocations out of the comparison; with the
    // 199 below it makes 200.
    Cycle();
    var first = Live();
    for (int i = 0; i < 199; i++) Cycle();
    var last = Live();
    Console.WriteLine($"200 screen changes: live objects {first.objects} -> {last.objects} ({Change(first.objects, last.objects)}), heap {first.heap / 1024} KB -> {last.heap / 1024} KB ({Change(first.heap, last.heap)}) (target within 2 %)");
}

// Signed change from a to b: 200 to 203 gives "+1.5 %". A zero start has no ratio and gives "n/a".
static string Change(double a, double b) => a == 0 ? "n/a" : $"{(b - a) / a * 100:+0.0;-0.0;0.0} %";
