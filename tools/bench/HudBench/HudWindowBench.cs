using Engine;
using Engine.Hosts.Window;

/// <summary>
/// The HUD drawn in a window: the city's UI frame (3D cameras off, so only the HUD's canvases draw) against a bare
/// Raylib loop that draws the same quads and the same strings at the same places from arrays made once, in
/// alternating rounds in the same window.
/// </summary>
static class HudWindowBench
{
    public static async Task Run()
    {
        await using var city = await BenchCity.StartAsync(window: true);
        var host = (WindowHost)city.Host;
        long resident = Environment.WorkingSet;
        foreach (var cam in SceneObject.FindAll<Engine.Camera>(includeInactive: false)) cam.Enabled = false;
        for (int i = 0; i < WindowFrame.Warmup; i++) host.Frame();
        var drawn = WindowFrame.Collect();
        var cost = WindowFrame.Compare(drawn, host.Frame);
        Console.WriteLine($"window, city resident memory: {resident / (1024 * 1024)} MB (target 350 MB)");
        Console.WriteLine($"window, HUD frame: {cost.Line(drawn)} (target 1.3x)");
    }
}
