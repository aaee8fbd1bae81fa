/*
 * Draws the federation page from the top down with a running cursor, `_y`: `Fila` puts each row at
 * the cursor and moves it on, so the order of the calls is the order on screen. `Open` hangs a new
 * object on the city canvas and starts `Abrir`; `Marco` paints the backdrop and then the header
 * through `BotonCerrar`. `_rootContainer` must exist before the frame is drawn, and `_padre`
 * before a row is added. `SeccionAbrir` and `SeccionCerrar` bracket the rows of a framed section,
 * whose panel gets its height only on closing. The art comes from the kit where it has the piece,
 * with `ResearchVisuals` sprites and flat colours as fallbacks.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace XOL.Screens;

/// <summary>
/// The federation screen, drawn inside the city canvas. An active object carrying it means the screen is open.
/// One vertically stacked page, rebuilt from scratch after every change: the ways into a federation for a nomad,
/// or the player's own federation. This file holds the frame and the row kit every block lays out with.
/// </summary>
public sealed partial class FederationScreen : Component
{
    /// <summary>
    /// Side margin of a text row; inside a section it is added to `_sangria`, not replaced by it.
    /// </summary>
    const float MARGEN = 24f;
    const float SEPARACION = 8f;
    const float ALTO_CABECERA = 112f;
    /// <summary>
    /// Exceeds `ALTO_CABECERA` by 18, so a cursor started here clears a header that shares the same
    /// top edge. Raise both together.
    /// </summary>
    const float Y_INICIAL = 130f;

    static readonly Color CIAN = new(0.231f, 0.806f, 1f, 1f);
    static readonly Color ORO = new(1f, 0.78f, 0.35f, 1f);
    static readonly Color ROJO_ERROR = new(1f, 0.55f, 0.5f, 1f);
    static readonly Color GRIS = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly Color LINEA = new(0.8f, 0.85f, 0.95f, 1f);
    static readonly Color DATO = new(0.8f, 0.9f, 1f, 1f);
    /// <summary>
    /// `FilaTexto` swaps this exact colour for the softer `CIAN`; a slightly different cyan would
    /// pass through unchanged.
    /// </summary>
    static readonly Color CIAN_PURO = new(0f, 1f, 1f, 1f);

    /// <summary>What the screen keeps for the whole run: member names by id and the times of recent rank changes.</summary>
    sealed class Recuerdos
    {
        /// <summary>
        /// Ordinal keys: ids that differ only in case stay separate entries.
        /// </summary>
        public readonly Dictionary<string, string> Nombres = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Ascendidos = new(StringComparer.Ordinal);
    }

    /// <summary>User id → member name, from every member list seen in this run; the history reads it.</summary>
    static Dictionary<string, string> _nombres => GameState.Current.Records<Recuerdos>().Nombres;

    /// <summary>RPC id + "|" + payload → real time of the last rank change sent with that key.</summary>
    static Dictionary<string, float> _ascendidos => GameState.Current.Records<Recuerdos>().Ascendidos;

    /// <summary>
    /// `Marco` and `BotonCerrar` dereference this without a check, while `AltoDisponible` accepts
    /// null and falls back to its minimum.
    /// </summary>
    SceneObject? _rootContainer;
    Text? _textoEstado;
    Text? _textoDisolver;
    Button? _botonDisolver;
    /// <summary>
    /// Distance from the top of `_padre` down to the next free row. It grows as rows are added, and
    /// is negated in offsets because y points up there.
    /// </summary>
    float _y;
    RectTransform? _padre;
    int _limTag = 4;
    int _limMinNombre = 3;
    int _limMaxNombre = 24;
    int _nivelPedido;
    int _miNivel;
    string _banderaElegida = "bandera_01";
    readonly List<Image> _casillasBandera = new();
    string _plataformaElegida = "";
    readonly List<Image> _filasPlataforma = new();
    readonly List<string> _idsPlataforma = new();
    readonly List<Image> _marcosBandera = new();
    string? _miPlataformaId;
    string _chatId = "";
    string _chatCanal = "";
    RectTransform? _chatContenido;
    InputField? _chatCampo;
    readonly List<string> _chatLineas = new();
    readonly List<string> _chatIds = new();
    Routine? _chatRoutine;
    readonly List<Text> _tesoroBalances = new();
    Text? _tesoroEstado;
    Button? _tesoroBotonRepartir;
    /// <summary>
    /// Panel of the section now open, or null when there is none; `SeccionCerrar` uses it as its
    /// only test of whether there is anything to close.
    /// </summary>
    RectTransform? _seccion;
    /// <summary>
    /// Cursor value at which the open section began; the panel's final height is measured from it.
    /// </summary>
    float _seccionY0;
    /// <summary>
    /// Extra inset on both sides of every row placed while a section is open: 44 inside one, 0
    /// outside.
    /// </summary>
    float _sangria;
    ResearchVisuals? _visuales;
    bool _confirmandoDisolver;

    /// <summary>Opens a new federation screen over the city canvas; every call stacks one more.</summary>
    public static void Open()
    {
        // The object is created without a parent, so the screen still opens when the canvas is not
        // found; it then only logs that it may not be drawn.
        var o = SceneObject.Create("FederationScreen", null, typeof(RectTransform));
        var lienzo = SceneObject.Find("MainCityCanvas(Clone)");
        if (lienzo != null)
        {
            o.Transform.SetParent(lienzo.Transform, false);
            // Last sibling, so the screen draws over what the canvas already holds.
            o.Transform.SetAsLastSibling();
            ((RectTransform)o.Transform).Stretch();
        }
        else
            Log.Warning("ZEQ-UI: no se encontro MainCityCanvas(Clone); la pantalla de federacion puede no dibujarse");
        var screen = o.AddComponent<FederationScreen>();
        screen.StartRoutine(screen.Abrir());
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep the destroyed screen referenced and go on
        // calling it. Removing a handler that was never added does nothing, so this also holds
        // when the chat was not reached.
        NakamaConnection.MensajeDeChat -= AlLlegarMensaje;
        // Runs before the page's objects go: its member rows are kept for the next screen.
        GuardarFilas();
    }

    /// <summary>
    /// `Visuales` is loaded only if the kit has no font. The result can be null when both sources
    /// are missing.
    /// </summary>
    Font? Letra => ZeqKitV3.Fuente() ?? Visuales?.font;

    ResearchVisuals? Visuales
    {
        get
        {
            // Loaded on first use and then kept. A failed load leaves the field null, so each
            // later read tries again and writes the warning again; callers must accept null.
            _visuales ??= Resources.Load<ResearchVisuals>("ResearchVisuals");
            if (_visuales == null) Log.Warning("ZEQ-UI: no esta ResearchVisuals (el kit de la interfaz)");
            return _visuales;
        }
    }

    // ---- frame ----

    void Marco()
    {
        var raiz = (RectTransform)_rootContainer!.Transform;
        // This opaque layer comes first because the fallbacks drawn over it are slightly
        // transparent (0.96 and 0.97), and the city would show through them.
        var opaco = Nodo("FondoOpaco", raiz);
        opaco.Stretch();
        Plano(opaco, new Color(0.03f, 0.06f, 0.12f, 1f));

        var fondo = Nodo("Fondo", raiz);
        fondo.Stretch();
        var img = fondo.SceneObject.AddComponent<Image>();
        img.RaycastTarget = false;
        // Sources in order: kit piece, brand sprite, `ResearchVisuals` background, flat colour.
        // The first one found wins.
        var sprite = ZeqKitV3.Pieza("fondo_puente") ?? Resources.Load<Sprite>("Brand/fondo-espacio");
        if (sprite != null)
        {
            img.Sprite = sprite;
            img.Color = Color.White;
        }
        else if (Visuales?.background is { } piel)
        {
            img.Sprite = piel;
            img.Color = new Color(1, 1, 1, 0.96f);
        }
        else
            img.Color = new Color(0.03f, 0.06f, 0.12f, 0.97f);

        // Added after both backgrounds, since later siblings draw on top.
        BotonCerrar();
    }

    /// <summary>
    /// Builds the whole header strip, with title and back button, and not just the button. It looks
    /// for the art in steps: the complete kit arrow, else a frame with a separate arrow sprite,
    /// else a "&lt;" character.
    /// </summary>
    void BotonCerrar()
    {
        var raiz = _rootContainer!.Transform;
        var cabecera = Nodo("Cabecera", raiz);
        cabecera.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        cabecera.Pivot = new Vector2(0.5f, 1);
        // Anchored to the top edge, the strip hangs from 0 down to -112 and spans the full width.
        cabecera.SetOffsets(new Vector2(0, -ALTO_CABECERA), Vector2.Zero);
        Plano(cabecera, new Color(0.01f, 0.03f, 0.07f, 0.55f));

        var titulo = Nodo("Titulo", cabecera);
        titulo.SetAnchors(new Vector2(0.16f, 0), new Vector2(0.84f, 1));
        titulo.SetOffsets(Vector2.Zero, Vector2.Zero);
        var t = UiPiezas.Texto(titulo, Loc.T("fed.title").ToUpperInvariant(), SocialLook.Texto.Sized(34, CIAN, TextAlignment.MiddleCenter));
        // The title starts at 34 and shrinks to no less than 22 on a single line, so longer
        // translations have room to fit between the 16% side bands.
        t.AutoSize = true;
        t.MinSize = 22;
        t.MaxSize = 34;
        t.CharacterSpacing = 12;
        t.WordWrap = false;
        t.Font = Letra;

        var boton = Nodo("BotonCerrar", cabecera);
        boton.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        boton.Pivot = new Vector2(0, 0.5f);
        boton.SetOffsets(Vector2.Zero, new Vector2(132, 0));
        var fondo = boton.SceneObject.AddComponent<Image>();
        // An invisible image gives the button a tap area 132 wide and as tall as the header; the
        // art inside it has its raycast turned off and leaves the taps to this one.
        fondo.Color = new Color(0, 0, 0, 0);
        var b = boton.SceneObject.AddComponent<Button>();
        b.TargetGraphic = fondo;
        // Destroys the screen object itself, which leads to `OnDestroy` and its clean-up; nothing
        // is hidden for reuse.
        b.OnClick.AddListener(() => Destroy(SceneObject));

        var volver = ZeqKitV3.Pieza("volver");
        if (volver != null)
        {
            var v = Centrado("Volver", boton, new Vector2(92, 88));
            var iv = v.SceneObject.AddComponent<Image>();
            ZeqUiKit.Skin(iv, volver, sliced: false, keepAspect: true);
            iv.RaycastTarget = false;
        }
        else if (Visuales?.iconFrame is { } marco)
        {
            var m = Centrado("Marco", boton, new Vector2(84, 84));
            var im = m.SceneObject.AddComponent<Image>();
            ZeqUiKit.Skin(im, marco, sliced: true);
            im.RaycastTarget = false;
        }
        // This node is made in every case but stays empty when the kit arrow was found, as that
        // piece already shows the whole symbol.
        var flecha = Centrado("Flecha", boton, new Vector2(48, 48));
        if (volver == null)
        {
            if (Visuales?.back is { } atras)
            {
                var fi = flecha.SceneObject.AddComponent<Image>();
                ZeqUiKit.Skin(fi, atras, sliced: false, keepAspect: true);
                fi.RaycastTarget = false;
            }
            else
                UiPiezas.Texto(flecha, "<", SocialLook.Texto.Sized(48, CIAN, TextAlignment.MiddleCenter));
        }
        // Lifts the header over the siblings present now. A sibling added to the root later lands
        // above it unless this is called again.
        cabecera.SetAsLastSibling();
    }

    // ---- rows ----

    RectTransform Fila(string nombre, float alto, float margen) => Colocar(Nodo(nombre, _padre!), alto, margen);

    /// <summary>Places a row of <see cref="Fila"/> at the cursor and moves the cursor past it.</summary>
    RectTransform Colocar(RectTransform fila, float alto, float margen)
    {
        // Stretched across the parent's width and hung from its top, so only the height and the
        // side insets are fixed.
        fila.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        fila.Pivot = new Vector2(0.5f, 1);
        var lado = _sangria + margen;
        // With `_y` = 130, `alto` = 50 and `margen` = 24 outside a section, the offsets are (24,
        // -180) and (-24, -130), and the cursor moves to 188. Inside a section the sides become 44
        // + 24 = 68.
        fila.SetOffsets(new Vector2(lado, -_y - alto), new Vector2(-lado, -_y));
        _y += alto + SEPARACION;
        return fila;
    }

    /// <summary>
    /// Takes a kept row of this name and height if `TextoGuardado` has one, else makes a new row at
    /// the cursor.
    /// </summary>
    Text FilaTexto(string nombre, string texto, float alto, float tam, Color color, TextAlignment alineacion, bool ajustarLineas)
    {
        var t = TextoGuardado(nombre, alto) ?? Fila(nombre, alto, MARGEN).SceneObject.AddComponent<Text>();
        _filasTexto.Add(t);
        // Every setting at once, from a new text's: a kept row ends up exactly as a new one.
        var tamano = MathF.Max(tam, 22);
        // Sizes under 22 are raised to 22: asking for 18 starts at 22 and may shrink to 14 before
        // the ellipsis cuts the text. Rich text is off, so markup inside a name or message shows
        // as plain characters.
        t.Settings = new TextSettings
        {
            Font = Letra, FontSize = tamano, AutoSize = true, MinSize = 14, MaxSize = tamano, WordWrap = ajustarLineas,
            Overflow = TextOverflow.Ellipsis, Alignment = alineacion, RichText = false, Color = color == CIAN_PURO ? CIAN : color,
        };
        t.Value = texto ?? "";
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// `xMin` and `xMax` are fractions of the row's width, so several texts can share one row. The
    /// text shrinks from `tam` down to 12 and is then cut with an ellipsis. The cursor does not
    /// move.
    /// </summary>
    Text TextoEn(RectTransform fila, string texto, float xMin, float xMax, float tam, Color color, TextAlignment alineacion)
    {
        var r = Nodo("Texto", fila);
        r.SetAnchors(new Vector2(xMin, 0), new Vector2(xMax, 1));
        r.SetOffsets(Vector2.Zero, Vector2.Zero);
        var t = UiPiezas.Texto(r, texto, SocialLook.Texto.Sized(tam, color, alineacion));
        t.AutoSize = true;
        t.MinSize = 12;
        t.MaxSize = tam;
        t.WordWrap = false;
        t.Overflow = TextOverflow.Ellipsis;
        return t;
    }

    void SeccionAbrir(string? titulo)
    {
        // Closing the previous section first means sections follow one another and cannot nest.
        SeccionCerrar();
        var panel = Nodo("Seccion", _padre!);
        panel.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        panel.Pivot = new Vector2(0.5f, 1);
        // Top and bottom are equal, so the panel starts with no height. It is created before its
        // rows under the same parent, and therefore draws behind them.
        panel.SetOffsets(new Vector2(14, -_y), new Vector2(-14, -_y));
        var img = panel.SceneObject.AddComponent<Image>();
        img.RaycastTarget = false;
        if (ZeqKitV3.Vestir(img, "panel"))
            img.PixelsPerUnitMultiplier = 2.6f;
        else if (Visuales?.cardPopup004 is { } carta)
        {
            ZeqUiKit.Skin(img, carta, sliced: true);
            img.PixelsPerUnitMultiplier = 2.4f;
        }
        else
            img.Color = new Color(0.05f, 0.09f, 0.17f, 0.92f);
        _seccion = panel;
        _seccionY0 = _y;
        // The panel is inset by 14 and rows by 44 plus their own margin, so a text row begins 54
        // inside the panel's edge (44 + 24 - 14).
        _sangria = 44;
        // Top padding, before the title or the first row.
        _y += 46;
        if (!string.IsNullOrEmpty(titulo))
            FilaTexto("TituloSeccion", titulo.ToUpperInvariant(), 46, 30, CIAN, TextAlignment.MiddleLeft, false);
    }

    void SeccionCerrar()
    {
        // With no section open this does nothing, which lets `SeccionAbrir` call it every time.
        if (_seccion == null) return;
        // Bottom padding, counted into the panel. Example: opened at 130 without a title, the
        // cursor goes to 176; one row of 50 takes it to 234, the padding to 274, so the panel is
        // 144 high and the next row starts at 294.
        _y += 40;
        var alto = _y - _seccionY0;
        _seccion.SetOffsets(new Vector2(14, -_seccionY0 - alto), new Vector2(-14, -_seccionY0));
        _seccion = null;
        // Must return to 0, or rows after the section would keep its inset.
        _sangria = 0;
        _y += 20;
    }

    /// <summary>
    /// Height left between the cursor and the bottom of the root, less 24, but never under
    /// `minimo`. With a root of 1920 and the cursor at 800 it gives 1096. It takes the cursor as
    /// measured from the root's top.
    /// </summary>
    float AltoDisponible(float minimo)
    {
        var alto = _rootContainer != null ? ((RectTransform)_rootContainer.Transform).Height : 0;
        return MathF.Max(minimo, alto - _y - 24);
    }

    /// <summary>
    /// Adds a clipped viewport as a row and returns the content node to fill. That node starts with
    /// no height, so the caller must size it with `AltoDeContenido` once its rows are laid out.
    /// </summary>
    RectTransform BloqueConDesplazamiento(float alto)
    {
        var vista = Fila("Vista", alto, 24);
        var fondo = vista.SceneObject.AddComponent<Image>();
        // Fully transparent, but still a graphic across the viewport, so drags that start between
        // rows have something to hit.
        fondo.Color = new Color(0, 0, 0, 0);
        vista.SceneObject.AddComponent<RectMask>();
        var contenido = Nodo("Contenido", vista);
        contenido.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        contenido.Pivot = new Vector2(0.5f, 1);
        contenido.SetOffsets(Vector2.Zero, Vector2.Zero);
        UiPiezas.Desplazable(vista.SceneObject, vista, contenido, ScrollStyle.ClampedWheel);
        return contenido;
    }

    /// <summary>
    /// Sets the height by moving the bottom edge while the top goes back to 0, so a call also
    /// returns the content to the top of its viewport.
    /// </summary>
    static void AltoDeContenido(RectTransform contenido, float alto) => contenido.SetOffsets(new Vector2(0, -alto), Vector2.Zero);

    InputField CampoDeTexto(string nombre, string claveMarcador, float alto)
    {
        var fila = Fila(nombre, alto, 24);
        var min = fila.OffsetMin;
        var max = fila.OffsetMax;
        // Lowers the top edge by 8: the box is `alto` - 8 high, while the cursor has already
        // advanced by the full `alto` plus the gap.
        fila.SetOffsets(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y - 8));
        // The field is tapped through this image, so its raycast is switched on explicitly.
        Plano(fila, new Color(0.08f, 0.12f, 0.22f, 0.95f)).RaycastTarget = true;
        var area = Nodo("TextArea", fila);
        area.Stretch(18, 8, 18, 8);
        // Clips long input to the padded area; the text does not wrap and would otherwise run over
        // the border.
        area.SceneObject.AddComponent<RectMask>();
        var texto = Nodo("Text", area);
        texto.Stretch();
        var t = UiPiezas.Texto(texto, "", SocialLook.Texto.Sized(30, Color.White, TextAlignment.MiddleLeft));
        t.WordWrap = false;
        var marcador = Nodo("Placeholder", area);
        marcador.Stretch();
        var p = UiPiezas.Texto(marcador, Loc.T(claveMarcador), SocialLook.Texto.Sized(30, new Color(0.7f, 0.75f, 0.85f, 0.75f), TextAlignment.MiddleLeft));
        p.Styles = FontStyles.Italic;
        // Added after the text and placeholder nodes, because both have to be handed to it below.
        var campo = fila.SceneObject.AddComponent<InputField>();
        campo.TextComponent = t;
        campo.Placeholder = p;
        return campo;
    }

    Button BotonCentrado(string nombre, string clave, float alto, Color fondo)
    {
        // Read before `Fila` moves the cursor; the offsets below need the row's own top.
        var arriba = _y;
        var rt = Fila(nombre, alto, 24);
        rt.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // Replaces the stretched row with a fixed box 460 wide and `alto` - 8 high around the
        // centre, so neither the margin nor the section inset affects it.
        rt.SetOffsets(new Vector2(-230, -arriba - (alto - 8)), new Vector2(230, -arriba));
        var img = rt.SceneObject.AddComponent<Image>();
        var boton = rt.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = img;
        // The requested colour only picks a family: clearly greener than red and blue gives
        // "verde", clearly redder than green gives "rojo", the rest "azul". `CIAN` (0.231, 0.806,
        // 1) gives "azul" because its blue exceeds its green; `ORO` (1, 0.78, 0.35) gives "rojo".
        var palabra = fondo.g > fondo.r + 0.04f && fondo.g > fondo.b + 0.02f ? "verde" : fondo.r > fondo.g + 0.06f ? "rojo" : "azul";
        // Falls back to a sprite of the same family, and to the plain colour when there is no
        // sprite either.
        if (!ZeqKitV3.VestirBoton(boton, img, palabra, alto - 8))
        {
            var sprite = SpriteDeBoton(fondo);
            if (sprite != null) ZeqUiKit.Skin(img, sprite, sliced: true);
            else img.Color = fondo;
        }
        var etiqueta = Nodo("Texto", rt);
        etiqueta.Stretch();
        var t = UiPiezas.Texto(etiqueta, Loc.T(clave).ToUpperInvariant(), SocialLook.Texto.Sized(28, Color.White, TextAlignment.MiddleCenter));
        t.Font = Letra;
        t.AutoSize = true;
        t.MinSize = 16;
        t.MaxSize = 28;
        t.WordWrap = false;
        t.Margins = new TextMargins(60, 4, 60, 4);
        return boton;
    }

    /// <summary>
    /// Uses the same thresholds as `BotonCentrado`; keep the two in step, or one colour would give
    /// different buttons depending on the art available. A missing green or red sprite ends in
    /// `buttonActive`, and a null result tells the caller to paint the colour itself.
    /// </summary>
    Sprite? SpriteDeBoton(Color fondo)
    {
        var piel = Visuales;
        if (piel == null) return null;
        if (fondo.g > fondo.r + 0.04f && fondo.g > fondo.b + 0.02f && piel.buttonGreen != null) return piel.buttonGreen;
        if (fondo.r > fondo.g + 0.06f && piel.buttonRed != null) return piel.buttonRed;
        return piel.buttonActive;
    }

    /// <summary>
    /// Places a button 48 high at the vertical centre of a row, measured from its right edge,
    /// without moving the cursor.
    /// </summary>
    Button BotonDerecha(RectTransform fila, string texto, float desplazamientoDerecha, float ancho, Color fondo, Action? accion)
    {
        var rt = Nodo("Boton_" + texto, fila);
        rt.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        rt.Pivot = new Vector2(1, 0.5f);
        // An offset of 16 and a width of 150 span -166 to -16. A second button to its left needs
        // an offset over 166.
        rt.SetOffsets(new Vector2(-desplazamientoDerecha - ancho, -24), new Vector2(-desplazamientoDerecha, 24));
        var img = rt.SceneObject.AddComponent<Image>();
        var sprite = SpriteDeBoton(fondo);
        if (sprite != null) ZeqUiKit.Skin(img, sprite, sliced: true);
        else img.Color = fondo;
        var boton = rt.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = img;
        // `with` replaces these four fields and keeps the others of the button's colour set.
        boton.Colors = boton.Colors with
        {
            HighlightedColor = new Color(0.92f, 0.92f, 0.92f, 1), PressedColor = new Color(0.72f, 0.72f, 0.72f, 1),
            DisabledColor = new Color(0.45f, 0.45f, 0.45f, 0.7f), FadeDuration = 0.06f,
        };
        // With a null action the button is left without a listener, and the caller can add its own
        // to the returned button.
        if (accion != null) boton.OnClick.AddListener(accion);
        var etiqueta = Nodo("Texto", rt);
        etiqueta.Stretch();
        UiPiezas.Texto(etiqueta, texto, SocialLook.Texto.Sized(24, Color.White, TextAlignment.MiddleCenter)).WordWrap = false;
        return boton;
    }

    void Tarjeta(RectTransform fila, Color tinte, bool conSombra = true)
    {
        if (conSombra) TarjetaSombra(fila);
        // A row may already carry an image, for instance from `Pulsable`; it is reused so that the
        // row keeps a single background. The tint applies only to the card sprite, and the flat
        // fallback ignores it.
        var img = fila.SceneObject.GetComponent<Image>() ?? fila.SceneObject.AddComponent<Image>();
        if (Visuales?.cardPopup004 is { } carta)
        {
            ZeqUiKit.Skin(img, carta, sliced: true);
            img.Color = new Color(tinte.r, tinte.g, tinte.b, 0.94f);
        }
        else
            img.Color = new Color(0.07f, 0.1f, 0.18f, 0.55f);
    }

    void TarjetaSombra(RectTransform fila)
    {
        var sombra = Nodo("Sombra", fila);
        // First among the children, so the row's texts and buttons draw over the shadow.
        sombra.SetAsFirstSibling();
        sombra.SetAnchors(Vector2.Zero, Vector2.One);
        // Reaches 2 past each side; its bottom lies 6 and its top 3 below the row's, which makes
        // it look cast downwards.
        sombra.SetOffsets(new Vector2(-2, -6), new Vector2(2, -3));
        var img = sombra.SceneObject.AddComponent<Image>();
        if (Visuales?.cardPopup004 is { } carta) ZeqUiKit.Skin(img, carta, sliced: true);
        img.Color = new Color(0, 0, 0, 0.42f);
        img.RaycastTarget = false;
    }

    /// <summary>
    /// Three nested layers: a cyan plate, a dark plate inset by 2 that leaves the cyan as a border,
    /// and the green fill.
    /// </summary>
    void BarraDeProgreso(RectTransform fila, float xMin, float xMax, float fraccion)
    {
        var barra = Nodo("Barra", fila);
        barra.SetAnchors(new Vector2(xMin, 0.22f), new Vector2(xMax, 0.78f));
        barra.SetOffsets(Vector2.Zero, Vector2.Zero);
        Plano(barra, new Color(CIAN.r, CIAN.g, CIAN.b, 0.75f));
        var fondo = Nodo("Fondo", barra);
        fondo.Stretch(2, 2, 2, 2);
        Plano(fondo, new Color(0.02f, 0.05f, 0.1f, 1));
        var relleno = Nodo("Relleno", fondo);
        // The right anchor is the fraction itself: 0.4 fills 40% of the track. A floor of 0.015
        // keeps a sliver visible at zero. Only the low end is limited here, so callers pass values
        // up to 1.
        relleno.SetAnchors(Vector2.Zero, new Vector2(MathF.Max(fraccion, 0.015f), 1));
        relleno.SetOffsets(new Vector2(2, 2), new Vector2(-2, -2));
        Plano(relleno, new Color(0.36f, 0.89f, 0.42f, 1));
    }

    /// <summary>
    /// Splits one row into equal columns, one for each string. With no strings the strip is still
    /// drawn and takes its 58 units of the page.
    /// </summary>
    void FranjaDeDatos(params string[] datos)
    {
        var franja = Fila("Franja", 50, 24);
        Plano(franja, new Color(CIAN.r, CIAN.g, CIAN.b, 0.45f));
        var fondo = Nodo("Fondo", franja);
        fondo.Stretch(2, 2, 2, 2);
        Plano(fondo, new Color(0.03f, 0.07f, 0.14f, 1));
        var n = datos.Length;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                var sep = Nodo("Separador", fondo);
                // The cast keeps the division from being an integer one, which would put each
                // separator at 0. With four strings they stand at 0.25, 0.5 and 0.75.
                sep.SetAnchors(new Vector2((float)i / n, 0.15f), new Vector2((float)i / n, 0.85f));
                sep.SetOffsets(new Vector2(-1, 0), new Vector2(1, 0));
                Plano(sep, new Color(CIAN.r, CIAN.g, CIAN.b, 0.45f));
            }
            var t = TextoEn(fondo, datos[i], (float)i / n, (float)(i + 1) / n, 20, new Color(0.85f, 0.92f, 1, 1), TextAlignment.MiddleCenter);
            t.Margins = new TextMargins(6, 0, 6, 0);
        }
    }

    /// <summary>
    /// The flag art for a server flag key: the kit emblem "emb_" + the rest of a "bandera_" key, else the
    /// sprite "Brand/Flags/" + key. Keys outside the safe name rule give nothing.
    /// </summary>
    internal static Sprite? Emblema(string? clave)
    {
        // Checked before the key becomes part of a resource path: a key with a slash or a dot,
        // such as "a/b", yields null.
        if (string.IsNullOrEmpty(clave) || !EsClaveSegura(clave)) return null;
        Sprite? s = null;
        // "bandera_01" asks the kit for "emb_01"; if the kit lacks it, the full key is looked up
        // among the flag sprites.
        if (clave.StartsWith("bandera_", StringComparison.Ordinal)) s = ZeqKitV3.Pieza("emb_" + clave["bandera_".Length..]);
        return s ?? Resources.Load<Sprite>("Brand/Flags/" + clave);
    }

    /// <summary>A server key used in a sprite path: letters, digits, "_" and "-" only.</summary>
    internal static bool EsClaveSegura(string clave) =>
        clave.Length is > 0 and <= 64 && clave.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>
    /// Adds the flag as a centred row. An empty key or missing art adds nothing and leaves the
    /// cursor where it was, so the page closes up.
    /// </summary>
    void Bandera(string? recurso)
    {
        if (string.IsNullOrEmpty(recurso)) return;
        var sprite = Emblema(recurso);
        if (sprite == null)
        {
            Log.Warning("ZEQ-FED: no existe el sprite de bandera '" + recurso + "'");
            return;
        }
        var fila = Fila("Bandera", 178, 8);
        // Height for a fixed width of 172 at the sprite's own proportions: 200 by 100 gives 86, a
        // square gives 172. The width test avoids dividing by zero. The row stays 178 high
        // whatever the result.
        var alto = sprite.Rect.width > 0 ? 172 * sprite.Rect.height / sprite.Rect.width : 172;
        var img = Nodo("Imagen", fila);
        img.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        img.Pivot = new Vector2(0.5f, 1);
        img.SetOffsets(new Vector2(-86, -alto), new Vector2(86, 0));
        var i = img.SceneObject.AddComponent<Image>();
        ZeqUiKit.Skin(i, sprite, sliced: false, keepAspect: true);
        i.RaycastTarget = false;
    }

    // ---- small helpers ----

    static RectTransform Nodo(string nombre, Transform padre) => SocialUi.Nodo(nombre, padre);

    static RectTransform Centrado(string nombre, Transform padre, Vector2 tam) => SocialUi.Centrada(nombre, padre, tam);

    static Image Plano(RectTransform r, Color color) => SocialUi.Imagen(r, color);

    /// <summary>Makes a row a tap target running <paramref name="accion"/>.</summary>
    static Button Pulsable(RectTransform fila, Action accion)
    {
        // A button needs a graphic to receive taps; an image already on the row is kept with its
        // look, and only its raycast is turned on.
        var img = fila.SceneObject.GetComponent<Image>() ?? fila.SceneObject.AddComponent<Image>();
        img.RaycastTarget = true;
        var b = fila.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(accion);
        return b;
    }

    /// <summary>Waits for a task by testing it once a frame.</summary>
    static IEnumerator Esperar(Task t)
    {
        while (!t.IsCompleted) yield return null;
    }
}
