/*
 * Shows battle reports as tappable rows on a full-screen canvas, with a popup for one report and a
 * second popup for its troops. CreateInstance loads the visuals and builds the fixed frame;
 * FetchList then asks the server, ReadReports turns the reply into Reporte objects, and RenderList
 * destroys the old rows and draws new ones. The same fetch runs on opening and on each timed
 * refetch. Tapping a row opens ShowReportDetail, which also tells the server that the report was
 * read, and from there MostrarDetalle opens inside the first popup.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The battle-report list: an overlay of its own with one row per report, a report detail popup and a troop
/// detail popup. It reloads every 30 s of game time while shown. An active object carrying it means the list is open.
/// </summary>
public sealed class ReportsListScreen : KeptScreen<ReportsListScreen>
{
    const float Recarga = 30f;
    static readonly Color ColorNoPelea = new(0.85f, 0.82f, 0.45f, 1);
    static readonly Color ColorVictoria = new(0.4f, 0.9f, 0.4f, 1);
    static readonly Color ColorDerrota = new(1, 0.55f, 0.5f, 1);
    static readonly Color ColorFecha = new(0.7f, 0.75f, 0.9f, 1);
    static readonly Color ColorDetalle = new(0.8f, 0.85f, 1, 1);

    /// <summary>
    /// Holds the generated unread dot in the current GameState's records, so it is shared by all
    /// rows and survives closing the list.
    /// </summary>
    sealed class Estado
    {
        public Sprite? Punto;
    }

    static Estado E => GameState.Current.Records<Estado>();

    /// <summary>The live overlay, or none.</summary>
    internal static ReportsListScreen? Instance => instance;

    /// <summary>
    /// Stays null when the resource cannot be loaded; each use therefore checks it and falls back
    /// to plain colours.
    /// </summary>
    CharacterVisuals? visuals;
    /// <summary>
    /// Replaced as a whole after a readable reply, and left as it is when a call fails.
    /// </summary>
    readonly List<Reporte> reports = new();
    Canvas? rootCanvas;
    SceneObject? rootPanel;
    RectTransform? contentList;
    SceneObject? reportDetailPopup;
    /// <summary>
    /// Created as a child of the report popup, so destroying that one takes this one along.
    /// </summary>
    SceneObject? troopDetailPopup;

    /// <summary>The reports of the last list reply, in reply order.</summary>
    internal IReadOnlyList<Reporte> Reports => reports;

    public sealed class TroopRow
    {
        public string UnitId = "";
        public int Sent, Killed, Wounded, Survived;
    }

    /// <summary>
    /// One research bonus that applied to the battle, with its name already in the player's
    /// language.
    /// </summary>
    public sealed class LabBonus
    {
        public string Nombre = "";
        public int BonusPct;
    }

    /// <summary>
    /// The string fields default to empty instead of null, so the drawing code tests Length alone.
    /// Loot, Army, Losses, Wounded, Dead, Overflow and LootLost are finished display texts made by
    /// Resumen, not raw data; the raw reply stays in Json.
    /// </summary>
    public sealed class Reporte
    {
        public string Id = "", Kind = "", Target = "", BattleType = "", RuleLabel = "", Winner = "", Rol = "attacker";
        public long At;
        public string Loot = "", Army = "", Losses = "", Wounded = "", Dead = "", Overflow = "", LootLost = "";
        public int Rounds;
        public bool Read;
        public string CharacterId = "", LeaderName = "";
        public float LeaderAtq, LeaderDef, LeaderVida;
        public List<TroopRow> TroopDetail = new();
        public List<LabBonus> LabBonuses = new();

        /// <summary>The report as the server wrote it, for screens that read more of it than these fields.</summary>
        public JNode Json = JNode.Missing;

        /// <summary>The player's side won.</summary>
        public bool Gane => Rol == "defender" ? Winner == "defensor" : Winner == "atacante";

        /// <summary>
        /// Has to be tested before Gane when choosing a text: a blocked attack may have no winner,
        /// and Gane alone would then call it a defeat.
        /// </summary>
        public bool SinPelea => RuleLabel is "truce_blocked" or "shield_blocked";
    }

    /// <summary>Opens the battle-report list (recording the tutorial event on every call).</summary>
    public static void Open()
    {
        ZeqTutorial.Marcar("reportes_abiertos");
        OpenScreen(CreateInstance);
    }

    protected override void Opened() => StartRoutine(FetchList());

    /// <summary>Ends the list: its object, popups and routines go, and the next opening makes a new one.</summary>
    public static void CloseStatic() => ForgetScreen();

    /// <summary>The 3D map reaches <see cref="Open"/> by name.</summary>
    public static void Registrar() => Messages.RegisterStatic(nameof(ReportsListScreen), nameof(Open), Open);

    /// <summary>
    /// The visuals are loaded before BuildUI because it reads them while creating the frame, and
    /// the canvas is set up before the component that keeps a reference to it.
    /// </summary>
    static ReportsListScreen CreateInstance()
    {
        var o = new SceneObject("ReportsListScreen", typeof(RectTransform));
        UiPiezas.Lienzo(o, 32000, new Vector2(1080, 1920), 0.5f);
        var screen = o.AddComponent<ReportsListScreen>();
        screen.rootCanvas = o.GetComponent<Canvas>();
        instance = screen;
        screen.visuals = Resources.Load<CharacterVisuals>("CharacterVisuals");
        screen.BuildUI();
        return screen;
    }

    /// <summary>The list again every 30 s of game time while shown, counted from each new overlay.</summary>
    protected override RefetchRule Refetch => RefetchRule.Every(Recarga);

    protected override void Refetched() => StartRoutine(FetchList());

    /// <summary>
    /// Builds the parts that last as long as the overlay; the rows are made later in RenderList.
    /// The font, offset and dressing passes come last because they work on the tree that exists at
    /// that moment.
    /// </summary>
    void BuildUI()
    {
        var panel = Zona("RootPanel", Transform, Vector2.Zero, Vector2.One);
        rootPanel = panel.SceneObject;
        var pi = Imagen(panel, new Color(0.02f, 0.02f, 0.06f, 1));
        // The colour set above would tint the sprite almost black, so it is reset to white when
        // there is a background picture.
        if (visuals?.background is { } fondo) { pi.Sprite = fondo; pi.Color = Color.White; }

        var header = Zona("Header", panel, new Vector2(0, 0.93f), Vector2.One);
        var hi = Imagen(header, new Color(0.04f, 0.12f, 0.22f, 1));
        if (visuals != null) { hi.Sprite = visuals.header; hi.Color = visuals.headerTint; }
        var titulo = Letras(Zona("Title", header, new Vector2(0.15f, 0.1f), new Vector2(0.85f, 0.9f)), Loc.T("ui.reports").ToUpperInvariant(), 40, Color.White, TextAlignment.MiddleCenter);
        titulo.AutoSize = true;
        var atras = Zona("Back", header, new Vector2(0.015f, 0.2f), new Vector2(0.09f, 0.8f));
        var ai = Imagen(atras, new Color(0, 1, 1, 1));
        ai.RaycastTarget = true;
        if (visuals?.back is { } flecha) { ai.Sprite = flecha; ai.PreserveAspect = true; }
        var b = atras.SceneObject.AddComponent<Button>();
        b.TargetGraphic = ai;
        b.OnClick.AddListener(CloseStatic);

        var scroll = Zona("Scroll", panel, new Vector2(0.03f, 0.08f), new Vector2(0.97f, 0.88f));
        Imagen(scroll, new Color(0, 0, 0, 0));
        contentList = AreaDeDesplazamiento(scroll, new Padding(16, 16, 8, 8), 30, inertia: false);
        // Shows the "no reports" text until the first reply is drawn.
        PintarVacio();

        if (visuals?.font is { } letra) ZeqUiKit.ApplyFont(panel, letra);
        ZeqUiKit.ZeroStretchOffsets(panel);
        ZeqKitV3.VestirPantalla(panel);
    }

    /// <summary>"ScrollView" with "Mask" and "Content" (a vertical list that follows its content) under <paramref name="padre"/>.</summary>
    static RectTransform AreaDeDesplazamiento(RectTransform padre, Padding margenes, float espacio, bool inertia)
    {
        // The nesting ScrollView, Mask, Content matters to callers: ShowReportDetail climbs two
        // parents from the returned Content to reach the ScrollView's image.
        var vista = Zona("ScrollView", padre, Vector2.Zero, Vector2.One);
        var vi = Imagen(vista, new Color(0, 0, 0, 0));
        vi.RaycastTarget = true;
        var mascara = Zona("Mask", vista, Vector2.Zero, Vector2.One);
        mascara.SceneObject.AddComponent<RectMask>();
        // Anchored and pivoted at the top edge, so the content grows downwards as the fitter adds
        // height and the first row stays at the top.
        var contenido = Zona("Content", mascara, new Vector2(0, 1), Vector2.One);
        contenido.Pivot = new Vector2(0.5f, 1);
        var lista = contenido.SceneObject.AddComponent<VerticalLayoutGroup>();
        lista.Padding = margenes;
        lista.Spacing = espacio;
        lista.ChildAlignment = Alignment.UpperCenter;
        lista.ChildControlWidth = true;
        // The group takes row heights from their LayoutElement, and with expansion off a short
        // list keeps its rows at that height instead of spreading them over the area.
        lista.ChildControlHeight = true;
        lista.ChildForceExpandWidth = true;
        lista.ChildForceExpandHeight = false;
        contenido.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var s = vista.SceneObject.AddComponent<ScrollRect>();
        s.Content = contenido;
        s.Viewport = mascara;
        s.Horizontal = false;
        s.MovementType = MovementType.Clamped;
        s.Inertia = inertia;
        return contenido;
    }

    /// <summary>
    /// Runs as a routine: it waits for the reply at the yield and touches the list after that, so
    /// the old rows stay visible during the call.
    /// </summary>
    IEnumerator FetchList()
    {
        // A failed call keeps the list and its rows; an answer without "Body" keeps the list but draws it again.
        var pedido = ServerCall.Start(RpcList, "{}", Envelope.Root, raiz => raiz["Body"].IsPresent ? ReadReports(raiz["Body"]) : null,
            OnFailure.Handle("ZEQ-UI: ", f =>
            {
                // A transport failure is told to the player; an unreadable reply goes to the log.
                if (f.Fault == CallFault.Transport) GameToast.Show("Error: " + f.Message);
                else if (f.Reply.IsMissing) Log.Warning("ZEQ-UI: parse error en report_list: respuesta ilegible");
            }));
        yield return pedido;
        // A transport failure stops before drawing. Other failures go on to RenderList, which
        // redraws the rows from the reports already held.
        if (pedido.Failure?.Fault == CallFault.Transport) yield break;
        if (pedido.Ok && pedido.Value is { } leidos)
        {
            // The old reports are dropped once the new ones are fully read, so a reply without
            // "Body" cannot empty the list.
            reports.Clear();
            reports.AddRange(leidos);
        }
        RenderList();
    }

    public const string RpcList = "report_list";

    /// <summary>
    /// The reader of a "report_list" body, for every screen that lists reports: one report per element of "Reports",
    /// in order (none when it is absent or not a list); a report that cannot be read ends the list there.
    /// </summary>
    public static List<Reporte> ReadReports(JNode body)
    {
        var leidos = new List<Reporte>();
        if (ReportList.Items(body) is not { } lista) return leidos;
        foreach (var r in lista)
        {
            // The guard turns an exception in Leer into false plus a log entry. If the third of
            // five reports fails, the result holds the first two.
            if (!Log.Guard(() => { leidos.Add(Leer(r)); }, "ZEQ-UI: parse error en report_list"))
                break;
        }
        return leidos;
    }

    /// <summary>
    /// Turns a missing text into an empty string, which keeps the rule that a Reporte's string
    /// fields are not null.
    /// </summary>
    static string S(JNode n) => ReplyReader.Text(n) ?? "";

    /// <summary>
    /// Reads one report. A role other than "defender", including a missing one, becomes "attacker",
    /// and that decides which winner counts as a victory in Gane.
    /// </summary>
    static Reporte Leer(JNode r)
    {
        var rep = new Reporte
        {
            Json = r,
            Id = S(r["Id"]), At = r["At"].AsLong, Kind = S(r["Kind"]), Target = S(r["Target"]), BattleType = S(r["BattleType"]),
            RuleLabel = S(r["RuleLabel"]), Winner = S(r["Winner"]), Rol = S(r["Role"]) == "defender" ? "defender" : "attacker",
            Loot = Resumen(r["Loot"]), Army = Resumen(r["Army"]), Losses = Resumen(r["Losses"]), Wounded = Resumen(r["Wounded"]),
            Dead = Resumen(r["Dead"]), Overflow = Resumen(r["Overflow"]), LootLost = Resumen(r["LootLost"]), Rounds = r["Rounds"].AsInt,
            Read = ReplyReader.Flag(r["Read"]), CharacterId = S(r["CharacterId"]), LeaderName = S(r["LeaderName"]),
            LeaderAtq = (float)r["LeaderBonus"]["ataquePct"].AsDouble, LeaderDef = (float)r["LeaderBonus"]["defensaPct"].AsDouble,
            LeaderVida = (float)r["LeaderBonus"]["vidaPct"].AsDouble,
        };
        // An absent or malformed detail list leaves TroopDetail empty, and then the popup offers
        // no troop button. Elements that are not objects are skipped one by one.
        if (r["TroopDetail"].IsArray)
            foreach (var t in r["TroopDetail"].Items)
                if (t.IsObject)
                    rep.TroopDetail.Add(new TroopRow
                    {
                        UnitId = S(t["unitId"]), Sent = t["sent"].AsInt, Killed = t["killed"].AsInt, Wounded = t["wounded"].AsInt, Survived = t["survived"].AsInt,
                    });
        if (r["LabBonuses"].IsArray)
            foreach (var l in r["LabBonuses"].Items)
                if (l.IsObject)
                {
                    // Takes the name in the current language, with Spanish for all languages but
                    // English, and falls back to the technology id when that name is empty.
                    var nombre = S(Loc.Idioma == "en" ? l["techName_en"] : l["techName_es"]);
                    if (nombre.Length == 0) nombre = S(l["techId"]);
                    rep.LabBonuses.Add(new LabBonus { Nombre = nombre, BonusPct = l["bonusPct"].AsInt });
                }
        return rep;
    }

    /// <summary>"Food 3,000, Metal 800": the positive counts of an object, named through the language tables.</summary>
    internal static string Resumen(JNode n)
    {
        if (!n.IsObject || n.Count == 0) return "";
        var partes = new List<string>();
        foreach (var (clave, valor) in n)
        {
            var cuenta = valor.AsInt;
            // Zero and negative counts are left out, so an object with nothing positive gives an
            // empty text and its detail row is not drawn.
            if (cuenta < 1) continue;
            var etiqueta = Loc.T("resource_" + clave.ToLowerInvariant());
            // A text starting with "[" is how a missing language key shows up here. The key is
            // then treated as a troop id, in its own letter case, since these objects can mix
            // resources and troops.
            if (etiqueta.StartsWith('[')) etiqueta = NombreTropa(clave);
            partes.Add(etiqueta + " " + cuenta.ToString("N0", Device.Culture));
        }
        return string.Join(", ", partes);
    }

    /// <summary>
    /// Expects ids of the form line_tier: "tank_t3" becomes the text of troop.line.tank followed by
    /// " T3". An id without exactly two parts, or with an unknown line, is returned unchanged.
    /// </summary>
    internal static string NombreTropa(string id)
    {
        if (id.Length == 0) return "";
        var p = id.Split('_');
        if (p.Length != 2) return id;
        var linea = Loc.T("troop.line." + p[0]);
        return linea.StartsWith('[') ? id : linea + " " + p[1].ToUpperInvariant();
    }

    static string TipoReporteTexto(Reporte r) => Loc.T("ui.report_kind_" + r.Kind) + " " + Loc.T("ui.report_type_" + r.BattleType);

    /// <summary>
    /// Gives the target part of a row title; an empty result makes CreateReportRow leave out the
    /// dash as well. Names missing from the language tables fall back to the raw target.
    /// </summary>
    internal static string ObjetivoTexto(Reporte r)
    {
        switch (r.Kind)
        {
            case "conquest":
                var p = Loc.T("map.platform." + r.Target);
                return p.StartsWith('[') ? r.Target : p;
            case "war":
                return "";
            case "player_city":
                // A city target is shown when it begins with a parenthesis; other values are
                // suppressed, not displayed raw.
                return r.Target.TrimStart().StartsWith('(') ? r.Target : "";
        }
        if (r.Target.Length == 0) return "";
        if (r.Kind is "ruin" or "beast" or "nomad" or "mine" or "supermine" or "boss")
        {
            // A target equal to its kind would repeat what the title already says.
            if (r.Target == r.Kind) return "";
            var k = Loc.T("ui.kind." + r.Target);
            return k.StartsWith('[') ? r.Target : k;
        }
        return r.Target;
    }

    /// <summary>
    /// Zero or negative times and values outside the date range give "--". The invariant culture
    /// keeps "/" and ":" as written, because other cultures may replace those separators.
    /// </summary>
    internal static string FormatearFecha(long at)
    {
        if (at <= 0) return "--";
        try { return Time.ToLocal(at).ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture); }
        catch (ArgumentOutOfRangeException) { return "--"; }
    }

    void PintarVacio()
    {
        var t = Nodo("EmptyText", contentList!);
        t.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        var e = Letras(t, Loc.T("ui.report_empty"), 28, ColorFecha, TextAlignment.MiddleCenter);
        e.AutoSize = true;
    }

    /// <summary>
    /// Does nothing before the frame exists. The old rows are destroyed immediately, backwards so
    /// that the indexes stay valid, because rows still present would be counted by the layout
    /// rebuild at the end.
    /// </summary>
    void RenderList()
    {
        if (contentList == null) return;
        for (int i = contentList.ChildCount - 1; i >= 0; i--) DestroyNow(contentList.GetChild(i).SceneObject);
        if (reports.Count == 0) PintarVacio();
        else foreach (var r in reports) CreateReportRow(r);
        UiLayout.RebuildNow(contentList);
    }

    /// <summary>
    /// The layout group sizes the row from the LayoutElement's preferred height of 100. The font is
    /// applied per row since the pass in BuildUI ran before the row existed.
    /// </summary>
    void CreateReportRow(Reporte r)
    {
        var fila = Nodo("Row_" + r.Id, contentList!);
        fila.SizeDelta = new Vector2(1000, 100);
        fila.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        var img = Imagen(fila, new Color(0.06f, 0.08f, 0.14f, 1));
        img.RaycastTarget = true;
        if (visuals?.cardPopup004 is { } carta) ZeqUiKit.Skin(img, carta, sliced: true);
        var boton = fila.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = img;
        // The tap captures this report object, so an open popup keeps its data even when a refetch
        // replaces the list behind it.
        boton.OnClick.AddListener(() => ShowReportDetail(r));

        // A blocked attack is titled by the rule that stopped it, because no battle type was
        // played out.
        var titulo = r.SinPelea ? Loc.T("ui.report_rule_" + r.RuleLabel) : TipoReporteTexto(r);
        var objetivo = ObjetivoTexto(r);
        if (objetivo.Length > 0) titulo += " — " + objetivo;
        if (!r.Read)
        {
            var punto = Nodo("UnreadDot", fila);
            punto.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            // Writes the dot as centre plus and minus radius: centre (16, -14) from the top left
            // corner and radius 9 give x from 7 to 25 and y from -23 to -5.
            punto.SetOffsets(new Vector2(16 - 9, -14 - 9), new Vector2(16 + 9, -14 + 9));
            var pi = Imagen(punto, new Color(1, 0.3f, 0.3f, 1));
            pi.Sprite = PuntoRedondo();
        }
        // The no-fight case comes first, as Gane may be false there without a battle having been
        // lost.
        var (resultado, color) = r.SinPelea ? (Loc.T("ui.report_nofight"), ColorNoPelea)
            : r.Gane ? (Loc.T("ui.report_victory"), ColorVictoria) : (Loc.T("ui.report_defeat"), ColorDerrota);
        Auto(Letras(Zona("Result", fila, new Vector2(0.1f, 0.65f), new Vector2(0.9f, 0.85f)), resultado, 22, color, TextAlignment.MiddleLeft));
        Auto(Letras(Zona("Title", fila, new Vector2(0.1f, 0.4f), new Vector2(0.9f, 0.65f)), titulo, 26, Color.White, TextAlignment.MiddleLeft));
        Auto(Letras(Zona("Date", fila, new Vector2(0.1f, 0.15f), new Vector2(0.9f, 0.35f)), FormatearFecha(r.At), 18, ColorFecha, TextAlignment.MiddleLeft));
        ZeqUiKit.ApplyFont(fila, visuals?.font);
    }

    /// <summary>
    /// Replaces any popup already open. The unread dot is not touched here; it follows the Read
    /// flag in a later list reply.
    /// </summary>
    void ShowReportDetail(Reporte r)
    {
        if (!r.Read) StartRoutine(DoMarkAsRead(r.Id));
        if (reportDetailPopup != null) Destroy(reportDetailPopup);
        var overlay = Zona("ReportDetailOverlay", Transform, Vector2.Zero, Vector2.One);
        overlay.SetAsLastSibling();
        reportDetailPopup = overlay.SceneObject;
        Imagen(overlay, new Color(0, 0, 0, 0.55f));
        // An invisible button over the whole overlay, created before the card so that the card is
        // drawn above it; a tap outside the card closes the popup.
        var cerrar = Zona("OverlayBtn", overlay, Vector2.Zero, Vector2.One);
        var ci = Imagen(cerrar, new Color(0, 0, 0, 0));
        ci.RaycastTarget = true;
        var cb = cerrar.SceneObject.AddComponent<Button>();
        cb.TargetGraphic = ci;
        cb.OnClick.AddListener(CerrarDetalle);

        var card = Centrada("DetailCard", overlay, new Vector2(864, 650));
        var cardImg = Imagen(card, Color.White);
        if (visuals?.cardPopup004 is { } carta) ZeqUiKit.Skin(cardImg, carta, sliced: true);
        else cardImg.Color = new Color(0.05f, 0.08f, 0.15f, 0.98f);
        Auto(Letras(Zona("Title", card, new Vector2(0.05f, 0.92f), new Vector2(0.95f, 1)), Loc.T("ui.report_detail"), 32, Color.White, TextAlignment.MiddleCenter));
        var scroll = Zona("Scroll", card, new Vector2(0.05f, 0.18f), new Vector2(0.95f, 0.9f));
        var contenido = AreaDeDesplazamiento(scroll, new Padding(10, 10, 8, 8), 8, inertia: true);
        // Climbs from Content over Mask to ScrollView and stops its invisible image from taking
        // touches, which AreaDeDesplazamiento had switched on.
        contenido.Transform.Parent!.Parent!.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var barra = Zona("ActionBar", card, new Vector2(0.05f, 0), new Vector2(0.95f, 0.15f));
        var bi = Imagen(barra, Color.White);
        bi.RaycastTarget = true;
        if (visuals?.levelPanel is { } nivel) ZeqUiKit.Skin(bi, nivel, sliced: true);

        var ganadorClave = r.SinPelea ? "ui.report_nofight" : r.Gane ? "ui.report_victory" : "ui.report_defeat";
        AddDetailRow(contenido, "WinnerRow", Loc.T("ui.report_winner") + ": " + Loc.T(ganadorClave), r.Gane ? ColorVictoria : ColorDerrota);
        // A conquest is named without its battle type, and the rounds row below is left out for it
        // too.
        AddDetailRow(contenido, "KindRow", r.Kind == "conquest" ? Loc.T("ui.report_kind_conquest") : TipoReporteTexto(r), null);
        AddDetailRow(contenido, "RuleRow", Loc.T("ui.report_rule_" + r.RuleLabel), null);
        if (r.Kind != "conquest") AddDetailRow(contenido, "RoundsRow", Loc.T("ui.report_rounds") + ": " + r.Rounds.ToString(CultureInfo.InvariantCulture), null);
        if (r.Loot.Length > 0) AddDetailRow(contenido, "LootRow", Loc.T("ui.report_loot") + ": " + r.Loot, null);
        if (r.LootLost.Length > 0) AddDetailRow(contenido, "LootLostRow", Loc.T("ui.report_loot_lost") + ": " + r.LootLost, null);
        // The leader row needs a character id; without a name the id is shown instead. The format
        // "0.#" drops a zero decimal, so 12.5 reads "+12.5%" and 10 reads "+10%".
        if (r.CharacterId.Length > 0)
            AddDetailRow(contenido, "LeaderRow", Loc.T("ui.report_leader", r.LeaderName.Length > 0 ? r.LeaderName : r.CharacterId,
                "+" + Loc.Num(r.LeaderAtq, "0.#") + "%", "+" + Loc.Num(r.LeaderDef, "0.#") + "%", "+" + Loc.Num(r.LeaderVida, "0.#") + "%"), null);
        if (r.Army.Length > 0) AddDetailRow(contenido, "ArmyRow", Loc.T("ui.report_army") + ": " + r.Army, null);
        if (r.Losses.Length > 0) AddDetailRow(contenido, "LossesRow", Loc.T("ui.report_casualties") + ": " + r.Losses, null);
        if (r.Wounded.Length > 0) AddDetailRow(contenido, "WoundedRow", Loc.T("ui.report_wounded") + ": " + r.Wounded, null);
        if (r.Dead.Length > 0) AddDetailRow(contenido, "DeadRow", Loc.T("ui.report_dead") + ": " + r.Dead, null);
        if (r.Overflow.Length > 0) AddDetailRow(contenido, "OverflowRow", Loc.T("ui.report_overflow") + ": " + r.Overflow, null);

        // With troop details the bar is split between two buttons; without them a single close
        // button sits in the middle.
        if (r.TroopDetail.Count > 0)
        {
            CreateActionBtn(barra, "ui.report_detail_button", new Color(0.2f, 0.65f, 0.95f, 1), new Vector2(0.02f, 0.15f), new Vector2(0.48f, 0.85f), () => MostrarDetalle(r));
            CreateActionBtn(barra, "ui.close", ColorDerrota, new Vector2(0.52f, 0.15f), new Vector2(0.98f, 0.85f), CerrarDetalle);
        }
        else
            CreateActionBtn(barra, "ui.close", ColorDerrota, new Vector2(0.26f, 0.15f), new Vector2(0.74f, 0.85f), CerrarDetalle);
        ZeqUiKit.ApplyFont(card, visuals?.font);
        // Overrides the sizes that CreateActionBtn set through Auto, so both labels share the
        // range 13 to 20 and a long translation ends in an ellipsis. It must run after the buttons
        // exist.
        foreach (var t in barra.SceneObject.GetComponentsInChildren<Text>())
        {
            t.FontSize = 20;
            t.AutoSize = true;
            t.MinSize = 13;
            t.MaxSize = 20;
            t.Overflow = TextOverflow.Ellipsis;
        }
    }

    /// <summary>
    /// Can be called with no popup open. A troop popup inside the report popup disappears with it.
    /// </summary>
    void CerrarDetalle()
    {
        if (reportDetailPopup != null) Destroy(reportDetailPopup);
        reportDetailPopup = null;
    }

    /// <summary>
    /// A null colour means the standard detail colour; the winner row passes its own.
    /// </summary>
    static void AddDetailRow(RectTransform contenido, string nombre, string texto, Color? color)
    {
        var r = Nodo(nombre, contenido);
        r.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 28;
        var t = Letras(r, texto, 20, color ?? ColorDetalle, TextAlignment.MiddleLeft);
        t.WordWrap = true;
    }

    void CreateActionBtn(RectTransform barra, string clave, Color color, Vector2 min, Vector2 max, Action accion)
    {
        var b = Zona("ActionBtn", barra, min, max);
        var img = Imagen(b, color);
        img.RaycastTarget = true;
        if (visuals?.buttonActive is { } activo) ZeqUiKit.Skin(img, activo, sliced: true);
        var boton = b.SceneObject.AddComponent<Button>();
        boton.TargetGraphic = img;
        boton.OnClick.AddListener(accion);
        Auto(Letras(Zona("Text", b, Vector2.Zero, Vector2.One), Loc.T(clave), 22, Color.White, TextAlignment.MiddleCenter));
    }

    /// <summary>
    /// Needs the report popup as its parent, so it stops when that is gone. Any earlier troop popup
    /// is removed first, which keeps one at a time.
    /// </summary>
    void MostrarDetalle(Reporte r)
    {
        if (troopDetailPopup != null) Destroy(troopDetailPopup);
        if (reportDetailPopup == null) return;
        var overlay = Zona("TroopDetailOverlay", reportDetailPopup.Transform, Vector2.Zero, Vector2.One);
        troopDetailPopup = overlay.SceneObject;
        Imagen(overlay, new Color(0, 0, 0, 0.8f)).RaycastTarget = true;
        var card = Centrada("TroopDetailCard", overlay, new Vector2(920, 1200));
        var ci = Imagen(card, new Color(0.05f, 0.08f, 0.15f, 0.98f));
        ci.RaycastTarget = true;
        if (visuals?.cardPopup004 is { } carta) ZeqUiKit.Skin(ci, carta, sliced: true);
        Auto(Letras(Zona("Title", card, new Vector2(0.05f, 0.92f), new Vector2(0.95f, 0.99f)), Loc.T("ui.report_detail_troops"), 30, Color.White, TextAlignment.MiddleCenter));
        var scroll = Zona("Scroll", card, new Vector2(0.05f, 0.18f), new Vector2(0.95f, 0.9f));
        var contenido = AreaDeDesplazamiento(scroll, new Padding(10, 10, 8, 8), 8, inertia: true);
        var cerrar = Zona("ActionBtn", card, new Vector2(0.3f, 0.03f), new Vector2(0.7f, 0.12f));
        var cimg = Imagen(cerrar, ColorDerrota);
        cimg.RaycastTarget = true;
        var cb = cerrar.SceneObject.AddComponent<Button>();
        cb.TargetGraphic = cimg;
        cb.OnClick.AddListener(() =>
        {
            if (troopDetailPopup != null) Destroy(troopDetailPopup);
            troopDetailPopup = null;
        });
        Auto(Letras(Zona("Text", cerrar, Vector2.Zero, Vector2.One), Loc.T("ui.close"), 22, Color.White, TextAlignment.MiddleCenter));

        // Relative widths, not units: they add up to 6.4, so after spacing the name column gets
        // 2.4 / 6.4, or 37.5%, and each number column about 15.6%. Header and troop rows share the
        // array so that their columns line up.
        float[] anchos = [2.4f, 1, 1, 1, 1];
        AddDetailCellRow(contenido, "HeaderRow", 46, 14, anchos, 18, new Color(0.55f, 0.8f, 1, 1),
            ["ui.report_detail_type", "ui.report_detail_sent", "ui.report_detail_killed", "ui.report_detail_wounded", "ui.report_detail_survived"], traducir: true);
        foreach (var t in r.TroopDetail)
            AddDetailCellRow(contenido, "TroopRow", 44, 14, anchos, 20, Color.White,
                [NombreTropa(t.UnitId), N(t.Sent), N(t.Killed), N(t.Wounded), N(t.Survived)], traducir: false);
        if (r.LabBonuses.Count > 0)
        {
            Nodo("Spacer", contenido).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20;
            var sec = Nodo("Section", contenido);
            sec.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            Auto(Letras(sec, Loc.T("ui.report_detail_bonuses"), 26, new Color(1, 0.85f, 0.4f, 1), TextAlignment.MiddleLeft));
            foreach (var b in r.LabBonuses)
            {
                var fila = AddDetailCellRow(contenido, "BonusRow", 44, 6, [2.4f, 1], 20, Color.White, [b.Nombre, "+" + b.BonusPct + " %"], traducir: false);
                // Child 1 is the second cell, the percentage; it is recoloured because the row
                // builder applies one colour to all its cells.
                fila.GetChild(1).SceneObject.GetComponent<Text>()!.Color = ColorVictoria;
            }
        }
        ZeqUiKit.ApplyFont(card, visuals?.font);
    }

    static string N(int n) => n.ToString("N0", Device.Culture);

    /// <summary>
    /// Lays one cell per text in a horizontal group, the first aligned left and the others right.
    /// It needs at least as many widths as texts. With traducir the texts are language keys;
    /// without it they are drawn as given, which suits names and numbers.
    /// </summary>
    static Transform AddDetailCellRow(RectTransform contenido, string nombre, float alto, float espacio, float[] anchos, float tam, Color color,
        string[] textos, bool traducir)
    {
        var fila = Nodo(nombre, contenido);
        fila.SceneObject.AddComponent<LayoutElement>().PreferredHeight = alto;
        var h = fila.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = espacio;
        h.ChildAlignment = Alignment.MiddleLeft;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        h.ChildForceExpandHeight = true;
        h.ChildForceExpandWidth = false;
        for (int i = 0; i < textos.Length; i++)
        {
            var c = Nodo("Cell" + i, fila);
            var le = c.SceneObject.AddComponent<LayoutElement>();
            le.FlexibleWidth = anchos[i];
            // A preferred width of zero keeps the text's own length out of the sum, so the
            // flexible widths alone divide the row and columns match between rows.
            le.PreferredWidth = 0;
            Auto(Letras(c, traducir ? Loc.T(textos[i]) : textos[i], tam, color, i == 0 ? TextAlignment.MiddleLeft : TextAlignment.MiddleRight));
        }
        return fila;
    }

    /// <summary>
    /// A failure is just logged, and nothing in the popup waits for this call.
    /// </summary>
    IEnumerator DoMarkAsRead(string id)
    {
        Log.Info("ZEQ-UI: marcar report " + id + " como leído");
        // Reading a report marks it read on the server; the reply itself is not used here.
        yield return ServerCall.Start("report_get", Json.Object().Add("id", id).ToJson(), Envelope.Root, _ => true, OnFailure.LogOnly("ZEQ-UI: "));
    }

    /// <summary>A 32×32 soft-edged white disc, made once per game.</summary>
    static Sprite PuntoRedondo()
    {
        // Reuses the stored sprite, so the 1024 pixels are computed again only when the current
        // game state has none.
        if (E.Punto != null) return E.Punto;
        var tex = new Texture2D(32, 32);
        var px = new Color32[32 * 32];
        for (int i = 0; i < 32; i++)
            for (int j = 0; j < 32; j++)
            {
                // Distance from the pixel to the centre at 15.5, the middle of indexes 0 to 31.
                // Alpha is full up to distance 14 and zero from 15 on, with a fade between: pixel
                // (1, 15) lies at about 14.51, so its alpha is 0.49 × 255, or 125.
                var d = MathF.Sqrt((i - 15.5f) * (i - 15.5f) + (j - 15.5f) * (j - 15.5f));
                px[i * 32 + j] = new Color32(255, 255, 255, (byte)(Math.Clamp(15 - d, 0, 1) * 255));
            }
        tex.SetPixels(px);
        tex.Apply();
        return E.Punto = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100);
    }

    // ---- small builders ----

    static RectTransform Nodo(string nombre, Transform padre) => SocialUi.Nodo(nombre, padre);

    static RectTransform Zona(string nombre, Transform padre, Vector2 min, Vector2 max) => SocialUi.Zona(nombre, padre, min, max);

    static RectTransform Centrada(string nombre, Transform padre, Vector2 tam) => SocialUi.Centrada(nombre, padre, tam);

    static Image Imagen(RectTransform r, Color color) => SocialUi.Imagen(r, color);

    /// <summary>Report texts carry server words: drawn literally.</summary>
    static Text Letras(RectTransform r, string texto, float tam, Color color, TextAlignment alineacion) => SocialUi.Texto(r, texto, tam, color, alineacion);

    /// <summary>
    /// Lets a text shrink but not grow beyond its present size, so the font size must be set before
    /// the call. Size 22 gives the range 12 to 22; size 10 stays at 10, because the minimum may not
    /// exceed the maximum.
    /// </summary>
    static void Auto(Text t)
    {
        t.AutoSize = true;
        t.MaxSize = t.FontSize;
        t.MinSize = MathF.Min(t.FontSize, 12);
    }
}
