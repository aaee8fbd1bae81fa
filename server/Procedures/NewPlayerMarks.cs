using System.Collections.Concurrent;

namespace XolServer.Procedures;

/// <summary>
/// Players whose new-player mark one document has already reported and whose clearing is queued on the writer but not
/// yet committed. The mark feeds only the client's start-up log, so the caller of that first document does not wait for
/// the commit: a crash before it leaves the mark set, and the next document reports the player as new once more.
/// </summary>
internal sealed class NewPlayerMarks
{
    private readonly ConcurrentDictionary<string, byte> clearing = new(StringComparer.Ordinal);

    /// <summary>True for the one call that reports the mark; false while another's clearing is still on its way.</summary>
    public bool Claim(string userId) => clearing.TryAdd(userId, 0);

    public void Release(string userId) => clearing.TryRemove(userId, out _);
}
