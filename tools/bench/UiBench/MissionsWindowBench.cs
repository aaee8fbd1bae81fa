using System.Diagnostics;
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
        double worstMs = 0;
        WindowFrame.Comparison cost = null!;
        long resident = 0;
        WindowFrame.Drawn drawn = null!;
        WindowFrame.InWindow(host =>
        {
            host.RunOnMain(() => MisionesScreen.AbrirModo(MisionesScreen.Modo.Ruleta));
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
            for (int i = 0; i < WindowFrame.Warmup; i++) Frame();
            resident = WindowFrame.PeakResidentMb();
            drawn = WindowFrame.Collect();
            var one = new Stopwatch();
            cost = WindowFrame.Compare(drawn, () =>
            {
                one.Restart();
                Frame();
                worstMs = Math.Max(worstMs, one.Elapsed.TotalMilliseconds);
            });
        }, ArteDeMisiones.Registrar);
        Console.WriteLine($"Window, wheel open: peak resident memory {resident} MB (target under 350 MB)");
        Console.WriteLine($"Window, wheel spin frame (worst {worstMs:0.0} ms): {cost.Line(drawn)} (targets 2x, 16 ms)");
    }
}
