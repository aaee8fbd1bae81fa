/*
 * Drives city_requirements, city_upgrade_building and building_details as a guest player and
 * compares the replies with the rules, the bootstrap document and each other. A test makes its own
 * guest, may set the stored player's buildings or resources through EditPlayerAsync, then calls
 * the procedure and reads the JSON reply. The server and its clock come from one class fixture
 * shared by the tests here, so expected times are computed from f.Clock.NowMs and not from fixed
 * moments. Where a call must leave the city alone, the city part of the bootstrap document is
 * taken before and after and compared as text.
 */
using System.Text.Json.Nodes;

namespace Server.Tests;

/// <summary>The upgrade panel's requirements and the banks' level tables.</summary>
public class CityPanelProcedureTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public CityPanelProcedureTests(ServerFixture fixture) => f = fixture;

    private Task<JsonObject> RequirementsAsync(ISession session, string type)
        => f.RpcAsync(session, "city_requirements", $"{{\"buildingType\":\"{type}\"}}");

    /// <summary>
    /// Turns the upgrade call into a yes or no answer. An ApiResponseException of whatever status
    /// counts as a no, while other exceptions still fail the test. A yes has really started the
    /// upgrade and spent the resources, so anything that needs the untouched city must be read
    /// before this call.
    /// </summary>
    private async Task<bool> UpgradeAcceptedAsync(ISession session, string type)
    {
        try
        {
            await f.RpcAsync(session, "city_upgrade_building", $"{{\"buildingType\":\"{type}\"}}");
            return true;
        }
        catch (ApiResponseException)
        {
            return false;
        }
    }

    [Fact]
    public async Task A_farm_lists_its_costs_the_palace_the_builder_and_its_production()
    {
        var session = await f.NewGuestAsync();
        // Palace level 3 satisfies the palace row, which asks for 2 when the farm goes from level
        // 1 to 2.
        await f.Server.EditPlayerAsync(session.UserId, s => s.Buildings["CelestialPalace"] = 3);
        var reply = await RequirementsAsync(session, "StellarGranary");
        Assert.Equal("1", reply["Status"]!.GetValue<string>());
        var body = reply["Body"]!;
        Assert.Equal(1, body["Level"]!.GetValue<int>());
        Assert.Equal(2, body["TargetLevel"]!.GetValue<int>());
        Assert.True(body["CanUpgrade"]!.GetValue<bool>());
        // The JSON indexer gives null both for a missing key and for a JSON null, so this accepts
        // either form.
        Assert.Null(body["Upgrading"]);
        var rows = body["Requirements"]!.AsArray().Select(r => r!.AsObject()).ToList();
        // Type and key are joined, as in "building:CelestialPalace", so that one lookup checks
        // that both sit on the same row.
        var types = rows.Select(r => r["type"]!.GetValue<string>() + ":" + r["key"]!.GetValue<string>()).ToList();
        Assert.Contains("building:CelestialPalace", types);
        Assert.Contains("builder:builder", types);
        Assert.Contains("unlock:StellarGranary", types);
        // A farm's own cap row is titled by what it counts; only the palace's cap row is the city's level.
        Assert.Contains("levelCap:" + XolServer.Game.CityEconomy.LevelCapTitle, types);
        Assert.DoesNotContain(types, t => t.StartsWith("maxLevel:", StringComparison.Ordinal));
        var rules = f.Server.Services.Rules;
        var doc = await f.BootstrapAsync(session);
        // The expected costs come from the same rules the server runs on, for target level 2.
        // Single also fails the test if a resource is listed twice.
        foreach (var (key, amount) in XolServer.Game.CityEconomy.UpgradeCost(rules.Building("StellarGranary")!, 2))
        {
            var row = rows.Single(r => r["type"]!.GetValue<string>() == "resource" && r["key"]!.GetValue<string>() == key);
            Assert.Equal(amount, row["required"]!.GetValue<long>());
            Assert.Equal(doc["city"]!["resources"]![key]!.GetValue<long>(), row["current"]!.GetValue<long>());
            Assert.True(row["ok"]!.GetValue<bool>());
        }
        var palace = rows.Single(r => r["type"]!.GetValue<string>() == "building");
        Assert.Equal(3, palace["current"]!.GetValue<long>());
        Assert.Equal(2, palace["required"]!.GetValue<long>());
        var effects = body["Effects"]!;
        Assert.Equal("food", effects["Resource"]!.GetValue<string>());
        // A level 1 farm makes 600 an hour. The next level's figures are only required to be
        // larger, so this does not pin the growth.
        Assert.Equal(600, effects["Current"]!["PerHour"]!.GetValue<long>());
        Assert.True(effects["Next"]!["PerHour"]!.GetValue<long>() > 600);
        Assert.True(effects["Next"]!["Capacity"]!.GetValue<long>() > effects["Current"]!["Capacity"]!.GetValue<long>());
        Assert.Equal(1, body["ResourcesFrom"]!["food"]!.GetValue<int>());
        Assert.Null((await RequirementsAsync(session, "Camp"))["Body"]!["Effects"]);
    }

    // CanUpgrade must be exactly what the upgrade itself would answer, in every state the panel can meet.
    [Theory]
    [InlineData("CelestialPalace", 1, 100_000, 0)]
    [InlineData("CelestialPalace", 1, 10, 0)]
    [InlineData("StellarGranary", 1, 100_000, 0)]
    [InlineData("StellarGranary", 4, 100_000, 0)]
    [InlineData("StellarGranary", 4, 100_000, 2)]
    [InlineData("InnovationInstitute", 1, 100_000, 0)]
    [InlineData("InnovationInstitute", 5, 100_000, 0)]
    [InlineData("CelestialPalace", 25, 100_000, 0)]
    public async Task CanUpgrade_agrees_with_the_upgrade(string type, int palace, long food, int busyBuilders)
    {
        var session = await f.NewGuestAsync();
        await f.Server.EditPlayerAsync(session.UserId, s =>
        {
            s.Buildings["CelestialPalace"] = palace;
            s.Resources["food"] = food;
            // The busy builders work on Camp and CosmicWalls, neither of which appears among the
            // cases, so a refusal comes from the lack of a builder and not from the same building
            // being under way. Their end lies an hour ahead, so they are still running when the
            // upgrade is tried.
            for (var i = 0; i < busyBuilders; i++)
                s.Upgrades.Add(new XolServer.Game.BuildingUpgrade { BuildingType = i == 0 ? "Camp" : "CosmicWalls", TargetLevel = 2, EndsAt = f.Clock.NowMs + 3_600_000 });
        });
        var before = await f.BootstrapAsync(session);
        var can = (await RequirementsAsync(session, type))["Body"]!["CanUpgrade"]!.GetValue<bool>();
        // Asking for the requirements must not alter the city. The text comparison covers its
        // whole JSON, not just a chosen field.
        Assert.Equal(before["city"]!.ToJsonString(), (await f.BootstrapAsync(session))["city"]!.ToJsonString());
        // The real upgrade goes last because, when accepted, it changes the state that CanUpgrade
        // was computed from.
        Assert.Equal(can, await UpgradeAcceptedAsync(session, type));
    }

    [Fact]
    public async Task A_running_upgrade_is_reported_until_the_clock_passes_its_end()
    {
        var session = await f.NewGuestAsync();
        var seconds = (await f.RpcAsync(session, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"))["Body"]!["Seconds"]!.GetValue<int>();
        var running = (await RequirementsAsync(session, "CelestialPalace"))["Body"]!;
        Assert.False(running["CanUpgrade"]!.GetValue<bool>());
        Assert.Equal(2, running["Upgrading"]!["TargetLevel"]!.GetValue<int>());
        // EndsAt is in milliseconds and Seconds in seconds, hence the factor 1000. The exact match
        // needs the clock to stand still between the start call and this line.
        Assert.Equal(f.Clock.NowMs + seconds * 1000L, running["Upgrading"]!["EndsAt"]!.GetValue<long>());
        // While level 2 is being built the target stays 2. It moves on to 3 only once level 2 is
        // reached, as checked below.
        Assert.Equal(2, running["TargetLevel"]!.GetValue<int>());

        // Advancing by exactly the duration lands on EndsAt itself, which already counts as
        // finished. No call completes the upgrade explicitly; the next request reports the new
        // level.
        f.Clock.Advance(TimeSpan.FromSeconds(seconds));
        var done = (await RequirementsAsync(session, "CelestialPalace"))["Body"]!;
        Assert.Null(done["Upgrading"]);
        Assert.Equal(2, done["Level"]!.GetValue<int>());
        Assert.Equal(3, done["TargetLevel"]!.GetValue<int>());
    }

    [Fact]
    public async Task The_banks_list_every_level_with_their_values_and_totals()
    {
        var session = await f.NewGuestAsync();
        await f.Server.EditPlayerAsync(session.UserId, s => s.Buildings["ResourcesBank"] = 3);
        var rules = f.Server.Services.Rules;
        var bank = (await f.RpcAsync(session, "building_details", "{\"type\":\"ResourcesBank\"}"))["Body"]!;
        Assert.Equal(3, bank["Level"]!.GetValue<int>());
        var rows = bank["Rows"]!.AsArray();
        // One row per level up to the building's maximum, so row index 2 below is level 3, the
        // level the player was given.
        Assert.Equal(rules.Building("ResourcesBank")!.MaxLevel, rows.Count);
        var third = rows[2]!;
        Assert.Equal(3, third["Level"]!.GetValue<int>());
        // The cap grows linearly with the bank's level. It is the same for the four resources,
        // which is why the row's total is four times the cap.
        var cap = rules.Storage.Base + rules.Storage.PerBankLevel * 3;
        // This compares sequences, so the order of the resources in the reply counts as well as
        // their names.
        Assert.Equal(["food", "metal", "fuel", "alloy"], third["Values"]!.AsObject().Select(kv => kv.Key));
        Assert.All(third["Values"]!.AsObject(), kv => Assert.Equal(cap, kv.Value!.GetValue<long>()));
        Assert.Equal(cap * 4, third["Total"]!.GetValue<long>());

        var finance = (await f.RpcAsync(session, "building_details", "{\"type\":\"FinanceBank\"}"))["Body"]!;
        Assert.Equal(1, finance["Level"]!.GetValue<int>());
        var first = finance["Rows"]!.AsArray()[0]!;
        // These are fixed numbers, unlike the caps above, which are computed from the rules. A
        // change to the first finance level in the rules must be matched here.
        Assert.Equal(100, first["Values"]!["diamonds"]!.GetValue<long>());
        Assert.Equal(2100, first["Total"]!.GetValue<long>());
        Assert.True(finance["Rows"]!.AsArray()[1]!["Total"]!.GetValue<long>() > 2100);
    }

    /// <summary>
    /// The cases cover names that are no known building, a building that has no level table, a
    /// number or array where text is expected, a missing field and an empty payload. Each must end
    /// as a 400 with a message, not as a server failure.
    /// </summary>
    [Theory]
    [InlineData("city_requirements", "{\"buildingType\":\"Palace\"}")]
    [InlineData("city_requirements", "{\"buildingType\":7}")]
    [InlineData("city_requirements", "{}")]
    [InlineData("building_details", "{\"type\":\"CelestialPalace\"}")]
    [InlineData("building_details", "{\"type\":\"Bank\"}")]
    [InlineData("building_details", "{\"type\":[1]}")]
    [InlineData("building_details", "")]
    public async Task Unknown_kinds_are_refused_with_a_reason_and_change_nothing(string id, string payload)
    {
        var session = await f.NewGuestAsync();
        var before = await f.BootstrapAsync(session);
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(session, id, payload));
        Assert.Equal(400, e.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.Equal(before["city"]!.ToJsonString(), (await f.BootstrapAsync(session))["city"]!.ToJsonString());
    }

    [Fact]
    public async Task Both_need_a_session()
    {
        var session = await f.NewGuestAsync();
        var token = session.AuthToken;
        // Replaces the token's last two characters so that the one before last is sure to differ:
        // an ending "Ax" becomes "BB" and an ending "Qx" becomes "AA". The length stays the same.
        var forged = Session.Restore(token[..^2] + (token[^2] == 'A' ? "BB" : "AA"), session.RefreshToken);
        // Both payloads are ones a valid session could send, so the 401 can be put down to the
        // token alone.
        foreach (var (id, payload) in new[] { ("city_requirements", "{\"buildingType\":\"Camp\"}"), ("building_details", "{\"type\":\"ResourcesBank\"}") })
        {
            var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(forged, id, payload));
            Assert.Equal(401, e.StatusCode);
        }
    }
}
