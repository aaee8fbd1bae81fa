using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using XOL.Core;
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
        double ms;
        WindowFrame.Drawn drawn;
        var data = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        using (var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data },
                   new WindowOptions { Width = 540, Height = 960, Resizable = false, Audio = false }))
        {
            host.RunOnMain(() =>
            {
                ZeqSkinAssets.Registrar();
                ZeqSkinPlaceholder.Registrar();
                ZeqUiServicios.Registrar();
                Loc.Cambiar("en");
                EventSystem.EnsureExists();
                ResearchScreen.Open();
            });
            for (int i = 0; i < 10; i++) host.Frame();
            host.RunOnMain(() =>
            {
                var research = ResearchScreen.instance!;
                research.ParseResponse(techs.Replace("99999999999999", (Time.UtcNowMs + 3_600_000).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                research.RefreshUI();
            });
            ms = WindowFrame.Time(host);
            drawn = WindowFrame.Collect();
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        var bare = WindowFrame.Bare(drawn, 540, 960, "CommandersBench bare");
        Console.WriteLine($"Window, research screen with a countdown: {ms:0.000} ms; bare Raylib ({drawn.Counts}): {bare:0.000} ms; " +
                          $"ratio {ms / bare:0.00}x (targets 2x, under 16 ms)");
    }
}
