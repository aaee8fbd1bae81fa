using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using XolServer.Protocol;

namespace XolServer.Storage;

/// <summary>Battle reports: one stored document per report and player side, with its read mark.</summary>
internal static class ReportStore
{
    /// <summary>Stores a report for a player (the document's "Id", "At" and "Read" are the store's) and keeps the newest <paramref name="keep"/>.</summary>
    public static string Add(SqliteConnection c, SqliteTransaction tx, string userId, long at, JsonObject report, int keep)
    {
        var id = Insert(c, tx, userId, at, report);
        Keep(c, tx, userId, keep);
        return id;
    }

    /// <summary>
    /// Stores a report for a player (the document's "Id", "At" and "Read" are the store's). The caller trims the
    /// player's reports with <see cref="Keep"/> once it has added what it adds.
    /// </summary>
    public static string Insert(SqliteConnection c, SqliteTransaction tx, string userId, long at, JsonObject report)
        => Insert(c, tx, userId, at, report, NewId());

    private static string NewId() => "r_" + Guid.NewGuid().ToString("N")[..12];

    private static string Insert(SqliteConnection c, SqliteTransaction tx, string userId, long at, JsonObject report, string id)
    {
        report.Remove("Id");
        report.Remove("At");
        report.Remove("Read");
        Sql.Exec(c, tx, "INSERT INTO reports (id, user_id, at, body) VALUES ($id, $u, $at, $b)",
            ("$id", id), ("$u", userId), ("$at", at), ("$b", JsonText.Write(report)));
        return id;
    }

    /// <summary>
    /// Keeps the player's newest <paramref name="keep"/> reports (by instant, then id). The newest of a set are the
    /// newest of any part of it that holds them, so trimming once after many additions keeps what trimming after each would.
    /// </summary>
    public static void Keep(SqliteConnection c, SqliteTransaction tx, string userId, int keep)
        => Sql.Exec(c, tx, "DELETE FROM reports WHERE id IN (SELECT id FROM reports WHERE user_id = $u ORDER BY at DESC, id DESC LIMIT -1 OFFSET $keep)",
            ("$u", userId), ("$keep", keep));

    /// <summary>The player's reports, newest first.</summary>
    public static List<JsonObject> List(SqliteConnection c, SqliteTransaction? tx, string userId, int limit)
        => Sql.Rows(c, tx, "SELECT id, at, read, body FROM reports WHERE user_id = $u ORDER BY at DESC, id DESC LIMIT $n", r =>
        {
            var body = JsonText.TryParse(r.GetString(3)) as JsonObject ?? new JsonObject();
            return JsonText.Prepend(new JsonObject { ["Id"] = r.GetString(0), ["At"] = r.GetInt64(1), ["Read"] = r.GetInt32(2) == 1 }, body);
        }, ("$u", userId), ("$n", limit));

    /// <summary>Marks one of the player's own reports read; another player's id changes nothing.</summary>
    public static bool MarkRead(SqliteConnection c, SqliteTransaction tx, string userId, string id)
        => Sql.Exec(c, tx, "UPDATE reports SET read = 1 WHERE id = $id AND user_id = $u", ("$id", id), ("$u", userId)) > 0;

    /// <summary>
    /// Reports of one player gathered while many are made at once (a long absence's marches), stored together: only
    /// those that trimming to the newest would keep are written, so the store ends as if each had been added and the
    /// whole lot trimmed once, and a report that would be dropped at once is never even built (nor held: only the newest
    /// so far wait for the store).
    /// </summary>
    internal sealed class Pending(int keep)
    {
        // The store's order: newest instant first, then the id (compared byte by byte, as SQLite compares text); the
        // queue's head is the one the trim would drop first.
        private static readonly Comparer<(long At, string Id)> Order = Comparer<(long At, string Id)>.Create(
            (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : string.CompareOrdinal(a.Id, b.Id));
        private readonly PriorityQueue<Func<JsonObject>, (long At, string Id)> newest = new(Order);
        // Random bytes drawn for many ids at once (a draw is a system call), for twice as many each time up to 1,024:
        // a battle or two draw little, a long absence's thousands seldom. Ids of the same form as NewId's.
        private byte[] random = [];
        private int used;

        public void Add(long at, Func<JsonObject> build)
        {
            if (keep <= 0)
                return;
            if (6 * used == random.Length)
            {
                random = new byte[Math.Clamp(random.Length * 2, 6 * 16, 6 * 1024)];
                System.Security.Cryptography.RandomNumberGenerator.Fill(random);
                used = 0;
            }
            var id = "r_" + Convert.ToHexStringLower(random, 6 * used++, 6);
            if (newest.Count < keep)
                newest.Enqueue(build, (at, id));
            else
                newest.EnqueueDequeue(build, (at, id));
        }

        /// <summary>Stores the reports that are among the player's newest and trims the rest.</summary>
        public void Store(SqliteConnection c, SqliteTransaction tx, string userId)
        {
            var kept = new List<(long At, string Id, Func<JsonObject> Build)>(newest.Count);
            while (newest.TryDequeue(out var build, out var key))
                kept.Add((key.At, key.Id, build));
            // Newest first, as they were built before.
            for (var i = kept.Count - 1; i >= 0; i--)
                Insert(c, tx, userId, kept[i].At, kept[i].Build(), kept[i].Id);
            Keep(c, tx, userId, keep);
        }
    }
}
