using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace XolServer.Storage;

/// <summary>
/// Player rows for readers, kept while no commit has happened since they were read. Any commit anywhere
/// makes every entry stale, so nothing has to remember what a write touched; writers always read SQLite.
/// </summary>
internal sealed class PlayerRowCache
{
    private const int MaxEntries = 10_000;
    private const int CountEvery = 256;
    private int puts;
    private readonly ConcurrentDictionary<string, (long Commits, PlayerRow Row)> rows = new();
    private readonly Database db;

    public PlayerRowCache(Database db)
    {
        this.db = db;
    }

    public PlayerRow? Get(Func<SqliteConnection> connection, string userId)
    {
        var commits = db.Commits;
        if (rows.TryGetValue(userId, out var hit) && hit.Commits == commits)
            return hit.Row;
        // The count is taken before the read: a commit during the read leaves the entry already stale.
        var row = PlayerStore.LoadRow(connection(), null, userId);
        if (row is not null)
        {
            // Counting a concurrent dictionary takes all its locks: look only every so often (the bound is loose by that much).
            if ((Interlocked.Increment(ref puts) & (CountEvery - 1)) == 0 && rows.Count >= MaxEntries)
                rows.Clear();
            rows[userId] = (commits, row);
        }
        return row;
    }
}
