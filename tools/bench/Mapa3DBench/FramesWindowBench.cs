using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Raylib_cs;
using XOL.Mapa3D;

/// <summary>
/// What a player's frame costs in the signed-in city and on the 3D map, each against a bare Raylib loop in the same
/// window that draws the same meshes (same programs and placements) and the same quads and strings, in alternating
/// rounds; and the map's HUD and labels against the map's frame without them ("hud": only that). "hold city|map S"
/// only runs that frame for S seconds, for a profiler to attach.
/// </summary>
static class FramesWindowBench
{
    const int Warmup = 120, Measured = 300, Rounds = 3;

    public static async Task Run(string[] args)
    {
        int hold = Array.IndexOf(args, "hold");
        bool hudOnly = args.Contains("hud");
        await using var city = await BenchCity.StartAsync(window: true, homeHud: true);
        var host = (WindowHost)city.Host;
        for (int i = 0; i < Warmup; i++) host.Frame();
        if (hold >= 0 && args[hold + 1] == "city")
        {
            Hold(host, double.Parse(args[hold + 2], System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (hold < 0 && !hudOnly)
        {
            var cityCost = Compare(host, Camera.Main!);
            Console.WriteLine($"city (with its HUD): {cityCost.GameMedian} a frame; bare Raylib, same meshes and UI: {cityCost.BareMedian}; {cityCost.RatioText} (target 1.5x)");
        }

        host.RunOnMain(() => SceneManager.LoadSceneAsync(ZeqMapa3D.NombreEscena, additive: true));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (ZeqMapa3D.Activo is not { PrimeraCargaHecha: true } && watch.Elapsed.TotalSeconds < 60) host.Frame();
        for (int i = 0; i < Warmup; i++) host.Frame();
        if (hold >= 0)
        {
            Hold(host, double.Parse(args[hold + 2], System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        var map = ZeqMapa3D.Activo!;
        if (!hudOnly)
        {
            var mapCost = Compare(host, map.Camara!);
            Console.WriteLine($"3D map (with HUD and labels): {mapCost.GameMedian} a frame; bare Raylib, same meshes and UI: {mapCost.BareMedian}; {mapCost.RatioText} (target 1.5x)");
        }

        // The HUD and labels against the same frame without the canvases, alternated.
        var canvases = SceneObject.FindAll<Engine.UI.Canvas>(includeInactive: false).Where(c => c.Enabled).ToList();
        var with = new WindowFrame.Cost[Rounds];
        var without = new WindowFrame.Cost[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            with[r] = WindowFrame.Timed(Measured, host.Frame);
            foreach (var c in canvases) c.Enabled = false;
            for (int i = 0; i < 10; i++) host.Frame();
            without[r] = WindowFrame.Timed(Measured, host.Frame);
            foreach (var c in canvases) c.Enabled = true;
            for (int i = 0; i < 10; i++) host.Frame();
        }
        var hud = new WindowFrame.Comparison(with, without);
        Console.WriteLine($"3D map with its HUD and labels: {hud.GameMedian}; meshes only: {hud.BareMedian}; {hud.RatioText} (target 1.2x)");
        // The UI's draw calls, grouped by texture and in hierarchy order.
        host.Frame();
        var (overlay, labels) = (UiRenderer.OverlayDraws, UiRenderer.WorldDraws);
        UiRenderer.GroupsByTexture = false;
        host.Frame();
        Console.WriteLine($"UI draw calls a frame: HUD {overlay}, labels {labels} grouped by texture; {UiRenderer.OverlayDraws} and {UiRenderer.WorldDraws} in hierarchy order");
        UiRenderer.GroupsByTexture = true;
    }

    static void Hold(WindowHost host, double seconds)
    {
        Console.WriteLine($"holding for {seconds} s, pid {Environment.ProcessId}");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { host.Frame(); frames++; }
        Console.WriteLine($"{frames} frames, {sw.Elapsed.TotalMilliseconds / frames:0.000} ms a frame");
    }

    static WindowFrame.Comparison Compare(WindowHost host, Camera camera)
    {
        var draws = BareScene.Collect(host);
        var drawn = WindowFrame.Collect();
        var viewProj = camera.ViewProjectionMatrix;
        var camPos = camera.Transform.Position;
        var fontPath = Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DejaVuSans.ttf");
        var font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 32, null, 250) : Raylib.GetFontDefault();
        using var scene = new BareScene.Prepared(draws);
        var bare = BareScene.FrameIn(scene, viewProj, camPos, WindowHost.ToRaylib(host.Background), () => WindowFrame.DrawUi(drawn, font));
        var cost = WindowFrame.Alternate(host.Frame, bare, Rounds, Measured, Warmup);
        if (File.Exists(fontPath)) Raylib.UnloadFont(font);
        Console.WriteLine($"  ({draws.Count} meshes, {drawn.Counts})");
        return cost;
    }
}
