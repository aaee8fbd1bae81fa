using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace XolServer.Storage;

/// <summary>Mail as server notifications, oldest first, paged by a keyset cursor over (create time, sequence).</summary>
internal static class NotificationStore
{
    public const string SystemSender = "00000000-0000-0000-0000-000000000000";

    public static string Add(SqliteConnection c, SqliteTransaction tx, string userId, string subject, string content, int code, long now, int keep)
    {
        var id = Insert(c, tx, userId, subject, content, code, now);
        // Drop the oldest beyond the cap so a full box never hides new mail.
        Keep(c, tx, userId, keep);
        return id;
    }

    /// <summary>Stores a notification; the caller trims the player's box with <see cref="Keep"/> once it has added what it adds.</summary>
    public static string Insert(SqliteConnection c, SqliteTransaction tx, string userId, string subject, string content, int code, long now)
    {
        // Time-ordered, so new mail's id index entries share pages (as the user index's do).
        var id = Guid.CreateVersion7().ToString();
        Sql.Exec(c, tx,
            "INSERT INTO notifications (id, user_id, subject, content, code, sender_id, create_time) VALUES ($id, $u, $s, $c, $code, $from, $now)",
            ("$id", id), ("$u", userId), ("$s", subject), ("$c", content), ("$code", code), ("$from", SystemSender), ("$now", now));
        return id;
    }

    /// <summary>
    /// Keeps the player's newest <paramref name="keep"/> notifications (by create time, then sequence). The newest of a set
    /// are the newest of any part of it that holds them, so trimming once after many additions keeps what trimming after each would.
    /// </summary>
    public static void Keep(SqliteConnection c, SqliteTransaction tx, string userId, int keep)
        => Sql.Exec(c, tx,
            "DELETE FROM notifications WHERE user_id = $u AND seq NOT IN " +
            "(SELECT seq FROM notifications WHERE user_id = $u ORDER BY create_time DESC, seq DESC LIMIT $keep)",
            ("$u", userId), ("$keep", keep));

    /// <summary>Up to <paramref name="limit"/> notifications after the cursor, and the cursor to continue from.</summary>
    public static (List<NotificationRow> Rows, string? Cursor) List(SqliteConnection c, string userId, int limit, string? cursor)
    {
        var (afterTime, afterSeq) = cursor is null ? (long.MinValue, long.MinValue) : Decode(cursor);
        var rows = Sql.Rows(c, null,
            "SELECT seq, id, subject, content, code, sender_id, create_time FROM notifications " +
            "WHERE user_id = $u AND (create_time > $t OR (create_time = $t AND seq > $s)) ORDER BY create_time, seq LIMIT $n",
            r => new NotificationRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetString(5), r.GetInt64(6)),
            ("$u", userId), ("$t", afterTime), ("$s", afterSeq), ("$n", limit));
        var next = rows.Count > 0 ? Encode(rows[^1].CreateTime, rows[^1].Seq) : cursor;
        return (rows, next);
    }

    public static void Delete(SqliteConnection c, SqliteTransaction tx, string userId, IEnumerable<string> ids)
    {
        foreach (var id in ids)
            Sql.Exec(c, tx, "DELETE FROM notifications WHERE user_id = $u AND id = $id", ("$u", userId), ("$id", id));
    }

    public static bool IsCursor(string text)
    {
        try
        {
            Decode(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static string Encode(long time, long seq)
        => Convert.ToBase64String(Encoding.ASCII.GetBytes(time.ToString(CultureInfo.InvariantCulture) + ":" + seq.ToString(CultureInfo.InvariantCulture)))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static (long, long) Decode(string cursor)
    {
        var b64 = cursor.Replace('-', '+').Replace('_', '/');
        b64 += new string('=', (4 - b64.Length % 4) % 4);
        var parts = Encoding.ASCII.GetString(Convert.FromBase64String(b64)).Split(':');
        if (parts.Length != 2
            || !long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t)
            || !long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
            throw new FormatException("bad cursor");
        return (t, s);
    }
}
