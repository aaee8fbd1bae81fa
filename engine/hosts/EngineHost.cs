namespace Engine;

/// <summary>
/// One running engine: the clocks, the scenes, the per-frame lists, routines, invokes and the deferred
/// destroys. The frame order lives in FrameLoop.cs. Exactly one host is current at a time; the headless
/// host drives it from tests, the window host from a Raylib window.
/// </summary>
public abstract partial class EngineHost : IDisposable
{
    static EngineHost? current;
    // By phase number: an array, where an enum-keyed dictionary would be compiled at start-up.
    readonly List<Action>?[] phases = new List<Action>?[Enum.GetValues(typeof(FramePhase)).Length];
    bool booted;

    public static EngineHost? Current => current;

    public static EngineHost RequireCurrent() => current ?? throw new InvalidOperationException("No engine host is running");

    protected EngineHost(EngineConfig config)
    {
        current?.Dispose();
        current = this;
        Config = config;
        Clock = new Clock(config.Clock);
        Scenes = new SceneRegistry();
        Lists = new FrameLists();
        Routines = new RoutineScheduler(Clock);
        Invokes = new InvokeScheduler(Clock);
        Destroyer = new Destroyer(Clock);
        Cloner = new Cloner();
        MainThread = new MainThreadContext();
        ScreenState = new ScreenState
        {
            Width = config.ScreenWidth,
            Height = config.ScreenHeight,
            NativeWidth = config.ScreenWidth,
            NativeHeight = config.ScreenHeight,
            SafeArea = config.SafeArea,
        };
        HostServices.Configure(this, config);
        EngineModules.Install(this);
    }

    public EngineConfig Config { get; }
    public Clock Clock { get; }
    public SceneRegistry Scenes { get; }
    public MainThreadContext MainThread { get; }
    public ScreenState ScreenState { get; }
    internal FrameLists Lists { get; }
    internal LiveComponents Live { get; } = new();
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    internal Destroyer Destroyer { get; }
    internal Cloner Cloner { get; }
    internal Dictionary<string, SceneObject> TemplateCache { get; } = new();

    /// <summary>Number of live routines (diagnostics and tests).</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Components currently in the per-frame Update list (diagnostics and tests).</summary>
    public int ScheduledUpdateCount => Lists.UpdateCount;

    /// <summary>Module state that belongs to this host (canvases, cameras, audio ...), by type.</summary>
    readonly Dictionary<Type, object> services = new();

    public T Service<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var s)) services[typeof(T)] = s = new T();
        return (T)s;
    }

    public void AddPhaseHandler(FramePhase phase, Action handler)
    {
        (phases[(int)phase] ??= new List<Action>()).Add(handler);
    }

    bool HasPhaseHandlers(FramePhase phase) => phases[(int)phase] is { Count: > 0 };

    // One context per phase, made once: the text itself is made only when a handler threw. By phase number, like
    // the handlers.
    static readonly Func<Action, string>[] phaseContexts = PhaseContexts();

    static Func<Action, string>[] PhaseContexts()
    {
        var all = new Func<Action, string>[Enum.GetValues(typeof(FramePhase)).Length];
        for (int i = 0; i < all.Length; i++)
        {
            var phase = (FramePhase)i;
            all[i] = _ => $"Frame phase {phase}";
        }
        return all;
    }

    void RunPhase(FramePhase phase)
    {
        var list = phases[(int)phase];
        if (list == null) return;
        var where = phaseContexts[(int)phase];
        for (int i = 0; i < list.Count; i++)
            Log.Guard(static a => a(), list[i], where);
    }

    /// <summary>
    /// Runs the before-first-scene hooks and asks for the first scene (build index 0 unless named);
    /// the after-first-scene hooks run once it has loaded.
    /// </summary>
    public SceneLoad? Boot(string? firstScene = null)
    {
        if (booted) return null;
        booted = true;
        RunOnMain(() => StartupHooks.Run(StartupHooks.Before, "before the first scene"));
        var name = firstScene ?? SceneRegistry.NameOfIndex(0);
        if (name == null) { Log.Warning("No scene with build index 0 is registered"); return null; }
        var op = Scenes.Load(name);
        op.Completed += _ => StartupHooks.Run(StartupHooks.After, "after the first scene");
        return op;
    }

    /// <summary>Runs code as if on the main thread inside a frame (awaits resume through the frame pump).</summary>
    public void RunOnMain(Action a)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try { a(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    public virtual void Dispose()
    {
        if (current != this) return;
        Log.Guard(Scenes.DestroyEverything, "Host shutdown");
        EngineModules.Uninstall(this);
        HostServices.Release();
        current = null;
        GC.SuppressFinalize(this);
    }
}
