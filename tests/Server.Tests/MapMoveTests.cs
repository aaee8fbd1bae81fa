/*
 * Tests where a player's city stands, which moves are allowed, and how the march list changes as
 * time passes. Clients name a coarse map cell by a server coordinate, and the server stores the
 * city at that cell's first server cell, so the stored position can differ from the one sent. The
 * numbers used here fit a map cell 3.2 server cells wide, sent rounded down and stored rounded to
 * nearest. Marches are seeded straight into storage, and their states then follow from the
 * fixture's clock, which the tests only move forward.
 */
using XolServer.Game;
using XolServer.Storage;

namespace Server.Tests;

/// <summary>The player's city cell, moving the city from the 3D map, and the march list's clock.</summary>
public class MapMoveTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public MapMoveTests(ServerFixture fixture) => f = fixture;

    private async Task<(int X, int Y)> CityAsync(ISession s)
    {
        var reply = await f.RpcAsync(s, "player_city_get");
        Assert.Equal("1", reply["Status"]!.GetValue<string>());
        return (reply["Body"]!["X"]!.GetValue<int>(), reply["Body"]!["Y"]!.GetValue<int>());
    }

    /// <summary>
    /// The payload is passed as raw text so that tests can send malformed ones too.
    /// </summary>
    private Task<JsonObject> MoveAsync(ISession s, string payload) => f.RpcAsync(s, "worldmap_move_city", payload);

    /// <summary>
    /// A refused move is an ordinary reply, not an exception: "ok" is false and "error" holds a
    /// text key, both beside Body rather than in it.
    /// </summary>
    private static void AssertRefused(JsonObject reply, string key)
    {
        Assert.False(reply["ok"]!.GetValue<bool>());
        Assert.Equal(key, reply["error"]!.GetValue<string>());
    }

    private async Task<JsonObject> CityEntityAsync(ISession s)
    {
        var all = (await f.RpcAsync(s, "worldmap_entities"))["Body"]!["Entities"]!.AsArray();
        // A city's entity carries its owner's user id as Id. Single fails if the map lists the
        // city twice or not at all.
        return all.Single(e => e!["Id"]!.GetValue<string>() == s.UserId)!.AsObject();
    }

    [Fact]
    public async Task The_city_cell_is_the_corner_the_map_lists_for_the_players_city()
    {
        var s = await f.NewGuestAsync();
        var (x, y) = await CityAsync(s);
        var city = await CityEntityAsync(s);
        Assert.Equal(x, city["X"]!.GetValue<int>());
        Assert.Equal(y, city["Y"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("{\"x\":-3,\"y\":304}", "map.error.out_of_bounds")]     // left of the map
    [InlineData("{\"x\":4,\"y\":304}", "map.error.out_of_bounds")]      // no map cell is sent as 4 (1 → 3, 2 → 6)
    [InlineData("{\"x\":1200,\"y\":304}", "map.error.out_of_bounds")]   // beyond the last map cell
    [InlineData("{\"x\":598,\"y\":-1}", "map.error.out_of_bounds")]
    [InlineData("{\"x\":1196,\"y\":304}", "map.error.occupied")]        // map cell 374: the footprint leaves the grid
    [InlineData("{\"x\":598,\"y\":598}", "map.error.occupied")]         // the centre takes no city
    [InlineData("{\"x\":848,\"y\":598}", "map.error.occupied")]         // a platform's territory
    [InlineData("{\"x\":\"598\",\"y\":304}", "map.error.out_of_bounds")] // bad input
    [InlineData("{\"x\":598.5,\"y\":304}", "map.error.out_of_bounds")]
    [InlineData("{}", "map.error.out_of_bounds")]
    [InlineData("[598,304]", "map.error.out_of_bounds")]
    public async Task A_refused_move_leaves_the_city_where_it_was(string payload, string key)
    {
        var s = await f.NewGuestAsync();
        var before = await CityAsync(s);
        AssertRefused(await MoveAsync(s, payload), key);
        Assert.Equal(before, await CityAsync(s));
        var city = await CityEntityAsync(s);
        // The position is checked through both procedures, so a refusal that changed only the
        // map's list would be noticed.
        Assert.Equal(before, (city["X"]!.GetValue<int>(), city["Y"]!.GetValue<int>()));
    }

    [Fact]
    public async Task A_move_lands_on_the_first_server_cell_of_the_chosen_map_cell_and_footprints_may_touch_but_not_overlap()
    {
        var ana = await f.NewGuestAsync();
        var bea = await f.NewGuestAsync();

        // The square asked for before the move is answered from memory until something is written: the move is.
        var vorher = (await f.RpcAsync(ana, "worldmap_chunk", "{\"x\":598,\"y\":304,\"radius\":60}"))["Body"]!["Entities"]!.AsArray();
        Assert.DoesNotContain(vorher, e => e!["Id"]!.GetValue<string>() == ana.UserId && e["X"]!.GetValue<int>() == 598);

        // Map cell (187, 95) is sent as (598, 304); the first server cells of those map cells are 598 and 304.
        var reply = await MoveAsync(ana, "{\"x\":598,\"y\":304}");
        // The whole reply is the failure message, so a refused move shows its error key.
        Assert.True(reply["ok"]!.GetValue<bool>(), reply.ToJsonString());
        Assert.Equal((598, 304), await CityAsync(ana));
        // This is the same square as before the move, so an answer still kept in memory would lack
        // the city at its new cell and fail here.
        var chunk = (await f.RpcAsync(ana, "worldmap_chunk", "{\"x\":598,\"y\":304,\"radius\":60}"))["Body"]!["Entities"]!.AsArray();
        var city = chunk.Single(e => e!["Id"]!.GetValue<string>() == ana.UserId)!;
        Assert.Equal(598, city["X"]!.GetValue<int>());
        Assert.Equal(304, city["Y"]!.GetValue<int>());

        var beaHome = await CityAsync(bea);
        // A city covers two by two map cells, so Ana's takes columns 187 to 188 and rows 95 to 96.
        // A city at (188, 96) shares the cell (188, 96) with it, and one at (186, 94) shares (187,
        // 95).
        AssertRefused(await MoveAsync(bea, "{\"x\":598,\"y\":304}"), "map.error.occupied");   // the same corner
        AssertRefused(await MoveAsync(bea, "{\"x\":601,\"y\":307}"), "map.error.occupied");   // (188, 96): one shared cell
        AssertRefused(await MoveAsync(bea, "{\"x\":595,\"y\":300}"), "map.error.occupied");   // (186, 94)
        Assert.Equal(beaHome, await CityAsync(bea));
        // (189, 95) only touches Ana's footprint: no gap is asked for.
        Assert.True((await MoveAsync(bea, "{\"x\":604,\"y\":304}"))["ok"]!.GetValue<bool>());
        // Map cell 189 begins at 189 × 3.2 = 604.8, which is sent as 604 but stored as 605.
        Assert.Equal((605, 304), await CityAsync(bea));

        // A city may move by one cell over its own old footprint.
        Assert.True((await MoveAsync(ana, "{\"x\":595,\"y\":304}"))["ok"]!.GetValue<bool>());
        Assert.Equal((595, 304), await CityAsync(ana));
    }

    [Fact]
    public async Task A_city_does_not_move_while_one_of_its_marches_is_under_way()
    {
        var s = await f.NewGuestAsync();
        var home = await CityAsync(s);
        var now = f.Clock.NowMs;
        // The march takes 60 s out and, with no gathering, 60 s back, so it is home 120 s after
        // now.
        await Seed(new MarchRecord("m_" + Guid.NewGuid().ToString("N"), s.UserId, "ruin", home.X, home.Y, home.X + 40, home.Y, "ruin_1", "{}",
            now, now + 60_000, 0));
        // The same target is used again once the march is home, so the march is the only thing
        // that can have refused it here.
        AssertRefused(await MoveAsync(s, "{\"x\":902,\"y\":1001}"), "map.error.marching");
        Assert.Equal(home, await CityAsync(s));

        f.Clock.Advance(TimeSpan.FromSeconds(121));   // back home: the march only reads "done"
        Assert.True((await MoveAsync(s, "{\"x\":902,\"y\":1001}"))["ok"]!.GetValue<bool>());
        // Row 313 begins at 1001.6, so 1001 is sent and 1002 stored; column 282 begins at 902.4
        // and is 902 both ways.
        Assert.Equal((902, 1002), await CityAsync(s));
    }

    private Task Seed(MarchRecord m) => f.Server.AddMarchesAsync(m);

    private async Task<JsonArray> MarchesAsync(ISession s) => (await f.RpcAsync(s, "march_list"))["Body"]!["Marches"]!.AsArray();

    [Fact]
    public async Task Listed_marches_go_out_gather_turn_back_and_come_home_by_the_clock_alone()
    {
        var s = await f.NewGuestAsync();
        var other = await f.NewGuestAsync();
        var t0 = f.Clock.NowMs;
        // Gathering lasts until 100 s and the way back takes the 60 s of the way out, so this
        // march is home at 160 s. The ruin march below turns at 20 s and is home at 40 s.
        await Seed(new MarchRecord("m_mine", s.UserId, "mine", 100, 200, 140, 230, "mine_1", "{\"front_t1\":100}", t0, t0 + 60_000, t0 + 100_000));
        await Seed(new MarchRecord("m_ruin", s.UserId, "ruin", 100, 200, 90, 200, "ruin_1", "{}", t0, t0 + 20_000, 0));
        await Seed(new MarchRecord("m_rally", s.UserId, "rally", 100, 200, 300, 300, "beast_1", "{}", t0, t0 + 500_000, 0, "[\"a\",\"b\",\"c\"]"));

        (string State, long Depart, long Arrive, long Return) Of(JsonArray list, string id)
        {
            // Times are returned relative to t0, so the expected values read as milliseconds since
            // the seeding.
            var m = list.Single(x => x!["MarchId"]!.GetValue<string>() == id)!;
            return (m["State"]!.GetValue<string>(), m["DepartAt"]!.GetValue<long>() - t0, m["ArriveAt"]!.GetValue<long>() - t0, m["ReturnAt"]!.GetValue<long>() - t0);
        }

        var list = await MarchesAsync(s);
        // The list keeps the order of seeding: sorting by id would put m_rally before m_ruin, and
        // sorting by arrival would put m_ruin first.
        Assert.Equal(["m_mine", "m_ruin", "m_rally"], list.Select(m => m!["MarchId"]!.GetValue<string>()));
        Assert.Equal(("outbound", 0L, 60_000L, 160_000L), Of(list, "m_mine"));
        Assert.Equal(("outbound", 0L, 20_000L, 40_000L), Of(list, "m_ruin"));
        var mine = list[0]!;
        Assert.Equal((100, 200, 140, 230), (mine["FromX"]!.GetValue<int>(), mine["FromY"]!.GetValue<int>(), mine["TargetX"]!.GetValue<int>(), mine["TargetY"]!.GetValue<int>()));
        Assert.Equal(100, mine["Army"]!["front_t1"]!.GetValue<int>());
        Assert.Equal(3, list[2]!["RallyParticipants"]!.AsArray().Count);
        // A march stored without participants has no value here, not an empty array.
        Assert.Null(list[1]!["RallyParticipants"]);
        Assert.Empty(await MarchesAsync(other));

        f.Clock.Advance(TimeSpan.FromSeconds(30));
        list = await MarchesAsync(s);
        Assert.Equal(("outbound", 0L, 60_000L, 160_000L), Of(list, "m_mine"));
        Assert.Equal(("returning", 0L, 20_000L, 40_000L), Of(list, "m_ruin"));

        f.Clock.Advance(TimeSpan.FromSeconds(40));   // t0 + 70 s
        // At 70 s the mine march is between its arrival at 60 s and the end of gathering at 100 s,
        // and the ruin march has been home since 40 s.
        list = await MarchesAsync(s);
        Assert.Equal(("gathering", 0L, 60_000L, 160_000L), Of(list, "m_mine"));
        Assert.Equal(("done", 0L, 20_000L, 40_000L), Of(list, "m_ruin"));

        f.Clock.Advance(TimeSpan.FromSeconds(50));   // t0 + 120 s: turned back at the gathering end (100 s) with 60 s to go
        // After gathering, the reported leg is shifted: ArriveAt becomes the turning point at 100
        // s and DepartAt 100 - 60 = 40 s, which keeps the leg's length. The ruin march turned on
        // arrival, so its times stayed at 0 and 20 s.
        Assert.Equal(("returning", 40_000L, 100_000L, 160_000L), Of(await MarchesAsync(s), "m_mine"));

        f.Clock.Advance(TimeSpan.FromSeconds(40));   // t0 + 160 s
        Assert.Equal("done", Of(await MarchesAsync(s), "m_mine").State);

        f.Clock.Advance(TimeSpan.FromMinutes(10));   // the ruin march has been home for over ten minutes
        list = await MarchesAsync(s);
        Assert.DoesNotContain(list, m => m!["MarchId"]!.GetValue<string>() == "m_ruin");
        // At 760 s the rally has arrived at 500 s but is not due home until 1,000 s, so it must
        // still be listed.
        Assert.Contains(list, m => m!["MarchId"]!.GetValue<string>() == "m_rally");
    }
}
