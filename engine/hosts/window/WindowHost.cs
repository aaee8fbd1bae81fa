using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.Hosts.Window;

/// <summary>
/// The engine in a Raylib window: a portrait window, the frame loop at the display rate, drawing
/// between BeginDrawing and EndDrawing by the renderers installed from <see cref="WindowModules"/>.
/// The game sees <see cref="Screen"/> as the window's pixel size unless it asked for a resolution,
/// which is then rendered off-screen and scaled into the window (the desktop display never changes).
/// </summary>
public sealed class WindowHost : EngineHost
{
    readonly WindowOptions options;
    internal WindowOptions Options => options;
    readonly Stopwatch realtime = Stopwatch.StartNew();
    double nextMemoryCheck;
    RenderTexture2D target;
    bool hasTarget, requestedResolution;
    // Set from other threads too (a signal handler asking the window to close).
    volatile bool closed;

    public WindowHost(EngineConfig config, WindowOptions options) : this(config, options, opened: false)
    {
        try { OpenWindow(options); }
        catch
        {
            Abandon();
            throw;
        }
        Attach();
    }

    /// <summary>
    /// Opens the window on this thread while the host is made on the pool and <paramref name="whileOpening"/> runs for
    /// it there: work that needs no window (registrations, templates), which would otherwise wait for the display and
    /// GL start-up. Both end before the window's renderers and devices are installed; a failure closes the window and
    /// is thrown. A current host is disposed first.
    /// </summary>
    public static WindowHost Open(EngineConfig config, WindowOptions options, Action<WindowHost> whileOpening)
    {
        Current?.Dispose();
        var making = Task.Run(() =>
        {
            var made = new WindowHost(config, options, opened: false);
            try { whileOpening(made); }
            catch
            {
                made.Abandon();
                throw;
            }
            return made;
        });
        try { OpenWindow(options); }
        catch
        {
            // The window's failure is the one to report; the host made meanwhile is let go.
            try { making.GetAwaiter().GetResult().Abandon(); }
            catch (Exception e) { Log.Warning($"Host made while the window failed: {e.Message}"); }
            throw;
        }
        WindowHost host;
        try { host = making.GetAwaiter().GetResult(); }
        catch
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            throw;
        }
        host.Attach();
        return host;
    }

    // The host without its window: nothing here calls Raylib, so it can be made on any thread.
    WindowHost(EngineConfig config, WindowOptions options, bool opened) : base(config with { ScreenWidth = options.Width, ScreenHeight = options.Height })
    {
        this.options = options;
        try { Log.OpenFile(Path.Combine(DataFolder.Root, DataFolder.LogsFolder)); }
        catch (Exception e) { Log.Warning($"Log file not opened: {e.Message}"); }
        Device.GpuName = "OpenGL (Raylib)";
        Device.GraphicsApi = "OpenGL";
        Device.QuitHandler = RequestClose;
        if (options.OpenUrls) Device.SetUrlOpener(DesktopBrowser.Open);
    }

    static void OpenWindow(WindowOptions options)
    {
        var flags = ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // Without a display every later Raylib call would crash the process.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window did not open: no display could be reached");
        X11Errors.Install();
    }

    // On the window's thread, once it is open: the frame rate, the screen's size and the window's modules.
    void Attach()
    {
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the phone's back key, not "quit"
        int fps = FpsOrRefreshRate(options.TargetFps);
        Raylib.SetTargetFPS(fps);
        ScreenState.Width = Raylib.GetScreenWidth();
        ScreenState.Height = Raylib.GetScreenHeight();
        int monitor = Raylib.GetCurrentMonitor();
        ScreenState.NativeWidth = Math.Max(1, Raylib.GetMonitorWidth(monitor));
        ScreenState.NativeHeight = Math.Max(1, Raylib.GetMonitorHeight(monitor));
        ScreenState.Changed = () => requestedResolution = true;
        Log.Info($"Window {ScreenState.Width}x{ScreenState.Height}, target {fps} fps");
        WindowModules.Install(this);
    }

    // A host whose window never opened: the engine's part only (no window modules were installed).
    void Abandon()
    {
        base.Dispose();
        Log.CloseFile();
    }

    /// <summary>Clear colour behind everything (cameras clear on their own when the 3D module draws).</summary>
    public Color Background { get; set; } = new(0.06f, 0.07f, 0.10f, 1f);

    /// <summary>
    /// Multisampling exists only when drawing straight into the window; switching it off routes drawing through
    /// the off-screen target, which has none.
    /// </summary>
    public bool Multisampling { get; set; } = true;

    /// <summary>Frames per second to aim for; 0 or less follows the display's refresh rate.</summary>
    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(FpsOrRefreshRate(fps));

    static int FpsOrRefreshRate(int fps) => fps > 0 ? fps : Math.Max(30, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));

    public void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Frames run so far in this window.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Where the last screenshot went (null when none was taken).</summary>
    public string? ScreenshotWritten { get; private set; }

    /// <summary>Raylib window pixels (top-left origin) to engine screen pixels (bottom-left origin).</summary>
    public Vector2 WindowToScreen(Vector2 p)
    {
        float sx = Screen.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = Screen.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
        return new Vector2(p.X * sx, Screen.Height - p.Y * sy);
    }

    /// <summary>Runs until the window closes, the frame limit or the screenshot frame is reached.</summary>
    public void Run()
    {
        while (!closed && !Raylib.WindowShouldClose())
        {
            Frame();
            if (options.ScreenshotPath != null && FramesRun >= options.ScreenshotFrame) break;
            if (options.MaxFrames > 0 && FramesRun >= options.MaxFrames) break;
        }
    }

    string? shotAtNextFrame;

    /// <summary>Saves a PNG of the next frame drawn, for runs that decide when the picture is ready.</summary>
    public void ScreenshotNextFrame(string path) => shotAtNextFrame = path;

    /// <summary>Stops the loop after the current frame (the game's quit).</summary>
    public void RequestClose() => closed = true;

    /// <summary>Runs one frame: clear, engine frame (3D, canvases, GUI), screenshot if due, present.</summary>
    public void Frame()
    {
        TrackWindowSize();
        bool offscreen = (requestedResolution && (Screen.Width != Raylib.GetScreenWidth() || Screen.Height != Raylib.GetScreenHeight())) || !Multisampling;
        if (offscreen) EnsureTarget();

        Raylib.BeginDrawing();
        if (offscreen)
        {
            Raylib.BeginTextureMode(target);
            // The game draws in its screen's pixels; a target smaller than the screen takes them scaled.
            if (target.Texture.Width != Screen.Width || target.Texture.Height != Screen.Height) ScreenPixels.Ortho();
        }
        Raylib.ClearBackground(ToRaylib(Background));
        RunFrame(FrameDelta(), realtime.Elapsed.TotalSeconds);
        if (offscreen)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            var dst = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        FramesRun++;
        CheckMemoryOncePerSecond();
        if (options.ScreenshotPath != null && FramesRun == options.ScreenshotFrame) SaveScreenshot(options.ScreenshotPath);
        if (shotAtNextFrame != null)
        {
            SaveScreenshot(shotAtNextFrame);
            shotAtNextFrame = null;
        }
        Raylib.EndDrawing();
    }

    // The fixed step when one is set, else the frame's measured time (a stall counts at most a quarter second).
    float FrameDelta()
    {
        if (options.FrameStep > 0) return options.FrameStep;
        float dt = Raylib.GetFrameTime();
        return dt > 0 ? Math.Min(dt, 0.25f) : 1f / 60f;
    }

    // The phone's low-memory callback: here the process's own working set against a setting.
    void CheckMemoryOncePerSecond()
    {
        double now = realtime.Elapsed.TotalSeconds;
        if (now < nextMemoryCheck) return;
        nextMemoryCheck = now + 1;
        Device.CheckMemory(Environment.WorkingSet);
    }

    void TrackWindowSize()
    {
        if (requestedResolution) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != ScreenState.Width || h != ScreenState.Height)
        {
            ScreenState.Width = w;
            ScreenState.Height = h;
        }
    }

    /// <summary>
    /// The pixels a frame is drawn at: the screen's, but never more than the window shows along either side. A
    /// resolution request above the window's size is read back as requested while drawing at the window's size,
    /// since the picture is scaled into the window anyway.
    /// </summary>
    public (int Width, int Height) RenderSize
    {
        get
        {
            if (!requestedResolution) return (Screen.Width, Screen.Height);
            return (Math.Min(Screen.Width, Math.Max(1, Raylib.GetScreenWidth())), Math.Min(Screen.Height, Math.Max(1, Raylib.GetScreenHeight())));
        }
    }

    /// <summary>The off-screen target's size while one exists.</summary>
    internal (int Width, int Height)? OffscreenTarget => hasTarget ? (target.Texture.Width, target.Texture.Height) : null;

    void EnsureTarget()
    {
        var (w, h) = RenderSize;
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        hasTarget = true;
    }

    /// <summary>Saves what has been drawn so far this frame (the back buffer) as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive(); // draws are batched: flush them before reading the pixels back
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Log.Error($"Screenshot could not be written to {full}");
            else { ScreenshotWritten = full; Log.Info($"Screenshot saved: {full}"); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var b = c.ToColor32();
        return new(b.r, b.g, b.b, b.a);
    }

    public override void Dispose()
    {
        WindowModules.Uninstall(this);
        base.Dispose();
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        Log.CloseFile();
    }
}
