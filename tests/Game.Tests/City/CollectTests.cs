/*
 * Plays production and collection from end to end in a city entered through CityRig. The server
 * accrues resources by its clock, the home HUD's poller fetches the totals and spreads them over
 * the farm buildings, and a tap on a farm moves its pile into ResourcesData. The tests follow this
 * through log lines, so a capture has to be open before the action it watches. Where exact amounts
 * matter, the farms are emptied first, then the clock is moved, then the poller is asked.
 */
using Engine;
using Engine.UI;
using XOL.Buildings;
using XOL.Core;
using XOL.Hud;
using XOL.Network;

namespace Game.Tests.City;

/// <summary>Production and collection against the local server: the poller's totals on the farms, a real collect and a full warehouse.</summary>
public class CollectTests
{
    /// <summary>
    /// The home screen's own poller (the city has one, carried by the home HUD), asked again at once as after a
    /// collection, so its next reply reads the state the test has just stored.
    /// </summary>
    static ProductionSync StartPoller(CityRig city) => city.H.Main(() =>
    {
        var poller = Assert.Single(SceneObject.FindAll<ProductionSync>(true));
        Assert.Same(HomeManager.instance!.SceneObject, poller.SceneObject);
        poller.TrasRecoger();
        return poller;
    });

    static void Press(CityRig city, SceneObject o)
    {
        // The tap is scripted at the object's point on the screen, so collecting goes through
        // input and not through a direct call on the farm.
        InputScript.For(city.Host).Tap(CityRig.ScreenPointOf(o));
        city.Host.Step(3);
    }

    /// <summary>The farms hold nothing from now: the new city's starting piles already taken.</summary>
    internal static Task EmptyFarmsAsync(CityRig city)
    {
        // Read from the clock that the tests advance later, so the time moved after this call is
        // exactly the time that has produced something.
        var now = city.H.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return city.H.EditPlayerAsync(s =>
        {
            // The keys are copied first because the loop writes to the same dictionary.
            foreach (var key in s.Production.Keys.ToList())
                s.Production[key] = new XolServer.Game.ProductionPool { Stored = 0, Since = now };
        });
    }

    /// <summary>
    /// A missing label and a hidden one both read as "", so a caller cannot tell them apart.
    /// </summary>
    static string Label(BuildingFarmBase farm) => farm.txtPorcentaje?.SceneObject.ActiveSelf == true ? farm.txtPorcentaje.Value : "";

    [Fact]
    public async Task A_new_citys_farms_can_each_be_collected_within_two_minutes_of_play()
    {
        await using var city = await CityRig.EnterAsync();
        var started = city.H.Main(() => Time.Now);
        var farms = CityRig.All().OfType<BuildingFarmBase>().Where(f => f.isUnlocked).ToList();
        // Guards the checks below: with a kind of farm missing, they would pass on fewer farms
        // than intended.
        Assert.Equal(4, farms.Select(f => f.buildingType).Distinct().Count());
        // The home screen's own poller, on its own schedule: nothing is asked early for the test.
        Assert.True(await city.H.UntilAsync(() =>
        {
            // Each try plays one second. A farm without a capacity is not ready, since the minimum
            // is 20 even at zero capacity. The 120 second limit also ends the wait, so the
            // assertion after it decides which of the two happened.
            city.Host.Advance(1f);
            return farms.All(f => f.syncCapacity > 0 && f.resourceValue >= f.MinimoParaRecoger())
                || city.H.Main(() => Time.Now) - started > 120;
        }));
        Assert.True(city.H.Main(() => Time.Now) - started <= 120, "a farm was still below its collect threshold after two minutes");
        using var capture = Log.Capture();
        foreach (var farm in farms)
        {
            Press(city, farm.SceneObject);
            // The expected count grows by one per farm, so the third farm needs exactly three
            // lines, and a farm collected twice would break the match.
            Assert.True(await city.H.UntilAsync(() => capture.Count("recogido ") == farms.IndexOf(farm) + 1), farm.buildingType + " was not collected");
        }
        Assert.Equal(1, capture.Count("recogido 1000 food"));
    }

    [Fact]
    public async Task An_hour_of_production_reaches_the_farms_and_a_tap_collects_it_once()
    {
        await using var city = await CityRig.EnterAsync();
        await EmptyFarmsAsync(city);
        city.H.Clock.Advance(TimeSpan.FromHours(1));
        using var capture = Log.Capture();
        var bar = city.H.Main(() =>
        {
            var values = new SceneObject("Values").AddComponent<CanvasValueManager>();
            values.foodValueTxt = new SceneObject("Food", typeof(RectTransform)).AddComponent<Text>();
            return values;
        });
        StartPoller(city);
        Assert.True(await city.H.UntilAsync(() => capture.Contains("ZEQ-UI: ProductionSync actualizado - food=600 metal=300 fuel=250")));

        var granary = (BuildingFood)CityRig.Of(BuildingType.StellarGranary);
        var crystal = (BuildingSteel)CityRig.Of(BuildingType.CrystalFarm);
        var depot = (BuildingSteel)CityRig.Of(BuildingType.MetalDepot);
        var refinery = (BuildingRefineary)CityRig.Of(BuildingType.LiquidOxygenRefinery);
        Assert.Equal((BuildingSteel.NombreGranjaDeCristal, "alloy", 4.6f), (crystal.SceneObject.Name, crystal.Recurso, crystal.Transform.Position.X));
        Assert.Equal((600, 300, 250, 40), (granary.resourceValue, depot.resourceValue, refinery.resourceValue, crystal.resourceValue));
        Assert.Equal(("5%", "5%", "4%", "2%"), (Label(granary), Label(depot), Label(refinery), Label(crystal)));
        // A minimum of 600 is five percent of a share of 12000, so the pile of 600 stands exactly
        // on the threshold and shows as 5%.
        Assert.Equal(600, granary.MinimoParaRecoger());

        Press(city, granary.SceneObject);
        Assert.True(await city.H.UntilAsync(() => capture.Contains("ZEQ-UI: BuildingFood recogido 600 food")));
        Assert.True(capture.Contains("ZEQ-UI: toast=\"+600 " + Loc.T("resource_food") + "\""));
        // The 600 collected come on top of the 5000 already held.
        Assert.Equal(5600, ResourcesData.FoodCount);
        Assert.Equal("5600", bar.foodValueTxt!.Value);
        Assert.Equal(0, granary.resourceValue);
        Assert.Equal("0%", Label(granary));

        // The poller asks again at once, so the farm's old share does not come back with the next spreading.
        Assert.True(await city.H.UntilAsync(() => capture.Count("ZEQ-UI: ProductionSync actualizado") == 2));
        city.H.Clock.Advance(TimeSpan.FromSeconds(4));
        city.Host.Step(2);
        Assert.Equal(0, granary.resourceValue);

        // The farm is empty now, below its minimum of 600, so this second tap must add neither a
        // log line nor food.
        Press(city, granary.SceneObject);
        city.H.Advance(1);
        Assert.Equal(1, capture.Count("recogido"));
        Assert.Equal(5600, ResourcesData.FoodCount);
    }

    [Fact]
    public async Task A_full_warehouse_takes_what_fits_says_so_and_the_farm_shows_what_is_left()
    {
        await using var city = await CityRig.EnterAsync();
        await EmptyFarmsAsync(city);
        // Leaves room for 200 under the limit of 75,000, so of the hour's 600 food 200 go in and
        // 400 stay on the farm.
        await city.H.EditPlayerAsync(s => s.Resources["food"] = 74_800);
        city.H.Clock.Advance(TimeSpan.FromHours(1));
        using var capture = Log.Capture();
        StartPoller(city);
        var granary = (BuildingFood)CityRig.Of(BuildingType.StellarGranary);
        Assert.True(await city.H.UntilAsync(() => granary.resourceValue == 600));

        Press(city, granary.SceneObject);
        Assert.True(await city.H.UntilAsync(() => capture.Contains("recogido 200 food")));
        var toasts = capture.Lines.Where(l => l.StartsWith("ZEQ-UI: toast=", StringComparison.Ordinal)).ToList();
        Assert.Equal(["ZEQ-UI: toast=\"+200 " + Loc.T("resource_food") + "\"", "ZEQ-UI: toast=\"" + Loc.T("ui.storage_full") + "\""], toasts);
        Assert.Equal(400, granary.resourceValue);
        // 400 of 12000 is 3.33 percent, and the label drops the fraction.
        Assert.Equal("3%", Label(granary));
        Assert.Equal(75_000, ResourcesData.FoodCount);
    }

    [Fact]
    public async Task The_poller_asks_again_a_minute_after_each_reply_while_its_screen_lives()
    {
        await using var city = await CityRig.EnterAsync();
        using var capture = Log.Capture();
        var poller = StartPoller(city);
        Assert.True(await city.H.UntilAsync(() => capture.Count("ProductionSync actualizado") == 1));
        city.H.Advance(59);
        Assert.Equal(1, capture.Count("ProductionSync actualizado"));
        // Brings the total to 60.5 seconds, just past the minute that 59 seconds had not reached.
        city.H.Advance(1.5f);
        Assert.True(await city.H.UntilAsync(() => capture.Count("ProductionSync actualizado") == 2));

        // The poller lives on this object and must end with it; 130 seconds would be time for two
        // more requests.
        city.H.Main(() => EngineObject.DestroyNow(poller.SceneObject));
        city.H.Advance(130);
        Assert.Equal(2, capture.Count("ProductionSync actualizado"));
    }
}
