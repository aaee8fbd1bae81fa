namespace Engine;

/// <summary>
/// Scene factories by name and build index, the loaded scenes, and the queued load and unload
/// operations that the frame loop advances in its scene phase.
/// </summary>
public sealed class SceneRegistry
{
    sealed record Entry(string Name, int BuildIndex, Action<Scene> Build);

    static readonly List<Entry> registered = new();
    readonly List<Scene> loaded = new();
    readonly List<SceneLoad> pending = new();
    readonly HashSet<string> failing = new();
    Scene? building;

    internal SceneRegistry()
    {
        Persistent = new Scene("Persistent", -1, Scene.SceneKind.Persistent);
        TemplateSpace = new Scene("Templates", -1, Scene.SceneKind.TemplateSpace);
        Active = new Scene("", -1);
        loaded.Add(Active);
    }

    internal Scene Persistent { get; }
    internal Scene TemplateSpace { get; }
    public Scene Active { get; private set; }

    /// <summary>Raised after a loaded scene's creation callbacks and before its first Start.</summary>
    public event Action<Scene, bool>? Loaded;

    /// <summary>Registers a code-built scene. Registrations are global: hosts come and go, the game's scenes stay.</summary>
    public static void Register(string name, int buildIndex, Action<Scene> build)
    {
        lock (registered)
        {
            registered.RemoveAll(e => e.Name == name);
            registered.Add(new Entry(name, buildIndex, build));
        }
    }

    /// <summary>Whether a scene of that name is registered.</summary>
    public static bool IsRegistered(string name)
    {
        lock (registered) return registered.Exists(e => e.Name == name);
    }

    /// <summary>Removes a registration: a test that stands a scene in for one test takes it away again.</summary>
    public static void Unregister(string name)
    {
        lock (registered) registered.RemoveAll(e => e.Name == name);
    }

    public static string? NameOfIndex(int buildIndex)
    {
        lock (registered) return registered.Find(e => e.BuildIndex == buildIndex)?.Name;
    }

    static Entry? Lookup(string name)
    {
        lock (registered) return registered.Find(e => e.Name == name);
    }

    /// <summary>Tests make a scene fail to load, like a bundle that could not be fetched.</summary>
    public void FailLoadsOf(string name) => failing.Add(name);

    // A template built while a scene is being built still belongs to the template space.
    internal Scene CreationTarget => EngineHost.RequireCurrent().Cloner.BuildingTemplate ? TemplateSpace : building ?? Active;

    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public int LoadedCount => loaded.Count;
    public Scene? GetByName(string name) => loaded.Find(s => s.Name == name);
    public bool IsLoaded(string name) => loaded.Exists(s => s.Name == name);

    internal IEnumerable<Scene> AllLive()
    {
        foreach (var s in loaded) yield return s;
        yield return Persistent;
    }

    public void SetActive(Scene scene)
    {
        if (loaded.Contains(scene)) Active = scene;
    }

    // ---- requests ----

    /// <summary>Single load: the swap happens in the next frame's scene phase.</summary>
    public SceneLoad Load(string name, bool additive = false) => Enqueue(new SceneLoad(name, additive, false) { Synchronous = true });

    public SceneLoad LoadAsync(string name, bool additive = false) => Enqueue(new SceneLoad(name, additive, false));

    public SceneLoad UnloadAsync(string name) => Enqueue(new SceneLoad(name, false, true));

    SceneLoad Enqueue(SceneLoad op)
    {
        op.RequestFrame = EngineHost.RequireCurrent().Clock.FrameCount;
        pending.Add(op);
        return op;
    }

    public static SceneLoad LoadIndex(SceneRegistry r, int buildIndex, bool async)
    {
        var name = NameOfIndex(buildIndex) ?? $"#{buildIndex}";
        return async ? r.LoadAsync(name) : r.Load(name);
    }

    // ---- the scene phase ----

    internal void Process(int frame)
    {
        if (pending.Count == 0) return;
        var ops = pending.ToArray();
        foreach (var op in ops)
        {
            if (op.RequestFrame >= frame) continue; // requested during this frame: starts next frame
            if (op.IsUnload) { Unload(op); continue; }
            var entry = Lookup(op.SceneName);
            if (entry == null || failing.Contains(op.SceneName))
            {
                op.Error = entry == null ? $"Scene '{op.SceneName}' is not registered" : $"Scene '{op.SceneName}' failed to load";
                Log.Error(op.Error);
                op.IsDone = true;
                pending.Remove(op);
                op.RaiseCompleted();
                continue;
            }
            if (!op.Synchronous && op.ReadyFrame < 0)
            {
                op.Progress = 0.9f;
                op.ReadyFrame = frame;
                continue;
            }
            if (!op.AllowActivation || op.ReadyFrame == frame) continue;
            pending.Remove(op);
            Activate(entry, op);
        }
    }

    void Activate(Entry entry, SceneLoad op)
    {
        var host = EngineHost.RequireCurrent();
        if (!op.Additive)
        {
            foreach (var s in loaded.ToArray()) DestroyScene(s);
            loaded.Clear();
            host.Clock.MarkSceneLoaded();
        }
        var scene = new Scene(entry.Name, entry.BuildIndex);
        loaded.Add(scene);
        if (!op.Additive) Active = scene;
        building = scene;
        Log.Guard(entry.Build, scene, $"Building scene '{entry.Name}'");
        building = null;
        op.Progress = 1f;
        op.IsDone = true;
        if (Loaded is { } loadedHandlers) Log.Guard(() => loadedHandlers(scene, op.Additive), "Scene loaded handler");
        op.RaiseCompleted();
    }

    void Unload(SceneLoad op)
    {
        pending.Remove(op);
        var scene = GetByName(op.SceneName);
        if (scene == null)
        {
            op.Error = $"Scene '{op.SceneName}' is not loaded";
            Log.Warning(op.Error);
        }
        else
        {
            DestroyScene(scene);
            loaded.Remove(scene);
            if (Active == scene) Active = loaded.Count > 0 ? loaded[0] : NewEmptyActive();
        }
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    Scene NewEmptyActive()
    {
        var s = new Scene("", -1);
        loaded.Add(s);
        return s;
    }

    static void DestroyScene(Scene s)
    {
        foreach (var root in s.roots.ToArray()) Lifecycle.DestroyObject(root);
        s.roots.Clear();
        s.IsLoaded = false;
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent || root.Scene.IsTemplateSpace) return;
        root.Scene.RemoveRoot(root);
        Lifecycle.MoveToScene(root, Persistent);
        Persistent.AddRoot(root);
    }

    internal void DestroyEverything()
    {
        foreach (var s in loaded.ToArray()) DestroyScene(s);
        DestroyScene(Persistent);
        loaded.Clear();
    }
}
