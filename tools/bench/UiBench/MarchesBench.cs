/*
 * Times two march views in turn on one headless host, feeding both with JSON built by Reply. Run
 * first opens the list screen, parses 50 marches and times repeated rebuilds; it then assembles a
 * map canvas by hand, parses 300 marches and times the convoy step. Both halves warm up before
 * measuring and share one timestamp. Results go to the console, where the targets are printed but
 * not enforced.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The march screens headless: the march list's rebuild of 50 rows (target under 2 ms), and the flat map's convoy
/// step with 300 convoys (target under 0.5 ms a frame, no allocation once running).
/// </summary>
static class MarchesBench
{
    public static void Run()
    {
        using var host = new HeadlessHost(new EngineConfig { ScreenWidth = 1080, ScreenHeight = 1920 });
        ZeqSkinAssets.Registrar();
        ZeqSkinPlaceholder.Registrar();
        host.RunOnMain(() => { Loc.Cambiar("en"); EventSystem.EnsureExists(); MarchesListScreen.Open(); });
        host.Step(5);
        var list = MarchesListScreen.instance!;
        // Taken from the host's clock, so the departure and arrival times in both replies are
        // relative to it.
        var now = host.Clock.UtcNow.ToUnixTimeMilliseconds();
        var reply = Reply(50, now);
        host.RunOnMain(() => list.ParseListResponse(reply));
        double Render()
        {
            var sw = Stopwatch.StartNew();
            host.RunOnMain(list.RenderList);
            // Read before the step below, so the sample covers the rebuild and not the frame that
            // follows it.
            var ms = sw.Elapsed.TotalMilliseconds;
            host.Step(1);
            return ms;
        }
        for (int i = 0; i < 30; i++) Render();
        // Sorted ascending, so of the 100 samples index 50 is the median and index 95 the p95.
        var times = Enumerable.Range(0, 100).Select(_ => Render()).OrderBy(t => t).ToArray();
        Console.WriteLine($"march list RenderList of 50 rows: median {times[50]:0.000} ms, p95 {times[95]:0.000} ms (target < 2 ms)");

        WorldMapScreen? map = null;
        host.RunOnMain(() =>
        {
            var canvas = UiPiezas.Lienzo("WorldMapScreen", 100);
            map = canvas.AddComponent<WorldMapScreen>();
            var viewport = (RectTransform)SceneObject.Create("Viewport", canvas.Transform, typeof(RectTransform)).Transform;
            viewport.Stretch();
            var mask = (RectTransform)SceneObject.Create("Mask", viewport, typeof(RectTransform), typeof(RectMask)).Transform;
            mask.Stretch();
            (map.viewportRT, map.maskRTField, map.rootCanvas, map.mapInfo) = (viewport, mask, canvas.GetComponent<Canvas>(), new WorldmapApi.WorldmapInfo());
            map.CreateMarchesContainer();
            // Gathering marches and marches far from arriving: no battle flash starts while measuring.
            map.ParseMarchesResponse(Reply(300, now, "mine"));
            map.RenderMarchesOnMap();
        });
        host.Step(3);
        const int frames = 2000;
        for (int i = 0; i < 200; i++) host.RunOnMain(map!.MoverMarchas);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw2 = Stopwatch.StartNew();
        // The loop sits inside one RunOnMain, so the dispatch and its closure are paid once, not
        // 2000 times.
        host.RunOnMain(() =>
        {
            for (int i = 0; i < frames; i++) map!.MoverMarchas();
        });
        var perFrame = sw2.Elapsed.TotalMilliseconds / frames;
        // The stopwatch and closure made after the first reading count too, but spread over 2000
        // calls: 400 bytes in total would print as 0.
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Console.WriteLine($"flat map MoverMarchas with 300 convoys: {perFrame:0.000} ms a frame, {allocated:0} bytes allocated a frame (targets < 0.5 ms, 0)");
    }

    public static string Reply(int n, long now, string kind = "ruin")
    {
        var sb = new StringBuilder("{\"Body\":{\"Marches\":[");
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            // States rotate and targets fill rows of 40: march 85 is gathering at (5, 2), with 185
            // troops.
            var state = (i % 3) switch { 0 => "outbound", 1 => "gathering", _ => "returning" };
            sb.Append($"{{\"MarchId\":\"m{i}\",\"State\":\"{state}\",\"Kind\":\"{kind}\",\"TargetX\":{i % 40},\"TargetY\":{i / 40},")
              .Append($"\"DepartAt\":{now - 60_000},\"ArriveAt\":{now + 600_000 + i},\"ReturnAt\":{now + 1_200_000},\"Army\":{{\"front_t1\":{100 + i}}}}}");
        }
        return sb.Append("]}}").ToString();
    }
}
