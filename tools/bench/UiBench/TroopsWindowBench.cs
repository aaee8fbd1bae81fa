using XOL.UI;

/// <summary>
/// The camp screen in a window (fed the same reply as the headless part): its frame against a bare Raylib loop
/// drawing the same quads and strings from arrays made once, and the process's resident memory with it open.
/// </summary>
static class TroopsWindowBench
{
    public static void Run()
    {
        double engineMs = 0;
        long resident = 0;
        WindowFrame.Drawn drawn = null!;
        WindowFrame.InWindow(host =>
        {
            (engineMs, drawn) = WindowFrame.Measure(host, CampScreen.Open, () =>
            {
                var camp = CampScreen.instance!;
                camp.ParseResponse(TroopsBench.Reply);
                camp.RefreshUI();
            });
            resident = Environment.WorkingSet;
        });
        double bareMs = WindowFrame.Bare(drawn, 540, 960, "UiBench bare");
        Console.WriteLine($"Window, camp open: resident memory {resident / (1024 * 1024)} MB (target under 350 MB)");
        Console.WriteLine($"Window, camp frame: {engineMs:0.000} ms; bare Raylib ({drawn.Counts}): {bareMs:0.000} ms; " +
                          $"ratio {engineMs / bareMs:0.00}x (target 1.3x)");
    }
}
