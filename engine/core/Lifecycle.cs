namespace Engine;

/// <summary>
/// The lifecycle rules in one place: when Awake, OnEnable, OnDisable and OnDestroy run, and when a
/// component joins or leaves the per-frame lists. Every callback is contained: an exception is logged
/// with its stack and ends only that call.
/// </summary>
internal static class Lifecycle
{
    public static void Call(Component c, string callback, Action<Component> action) =>
        Log.Guard(action, c, contexts.GetOrAdd(callback, static name => x => $"{x.GetType().Name}.{name} on '{SafeName(x)}'"));

    // One context per callback name, made once: the text itself is made only when a callback threw.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Func<Component, string>> contexts = new(StringComparer.Ordinal);

    static string SafeName(Component c) => c.SceneObject?.Name ?? "?";

    public static void OnComponentAdded(Component c)
    {
        var o = c.SceneObject;
        if (o.IsTemplate || !o.ActiveInHierarchy) return;
        Awake(c);
        if (c.Enabled && o.ActiveInHierarchy && !c.IsDestroyed) Enable(c);
    }

    static void Awake(Component c)
    {
        c.awoken = true;
        Call(c, "Awake", x => x.Awake());
    }

    static void Enable(Component c)
    {
        if (c.registered) return;
        var host = EngineHost.RequireCurrent();
        host.Live.Version++;
        host.Lists.Register(c);
        Call(c, "OnEnable", x => x.OnEnable());
    }

    static void Disable(Component c)
    {
        if (!c.registered) return;
        var host = EngineHost.RequireCurrent();
        host.Live.Version++;
        host.Lists.Unregister(c);
        Call(c, "OnDisable", x => x.OnDisable());
    }

    public static void OnEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.awoken || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c); else Disable(c);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="o"/> and runs the callbacks of what changed.</summary>
    public static void RefreshActive(SceneObject o)
    {
        var parent = o.Transform.parent;
        bool now = o.ActiveSelf && !o.IsDestroyed && (parent == null ? !o.Scene.IsTemplateSpace : parent.SceneObject.activeInHierarchy);
        if (now == o.activeInHierarchy) return;
        o.activeInHierarchy = now;
        EngineHost.RequireCurrent().Live.SetObject(o, now);
        if (now)
        {
            // Index loop: Awake may add components to this object.
            for (int i = 0; i < o.components.Count; i++)
            {
                var c = o.components[i];
                if (c.IsDestroyed) continue;
                if (!c.awoken) Awake(c);
                if (!o.activeInHierarchy) return; // Awake switched it off again
                if (c.Enabled && !c.IsDestroyed) Enable(c);
            }
        }
        else
        {
            for (int i = 0; i < o.components.Count; i++)
            {
                var c = o.components[i];
                if (c.awoken && c.Enabled) Disable(c);
                c.StopAllRoutines();
            }
        }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) RefreshActive(kids[i].SceneObject);
    }

    public static void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        DisableTree(o);
        DestroyTree(o);
        var t = o.Transform;
        if (t.parent != null) { t.parent.children.Remove(t); t.parent = null; }
        else o.Scene.RemoveRoot(o);
    }

    static void DisableTree(SceneObject o)
    {
        if (o.activeInHierarchy)
        {
            for (int i = 0; i < o.components.Count; i++)
            {
                var c = o.components[i];
                if (c.awoken && c.Enabled && !c.IsDestroyed) Disable(c);
            }
            o.activeInHierarchy = false;
            EngineHost.RequireCurrent().Live.SetObject(o, false);
        }
        foreach (var child in o.Transform.children.ToArray()) DisableTree(child.SceneObject);
    }

    static void DestroyTree(SceneObject o)
    {
        var host = EngineHost.RequireCurrent();
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (!c.IsDestroyed) Finish(host, c);
        }
        foreach (var child in o.Transform.children.ToArray()) DestroyTree(child.SceneObject);
        o.IsDestroyed = true;
    }

    public static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform)
        {
            Log.Warning($"A transform cannot be removed from '{c.SceneObject.Name}'; destroy the object instead");
            return;
        }
        if (c.awoken && c.Enabled && c.SceneObject.ActiveInHierarchy) Disable(c);
        Finish(EngineHost.RequireCurrent(), c);
        if (c.SceneObject.components.Remove(c)) c.SceneObject.CountIn(c, -1);
    }

    // The end of a component, already disabled: its routines and invokes stop, then OnDestroy runs.
    static void Finish(EngineHost host, Component c)
    {
        c.StopAllRoutines();
        host.Invokes.Cancel(c, null);
        if (c.awoken) Call(c, "OnDestroy", x => x.OnDestroy());
        c.IsDestroyed = true;
        host.Live.Remove(c);
    }

    public static void MoveToScene(SceneObject o, Scene scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.children) MoveToScene(c.SceneObject, scene);
    }
}
