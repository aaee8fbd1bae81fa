/*
 * Pins the behaviour of five static resource counters: their starting values, adding, deducting
 * and the "is enough" checks. The counts are static, so each test relies on the HeadlessHost
 * created with the test object and disposed after it.
 */
namespace Game.Tests.Requests;

// Each test is a new game, so every counter starts at its initial value.
public sealed class LegacyCounterTests : IDisposable
{
    readonly Engine.HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Counters_start_at_their_initial_values()
    {
        Assert.Equal((10, 10, 0, 0, 0), (GoldManager.goldCount, WheatManager.wheatCount, MineralManager.mineralCount, OilManager.oilCount, SteelManager.steelCount));
        Assert.True(WheatManager.IsEnoughWheat(10));
        // The comparison includes equality: 10 is enough for 10 but not for 11.
        Assert.False(WheatManager.IsEnoughWheat(11));
    }

    [Fact]
    public void Deducting_has_no_floor()
    {
        // Starts at 10, so deducting 15 gives -5; the method does not refuse or stop at zero. With
        // a negative count even a need of 0 is not met.
        GoldManager.DeductGold(15);
        Assert.Equal(-5, GoldManager.goldCount);
        Assert.False(GoldManager.IsEnoughGold(0));
    }

    [Fact]
    public void Each_counter_adds_and_deducts_on_its_own()
    {
        MineralManager.AddMineral(7);
        OilManager.AddOil(3);
        OilManager.DeductOil(1);
        SteelManager.AddSteel(4);
        WheatManager.DeductWheat(2);
        GoldManager.AddGold(5);
        // Gold is 10 + 5, wheat 10 - 2 and oil 3 - 1. Different totals would reveal two classes
        // sharing one count.
        Assert.Equal((15, 8, 7, 2, 4), (GoldManager.goldCount, WheatManager.wheatCount, MineralManager.mineralCount, OilManager.oilCount, SteelManager.steelCount));
        Assert.True(SteelManager.IsEnoughSteel(4));
        Assert.True(MineralManager.IsEnoughMineral(7));
        Assert.False(OilManager.IsEnoughOil(3));
    }
}
