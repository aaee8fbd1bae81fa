namespace XolServer.Auth;

/// <summary>Counts failed sign-ins per key (an account or an address) over a sliding window of the server clock.</summary>
internal sealed class LoginThrottle
{
    private readonly Dictionary<string, Queue<long>> failures = new();
    private readonly object sync = new();
    private readonly TimeProvider clock;
    private readonly long windowMs;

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

    public void RecordFailure(string key)
    {
        lock (sync)
        {
            Count(key);
            if (!failures.TryGetValue(key, out var q))
                failures[key] = q = new Queue<long>();
            q.Enqueue(clock.GetUtcNow().ToUnixTimeMilliseconds());
        }
    }

    public void Clear(string key)
    {
        lock (sync)
            failures.Remove(key);
    }

    private int Count(string key)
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
