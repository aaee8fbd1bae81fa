namespace Game.Tests.Harness;

/// <summary>A wall clock that moves only when told; shared by the engine's UTC source and the local server.</summary>
public sealed class ManualClock : TimeProvider
{
    long ticks;

    public ManualClock(DateTimeOffset start) => ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
