using XOL.UI;

/// <summary>
/// The camp screen in a window (fed the same reply as the headless part): its frame against a bare Raylib loop
/// drawing the same quads and strings from arrays made once, and the process's resident memory with it open.
/// </summary>
static class TroopsWindowBench
{
    public static void Run()
    {
        WindowFrame.Comparison cost = null!;
        long resident = 0;
        WindowFrame.Drawn drawn = null!;
        WindowFrame.InWindow(host =>
        {
            (cost, drawn) = WindowFrame.Measure(host, CampScreen.Open, () =>
            {
                var camp = CampScreen.instance!;
                camp.ParseResponse(TroopsBench.Reply);
                camp.RefreshUI();
            });
            resident = Environment.WorkingSet;
        });
        Console.WriteLine($"Window, camp open: resident memory {resident / (1024 * 1024)} MB (target under 350 MB)");
        Console.WriteLine($"Window, camp frame: {cost.Line(drawn)} (target 1.3x)");
    }
}
