using System.Runtime.CompilerServices;
using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A text in a UI rect, laid out by <see cref="TextLayout"/> in canvas units. The layout is redone only when the
/// string, a setting or the rect size changed, and only when someone reads it (the drawer, a size query).
/// Rich text is parsed unless <see cref="RichText"/> is off; text from players or the server must be shown with it off.
/// </summary>
public sealed class Text : Graphic, ILayoutSource
{
    string value = "";
    TextSettings settings = new();
    TextLayout layout = new();

    /// <summary>The string as stored (markup included when rich text is on).</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (string.Equals(this.value, value, StringComparison.Ordinal)) return;
            this.value = value;
            LayoutDirty();
        }
    }

    /// <summary>Every shaping setting at once (font, sizes, wrapping, overflow, alignment, styles, looks).</summary>
    public TextSettings Settings
    {
        get => settings with { Color = Color };
        set
        {
            Color = value.Color;
            Change(value);
        }
    }

    void Change(TextSettings s)
    {
        if (s == settings) return;
        settings = s;
        LayoutDirty();
    }

    public Font? Font { get => settings.Font; set => Change(settings with { Font = value }); }
    public float FontSize { get => settings.FontSize; set => Change(settings with { FontSize = value }); }
    public bool AutoSize { get => settings.AutoSize; set => Change(settings with { AutoSize = value }); }
    public float MinSize { get => settings.MinSize; set => Change(settings with { MinSize = value }); }
    public float MaxSize { get => settings.MaxSize; set => Change(settings with { MaxSize = value }); }
    public bool WordWrap { get => settings.WordWrap; set => Change(settings with { WordWrap = value }); }
    public TextOverflow Overflow { get => settings.Overflow; set => Change(settings with { Overflow = value }); }
    public TextAlignment Alignment { get => settings.Alignment; set => Change(settings with { Alignment = value }); }
    public FontStyles Styles { get => settings.Styles; set => Change(settings with { Styles = value }); }
    public TextMargins Margins { get => settings.Margins; set => Change(settings with { Margins = value }); }
    public float LineSpacing { get => settings.LineSpacing; set => Change(settings with { LineSpacing = value }); }
    public float CharacterSpacing { get => settings.CharacterSpacing; set => Change(settings with { CharacterSpacing = value }); }
    public bool RichText { get => settings.RichText; set => Change(settings with { RichText = value }); }
    public float OutlineWidth { get => settings.OutlineWidth; set => Change(settings with { OutlineWidth = value }); }
    public Color OutlineColor { get => settings.OutlineColor; set => Change(settings with { OutlineColor = value }); }
    public bool Underlay { get => settings.Underlay; set => Change(settings with { Underlay = value }); }
    public Vector2 UnderlayOffset { get => settings.UnderlayOffset; set => Change(settings with { UnderlayOffset = value }); }
    public float UnderlayDilate { get => settings.UnderlayDilate; set => Change(settings with { UnderlayDilate = value }); }
    public float UnderlaySoftness { get => settings.UnderlaySoftness; set => Change(settings with { UnderlaySoftness = value }); }
    public Color UnderlayColor { get => settings.UnderlayColor; set => Change(settings with { UnderlayColor = value }); }

    /// <summary>The layout for the current rect, redone first when anything changed.</summary>
    public TextLayout Layout
    {
        get
        {
            var r = RectTransform.Rect;
            layout.Update(value, settings with { Color = Color }, r.width, r.height);
            return layout;
        }
    }

    /// <summary>The text without markup.</summary>
    public string ParsedText => Layout.ParsedText;

    /// <summary>The size the text is drawn at (the auto-size result when auto-size is on).</summary>
    public float DisplayedFontSize => Layout.FontSize;

    public float PreferredWidth => Layout.PreferredWidth;
    public float PreferredHeight => Layout.PreferredHeight;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ILayoutSource.GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        min = flexible = 0;
        preferred = axis == 0 ? Layout.PreferredWidth : Layout.PreferredHeight;
    }

    /// <summary>Glyphs are drawn by the host; the mesh of a text is empty.</summary>
    public override void PopulateMesh(UiMesh mesh, Color color) { }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        layout = new TextLayout();
    }
}
