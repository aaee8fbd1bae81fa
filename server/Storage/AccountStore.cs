/*
 * Runs the SQL for the users, devices, refresh_tokens and facebook_tokens tables on a connection
 * and transaction the caller supplies. Nothing here begins or commits a transaction, so a caller
 * that checks and then writes must do both inside one of its own. Lookups accept a null
 * transaction, while changes require one. The current time is passed in as well, and must be in
 * the same unit as the expiry times stored in the table it is compared with.
 */
using Microsoft.Data.Sqlite;

namespace XolServer.Storage;

/// <summary>Accounts, their devices and sign-in identities, refresh tokens and stand-in Facebook tokens.</summary>
internal static class AccountStore
{
    /// <summary>
    /// Map reads these columns by position, so a change of order here needs the same change there.
    /// Prefixed splits the text on a comma and one space, so that separator must stay exact.
    /// </summary>
    private const string UserColumns = "id, username, display_name, email, password_hash, create_time, update_time";

    /// <summary>
    /// Columns 3 and 4, email and password_hash, may be NULL in the table and then become null in
    /// the row.
    /// </summary>
    private static UserRow Map(Sql.RowValues r) => new(r.GetString(0), r.GetString(1), r.GetString(2),
        r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.GetInt64(5), r.GetInt64(6));

    public static UserRow? ById(SqliteConnection c, SqliteTransaction? tx, string id)
        => Sql.First(c, tx, $"SELECT {UserColumns} FROM users WHERE id = $v", Map, ("$v", id));

    /// <summary>The account whose user name, else whose display name, is <paramref name="name"/> (any case).</summary>
    public static UserRow? ByName(SqliteConnection c, SqliteTransaction? tx, string name)
        => Sql.First(c, tx, $"SELECT {UserColumns} FROM users WHERE username = $v COLLATE NOCASE", Map, ("$v", name))
           ?? Sql.First(c, tx, $"SELECT {UserColumns} FROM users WHERE display_name = $v COLLATE NOCASE ORDER BY create_time, id LIMIT 1", Map, ("$v", name));

    /// <summary>
    /// Unlike ByName, the query names no collation, so the email column's own definition decides
    /// whether case matters.
    /// </summary>
    public static UserRow? ByEmail(SqliteConnection c, SqliteTransaction? tx, string email)
        => Sql.First(c, tx, $"SELECT {UserColumns} FROM users WHERE email = $v", Map, ("$v", email));

    public static UserRow? ByFacebook(SqliteConnection c, SqliteTransaction? tx, string facebookId)
        => Sql.First(c, tx, $"SELECT {UserColumns} FROM users WHERE facebook_id = $v", Map, ("$v", facebookId));

    public static UserRow? ByGoogle(SqliteConnection c, SqliteTransaction? tx, string googleId)
        => Sql.First(c, tx, $"SELECT {UserColumns} FROM users WHERE google_id = $v", Map, ("$v", googleId));

    /// <summary>
    /// The inner join drops a link whose account no longer exists: this then gives null, though
    /// DeviceOwner still returns the id held in the link.
    /// </summary>
    public static UserRow? ByDevice(SqliteConnection c, SqliteTransaction? tx, string deviceId)
        => Sql.First(c, tx, $"SELECT {Prefixed("u")} FROM devices d JOIN users u ON u.id = d.user_id WHERE d.id = $v", Map, ("$v", deviceId));

    /// <summary>
    /// A null exceptUserId is replaced because in SQL "id &lt;&gt; NULL" is never true: the count
    /// would be 0 and every name would look free. Passing an account's own id lets it keep its
    /// present name.
    /// </summary>
    public static bool UsernameTaken(SqliteConnection c, SqliteTransaction? tx, string username, string? exceptUserId = null)
        => Sql.Long(c, tx, "SELECT COUNT(*) FROM users WHERE username = $u AND id <> $me", ("$u", username), ("$me", exceptUserId ?? "")) > 0;

    /// <summary>
    /// Null when the device has no link. The id comes from the link alone, so it does not prove
    /// that the account still exists.
    /// </summary>
    public static string? DeviceOwner(SqliteConnection c, SqliteTransaction? tx, string deviceId)
        => Sql.Scalar(c, tx, "SELECT user_id FROM devices WHERE id = $id", ("$id", deviceId)) as string;

    public static List<string> Devices(SqliteConnection c, SqliteTransaction? tx, string userId)
        => Sql.Rows(c, tx, "SELECT id FROM devices WHERE user_id = $u ORDER BY create_time, id", r => r.GetString(0), ("$u", userId));

    public static void Create(SqliteConnection c, SqliteTransaction tx, string id, string username, string displayName, long now,
        string? email = null, string? passwordHash = null, string? facebookId = null, string? googleId = null)
        => Sql.Exec(c, tx,
            "INSERT INTO users (id, username, display_name, email, password_hash, facebook_id, google_id, create_time, update_time) " +
            "VALUES ($id, $u, $d, $e, $p, $f, $g, $now, $now)",
            ("$id", id), ("$u", username), ("$d", displayName), ("$e", email), ("$p", passwordHash), ("$f", facebookId), ("$g", googleId), ("$now", now));

    /// <summary>Links a device; a link left behind by an account that no longer exists gives way to the new one.</summary>
    public static void AddDevice(SqliteConnection c, SqliteTransaction tx, string deviceId, string userId, long now)
    {
        // One statement (every new device account runs it): the dangling link is taken over in place.
        var changed = Sql.Exec(c, tx,
            "INSERT INTO devices (id, user_id, create_time) VALUES ($id, $u, $now) " +
            "ON CONFLICT (id) DO UPDATE SET user_id = excluded.user_id, create_time = excluded.create_time " +
            "WHERE NOT EXISTS (SELECT 1 FROM users u WHERE u.id = devices.user_id)",
            ("$id", deviceId), ("$u", userId), ("$now", now));
        // A device another account holds stays its own, refused as a second row for it would be.
        if (changed != 1)
            throw new SqliteException("UNIQUE constraint failed: devices.id", 19);
    }

    /// <summary>
    /// A null name is left as it is. With both null nothing is written and update_time keeps its
    /// old value; an unknown userId matches no row and raises no error.
    /// </summary>
    public static void SetNames(SqliteConnection c, SqliteTransaction tx, string userId, string? username, string? displayName, long now)
    {
        if (username is not null)
            Sql.Exec(c, tx, "UPDATE users SET username = $v, update_time = $now WHERE id = $id", ("$v", username), ("$now", now), ("$id", userId));
        if (displayName is not null)
            Sql.Exec(c, tx, "UPDATE users SET display_name = $v, update_time = $now WHERE id = $id", ("$v", displayName), ("$now", now), ("$id", userId));
    }

    public static void StoreRefresh(SqliteConnection c, SqliteTransaction tx, string tokenId, string userId, long expiresAt, long now)
    {
        // Storing a token also clears the expired ones of all accounts. The bound agrees with
        // SpendRefresh: a token with expires_at 1000 is dead once now is 1000.
        Sql.Exec(c, tx, "DELETE FROM refresh_tokens WHERE expires_at <= $now", ("$now", now));
        // SpendRefresh accepts only rows whose used is 0, so a token has to start there. A spent
        // row stays until it expires.
        Sql.Exec(c, tx, "INSERT INTO refresh_tokens (token_id, user_id, expires_at, used) VALUES ($t, $u, $e, 0)",
            ("$t", tokenId), ("$u", userId), ("$e", expiresAt));
    }

    /// <summary>Spends a refresh token: true only the first time, so a copied refresh token works at most once.</summary>
    public static bool SpendRefresh(SqliteConnection c, SqliteTransaction tx, string tokenId, string userId, long now)
        => Sql.Exec(c, tx, "UPDATE refresh_tokens SET used = 1 WHERE token_id = $t AND user_id = $u AND used = 0 AND expires_at > $now",
            ("$t", tokenId), ("$u", userId), ("$now", now)) == 1;

    /// <summary>
    /// Takes the hash, never the token itself; FacebookToken finds the row only when given a hash
    /// made the same way, as by StandInSignIn.HashToken.
    /// </summary>
    public static void AddFacebookToken(SqliteConnection c, SqliteTransaction tx, string tokenHash, string facebookId, string name, long expiresAt, long now)
    {
        Sql.Exec(c, tx, "DELETE FROM facebook_tokens WHERE expires_at <= $now", ("$now", now));
        Sql.Exec(c, tx, "INSERT INTO facebook_tokens (token_hash, facebook_id, name, expires_at) VALUES ($h, $f, $n, $e)",
            ("$h", tokenHash), ("$f", facebookId), ("$n", name), ("$e", expiresAt));
    }

    /// <summary>
    /// Looking a token up does not spend it, unlike SpendRefresh: the same hash keeps giving the
    /// same profile until it expires.
    /// </summary>
    public static (string FacebookId, string Name)? FacebookToken(SqliteConnection c, SqliteTransaction? tx, string tokenHash, long now)
    {
        var rows = Sql.Rows(c, tx, "SELECT facebook_id, name FROM facebook_tokens WHERE token_hash = $h AND expires_at > $now",
            r => (r.GetString(0), r.GetString(1)), ("$h", tokenHash), ("$now", now));
        // Null stands for an unknown hash and an expired token alike, so the caller cannot tell
        // them apart.
        return rows.Count == 1 ? rows[0] : null;
    }

    /// <summary>
    /// Prefixed("u") gives "u.id, u.username, ...". ByDevice needs this because devices and users
    /// both have id and create_time, and SQLite refuses a bare name that fits two joined tables.
    /// </summary>
    private static string Prefixed(string alias) => string.Join(", ", UserColumns.Split(", ").Select(col => alias + "." + col));
}
