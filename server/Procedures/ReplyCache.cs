using System.Collections.Concurrent;

namespace XolServer.Procedures;

/// <summary>
/// Finished reply bodies of read-only calls that said how long they stay true (see
/// <see cref="ProcedureContext.ReplyStaysUntil"/>). An entry serves the same caller and request body until that
/// instant or until anything at all is committed, whichever comes first.
/// </summary>
internal sealed class ReplyCache
{
    private const int MaxEntries = 10_000;
    private const int CountEvery = 256;
    private int puts;
    private readonly ConcurrentDictionary<(string Procedure, string User, string Request), Entry> entries = new();

    private sealed record Entry(long Commits, long Until, byte[] Body);

    public byte[]? Get(string procedure, string user, string request, long now, long commits)
        => entries.TryGetValue((procedure, user, request), out var e) && e.Commits == commits && now < e.Until ? e.Body : null;

    /// <param name="commitsBefore">The commit count read before the call ran, so a commit during it leaves the entry stale.</param>
    public void Put(string procedure, string user, string request, long commitsBefore, long until, byte[] body)
    {
        // Counting a concurrent dictionary takes all its locks: look only every so often (the bound is loose by that much).
        if ((Interlocked.Increment(ref puts) & (CountEvery - 1)) == 0 && entries.Count >= MaxEntries)
            entries.Clear();
        entries[(procedure, user, request)] = new Entry(commitsBefore, until, body);
    }
}
