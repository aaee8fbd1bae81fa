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

    public static Database Open(string? dataDir, bool inMemory)
    {
        SqliteConnection writer;
        string? readers = null;
        if (inMemory)
        {
            writer = new SqliteConnection("Data Source=:memory:");
            writer.Open();
        }
        else
        {
            Directory.CreateDirectory(dataDir!);
            var path = Path.Combine(dataDir!, "xol.db");
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
            writer = new SqliteConnection(cs);
            writer.Open();
            Sql.Exec(writer, null, "PRAGMA journal_mode=WAL;");
            // FULL: a committed (and so acknowledged) change survives a crash of the machine too.
            Sql.Exec(writer, null, "PRAGMA synchronous=FULL;");
            readers = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = true, DefaultTimeout = 30 }.ToString();
        }
        var db = new Database(writer, readers);
        Migrations.Apply(writer);
        return db;
    }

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
        var result = write(writer, tx);
        tx.Commit();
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
