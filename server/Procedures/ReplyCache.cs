using System.Collections.Concurrent;

namespace XolServer.Procedures;

/// <summary>
/// Finished reply bodies of read-only calls that said how long they stay true (see
/// <see cref="ProcedureContext.ReplyStaysUntil"/>). An entry serves the same caller and payload until that
/// instant or until anything at all is committed, whichever comes first.
/// </summary>
internal sealed class ReplyCache
{
    private const int MaxEntries = 10_000;
    private readonly ConcurrentDictionary<(string Procedure, string User, string Payload), Entry> entries = new();

    private sealed record Entry(long Commits, long Until, byte[] Body);

    public byte[]? Get(string procedure, string user, string payload, long now, long commits)
        => entries.TryGetValue((procedure, user, payload), out var e) && e.Commits == commits && now < e.Until ? e.Body : null;

    /// <param name="commitsBefore">The commit count read before the call ran, so a commit during it leaves the entry stale.</param>
    public void Put(string procedure, string user, string payload, long commitsBefore, long until, byte[] body)
    {
        if (entries.Count >= MaxEntries)
            entries.Clear();
        entries[(procedure, user, payload)] = new Entry(commitsBefore, until, body);
    }
}
