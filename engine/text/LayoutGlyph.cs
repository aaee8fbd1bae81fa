namespace Engine.Text;

[Flags]
public enum GlyphFlags : byte
{
    None = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    /// <summary>Bold asked for but the font has no bold face: the drawer thickens the regular glyph.</summary>
    SyntheticBold = 8,
    /// <summary>No font has this codepoint: the drawer draws a box <see cref="LayoutGlyph.Advance"/> wide instead.</summary>
    Placeholder = 16,
}

/// <summary>
/// One glyph to draw. X is the pen position of its left side and Baseline its baseline, in box units
/// (origin at the box's bottom-left, y up). Size is the em size in the same units.
/// </summary>
public struct LayoutGlyph
{
    public int Codepoint;
    public Font Font;
    public float Size;
    public Color Color;
    public GlyphFlags Flags;
    public float X;
    public float Baseline;
    public float Advance;
    /// <summary>Index of the character in the string without markup (<see cref="TextLayout.ParsedText"/>); -1 for the ellipsis.</summary>
    public int SourceIndex;

    public readonly bool Has(GlyphFlags flag) => (Flags & flag) != 0;
}

/// <summary>One laid-out line: its glyph range in <see cref="TextLayout.Glyphs"/> and its extent (box units, y up).</summary>
public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    public float X;
    public float Width;
    public float Baseline;
    /// <summary>Height above and depth below the baseline (both positive).</summary>
    public float Ascent;
    public float Descent;
}

/// <summary>A straight underline stroke; Y is the stroke's centre.</summary>
public struct UnderlineSegment
{
    public float X0;
    public float X1;
    public float Y;
    public float Thickness;
    public Color Color;
}
