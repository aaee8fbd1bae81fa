using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using Raylib_cs;
using XOL.Core;
using XOL.UI;

/// <summary>
/// The lucky wheel in a window while its highlight walks the ring (a card lit each frame, as the walk's fastest steps
/// do), against a bare Raylib loop drawing the same quads and strings; and the resident memory with it open.
/// </summary>
static class MissionsWindowBench
{
    const string Wheel = "{\"Prizes\":[{\"Reward\":{\"food\":5000},\"Chance\":30},{\"Reward\":{\"metal\":2000},\"Chance\":25}," +
        "{\"Reward\":{\"fuel\":2000},\"Chance\":20},{\"Reward\":{\"alloy\":300},\"Chance\":10},{\"Reward\":{\"diamonds\":20},\"Chance\":6}," +
        "{\"Reward\":{\"speedup_5m\":2},\"Chance\":5},{\"Reward\":{\"wheel_ticket\":1},\"Chance\":3},{\"Reward\":{\"diamonds\":100},\"Chance\":1}]," +
        "\"FreeSpin\":true,\"Tickets\":0}";

    public static void Run()
    {
        var quads = new List<(Rectangle Rect, Raylib_cs.Color Colour)>();
        var strings = new List<(string Text, Vector2 At, float Size, Raylib_cs.Color Colour)>();
        double engineMs, worstMs = 0;
        long resident;
        var data = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        using (var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data },
                   new WindowOptions { Width = 540, Height = 960, Resizable = false, Audio = false }))
        {
            host.RunOnMain(() =>
            {
                ZeqSkinAssets.Registrar();
                ZeqSkinPlaceholder.Registrar();
                ArteDeMisiones.Registrar();
                Loc.Cambiar("en");
                EventSystem.EnsureExists();
                MisionesScreen.AbrirModo(MisionesScreen.Modo.Ruleta);
            });
            for (int i = 0; i < 10; i++) host.Frame();
            var screen = MisionesScreen.abierta!;
            host.RunOnMain(() =>
            {
                screen.Limpiar();
                screen.Mostrar(Wheel);
            });
            var lit = ZeqKitV3.Pieza("marcha_tarjeta_sel");
            int k = 0;
            void Frame()
            {
                host.RunOnMain(() => screen.Iluminar(k++ % 8, lit));
                host.Frame();
            }
            for (int i = 0; i < TroopsWindowBench.Warmup; i++) Frame();
            resident = Environment.WorkingSet;
            var sw = Stopwatch.StartNew();
            var frame = new Stopwatch();
            for (int i = 0; i < TroopsWindowBench.Measured; i++)
            {
                frame.Restart();
                Frame();
                worstMs = Math.Max(worstMs, frame.Elapsed.TotalMilliseconds);
            }
            engineMs = sw.Elapsed.TotalMilliseconds / TroopsWindowBench.Measured;
            TroopsWindowBench.Capture(quads, strings);
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        double bareMs = TroopsWindowBench.BareLoop(quads.ToArray(), strings.ToArray());
        Console.WriteLine($"Window, wheel open: resident memory {resident / (1024 * 1024)} MB (target under 350 MB)");
        Console.WriteLine($"Window, wheel spin frame: {engineMs:0.000} ms (worst {worstMs:0.0} ms); bare Raylib ({quads.Count} quads, {strings.Count} strings): " +
                          $"{bareMs:0.000} ms; ratio {engineMs / bareMs:0.00}x (targets 2x, 16 ms)");
    }
}
