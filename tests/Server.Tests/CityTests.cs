/*
 * Exercises building upgrades, resource collection and farm production through the server's
 * procedures, with emphasis on what is paid, when it finishes and what a refusal leaves behind.
 * Each test works on a fresh guest, sets unusual states with EditPlayerAsync and reads results
 * from the reply and from a later bootstrap or city_production call. Time passes only through
 * f.Clock, which the tests of the class share, so they move it forward by relative amounts. Two
 * tests fire upgrades in parallel to check that builders and resources are not handed out twice.
 */
namespace Server.Tests;

public class CityTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public CityTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task An_upgrade_pays_lists_its_end_and_completes_when_the_clock_passes_it()
    {
        var session = await f.NewGuestAsync();
        var before = await f.BootstrapAsync(session);
        var reply = await f.RpcAsync(session, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}");
        Assert.Equal("1", reply["Status"]!.GetValue<string>());
        var body = reply["Body"]!;
        Assert.Equal("CelestialPalace", body["BuildingType"]!.GetValue<string>());
        var seconds = body["Seconds"]!.GetValue<int>();
        Assert.True(seconds > 1);
        // The palace's step to level 2 costs 1000 food, and it is taken when the upgrade starts,
        // not when it completes.
        Assert.Equal(before["city"]!["resources"]!["food"]!.GetValue<long>() - 1000, body["Resources"]!["food"]!.GetValue<long>());

        var running = await f.BootstrapAsync(session);
        var upgrade = Assert.Single(running["city"]!["upgrades"]!.AsArray())!;
        Assert.Equal(2, upgrade["targetLevel"]!.GetValue<int>());
        Assert.Equal(f.Clock.NowMs + seconds * 1000L, upgrade["endsAt"]!.GetValue<long>());
        // The balances in the upgrade's reply must be the stored ones, so a client can show them
        // without loading the city again.
        Assert.Equal(body["Resources"]!.ToJsonString(), running["city"]!["resources"]!.ToJsonString());

        // One second before the end the upgrade must still be listed; the further second lands
        // exactly on endsAt, which already counts as done. Together the two steps pin the
        // boundary.
        f.Clock.Advance(TimeSpan.FromSeconds(seconds - 1));
        Assert.Single((await f.BootstrapAsync(session))["city"]!["upgrades"]!.AsArray());
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        var done = await f.BootstrapAsync(session);
        Assert.Empty(done["city"]!["upgrades"]!.AsArray());
        Assert.Equal(2, done["city"]!["level"]!.GetValue<int>());
        Assert.Equal(2, done["city"]!["buildings"]!["CelestialPalace"]!.GetValue<int>());
        Assert.True(done["BattlePower"]!.GetValue<int>() > before["BattlePower"]!.GetValue<int>());
    }

    [Fact]
    public async Task Concurrent_requests_for_one_building_start_it_once_and_pay_once()
    {
        var session = await f.NewGuestAsync();
        var start = (await f.BootstrapAsync(session))["city"]!["resources"]!["food"]!.GetValue<long>();
        // ToList starts all twelve calls before any is awaited, so they overlap on the same
        // player.
        var calls = Enumerable.Range(0, 12).Select(_ => Outcome(session, "CelestialPalace")).ToList();
        var results = await Task.WhenAll(calls);
        // Exactly one call may win. Outcome turns only a 400 into false, so a loser that fails in
        // another way breaks the test.
        Assert.Equal(1, results.Count(ok => ok));
        var doc = await f.BootstrapAsync(session);
        Assert.Single(doc["city"]!["upgrades"]!.AsArray());
        // The food falls by 1000 once, not by 1000 for each call.
        Assert.Equal(start - 1000, doc["city"]!["resources"]!["food"]!.GetValue<long>());
    }

    [Fact]
    public async Task Concurrent_upgrades_of_many_buildings_never_exceed_the_builders_or_double_spend()
    {
        var session = await f.NewGuestAsync();
        // At palace level 1 a farm is refused for want of a higher palace. Level 5 lifts that
        // requirement, so the number of builders is what limits the seven calls.
        await f.Server.EditPlayerAsync(session.UserId, s => s.Buildings["CelestialPalace"] = 5);
        var start = (await f.BootstrapAsync(session))["city"]!["resources"]!.AsObject();
        string[] buildings = ["StellarGranary", "MetalDepot", "LiquidOxygenRefinery", "CrystalFarm", "Camp", "CosmicWalls", "BlockedTroops"];
        var results = await Task.WhenAll(buildings.Select(b => Outcome(session, b)));
        // Two builders, so two of the seven start, whichever calls get there first.
        Assert.Equal(2, results.Count(ok => ok));

        var doc = await f.BootstrapAsync(session);
        // Which two win is a matter of timing, so the names are read back from the city and the
        // expected cost is worked out from them.
        var started = doc["city"]!["upgrades"]!.AsArray().Select(u => u!["buildingType"]!.GetValue<string>()).ToList();
        Assert.Equal(2, started.Count);
        var rules = f.Server.Services.Rules;
        foreach (var key in new[] { "food", "metal", "fuel" })
        {
            // Adds up what the two started buildings cost in this resource, counting 0 where a
            // building does not need it. If one payment overwrote the other, the balance would be
            // higher than expected.
            var paid = started.Sum(b => XolServer.Game.CityEconomy.UpgradeCost(rules.Building(b)!, 2).GetValueOrDefault(key));
            Assert.Equal(start[key]!.GetValue<long>() - paid, doc["city"]!["resources"]![key]!.GetValue<long>());
        }
    }

    /// <summary>
    /// Three separate grounds for refusal: a farm that needs a higher palace, a building still
    /// locked, and a palace already at its top level of 25. The last argument is a piece of the
    /// player's message, so rewording the server's text affects these cases.
    /// </summary>
    [Theory]
    [InlineData("StellarGranary", 1, "CelestialPalace")]
    [InlineData("InnovationInstitute", 1, "bloqueado")]
    [InlineData("CelestialPalace", 25, "máximo")]
    public async Task Upgrade_refusals_name_the_reason_and_change_nothing(string building, int palace, string reason)
    {
        var session = await f.NewGuestAsync();
        await f.Server.EditPlayerAsync(session.UserId, s => s.Buildings["CelestialPalace"] = palace);
        var before = await f.BootstrapAsync(session);
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(session, "city_upgrade_building", $"{{\"buildingType\":\"{building}\"}}"));
        Assert.Equal(400, e.StatusCode);
        Assert.Contains(reason, e.Message);
        Assert.Equal(before["city"]!.ToJsonString(), (await f.BootstrapAsync(session))["city"]!.ToJsonString());
    }

    [Fact]
    public async Task Poor_players_and_busy_builders_are_refused()
    {
        var session = await f.NewGuestAsync();
        // 10 food is far below the 1000 that the palace's next level costs.
        await f.Server.EditPlayerAsync(session.UserId, s => s.Resources["food"] = 10);
        var poor = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(session, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"));
        Assert.Equal("Recursos insuficientes", poor.Message);

        await f.Server.EditPlayerAsync(session.UserId, s =>
        {
            // The first part left too little food, so it is topped up here to keep resources from
            // being the reason for the refusals that follow.
            s.Resources["food"] = 100_000;
            s.Buildings["CelestialPalace"] = 5;
        });
        // Camp and CosmicWalls occupy both builders, which leaves none for MetalDepot.
        await f.RpcAsync(session, "city_upgrade_building", "{\"buildingType\":\"Camp\"}");
        await f.RpcAsync(session, "city_upgrade_building", "{\"buildingType\":\"CosmicWalls\"}");
        var busy = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(session, "city_upgrade_building", "{\"buildingType\":\"MetalDepot\"}"));
        Assert.Equal("No hay constructores libres", busy.Message);
        // Here two reasons apply at once: Camp is already under way and no builder is free. The
        // expected message fixes the order of the checks, with the running upgrade reported first.
        var again = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(session, "city_upgrade_building", "{\"buildingType\":\"Camp\"}"));
        Assert.Equal("El edificio ya se está mejorando", again.Message);
    }

    /// <summary>What a new city's farms of a resource hold from the start.</summary>
    private long Starting(string resource) => f.Server.Services.Rules.Producer(resource)!.Produces!.Starting;

    [Fact]
    public async Task Collecting_hands_out_what_the_farm_made_and_a_second_tap_gets_nothing()
    {
        var session = await f.NewGuestAsync();
        f.Clock.Advance(TimeSpan.FromHours(1));
        var first = (await f.RpcAsync(session, "city_collect", "{\"type\":\"food\"}"))["Body"]!;
        Assert.Equal("food", first["Type"]!.GetValue<string>());
        // One hour at 600 plus the pile the farm began with.
        Assert.Equal(600 + Starting("food"), first["Quantity"]!.GetValue<long>());
        Assert.False(first["StorageFull"]!.GetValue<bool>());
        // A new city owns 5000 food, so after collecting it holds 5000 + 600 + the starting pile.
        Assert.Equal(5600 + Starting("food"), first["Resources"]!["food"]!.GetValue<long>());
        // The clock has not moved since the first collect, so the farm has made nothing new. The
        // call still succeeds, with quantity 0.
        var second = (await f.RpcAsync(session, "city_collect", "{\"type\":\"food\"}"))["Body"]!;
        Assert.Equal(0, second["Quantity"]!.GetValue<long>());
        Assert.Equal(5600 + Starting("food"), (await f.BootstrapAsync(session))["city"]!["resources"]!["food"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_new_citys_farms_start_with_a_pile_worth_collecting_at_once()
    {
        var session = await f.NewGuestAsync();
        var producers = (await f.RpcAsync(session, "city_production", null))["Body"]!["Producers"]!;
        foreach (var resource in f.Server.Services.Rules.FarmResources)
        {
            // The client's collect threshold: 5 % of the farms' storage, at least 20.
            var capacity = producers[resource]!["Capacity"]!.GetValue<double>();
            // No time has passed since the guest was created, so the pile is exactly the starting
            // amount.
            Assert.Equal(Starting(resource), producers[resource]!["Amount"]!.GetValue<double>());
            // For a capacity of 12,000 the threshold is 600 and for 1,500 it is 75. The floor of
            // 20 matters only for capacities below 420. The resource name is passed along so a
            // failure shows which one fell short.
            Assert.True(Starting(resource) >= Math.Max(20, Math.Floor(capacity * 0.05)), resource);
        }
        var body = (await f.RpcAsync(session, "city_collect", "{\"type\":\"alloy\"}"))["Body"]!;
        Assert.Equal(Starting("alloy"), body["Quantity"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_full_warehouse_leaves_the_rest_in_the_farm()
    {
        var session = await f.NewGuestAsync();
        // The warehouse holds 75,000 food, so there is room for 200. The farm has 600 plus its
        // starting pile, and after handing over 200 it keeps 400 plus that pile.
        await f.Server.EditPlayerAsync(session.UserId, s => s.Resources["food"] = 74_800);
        f.Clock.Advance(TimeSpan.FromHours(1));
        var body = (await f.RpcAsync(session, "city_collect", "{\"type\":\"food\"}"))["Body"]!;
        Assert.Equal(200, body["Quantity"]!.GetValue<long>());
        Assert.Equal(400 + Starting("food"), body["Left"]!.GetValue<long>());
        Assert.True(body["StorageFull"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Production_totals_each_farm_resource_and_its_pile_is_what_a_collect_hands_out()
    {
        var session = await f.NewGuestAsync();
        f.Clock.Advance(TimeSpan.FromHours(1));
        var body = (await f.RpcAsync(session, "city_production", null))["Body"]!;
        var producers = body["Producers"]!;
        // Hourly output and capacity of the level 1 farms, written as fixed numbers, so a change
        // to these rules has to be carried over here.
        foreach (var (key, perHour, capacity) in new[] { ("food", 600, 12000), ("metal", 300, 6000), ("fuel", 250, 6000), ("alloy", 40, 1500) })
        {
            Assert.Equal(perHour + Starting(key), producers[key]!["Amount"]!.GetValue<double>());
            Assert.Equal(perHour, producers[key]!["PerHour"]!.GetValue<double>());
            Assert.Equal(capacity, producers[key]!["Capacity"]!.GetValue<double>());
        }
        // ServerTime is in whole seconds while the clock counts milliseconds; integer division
        // drops the remainder.
        Assert.Equal(f.Clock.NowMs / 1000, body["ServerTime"]!.GetValue<long>());

        var collected = (await f.RpcAsync(session, "city_collect", "{\"type\":\"metal\"}"))["Body"]!;
        Assert.Equal(300 + Starting("metal"), collected["Quantity"]!.GetValue<long>());
        // Collecting metal must empty only the metal pile and leave the food where it was. The
        // empty object as payload is accepted just like the null used above.
        var after = (await f.RpcAsync(session, "city_production", "{}"))["Body"]!["Producers"]!;
        Assert.Equal(0, after["metal"]!["Amount"]!.GetValue<double>());
        Assert.Equal(600 + Starting("food"), after["food"]!["Amount"]!.GetValue<double>());
    }

    [Fact]
    public async Task A_pile_stops_at_the_farms_capacity_and_what_a_full_warehouse_leaves_is_still_reported()
    {
        var session = await f.NewGuestAsync();
        // Sets the farm's last reckoning 100 hours back with nothing stored. At 600 an hour that
        // would be 60,000, which the capacity cuts to 12,000.
        await f.Server.EditPlayerAsync(session.UserId, s => s.Production["food"] = new XolServer.Game.ProductionPool { Stored = 0, Since = f.Clock.NowMs - 100 * 3_600_000L });
        var food = (await f.RpcAsync(session, "city_production", null))["Body"]!["Producers"]!["food"]!;
        Assert.Equal(12000, food["Amount"]!.GetValue<double>());

        // With 74,000 in a warehouse of 75,000 there is room for 1,000, so 11,000 of the 12,000
        // stay behind.
        await f.Server.EditPlayerAsync(session.UserId, s => s.Resources["food"] = 74_000);
        var body = (await f.RpcAsync(session, "city_collect", "{\"type\":\"food\"}"))["Body"]!;
        var left = body["Left"]!.GetValue<long>();
        Assert.True(left > 0);
        Assert.Equal(12000 - left, body["Quantity"]!.GetValue<long>());
        // The clock stands still, so the pile must show precisely what the collect reported as
        // left, neither lost nor grown.
        var again = (await f.RpcAsync(session, "city_production", null))["Body"]!["Producers"]!["food"]!;
        Assert.Equal(left, again["Amount"]!.GetValue<double>());
    }

    /// <summary>
    /// Diamonds are a resource, but not one that farms hand out. A type that is present but
    /// unusable gets a different message from one that is missing.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"diamonds\"}", "Tipo de recurso no válido")]
    [InlineData("{\"type\":\"\"}", "Tipo de recurso no válido")]
    [InlineData("{}", "Falta el dato type")]
    public async Task A_refused_collect_is_an_error_the_player_can_read_and_takes_nothing(string payload, string message)
    {
        var session = await f.NewGuestAsync();
        f.Clock.Advance(TimeSpan.FromHours(1));
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(session, "city_collect", payload));
        Assert.Equal(400, e.StatusCode);
        Assert.Equal(message, e.Message);
        // After the refusal the full hour's output and the starting pile must still be in the
        // farm.
        var food = (await f.RpcAsync(session, "city_production", null))["Body"]!["Producers"]!["food"]!;
        Assert.Equal(600 + Starting("food"), food["Amount"]!.GetValue<double>());
    }

    /// <summary>
    /// Reports whether an upgrade was accepted, for tests that count winners. Only a 400 counts as
    /// a normal refusal; the filter lets other statuses through, so a server error under load fails
    /// the test instead of passing for a refusal.
    /// </summary>
    private async Task<bool> Outcome(ISession session, string building)
    {
        try
        {
            await f.RpcAsync(session, "city_upgrade_building", $"{{\"buildingType\":\"{building}\"}}");
            return true;
        }
        catch (ApiResponseException e) when (e.StatusCode == 400)
        {
            return false;
        }
    }
}
