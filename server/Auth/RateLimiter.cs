namespace XolServer.Auth;

/// <summary>
/// Token buckets per key (a client address, a user) on the server clock: a key may spend <c>burst</c> calls at once,
/// then one more each time <c>refill</c> has passed. Safe to call from any thread.
/// </summary>
internal sealed class RateLimiter
{
    // Keys whose bucket is full again are forgotten once this many are held; a full bucket is the same as none.
    const int PruneAbove = 4096;

    readonly Dictionary<string, Bucket> buckets = new();
    readonly object sync = new();
    readonly TimeProvider clock;
    readonly double burst;
    readonly double refillMs;

    public RateLimiter(TimeProvider clock, int burst, TimeSpan refill)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        if (refill <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(refill), "The refill interval must be positive.");
        this.clock = clock;
        this.burst = burst;
        refillMs = refill.TotalMilliseconds;
    }

    /// <summary>A limiter of <paramref name="burst"/> calls, then <paramref name="perMinute"/> a minute.</summary>
    public static RateLimiter PerMinute(TimeProvider clock, int burst, double perMinute)
    {
        if (!(perMinute > 0) || double.IsInfinity(perMinute))
            throw new ArgumentOutOfRangeException(nameof(perMinute), "A rate must be a positive number.");
        return new(clock, burst, TimeSpan.FromMilliseconds(Math.Max(60_000 / perMinute, 0.001)));
    }

    /// <summary>Spends one call of <paramref name="key"/>; false (and nothing spent) when its bucket is empty.</summary>
    public bool TryTake(string key)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (sync)
        {
            var tokens = buckets.TryGetValue(key, out var b) ? Math.Min(burst, b.Tokens + Math.Max(0, now - b.AtMs) / refillMs) : burst;
            if (tokens < 1)
            {
                buckets[key] = new Bucket(tokens, now);
                return false;
            }
            if (buckets.Count >= PruneAbove && !buckets.ContainsKey(key))
                Prune(now);
            buckets[key] = new Bucket(tokens - 1, now);
            return true;
        }
    }

    void Prune(long now)
    {
        foreach (var (key, b) in buckets)
        {
            if (b.Tokens + Math.Max(0, now - b.AtMs) / refillMs >= burst)
                buckets.Remove(key);
        }
    }

    readonly record struct Bucket(double Tokens, long AtMs);
}
