namespace Engine;

public enum GuiAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum GuiClipping { Overflow, Clip }

/// <summary>How a box of the button look is drawn in one state: a fill and a border.</summary>
public sealed record GuiLook(Color Fill, Color Border, float BorderWidth = 2f, float CornerRadius = 10f);

/// <summary>
/// How a label or button draws its text and box. Make a fresh one per draw from a skin style
/// (<c>new GuiStyle(Gui.Skin.Button)</c>) and change what you need.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        Font = other.Font;
        FontSize = other.FontSize;
        Bold = other.Bold;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Clipping = other.Clipping;
        TextColor = other.TextColor;
        Normal = other.Normal;
        Hover = other.Hover;
        Active = other.Active;
        Padding = other.Padding;
    }

    /// <summary>Null draws with the default font.</summary>
    public Font? Font { get; set; }
    /// <summary>Pixels; 0 takes the default size.</summary>
    public int FontSize { get; set; }
    public bool Bold { get; set; }
    public GuiAlignment Alignment { get; set; } = GuiAlignment.UpperLeft;
    public bool WordWrap { get; set; }
    public GuiClipping Clipping { get; set; } = GuiClipping.Clip;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Box looks by state; null draws no box (labels).</summary>
    public GuiLook? Normal { get; set; }
    public GuiLook? Hover { get; set; }
    public GuiLook? Active { get; set; }
    /// <summary>Inset of the text from the rectangle's edges, in pixels.</summary>
    public float Padding { get; set; }

    public const int DefaultFontSize = 14;
    public int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;
}

/// <summary>The default styles: a plain label and a game button (dark rounded panel, light border and text).</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new() { WordWrap = true, TextColor = new Color(0.9f, 0.9f, 0.9f) };

    public GuiStyle Button { get; } = new()
    {
        Alignment = GuiAlignment.MiddleCenter,
        TextColor = new Color(0.95f, 0.95f, 0.95f),
        Normal = new GuiLook(new Color(0.16f, 0.18f, 0.22f, 0.92f), new Color(0.55f, 0.6f, 0.68f)),
        Hover = new GuiLook(new Color(0.22f, 0.25f, 0.31f, 0.95f), new Color(0.75f, 0.8f, 0.88f)),
        Active = new GuiLook(new Color(0.1f, 0.11f, 0.14f, 0.95f), new Color(0.95f, 0.85f, 0.45f)),
        Padding = 6,
    };
}
