using System.Collections;
using System.Numerics;
using Engine;
using XOL;
using XOL.Network;
using XOL.UI;

/// <summary>
/// A siege battle: one scene object "AsedioPreview". A campaign battle starts as a waiting object that asks the
/// server for the wave plan; the running battle replaces it and carries the plan. At most one exists.
/// </summary>
public sealed partial class AsedioPreview : Component
{
    const string Tag = "ZEQ-ASEDIO: ";

    public const float Ancho = 7f, Tramo = 8f, Fondo = 56f, Lejania = 24f, Meta = 1.5f;
    public const int MisionBajasObjetivo = 10, MisionDuracion = 30;
    public const string ClaveAvance = "asedio.mision.superada";

    static Estado S => GameState.Current.Records<Estado>();

    /// <summary>The battle object that exists now (waiting or running), or none.</summary>
    public static AsedioPreview? instancia { get => S.Instancia == null ? null : S.Instancia; private set => S.Instancia = value; }

    /// <summary>Requested long side of the next battle's render resolution; 0 or less is the device's own.</summary>
    public static int ladoPedido { get => S.LadoPedido; set => S.LadoPedido = value; }

    /// <summary>The next battle starts at the boss.</summary>
    public static bool SaltarAlJefe { get => S.SaltarAlJefe; set => S.SaltarAlJefe = value; }

    /// <summary>The next battle has squads.</summary>
    public static bool ConEscuadras { get => S.ConEscuadras; set => S.ConEscuadras = value; }

    /// <summary>The next battle has the siege team.</summary>
    public static bool ConEquipo { get => S.ConEquipo; set => S.ConEquipo = value; }

    /// <summary>World position of the battle root.</summary>
    public static Vector3 Origen => S.Origen;

    /// <summary>The barricades' prizes, in order.</summary>
    public static string[] s_premiosBarricada => S.PremiosBarricada;

    // ---- the battle's parts ----

    /// <summary>The effect pools: shells, casings, numbers, tracers and sparks.</summary>
    public EfectosParte Efectos { get; }

    /// <summary>The battle's own screen: the HUD, the banner and the result panel.</summary>
    public HudParte Hud { get; }

    /// <summary>The horde and its waves.</summary>
    public OleadasParte Oleadas { get; }

    /// <summary>The boss (the nest-jumper too).</summary>
    public JefeParte Jefe { get; }

    /// <summary>The defenders: turrets, the heavy cannon, the aim and the siege team.</summary>
    public DefensasParte Defensas { get; }

    public AsedioPreview()
    {
        Efectos = new EfectosParte(this);
        Hud = new HudParte(this);
        Oleadas = new OleadasParte(this);
        Jefe = new JefeParte(this);
        Defensas = new DefensasParte(this);
    }

    // ---- campaign and result ----

    public bool enCampaña;
    public string? siegeIdCampaña;
    public string? sessionIdCampaña;
    public List<Oleada>? wavesCampaña;
    public List<EnemigoData>? enemigosData;
    public JefeData? jefeData;
    public int muroMax;
    public int cuantos = 300;
    public int muro;
    public int bajas;
    /// <summary>Whether the battle still runs, was won or was lost.</summary>
    public Desenlace fin;
    public int estrellasGanadas;
    /// <summary>Battle clock when the battle was prepared.</summary>
    public float tiempoInicio;
    /// <summary>The bonus orbs collected, in order.</summary>
    public List<MejoraRecogida> mejorasRecogidas = [];

    // Creation defaults of the fields the battle's own parts use.
    public float proximoRugido = 6f, m_timerBarricada = 6f, proximaMejora = 12f;
    public float m_misionTimerSpawn = 25f, proximoAviso = 8f;

    /// <summary>Opens a campaign battle for a siege id (section and order unknown).</summary>
    public static void OpenForSiege(string siegeId) => OpenForSiege(siegeId, 0, 0);

    /// <summary>Opens a campaign battle: the waiting object, which asks the server for the plan.</summary>
    public static void OpenForSiege(string siegeId, int tramo, int orden)
    {
        if (instancia is { } previa) Destroy(previa.SceneObject);
        var espera = Crear();
        espera.siegeIdCampaña = siegeId;
        espera.sessionIdCampaña = null;
        espera.enCampaña = true;
        Log.Info(Tag + "abre campaña tramo " + tramo + " asedio " + orden + " (" + siegeId + ")");
        espera.StartRoutine(espera.CargarCampaña(siegeId));
    }

    /// <summary>Opens a battle; <paramref name="antigua"/> (the waiting object) hands its plan over.</summary>
    public static void Open(int enemigosPedidos, bool sombrasHorda, int ladoLargo, AsedioPreview? antigua)
    {
        AsedioMateriales.SombrasHorda = sombrasHorda;
        AsedioMateriales.Olvidar();
        ladoPedido = ladoLargo;
        if (instancia is { } previa) Destroy(previa.SceneObject);
        var nueva = Crear();
        if (antigua != null)
        {
            nueva.enCampaña = antigua.enCampaña;
            nueva.sessionIdCampaña = antigua.sessionIdCampaña;
            nueva.siegeIdCampaña = antigua.siegeIdCampaña;
            nueva.wavesCampaña = antigua.wavesCampaña;
            nueva.jefeData = antigua.jefeData;
            nueva.enemigosData = antigua.enemigosData;
            nueva.muroMax = antigua.muroMax;
            antigua.EntregarA(nueva);
        }
        nueva.cuantos = enemigosPedidos < 1 ? 800 : Math.Min(enemigosPedidos, 3000);
    }

    static AsedioPreview Crear()
    {
        var o = new SceneObject("AsedioPreview");
        var battle = o.AddComponent<AsedioPreview>();
        instancia = battle;
        return battle;
    }

    /// <summary>Asks for the siege's wave plan, then opens the running battle with it.</summary>
    public IEnumerator CargarCampaña(string siegeId)
    {
        var request = ServerCall.Start("siege_start", Json.Object().Add("siegeId", siegeId), Envelope.Root,
            OnFailure.Handle(Tag, f => Fallo(f.Fault == CallFault.Transport ? f.Message : "Respuesta inválida del servidor")));
        yield return request;
        if (!request.Ok) yield break;
        if (!ParseCampaña(request.Text))
        {
            Log.Warning(Tag + "siege_start falló: Respuesta inválida del servidor");
            Fallo("Respuesta inválida del servidor");
        }
        else
        {
            var total = wavesCampaña!.Sum(w => w.enemigos.Sum(g => g.count));
            Open(total > 0 ? total : 80, false, 0, this);
        }
    }

    void Fallo(string error)
    {
        GameToast.Show("Error: " + error);
        if (ReferenceEquals(S.Instancia, this)) instancia = null;
        Destroy(SceneObject);
    }

    sealed class Estado
    {
        public AsedioPreview? Instancia;
        public int LadoPedido;
        public bool SaltarAlJefe, ConEscuadras, ConEquipo;
        public Vector3 Origen = new(5000f, 0f, 5000f);
        public string[] PremiosBarricada = ["refuerzo", "muralla", "danoArea", "cadenciaBoost"];
        public List<Mision>? Misiones;
        public Mision? Pedida;
    }
}
