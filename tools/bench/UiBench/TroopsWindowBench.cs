using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using Raylib_cs;
using XOL.Core;
using XOL.UI;
using Text = Engine.UI.Text;

/// <summary>
/// The camp screen in a window (fed the same reply as the headless part): its frame against a bare Raylib loop
/// drawing the same quads and strings from arrays made once, and the process's resident memory with it open.
/// </summary>
static class TroopsWindowBench
{
    const int Warmup = BareUi.Warmup, Measured = BareUi.Measured;

    public static void Run()
    {
        (Rectangle Rect, Raylib_cs.Color Colour)[] quads;
        (string Text, Vector2 At, float Size, Raylib_cs.Color Colour)[] strings;
        double engineMs;
        long resident;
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
            for (int i = 0; i < Warmup; i++) host.Frame();
            resident = Environment.WorkingSet;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Measured; i++) host.Frame();
            engineMs = sw.Elapsed.TotalMilliseconds / Measured;
            (quads, strings) = BareUi.Collect();
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        double bareMs = BareUi.Loop(quads, strings);
        Console.WriteLine($"Window, camp open: resident memory {resident / (1024 * 1024)} MB (target under 350 MB)");
        Console.WriteLine($"Window, camp frame: {engineMs:0.000} ms; bare Raylib ({quads.Length} quads, {strings.Length} strings): {bareMs:0.000} ms; " +
                          $"ratio {engineMs / bareMs:0.00}x (target 1.3x)");
    }
}
