using XolServer.Game;

namespace Server.Tests;

/// <summary>The search for new players' cities, headless against the placer alone, and a full map through the server.</summary>
public class CityPlacementTests
{
    private static readonly GameRules Shipped = GameRules.Load(null);

    [Fact]
    public void The_shipped_map_fills_to_the_last_free_footprint_starting_at_the_ring_and_then_says_full()
    {
        var layout = new WorldLayout(Shipped.World);
        var sites = new CitySites(layout);
        var placed = PlaceAll(sites, int.MaxValue);

        // Far more than the ~1,300 footprints of the ring alone, and every one allowed and apart from the others.
        Assert.True(placed.Count > 5000, $"only {placed.Count} cities");
        AssertApart(layout, placed);
        var ring = Shipped.World.CityRing;
        Assert.InRange(Distance(layout, placed[0]), ring.Min - 5, ring.Min + 5);
        Assert.Contains(placed, c => Distance(layout, c) > ring.Max);
        Assert.Contains(placed, c => Distance(layout, c) < ring.Min);

        // Full means full: no corner of the grid could take one more city.
        var grid = layout.Rule.Grid;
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
        var second = sites.Next((cx, cy) =>
        {
            asked.Add((cx, cy));
            return (cx, cy) == first;
        })!.Value;
        Assert.NotEqual(first, second);
        Assert.Equal(first, asked[0]);
        Assert.Equal(second, sites.Next((cx, cy) => (cx, cy) == first)!.Value);
        Assert.DoesNotContain(first, AskedAfter(sites));
    }

    [Fact]
    public void A_hundred_thousand_cities_fit_on_a_map_large_enough_for_them()
    {
        // The shipped 1,200-cell map holds a few thousand 2 × 2 footprints with their gap; a map five times as wide
        // shows the search itself carries 100,000 cities, every one apart from the others.
        var w = Shipped.World;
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

    private static double Distance(WorldLayout layout, (int Cx, int Cy) city)
    {
        var area = layout.CityArea(city.Cx, city.Cy);
        var c = layout.Rule.Center;
        return Math.Sqrt(Math.Pow((area.X1 + area.X2) / 2.0 - c.X, 2) + Math.Pow((area.Y1 + area.Y2) / 2.0 - c.Y, 2));
    }
}
