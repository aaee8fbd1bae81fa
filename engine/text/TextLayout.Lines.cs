namespace Engine.Text;

public sealed partial class TextLayout
{
    const int Tab = '\t', NewLine = '\n', Space = ' ', Ellipsis = 0x2026;

    /// <summary>A character with its face and glyph chosen; advances in ems of the character's own size.</summary>
    struct ResolvedChar
    {
        public int Codepoint;
        public Font Font;
        public float EmAdvance;
        public float EmKern;        // against the previous character
        public GlyphFlags Flags;
        public bool BreakAfter;     // a space: lines may wrap after it, and it takes no ink
        public bool NewLine;
    }

    struct LineSpan
    {
        public int Start, End;      // character range, the line feed excluded
        public float Width;         // without trailing spaces
        public float Size;          // largest character size, for the line's metrics
    }

    void Resolve()
    {
        int n = chars.Count;
        if (resolved.Length < n) resolved = new ResolvedChar[Math.Max(n, resolved.Length * 2)];
        var s = lastSettings;
        bool upper = (s.Styles & FontStyles.UpperCase) != 0;
        var styleFlags = GlyphFlags.None;
        if ((s.Styles & FontStyles.Bold) != 0) styleFlags |= GlyphFlags.Bold;
        if ((s.Styles & FontStyles.Italic) != 0) styleFlags |= GlyphFlags.Italic;
        if ((s.Styles & FontStyles.Underline) != 0) styleFlags |= GlyphFlags.Underline;

        for (int i = 0; i < n; i++)
        {
            var ch = chars[i];
            ref var r = ref resolved[i];
            int cp = ch.Codepoint;
            if (upper && cp < 0x10000 && cp is not (>= 0xD800 and <= 0xDFFF)) cp = char.ToUpperInvariant((char)cp);
            r.Codepoint = cp;
            r.Flags = styleFlags | (ch.Bold ? GlyphFlags.Bold : 0) | (ch.Italic ? GlyphFlags.Italic : 0);
            r.NewLine = cp == NewLine;
            r.BreakAfter = cp == Space || cp == Tab;
            r.EmKern = 0;
            if (r.NewLine) { r.Font = baseFont; r.EmAdvance = 0; continue; }

            bool bold = (r.Flags & GlyphFlags.Bold) != 0;
            int glyph = Choose(cp == Tab ? Space : cp, bold, ref r);
            r.EmAdvance = r.Font.GlyphAdvance(glyph) / (float)r.Font.UnitsPerEm * (cp == Tab ? 4 : 1);

            if (i > 0 && !resolved[i - 1].NewLine && ReferenceEquals(resolved[i - 1].Font, r.Font)
                && chars[i - 1].SizeScale == ch.SizeScale && chars[i - 1].AbsoluteSize == ch.AbsoluteSize)
            {
                int previous = r.Font.GlyphIndex(resolved[i - 1].Codepoint);
                r.EmKern = r.Font.GlyphKerning(previous, glyph) / (float)r.Font.UnitsPerEm;
            }
        }
    }

    /// <summary>The text's face, then its fallbacks, then the engine default; else a placeholder box.</summary>
    int Choose(int cp, bool bold, ref ResolvedChar r)
    {
        if (TryFace(baseFont, cp, bold, ref r, out int glyph)) return glyph;
        foreach (var fallback in baseFont.Fallbacks)
            if (TryFace(fallback, cp, bold, ref r, out glyph)) return glyph;
        var fallbackDefault = Font.Default;
        if (!ReferenceEquals(fallbackDefault, baseFont) && TryFace(fallbackDefault, cp, bold, ref r, out glyph))
        {
            baseFont.ReportMissing(cp, "drawn from " + fallbackDefault.Name);
            return glyph;
        }
        baseFont.ReportMissing(cp, "drawn as a placeholder");
        r.Font = bold && baseFont.Bold != null ? baseFont.Bold : baseFont;
        r.Flags |= GlyphFlags.Placeholder;
        r.Flags &= ~GlyphFlags.SyntheticBold;
        return 0;
    }

    static bool TryFace(Font family, int cp, bool bold, ref ResolvedChar r, out int glyph)
    {
        var face = bold && family.Bold != null ? family.Bold : family;
        glyph = face.GlyphIndex(cp);
        if (glyph == 0) return false;
        r.Font = face;
        if (bold && family.Bold == null && !family.IsBold) r.Flags |= GlyphFlags.SyntheticBold;
        return true;
    }

    float SizeOf(int i, float size) => chars[i].SizeAt(size);

    /// <summary>Pen advance of character i, character spacing included.</summary>
    float Advance(int i, float size) => SizeOf(i, size) * (resolved[i].EmAdvance + lastSettings.CharacterSpacing / 100f);

    float Kern(int i, float size) => SizeOf(i, size) * resolved[i].EmKern;

    /// <summary>
    /// Greedy line breaking at spaces; a word longer than the width is broken between characters.
    /// Returns false when a word had to be broken that way (auto-size treats that as not fitting).
    /// </summary>
    bool BreakLines(float size, float wrap, List<LineSpan> output)
    {
        output.Clear();
        int n = chars.Count;
        bool whole = true;
        int start = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            ref var r = ref resolved[i];
            if (r.NewLine)
            {
                output.Add(Span(start, i, size));
                start = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            float ink = SizeOf(i, size) * r.EmAdvance;
            if (!r.BreakAfter && i > start && x + Kern(i, size) + ink > wrap + Epsilon)
            {
                if (lastBreak >= start)
                {
                    output.Add(Span(start, lastBreak + 1, size));
                    start = lastBreak + 1;
                    lastBreak = -1;
                    x = PenAfter(start, i, size);
                }
                if (i > start && x + Kern(i, size) + ink > wrap + Epsilon)
                {
                    output.Add(Span(start, i, size));
                    start = i; x = 0; whole = false;
                }
            }
            x += (i > start ? Kern(i, size) : 0) + Advance(i, size);
            if (r.BreakAfter) lastBreak = i;
        }
        if (n > 0) output.Add(Span(start, n, size));
        return whole;
    }

    /// <summary>Pen position after characters [start, end) of one line.</summary>
    float PenAfter(int start, int end, float size)
    {
        float x = 0;
        for (int j = start; j < end; j++) x += (j > start ? Kern(j, size) : 0) + Advance(j, size);
        return x;
    }

    /// <summary>Visible width of [start, end): trailing spaces and the last character's spacing left out.</summary>
    float InkWidth(int start, int end, float size)
    {
        while (end > start && resolved[end - 1].BreakAfter) end--;
        if (end <= start) return 0;
        return PenAfter(start, end, size) - SizeOf(end - 1, size) * lastSettings.CharacterSpacing / 100f;
    }

    LineSpan Span(int start, int end, float size)
    {
        float largest = 0;
        for (int j = start; j < end; j++) largest = Math.Max(largest, SizeOf(j, size));
        if (largest == 0) largest = start < chars.Count ? SizeOf(start, size) : size;
        return new LineSpan { Start = start, End = end, Width = InkWidth(start, end, size), Size = largest };
    }

    float Ascent(in LineSpan line) => baseFont.Ascender / (float)baseFont.UnitsPerEm * line.Size;
    float Descent(in LineSpan line) => -baseFont.Descender / (float)baseFont.UnitsPerEm * line.Size;

    /// <summary>Baseline-to-baseline step from line a to line b.</summary>
    float LineStep(in LineSpan a, in LineSpan b, float size) =>
        Descent(a) + baseFont.LineGap / (float)baseFont.UnitsPerEm * a.Size + Ascent(b) + lastSettings.LineSpacing / 100f * size;

    /// <summary>Height from the first line's top to the last line's bottom, for the first count lines.</summary>
    float BlockHeight(List<LineSpan> all, int count, float size)
    {
        if (count == 0) return 0;
        float h = Ascent(all[0]) + Descent(all[count - 1]);
        for (int k = 1; k < count; k++) h += LineStep(all[k - 1], all[k], size);
        return h;
    }
}
