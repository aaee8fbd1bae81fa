using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Placement of a UI element as a rectangle inside its parent's rectangle. Per axis, with P the parent rect:
/// size = (anchorMax − anchorMin)·P.size + sizeDelta; the local origin (the pivot point) sits at
/// P.min + lerp(anchorMin, anchorMax, pivot)·P.size + anchoredPosition; the own rect is −pivot·size … (1 − pivot)·size.
/// The rect is recomputed eagerly on every change, so it is always current; sizes that layout groups and
/// fitters impose arrive only in the layout pass (or a forced rebuild).
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100, 100);
    Rect rect = new(-50, -50, 100, 100);
    Transform? knownParent;
    Vector3 appliedLocal;
    bool applying;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Recalculate(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Recalculate(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Recalculate(); } } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; Recalculate(moveOnly: true); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Recalculate(); } } }

    /// <summary>The element's rectangle in its own space (origin at the pivot).</summary>
    public Rect Rect => rect;
    public float Width => rect.width;
    public float Height => rect.height;

    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set => SetOffsets(value, OffsetMax);
    }

    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set => SetOffsets(OffsetMin, value);
    }

    /// <summary>Sets both offsets at once (one recalculation).</summary>
    public void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + sizeDelta * pivot;
        Recalculate();
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        Recalculate();
    }

    /// <summary>Stretches over the parent: anchors (0,0)–(1,1) with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
    }

    /// <summary>Zeroes the offsets only on the axes where the anchors are apart.</summary>
    public void ZeroStretchOffsets()
    {
        var min = OffsetMin;
        var max = OffsetMax;
        if (anchorMin.X != anchorMax.X) { min.X = 0; max.X = 0; }
        if (anchorMin.Y != anchorMax.Y) { min.Y = 0; max.Y = 0; }
        SetOffsets(min, max);
    }

    /// <summary>Makes the rect this size along an axis (0 = x, 1 = y) with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = ParentRect();
        var s = sizeDelta;
        if (axis == 0) s.X = size - (anchorMax.X - anchorMin.X) * p.width;
        else s.Y = size - (anchorMax.Y - anchorMin.Y) * p.height;
        SizeDelta = s;
    }

    /// <summary>
    /// Places the element at a distance from one parent edge with a size along that axis, anchoring it to that edge
    /// (axis 0 measures from the left, axis 1 from the top). Layout groups place children this way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetInsetAndSizeFromParentEdge(int axis, float inset, float size)
    {
        var aMin = anchorMin; var aMax = anchorMax; var sd = sizeDelta; var pos = anchoredPosition;
        if (axis == 0) { aMin.X = 0; aMax.X = 0; sd.X = size; pos.X = inset + size * pivot.X; }
        else { aMin.Y = 1; aMax.Y = 1; sd.Y = size; pos.Y = -inset - size * (1 - pivot.Y); }
        // Layout passes repeat the same placements; an unchanged one costs nothing.
        if (aMin == anchorMin && aMax == anchorMax && sd == sizeDelta && pos == anchoredPosition) return;
        anchorMin = aMin; anchorMax = aMax; sizeDelta = sd; anchoredPosition = pos;
        Recalculate();
    }

    /// <summary>Moves the element to a distance from the parent's left (axis 0) or top (axis 1) edge, size kept.</summary>
    internal void SetInsetFromParentEdge(int axis, float inset)
        => SetInsetAndSizeFromParentEdge(axis, inset, axis == 0 ? rect.width : rect.height);

    /// <summary>An overlay canvas root: screen size in canvas units, centred on the screen in pixels, scaled by the factor.</summary>
    internal void ApplyCanvasGeometry(Vector2 size, Vector3 position, float scale)
    {
        var s = new Vector3(scale, scale, scale);
        if (LocalScale == s && sizeDelta == size && anchoredPosition == new Vector2(position.X, position.Y)
            && anchorMin == Vector2.Zero && anchorMax == Vector2.Zero && pivot == new Vector2(0.5f, 0.5f)) return;
        if (LocalScale != s) LocalScale = s;
        anchorMin = anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = size;
        anchoredPosition = new Vector2(position.X, position.Y);
        if (Parent == null && LocalPosition.Z != position.Z) LocalPosition = new Vector3(LocalPosition.X, LocalPosition.Y, position.Z);
        Recalculate();
    }

    // ---- read-outs and conversions ----

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right. For an overlay canvas world = screen pixels.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners needed", nameof(corners));
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(rect.xMin, rect.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(rect.xMin, rect.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(rect.xMax, rect.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(rect.xMax, rect.yMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The local corners (own space) in the same order as <see cref="GetWorldCorners(Span{Vector3})"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        corners[0] = new Vector3(rect.xMin, rect.yMin, 0);
        corners[1] = new Vector3(rect.xMin, rect.yMax, 0);
        corners[2] = new Vector3(rect.xMax, rect.yMax, 0);
        corners[3] = new Vector3(rect.xMax, rect.yMin, 0);
    }

    /// <summary>The canvas this element draws in (nearest), or null.</summary>
    public Canvas? Canvas => UiTree.NearestCanvas(this);

    /// <summary>The element's world-space rect projected to screen pixels (axis-aligned bounds).</summary>
    public Rect ScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        var canvas = Canvas;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = UiTree.WorldToScreen(canvas, c[i]);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>A screen point (pixels, bottom-left origin) in this element's own space; false when the plane is not hit.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!UiTree.ScreenToWorldOnPlane(this, screenPoint, out var world)) { local = default; return false; }
        var p = InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rect.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (TryScreenBounds(out var b)) return screenPoint.X >= b.xMin && screenPoint.X <= b.xMax && screenPoint.Y >= b.yMin && screenPoint.Y <= b.yMax;
        return ScreenPointToLocal(screenPoint, out var local) && local.X >= rect.xMin && local.X <= rect.xMax && local.Y >= rect.yMin && local.Y <= rect.yMax;
    }

    /// <summary>
    /// The screen rect without inverting a matrix, for the common case of an overlay element that is neither
    /// rotated nor tilted (hit tests and culling take this path). False when the fast path does not apply.
    /// </summary>
    public bool TryScreenBounds(out Rect bounds)
    {
        if (UiTree.CameraOf(UiTree.NearestCanvas(this)) != null) { bounds = default; return false; }
        return TryOverlayBounds(out bounds);
    }

    /// <summary><see cref="TryScreenBounds"/> for a caller that already knows the element is on an overlay.</summary>
    public bool TryOverlayBounds(out Rect bounds)
    {
        var m = LocalToWorld;
        if (m.M12 != 0 || m.M13 != 0 || m.M21 != 0 || m.M23 != 0) { bounds = default; return false; }
        float x0 = m.M41 + rect.xMin * m.M11, x1 = m.M41 + rect.xMax * m.M11;
        float y0 = m.M42 + rect.yMin * m.M22, y1 = m.M42 + rect.yMax * m.M22;
        bounds = Rect.MinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        return true;
    }

    /// <summary>Sizes and positions are already current; this only runs a pending layout of the canvas.</summary>
    public void ForceUpdateRectTransforms() => UiLayout.RebuildNow(this);

    // ---- maths ----

    Rect ParentRect() => Parent is RectTransform p ? p.rect : default;

    void Recalculate(bool moveOnly = false)
    {
        var p = ParentRect();
        var size = (anchorMax - anchorMin) * p.size + sizeDelta;
        var newRect = new Rect(-pivot * size, size);
        var boxMin = p.min + anchorMin * p.size;
        var boxMax = p.min + anchorMax * p.size;
        var origin = boxMin + (boxMax - boxMin) * pivot + anchoredPosition;
        var local = LocalPosition;
        var target = new Vector3(origin.X, origin.Y, local.Z);
        knownParent = Parent;
        if (target != local)
        {
            applying = true;
            try { LocalPosition = target; }
            finally { applying = false; }
        }
        appliedLocal = target;
        if (newRect != rect)
        {
            rect = newRect;
            var kids = Children;
            for (int i = 0; i < kids.Count; i++)
                if (kids[i] is RectTransform child) child.Recalculate();
        }
        // A move keeps every size and the children's places in this rect: only a parent group (which places
        // this element) or an own fitter (which may re-centre it) has anything to redo.
        if (!moveOnly || PlacedByLayout()) UiTree.MarkLayoutDirty(this);
    }

    bool PlacedByLayout()
    {
        var comps = SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is AspectRatioFitter) return true;
        if (Parent == null) return false;
        comps = Parent.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup) return true;
        return false;
    }

    Vector2 ExpectedOrigin()
    {
        var p = ParentRect();
        var boxMin = p.min + anchorMin * p.size;
        var boxMax = p.min + anchorMax * p.size;
        return boxMin + (boxMax - boxMin) * pivot;
    }

    // A position written through the plain transform (world position, local position) moves the anchored position.
    protected override void OnPlacementChanged()
    {
        if (applying || Parent != knownParent) return;
        var local = LocalPosition;
        if (local == appliedLocal) return;
        var origin = ExpectedOrigin();
        anchoredPosition = new Vector2(local.X, local.Y) - origin;
        appliedLocal = local;
        if (PlacedByLayout()) UiTree.MarkLayoutDirty(this);
    }

    protected override void OnParentChanged()
    {
        JoinLifecycle();
        // Re-parenting that kept the world place moved the local position: keep it by moving the anchored position.
        // Re-parenting with local values kept leaves the anchored position as it was.
        var local = LocalPosition;
        if (local != appliedLocal)
        {
            var origin = ExpectedOrigin();
            anchoredPosition = new Vector2(local.X, local.Y) - origin;
        }
        if (knownParent != null) UiTree.MarkLayoutDirty(knownParent);
        Recalculate();
    }

    // A transform made with its object gets no enable callbacks until the object is re-activated; layout needs
    // the disable of a plain UI element to re-lay its parent, so it joins the lifecycle when first placed.
    void JoinLifecycle()
    {
        if (awoken || SceneObject == null || !SceneObject.ActiveInHierarchy || SceneObject.IsTemplate) return;
        awoken = true;
        EngineHost.RequireCurrent().Lists.Register(this);
    }

    protected override void OnChildrenReordered() => UiTree.MarkLayoutDirty(this);

    protected internal override void OnEnable() => UiTree.MarkLayoutDirty(this);

    protected internal override void OnDisable()
    {
        if (Parent != null) UiTree.MarkLayoutDirty(Parent);
    }

    internal override void CopyPlacementFrom(Transform old)
    {
        base.CopyPlacementFrom(old);
        knownParent = Parent;
        var local = LocalPosition;
        anchoredPosition = new Vector2(local.X, local.Y) - ExpectedOrigin();
        rect = default;
        Recalculate();
        var kids = Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) child.Recalculate();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        knownParent = Parent;
        appliedLocal = LocalPosition;
    }
}
