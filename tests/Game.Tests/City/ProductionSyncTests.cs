/*
 * Tests the three jobs of ProductionSync: reading a server reply into totals, sharing those totals
 * over the farms by object name, and letting them grow between replies. Poller gives a component
 * on a switched-off object, so a test can call AplicarRespuesta and then BroadcastToFarms by hand,
 * in that order, before it activates the object to let time run. RecursoDe and UpdateFarmValue are
 * tested alone, without a harness.
 */
using Engine;
using Game.Tests.Harness;
using XOL.Buildings;

namespace Game.Tests.City;

/// <summary>The production poller's reading of "city_production" and its spreading over the farms by their names.</summary>
public class ProductionSyncTests
{
    static Task<GameHarness> Offline() => GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    /// <summary>A poller that has not asked anything yet: its component is made disabled so it does not wake.</summary>
    static ProductionSync Poller()
    {
        var o = new SceneObject("Home");
        o.SetActive(false);
        var p = o.AddComponent<ProductionSync>();
        return p;
    }

    // Expected: food amount/capacity/per hour, metal ..., fuel ..., alloy ..., server time; "-" = nothing applied.
    [Theory]
    [InlineData("""{"Body":{"Producers":{"food":{"Amount":101,"Capacity":500,"PerHour":60},"metal":{"Amount":7,"Capacity":70,"PerHour":3},"fuel":{"Amount":1.5,"Capacity":9,"PerHour":2},"alloy":{"Amount":40,"Capacity":1500,"PerHour":40}},"ServerTime":1767225600}}""",
        "101/500/60 7/70/3 1.5/9/2 40/1500/40 1767225600")]
    [InlineData("""{"Body":{"Producers":{"Food":{"Amount":5,"Capacity":50,"PerHour":1},"Steel":{"Amount":6,"Capacity":60,"PerHour":2},"Oil":{"Amount":7,"Capacity":70,"PerHour":3},"Alloy":{"Amount":8,"Capacity":80,"PerHour":4}},"ServerTime":5}}""",
        "5/50/1 6/60/2 7/70/3 8/80/4 5")]
    [InlineData("""{"Body":{"Producers":{"food":7,"Food":{"Amount":5,"Capacity":50,"PerHour":1},"metal":{"Amount":6}}}}""",
        "5/50/1 6/0/0 0/0/0 0/0/0 0")]
    [InlineData("""{"Body":{"Producers":{},"ServerTime":99999999999}}""", "0/0/0 0/0/0 0/0/0 0/0/0 2147483647")]
    [InlineData("""{"Body":{"Producers":null,"ServerTime":5}}""", "-")]
    [InlineData("""{"Body":{"ServerTime":5}}""", "-")]
    [InlineData("""{"Producers":{"food":{"Amount":5}}}""", "-")]
    [InlineData("""[]""", "-")]
    [InlineData("""not json""", "-")]
    public async Task A_reply_sets_the_twelve_totals_and_the_server_time(string reply, string expected)
    {
        // Metal may also arrive as "Steel" and fuel as "Oil", in either letter case. An entry that
        // is not an object, such as "food":7, is passed over for the next spelling, and missing
        // numbers read as 0. An empty Producers object still counts as a reply, a null or absent
        // one does not. A server time too large for an int is held at 2147483647.
        await using var h = await Offline();
        var p = Poller();
        bool applied = p.AplicarRespuesta(reply);
        Assert.Equal(expected != "-", applied);
        if (!applied) return;
        // Uses the invariant culture so that 1.5 is written with a point on every machine.
        string R(float a, float c, float ph) => $"{a.ToString(System.Globalization.CultureInfo.InvariantCulture)}/{c.ToString(System.Globalization.CultureInfo.InvariantCulture)}/{ph.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        Assert.Equal(expected, $"{R(p.foodAmount, p.foodCapacity, p.foodPerHour)} {R(p.metalAmount, p.metalCapacity, p.metalPerHour)} {R(p.fuelAmount, p.fuelCapacity, p.fuelPerHour)} {R(p.alloyAmount, p.alloyCapacity, p.alloyPerHour)} {p.serverTimeLast}");
    }

    [Fact]
    public async Task The_totals_are_shared_by_the_farms_of_each_resource_and_alloy_goes_whole_to_the_crystal_farm()
    {
        await using var h = await Offline();
        var granaryA = FarmFixture.Make<BuildingFood>("FarmBase_Food_A");
        var granaryB = FarmFixture.Make<BuildingFood>("Granary_B");
        var depot = FarmFixture.Make<BuildingSteel>("Depot", 5);
        var crystal = FarmFixture.Make<BuildingSteel>(BuildingSteel.NombreGranjaDeCristal, 20, BuildingType.CrystalFarm);
        // "Silo" matches no resource name, so it gets nothing and must not count as a sharer
        // either; counted, it would cut each granary's food to a third.
        var stray = FarmFixture.Make<BuildingFood>("Silo");
        var p = Poller();
        p.AplicarRespuesta("""{"Body":{"Producers":{"food":{"Amount":101,"Capacity":500,"PerHour":60},"metal":{"Amount":300,"Capacity":6000,"PerHour":300},"alloy":{"Amount":40.9,"Capacity":1500,"PerHour":40}},"ServerTime":9}}""");
        p.BroadcastToFarms();
        // Two farms share the food: 101 / 2 = 50.5 shows as the whole number 50, while capacity
        // and rate are halved to 250 and 30.
        foreach (var g in new[] { granaryA, granaryB })
            Assert.Equal((50, 250f, 30f), (g.resourceValue, g.CapacidadActual(), g.PorHoraActual()));
        Assert.Equal((300, 6000f, 300f), (depot.resourceValue, depot.CapacidadActual(), depot.PorHoraActual()));
        // The crystal farm has the same class as the depot, yet takes the alloy totals and leaves
        // the depot's metal undivided. Its 40.9 shows as 40.
        Assert.Equal((40, 1500f, 40f), (crystal.resourceValue, crystal.CapacidadActual(), crystal.PorHoraActual()));
        Assert.Equal((0, 0f), (stray.resourceValue, stray.CapacidadActual()));
    }

    /// <summary>
    /// Food wins over metal: "Food_Depot" gives 'f' although a plain "Depot" receives metal in the
    /// test above. Matching is case-sensitive, so "granary" gives a blank, as does the alloy farm.
    /// </summary>
    [Theory]
    [InlineData("Granary", 'f')]
    [InlineData("FarmBase_Food_Granary", 'f')]
    [InlineData("Food_Depot", 'f')]
    [InlineData("FarmBase_Metal_Depot_2", 'm')]
    [InlineData("Metal_Refinery", 'm')]
    [InlineData("FarmBase_Fuel_Refinery", 'o')]
    [InlineData("FarmBase_Alloy_CrystalFarm", ' ')]
    [InlineData("granary", ' ')]
    public void A_farms_resource_is_read_from_its_name_first_match_first(string name, char resource) =>
        Assert.Equal(resource, ProductionSync.RecursoDe(name));

    [Fact]
    public async Task Between_replies_food_metal_and_fuel_grow_up_to_their_capacity_and_alloy_stays()
    {
        await using var h = await Offline();
        var granary = FarmFixture.Make<BuildingFood>("Granary");
        var p = Poller();
        // A rate of 3600 an hour is 1 a second, so ten seconds add 10 to food. Metal would reach
        // 1005 but stops at 1000, fuel is brought down from 2000 to its capacity, and alloy stays
        // at 5 despite its rate.
        p.AplicarRespuesta("""{"Body":{"Producers":{"food":{"Amount":100,"Capacity":1000,"PerHour":3600},"metal":{"Amount":995,"Capacity":1000,"PerHour":3600},"fuel":{"Amount":2000,"Capacity":1000,"PerHour":10},"alloy":{"Amount":5,"Capacity":100,"PerHour":3600}},"ServerTime":9}}""");
        p.BroadcastToFarms();
        p.Enabled = true;
        p.SceneObject.SetActive(true);
        float before = p.foodAmount;
        h.Advance(10);
        Assert.InRange(p.foodAmount - before, 9.9f, 10.1f);
        Assert.Equal(1000f, p.metalAmount);
        Assert.Equal(1000f, p.fuelAmount);
        Assert.Equal(5f, p.alloyAmount);
        // The farms hear of it at most every 3.6 s of the wall clock.
        int shown = granary.resourceValue;
        // Four seconds pass the 3.6 s pause between broadcasts, and the step after it gives the
        // poller a frame in which to send.
        h.Clock.Advance(TimeSpan.FromSeconds(4));
        h.Step();
        Assert.True(granary.resourceValue > shown);
    }

    [Fact]
    public async Task A_reply_without_server_time_reaches_the_farms_once_and_nothing_advances()
    {
        await using var h = await Offline();
        var granary = FarmFixture.Make<BuildingFood>("Granary");
        var p = Poller();
        // The reply has no ServerTime, which leaves the stored time at 0 and stops local growth.
        // Otherwise food, at 1 a second, would reach 110 in the ten seconds below.
        p.AplicarRespuesta("""{"Body":{"Producers":{"food":{"Amount":100,"Capacity":1000,"PerHour":3600}}}}""");
        p.BroadcastToFarms();
        p.SceneObject.SetActive(true);
        h.Advance(10);
        h.Clock.Advance(TimeSpan.FromSeconds(10));
        h.Step();
        Assert.Equal(100f, p.foodAmount);
        Assert.Equal(100, granary.resourceValue);
    }

    /// <summary>
    /// At 3600 an hour one second adds 1, so 999.5 stops at 1000 instead of 1000.5. The limit
    /// applies even with a zero rate, where 1200 falls to 1000, and a capacity of 0 empties the
    /// amount.
    /// </summary>
    [Theory]
    [InlineData(100f, 3600f, 1000f, 1f, 101f)]
    [InlineData(999.5f, 3600f, 1000f, 1f, 1000f)]
    [InlineData(1200f, 0f, 1000f, 1f, 1000f)]
    [InlineData(50f, 3600f, 0f, 1f, 0f)]
    public void One_resource_advances_by_its_rate_and_stops_at_its_capacity(float amount, float perHour, float capacity, float seconds, float expected)
    {
        ProductionSync.UpdateFarmValue(ref amount, perHour, capacity, seconds);
        Assert.Equal(expected, amount, 3);
    }
}
