namespace Engine;

/// <summary>
/// A picture a camera draws into (size, depth bits, anti-aliasing samples), shown by a raw image or read
/// back into a <see cref="Texture2D"/>. Without a window it is a CPU buffer that a manual render clears to
/// the camera's background colour. Pixel rows count from the bottom, as in textures.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    Color32[] cpu = [];
    bool temporary;

    public RenderTexture(int width, int height, int depth = 24, int antiAliasing = 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        Width = width;
        Height = height;
        Depth = depth;
        AntiAliasing = Math.Max(1, antiAliasing);
        Name = $"RenderTexture {width}x{height}";
        Render3dState.Current.renderTextures.Add(new WeakReference<RenderTexture>(this));
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Depth buffer bits: 0, 16 or 24.</summary>
    public int Depth { get; }
    public int AntiAliasing { get; set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>True between <see cref="Create"/> (or the first render) and <see cref="Release"/>.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>
    /// The memory its target takes while created: 4 colour bytes per pixel and its depth bits, for every
    /// anti-aliasing sample; 0 before it is created and after it is released.
    /// </summary>
    public long RuntimeMemoryBytes => IsCreated && !IsDestroyed ? (long)Width * Height * (4 + DepthBytes) * AntiAliasing : 0;

    int DepthBytes => Depth switch { <= 0 => 0, <= 16 => 2, _ => 4 };

    /// <summary>Bumped by each render into it (the UI re-reads it).</summary>
    public int Version { get; internal set; }

    public bool Create()
    {
        if (IsDestroyed) return false;
        if (!IsCreated)
        {
            cpu = new Color32[Width * Height];
            IsCreated = true;
        }
        return true;
    }

    /// <summary>Frees the pixels (and the GPU target); a later render creates it again.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        cpu = [];
        Render3dState.Current.renderTextureBackend?.Release(this);
    }

    protected internal override void DestroyCore()
    {
        if (EngineHost.Current != null) Release();
        base.DestroyCore();
    }

    internal void FillCpu(Color c)
    {
        Create();
        Array.Fill(cpu, c.ToColor32());
        Version++;
    }

    /// <summary>Copies the whole picture into <paramref name="destination"/> at (0, 0); call its Apply to upload.</summary>
    public void ReadPixels(Texture2D destination) => ReadPixels(destination, new Rect(0, 0, Width, Height), 0, 0);

    /// <summary>Copies a pixel rectangle (origin bottom-left) into <paramref name="destination"/> at (destX, destY).</summary>
    public void ReadPixels(Texture2D destination, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Create();
        var backend = Render3dState.Current.renderTextureBackend;
        if (backend != null && !backend.Read(this, cpu)) Log.Warning($"[Render3d] {Name} could not be read back from the GPU");
        int x0 = (int)source.x, y0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, sy = y0 + y;
                if ((uint)sx >= (uint)Width || (uint)sy >= (uint)Height) continue;
                destination.SetPixel(destX + x, destY + y, cpu[sy * Width + sx]);
            }
    }

    /// <summary>A new texture with this picture's pixels, applied.</summary>
    public Texture2D ToTexture2D()
    {
        var t = new Texture2D(Width, Height) { Name = Name };
        ReadPixels(t);
        t.Apply();
        return t;
    }

    // ---- the active target and temporaries ----

    /// <summary>The target that reads without a named texture use; null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => Render3dState.Current.activeRenderTexture;
        set => Render3dState.Current.activeRenderTexture = value;
    }

    public static RenderTexture GetTemporary(int width, int height, int depth = 24, int antiAliasing = 1)
    {
        var rt = new RenderTexture(width, height, depth, antiAliasing) { temporary = true };
        rt.Create();
        return rt;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !rt.temporary) return;
        if (Active == rt) Active = null;
        DestroyNow(rt);
    }

    /// <summary>Every live render texture of this host, created or not.</summary>
    public static List<RenderTexture> FindAll()
    {
        var list = Render3dState.Current.renderTextures;
        var result = new List<RenderTexture>();
        list.RemoveAll(w => !w.TryGetTarget(out var t) || t.IsDestroyed);
        foreach (var w in list) if (w.TryGetTarget(out var t)) result.Add(t);
        return result;
    }
}

/// <summary>The window host's GPU side of render textures.</summary>
internal interface IRenderTextureBackend
{
    /// <summary>Fills <paramref name="pixels"/> (bottom row first) from the GPU target; false when it has none.</summary>
    bool Read(RenderTexture rt, Color32[] pixels);
    void Release(RenderTexture rt);
}
