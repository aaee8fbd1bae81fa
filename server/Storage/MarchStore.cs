using Microsoft.Data.Sqlite;
using SQLitePCL;
using XolServer.Game;

namespace XolServer.Storage;

/// <summary>The players' marches, in the order they were sent.</summary>
internal static class MarchStore
{
    private const string Columns =
        "id, user_id, kind, from_x, from_y, target_x, target_y, target_id, army, depart_at, arrive_at, gather_until, rally_participants, " +
        "character_id, back_ms, turn_at, stage, survivors, load";

    private static MarchRecord Map(Sql.RowValues r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4),
        r.GetInt32(5), r.GetInt32(6), r.GetString(7), r.GetString(8), r.GetInt64(9), r.GetInt64(10), r.GetInt64(11), r.GetString(12),
        r.GetString(13), r.GetInt64(14), r.GetInt64(15), r.GetInt32(16), r.GetString(17), r.GetString(18));

    public static void Insert(SqliteConnection c, SqliteTransaction tx, MarchRecord m)
        => Sql.Exec(c, tx,
            $"INSERT INTO marches ({Columns}) " +
            "VALUES ($id, $u, $k, $fx, $fy, $tx, $ty, $tid, $army, $d, $a, $g, $rp, $ch, $back, $turn, $stage, $surv, $load)",
            Args(m));

    /// <summary>Writes back everything a march's later life changes.</summary>
    public static void Update(SqliteConnection c, SqliteTransaction tx, MarchRecord m)
        => Sql.Exec(c, tx,
            "UPDATE marches SET target_x = $tx, target_y = $ty, depart_at = $d, arrive_at = $a, gather_until = $g, back_ms = $back, " +
            "turn_at = $turn, stage = $stage, survivors = $surv, load = $load WHERE id = $id",
            Args(m));

    /// <summary>Writes back what applying a march's effects changes: its stage, survivors and load.</summary>
    public static void UpdateOutcome(SqliteConnection c, SqliteTransaction tx, MarchRecord m)
        => Sql.Exec(c, tx, "UPDATE marches SET stage = $stage, survivors = $surv, load = $load WHERE id = $id",
            ("$stage", m.Stage), ("$surv", m.Survivors), ("$load", m.Load), ("$id", m.Id));

    /// <summary>
    /// <see cref="UpdateOutcome"/> for many of the marches <see cref="Open"/> read (a long absence brings thousands up to
    /// now at once), found by their place in the store, which costs no lookup by id. Those mostly end alike (the same army
    /// against the same kind of target), so marches with the same outcome are written by one statement over their places;
    /// when the outcomes are mostly different, one statement over a JSON array of [place, stage, survivors, load].
    /// </summary>
    public static void UpdateOutcomes(SqliteConnection c, SqliteTransaction? tx, IReadOnlyList<(MarchRecord March, long RowId)> marches)
    {
        if (marches.Count == 0)
            return;
        if (marches.Count == 1)
        {
            UpdateOutcome(c, tx!, marches[0].March);
            return;
        }
        var alike = new Dictionary<(int Stage, string Survivors, string Load), List<long>>();
        foreach (var (m, rowId) in marches)
        {
            if (!alike.TryGetValue((m.Stage, m.Survivors, m.Load), out var rowIds))
                alike[(m.Stage, m.Survivors, m.Load)] = rowIds = [];
            rowIds.Add(rowId);
        }
        if (alike.Count * 4 <= marches.Count)
        {
            foreach (var ((stage, survivors, load), rowIds) in alike)
                Sql.Exec(c, tx, "UPDATE marches SET stage = $stage, survivors = $surv, load = $load WHERE rowid IN (SELECT value FROM json_each($ids))",
                    ("$stage", stage), ("$surv", survivors), ("$load", load), ("$ids", JsonNumbers(rowIds)));
            return;
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(marches.Count * 64);
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var (m, rowId) in marches)
            {
                w.WriteStartArray();
                w.WriteNumberValue(rowId);
                w.WriteNumberValue(m.Stage);
                w.WriteStringValue(m.Survivors);
                w.WriteStringValue(m.Load);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        Sql.Exec(c, tx,
            "UPDATE marches SET stage = j.value ->> 1, survivors = j.value ->> 2, load = j.value ->> 3 " +
            "FROM json_each($rows) AS j WHERE marches.rowid = j.value ->> 0",
            ("$rows", System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan)));
    }

    /// <summary>
    /// How many marches at the head of a player's open ones (in the order sent) an advance must have brought home for
    /// <see cref="SettleLater"/>: a long absence's.
    /// </summary>
    public const int SettleLaterFrom = 256;

    /// <summary>
    /// Writes that the player's marches up to the last place in <paramref name="marches"/> are all home, and hands their
    /// own rows (what <see cref="UpdateOutcomes"/> writes) to a change of their own after this one commits: writing
    /// thousands of rows costs more than the rest of the advance. Until that change, the mark tells every reader they are
    /// home. If this change is undone, so is its mark, and the later change finds it gone and writes nothing.
    /// </summary>
    public static void SettleLater(Database db, SqliteConnection c, SqliteTransaction tx, string userId,
        List<(MarchRecord March, long RowId)> marches, Action<Exception> failed)
    {
        var mark = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        Sql.Exec(c, tx, "INSERT INTO march_settled (user_id, mark, through) VALUES ($u, $m, $t)",
            ("$u", userId), ("$m", mark), ("$t", marches[^1].RowId));
        Task written;
        try
        {
            written = db.WriteAsync((wc, wtx) =>
            {
                if (Sql.Exec(wc, wtx, "DELETE FROM march_settled WHERE user_id = $u AND mark = $m", ("$u", userId), ("$m", mark)) > 0)
                    UpdateOutcomes(wc, wtx, marches);
            });
        }
        catch (ObjectDisposedException)
        {
            // The store is closing: the mark alone keeps them home.
            return;
        }
        written.ContinueWith(t => failed(t.Exception!.GetBaseException()), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private static string JsonNumbers(List<long> numbers)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(numbers.Count * 8);
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var n in numbers)
                w.WriteNumberValue(n);
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static (string, object?)[] Args(MarchRecord m) =>
    [
        ("$id", m.Id), ("$u", m.UserId), ("$k", m.Kind), ("$fx", m.FromX), ("$fy", m.FromY), ("$tx", m.TargetX), ("$ty", m.TargetY),
        ("$tid", m.TargetId), ("$army", m.Army), ("$d", m.DepartAt), ("$a", m.ArriveAt), ("$g", m.GatherUntil), ("$rp", m.RallyParticipants),
        ("$ch", m.CharacterId), ("$back", m.BackMs), ("$turn", m.TurnAt), ("$stage", m.Stage), ("$surv", m.Survivors), ("$load", m.Load),
    ];

    public static MarchRecord? Get(SqliteConnection c, SqliteTransaction? tx, string id)
        => Sql.List(c, tx, $"SELECT {Columns} FROM marches WHERE id = $id", Map, ("$id", id)).FirstOrDefault();

    // The place up to which the player's marches are all home (see SettleLater); 0 for none.
    private const string SettledThrough = "(SELECT COALESCE(MAX(through), 0) FROM march_settled WHERE user_id = $u)";

    /// <summary>A condition on a row of marches: it is not under its owner's settled mark (see <see cref="SettleLater"/>).</summary>
    public const string NotSettled = "rowid > (SELECT COALESCE(MAX(through), 0) FROM march_settled s WHERE s.user_id = marches.user_id)";

    /// <summary>The player's marches whose effects are not all applied yet.</summary>
    public static OpenMarches Open(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        var texts = new RepeatedTexts();
        var rowIds = new List<long>();
        var marches = Sql.Rows(c, tx,
            $"SELECT {Columns}, rowid FROM marches WHERE {OpenCondition} ORDER BY rowid",
            r =>
            {
                rowIds.Add(raw.sqlite3_column_int64(r.Handle!, 19));
                return texts.Map(r, userId);
            }, ("$u", userId));
        return new OpenMarches(marches, rowIds);
    }

    /// <summary>
    /// A player's open marches in the order sent, with each one's place in the store (its rowid) while no write has
    /// happened since they were read: <see cref="UpdateOutcomes"/> writes them back by it.
    /// </summary>
    internal sealed class OpenMarches(List<MarchRecord> marches, List<long> rowIds) : IReadOnlyList<MarchRecord>
    {
        public MarchRecord this[int index] => marches[index];
        public int Count => marches.Count;
        public long RowId(int index) => rowIds[index];
        public IEnumerator<MarchRecord> GetEnumerator() => marches.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// <see cref="Map"/> for the many marches of one player, read straight from the statement: a long absence leaves
    /// thousands that mostly repeat the last one's kind, army, target and outcome, so each text column keeps the string
    /// it made last and hands it out again while the stored bytes are the same (and the owner is the one asked for).
    /// </summary>
    private sealed class RepeatedTexts
    {
        private readonly byte[]?[] bytes = new byte[19][];
        private readonly string[] texts = new string[19];

        public MarchRecord Map(SqliteDataReader r, string userId)
        {
            var s = r.Handle!;
            return new MarchRecord(Text(s, 0), userId, Text(s, 2), Int(s, 3), Int(s, 4), Int(s, 5), Int(s, 6), Text(s, 7), Text(s, 8),
                raw.sqlite3_column_int64(s, 9), raw.sqlite3_column_int64(s, 10), raw.sqlite3_column_int64(s, 11), Text(s, 12), Text(s, 13),
                raw.sqlite3_column_int64(s, 14), raw.sqlite3_column_int64(s, 15), Int(s, 16), Text(s, 17), Text(s, 18));
        }

        private static int Int(sqlite3_stmt s, int column) => checked((int)raw.sqlite3_column_int64(s, column));

        private string Text(sqlite3_stmt s, int column)
        {
            var value = raw.sqlite3_column_blob(s, column);
            if (value.IsEmpty)
                return "";
            if (bytes[column] is { } last && value.SequenceEqual(last))
                return texts[column];
            bytes[column] = value.ToArray();
            return texts[column] = System.Text.Encoding.UTF8.GetString(value);
        }
    }

    // The instant a march is home (MarchClock.HomeAt) worked out in SQL, so marches home for longer than they stay listed
    // are left in the store: a player's history grows with every march, and the list reads only what it may show. Written
    // exactly as the index marches_user_home holds it, which the list's lookup uses.
    private const string HomeAtSql =
        "(CASE WHEN turn_at > 0 THEN turn_at WHEN kind = 'mine' AND gather_until > arrive_at THEN gather_until ELSE arrive_at END) + " +
        "(CASE WHEN back_ms >= 0 THEN back_ms ELSE MAX(0, arrive_at - depart_at) END)";

    private static readonly string OpenCondition = $"stage < {MarchClock.Home} AND user_id = $u AND rowid > {SettledThrough}";

    // The open ones by their index, and those home since the listing's keep began by theirs.
    private static readonly string ForUserSql =
        $"SELECT {Columns}, rowid FROM marches WHERE {OpenCondition} UNION ALL " +
        $"SELECT {Columns}, rowid FROM marches WHERE user_id = $u AND {HomeAtSql} > $since AND NOT ({OpenCondition}) ORDER BY 20";

    /// <summary>The player's marches still listed at <paramref name="now"/>, as they stand then.</summary>
    public static List<MarchView> ForUser(SqliteConnection c, SqliteTransaction? tx, string userId, long now)
        => Views(Sql.List(c, tx, ForUserSql, Map, ("$u", userId), ("$since", now - MarchClock.KeepDoneMs)), now);

    /// <summary>Other players' marches still listed at <paramref name="now"/> whose origin or target lies in the square.</summary>
    public static List<MarchView> Near(SqliteConnection c, SqliteTransaction? tx, string exceptUserId, CellRect square, long now)
        => Views(Sql.List(c, tx,
            $"SELECT {Columns} FROM marches WHERE user_id <> $u AND depart_at <= $now AND " +
            "((from_x BETWEEN $x1 AND $x2 AND from_y BETWEEN $y1 AND $y2) OR (target_x BETWEEN $x1 AND $x2 AND target_y BETWEEN $y1 AND $y2)) ORDER BY rowid",
            Map, ("$u", exceptUserId), ("$now", now), ("$x1", square.X1), ("$x2", square.X2), ("$y1", square.Y1), ("$y2", square.Y2)), now);

    private static List<MarchView> Views(List<MarchRecord> rows, long now)
    {
        var list = new List<MarchView>(rows.Count);
        foreach (var m in rows)
            if (MarchClock.At(m, now) is { } view)
                list.Add(view);
        return list;
    }

    public static bool AnyUnderWay(SqliteConnection c, SqliteTransaction? tx, string userId, long now)
        => ForUser(c, tx, userId, now).Any(v => v.UnderWay);
}
