/*
 * Checks how CitySites hands out footprints for cities and what CityPlacer.Occupied reports as
 * taken. The search tests need no server or database: Next proposes a cell, its callback answers
 * whether that cell is occupied, and Take claims it. Next alone claims nothing, so the same cell
 * comes up again until it is taken or refused. The Occupied tests insert one row into a database
 * of their own and ask about the fixed cell (100, 120), both inside a write and through a read.
 */
using XolServer.Game;
using XolServer.Storage;

namespace Server.Tests;

/// <summary>The search for new players' cities, headless against the placer alone, and a full map through the server.</summary>
public class CityPlacementTests
{
    /// <summary>
    /// Shared by the tests in this class. The test that needs a larger map makes a changed copy and
    /// leaves this one as loaded.
    /// </summary>
    private static readonly GameRules Shipped = GameRules.Load(null);

    [Fact]
    public void The_shipped_map_fills_to_the_last_free_footprint_starting_at_the_ring_and_then_says_full()
    {
        var layout = new WorldLayout(Shipped.World);
        var sites = new CitySites(layout);
        // With int.MaxValue as the limit, the loop ends only when the search finds no further
        // cell.
        var placed = PlaceAll(sites, int.MaxValue);

        // Far more than the ~1,300 footprints of the ring alone, and every one allowed and apart from the others.
        Assert.True(placed.Count > 5000, $"only {placed.Count} cities");
        AssertApart(layout, placed);
        var ring = Shipped.World.CityRing;
        // The search begins at the ring's inner edge: the first city's centre may lie at most 5
        // map cells to either side of it.
        Assert.InRange(Distance(layout, placed[0]), ring.Min - 5, ring.Min + 5);
        Assert.Contains(placed, c => Distance(layout, c) > ring.Max);
        Assert.Contains(placed, c => Distance(layout, c) < ring.Min);

        // Full means full: no corner of the grid could take one more city.
        var grid = layout.Rule.Grid;
        // Two corners are too close when they differ by less than this on both axes. With a
        // footprint of 2 and a gap of 1, for instance, the spacing is 3 and offsets from -2 to 2
        // collide.
        var spacing = grid.CityFootprint + layout.Rule.CityGap;
        var cities = placed.ToHashSet();
        bool NearACity(int cx, int cy)
        {
            for (var dy = 1 - spacing; dy < spacing; dy++)
                for (var dx = 1 - spacing; dx < spacing; dx++)
                    if (cities.Contains((cx + dx, cy + dy)))
                        return true;
            return false;
        }
        // The last corner tried is the one whose footprint still fits wholly on the grid, so the
        // upper bound is inclusive.
        for (var cy = 0; cy <= grid.Size - grid.CityFootprint; cy++)
            for (var cx = 0; cx <= grid.Size - grid.CityFootprint; cx++)
                if (!layout.ForbiddenForCity(cx, cy) && !NearACity(cx, cy))
                    Assert.Fail($"({cx}, {cy}) was left free");
        Assert.Null(sites.Next((_, _) => false));
    }

    [Fact]
    public void A_footprint_the_stored_world_refuses_is_passed_over_and_never_offered_again()
    {
        var layout = new WorldLayout(Shipped.World);
        var sites = new CitySites(layout);
        var first = sites.Next((_, _) => false)!.Value;
        var asked = new List<(int, int)>();
        // True means the stored world has something there. The callback refuses only the first
        // cell and records each cell it is asked about.
        var second = sites.Next((cx, cy) =>
        {
            asked.Add((cx, cy));
            return (cx, cy) == first;
        })!.Value;
        Assert.NotEqual(first, second);
        // The first cell was proposed but never taken, so the search asks about it again before
        // moving on.
        Assert.Equal(first, asked[0]);
        // The second cell was not taken either and is offered again. The first was refused, and
        // the next line shows that it is no longer even asked about.
        Assert.Equal(second, sites.Next((cx, cy) => (cx, cy) == first)!.Value);
        Assert.DoesNotContain(first, AskedAfter(sites));
    }

    [Fact]
    public void A_hundred_thousand_cities_fit_on_a_map_large_enough_for_them()
    {
        // The shipped 1,200-cell map holds a few thousand 2 × 2 footprints with their gap; a map five times as wide
        // shows the search itself carries 100,000 cities, every one apart from the others.
        var w = Shipped.World;
        // Map size, centre and grid size grow by the same factor, so a grid cell keeps its size
        // and the centre stays in the middle. Five times the width gives 25 times the cells.
        var wide = w with
        {
            MapSize = w.MapSize * 5,
            Center = new PointRule(w.Center.X * 5, w.Center.Y * 5),
            Grid = w.Grid with { Size = w.Grid.Size * 5 },
        };
        var layout = new WorldLayout(wide);
        var placed = PlaceAll(new CitySites(layout), 100_000);
        Assert.Equal(100_000, placed.Count);
        AssertApart(layout, placed);
    }

    // Offsets in steps of the gap's reach (footprint + gap - 1 cells): -2 is one cell beyond it on the left, -1 its edge.
    [Theory]
    [InlineData(true, -1, -1, true)]
    [InlineData(true, 1, 1, true)]
    [InlineData(true, -1, 1, true)]
    [InlineData(true, 0, 0, true)]
    [InlineData(true, -2, 0, false)]
    [InlineData(true, 2, 1, false)]
    [InlineData(true, 0, -2, false)]
    [InlineData(true, 1, 2, false)]
    [InlineData(false, 1, -1, true)]
    [InlineData(false, 0, 2, false)]
    public void A_stored_city_takes_every_footprint_within_its_gap_and_none_beyond(bool inWrite, int stepsX, int stepsY, bool taken)
    {
        var layout = new WorldLayout(Shipped.World);
        var reach = layout.Rule.Grid.CityFootprint + layout.Rule.CityGap - 1;
        // Turns steps into a cell offset: 0 stays 0, 1 is the reach itself and 2 is one cell more.
        // With a reach of 2, step -1 gives -2 and step -2 gives -3.
        int Cell(int steps) => Math.Sign(steps) * (reach + (Math.Abs(steps) - 1));
        const int cx = 100, cy = 120;
        using var db = Database.Open(null);
        // Only cx and cy carry a real position here. The other coordinates are 0, so the expected
        // answers hold only while the check goes by the city's cell.
        db.WriteNow((c, tx) => Sql.Exec(c, tx, "INSERT INTO cities (user_id, cx, cy, x, y, bx, by) VALUES ('other', $cx, $cy, 0, 0, 0, 0)",
            ("$cx", cx + Cell(stepsX)), ("$cy", cy + Cell(stepsY))));
        Assert.Equal(taken, Occupied(db, inWrite, layout, cx, cy));
        // A player's own city never stands in its own way.
        Assert.False(Occupied(db, inWrite, layout, cx, cy, "other"));
    }

    // Corners of the footprint grown by one cell, and one map cell beyond each.
    [Theory]
    [InlineData(true, -1, -1, true)]
    [InlineData(true, 0, 0, true)]
    [InlineData(true, -2, 0, false)]
    [InlineData(true, 0, -2, false)]
    [InlineData(true, 1, 1, false)]
    [InlineData(false, -1, 0, true)]
    [InlineData(false, 1, 0, false)]
    public void A_map_thing_next_to_the_footprint_takes_it(bool inWrite, int dx, int dy, bool taken)
    {
        var layout = new WorldLayout(Shipped.World);
        const int cx = 100, cy = 120;
        var area = layout.CityArea(cx, cy).Grow(1);
        // Negative offsets count from the low edge and the others from the high edge. On each axis
        // the taken positions run from X1 - 1 to X2, while X1 - 2 and X2 + 1 are already free.
        var x = dx < 0 ? area.X1 + dx : area.X2 + dx;
        var y = dy < 0 ? area.Y1 + dy : area.Y2 + dy;
        using var db = Database.Open(null);
        db.WriteNow((c, tx) => Sql.Exec(c, tx,
            "INSERT INTO world_entities (id, kind, type, name, portrait, x, y, level, resource, amount, elite, size, bx, by) " +
            "VALUES ('m1', 'mine', 'mine', '', '', $x, $y, 1, 'food', 1, 0, 1, 0, 0)", ("$x", x), ("$y", y)));
        Assert.Equal(taken, Occupied(db, inWrite, layout, cx, cy));
    }

    /// <summary>
    /// Runs the same check either on a write's connection with its transaction or on a read's
    /// connection with none, since both ways must agree. The read is waited for synchronously
    /// because the callers are not async.
    /// </summary>
    private static bool Occupied(Database db, bool inWrite, WorldLayout layout, int cx, int cy, string? ignoreUser = null)
        => inWrite
            ? db.WriteNow((c, tx) => CityPlacer.Occupied(c, tx, layout, cx, cy, ignoreUser))
            : db.ReadAsync(c => CityPlacer.Occupied(c, null, layout, cx, cy, ignoreUser)).GetAwaiter().GetResult();

    /// <summary>
    /// Fills the map until the limit or until Next returns null. Take must follow each Next,
    /// otherwise the same cell would be proposed over and over. The callback reports nothing as
    /// occupied, so only the search's own bookkeeping decides.
    /// </summary>
    private static List<(int Cx, int Cy)> PlaceAll(CitySites sites, int most)
    {
        var placed = new List<(int Cx, int Cy)>();
        while (placed.Count < most && sites.Next((_, _) => false) is { } cell)
        {
            sites.Take(cell.Cx, cell.Cy);
            placed.Add(cell);
        }
        return placed;
    }

    private static IEnumerable<(int, int)> AskedAfter(CitySites sites)
    {
        var asked = new List<(int, int)>();
        sites.Next((cx, cy) =>
        {
            asked.Add((cx, cy));
            return false;
        });
        return asked;
    }

    /// <summary>
    /// Checks each city against those before it, which covers every pair once because distance
    /// works both ways. The set keeps the number of lookups per city fixed, even for 100,000
    /// cities. A city is added only after its own check, since offset (0, 0) is among those tried
    /// and would otherwise find the city itself; that offset also catches duplicates.
    /// </summary>
    private static void AssertApart(WorldLayout layout, List<(int Cx, int Cy)> placed)
    {
        var spacing = layout.Rule.Grid.CityFootprint + layout.Rule.CityGap;
        var byCell = new HashSet<(int, int)>();
        foreach (var (cx, cy) in placed)
        {
            if (layout.ForbiddenForCity(cx, cy))
                Assert.Fail($"({cx}, {cy}) is forbidden");
            for (var dy = 1 - spacing; dy < spacing; dy++)
                for (var dx = 1 - spacing; dx < spacing; dx++)
                    if (byCell.Contains((cx + dx, cy + dy)))
                        Assert.Fail($"({cx}, {cy}) is too close to ({cx + dx}, {cy + dy})");
            byCell.Add((cx, cy));
        }
    }

    /// <summary>
    /// Straight-line distance from the map's centre to the middle of the footprint, in map cells
    /// and not grid cells, so it can be compared with the ring's limits.
    /// </summary>
    private static double Distance(WorldLayout layout, (int Cx, int Cy) city)
    {
        var area = layout.CityArea(city.Cx, city.Cy);
        var c = layout.Rule.Center;
        return Math.Sqrt(Math.Pow((area.X1 + area.X2) / 2.0 - c.X, 2) + Math.Pow((area.Y1 + area.Y2) / 2.0 - c.Y, 2));
    }
}
