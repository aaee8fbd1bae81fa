/*
 * Builds the mesh and layout sizes of a sprite or a plain rectangle. PopulateMesh picks the path:
 * one quad, a nine-slice grid, or a fill cut straight or as a radial fan. All of them work from
 * ActiveSprite, so a swapped sprite changes the drawing and the measured size alike. Positions are
 * in canvas units and texture coordinates are fractions of the texture; each path computes both
 * side by side, so a change to one needs its match in the other.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Origins of the fills: horizontal 0 = left, 1 = right; vertical 0 = bottom, 1 = top; radial 0 = bottom, 1 = right, 2 = top, 3 = left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite, or a plain rectangle of its colour without one. Sliced draws a nine-slice only when the sprite has a
/// border (borders in canvas units = border px · 100 / sprite ppu / multiplier, shrunk when they exceed the rect).
/// Filled cuts the sprite horizontally, vertically or radially by <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : Graphic, ILayoutSource
{
    Sprite? sprite;
    /// <summary>
    /// Takes precedence over sprite while set; sprite itself is left untouched, so clearing this
    /// brings it back.
    /// </summary>
    internal Sprite? swapSprite;
    ImageType type;
    float pixelsPerUnitMultiplier = 1f;
    float fillAmount = 1f;

    public Sprite? Sprite { get => sprite; set { if (sprite != value) { sprite = value; LayoutDirty(); } } }

    /// <summary>The sprite drawn now: a selectable's swap sprite when one applies, else <see cref="Sprite"/>.</summary>
    public Sprite? ActiveSprite => swapSprite ?? sprite;

    public ImageType Type { get => type; set { type = value; LayoutDirty(); } }
    public bool PreserveAspect { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>
    /// Read according to FillMethod. Horizontal and vertical fills treat any value but 1 as 0,
    /// while radial fills use the low two bits, so 4 acts as 0 and -1 as 3.
    /// </summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    public bool FillCenter { get; set; } = true;

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps a zero or negative multiplier out of PixelsPerUnit, which sizes
        // and borders are divided by.
        set { pixelsPerUnitMultiplier = MathF.Max(0.01f, value); LayoutDirty(); }
    }

    /// <summary>Sprite pixels per canvas unit (the reference is 100 pixels per unit).</summary>
    public float PixelsPerUnit => (ActiveSprite?.PixelsPerUnit ?? 100f) / 100f * pixelsPerUnitMultiplier;

    /// <summary>
    /// Also null once the sprite or its texture is destroyed, which sends PopulateMesh down its
    /// untextured path.
    /// </summary>
    public override Texture2D? MainTexture => ActiveSprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed ? s.Texture : null;

    /// <summary>Sizes the rect to the sprite's native size in canvas units.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null) return;
        var rt = RectTransform;
        // A sprite 200 pixels wide at 200 pixels per unit has PixelsPerUnit 2 with a multiplier of
        // 1, so it becomes 100 units wide.
        rt.SetSizeWithCurrentAnchors(0, s.Rect.width / PixelsPerUnit);
        rt.SetSizeWithCurrentAnchors(1, s.Rect.height / PixelsPerUnit);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ILayoutSource.GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0;
        var s = ActiveSprite;
        if (s == null) return;
        float ppu = PixelsPerUnit;
        preferred = (axis == 0 ? s.Rect.width : s.Rect.height) / ppu;
        // A nine-slice asks for room for its two opposite borders: 10 and 10 pixels at
        // PixelsPerUnit 1 give a minimum of 20. Other types can shrink to 0.
        if (type == ImageType.Sliced && s.HasBorder)
            min = (axis == 0 ? s.Border.X + s.Border.Z : s.Border.Y + s.Border.W) / ppu;
    }

    /// <summary>The sliced borders in canvas units (left, bottom, right, top) after shrinking to fit the rect.</summary>
    public Vector4 AdjustedBorders()
    {
        var s = ActiveSprite;
        if (s == null || !s.HasBorder) return Vector4.Zero;
        var b = s.Border / PixelsPerUnit;
        var r = RectTransform.Rect;
        float h = b.X + b.Z, v = b.Y + b.W;
        // Both borders shrink by one factor, keeping their proportion and meeting without overlap:
        // 30 and 10 in a width of 20 give k = 0.5, so 15 and 5. The height is handled separately,
        // so corners can change shape.
        if (h > r.width && h > 0) { float k = r.width / h; b.X *= k; b.Z *= k; }
        if (v > r.height && v > 0) { float k = r.height / v; b.Y *= k; b.W *= k; }
        return b;
    }

    public override void PopulateMesh(UiMesh mesh, Color color)
    {
        var r = RectTransform.Rect;
        var s = ActiveSprite;
        if (s == null || MainTexture == null)
        {
            // Without a texture a fill still cuts the rectangle, while slicing and PreserveAspect
            // have no effect.
            if (type == ImageType.Filled) Fill(mesh, r, new Rect(0, 0, 1, 1), color);
            else mesh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, 0, 0, 1, 1, color);
            return;
        }
        var uv = UvOf(s);
        switch (type)
        {
            // Without a border the guard fails and the sprite takes the default case, where
            // PreserveAspect applies again.
            case ImageType.Sliced when s.HasBorder:
                Sliced(mesh, r, s, uv, color);
                break;
            case ImageType.Filled:
                Fill(mesh, PreserveAspect ? Preserved(r, s) : r, uv, color);
                break;
            default:
                var d = PreserveAspect ? Preserved(r, s) : r;
                mesh.AddQuad(d.xMin, d.yMin, d.xMax, d.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, color);
                break;
        }
    }

    static Rect UvOf(Sprite s)
    {
        // At least 1 to avoid dividing by zero. A sprite 32 pixels wide at x 64 in a 256-pixel
        // texture starts at 0.25 and spans 0.125.
        float w = Math.Max(1, s.Texture.Width), h = Math.Max(1, s.Texture.Height);
        return new Rect(s.Rect.x / w, s.Rect.y / h, s.Rect.width / w, s.Rect.height / h);
    }

    Rect Preserved(Rect r, Sprite s)
    {
        // Both ratios divide by a height, so a flat sprite or rect is returned as it is.
        if (s.Rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = s.Rect.width / s.Rect.height, rectRatio = r.width / r.height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float old = r.height;
            r.height = r.width / spriteRatio;
            r.y += (old - r.height) * pivot.Y;
        }
        else
        {
            float old = r.width;
            r.width = r.height * spriteRatio;
            // Shifting by the removed width times the pivot keeps the pivot point in place: a
            // square sprite in a 200 × 100 rect becomes 100 wide and, with pivot 0.5, moves right
            // by 50.
            r.x += (old - r.width) * pivot.X;
        }
        return r;
    }

    void Sliced(UiMesh mesh, Rect r, Sprite s, Rect uv, Color color)
    {
        var b = AdjustedBorders();
        var px = s.Border;
        float tw = Math.Max(1, s.Texture.Width), th = Math.Max(1, s.Texture.Height);
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax };
        // Texture cuts use the sprite's own border pixels, not the scaled or shrunk ones, so a
        // shrunken corner still shows the whole corner artwork.
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + px.X / tw, uv.xMax - px.Z / tw, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, uv.yMin + px.Y / th, uv.yMax - px.W / th, uv.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                // A zero border, or borders that meet in the middle, leaves empty columns or rows
                // that need no quad.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                mesh.AddQuad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], color);
            }
    }

    void Fill(UiMesh mesh, Rect r, Rect uv, Color color)
    {
        float a = fillAmount;
        if (a <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // Rect and texture are cut by the same fraction, so the sprite is revealed
                    // rather than squeezed: at 0.25 from the right, the last quarter of the rect
                    // shows the last quarter of the sprite.
                    float cut = r.width * a, ucut = uv.width * a;
                    if (FillOrigin == UI.FillOrigin.Right) mesh.AddQuad(r.xMax - cut, r.yMin, r.xMax, r.yMax, uv.xMax - ucut, uv.yMin, uv.xMax, uv.yMax, color);
                    else mesh.AddQuad(r.xMin, r.yMin, r.xMin + cut, r.yMax, uv.xMin, uv.yMin, uv.xMin + ucut, uv.yMax, color);
                    break;
                }
            case FillMethod.Vertical:
                {
                    float cut = r.height * a, vcut = uv.height * a;
                    if (FillOrigin == UI.FillOrigin.Top) mesh.AddQuad(r.xMin, r.yMax - cut, r.xMax, r.yMax, uv.xMin, uv.yMax - vcut, uv.xMax, uv.yMax, color);
                    else mesh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMin + cut, uv.xMin, uv.yMin, uv.xMax, uv.yMin + vcut, color);
                    break;
                }
            default:
                Radial(mesh, r, uv, color, a);
                break;
        }
    }

    // A fan from the centre to the rect's edge, from the origin's direction through the filled angle.
    void Radial(UiMesh mesh, Rect r, Rect uv, Color color, float amount)
    {
        // Angles are in degrees, counterclockwise from the right, so bottom is 270; a clockwise
        // fill therefore has a negative sweep.
        float start = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * amount * (FillClockwise ? -1 : 1);
        var centre = Vertex(r, uv, Vector2.Zero, color);
        var prev = Vertex(r, uv, EdgePoint(start), color);
        // Split the sweep at the rect's corners (45°, 135°, ...) so each triangle lies on one edge.
        float dir = MathF.Sign(sweep), done = 0, total = MathF.Abs(sweep);
        float angle = start;
        // The tolerance ends the loop when rounding leaves a tiny remainder, which would otherwise
        // add a sliver.
        while (done < total - 1e-4f)
        {
            // Finds the next corner in the sweep's direction. A clockwise quarter from the bottom
            // goes 270 to 225, then aims for 135 but stops at 180, making two triangles. The 1e-4
            // nudge makes an angle that rounding left just short of a corner count as already
            // there.
            float next = dir > 0 ? (MathF.Floor((angle - 45f) / 90f + 1e-4f) + 1) * 90f + 45f : (MathF.Ceiling((angle - 45f) / 90f - 1e-4f) - 1) * 90f + 45f;
            float step = MathF.Min(MathF.Abs(next - angle), total - done);
            angle += dir * step;
            done += step;
            var v = Vertex(r, uv, EdgePoint(angle), color);
            mesh.AddTriangle(centre, prev, v);
            prev = v;
        }
    }

    static Vector2 EdgePoint(float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // Dividing by the larger component pushes the direction onto the square from -1 to 1: 45°
        // gives (1, 1) and 0° gives (1, 0). That component is at least about 0.7, so it can't be
        // zero.
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }

    static UiVertex Vertex(Rect r, Rect uv, Vector2 unit, Color color)
    {
        // Maps -1..1 to 0..1 and uses the result for position and texture alike. The square is
        // stretched to the rect here, so 45° reaches the corner whatever the rect's proportions.
        var t = (unit + Vector2.One) * 0.5f;
        return new UiVertex(new Vector2(r.x + r.width * t.X, r.y + r.height * t.Y), new Vector2(uv.x + uv.width * t.X, uv.y + uv.height * t.Y), color);
    }
}
