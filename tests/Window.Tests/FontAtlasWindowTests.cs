/*
 * Checks the text atlases by comparing pixels. The first test loads the same font, size and
 * characters through Raylib, compares glyph rectangles and texture height, and draws one sample
 * with both atlases. The second draws five text rows together and then each one alone in a fresh
 * window, and compares the band of the screen that belongs to each row. Both need an open window
 * first, because textures and drawing depend on its graphics context.
 */
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Raylib_cs;

namespace Window.Tests;

/// <summary>
/// The window's text atlases: cut to the rows their glyphs use, drawing what Raylib's own atlas draws; the UI's
/// glyphs of every size on shared pages, drawing the same wherever on a page they landed.
/// </summary>
public class FontAtlasWindowTests
{
    /// <summary>
    /// Mixes descenders, accented capitals, digits and symbols (ellipsis, euro sign, star), so that
    /// glyphs of different heights and places in the atlas are all drawn.
    /// </summary>
    const string Sample = "Ag|jQ ÁÉÑ çß ¿? 0123456789 \u2026\u20AC\u2605";

    /// <summary>
    /// Draws the sample into an offscreen texture and returns its pixels, four bytes each; size 13
    /// gives 480 × 34 pixels, or 65280 bytes. The pixels are copied before the image is unloaded,
    /// since the span points into native memory, and the finally blocks release both resources even
    /// if a step throws.
    /// </summary>
    static unsafe byte[] Drawn(Raylib_cs.Font font, int size)
    {
        var target = Raylib.LoadRenderTexture(480, 2 * size + 8);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTextEx(font, Sample, new Vector2(3, 3), size, 1, Raylib_cs.Color.White);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    [Theory]
    [InlineData(13)]
    [InlineData(30)]
    [InlineData(39)]
    public unsafe void An_atlas_keeps_only_the_rows_its_glyphs_use_and_draws_as_Raylibs_own(int size)
    {
        Log.ToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "xol-window-tests", Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = data },
            new WindowOptions { Width = 540, Height = 960, Resizable = false, Audio = false });
        var engineFont = Engine.Font.Default;
        var fonts = host.Service<UiFonts>();
        var ours = fonts.Atlas(engineFont, size);
        // Raylib gets the same characters in the same order, so index i means the same glyph in
        // both fonts.
        var codepoints = Enumerable.Range(0, ours.GlyphCount).Select(i => ours.Glyphs[i].Value).ToArray();
        var raylibs = Raylib.LoadFontFromMemory(".ttf", engineFont.Data, size, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(raylibs.Texture.Width, ours.Texture.Width);
            float bottom = 0;
            for (int i = 0; i < ours.GlyphCount; i++)
            {
                // Equal rectangles show that the cut moved no glyph: only rows below the lowest
                // one may be missing.
                Assert.Equal(raylibs.Recs[i], ours.Recs[i]);
                bottom = Math.Max(bottom, ours.Recs[i].Y + ours.Recs[i].Height);
            }
            Assert.True(ours.Texture.Height < raylibs.Texture.Height, $"{ours.Texture.Height} rows of {raylibs.Texture.Height}");
            // The height is the lowest glyph edge plus the padding, with up to one row for
            // rounding: an edge at 100 with padding 4 allows 104 to 105.
            Assert.InRange(ours.Texture.Height, bottom + ours.GlyphPadding, bottom + ours.GlyphPadding + 1);
            Assert.Equal(Drawn(raylibs, size), Drawn(ours, size));
        }
        finally { Raylib.UnloadFont(raylibs); }
    }

    // Rows of texts, each in its own band: plain and outlined, several sizes, an underline, two faces.
    static readonly (string Text, float Size, float Outline, bool Bold)[] Rows =
    [
        ("Small 13 px ÁÉÑ", 13, 0, false),
        ("Outlined 22 \u2605 gj", 22, 0.15f, false),
        ("<u>Under</u> 31 Qy", 31, 0, false),
        ("Bold 26 W&M", 26, 0, true),
        ("Big 47 ag", 47, 0.1f, false),
    ];

    /// <summary>
    /// Height in pixels of the strip each row has to itself; the text box takes 100 of it and 20
    /// stay free.
    /// </summary>
    const float Band = 120;

    /// <summary>
    /// Builds a canvas with the chosen rows. A row is placed by its index in Rows and not by its
    /// order in the argument, so it stands at the same spot whether drawn alone or with the others.
    /// </summary>
    static void TextRows(IEnumerable<int> rows)
    {
        var root = new SceneObject("AtlasCanvas", typeof(Engine.UI.RectTransform));
        root.AddComponent<Engine.UI.Canvas>();
        foreach (int i in rows)
        {
            var (value, size, outline, bold) = Rows[i];
            var rt = (Engine.UI.RectTransform)SceneObject.Create("Row" + i, root.Transform, typeof(Engine.UI.RectTransform)).Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            // Measured from the bottom left: row 0 spans 780 to 880, which is 80 to 180 from the
            // top of a 960-pixel window.
            rt.AnchoredPosition = new Vector2(20, 900 - (i + 1) * Band);
            rt.SizeDelta = new Vector2(500, Band - 20);
            var t = rt.SceneObject.AddComponent<Engine.UI.Text>();
            t.RichText = true;
            t.Value = value;
            t.FontSize = size;
            t.Color = new Engine.Color(1f, 0.9f, 0.4f);
            t.RaycastTarget = false;
            if (bold) t.Styles = Engine.Text.FontStyles.Bold;
            if (outline > 0)
            {
                t.OutlineWidth = outline;
                t.OutlineColor = new Engine.Color(0.1f, 0.2f, 0.6f);
            }
        }
    }

    [Fact]
    public void Texts_of_several_sizes_drawn_together_show_the_pixels_each_shows_alone_in_one_draw_call()
    {
        var all = Enumerable.Range(0, Rows.Length).ToArray();
        // The draw count is static, so it has to be read before the single-row screenshots below
        // render again.
        using var both = new Shot(WindowRun.Screenshot("font-pages-together", _ => TextRows(all)));
        // Every glyph, outline and underline of the five rows comes from one texture.
        Assert.Equal(1, UiRenderer.OverlayDraws);
        int inked = 0;
        foreach (int i in all)
        {
            // Drawn alone in a fresh window, the row's glyphs land elsewhere on their page.
            using var alone = new Shot(WindowRun.Screenshot("font-pages-row" + i, _ => TextRows([i])));
            // The row's band counted from the top: 60 to 180 for row 0 and 180 to 300 for row 1,
            // so bands adjoin without overlapping.
            int top = (int)((i + 1) * Band - 60), bottom = (int)((i + 2) * Band - 60);
            // Texture coordinates at another place on the page may round a filtered sample by one level, no more.
            int differing = 0, inkedRow = 0, worst = 0;
            // The corner pixel lies above the first band, so no row draws there and it stands for
            // the background.
            var background = alone[0, 0];
            for (int y = top; y < bottom; y++)
                for (int x = 0; x < alone.Width; x++)
                {
                    var (a, b) = (alone[x, y], both[x, y]);
                    if (a != background) inkedRow++;
                    if (a == b) continue;
                    differing++;
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))));
                }
            // Besides the one-level limit, at most one pixel in 200 inked ones may differ: 4000
            // inked pixels allow 20.
            Assert.True(worst <= 1 && differing * 200 <= inkedRow, $"row {i}: {differing} of {inkedRow} inked pixels differ from the row drawn with the others, by up to {worst}");
            inked += inkedRow;
        }
        // Two blank bands would compare as equal, so this total makes sure that text was drawn at
        // all.
        Assert.True(inked > 2000, $"the rows show ({inked} inked pixels)");
    }
}
