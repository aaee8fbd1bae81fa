/*
 * Checks how Font reads metrics, character maps and kerning, and how it treats unusable input.
 * Exact figures come from two sources: the DejaVuSans files shipped in the resources folder, and
 * small fonts built by TextTestFont, whose round numbers make the scaling easy to follow. Measures
 * are stored in font units and scaled by size / UnitsPerEm. Loading reports failure by returning
 * null, so the tests on damaged or missing files look for null instead of an exception.
 */
using Engine.Text;

namespace Engine.Tests;

public class FontTests
{
    public FontTests() { Log.ToConsole = false; }

    [Fact]
    public void Default_font_metrics_are_read_from_the_file()
    {
        var font = Font.Default;
        Assert.Equal("DejaVuSans", font.Name);
        Assert.False(font.IsBold);
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.Equal(1901, font.Ascender);
        Assert.Equal(-483, font.Descender);
        Assert.Equal(0, font.LineGap);
        // At a size equal to UnitsPerEm the scale is 1, so the result is the width in font units.
        // At size 36 the same glyph gives 1401 / 2048 * 36, about 24.63.
        Assert.Equal(1401f, font.Advance('A', 2048));
        Assert.Equal(651f, font.Advance(' ', 2048));
        Assert.Equal(1401f / 2048 * 36, font.Advance('A', 36), 4);
        Assert.Equal(new FileInfo(Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DejaVuSans.ttf")).Length, font.Data.Length);
    }

    [Fact]
    public void Raster_height_converts_an_em_size_to_an_ascender_to_descender_height()
    {
        // The height runs from ascender to descender: 1901 + 483 = 2384 units, so an em size of 36
        // becomes about 41.91. In the built font it is 800 + 200 = 1000 units, equal to the em, so
        // 10 stays 10.
        Assert.Equal(2384f / 2048 * 36, Font.Default.RasterHeight(36), 4);
        Assert.Equal(10f, TextTestFont.Create().RasterHeight(10), 4);
    }

    [Fact]
    public void Default_font_has_a_bold_face()
    {
        var bold = Font.Default.Bold;
        Assert.NotNull(bold);
        Assert.True(bold!.IsBold);
        Assert.Equal("DejaVuSans-Bold", bold.Name);
        Assert.True(bold.Advance('A', 2048) > 0);
    }

    [Theory]
    [InlineData("áéíóúüñÑ¿¡·×ÁÉÍÓÚ")]
    [InlineData("—→←−■‹›★✓✗✕♦•…")]
    public void Default_font_covers_the_displayed_characters(string characters)
    {
        // Both faces are checked, since bold text has its own character map. Walking by char works
        // because each of these characters fits in one UTF-16 unit.
        foreach (var face in new[] { Font.Default, Font.Default.Bold! })
            foreach (char c in characters)
                Assert.True(face.HasGlyph(c), $"{face.Name} lacks U+{(int)c:X4}");
    }

    [Fact]
    public void A_codepoint_outside_every_font_is_reported_absent()
    {
        Assert.False(Font.Default.HasGlyph(0x1F512));
        Assert.Equal(0, Font.Default.GlyphIndex(0x1F512));
        // A missing character gets glyph 0 and is measured like codepoint 0, so measuring text
        // that contains one does not fail.
        Assert.Equal(Font.Default.Advance(0, 100), Font.Default.Advance(0x1F512, 100));
    }

    [Fact]
    public void Pair_kerning_comes_from_the_positioning_table()
    {
        var font = Font.Default;
        float av = font.Kerning('A', 'V', 100);
        Assert.True(av < 0, $"A-V kerning {av}");
        Assert.Equal(av * 2, font.Kerning('A', 'V', 200), 4);
        // A pair with a character the font lacks has no kerning and gives 0.
        Assert.Equal(0f, font.Kerning('A', 0x1F512, 100));
    }

    [Fact]
    public void A_built_font_reads_its_metrics_character_map_and_legacy_kerning()
    {
        var font = TextTestFont.Create(kerns: new[] { ('A', 'V', (short)-100) });
        Assert.Equal(1000, font.UnitsPerEm);
        Assert.Equal(800, font.Ascender);
        Assert.Equal(-200, font.Descender);
        Assert.True(font.HasGlyph('z'));
        Assert.False(font.HasGlyph('★'));
        Assert.Equal(5f, font.Advance('a', 10));
        Assert.Equal(2.5f, font.Advance(' ', 10));
        // The pair is stored as -100 units: -100 / 1000 * 10 = -1. Order matters, so V followed by
        // A gets nothing.
        Assert.Equal(-1f, font.Kerning('A', 'V', 10));
        Assert.Equal(0f, font.Kerning('V', 'A', 10));
    }

    [Fact]
    public void Bold_flag_comes_from_the_font_header()
    {
        Assert.True(TextTestFont.Create(bold: true).IsBold);
        Assert.False(TextTestFont.Create().IsBold);
    }

    [Fact]
    public void Name_is_settable()
    {
        var font = TextTestFont.Create("Rajdhani-Bold");
        font.Name = "ZeqV3_Rajdhani-Bold";
        Assert.Equal("ZeqV3_Rajdhani-Bold", font.Name);
    }

    /// <summary>
    /// The inputs are 0, 8 and 12 bytes long, and each must give null without an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 40, 0, 0, 0, 0, 0, 0 })]
    public void Bytes_that_are_not_a_font_give_no_font(byte[] bytes)
    {
        Assert.Null(Font.FromBytes(bytes, "broken"));
    }

    [Fact]
    public void A_truncated_font_file_gives_no_font_or_a_safe_one()
    {
        var whole = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DejaVuSans.ttf"));
        // A cut may hit the header or the tables, so both null and a font are accepted. The calls
        // below have no assertions: they pass if they do not throw on the missing data.
        foreach (int length in new[] { 12, 200, 4096, whole.Length / 2 })
        {
            var font = Font.FromBytes(whole[..length], "cut");
            if (font == null) continue;
            font.HasGlyph('A');
            font.Advance('A', 10);
            font.Kerning('A', 'V', 10);
        }
    }

    [Fact]
    public void A_missing_file_gives_no_font()
    {
        Assert.Null(Font.FromFile(Path.Combine(AppContext.BaseDirectory, "no-such-font.ttf")));
    }

    [Fact]
    public void Files_load_by_path()
    {
        var font = Font.FromFile(Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DejaVuSans-Bold.ttf"));
        Assert.NotNull(font);
        Assert.True(font!.IsBold);
    }
}
