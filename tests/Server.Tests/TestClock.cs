namespace Server.Tests;

/// <summary>A server clock that moves only when a test moves it. It starts at the real time (see <see cref="TestSupport.TestClockStart"/>) so the client library's own expiry checks agree.</summary>
public sealed class TestClock : TimeProvider
{
    private long ticks = TestSupport.TestClockStart.From(DateTimeOffset.UtcNow).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    public long NowMs => GetUtcNow().ToUnixTimeMilliseconds();
}
