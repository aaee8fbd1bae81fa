using System.Runtime.CompilerServices;
namespace Engine.UI;

/// <summary>
/// The layout pass. Widths first, then heights (a text's height depends on its width): for each axis the
/// sizes are gathered bottom-up (groups sum their children) and applied top-down (fitters size their own
/// rect, then groups place their children).
/// Layout runs in bursts (a screen opens, a list fills) that seldom last long enough for the runtime to
/// recompile the walk, so its hot methods are compiled optimised from their first call.
/// </summary>
public static class UiLayout
{
    /// <summary>Marks the element's canvas for the next layout pass.</summary>
    public static void MarkForRebuild(RectTransform rect) => UiTree.MarkLayoutDirty(rect);

    /// <summary>Lays out this element's subtree now, with the element's current size.</summary>
    public static void RebuildNow(RectTransform rect)
    {
        var state = UiTree.State;
        if (state == null || state.InLayout) return;
        LayoutTree(rect);
    }

    internal static void LayoutTree(RectTransform root)
    {
        var state = UiTree.RequireState();
        bool was = state.InLayout;
        state.InLayout = true;
        // Taken while in use, so a pass started from inside a pass gets a list of its own.
        var nodes = drivenNodes ?? new List<RectTransform>();
        drivenNodes = null;
        try
        {
            DrivenNodes(root, nodes);
            for (int axis = 0; axis < 2; axis++)
            {
                // Children before their parents, then parents before their children: the walk's order, over the
                // nodes that carry a group or a fitter only, so a pass costs what the tree's layout holds, not its size.
                for (int i = nodes.Count - 1; i >= 0; i--) Gather(nodes[i], axis);
                for (int i = 0; i < nodes.Count; i++) Apply(nodes[i], axis);
            }
        }
        finally
        {
            state.InLayout = was;
            nodes.Clear();
            drivenNodes = nodes;
        }
    }

    [ThreadStatic] static List<RectTransform>? drivenNodes;
    [ThreadStatic] static List<Component>? drivers;

    /// <summary>
    /// The nodes under <paramref name="root"/> (itself included) that hold a layout group or a fitter and that a walk
    /// down through active rectangles reaches, in the walk's order (a parent before its children, siblings in order).
    /// </summary>
    static void DrivenNodes(RectTransform root, List<RectTransform> nodes)
    {
        if (EngineHost.Current is not { } host) return;
        var found = drivers ??= new List<Component>();
        host.Live.AddTo(typeof(LayoutGroup), found);
        host.Live.AddTo(typeof(ContentSizeFitter), found);
        host.Live.AddTo(typeof(AspectRatioFitter), found);
        for (int i = 0; i < found.Count; i++)
        {
            if (found[i].Transform is not RectTransform rt) continue;
            if (nodes.Contains(rt) || !Reaches(root, rt)) continue;
            nodes.Add(rt);
        }
        found.Clear();
        if (nodes.Count > 1) nodes.Sort(WalkOrder);
    }

    // Every node on the way down from the root to the driver's node is a rectangle (the walk goes only through those).
    static bool Reaches(RectTransform root, RectTransform node)
    {
        for (Transform? t = node; t != null; t = t.parent)
        {
            if (ReferenceEquals(t, root)) return true;
            if (t is not RectTransform) return false;
        }
        return false;
    }

    static readonly Comparison<RectTransform> WalkOrder = (a, b) =>
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        Transform ta = a, tb = b;
        while (da > db) { ta = ta.parent!; da--; }
        while (db > da) { tb = tb.parent!; db--; }
        if (ReferenceEquals(ta, tb)) return ReferenceEquals(a, ta) ? -1 : 1; // the ancestor comes first
        while (!ReferenceEquals(ta.parent, tb.parent)) { ta = ta.parent!; tb = tb.parent!; }
        var siblings = ta.parent!.children;
        return siblings.IndexOf(ta).CompareTo(siblings.IndexOf(tb));
    };

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Gather(RectTransform rt, int axis)
    {
        var comps = rt.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is not RectTransform && comps[i] is LayoutGroup g && g.IsActiveAndEnabled) g.Gather(axis);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Apply(RectTransform rt, int axis)
    {
        var comps = rt.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectTransform || !c.IsActiveAndEnabled) continue;
            if (c is ContentSizeFitter f) f.Apply(axis);
            else if (c is AspectRatioFitter a) a.Apply(axis);
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is not RectTransform && comps[i] is LayoutGroup g && g.IsActiveAndEnabled) g.Apply(axis);
    }

    /// <summary>
    /// The minimum, preferred and flexible size of an element along an axis: a layout element's values where set
    /// (≥ 0), else the largest of the element's own sources, else 0. Preferred is never below minimum.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void GetSizes(RectTransform rt, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0;
        LayoutElement? element = null;
        var comps = rt.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The rect itself is the commonest component and never a source: an exact type test skips it.
            if (c is RectTransform || !c.IsActiveAndEnabled) continue;
            if (c is LayoutElement le) { element = le; continue; }
            if (c is ILayoutSource src)
            {
                src.GetLayoutSizes(axis, out var m, out var p, out var f);
                min = MathF.Max(min, m);
                preferred = MathF.Max(preferred, p);
                flexible = MathF.Max(flexible, f);
            }
        }
        if (element != null)
        {
            float m = axis == 0 ? element.MinWidth : element.MinHeight;
            float p = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            float f = axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
            if (m >= 0) min = m;
            if (p >= 0) preferred = p;
            if (f >= 0) flexible = f;
        }
        preferred = MathF.Max(preferred, min);
    }

    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        GetSizes(rt, axis, out _, out var p, out _);
        return p;
    }

    public static float GetMinSize(RectTransform rt, int axis)
    {
        GetSizes(rt, axis, out var m, out _, out _);
        return m;
    }

    /// <summary>Whether a child takes part in its parent's group: active, a rectangle, not ignoring layout.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool IsLayoutChild(Transform t, out RectTransform rt)
    {
        rt = null!;
        if (t is not RectTransform r || !t.SceneObject.ActiveInHierarchy) return false;
        var comps = t.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement le && le.IsActiveAndEnabled && le.IgnoreLayout) return false;
        rt = r;
        return true;
    }
}
