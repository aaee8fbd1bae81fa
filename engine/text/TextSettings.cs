using System.Numerics;

namespace Engine.Text;

/// <summary>
/// Everything that shapes a text besides the string and its box. A value type compared field by field,
/// so a component can keep one and <see cref="TextLayout.Update"/> can tell cheaply whether it changed.
/// Sizes are em sizes in canvas units; spacings are in hundredths of the em.
/// </summary>
public record struct TextSettings
{
    public TextSettings() { }

    /// <summary>Null uses <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font { get; set; } = null;
    public float FontSize { get; set; } = 36f;

    /// <summary>When on, <see cref="FontSize"/> is ignored and the size is the largest in [MinSize, MaxSize] that fits.</summary>
    public bool AutoSize { get; set; } = false;
    public float MinSize { get; set; } = 18f;
    public float MaxSize { get; set; } = 72f;

    public bool WordWrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;
    public FontStyles Styles { get; set; } = FontStyles.Normal;
    public TextMargins Margins { get; set; } = default;

    /// <summary>Added to the distance between baselines, in hundredths of the em (−35 pulls lines together).</summary>
    public float LineSpacing { get; set; } = 0f;
    /// <summary>Added after every character, in hundredths of the character's em.</summary>
    public float CharacterSpacing { get; set; } = 0f;

    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// When off the string is shown exactly as given. Text from other players or the server must use this
    /// (or go through <see cref="RichText.Escape"/>) so it can never carry markup.
    /// </summary>
    public bool RichText { get; set; } = true;

    /// <summary>Outline look, carried to the drawer untouched: width 0..1 of the outline spread (0 = none).</summary>
    public float OutlineWidth { get; set; } = 0f;

    /// <summary>How far a full-width outline reaches past the glyphs, in ems.</summary>
    public const float OutlineReach = 0.12f;
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Drop-shadow look, carried to the drawer untouched: offset (y up), dilate and softness as the look gives them.</summary>
    public bool Underlay { get; set; } = false;
    public Vector2 UnderlayOffset { get; set; } = Vector2.Zero;
    public float UnderlayDilate { get; set; } = 0f;
    public float UnderlaySoftness { get; set; } = 0f;
    public Color UnderlayColor { get; set; } = new Color(0, 0, 0, 0.5f);
}
