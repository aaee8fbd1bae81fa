using System.Numerics;

namespace Engine.UI;

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>
/// Keeps width / height = <see cref="AspectRatio"/>. Fit in parent: the largest such rect inside the parent;
/// envelope parent: the smallest that covers it. Both centre on the parent (anchors stretched, position 0).
/// </summary>
public sealed class AspectRatioFitter : Component
{
    AspectMode mode;
    float aspectRatio = 1;

    public AspectMode Mode { get => mode; set { mode = value; Dirty(); } }
    public float AspectRatio { get => aspectRatio; set { aspectRatio = Math.Clamp(value, 0.001f, 1000f); Dirty(); } }

    protected internal override void Awake()
    {
        if (Transform is not RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => Dirty();

    void Dirty()
    {
        if (SceneObject == null) return;
        UiTree.MarkLayoutDirty(Transform);
        // The fitted size is a pure function of the parent, so it is applied at once as well.
        if (Transform is RectTransform) { Apply(0); Apply(1); }
    }

    internal void Apply(int axis)
    {
        if (Transform is not RectTransform rt) return;
        switch (mode)
        {
            case AspectMode.WidthControlsHeight when axis == 1:
                rt.SetSizeWithCurrentAnchors(1, rt.Width / aspectRatio);
                break;
            case AspectMode.HeightControlsWidth when axis == 0:
                rt.SetSizeWithCurrentAnchors(0, rt.Height * aspectRatio);
                break;
            case AspectMode.FitInParent or AspectMode.EnvelopeParent when axis == 0:
                {
                    if (rt.Parent is not RectTransform parent) return;
                    var p = parent.Rect.size;
                    var size = p;
                    bool parentWider = p.Y * aspectRatio < p.X;
                    if (parentWider == (mode == AspectMode.FitInParent)) size.X = p.Y * aspectRatio;
                    else size.Y = p.X / aspectRatio;
                    rt.SetAnchors(Vector2.Zero, Vector2.One);
                    rt.AnchoredPosition = Vector2.Zero;
                    rt.SizeDelta = size - p;
                    break;
                }
        }
    }
}
