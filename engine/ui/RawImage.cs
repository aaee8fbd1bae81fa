namespace Engine.UI;

/// <summary>
/// A texture over the whole rect with a UV rectangle (x, y, w, h in 0..1, origin at the texture's bottom left).
/// It shows either a <see cref="Texture2D"/> or a camera's <see cref="Engine.RenderTexture"/>, drawn straight
/// from the GPU; setting one clears the other. Layout and hits do not depend on which.
/// </summary>
public sealed class RawImage : Graphic
{
    Texture2D? texture;
    RenderTexture? renderTexture;

    public Texture2D? Texture
    {
        get => texture;
        set
        {
            texture = value;
            if (value is not null) renderTexture = null;
        }
    }

    public RenderTexture? RenderTexture
    {
        get => renderTexture;
        set
        {
            renderTexture = value;
            if (value is not null) texture = null;
        }
    }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture2D? MainTexture => texture is { IsDestroyed: false } t ? t : null;

    public override void PopulateMesh(UiMesh mesh, Color color)
    {
        var r = RectTransform.Rect;
        var uv = UvRect;
        mesh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, color);
    }
}
