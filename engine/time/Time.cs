namespace Engine;

/// <summary>Static readings of the running host's clocks.</summary>
public static class Time
{
    static Clock C => EngineHost.RequireCurrent().Clock;

    /// <summary>Game time since start, scaled; frozen at time scale 0.</summary>
    public static float Now => (float)C.GameTimeExact;
    public static float Delta => C.Delta;
    public static float Unscaled => (float)C.UnscaledTimeExact;
    public static float UnscaledDelta => C.UnscaledDelta;
    /// <summary>Real time since start-up, a live reading.</summary>
    public static float Realtime => (float)C.RealtimeExact;
    public static int FrameCount => C.FrameCount;
    public static float SinceSceneLoad => (float)C.SinceSceneLoad;
    public static float FixedDelta => C.FixedDelta;

    public static float Scale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static DateTimeOffset UtcNow => C.UtcNow;
    public static long UtcNowMs => C.UtcNow.ToUnixTimeMilliseconds();
    public static TimeZoneInfo LocalZone => C.LocalZone;
    public static DateTime LocalNow => TimeZoneInfo.ConvertTime(C.UtcNow, C.LocalZone).DateTime;

    /// <summary>Epoch milliseconds as local time in the engine's zone.</summary>
    public static DateTime ToLocal(long epochMs)
        => TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(epochMs), C.LocalZone).DateTime;
}
