/*
 * Supplies the layout tests with a font of known metrics by writing the bytes of a TrueType file
 * and loading them through Font.FromBytes. Create is the usual entry and fails the test if loading
 * returns null, while Build makes the raw tables, places them one after another and writes the
 * directory that points to them. Glyph numbers follow the sorted order of the characters, and the
 * width, character map and kerning tables all depend on that numbering.
 */
using System.Buffers.Binary;

namespace Engine.Tests;

/// <summary>
/// Builds a tiny TrueType file in memory: 1000 units per em, ascender 800, descender −200, every listed
/// character 500 wide and the space 250, optional legacy kern pairs. Round numbers keep layout cases exact.
/// </summary>
static class TextTestFont
{
    public const string Letters = " .abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    public static Font Create(string name = "Test", string characters = Letters, (char left, char right, short value)[]? kerns = null, bool bold = false)
    {
        var font = Font.FromBytes(Build(characters, kerns ?? Array.Empty<(char, char, short)>(), bold), name);
        Assert.NotNull(font);
        return font!;
    }

    public static byte[] Build(string characters, (char left, char right, short value)[] kerns, bool bold)
    {
        // Duplicates are removed and the characters sorted because the character map needs its
        // segments in ascending order.
        var sorted = characters.Distinct().OrderBy(c => c).ToArray();
        int glyphs = sorted.Length + 1; // glyph 0 is the missing-glyph box
        // A character that is not listed gives -1 + 1 = 0, the missing glyph.
        ushort GlyphOf(char c) => (ushort)(Array.IndexOf(sorted, c) + 1);

        var head = new byte[54];
        Put32(head, 0, 0x00010000); Put32(head, 12, 0x5F0F3CF5); Put16(head, 18, 1000); Put16(head, 44, bold ? 1 : 0);
        var hhea = new byte[36];
        Put32(hhea, 0, 0x00010000); Put16(hhea, 4, 800); Put16(hhea, 6, -200); Put16(hhea, 8, 0); Put16(hhea, 34, glyphs);
        var maxp = new byte[6];
        Put32(maxp, 0, 0x00005000); Put16(maxp, 4, glyphs);
        var hmtx = new byte[glyphs * 4];
        Put16(hmtx, 0, 500);
        for (int g = 1; g < glyphs; g++) Put16(hmtx, g * 4, sorted[g - 1] == ' ' ? 250 : 500);

        int segments = sorted.Length + 1;
        var cmap = new byte[12 + 16 + segments * 8];
        Put16(cmap, 2, 1); Put16(cmap, 4, 3); Put16(cmap, 6, 1); Put32(cmap, 8, 12);
        int sub = 12;
        Put16(cmap, sub, 4); Put16(cmap, sub + 2, cmap.Length - sub); Put16(cmap, sub + 6, segments * 2);
        int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2;
        for (int i = 0; i < segments; i++)
        {
            int c = i < sorted.Length ? sorted[i] : 0xFFFF;
            // Each character is a segment of its own, and the delta added to its code gives the
            // glyph, modulo 65536. With the default letters '.' is 46 and glyph 2, so its delta is
            // -44. The closing segment, 0xFFFF plus 1, wraps to glyph 0.
            int delta = i < sorted.Length ? GlyphOf(sorted[i]) - c : 1;
            Put16(cmap, ends + i * 2, c); Put16(cmap, starts + i * 2, c); Put16(cmap, deltas + i * 2, delta);
        }

        var tables = new List<(string tag, byte[] data)> { ("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp) };
        if (kerns.Length > 0)
        {
            // Pairs are ordered by left glyph and then right glyph, as the kern format requires
            // for searching.
            var pairs = kerns.Select(k => (key: ((uint)GlyphOf(k.left) << 16) | GlyphOf(k.right), k.value)).OrderBy(p => p.key).ToArray();
            var kern = new byte[4 + 14 + pairs.Length * 6];
            Put16(kern, 2, 1); Put16(kern, 6, kern.Length - 4); Put16(kern, 8, 1); Put16(kern, 10, pairs.Length);
            for (int i = 0; i < pairs.Length; i++)
            {
                Put32(kern, 18 + i * 6, (int)pairs[i].key); Put16(kern, 22 + i * 6, pairs[i].value);
            }
            tables.Add(("kern", kern));
        }

        int offset = 12 + tables.Count * 16;
        var layout = new List<int>();
        // Each table starts on a multiple of four, so 54 bytes take up 56, while the directory
        // keeps the unpadded length.
        foreach (var t in tables) { layout.Add(offset); offset += (t.data.Length + 3) & ~3; }
        var file = new byte[offset];
        Put32(file, 0, 0x00010000); Put16(file, 4, tables.Count);
        for (int i = 0; i < tables.Count; i++)
        {
            int rec = 12 + i * 16;
            var tag = tables[i].tag;
            Put32(file, rec, tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
            Put32(file, rec + 8, layout[i]); Put32(file, rec + 12, tables[i].data.Length);
            tables[i].data.CopyTo(file, layout[i]);
        }
        return file;
    }

    /// <summary>
    /// The cast keeps the low 16 bits, so negative values such as -200 are stored in two's
    /// complement.
    /// </summary>
    static void Put16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);
    static void Put32(byte[] b, int at, int v) => BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(at), v);
}
