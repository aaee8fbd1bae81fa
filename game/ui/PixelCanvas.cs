using System.Numerics;
using Engine;

namespace XOL.UI;

/// <summary>Signed distance in pixels from a point to a shape's edge: negative inside.</summary>
public delegate float Sdf(float x, float y);

/// <summary>
/// A small software canvas for art drawn in code: shapes are signed distance functions, so every edge
/// is anti-aliased and shapes combine with union and subtraction. Coordinates are pixels with y up and
/// (0, 0) at the bottom-left corner, like the texture rows.
/// </summary>
public sealed class PixelCanvas
{
    readonly Vector4[] px;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    // ---- shapes ----

    public static Sdf Box(float x, float y, float w, float h, float radius = 0)
    {
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2 - radius, hy = h / 2 - radius;
        return (px, py) =>
        {
            float dx = MathF.Abs(px - cx) - hx, dy = MathF.Abs(py - cy) - hy;
            float ox = MathF.Max(dx, 0), oy = MathF.Max(dy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(dx, dy), 0) - radius;
        };
    }

    public static Sdf Circle(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>An approximate ellipse; exact enough for edges a pixel or two wide.</summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry) =>
        (x, y) =>
        {
            float nx = (x - cx) / rx, ny = (y - cy) / ry;
            return (MathF.Sqrt(nx * nx + ny * ny) - 1f) * MathF.Min(rx, ry);
        };

    /// <summary>A stroke from (ax, ay) to (bx, by), <paramref name="width"/> wide with round ends.</summary>
    public static Sdf Line(float ax, float ay, float bx, float by, float width) =>
        (x, y) =>
        {
            float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
            float len2 = bax * bax + bay * bay;
            float t = len2 > 0 ? Math.Clamp((pax * bax + pay * bay) / len2, 0, 1) : 0;
            float dx = pax - bax * t, dy = pay - bay * t;
            return MathF.Sqrt(dx * dx + dy * dy) - width / 2;
        };

    /// <summary>A filled polygon (even-odd rule) through the points given as x0, y0, x1, y1, ...</summary>
    public static Sdf Polygon(params float[] xy)
    {
        int n = xy.Length / 2;
        return (x, y) =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
                float ex = xj - xi, ey = yj - yi, wx = x - xi, wy = y - yi;
                float len2 = ex * ex + ey * ey;
                float t = len2 > 0 ? Math.Clamp((wx * ex + wy * ey) / len2, 0, 1) : 0;
                float dx = wx - ex * t, dy = wy - ey * t;
                best = MathF.Min(best, dx * dx + dy * dy);
                if ((yi > y) != (yj > y) && x < xi + (y - yi) * ex / ey) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        };
    }

    public static Sdf Union(params Sdf[] shapes) =>
        (x, y) =>
        {
            float d = float.MaxValue;
            foreach (var s in shapes) d = MathF.Min(d, s(x, y));
            return d;
        };

    public static Sdf Subtract(Sdf shape, Sdf cut) => (x, y) => MathF.Max(shape(x, y), -cut(x, y));

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>The band of <paramref name="width"/> just inside the shape's edge.</summary>
    public static Sdf Edge(Sdf shape, float width) => (x, y) => MathF.Abs(shape(x, y) + width / 2) - width / 2;

    /// <summary>The shape grown (positive) or shrunk (negative) by <paramref name="by"/> pixels.</summary>
    public static Sdf Grow(Sdf shape, float by) => (x, y) => shape(x, y) - by;

    public static Sdf Moved(Sdf shape, float dx, float dy) => (x, y) => shape(x - dx, y - dy);

    // ---- paint ----

    public void Fill(Sdf shape, Color color) => Fill(shape, (_, _) => color);

    /// <summary>Paints the shape with a colour per pixel, blended over what is already there.</summary>
    public void Fill(Sdf shape, Func<float, float, Color> paint)
    {
        // Distances bound how far the edge can be, so one sample per block tells whole blocks that lie
        // outside (skipped) or inside (no per-pixel distance); only blocks on the edge are shaded finely.
        const int B = 8;
        float reach = B * 0.7072f + 1f;
        for (int by = 0; by < Height; by += B)
            for (int bx = 0; bx < Width; bx += B)
            {
                int ex = Math.Min(bx + B, Width), ey = Math.Min(by + B, Height);
                float d = shape(bx + B * 0.5f, by + B * 0.5f);
                if (d > reach) continue;
                bool inside = d < -reach;
                for (int y = by; y < ey; y++)
                {
                    float fy = y + 0.5f;
                    for (int x = bx; x < ex; x++)
                    {
                        float fx = x + 0.5f;
                        float cover = inside ? 1f : Math.Clamp(0.5f - shape(fx, fy), 0f, 1f);
                        if (cover > 0) Blend(y * Width + x, paint(fx, fy), cover);
                    }
                }
            }
    }

    /// <summary>A dark rim under the shape, then the shape: pictograms stay legible on any backdrop.</summary>
    public void FillOutlined(Sdf shape, Color color, Color outline, float width) => FillOutlined(shape, (_, _) => color, outline, width);

    public void FillOutlined(Sdf shape, Func<float, float, Color> paint, Color outline, float width)
    {
        Fill(Grow(shape, width), outline);
        Fill(shape, paint);
    }

    /// <summary>Top-to-bottom gradient between two colours over the rows <paramref name="y0"/>..<paramref name="y1"/>.</summary>
    public static Func<float, float, Color> Vertical(Color top, Color bottom, float y0, float y1) =>
        (_, y) => Mix(bottom, top, Math.Clamp((y - y0) / MathF.Max(y1 - y0, 1), 0, 1));

    /// <summary>A soft radial light: full colour at the centre fading to nothing at <paramref name="r"/>.</summary>
    public void Glow(float cx, float cy, float r, Color color)
    {
        int x0 = Math.Max(0, (int)(cx - r)), x1 = Math.Min(Width - 1, (int)(cx + r));
        int y0 = Math.Max(0, (int)(cy - r)), y1 = Math.Min(Height - 1, (int)(cy + r));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
                if (d < 1) Blend(y * Width + x, color, (1 - d) * (1 - d));
            }
    }

    public void Plot(int x, int y, Color color, float cover = 1f)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Blend(y * Width + x, color, cover);
    }

    public static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Color Shade(Color c, float by) =>
        by >= 0 ? Mix(c, new Color(1, 1, 1, c.a), by) : Mix(c, new Color(0, 0, 0, c.a), -by);

    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    void Blend(int i, Color c, float cover)
    {
        float a = c.a * cover;
        if (a <= 0) return;
        var d = px[i];
        float outA = a + d.W * (1 - a);
        if (outA <= 0) return;
        float k = d.W * (1 - a);
        px[i] = new Vector4((c.r * a + d.X * k) / outA, (c.g * a + d.Y * k) / outA, (c.b * a + d.Z * k) / outA, outA);
    }

    // ---- output ----

    /// <summary>The canvas's pixels as a texture holds them, bottom row first.</summary>
    public Color32[] ToColors()
    {
        var colors = new Color32[px.Length];
        for (int i = 0; i < px.Length; i++)
        {
            var p = Vector4.Clamp(px[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            colors[i] = new Color32((byte)p.X, (byte)p.Y, (byte)p.Z, (byte)p.W);
        }
        return colors;
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height) { Name = name, FilterMode = FilterMode.Bilinear };
        texture.SetPixels(ToColors());
        texture.Apply();
        return texture;
    }

    /// <summary>The canvas as a sprite; a non-zero border (left, bottom, right, top) makes it nine-sliced.</summary>
    public Sprite ToSprite(string name, Vector4 border = default)
    {
        var texture = ToTexture(name);
        var sprite = Sprite.Create(texture, new Rect(0, 0, Width, Height), new Vector2(0.5f, 0.5f), 100f, border);
        sprite.Name = name;
        return sprite;
    }
}
