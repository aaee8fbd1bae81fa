namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, a raycast-target flag (transparent graphics still take hits; the alpha
/// is never tested) and a mesh in its own rect space. The displayed colour is Color × the selectable tint.
/// </summary>
public abstract class Graphic : Component
{
    Color color = Color.White;
    internal Color tint = Color.White;
    internal Selectable? targetOf;

    public Color Color { get => color; set => color = value; }

    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour multiplier a selectable's transition applies (white when none).</summary>
    public Color TintColor => tint;

    public RectTransform RectTransform => (RectTransform)Transform;

    public Canvas? Canvas => UiTree.NearestCanvas(Transform);

    /// <summary>
    /// The material the window draws this graphic with, picked by its shader's name; null, or a shader the UI
    /// renderer has no program for, draws the default way. Shared, never copied per graphic.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>The texture the mesh samples; null draws plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    protected internal override void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => UiTree.MarkLayoutDirty(Transform);
    protected internal override void OnDisable() => UiTree.MarkLayoutDirty(Transform);

    protected internal override void OnCloned(CloneMap map)
    {
        targetOf = null;
        tint = Color.White;
    }

    /// <summary>Fills the triangles to draw, in own rect space, in the given colour (already tinted and faded).</summary>
    public abstract void PopulateMesh(UiMesh mesh, Color color);

    /// <summary>Whether the graphic takes a hit at a point of its own space (its rect by default).</summary>
    public virtual bool ContainsLocal(System.Numerics.Vector2 local)
    {
        var r = RectTransform.Rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    protected void LayoutDirty()
    {
        if (SceneObject != null) UiTree.MarkLayoutDirty(Transform);
    }
}
