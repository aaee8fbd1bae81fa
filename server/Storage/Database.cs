using Microsoft.Data.Sqlite;

namespace XolServer.Storage;

/// <summary>
/// The SQLite store. One writer at a time (SQLite allows no more): every change runs inside
/// <see cref="WriteAsync{T}"/> as one transaction on the single write connection, so concurrent
/// requests never interleave their read-check-write steps. Reads of a file database use pooled
/// connections and see the last committed state (WAL).
/// </summary>
internal sealed class Database : IDisposable
{
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly SqliteConnection writer;
    private readonly string? readConnectionString;
    private bool disposed;
    private long commits;

    private Database(SqliteConnection writer, string? readConnectionString)
    {
        this.writer = writer;
        this.readConnectionString = readConnectionString;
    }

    /// <summary>The store in <paramref name="folder"/>, or one in memory when null.</summary>
    public static Database Open(DataFolder? folder)
    {
        if (folder is null)
        {
            var memory = new SqliteConnection("Data Source=:memory:");
            memory.Open();
            Migrations.Apply(memory);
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
            // FULL: a committed (and so acknowledged) change survives a crash of the machine too.
            Sql.Exec(writer, null, "PRAGMA synchronous=FULL;");
            Migrations.Apply(writer);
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
        return new Database(writer, readers);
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
        using var connection = new SqliteConnection(readConnectionString);
        connection.Open();
        return read(connection);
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
                if (connection is null)
                {
                    connection = new SqliteConnection(readConnectionString);
                    connection.Open();
                }
                return connection;
            });
        }
        finally
        {
            connection?.Dispose();
        }
    }

    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        await gate.WaitAsync();
        try
        {
            return Transact(write);
        }
        finally
        {
            gate.Release();
        }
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
        catch (SqliteException e) when (e.SqliteErrorCode == StoreFullException.SqliteFull)
        {
            throw new StoreFullException(e);
        }
        Interlocked.Increment(ref commits);
        return result;
    }

    /// <summary>
    /// Counts commits. A value read before a read and unchanged afterwards proves nothing was written in
    /// between, which is what lets <see cref="PlayerRowCache"/> skip SQLite on the hot read path.
    /// </summary>
    public long Commits => Interlocked.Read(ref commits);

    public void Dispose()
    {
        gate.Wait();
        try
        {
            if (disposed)
                return;
            disposed = true;
            if (readConnectionString is not null)
            {
                // Readers first, so the checkpoint can move the whole log into the store and empty it.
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
