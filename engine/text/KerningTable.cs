/*
 * Finds how far to move two neighbouring glyphs, given their glyph indices rather than codepoints.
 * Read runs once per font: it collects the positions of the usable GPOS subtables, or fills a
 * dictionary from the older table when there are none. Get then answers from the dictionary or
 * walks the subtables through TryPair, which uses CoverageIndex and ClassOf to locate the record.
 * Font.GlyphKerning filters out glyph 0 before calling, and Font.Kerning scales the result to the
 * em size.
 */
namespace Engine.Text;

/// <summary>
/// Pair kerning in font units: GPOS pair adjustment (the "kern" feature) when the font has it,
/// else the legacy kern table (format 0). Lookups read the file in place, so queries never allocate.
/// </summary>
internal sealed class KerningTable
{
    readonly BigEndian f;
    readonly int[] pairSubtables;         // GPOS PairPos subtables, grouped by lookup
    readonly int[] lookupEnds;            // exclusive end index into pairSubtables per lookup
    readonly Dictionary<uint, short>? legacy;

    KerningTable(BigEndian f, int[] pairSubtables, int[] lookupEnds, Dictionary<uint, short>? legacy)
    {
        this.f = f; this.pairSubtables = pairSubtables; this.lookupEnds = lookupEnds; this.legacy = legacy;
    }

    /// <summary>
    /// A negative table position means the font lacks that table. With neither source usable,
    /// legacy is null and both arrays are empty, so Get returns 0.
    /// </summary>
    public static KerningTable Read(BigEndian f, int gpos, int kern)
    {
        var subtables = new List<int>();
        var ends = new List<int>();
        if (gpos >= 0) ReadGpos(f, gpos, subtables, ends);
        Dictionary<uint, short>? legacy = null;
        if (subtables.Count == 0 && kern >= 0) legacy = ReadKern(f, kern);
        return new KerningTable(f, subtables.ToArray(), ends.ToArray(), legacy);
    }

    public int Get(int left, int right)
    {
        // The left glyph fills the upper 16 bits, as in ReadKern: left 36 and right 57 give
        // 0x00240039.
        if (legacy != null) return legacy.TryGetValue(((uint)left << 16) | (uint)right, out var v) ? v : 0;
        int total = 0, start = 0;
        foreach (int end in lookupEnds)
        {
            // Within a lookup the first subtable that handles the pair wins, even with a value of
            // 0; separate lookups add up. Ends of 2 and 5 mean subtables 0 to 1, then 2 to 4.
            for (int i = start; i < end; i++)
                if (TryPair(pairSubtables[i], left, right, out int value)) { total += value; break; }
            start = end;
        }
        return total;
    }

    /// <summary>
    /// True means this subtable settles the pair and the lookup's later ones are not tried. The
    /// left glyph must be covered in both formats, and its coverage index selects the pair set in
    /// format 1.
    /// </summary>
    bool TryPair(int sub, int left, int right, out int value)
    {
        value = 0;
        int format = f.U16(sub);
        int coverage = CoverageIndex(sub + f.U16(sub + 2), left);
        if (coverage < 0) return false;
        int format1 = f.U16(sub + 4), format2 = f.U16(sub + 6);
        int size1 = ValueSize(format1), size2 = ValueSize(format2);
        if (format == 1)
        {
            if (coverage >= f.U16(sub + 8)) return false;
            int set = sub + f.U16(sub + 10 + coverage * 2);
            // A record is the second glyph id followed by both value records, so its size varies
            // with the value formats. The search needs the records sorted by second glyph.
            int count = f.U16(set), record = 2 + size1 + size2;
            int lo = 0, hi = count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int at = set + 2 + mid * record;
                int second = f.U16(at);
                if (right < second) hi = mid - 1;
                else if (right > second) lo = mid + 1;
                else { value = XAdvance(at + 2, format1); return true; }
            }
            return false;
        }
        if (format == 2)
        {
            int class1 = ClassOf(sub + f.U16(sub + 8), left), class2 = ClassOf(sub + f.U16(sub + 10), right);
            int class1Count = f.U16(sub + 12), class2Count = f.U16(sub + 14);
            // A covered left glyph ends the lookup in format 2 even when its class pair has no
            // cell; the value is then 0.
            if (class1 >= class1Count || class2 >= class2Count) return true;
            // Cells are stored row by row after the 16-byte header. Classes 2 and 3 with four
            // columns and 2 bytes per cell give cell 11, at sub + 38.
            int at = sub + 16 + (class1 * class2Count + class2) * (size1 + size2);
            value = XAdvance(at, format1);
            return true;
        }
        return false;
    }

    int XAdvance(int record, int valueFormat)
    {
        if ((valueFormat & 0x4) == 0) return 0;
        // Only the fields whose bits are set are stored, lowest bit first, so the advance follows
        // up to two placement fields: format 0x5 puts it 2 bytes in, 0x7 puts it 4 bytes in.
        return f.S16(record + 2 * System.Numerics.BitOperations.PopCount((uint)(valueFormat & 0x3)));
    }

    static int ValueSize(int valueFormat) => 2 * System.Numerics.BitOperations.PopCount((uint)(valueFormat & 0xFF));

    /// <summary>
    /// Position of the glyph in the coverage order, or -1 when it is not listed. In format 2 a
    /// range carries the index of its first glyph: range 10 to 20 starting at index 5 gives glyph
    /// 12 index 7.
    /// </summary>
    int CoverageIndex(int table, int glyph)
    {
        int format = f.U16(table), count = f.U16(table + 2);
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (format == 1)
            {
                int g = f.U16(table + 4 + mid * 2);
                if (glyph < g) hi = mid - 1; else if (glyph > g) lo = mid + 1; else return mid;
            }
            else if (format == 2)
            {
                int at = table + 4 + mid * 6;
                int s = f.U16(at), e = f.U16(at + 2);
                if (glyph < s) hi = mid - 1; else if (glyph > e) lo = mid + 1; else return f.U16(at + 4) + glyph - s;
            }
            else return -1;
        }
        return -1;
    }

    /// <summary>
    /// A glyph that is not listed belongs to class 0, which is a real class with its own cells, not
    /// a failure.
    /// </summary>
    int ClassOf(int table, int glyph)
    {
        int format = f.U16(table);
        if (format == 1)
        {
            int first = f.U16(table + 2), count = f.U16(table + 4);
            return glyph >= first && glyph < first + count ? f.U16(table + 6 + (glyph - first) * 2) : 0;
        }
        if (format != 2) return 0;
        int lo = 0, hi = f.U16(table + 2) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int at = table + 4 + mid * 6;
            int s = f.U16(at), e = f.U16(at + 2);
            if (glyph < s) hi = mid - 1; else if (glyph > e) lo = mid + 1; else return f.U16(at + 4);
        }
        return 0;
    }

    static void ReadGpos(BigEndian f, int gpos, List<int> subtables, List<int> ends)
    {
        int features = gpos + f.U16(gpos + 6), lookups = gpos + f.U16(gpos + 8);
        // Several features can name the same lookup. The set keeps each index once, so Get does
        // not add its value twice, and sorts them into lookup order.
        var indices = new SortedSet<int>();
        int featureCount = f.U16(features);
        for (int i = 0; i < featureCount; i++)
        {
            int rec = features + 2 + i * 6;
            if (f.U32(rec) != 0x6B65726E) continue; // "kern"
            int feature = features + f.U16(rec + 4);
            int n = f.U16(feature + 2);
            for (int k = 0; k < n; k++) indices.Add(f.U16(feature + 4 + k * 2));
        }
        int lookupCount = f.U16(lookups);
        foreach (int index in indices)
        {
            if (index >= lookupCount) continue;
            int lookup = lookups + f.U16(lookups + 2 + index * 2);
            int type = f.U16(lookup), count = f.U16(lookup + 4);
            for (int s = 0; s < count; s++)
            {
                int sub = lookup + f.U16(lookup + 6 + s * 2);
                int subType = type;
                // Type 9 is a wrapper that holds the real type and a 32-bit offset counted from
                // the wrapper itself.
                if (type == 9) { subType = f.U16(sub + 2); sub += (int)f.U32(sub + 4); }
                if (subType == 2 && f.Has(sub, 10)) subtables.Add(sub);
            }
            // A lookup that added nothing repeats the last end and is left out. If the first one
            // is empty it stores 0, a group Get passes over.
            if (ends.Count == 0 || ends[^1] != subtables.Count) ends.Add(subtables.Count);
        }
    }

    static Dictionary<uint, short>? ReadKern(BigEndian f, int kern)
    {
        if (f.U16(kern) != 0) return null; // the Apple variant is not read
        var pairs = new Dictionary<uint, short>();
        int count = f.U16(kern + 2), at = kern + 4;
        for (int t = 0; t < count && f.Has(at, 6); t++)
        {
            int length = f.U16(at + 2), coverage = f.U16(at + 4);
            // Takes subtables with the horizontal bit set, format 0 in the high byte, and neither
            // the minimum nor the cross-stream bit, such as coverage 0x0001.
            bool horizontal = (coverage & 1) != 0, format0 = (coverage >> 8) == 0, kerning = (coverage & 0x6) == 0;
            if (horizontal && format0 && kerning)
            {
                int n = f.U16(at + 6);
                for (int i = 0; i < n; i++)
                {
                    // Pairs start after the 6-byte subtable header and 8 bytes of count and search
                    // fields.
                    int p = at + 14 + i * 6;
                    if (!f.Has(p, 6)) break;
                    // The first value for a pair stays when it is listed again, in this subtable
                    // or a later one.
                    pairs.TryAdd(((uint)f.U16(p) << 16) | f.U16(p + 2), f.S16(p + 4));
                }
            }
            // A length of 0 would leave the position where it is and read the same subtable again.
            if (length <= 0) break;
            at += length;
        }
        return pairs;
    }
}
