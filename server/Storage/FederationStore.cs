/*
 * Reads and writes federations and the rows that hang on them through the Sql helpers, on a
 * connection the caller supplies. The class keeps no mutable state, so what belongs together is
 * held together only by the caller's transaction: the writing methods require one, while the
 * readers accept null. Federation lookups share one column list and one mapper, whose order must
 * agree. Create builds a federation with its founder as first member, and Delete undoes this
 * across the dependent tables. Chat messages and events are trimmed each time one is added.
 */
using Microsoft.Data.Sqlite;

using XolServer.Game;

namespace XolServer.Storage;

/// <summary>Federations, their members and ranks (1 recruit … 5 founder), treasury balances and chat groups.</summary>
internal static class FederationStore
{
    public const int FounderRank = 5;

    /// <summary>Treasury resources, in the order of the table's columns (fixed names, never from input).</summary>
    public static readonly string[] TreasuryKeys = ["food", "metal", "fuel", "alloy", "diamonds"];

    /// <summary>
    /// Map reads these by position, so the order here is a contract: eight fixed columns at 0 to 7,
    /// then the treasury columns in the order of TreasuryKeys.
    /// </summary>
    private const string Columns = "id, name, tag, flag, chat_id, founder_id, federal_points, platform_id, food, metal, fuel, alloy, diamonds";

    private static FederationRow Map(SqliteDataReader r)
    {
        var treasury = new Dictionary<string, long>();
        // Treasury columns start at ordinal 8, so i = 0 reads food at 8 and i = 4 reads diamonds
        // at 12. A new fixed column placed before them shifts this offset.
        for (var i = 0; i < TreasuryKeys.Length; i++)
            treasury[TreasuryKeys[i]] = r.GetInt64(8 + i);
        return new FederationRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
            r.GetInt64(6), r.GetString(7), treasury);
    }

    public static FederationRow? Get(SqliteConnection c, SqliteTransaction? tx, string id)
        => Sql.Row(c, tx, $"SELECT {Columns} FROM federations WHERE id = $id", Map, ("$id", id));

    public static FederationRow? ByChatId(SqliteConnection c, SqliteTransaction? tx, string chatId)
        => Sql.Row(c, tx, $"SELECT {Columns} FROM federations WHERE chat_id = $id", Map, ("$id", chatId));

    /// <summary>
    /// Finds the owner through the federation's own platform_id, not through
    /// platforms.owner_federation_id. Federations without a platform store an empty platform_id, so
    /// the second condition keeps an empty argument from matching one of them.
    /// </summary>
    public static FederationRow? OwnerOf(SqliteConnection c, SqliteTransaction? tx, string platformId)
        => Sql.Row(c, tx, $"SELECT {Columns} FROM federations WHERE platform_id = $p AND platform_id <> ''", Map, ("$p", platformId));

    /// <summary>The federation and rank of a player; null for a nomad.</summary>
    public static (string FederationId, int Rank)? MemberOf(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        var rows = Sql.Rows(c, tx, "SELECT federation_id, rank FROM federation_members WHERE user_id = $u",
            r => (r.GetString(0), r.GetInt32(1)), ("$u", userId));
        // Anything but exactly one membership row counts as no federation.
        return rows.Count == 1 ? rows[0] : null;
    }

    /// <summary>
    /// Lists the longest-standing members first; user_id breaks ties, so equal join times still
    /// give a stable order.
    /// </summary>
    public static List<string> Members(SqliteConnection c, SqliteTransaction? tx, string federationId)
        => Sql.Rows(c, tx, "SELECT user_id FROM federation_members WHERE federation_id = $f ORDER BY join_time, user_id",
            r => r.GetString(0), ("$f", federationId));

    public static FederationRow Create(SqliteConnection c, SqliteTransaction tx, string name, string tag, string flag, string founderId, string platformId, long now)
    {
        // The id is the prefix plus the first 12 hex digits of a random GUID, 16 characters in
        // all.
        var id = "fed_" + Guid.NewGuid().ToString("N")[..12];
        Sql.Exec(c, tx,
            "INSERT INTO federations (id, name, tag, flag, chat_id, founder_id, platform_id, create_time) VALUES ($id, $n, $t, $f, $chat, $founder, $p, $now)",
            ("$id", id), ("$n", name), ("$t", tag), ("$f", flag), ("$chat", Guid.NewGuid().ToString()), ("$founder", founderId), ("$p", platformId), ("$now", now));
        // Ownership is recorded on both sides, here and in the federation's platform_id. An empty
        // platformId founds a federation without a platform and leaves the platforms table alone.
        if (platformId.Length > 0)
            Sql.Exec(c, tx, "UPDATE platforms SET owner_federation_id = $id WHERE id = $p", ("$id", id), ("$p", platformId));
        AddMember(c, tx, id, founderId, FounderRank, now);
        // Reads the row back within the same transaction, because the insert leaves points and
        // treasury to the table and the result must show them as stored.
        return Get(c, tx, id)!;
    }

    /// <summary>
    /// Inserts without looking for an earlier membership or checking the rank's range; both are up
    /// to the caller.
    /// </summary>
    public static void AddMember(SqliteConnection c, SqliteTransaction tx, string federationId, string userId, int rank, long now)
        => Sql.Exec(c, tx, "INSERT INTO federation_members (user_id, federation_id, rank, join_time) VALUES ($u, $f, $r, $now)",
            ("$u", userId), ("$f", federationId), ("$r", rank), ("$now", now));

    /// <summary>Adds (or with negative amounts takes) treasury balances; keys outside <see cref="TreasuryKeys"/> are ignored.</summary>
    public static void AddToTreasury(SqliteConnection c, SqliteTransaction tx, string federationId, IReadOnlyDictionary<string, long> amounts)
    {
        foreach (var key in TreasuryKeys)
            if (amounts.TryGetValue(key, out var amount) && amount != 0)
            {
                // The column name comes from the fixed list above, never from input. The sum saturates at the
                // long range's end (SQLite would turn an overflowing sum into a real number).
                var held = Sql.Long(c, tx, $"SELECT {key} FROM federations WHERE id = $id", ("$id", federationId));
                // The floor at zero means an overdraft is cut off silently: taking 150 from 100
                // stores 0, not -50. A caller charging a price has to compare the balance
                // beforehand.
                Sql.Exec(c, tx, $"UPDATE federations SET {key} = $v WHERE id = $id",
                    ("$v", Math.Max(0, Saturating.Add(held, amount))), ("$id", federationId));
            }
    }

    /// <summary>Adds (or with a negative amount spends) federal points.</summary>
    public static void AddPoints(SqliteConnection c, SqliteTransaction tx, string federationId, long points)
        => Sql.Exec(c, tx, "UPDATE federations SET federal_points = federal_points + $p WHERE id = $f", ("$p", points), ("$f", federationId));

    /// <summary>Keeps a message of the federation's chat channel, and only the channel's newest <paramref name="keep"/>.</summary>
    public static void AddChatMessage(SqliteConnection c, SqliteTransaction tx, string messageId, string channelId, string federationId,
        string senderId, string username, string content, long now, int keep)
    {
        Sql.Exec(c, tx,
            "INSERT INTO chat_messages (id, channel_id, federation_id, sender_id, username, content, create_time) VALUES ($id, $ch, $f, $s, $u, $c, $t)",
            ("$id", messageId), ("$ch", channelId), ("$f", federationId), ("$s", senderId), ("$u", username), ("$c", content), ("$t", now));
        // Skips the newest keep rows and deletes the rest: with keep = 50 and 51 rows, the oldest
        // one goes. SQLite needs a LIMIT before OFFSET, and -1 means no limit. Rows are counted by
        // federation_id, and rowid decides between messages with the same time.
        Sql.Exec(c, tx,
            "DELETE FROM chat_messages WHERE rowid IN (SELECT rowid FROM chat_messages WHERE federation_id = $f "
            + "ORDER BY create_time DESC, rowid DESC LIMIT -1 OFFSET $keep)",
            ("$f", federationId), ("$keep", keep));
    }

    /// <summary>The name other players see, from the account names (display name, else user name).</summary>
    public const string ShownNameSql = "CASE WHEN u.display_name <> '' THEN u.display_name ELSE u.username END";

    /// <summary>Members with their names: by rank descending, then contribution, then seniority.</summary>
    public static List<MemberRow> MemberRows(SqliteConnection c, SqliteTransaction? tx, string federationId)
        => Sql.Rows(c, tx,
            $"SELECT m.user_id, m.rank, m.contribution, {ShownNameSql} FROM federation_members m JOIN users u ON u.id = m.user_id " +
            "WHERE m.federation_id = $f ORDER BY m.rank DESC, m.contribution DESC, m.join_time, m.user_id",
            r => new MemberRow(r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3)), ("$f", federationId));

    /// <summary>
    /// The alias u is required by ShownNameSql. An unknown user gives an empty string instead of
    /// null.
    /// </summary>
    public static string ShownName(SqliteConnection c, SqliteTransaction? tx, string userId)
        => Sql.Scalar(c, tx, $"SELECT {ShownNameSql} FROM users u WHERE u.id = $u", ("$u", userId)) as string ?? "";

    public static void RemoveMember(SqliteConnection c, SqliteTransaction tx, string userId)
        => Sql.Exec(c, tx, "DELETE FROM federation_members WHERE user_id = $u", ("$u", userId));

    /// <summary>
    /// Changes the membership row only; founder_id in the federations table stays as it was.
    /// </summary>
    public static void SetRank(SqliteConnection c, SqliteTransaction tx, string userId, int rank)
        => Sql.Exec(c, tx, "UPDATE federation_members SET rank = $r WHERE user_id = $u", ("$r", rank), ("$u", userId));

    /// <summary>Appends a history event and keeps the newest <paramref name="keep"/>.</summary>
    public static void AddEvent(SqliteConnection c, SqliteTransaction tx, string federationId, long now, string kind,
        string actor, string actorName, string target, string targetName, int keep)
    {
        Sql.Exec(c, tx,
            "INSERT INTO federation_events (federation_id, at, kind, actor, actor_name, target, target_name) VALUES ($f, $at, $k, $a, $an, $t, $tn)",
            ("$f", federationId), ("$at", now), ("$k", kind), ("$a", actor), ("$an", actorName), ("$t", target), ("$tn", targetName));
        // Trims by seq instead of time, so events sharing a timestamp still have a definite order.
        Sql.Exec(c, tx,
            "DELETE FROM federation_events WHERE seq IN (SELECT seq FROM federation_events WHERE federation_id = $f ORDER BY seq DESC LIMIT -1 OFFSET $keep)",
            ("$f", federationId), ("$keep", keep));
    }

    /// <summary>Removes the federation and everything that hangs on it; its platform turns neutral again.</summary>
    public static void Delete(SqliteConnection c, SqliteTransaction tx, string federationId)
    {
        // Table names cannot be bound as parameters, so they come from this fixed list. A new
        // table with a federation_id column has to be added here, or its rows outlive the
        // federation.
        foreach (var table in new[] { "federation_members", "federation_applications", "federation_events", "territory_flags", "chat_messages", "treasury_distributions" })
            Sql.Exec(c, tx, $"DELETE FROM {table} WHERE federation_id = $f", ("$f", federationId));
        Sql.Exec(c, tx, "UPDATE platforms SET owner_federation_id = '' WHERE owner_federation_id = $f", ("$f", federationId));
        Sql.Exec(c, tx, "DELETE FROM federations WHERE id = $f", ("$f", federationId));
    }
}
