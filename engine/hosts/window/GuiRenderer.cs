/*
 * Turns a list of GUI commands into Raylib draw calls, in list order, so later commands cover
 * earlier ones. Install puts a renderer into the host's GuiState and Uninstall takes it out. Draw
 * passes each command to a texture, label or button routine; a button paints its box and then its
 * caption through the same DrawText as a label. DrawText relies on Wrap, which leaves its result
 * in a shared list, so one text is handled at a time.
 */
using System.Numerics;
using Raylib_cs;
using EngineFont = Engine.Font;

namespace Engine.Hosts.Window;

/// <summary>
/// Draws the immediate-mode GUI commands with Raylib at the end of the frame. Text uses the same font
/// files rasterised at the exact size, as the UI text does, from one whole atlas per size (<see cref="UiFonts.Atlas"/>).
/// </summary>
public sealed class GuiRenderer : IGuiRenderer
{
    readonly UiFonts fonts;
    /// <summary>
    /// The lines of the text being drawn, reused to avoid a new list for each text; the next Wrap
    /// overwrites them.
    /// </summary>
    readonly List<string> lines = new();

    GuiRenderer(UiFonts fonts) => this.fonts = fonts;

    public static void Install(WindowHost host) => host.Service<GuiState>().Renderer = new GuiRenderer(host.Service<UiFonts>());

    // The shared atlases are freed with the UI renderer.
    public static void Uninstall(WindowHost host) => host.Service<GuiState>().Renderer = null;

    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case GuiCommandKind.Texture: DrawTexture(c); break;
                case GuiCommandKind.Label: DrawText(c.Rect, c.Text!, c.Style!, c.Color); break;
                case GuiCommandKind.Button: DrawButton(c); break;
            }
        }
    }

    static Rectangle R(Rect r) => new(r.x, r.y, r.width, r.height);

    static void DrawTexture(GuiCommand c)
    {
        // A missing or destroyed texture comes back as the 1x1 white one, so the command becomes a
        // fill in its colour.
        var tex = GpuTextures.Get(c.Texture);
        float w = tex.Width, h = tex.Height;
        var s = c.Source;
        // Engine textures are stored bottom row first; a negative source height draws them upright.
        var source = new Rectangle(s.x * w, h * (1 - s.y - s.height), s.width * w, -(s.height * h));
        Raylib.DrawTexturePro(tex, source, R(c.Rect), Vector2.Zero, 0, WindowHost.ToRaylib(c.Color)); // always alpha-blended
    }

    void DrawButton(GuiCommand c)
    {
        var style = c.Style!;
        // A style without an active or hover look falls back to the normal one; if that is missing
        // too, only the caption is drawn.
        var look = c.State switch
        {
            GuiButtonState.Active => style.Active ?? style.Normal,
            GuiButtonState.Hover => style.Hover ?? style.Normal,
            _ => style.Normal,
        };
        if (look != null)
        {
            var rect = R(c.Rect);
            // Raylib wants the corner radius as a share of half the shorter side: radius 8 on a
            // 100 by 40 button gives 8 * 2 / 40 = 0.4. The lower bound of 1 prevents division by
            // zero on an empty rectangle, and the clamp stops at fully round ends.
            float roundness = Math.Clamp(look.CornerRadius * 2 / MathF.Max(1, MathF.Min(c.Rect.width, c.Rect.height)), 0f, 1f);
            Raylib.DrawRectangleRounded(rect, roundness, 8, WindowHost.ToRaylib(look.Fill * c.Color));
            if (look.BorderWidth > 0) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, look.BorderWidth, WindowHost.ToRaylib(look.Border * c.Color));
        }
        if (!string.IsNullOrEmpty(c.Text)) DrawText(c.Rect, c.Text, style, c.Color);
    }

    void DrawText(Rect rect, string text, GuiStyle style, Color tint)
    {
        var engineFont = style.Font ?? EngineFont.Default;
        // Decided before the next line swaps the font, since afterwards the Bold property would be
        // that of the bold font itself.
        bool fakeBold = style.Bold && engineFont.Bold == null;
        if (style.Bold && engineFont.Bold != null) engineFont = engineFont.Bold;
        // Raylib sizes a font by its ascender-to-descender height; the style's size is the em, as in UI text.
        int size = Math.Max(1, (int)MathF.Round(engineFont.RasterHeight(style.EffectiveFontSize)));
        // The atlas is made at the size it is drawn at, so glyphs are not scaled.
        var font = fonts.Atlas(engineFont, size);
        float pad = style.Padding;
        var inner = new Rect(rect.x + pad, rect.y + pad, MathF.Max(0, rect.width - 2 * pad), MathF.Max(0, rect.height - 2 * pad));

        // Must run before the layout below, which needs the number of lines. An infinite width
        // turns wrapping off and leaves only the newline splits.
        Wrap(font, text, size, style.WordWrap ? inner.width : float.PositiveInfinity);
        // A line is never lower than the raster size: at font size 20 with raster size 22 it is
        // max(22, 23) = 23, so three lines take 69.
        float lineHeight = MathF.Max(size, style.EffectiveFontSize * 1.15f), total = lines.Count * lineHeight;
        // Alignment values run row by row through a 3 by 3 grid: 5 gives column 2 and row 1, which
        // is right and middle.
        int column = (int)style.Alignment % 3, row = (int)style.Alignment / 3;
        // Text taller than the inner box is not cut here: middle alignment spills over both edges,
        // bottom alignment over the top.
        float y = row switch { 0 => inner.y, 1 => inner.y + (inner.height - total) * 0.5f, _ => inner.yMax - total };

        bool clip = style.Clipping == GuiClipping.Clip;
        // Clips to the whole rectangle, padding included; the size is rounded up to whole pixels.
        if (clip) ScreenPixels.BeginScissor((int)rect.x, (int)rect.y, (int)MathF.Ceiling(rect.width), (int)MathF.Ceiling(rect.height));
        var colour = WindowHost.ToRaylib(style.TextColor * tint);
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, size, 0).X;
            float x = column switch { 0 => inner.x, 1 => inner.x + (inner.width - w) * 0.5f, _ => inner.xMax - w };
            // Centres the glyphs within the line height, then rounds to whole pixels so that the
            // atlas texels are not blurred across two.
            var at = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) * 0.5f));
            Raylib.DrawTextEx(font, line, at, size, 0, colour);
            // Without a real bold font, a second copy one pixel to the right thickens the strokes.
            if (fakeBold) Raylib.DrawTextEx(font, line, at + new Vector2(1, 0), size, 0, colour);
            y += lineHeight;
        }
        // Has to match the begin above, or the clip would carry over to later commands.
        if (clip) ScreenPixels.EndScissor();
    }

    /// <summary>Splits into lines at newlines and, when wrapping, at the last space that fits.</summary>
    void Wrap(Raylib_cs.Font font, string text, int size, float width)
    {
        lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            // A paragraph that fits is kept as it is, spaces included; an empty one still adds a
            // line, so blank lines keep their height.
            if (float.IsPositiveInfinity(width) || Raylib.MeasureTextEx(font, paragraph, size, 0).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var attempt = current.Length == 0 ? word : current + " " + word;
                // The length test keeps an empty line from being added before a word that is
                // itself too wide; such a word gets a line of its own and runs over. If two words
                // fit but three do not, "aa bb cc" becomes "aa bb" and "cc".
                if (current.Length > 0 && Raylib.MeasureTextEx(font, attempt, size, 0).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = attempt;
            }
            lines.Add(current);
        }
    }
}
