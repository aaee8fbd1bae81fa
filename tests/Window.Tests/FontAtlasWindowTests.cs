using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Raylib_cs;

namespace Window.Tests;

/// <summary>The window's text atlases: cut to the rows their glyphs use, drawing what Raylib's own atlas draws.</summary>
public class FontAtlasWindowTests
{
    const string Sample = "Ag|jQ ÁÉÑ çß ¿? 0123456789 \u2026\u20AC\u2605";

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
        var codepoints = Enumerable.Range(0, ours.GlyphCount).Select(i => ours.Glyphs[i].Value).ToArray();
        var raylibs = Raylib.LoadFontFromMemory(".ttf", engineFont.Data, size, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(raylibs.Texture.Width, ours.Texture.Width);
            float bottom = 0;
            for (int i = 0; i < ours.GlyphCount; i++)
            {
                Assert.Equal(raylibs.Recs[i], ours.Recs[i]);
                bottom = Math.Max(bottom, ours.Recs[i].Y + ours.Recs[i].Height);
            }
            Assert.True(ours.Texture.Height < raylibs.Texture.Height, $"{ours.Texture.Height} rows of {raylibs.Texture.Height}");
            Assert.InRange(ours.Texture.Height, bottom + ours.GlyphPadding, bottom + ours.GlyphPadding + 1);
            Assert.Equal(Drawn(raylibs, size), Drawn(ours, size));
        }
        finally { Raylib.UnloadFont(raylibs); }
    }
}
