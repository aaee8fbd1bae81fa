namespace Engine.UI;

/// <summary>
/// Base of the groups that size and place their children. Switching a group off freezes the children where
/// they are. Its own sizes (padding, children and spacing) feed fitters and parent groups.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutSource
{
    Padding padding;
    Alignment childAlignment = Alignment.UpperLeft;
    internal readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];

    public Padding Padding { get => padding; set { padding = value; Dirty(); } }
    public Alignment ChildAlignment { get => childAlignment; set { childAlignment = value; Dirty(); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    protected internal override void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    protected void Dirty()
    {
        if (SceneObject != null) UiTree.MarkLayoutDirty(Transform);
    }

    protected void Set<T>(ref T field, T value)
    {
        field = value;
        Dirty();
    }

    /// <summary>Computes this group's own sizes along an axis from its children (children already gathered).</summary>
    internal abstract void Gather(int axis);

    /// <summary>Sizes and places the children along an axis.</summary>
    internal abstract void Apply(int axis);

    public void GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        min = totalMin[axis];
        preferred = totalPreferred[axis];
        flexible = totalFlexible[axis];
    }

    internal float AlignmentOnAxis(int axis)
        => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Offset from the left (axis 0) or top (axis 1) edge where a block of the given size starts.</summary>
    internal float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? RectTransform.Width : RectTransform.Height;
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    internal void SetTotals(int axis, float min, float preferred, float flexible)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    internal static void Place(RectTransform child, int axis, float pos, float size) => child.SetInsetAndSizeFromParentEdge(axis, pos, size);

    internal static void Place(RectTransform child, int axis, float pos) => child.SetInsetFromParentEdge(axis, pos);
}
