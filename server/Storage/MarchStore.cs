using System.Runtime.CompilerServices;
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

    // The open marches' texts in one value (each call for a value of a row costs about as much as SQLite's reading the
    // row), parted by a character none of them holds (a row where one does is read again by its columns), and the
    // coordinates two to a number; a row whose coordinates do not fit is read again the same way.
    private static readonly string OpenSql =
        "SELECT rowid, from_x << 32 | (from_y & 4294967295), target_x << 32 | (target_y & 4294967295), depart_at, arrive_at, gather_until, back_ms, turn_at, stage, " +
        "CASE WHEN from_x BETWEEN -2147483648 AND 2147483647 AND from_y BETWEEN -2147483648 AND 2147483647 " +
        "AND target_x BETWEEN -2147483648 AND 2147483647 AND target_y BETWEEN -2147483648 AND 2147483647 AND stage BETWEEN 0 AND 2147483647 " +
        "THEN id || char(31) || kind || char(31) || target_id || char(31) || army || char(31) || rally_participants || char(31) || " +
        "character_id || char(31) || survivors || char(31) || load END " +
        $"FROM marches WHERE stage < {MarchClock.Home} AND user_id = $u AND rowid > {SettledThrough} ORDER BY rowid";

    private const byte Parting = 31;

    /// <summary>The player's marches whose effects are not all applied yet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static OpenMarches Open(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        var db = c.Handle!;
        var prepared = raw.sqlite3_prepare_v2(db, OpenSql, out var statement);
        if (prepared != raw.SQLITE_OK || statement is not { } s)
        {
            statement?.Dispose();
            SqliteException.ThrowExceptionForRC(prepared, db);
            throw new InvalidOperationException("SQLite prepared no statement.");
        }
        var marches = new List<MarchRecord>();
        var rowIds = new List<long>();
        List<int>? again = null;
        using (s)
        {
            raw.sqlite3_bind_text16(s, raw.sqlite3_bind_parameter_index(s, "$u"), userId);
            var h = s.DangerousGetHandle();
            var texts = new RepeatedTexts();
            int step;
            while ((step = raw.sqlite3_step(s)) == raw.SQLITE_ROW)
            {
                rowIds.Add(NativeColumns.Int64(s, h, 0));
                if (texts.Map(s, h, userId) is { } m)
                    marches.Add(m);
                else
                {
                    (again ??= []).Add(marches.Count);
                    marches.Add(null!);
                }
            }
            // A busy store before the first row is waited out by the command object, as every other read is.
            if (step is raw.SQLITE_BUSY or raw.SQLITE_LOCKED && marches.Count == 0)
                return OpenByColumns(c, tx, userId);
            if (step != raw.SQLITE_DONE)
                SqliteException.ThrowExceptionForRC(step, db);
        }
        foreach (var i in again ?? [])
            marches[i] = Sql.List(c, tx, $"SELECT {Columns} FROM marches WHERE rowid = $r", Map, ("$r", rowIds[i])).Single();
        return new OpenMarches(marches, rowIds);
    }

    private static OpenMarches OpenByColumns(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        var rowIds = new List<long>();
        var marches = Sql.List(c, tx, $"SELECT {Columns}, rowid FROM marches WHERE stage < {MarchClock.Home} AND user_id = $u AND rowid > {SettledThrough} ORDER BY rowid",
            r =>
            {
                rowIds.Add(r.GetInt64(19));
                return Map(r);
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
    /// <see cref="Map"/> for the many marches of one player, read straight from <see cref="OpenSql"/>'s statement: a long
    /// absence leaves thousands that mostly repeat a few kinds, armies, targets and outcomes, so each text keeps the last
    /// few strings it made and hands one out again while the stored bytes are the same (and the owner is the one asked for).
    /// </summary>
    private sealed class RepeatedTexts
    {
        private const int Texts = 8, Kept = 4;
        private readonly byte[]?[] bytes = new byte[Texts * Kept][];
        private readonly string[] texts = new string[Texts * Kept];
        private readonly int[] next = new int[Texts];

        /// <summary>The row's march; null when it has to be read by its columns.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public MarchRecord? Map(sqlite3_stmt s, IntPtr h, string userId)
        {
            var packed = raw.sqlite3_column_blob(s, 9);
            Span<int> ends = stackalloc int[Texts];
            var found = 0;
            for (var at = 0; at < packed.Length; at++)
                if (packed[at] == Parting)
                {
                    if (found == Texts - 1)
                        return null;
                    ends[found++] = at;
                }
            if (found != Texts - 1)
                return null;
            ends[Texts - 1] = packed.Length;
            var from = NativeColumns.Int64(s, h, 1);
            var target = NativeColumns.Int64(s, h, 2);
            return new MarchRecord(System.Text.Encoding.UTF8.GetString(packed[..ends[0]]), userId, Text(packed, ends, 1),
                (int)(from >> 32), (int)from, (int)(target >> 32), (int)target, Text(packed, ends, 2), Text(packed, ends, 3),
                NativeColumns.Int64(s, h, 3), NativeColumns.Int64(s, h, 4), NativeColumns.Int64(s, h, 5), Text(packed, ends, 4), Text(packed, ends, 5),
                NativeColumns.Int64(s, h, 6), NativeColumns.Int64(s, h, 7), (int)NativeColumns.Int64(s, h, 8), Text(packed, ends, 6), Text(packed, ends, 7));
        }

        private string Text(ReadOnlySpan<byte> packed, Span<int> ends, int index)
        {
            var value = packed[(ends[index - 1] + 1)..ends[index]];
            if (value.IsEmpty)
                return "";
            var first = index * Kept;
            for (var i = first; i < first + Kept; i++)
                if (bytes[i] is { } kept && value.SequenceEqual(kept))
                    return texts[i];
            // The oldest of the few kept gives way.
            var slot = first + next[index];
            next[index] = (next[index] + 1) % Kept;
            bytes[slot] = value.ToArray();
            return texts[slot] = System.Text.Encoding.UTF8.GetString(value);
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
