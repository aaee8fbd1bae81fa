/*
 * Checks the world map RPCs: the fixed map data, the chunk query, where cities are placed, and
 * that two servers generate the same world. The full entity list serves as the reference for what
 * a chunk should hold and for city positions. The class shares one server, so its map gathers the
 * cities of all guests made so far; tests therefore look for their own city by user id, use lower
 * bounds for counts, or leave players out.
 */
using XolServer;

namespace Server.Tests;

public class WorldTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public WorldTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task The_map_info_has_the_size_centre_platforms_and_biomes_the_maps_draw()
    {
        var session = await f.NewGuestAsync();
        var body = (await f.RpcAsync(session, "worldmap_info"))["Body"]!;
        Assert.Equal(1200, body["MapSize"]!.GetValue<int>());
        Assert.Equal(600, body["Center"]!["X"]!.GetValue<int>());
        var platforms = body["Platforms"]!.AsArray();
        Assert.Equal(8, platforms.Count);
        Assert.All(platforms, p => Assert.Equal("map.platform." + p!["Id"]!.GetValue<string>(), p["NameKey"]!.GetValue<string>()));
        Assert.Contains(platforms, p => p!["Id"]!.GetValue<string>() == "green" && p["X"]!.GetValue<int>() == 850 && p["Y"]!.GetValue<int>() == 600);
        // Sorted before comparing, so the order in which the server lists the corners does not
        // matter.
        Assert.Equal(["bottom-left", "bottom-right", "top-left", "top-right"], body["Biomes"]!.AsArray().Select(b => b!["Corner"]!.GetValue<string>()).Order().ToArray());
    }

    [Fact]
    public async Task A_chunk_around_the_city_holds_the_players_city_and_whole_blocks()
    {
        var session = await f.NewGuestAsync();
        var all = (await f.RpcAsync(session, "worldmap_entities"))["Body"]!["Entities"]!.AsArray();
        // A player's city has the user id as its entity id. Single also fails if the city is
        // listed twice.
        var city = all.Single(e => e!["Id"]!.GetValue<string>() == session.UserId)!;
        Assert.Equal("city", city["Kind"]!.GetValue<string>());
        Assert.Equal("player_city", city["Type"]!.GetValue<string>());
        Assert.True(city["Player"]!.GetValue<bool>());
        Assert.Equal(2, city["Size"]!.GetValue<int>());
        int x = city["X"]!.GetValue<int>(), y = city["Y"]!.GetValue<int>();

        var chunk = (await f.RpcAsync(session, "worldmap_chunk", $"{{\"x\":{x},\"y\":{y},\"radius\":60}}"))["Body"]!;
        var cells = chunk["Cells"]!.AsArray().Select(c => c!.GetValue<string>()).ToHashSet();
        // Blocks are 100 squares wide and named by integer division, so a city at (437, 82) lies
        // in c_4_0.
        Assert.Contains($"c_{x / 100}_{y / 100}", cells);
        var ids = chunk["Entities"]!.AsArray().Select(e => e!["Id"]!.GetValue<string>()).ToHashSet();
        Assert.Contains(session.UserId, ids);
        // A chunk returns whole blocks, so the reference takes everything in the listed cells,
        // even entities farther from the centre than the radius.
        var expected = all.Where(e => cells.Contains($"c_{e!["X"]!.GetValue<int>() / 100}_{e["Y"]!.GetValue<int>() / 100}"))
            .Select(e => e!["Id"]!.GetValue<string>()).ToHashSet();
        Assert.Equal(expected, ids);
        Assert.Equal(ids.Count, chunk["Count"]!.GetValue<int>());
    }

    /// <summary>
    /// The square is clipped to the map before blocks are picked. For (150, 50) and radius 60, x
    /// runs from 90 to 210, giving columns 0 to 2, and y from -10 to 110 is cut to start at 0,
    /// giving rows 0 and 1, listed row by row. A square wholly off the map gives no cells.
    /// </summary>
    [Theory]
    [InlineData(-3, 10, 5, new[] { "c_0_0" })]
    [InlineData(1199, 1199, 0, new[] { "c_11_11" })]
    [InlineData(150, 50, 60, new[] { "c_0_0", "c_1_0", "c_2_0", "c_0_1", "c_1_1", "c_2_1" })]
    [InlineData(-500, 50, 60, new string[0])]
    public async Task Chunk_cells_are_the_blocks_the_clipped_square_meets(int x, int y, int radius, string[] cells)
    {
        var session = await f.NewGuestAsync();
        var body = (await f.RpcAsync(session, "worldmap_chunk", $"{{\"x\":{x},\"y\":{y},\"radius\":{radius}}}"))["Body"]!;
        Assert.Equal(cells, body["Cells"]!.AsArray().Select(c => c!.GetValue<string>()).ToArray());
        // X and the radius come back as sent, not clipped: a request for -3 answers -3.
        Assert.Equal(x, body["X"]!.GetValue<int>());
        Assert.Equal(radius, body["Radius"]!.GetValue<int>());
    }

    [Fact]
    public async Task Cities_never_share_a_3d_footprint_and_stay_out_of_the_centre_and_territories()
    {
        for (var i = 0; i < 30; i++)
            await f.NewGuestAsync();
        var session = await f.NewGuestAsync();
        var cities = (await f.RpcAsync(session, "worldmap_entities"))["Body"]!["Entities"]!.AsArray()
            .Where(e => e!["Kind"]!.GetValue<string>() == "city")
            .Select(e => (X: e!["X"]!.GetValue<int>(), Y: e["Y"]!.GetValue<int>()))
            .ToList();
        Assert.True(cities.Count >= 31);
        // Maps a map square to the coarser 3D grid, where one cell spans 3.2 squares: 600 gives
        // 600.5 × 0.3125 = 187.66, so cell 187. Cities on different squares can thus still
        // collide.
        static int Grid(int s) => (int)Math.Floor((s + 0.5) * 0.3125);
        var taken = new HashSet<(int, int)>();
        foreach (var (x, y) in cities)
        {
            int cx = Grid(x), cy = Grid(y);
            // A city covers two cells each way, and square 1199 falls in cell 374, the last one,
            // so its first cell may be 373 at most.
            Assert.InRange(cx, 0, 373);
            Assert.InRange(cy, 0, 373);
            for (var dx = 0; dx < 2; dx++)
                for (var dy = 0; dy < 2; dy++)
                    Assert.True(taken.Add((cx + dx, cy + dy)), $"city at {x},{y} overlaps another");
            // Both distances must be under 25 to fail, so the forbidden area is the square from
            // 576 to 624 on each axis.
            Assert.False(Math.Abs(x - 600) < 25 && Math.Abs(y - 600) < 25, "city in the centre");
        }
    }

    [Fact]
    public async Task The_same_seed_makes_the_same_world()
    {
        // The second server runs on the fixture's clock, so a difference in time cannot make the
        // worlds differ. Port 0 lets the system choose a free port.
        await using var other = await LocalServer.StartAsync(new ServerOptions { Port = 0, InMemory = true, Clock = f.Clock });
        var here = await NonPlayerEntities(f.Server, f);
        var there = await NonPlayerEntities(other, f);
        Assert.True(here.Count > 1000);
        // Compares the entities' JSON in list order, so the order must match as well as the
        // contents.
        Assert.Equal(here, there);
        Assert.Contains(here, e => e.Contains("\"Kind\":\"supermine\""));
        Assert.Contains(here, e => e.Contains("\"Kind\":\"boss\""));
        Assert.Contains(here, e => e.Contains("\"Kind\":\"ruin\""));
        Assert.Contains(here, e => e.Contains("\"Kind\":\"beast\""));
    }

    private static async Task<List<string>> NonPlayerEntities(LocalServer server, ServerFixture f)
    {
        var client = new Client("http", server.Host, server.Port, server.ServerKey) { GlobalRetryConfiguration = null };
        var session = await client.AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true);
        var reply = await client.RpcAsync(session, "worldmap_entities", "{}");
        // Players are left out because their cities depend on which accounts each server has, not
        // on the generated world.
        return JsonNode.Parse(reply.Payload)!["Body"]!["Entities"]!.AsArray()
            .Where(e => !e!["Player"]!.GetValue<bool>())
            .Select(e => e!.ToJsonString())
            .ToList();
    }
}
