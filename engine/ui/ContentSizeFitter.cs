/*
 * Stores a fit mode per axis and marks the layout dirty on each change; the rect is resized only
 * when Apply runs for an axis.
 */
namespace Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to its minimum or preferred layout size per axis (the rect grows away from its pivot).</summary>
public sealed class ContentSizeFitter : Component
{
    FitMode horizontal, vertical;

    public FitMode HorizontalFit { get => horizontal; set { horizontal = value; Dirty(); } }
    public FitMode VerticalFit { get => vertical; set { vertical = value; Dirty(); } }

    protected internal override void Awake()
    {
        if (Transform is not RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    void Dirty()
    {
        // With no scene object yet, a mode is just stored; OnEnable marks the layout later.
        if (SceneObject != null) UiTree.MarkLayoutDirty(Transform);
    }

    internal void Apply(int axis)
    {
        var mode = axis == 0 ? horizontal : vertical;
        // Unconstrained leaves this axis at its present size.
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        UiLayout.GetSizes(rt, axis, out var min, out var preferred, out _);
        // With min 40 and preferred 120, MinSize sets 40 and PreferredSize 120.
        rt.SetSizeWithCurrentAnchors(axis, mode == FitMode.MinSize ? min : preferred);
    }
}
