/*
 * Turns a font's character table into code ranges that are searched by codepoint. Read picks one
 * subtable, and the reader for its format fills parallel arrays with one entry per range. The
 * constructor then resolves the first 128 codes, so GlyphIndex answers those from an array and
 * sends higher ones through Find and Resolve. Glyph 0 means the font has no glyph for the
 * codepoint, which Font.HasGlyph relies on.
 */
namespace Engine.Text;

/// <summary>Codepoint to glyph index, from a cmap subtable of format 4 (BMP) or 12 (full Unicode).</summary>
internal sealed class CharacterMap
{
    // Format 12 groups, or format 4 segments converted to the same shape where they map linearly.
    readonly uint[] starts, ends;
    readonly int[] firstGlyphs;
    // Format 4 segments that go through the glyph-id array keep their lookup in the file.
    readonly BigEndian file;
    /// <summary>
    /// File position of the segment's first glyph id, or -1 when firstGlyphs gives the glyph
    /// directly.
    /// </summary>
    readonly int[] rangeOffsetAt;
    readonly short[] deltas;
    readonly ushort[] asciiGlyphs = new ushort[128];

    CharacterMap(BigEndian file, uint[] starts, uint[] ends, int[] firstGlyphs, int[] rangeOffsetAt, short[] deltas)
    {
        this.file = file; this.starts = starts; this.ends = ends; this.firstGlyphs = firstGlyphs;
        this.rangeOffsetAt = rangeOffsetAt; this.deltas = deltas;
        // Must come last, because Find reads the fields set above.
        for (int c = 0; c < 128; c++) asciiGlyphs[c] = (ushort)Find((uint)c);
    }

    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < 128) return asciiGlyphs[codepoint];
        return codepoint < 0 ? 0 : Find((uint)codepoint);
    }

    /// <summary>
    /// Binary search that relies on the file listing its ranges in ascending order; nothing here
    /// sorts them. A code between ranges gives 0.
    /// </summary>
    int Find(uint cp)
    {
        int lo = 0, hi = starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cp < starts[mid]) hi = mid - 1;
            else if (cp > ends[mid]) lo = mid + 1;
            else return Resolve(mid, cp);
        }
        return 0;
    }

    int Resolve(int segment, uint cp)
    {
        int at = rangeOffsetAt[segment];
        if (at < 0) return (int)(firstGlyphs[segment] + (cp - starts[segment])) & 0xFFFF;
        int glyph = file.U16(at + 2 * (int)(cp - starts[segment]));
        // A stored 0 means missing and must stay 0, so the delta is added only to other ids,
        // modulo 65536.
        return glyph == 0 ? 0 : (glyph + deltas[segment]) & 0xFFFF;
    }

    /// <summary>Picks the best Unicode subtable: full-repertoire format 12 first, then BMP format 4.</summary>
    public static CharacterMap? Read(BigEndian f, int cmap)
    {
        int count = f.U16(cmap + 2);
        int best12 = -1, best4 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = f.U16(rec), encoding = f.U16(rec + 2);
            int sub = cmap + (int)f.U32(rec + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || !f.Has(sub, 4)) continue;
            int format = f.U16(sub);
            if (format == 12 && best12 < 0) best12 = sub;
            if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best12 >= 0) return ReadFormat12(f, best12);
        if (best4 >= 0) return ReadFormat4(f, best4);
        return null;
    }

    static CharacterMap ReadFormat12(BigEndian f, int sub)
    {
        // A group takes 12 bytes, so the file length caps the count and a damaged header cannot
        // demand huge arrays.
        int groups = (int)Math.Min(f.U32(sub + 12), (uint)(f.Length / 12));
        var s = new uint[groups]; var e = new uint[groups]; var g = new int[groups];
        var noRange = new int[groups]; var noDelta = new short[groups];
        for (int i = 0; i < groups; i++)
        {
            int at = sub + 16 + i * 12;
            s[i] = f.U32(at); e[i] = f.U32(at + 4); g[i] = (int)f.U32(at + 8); noRange[i] = -1;
        }
        return new CharacterMap(f, s, e, g, noRange, noDelta);
    }

    static CharacterMap ReadFormat4(BigEndian f, int sub)
    {
        int segments = f.U16(sub + 6) / 2;
        // Four parallel arrays of 16-bit values follow the 14-byte header; the extra 2 skips the
        // padding word after the end codes.
        int endsAt = sub + 14, startsAt = endsAt + segments * 2 + 2, deltasAt = startsAt + segments * 2, rangesAt = deltasAt + segments * 2;
        var s = new uint[segments]; var e = new uint[segments]; var g = new int[segments];
        var range = new int[segments]; var d = new short[segments];
        for (int i = 0; i < segments; i++)
        {
            s[i] = f.U16(startsAt + i * 2); e[i] = f.U16(endsAt + i * 2); d[i] = f.S16(deltasAt + i * 2);
            int offset = f.U16(rangesAt + i * 2);
            // Start 65 with delta -29 stores glyph 36, so code 67 resolves to 38. Start 0xFFFF
            // with delta 1 wraps to 0. A non-zero offset counts from its own position in the file.
            if (offset == 0) { range[i] = -1; g[i] = (int)(s[i] + d[i]) & 0xFFFF; }
            else range[i] = rangesAt + i * 2 + offset;
        }
        return new CharacterMap(f, s, e, g, range, d);
    }
}
