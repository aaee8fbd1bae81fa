using XolServer;
using XolServer.Game;
using XolServer.Storage;

namespace Server.Tests;

/// <summary>The writer's occupancy of the map, which the city search asks instead of the tables, against those tables.</summary>
public sealed class TileOccupancyTests : IDisposable
{
    private readonly TempFolder folder = new();

    [Fact]
    public async Task It_holds_what_the_tables_hold_after_takes_frees_moves_rollbacks_and_a_reopen()
    {
        var options = new ServerOptions { Port = 0, DataDir = folder.Path, Clock = new TestClock(), PasswordIterations = 1000 };
        (Dictionary<(int, int), int> Corners, List<TileOccupancy.Thing> Things) kept;
        await using (var live = await LocalServer.StartAsync(options))
        {
            var s = live.Services;
            var client = Clients.Of(live);
            var ana = await client.AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true);
            var bea = await client.AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true);
            await AssertAgreesAsync(s);

            // Frees: one map thing, then every thing of the blocks around Ana's city.
            var (x, y) = await s.Db.ReadAsync(c => Sql.Rows(c, null, "SELECT x, y FROM cities WHERE user_id = $u", r => (r.GetInt32(0), r.GetInt32(1)), ("$u", ana.UserId)).Single());
            var nearest = await s.Db.ReadAsync(c => (string)Sql.Scalar(c, null,
                "SELECT id FROM world_entities ORDER BY abs(x - $x) + abs(y - $y) LIMIT 1", ("$x", x), ("$y", y))!);
            await s.Db.WriteAsync((c, tx) => WorldStore.RemoveEntity(c, tx, nearest));
            var (bx, by) = (s.World.Block(x), s.World.Block(y));
            await s.Db.WriteAsync((c, tx) => WorldStore.RemoveEntitiesInBlocks(c, tx, bx - 1, bx + 1, by - 1, by + 1));
            await AssertAgreesAsync(s);

            // A move frees the old corner and takes the new one (map cell (187, 95), as the 3D map sends it).
            var moved = JsonNode.Parse((await client.RpcAsync(bea, "worldmap_move_city", "{\"x\":598,\"y\":304}")).Payload)!;
            Assert.True(moved["ok"]!.GetValue<bool>(), moved.ToJsonString());
            await AssertAgreesAsync(s);

            // A new account whose change fails after its city was placed, in the same commit as one that stands.
            using var release = new ManualResetEventSlim();
            var holding = s.Db.WriteAsync((c, tx) => release.Wait(TimeSpan.FromSeconds(30)));
            var failed = s.Db.WriteAsync((c, tx) =>
            {
                NewAccount.Create(c, tx, s, "refused_after_its_city", "");
                throw new InvalidOperationException("refused");
            });
            var stands = s.Db.WriteAsync((c, tx) => NewAccount.Create(c, tx, s, "stands", ""));
            release.Set();
            await holding;
            await Assert.ThrowsAsync<InvalidOperationException>(() => failed);
            await stands;
            await AssertAgreesAsync(s);
            // A whole write that fails, and a thing put on the map and taken off in it.
            Assert.Throws<InvalidOperationException>(() => s.Db.WriteNow((c, tx) =>
            {
                NewAccount.Create(c, tx, s, "refused_whole", "");
                WorldStore.AddEntity(c, tx, s.World, new WorldEntity("test_mine", "mine", "mine", "", "", 40, 40, 1, "food", 1, false, 1));
                WorldStore.RemoveEntity(c, tx, nearest);
                throw new InvalidOperationException("refused");
            }));
            await AssertAgreesAsync(s);

            // Every footprint around the cities and the world's own cities is judged as the tables judge it.
            await s.Db.ReadAsync(c =>
            {
                var near = Sql.Rows(c, null, "SELECT cx, cy FROM cities", r => (r.GetInt32(0), r.GetInt32(1)));
                near.AddRange(Sql.Rows(c, null, "SELECT x, y FROM world_entities WHERE kind = 'city'", r => (s.World.ToGrid(r.GetInt32(0)), s.World.ToGrid(r.GetInt32(1)))));
                var judged = 0;
                foreach (var (ncx, ncy) in near)
                    for (var cy = ncy - 8; cy <= ncy + 8; cy++)
                        for (var cx = ncx - 8; cx <= ncx + 8; cx++)
                        {
                            Assert.True(CityPlacer.Occupied(c, null, s.World, cx, cy) == CityPlacer.Occupied(s.Db.Tiles, s.World, cx, cy), $"({cx}, {cy})");
                            judged++;
                        }
                return judged;
            });
            kept = Snapshot(s.Db.Tiles);
        }

        await using var again = await LocalServer.StartAsync(options);
        await AssertAgreesAsync(again.Services);
        var reopened = Snapshot(again.Services.Db.Tiles);
        Assert.Equal(kept.Corners.OrderBy(p => p.Key), reopened.Corners.OrderBy(p => p.Key));
        Assert.Equal(Sorted(kept.Things), Sorted(reopened.Things));
    }

    private static async Task AssertAgreesAsync(ServerServices s)
    {
        // Read on the writer, between writes: what it kept against what its store holds.
        var (tables, kept) = await s.Db.WriteAsync((c, tx) =>
        {
            var corners = Sql.Rows(c, tx, "SELECT cx, cy FROM cities", r => (r.GetInt32(0), r.GetInt32(1)))
                .GroupBy(p => p).ToDictionary(g => g.Key, g => g.Count());
            var things = Sql.Rows(c, tx, "SELECT x, y, kind = 'city' FROM world_entities", r => new TileOccupancy.Thing(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2) != 0));
            return ((corners, things), Snapshot(s.Db.Tiles));
        });
        Assert.Equal(tables.corners.OrderBy(p => p.Key), kept.Corners.OrderBy(p => p.Key));
        Assert.Equal(Sorted(tables.things), Sorted(kept.Things));
    }

    private static (Dictionary<(int, int), int> Corners, List<TileOccupancy.Thing> Things) Snapshot(TileOccupancy tiles)
    {
        var (corners, things) = tiles.Snapshot();
        return (corners.ToDictionary(p => p.Key, p => p.Value), things);
    }

    private static List<TileOccupancy.Thing> Sorted(List<TileOccupancy.Thing> things) => things.OrderBy(t => t.X).ThenBy(t => t.Y).ThenBy(t => t.City).ToList();

    public void Dispose() => folder.Dispose();
}
