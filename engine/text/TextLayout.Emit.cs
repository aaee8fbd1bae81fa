/*
 * Turns the line spans into positioned glyphs, line records and underline strokes. Emit needs the
 * characters resolved and the lines broken at FontSize first, since it reads spans, resolved,
 * chars and the last settings. It decides how many lines to keep, finds the top of the block, then
 * goes down line by line, shortening a line through Cut where needed, placing glyphs with AddGlyph
 * and finally stroking that line's glyphs. Output goes to buffers that only grow, and the counts
 * say how much of them is valid.
 */
namespace Engine.Text;

public sealed partial class TextLayout
{
    /// <summary>Applies the overflow mode and alignment to the broken lines and writes glyphs, lines and underlines.</summary>
    void Emit(float availWidth, float availHeight)
    {
        // Resetting the counts discards the previous result while keeping the arrays. Empty text
        // has no spans and stops here with no lines.
        glyphCount = lineCount = underlineCount = 0;
        Truncated = false;
        if (spans.Count == 0) return;

        var s = lastSettings;
        var m = s.Margins;
        float size = FontSize;
        bool cut = s.Overflow != TextOverflow.Overflow;

        // The first line always shows, so a box a little too short still says something.
        int keep = spans.Count;
        float blockHeight = BlockHeight(spans, keep, size);
        if (cut && blockHeight > availHeight + Epsilon)
        {
            keep = 1;
            float h = Ascent(spans[0]) + Descent(spans[0]);
            while (keep < spans.Count)
            {
                // h already ends with the previous line's descent, and LineStep includes it too,
                // so it is taken off once. With ascent 8, descent 2 and no gap or spacing, h goes
                // 10, 20, 30, so a height of 25 keeps two lines.
                float next = h - Descent(spans[keep - 1]) + LineStep(spans[keep - 1], spans[keep], size) + Descent(spans[keep]);
                if (next > availHeight + Epsilon) break;
                h = next;
                keep++;
            }
            blockHeight = h;
            Truncated = true;
        }

        // Relies on TextAlignment listing three horizontal choices per vertical one: BottomCenter
        // is 7, giving vertical 2 and horizontal 1.
        int vertical = (int)s.Alignment / 3, horizontal = (int)s.Alignment % 3;
        // The y of the block's upper edge. For the middle case, bottom margin 10, height 100 and
        // block 40 give 80; a block taller than the area spills equally above and below.
        float top = vertical switch
        {
            0 => lastHeight - m.Top,
            1 => m.Bottom + availHeight / 2 + blockHeight / 2,
            _ => m.Bottom + blockHeight,
        };

        float baseline = top - Ascent(spans[0]);
        for (int k = 0; k < keep; k++)
        {
            var line = spans[k];
            if (k > 0) baseline -= LineStep(spans[k - 1], line, size);

            int end = line.End;
            float width = line.Width;
            bool ellipsis = false;
            var mark = default(ResolvedChar);
            // The mark borrows the style of the line's last character before cutting. The clamp
            // covers an empty first line, whose End - 1 would be -1.
            int markStyle = Math.Clamp(line.End - 1, 0, chars.Count - 1);
            bool lastOfCut = k == keep - 1 && keep < spans.Count;
            // A line is shortened when it is too wide, or, in ellipsis mode, when it is the last
            // one kept and others were dropped; the latter gets its mark even if it fits.
            if (cut && (width > availWidth + Epsilon || (lastOfCut && s.Overflow == TextOverflow.Ellipsis)))
            {
                Truncated = true;
                float markWidth = 0;
                if (s.Overflow == TextOverflow.Ellipsis)
                {
                    ellipsis = true;
                    // SyntheticBold and Placeholder are left out because they describe the
                    // borrowed character's glyph; Choose sets them afresh for the mark.
                    mark.Flags = resolved[markStyle].Flags & (GlyphFlags.Bold | GlyphFlags.Italic | GlyphFlags.Underline);
                    int glyph = Choose(Ellipsis, (mark.Flags & GlyphFlags.Bold) != 0, ref mark);
                    mark.Codepoint = Ellipsis;
                    mark.EmAdvance = mark.Font.GlyphAdvance(glyph) / (float)mark.Font.UnitsPerEm;
                    markWidth = SizeOf(markStyle, size) * mark.EmAdvance;
                }
                // The mark's width is reserved first. If the mark alone is too wide the limit goes
                // negative, Cut returns an empty range and only the mark is drawn.
                end = Cut(line.Start, line.End, availWidth - markWidth, size);
                width = ellipsis ? PenAfter(line.Start, end, size) + markWidth : InkWidth(line.Start, end, size);
            }

            // The factor is 0, 0.5 or 1: with 100 available and a width of 40, x moves by 0, 30 or
            // 60.
            float x = m.Left + (availWidth - width) * horizontal * 0.5f;
            int first = glyphCount;
            float pen = x;
            for (int j = line.Start; j < end; j++)
            {
                if (j > line.Start) pen += Kern(j, size);
                ref var r = ref resolved[j];
                // Spaces and tabs get no glyph but still move the pen. The pen must follow the
                // same sums as PenAfter, or the glyphs would not fill the measured width.
                if (!r.BreakAfter && !r.NewLine) AddGlyph(r, j, pen, baseline, size);
                pen += Advance(j, size);
            }
            if (ellipsis) AddGlyph(mark, markStyle, pen, baseline, size, markIndex: -1);

            if (lineCount == lines.Length) Array.Resize(ref lines, Math.Max(1, lines.Length * 2));
            lines[lineCount++] = new TextLine
            {
                FirstGlyph = first, GlyphCount = glyphCount - first, X = x, Width = width,
                Baseline = baseline, Ascent = Ascent(line), Descent = Descent(line),
            };
            AddUnderlines(first, glyphCount, baseline);
        }
    }

    /// <summary>Longest prefix of [start, end) whose ink fits the limit, trailing spaces dropped.</summary>
    int Cut(int start, int end, float limit, float size)
    {
        float pen = 0;
        int best = start;
        for (int j = start; j < end; j++)
        {
            float kern = j > start ? Kern(j, size) : 0;
            // Spaces never stop the scan, and character spacing after the tested character is not
            // counted. With characters 10 wide and a limit of 30, "ab cd" stops at 'c' and is then
            // trimmed to "ab".
            if (!resolved[j].BreakAfter && pen + kern + SizeOf(j, size) * resolved[j].EmAdvance > limit + Epsilon) break;
            pen += kern + Advance(j, size);
            best = j + 1;
        }
        while (best > start && resolved[best - 1].BreakAfter) best--;
        return best;
    }

    /// <summary>
    /// styleIndex supplies colour and size separately from r because the ellipsis has no entry in
    /// chars. A negative markIndex stores -1 as the source index.
    /// </summary>
    void AddGlyph(in ResolvedChar r, int styleIndex, float x, float baseline, float size, int markIndex = 0)
    {
        if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, Math.Max(glyphs.Length * 2, Math.Max(8, chars.Count + 1)));
        var ch = chars[styleIndex];
        float glyphSize = ch.SizeAt(size);
        glyphs[glyphCount++] = new LayoutGlyph
        {
            Codepoint = r.Codepoint, Font = r.Font, Size = glyphSize, Color = ch.Color, Flags = r.Flags,
            X = x, Baseline = baseline, Advance = glyphSize * r.EmAdvance,
            SourceIndex = markIndex < 0 ? -1 : ch.SourceIndex,
        };
    }

    /// <summary>One stroke per run of underlined glyphs of one colour and size, spanning the spaces between them.</summary>
    void AddUnderlines(int first, int end, float baseline)
    {
        int run = -1;
        // Runs one step past the last glyph so that a run reaching the end of the line is closed
        // too.
        for (int g = first; g <= end; g++)
        {
            bool continues = g < end && glyphs[g].Has(GlyphFlags.Underline) && run >= 0
                && glyphs[g].Color == glyphs[run].Color && glyphs[g].Size == glyphs[run].Size;
            if (run >= 0 && !continues)
            {
                var last = glyphs[g - 1];
                float em = glyphs[run].Size / baseFont.UnitsPerEm;
                float thickness = baseFont.UnderlineThickness * em;
                if (underlineCount == underlines.Length) Array.Resize(ref underlines, Math.Max(2, underlines.Length * 2));
                // Spaces have no glyphs, so a stroke from the first glyph to the last one's right
                // edge bridges them. The font's position is taken as the stroke's top: at -2 with
                // thickness 1, the centre is 2.5 below the baseline.
                underlines[underlineCount++] = new UnderlineSegment
                {
                    X0 = glyphs[run].X, X1 = last.X + last.Advance,
                    Y = baseline + baseFont.UnderlinePosition * em - thickness / 2, Thickness = thickness, Color = glyphs[run].Color,
                };
                run = -1;
            }
            // Tested after closing, so a glyph that ends one run by its colour or size can start
            // the next.
            if (g < end && run < 0 && glyphs[g].Has(GlyphFlags.Underline)) run = g;
        }
    }
}
