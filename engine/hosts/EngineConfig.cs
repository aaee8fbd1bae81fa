namespace Engine;

/// <summary>What a host is built with: screen, clocks and device facts. Tests vary these.</summary>
public sealed record EngineConfig
{
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public Rect? SafeArea { get; init; }
    public ClockStart Clock { get; init; } = new();
    /// <summary>Data folder root (the command line's --data); null keeps the user's data directory.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Resources root; null keeps the folder next to the binaries.</summary>
    public string? ResourcesFolder { get; init; }
    public bool DevelopmentBuild { get; init; }
    /// <summary>Stores in memory instead of files (tests).</summary>
    public bool InMemoryStores { get; init; }
    /// <summary>The window host raises the low-memory signal when the process's memory passes this (0 = never).</summary>
    public long LowMemoryThresholdMB { get; init; } = 1536;
}
