/*
 * Keeps a node's local position, rotation and scale as the source values and derives its world
 * matrix and rotation from them on demand. Setters write the local fields and call MarkDirty,
 * which spreads staleness down the tree. World getters call Refresh, which brings the parent up to
 * date first and then combines it with the local values. World setters convert into the parent's
 * space and go through the local setters. Hierarchy edits keep the parent field and the parent's
 * children list in agreement, and the scene lists nodes that have no parent as roots.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object and its place in the hierarchy. Metres, y up, +z forward;
/// Euler angles in degrees applied about z, then x, then y. World values are cached and
/// recomputed only after a change above or at this node.
/// </summary>
public class Transform : Component
{
    internal Transform? parent;
    /// <summary>
    /// List order is sibling order. An entry here must match that child's parent field, so code
    /// that changes one must change the other.
    /// </summary>
    internal List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool dirty = true;

    /// <summary>Bumped on every change of this node's world placement (renderers and bounds caches read it).</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, not a copy: re-parenting a child while enumerating it throws, because
    /// the list changes underneath.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    // ---- local placement ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing keeps rounding drift from repeated multiplication out of the stored value,
        // where it would distort the world matrix.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are not stored but worked out from the quaternion, so they can read back in
        // another form: 370 and 10 degrees are the same rotation.
        get => Rotation.ToEuler(localRotation);
        set => LocalRotation = Rotation.Euler(value);
    }

    // ---- world placement ----

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        // The inverse is computed on each read, not cached like the forward matrix; read it once
        // when converting many points.
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        // A world position becomes local through the parent's full inverse, so with an unrotated
        // parent at x = 10 and scale 2, setting x = 14 stores 2.
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion WorldRotation
    {
        get { Refresh(); return worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left to solve for
        // the local part.
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.WorldRotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler(WorldRotation);
        set => WorldRotation = Rotation.Euler(value);
    }

    /// <summary>World scale as the product of the scales above (exact without skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, WorldRotation);
        set => WorldRotation = Rotation.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, WorldRotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, WorldRotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        WorldRotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writing the fields directly marks the subtree once, where using the two properties would
        // do it twice.
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, WorldRotation);
    /// <summary>
    /// Only rotation is undone, so the length is kept; InverseTransformVector also divides out
    /// scale.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(WorldRotation));
    /// <summary>A vector through rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles, about the local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotation.Euler(eulerDegrees);
        // In a quaternion product the right factor applies first. Multiplying on the left turns
        // about world axes, and on the right about the node's own axes.
        if (worldSpace) WorldRotation = q * WorldRotation;
        else LocalRotation = localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Rotation.AngleAxis(degrees, axis);
        if (worldSpace) WorldRotation = q * WorldRotation;
        else LocalRotation = localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotation.AngleAxis(degrees, axis);
        // The offset from the pivot is turned and added back: at x = 2, half a turn about y
        // through x = 1 gives offset -1 and ends at x = 0. The node then turns by the same
        // rotation, keeping its facing relative to the pivot.
        Position = point + Vector3.Transform(Position - point, q);
        WorldRotation = q * WorldRotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target within about a millionth of a metre gives no usable direction, so the rotation
        // is left as it was.
        if (dir.LengthSquared() > 1e-12f) WorldRotation = Rotation.LookRotation(dir, up);
    }

    // ---- hierarchy ----

    /// <summary>Re-parents; keeps the world placement when <paramref name="worldPositionStays"/>, else the local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again changes nothing, not even the sibling position.
        if (newParent == parent) return;
        // The check runs before any link changes, so a rejected call leaves the hierarchy intact.
        // A cycle would make the walks up to the root endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // World values must be read while the old parent is still linked; after the switch they
        // would be computed from the new one.
        if (worldPositionStays) { pos = Position; rot = WorldRotation; scale = LossyScale; }

        var owner = SceneObject;
        if (EngineHost.Current is { } host) host.Live.Version++; // ancestry changed: cached answers from ancestors are stale
        if (parent != null) parent.children.Remove(this);
        else owner.Scene.RemoveRoot(owner);

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (owner.Scene != newParent.SceneObject.Scene) Lifecycle.MoveToScene(owner, newParent.SceneObject.Scene);
        }
        else owner.Scene.AddRoot(owner);

        if (worldPositionStays)
        {
            // World values are re-expressed under the new parent. A world scale of 2 under a
            // parent scaled 4 becomes a local scale of 0.5.
            localPosition = newParent == null ? pos : newParent.InverseTransformPoint(pos);
            localRotation = newParent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.WorldRotation) * rot);
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        OnParentChanged();
        // Runs last, once links, scene and placement are settled, since the object now has
        // different ancestors.
        Lifecycle.RefreshActive(owner);
    }

    /// <summary>
    /// A parent axis flattened to zero yields zero, not infinity or NaN, which would spread into
    /// every matrix below.
    /// </summary>
    static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Hook for subclasses (the UI marks layout dirty).</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Hook for subclasses: called when this node's world placement became stale.</summary>
    protected virtual void OnPlacementChanged() { }

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : SceneObject.Scene.roots.IndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            // The index counts positions after removal. Of three children two remain, so it is
            // clamped to 0..2, and int.MaxValue lands at the end.
            parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
            parent.OnChildrenReordered();
        }
        else SceneObject.Scene.SetRootIndex(SceneObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    protected virtual void OnChildrenReordered() { }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this node, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Child by a path of names joined with "/", inactive children included.</summary>
    public Transform? Find(string path, bool ignoreCase = false)
    {
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var t = this;
        // The path's parts are read in place: a lookup runs on every build of some screens.
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            // Empty parts are skipped: "a//b" equals "a/b", and an empty path returns this node.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first match at each level is final. If two children are named "a" and only the
            // second holds "b", "a/b" returns null.
            foreach (var c in t.children)
                if (part.Equals(c.SceneObject.Name, cmp)) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Descendant by exact name, depth first, inactive included.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match can win
            // over a direct child later in the list.
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Descendant whose name contains the text, ignoring case, depth first.</summary>
    public Transform? FindDeepContaining(string text)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name.Contains(text, StringComparison.OrdinalIgnoreCase)) return c;
            var found = c.FindDeepContaining(text);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys every child at the end of the frame.</summary>
    public void DestroyChildren()
    {
        // Going backwards keeps the remaining indices valid even if an entry leaves the list
        // during the loop.
        for (int i = children.Count - 1; i >= 0; i--) Destroy(children[i].SceneObject);
    }

    // ---- cache ----

    void MarkDirty()
    {
        // An already stale node ends the walk, which keeps repeated writes cheap. This relies on
        // Refresh cleaning ancestors before a node, so a subtree is not left clean under a parent
        // that went stale.
        if (!dirty)
        {
            dirty = true;
            foreach (var c in children) c.MarkDirty();
        }
        // Runs even when the node was already stale, so each local write is counted here. Children
        // have had their hooks called by this point.
        Version++;
        OnPlacementChanged();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Matrices here apply left to right: scale, rotation, translation, then the parent.
        // Quaternions compose the other way round, hence parent first for the rotation below.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent != null)
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.WorldRotation * localRotation);
        }
        else
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        dirty = false;
    }

    internal virtual void CopyPlacementFrom(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        // Takes over the old transform's slot, so sibling order survives the swap.
        if (parent != null) parent.children[parent.children.IndexOf(old)] = this;
        foreach (var c in old.children) { children.Add(c); c.parent = this; }
        old.children.Clear();
        MarkDirty();
    }

    /// <summary>A fresh copy keeps its local placement; the cloner rebuilds its hierarchy links.</summary>
    internal void ClearLinksForClone(int childCapacity = 0)
    {
        parent = null;
        // A new list is assigned instead of clearing the current one, so a list still shared with
        // the copied transform would not be emptied.
        children = new List<Transform>(childCapacity);
        dirty = true;
    }

    internal void ForceDirty() => MarkDirty();
}
