using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Data.Sqlite;
using XolServer.Game;

namespace XolServer.Storage;

/// <summary>Player state documents and city positions.</summary>
internal static class PlayerStore
{
    // Compiled ahead (source generation): the writer serializes a state document with nearly every change.
    private static readonly JsonTypeInfo<PlayerState> StateJson = PlayerStateJson.Default.PlayerState;

    public static PlayerRecord? Load(SqliteConnection c, SqliteTransaction? tx, string userId)
        => LoadRow(c, tx, userId)?.ToRecord();

    public static PlayerRow? LoadRow(SqliteConnection c, SqliteTransaction? tx, string userId)
        => Sql.First(c, tx,
            "SELECT u.id, u.username, u.display_name, COALESCE(m.federation_id, ''), COALESCE(m.rank, 0), COALESCE(ci.x, 0), COALESCE(ci.y, 0), p.state, " +
            "COALESCE(ci.level, -1) " +
            "FROM users u JOIN players p ON p.user_id = u.id LEFT JOIN federation_members m ON m.user_id = u.id " +
            "LEFT JOIN cities ci ON ci.user_id = u.id WHERE u.id = $id",
            static r => new PlayerRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetString(7),
                r.GetInt32(8)),
            ("$id", userId));

    internal static PlayerState ParseState(string json) => JsonSerializer.Deserialize(json, StateJson)!;

    internal static string WriteState(PlayerState state) => JsonSerializer.Serialize(state, StateJson);

    /// <summary><see cref="WriteState"/>'s text as UTF-8, as the store keeps it: bound without a conversion.</summary>
    internal static Sql.Utf8Text WriteStateText(PlayerState state) => new(JsonSerializer.SerializeToUtf8Bytes(state, StateJson));

    /// <param name="storedCityLevel">The city level the store holds when known: the city row is written only if it changes.</param>
    /// <returns>The city level the store now holds.</returns>
    public static int Save(SqliteConnection c, SqliteTransaction tx, GameRules rules, string userId, PlayerState state, long now, int storedCityLevel = -1)
    {
        Sql.Exec(c, tx, "UPDATE players SET state = $s, update_time = $now WHERE user_id = $id",
            ("$s", WriteStateText(state)), ("$now", now), ("$id", userId));
        // An unchanged level would still rewrite the city's page, and each page written goes through the commit.
        var level = CityEconomy.CityLevel(rules, state);
        if (level != storedCityLevel)
            Sql.Exec(c, tx, "UPDATE cities SET level = $l WHERE user_id = $id", ("$l", level), ("$id", userId));
        return level;
    }

    /// <summary>
    /// A new player's state (<paramref name="state"/>, its document as <see cref="WriteStateText"/> wrote it, whose city level is
    /// <paramref name="cityLevel"/>) and city. Refused (<see cref="WorldFullException"/>) only on a full map.
    /// </summary>
    public static void Create(SqliteConnection c, SqliteTransaction tx, WorldLayout layout, CitySites sites, string userId, Sql.Utf8Text state, int cityLevel, long now)
    {
        var cell = CityPlacer.PlaceNewCity(c, tx, layout, sites) ?? throw new WorldFullException();
        Sql.Exec(c, tx, "INSERT INTO players (user_id, state, update_time) VALUES ($id, $s, $now)",
            ("$id", userId), ("$s", state), ("$now", now));
        var area = layout.CityArea(cell.Cx, cell.Cy);
        Sql.Exec(c, tx, "INSERT INTO cities (user_id, cx, cy, x, y, bx, by, level) VALUES ($id, $cx, $cy, $x, $y, $bx, $by, $l)",
            ("$id", userId), ("$cx", cell.Cx), ("$cy", cell.Cy), ("$x", area.X1), ("$y", area.Y1),
            ("$bx", layout.Block(area.X1)), ("$by", layout.Block(area.Y1)), ("$l", cityLevel));
    }
}

/// <summary>The state document's JSON form: camel-case member names.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PlayerState))]
internal sealed partial class PlayerStateJson : JsonSerializerContext;
