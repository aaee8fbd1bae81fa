/*
 * Checks flag_preview against flags written directly into storage, and that two map RPCs agree on
 * a city's cell. The flag tests found a federation on a platform, read its rectangle from
 * territory_get and preview a spot just beyond its edge. Flags are then added between calls to see
 * the cost, the limit or the occupied check change. The two tests use different platforms, since
 * they share one server through the fixture.
 */
namespace Server.Tests;

/// <summary>The flag preview's cost per flag already placed, the platform's flag limit, and the city cell the maps read.</summary>
public class FlagPreviewTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public FlagPreviewTests(ServerFixture fixture) => f = fixture;

    /// <summary>
    /// Stores the row without going through the RPCs, so no cost, limit or position check applies
    /// to it.
    /// </summary>
    private Task AddFlagAsync(string federationId, string platformId, string id, int x, int y)
        => f.Server.AddFlagAsync(new XolServer.Storage.TerritoryFlagRow(id, federationId, platformId, x, y, 5, 1000, 1000, 0, 0));

    [Fact]
    public async Task Each_placed_flag_raises_the_cost_by_half_and_the_platform_s_limit_refuses_the_next()
    {
        var founder = await f.NewGuestAsync();
        var (fed, _) = await f.Server.CreateFederationAsync(founder.UserId, "orange");
        var rect = (await f.RpcAsync(founder, "territory_get", "{}"))["rects"]!.AsArray()[0]!;
        // The spot lies one column past the rectangle's X2, level with its Y1. The same payload is
        // used for all three previews, so the number of flags is what changes the answer.
        int x = rect["X2"]!.GetValue<int>() + 1, y = rect["Y1"]!.GetValue<int>();
        int x1 = rect["X1"]!.GetValue<int>(), y2 = rect["Y2"]!.GetValue<int>();
        var payload = $"{{\"x\":{x},\"y\":{y}}}";

        var first = await f.RpcAsync(founder, "flag_preview", payload);
        Assert.True(first["ok"]!.GetValue<bool>(), first.ToJsonString());
        Assert.Equal(1000, first["cost"]!["metal"]!.GetValue<long>());
        Assert.Equal(200, first["cost"]!["fuel"]!.GetValue<long>());
        Assert.True(first["seconds"]!.GetValue<int>() > 0);

        // Placed at the opposite side of the rectangle, so it counts towards the cost without
        // occupying the previewed spot.
        await AddFlagAsync(fed, "orange", "flag_cost_1", x1, y2 - 4);
        var second = await f.RpcAsync(founder, "flag_preview", payload);
        Assert.True(second["ok"]!.GetValue<bool>(), second.ToJsonString());
        // One flag placed multiplies the base by 1.5: 1000 metal becomes 1500 and 200 fuel becomes
        // 300.
        Assert.Equal(1500, second["cost"]!["metal"]!.GetValue<long>());
        Assert.Equal(300, second["cost"]!["fuel"]!.GetValue<long>());

        // Level 1 holds two flags.
        await AddFlagAsync(fed, "orange", "flag_cost_2", x1, y2 - 10);
        var third = await f.RpcAsync(founder, "flag_preview", payload);
        Assert.False(third["ok"]!.GetValue<bool>());
        Assert.Equal("flag.error.limit", third["error"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_square_over_a_flag_is_occupied_and_a_preview_changes_nothing()
    {
        var founder = await f.NewGuestAsync();
        var (fed, _) = await f.Server.CreateFederationAsync(founder.UserId, "silver");
        var rect = (await f.RpcAsync(founder, "territory_get", "{}"))["rects"]!.AsArray()[0]!;
        int x = rect["X2"]!.GetValue<int>() + 1, y = rect["Y1"]!.GetValue<int>();
        // The flag stands 3 columns and 2 rows from the previewed cell, so the refusal must come
        // from the area the new flag would cover and not from an equal position.
        await AddFlagAsync(fed, "silver", "flag_block", x + 3, y + 2);
        var before = (await f.RpcAsync(founder, "territory_get", "{}")).ToJsonString();
        var reply = await f.RpcAsync(founder, "flag_preview", $"{{\"x\":{x},\"y\":{y}}}");
        Assert.Equal("flag.error.occupied", reply["error"]!.GetValue<string>());
        // The whole territory reply is compared as text, so any change the preview left in it
        // would show.
        Assert.Equal(before, (await f.RpcAsync(founder, "territory_get", "{}")).ToJsonString());
    }

    [Fact]
    public async Task The_city_cell_the_maps_read_is_the_city_entity_s_cell()
    {
        var session = await f.NewGuestAsync();
        var city = (await f.RpcAsync(session, "player_city_get"))["Body"]!;
        // A city's entity carries its owner's user id, and Single also fails if the city is
        // missing or listed twice.
        var entity = (await f.RpcAsync(session, "worldmap_entities"))["Body"]!["Entities"]!.AsArray()
            .Single(e => e!["Id"]!.GetValue<string>() == session.UserId)!;
        Assert.Equal(entity["X"]!.GetValue<int>(), city["X"]!.GetValue<int>());
        Assert.Equal(entity["Y"]!.GetValue<int>(), city["Y"]!.GetValue<int>());
    }
}
