/*
 * Checks the generated world from a new player's side by creating twelve guests, reading cities
 * and mines straight from the database and measuring from each new city to the nearest mine of
 * every resource. The limit is a distance worked out from the marching speed in the rules, so it
 * follows when that speed changes.
 */
using XolServer.Storage;

namespace Server.Tests;

/// <summary>The world's mines as a new player finds them: every resource within a short march of the new city.</summary>
public class MineReachTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public MineReachTests(ServerFixture fixture) => f = fixture;

    // A gathering march that arrives within four minutes at the rules' marching speed.
    private const int MarchSeconds = 240;

    [Fact]
    public async Task Every_resource_has_a_mine_within_a_short_march_of_each_new_city()
    {
        var rules = f.Server.Services.Rules;
        var users = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var s = await f.NewGuestAsync();
            await f.BootstrapAsync(s);
            users.Add(s.UserId);
        }
        var (cities, mines) = await f.Server.Services.Db.ReadAsync(c => (
            Sql.Rows(c, null, "SELECT user_id, x, y FROM cities", r => (User: r.GetString(0), X: r.GetInt32(1), Y: r.GetInt32(2))),
            Sql.Rows(c, null, "SELECT resource, x, y FROM world_entities WHERE kind = 'mine'", r => (Resource: r.GetString(0), X: r.GetInt32(1), Y: r.GetInt32(2)))));
        // Cells covered in 240 s; at 0.4 cells a second that is 96.
        var reach = rules.March.CellsPerSecond * MarchSeconds;
        var resources = rules.World.MineTypes.Select(t => t.Resource).Distinct().ToList();
        // Guards the loop below: a farm resource without a mine type would otherwise never be
        // measured.
        Assert.Equal(rules.FarmResources.OrderBy(r => r), resources.OrderBy(r => r));
        var far = new List<string>();
        foreach (var city in cities.Where(c => users.Contains(c.User)))
            foreach (var resource in resources)
            {
                // Straight-line distance. Min throws on an empty sequence, so a resource without a
                // single mine also fails the test.
                var nearest = mines.Where(m => m.Resource == resource).Min(m => Math.Sqrt(Math.Pow(m.X - city.X, 2) + Math.Pow(m.Y - city.Y, 2)));
                // Misses are collected and not asserted at once, so a failure lists them all.
                if (nearest > reach) far.Add($"{resource} {nearest:0} from ({city.X}, {city.Y})");
            }
        // Without this, guests lacking a city row would be skipped by the filter and the test
        // would pass unmeasured.
        Assert.Equal(users.Count, cities.Count(c => users.Contains(c.User)));
        Assert.True(far.Count == 0, string.Join("\n", far));
    }
}
