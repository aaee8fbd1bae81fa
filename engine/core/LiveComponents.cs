namespace Engine;

/// <summary>
/// The components on objects that are active in the hierarchy, by concrete type. Kept as objects activate and
/// deactivate and components come and go, so that "is there an active one of this type" is a lookup instead of
/// a walk over every live object. Where several match, the first in scene and hierarchy order is worked out
/// from their places in the tree, which keeps the answer the walk gives.
/// </summary>
internal sealed class LiveComponents
{
    internal sealed class Bucket(Type type)
    {
        public readonly Type Type = type;
        public Component[] Items = new Component[4];
        public int Count;
    }

    readonly Dictionary<Type, Bucket> byType = new();

    /// <summary>
    /// Bumped whenever the tree's shape or what is live in it may have changed (an object activated or deactivated, a
    /// parent changed, a component added, enabled, disabled, replaced or destroyed): answers worked out from ancestors,
    /// and lists of what is live under an object, stay good while it holds.
    /// </summary>
    public int Version;
    // The buckets of every concrete type a queried type (base class or interface) matches; extended as types appear.
    readonly Dictionary<Type, List<Bucket>> byQuery = new();

    public void Add(Component c)
    {
        if (c.liveBucket != null || c.IsDestroyed) return;
        Version++;
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var b))
        {
            byType[type] = b = new Bucket(type);
            foreach (var (query, buckets) in byQuery)
                if (query.IsAssignableFrom(type)) buckets.Add(b);
        }
        if (b.Count == b.Items.Length) Array.Resize(ref b.Items, b.Count * 2);
        c.liveBucket = b;
        c.liveSlot = b.Count;
        b.Items[b.Count++] = c;
    }

    public void Remove(Component c)
    {
        var b = c.liveBucket;
        if (b == null) return;
        Version++;
        int slot = c.liveSlot, last = --b.Count;
        if (slot != last)
        {
            var moved = b.Items[last];
            b.Items[slot] = moved;
            moved.liveSlot = slot;
        }
        b.Items[last] = null!;
        c.liveBucket = null;
        c.liveSlot = -1;
    }

    /// <summary>Every component of an object whose active-in-hierarchy flag just turned on or off.</summary>
    public void SetObject(SceneObject o, bool live)
    {
        Version++;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (live) Add(list[i]); else Remove(list[i]);
    }

    List<Bucket> BucketsOf(Type query)
    {
        if (byQuery.TryGetValue(query, out var buckets)) return buckets;
        buckets = new List<Bucket>();
        foreach (var (type, b) in byType)
            if (query.IsAssignableFrom(type)) buckets.Add(b);
        byQuery[query] = buckets;
        return buckets;
    }

    /// <summary>How many live components are of the type.</summary>
    public int Count(Type query)
    {
        int n = 0;
        foreach (var b in BucketsOf(query)) n += b.Count;
        return n;
    }

    /// <summary>The live component of the type that comes first in scene and hierarchy order.</summary>
    public Component? First(Type query, IReadOnlyList<Scene> loaded, Scene persistent)
    {
        Component? best = null;
        foreach (var b in BucketsOf(query))
            for (int i = 0; i < b.Count; i++)
            {
                var c = b.Items[i];
                if (best == null || Before(c, best, loaded, persistent)) best = c;
            }
        return best;
    }

    /// <summary>Every live component of type <typeparamref name="T"/>, in no particular order.</summary>
    public void AddTo<T>(List<T> list) where T : class
    {
        foreach (var b in BucketsOf(typeof(T)))
            for (int i = 0; i < b.Count; i++) list.Add((T)(object)b.Items[i]);
    }

    /// <summary>Every live component of the queried type (a base class or interface too), in no particular order.</summary>
    public void AddTo(Type query, List<Component> list)
    {
        foreach (var b in BucketsOf(query))
            for (int i = 0; i < b.Count; i++) list.Add(b.Items[i]);
    }

    // Whether a comes before b in the walk: scenes in load order then the persistent scene, each scene's roots in
    // order, an object's own components (in order) before its children's.
    static bool Before(Component a, Component b, IReadOnlyList<Scene> loaded, Scene persistent)
    {
        var oa = a.SceneObject;
        var ob = b.SceneObject;
        if (ReferenceEquals(oa, ob)) return oa.components.IndexOf(a) < ob.components.IndexOf(b);
        int da = Depth(oa.Transform), db = Depth(ob.Transform);
        Transform ta = oa.Transform, tb = ob.Transform;
        while (da > db) { ta = ta.parent!; da--; }
        while (db > da) { tb = tb.parent!; db--; }
        if (ReferenceEquals(ta, tb)) return ReferenceEquals(oa.Transform, ta); // the ancestor comes first
        while (!ReferenceEquals(ta.parent, tb.parent)) { ta = ta.parent!; tb = tb.parent!; }
        if (ta.parent is { } common) return common.children.IndexOf(ta) < common.children.IndexOf(tb);
        var (ra, rb) = (ta.SceneObject, tb.SceneObject);
        if (!ReferenceEquals(ra.Scene, rb.Scene)) return SceneIndex(ra.Scene, loaded, persistent) < SceneIndex(rb.Scene, loaded, persistent);
        return ra.Scene.roots.IndexOf(ra) < rb.Scene.roots.IndexOf(rb);
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    static int SceneIndex(Scene s, IReadOnlyList<Scene> loaded, Scene persistent)
    {
        if (ReferenceEquals(s, persistent)) return loaded.Count;
        for (int i = 0; i < loaded.Count; i++) if (ReferenceEquals(loaded[i], s)) return i;
        return loaded.Count + 1;
    }
}
