/*
 * Pins down text layout by passing a string, a TextSettings and a box to TextLayout.Update and
 * reading back lines, glyphs, sizes, underlines and parsed text. Many cases go through Lay, which
 * makes a fresh layout, and Shown, which turns the result into one string that is easy to compare.
 * Baselines are measured upward from the bottom of the box, so later lines have smaller values.
 * Spaces take up width but produce no glyph, which matters wherever a test counts or indexes
 * glyphs.
 */
using System.Text;
using Engine.Text;

namespace Engine.Tests;

/// <summary>
/// Layout cases use the built test font (letters 0.5 em, space 0.25 em, one line = 1 em) at size 10,
/// so a letter is 5 wide, a space 2.5 and a line 10 high (ascent 8, descent 2).
/// </summary>
public class TextLayoutTests
{
    readonly Font font = TextTestFont.Create();

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own font and has this
    /// static flag set before it runs.
    /// </summary>
    public TextLayoutTests() { Log.ToConsole = false; }

    TextSettings Settings(float size = 10) => new() { Font = font, FontSize = size };

    /// <summary>
    /// The default box is far larger than the short strings at size 10 need, so wrapping and
    /// truncation come into play only when a test passes its own width or height.
    /// </summary>
    static TextLayout Lay(string text, TextSettings settings, float width = 1000, float height = 1000)
    {
        var layout = new TextLayout();
        layout.Update(text, settings, width, height);
        return layout;
    }

    /// <summary>Each line's text as shown, lines joined by '|', the ellipsis as '…'.</summary>
    static string Shown(TextLayout layout)
    {
        // Each line is cut from the parsed text between its first and last glyph, not rebuilt
        // glyph by glyph, because spaces have no glyph. Inner spaces therefore show up, while
        // spaces at a line's start or end do not. An empty line adds only its separator, as in
        // "ab||cd".
        var sb = new StringBuilder();
        var glyphs = layout.Glyphs;
        foreach (var line in layout.Lines)
        {
            if (sb.Length > 0) sb.Append('|');
            int from = -1, to = -1;
            bool mark = false;
            for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                // The ellipsis has no place in the source text and carries a negative index, so it
                // must not move the range being cut.
                if (glyphs[g].SourceIndex < 0) { mark = true; continue; }
                if (from < 0) from = glyphs[g].SourceIndex;
                // Source indexes count UTF-16 units, and a character above U+FFFF takes two of
                // them, so the end depends on the length of the last codepoint.
                to = glyphs[g].SourceIndex + char.ConvertFromUtf32(glyphs[g].Codepoint).Length;
            }
            if (from >= 0) sb.Append(layout.ParsedText, from, to - from);
            if (mark) sb.Append('…');
        }
        return sb.ToString();
    }

    /// <summary>
    /// "aaa bbb" is 15 + 2.5 + 15 = 32.5 wide, so it fits in 40, while adding " ccc" gives 50 and
    /// wraps. An exact fit counts as fitting: "ab cd" is 22.5 wide in a 22.5 box, and two lines
    /// fill a height of 20. Spaces at a break are dropped, however many there are. The first line
    /// stays even in a box only 5 high, and Overflow mode never reports truncation.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 40, 100, true, TextOverflow.Overflow, "aaa bbb|ccc", false)]
    [InlineData("aaa bbb ccc", 20, 100, true, TextOverflow.Overflow, "aaa|bbb|ccc", false)]
    [InlineData("aaa bbb ccc", 20, 100, false, TextOverflow.Overflow, "aaa bbb ccc", false)]
    [InlineData("aaa bbb ccc", 20, 100, false, TextOverflow.Ellipsis, "aa…", true)]
    [InlineData("aaa bbb ccc", 20, 100, false, TextOverflow.Truncate, "aaa", true)]
    [InlineData("aaa bbb ccc", 40, 10, true, TextOverflow.Ellipsis, "aaa bb…", true)]
    [InlineData("aaa bbb ccc", 40, 10, true, TextOverflow.Truncate, "aaa bbb", true)]
    [InlineData("aaa bbb ccc", 40, 10, true, TextOverflow.Overflow, "aaa bbb|ccc", false)]
    [InlineData("aaa bbb ccc", 20, 5, true, TextOverflow.Truncate, "aaa", true)]
    [InlineData("aaa bbb ccc", 40, 20, true, TextOverflow.Ellipsis, "aaa bbb|ccc", false)]
    [InlineData("aaaaaaaaaa", 20, 100, true, TextOverflow.Overflow, "aaaa|aaaa|aa", false)]
    [InlineData("ab\ncd", 100, 100, true, TextOverflow.Overflow, "ab|cd", false)]
    [InlineData("ab\n\ncd", 100, 100, false, TextOverflow.Overflow, "ab||cd", false)]
    [InlineData("ab   cd", 17.5, 100, true, TextOverflow.Overflow, "ab|cd", false)]
    [InlineData("ab cd", 22.5, 100, true, TextOverflow.Ellipsis, "ab cd", false)]
    public void Wrapping_and_overflow(string text, float width, float height, bool wrap, TextOverflow overflow, string shown, bool truncated)
    {
        var layout = Lay(text, Settings() with { WordWrap = wrap, Overflow = overflow }, width, height);
        Assert.Equal(shown, Shown(layout));
        Assert.Equal(truncated, layout.Truncated);
    }

    [Fact]
    public void Wrapped_lines_step_down_one_line_height()
    {
        var layout = Lay("aaa bbb ccc", Settings(), 20, 100);
        // The first baseline is the box height less the ascent, 100 - 8 = 92, and each further
        // line is 10 lower. The width of 15 covers "aaa" alone, without the space at the break.
        Assert.Equal(new[] { 92f, 82f, 72f }, layout.Lines.ToArray().Select(l => l.Baseline));
        Assert.Equal(15f, layout.Lines[0].Width);
    }

    /// <summary>
    /// "aaaa" is twice the font size wide, so width 41 gives 20.5, while 40.9 would allow 20.45 and
    /// drops to 20. A maximum off the grid, such as 21.6, is still used when it fits. With
    /// wrapping, "aaa aaa" in width 30 reaches 20 on two lines; without it the line is 3.25 times
    /// the size, so 9.23 drops to 9. When nothing fits, the minimum is used.
    /// </summary>
    [Theory]
    [InlineData("aaaa", 40, 100, 10, 30, false, 20)]
    [InlineData("aaaa", 41, 100, 10, 30, false, 20.5)]
    [InlineData("aaaa", 40.9, 100, 10, 30, false, 20)]
    [InlineData("aaaa", 1000, 1000, 10, 30, false, 30)]
    [InlineData("aaaa", 10, 100, 10, 30, false, 10)]
    [InlineData("aaaa", 1000, 1000, 8, 21.6, false, 21.6)]
    [InlineData("aaaa", 43, 1000, 8, 21.6, false, 21.5)]
    [InlineData("a\na\na", 1000, 45, 10, 30, false, 15)]
    [InlineData("aaa aaa", 30, 100, 5, 30, true, 20)]
    [InlineData("aaa aaa", 30, 30, 5, 30, true, 15)]
    [InlineData("aaa aaa", 30, 100, 5, 30, false, 9)]
    [InlineData("aaaaaa", 30, 1000, 5, 30, true, 10)]
    public void Auto_size_takes_the_largest_fitting_size_on_the_half_unit_grid(string text, float width, float height, float min, float max, bool wrap, float expected)
    {
        // The size of 99 lies outside every row's range, so a layout that used FontSize instead of
        // the auto-size limits would fail.
        var layout = Lay(text, Settings(size: 99) with { AutoSize = true, MinSize = min, MaxSize = max, WordWrap = wrap }, width, height);
        Assert.Equal(expected, layout.FontSize, 4);
        Assert.All(layout.Glyphs.ToArray(), g => Assert.Equal(expected, g.Size, 4));
    }

    /// <summary>
    /// A word is broken between letters only when it is wider than the box even at the least size; auto-size shrinks it
    /// first, also when the lines cannot fit the box's height at any size. Without auto-size the wrapping is as it was.
    /// </summary>
    [Theory]
    // fits once shrunk: one word, and a word of a longer text that sets the size for all of it
    [InlineData("aaaa", 30, 100, true, 5, 20, 10, 15, "aaaa")]
    [InlineData("aaaa bbbbbb cc", 30, 100, true, 5, 20, 10, 10, "aaaa|bbbbbb|cc")]
    // the lines never fit the height: the least size, every word whole
    [InlineData("aaaa bbbb", 10, 3, true, 4, 20, 10, 4, "aaaa|bbbb")]
    [InlineData("aaaa\nbbbbb\ncc", 10, 6, true, 4, 20, 10, 4, "aaaa|bbbbb|cc")]
    // even the least size cannot hold the word: broken between letters at that size
    [InlineData("aaaaaaaa", 20, 100, true, 10, 20, 10, 10, "aaaa|aaaa")]
    [InlineData("ab aaaaaaaa", 20, 100, true, 10, 20, 10, 10, "ab|aaaa|aaaa")]
    // no auto-size: today's wrapping at the text's own size
    [InlineData("aaaaaaaaaa", 20, 100, false, 5, 20, 10, 10, "aaaa|aaaa|aa")]
    [InlineData("aaa bbb ccc", 20, 100, false, 5, 20, 10, 10, "aaa|bbb|ccc")]
    public void Auto_size_shrinks_a_word_before_it_breaks_one(string text, float width, float height, bool autoSize, float min, float max, float size,
        float expected, string shown)
    {
        // In the second row "bbbbbb" is three times the size wide, so width 30 allows 10 and the
        // shorter words follow it down. In the "aaaa bbbb" row two lines at the minimum of 4 are 8
        // high and still exceed 3, yet each word is 8 wide, fits in 10 and stays whole.
        var layout = Lay(text, Settings(size) with { AutoSize = autoSize, MinSize = min, MaxSize = max }, width, height);
        Assert.Equal(expected, layout.FontSize, 4);
        Assert.Equal(shown, Shown(layout));

        // The UI text component lays out the same way in its rect.
        using var host = new HeadlessHost(new EngineConfig());
        var t = new SceneObject("T", typeof(Engine.UI.RectTransform), typeof(Engine.UI.Text)).GetComponent<Engine.UI.Text>()!;
        // The box comes from the rect here instead of from arguments, and the size and lines must
        // match those of the bare layout above.
        t.RectTransform.SizeDelta = new System.Numerics.Vector2(width, height);
        t.Settings = Settings(size) with { AutoSize = autoSize, MinSize = min, MaxSize = max };
        t.Value = text;
        Assert.Equal(expected, t.DisplayedFontSize, 4);
        Assert.Equal(shown, Shown(t.Layout));
    }

    [Fact]
    public void Auto_size_that_cannot_fit_uses_the_minimum_and_then_the_overflow_mode()
    {
        // At the minimum of 10 the unwrapped line is 42.5 wide and still exceeds 30, so the
        // ellipsis mode then cuts it. "aaaa" takes 20, which leaves 10 for the mark.
        var layout = Lay("aaaa aaaa", Settings() with { AutoSize = true, MinSize = 10, MaxSize = 20, WordWrap = false, Overflow = TextOverflow.Ellipsis }, 30, 100);
        Assert.Equal(10f, layout.FontSize);
        Assert.True(layout.Truncated);
        Assert.Equal("aaaa…", Shown(layout));
    }

    /// <summary>
    /// "aa" is 10 wide, so it starts at 45 when centred in 100 and at 90 when set right. In a
    /// height of 50 the top baseline is 50 - 8 = 42 and the bottom one is the descent, 2. The
    /// middle one leaves 20 below the line and adds the descent, giving 22.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, 0, 42)]
    [InlineData(TextAlignment.TopCenter, 45, 42)]
    [InlineData(TextAlignment.TopRight, 90, 42)]
    [InlineData(TextAlignment.MiddleLeft, 0, 22)]
    [InlineData(TextAlignment.MiddleCenter, 45, 22)]
    [InlineData(TextAlignment.MiddleRight, 90, 22)]
    [InlineData(TextAlignment.BottomLeft, 0, 2)]
    [InlineData(TextAlignment.BottomCenter, 45, 2)]
    [InlineData(TextAlignment.BottomRight, 90, 2)]
    public void Alignments_place_the_line_in_the_box(TextAlignment alignment, float x, float baseline)
    {
        var layout = Lay("aa", Settings() with { Alignment = alignment }, 100, 50);
        Assert.Equal(x, layout.Glyphs[0].X, 4);
        Assert.Equal(baseline, layout.Glyphs[0].Baseline, 4);
    }

    /// <summary>
    /// The margins are left 5, top 3, right 7 and bottom 1, which leaves an area of 88 by 46.
    /// Centred, x is 5 + (88 - 10) / 2 = 44 and the baseline is 1 + (46 - 10) / 2 + 2 = 21.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, 5, 39)]
    [InlineData(TextAlignment.MiddleCenter, 44, 21)]
    [InlineData(TextAlignment.BottomRight, 83, 3)]
    public void Margins_shrink_the_area_the_alignment_uses(TextAlignment alignment, float x, float baseline)
    {
        var layout = Lay("aa", Settings() with { Alignment = alignment, Margins = new TextMargins(5, 3, 7, 1) }, 100, 50);
        Assert.Equal(x, layout.Glyphs[0].X, 4);
        Assert.Equal(baseline, layout.Glyphs[0].Baseline, 4);
    }

    [Fact]
    public void Each_line_is_aligned_on_its_own()
    {
        // The lines are 20 and 10 wide, so their starts differ; centring the block as a whole
        // would put both at 40.
        var layout = Lay("aaaa\naa", Settings() with { Alignment = TextAlignment.TopCenter }, 100, 50);
        Assert.Equal(40f, layout.Lines[0].X, 4);
        Assert.Equal(45f, layout.Lines[1].X, 4);
    }

    [Theory]
    [InlineData("<b>a</b>b", "ab", "B-")]
    [InlineData("<i>a</i><b><i>b</i></b>", "ab", "IX")]
    [InlineData("a<B>b</B>", "ab", "-B")]
    [InlineData("<u>a</u>", "<u>a</u>", "--------")]
    [InlineData("a < b > c", "a < b > c", "-----")]
    [InlineData("</b>a", "a", "-")]
    public void Bold_and_italic_tags(string text, string parsed, string flags)
    {
        var layout = Lay(text, Settings());
        Assert.Equal(parsed, layout.ParsedText);
        var seen = string.Concat(layout.Glyphs.ToArray().Select(g =>
            g.Has(GlyphFlags.Bold) && g.Has(GlyphFlags.Italic) ? 'X' : g.Has(GlyphFlags.Bold) ? 'B' : g.Has(GlyphFlags.Italic) ? 'I' : '-'));
        Assert.Equal(flags, seen);
    }

    /// <summary>
    /// Six digits give an opaque colour here, and eight digits carry their own alpha. The innermost
    /// open tag wins, and closing it brings back the enclosing colour, not the text's white.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>a</color>b", "#FF0000FF", "#FFFFFFFF")]
    [InlineData("<color=#9fe0a0>a</color>b", "#9FE0A0FF", "#FFFFFFFF")]
    [InlineData("<color=#00FF0080>a</color>b", "#00FF0080", "#FFFFFFFF")]
    [InlineData("<color=#FFD700><color=#55DDFF>a</color>b</color>", "#55DDFFFF", "#FFD700FF")]
    public void Colour_tags(string text, string first, string second)
    {
        var glyphs = Lay(text, Settings()).Glyphs;
        Assert.Equal(first, glyphs[0].Color.ToHtml(withAlpha: true));
        Assert.Equal(second, glyphs[1].Color.ToHtml(withAlpha: true));
    }

    /// <summary>
    /// A bad value or a missing closing bracket turns the whole tag into visible text. The rows
    /// cover a colour name, a wrong digit count, digits that are not hexadecimal, a size that is
    /// not a number, a negative size and an unclosed tag.
    /// </summary>
    [Theory]
    [InlineData("<color=red>a")]
    [InlineData("<color=#FF00>a")]
    [InlineData("<color=#GG0000>a")]
    [InlineData("<size=abc>a")]
    [InlineData("<size=-5>a")]
    [InlineData("<size=50%a")]
    public void Malformed_tags_stay_literal(string text)
    {
        Assert.Equal(text, Lay(text, Settings()).ParsedText);
    }

    [Fact]
    public void Tag_colours_keep_the_text_alpha()
    {
        // A six-digit tag replaces red, green and blue only, so a half-transparent text stays half
        // transparent inside the tag.
        var glyphs = Lay("<color=#FF0000>a</color>b", Settings() with { Color = new Color(1, 1, 1, 0.5f) }).Glyphs;
        Assert.Equal(new Color(1, 0, 0, 0.5f), glyphs[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), glyphs[1].Color);
    }

    /// <summary>
    /// A percentage refers to the text's own size, not to the enclosing tag: 50% inside 80% gives
    /// 5, not 4. Closing the inner tag returns to 8. The second glyph starts at half the first
    /// one's size, since a letter advances 0.5 em.
    /// </summary>
    [Theory]
    [InlineData("<size=50%>a</size>a", 5, 10)]
    [InlineData("<size=65%>a</size>a", 6.5, 10)]
    [InlineData("<size=20>a</size>a", 20, 10)]
    [InlineData("<size=80%><size=50%>a</size>a</size>", 5, 8)]
    public void Size_tags(string text, float first, float second)
    {
        var glyphs = Lay(text, Settings()).Glyphs;
        Assert.Equal(first, glyphs[0].Size, 4);
        Assert.Equal(second, glyphs[1].Size, 4);
        Assert.Equal(first / 2, glyphs[1].X, 4);
    }

    [Fact]
    public void Relative_sizes_follow_auto_size()
    {
        // "aa" is as wide as the font size, so width 40 allows the maximum of 40. The percentage
        // is then taken from that chosen size, giving 20, not from the 10 in the settings.
        var layout = Lay("aa\n<size=50%>aa</size>", Settings() with { AutoSize = true, MinSize = 10, MaxSize = 40 }, 40, 1000);
        Assert.Equal(40f, layout.FontSize);
        Assert.Equal(20f, layout.Glyphs[2].Size, 4);
    }

    [Fact]
    public void A_taller_run_makes_its_line_taller()
    {
        var layout = Lay("a\n<size=200%>a</size>", Settings(), 100, 100);
        Assert.Equal(92f, layout.Lines[0].Baseline, 4);
        // Below the first baseline come that line's descent of 2 and then the second line's
        // ascent, 16 at size 20, so the second baseline is 74.
        Assert.Equal(92f - 2 - 16, layout.Lines[1].Baseline, 4);
    }

    [Theory]
    [InlineData("<b>x</b>")]
    [InlineData("<color=#FF0000>rojo</color>")]
    [InlineData("<size=300%>big")]
    public void Literal_mode_shows_markup_as_typed(string text)
    {
        var layout = Lay(text, Settings() with { RichText = false });
        Assert.Equal(text, layout.ParsedText);
        // The rows contain no spaces, so every character, brackets included, must have its own
        // glyph.
        Assert.Equal(text.Length, layout.Glyphs.Length);
        Assert.All(layout.Glyphs.ToArray(), g =>
        {
            Assert.False(g.Has(GlyphFlags.Bold));
            Assert.Equal(Color.White, g.Color);
            Assert.Equal(10f, g.Size);
        });
    }

    [Fact]
    public void Escaped_player_text_inside_composed_rich_text_shows_literally()
    {
        string sender = "<b>Ana</b>", message = "<color=#FF0000>hola</color> <size=500%>x";
        // Only the sender and the message are escaped, so the colour tag written around them still
        // works as markup.
        string line = "<color=#9fe0a0>" + RichText.Escape(sender) + ":</color> " + RichText.Escape(message);
        var layout = Lay(line, Settings());
        Assert.Equal(sender + ": " + message, layout.ParsedText);
        var glyphs = layout.Glyphs.ToArray();
        Assert.All(glyphs, g => { Assert.False(g.Has(GlyphFlags.Bold)); Assert.Equal(10f, g.Size); });
        Assert.Equal("#9FE0A0", glyphs[0].Color.ToHtml());
        // The last glyph is the x of the message, which comes after the closing colour tag and so
        // is white again.
        Assert.Equal(Color.White, glyphs[^1].Color);
        Assert.Equal('<', glyphs[0].Codepoint);
    }

    [Fact]
    public void Parsed_text_drops_markup_and_keeps_line_feeds()
    {
        var layout = Lay("Tropa\n<size=65%><color=#D9CCB3>ligera</color></size>", Settings());
        Assert.Equal("Tropa\nligera", layout.ParsedText);
    }

    [Fact]
    public void Upper_case_is_a_drawing_style_only()
    {
        var layout = Lay("año ¿qué?", Settings() with { Styles = FontStyles.UpperCase });
        Assert.Equal("año ¿qué?", layout.ParsedText);
        // Only the drawn codepoints change, while the parsed text keeps its case. The space has no
        // glyph and is missing from the joined string.
        Assert.Equal("AÑO¿QUÉ?", string.Concat(layout.Glyphs.ToArray().Select(g => char.ConvertFromUtf32(g.Codepoint))));
    }

    [Fact]
    public void Spanish_letters_come_from_the_default_font_without_placeholders()
    {
        var layout = Lay("á é í ó ú ü ñ Ñ ¿ ¡", new TextSettings { FontSize = 20 });
        // Ten letters and signs give ten glyphs, and the nine spaces between them give none.
        Assert.Equal(10, layout.Glyphs.Length);
        Assert.All(layout.Glyphs.ToArray(), g =>
        {
            Assert.Same(Font.Default, g.Font);
            Assert.False(g.Has(GlyphFlags.Placeholder));
        });
    }

    [Fact]
    public void Missing_glyphs_fall_back_to_the_default_font_then_a_placeholder()
    {
        // Capturing has to start before the layout runs, or the message about the missing glyph
        // would not be recorded.
        using var logged = Log.Capture();
        var layout = Lay("a★🔒b", Settings());
        var g = layout.Glyphs.ToArray();
        // The star is missing from the test font but found in the default one, while the lock is
        // in neither and becomes a placeholder. The lock takes two UTF-16 units, so the b after it
        // has source index 4, not 3. The placeholder still takes up 5 units, so the following text
        // moves along.
        Assert.Equal(new[] { 'a', 0x2605, 0x1F512, 'b' }, g.Select(x => x.Codepoint));
        Assert.Same(font, g[0].Font);
        Assert.Same(Font.Default, g[1].Font);
        Assert.True(g[2].Has(GlyphFlags.Placeholder));
        Assert.Equal(5f, g[2].Advance);
        Assert.Equal(new[] { 0, 1, 2, 4 }, g.Select(x => x.SourceIndex));
        Assert.Equal("a★🔒b", layout.ParsedText);
        Assert.Equal(g[2].X + 5f, g[3].X, 4);
        Assert.True(logged.Contains("lacks U+1F512"));
    }

    [Fact]
    public void A_font_s_own_fallbacks_are_asked_before_the_default()
    {
        // The default font has a star too, as the test above shows, so only the order of the
        // search can make this font supply it.
        var symbols = TextTestFont.Create("Symbols", "★");
        var main = TextTestFont.Create("Main");
        main.Fallbacks.Add(symbols);
        var layout = Lay("a★", new TextSettings { Font = main, FontSize = 10 });
        Assert.Same(symbols, layout.Glyphs[1].Font);
    }

    [Fact]
    public void The_default_font_is_placeholder_safe_too()
    {
        var layout = Lay("🔒 ok", new TextSettings());
        Assert.True(layout.Glyphs[0].Has(GlyphFlags.Placeholder));
        Assert.Same(Font.Default, layout.Glyphs[0].Font);
        Assert.True(layout.Glyphs[0].Advance > 0);
    }

    [Fact]
    public void Bold_uses_the_bold_face_when_the_font_has_one_else_a_synthetic_bold()
    {
        // The default font has a bold face, so that face is used without the synthetic flag. The
        // test font has none, so it keeps its own glyph and is flagged instead. One case sets bold
        // by style, the other by tag.
        var real = Lay("a", new TextSettings { Styles = FontStyles.Bold }).Glyphs[0];
        Assert.Same(Font.Default.Bold, real.Font);
        Assert.False(real.Has(GlyphFlags.SyntheticBold));

        var synthetic = Lay("<b>a</b>", Settings()).Glyphs[0];
        Assert.Same(font, synthetic.Font);
        Assert.True(synthetic.Has(GlyphFlags.SyntheticBold));
    }

    [Fact]
    public void Kerning_pulls_pairs_together()
    {
        // The kern value is in font units: -100 of 1000 per em is -1 at size 10, so V starts at 4
        // instead of 5. The pair V, A has no entry, so the last letter follows at 4 + 5 = 9.
        var kerned = TextTestFont.Create(kerns: new[] { ('A', 'V', (short)-100) });
        var layout = Lay("AVA", new TextSettings { Font = kerned, FontSize = 10 });
        Assert.Equal(4f, layout.Glyphs[1].X, 4);
        Assert.Equal(9f, layout.Glyphs[2].X, 4);
    }

    [Fact]
    public void Character_spacing_is_in_hundredths_of_the_em()
    {
        // 12 hundredths of size 10 is 1.2, so the second letter starts at 6.2. Spacing goes only
        // between letters, so the width is 11.2 and not 12.4.
        var layout = Lay("aa", Settings() with { CharacterSpacing = 12 });
        Assert.Equal(6.2f, layout.Glyphs[1].X, 4);
        Assert.Equal(11.2f, layout.Lines[0].Width, 4);
    }

    [Fact]
    public void Line_spacing_is_in_hundredths_of_the_em()
    {
        // -35 hundredths of size 10 takes 3.5 off the usual step of 10.
        var layout = Lay("a\na", Settings() with { LineSpacing = -35 });
        Assert.Equal(6.5f, layout.Lines[0].Baseline - layout.Lines[1].Baseline, 4);
    }

    [Fact]
    public void Underline_spans_each_line_below_the_baseline()
    {
        // Each line gets one unbroken underline that also covers the space, so the first runs 10 +
        // 2.5 + 10 = 22.5.
        var layout = Lay("ab cd\nef", Settings() with { Styles = FontStyles.Underline });
        var u = layout.Underlines.ToArray();
        Assert.Equal(2, u.Length);
        Assert.Equal(0f, u[0].X0);
        Assert.Equal(22.5f, u[0].X1, 4);
        Assert.True(u[0].Y < layout.Lines[0].Baseline);
        Assert.True(u[0].Thickness > 0);
        Assert.Equal(10f, u[1].X1, 4);
        Assert.Empty(Lay("ab", Settings()).Underlines.ToArray());
    }

    [Fact]
    public void Preferred_sizes_for_fitters()
    {
        // The preferred width ignores wrapping, while the preferred height uses the current box.
        // Width 25 less side margins of 5 leaves 20, which gives two lines. PreferredHeightFor
        // also subtracts the margins from its argument: 14 leaves 9, room for one letter per line,
        // hence six lines or 60.
        var layout = Lay("aaa bbb", Settings() with { Margins = new TextMargins(2, 1, 3, 4) }, 25, 100);
        Assert.Equal(32.5f + 5, layout.PreferredWidth, 4);
        Assert.Equal(20f + 5, layout.PreferredHeight, 4);
        Assert.Equal(10f + 5, layout.PreferredHeightFor(100), 4);
        Assert.Equal(20f + 5, layout.PreferredHeightFor(20), 4);
        Assert.Equal(60f + 5, layout.PreferredHeightFor(14), 4);
    }

    [Fact]
    public void Outline_and_underlay_looks_are_carried_to_the_drawer()
    {
        var look = Settings() with
        {
            OutlineWidth = 0.2f, OutlineColor = new Color(0.02f, 0.03f, 0.05f, 1),
            Underlay = true, UnderlayOffset = new System.Numerics.Vector2(0, -1), UnderlayDilate = 0.35f,
            UnderlaySoftness = 0.25f, UnderlayColor = new Color(0, 0, 0, 0.85f),
        };
        var layout = Lay("a", look);
        // The whole settings value is compared, so a look that is lost or altered on its way
        // through Update fails here.
        Assert.Equal(look, layout.Settings);
    }

    [Fact]
    public void Update_reports_whether_anything_changed()
    {
        var layout = new TextLayout();
        var s = Settings();
        Assert.True(layout.Update("hola", s, 100, 50));
        Assert.False(layout.Update("hola", s, 100, 50));
        // This is a different string object with the same characters, so the comparison must go by
        // content. The calls share one layout and their order matters, since each result is
        // relative to the call before.
        Assert.False(layout.Update(new string("hola".AsSpan()), s, 100, 50));
        Assert.True(layout.Update("hola", s with { FontSize = 12 }, 100, 50));
        Assert.True(layout.Update("hola", s with { FontSize = 12 }, 100, 60));
        Assert.True(layout.Update("adiós", s with { FontSize = 12 }, 100, 60));
        Assert.Equal("adiós", layout.ParsedText);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_text_lays_out_nothing(string? text)
    {
        var layout = new TextLayout();
        // Null behaves like the empty string, and the parsed text is then empty, not null.
        // Auto-size is on, so the size search must also cope with having nothing to measure.
        layout.Update(text, Settings() with { AutoSize = true }, 100, 50);
        Assert.Empty(layout.Glyphs.ToArray());
        Assert.Empty(layout.Lines.ToArray());
        Assert.Equal("", layout.ParsedText);
        Assert.Equal(0f, layout.PreferredWidth);
    }

    [Fact]
    public void A_zero_box_does_not_crash_any_mode()
    {
        foreach (TextOverflow mode in Enum.GetValues<TextOverflow>())
            foreach (bool wrap in new[] { true, false })
            {
                // The text combines a space to wrap at, a line feed and a character without a
                // glyph, so several paths meet the zero width and height. At least one line must
                // remain in every mode.
                var layout = Lay("uno dos\ntres 🔒", Settings() with { Overflow = mode, WordWrap = wrap, AutoSize = true, MinSize = 1, MaxSize = 10 }, 0, 0);
                Assert.True(layout.Lines.Length >= 1);
            }
    }
}
