using System.Numerics;

namespace Engine;

/// <summary>
/// A node of the scene graph: a name, tag, layer, active flag, one transform and a list of components.
/// New objects land in the scene that is being built, else in the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    bool activeSelf = true;
    internal bool activeInHierarchy;
    int layer;

    public SceneObject(string name = "New Object", params Type[] componentTypes)
    {
        Name = name;
        var host = EngineHost.RequireCurrent();
        Scene = host.Scenes.CreationTarget;
        var transformType = Array.Find(componentTypes, t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        Transform = (Transform)Activator.CreateInstance(transformType)!;
        Transform.Attach(this);
        components.Add(Transform);
        Scene.AddRoot(this);
        activeInHierarchy = !Scene.IsTemplateSpace;
        if (activeInHierarchy) host.Live.Add(Transform);
        foreach (var t in componentTypes)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>Used by the cloner: an object in a given scene with a given transform kind, no components yet.</summary>
    internal SceneObject(string name, Scene scene, Transform transform, bool activeSelf)
    {
        Name = name;
        Scene = scene;
        this.activeSelf = activeSelf;
        Transform = transform;
        Transform.Attach(this);
        components.Add(Transform);
        scene.AddRoot(this);
        activeInHierarchy = false; // the cloner activates the finished tree
    }

    public Transform Transform { get; private set; }
    public Scene Scene { get; internal set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Run-time helpers that tools skip (for example cameras made for a render).</summary>
    public bool HideAndDontSave { get; set; }

    public int Layer
    {
        get => layer;
        set => layer = Math.Clamp(value, 0, 31);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public bool IsTemplate => Scene.IsTemplateSpace;
    // Canvases and canvas groups among the components (destroyed ones until they leave the list): the UI's walks up
    // the tree look at the components only of the objects that have one.
    internal int canvases, canvasGroups;

    internal void CountIn(Component c, int by)
    {
        if (c is UI.Canvas) canvases += by;
        else if (c is UI.CanvasGroup) canvasGroups += by;
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        Lifecycle.RefreshActive(this);
    }

    /// <summary>Sets the layer on this object and its whole subtree.</summary>
    public void SetLayerRecursively(int value)
    {
        Layer = value;
        foreach (var c in Transform.children) c.SceneObject.SetLayerRecursively(value);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        CountIn(c, 1);
        if (activeInHierarchy) EngineHost.RequireCurrent().Live.Add(c);
        Lifecycle.OnComponentAdded(c);
        return c;
    }

    // A UI object upgrades its plain transform to a rectangle transform, keeping its place in the tree.
    Component ReplaceTransform(Type type)
    {
        if (Transform.GetType() == type) return Transform;
        var old = Transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.Attach(this);
        t.CopyPlacementFrom(old);
        components[components.IndexOf(old)] = t;
        Transform = t;
        old.IsDestroyed = true;
        var live = EngineHost.RequireCurrent().Live;
        live.Version++;
        live.Remove(old);
        if (activeInHierarchy) live.Add(t);
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or below, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every match on this object and below, depth first in sibling order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same walk into a list the caller keeps (cleared first), for passes that run on every build.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>The walk of <see cref="CollectInChildren"/> that stops once the list holds <paramref name="limit"/>; false then.</summary>
    internal bool CollectInChildren<T>(List<T> list, bool includeInactive, int limit) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return true;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed)
            {
                if (list.Count >= limit) return false;
                list.Add(t);
            }
        foreach (var child in Transform.children)
            if (!child.SceneObject.CollectInChildren(list, includeInactive, limit)) return false;
        return true;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Nearest match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- messages by name ----

    /// <summary>Calls the named handler on every component of this object that registered it; unknown names do nothing.</summary>
    public bool SendMessage(string name) => Messages.Send(this, name);

    // ---- persistence ----

    /// <summary>Moves this object's root into the persistent scene, which single loads never clear.</summary>
    public void KeepAcrossLoads()
    {
        var root = Transform.Root.SceneObject;
        EngineHost.RequireCurrent().Scenes.MoveToPersistent(root);
    }

    // ---- scene-wide queries ----

    /// <summary>Every component of type T in the loaded scenes and the persistent scene, scene order then hierarchy order.</summary>
    public static List<T> FindAll<T>(bool includeInactive = true) where T : class
    {
        var host = EngineHost.RequireCurrent();
        // Active ones only: none or one is a lookup; more are listed by the walk, which gives their order, into a
        // list sized for the live count so that it is not regrown along the way.
        int live = includeInactive ? 0 : host.Live.Count(typeof(T));
        var list = new List<T>(live);
        if (!includeInactive && live <= 1)
        {
            host.Live.AddTo(list);
            return list;
        }
        foreach (var scene in host.Scenes.AllLive())
            foreach (var root in scene.roots)
                root.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// <see cref="FindAll{T}(bool)"/>'s answer into a list the caller keeps (cleared first), for passes over the
    /// whole city that run on every rebuild of a screen.
    /// </summary>
    public static void FindAll<T>(List<T> results, bool includeInactive = true) where T : class
    {
        results.Clear();
        var host = EngineHost.RequireCurrent();
        if (!includeInactive && host.Live.Count(typeof(T)) <= 1)
        {
            host.Live.AddTo(results);
            return;
        }
        foreach (var scene in host.Scenes.AllLive())
            foreach (var root in scene.roots)
                root.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first <paramref name="limit"/> of <see cref="FindAll{T}(bool)"/>'s answer, without walking past them.</summary>
    public static List<T> FindAll<T>(bool includeInactive, int limit) where T : class
    {
        if (!includeInactive) return FindAll<T>(false).Take(limit).ToList();
        var list = new List<T>(Math.Min(limit, 64));
        foreach (var scene in EngineHost.RequireCurrent().Scenes.AllLive())
            foreach (var root in scene.roots)
                if (!root.CollectInChildren(list, true, limit)) return list;
        return list;
    }

    /// <summary>
    /// Changes whenever an object activates or deactivates, a parent changes, or a component is added, enabled, disabled
    /// or destroyed: which components are live under an object, walked once, holds while it stays the same (their order
    /// may still change with sibling moves).
    /// </summary>
    public static int TreeVersion => EngineHost.RequireCurrent().Live.Version;

    /// <summary>The first component of type T whose object is active (a lookup: the host keeps them by type).</summary>
    public static T? FindFirst<T>() where T : class => FindFirst(typeof(T)) as T;

    /// <summary>The first component of the type (a component type, base class or interface) whose object is active.</summary>
    public static Component? FindFirst(Type type)
    {
        var host = EngineHost.RequireCurrent();
        return host.Live.First(type, host.Scenes.LoadedScenes, host.Scenes.Persistent);
    }

    /// <summary>An active object by exact name, or by a path of names joined with "/" from a root.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        int slash = nameOrPath.IndexOf('/');
        foreach (var scene in EngineHost.RequireCurrent().Scenes.AllLive())
            foreach (var root in scene.roots)
            {
                if (slash < 0)
                {
                    var found = FindActiveByName(root, nameOrPath);
                    if (found != null) return found;
                }
                else if (root.Name == nameOrPath[..slash] && root.ActiveInHierarchy)
                {
                    var t = root.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            }
        return null;
    }

    static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.children)
        {
            var found = FindActiveByName(c.SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A new object with a cube, sphere ... is the 3D module's; this is the plain helper used by code-built trees.</summary>
    public static SceneObject Create(string name, Transform? parent, params Type[] componentTypes)
    {
        var o = new SceneObject(name, componentTypes);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    protected internal override void DestroyCore() => Lifecycle.DestroyObject(this);

}
