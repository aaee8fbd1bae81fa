using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using XolServer.Game;

namespace XolServer.Storage;

/// <summary>
/// Player rows for readers, kept while no commit has happened since they were read. Any commit anywhere
/// makes every entry stale, so nothing has to remember what a write touched; writers always read SQLite.
/// With the row it keeps the parsed state (each reader gets its own copy, which it may change) and the player's
/// open marches, so a read served from here costs neither a JSON parse nor a connection.
/// </summary>
internal sealed class PlayerRowCache
{
    private const int MaxEntries = 10_000;
    private const int CountEvery = 256;
    private int puts;
    private readonly ConcurrentDictionary<string, Entry> rows = new();
    private readonly ConcurrentDictionary<string, (long Commits, MarchStore.OpenMarches Marches)> marches = new();
    private readonly Database db;

    private sealed class Entry(long commits, PlayerRow row)
    {
        public readonly long Commits = commits;
        public readonly PlayerRow Row = row;
        private PlayerState? parsed;

        // Parsed once, on first use; never handed out itself.
        public PlayerState State => parsed ??= PlayerStore.ParseState(Row.StateJson);

        public bool Parsed(PlayerState state) => ReferenceEquals(parsed, state);

        // A text written from this row alone (the player's document) and the instant until which time leaves it true.
        public volatile Kept? Document;
    }

    private sealed record Kept(long Until, string Text);

    public PlayerRowCache(Database db)
    {
        this.db = db;
    }

    public PlayerRow? Get(Func<SqliteConnection> connection, string userId) => Find(connection, userId)?.Row;

    /// <summary>The row and the player as <see cref="PlayerRow.ToRecord"/> makes it, with a state of the caller's own.</summary>
    public (PlayerRow Row, PlayerRecord Record)? Load(Func<SqliteConnection> connection, string userId)
        => Find(connection, userId) is { } e ? (e.Row, e.Row.ToRecord(StateCopier.Copy(e.State))) : null;

    /// <summary>
    /// The player with the cache's own parsed state, for a reader that never changes it (see
    /// <see cref="XolServer.Procedures.ProcedureEntry.ReadsStateOnly"/>).
    /// </summary>
    public PlayerRecord? LoadShared(Func<SqliteConnection> connection, string userId)
        => Find(connection, userId) is { } e ? e.Row.ToRecord(e.State) : null;

    /// <summary>
    /// The text kept with the row that <paramref name="shared"/> (a <see cref="LoadShared"/> record) came from, while
    /// that row is still the stored one and <paramref name="now"/> is before the instant it was kept until.
    /// </summary>
    public string? KeptDocument(PlayerRecord shared, long now)
        => rows.TryGetValue(shared.UserId, out var e) && e.Commits == db.Commits && e.Parsed(shared.State) && e.Document is { } kept && now < kept.Until
            ? kept.Text
            : null;

    /// <summary>Keeps <paramref name="text"/>, written from <paramref name="shared"/> alone, with its row until <paramref name="until"/>.</summary>
    public void KeepDocument(PlayerRecord shared, long until, string text)
    {
        if (rows.TryGetValue(shared.UserId, out var e) && e.Parsed(shared.State))
            e.Document = new Kept(until, text);
    }

    /// <summary>
    /// Reads the player's row, state and open marches into the cache ahead of its first request (after a sign-in);
    /// <paramref name="prepare"/>, when given, then runs as a reader over them (the first request's own work, done ahead).
    /// </summary>
    public async Task WarmAsync(string userId, Action<Func<SqliteConnection>>? prepare = null)
    {
        try
        {
            await db.ReadLazyAsync(connection =>
            {
                if (Find(connection, userId) is not { } entry)
                    return false;
                _ = entry.State;
                OpenMarches(connection, userId);
                prepare?.Invoke(connection);
                return true;
            });
        }
        catch (Exception e) when (e is SqliteException or ObjectDisposedException)
        {
            // Only a head start: the first call reads the row itself.
        }
    }

    /// <summary>The player's open marches (<see cref="MarchStore.Open"/>), kept like the rows.</summary>
    public MarchStore.OpenMarches OpenMarches(Func<SqliteConnection> connection, string userId)
    {
        var commits = db.Commits;
        if (marches.TryGetValue(userId, out var hit) && hit.Commits == commits)
            return hit.Marches;
        var open = MarchStore.Open(connection(), null, userId);
        // Bounded with the rows (a player's marches are asked for only after its row).
        marches[userId] = (commits, open);
        return open;
    }

    /// <summary>
    /// For a change on the writer: the player's open marches as a reader last kept them, when the store the writer sees
    /// is still the one they were read from (a read that found due marches hands its work on); otherwise null.
    /// </summary>
    public MarchStore.OpenMarches? OpenMarchesForWriter(string userId)
        => marches.TryGetValue(userId, out var hit) && db.WriterSeesCommit(hit.Commits) ? hit.Marches : null;

    private Entry? Find(Func<SqliteConnection> connection, string userId)
    {
        var commits = db.Commits;
        if (rows.TryGetValue(userId, out var hit) && hit.Commits == commits)
            return hit;
        // The count is taken before the read: a commit during the read leaves the entry already stale.
        var row = PlayerStore.LoadRow(connection(), null, userId);
        if (row is null)
            return null;
        var entry = new Entry(commits, row);
        Keep(userId, entry);
        return entry;
    }

    private void Keep(string userId, Entry entry)
    {
        // Counting a concurrent dictionary takes all its locks: look only every so often (the bound is loose by that much).
        if ((Interlocked.Increment(ref puts) & (CountEvery - 1)) == 0 && rows.Count >= MaxEntries)
        {
            rows.Clear();
            marches.Clear();
        }
        rows[userId] = entry;
    }
}
