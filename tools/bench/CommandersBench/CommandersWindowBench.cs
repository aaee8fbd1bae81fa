using Engine;
using XOL.Screens;
using XOL.UI;

/// <summary>
/// The research screen in a window with 30 tech cards and a research counting down: its frame against a bare
/// Raylib loop drawing the same quads and strings (targets: within 2x, under 16 ms). No server: the screen is fed
/// the reply it would read.
/// </summary>
static class CommandersWindowBench
{
    public static void Run(string techs)
    {
        WindowFrame.Comparison cost = null!;
        WindowFrame.Drawn drawn = null!;
        WindowFrame.InWindow(host => (cost, drawn) = WindowFrame.Measure(host, ResearchScreen.Open, () =>
        {
            var research = ResearchScreen.instance!;
            research.ParseResponse(techs.Replace("99999999999999", (Time.UtcNowMs + 3_600_000).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            research.RefreshUI();
        }), ZeqUiServicios.Registrar);
        Console.WriteLine($"Window, research screen with a countdown: {cost.Line(drawn)} (targets 2x, under 16 ms)");
    }
}
