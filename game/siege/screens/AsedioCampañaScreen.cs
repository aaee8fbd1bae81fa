/*
 * Runs the siege campaign screen from the status request to the choice of a siege. Enlazar hands
 * Abrir to the city scene; Abrir replaces an open screen and starts Cargar, which sets defaults,
 * waits for the reply and then calls Montar. The status has to be read before Montar, because
 * LeerCampania works out the locks from the stars held in tramos, and the cells then read both.
 * The reference to the open screen sits in an Estado record of the current game state, kept in
 * step by Abrir, Cerrar and OnDestroy. Playing or retrying a siege closes the screen and goes on
 * to AsedioPreview.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Boot.Scenes;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The siege campaign screen: attempts left and the sieges by section, each with its best stars and a play,
/// retry, locked or no-attempts state. One opening is one status request, one read of the campaign and one build.
/// </summary>
public sealed class AsedioCampañaScreen : Component
{
    public const int SortOrder = 32000;
    public const string Campania = "Asedio/campania";
    public const string FondoTextura = "Brand/fondo-terraza";
    /// <summary>
    /// PasoTramo is AltoTramo plus Margen (420 + 14 = 434), so changing one of the three means
    /// changing the step too. Hueco is not in the same unit: it is a fraction of the row's width.
    /// </summary>
    public const float AltoTramo = 420f, PasoTramo = 434f, Margen = 14f, Hueco = 0.01f;

    static readonly Color Oro = new(1f, 0.82f, 0.35f, 1f);

    /// <summary>
    /// The record comes from the current game state rather than a static field, so the open screen
    /// is looked up again on each use.
    /// </summary>
    static Estado S => GameState.Current.Records<Estado>();

    /// <summary>The open screen, or none.</summary>
    public static AsedioCampañaScreen? abierta { get => S.Abierta == null ? null : S.Abierta; private set => S.Abierta = value; }

    public int intentosRestantes = 5;
    public List<TramoInfo> tramos = [];
    /// <summary>
    /// Keyed by siege id, like the two dictionaries below, and refilled by LeerCampania. An id
    /// missing from the campaign reads as 0 stars asked and as not unlocked.
    /// </summary>
    public Dictionary<string, int> estrellasPedidas = [];
    public Dictionary<string, int> nivelCiudadPedido = [];
    public Dictionary<string, bool> desbloqueado = [];

    /// <summary>One siege as the status gives it.</summary>
    public sealed record AsedioInfo(string id, int tramo, int orden, int bestStars);

    /// <summary>One section with its sieges in order.</summary>
    public sealed class TramoInfo
    {
        public int numero;
        public string? nombreKey;
        public List<AsedioInfo> asedios = [];
    }

    /// <summary>One entry of the campaign file.</summary>
    public sealed record AsedioConfig(string id, int tramo, int orden, int requiredCityLevel, int requiredStars);

    /// <summary>At start, the city scene's tower-defence seam is bound to the campaign.</summary>
    public static void RegistrarArranque() => StartupHooks.BeforeFirstScene("AsedioCampañaScreen", Enlazar);

    /// <summary>Binds the city scene's tower-defence seam (<c>LoadTowerDefenseMap</c>) to the campaign.</summary>
    public static void Enlazar() => SceneSwitcher.AbrirAsedio = Abrir;

    /// <summary>Opens the screen; an open one is replaced.</summary>
    public static void Abrir()
    {
        if (abierta is { } vieja) Destroy(vieja.SceneObject);
        var o = UiPiezas.Lienzo(new SceneObject("AsedioCampañaScreen", typeof(RectTransform)), SortOrder, new Vector2(1080, 2400), 0f);
        var screen = o.AddComponent<AsedioCampañaScreen>();
        abierta = screen;
        screen.StartRoutine(screen.Cargar());
    }

    /// <summary>Closes the open screen, if any.</summary>
    public static void Cerrar()
    {
        // The reference is cleared before the object is destroyed, so abierta is already empty
        // whenever OnDestroy runs.
        if (abierta is not { } screen) return;
        abierta = null;
        Destroy(screen.SceneObject);
    }

    protected override void OnDestroy()
    {
        // When Abrir replaces a screen, the old one's OnDestroy may run after the new one has been
        // recorded. The identity check keeps the old screen from wiping the new one's reference.
        if (ReferenceEquals(S.Abierta, this)) S.Abierta = null;
    }

    IEnumerator Cargar()
    {
        // Defaults go in before the request, so a reply that can't be read still leaves Montar
        // something to draw: 5 attempts and an empty list.
        SinEstado();
        var call = ServerCall.Start("siege_status", "{}", Envelope.BodyOrRoot, b =>
        {
            LeerEstado(b);
            return true;
        }, OnFailure.ToastIfUnanswered("ZEQ-UI: "));
        yield return call;
        // Only a transport failure closes the screen. With any other failure the screen is still
        // built, from whatever state the fields hold.
        if (call.Failure?.Fault == CallFault.Transport)
        {
            Cerrar();
            yield break;
        }
        Montar();
    }

    /// <summary>Reads the status: attempts (5 when absent) and the sieges grouped by section and sorted.</summary>
    public void ParseStatus(string? texto)
    {
        // Takes the same reader as the network path but sends nothing and draws nothing. The reset
        // comes first so that unreadable text gives the defaults instead of the previous status.
        SinEstado();
        ReplyReader.TryRead(texto, Envelope.BodyOrRoot, LeerEstado, "ZEQ-UI: siege_status", out _);
    }

    void SinEstado()
    {
        intentosRestantes = 5;
        tramos = [];
    }

    /// <summary>
    /// Groups the sieges by section in the order they arrive, then sorts twice: sieges by orden
    /// inside a section, sections by numero. Sieges (2,1), (1,2), (1,1) as (tramo, orden) become
    /// section 1 with 1 and 2, then section 2 with 1. The sorts are stable, so equal numbers keep
    /// the reply's order.
    /// </summary>
    void LeerEstado(JNode b)
    {
        var intentos = b["attemptsLeft"];
        // A count of 0 that is present stays 0 and blocks play; only a missing count becomes 5.
        intentosRestantes = intentos.IsPresent ? intentos.AsInt : 5;
        var grupos = new List<TramoInfo>();
        foreach (var e in ReplyReader.Items(b["sieges"], "sieges"))
        {
            var tramo = e["tramo"].AsInt;
            var grupo = grupos.Find(g => g.numero == tramo);
            if (grupo == null) grupos.Add(grupo = new TramoInfo { numero = tramo });
            grupo.asedios.Add(new AsedioInfo(e["siegeId"].AsString, tramo, e["orden"].AsInt, e["bestStars"].AsInt));
        }
        foreach (var g in grupos) g.asedios = g.asedios.OrderBy(a => a.orden).ToList();
        // The field is assigned last, once grouping and sorting are done, so tramos never holds a
        // half-built list.
        tramos = grupos.OrderBy(g => g.numero).ToList();
    }

    /// <summary>Reads the campaign file and decides which sieges are open: by the stars of those before them.</summary>
    public void LeerCampania()
    {
        // Emptied before the file is loaded, so a missing or malformed campaign leaves no unlocks
        // from an earlier read. Each siege then counts as locked, apart from those with three
        // stars, which MontarAsedio offers for retry regardless.
        estrellasPedidas.Clear();
        nivelCiudadPedido.Clear();
        desbloqueado.Clear();
        var asset = Resources.Load<TextAsset>(Campania);
        if (asset == null)
        {
            Log.Warning("ZEQ-ASEDIO: falta Resources/Asedio/campania.json");
            return;
        }
        if (!JNode.TryParse(asset.Text, out var raiz) || !raiz["sieges"].IsArray) return;
        var orden = new List<(string Id, int Tramo, int Orden)>();
        foreach (var e in raiz["sieges"].Items)
        {
            var id = e["id"].AsString;
            orden.Add((id, e["tramo"].AsInt, e["orden"].AsInt));
            estrellasPedidas[id] = e["requiredStars"].AsInt;
            nivelCiudadPedido[id] = e["requiredCityLevel"].AsInt;
        }
        // Running total of the best stars of the sieges already passed in campaign order. With 0,
        // 2 and 5 stars asked and 3, 1 and 0 earned, the totals on arrival are 0, 3 and 4: the
        // first two open and the third stays locked.
        var suma = 0;
        foreach (var (id, _, _) in orden.OrderBy(x => x.Tramo).ThenBy(x => x.Orden))
        {
            desbloqueado[id] = suma >= estrellasPedidas.GetValueOrDefault(id);
            // Added after the comparison, so a siege's own stars do not help to unlock it.
            suma += MejorDe(id);
        }
    }

    /// <summary>
    /// Searches the status by id. A siege in the campaign that the status does not list gives 0, so
    /// it adds nothing to the running total.
    /// </summary>
    int MejorDe(string id)
    {
        foreach (var t in tramos)
            foreach (var a in t.asedios)
                if (a.id == id) return a.bestStars;
        return 0;
    }

    /// <summary>
    /// Sums the whole status, while the running total in LeerCampania stops short of the siege
    /// being judged. It feeds only the missing-stars text of locked cells.
    /// </summary>
    int EstrellasGanadas() => tramos.Sum(t => t.asedios.Sum(a => a.bestStars));

    /// <summary>The fraction of the row each of <paramref name="n"/> cells takes.</summary>
    public static float AnchoCelda(int n) => n <= 1 ? 1f : (1f - Hueco * (n - 1)) / n;

    void Montar()
    {
        // Must come before the list is built, since MontarAsedio reads the unlocks and the stars
        // asked.
        LeerCampania();
        var raiz = SceneObject.Transform;

        SiegeUi.FondoTerraza(raiz);

        var titulo = Texto(Caja("Titulo", raiz, new Vector2(0.05f, 0.87f), new Vector2(0.95f, 0.94f)), Loc.T("siege.campaign.title"), 64, Oro, TextAlignment.MiddleCenter);
        titulo.Styles = FontStyles.Bold;
        Texto(Caja("Intentos", raiz, new Vector2(0.08f, 0.8f), new Vector2(0.92f, 0.87f)), Loc.T("siege.campaign.attempts", intentosRestantes), 34,
            new Color(0.8f, 0.87f, 0.95f, 1f), TextAlignment.MiddleCenter);
        Boton(raiz, "Btn_Cerrar", Loc.T("siege.exit"), new Vector2(0.85f, 0.94f), new Vector2(0.97f, 0.99f), new Color(0.7f, 0.15f, 0.15f, 1f), Cerrar);

        MontarListaConScroll(Caja("Lista", raiz, new Vector2(0.02f, 0.045f), new Vector2(0.98f, 0.78f)));
    }

    void MontarListaConScroll(RectTransform lista)
    {
        // This almost invisible image gives the list a surface that takes touches, so a drag can
        // begin between cells or on them; the cells' own images have their raycast target off.
        var fondo = lista.SceneObject.AddComponent<Image>();
        fondo.Color = new Color(0, 0, 0, 0.001f);
        fondo.RaycastTarget = true;
        lista.SceneObject.AddComponent<RectMask>();
        var contenido = (RectTransform)SceneObject.Create("Contenido", lista, typeof(RectTransform)).Transform;
        contenido.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        contenido.Pivot = new Vector2(0.5f, 1);
        contenido.SetOffsets(Vector2.Zero, Vector2.Zero);
        // Leaves Margen above the first section and below the last. Three sections give 434 x 3 +
        // 14 = 1316; the third starts at 882 and ends at 1302, which leaves 14 free.
        contenido.SizeDelta = new Vector2(0, PasoTramo * tramos.Count + Margen);
        UiPiezas.Desplazable(lista.SceneObject, lista, contenido, ScrollStyle.Elastic);

        // Worked out once here and handed down, so the cells don't each sum the stars again.
        var total = EstrellasGanadas();
        for (var i = 0; i < tramos.Count; i++)
            MontarTramo(contenido, tramos[i], -Margen - PasoTramo * i, total);
    }

    void MontarTramo(RectTransform contenido, TramoInfo tramo, float y, int total)
    {
        var rt = (RectTransform)SceneObject.Create("Tramo" + tramo.numero, contenido, typeof(RectTransform)).Transform;
        rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // Anchors and pivot are at the top edge, so a negative y moves the section down and its
        // height grows downwards.
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
        rt.AnchoredPosition = new Vector2(0, y);
        rt.SizeDelta = new Vector2(0, AltoTramo);

        var cabecera = (RectTransform)SceneObject.Create("Cabecera", rt, typeof(RectTransform)).Transform;
        cabecera.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        cabecera.Pivot = new Vector2(0.5f, 1);
        cabecera.SetOffsets(Vector2.Zero, Vector2.Zero);
        cabecera.SizeDelta = new Vector2(0, 56);
        Texto(cabecera, Loc.T("siege.tramo.label", tramo.numero), 36, Oro, TextAlignment.MiddleLeft).Styles = FontStyles.Bold;

        var fila = (RectTransform)SceneObject.Create("Fila", rt, typeof(RectTransform)).Transform;
        // The 56 matches the header's height set above; change both together or the cells and the
        // header will overlap or drift apart.
        fila.Stretch(10, 8, 10, 56);

        var n = tramo.asedios.Count;
        // For 5 sieges the width is (1 - 0.04) / 5 = 0.192 and the step 0.202, so the last cell
        // runs from 0.808 to 1. An empty section gets width 1 and the loop adds no cell.
        var w = AnchoCelda(n);
        for (var k = 0; k < n; k++)
            MontarAsedio(fila, tramo.asedios[k], (w + Hueco) * k, (w + Hueco) * k + w, total);
    }

    void MontarAsedio(RectTransform fila, AsedioInfo a, float x0, float x1, int total)
    {
        var celda = Caja("Asedio" + a.id, fila, new Vector2(x0, 0), new Vector2(x1, 1));
        var img = celda.SceneObject.AddComponent<Image>();
        img.RaycastTarget = false;
        // Vestir returning false means the panel art was not applied, so the plain dark colour
        // stands in.
        if (!ZeqKitV3.Vestir(img, "panel")) img.Color = new Color(0.05f, 0.1f, 0.18f, 0.95f);
        var tres = a.bestStars > 2;
        var abierto = desbloqueado.GetValueOrDefault(a.id);

        Texto(Caja("Numero", celda, new Vector2(0, 0.58f), new Vector2(1, 0.96f)), a.orden.ToString(), 72,
            tres ? new Color(0.62f, 0.92f, 0.62f, 1f) : Color.White, TextAlignment.MiddleCenter).Styles = FontStyles.Bold;
        Texto(Caja("Estrellas", celda, new Vector2(0, 0.4f), new Vector2(1, 0.58f)), a.bestStars + "/3", 30,
            a.bestStars > 0 ? new Color(1f, 0.84f, 0f, 1f) : new Color(0.62f, 0.62f, 0.66f, 1f), TextAlignment.MiddleCenter).Styles = FontStyles.Bold;

        var accion = (Min: new Vector2(0.08f, 0.06f), Max: new Vector2(0.92f, 0.34f));
        var aviso = (Min: new Vector2(0.04f, 0.04f), Max: new Vector2(0.96f, 0.36f));
        // The order of the branches decides the state. Three stars with attempts left gives retry,
        // even if the siege is not unlocked; an unlocked siege with attempts gives play. With no
        // attempts, either kind shows the no-attempts text. What remains is locked, whatever the
        // attempts, and its missing stars are held at 0 or more.
        if (tres && intentosRestantes > 0)
            Boton(celda, "Btn_Repetir", Loc.T("siege.retry"), accion.Min, accion.Max, new Color(0.15f, 0.4f, 0.6f, 1f), () => AbrirPreview(a));
        else if (abierto && intentosRestantes > 0)
            Boton(celda, "Btn_Jugar", Loc.T("siege.state.play"), accion.Min, accion.Max, new Color(0.9f, 0.5f, 0.1f, 1f), () => AbrirPreview(a));
        else if (tres || abierto)
            Texto(Caja("SinIntentos", celda, aviso.Min, aviso.Max), Loc.T("siege.no_attempts"), 26, new Color(0.95f, 0.75f, 0.55f, 1f),
                TextAlignment.MiddleCenter).Styles = FontStyles.Bold;
        else
            Texto(Caja("Bloqueada", celda, aviso.Min, aviso.Max), FaltanEstrellas(Math.Max(estrellasPedidas.GetValueOrDefault(a.id) - total, 0)), 26,
                new Color(0.78f, 0.8f, 0.88f, 1f), TextAlignment.MiddleCenter).Styles = FontStyles.Bold;
    }

    /// <summary>The locked battle's line: how many stars are still missing, in the singular for one.</summary>
    internal static string FaltanEstrellas(int faltan) => faltan == 1 ? Loc.T("siege.locked_need_one") : Loc.T("siege.locked_need", faltan);

    static void AbrirPreview(AsedioInfo a)
    {
        // This screen is closed before the preview opens. The method is static and works from the
        // record it was given, so it needs nothing of the destroyed screen.
        Cerrar();
        AsedioPreview.OpenForSiege(a.id, a.tramo, a.orden);
    }

    // ---- builders ----

    static RectTransform Caja(string nombre, Transform padre, Vector2 min, Vector2 max) => SiegeUi.Caja(nombre, padre, min, max);

    static Text Texto(Transform padre, string texto, float tamano, Color color, TextAlignment alineacion) =>
        UiPiezas.Texto(padre, "Texto", texto, new TextStyle(tamano, color, alineacion, TextFace.Kit)).Inset(12, 4);

    static void Boton(Transform padre, string nombre, string texto, Vector2 min, Vector2 max, Color color, Action clic)
    {
        var rt = Caja(nombre, padre, min, max);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        var boton = rt.SceneObject.AddComponent<Button>();
        // A fresh event makes clic the button's only listener.
        boton.OnClick = new UiEvent();
        boton.OnClick.AddListener(clic);
        Texto(rt, texto, 22, Color.White, TextAlignment.MiddleCenter).Contorneado().Styles = FontStyles.Bold;
    }

    sealed class Estado
    {
        public AsedioCampañaScreen? Abierta;
    }
}
