using Raylib_cs;
using EngineFont = Engine.Font;

namespace Engine.Hosts.Window;

/// <summary>
/// Raylib fonts rasterised from the engine fonts' bytes, one atlas per font file and pixel size, so text is crisp
/// at every size; one cache for the window, shared by the UI and the immediate GUI renderers. Engine fonts made from
/// the same bytes (a kit's tagged copy of a loaded font) share their atlases. An atlas holds Latin-1 and the symbols
/// the screens use; a codepoint the UI meets later is added by rebuilding that atlas once.
/// </summary>
internal sealed class UiFonts
{
    sealed class Entry
    {
        public Raylib_cs.Font Font;
        public readonly Dictionary<int, int> Index = new();
        public HashSet<int> Codepoints = null!;
        public bool Failed;

        /// <summary>The atlas's alpha grown by a radius in pixels, for outlines; made on first use, gone with the atlas.</summary>
        public readonly Dictionary<int, Raylib_cs.Texture2D> Grown = new();
    }

    /// <summary>The largest outline radius a grown atlas serves: its glyphs' padding keeps neighbours apart up to it.</summary>
    public const int MaxGrowth = 4;

    static readonly int[] BaseSet = BuildBaseSet();
    // Keyed by the font's bytes (compared by reference): the rasterised glyphs depend on nothing else.
    readonly Dictionary<(byte[], int), Entry> atlases = new();

    static int[] BuildBaseSet()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2190, 0x2192, 0x2212, 0x25A0, 0x2039, 0x203A, 0x2605, 0x2713, 0x2717, 0x2715, 0x2666, 0x2022, 0x20AC });
        return list.ToArray();
    }

    /// <summary>The atlas glyph for a codepoint at a raster height, or false when the font cannot draw it.</summary>
    public bool TryGet(EngineFont font, int pixelHeight, int codepoint, out Raylib_cs.Font atlas, out int glyph)
    {
        var e = EntryFor(font, pixelHeight);
        atlas = e.Font;
        glyph = -1;
        if (e.Failed) return false;
        if (!e.Index.TryGetValue(codepoint, out glyph))
        {
            if (e.Codepoints.Add(codepoint))
            {
                DropGrown(e);
                Raylib.UnloadFont(e.Font);
                Load(font, pixelHeight, e);
                atlas = e.Font;
                if (e.Failed) return false;
            }
            if (!e.Index.TryGetValue(codepoint, out glyph)) { glyph = -1; return false; }
        }
        return true;
    }

    /// <summary>The atlas for Raylib's own text calls (immediate GUI); Raylib's font when this one cannot be rasterised.</summary>
    public Raylib_cs.Font Atlas(EngineFont font, int pixelHeight)
    {
        var e = EntryFor(font, pixelHeight);
        return e.Failed ? Raylib.GetFontDefault() : e.Font;
    }

    Entry EntryFor(EngineFont font, int pixelHeight)
    {
        var key = (font.Data, pixelHeight);
        if (!atlases.TryGetValue(key, out var e))
        {
            e = new Entry { Codepoints = new HashSet<int>(BaseSet) };
            atlases[key] = e;
            Load(font, pixelHeight, e);
        }
        return e;
    }

    unsafe void Load(EngineFont font, int pixelHeight, Entry e)
    {
        var cps = e.Codepoints.ToArray();
        e.Font = LoadCropped(font.Data, pixelHeight, cps);
        e.Index.Clear();
        if (e.Font.Texture.Id == 0 || e.Font.GlyphCount == 0)
        {
            e.Failed = true;
            Log.Warning($"[UI] font {font.Name} could not be rasterised at {pixelHeight} px");
            return;
        }
        Raylib.SetTextureFilter(e.Font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < e.Font.GlyphCount; i++)
        {
            e.Index[e.Font.Glyphs[i].Value] = i;
            // Raylib keeps a CPU copy of every glyph for drawing text into images, which the window never does.
            Raylib.UnloadImage(e.Font.Glyphs[i].Image);
            e.Font.Glyphs[i].Image = default;
        }
    }

    /// <summary>
    /// What Raylib's LoadFontFromMemory makes, but with the atlas cut below its last row of glyphs (their padding kept):
    /// Raylib sizes an atlas to a power of two from a guess, and the rows the glyphs never reach were a third to half of
    /// most atlases' memory. Glyph rectangles are in pixels from the top, so they stay valid.
    /// </summary>
    static unsafe Raylib_cs.Font LoadCropped(byte[] data, int pixelHeight, int[] cps)
    {
        const int padding = 4; // Raylib's padding for TrueType atlases
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, pixelHeight, c, cps.Length, FontType.Default);
        if (glyphs == null) return Raylib.GetFontDefault();
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, pixelHeight, padding, 0);
        float bottom = 0;
        for (int i = 0; i < cps.Length; i++) bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
        int rows = Math.Min(image.Height, (int)MathF.Ceiling(bottom) + padding);
        if (rows > 0 && rows < image.Height) Raylib.ImageCrop(ref image, new Rectangle(0, 0, image.Width, rows));
        var font = new Raylib_cs.Font
        {
            BaseSize = pixelHeight,
            GlyphCount = cps.Length,
            GlyphPadding = padding,
            Texture = Raylib.LoadTextureFromImage(image),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(image);
        return font;
    }

    /// <summary>
    /// The atlas of <paramref name="atlas"/>'s font and height with every glyph's alpha grown by
    /// <paramref name="radius"/> pixels (a disc), laid out exactly as the atlas: an outline drawn from it is one quad
    /// a glyph instead of eight offset copies. Null when the radius is over what the atlas's padding allows.
    /// </summary>
    public Raylib_cs.Texture2D? Grown(EngineFont font, int pixelHeight, int radius)
    {
        var e = EntryFor(font, pixelHeight);
        if (e.Failed || radius < 1 || radius > Math.Min(MaxGrowth, e.Font.GlyphPadding)) return null;
        if (e.Grown.TryGetValue(radius, out var grown)) return grown;
        grown = Grow(e.Font.Texture, radius);
        Raylib.SetTextureFilter(grown, TextureFilter.Bilinear);
        e.Grown[radius] = grown;
        return grown;
    }

    static unsafe Raylib_cs.Texture2D Grow(Raylib_cs.Texture2D atlas, int radius)
    {
        var image = Raylib.LoadImageFromTexture(atlas);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        int w = image.Width, h = image.Height;
        var src = (byte*)image.Data;
        var alpha = new byte[w * h];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = src[i * 2 + 1];
        // Disc offsets; the atlas is mostly empty, so only pixels with something near them are looked at.
        var disc = new List<(int dx, int dy)>();
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
                if (dx * dx + dy * dy <= radius * radius + radius) disc.Add((dx, dy));
        var grown = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte a = alpha[y * w + x];
                if (a == 0) continue;
                foreach (var (dx, dy) in disc)
                {
                    int px = x + dx, py = y + dy;
                    if ((uint)px >= (uint)w || (uint)py >= (uint)h) continue;
                    ref byte g = ref grown[py * w + px];
                    if (g < a) g = a;
                }
            }
        for (int i = 0; i < grown.Length; i++)
        {
            src[i * 2] = 255;
            src[i * 2 + 1] = grown[i];
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    static void DropGrown(Entry e)
    {
        foreach (var t in e.Grown.Values) Raylib.UnloadTexture(t);
        e.Grown.Clear();
    }

    /// <summary>How many atlases exist and their texture bytes (grey and alpha: two bytes a pixel, as uploaded).</summary>
    public (int Count, long Bytes) Resident()
    {
        long bytes = 0;
        foreach (var e in atlases.Values)
        {
            if (!e.Failed && e.Font.Texture.Id != 0) bytes += (long)e.Font.Texture.Width * e.Font.Texture.Height * 2;
            bytes += e.Grown.Count * (long)e.Font.Texture.Width * e.Font.Texture.Height * 2;
        }
        return (atlases.Count, bytes);
    }

    public void Unload()
    {
        foreach (var e in atlases.Values)
        {
            DropGrown(e);
            if (!e.Failed && e.Font.Texture.Id != 0) Raylib.UnloadFont(e.Font);
        }
        atlases.Clear();
    }
}
