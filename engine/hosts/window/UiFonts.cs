using Raylib_cs;
using EngineFont = Engine.Font;

namespace Engine.Hosts.Window;

/// <summary>
/// Glyphs rasterised from the engine fonts' bytes at the exact pixel height they are drawn at, so text is crisp at
/// every size; one cache for the window, shared by the UI and the immediate GUI renderers. Engine fonts made from the
/// same bytes (a kit's tagged copy of a loaded font) share their glyphs.
/// The UI's glyphs of every font and height, and their outline shapes, are packed into shared pages as they are
/// first drawn: texts of any size and look come from one texture and go out in one draw call. Raylib's own text
/// calls (the immediate GUI) take one whole atlas per font and height instead.
/// </summary>
internal sealed class UiFonts
{
    /// <summary>A glyph on a page: the page, its rectangle there, and its offset from the pen as Raylib's font data gives it.</summary>
    public readonly record struct Glyph(Raylib_cs.Texture2D Texture, Rectangle Rec, int OffsetX, int OffsetY);

    /// <summary>The largest outline radius a grown glyph serves.</summary>
    public const int MaxGrowth = 4;

    /// <summary>The side of a shared page (grey and alpha: 8 MB on the GPU).</summary>
    public const int PageSize = 2048;

    // Clear texels round each glyph on a page: the widest outline grows into them, and one more keeps the bilinear
    // sample at a grown glyph's edge off its neighbour.
    const int Pad = MaxGrowth;
    const int Gap = 1;
    // The white spot in each page's corner, with a clear row and column between it and the first glyphs' padding.
    const int WhiteSide = 4;

    struct Slot
    {
        public int Page;
        public Rectangle Rec;
        public int OffsetX, OffsetY;
        public bool Missing;
    }

    // One font file at one height: its glyphs and their grown shapes by radius.
    sealed class Size
    {
        public readonly Dictionary<int, Slot> Plain = new();
        public readonly Dictionary<int, Slot>?[] Grown = new Dictionary<int, Slot>?[MaxGrowth + 1];
        public bool Warned;
    }

    sealed class Page
    {
        public Raylib_cs.Texture2D Texture;
        public int Width, Height, Bottom;
        public readonly List<(int Y, int Height, int X)> Shelves = new();
    }

    // An atlas for Raylib's own text calls.
    sealed class Whole
    {
        public Raylib_cs.Font Font;
        public bool Failed;
    }

    static readonly int[] BaseSet = BuildBaseSet();
    // Keyed by the font's bytes (compared by reference): the rasterised glyphs depend on nothing else.
    readonly Dictionary<(byte[], int), Size> sizes = new();
    readonly List<Page> pages = new();
    readonly Dictionary<(byte[], int), Whole> wholes = new();

    static int[] BuildBaseSet()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2190, 0x2192, 0x2212, 0x25A0, 0x2039, 0x203A, 0x2605, 0x2713, 0x2717, 0x2715, 0x2666, 0x2022, 0x20AC });
        return list.ToArray();
    }

    /// <summary>A codepoint's glyph at a raster height, or false when the font cannot draw it.</summary>
    public bool TryGet(EngineFont font, int pixelHeight, int codepoint, out Glyph glyph) => TryGet(font, pixelHeight, codepoint, 0, out glyph);

    /// <summary>
    /// The glyph's alpha grown by <paramref name="radius"/> pixels (a disc), its rectangle wider by the radius on each
    /// side: an outline drawn from it is one quad a glyph instead of eight offset copies. False past
    /// <see cref="MaxGrowth"/> or when the font cannot draw the codepoint.
    /// </summary>
    public bool TryGetGrown(EngineFont font, int pixelHeight, int codepoint, int radius, out Glyph glyph)
    {
        glyph = default;
        return radius >= 1 && radius <= MaxGrowth && TryGet(font, pixelHeight, codepoint, radius, out glyph);
    }

    bool TryGet(EngineFont font, int pixelHeight, int codepoint, int radius, out Glyph glyph)
    {
        var key = (font.Data, pixelHeight);
        if (!sizes.TryGetValue(key, out var size)) sizes[key] = size = new Size();
        var slots = radius == 0 ? size.Plain : size.Grown[radius] ??= new Dictionary<int, Slot>();
        if (!slots.TryGetValue(codepoint, out var slot))
        {
            slot = Rasterise(font, pixelHeight, codepoint, radius, size);
            slots[codepoint] = slot;
        }
        if (slot.Missing) { glyph = default; return false; }
        glyph = new Glyph(pages[slot.Page].Texture, slot.Rec, slot.OffsetX, slot.OffsetY);
        return true;
    }

    unsafe Slot Rasterise(EngineFont font, int pixelHeight, int codepoint, int radius, Size size)
    {
        var data = font.Data;
        GlyphInfo* info;
        fixed (byte* d = data)
            info = Raylib.LoadFontData(d, data.Length, pixelHeight, &codepoint, 1, FontType.Default);
        if (info == null)
        {
            if (!size.Warned) Log.Warning($"[UI] font {font.Name} could not be rasterised at {pixelHeight} px");
            size.Warned = true;
            return new Slot { Missing = true };
        }
        try
        {
            var g = info[0];
            // Raylib answers a codepoint the font lacks with its fallback glyph under another value.
            if (g.Value != codepoint) return new Slot { Missing = true };
            int w = Math.Max(0, g.Image.Width), h = Math.Max(0, g.Image.Height);
            var alpha = new ReadOnlySpan<byte>(g.Image.Data, g.Image.Data == null ? 0 : w * h);
            byte[] shape = radius == 0 ? alpha.ToArray() : Grow(alpha, w, h, radius);
            int sw = w + 2 * radius, sh = h + 2 * radius;
            var (page, x, y) = Place(sw, sh);
            if (sw > 0 && sh > 0) Upload(pages[page].Texture, x, y, sw, sh, shape);
            return new Slot { Page = page, Rec = new Rectangle(x, y, sw, sh), OffsetX = g.OffsetX, OffsetY = g.OffsetY };
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }

    // The glyph's alpha (w x h) grown by a disc into a w + 2r by h + 2r shape.
    static byte[] Grow(ReadOnlySpan<byte> alpha, int w, int h, int radius)
    {
        int gw = w + 2 * radius, gh = h + 2 * radius;
        var grown = new byte[gw * gh];
        var disc = new List<(int dx, int dy)>();
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
                if (dx * dx + dy * dy <= radius * radius + radius) disc.Add((dx, dy));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte a = alpha[y * w + x];
                if (a == 0) continue;
                foreach (var (dx, dy) in disc)
                {
                    ref byte g = ref grown[(y + radius + dy) * gw + x + radius + dx];
                    if (g < a) g = a;
                }
            }
        return grown;
    }

    // Raylib's font atlases hold white with the glyph's coverage as alpha; the pages hold the same.
    static unsafe void Upload(Raylib_cs.Texture2D page, int x, int y, int w, int h, byte[] alpha)
    {
        var pixels = new byte[w * h * 2];
        for (int i = 0; i < alpha.Length; i++)
        {
            pixels[i * 2] = 255;
            pixels[i * 2 + 1] = alpha[i];
        }
        fixed (byte* p = pixels) Raylib.UpdateTextureRec(page, new Rectangle(x, y, w, h), p);
    }

    // A place for a shape on a shelf of the page: the lowest shelf it fits that wastes under a third of its height,
    // else a new shelf; first page first, a new page when none has room.
    (int Page, int X, int Y) Place(int w, int h)
    {
        int cw = w + 2 * Pad + Gap, ch = (h + 2 * Pad + Gap + 3) / 4 * 4;
        for (int p = 0; p < pages.Count; p++)
            if (TryPlace(pages[p], cw, ch, out int x, out int y)) return (p, x + Pad, y + Pad);
        int side = PageSize;
        while (side < cw || side < ch + WhiteSide + Gap) side *= 2;   // a glyph bigger than a page gets a page of its own
        pages.Add(NewPage(side));
        TryPlace(pages[^1], cw, ch, out int nx, out int ny);
        return (pages.Count - 1, nx + Pad, ny + Pad);
    }

    static bool TryPlace(Page page, int cw, int ch, out int x, out int y)
    {
        var shelves = page.Shelves;
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height < ch || s.Height * 2 > ch * 3 || s.X + cw > page.Width) continue;
            if (best < 0 || s.Height < shelves[best].Height) best = i;
        }
        if (best >= 0)
        {
            var s = shelves[best];
            x = s.X;
            y = s.Y;
            shelves[best] = (s.Y, s.Height, s.X + cw);
            return true;
        }
        x = y = 0;
        if (page.Bottom + ch > page.Height || cw > page.Width) return false;
        y = page.Bottom;
        shelves.Add((y, ch, cw));
        page.Bottom += ch;
        return true;
    }

    /// <summary>
    /// A spot of solid white on the first page, for plain quads to draw from the glyphs' texture (a quad whose corners
    /// all sample it gets exactly the white texture's colour). False before any glyph is drawn.
    /// </summary>
    public bool TryWhite(out uint texture, out float u, out float v)
    {
        texture = 0;
        u = v = 0;
        if (pages.Count == 0) return false;
        var page = pages[0];
        texture = page.Texture.Id;
        u = WhiteSide / 2f / page.Width;
        v = WhiteSide / 2f / page.Height;
        return true;
    }

    static unsafe Page NewPage(int side)
    {
        var clear = new byte[side * side * 2];
        for (int i = 0; i < clear.Length; i += 2) clear[i] = 255;
        for (int y = 0; y < WhiteSide; y++)
            for (int x = 0; x < WhiteSide; x++) clear[(y * side + x) * 2 + 1] = 255;
        fixed (byte* p = clear)
        {
            var image = new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Page { Texture = texture, Width = side, Height = side, Bottom = WhiteSide + Gap };
        }
    }

    /// <summary>The atlas for Raylib's own text calls (immediate GUI); Raylib's font when this one cannot be rasterised.</summary>
    public Raylib_cs.Font Atlas(EngineFont font, int pixelHeight)
    {
        var key = (font.Data, pixelHeight);
        if (!wholes.TryGetValue(key, out var e))
        {
            e = new Whole();
            wholes[key] = e;
            Load(font, pixelHeight, e);
        }
        return e.Failed ? Raylib.GetFontDefault() : e.Font;
    }

    unsafe void Load(EngineFont font, int pixelHeight, Whole e)
    {
        e.Font = LoadCropped(font.Data, pixelHeight, BaseSet);
        if (e.Font.Texture.Id == 0 || e.Font.GlyphCount == 0)
        {
            e.Failed = true;
            Log.Warning($"[UI] font {font.Name} could not be rasterised at {pixelHeight} px");
            return;
        }
        Raylib.SetTextureFilter(e.Font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < e.Font.GlyphCount; i++)
        {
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

    /// <summary>How many pages and whole atlases exist and their texture bytes (grey and alpha: two bytes a pixel, as uploaded).</summary>
    public (int Count, long Bytes) Resident()
    {
        long bytes = 0;
        foreach (var p in pages) bytes += (long)p.Width * p.Height * 2;
        foreach (var e in wholes.Values)
            if (!e.Failed && e.Font.Texture.Id != 0) bytes += (long)e.Font.Texture.Width * e.Font.Texture.Height * 2;
        return (pages.Count + wholes.Count, bytes);
    }

    public void Unload()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
        sizes.Clear();
        foreach (var e in wholes.Values)
            if (!e.Failed && e.Font.Texture.Id != 0) Raylib.UnloadFont(e.Font);
        wholes.Clear();
    }
}
