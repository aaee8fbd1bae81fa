using Engine.Text;

namespace Engine;

/// <summary>
/// A TrueType/OpenType font read on the CPU: metrics, character map and kerning, enough to lay text out headless.
/// Rasterising is the window host's job; it feeds <see cref="Data"/> to its own font loader.
/// Metrics are in font units; the size-taking methods return canvas units for an em of <c>size</c>.
/// </summary>
public sealed class Font
{
    /// <summary>Asset name; settable so callers can tag fonts (for example to tell skin fonts from others).</summary>
    public string Name { get; set; }
    /// <summary>The file's bytes, unchanged.</summary>
    public byte[] Data { get; }
    public bool IsBold { get; }
    public int UnitsPerEm { get; }
    /// <summary>
    /// Horizontal-header ascender, descender (negative below the baseline) and line gap, in font units.
    /// Always the hhea values (the OS/2 typographic ones are not preferred) because rasterisers built on
    /// stb_truetype, Raylib's included, place glyphs by these.
    /// </summary>
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>Underline offset from the baseline (negative is below) and thickness, in font units.</summary>
    public int UnderlinePosition { get; }
    public int UnderlineThickness { get; }
    public int GlyphCount { get; }

    /// <summary>The face used for bold text; null draws this face with a synthetic bold.</summary>
    public Font? Bold { get; set; }
    /// <summary>Fonts asked in order for a glyph this one lacks, before the engine default.</summary>
    public List<Font> Fallbacks { get; } = new();

    readonly ushort[] advances;
    readonly CharacterMap? characters;
    readonly KerningTable kerning;
    readonly HashSet<int> reportedMissing = new();

    Font(string name, byte[] data)
    {
        Name = name;
        Data = data;
        var f = new BigEndian(data);
        var tables = ReadDirectory(f);
        int head = Table(tables, "head"), hhea = Table(tables, "hhea"), maxp = Table(tables, "maxp"), hmtx = Table(tables, "hmtx");
        if (head < 0 || hhea < 0 || hmtx < 0) throw new InvalidDataException("not a TrueType/OpenType font (head, hhea or hmtx missing)");

        UnitsPerEm = f.U16(head + 18);
        if (UnitsPerEm < 16 || UnitsPerEm > 16384) throw new InvalidDataException($"bad unitsPerEm {UnitsPerEm}");
        Ascender = f.S16(hhea + 4);
        Descender = f.S16(hhea + 6);
        LineGap = f.S16(hhea + 8);
        int metrics = f.U16(hhea + 34);
        GlyphCount = maxp >= 0 ? f.U16(maxp + 4) : metrics;
        bool bold = (f.U16(head + 44) & 1) != 0;

        int os2 = Table(tables, "OS/2");
        if (os2 >= 0 && f.Has(os2, 78))
        {
            int selection = f.U16(os2 + 62);
            bold |= (selection & 0x20) != 0 || f.U16(os2 + 4) >= 700;
            if (Ascender == 0 && Descender == 0) { Ascender = f.U16(os2 + 74); Descender = -f.U16(os2 + 76); }
        }
        IsBold = bold;

        int post = Table(tables, "post");
        UnderlinePosition = post >= 0 ? f.S16(post + 8) : -UnitsPerEm / 10;
        UnderlineThickness = post >= 0 && f.S16(post + 10) > 0 ? f.S16(post + 10) : UnitsPerEm / 20;

        metrics = Math.Clamp(metrics, 1, Math.Max(1, (data.Length - hmtx) / 4));
        advances = new ushort[Math.Max(GlyphCount, metrics)];
        for (int g = 0; g < advances.Length; g++) advances[g] = f.U16(hmtx + 4 * Math.Min(g, metrics - 1));

        int cmap = Table(tables, "cmap");
        characters = cmap >= 0 ? CharacterMap.Read(f, cmap) : null;
        kerning = KerningTable.Read(f, Table(tables, "GPOS"), Table(tables, "kern"));
    }

    /// <summary>Reads a font file; null (and a logged warning) when it is missing or not a font.</summary>
    public static Font? FromFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            Log.Warning($"[Text] font {path} not loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a font from memory; null (and a logged warning) when the bytes are not a font.</summary>
    public static Font? FromBytes(byte[] bytes, string name)
    {
        try { return new Font(name, bytes); }
        catch (Exception e)
        {
            Log.Warning($"[Text] font {name} not loaded: {e.Message}");
            return null;
        }
    }

    static readonly Lazy<Font> defaultFont = new(LoadDefault);

    /// <summary>
    /// The engine's own face (DejaVu Sans with its bold), shipped under resources/fonts next to the engine.
    /// It is the last fallback of every font, so it must always exist: a broken install throws here.
    /// </summary>
    public static Font Default => defaultFont.Value;

    static Font LoadDefault()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "resources", "fonts");
        var regular = FromFile(Path.Combine(folder, "DejaVuSans.ttf"))
            ?? throw new FileNotFoundException("default font missing", Path.Combine(folder, "DejaVuSans.ttf"));
        regular.Bold = FromFile(Path.Combine(folder, "DejaVuSans-Bold.ttf"));
        return regular;
    }

    /// <summary>
    /// The "font size" a rasteriser that sizes by ascender-to-descender height (Raylib, stb_truetype) needs
    /// so that its glyphs come out at this em size.
    /// </summary>
    public float RasterHeight(float emSize) => emSize * (Ascender - Descender) / UnitsPerEm;

    public int GlyphIndex(int codepoint) => characters?.GlyphIndex(codepoint) ?? 0;

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance of a codepoint at an em size; a missing glyph advances like the font's missing-glyph box.</summary>
    public float Advance(int codepoint, float size) => GlyphAdvance(GlyphIndex(codepoint)) * size / UnitsPerEm;

    /// <summary>Kerning between two codepoints at an em size (negative pulls them together).</summary>
    public float Kerning(int left, int right, float size) => GlyphKerning(GlyphIndex(left), GlyphIndex(right)) * size / UnitsPerEm;

    internal int GlyphAdvance(int glyph) => (uint)glyph < (uint)advances.Length ? advances[glyph] : advances[0];

    internal int GlyphKerning(int left, int right) => left == 0 || right == 0 ? 0 : kerning.Get(left, right);

    /// <summary>Logs once per font and codepoint that a glyph had to come from elsewhere.</summary>
    internal void ReportMissing(int codepoint, string outcome)
    {
        bool first;
        lock (reportedMissing) first = reportedMissing.Add(codepoint);
        if (first) Log.Warning($"[Text] font {Name} lacks U+{codepoint:X4}; {outcome}");
    }

    public override string ToString() => Name;

    static Dictionary<uint, int> ReadDirectory(BigEndian f)
    {
        uint version = f.U32(0);
        if (version == 0x74746366) throw new InvalidDataException("font collections are not supported"); // "ttcf"
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) // 1.0, "OTTO", "true"
            throw new InvalidDataException("unknown font file signature");
        int count = f.U16(4);
        var tables = new Dictionary<uint, int>(count);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            uint offset = f.U32(rec + 8), length = f.U32(rec + 12);
            if (offset + (ulong)length <= (ulong)f.Length) tables[f.U32(rec)] = (int)offset;
        }
        return tables;
    }

    static int Table(Dictionary<uint, int> tables, string tag)
    {
        uint key = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        return tables.TryGetValue(key, out int at) ? at : -1;
    }
}
