namespace XolServer.Auth;

/// <summary>
/// Counts failed sign-ins per key (an account or an address) over a sliding window of the server clock.
/// A password check is counted before it runs (<see cref="TryBegin"/>), so parallel guesses cannot slip past the
/// limit while earlier ones are still hashing; a right password clears its account's count.
/// </summary>
internal sealed class LoginThrottle
{
    readonly Dictionary<string, Queue<long>> failures = new();
    readonly object sync = new();
    readonly TimeProvider clock;
    readonly long windowMs;

    public LoginThrottle(TimeProvider clock, TimeSpan window)
    {
        this.clock = clock;
        windowMs = (long)window.TotalMilliseconds;
    }

    public bool IsBlocked(string key, int limit)
    {
        lock (sync)
            return Count(key) >= limit;
    }

    /// <summary>
    /// Counts one attempt against every key at once, or none when any key is at its limit (false: refuse the attempt).
    /// </summary>
    public bool TryBegin(params ReadOnlySpan<(string Key, int Limit)> keys)
    {
        lock (sync)
        {
            foreach (var (key, limit) in keys)
            {
                if (Count(key) >= limit)
                    return false;
            }
            foreach (var (key, _) in keys)
                Add(key);
            return true;
        }
    }

    public void RecordFailure(string key)
    {
        lock (sync)
        {
            Count(key);
            Add(key);
        }
    }

    public void Clear(string key)
    {
        lock (sync)
            failures.Remove(key);
    }

    void Add(string key)
    {
        if (!failures.TryGetValue(key, out var q))
            failures[key] = q = new Queue<long>();
        q.Enqueue(clock.GetUtcNow().ToUnixTimeMilliseconds());
    }

    int Count(string key)
    {
        if (!failures.TryGetValue(key, out var q))
            return 0;
        var cutoff = clock.GetUtcNow().ToUnixTimeMilliseconds() - windowMs;
        while (q.Count > 0 && q.Peek() <= cutoff)
            q.Dequeue();
        if (q.Count == 0)
            failures.Remove(key);
        return q.Count;
    }
}
