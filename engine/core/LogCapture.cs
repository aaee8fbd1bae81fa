namespace Engine;

/// <summary>
/// A window on the log opened by <see cref="Log.Capture"/>: the lines written while it is open, oldest first.
/// Dispose it to stop recording; what it holds stays readable.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = [];
    bool open = true;

    internal LogCapture() => Log.Open(this);

    internal void Add(LogEntry entry)
    {
        lock (entries) if (open) entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<string> Lines => Entries.Select(e => e.Message);

    public bool Contains(string fragment, LogLevel? level = null) => Count(fragment, level) > 0;

    public int Count(string fragment, LogLevel? level = null)
    {
        // Read in place: callers poll this every frame, and a copy per poll is garbage for nothing.
        int n = 0;
        lock (entries)
            foreach (var e in entries)
                if ((level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Whether one line at <paramref name="level"/> names every one of <paramref name="facts"/>, whatever its
    /// wording around them.
    /// </summary>
    public bool Names(LogLevel level, params string[] facts) =>
        Entries.Any(e => e.Level == level && facts.All(f => e.Message.Contains(f, StringComparison.Ordinal)));

    /// <summary>Lines at <paramref name="level"/> or above (errors include logged exceptions).</summary>
    public IReadOnlyList<LogEntry> AtLeast(LogLevel level) => Entries.Where(e => e.Level >= level).ToArray();

    public void Dispose()
    {
        lock (entries) open = false;
        Log.Close(this);
    }
}
