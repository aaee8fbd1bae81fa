using Raylib_cs;

namespace Engine.Hosts.Window;

/// <summary>
/// GPU copies of engine textures for every renderer of the window (3D, UI, immediate GUI), made on first
/// use and re-uploaded when the texture's version changes. Rows go up bottom first, as the engine stores
/// them: texture coordinate v = 0 is the bottom row. Raylib's 2D calls treat row 0 as the top, so draw
/// these with a source rectangle of negative height to keep pictures upright. Render textures are
/// returned as their GPU colour target (same orientation).
/// </summary>
public static class GpuTextures
{
    sealed class Entry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        // Every texel fully opaque: any sample of it, filtered or not, covers what is under it.
        public bool Opaque;
        // Otherwise the opaque middle of each row, for a panel's centre cut from a frame with clear corners.
        public OpaqueCore? Core;
    }

    /// <summary>
    /// Of a texture with clear texels and no mipmaps, the runs of opaque texels of each row (rows as uploaded): a quad
    /// whose samples all fall inside them shows no alpha, as one of a wholly opaque texture (a panel's centre cut from
    /// a frame with clear corners, or from a sheet).
    /// </summary>
    internal sealed class OpaqueCore(int width, int height, int[] rowStart, short[] runs)
    {
        /// <summary>Whether filtered samples over a UV rectangle touch only opaque texels.</summary>
        public bool Covers(float u0, float v0, float u1, float v1)
        {
            // A bilinear sample reaches the texel next to the one it falls in.
            int x0 = (int)MathF.Floor(u0 * width) - 1, x1 = (int)MathF.Ceiling(u1 * width);
            int y0 = (int)MathF.Floor(v0 * height) - 1, y1 = (int)MathF.Ceiling(v1 * height);
            if (x0 < 0 || y0 < 0 || x1 >= width || y1 >= height) return false;
            for (int y = y0; y <= y1; y++)
            {
                bool inside = false;
                for (int k = rowStart[y]; k < rowStart[y + 1] && !inside; k += 2) inside = runs[k] <= x0 && runs[k + 1] >= x1;
                if (!inside) return false;
            }
            return true;
        }

        public static OpaqueCore? Of(ReadOnlySpan<Color32> pixels, int width, int height)
        {
            if (width > short.MaxValue) return null;
            var rowStart = new int[height + 1];
            var runs = new List<short>();
            for (int y = 0; y < height; y++)
            {
                rowStart[y] = runs.Count;
                int row = y * width;
                for (int x = 0; x < width; x++)
                {
                    if (pixels[row + x].a != 255) continue;
                    int start = x;
                    while (x + 1 < width && pixels[row + x + 1].a == 255) x++;
                    runs.Add((short)start);
                    runs.Add((short)x);
                }
            }
            rowStart[height] = runs.Count;
            return runs.Count == 0 ? null : new OpaqueCore(width, height, rowStart, runs.ToArray());
        }
    }

    static readonly Dictionary<Engine.Texture2D, Entry> cache = new(ReferenceEqualityComparer.Instance);
    static Raylib_cs.Texture2D white;
    static int glThread;

    // A texture uploaded for the first time drops its CPU pixels when it has at least this many: the game's art is drawn,
    // almost never read back, and the copies were a sizeable part of the city's memory. One changed after that keeps them.
    internal const int ReleasedFrom = 64 * 64;

    /// <summary>The GPU texture for <paramref name="texture"/>; a 1x1 white one for null or destroyed textures.</summary>
    public static Raylib_cs.Texture2D Get(Engine.Texture2D? texture) => Get(texture, out _);

    /// <summary>The GPU texture and whether every texel of it is fully opaque (the white one is).</summary>
    public static Raylib_cs.Texture2D Get(Engine.Texture2D? texture, out bool opaque) => Get(texture, out opaque, out _);

    /// <summary>The GPU texture, whether it is wholly opaque, and else its opaque middle (null: none known).</summary>
    internal static Raylib_cs.Texture2D Get(Engine.Texture2D? texture, out bool opaque, out OpaqueCore? core)
    {
        opaque = true;
        core = null;
        if (texture is null || texture.IsDestroyed)
        {
            if (texture != null) Forget(texture);
            return White;
        }
        if (!cache.TryGetValue(texture, out var e))
        {
            e = new Entry { Version = int.MinValue };
            cache[texture] = e;
        }
        if (e.Version != texture.Version || e.Gpu.Id == 0)
        {
            bool first = e.Version == int.MinValue;
            Upload(texture, e);
            e.Version = texture.Version;
            if (first && texture.Width * texture.Height >= ReleasedFrom)
            {
                glThread = Environment.CurrentManagedThreadId;
                texture.ReleasePixels(ReadBack);
            }
        }
        if (e.Filter != texture.FilterMode || e.Wrap != texture.WrapMode) ApplySampling(e, texture.FilterMode, texture.WrapMode);
        opaque = e.Opaque;
        core = e.Core;
        return e.Gpu;
    }

    /// <summary>The colour target of a render texture (made when a camera first draws into it), or white.</summary>
    public static Raylib_cs.Texture2D Get(RenderTexture? rt)
        => rt != null && GpuRenderTextures.TryGet(rt, out var target) ? target.Texture : White;

    /// <summary>A 1x1 white texture (tinted fills).</summary>
    public static Raylib_cs.Texture2D White
    {
        get
        {
            if (white.Id == 0) white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return white;
        }
    }

    static unsafe void Upload(Engine.Texture2D t, Entry e)
    {
        var pixels = t.PixelData;
        e.Opaque = true;
        for (int i = 0; i < pixels.Length && e.Opaque; i++) e.Opaque = pixels[i].a == 255;
        e.Core = e.Opaque || t.MipMaps ? null : OpaqueCore.Of(pixels, t.Width, t.Height);
        if (e.Gpu.Id != 0 && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height && (e.Gpu.Mipmaps > 1) == t.MipMaps)
        {
            fixed (Color32* p = pixels) Raylib.UpdateTexture(e.Gpu, p);
            if (t.MipMaps) Raylib.GenTextureMipmaps(ref e.Gpu);
            return;
        }
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        fixed (Color32* p = pixels)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Gpu = Raylib.LoadTextureFromImage(image); // copies the pixels; the image is not freed here
        }
        if (t.MipMaps) Raylib.GenTextureMipmaps(ref e.Gpu);
        ApplySampling(e, t.FilterMode, t.WrapMode);
    }

    // A released texture's pixels, as uploaded (level 0, bottom row first).
    static unsafe Color32[] ReadBack(Engine.Texture2D t)
    {
        if (Environment.CurrentManagedThreadId != glThread)
            throw new InvalidOperationException($"The pixels of texture \"{t.Name}\" are on the GPU only; read them on the window's thread.");
        if (!cache.TryGetValue(t, out var e) || e.Gpu.Id == 0 || !Raylib.IsWindowReady())
            throw new InvalidOperationException($"The GPU copy of texture \"{t.Name}\" is gone.");
        var result = new Color32[t.Width * t.Height];
        var data = Rlgl.ReadTexturePixels(e.Gpu.Id, e.Gpu.Width, e.Gpu.Height, PixelFormat.UncompressedR8G8B8A8);
        try { new ReadOnlySpan<Color32>(data, result.Length).CopyTo(result); }
        finally { Raylib.MemFree(data); }
        return result;
    }

    static void ApplySampling(Entry e, FilterMode filter, TextureWrapMode wrap)
    {
        SetSampling(e.Gpu, filter, wrap);
        e.Filter = filter;
        e.Wrap = wrap;
    }

    /// <summary>The engine's filter and wrap modes on a GPU texture.</summary>
    internal static void SetSampling(Raylib_cs.Texture2D gpu, FilterMode filter, TextureWrapMode wrap)
    {
        Raylib.SetTextureFilter(gpu, filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when gpu.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(gpu, wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    static void Forget(Engine.Texture2D t)
    {
        if (cache.Remove(t, out var e) && e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
    }

    /// <summary>How many GPU copies exist and their pixel bytes (a mipmapped one counts a third more).</summary>
    internal static (int Count, long Bytes) Resident()
    {
        long bytes = 0;
        foreach (var e in cache.Values)
            if (e.Gpu.Id != 0) bytes += (long)e.Gpu.Width * e.Gpu.Height * 4 * (e.Gpu.Mipmaps > 1 ? 4 : 3) / 3;
        return (cache.Count, bytes);
    }

    /// <summary>Frees every GPU copy (the window is closing).</summary>
    internal static void Clear()
    {
        if (Raylib.IsWindowReady())
            foreach (var (t, e) in cache)
            {
                if (e.Gpu.Id == 0) continue;
                // A texture outlives the window (the next one uploads it again): its pixels come back first.
                if (t.PixelsReleased && !t.IsDestroyed) _ = t.PixelData;
                Raylib.UnloadTexture(e.Gpu);
            }
        cache.Clear();
        white = default;
    }
}
