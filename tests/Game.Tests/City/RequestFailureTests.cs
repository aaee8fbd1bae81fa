/*
 * Checks how the farm buildings and the production poller behave when a network call cannot
 * succeed. Each test starts a harness without a server, drives the component through h.Main, then
 * advances the clock past NakamaConnection.SessionWaitSeconds so that the wait for a session runs
 * out. Results are read from the captured log and the farm's own fields, so the capture has to be
 * open before the action under test.
 */
using Engine;
using Game.Tests.Harness;
using XOL.Buildings;
using XOL.Network;

namespace Game.Tests.City;

/// <summary>What the farms and the poller do when their calls fail: no server session here, so every call fails.</summary>
public class RequestFailureTests
{
    static Task<GameHarness> WithoutSession() => GameHarness.StartAsync(new HarnessOptions { WithServer = false });

    [Theory]
    [InlineData(typeof(BuildingFood), "BuildingFood: error al recoger food: ", "Error al recoger comida")]
    [InlineData(typeof(BuildingRefineary), "BuildingRefineary: error al recoger oil: ", "Error al recoger oxígeno")]
    [InlineData(typeof(BuildingSteel), "BuildingSteel: error al recoger steel: ", "Error al recoger metal")]
    public async Task A_failed_collect_is_logged_and_told_and_changes_nothing(Type type, string error, string toast)
    {
        await using var h = await WithoutSession();
        var farm = (BuildingFarmBase)MenuFixture.Make(type, "Details");
        farm.SetSyncData(1000, 60);
        farm.SetResourceValue(500);
        using var capture = Log.Capture();
        h.Main(() => farm.OnPointerPress3D(new PointerEvent3D(default, default, OverUi: false)));
        // The flag is up while the call is pending and down once it has failed, so it is read on
        // both sides of the clock advance.
        Assert.True(farm.dontshowPopup);
        h.Advance(NakamaConnection.SessionWaitSeconds + 1);
        Assert.True(capture.Contains(error, LogLevel.Error));
        Assert.True(capture.Contains("ZEQ-UI: toast=\"" + toast + "\""));
        Assert.Equal(500, farm.resourceValue);
        Assert.False(farm.dontshowPopup);
    }

    [Fact]
    public async Task A_press_over_the_ui_or_on_too_little_sends_nothing()
    {
        await using var h = await WithoutSession();
        var farm = MenuFixture.Make<BuildingFood>("Details");
        farm.SetSyncData(1000, 60);
        // 49 is too little to send. The value then goes up to 500, which the test above shows is
        // enough, so that only OverUi can stop the second press.
        farm.SetResourceValue(49);
        using var capture = Log.Capture();
        h.Main(() => farm.OnPointerPress3D(new PointerEvent3D(default, default, OverUi: false)));
        farm.SetResourceValue(500);
        h.Main(() => farm.OnPointerPress3D(new PointerEvent3D(default, default, OverUi: true)));
        h.Advance(NakamaConnection.SessionWaitSeconds + 1);
        Assert.False(capture.Contains("error al recoger"));
        Assert.False(farm.dontshowPopup);
    }

    [Fact]
    public async Task A_failed_poll_is_a_warning_and_the_next_one_follows_a_minute_later()
    {
        await using var h = await WithoutSession();
        using var capture = Log.Capture();
        h.Main(() => new SceneObject("HomeScreen").AddComponent<ProductionSync>());
        h.Advance(NakamaConnection.SessionWaitSeconds + 1);
        Assert.Equal(1, capture.Count("ProductionSync: error al consultar city_production: ", LogLevel.Warning));
        // With S for the session wait and E for EsperaSegundos, the first failure falls near S and
        // the clock stands at S + 1. This brings it to S + E - 1, just short of the second poll.
        h.Advance(ProductionSync.EsperaSegundos - 2);
        Assert.Equal(1, capture.Count("ProductionSync: error al consultar city_production: "));
        // The clock reaches 2S + E + 2, past the end of the second poll's own session wait near 2S
        // + E.
        h.Advance(NakamaConnection.SessionWaitSeconds + 3);
        Assert.Equal(2, capture.Count("ProductionSync: error al consultar city_production: "));
    }
}
