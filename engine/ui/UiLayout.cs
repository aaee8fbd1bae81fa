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
        try
        {
            for (int axis = 0; axis < 2; axis++)
            {
                Gather(root, axis);
                Apply(root, axis);
            }
        }
        finally { state.InLayout = was; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Gather(RectTransform rt, int axis)
    {
        var kids = rt.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child && child.SceneObject.ActiveInHierarchy) Gather(child, axis);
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
        var kids = rt.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child && child.SceneObject.ActiveInHierarchy) Apply(child, axis);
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
