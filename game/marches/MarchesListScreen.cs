/*
 * Builds and runs the full-screen march list. CreateInstance makes the canvas and its controls,
 * then Opened and the timed refetch both run FetchList, which fills the shared marches list
 * through ReadList and has RenderList rebuild the rows from it. Rows and the detail card keep the
 * Marcha they were built from, while recall and speed-up pass on just its id and then fetch the
 * list again. The static helpers for state, colour, kind, time left and progress work from their
 * arguments alone, and the map overlay shares EstadoTexto.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Boot;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using static MarchUi;

/// <summary>
/// The list of the player's marches as the server reports them: one row per march with its kind, target, state,
/// time left and progress, a detail card, recall and speed-up; it asks again every 15 s while shown. Every close
/// forgets the screen, so the next opening builds a new one.
/// </summary>
public sealed class MarchesListScreen : KeptScreen<MarchesListScreen>
{
    /// <summary>
    /// Handed to the canvas builder in CreateInstance; the rally panel uses 32005, so keep the two
    /// in step when changing either.
    /// </summary>
    public const int SortOrder = 32000;
    public const float RefreshSeconds = 15f;
    const string Tag = "ZEQ-UI: ";

    /// <summary>
    /// One march as last read. ReadList makes new objects on each reading, so a detail card opened
    /// earlier goes on showing the values it was built with.
    /// </summary>
    public sealed class Marcha
    {
        /// <summary>
        /// Texts start empty rather than null, so the length check on TaxPaidFed and the switches
        /// on State and Kind need no null test.
        /// </summary>
        public string Id = "", State = "", Kind = "", Army = "", TaxPaidFed = "";
        public int TargetX, TargetY, TaxPaidAmount;
        /// <summary>
        /// Compared with Time.UtcNowMs, so these must be milliseconds on that clock. An ArriveAt
        /// below 1 counts as no arrival and gives zero progress.
        /// </summary>
        public long DepartAt, ArriveAt, ReturnAt;
    }

    /// <summary>
    /// May be null when the resource does not load; the building code then falls back to plain
    /// colours and the default font.
    /// </summary>
    public CharacterVisuals? visuals;
    public List<Marcha> marches = new();
    public Canvas? rootCanvas;
    public CanvasScaler? rootScaler;
    public SceneObject? rootPanel;
    public Transform? contentList;
    public RectTransform? contentListRT;
    public Engine.UI.Text? emptyText;
    public SceneObject? marchDetailPopup;
    /// <summary>
    /// Built together with emptyText by CreateEmptyText and switched together with it by ShowEmpty.
    /// </summary>
    SceneObject? emptyCard, emptyHint;

    /// <summary>Opens the march list (nothing while it is open).</summary>
    public static void Open() => OpenScreen(CreateInstance);

    /// <summary>
    /// The screen opens without rows; they appear when this first fetch has been answered.
    /// </summary>
    protected override void Opened() => StartRoutine(FetchList());

    /// <summary>Hides the list and forgets it; replies still on their way are not handled.</summary>
    public static void CloseStatic() => ForgetScreen();

    /// <summary>Recalls the march at once, without confirmation.</summary>
    public static void RecallMarch(string marchId)
    {
        // The routine runs on the open screen, so without one the call does nothing and no request
        // is sent.
        if (instance is { } s) s.StartRoutine(s.DoRecall(marchId));
    }

    /// <summary>Speeds the march up with one item "11".</summary>
    public static void SpeedupMarch(string marchId)
    {
        if (instance is { } s) s.StartRoutine(s.DoSpeedup(marchId));
    }

    /// <summary>
    /// The order matters: visuals must be loaded before BuildUI, which picks sprites and tints from
    /// it, and rootPanel exists only after BuildUI.
    /// </summary>
    static MarchesListScreen CreateInstance()
    {
        var o = UiPiezas.Lienzo("MarchesListScreen", SortOrder);
        var screen = o.AddComponent<MarchesListScreen>();
        screen.rootCanvas = o.GetComponent<Canvas>();
        screen.rootScaler = o.GetComponent<CanvasScaler>();
        screen.visuals = Resources.Load<CharacterVisuals>("CharacterVisuals");
        instance = screen;
        screen.BuildUI();
        if (screen.rootPanel != null)
        {
            ZeqKitV3.VestirPantalla(screen.rootPanel.Transform);
            // Applied after the dressing, so the font set here is the one that stays.
            screen.ApplyFont(screen.rootPanel.Transform);
        }
        return screen;
    }

    void ApplyFont(Transform root)
    {
        // Without visuals or a font in it the texts keep the font they were made with.
        if (visuals?.font != null) ZeqUiKit.ApplyFont(root, visuals.font);
    }

    /// <summary>
    /// Positions are fractions of the parent, left and bottom first, then right and top: the header
    /// from 0.93 to 1 takes the top 7 % of the screen, and the list lies between 0.08 and 0.88.
    /// </summary>
    void BuildUI()
    {
        var root = NewImage("RootPanel", SceneObject.Transform, 0, 0, 1, 1, new Color(0.02f, 0.02f, 0.06f, 1f), visuals?.background, sliced: false);
        // The background takes clicks itself, so they do not reach what lies behind the screen.
        root.RaycastTarget = true;
        rootPanel = root.SceneObject;
        var header = NewImage("Header", root.Transform, 0, 0.93f, 1, 1, new Color(0.04f, 0.12f, 0.22f, 1f), visuals?.header, sliced: false);
        if (visuals != null) header.Color = visuals.headerTint;
        var title = NewText(header.Transform, "Title", Loc.T("ui.marches"), 40, Color.White, TextAlignment.MiddleCenter, 0.15f, 0.1f, 0.85f, 0.9f);
        title.Styles = FontStyles.UpperCase | FontStyles.Bold;
        title.AutoSize = true;
        var back = NewImage("Back", header.Transform, 0.015f, 0.2f, 0.09f, 0.8f, new Color(0f, 1f, 1f, 1f), null);
        if (visuals?.back != null)
        {
            ZeqUiKit.Skin(back, visuals.back, sliced: false, keepAspect: true);
            // Set again after Skin, so the cyan tint holds whatever colour the skinning leaves.
            back.Color = new Color(0f, 1f, 1f, 1f);
        }
        AddButton(back.SceneObject, CloseStatic);
        contentList = List(root.Transform, "Scroll", 0.08f, 0.88f, "ScrollView", "Mask", "Content", 0.03f, 0.97f, padX: 24, padY: 20, spacing: 20);
        contentListRT = (RectTransform)contentList;
        CreateEmptyText();
        // Shown by the first reply that lists nothing.
        ShowEmpty(false);
        ApplyFont(root.Transform);
        ZeqUiKit.ZeroStretchOffsets((RectTransform)root.Transform);
    }

    /// <summary>
    /// Needs rootPanel. It is called by BuildUI, and again by ShowEmpty when one of the three
    /// objects is gone.
    /// </summary>
    void CreateEmptyText()
    {
        var r = rootPanel!.Transform;
        var card = NewImage("TarjetaVacia", r, 0.08f, 0.42f, 0.92f, 0.56f, new Color(0.06f, 0.09f, 0.16f, 0.92f), visuals?.card);
        card.RaycastTarget = false;
        // First among its siblings means drawn first, so the card lies behind the header, the list
        // and the two texts.
        card.Transform.SetSiblingIndex(0);
        emptyCard = card.SceneObject;
        emptyText = NewText(r, "EmptyText", Loc.T("ui.marches_empty"), 30, new Color(0.9f, 0.92f, 1f, 1f), TextAlignment.MiddleCenter, 0.08f, 0.47f, 0.92f, 0.53f);
        emptyText.AutoSize = true;
        var hint = Loc.T("ui.marches_empty_hint");
        // A text starting with "[" is taken as a key without translation, the form RallyPanel also
        // tests for; the hint then repeats the main message instead of showing the key.
        if (hint.StartsWith('[')) hint = emptyText.Value;
        emptyHint = NewText(r, "Pista", hint, 22, new Color(0.72f, 0.76f, 0.88f, 1f), TextAlignment.MiddleCenter, 0.12f, 0.43f, 0.88f, 0.47f).SceneObject;
        ApplyFont(r);
    }

    /// <summary>
    /// Hiding with a part missing has nothing to do and returns, while showing builds the parts
    /// first. That is why the three can be used without a null test below.
    /// </summary>
    void ShowEmpty(bool shown)
    {
        if (emptyText == null || emptyCard == null || emptyHint == null)
        {
            if (!shown) return;
            CreateEmptyText();
        }
        emptyText!.SceneObject.SetActive(shown);
        emptyCard!.SetActive(shown);
        emptyHint!.SetActive(shown);
    }

    /// <summary>The list again every 15 s of game time while shown.</summary>
    protected override RefetchRule Refetch => RefetchRule.Every(RefreshSeconds);

    protected override void Refetched() => StartRoutine(FetchList());

    /// <summary>
    /// ReadList runs inside the call as its reader, so marches is already filled when the wait
    /// ends. If no answer came, the rows stay as they were; after a good reply Failure is null,
    /// which also differs from Transport, so the rows are drawn.
    /// </summary>
    IEnumerator FetchList()
    {
        var call = ServerCall.Start(MarchList.Procedure, "{}", Envelope.Root, root =>
        {
            ReadList(root);
            return true;
        }, OnFailure.ToastIfUnanswered(Tag));
        yield return call;
        // A reply read only in part (or not at all) still draws what the list holds.
        if (call.Failure?.Fault != CallFault.Transport) RenderList();
    }

    /// <summary>Reads "Body" → "Marches"; no "Body" keeps the list, a bad member ends the reading where it stands.</summary>
    public void ParseListResponse(string? text) => MarchList.Parse(text, ReadList, Tag);

    /// <summary>
    /// Turns each entry that MarchList reads into a Marcha. The army is kept here as text, empty
    /// when it has none, whereas the map overlay adds its counts up to a number.
    /// </summary>
    void ReadList(JNode root) => MarchList.ReadInto(root, marches, m => new Marcha
    {
        Id = m.Id, State = m.State, Kind = m.Kind, TargetX = m.TargetX, TargetY = m.TargetY,
        DepartAt = m.DepartAt, ArriveAt = m.ArriveAt, ReturnAt = m.ReturnAt,
        Army = ReplyReader.Text(m.Army) ?? "", TaxPaidFed = m.TaxPaidFed, TaxPaidAmount = m.TaxPaidAmount,
    });

    /// <summary>All rows anew, in the server's order, against one reading of the device clock.</summary>
    public void RenderList()
    {
        // The old rows go first, since the new ones are appended to the same content list and
        // would otherwise stand below them.
        ZeqUiKit.DestroyChildren(contentList);
        ShowEmpty(false);
        if (marches.Count == 0)
        {
            ShowEmpty(true);
            return;
        }
        // Read once before the loop, so two marches with the same arrival show the same time left.
        var now = Time.UtcNowMs;
        foreach (var m in marches) CreateMarchRow(m, now);
    }

    /// <summary>
    /// Builds one row from the march and the shared clock reading. The row is not updated
    /// afterwards: its time and bar change when RenderList builds it anew.
    /// </summary>
    void CreateMarchRow(Marcha m, long now)
    {
        var row = SceneObject.Create("Row_" + m.Id, contentList, typeof(RectTransform), typeof(Image), typeof(Button));
        var img = row.GetComponent<Image>()!;
        img.Color = new Color(0.06f, 0.08f, 0.14f, 1f);
        ZeqUiKit.Skin(img, visuals?.cardPopup004, sliced: true);
        var e = row.AddComponent<LayoutElement>();
        e.MinWidth = 300;
        e.MinHeight = 140;
        // The whole row is a button and opens the card for the very object it was drawn from.
        AddButton(row, () => ShowMarchDetail(m));
        var t = row.Transform;
        // Without an icon the space on the left stays empty; the texts start at 0.14 either way.
        if (GetMarchTypeIcon(m.Kind) is { } icon)
        {
            var i = NewImage("Icon", t, 0.02f, 0.15f, 0.12f, 0.85f, Color.White, null);
            ZeqUiKit.Skin(i, icon, sliced: false, keepAspect: true);
            // The icon lets clicks through, so they still reach the row button beneath it.
            i.RaycastTarget = false;
        }
        NewText(t, "Title", TipoMarchaTexto(m.Kind) + " (" + m.TargetX + "," + m.TargetY + ")", 26, Color.White, TextAlignment.MiddleLeft, 0.14f, 0.65f, 0.7f, 1f).AutoSize = true;
        var eta = CalcularETA(m, now);
        var colour = EstadoColor(m.State);
        // The time is added only from 1 ms up and is cut to whole seconds: 90500 ms left is
        // formatted as 90 seconds, and a done march, with 0 left, shows its state alone.
        NewText(t, "State", EstadoTexto(m.State) + (eta >= 1 ? " · " + FormatearTiempo((int)(eta / 1000)) : ""), 22, colour,
            TextAlignment.MiddleLeft, 0.14f, 0.35f, 0.7f, 0.65f).AutoSize = true;
        var bar = NewImage("ProgressBar", t, 0.14f, 0.1f, 0.7f, 0.35f, new Color(0.1f, 0.1f, 0.2f, 1f), null);
        // The right edge of the fill is the progress itself, so 0.25 covers a quarter of the bar.
        // It takes the colour of the state.
        NewImage("Fill", bar.Transform, 0, 0, CalcularProgreso(m, now), 1, colour, null).RaycastTarget = false;
        if (Active(m.State))
        {
            var recall = NewImage("RecallBtn", t, 0.72f, 0.05f, 0.97f, 0.3f, new Color(0.9f, 0.5f, 0.2f, 1f), visuals?.buttonActive);
            ZeqUiKit.CreateText(recall.Transform, "Text", Loc.T("ui.march_recall"), 20, Color.White, TextAlignment.MiddleCenter, enableAutoSizing: true);
            // The button keeps the id alone, which stays valid when a refetch replaces the Marcha
            // objects.
            var id = m.Id;
            AddButton(recall.SceneObject, () => StartRoutine(DoRecall(id)));
        }
        ApplyFont(t);
    }

    /// <summary>
    /// The states in which recall and speed-up are offered, used by both the row and the detail
    /// card.
    /// </summary>
    static bool Active(string state) => state is "outbound" or "gathering";

    /// <summary>
    /// The icon "march_gather" from ZeqIcons comes first whatever the kind. Only when it is missing
    /// does the kind choose between the alloy and the attack sprite, and without visuals there is
    /// no icon.
    /// </summary>
    Sprite? GetMarchTypeIcon(string kind)
    {
        if (ZeqIcons.Get("march_gather") is { } table) return table;
        if (visuals == null) return null;
        return kind is "mine" or "gather" ? CharacterVisuals.Find(visuals.resources, "alloy") : CharacterVisuals.Find(visuals.stats, "attack");
    }

    /// <summary>
    /// A state without a case is shown as the server wrote it, so a new one stays visible before it
    /// has a translation.
    /// </summary>
    public static string EstadoTexto(string state) => state switch
    {
        "outbound" => Loc.T("ui.march_outbound"),
        "gathering" => Loc.T("ui.march_gathering"),
        "returning" => Loc.T("ui.march_returning"),
        "done" => Loc.T("ui.march_done"),
        "recalled" => Loc.T("ui.march_recalled"),
        _ => state,
    };

    /// <summary>
    /// Used for both the state text and the progress fill of a row; unknown states are white.
    /// </summary>
    public static Color EstadoColor(string state) => state switch
    {
        "outbound" => new Color(1f, 0.4f, 0.4f, 1f),
        "gathering" => new Color(1f, 0.85f, 0f, 1f),
        "returning" => new Color(0f, 1f, 1f, 1f),
        "done" => new Color(0.6f, 0.9f, 0.6f, 1f),
        "recalled" => new Color(0.8f, 0.8f, 0.8f, 1f),
        _ => Color.White,
    };

    /// <summary>
    /// Several kinds share one text, such as "mine" and "gather", and some reuse the report texts.
    /// An unknown kind is shown as it came.
    /// </summary>
    public static string TipoMarchaTexto(string kind) => kind switch
    {
        "mine" or "gather" => Loc.T("ui.march_gather"),
        "flag" => Loc.T("ui.march_flag"),
        "attack" => Loc.T("ui.march_attack"),
        "war" => Loc.T("ui.report_kind_war"),
        "boss" => Loc.T("ui.report_kind_boss"),
        "city" or "player_city" => Loc.T("ui.report_kind_city"),
        "ruin" => Loc.T("ui.report_kind_ruin"),
        "beast" => Loc.T("ui.report_kind_beast"),
        "nomad" => Loc.T("ui.report_kind_nomad"),
        "conquest" => Loc.T("ui.report_kind_conquest"),
        _ => kind,
    };

    /// <summary>Milliseconds left: to the arrival while outbound or gathering, to the return while returning; 0 otherwise.</summary>
    public static long CalcularETA(Marcha m, long now) => m.State switch
    {
        "outbound" or "gathering" => Math.Max(0, m.ArriveAt - now),
        "returning" => Math.Max(0, m.ReturnAt - now),
        _ => 0,
    };

    /// <summary>The one duration text of the march screens.</summary>
    public static string FormatearTiempo(int seconds) => MarchPanel.FormatTime(seconds);

    /// <summary>How far along the way out the march is, 0 to 1; full once the arrival has passed.</summary>
    public static float CalcularProgreso(Marcha m, long now)
    {
        // With departure at 1000 and arrival at 5000, a clock of 2000 gives 1000 / 4000 = 0.25.
        // Before the departure, or without an arrival, the result is 0.
        if (m.ArriveAt < 1 || now < m.DepartAt) return 0f;
        if (now > m.ArriveAt) return 1f;
        // Reached with the clock between the two times, so a difference below 1 means they are
        // equal; returning here avoids the division by zero.
        if (m.ArriveAt - m.DepartAt < 1) return 0f;
        return Math.Clamp((float)(now - m.DepartAt) / (m.ArriveAt - m.DepartAt), 0f, 1f);
    }

    // ---- detail card ----

    public void ShowMarchDetail(Marcha m)
    {
        // One card at a time: the earlier one goes before marchDetailPopup is overwritten, or
        // nothing would be left to close it by.
        CloseDetail();
        var overlay = NewImage("MarchDetailOverlay", SceneObject.Transform, 0, 0, 1, 1, new Color(0f, 0f, 0f, 0.55f), null);
        // The dark layer takes no clicks; the transparent button made next covers the same area
        // and closes the card.
        overlay.RaycastTarget = false;
        marchDetailPopup = overlay.SceneObject;
        var dim = NewImage("OverlayBtn", overlay.Transform, 0, 0, 1, 1, Color.Clear, null);
        AddButton(dim.SceneObject, CloseDetail);
        // The four anchors meet at the centre, so the size comes from SizeDelta alone.
        var card = NewImage("DetailCard", overlay.Transform, 0.5f, 0.5f, 0.5f, 0.5f, new Color(0.06f, 0.08f, 0.14f, 1f), visuals?.cardPopup004);
        ((RectTransform)card.Transform).SizeDelta = new Vector2(864, 360);
        // Clicks on the bare surface of the card fall through to the button behind it and close
        // the card; the action bar below takes its own clicks to prevent that.
        card.RaycastTarget = false;
        var c = card.Transform;
        NewText(c, "Title", Loc.T("ui.march_detail"), 30, Color.White, TextAlignment.MiddleCenter, 0.05f, 0.88f, 0.95f, 1f).AutoSize = true;
        AddDetailRow(c, "DestRow", Loc.T("ui.march_dest") + ": (" + m.TargetX + "," + m.TargetY + ")");
        AddDetailRow(c, "StateRow", Loc.T("ui.march_state") + ": " + EstadoTexto(m.State));
        AddDetailRow(c, "KindRow", TipoMarchaTexto(m.Kind));
        // Worked out once as the card is built; it does not count down while the card is open.
        AddDetailRow(c, "EtaRow", Loc.T("ui.march_eta") + ": " + FormatearTiempo((int)(CalcularETA(m, Time.UtcNowMs) / 1000)));
        // The tax row needs both the receiving name and an amount above 0.
        if (m.TaxPaidFed.Length > 0 && m.TaxPaidAmount > 0) AddDetailRow(c, "TaxPaidRow", Loc.T("ui.tax_paid", m.TaxPaidFed, m.TaxPaidAmount));
        var bar = NewImage("ActionBar", c, 0.05f, 0, 0.95f, 0.15f, new Color(0.06f, 0.08f, 0.14f, 1f), visuals?.levelPanel);
        bar.RaycastTarget = true;
        var id = m.Id;
        if (Active(m.State))
        {
            CreateActionBtn(bar.Transform, Loc.T("ui.march_recall"), new Color(0.9f, 0.5f, 0.2f, 1f), 0.02f, 0.28f, () => StartRoutine(DoRecall(id)));
            CreateActionBtn(bar.Transform, Loc.T("ui.march_speedup"), new Color(0.2f, 0.9f, 0.2f, 1f), 0.32f, 0.48f, () => StartRoutine(DoSpeedup(id)));
        }
        CreateActionBtn(bar.Transform, Loc.T("ui.close"), new Color(1f, 0.55f, 0.5f, 1f), 0.52f, 0.98f, CloseDetail);
        ApplyFont(c);
    }

    /// <summary>
    /// Places a row by the number of children already on the card. The title is the first child, so
    /// the first row gets n = 2 and a top of 0.635, and the fifth gets n = 6 and 0.295. Rows must
    /// therefore be added before the action bar, which would count as one more.
    /// </summary>
    static void AddDetailRow(Transform card, string name, string text)
    {
        var n = card.ChildCount + 1;
        var top = 0.72f - 0.085f * (n - 1);
        NewText(card, name, text, 24, new Color(0.8f, 0.85f, 1f, 1f), TextAlignment.MiddleLeft, 0.08f, top - 0.075f, 0.92f, top).AutoSize = true;
    }

    /// <summary>
    /// x0 and x1 are fractions of the bar's width; the height is fixed, with 15 % of the bar left
    /// free above and below.
    /// </summary>
    void CreateActionBtn(Transform bar, string label, Color colour, float x0, float x1, Action onClick)
    {
        var b = NewImage("ActionBtn", bar, x0, 0.15f, x1, 0.85f, colour, null);
        if (visuals?.buttonActive != null) ZeqUiKit.Skin(b, visuals.buttonActive, sliced: true);
        ZeqUiKit.CreateText(b.Transform, "Text", label, 22, Color.White, TextAlignment.MiddleCenter, enableAutoSizing: true);
        AddButton(b.SceneObject, onClick);
    }

    void CloseDetail()
    {
        if (marchDetailPopup != null)
        {
            // Hidden first, so the card disappears at once, whenever Destroy takes effect.
            marchDetailPopup.SetActive(false);
            SceneObject.Destroy(marchDetailPopup);
        }
        marchDetailPopup = null;
    }

    // ---- recall and speed-up ----

    IEnumerator DoRecall(string marchId)
    {
        // There is no yield in this method, so the log line is written when it is called, before
        // the returned routine runs.
        Log.Info(Tag + "recall marcha " + marchId);
        return Recall(marchId, () => StartRoutine(FetchList()));
    }

    /// <summary>
    /// The callback fetches the list again and closes the card, whose time left was worked out
    /// before the speed-up. Recall leaves the card open.
    /// </summary>
    IEnumerator DoSpeedup(string marchId) => Speedup(marchId, () =>
    {
        StartRoutine(FetchList());
        CloseDetail();
    });
}
