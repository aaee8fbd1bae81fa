/*
 * Builds the map's overlay canvas in code and handles its buttons. CrearHUDPrueba creates
 * everything once, using Punto for plain rectangles, Estilo for label text and CrearBotonEsquina,
 * which wraps the shared Boton, for the buttons. The city label shows name and level fields that
 * the city loading fills, and either side may be ready first, so both call
 * ActualizarEtiquetaCiudadJugador. The own-city and radar handlers move the camera and then select
 * the city through SeleccionarMiCiudad. DestruirHudMapa takes the canvas down and clears the
 * references that MostrarHUD tests.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Buildings;
using XOL.Core;
using XOL.UI;

namespace XOL.Mapa3D;

/// <summary>The map's HUD: back, own city, marches, reports, radar, move, zoom and GPS buttons, the readout and labels.</summary>
public sealed partial class ZeqMapa3D
{
    public const int OrdenHud = 300;
    static readonly Color Contorno = new(0f, 0f, 0f, 230f / 255f);

    /// <summary>Builds the HUD once per controller.</summary>
    public void CrearHUDPrueba()
    {
        // DestruirHudMapa leaves this flag set, so a call after the teardown builds nothing.
        if (_hudCanvasCreado) return;
        _hudCanvasCreado = true;
        var go = new SceneObject("HUD_Mapa3D", typeof(RectTransform));
        _hudCanvas = go.AddComponent<Canvas>();
        _hudCanvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        _hudCanvas.SortingOrder = OrdenHud;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 2400);
        // At 0 only the width sets the scale: on a screen 1440 wide it is 1440/1080, about 1.33,
        // so a 130-unit button spans about 173 pixels whatever the height.
        scaler.MatchWidthOrHeight = 0f;
        go.AddComponent<GraphicRaycaster>();
        // Buttons get no taps without an event system; one is made only when the scene has none.
        if (EventSystem.Current == null) EventSystem.EnsureExists();

        // Anchors at the bottom left, bottom right and bottom middle. Positions run from the
        // anchor to the button's centre: x -110 with width 200 on the right edge covers the band
        // from 210 to 10 units inside it.
        var izq = new Vector2(0, 0);
        var der = new Vector2(1, 0);
        var medio = new Vector2(0.5f, 0);
        var dock = new Vector2(200, 90);
        var flecha = new Vector2(130, 90);
        // Anchored to the top left, unlike the rest, so the negative Y runs downward.
        CrearBotonEsquina(go, "BtnVolver", "←", new Vector2(0, 1), new Vector2(80, -340), new Vector2(130, 130), new Color(.08f, .18f, .32f, .92f), 70, VolverACiudad);
        CrearBotonEsquina(go, "BtnMiCiudad", Loc.T("ui.my_city"), izq, new Vector2(110, 700), dock, new Color(.1f, .35f, .55f, .92f), 32, IrAMiCiudad);
        CrearBotonEsquina(go, "BtnMarchas", Loc.T("ui.marches"), izq, new Vector2(110, 605), dock, new Color(.1f, .22f, .42f, .92f), 32, AbrirMarchas);
        CrearBotonEsquina(go, "BtnReportes", Loc.T("ui.reports"), izq, new Vector2(110, 510), dock, new Color(.1f, .22f, .42f, .92f), 32, AbrirReportes);
        CrearBotonEsquina(go, "BtnRadar", Loc.T("mapa3d.btn.radar"), der, new Vector2(-110, 800), dock, new Color(.1f, .45f, .25f, .92f), 32, LocalizarMiCiudad);
        CrearBotonEsquina(go, "BtnMoverColocar", Loc.T("mapa3d.btn.mover"), der, new Vector2(-110, 705), dock, new Color(.1f, .4f, .2f, .92f), 32, ToggleModoMover);
        var azul = new Color(.18f, .35f, .55f, .95f);
        // Each arrow passes a step of one along a single axis; "^" and ">" are the positive
        // directions.
        CrearBotonEsquina(go, "BtnMoverIzq", "<", medio, new Vector2(-260, 720), flecha, azul, 44, () => MoverSeleccion(-1, 0));
        CrearBotonEsquina(go, "BtnMoverDer", ">", medio, new Vector2(260, 720), flecha, azul, 44, () => MoverSeleccion(1, 0));
        CrearBotonEsquina(go, "BtnMoverAdelante", "^", medio, new Vector2(0, 850), flecha, azul, 44, () => MoverSeleccion(0, 1));
        CrearBotonEsquina(go, "BtnMoverAtras", "v", medio, new Vector2(0, 590), flecha, azul, 44, () => MoverSeleccion(0, -1));
        CrearBotonEsquina(go, "BtnMoverOk", "OK", medio, new Vector2(0, 450), new Vector2(130, 80), new Color(.15f, .55f, .25f, .95f), 30, ConfirmarMover);
        CrearBotonEsquina(go, "BtnZoomIn", "+", der, new Vector2(-110, 610), dock, new Color(.1f, .28f, .45f, .92f), 40, ZoomIn);
        CrearBotonEsquina(go, "BtnZoomOut", "\u2212", der, new Vector2(-110, 515), dock, new Color(.1f, .28f, .45f, .92f), 40, ZoomOut);
        // The handler must go through StartRoutine: calling the iterator method alone would only
        // create the enumerator and run none of its body.
        CrearBotonEsquina(go, "BtnGPS", Loc.T("mapa3d.btn.gps"), der, new Vector2(-110, 420), dock, new Color(.65f, .25f, .25f, .95f), 32,
            () => StartRoutine(CentrarEnMarchaActivaRutina()));

        var caja = Punto(go.Transform, "Coordenadas", medio, new Vector2(0, 520), new Vector2(360, 80));
        var fondo = caja.SceneObject.AddComponent<Image>();
        fondo.Color = new Color(.05f, .09f, .15f, .85f);
        fondo.RaycastTarget = true;
        var texto = UiPiezas.Texto(caja, "Text", "X 600  Y 600", new TextStyle(44, new Color(.95f, .97f, 1f, 1f), TextAlignment.MiddleCenter) { AutoSize = true }).SceneObject;
        ((RectTransform)texto.Transform).Stretch(16, 0, 16, 0);
        _coordTxt = texto.GetComponent<Text>()!;
        // With AutoSize on, the text is fitted between the two sizes below, so longer coordinates
        // shrink before they leave the box.
        _coordTxt.Styles = FontStyles.Bold;
        _coordTxt.MinSize = 22;
        _coordTxt.MaxSize = 44;

        // The player's city label stands on a dark plate fitted to it, as the map's other labels do.
        var placa = Punto(go.Transform, "PlacaCiudadJugador", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        placa.Pivot = new Vector2(0.5f, 0.5f);
        _placaCiudad = UiPiezas.Imagen(placa, PlacaDeEtiqueta.Fondo);
        _placaCiudad.Enabled = false;
        var etiqueta = Punto(go.Transform, "EtiquetaCiudadJugador", Vector2.Zero, Vector2.Zero, new Vector2(320, 60));
        etiqueta.Pivot = new Vector2(0.5f, 0.5f);
        _etiquetaCiudad = etiqueta.SceneObject.AddComponent<Text>();
        // The city may have been placed before the HUD existed, when the update found no label and
        // returned; this call picks up the name and level stored then.
        ActualizarEtiquetaCiudadJugador();
        Estilo(_etiquetaCiudad, 30, Color.White, 0.22f, Contorno);
        // Plate and label both start disabled, since at this point they sit at the canvas's bottom
        // left corner and not over the city.
        _etiquetaCiudad.Enabled = false;
        placa.SceneObject.AddComponent<PlacaDeEtiqueta>().texto = _etiquetaCiudad;
        go.AddComponent<ApartarEtiquetasMapa>();

        var info = Punto(go.Transform, "InfoColocacion", new Vector2(.5f, .92f), new Vector2(0, -28), new Vector2(420, 36));
        Estilo(info.SceneObject.AddComponent<Text>(), 22, new Color(.95f, .85f, .35f, 1f), 0.18f, new Color(0f, 0f, 0f, 220f / 255f));
    }

    /// <summary>
    /// Makes a child centred on a single anchor point. With both anchors equal, SizeDelta is the
    /// real size in canvas units and not a difference from the parent's.
    /// </summary>
    static RectTransform Punto(Transform padre, string nombre, Vector2 ancla, Vector2 pos, Vector2 tam)
    {
        var rt = (RectTransform)SceneObject.Create(nombre, padre, typeof(RectTransform)).Transform;
        rt.AnchorMin = rt.AnchorMax = ancla;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = tam;
        return rt;
    }

    static void Estilo(Text t, float tam, Color color, float contorno, Color colorContorno)
    {
        t.FontSize = tam;
        t.Color = color;
        t.Styles = FontStyles.Bold;
        t.Alignment = TextAlignment.MiddleCenter;
        t.OutlineWidth = contorno;
        t.OutlineColor = colorContorno;
        // Labels let taps through, so text over the map does not block what lies beneath it.
        t.RaycastTarget = false;
        // Player and server names land here: shown as written.
        t.RichText = false;
    }

    /// <summary>
    /// Derives the button states from one colour, keeping its alpha. For (.1, .35, .55) the
    /// highlight is (.22, .53, .77) and the pressed colour about (.055, .19, .30); MathF.Min stops
    /// bright channels at 1.
    /// </summary>
    static ColorBlock Estados(Color c) => ColorBlock.Default with
    {
        NormalColor = c,
        SelectedColor = c,
        HighlightedColor = new Color(MathF.Min(c.r + .12f, 1), MathF.Min(c.g + .18f, 1), MathF.Min(c.b + .22f, 1), c.a),
        PressedColor = new Color(.55f * c.r, .55f * c.g, .55f * c.b, c.a),
    };

    /// <summary>
    /// Common base of the three button makers. It leaves the rectangle unplaced, so each caller
    /// sets anchors and size. The callers also find the caption by the child name "Text", which
    /// must stay in step with them. A null registro means taps are not logged.
    /// </summary>
    static SceneObject Boton(SceneObject padre, string nombre, string texto, Color color, float minimo, float maximo, Action onClick, string? registro)
    {
        var o = SceneObject.Create(nombre, padre.Transform, typeof(RectTransform), typeof(Image), typeof(Button));
        // The button's tint multiplies the image colour, so white lets the state colours show
        // unchanged.
        o.GetComponent<Image>()!.Color = Color.White;
        var boton = o.GetComponent<Button>()!;
        boton.Colors = Estados(color);
        // The tint is worked out when the target is set: set it again so the new colours show from the first frame.
        boton.TargetGraphic = o.GetComponent<Image>();
        boton.OnClick.AddListener(() =>
        {
            // Logged before the action runs, so the tap is on record even if the action throws.
            if (registro != null) Log.Info(Tag + "tap " + registro);
            onClick();
        });
        var t = UiPiezas.Texto(o.Transform, "Text", texto, new TextStyle(maximo, Color.White, TextAlignment.MiddleCenter) { AutoSize = true });
        t.Styles = FontStyles.Bold;
        t.MinSize = minimo;
        t.MaxSize = maximo;
        t.OutlineWidth = 0.22f;
        t.OutlineColor = Contorno;
        return o;
    }

    /// <summary>
    /// The name serves as object name and tap log text alike. The smallest font is fixed at 18, so
    /// fontMax has to be at least that.
    /// </summary>
    public SceneObject CrearBotonEsquina(SceneObject canvasGo, string nombre, string texto, Vector2 anchor, Vector2 anchoredPos, Vector2 size, Color color, float fontMax, Action onClick)
    {
        var o = Boton(canvasGo, nombre, texto, color, 18, fontMax, onClick, nombre);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = anchoredPos;
        rt.SizeDelta = size;
        ((RectTransform)o.Transform.Find("Text")!).Stretch(8, 4, 8, 4);
        return o;
    }

    /// <summary>
    /// Fixed to the left edge, where only the height varies: a centre at 125 and a width of 220
    /// cover 15 to 235. The anchor is at the top, so a negative Y goes down.
    /// </summary>
    public SceneObject CrearBotonDock(SceneObject canvasGo, string nombre, string texto, float anchoredPosY, Color color, Action onClick)
    {
        var o = Boton(canvasGo, nombre, texto, color, 20, 44, onClick, nombre);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(125, anchoredPosY);
        rt.SizeDelta = new Vector2(220, 120);
        ((RectTransform)o.Transform.Find("Text")!).Stretch(10, 4, 10, 4);
        return o;
    }

    /// <summary>
    /// Sized by its header instead of fixed units: it spans the two given fractions of the width
    /// and the band from 12% to 88% of the height. It passes no registro, so its taps are not
    /// logged.
    /// </summary>
    public SceneObject CrearBotonBarra(SceneObject header, string nombre, string texto, float anchorX01, float anchorX09, Action onClick)
    {
        var o = Boton(header, nombre, texto, new Color(.08f, .23f, .42f, 1f), 14, 28, onClick, null);
        var boton = o.GetComponent<Button>()!;
        // Replaces the states that Boton derived, so the target graphic is set again below for the
        // same reason as there.
        boton.Colors = ColorBlock.Default with
        {
            NormalColor = new Color(.08f, .23f, .42f, 1f), SelectedColor = new Color(.08f, .23f, .42f, 1f),
            HighlightedColor = new Color(.14f, .35f, .58f, 1f), PressedColor = new Color(.04f, .14f, .28f, 1f),
        };
        boton.TargetGraphic = o.GetComponent<Image>();
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(new Vector2(anchorX01, .12f), new Vector2(anchorX09, .88f));
        rt.Stretch(6, 4, 6, 4);
        var texto2 = (RectTransform)o.Transform.Find("Text")!;
        texto2.Stretch(6, 2, 6, 2);
        var t = texto2.SceneObject.GetComponent<Text>()!;
        t.Color = new Color(.95f, .98f, 1f, 1f);
        t.OutlineWidth = 0.18f;
        t.OutlineColor = new Color(0f, 0f, 0f, 220f / 255f);
        var borde = (RectTransform)SceneObject.Create("BordeArriba", o.Transform, typeof(RectTransform), typeof(Image)).Transform;
        borde.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // Pivoting on its top edge makes the 2-unit strip hang inside the button; a width delta of
        // 0 over stretched anchors means the button's full width.
        borde.Pivot = new Vector2(0.5f, 1f);
        borde.SizeDelta = new Vector2(0, 2);
        var linea = borde.SceneObject.GetComponent<Image>()!;
        linea.Color = new Color(.45f, .68f, .95f, .8f);
        linea.RaycastTarget = false;
        return o;
    }

    /// <summary>The label over the player's city: the level and a blank when above 0, then the name.</summary>
    public void ActualizarEtiquetaCiudadJugador()
    {
        // No label before the HUD is built; CrearHUDPrueba calls again once it exists.
        if (_etiquetaCiudad == null) return;
        // Level 12 and "Norte" give "12 Norte"; level 0 gives just "Norte".
        _etiquetaCiudad.Value = (_nivelCiudadJugador > 0 ? _nivelCiudadJugador + " " : "") + _nombreCiudadJugador;
    }

    /// <summary>Shows or hides the HUD and the selection card; the siege battle calls it.</summary>
    public void MostrarHUD(bool visible)
    {
        _hudCanvas?.SceneObject.SetActive(visible);
        _panelSeleccion?.SetActive(visible);
    }

    /// <summary>Destroys the HUD and the ring and ends a running blink with its colours put back.</summary>
    public void DestruirHudMapa()
    {
        if (_hudCanvas != null)
        {
            // Hidden first so that it stops drawing and taking taps at once, whenever the engine
            // carries out the destruction.
            _hudCanvas.SceneObject.SetActive(false);
            SceneObject.Destroy(_hudCanvas.SceneObject);
            _hudCanvas = null;
        }
        // Only the reference is dropped here, so a later MostrarHUD skips the card.
        _panelSeleccion = null;
        if (_anilloSeleccion != null)
        {
            SceneObject.Destroy(_anilloSeleccion.SceneObject);
            _anilloSeleccion = null;
        }
        DetenerParpadeo();
    }

    /// <summary>The own-city button: the server cells, then the flat map's cache, then the city object, then the centre.</summary>
    public void IrAMiCiudad()
    {
        int sx = _miCiudadServidorX, sy = _miCiudadServidorY;
        // The cached pair replaces both values even if only one was negative, so the two sources
        // never mix. It goes into locals: the stored server cells do not change.
        if ((sx < 0 || sy < 0) && CiudadCacheada(out var cx, out var cy)) (sx, sy) = (cx, cy);
        if (sx < 0 || sy < 0)
        {
            BuscarCiudadJugador();
            CentrarCamaraEn(_ciudadJugadorGO != null ? _ciudadJugadorGO.Transform.Position : Centro, 120f);
        }
        else CentrarCamaraEn(WorldGrid3D.ServidorAMundo(sx, sy), 120f);
        SeleccionarMiCiudad();
    }

    /// <summary>The radar button: the city object, else the centre; never the server cells.</summary>
    public void LocalizarMiCiudad()
    {
        // Goes by the drawn position, which MoverCiudadVisual can change without touching the
        // server cells, so this button and IrAMiCiudad can centre on different points.
        BuscarCiudadJugador();
        CentrarCamaraEn(_ciudadJugadorGO != null ? _ciudadJugadorGO.Transform.Position : Centro, 120f);
        SeleccionarMiCiudad();
    }

    /// <summary>
    /// Does not search for the city: the card opens only if the object is already known, which
    /// IrAMiCiudad does not ensure when it has server cells.
    /// </summary>
    void SeleccionarMiCiudad()
    {
        ResaltarMiCiudad();
        if (_ciudadJugadorGO != null) MostrarPanelSeleccion(_ciudadJugadorGO, _nombreCiudadJugador);
    }

    public void AbrirMarchas()
    {
        Log.Info(Tag + "abrir lista de marchas");
        // The screen is opened by name at run time. nameof follows a rename of the class, but
        // "Open" is plain text: renaming that method still compiles and ends in this warning.
        if (!Messages.CallStatic(nameof(MarchesListScreen), "Open")) Log.Warning(Tag + "MarchesListScreen.Open no encontrado");
    }

    /// <summary>
    /// Uses the same lookup by name as AbrirMarchas, so the method name "Open" has to match here
    /// too.
    /// </summary>
    public void AbrirReportes()
    {
        Log.Info(Tag + "abrir lista de reportes");
        if (!Messages.CallStatic(nameof(ReportsListScreen), "Open")) Log.Warning(Tag + "ReportsListScreen.Open no encontrado");
    }
}
