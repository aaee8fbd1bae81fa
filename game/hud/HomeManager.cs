using Engine;
using Engine.UI;
using XOL;
using XOL.Boot.Scenes;
using XOL.Core;
using XOL.Data;
using XOL.Network;
using XOL.Screens;
using XOL.UI;

namespace XOL.Hud;

/// <summary>
/// The home HUD: the controller of the home screen. Each new home screen rebuilds the HUD from its template
/// (world button, header, resource bar, side buttons, war banner), and its first run adds the shortcuts, the
/// skin, the dock and the timers.
/// </summary>
public sealed partial class HomeManager : Component
{
    /// <summary>The home screen template's resource path.</summary>
    public const string Plantilla = "UI/HomeScreen";

    const string Tag = "ZEQ-UI: ";
    const string TagHud = "ZEQ-UI-HUD: ";
    const string TagHud1 = "ZEQ-UI-HUD1: ";

    /// <summary>The newest home HUD, or none.</summary>
    public static HomeManager? instance { get => GameState.Current.Instance<HomeManager>(); set => GameState.Current.SetInstance(value); }

    /// <summary>The alert dots of the dock's accesses by id.</summary>
    public static Dictionary<string, SceneObject> alertasAcceso => GameState.Current.Records<Alerts>().Dots;

    public Button? WorldBtn;
    public SceneObject? ChatPrefab;

    TMPowerText? potenciaTexto;
    bool potenciaAplicada;
    int intentosTutorial;
    bool _rotulosVolcados;
    int pasadasTraduccion;
    bool hudMontado;
    SceneObject? bannerGuerraGo;
    Text? bannerGuerraTxt;

    // Whether creation went through (an unusable world button stops it, and the HUD then stays as the template made
    // it, first run included) and whether the HUD was disabled since it was last enabled.
    bool construido;
    bool deshabilitado;

    /// <summary>Fixed labels: scene path, localisation key.</summary>
    public static readonly string[,] CABECERA_FIJA =
    {
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/Chapter/Chapter/Chapter", "ui.chapter" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/Quest/Quest/World (1)", "ui.quest" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/Shop/Shop/World (1)", "ui.shop" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/Panel/Bottom Button/Alliance/Alliance", "ui.alliance" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/Panel/Bottom Button/Mail/MAIL", "ui.mail" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/Panel/Bottom Button/Bag/BAG", "ui.bag" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/Panel/Bottom Button/World Effect/World/World", "ui.world" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/ResourceBar/diamonds/NombreRec", "res.diamonds" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/ResourceBar/alloy/NombreRec", "res.alloy" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/ResourceBar/fuel/NombreRec", "res.fuel" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/ResourceBar/metal/NombreRec", "res.metal" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/ResourceBar/food/NombreRec", "res.food" },
        { "MainCityCanvas(Clone)/HomeScreen(Clone)/ChatBoxUIScene/ChatHeader/Background/Prosperity", "ui.chat" },
    };

    /// <summary>The path of an object from its root, names joined by "/" ("" for none).</summary>
    public static string RutaDe(Transform? t)
    {
        if (t == null) return "";
        // Measured first, then written from the leaf back: one string, no list of the names.
        int largo = -1;
        for (var p = t; p != null; p = p.Parent) largo += p.SceneObject.Name.Length + 1;
        return string.Create(largo, t, static (destino, hoja) =>
        {
            int fin = destino.Length;
            for (var p = hoja; p != null; p = p.Parent)
            {
                var nombre = p.SceneObject.Name;
                fin -= nombre.Length;
                nombre.AsSpan().CopyTo(destino[fin..]);
                if (fin > 0) destino[--fin] = '/';
            }
        });
    }

    // ---- creation ----

    protected override void Awake()
    {
        // The newest home HUD wins: an older one still alive goes with its screen.
        var anterior = instance;
        if (anterior != null && anterior != this)
        {
            try { SceneObject.Destroy(anterior.SceneObject); }
            catch (Exception) { /* an older HUD half torn down is gone either way */ }
        }
        instance = this;

        if (!PrepararBotonMundo()) return;
        WorldBtn!.OnClick.RemoveAllListeners();
        WorldBtn.OnClick.AddListener(OnClick_World);
        OcultarRestos();
        foreach (var coin in GetComponentsInChildren<RectTransform>(true))
            if (coin.SceneObject.Name == "Coin" && coin.Parent?.SceneObject.Name == "Background" && coin.SceneObject.GetComponent<AvoidCameraCutout>() == null)
                coin.SceneObject.AddComponent<AvoidCameraCutout>();
        if (GetComponent<ProductionSync>() == null) AddComponent<ProductionSync>();
        ReconstruirCabecera();
        AjustarTextosDeNivel();
        ConstruirBarraDeRecursos();
        AnclarBotonesLaterales();
        CrearBannerGuerra();
        construido = true;
    }

    /// <summary>True when the world button can be used, found again under the bottom bar when the template lost it.</summary>
    bool PrepararBotonMundo()
    {
        if (Usable(WorldBtn)) return true;
        var barra = Transform.Find("Panel/Bottom Button");
        if (barra == null) Log.Warning(Tag + "Panel/Bottom Button no encontrado en HomeManager");
        else
        {
            foreach (var t in barra.SceneObject.GetComponentsInChildren<Transform>(true))
            {
                if (t == barra || !t.SceneObject.Name.Contains("World", StringComparison.Ordinal)) continue;
                var boton = t.SceneObject.GetComponentInChildren<Button>(true);
                if (boton == null) continue;
                WorldBtn = boton;
                Log.Info(Tag + "WorldBtn encontrado por fallback en " + RutaDe(t));
                break;
            }
        }
        if (Usable(WorldBtn)) return true;
        Log.Error(Tag + "WorldBtn no asignado en HomeManager; sin listener de mapa");
        return false;
    }

    static bool Usable(Button? b) => b != null && Activo(b.Transform);

    // Creation runs while the screen is being activated, before the objects below it are: "active" here is what
    // the hierarchy will be once the activation is through, every object up to the root switched on.
    static bool Activo(Transform t)
    {
        if (t.SceneObject.IsDestroyed || t.SceneObject.IsTemplate) return false;
        for (var p = t; p != null; p = p.Parent)
            if (!p.SceneObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>An object by its path from a root, when it and every object above it are switched on.</summary>
    static SceneObject? BuscarActivo(string ruta, Dictionary<string, SceneObject?> raices)
    {
        int barra = ruta.IndexOf('/');
        var nombre = barra < 0 ? ruta : ruta[..barra];
        // One whole-tree search per root name and pass: every path of the table starts at the same root.
        if (!raices.TryGetValue(nombre, out var raiz)) raices[nombre] = raiz = SceneObject.Find(nombre);
        if (raiz == null || raiz.Transform.Parent != null) return null;
        var t = barra < 0 ? raiz.Transform : raiz.Transform.Find(ruta[(barra + 1)..]);
        return t != null && Activo(t) ? t.SceneObject : null;
    }

    static readonly string[] Restos = ["VIP 1", "VIP-1", "XOL COINS", "Gold Coins", "Coin Effect", "Spin"];

    void OcultarRestos()
    {
        // One walk of the HUD serves the hiding and the checks after it: hiding leaves the tree as it is.
        var todos = GetComponentsInChildren<Transform>(true);
        foreach (var t in todos)
        {
            if (Array.IndexOf(Restos, t.SceneObject.Name) < 0) continue;
            t.SceneObject.SetActive(false);
            Log.Info(TagHud1 + "desactivado '" + t.SceneObject.Name + "'");
        }
        foreach (var nombre in Restos)
            foreach (var t in todos)
                if (t.SceneObject.Name == nombre && Activo(t))
                    Log.Warning(TagHud1 + "'" + nombre + "' sigue activo");
    }

    // ---- lifecycle ----

    protected override void Start()
    {
        if (construido) PrimeraVez();
    }

    protected override void Update()
    {
        if (potenciaTexto == null || potenciaAplicada) return;
        int valor = PlayerData.battlePower;
        if (valor <= 0 && NakamaConnection.PlayerState is { } doc && doc["BattlePower"].IsPresent) valor = doc["BattlePower"].AsInt;
        if (valor <= 0) return;
        potenciaTexto.SetBattlePower(valor);
        potenciaAplicada = true;
        Log.Info(TagHud1 + "potencia de combate aplicada tarde = " + valor);
    }

    protected override void OnDisable() => deshabilitado = true;

    protected override void OnEnable()
    {
        if (!deshabilitado) return;
        deshabilitado = false;
        if (!hudMontado) return;
        StartRoutine(MontarChasisInferior());
        StartRoutine(BannerGuerra());
        var cabecera = GetComponentInParent<ZeqCabeceraComandante>();
        if (cabecera != null) cabecera.Reaplicar();
    }

    protected override void OnDestroy()
    {
        NakamaConnection.DetailsChanged -= PotenciaTrasEstado;
        if (instance == this) instance = null;
    }

    void PotenciaTrasEstado()
    {
        if (IsAlive(this)) RefreshBattlePower();
    }

    sealed class Alerts
    {
        public readonly Dictionary<string, SceneObject> Dots = new();
    }
}
