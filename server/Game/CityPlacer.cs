using Microsoft.Data.Sqlite;
using XolServer.Storage;

namespace XolServer.Game;

/// <summary>
/// Free city footprints on the 3D grid, clear of other cities and map things: the world's NPC cities at random on the
/// ring around the centre, players' cities anywhere on the map through <see cref="CitySites"/>.
/// </summary>
internal static class CityPlacer
{
    private const int Attempts = 4000;

    /// <summary>Two footprints closer than this (grid cells, corner to corner) would touch or leave less than the gap.</summary>
    public static bool TooClose(WorldLayout layout, int cx1, int cy1, int cx2, int cy2)
    {
        var spacing = layout.Rule.Grid.CityFootprint + layout.Rule.CityGap;
        return Math.Abs(cx1 - cx2) < spacing && Math.Abs(cy1 - cy2) < spacing;
    }

    public static bool TryPick(WorldLayout layout, Random random, Func<int, int, bool> occupied, out (int Cx, int Cy) cell)
    {
        var w = layout.Rule;
        for (var i = 0; i < Attempts; i++)
        {
            var angle = random.NextDouble() * 2 * Math.PI;
            var radius = w.CityRing.Min + random.NextDouble() * (w.CityRing.Max - w.CityRing.Min);
            var x = (int)Math.Round(w.Center.X + radius * Math.Cos(angle));
            var y = (int)Math.Round(w.Center.Y + radius * Math.Sin(angle));
            var cx = layout.ToGrid(x);
            var cy = layout.ToGrid(y);
            if (layout.ForbiddenForCity(cx, cy) || occupied(cx, cy))
                continue;
            cell = (cx, cy);
            return true;
        }
        cell = default;
        return false;
    }

    /// <summary>
    /// A free place for a new player's city, checked against the stored world; null only when no footprint of the
    /// whole map is left. The place is taken in <paramref name="sites"/> at once.
    /// </summary>
    public static (int Cx, int Cy)? PlaceNewCity(SqliteConnection c, SqliteTransaction tx, WorldLayout layout, CitySites sites)
    {
        // The writer's occupancy answers what the stored world would, without a query.
        var tiles = TileOccupancy.Of(c);
        bool Taken(int cx, int cy) => tiles is null ? Occupied(c, tx, layout, cx, cy) : Occupied(tiles, layout, cx, cy);
        var cell = sites.Next(Taken);
        if (cell is null)
        {
            // What the grid remembers may be out of date (a city moved away, a write rolled back): look once more
            // from the stored cities before calling the map full.
            sites.Reset(Sql.Rows(c, tx, "SELECT cx, cy FROM cities", r => (r.GetInt32(0), r.GetInt32(1))));
            cell = sites.Next(Taken);
        }
        if (cell is { } found)
        {
            sites.Take(found.Cx, found.Cy);
            // Counted as the caller's city now: the caller stores it in the same change, or the change fails and takes it back.
            tiles?.AddCity(found.Cx, found.Cy);
        }
        return cell;
    }

    /// <summary><see cref="Occupied(SqliteConnection, SqliteTransaction?, WorldLayout, int, int, string?)"/> for a new city, from the writer's occupancy.</summary>
    public static bool Occupied(TileOccupancy tiles, WorldLayout layout, int cx, int cy)
    {
        var reach = layout.Rule.Grid.CityFootprint + layout.Rule.CityGap - 1;
        if (tiles.AnyCity(cx - reach, cy - reach, cx + reach, cy + reach))
            return true;
        var near = layout.CityArea(cx - reach, cy - reach);
        var far = layout.CityArea(cx + reach, cy + reach);
        if (tiles.AnyThing(new CellRect(near.X1 - 1, near.Y1 - 1, far.X2, far.Y2),
                t => t.City && TooClose(layout, layout.ToGrid(t.X), layout.ToGrid(t.Y), cx, cy)))
            return true;
        var area = layout.CityArea(cx, cy).Grow(1);
        return tiles.AnyThing(new CellRect(area.X1 - 1, area.Y1 - 1, area.X2, area.Y2));
    }

    /// <summary>
    /// Whether a city at (cx, cy) would be too close to a stored city or touch a map thing, asked of the tables themselves
    /// (the writer asks its occupancy instead, which holds the same).
    /// </summary>
    public static bool Occupied(SqliteConnection c, SqliteTransaction? tx, WorldLayout layout, int cx, int cy, string? ignoreUser = null)
    {
        var reach = layout.Rule.Grid.CityFootprint + layout.Rule.CityGap - 1;
        var (columns, args) = Columns("cx", cx - reach, cx + reach, ("$y1", cy - reach), ("$y2", cy + reach), ("$me", ignoreUser ?? ""));
        if (Sql.Long(c, tx, $"SELECT COUNT(*) FROM cities WHERE cx IN ({columns}) AND cy BETWEEN $y1 AND $y2 AND user_id <> $me", args) > 0)
            return true;
        var near = layout.CityArea(cx - reach, cy - reach);
        var far = layout.CityArea(cx + reach, cy + reach);
        var npc = Sql.List(c, tx, "SELECT x, y FROM world_entities WHERE kind = 'city' AND x BETWEEN $x1 AND $x2 AND y BETWEEN $y1 AND $y2",
            r => (X: r.GetInt32(0), Y: r.GetInt32(1)), ("$x1", near.X1 - 1), ("$x2", far.X2), ("$y1", near.Y1 - 1), ("$y2", far.Y2));
        if (npc.Any(n => TooClose(layout, layout.ToGrid(n.X), layout.ToGrid(n.Y), cx, cy)))
            return true;
        // Map things stand on one cell or, for big ones, two: anything starting next to the footprint may overlap it.
        var area = layout.CityArea(cx, cy).Grow(1);
        (columns, args) = Columns("x", area.X1 - 1, area.X2, ("$y1", area.Y1 - 1), ("$y2", area.Y2));
        return Sql.Long(c, tx, $"SELECT COUNT(*) FROM world_entities WHERE x IN ({columns}) AND y BETWEEN $y1 AND $y2", args) > 0;
    }

    // "$cx0, $cx1, …" for the whole numbers from..to, with their values and then the other arguments. The texts differ only by
    // the count, so each stays prepared on the writer.
    private static (string Columns, (string, object?)[] Args) Columns(string name, int from, int to, params (string, object?)[] rest)
    {
        var count = Math.Max(0, to - from + 1);
        var names = ColumnNames.GetOrAdd((name, count), key => Enumerable.Range(0, key.Count).Select(i => "$" + key.Name + i).ToArray());
        var args = new (string, object?)[count + rest.Length];
        for (var i = 0; i < count; i++)
            args[i] = (names[i], from + i);
        rest.CopyTo(args, count);
        return (count == 0 ? "NULL" : ColumnLists.GetOrAdd((name, count), _ => string.Join(", ", names)), args);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Name, int Count), string[]> ColumnNames = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Name, int Count), string> ColumnLists = new();
}
