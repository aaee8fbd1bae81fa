using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Text;

namespace XOL.UI;

/// <summary>Where a text's font comes from: the renderer's default, the start-up's loaded face, or the kit's bold face.</summary>
public enum TextFace { Renderer, Rajdhani, Kit }

/// <summary>
/// A text's look: size, colour, alignment, face and weight, and how it fits its box. Screens keep their looks as values of
/// this and build every label through <see cref="UiPiezas.Texto(RectTransform, string, TextStyle)"/>.
/// </summary>
public readonly record struct TextStyle(float Size, Color Color, TextAlignment Alignment = TextAlignment.MiddleCenter,
    TextFace Face = TextFace.Renderer, FontStyles Weight = FontStyles.Normal)
{
    /// <summary>A font the screen holds (a skin asset's); when set it wins over <see cref="Face"/>.</summary>
    public Font? Font { get; init; }
    public bool Wrap { get; init; } = true;
    /// <summary>Shown as written: player and server words are never read as markup.</summary>
    public bool Literal { get; init; } = true;
    public bool AutoSize { get; init; }
    /// <summary>With <see cref="AutoSize"/>: fits between this (never above the size) and the size; unset keeps the text's own range.</summary>
    public float? MinSize { get; init; }
    public TextOverflow? Overflow { get; init; }
    /// <summary>A dark rim round each glyph: a light label that lies on light art of a fixed colour still reads.</summary>
    public bool Outlined { get; init; }

    public TextStyle Sized(float size, Color color) => this with { Size = size, Color = color };
    public TextStyle Sized(float size, Color color, TextAlignment alignment) => this with { Size = size, Color = color, Alignment = alignment };
}

/// <summary>How a list scrolls: vertical unless told, clamped or elastic, with its wheel step and inertia.</summary>
public readonly record struct ScrollStyle(MovementType Movement, float WheelStep = ScrollRect.DefaultScrollSensitivity, bool Inertia = true)
{
    public bool Horizontal { get; init; }
    public bool Vertical { get; init; } = true;

    public static readonly ScrollStyle Clamped = new(MovementType.Clamped);
    /// <summary>The game's lists that name a wheel step move 40 units a notch (the toolkit's 1 barely moves them).</summary>
    public static readonly ScrollStyle ClampedWheel = new(MovementType.Clamped, UiPiezas.WheelStep);
    /// <summary>The elastic lists: bounce back with elasticity 0.1, coast with inertia slowing at 0.135, 40 units a notch.</summary>
    public static readonly ScrollStyle Elastic = new(MovementType.Elastic, UiPiezas.WheelStep);
    /// <summary>The toolkit's own settings along the vertical axis (elastic, wheel step 1).</summary>
    public static readonly ScrollStyle Plain = new(MovementType.Elastic);
    /// <summary>A strip that clips its row and does not scroll.</summary>
    public static readonly ScrollStyle Still = new(MovementType.Elastic) { Vertical = false };
}

/// <summary>A list's column: rows stacked from the top with padding and spacing, as wide as the list, and how it scrolls.</summary>
public readonly record struct ListStyle(Padding Padding, float Spacing, ScrollStyle Scroll)
{
    public Alignment Alignment { get; init; } = Alignment.UpperCenter;
    /// <summary>The column sets its rows' widths and heights from their preferred sizes.</summary>
    public bool ControlWidth { get; init; } = true;
    public bool ControlHeight { get; init; } = true;
    public bool ExpandWidth { get; init; } = true;
    public bool ExpandHeight { get; init; }
    /// <summary>The content grows with its rows (a size fitter on the column).</summary>
    public bool Fit { get; init; } = true;
}

/// <summary>
/// The game's one UI kit for screens built in code: canvases, rectangles, images, buttons, texts from a
/// <see cref="TextStyle"/> and scroll lists from a <see cref="ListStyle"/>. Each subsystem keeps only its look as data.
/// </summary>
public static class UiPiezas
{
    /// <summary>The wheel's step (canvas units a notch) of the game's lists that name one.</summary>
    public const float WheelStep = 40f;

    public const float ElasticidadLista = ScrollRect.DefaultElasticity;
    public const float FrenadoLista = ScrollRect.DefaultDecelerationRate;

    public static SceneObject Lienzo(string nombre, int orden) =>
        Lienzo(new SceneObject(nombre, typeof(RectTransform)), orden, new Vector2(1080, 1920), 0.5f);

    /// <summary>
    /// Makes <paramref name="o"/> an overlay canvas at that sort order that takes taps, scaled with the screen from the
    /// reference size (<paramref name="ajuste"/> 0 matches the width, 1 the height).
    /// </summary>
    public static SceneObject Lienzo(SceneObject o, int orden, Vector2 referencia, float ajuste)
    {
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = orden;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referencia;
        scaler.MatchWidthOrHeight = ajuste;
        o.AddComponent<GraphicRaycaster>();
        return o;
    }

    /// <summary>A rectangle anchored at one point of its parent.</summary>
    public static RectTransform Rect(string nombre, Transform padre, Vector2 ancla, Vector2 posicion, Vector2 tamano)
    {
        var o = SceneObject.Create(nombre, padre, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = ancla;
        rt.AnchoredPosition = posicion;
        rt.SizeDelta = tamano;
        return rt;
    }

    /// <summary>A rectangle covering its parent.</summary>
    public static RectTransform Estirado(string nombre, Transform padre)
    {
        var o = SceneObject.Create(nombre, padre, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.Stretch();
        return rt;
    }

    /// <summary>A rectangle between two anchor corners of its parent, with zero offsets.</summary>
    public static RectTransform Zona(string nombre, Transform? padre, Vector2 min, Vector2 max)
    {
        var rt = (RectTransform)SceneObject.Create(nombre, padre, typeof(RectTransform)).Transform;
        rt.SetAnchors(min, max);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
        return rt;
    }

    public static Image Imagen(RectTransform rt, Color color, Sprite? sprite = null, bool recibeToques = false)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = recibeToques;
        return img;
    }

    /// <summary>A button on the rectangle over an image of that colour that takes the taps; a tap runs <paramref name="alPulsar"/>.</summary>
    public static Button Boton(RectTransform rt, Color color, Action? alPulsar)
    {
        var img = Imagen(rt, color, recibeToques: true);
        var boton = rt.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = img;
        if (alPulsar != null) boton.OnClick.AddListener(alPulsar);
        return boton;
    }

    /// <summary>A text on the rectangle in that look; it takes no taps.</summary>
    public static Text Texto(RectTransform rt, string texto, TextStyle estilo)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        Vestir(t, estilo);
        t.Value = texto ?? "";
        return t;
    }

    /// <summary>A new child text covering <paramref name="padre"/> (zero offsets) in that look.</summary>
    public static Text Texto(Transform? padre, string nombre, string texto, TextStyle estilo)
    {
        var o = SceneObject.Create(nombre, padre, typeof(RectTransform), typeof(Text));
        ((RectTransform)o.Transform).Stretch();
        var t = o.GetComponent<Text>()!;
        Vestir(t, estilo);
        t.Value = texto ?? "";
        return t;
    }

    /// <summary>A new child text between two anchor corners of <paramref name="padre"/> (zero offsets) in that look.</summary>
    public static Text TextoEn(Transform padre, string nombre, string texto, TextStyle estilo, Vector2 min, Vector2 max)
    {
        var t = Texto(padre, nombre, texto, estilo);
        t.RectTransform.SetAnchors(min, max);
        t.RectTransform.SetOffsets(Vector2.Zero, Vector2.Zero);
        return t;
    }

    /// <summary>Insets a text's box from its parent's edges: <paramref name="x"/> at the sides, <paramref name="y"/> at top and bottom.</summary>
    public static Text Inset(this Text t, float x, float y)
    {
        t.RectTransform.SetOffsets(new Vector2(x, y), new Vector2(-x, -y));
        return t;
    }

    /// <summary>The size a small label grows to where its box has the room: smaller is hard to read on a phone.</summary>
    public const float TamanoLegible = 24;

    /// <summary>The rim of an outlined label: wide enough to read as a line round each glyph at the smallest screen.</summary>
    public const float AnchoContorno = 1f;
    public static readonly Color ColorContorno = new(0.05f, 0.06f, 0.09f, 0.92f);

    /// <summary>Rims the label in the kit's dark outline (see <see cref="TextStyle.Outlined"/>).</summary>
    public static Text Contorneado(this Text t)
    {
        t.OutlineWidth = AnchoContorno;
        t.OutlineColor = ColorContorno;
        return t;
    }

    /// <summary>The shade over a light kit piece that lets a white label on it read.</summary>
    public static readonly Color SombraBajoBlanco = new(0.58f, 0.58f, 0.58f, 1f);

    /// <summary>
    /// A label set smaller than <see cref="TamanoLegible"/> grows to it as far as its box allows, on one line, and never
    /// shrinks under the size it was set.
    /// </summary>
    public static Text Creciente(this Text t)
    {
        float tamano = t.AutoSize ? t.MinSize : t.FontSize;
        if (tamano >= TamanoLegible) return t;
        t.MinSize = tamano;
        t.MaxSize = TamanoLegible;
        t.AutoSize = true;
        t.WordWrap = false;
        return t;
    }

    /// <summary>Gives the text every setting of the look.</summary>
    public static void Vestir(Text t, TextStyle estilo)
    {
        if (Fuente(estilo) is { } fuente) t.Font = fuente;
        t.FontSize = estilo.Size;
        t.Color = estilo.Color;
        t.Alignment = estilo.Alignment;
        t.Styles = estilo.Weight;
        t.WordWrap = estilo.Wrap;
        t.RichText = !estilo.Literal;
        t.AutoSize = estilo.AutoSize;
        if (estilo.AutoSize && estilo.MinSize is { } min)
        {
            t.MaxSize = estilo.Size;
            t.MinSize = Math.Min(estilo.Size, min);
        }
        if (estilo.Overflow is { } desborde) t.Overflow = desborde;
        if (estilo.Outlined) t.Contorneado();
        t.RaycastTarget = false;
    }

    static Font? Fuente(TextStyle estilo) => estilo.Font ?? estilo.Face switch
    {
        TextFace.Rajdhani => Resources.Load<Font>("UI/V3/Rajdhani-Bold"),
        TextFace.Kit => ZeqKitV3.Fuente(),
        _ => null,
    };

    /// <summary>
    /// Puts a scroll rect on <paramref name="vista"/> (or takes the one it has) over <paramref name="visor"/> and
    /// <paramref name="contenido"/>, moving as the style says.
    /// </summary>
    public static ScrollRect Desplazable(SceneObject vista, RectTransform visor, RectTransform contenido, ScrollStyle estilo)
    {
        var s = vista.GetComponent<ScrollRect>() ?? vista.AddComponent<ScrollRect>();
        s.Horizontal = estilo.Horizontal;
        s.Vertical = estilo.Vertical;
        s.MovementType = estilo.Movement;
        s.Elasticity = ElasticidadLista;
        s.Inertia = estilo.Inertia;
        s.DecelerationRate = FrenadoLista;
        s.ScrollSensitivity = estilo.WheelStep;
        s.Viewport = visor;
        s.Content = contenido;
        return s;
    }

    /// <summary>
    /// Makes <paramref name="vista"/> a list that scrolls under a clipping viewport named <paramref name="mascara"/> that
    /// covers it; the list's column <paramref name="contenido"/> grows with its rows from the top.
    /// </summary>
    public static (RectTransform Viewport, RectTransform Content) Lista(SceneObject vista, string mascara, string contenido, ListStyle estilo)
    {
        var visor = (RectTransform)SceneObject.Create(mascara, vista.Transform, typeof(RectTransform), typeof(RectMask)).Transform;
        visor.Stretch();
        return (visor, Lista(vista, visor, contenido, estilo));
    }

    /// <summary>A list over a viewport the screen made (the view itself, or a clipping child of it): its column, as the style says.</summary>
    public static RectTransform Lista(SceneObject vista, RectTransform visor, string contenido, ListStyle estilo)
    {
        var c = Columna(visor, contenido, estilo);
        Desplazable(vista, visor, c, estilo.Scroll);
        return c;
    }

    /// <summary>A column along the top edge of <paramref name="padre"/>, as wide as it, that stacks its rows as the style says.</summary>
    public static RectTransform Columna(Transform padre, string nombre, ListStyle estilo)
    {
        var c = (RectTransform)SceneObject.Create(nombre, padre, typeof(RectTransform)).Transform;
        c.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        c.Pivot = new Vector2(0.5f, 1);
        c.SetOffsets(Vector2.Zero, Vector2.Zero);
        return Apilar(c, estilo);
    }

    /// <summary>Makes <paramref name="contenido"/> a column that stacks its rows as the style says.</summary>
    public static RectTransform Apilar(RectTransform contenido, ListStyle estilo)
    {
        var columna = contenido.SceneObject.AddComponent<VerticalLayoutGroup>();
        columna.ChildAlignment = estilo.Alignment;
        columna.ChildControlWidth = estilo.ControlWidth;
        columna.ChildControlHeight = estilo.ControlHeight;
        columna.ChildForceExpandWidth = estilo.ExpandWidth;
        columna.ChildForceExpandHeight = estilo.ExpandHeight;
        columna.Padding = estilo.Padding;
        columna.Spacing = estilo.Spacing;
        if (estilo.Fit) contenido.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return contenido;
    }
}
