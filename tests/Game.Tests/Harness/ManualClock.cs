namespace Game.Tests.Harness;

/// <summary>A wall clock that moves only when told; shared by the engine's UTC source and the local server.</summary>
public sealed class ManualClock : TimeProvider
{
    long ticks;

    public ManualClock(DateTimeOffset start) => ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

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
}
