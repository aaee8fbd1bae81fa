/*
 * Exercises the SQLite store: changes handed to Database.WriteAsync queue for a writer that
 * commits them in shared batches, and ReadAsync runs queries. The tests cover the isolation of a
 * failing change, the flush that must come before an answer, the checkpoints of the write-ahead
 * log, and values of each SQLite kind bound and read through Sql. On-disk cases open a DataFolder
 * under a fresh temporary path and pass it to Database.Open; a null folder gives a store without
 * one. The database and its folder must be closed before the directory is deleted.
 */
using Microsoft.Data.Sqlite;
using XolServer.Storage;

namespace Server.Tests;

/// <summary>Changes that share one commit: each stands or falls on its own, and nobody hears of it before the commit.</summary>
public class StoreWriteTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_change_that_fails_undoes_only_itself_even_when_it_shares_a_commit(bool onDisk)
    {
        var folder = Path.Combine(Path.GetTempPath(), "xol-store-" + Guid.NewGuid().ToString("N"));
        using var data = onDisk ? DataFolder.Open(folder) : null;
        using var db = Database.Open(data);
        try
        {
            // The first change holds the writer until every other one is queued, so those share the next commit.
            using var release = new ManualResetEventSlim();
            var first = db.WriteAsync((c, tx) =>
            {
                // The time limit keeps the writer from being held for good if the test fails
                // before Set.
                release.Wait(TimeSpan.FromSeconds(30));
                return Sql.Exec(c, tx, "INSERT INTO meta (key, value) VALUES ('first', '1')");
            });
            // ToList runs the Select at once, so all 40 changes are queued while the first still
            // holds the writer. A lazy sequence would hand them in later and no commit would need
            // to be shared.
            var changes = Enumerable.Range(0, 40).Select(i => db.WriteAsync((c, tx) =>
            {
                // The insert comes before the throw, so each odd change has a row of its own to
                // undo.
                Sql.Exec(c, tx, "INSERT INTO meta (key, value) VALUES ($k, 'v')", ("$k", "key" + i));
                if (i % 2 == 1)
                    throw new InvalidOperationException("refused " + i);
                return i;
            })).ToList();
            // Read while the first change is still held, so its commit is part of the difference
            // too.
            var commitsBefore = db.Commits;
            release.Set();
            await first;

            for (var i = 0; i < changes.Count; i++)
            {
                if (i % 2 == 1)
                    Assert.Equal("refused " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => changes[i])).Message);
                else
                    Assert.Equal(i, await changes[i]);
            }
            var kept = await db.ReadAsync(c => Sql.Rows(c, null, "SELECT key FROM meta WHERE key LIKE 'key%'", r => r.GetString(0)));
            // The 20 even keys remain. Both sides go through the same string sort, which puts
            // key10 before key2, so the order of the rows read does not matter.
            Assert.Equal(Enumerable.Range(0, 40).Where(i => i % 2 == 0).Select(i => "key" + i).Order(), kept.Order());
            // Forty changes did not take forty commits.
            Assert.InRange(db.Commits - commitsBefore, 1, 39);
        }
        finally
        {
            // The using declarations dispose only after this block, too late for the delete below,
            // so both are closed here first. Dispose therefore runs twice and has to tolerate
            // that.
            db.Dispose();
            data?.Dispose();
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_change_on_disk_is_answered_only_after_a_flush_of_the_log_that_began_after_it_ran()
    {
        var folder = Path.Combine(Path.GetTempPath(), "xol-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var data = DataFolder.Open(folder))
            {
                // Closed by hand further down, so the late changes can be looked at as soon as
                // Dispose returns.
                var db = Database.Open(data);
                // Each change notes how many flushes had ended while it ran; its caller must hear back after a later one.
                var changes = Enumerable.Range(0, 200).Select(i => db.WriteAsync((c, tx) =>
                {
                    Sql.Exec(c, tx, "INSERT INTO meta (key, value) VALUES ($k, 'v')", ("$k", "key" + i));
                    return db.Writer.Flushes;
                })).ToList();
                foreach (var change in changes)
                {
                    var flushedWhileRunning = await change;
                    // A change that saw 5 flushes may be answered only once the count is 6 or
                    // more; an equal count would mean an answer ahead of its flush.
                    Assert.True(db.Writer.Flushes > flushedWhileRunning);
                }
                var stats = db.Writer;
                // One flush may serve several batches, but no batch may cost more than one.
                Assert.InRange(stats.Flushes, 1, stats.Batches);
                // Handed in just before the store closes: still committed, flushed and answered.
                var late = Enumerable.Range(200, 50).Select(i => db.WriteAsync((c, tx) =>
                    Sql.Exec(c, tx, "INSERT INTO meta (key, value) VALUES ($k, 'v')", ("$k", "key" + i)))).ToList();
                db.Dispose();
                // Checked without awaiting: Dispose has to drain the queue before it returns, so
                // the tasks must be complete by now.
                Assert.All(late, t => Assert.True(t.IsCompletedSuccessfully));
            }
            // Opened again from the files, which must hold the 200 early and 50 late rows.
            using (var data = DataFolder.Open(folder))
            using (var db = Database.Open(data))
                Assert.Equal(250L, await db.ReadAsync(c => Sql.Long(c, null, "SELECT COUNT(*) FROM meta WHERE key LIKE 'key%'")));
        }
        finally
        {
            // Pooled connections can keep the store's files open after the database is disposed,
            // and on Windows an open file makes the delete fail.
            SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    [Fact]
    public Task The_log_is_checkpointed_once_every_4_mb_written_not_after_every_commit_once_it_grew_that_long() => OnDiskAsync(async (data, db) =>
    {
        await db.WriteAsync((c, tx) => Sql.Exec(c, tx, "CREATE TABLE big (id INTEGER PRIMARY KEY, body BLOB NOT NULL)"));
        // 64 << 10 is 65,536 bytes, so 96 rows carry 6,291,456: past 4 MB once, and short of the 8
        // MB that would call for a second checkpoint but for the overhead.
        var body = new byte[64 << 10];
        // 6 MB in commits of 64 KB: one checkpoint (a second only near the end, with the pages' own overhead).
        for (var i = 0; i < 96; i++)
            await db.WriteAsync((c, tx) => Sql.Exec(c, tx, "INSERT INTO big (id, body) VALUES ($id, $b)", ("$id", i), ("$b", body)));
        var grown = db.Writer.Checkpoints;
        Assert.InRange(grown, 1, 2);
        // The log's file keeps its length; small commits after it ask for none.
        for (var i = 0; i < 50; i++)
            await db.WriteAsync((c, tx) => Sql.Exec(c, tx, "UPDATE big SET body = $b WHERE id = 0", ("$b", new byte[] { (byte)i })));
        // Fifty one-byte updates come nowhere near another 4 MB. An unchanged count shows that the
        // trigger follows what was written since the last checkpoint, not the length of the file.
        Assert.Equal(grown, db.Writer.Checkpoints);
    });

    [Fact]
    public Task Under_writes_that_never_pause_the_log_still_starts_over_so_its_file_stops_growing() => OnDiskAsync(async (data, db) =>
    {
        await db.WriteAsync((c, tx) => Sql.Exec(c, tx, "CREATE TABLE rows (id INTEGER PRIMARY KEY, body BLOB NOT NULL)"));
        // A row fills a page: each change writes about one page to the log, 24 MB in all. Callers hand in their next
        // change as soon as the last is answered, enough of them that the writer always has the next one waiting.
        var body = new byte[3000];
        // 64 callers with 100 writes each make 6,400 rows. Each caller awaits its own write before
        // the next, so up to 64 changes wait at a time.
        const int Callers = 64, Each = 100;
        await Task.WhenAll(Enumerable.Range(0, Callers).Select(caller => Task.Run(async () =>
        {
            // Every caller has its own range of ids (caller 2 writes 200 to 299), so REPLACE never
            // meets an existing row and the final count must be exactly 6,400.
            for (var i = 0; i < Each; i++)
                await db.WriteAsync((c, tx) => Sql.Exec(c, tx, "INSERT OR REPLACE INTO rows (id, body) VALUES ($id, $b)", ("$id", caller * Each + i), ("$b", body)));
        })));
        Assert.True(db.Writer.Checkpoints >= 4);
        // The bodies alone come to 19,200,000 bytes, so a log that only grew would pass the limit
        // of 12,582,912. It is measured while the store is open, since SQLite normally removes the
        // -wal file when the last connection closes.
        Assert.InRange(new FileInfo(data.StorePath + "-wal").Length, 1, 12 << 20);
        Assert.Equal((long)Callers * Each, await db.ReadAsync(c => Sql.Long(c, null, "SELECT COUNT(*) FROM rows")));
    });

    // A store in a folder of its own, removed afterwards.
    private static async Task OnDiskAsync(Func<DataFolder, Database, Task> test)
    {
        var folder = Path.Combine(Path.GetTempPath(), "xol-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both usings end with the try block, the database before its folder, so everything is
            // closed when the cleanup runs.
            using var data = DataFolder.Open(folder);
            using var db = Database.Open(data);
            await test(data, db);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Each row gives whether the store is on disk, the value bound, the typeof SQLite must report
    /// and the text Kinds must show. Null, empty text and an empty blob all show as an empty
    /// string, so only the kind tells them apart. 1L &lt;&lt; 40 does not fit 32 bits, and true is
    /// expected as the integer 1.
    /// </summary>
    public static TheoryData<bool, object?, string, string> Values => new()
    {
        { false, "", "text", "" },
        { true, "", "text", "" },
        { true, "ñandú ✓", "text", "ñandú ✓" },
        // Text handed over as UTF-8 bytes is stored as the same text.
        { true, new Sql.Utf8Text("ñandú ✓"u8.ToArray()), "text", "ñandú ✓" },
        { true, new Sql.Utf8Text([]), "text", "" },
        { false, new Sql.Utf8Text("ñandú ✓"u8.ToArray()), "text", "ñandú ✓" },
        { true, 1L << 40, "integer", "1099511627776" },
        { true, -7, "integer", "-7" },
        { true, true, "integer", "1" },
        { true, 2.5, "real", "2.5" },
        { true, null, "null", "" },
        { true, new byte[] { 1, 2, 3 }, "blob", "010203" },
        { true, Array.Empty<byte>(), "blob", "" },
        { false, 2.5, "real", "2.5" },
        { false, null, "null", "" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public async Task A_written_value_reads_back_as_the_same_kind_and_a_refused_one_undoes_its_change(bool onDisk, object? value, string kind, string shown)
    {
        var folder = Path.Combine(Path.GetTempPath(), "xol-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var data = onDisk ? DataFolder.Open(folder) : null)
            using (var db = Database.Open(data))
            {
                // v has no declared type, so SQLite converts nothing on storing and typeof reports
                // the kind that was bound. The primary key on k is what refuses the duplicate
                // below.
                await db.WriteAsync((c, tx) => Sql.Exec(c, tx, "CREATE TABLE kinds (k TEXT PRIMARY KEY, v)"));
                // Twice over, so the second run reuses what the first prepared.
                for (var i = 0; i < 2; i++)
                    Assert.Equal(1, await db.WriteAsync((c, tx) => Sql.Exec(c, tx, "INSERT INTO kinds (k, v) VALUES ($k, $v)", ("$k", "a" + i), ("$v", value))));
                // The update of a0 succeeds, then a1 breaks the primary key because it already
                // exists. The whole change must go, or a0 would later read back as 'changed'.
                var refused = await Assert.ThrowsAsync<SqliteException>(() => db.WriteAsync((c, tx) =>
                {
                    Sql.Exec(c, tx, "UPDATE kinds SET v = 'changed' WHERE k = $k", ("$k", "a0"));
                    return Sql.Exec(c, tx, "INSERT INTO kinds (k, v) VALUES ($k, $v)", ("$k", "a1"), ("$v", value));
                }));
                // 19 is SQLite's code for a constraint violation, so another kind of failure does
                // not pass for the expected one.
                Assert.Equal(19, refused.SqliteErrorCode);
                // Turns a0 and a1 into a0! and a1!, the only form of key Kinds selects. It also
                // shows that the writer still works after the refusal.
                Assert.Equal(2, await db.WriteAsync((c, tx) => Sql.Exec(c, tx, "UPDATE kinds SET k = k || '!' WHERE k LIKE $p", ("$p", "a%"))));
                // The on-disk case makes the same check further down, after reopening, where it
                // also proves that the rows reached the files.
                if (data is null)
                    Assert.Equal([(kind, shown), (kind, shown)], await db.ReadAsync(Kinds));
            }
            if (!onDisk)
                return;
            // Closed without a statement left open: the store opens again with every committed row.
            using (var data = DataFolder.Open(folder))
            using (var db = Database.Open(data))
                Assert.Equal([(kind, shown), (kind, shown)], await db.ReadAsync(Kinds));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public async Task A_value_read_inside_a_write_is_what_a_reader_reads(bool onDisk, object? value, string kind, string shown)
    {
        var folder = Path.Combine(Path.GetTempPath(), "xol-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var data = onDisk ? DataFolder.Open(folder) : null;
            using var db = Database.Open(data);
            await db.WriteAsync((c, tx) =>
            {
                Sql.Exec(c, tx, "CREATE TABLE kinds (k TEXT PRIMARY KEY, v)");
                // Row b puts a known integer beside the value under test, so List has to step from
                // one kind to another in the same column.
                Sql.Exec(c, tx, "INSERT INTO kinds (k, v) VALUES ('a', $v), ('b', 7)", ("$v", value));
            });
            const string one = "SELECT v FROM kinds WHERE k = $k";
            const string all = "SELECT k, typeof(v), v IS NULL, CASE typeof(v) WHEN 'integer' THEN v ELSE 0 END FROM kinds WHERE k >= $k ORDER BY k";
            // v IS NULL yields 0 or 1, never null, so the flag comes from GetInt32(2) == 1. The
            // CASE gives 0 for every kind but integer, so GetInt64 always meets a number.
            static (string, string, bool, long) Row(Sql.RowValues r) => (r.GetString(0), r.GetString(1), r.IsDBNull(2) || r.GetInt32(2) == 1, r.GetInt64(3));
            static string Text(Sql.RowValues r) => r.GetString(0);
            // The reader's answers, from the same four queries the writes below repeat with a
            // transaction. No row has the key none, so the last one is the answer for a missing
            // row.
            var read = await db.ReadAsync(c => (Sql.Scalar(c, null, one, ("$k", "a")), Sql.List(c, null, all, Row, ("$k", "a")),
                Sql.First(c, null, "SELECT k FROM kinds WHERE k > $k ORDER BY k", Text, ("$k", "")), Sql.Scalar(c, null, one, ("$k", "none"))));
            // Twice over inside one write and once in the next, so the statements prepared by the first run serve again.
            for (var run = 0; run < 2; run++)
            {
                // ToList runs both rounds inside the callback; a lazy Select would run its queries
                // after the write had ended.
                var written = await db.WriteAsync((c, tx) => Enumerable.Range(0, 2).Select(_ =>
                    (Sql.Scalar(c, tx, one, ("$k", "a")), Sql.List(c, tx, all, Row, ("$k", "a")),
                        Sql.First(c, tx, "SELECT k FROM kinds WHERE k > $k ORDER BY k", Text, ("$k", "")), Sql.Scalar(c, tx, one, ("$k", "none")))).ToList());
                foreach (var w in written)
                {
                    Assert.Equal(read.Item1, w.Item1);
                    // The type is compared too, so a number that comes back in another width is
                    // noticed.
                    Assert.Equal(read.Item1?.GetType(), w.Item1?.GetType());
                    Assert.Equal(read.Item2, w.Item2);
                    Assert.Equal("a", w.Item3);
                    Assert.Null(w.Item4);
                }
            }
            // Reader and writer could agree on a wrong answer, so the reader's is also held
            // against the expected row. Only integers carry their number: true gives 1, while 2.5
            // gives 0.
            Assert.Equal([("a", kind, value is null, kind == "integer" ? long.Parse(shown) : 0), ("b", "integer", false, 7)], read.Item2);
            Assert.Null(read.Item4);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Blobs are shown in hex, since a cast would take their bytes for characters: 1, 2, 3 gives
    /// 010203. COALESCE makes NULL an empty string, so the second column is text for every kind.
    /// </summary>
    private static List<(string, string)> Kinds(SqliteConnection c)
        => Sql.Rows(c, null, "SELECT typeof(v), CASE typeof(v) WHEN 'blob' THEN hex(v) ELSE COALESCE(CAST(v AS TEXT), '') END FROM kinds WHERE k LIKE '%!' ORDER BY k",
            r => (r.GetString(0), r.GetString(1)));
}
