using System.Diagnostics;
using Engine;
using Engine.Hosts.Window;

/// <summary>
/// The HUD drawn in a window: the city's UI frame (3D cameras off, so only the HUD's canvases draw) against a bare
/// Raylib loop that draws the same quads and the same strings at the same places from arrays made once.
/// </summary>
static class HudWindowBench
{
    const int Warmup = 120, Measured = 600;

    public static async Task Run()
    {
        BareUi bare;
        double engineMs;
        long resident;
        await using (var city = await BenchCity.StartAsync(window: true))
        {
            var host = (WindowHost)city.Host;
            resident = Environment.WorkingSet;
            foreach (var cam in SceneObject.FindAll<Engine.Camera>(includeInactive: false)) cam.Enabled = false;
            for (int i = 0; i < Warmup; i++) host.Frame();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Measured; i++) host.Frame();
            engineMs = sw.Elapsed.TotalMilliseconds / Measured;
            bare = BareUi.Collect();
        }
        Console.WriteLine($"window, city resident memory: {resident / (1024 * 1024)} MB (target 350 MB)");
        double bareMs = bare.Measure("HudBench bare", Warmup, Measured);
        Console.WriteLine($"window, HUD frame: {engineMs:0.000} ms; bare Raylib ({bare.Quads.Count} quads, {bare.Runs.Count} strings): {bareMs:0.000} ms; ratio {engineMs / bareMs:0.00}x (target 1.3x)");
    }
}
