/*
 * Registers the game and opens a battle of 40 enemies on a harness with neither server nor
 * connection, then requires the aim marker to exist after three frames; the log lines printed
 * first help explain a failure.
 */
using System.Numerics;
using Engine;
using Game.Tests.Harness;
using XOL.Boot;

namespace Game.Tests.Siege.Battle;

public sealed class BattleFieldTests
{
    [Fact]
    public async Task Smoke()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        h.Main(GameEntry.Register);
        Rng.Seed(5);
        h.Main(() => AsedioPreview.Open(40, false, 0, null));
        h.Step(3);
        var b = h.Main(() => AsedioPreview.instancia)!;
        foreach (var l in h.Logged.Lines.Where(l => l.Contains("ZEQ-ASEDIO") || l.Contains("Resources"))) Console.WriteLine(l);
        Assert.NotNull(b.mira);
    }
}
