namespace Engine.UI;

/// <summary>A texture over the whole rect with a UV rectangle (x, y, w, h in 0..1, origin at the texture's bottom left).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture2D? MainTexture => Texture is { IsDestroyed: false } t ? t : null;

    public override void PopulateMesh(UiMesh mesh, Color color)
    {
        var r = RectTransform.Rect;
        var uv = UvRect;
        mesh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, color);
    }
}
