using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as an image. <see cref="Rect"/> is in texture pixels (y up);
/// <see cref="Pivot"/> is relative to the rect (0..1); <see cref="Border"/> is the nine-slice border in
/// pixels as (left, bottom, right, top).
/// </summary>
public sealed class Sprite : EngineObject
{
    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Destroys the sprite only; its texture may be shared.</summary>
    public void Destroy() => DestroyCore();

    /// <summary>A sprite over <paramref name="rect"/>, clamped to the texture; a non-positive ppu becomes 100.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float x = Math.Clamp(rect.x, 0, texture.Width), y = Math.Clamp(rect.y, 0, texture.Height);
        var clamped = Rect.MinMax(x, y, Math.Clamp(rect.xMax, x, texture.Width), Math.Clamp(rect.yMax, y, texture.Height));
        var ppu = pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 100f;
        return new Sprite(texture, clamped, pivot, ppu, Vector4.Max(border, Vector4.Zero)) { Name = texture.Name };
    }

    /// <summary>The whole texture as a sprite with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
