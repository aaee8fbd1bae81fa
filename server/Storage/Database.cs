using System.Collections.Concurrent;
using System.Data;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace XolServer.Storage;

/// <summary>
/// The SQLite store. One writer at a time (SQLite allows no more): every change runs inside
/// <see cref="WriteAsync{T}"/> on the single write connection, one after another, so concurrent
/// requests never interleave their read-check-write steps. Changes that arrive while others are being
/// written share the next commit (each inside its own savepoint, so one that fails undoes only itself),
/// and each caller hears back only once its change is committed and on disk: one disk flush serves them all. The flushes
/// run beside the writer (<see cref="FlushLoop"/>, two at most at once), so the next changes run while the last commit goes
/// to disk, and one flush covers every commit made since the flushes under way began.
/// Reads of a file database use connections of their own and see the last committed state (WAL); an idle reader
/// stays open for the next read, with the statements it prepared (<see cref="Sql"/>).
/// </summary>
internal sealed class Database : IDisposable
{
    // Changes handed in at once beyond this wait for the next commit.
    private const int MaxBatch = 256;
    // Readers kept open between reads; more at once than this are closed after their read.
    private const int MaxIdleReaders = 64;
    // A reader is often given back on another thread than took it, where a bag's per-thread lists would have to lock
    // to steal it back: a lock-free stack, which also hands out the most recently used (warmest) connection first.
    private readonly ConcurrentStack<SqliteConnection> idleReaders = new();
    private int idleCount;
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly Channel<PendingWrite> pending = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writing;
    private readonly SqliteConnection writer;
    private readonly string? readConnectionString;
    private bool disposed;
    private long commits;
    // The writer connection's count of changed rows right after the last commit (-1: none yet).
    private long changedRowsAtCommit = -1;

    // The log is moved into the store by a connection of its own once it holds this much, so no commit waits for it.
    private const long CheckpointAtBytes = 4 << 20;
    private readonly string? walPath;
    private readonly SqliteConnection? checkpointer;
    private readonly Thread? checkpointing;
    private readonly AutoResetEvent checkpointDue = new(false);

    // The log, opened to flush it to disk: commits write to it and leave the flush to the flush threads. Null for a store in memory.
    private readonly FileStream? log;
    // Two flushes may be under way at once: commits made while one runs start their own at once instead of waiting for
    // it to end and then for theirs (the disk takes a second flush beside the first for little more than the one).
    private const int Flushers = 2;
    private readonly Thread[]? flushing;
    // Committed changes whose callers wait for the log's next flush, in commit order.
    private readonly Handoff<List<PendingWrite>> unflushed = new();

    private Database(SqliteConnection writer, string? readConnectionString, string? storePath = null, string? writeConnectionString = null)
    {
        this.writer = writer;
        this.readConnectionString = readConnectionString;
        Tiles = TileOccupancy.Build(this, writer);
        if (storePath is not null)
        {
            pageSize = Sql.Long(writer, null, "PRAGMA page_size;");
            walPath = storePath + "-wal";
            checkpointer = new SqliteConnection(writeConnectionString);
            checkpointer.Open();
            checkpointing = new Thread(CheckpointLoop) { IsBackground = true, Name = "store checkpoints" };
            checkpointing.Start();
            // The writer keeps the store open, so the log SQLite made is this same file until the store closes.
            log = new FileStream(walPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            flushing = new Thread[Flushers];
            for (var i = 0; i < Flushers; i++)
            {
                flushing[i] = new Thread(FlushLoop) { IsBackground = true, Name = "store log flushes" };
                flushing[i].Start();
            }
        }
        writing = Task.Run(WriteLoopAsync);
    }

    // Passive checkpoints: they copy what no reader still needs and never hold up the writer or a reader.
    private void CheckpointLoop()
    {
        while (true)
        {
            checkpointDue.WaitOne();
            if (Volatile.Read(ref disposed))
                return;
            try
            {
                Sql.Exec(checkpointer!, null, "PRAGMA wal_checkpoint(PASSIVE);");
            }
            catch (SqliteException)
            {
                // A busy or failed checkpoint loses nothing: the log keeps every commit until the next one.
            }
            Volatile.Write(ref catchUpDue, true);
        }
    }

    // The log starts over from its beginning only at a commit that finds all of it copied into the store. Under steady
    // writes the checkpoint connection never leaves it so (the writer commits again while it copies), so the log grew
    // without end, and every commit to a growing file made its flush put the file's length on disk too, about doubling
    // the flushes' time. After each checkpoint the writer, between two commits, copies what was committed meanwhile
    // itself; then its next commit starts the log over, and the log's file keeps its length.
    private bool catchUpDue;

    private void CatchUpLog()
    {
        if (!Volatile.Read(ref catchUpDue))
            return;
        try
        {
            var (busy, logFrames, copied) = Sql.Rows(writer, null, "PRAGMA wal_checkpoint(PASSIVE);", static r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)))[0];
            // Busy (the next checkpoint beside it already runs) or a reader still on an older state held some back: the
            // writer tries again after its next commit.
            if (busy == 0 && copied >= logFrames)
                Volatile.Write(ref catchUpDue, false);
        }
        catch (Exception)
        {
            // Loses nothing: the log only grows until the next checkpoint, and the writer must go on.
            Volatile.Write(ref catchUpDue, false);
        }
    }

    // Counted from the pages the writer put in the log: the log's file keeps its largest length once it starts over from
    // its beginning, so after the first 4 MB its length would ask for a checkpoint after every commit.
    private void CheckpointIfDue()
    {
        if (walPath is null
            || raw.sqlite3_db_status(writer.Handle, raw.SQLITE_DBSTATUS_CACHE_WRITE, out var written, out _, 1) != raw.SQLITE_OK)
            return;
        logPagesSinceCheckpoint += written;
        if (logPagesSinceCheckpoint * pageSize < CheckpointAtBytes)
            return;
        logPagesSinceCheckpoint = 0;
        Interlocked.Increment(ref statCheckpoints);
        checkpointDue.Set();
    }

    private long logPagesSinceCheckpoint;
    private readonly long pageSize;

    /// <summary>The store in <paramref name="folder"/>, or one in memory when null.</summary>
    public static Database Open(DataFolder? folder)
    {
        if (folder is null)
        {
            var memory = new SqliteConnection("Data Source=:memory:");
            memory.Open();
            Migrations.Apply(memory);
            Sql.RunDirect(memory);
            return new Database(memory, null);
        }
        folder.PrepareStore();
        var path = folder.StorePath;
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = true, DefaultTimeout = 30 }.ToString();
        var writer = new SqliteConnection(cs);
        try
        {
            writer.Open();
            Sql.Exec(writer, null, "PRAGMA journal_mode=WAL;");
            // NORMAL: a commit only writes the log; the flush threads put it on disk before any of its callers is
            // answered, so an acknowledged change survives a crash of the machine too (the log's header, rewritten
            // when the log starts over, SQLite still flushes itself, so the store stays whole).
            Sql.Exec(writer, null, "PRAGMA synchronous=NORMAL;");
            // The writer's pages stay in memory between changes (a large world's indexes do not fit SQLite's default),
            // and its commits never checkpoint: the checkpoint connection does that beside it.
            Sql.Exec(writer, null, "PRAGMA cache_size=-65536;");
            Sql.Exec(writer, null, "PRAGMA wal_autocheckpoint=0;");
            Migrations.Apply(writer);
            Sql.RunDirect(writer);
        }
        catch (SqliteException e)
        {
            writer.Dispose();
            SqliteConnection.ClearAllPools();
            throw Damaged(path, e);
        }
        // SQLite made the -wal and -shm files just now, with the store's mode; tighten anything older too.
        folder.Tighten();
        var readers = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = true, DefaultTimeout = 30 }.ToString();
        try
        {
            return new Database(writer, readers, path, cs);
        }
        catch (SqliteException e)
        {
            // The map's occupancy is read from the tables first thing.
            writer.Dispose();
            SqliteConnection.ClearAllPools();
            throw Damaged(path, e);
        }
    }

    /// <summary>What stands on the map, kept with the writer (see <see cref="TileOccupancy"/>).</summary>
    public TileOccupancy Tiles { get; }

    // What puts memory kept with the store back when the change that altered it is rolled back, in the order done.
    private readonly List<Action> undo = new();

    /// <summary>
    /// Inside a write: <paramref name="action"/> runs if this change, or the transaction it is in, is rolled back, so memory
    /// kept with the store stays what the store holds. Forgotten once the transaction commits.
    /// </summary>
    internal void OnRollback(Action action) => undo.Add(action);

    private void UndoTo(int mark)
    {
        for (var i = undo.Count - 1; i >= mark; i--)
            undo[i]();
        undo.RemoveRange(mark, undo.Count - mark);
    }

    public static ServerStartException Damaged(string path, SqliteException e)
        => new($"The store {path} is damaged ({e.Message.ReplaceLineEndings(" ")}); restore it from a backup.", e);

    public async Task<T> ReadAsync<T>(Func<SqliteConnection, T> read)
    {
        if (readConnectionString is null)
        {
            await gate.WaitAsync();
            try
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return read(writer);
            }
            finally
            {
                gate.Release();
            }
        }
        var connection = RentReader();
        try
        {
            return read(connection);
        }
        finally
        {
            ReturnReader(connection);
        }
    }

    /// <summary>
    /// A read whose connection opens only when first asked for, so a read served from memory costs no
    /// connection at all.
    /// </summary>
    public async Task<T> ReadLazyAsync<T>(Func<Func<SqliteConnection>, T> read)
    {
        if (readConnectionString is null)
            return await ReadAsync(c => read(() => c));
        SqliteConnection? connection = null;
        try
        {
            return read(() =>
            {
                connection ??= RentReader();
                return connection;
            });
        }
        finally
        {
            if (connection is not null)
                ReturnReader(connection);
        }
    }

    private SqliteConnection RentReader()
    {
        if (idleReaders.TryPop(out var idle))
        {
            Interlocked.Decrement(ref idleCount);
            return idle;
        }
        var connection = new SqliteConnection(readConnectionString);
        connection.Open();
        return connection;
    }

    private void ReturnReader(SqliteConnection connection)
    {
        if (connection.State == ConnectionState.Open && !Volatile.Read(ref disposed))
        {
            if (Interlocked.Increment(ref idleCount) <= MaxIdleReaders)
            {
                idleReaders.Push(connection);
                // Dispose may have emptied the idle readers just before this one came back.
                if (Volatile.Read(ref disposed))
                    CloseIdleReaders();
                return;
            }
            Interlocked.Decrement(ref idleCount);
        }
        connection.Dispose();
    }

    private void CloseIdleReaders()
    {
        while (idleReaders.TryPop(out var idle))
        {
            Interlocked.Decrement(ref idleCount);
            idle.Dispose();
        }
    }

    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        var change = new PendingWrite<T>(write);
        if (!pending.Writer.TryWrite(change))
            throw new ObjectDisposedException(nameof(Database));
        return change.Task;
    }

    public Task WriteAsync(Action<SqliteConnection, SqliteTransaction> write)
        => WriteAsync((c, tx) =>
        {
            write(c, tx);
            return true;
        });

    /// <summary>Synchronous write for start-up work that runs before any request.</summary>
    public T WriteNow<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        gate.Wait();
        try
        {
            return Transact(write);
        }
        finally
        {
            gate.Release();
        }
    }

    public void WriteNow(Action<SqliteConnection, SqliteTransaction> write)
        => WriteNow((c, tx) =>
        {
            write(c, tx);
            return true;
        });

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (await pending.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && pending.Reader.TryRead(out var change))
                batch.Add(change);
            await gate.WaitAsync();
            try
            {
                WriteBatch(batch);
                CatchUpLog();
            }
            finally
            {
                gate.Release();
            }
            batch.Clear();
            CheckpointIfDue();
        }
    }

    /// <summary>What the one writer has done so far: where its time goes, and how many changes share a commit.</summary>
    /// <remarks>
    /// <see cref="Flushes"/> and <see cref="Flushing"/>: the log's flushes to disk, beside the writer; <see cref="Checkpoints"/>:
    /// the checkpoints it asked for.
    /// </remarks>
    public readonly record struct WriterStats(long Changes, long Batches, TimeSpan Running, TimeSpan Committing, long Flushes = 0, TimeSpan Flushing = default,
        long Checkpoints = 0);

    private long statChanges, statBatches, runningTicks, committingTicks, statFlushes, flushingTicks, statCheckpoints;

    public WriterStats Writer => new(Interlocked.Read(ref statChanges), Interlocked.Read(ref statBatches), Span(ref runningTicks), Span(ref committingTicks),
        Interlocked.Read(ref statFlushes), Span(ref flushingTicks), Interlocked.Read(ref statCheckpoints));

    private static TimeSpan Span(ref long ticks)
        => TimeSpan.FromTicks(Interlocked.Read(ref ticks) * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency);

    // Runs under the gate. Each change has its own savepoint; the batch is answered only after the commit.
    private void WriteBatch(List<PendingWrite> batch)
    {
        var done = new List<PendingWrite>(batch.Count);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var tx = writer.BeginTransaction();
            foreach (var change in batch)
            {
                var mark = undo.Count;
                Exec("SAVEPOINT change");
                try
                {
                    change.Run(writer, tx);
                    Exec("RELEASE change");
                    done.Add(change);
                }
                catch (Exception e)
                {
                    change.Fail(Told(e));
                    // Some failures (a full disk among them) make SQLite drop the whole transaction: then nothing
                    // of the batch stands, and every change in it is told so.
                    if (raw.sqlite3_get_autocommit(writer.Handle) != 0)
                        throw;
                    Exec("ROLLBACK TO change");
                    Exec("RELEASE change");
                    UndoTo(mark);
                }
            }
            var committing = System.Diagnostics.Stopwatch.GetTimestamp();
            tx.Commit();
            undo.Clear();
            MarkCommit();
            var end = System.Diagnostics.Stopwatch.GetTimestamp();
            Interlocked.Add(ref runningTicks, committing - started);
            Interlocked.Add(ref committingTicks, end - committing);
            Interlocked.Add(ref statChanges, batch.Count);
            Interlocked.Increment(ref statBatches);
        }
        catch (Exception e)
        {
            // The transaction itself failed: nothing of the batch was committed.
            UndoTo(0);
            foreach (var change in batch)
                change.Fail(Told(e));
            return;
        }
        if (log is null)
        {
            foreach (var change in done)
                change.Complete();
            return;
        }
        // The flush threads stop only after the writer's last batch.
        unflushed.TryAdd(done);
    }

    // Each flush thread takes every commit handed in and not yet taken, flushes the log once for them all, then answers
    // their callers: a flush that began after a commit puts it on disk, whatever the other flush does. A failed flush
    // leaves it unknown whether its commits are on disk: their callers are told it failed.
    private void FlushLoop()
    {
        var waiting = new List<List<PendingWrite>>();
        while (unflushed.Take(waiting, int.MaxValue))
        {
            Exception? failed = null;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                FlushLog();
            }
            catch (Exception e)
            {
                failed = new IOException("The store's log could not be written to disk.", e);
            }
            Interlocked.Add(ref flushingTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
            Interlocked.Increment(ref statFlushes);
            foreach (var changes in waiting)
                foreach (var change in changes)
                {
                    if (failed is null)
                        change.Complete();
                    else
                        change.Fail(failed);
                }
            waiting.Clear();
        }
    }

    // On Linux the log's data and what reading it back needs (its length), not its times: what SQLite itself asks of the
    // disk for its log, and cheaper than a whole flush. Elsewhere the runtime's flush to disk.
    private void FlushLog()
    {
        if (!OperatingSystem.IsLinux())
        {
            log!.Flush(flushToDisk: true);
            return;
        }
        var handle = log!.SafeFileHandle;
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            // A signal (the runtime sends its own) may cut the call short before it did anything: it is made again.
            const int Interrupted = 4;
            int result;
            while ((result = DataSync((int)handle.DangerousGetHandle())) != 0 && System.Runtime.InteropServices.Marshal.GetLastPInvokeError() == Interrupted)
            {
            }
            if (result != 0)
                throw new IOException(System.Runtime.InteropServices.Marshal.GetLastPInvokeErrorMessage());
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static extern int DataSync(int fd);

    private void StopFlushing()
    {
        if (flushing is null)
            return;
        unflushed.Close();
        foreach (var thread in flushing)
            thread.Join();
        log!.Dispose();
    }

    // The savepoint statements run for every change: prepared once on the writer and run straight through SQLite,
    // neither parsed again each time nor through a command object.
    private readonly Dictionary<string, sqlite3_stmt> savepoints = new(StringComparer.Ordinal);

    private void Exec(string sql)
    {
        var db = writer.Handle!;
        if (!savepoints.TryGetValue(sql, out var statement))
        {
            SqliteException.ThrowExceptionForRC(raw.sqlite3_prepare_v2(db, sql, out statement), db);
            savepoints[sql] = statement;
        }
        var rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (rc != raw.SQLITE_DONE)
            SqliteException.ThrowExceptionForRC(rc, db);
    }

    private void FinalizeSavepoints()
    {
        foreach (var statement in savepoints.Values)
            statement.Dispose();
        savepoints.Clear();
    }

    /// <summary>
    /// Items handed from any thread to those that sleep while there are none; waking one costs the one handing in a system
    /// call, so one is woken only when one sleeps.
    /// </summary>
    private sealed class Handoff<T>
    {
        private readonly Queue<T> items = new();
        private int sleeping;
        private bool closed;

        /// <summary>False once closed.</summary>
        public bool TryAdd(T item)
        {
            lock (items)
            {
                if (closed)
                    return false;
                items.Enqueue(item);
                if (sleeping > 0)
                    Monitor.Pulse(items);
                return true;
            }
        }

        /// <summary>Waits for items and moves up to <paramref name="most"/> into <paramref name="into"/>; false once closed and emptied.</summary>
        public bool Take(List<T> into, int most)
        {
            lock (items)
            {
                while (items.Count == 0 && !closed)
                {
                    sleeping++;
                    Monitor.Wait(items);
                    sleeping--;
                }
                while (into.Count < most && items.TryDequeue(out var item))
                    into.Add(item);
                return into.Count > 0;
            }
        }

        public void Close()
        {
            lock (items)
            {
                closed = true;
                Monitor.PulseAll(items);
            }
        }
    }

    private abstract class PendingWrite
    {
        public abstract void Run(SqliteConnection c, SqliteTransaction tx);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class PendingWrite<T>(Func<SqliteConnection, SqliteTransaction, T> write) : PendingWrite
    {
        // Callers continue on the pool, never on the write loop.
        private readonly TaskCompletionSource<T> result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T value = default!;

        public Task<T> Task => result.Task;

        public override void Run(SqliteConnection c, SqliteTransaction tx) => value = write(c, tx);

        public override void Complete() => result.TrySetResult(value);

        public override void Fail(Exception e) => result.TrySetException(e);
    }

    // Runs under the gate; an exception leaves the transaction uncommitted, so it rolls back.
    private T Transact<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var tx = writer.BeginTransaction();
        T result;
        try
        {
            result = write(writer, tx);
            tx.Commit();
        }
        catch (SqliteException e) when (IsFull(e))
        {
            UndoTo(0);
            throw new StoreFullException(e);
        }
        catch
        {
            UndoTo(0);
            throw;
        }
        undo.Clear();
        MarkCommit();
        // Alone on the store: it flushes its own commit.
        if (log is not null)
            FlushLog();
        return result;
    }

    private static bool IsFull(Exception e) => e is SqliteException { SqliteErrorCode: StoreFullException.SqliteFull };

    /// <summary>What a caller is told of a failed change: a full store as <see cref="StoreFullException"/>.</summary>
    private static Exception Told(Exception e) => IsFull(e) ? new StoreFullException((SqliteException)e) : e;

    /// <summary>
    /// Counts commits. A value read before a read and unchanged afterwards proves nothing was written in
    /// between, which is what lets <see cref="PlayerRowCache"/> skip SQLite on the hot read path.
    /// </summary>
    public long Commits => Interlocked.Read(ref commits);

    private void MarkCommit()
    {
        changedRowsAtCommit = (long)raw.sqlite3_total_changes(writer.Handle);
        Interlocked.Increment(ref commits);
    }

    /// <summary>
    /// For a change while it runs on the writer: true when the store it sees is exactly the one committed as commit number
    /// <paramref name="commits"/>: that was the last commit and no row has been written since (by this change or one
    /// before it in the batch, kept or undone), so what a reader read then still stands.
    /// </summary>
    public bool WriterSeesCommit(long commits)
        => commits == Commits && (long)raw.sqlite3_total_changes(writer.Handle) == changedRowsAtCommit;

    public void Dispose()
    {
        // Changes already handed in are still written; new ones are refused.
        pending.Writer.TryComplete();
        writing.Wait();
        // Every commit made is flushed and answered before the store closes.
        StopFlushing();
        gate.Wait();
        try
        {
            if (disposed)
                return;
            disposed = true;
            Sql.StopDirect(writer);
            FinalizeSavepoints();
            if (checkpointing is not null)
            {
                checkpointDue.Set();
                checkpointing.Join();
                checkpointer!.Dispose();
            }
            if (readConnectionString is not null)
            {
                // Readers first, so the checkpoint can move the whole log into the store and empty it.
                CloseIdleReaders();
                SqliteConnection.ClearAllPools();
                try
                {
                    Sql.Exec(writer, null, "PRAGMA wal_checkpoint(TRUNCATE);");
                }
                catch (SqliteException)
                {
                    // Closing the last connection checkpoints as well; a failure here loses nothing committed.
                }
            }
            writer.Dispose();
            if (readConnectionString is not null)
                SqliteConnection.ClearAllPools();
        }
        finally
        {
            gate.Release();
        }
    }
}
