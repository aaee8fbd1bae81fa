namespace Engine;

/// <summary>
/// The engine with no window, GPU or audio device: tests build it, load scenes, step frames and
/// move the clocks by hand. Layout, hit tests and text measurement still run; drawing does not.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>Without a config the stores are in memory; without a data folder a fresh temporary one is used,
    /// so a test never touches the user's own data.</summary>
    public HeadlessHost(EngineConfig? config = null) : base(WithDefaults(config))
    {
        ownsDataFolder = config?.DataFolder == null;
    }

    readonly bool ownsDataFolder;

    public override void Dispose()
    {
        var folder = Config.DataFolder;
        base.Dispose();
        if (ownsDataFolder && folder != null)
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static EngineConfig WithDefaults(EngineConfig? config)
    {
        config ??= new EngineConfig { InMemoryStores = true };
        if (config.DataFolder == null)
            config = config with { DataFolder = Path.Combine(Path.GetTempPath(), "xol-headless", Guid.NewGuid().ToString("N")) };
        return config;
    }

    public const float DefaultDelta = 1f / 60f;

    /// <summary>Runs frames of <paramref name="delta"/> unscaled seconds each.</summary>
    public void Step(int frames = 1, float delta = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) RunFrame(delta);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Advance(float seconds, float delta = DefaultDelta)
    {
        int frames = (int)Math.Ceiling(seconds / delta - 1e-6);
        Step(Math.Max(1, frames), delta);
    }

    /// <summary>Moves the real-time clock without running frames (time spent outside the loop).</summary>
    public void AdvanceRealtime(double seconds) => Clock.AdvanceRealtime(seconds);

    /// <summary>
    /// Steps frames until the condition holds. Between frames it yields the thread briefly so that
    /// real I/O (a local server on loopback) can progress. False when the frame or wall-time limit passed.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, double maxWallSeconds = 30, float delta = DefaultDelta)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (sw.Elapsed.TotalSeconds > maxWallSeconds) return false;
            RunFrame(delta);
            if (MainThread.Pending == 0) Thread.Sleep(1);
        }
        return condition();
    }
}
