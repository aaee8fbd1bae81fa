namespace Engine;

/// <summary>
/// One host's colliders that are enabled on active objects, and the casts over them (brute force,
/// allocation-free apart from what a caller asks to keep). Hits of equal distance keep collider
/// creation order, so every order is deterministic.
/// </summary>
public sealed class PhysicsWorld
{
    readonly ComponentList<Collider> list = new();
    readonly List<RaycastHit> scratch = new();
    long nextOrder;

    List<Collider> colliders => list.Items;

    public int ColliderCount => colliders.Count;

    internal void Add(Collider c)
    {
        if (c.order == 0) c.order = ++nextOrder;
        list.Add(c);
    }

    internal void Remove(Collider c) => list.Remove(c);

    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (ray.Direction == default || !(maxDistance >= 0)) return false;
        bool any = false;
        long bestOrder = long.MaxValue;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Candidate(c, layerMask) || !TryCast(c, ray, maxDistance, out var h)) continue;
            if (any && (h.Distance > hit.Distance || (h.Distance == hit.Distance && c.order > bestOrder))) continue;
            hit = h;
            bestOrder = c.order;
            any = true;
        }
        return any;
    }

    /// <summary>Every collider the ray meets (its nearest entry), nearest first.</summary>
    public RaycastHit[] RaycastAll(in Ray ray, float maxDistance, int layerMask)
    {
        Collect(ray, maxDistance, layerMask);
        return scratch.Count == 0 ? Array.Empty<RaycastHit>() : scratch.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's array; returns how many were written (the nearest ones).</summary>
    public int RaycastNonAlloc(in Ray ray, RaycastHit[] results, float maxDistance, int layerMask)
    {
        Collect(ray, maxDistance, layerMask);
        int n = Math.Min(results.Length, scratch.Count);
        scratch.CopyTo(0, results, 0, n);
        return n;
    }

    void Collect(in Ray ray, float maxDistance, int layerMask)
    {
        scratch.Clear();
        if (ray.Direction == default || !(maxDistance >= 0)) return;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Candidate(c, layerMask) && TryCast(c, ray, maxDistance, out var h)) scratch.Add(h);
        }
        scratch.Sort(ByDistance.Instance);
    }

    static bool Candidate(Collider c, int layerMask) => !c.IsDestroyed && (layerMask & (1 << c.SceneObject.Layer)) != 0;

    static bool TryCast(Collider c, in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        try
        {
            if (!c.Cast(ray, maxDistance, out var d, out var n) || float.IsNaN(d)) return false;
            hit = new RaycastHit(ray.GetPoint(d), n, d, c);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Ray cast against {c.GetType().Name} on '{c.SceneObject.Name}'");
            return false;
        }
    }

    sealed class ByDistance : IComparer<RaycastHit>
    {
        public static readonly ByDistance Instance = new();
        public int Compare(RaycastHit a, RaycastHit b)
        {
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider.order.CompareTo(b.Collider.order);
        }
    }
}
