namespace Engine.Text;

/// <summary>Where lines sit in the box: vertical position first, then horizontal.</summary>
public enum TextAlignment
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>What happens to text that does not fit its box.</summary>
public enum TextOverflow
{
    /// <summary>Everything is laid out, past the box if need be.</summary>
    Overflow,
    /// <summary>Lines that do not fit are dropped and the last shown line ends in "…".</summary>
    Ellipsis,
    /// <summary>Lines that do not fit are dropped without a mark.</summary>
    Truncate,
}

[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    /// <summary>Drawn in capitals; the stored text is left as it is.</summary>
    UpperCase = 8,
}

/// <summary>Insets of the text area inside its box, in canvas units.</summary>
public record struct TextMargins(float Left, float Top, float Right, float Bottom)
{
    public TextMargins(float all) : this(all, all, all, all) { }
}
