namespace Server.Tests;

/// <summary>A server clock that moves only when a test moves it. It starts at the real time so the client library's own expiry checks agree.</summary>
public sealed class TestClock : TimeProvider
{
    private long ticks = Start(DateTimeOffset.UtcNow).UtcTicks;

    /// <summary>
    /// The real time, or just after the next UTC midnight when the day has less than three hours left: a test that moves
    /// the clock by minutes or hours must not cross the daily and weekly resets because of the hour it happens to run at.
    /// Starting a little ahead of the real time keeps every token the server issues valid for the client library.
    /// </summary>
    public static DateTimeOffset Start(DateTimeOffset real)
    {
        var midnight = new DateTimeOffset(real.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        return midnight - real < TimeSpan.FromHours(3) ? midnight.AddMinutes(5) : real;
    }

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    public long NowMs => GetUtcNow().ToUnixTimeMilliseconds();
}
