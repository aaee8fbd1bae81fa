using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The missions overlay in one of its four modes: the daily, weekly and monthly missions with the day's
/// activity chests, the story chapter, the VIP level and the lucky wheel. One instance shows one mode; every
/// load rebuilds the body from a new request, and every claim is followed by a fresh load.
/// </summary>
public sealed partial class MisionesScreen : Component
{
    public enum Modo { Misiones = 0, Capitulo = 1, Vip = 2, Ruleta = 3 }

    public const int SortOrder = 400;
    public const string FondoRuleta = "Brand/fondo-ruleta";
    public const string FondoTerraza = "Brand/fondo-terraza";
    public static readonly string[] Pestanas = ["daily", "weekly", "monthly"];

    public static readonly Color Dorado = new(1f, 0.82f, 0.35f, 1f);
    public static readonly Color Claro = new(0.8f, 0.87f, 0.95f, 1f);
    public static readonly Color Verde = new(0.55f, 0.92f, 0.6f, 1f);
    static readonly Color Naranja = new(0.95f, 0.62f, 0.15f, 1f);
    static readonly Color FondoPlano = new(0.03f, 0.06f, 0.11f, 1f);
    static readonly Color PanelRespaldo = new(0.05f, 0.1f, 0.18f, 0.95f);

    static Estado S => GameState.Current.Records<Estado>();

    /// <summary>The open screen, or none.</summary>
    public static MisionesScreen? abierta { get => S.Abierta == null ? null : S.Abierta; private set => S.Abierta = value; }

    public Modo modo { get; private set; }
    public RectTransform cuerpo = null!;
    /// <summary>The missions tab shown: "daily", "weekly" or "monthly".</summary>
    public string pestana = "daily";
    public List<Image> casillas = [];
    public List<Sprite?> casillasSpriteOriginal = [];
    public bool girando;

    /// <summary>Opens the overlay in chapter mode when <paramref name="capitulo"/>, else in missions mode.</summary>
    public static void Abrir(bool capitulo) => AbrirModo(capitulo ? Modo.Capitulo : Modo.Misiones);

    /// <summary>Replaces any open missions overlay by a new one in the given mode.</summary>
    public static void AbrirModo(Modo modo)
    {
        if (abierta is { } vieja) Destroy(vieja.SceneObject);
        var o = UiPiezas.Lienzo(new SceneObject("MisionesScreen_" + modo, typeof(RectTransform)), SortOrder, new Vector2(1080, 2400), 0f);
        var screen = o.AddComponent<MisionesScreen>();
        abierta = screen;
        screen.modo = modo;
        screen.Montar();
        screen.StartRoutine(screen.Cargar());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.Abierta, this)) S.Abierta = null;
    }

    void Montar()
    {
        var raiz = SceneObject.Transform;
        Fondo(raiz, modo == Modo.Ruleta ? [FondoRuleta, FondoTerraza] : [FondoTerraza]);
        cuerpo = Caja("Cuerpo", raiz, Vector2.Zero, Vector2.One);
        var salir = Caja("Salir", raiz, new Vector2(0.3f, 0.025f), new Vector2(0.7f, 0.082f));
        var img = Panel(salir, "panel", new Color(0.08f, 0.16f, 0.28f, 1f));
        Texto(salir, Loc.T("ui.close"), 40, Color.White, TextAlignment.MiddleCenter).Styles = FontStyles.Bold;
        Pulsar(salir, img, () => Destroy(SceneObject));
    }

    /// <summary>
    /// "Fondo" over the whole screen: the first of the textures that loads, tinted for it, cropped to the middle
    /// when the screen is narrower than the texture; a flat colour when none loads.
    /// </summary>
    internal static RawImage Fondo(Transform raiz, string[] texturas)
    {
        var imagen = Caja("Fondo", raiz, Vector2.Zero, Vector2.One).SceneObject.AddComponent<RawImage>();
        foreach (var ruta in texturas)
        {
            if (Resources.Load<Texture2D>(ruta) is not { } textura) continue;
            imagen.Texture = textura;
            imagen.Color = ruta == FondoRuleta ? new Color(0.55f, 0.58f, 0.66f, 1f) : new Color(0.26f, 0.29f, 0.38f, 1f);
            var pantalla = Screen.Width / (float)Math.Max(1, Screen.Height);
            var propia = textura.Width / (float)Math.Max(1, textura.Height);
            if (pantalla < propia)
            {
                var w = pantalla / propia;
                imagen.UvRect = new Rect((1 - w) / 2, 0, w, 1);
            }
            return imagen;
        }
        imagen.Color = FondoPlano;
        return imagen;
    }

    static (string Titulo, string Rpc) DelModo(Modo m) => m switch
    {
        Modo.Capitulo => ("chapter.screen", "chapter_get"),
        Modo.Vip => ("vip.screen", "vip_get"),
        Modo.Ruleta => ("wheel.screen", "wheel_get"),
        _ => ("mission.screen", "missions_list"),
    };

    /// <summary>Rebuilds the body: the title, then the page from a new request (or the error line).</summary>
    public IEnumerator Cargar()
    {
        Limpiar();
        var rpc = DelModo(modo).Rpc;
        var request = Llamar(rpc, "{}");
        yield return request;
        if (SinRespuesta(request))
        {
            Texto(Caja("Error", cuerpo, new Vector2(0.08f, 0.45f), new Vector2(0.92f, 0.6f)), Loc.T("mission.error"), 38, Claro, TextAlignment.MiddleCenter);
            yield break;
        }
        Mostrar(CuerpoDe(request));
    }

    /// <summary>Empties the body and puts the mode's title back.</summary>
    internal void Limpiar()
    {
        for (int i = cuerpo.ChildCount - 1; i >= 0; i--) Destroy(cuerpo.GetChild(i).SceneObject);
        Texto(Caja("Titulo", cuerpo, new Vector2(0.05f, 0.88f), new Vector2(0.95f, 0.95f)), Loc.T(DelModo(modo).Titulo), 62, Dorado, TextAlignment.MiddleCenter)
            .Styles = FontStyles.Bold;
    }

    /// <summary>Draws the page of a successful reply; the missions page also sets the claimable flag.</summary>
    internal void Mostrar(string? texto) => Mostrar(Cuerpo(texto));

    void Mostrar(JNode body)
    {
        switch (modo)
        {
            case Modo.Capitulo: PintarCapitulo(body); break;
            case Modo.Vip: PintarVip(body); break;
            case Modo.Ruleta: PintarRuleta(body); break;
            default:
                PintarMisiones(body);
                NakamaConnection.SetMissionsClaimable(HayQueCobrar(body));
                break;
        }
        Log.Info("ZEQ-UI: " + DelModo(modo).Rpc + " OK (" + modo + ")");
    }

    /// <summary>The reply's "Body" when present and not null, else its root; an empty object for text that is not JSON.</summary>
    internal static JNode Cuerpo(string? texto) => ReplyReader.Body(ReplyReader.Parse(texto)) ?? JNode.NewObject();

    /// <summary>
    /// One call of the missions and achievements screens, read by the body rule; a failed call writes the line
    /// "ZEQ-UI: " + procedure + " falló: " + error, and each caller says what the player sees.
    /// </summary>
    internal static ServerCall<JNode> Llamar(string rpc, string carga) => ServerCall.Start(rpc, carga, Envelope.BodyOrRoot, OnFailure.LogOnly("ZEQ-UI: "));

    /// <summary>The call got no answer (the pages show their error line or toast).</summary>
    internal static bool SinRespuesta(ServerCall<JNode> llamada) => llamada.Failure?.Fault == CallFault.Transport;

    /// <summary>The body of an answered call; an answer that cannot be read is an empty object.</summary>
    internal static JNode CuerpoDe(ServerCall<JNode> llamada) => llamada.Ok ? llamada.Value : JNode.NewObject();

    /// <summary>The elements of an array member; anything else is an empty list.</summary>
    internal static IReadOnlyList<JNode> Lista(JNode n) => n.IsArray ? n.Items : [];

    /// <summary>Some mission of any of the three lists, or some activity chest, can be claimed.</summary>
    public static bool HayQueCobrar(JNode body)
    {
        foreach (var lista in new[] { "Missions", "Weekly", "Monthly" })
            if (Lista(body[lista]).Any(m => m["CanClaim"].AsBool)) return true;
        return Lista(body["Activity"]["Chests"]).Any(c => c["CanClaim"].AsBool);
    }

    /// <summary>Sends a claim, toasts what was granted (or the failure), refreshes the player state and reloads.</summary>
    public IEnumerator Cobrar(string rpcNombre, string carga)
    {
        var request = Llamar(rpcNombre, carga);
        yield return request;
        if (!SinRespuesta(request))
        {
            GameToast.Show(Loc.T("mission.granted", ZeqUiKit.FormatCost(CuerpoDe(request)["Granted"])));
            NakamaConnection.RefreshPlayerState(null);
        }
        else GameToast.Show(Loc.T("mission.claim_failed"));
        yield return Cargar();
    }

    // ---- the missions page ----

    void PintarMisiones(JNode body)
    {
        for (int i = 0; i < Pestanas.Length; i++)
        {
            var id = Pestanas[i];
            var elegida = id == pestana;
            var tab = Caja("Pestana_" + id, cuerpo, new Vector2(0.05f + 0.3f * i, 0.835f), new Vector2(0.33f + 0.3f * i, 0.875f));
            var img = tab.SceneObject.AddComponent<Image>();
            img.Color = elegida ? new Color(0.95f, 0.62f, 0.15f, 0.95f) : new Color(0.06f, 0.12f, 0.22f, 0.92f);
            var rotulo = Texto(tab, Loc.T("mission.tab." + id), 32, elegida ? Color.White : Claro, TextAlignment.MiddleCenter);
            rotulo.Styles = FontStyles.Bold;
            if (elegida) rotulo.Contorneado();
            Pulsar(tab, img, () =>
            {
                pestana = id;
                StartRoutine(Cargar());
            });
        }

        var (clave, lista) = pestana switch
        {
            "weekly" => ("WeekResetsInSeconds", "Weekly"),
            "monthly" => ("MonthResetsInSeconds", "Monthly"),
            _ => ("ResetsInSeconds", "Missions"),
        };
        var ayuda = Loc.T("mission.resets", Tiempo(body[clave].AsLong));
        var diaria = pestana == "daily";
        if (diaria) ayuda += "  ·  <color=#FFD27A>" + Loc.T("mission.activity", body["Activity"]["Points"].AsInt) + "</color>";
        Texto(Caja("Ayuda", cuerpo, new Vector2(0.06f, 0.8f), new Vector2(0.94f, 0.835f)), ayuda, 30, Claro, TextAlignment.MiddleCenter).RichText = true;

        var arriba = 0.795f;
        if (diaria)
        {
            PintarActividad(body["Activity"], arriba);
            arriba = 0.725f;
        }
        var misiones = Lista(body[lista]);
        var alto = AltoDeFila(misiones.Count);
        foreach (var m in misiones)
        {
            PintarMision(m, arriba, alto);
            arriba -= alto + 0.007f;
        }

        Boton(Caja("IrRuleta", cuerpo, new Vector2(0.02f, 0.958f), new Vector2(0.27f, 0.992f)), Loc.T("wheel.screen"), 26, () => AbrirModo(Modo.Ruleta));
        Boton(Caja("IrVip", cuerpo, new Vector2(0.73f, 0.958f), new Vector2(0.98f, 0.992f)), Loc.T("vip.screen"), 26, () => AbrirModo(Modo.Vip));
    }

    /// <summary>Rows of .092 for up to five missions, .082 from six on.</summary>
    public static float AltoDeFila(int cuantas) => cuantas <= 5 ? 0.092f : 0.082f;

    void PintarMision(JNode m, float arriba, float alto)
    {
        var id = m["Id"].AsString;
        var fila = Caja("Mision_" + id, cuerpo, new Vector2(0.025f, arriba - alto), new Vector2(0.975f, arriba));
        Panel(fila, "panel", PanelRespaldo).RaycastTarget = false;

        var progreso = m["Progress"];
        var objetivo = m["Amount"];
        var izq = TextoLimpio(fila, "Izq", 0.52f, 0.92f, 36, Color.White);
        izq.Value = Loc.T("mission." + id, objetivo.AsLong);
        izq.Styles = FontStyles.Bold;
        Ajustar(izq, 28, 36);

        var premio = TextoLimpio(fila, "Premio", 0.22f, 0.5f, 26, new Color(1f, 0.824f, 0.478f, 1f));
        var actividad = m["Activity"].AsInt;
        premio.Value = ZeqUiKit.FormatCost(m["Reward"]) + (actividad > 0 ? " · " + Loc.T("mission.activity_points", actividad) : "");
        Ajustar(premio, 22, 28);

        var reclamada = m["Claimed"].AsBool;
        Barra(fila, new Vector2(0.08f, 0.1f), new Vector2(0.66f, 0.19f), (float)(progreso.AsDouble / Math.Max(objetivo.AsDouble, 1)),
            reclamada ? Verde : Naranja);

        var der = Caja("Der", fila, new Vector2(0.7f, 0.22f), new Vector2(0.94f, 0.78f));
        if (m["CanClaim"].AsBool)
            Boton(der, Loc.T("mission.claim"), 34, () => StartRoutine(Cobrar("missions_claim", Json.Object().Add("id", id).ToJson())));
        else if (reclamada)
            Texto(der, Loc.T("mission.claimed"), 32, Verde, TextAlignment.MiddleCenter).Styles = FontStyles.Bold;
        else if (id.ToLowerInvariant().Contains("siege"))
            Boton(der, Loc.T("siege.state.play"), 32, () =>
            {
                Destroy(SceneObject);
                AsedioCampañaScreen.Abrir();
            });
        else
            Texto(der, progreso.AsLong.ToString("N0", Device.Culture) + " / " + objetivo.AsLong.ToString("N0", Device.Culture), 32, Claro,
                TextAlignment.MiddleCenter).Styles = FontStyles.Bold;
    }

    /// <summary>The activity bar with a chest at each threshold; only a claimable chest takes a tap.</summary>
    void PintarActividad(JNode act, float arriba)
    {
        var puntos = act["Points"].AsInt;
        var m = Math.Max(act["Max"].AsInt, 1);
        var bloque = Caja("Actividad", cuerpo, new Vector2(0.05f, arriba - 0.064f), new Vector2(0.95f, arriba));
        Barra(bloque, new Vector2(0.04f, 0.1f), new Vector2(0.96f, 0.28f), puntos / (float)m, Naranja);
        foreach (var cofre in Lista(act["Chests"]))
        {
            var umbral = cofre["Points"].AsInt;
            var x = PosicionDeCofre(umbral, m);
            var caja = Caja("Cofre_" + umbral, bloque, new Vector2(x - 0.065f, 0.36f), new Vector2(x + 0.065f, 1));
            var img = caja.SceneObject.AddComponent<Image>();
            var reclamado = cofre["Claimed"].AsBool;
            var puede = cofre["CanClaim"].AsBool;
            img.Color = reclamado ? new Color(0.3f, 0.55f, 0.32f, 0.95f) : puede ? new Color(1f, 0.72f, 0.2f, 1f) : new Color(0.16f, 0.22f, 0.32f, 0.95f);
            img.RaycastTarget = puede;
            // White on the gold and green chests too: the dark rim keeps the number readable on each.
            var t = Texto(caja, reclamado ? "OK" : umbral.ToString(CultureInfo.InvariantCulture), 28, Color.White, TextAlignment.MiddleCenter).Contorneado();
            t.Styles = FontStyles.Bold;
            t.WordWrap = false;
            ((RectTransform)t.Transform).SetOffsets(new Vector2(4, 2), new Vector2(-4, -2));
            if (puede)
                Pulsar(caja, img, () => StartRoutine(Cobrar("missions_claim_chest", Json.Object().Add("points", umbral).ToJson())));
        }
    }

    /// <summary>The centre of a chest along the bar: .04 + .92 × threshold / max − .07.</summary>
    public static float PosicionDeCofre(int umbral, int max) => 0.04f + 0.92f * umbral / Math.Max(max, 1) - 0.07f;

    sealed class Estado
    {
        public MisionesScreen? Abierta;
    }
}
