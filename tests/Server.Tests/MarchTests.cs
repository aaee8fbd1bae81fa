/*
 * Tests the march procedures through the server's own calls: preview, send, gather, fight, plant a
 * flag, speed up, recall and refuse bad input. Each test creates its own guests, finds their city
 * or territory, sends marches at chosen offsets and advances the fixture's clock to let them
 * travel. The server, its world and its clock are shared by the whole class, so times are compared
 * with a moment read inside the test and positions with that guest's own city or territory.
 * Several offsets are multiples of a 3-4-5 triangle, which gives whole distances and arrival times
 * that can be checked to the millisecond.
 */
using XolServer.Storage;

namespace Server.Tests;

/// <summary>Places entities next to a player's city, for marches that need a target.</summary>
public static class WorldSetup
{
    /// <summary>
    /// A test does not choose where a new city stands, so it asks the server and places its targets
    /// relative to the answer. That keeps distances, and with them the expected seconds, the same
    /// wherever the city lands.
    /// </summary>
    public static async Task<(int X, int Y)> CityAsync(this ServerFixture f, ISession s)
    {
        var body = (await f.RpcAsync(s, "player_city_get"))["Body"]!;
        return (body["X"]!.GetValue<int>(), body["Y"]!.GetValue<int>());
    }
}

public class MarchTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public MarchTests(ServerFixture fixture) => f = fixture;

    /// <summary>
    /// Builds the payload shared by march_preview and march_send. The army is inserted as raw JSON,
    /// and extra must bring its own leading comma, as in ,"characterId":"c_vega", because it
    /// follows directly after the closing quote of kind.
    /// </summary>
    private static string Send(int x, int y, string kind, string army, string extra = "")
        => $"{{\"targetX\":{x},\"targetY\":{y},\"kind\":\"{kind}\"{extra},\"army\":{army}}}";

    /// <summary>
    /// A march that has come home stays in this list with the state "done", so a test can still
    /// read it at index 0 after its return.
    /// </summary>
    private async Task<JsonArray> MarchesAsync(ISession s) => (await f.RpcAsync(s, "march_list"))["Body"]!["Marches"]!.AsArray();

    /// <summary>
    /// Counts the troops at home only: with 40 of 100 front_t1 on a march this gives 60, and 100
    /// again once they are back.
    /// </summary>
    private async Task<JsonNode> TroopsAsync(ISession s) => (await f.RpcAsync(s, "troops_list", null))["Body"]!["Troops"]!;

    [Fact]
    public async Task A_gathering_march_previews_leaves_gathers_returns_and_brings_troops_load_and_leader_home()
    {
        var s = await f.NewGuestAsync();
        var (cx, cy) = await f.CityAsync(s);
        // Offsets 12 and 16 give a distance of 20 cells, since 144 + 256 = 400. At 0.4 cells a
        // second that is 50 seconds each way, the figure expected from the preview and from the
        // send.
        var mine = await f.Server.PlaceAsync("mine", cx + 12, cy + 16, amount: 500, resource: "metal");
        var army = "{\"front_t1\":40,\"back_t1\":10}";

        var preview = (await f.RpcAsync(s, "march_preview", Send(cx + 12, cy + 16, "mine", army)))["Body"]!;
        Assert.Equal((50, 50, "none", 500L, true, 20), (preview["SecondsOutbound"]!.GetValue<int>(), preview["SecondsReturn"]!.GetValue<int>(),
            preview["CasualtyRule"]!.GetValue<string>(), preview["EstimatedLoad"]!.GetValue<long>(), preview["CanSend"]!.GetValue<bool>(),
            preview["Distance"]!.GetValue<int>()));
        // Compared as text, so the reply must keep the units in the order they were sent as well
        // as their counts.
        Assert.Equal(army, preview["TroopsSent"]!.ToJsonString());

        var sent = await f.RpcAsync(s, "march_send", Send(cx + 12, cy + 16, "mine", army, ",\"characterId\":\"c_vega\""));
        Assert.Equal("1", sent["Status"]!.GetValue<string>());
        Assert.Equal(50, sent["Body"]!["SecondsOutbound"]!.GetValue<int>());
        // Troops leave the city at the send, not at the arrival: 100 - 40 = 60 while the clock has
        // not moved.
        Assert.Equal(60, (await TroopsAsync(s))["front_t1"]!.GetValue<int>());
        var chars = (await f.RpcAsync(s, "characters_list"))["Body"]!["Characters"]!.AsArray();
        Assert.True(chars.First(c => c!["Id"]!.GetValue<string>() == "c_vega")!["LeaderBusy"]!.GetValue<bool>());
        // One front_t1 is well within the 60 at home and the mine is still full, so what stands in
        // the way is the leader, who is already out with the first march.
        var busy = await f.RpcAsync(s, "march_send", Send(cx + 12, cy + 16, "mine", "{\"front_t1\":1}", ",\"characterId\":\"c_vega\""));
        Assert.Equal("0", busy["Status"]!.GetValue<string>());

        // The clock moves only when a test advances it, so the value read here still equals the
        // moment of the send and can be compared exactly with DepartAt.
        var t0 = f.Clock.NowMs;
        var m = Assert.Single(await MarchesAsync(s))!;
        Assert.Equal(("outbound", t0, t0 + 50_000), (m["State"]!.GetValue<string>(), m["DepartAt"]!.GetValue<long>(), m["ArriveAt"]!.GetValue<long>()));
        // One second past the arrival at t0 + 50 s, so the march must already be at work on the
        // mine.
        f.Clock.Advance(TimeSpan.FromSeconds(51));
        Assert.Equal("gathering", (await MarchesAsync(s))[0]!["State"]!.GetValue<string>());
        // 500 metal at 20 a second: 25 s of gathering, then the way back.
        f.Clock.Advance(TimeSpan.FromSeconds(25));
        // Now 76 s after the start. Gathering ended at 75 s, and ArriveAt has moved from t0 + 50 s
        // to that moment, so the return leg is still ReturnAt - ArriveAt = 50 s.
        m = (await MarchesAsync(s))[0]!;
        Assert.Equal(("returning", t0 + 75_000, t0 + 125_000), (m["State"]!.GetValue<string>(), m["ArriveAt"]!.GetValue<long>(), m["ReturnAt"]!.GetValue<long>()));
        // Read while the load is still on the road. The later difference of exactly 500 shows that
        // metal is credited when the march gets home, not when gathering ends.
        var before = (await f.BootstrapAsync(s))["city"]!["resources"]!["metal"]!.GetValue<long>();
        // 51 + 25 + 50 = 126 s, one second past the return at 125 s.
        f.Clock.Advance(TimeSpan.FromSeconds(50));
        Assert.Equal("done", (await MarchesAsync(s))[0]!["State"]!.GetValue<string>());
        Assert.Equal(100, (await TroopsAsync(s))["front_t1"]!.GetValue<int>());
        Assert.Equal(before + 500, (await f.BootstrapAsync(s))["city"]!["resources"]!["metal"]!.GetValue<long>());
        chars = (await f.RpcAsync(s, "characters_list"))["Body"]!["Characters"]!.AsArray();
        Assert.False(chars.First(c => c!["Id"]!.GetValue<string>() == "c_vega")!["LeaderBusy"]!.GetValue<bool>());
        // The mine is spent: a second march cannot go.
        Assert.False((await f.RpcAsync(s, "march_preview", Send(cx + 12, cy + 16, "mine", army)))["Body"]!["CanSend"]!.GetValue<bool>());
        _ = mine;
    }

    [Fact]
    public async Task An_attack_fights_at_its_arrival_and_writes_the_report_newest_first_with_the_survivors_coming_home()
    {
        var s = await f.NewGuestAsync();
        var (cx, cy) = await f.CityAsync(s);
        // Both targets lie 10 cells away, as 6 and 8 or 8 and 6, so each march needs 25 s out and
        // 25 s back.
        await f.Server.PlaceAsync("ruin", cx + 6, cy + 8, level: 1);
        await f.Server.PlaceAsync("beast", cx + 8, cy + 6, level: 5);
        Assert.Equal("1", (await f.RpcAsync(s, "march_send", Send(cx + 6, cy + 8, "ruin", "{\"front_t1\":100}")))["Status"]!.GetValue<string>());
        // The one-second gap gives the two fights different times, 25 s and 26 s after the first
        // send. Without it the order of the reports could not be checked.
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("1", (await f.RpcAsync(s, "march_send", Send(cx + 8, cy + 6, "beast", "{\"middle_t1\":10}")))["Status"]!.GetValue<string>());
        Assert.Empty((await f.RpcAsync(s, "report_list"))["Body"]!["Reports"]!.AsArray());
        // 31 s after the first send, so both fights are over while both marches are still on their
        // way home.
        f.Clock.Advance(TimeSpan.FromSeconds(30));
        var reports = (await f.RpcAsync(s, "report_list"))["Body"]!["Reports"]!.AsArray();
        // The beast was reached last and therefore comes first. The indexes used below rely on
        // this order: 0 is the beast, 1 is the ruin.
        Assert.Equal(["beast", "ruin"], reports.Select(r => r!["Kind"]!.GetValue<string>()));
        var ruin = reports[1]!;
        Assert.Equal(("atacante", "attacker"), (ruin["Winner"]!.GetValue<string>(), ruin["Role"]!.GetValue<string>()));
        Assert.Equal("defensor", reports[0]!["Winner"]!.GetValue<string>());
        Assert.True(reports[0]!["At"]!.GetValue<long>() > ruin["At"]!.GetValue<long>());
        // A unit without losses may have no entry in Losses, so a missing value counts as zero.
        var lost = ruin["Losses"]!["front_t1"]?.GetValue<int>() ?? 0;
        Assert.InRange(lost, 0, 10);
        Assert.Equal(6, reports[0]!["Losses"]!["middle_t1"]!.GetValue<int>());
        // At 91 s both marches are back, the later of them due at 51 s.
        f.Clock.Advance(TimeSpan.FromSeconds(60));
        var troops = await TroopsAsync(s);
        // Only survivors return. Of the 10 middle_t1 sent 6 fell, so the 4 that come back join the
        // 50 at home and make 54.
        Assert.Equal((100 - lost, 54), (troops["front_t1"]!.GetValue<int>(), troops["middle_t1"]!.GetValue<int>()));
    }

    [Fact]
    public async Task Recall_turns_an_outbound_march_where_it_stands_and_speed_up_spends_one_item_and_halves_at_most()
    {
        var s = await f.NewGuestAsync();
        var (cx, cy) = await f.CityAsync(s);
        await f.Server.PlaceAsync("ruin", cx + 60, cy + 80, level: 1);
        var id = (await f.RpcAsync(s, "march_send", Send(cx + 60, cy + 80, "ruin", "{\"front_t1\":10}")))["Body"]!["MarchId"]!.GetValue<string>();
        var t0 = f.Clock.NowMs;
        // 100 cells at 0.4 a second: 250 s out.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Inventory["11"] = 1);
        var sped = await f.RpcAsync(s, "march_speedup", $"{{\"marchId\":\"{id}\",\"itemId\":\"11\",\"quantity\":1}}");
        // Half of the 250 s that were left, which is the most that one speed-up may take off.
        Assert.Equal(125, sped["Body"]!["SecondsReduced"]!.GetValue<int>());
        var m = (await MarchesAsync(s))[0]!;
        // Only the way out gets shorter. The return keeps its full 250 s, so it ends at 125 + 250
        // = 375 s.
        Assert.Equal((t0 + 125_000, t0 + 375_000), (m["ArriveAt"]!.GetValue<long>(), m["ReturnAt"]!.GetValue<long>()));
        var none = await f.RpcAsync(s, "march_speedup", $"{{\"marchId\":\"{id}\",\"itemId\":\"11\",\"quantity\":1}}");
        Assert.Equal(("0", "No tienes aceleradores"), (none["Status"]!.GetValue<string>(), none["Message"]!.GetValue<string>()));

        // 50 of the 125 s out have passed, so the march has covered 0.4 of its way when it is
        // recalled.
        f.Clock.Advance(TimeSpan.FromSeconds(50));
        var recalled = await f.RpcAsync(s, "march_recall", $"{{\"marchId\":\"{id}\"}}");
        // The way back takes as long as the march has been out: 50 s out and 50 s back end at t0 +
        // 100 s, in place of the 375 s planned before.
        Assert.Equal(t0 + 100_000, recalled["Body"]!["ReturnAt"]!.GetValue<long>());
        m = (await MarchesAsync(s))[0]!;
        Assert.Equal(("returning", t0, t0 + 50_000, t0 + 100_000), (m["State"]!.GetValue<string>(), m["DepartAt"]!.GetValue<long>(),
            m["ArriveAt"]!.GetValue<long>(), m["ReturnAt"]!.GetValue<long>()));
        // The target is replaced by the point where the march turned: 0.4 of (60, 80) is (24, 32).
        Assert.Equal((cx + 24, cy + 32), (m["TargetX"]!.GetValue<int>(), m["TargetY"]!.GetValue<int>()));
        var again = await f.RpcAsync(s, "march_recall", $"{{\"marchId\":\"{id}\"}}");
        Assert.Equal("La marcha ya regresa", again["Message"]!.GetValue<string>());
        // 101 s after the start the march is home. It never reached the ruin, so there is no
        // report and all 100 front_t1 are back.
        f.Clock.Advance(TimeSpan.FromSeconds(51));
        Assert.Empty((await f.RpcAsync(s, "report_list"))["Body"]!["Reports"]!.AsArray());
        Assert.Equal(100, (await TroopsAsync(s))["front_t1"]!.GetValue<int>());
    }

    /// <summary>
    /// Unlike the march calls, this reply has its fields at the top level and not under Body, so
    /// callers index it directly.
    /// </summary>
    private async Task<JsonNode> TerritoryAsync(ISession s) => await f.RpcAsync(s, "territory_get", "{}");

    [Fact]
    public async Task A_flag_march_plants_its_flag_at_the_arrival_and_one_racing_it_for_the_square_plants_none_and_both_come_home()
    {
        var s = await f.NewGuestAsync();
        await f.Server.CreateFederationAsync(s.UserId, "cyan");
        var rect = (await TerritoryAsync(s))["rects"]!.AsArray()[0]!;
        // The first column right of the federation's first rectangle, level with its Y1 edge: a
        // square just outside the territory it already holds.
        int x = rect["X2"]!.GetValue<int>() + 1, y = rect["Y1"]!.GetValue<int>();
        var seconds = (await f.RpcAsync(s, "flag_preview", $"{{\"x\":{x},\"y\":{y}}}"))["seconds"]!.GetValue<int>();
        var metal = (await f.BootstrapAsync(s))["city"]!["resources"]!["metal"]!.GetValue<long>();

        // The later march, sped up, arrives first and takes the square.
        Assert.Equal("1", (await f.RpcAsync(s, "march_send", Send(x, y, "flag", "{\"front_t1\":10}")))["Status"]!.GetValue<string>());
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        // Aimed 2 cells from the first target. The two flags are too close to stand together, so
        // whichever arrives first keeps the other from being planted.
        var later = (await f.RpcAsync(s, "march_send", Send(x, y - 2, "flag", "{\"front_t1\":5}")))["Body"]!["MarchId"]!.GetValue<string>();
        await f.Server.EditPlayerAsync(s.UserId, st => st.Inventory["11"] = 1);
        var sped = await f.RpcAsync(s, "march_speedup", $"{{\"marchId\":\"{later}\",\"itemId\":\"11\",\"quantity\":1}}");
        // It left 1 s after the first march, so a cut of more than 10 s makes it arrive first. The
        // reply is passed along as the failure message.
        Assert.True(sped["Body"]!["SecondsReduced"]!.GetValue<int>() > 10, sped.ToJsonString());
        // Each flag costs 1000 metal and is paid for at the send, before anything has been
        // planted.
        Assert.Equal(metal - 1000 - 1000, (await f.BootstrapAsync(s))["city"]!["resources"]!["metal"]!.GetValue<long>());
        Assert.Empty((await TerritoryAsync(s))["flags"]!.AsArray());

        // Both arrive before anyone looks: the effects still apply in the order they happened.
        f.Clock.Advance(TimeSpan.FromSeconds(seconds + 10));
        var territory = await TerritoryAsync(s);
        var flag = Assert.Single(territory["flags"]!.AsArray())!;
        // The flag standing is that of the march sent second, at y - 2. It starts with full hit
        // points and no garrison, although 5 troops carried it there.
        Assert.Equal((x, y - 2, 5, 1000, 1000, 0), (flag["x"]!.GetValue<int>(), flag["y"]!.GetValue<int>(), flag["size"]!.GetValue<int>(),
            flag["hp"]!.GetValue<int>(), flag["hpMax"]!.GetValue<int>(), flag["garrison"]!.GetValue<int>()));
        var grown = territory["rects"]!.AsArray()[1]!;
        // The new rectangle starts 10 cells before the flag on both axes: x - 10, and (y - 2) - 10
        // = y - 12.
        Assert.Equal((x - 10, y - 12), (grown["X1"]!.GetValue<int>(), grown["Y1"]!.GetValue<int>()));
        Assert.All(await MarchesAsync(s), m => Assert.Equal("returning", m!["State"]!.GetValue<string>()));
        Assert.Empty((await f.RpcAsync(s, "report_list"))["Body"]!["Reports"]!.AsArray());

        // By now both marches are home. Troops come back in full whether or not their flag was
        // planted, and a flag march writes no report.
        f.Clock.Advance(TimeSpan.FromSeconds(seconds + 10));
        Assert.Equal(100, (await TroopsAsync(s))["front_t1"]!.GetValue<int>());
        Assert.Single((await TerritoryAsync(s))["flags"]!.AsArray());
    }

    [Fact]
    public async Task A_flag_march_recalled_before_it_arrives_or_whose_sender_left_the_federation_plants_nothing()
    {
        var s = await f.NewGuestAsync();
        var (fed, _) = await f.Server.CreateFederationAsync(s.UserId, "purple");
        var rect = (await TerritoryAsync(s))["rects"]!.AsArray()[0]!;
        int x = rect["X2"]!.GetValue<int>() + 1, y = rect["Y1"]!.GetValue<int>();
        var id = (await f.RpcAsync(s, "march_send", Send(x, y, "flag", "{\"front_t1\":10}")))["Body"]!["MarchId"]!.GetValue<string>();
        // Recalled 5 s after leaving, while it is still outbound.
        f.Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal("1", (await f.RpcAsync(s, "march_recall", $"{{\"marchId\":\"{id}\"}}"))["Status"]!.GetValue<string>());
        Assert.Equal("1", (await f.RpcAsync(s, "march_send", Send(x, y + 10, "flag", "{\"front_t1\":10}")))["Status"]!.GetValue<string>());
        // The sender leaves the federation while the second march is on the road, since the clock
        // has not moved since its send.
        await f.Server.RemoveFederationMemberAsync(s.UserId);
        // An hour is ample for the recalled march and the second one to be back home.
        f.Clock.Advance(TimeSpan.FromHours(1));
        // Flags are read from storage by the federation's colour, because the player no longer
        // belongs to a federation whose territory could be asked for. The colour differs from the
        // one in the test above, which leaves a flag in the shared world.
        var flags = await f.Server.Services.Db.ReadAsync(c => WorldStore.Flags(c, null, "purple"));
        Assert.Empty(flags);
        Assert.Equal(100, (await TroopsAsync(s))["front_t1"]!.GetValue<int>());
        _ = fed;
    }

    [Fact]
    public async Task Troops_not_at_home_refuse_the_preview_with_insuficientes_and_march_slots_and_targets_stop_the_send()
    {
        var s = await f.NewGuestAsync();
        var (cx, cy) = await f.CityAsync(s);
        // A guest has 100 front_t1, so 101 is one too many. This refusal arrives as an exception,
        // while a missing target below gives a normal reply with CanSend false.
        var ex = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(s, "march_preview", Send(cx + 3, cy, "ruin", "{\"front_t1\":101}")));
        Assert.Contains("insuficientes", ex.Message);
        var gone = (await f.RpcAsync(s, "march_preview", Send(cx + 3, cy, "ruin", "{\"front_t1\":1}")))["Body"]!;
        Assert.False(gone["CanSend"]!.GetValue<bool>());
        // Three marches fill the slots. Each has a ruin of its own and takes a single soldier, so
        // neither targets nor troops run out first.
        for (var i = 0; i < 3; i++)
        {
            await f.Server.PlaceAsync("ruin", cx + 3 + i, cy + 20);
            Assert.Equal("1", (await f.RpcAsync(s, "march_send", Send(cx + 3 + i, cy + 20, "ruin", "{\"front_t1\":1}")))["Status"]!.GetValue<string>());
        }
        // The fourth ruin does exist, so the refusal comes from the slots and not from the target.
        await f.Server.PlaceAsync("ruin", cx + 9, cy + 20);
        var full = await f.RpcAsync(s, "march_send", Send(cx + 9, cy + 20, "ruin", "{\"front_t1\":1}"));
        Assert.Equal(("0", "No hay espacios de marcha libres"), (full["Status"]!.GetValue<string>(), full["Message"]!.GetValue<string>()));
        var war = await f.RpcAsync(s, "march_send", Send(cx + 9, cy + 20, "war", "{\"front_t1\":1}", ",\"platformId\":\"\""));
        Assert.Equal("0", war["Status"]!.GetValue<string>());
    }

    /// <summary>
    /// Each row is a procedure and a raw payload. They cover wrong types, unknown kinds, units,
    /// items and characters, and counts that are negative, fractional, empty or beyond the range of
    /// a 32-bit integer. A new row that sends to X 12 has that number moved next to the guest's
    /// city by the test.
    /// </summary>
    public static TheoryData<string, string> BadSends => new()
    {
        { "march_send", "{\"targetX\":\"12\",\"targetY\":5,\"kind\":\"ruin\",\"army\":{\"front_t1\":1}}" },
        { "march_send", "{\"targetX\":12,\"targetY\":5,\"kind\":\"castle\",\"army\":{\"front_t1\":1}}" },
        { "march_send", "{\"targetX\":12,\"targetY\":5,\"kind\":\"ruin\",\"army\":{\"hero_t9\":1}}" },
        { "march_send", "{\"targetX\":12,\"targetY\":5,\"kind\":\"ruin\",\"army\":{\"front_t1\":-5}}" },
        { "march_send", "{\"targetX\":12,\"targetY\":5,\"kind\":\"ruin\",\"army\":{\"front_t1\":99999999999}}" },
        { "march_send", "{\"targetX\":12,\"targetY\":5,\"kind\":\"ruin\",\"army\":{\"front_t1\":1.5}}" },
        { "march_send", "{\"targetX\":12,\"targetY\":5,\"kind\":\"ruin\",\"army\":{}}" },
        { "march_send", "{\"targetX\":12,\"targetY\":5,\"kind\":\"ruin\",\"characterId\":\"c_nobody\",\"army\":{\"front_t1\":1}}" },
        { "march_send", "{\"targetX\":12,\"targetY\":5,\"kind\":\"ruin\",\"characterId\":\"c_aria\",\"army\":{\"front_t1\":1}}" },
        { "march_recall", "{\"marchId\":\"m_someone_else\"}" },
        { "march_recall", "{\"marchId\":5}" },
        { "march_speedup", "{\"marchId\":\"m_x\",\"itemId\":\"12\",\"quantity\":1}" },
        { "march_speedup", "{\"marchId\":\"m_x\",\"itemId\":\"11\",\"quantity\":3}" },
        { "federation_rally_create", "{\"targetKind\":\"beast\",\"targetId\":\"b\",\"targetX\":1,\"targetY\":1,\"troops\":{\"front_t1\":1}}" },
        { "federation_rally_join", "{\"rallyId\":\"ral_x\",\"troops\":{\"front_t1\":1}}" },
    };

    [Theory]
    [MemberData(nameof(BadSends))]
    public async Task Bad_input_is_refused_and_changes_nothing(string procedure, string payload)
    {
        var s = await f.NewGuestAsync();
        var (cx, cy) = await f.CityAsync(s);
        await f.Server.PlaceAsync("ruin", 12, 5);
        var before = (await f.BootstrapAsync(s))["city"]!.ToJsonString();
        try
        {
            // Only a bare number 12 is replaced. The first row holds "12" in quotes, does not
            // match, and so keeps the wrong type it is there to test.
            var reply = await f.RpcAsync(s, procedure, payload.Replace("\"targetX\":12", $"\"targetX\":{cx + 1}"));
            Assert.Equal("0", reply["Status"]!.GetValue<string>());
        }
        catch (ApiResponseException)
        {
        }
        // Runs after either kind of refusal. The clock has not moved, so the city must be the same
        // text down to the last character.
        Assert.Equal(before, (await f.BootstrapAsync(s))["city"]!.ToJsonString());
        Assert.Empty(await MarchesAsync(s));
    }

    [Fact]
    public async Task The_others_marches_near_a_square_are_listed_with_their_owner_and_never_ones_own()
    {
        // The random suffix keeps the name unique within the shared server, and the name is what
        // Owner is compared with below.
        var a = await f.NewGuestAsync(username: "Marchante" + Guid.NewGuid().ToString("N")[..6]);
        var b = await f.NewGuestAsync();
        var (cx, cy) = await f.CityAsync(a);
        await f.Server.PlaceAsync("ruin", cx + 5, cy + 5);
        await f.RpcAsync(a, "march_send", Send(cx + 5, cy + 5, "ruin", "{\"front_t1\":7}"));
        var near = (await f.RpcAsync(b, "worldmap_marches", $"{{\"x\":{cx},\"y\":{cy},\"radius\":20}}"))["Body"]!["Marches"]!.AsArray();
        var m = Assert.Single(near)!;
        // The other player gets the size of the army as a single number, not its units.
        Assert.Equal((7, "outbound", a.Username), (m["Troops"]!.GetValue<int>(), m["State"]!.GetValue<string>(), m["Owner"]!.GetValue<string>()));
        // The same square and radius as for the other player, so only the asker differs. The call
        // after it moves 300 cells away, far outside the radius of 20.
        Assert.Empty((await f.RpcAsync(a, "worldmap_marches", $"{{\"x\":{cx},\"y\":{cy},\"radius\":20}}"))["Body"]!["Marches"]!.AsArray());
        Assert.Empty((await f.RpcAsync(b, "worldmap_marches", $"{{\"x\":{cx + 300},\"y\":{cy},\"radius\":20}}"))["Body"]!["Marches"]!.AsArray());
    }
}
