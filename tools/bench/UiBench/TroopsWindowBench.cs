using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using XOL.Core;
using XOL.UI;

/// <summary>
/// The camp screen in a window (fed the same reply as the headless part): its frame against a bare Raylib loop
/// drawing the same quads and strings from arrays made once, and the process's resident memory with it open.
/// </summary>
static class TroopsWindowBench
{
    public static void Run()
    {
        double engineMs;
        long resident;
        WindowFrame.Drawn drawn;
        var data = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        using (var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data },
                   new WindowOptions { Width = 540, Height = 960, Resizable = false, Audio = false }))
        {
            host.RunOnMain(() =>
            {
                ZeqSkinAssets.Registrar();
                ZeqSkinPlaceholder.Registrar();
                Loc.Cambiar("en");
                EventSystem.EnsureExists();
                CampScreen.Open();
            });
            for (int i = 0; i < 10; i++) host.Frame();
            host.RunOnMain(() =>
            {
                var camp = CampScreen.instance!;
                camp.ParseResponse(TroopsBench.Reply);
                camp.RefreshUI();
            });
            engineMs = WindowFrame.Time(host);
            resident = Environment.WorkingSet;
            drawn = WindowFrame.Collect();
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        double bareMs = WindowFrame.Bare(drawn, 540, 960, "UiBench bare");
        Console.WriteLine($"Window, camp open: resident memory {resident / (1024 * 1024)} MB (target under 350 MB)");
        Console.WriteLine($"Window, camp frame: {engineMs:0.000} ms; bare Raylib ({drawn.Counts}): {bareMs:0.000} ms; " +
                          $"ratio {engineMs / bareMs:0.00}x (target 1.3x)");
    }
}
