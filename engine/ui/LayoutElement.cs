namespace Engine.UI;

/// <summary>
/// Overrides the layout sizes a group reads for this element. A value below 0 leaves that size to the element's
/// own sources (text, image, nested group). Ignore layout takes the element out of its parent group.
/// </summary>
public sealed class LayoutElement : Component
{
    float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    bool ignoreLayout;

    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }

    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set { ignoreLayout = value; Dirty(); }
    }

    void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Dirty();
    }

    void Dirty()
    {
        if (SceneObject != null) UiTree.MarkLayoutDirty(Transform);
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();
}
