namespace Engine;

/// <summary>How a texture is sampled; trilinear also blends between mipmap levels (of a texture that has them).</summary>
public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// A CPU image that the window host uploads. Pixels are stored row by row with row 0 at the BOTTOM
/// (y up, like screen pixels); PNG files are flipped on load and save. Changes made with SetPixel(s)
/// reach the GPU after <see cref="Apply"/>, which bumps <see cref="Version"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    // Null while only the GPU copy holds them (ReleasePixels): the first read or change brings them back from there.
    Color32[]? pixels;
    Func<Texture2D, Color32[]>? restore;

    Color32[] Pixels
    {
        get
        {
            if (pixels is null)
            {
                pixels = restore!(this);
                restore = null;
            }
            return pixels;
        }
    }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        Track(this);
    }

    /// <summary>A texture over <paramref name="pixels"/> (bottom row first), taken as its buffer without a copy.</summary>
    public Texture2D(int width, int height, Color32[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (pixels.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {pixels.Length}");
        Width = width;
        Height = height;
        this.pixels = pixels;
        Track(this);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Whether the GPU copy carries a mipmap chain, rebuilt on every upload.</summary>
    public bool MipMaps { get; set; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by every <see cref="Apply"/> and load; the host re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Frees the pixels now; the renderer skips destroyed textures.</summary>
    public void Destroy() => DestroyCore();

    protected internal override void DestroyCore()
    {
        base.DestroyCore();
        pixels = [];
        restore = null;
    }

    /// <summary>
    /// Lets the window host drop the CPU pixels of a texture it has just uploaded unchanged: most of the game's art is
    /// drawn, never read back. <paramref name="readBack"/> (called on the window's thread) returns them on first use.
    /// </summary>
    internal void ReleasePixels(Func<Texture2D, Color32[]> readBack)
    {
        if (pixels is not { Length: > 0 }) return;
        pixels = null;
        restore = readBack;
    }

    /// <summary>Whether the pixels are held only by the GPU copy, for now.</summary>
    public bool PixelsReleased => pixels is null;

    /// <summary>The live pixel buffer (bottom row first) for the uploader; do not keep it across loads.</summary>
    public ReadOnlySpan<Color32> PixelData => Pixels;

    /// <summary>The pixel at (x, y), outside coordinates clamped or wrapped by <see cref="WrapMode"/>.</summary>
    public Color32 GetPixel(int x, int y)
    {
        var all = Pixels;
        if (all.Length == 0) return default;
        return all[Wrap(y, Height) * Width + Wrap(x, Width)];
    }

    int Wrap(int v, int size) => WrapMode == TextureWrapMode.Repeat ? ((v % size) + size) % size : Math.Clamp(v, 0, size - 1);

    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height && Pixels is { Length: > 0 } all) all[y * Width + x] = color;
    }

    public Color32[] GetPixels() => (Color32[])Pixels.Clone();

    public void SetPixels(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {colors.Length}");
        // Every pixel is replaced: a released buffer needs no read-back first.
        if (pixels is null)
        {
            pixels = new Color32[Width * Height];
            restore = null;
        }
        colors.CopyTo(pixels);
    }

    public void Apply() => Version++;

    /// <summary>Replaces size and pixels with a decoded PNG; false (texture unchanged) when it cannot be read.</summary>
    public bool LoadImage(ReadOnlySpan<byte> png)
    {
        if (!Png.TryDecode(png, out var w, out var h, out var decoded, out var error))
        {
            Log.Warning($"[Texture] {(Name.Length > 0 ? Name : "image")} could not be decoded: {error}");
            return false;
        }
        Width = w;
        Height = h;
        pixels = decoded;
        restore = null;
        Version++;
        return true;
    }

    public byte[] EncodeToPng() => Png.Encode(Width, Height, Pixels);

    /// <summary>A texture from PNG bytes, or null when they cannot be decoded.</summary>
    public static Texture2D? FromPng(ReadOnlySpan<byte> png, string name = "")
    {
        var t = new Texture2D(1, 1) { Name = name };
        if (t.LoadImage(png)) return t;
        t.Destroy();
        return null;
    }

    /// <summary>The memory its pixels take: 4 bytes each (on the GPU alone while released); 0 once destroyed.</summary>
    public long RuntimeMemoryBytes => IsDestroyed ? 0 : (long)Width * Height * 4;

    // ---- every texture in memory ----

    // Weak, so the registry keeps nothing alive; swept when it has doubled since the last sweep.
    static readonly List<WeakReference<Texture2D>> live = new();
    static int sweepAt = 64;

    static void Track(Texture2D t)
    {
        lock (live)
        {
            if (live.Count >= sweepAt)
            {
                live.RemoveAll(Gone);
                sweepAt = Math.Max(64, live.Count * 2);
            }
            live.Add(new WeakReference<Texture2D>(t));
        }
    }

    static bool Gone(WeakReference<Texture2D> w) => !w.TryGetTarget(out var t) || t.IsDestroyed;

    /// <summary>Every texture of the process still in memory, in a scene or not (render textures are <see cref="RenderTexture.FindAll"/>).</summary>
    public static List<Texture2D> FindAll()
    {
        var result = new List<Texture2D>();
        lock (live)
        {
            live.RemoveAll(Gone);
            foreach (var w in live)
                if (w.TryGetTarget(out var t)) result.Add(t);
        }
        return result;
    }
}
