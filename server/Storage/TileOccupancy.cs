using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using XolServer.Game;

namespace XolServer.Storage;

/// <summary>
/// What stands on the map for the city search, in memory: players' city corners (grid cells, as the cities table holds
/// them) and every map thing's cell (as world_entities holds them). Built from the tables when the store opens and changed
/// by every write that takes or frees a tile, undone with the change when its write rolls back, so
/// <see cref="CityPlacer.Occupied(TileOccupancy, WorldLayout, int, int)"/> answers what the tables would without a query.
/// The tables stay the truth: a reopen builds it again. Only the writer touches it.
/// </summary>
internal sealed class TileOccupancy
{
    // Map things by square of 32 map cells, so a footprint's neighbourhood reads a few short lists.
    private const int BucketShift = 5;

    private readonly Database db;
    private readonly Dictionary<(int Cx, int Cy), int> cityCorners = new();
    private readonly Dictionary<(int Bx, int By), List<Thing>> things = new();

    /// <summary>A map thing's cell; NPC cities also keep players' cities at their distance.</summary>
    internal readonly record struct Thing(int X, int Y, bool City);

    private TileOccupancy(Database db) => this.db = db;

    private static readonly ConditionalWeakTable<SqliteConnection, TileOccupancy> byWriter = new();

    /// <summary>The occupancy the store keeps for its writer connection; null for any other connection.</summary>
    public static TileOccupancy? Of(SqliteConnection c) => byWriter.TryGetValue(c, out var tiles) ? tiles : null;

    /// <summary>Reads the tables on the writer before any write and keeps the result with it.</summary>
    internal static TileOccupancy Build(Database db, SqliteConnection writer)
    {
        var tiles = new TileOccupancy(db);
        // A city whose owner is empty is one the placement's query never counts.
        foreach (var (cx, cy) in Sql.Rows(writer, null, "SELECT cx, cy FROM cities WHERE user_id <> ''", r => (r.GetInt32(0), r.GetInt32(1))))
            tiles.Count(cx, cy, 1);
        foreach (var thing in Sql.Rows(writer, null, "SELECT x, y, kind = 'city' FROM world_entities", r => new Thing(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2) != 0)))
            tiles.Put(thing);
        byWriter.AddOrUpdate(writer, tiles);
        return tiles;
    }

    /// <summary>A player's city now stands with its corner at (cx, cy).</summary>
    public void AddCity(int cx, int cy)
    {
        Count(cx, cy, 1);
        db.OnRollback(() => Count(cx, cy, -1));
    }

    /// <summary>A player's city left the corner (cx, cy).</summary>
    public void RemoveCity(int cx, int cy)
    {
        Count(cx, cy, -1);
        db.OnRollback(() => Count(cx, cy, 1));
    }

    public void AddThing(Thing thing)
    {
        Put(thing);
        db.OnRollback(() => Take(thing));
    }

    public void RemoveThing(Thing thing)
    {
        Take(thing);
        db.OnRollback(() => Put(thing));
    }

    /// <summary>
    /// Whether a player's city has its corner in the inclusive square of grid cells, not counting the cities at
    /// <paramref name="except"/> (one city a corner listed).
    /// </summary>
    public bool AnyCity(int cx1, int cy1, int cx2, int cy2, List<(int Cx, int Cy)>? except = null)
    {
        for (var cy = cy1; cy <= cy2; cy++)
            for (var cx = cx1; cx <= cx2; cx++)
                if (cityCorners.TryGetValue((cx, cy), out var n) && n > Excepted(except, cx, cy))
                    return true;
        return false;
    }

    private static int Excepted(List<(int Cx, int Cy)>? except, int cx, int cy)
    {
        var n = 0;
        if (except is not null)
            foreach (var corner in except)
                if (corner == (cx, cy))
                    n++;
        return n;
    }

    /// <summary>Whether a map thing the predicate accepts stands in the inclusive rectangle of map cells.</summary>
    public bool AnyThing(CellRect area, Func<Thing, bool>? accept = null)
    {
        for (var by = Floor(area.Y1); by <= Floor(area.Y2); by++)
            for (var bx = Floor(area.X1); bx <= Floor(area.X2); bx++)
            {
                if (!things.TryGetValue((bx, by), out var list))
                    continue;
                foreach (var t in list)
                    if (area.Contains(t.X, t.Y) && (accept is null || accept(t)))
                        return true;
            }
        return false;
    }

    /// <summary>Every corner and thing, for a check against the tables.</summary>
    internal (IReadOnlyDictionary<(int Cx, int Cy), int> Corners, List<Thing> Things) Snapshot()
        => (new Dictionary<(int, int), int>(cityCorners), things.Values.SelectMany(l => l).ToList());

    private void Count(int cx, int cy, int by)
    {
        var n = cityCorners.GetValueOrDefault((cx, cy)) + by;
        if (n > 0)
            cityCorners[(cx, cy)] = n;
        else
            cityCorners.Remove((cx, cy));
    }

    private void Put(Thing thing)
    {
        var key = (Floor(thing.X), Floor(thing.Y));
        if (!things.TryGetValue(key, out var list))
            things[key] = list = new List<Thing>(4);
        list.Add(thing);
    }

    private void Take(Thing thing)
    {
        var key = (Floor(thing.X), Floor(thing.Y));
        if (things.TryGetValue(key, out var list) && list.Remove(thing) && list.Count == 0)
            things.Remove(key);
    }

    private static int Floor(int cell) => cell >> BucketShift;
}
