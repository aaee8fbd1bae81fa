/*
 * Reads and writes the shared map through SQL on a connection the caller supplies; writes also
 * take the caller's transaction. Players' cities come from cities joined to users, everything else
 * from world_entities, and both are mapped to WorldEntity so callers get one list. Adding or
 * removing a world entity changes the table first and then the TileOccupancy kept for that
 * connection, if it has one. Platforms and territorial flags are plain table access and leave the
 * occupancy alone.
 */
using Microsoft.Data.Sqlite;
using XolServer.Game;

namespace XolServer.Storage;

/// <summary>The shared world: map entities, players' cities, platforms and territorial flags.</summary>
internal static class WorldStore
{
    /// <summary>
    /// MapEntity reads these by position and AddEntity's VALUES follow the same order, so a column
    /// added or moved here must change in both.
    /// </summary>
    private const string EntityColumns = "id, kind, type, name, portrait, x, y, level, resource, amount, elite, size";

    private static WorldEntity MapEntity(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), r.GetString(8), r.GetInt64(9), r.GetInt32(10) != 0, r.GetInt32(11));

    /// <summary>
    /// The inner join leaves out a city whose user row is missing. An empty display name falls back
    /// to the username.
    /// </summary>
    private const string CitySelect =
        "SELECT ci.user_id, CASE WHEN u.display_name <> '' THEN u.display_name ELSE u.username END, ci.x, ci.y, ci.level " +
        "FROM cities ci JOIN users u ON u.id = ci.user_id";

    /// <summary>
    /// The entity's id is the owner's user id. The query selects no size, so the caller passes the
    /// layout's city footprint.
    /// </summary>
    private static WorldEntity MapCity(SqliteDataReader r, int size)
        => new(r.GetString(0), "city", "player_city", r.GetString(1), "", r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), "", 0, false, size, Player: true);

    /// <summary>Every entity filed under the blocks of the inclusive block range.</summary>
    public static List<WorldEntity> InBlocks(SqliteConnection c, WorldLayout layout, int bx1, int bx2, int by1, int by2)
    {
        // Rows match by the single block they are filed under, so a wide entity reaching in from a
        // neighbouring block is not returned.
        var args = new (string, object?)[] { ("$x1", bx1), ("$x2", bx2), ("$y1", by1), ("$y2", by2) };
        var list = Sql.Rows(c, null, CitySelect + " WHERE ci.bx BETWEEN $x1 AND $x2 AND ci.by BETWEEN $y1 AND $y2 ORDER BY ci.y, ci.x",
            r => MapCity(r, layout.Rule.Grid.CityFootprint), args);
        // Players' cities come first, then world entities by id.
        list.AddRange(Sql.Rows(c, null, $"SELECT {EntityColumns} FROM world_entities WHERE bx BETWEEN $x1 AND $x2 AND by BETWEEN $y1 AND $y2 ORDER BY id",
            MapEntity, args));
        return list;
    }

    public static List<WorldEntity> All(SqliteConnection c, WorldLayout layout)
    {
        var list = Sql.Rows(c, null, CitySelect + " ORDER BY ci.y, ci.x", r => MapCity(r, layout.Rule.Grid.CityFootprint));
        list.AddRange(Sql.Rows(c, null, $"SELECT {EntityColumns} FROM world_entities ORDER BY id", MapEntity));
        return list;
    }

    /// <summary>Puts an entity on the map, filed under its block.</summary>
    public static void AddEntity(SqliteConnection c, SqliteTransaction tx, WorldLayout layout, WorldEntity e)
    {
        // The block columns are derived here from x and y. InBlocks and RemoveEntitiesInBlocks
        // search by them alone, so a row that skipped this step would be missed by both.
        Sql.Exec(c, tx,
            $"INSERT INTO world_entities ({EntityColumns}, bx, by) " +
            "VALUES ($id, $kind, $type, $name, $portrait, $x, $y, $level, $resource, $amount, $elite, $size, $bx, $by)",
            ("$id", e.Id), ("$kind", e.Kind), ("$type", e.Type), ("$name", e.Name), ("$portrait", e.Portrait), ("$x", e.X), ("$y", e.Y),
            ("$level", e.Level), ("$resource", e.Resource), ("$amount", e.Amount), ("$elite", e.Elite ? 1 : 0), ("$size", e.Size),
            ("$bx", layout.Block(e.X)), ("$by", layout.Block(e.Y)));
        // Runs after the insert, so an insert that throws leaves the memory untouched. AddThing
        // registers its own undo for a rollback.
        TileOccupancy.Of(c)?.AddThing(new TileOccupancy.Thing(e.X, e.Y, e.Kind == "city"));
    }

    /// <summary>
    /// RETURNING hands back the freed cells from the delete itself, so no earlier read is needed.
    /// An unknown id returns no rows and changes nothing.
    /// </summary>
    public static void RemoveEntity(SqliteConnection c, SqliteTransaction tx, string id)
        => Removed(c, Sql.Rows(c, tx, "DELETE FROM world_entities WHERE id = $id RETURNING " + ThingColumns, Thing, ("$id", id)));

    /// <summary>Takes every entity filed under the blocks of the inclusive block range off the map (players' cities stay).</summary>
    public static void RemoveEntitiesInBlocks(SqliteConnection c, SqliteTransaction tx, int bx1, int bx2, int by1, int by2)
        => Removed(c, Sql.Rows(c, tx, "DELETE FROM world_entities WHERE bx BETWEEN $x1 AND $x2 AND by BETWEEN $y1 AND $y2 RETURNING " + ThingColumns,
            Thing, ("$x1", bx1), ("$x2", bx2), ("$y1", by1), ("$y2", by2)));

    // What a removed entity freed, for the writer's occupancy.
    private const string ThingColumns = "x, y, kind = 'city'";

    /// <summary>
    /// Must equal the Thing that AddEntity put in, city flag included, because the occupancy finds
    /// the entry to remove by value.
    /// </summary>
    private static TileOccupancy.Thing Thing(SqliteDataReader r) => new(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2) != 0);

    /// <summary>
    /// A connection without an occupancy skips this; the table has changed all the same.
    /// </summary>
    private static void Removed(SqliteConnection c, List<TileOccupancy.Thing> things)
    {
        if (TileOccupancy.Of(c) is { } tiles)
            foreach (var thing in things)
                tiles.RemoveThing(thing);
    }

    /// <summary>What is left in a mine (or any entity's amount).</summary>
    public static void SetAmount(SqliteConnection c, SqliteTransaction tx, string id, long amount)
        => Sql.Exec(c, tx, "UPDATE world_entities SET amount = $a WHERE id = $id", ("$a", amount), ("$id", id));

    /// <summary>
    /// A platform without a row counts as level 1 with no owner.
    /// </summary>
    public static (int Level, string Owner) Platform(SqliteConnection c, SqliteTransaction? tx, string id)
    {
        var rows = Sql.Rows(c, tx, "SELECT level, owner_federation_id FROM platforms WHERE id = $id", r => (r.GetInt32(0), r.GetString(1)), ("$id", id));
        return rows.Count == 1 ? rows[0] : (1, "");
    }

    /// <summary>
    /// A null platformId makes the first condition true for every row, so all flags are returned.
    /// </summary>
    public static List<TerritoryFlagRow> Flags(SqliteConnection c, SqliteTransaction? tx, string? platformId = null)
        => Sql.Rows(c, tx,
            "SELECT id, federation_id, platform_id, x, y, size, hp, hp_max, garrison, burning_until FROM territory_flags " +
            "WHERE $p IS NULL OR platform_id = $p ORDER BY id",
            r => new TerritoryFlagRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5),
                r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt64(9)),
            ("$p", platformId));

    public static void AddFlag(SqliteConnection c, SqliteTransaction tx, TerritoryFlagRow f)
        => Sql.Exec(c, tx,
            "INSERT INTO territory_flags (id, federation_id, platform_id, x, y, size, hp, hp_max, garrison, burning_until) " +
            "VALUES ($id, $f, $p, $x, $y, $s, $hp, $max, $g, $b)",
            ("$id", f.Id), ("$f", f.FederationId), ("$p", f.PlatformId), ("$x", f.X), ("$y", f.Y), ("$s", f.Size), ("$hp", f.Hp),
            ("$max", f.HpMax), ("$g", f.Garrison), ("$b", f.BurningUntil));

    /// <summary>Player cities whose footprint meets the rectangle.</summary>
    public static bool AnyCityIn(SqliteConnection c, SqliteTransaction? tx, CellRect area, int citySpan)
    {
        // A city covers citySpan cells up from its x and y, so the search starts citySpan - 1
        // cells before the area. With a span of 3 and X1 = 10 it starts at 8: a city at 8 covers 8
        // to 10 and meets the area, one at 7 ends at 9 and does not.
        var args = new (string, object?)[] { ("$x1", area.X1 - citySpan + 1), ("$x2", area.X2), ("$y1", area.Y1 - citySpan + 1), ("$y2", area.Y2) };
        // NPC cities in world_entities count too, tested with the same span whatever their own
        // size column says.
        return Sql.Long(c, tx, "SELECT COUNT(*) FROM cities WHERE x BETWEEN $x1 AND $x2 AND y BETWEEN $y1 AND $y2", args) > 0
               || Sql.Long(c, tx, "SELECT COUNT(*) FROM world_entities WHERE kind = 'city' AND x BETWEEN $x1 AND $x2 AND y BETWEEN $y1 AND $y2", args) > 0;
    }
}
