using Raylib_cs;

namespace Engine.Hosts.Window;

/// <summary>The GPU targets behind engine render textures, and their read-back into pixels.</summary>
internal static class GpuRenderTextures
{
    static readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);

    public static bool TryGet(RenderTexture rt, out RenderTexture2D target) => targets.TryGetValue(rt, out target);

    /// <summary>The target for a render texture, made at its size on first use.</summary>
    public static RenderTexture2D Ensure(RenderTexture rt)
    {
        if (targets.TryGetValue(rt, out var t) && t.Texture.Width == rt.Width && t.Texture.Height == rt.Height) return t;
        if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        rt.Create();
        t = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        GpuTextures.SetSampling(t.Texture, rt.FilterMode, rt.WrapMode);
        targets[rt] = t;
        return t;
    }

    public static void Release(RenderTexture rt)
    {
        if (targets.Remove(rt, out var t) && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(t);
    }

    /// <summary>GL returns the bottom row first, which is the engine's order: no flip.</summary>
    public static unsafe bool Read(RenderTexture rt, Color32[] pixels)
    {
        if (!targets.TryGetValue(rt, out var t)) return false;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(t.Texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return false;
            int n = Math.Min(pixels.Length, image.Width * image.Height);
            new ReadOnlySpan<Color32>(image.Data, n).CopyTo(pixels);
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>How many targets exist and their colour and depth bytes.</summary>
    public static (int Count, long Bytes) Resident()
    {
        long bytes = 0;
        foreach (var t in targets.Values) bytes += (long)t.Texture.Width * t.Texture.Height * 8;
        return (targets.Count, bytes);
    }

    public static void Clear()
    {
        if (Raylib.IsWindowReady()) foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
        targets.Clear();
    }

    /// <summary>Plugs the targets into the engine's render textures.</summary>
    internal sealed class Backend : IRenderTextureBackend
    {
        public bool Read(RenderTexture rt, Color32[] pixels) => GpuRenderTextures.Read(rt, pixels);
        public void Release(RenderTexture rt) => GpuRenderTextures.Release(rt);
    }
}
