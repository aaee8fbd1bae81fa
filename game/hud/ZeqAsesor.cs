using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Buildings;
using XOL.Core;
using XOL.Network;
using XOL.Screens;
using XOL.UI;

namespace XOL.Hud;

/// <summary>
/// The advisor: a one-line task bar low on the city screen suggesting the most useful next action, with a hand
/// pointing at it. Hidden while the tutorial runs or a full screen is open.
/// </summary>
public sealed class ZeqAsesor : Component
{
    public const int SortOrder = 31000;
    public const float Intervalo = 0.5f;
    public const float DuracionMano = 3.2f;
    const float SeparacionMano = 110f;

    /// <summary>The full screens that hide the advisor while an active one exists.</summary>
    public static readonly IReadOnlyList<Type> PantallasCompletas =
    [
        typeof(UpgradeBuildingUI), typeof(CampScreen), typeof(MarchPanel), typeof(ReportsListScreen), typeof(MisionesScreen),
        typeof(AsedioMisiones), typeof(AsedioPreview), typeof(OfficersScreen), typeof(AchievementsScreen), typeof(WorldMapScreen),
        typeof(FederationScreen), typeof(HotDealPopup), typeof(ResearchScreen), typeof(AsedioEquipoScreen), typeof(AsedioGeneralesScreen),
    ];

    /// <summary>The live advisor, or none.</summary>
    public static ZeqAsesor? Instance { get => GameState.Current.Instance<ZeqAsesor>(); set => GameState.Current.SetInstance(value); }

    SceneObject? _panel;
    RectTransform? _mano;
    Text? _txt;
    Image? _manoImg;
    Button? _boton;
    Building? _edificio;
    string _tareaActual = "";
    float _manoHasta;
    float _prox;

    /// <summary>The task text shown (upper-cased on the bar), empty while hidden.</summary>
    public string TareaActual => _tareaActual;

    /// <summary>The hint bar, shown or not: screens with controls at its height keep them clear of it.</summary>
    public RectTransform? Barra => _panel?.Transform as RectTransform;

    /// <summary>The control a tap on the bar presses, or none.</summary>
    public Button? Boton => _boton;

    /// <summary>The building a tap on the bar taps, or none.</summary>
    public Building? Edificio => _edificio;

    /// <summary>The hand's unscaled end time; 0 when none.</summary>
    public float ManoHasta => _manoHasta;

    protected override void Awake() => Instance = this;

    protected override void Start() => Construir();

    protected override void Update()
    {
        float ahora = Time.Unscaled;
        if (ahora >= _prox)
        {
            _prox = ahora + Intervalo;
            Evaluar();
        }
        AnimarMano(ahora);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A full screen reports itself: true hides the hint, false makes the advisor look again at once.</summary>
    public void PantallaAbierta(bool abierta)
    {
        if (abierta) OcultarTodo();
        else Evaluar();
    }

    /// <summary>True when an active instance of one of the full screens exists.</summary>
    public bool PantallaAbierta()
    {
        // The engine keeps active components by type: one lookup per screen type, no walk over the scenes.
        foreach (var tipo in PantallasCompletas)
            if (SceneObject.FindFirst(tipo) != null) return true;
        return false;
    }

    /// <summary>A tap on the bar: presses the suggested control, else taps the suggested building.</summary>
    public void IrATarea()
    {
        if (_boton != null) _boton.Press();
        else if (_edificio != null) _edificio.OnClick();
    }

    public void OcultarTodo()
    {
        _tareaActual = "";
        _panel?.SetActive(false);
        _mano?.SceneObject.SetActive(false);
        _manoHasta = 0f;
        _boton = null;
        _edificio = null;
    }

    /// <summary>Chooses the task of the first rule that applies and has a target, and shows it; else hides everything.</summary>
    public void Evaluar()
    {
        var estado = NakamaConnection.PlayerState;
        if (ZeqTutorial.yo != null || estado == null || !estado.IsPresent || PantallaAbierta() || !estado["city"].IsPresent)
        {
            OcultarTodo();
            return;
        }
        if (Elegir(estado["city"]) is not { } eleccion)
        {
            OcultarTodo();
            return;
        }
        var (control, edificio, texto) = eleccion;

        if (texto != _tareaActual)
        {
            _tareaActual = texto;
            Mostrar(texto);
            _manoHasta = Time.Unscaled + DuracionMano;
            ColocarMano(control, edificio);
        }
        else
        {
            Mostrar(texto);
            if (_manoHasta > 0f) ColocarMano(control, edificio);
        }
        _boton = control?.GetComponentInParent<Button>();
        _edificio = edificio;
    }

    /// <summary>The five rules in priority order: the first with both a target and a text wins.</summary>
    (Component? Control, Building? Edificio, string Texto)? Elegir(JNode ciudad)
    {
        if (NakamaConnection.MissionsClaimable && BuscarTexto(Loc.T("ui.quest")) is { } quest)
            return (quest, null, Loc.T("asesor.claim_mission"));
        if (Suma(ciudad["troops"]) == 0 && PrimerEdificio(BuildingType.Camp) is { } campamento)
            return (null, campamento, Loc.T("asesor.train"));
        if (Suma(ciudad["wounded"]) > 0 && BuscarTexto(Loc.T("city.building.HealthSanctuary")) is { } santuario)
            return (santuario, null, Loc.T("asesor.wounded"));
        if (Vacia(ciudad["upgrades"]) && PrimerEdificio(BuildingType.CelestialPalace) is { } palacio)
            return (null, palacio, Loc.T("asesor.upgrade"));
        if (Vacia(ciudad["researching"]) && PrimerEdificio(BuildingType.InnovationInstitute) is { } instituto)
            return (null, instituto, Loc.T("asesor.research"));
        return null;
    }

    /// <summary>The sum of an object's member values; 0 for an absent node or anything that is not an object.</summary>
    static long Suma(JNode nodo)
    {
        if (!nodo.IsObject) return 0;
        long suma = 0;
        foreach (var valor in nodo.Items) suma += valor.AsLong;
        return suma;
    }

    static bool Vacia(JNode lista) => !lista.IsPresent || lista.Count == 0;

    static Building? PrimerEdificio(BuildingType tipo)
    {
        foreach (var b in SceneObject.FindAll<Building>(includeInactive: false))
            if (b.buildingType == tipo && b.IsActiveAndEnabled) return b;
        return null;
    }

    /// <summary>The control showing the caption anywhere outside the advisor: its button, or the text itself.</summary>
    Component? BuscarTexto(string texto) => RotuloEnPantalla.Buscar(texto, Transform);

    void Mostrar(string texto)
    {
        if (_txt != null) _txt.Value = texto.ToUpperInvariant();
        if (_panel != null) DespejarDock((RectTransform)_panel.Transform);
        _panel?.SetActive(true);
    }

    /// <summary>
    /// On short screens the bar's anchors put its lower edge on the dock's world button: its lower edge rises to clear
    /// the button's top and its top stays, so it covers nothing more above (the canvas is 1080 units wide; taller
    /// screens need nothing).
    /// </summary>
    static void DespejarDock(RectTransform barra)
    {
        float alto = 1080f * Screen.Height / Math.Max(1, Screen.Width);
        float subir = MathF.Max(0, HomeManager.TopeDelDock * 1080f + 4 - barra.AnchorMin.Y * alto);
        barra.SetOffsets(new Vector2(0, subir), Vector2.Zero);
    }

    /// <summary>Puts the hand next to the target: below a point in the upper half pointing up, above one in the lower half pointing down.</summary>
    void ColocarMano(Component? control, Building? edificio)
    {
        if (_mano == null) return;
        Vector2 pantalla;
        if (control != null)
        {
            if (control.Transform is not RectTransform rt) return;
            var r = rt.ScreenRect();
            pantalla = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        }
        else if (edificio != null)
        {
            var camara = Camera.Main;
            if (camara == null) return;
            var p = camara.WorldToScreenPoint(edificio.Transform.Position);
            pantalla = new Vector2(p.X, p.Y);
        }
        else return;

        if (Transform is not RectTransform lienzo || !lienzo.ScreenPointToLocal(pantalla, out var local)) return;
        bool arriba = local.Y > 0;
        _mano.AnchoredPosition = local + new Vector2(0, arriba ? -SeparacionMano : SeparacionMano);
        _mano.LocalRotation = arriba ? Quaternion.Identity : Rotation.Euler(0, 0, 180);
    }

    void AnimarMano(float t)
    {
        if (_mano == null || _manoImg == null) return;
        if (t >= _manoHasta)
        {
            if (_mano.SceneObject.ActiveSelf) _mano.SceneObject.SetActive(false);
            return;
        }
        if (!_mano.SceneObject.ActiveSelf) _mano.SceneObject.SetActive(true);
        float onda = MathF.Sin(6f * t);
        var c = _manoImg.Color;
        c.a = 0.55f + 0.45f * MathF.Abs(onda);
        _manoImg.Color = c;
        float escala = 1f + 0.06f * onda;
        _mano.LocalScale = new Vector3(escala, escala, 1f);
    }

    void Construir()
    {
        UiPiezas.Lienzo(SceneObject, SortOrder, new Vector2(1080, 2400), 0f);
        var fuente = ZeqKitV3.Fuente();

        var barra = SceneObject.Create("Tarea", Transform, typeof(RectTransform), typeof(Image), typeof(Button));
        Caja(barra, new Vector2(0.02f, 0.095f), new Vector2(0.66f, 0.142f));
        var fondo = barra.GetComponent<Image>()!;
        fondo.Color = new Color(0.03f, 0.07f, 0.13f, 0.94f);
        fondo.RaycastTarget = true;
        var boton = barra.GetComponent<Button>()!;
        boton.TargetGraphic = fondo;
        boton.OnClick.AddListener(IrATarea);

        var acento = SceneObject.Create("Accento", barra.Transform, typeof(RectTransform), typeof(Image));
        Caja(acento, Vector2.Zero, new Vector2(0.01f, 1f));
        var acentoImg = acento.GetComponent<Image>()!;
        acentoImg.Color = new Color(0.2f, 0.8f, 1f, 0.95f);
        acentoImg.RaycastTarget = false;

        var icono = Rotulo(barra, "Icono", "★", new Vector2(0.02f, 0.12f), new Vector2(0.075f, 0.88f), new Color(1f, 0.8f, 0.3f, 1f),
            26, TextAlignment.MiddleCenter, fuente);
        icono.AutoSize = true;
        icono.MinSize = 14;
        icono.MaxSize = 26;

        _txt = Rotulo(barra, "Texto", "", new Vector2(0.085f, 0.05f), new Vector2(0.9f, 0.95f), new Color(0.86f, 0.94f, 1f, 1f),
            18, TextAlignment.MiddleLeft, fuente);
        _txt.AutoSize = true;
        _txt.MinSize = 11;
        _txt.MaxSize = 18;

        Rotulo(barra, "Flecha", "›", new Vector2(0.9f, 0.05f), new Vector2(0.985f, 0.95f), new Color(0.35f, 0.85f, 1f, 1f),
            34, TextAlignment.MiddleCenter, fuente);

        _panel = barra;
        barra.SetActive(false);

        var mano = SceneObject.Create("Mano", Transform, typeof(RectTransform), typeof(Image));
        _mano = (RectTransform)mano.Transform;
        _mano.AnchorMin = _mano.AnchorMax = new Vector2(0.5f, 0.5f);
        _mano.SizeDelta = new Vector2(150, 150);
        _manoImg = mano.GetComponent<Image>()!;
        _manoImg.Sprite = ZeqKitV3.Pieza("mano");
        _manoImg.PreserveAspect = true;
        _manoImg.RaycastTarget = false;
        mano.SetActive(false);
    }

    static void Caja(SceneObject o, Vector2 min, Vector2 max)
    {
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(min, max);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    static Text Rotulo(SceneObject padre, string nombre, string texto, Vector2 min, Vector2 max, Color color, float tamano,
        TextAlignment alineacion, Font? fuente)
    {
        var o = UiPiezas.Texto(padre.Transform, nombre, texto, new TextStyle(tamano, color, alineacion)).SceneObject;
        Caja(o, min, max);
        var t = o.GetComponent<Text>()!;
        if (fuente != null) t.Font = fuente;
        return t;
    }
}
