using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Override the lifecycle callbacks you need; the engine only
/// schedules the per-frame ones a type actually overrides.
/// Order: Awake (inside AddComponent), OnEnable, Start (once, before the first Update), Update,
/// LateUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    bool enabled = true;

    // Engine bookkeeping; reset on clones.
    internal bool awoken, started, registered, startQueued;
    internal int updateSlot = -1, lateSlot = -1, guiSlot = -1, fixedSlot = -1;
    internal List<Routine>? routines;
    // The host's live-by-type entry while the object is active (LiveComponents).
    internal LiveComponents.Bucket? liveBucket;
    internal int liveSlot = -1;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject?.Name ?? "";
        set { if (SceneObject != null) SceneObject.Name = value; }
    }

    /// <summary>Per-frame callbacks run only while enabled and the object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && SceneObject != null && SceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void ResetBookkeeping(SceneObject owner)
    {
        SceneObject = owner;
        AssignNewId();
        awoken = started = registered = startQueued = false;
        updateSlot = lateSlot = guiSlot = fixedSlot = -1;
        routines = null;
        liveBucket = null;
        liveSlot = -1;
        IsDestroyed = false;
        IsDestroyPending = false;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    /// <summary>Immediate-mode GUI callback; may run several times a frame, also at time scale 0.</summary>
    protected internal virtual void OnGui() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on a fresh copy after instantiation, with the map from original to copied objects.</summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component => SceneObject.AddComponent<T>();

    // ---- routines ----

    /// <summary>Starts a routine; its first step runs now, up to its first wait.</summary>
    public Routine? StartRoutine(IEnumerator body) => EngineHost.RequireCurrent().Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    // ---- invokes (game time) ----

    public Invoke Invoke(Action action, float delaySeconds, string? name = null)
        => EngineHost.RequireCurrent().Invokes.Add(this, action, name, delaySeconds, -1f);

    public Invoke InvokeRepeating(Action action, float delaySeconds, float periodSeconds, string? name = null)
        => EngineHost.RequireCurrent().Invokes.Add(this, action, name, delaySeconds, periodSeconds);

    /// <summary>Delayed call of a handler registered by name for this type; unknown names do nothing.</summary>
    public Invoke? Invoke(string handlerName, float delaySeconds)
    {
        var handler = Messages.Resolve(this, handlerName);
        return handler == null ? null : Invoke(handler, delaySeconds, handlerName);
    }

    public Invoke? InvokeRepeating(string handlerName, float delaySeconds, float periodSeconds)
    {
        var handler = Messages.Resolve(this, handlerName);
        return handler == null ? null : InvokeRepeating(handler, delaySeconds, periodSeconds, handlerName);
    }

    public void CancelInvoke() => EngineHost.RequireCurrent().Invokes.Cancel(this, null);
    public void CancelInvoke(string name) => EngineHost.RequireCurrent().Invokes.Cancel(this, name);
    public bool IsInvoking(string? name = null) => EngineHost.RequireCurrent().Invokes.IsInvoking(this, name);

    protected internal override void DestroyCore() => Lifecycle.DestroyComponent(this);

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}
