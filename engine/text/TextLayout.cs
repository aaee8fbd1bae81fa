using System.Runtime.CompilerServices;
namespace Engine.Text;

/// <summary>
/// Lays a string out in a box and keeps the result until the string, settings or box change.
/// Coordinates are box units (canvas units for UI text) with the origin at the box's bottom-left and y up.
/// One instance per text component: it reuses its buffers, so a re-layout of a typical label allocates nothing
/// but the parsed-text string, and that only when someone asks for it.
///
/// Auto-size: the largest size that fits is searched on the grid MinSize + k·<see cref="AutoSizeStep"/>,
/// with MaxSize itself tried first; "fits" means every line is within the width without breaking a word
/// and all lines are within the height. When nothing fits, MinSize is used and the overflow mode applies.
/// </summary>
public sealed partial class TextLayout
{
    public const float AutoSizeStep = 0.5f;
    const float Epsilon = 0.001f;

    string? lastText;
    TextSettings lastSettings;
    float lastWidth = float.NaN, lastHeight = float.NaN;
    string? parsedText;

    readonly RichTextParser parser = new();
    readonly List<StyledChar> chars = new();
    // Sized by the first layout, not up front: a screen makes hundreds of short texts and the live ones are all
    // carried through every collection.
    ResolvedChar[] resolved = [];
    readonly List<LineSpan> spans = new();
    readonly List<LineSpan> scratch = new();
    LayoutGlyph[] glyphs = [];
    TextLine[] lines = new TextLine[1];
    UnderlineSegment[] underlines = [];
    int glyphCount, lineCount, underlineCount;
    Font baseFont = null!;

    public ReadOnlySpan<LayoutGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);
    public ReadOnlySpan<TextLine> Lines => lines.AsSpan(0, lineCount);
    public ReadOnlySpan<UnderlineSegment> Underlines => underlines.AsSpan(0, underlineCount);

    /// <summary>The settings of the last layout; the drawer reads outline and underlay looks from here.</summary>
    public TextSettings Settings => lastSettings;
    public float Width => lastWidth;
    public float Height => lastHeight;
    /// <summary>The size the text was laid out at (the auto-size result when auto-size is on).</summary>
    public float FontSize { get; private set; }
    /// <summary>True when the overflow mode cut something off.</summary>
    public bool Truncated { get; private set; }
    /// <summary>Width of the text on unwrapped lines plus the side margins, at FontSize (MaxSize under auto-size).</summary>
    public float PreferredWidth { get; private set; }
    /// <summary>Height of all lines, wrapped at the current box width, plus the top and bottom margins.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>The text without markup, as stored (upper case is a drawing style and is not applied here).</summary>
    public string ParsedText => parsedText ??= RichTextParser.Spell(chars);

    /// <summary>Lays the text out again if anything changed; returns whether it did.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Update(string? text, in TextSettings settings, float width, float height)
    {
        text ??= "";
        if (string.Equals(text, lastText, StringComparison.Ordinal) && settings == lastSettings
            && width.Equals(lastWidth) && height.Equals(lastHeight))
            return false;
        lastText = text;
        lastSettings = settings;
        lastWidth = width;
        lastHeight = height;
        parsedText = null;
        Layout();
        return true;
    }

    /// <summary>Forgets the last inputs so the next <see cref="Update"/> lays out again (after a font's fallbacks change).</summary>
    public void Invalidate() => lastWidth = float.NaN;

    /// <summary>Height the current text would take when wrapped at a given box width, margins included.</summary>
    public float PreferredHeightFor(float width)
    {
        var m = lastSettings.Margins;
        float size = PreferredSize();
        float wrap = lastSettings.WordWrap ? Math.Max(0, width - m.Left - m.Right) : float.PositiveInfinity;
        BreakLines(size, wrap, scratch);
        return BlockHeight(scratch, scratch.Count, size) + m.Top + m.Bottom;
    }

    void Layout()
    {
        var s = lastSettings;
        baseFont = s.Font ?? Font.Default;
        parser.Parse(lastText!, s.RichText, s.Color, chars);
        Resolve();

        var m = s.Margins;
        float availWidth = Math.Max(0, lastWidth - m.Left - m.Right);
        float availHeight = Math.Max(0, lastHeight - m.Top - m.Bottom);
        float wrap = s.WordWrap ? availWidth : float.PositiveInfinity;

        FontSize = s.AutoSize ? AutoSize(wrap, availWidth, availHeight) : s.FontSize;
        BreakLines(FontSize, wrap, spans);
        Emit(availWidth, availHeight);

        float preferred = PreferredSize();
        BreakLines(preferred, float.PositiveInfinity, scratch);
        float widest = 0;
        foreach (var line in scratch) widest = Math.Max(widest, line.Width);
        PreferredWidth = widest + m.Left + m.Right;
        BreakLines(preferred, wrap, scratch);
        PreferredHeight = BlockHeight(scratch, scratch.Count, preferred) + m.Top + m.Bottom;
    }

    float PreferredSize() => lastSettings.AutoSize ? Math.Max(lastSettings.MinSize, lastSettings.MaxSize) : lastSettings.FontSize;

    float AutoSize(float wrap, float availWidth, float availHeight)
    {
        float min = lastSettings.MinSize, max = Math.Max(min, lastSettings.MaxSize);
        if (Fits(max, wrap, availWidth, availHeight)) return max;
        int top = (int)MathF.Floor((max - min) / AutoSizeStep + Epsilon);
        if (min + top * AutoSizeStep >= max - Epsilon) top--;
        int lo = 0, hi = top, best = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Fits(min + mid * AutoSizeStep, wrap, availWidth, availHeight)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return min + best * AutoSizeStep;
    }

    bool Fits(float size, float wrap, float availWidth, float availHeight)
    {
        if (!BreakLines(size, wrap, scratch)) return false;
        foreach (var line in scratch)
            if (line.Width > availWidth + Epsilon) return false;
        return BlockHeight(scratch, scratch.Count, size) <= availHeight + Epsilon;
    }
}
