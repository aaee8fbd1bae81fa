namespace Engine;

/// <summary>
/// Every clock of the engine, driven by the host: game time (scaled), unscaled time, real time,
/// frame count, time since the last single scene load, and the UTC and local-zone sources.
/// The headless host steps it by hand, so a test's 20 s wait costs nothing.
/// </summary>
public sealed class Clock
{
    double gameTime, unscaledTime, realtime, sceneLoadAt, fixedAccumulator;
    float timeScale = 1f;

    public Clock(ClockStart start)
    {
        gameTime = start.GameTime;
        unscaledTime = start.UnscaledTime;
        realtime = start.Realtime;
        UtcSource = start.UtcSource;
        LocalZone = start.LocalZone ?? TimeZoneInfo.Utc;
    }

    public double GameTimeExact => gameTime;
    public double UnscaledTimeExact => unscaledTime;
    public double RealtimeExact => realtime;
    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    public int FrameCount { get; private set; }
    public float FixedDelta { get; set; } = 0.02f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = Math.Max(0f, value);
    }

    public double SinceSceneLoad => gameTime - sceneLoadAt;

    public Func<DateTimeOffset> UtcSource { get; set; }
    public TimeZoneInfo LocalZone { get; set; }
    public DateTimeOffset UtcNow => UtcSource();

    internal void BeginFrame(float unscaledDelta, double? realtimeNow)
    {
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        Delta = unscaledDelta * timeScale;
        unscaledTime += unscaledDelta;
        gameTime += Delta;
        realtime = realtimeNow ?? realtime + unscaledDelta;
        fixedAccumulator += Delta;
    }

    /// <summary>How many fixed steps are due this frame (capped so a long stall cannot spiral).</summary>
    internal int TakeFixedSteps()
    {
        int n = 0;
        while (fixedAccumulator >= FixedDelta && n < 8) { fixedAccumulator -= FixedDelta; n++; }
        if (n == 8) fixedAccumulator = 0;
        return n;
    }

    internal void AdvanceRealtime(double seconds) => realtime += seconds;
    internal void MarkSceneLoaded() => sceneLoadAt = gameTime;
}

/// <summary>Initial clock readings; tests may start clocks at a time other than 0.</summary>
public sealed record ClockStart
{
    public double GameTime { get; init; }
    public double UnscaledTime { get; init; }
    public double Realtime { get; init; }
    public Func<DateTimeOffset> UtcSource { get; init; } = () => DateTimeOffset.UtcNow;
    public TimeZoneInfo? LocalZone { get; init; }
}
