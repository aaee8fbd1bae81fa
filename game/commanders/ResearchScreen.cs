/*
 * Runs the laboratory screen, from its one-time layout to loading, drawing and starting
 * researches. Opening, the timed reload, a finished research and a start all go through
 * FetchAndRefresh, which lets ReadList replace the lists and then has RefreshUI rebuild the tabs
 * and cards from them. The cards call StartResearch, which holds processingResearch until the new
 * list is drawn. Once a second CountdownTick updates the label and looks for a research whose end
 * has passed. Loaded data stays in the fields, so changing the tab redraws without a request.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using static XOL.Commanders.CommanderUi;

/// <summary>
/// The laboratory: the player's techs in branch tabs, one card per tech of the selected branch, the laboratory level
/// in the title and a countdown of the running research. It follows running researches on its own clock, notices
/// when one has ended, refreshes the player state and tells the player; it reloads every 15 s of game time while
/// shown. Every rule is the server's. Created on the first <see cref="Open"/>, then only shown and hidden.
/// </summary>
public sealed partial class ResearchScreen : KeptScreen<ResearchScreen>
{
    const string Tag = "ZEQ-UI: ";
    public const string RpcList = "research_list";
    public const string RpcStart = "research_start";
    public const float ReloadSeconds = 15f;

    /// <summary>
    /// One tech as drawn on a card. ReadList makes new objects at each load and does not update old
    /// ones, so a card on show keeps the data it was built from.
    /// </summary>
    public sealed class ResearchCardData
    {
        public string? Id;
        public string? Branch;
        public int Level;
        public int MaxLevel;
        public bool Active;
        public bool CanResearch;
        public string EffectCurrent = "";
        public string EffectNext = "";
        public JNode? Requirements;
        public JNode? Cost;
        public int Seconds;
    }

    public sealed class ResearchActive
    {
        public string? Id;
        public int TargetLevel;
        /// <summary>
        /// A moment in milliseconds on the same scale as Time.UtcNowMs, with which it is compared.
        /// </summary>
        public long EndsAt;
    }

    /// <summary>
    /// Null when the asset cannot be loaded; the drawing code tests for that and uses flat colours
    /// without icons.
    /// </summary>
    public ResearchVisuals? visuals;

    public int labLevel;
    public string[] branchNames = [];
    /// <summary>
    /// Runs parallel to branchNames, in the order of the reply. It sets the order of the tabs, and
    /// a tech belongs to a tab when its Branch equals the key.
    /// </summary>
    public string[] branchKeys = [];
    public List<ResearchCardData> techCards = [];
    public int selectedBranchIdx;
    public List<ResearchActive> activeResearch = [];
    public Canvas? rootCanvas;
    public CanvasScaler? rootScaler;
    public SceneObject? rootPanel;
    public SceneObject? countdownPanel;
    public Text? countdownLabel;
    public Transform? branchContent;
    public Transform? cardContent;
    public RectTransform? cardContentRT;
    /// <summary>
    /// True from an accepted start until the list that follows it is drawn, until the call fails in
    /// transport, or until the screen is hidden.
    /// </summary>
    public bool processingResearch;

    /// <summary>Shows the screen, loads the list and starts the countdown; nothing while it is open.</summary>
    public static void Open() => OpenScreen(CreateInstance);

    /// <summary>
    /// Each opening asks for the list again; cards kept from the last visit stay in view until the
    /// reply is drawn.
    /// </summary>
    protected override void Opened() => StartRoutine(FetchAndRefresh());

    /// <summary>Hides the screen; the lists, the selected tab and the cards stay for the next open.</summary>
    public static void CloseStatic() => HideScreen();

    static ResearchScreen CreateInstance()
    {
        var screen = OverlayWith<ResearchScreen>("ResearchScreen", out var canvas, out var scaler);
        screen.rootCanvas = canvas;
        screen.rootScaler = scaler;
        screen.visuals = Resources.Load<ResearchVisuals>("ResearchVisuals");
        // Needs visuals, which pick the skins and the place of the title and the close button.
        screen.BuildUI();
        return screen;
    }

    protected override void OnDisable()
    {
        // Hiding ends the start request's routine; its reply is never handled, so the next start must not wait for it.
        processingResearch = false;
    }

    /// <summary>The list again every 15 s of game time while shown; opening and closing keep the count.</summary>
    protected override RefetchRule Refetch => RefetchRule.Every(ReloadSeconds);

    protected override void Refetched() => StartRoutine(FetchAndRefresh());

    void BuildUI()
    {
        var v = visuals;
        var root = RootAndHeader(Transform, v?.background, v?.header, v?.headerTint ?? Color.White, out var header);
        rootPanel = root.SceneObject;
        // Level 1 stands here until the first list arrives. ReadList finds this text by the name
        // "Title", so the name must stay the same in both places.
        var title = Text(header.Transform, "Title", TitleText(1), 48, Color.White, TextAlignment.TopLeft,
            new Vector2(0.02f, 0.1f), new Vector2(0.85f, 0.9f));
        var close = Button("Close", header.Transform, new Vector2(0.88f, 0.15f), new Vector2(1, 0.85f), Rgba(0.7f, 0.15f, 0.15f), CloseStatic);
        var closeImage = (Image)close.TargetGraphic!;
        // With the back sprite the button moves to the left end of the header, and the title is
        // shifted and centred to make room; otherwise it stays at the right as a close button.
        if (v?.back != null)
        {
            ZeqUiKit.Skin(closeImage, v.back, sliced: false, keepAspect: true);
            closeImage.RectTransform.SetAnchors(new Vector2(0.015f, 0.2f), new Vector2(0.09f, 0.8f));
            title.RectTransform.SetAnchors(new Vector2(0.11f, 0.1f), new Vector2(0.88f, 0.9f));
            title.Alignment = TextAlignment.MiddleCenter;
            title.FontSize = 40;
        }
        else
            ZeqUiKit.Skin(closeImage, v?.close, sliced: false, keepAspect: true);

        var strip = Image("BranchScroll", root.Transform, new Vector2(0.02f, 0.84f), new Vector2(0.98f, 0.91f), Color.Clear);
        var stripView = Image("BranchScrollView", strip.Transform, Vector2.Zero, Vector2.One, Color.Clear);
        var stripScroll = stripView.SceneObject.AddComponent<ScrollRect>();
        var stripMask = Image("BranchMask", stripView.Transform, Vector2.Zero, Vector2.One, Color.Clear);
        stripMask.SceneObject.AddComponent<RectMask>();
        var tabs = Full("BranchContent", stripMask.Transform);
        Group<HorizontalLayoutGroup>(tabs.SceneObject, Alignment.MiddleCenter, new Padding(8, 8, 4, 4), 6, expandAlong: true);
        stripScroll.Content = tabs;
        stripScroll.Viewport = stripMask.RectTransform;
        // Scrolling is off both ways: the tabs share the width of the strip instead of running
        // past it.
        stripScroll.Horizontal = false;
        stripScroll.Vertical = false;
        branchContent = tabs;

        var scrollArea = Image("ContentScrollView", root.Transform, new Vector2(0.02f, 0.06f), new Vector2(0.98f, 0.82f), Color.Clear);
        var content = CardList(scrollArea.Transform, v != null ? Color.Clear : Rgba(0.03f, 0.03f, 0.07f), new Padding(12, 12, 8, 8), 30);
        cardContent = content;
        cardContentRT = content;

        var countdown = Image("Countdown", root.Transform, new Vector2(0.05f, 0.82f), new Vector2(0.95f, 0.88f), Rgba(0.06f, 0.02f, 0.06f));
        ZeqUiKit.Skin(countdown, v?.countdownPanel, sliced: true);
        countdownPanel = countdown.SceneObject;
        countdownLabel = Text(countdown.Transform, "Label", "", 36, Rgba(0.9f, 0.6f, 1f), TextAlignment.MiddleCenter, Vector2.Zero, Vector2.One);
        countdownLabel.RectTransform.SetOffsets(new Vector2(16, 0), new Vector2(-16, 0));
        // Hidden until RefreshUI finds a running research in the list.
        countdownPanel.SetActive(false);

        ZeqKitV3.VestirPantalla(Transform);
    }

    static string TitleText(int level) => Loc.T("ui.laboratory") + " " + Loc.T("ui.level_short") + " " + level;

    IEnumerator FetchAndRefresh()
    {
        // The reader's true only marks success; the real result is what ReadList leaves in the
        // fields. A transport failure shows a toast, a reply without a body empties the lists, and
        // other unreadable replies are only logged.
        var request = ServerCall.Start(RpcList, "", Envelope.Body, body =>
        {
            ReadList(body);
            return true;
        }, OnFailure.Handle(Tag, f =>
        {
            if (f.Fault == CallFault.Transport) GameToast.Show(Loc.T("ui.error_x", f.Message));
            else if (SinCuerpo(f)) ReadList(JNode.NewObject());
            else Log.Warning(Tag + "error parseando research_list: " + f.Message);
        }));
        yield return request;
        Log.Info(Tag + "research_list respuesta: " + request.Text);
        // Without a reply nothing has changed, so the old tabs and cards stay. After the other
        // failures the screen is still redrawn from the fields as they are.
        if (request.Failure?.Fault == CallFault.Transport) yield break;
        RefreshUI();
    }

    /// <summary>A reply without a "Body" object: an empty list (level 0, no branches, no techs).</summary>
    static bool SinCuerpo(CallFailure f) => f.Fault == CallFault.Unreadable && !f.Reply.IsMissing && !f.Reply["Body"].IsObject;

    /// <summary>
    /// Reads a reply from text by the same rules as FetchAndRefresh, but only fills the fields; the
    /// caller must call RefreshUI to see the result. A reply without a body object counts as an
    /// empty list, and a ReaderFault is not logged here.
    /// </summary>
    internal void ParseResponse(string text)
    {
        if (ReplyReader.TryRead(text, Envelope.Body, ReadList, Tag + RpcList, out var failure)) return;
        if (failure.Fault is ReplyFault.NoBody or ReplyFault.NotObject)
            ReadList(JNode.NewObject());
        else if (failure.Fault != ReplyFault.ReaderFault)
            Log.Warning(Tag + "error parseando research_list: " + failure.Message);
    }

    void ReadList(JNode body)
    {
        // Replaces what the last load left, so an empty object leads to level 0 and empty lists.
        // selectedBranchIdx is not touched here; BuildBranchTabs brings it back into range.
        labLevel = ReplyReader.Int(body["LabLevel"]);
        if (ZeqUiKit.FindRecursive(Transform, "Title")?.SceneObject.GetComponent<Text>() is { } title)
            title.Value = TitleText(labLevel);

        var branches = body["Branches"];
        var keys = new List<string>();
        var names = new List<string>();
        // A missing member gives no tabs and therefore no cards, even if techs follow.
        if (branches.IsPresent)
            foreach (var (key, value) in ReplyReader.Object(branches, "\"Branches\""))
            {
                keys.Add(key);
                // A null name becomes an empty text, so names and keys keep the same length and
                // the same index.
                names.Add(ReplyReader.Text(value) ?? "");
            }
        branchKeys = [.. keys];
        branchNames = [.. names];

        techCards.Clear();
        foreach (var item in ReplyReader.Items(body["Techs"], "Techs"))
        {
            var t = ReplyReader.Object(item, "una investigación");
            // The two effect members are turned into text here, so the cards only join them with
            // an arrow.
            var effect = t["Effect"];
            techCards.Add(new ResearchCardData
            {
                Id = ReplyReader.Text(t["Id"]),
                Branch = ReplyReader.Text(t["Branch"]),
                Level = ReplyReader.Int(t["Level"]),
                MaxLevel = ReplyReader.Int(t["MaxLevel"]),
                Active = ReplyReader.Flag(t["Active"]),
                CanResearch = ReplyReader.Flag(t["CanResearch"]),
                EffectCurrent = FormatEffect(effect["clave"]),
                EffectNext = FormatEffect(effect["siguiente"]),
                Requirements = t["Requirements"].IsPresent ? t["Requirements"] : null,
                Cost = t["Cost"].IsPresent ? t["Cost"] : null,
                Seconds = ReplyReader.Int(t["Seconds"]),
            });
        }

        activeResearch.Clear();
        foreach (var item in ReplyReader.Items(body["Researching"], "Researching"))
        {
            var r = ReplyReader.Object(item, "una investigación en curso");
            // The end time is read as a double and its fraction cut off; millisecond times of the
            // present fit into a double exactly.
            activeResearch.Add(new ResearchActive
            {
                Id = ReplyReader.Text(r["Id"]),
                TargetLevel = ReplyReader.Int(r["TargetLevel"]),
                EndsAt = (long)r["EndsAt"].AsDouble,
            });
        }
        Log.Info(Tag + "research_list — Laboratorio Lv " + labLevel + ", " + techCards.Count + " tarjetas, " + activeResearch.Count + " activa(s)");
    }

    /// <summary>Once a second of real time while shown, from each opening: the countdown, then at most one finished research.</summary>
    protected override float CountdownSeconds => 1f;

    protected override void CountdownTick()
    {
        // Must run before the check, which removes a finished research from the list: this way its
        // "complete" text is shown at least until the next tick.
        UpdateCountdown();
        CheckCompletedResearch();
    }

    void UpdateCountdown()
    {
        if (countdownLabel == null) return;
        if (activeResearch.Count == 0)
        {
            countdownLabel.Value = "";
            return;
        }
        // Only the first entry is shown; the others are still watched by CheckCompletedResearch.
        var first = activeResearch[0];
        // Zero or less means the end has passed and the text changes from a countdown to the
        // finished level. With 125000 ms left the clock reads "02:05".
        long remaining = first.EndsAt - Time.UtcNowMs;
        var name = Loc.T("research.name." + first.Id);
        countdownLabel.Value = remaining <= 0
            ? Loc.T("ui.research_complete") + ": " + name + " Lv " + first.TargetLevel
            : Loc.T("research.countdown", name, "Lv" + first.TargetLevel, Clock(remaining));
    }

    /// <summary>"mm:ss" of a span in milliseconds, the minutes not wrapped into hours.</summary>
    internal static string Clock(long ms)
    {
        if (ms < 0) ms = 0;
        // Seconds are cut, not rounded: 999 ms gives "00:00" and 61999 gives "01:01". Minutes go
        // on past 59, so 5400000 gives "90:00".
        long minutes = ms / 60000, seconds = ms % 60000 / 1000;
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    void CheckCompletedResearch()
    {
        long now = Time.UtcNowMs;
        // Takes the first one that is due. If two end within the same second, the other is handled
        // at the next tick.
        var done = activeResearch.FirstOrDefault(r => r.EndsAt <= now);
        if (done == null) return;
        Log.Info(Tag + "investigación terminada: " + done.Id + " Lv " + done.TargetLevel);
        // Removed before the refresh is asked for, so the following ticks do not report the same
        // research again while the answer is on its way.
        activeResearch.Remove(done);
        // The player state is refreshed first; the new list and the toast follow in the callback,
        // which still has the finished entry although it has left the list.
        NakamaConnection.RefreshPlayerState(() =>
        {
            // A screen hidden meanwhile shows its state at the next open.
            if (this == null || !SceneObject.ActiveInHierarchy) return;
            StartRoutine(FetchAndRefresh());
            GameToast.Show(Loc.T("ui.research_complete") + ": " + Loc.T("research.name." + done.Id) + " Lv " + done.TargetLevel);
        });
    }

    internal void RefreshUI()
    {
        // The tabs come first, because building them brings selectedBranchIdx into the range of
        // the new list.
        BuildBranchTabs();
        BuildCards();
        // Applied to the whole panel after the rebuild, since the new tabs and cards bring new
        // texts each time.
        if (visuals?.font != null) ZeqUiKit.ApplyFont(rootPanel?.Transform, visuals.font);
        StartRoutine(LogLayoutNextFrame());
        // The panel follows the list, and the label is emptied with it, so an old countdown does
        // not flash up when the panel is shown again.
        countdownPanel?.SetActive(activeResearch.Count > 0);
        if (activeResearch.Count == 0 && countdownLabel != null) countdownLabel.Value = "";
        if (branchContent != null)
            for (int i = 0; i < branchContent.ChildCount; i++)
                ZeqUi.LogPos("tab " + branchContent.GetChild(i).Name, branchContent.GetChild(i) as RectTransform);
        if (cardContent != null)
            for (int i = 0; i < Math.Min(3, cardContent.ChildCount); i++)
                ZeqUi.LogPos("ResearchBtn " + i, cardContent.GetChild(i).Find("ResearchBtn") as RectTransform);
        ZeqUi.LogPos("Close", ZeqUiKit.FindRecursive(Transform, "Close") as RectTransform);
    }

    IEnumerator LogLayoutNextFrame()
    {
        // One frame later the frame's own layout pass has placed the new cards.
        yield return null;
        // With no cards this is null and the log gives 0x0.
        var last = cardContent != null && cardContent.ChildCount > 0 ? cardContent.GetChild(cardContent.ChildCount - 1) as RectTransform : null;
        Log.Info(Tag + "layout contenido=" + (cardContentRT?.Rect.width ?? 0).ToString("0") + "x" + (cardContentRT?.Rect.height ?? 0).ToString("0")
            + " tarjetas=" + (cardContent?.ChildCount ?? 0) + " pestañas=" + (branchContent?.ChildCount ?? 0)
            + " tira=" + ((branchContent as RectTransform)?.Rect.width ?? 0).ToString("0")
            + " ultima=" + (last?.Rect.width ?? 0).ToString("0") + "x" + (last?.Rect.height ?? 0).ToString("0"));
    }

    internal static string BranchKeyToDisplayName(string key) => Loc.T("research.branch." + key);

    /// <summary>The selected tab, kept within the branches of the last list (0 when there are none).</summary>
    int ClampedBranch() => branchKeys.Length == 0 ? 0 : Math.Clamp(selectedBranchIdx, 0, branchKeys.Length - 1);

    void BuildBranchTabs()
    {
        Clear(branchContent);
        // Stored back, so a shorter list also moves the selection: index 4 with only two branches
        // left becomes 1, and 0 with none.
        selectedBranchIdx = ClampedBranch();
        if (branchContent == null) return;
        var v = visuals;
        for (int i = 0; i < branchKeys.Length; i++)
        {
            // A copy for each pass. The click handler would otherwise share the loop variable, and
            // a tap on any tab would pass the value after the last one.
            int idx = i;
            var key = branchKeys[i];
            bool selected = i == selectedBranchIdx;
            var tab = SceneObject.Create(key, branchContent, typeof(RectTransform), typeof(Image), typeof(Button), typeof(LayoutElement));
            var le = tab.GetComponent<LayoutElement>()!;
            le.PreferredHeight = 44;
            // Equal flexible widths let the tabs divide the strip evenly, however many there are.
            le.FlexibleWidth = 1;
            var img = tab.GetComponent<Image>()!;
            img.Color = selected ? Rgba(0.15f, 0.35f, 0.6f) : Rgba(0.1f, 0.1f, 0.18f);
            if (v != null)
            {
                ZeqUiKit.Skin(img, selected ? v.tabActive : v.tabInactive, sliced: true);
                ZeqUiKit.AddIcon(tab.Transform, ResearchVisuals.Find(v.branches, key), new Vector2(0.06f, 0.52f), new Vector2(0.94f, 0.95f), Color.White);
            }
            // With visuals the icon takes the upper part of the tab and the label the lower 52 %;
            // without them the label fills the tab.
            var label = Text(tab.Transform, "Text", BranchKeyToDisplayName(key), 24, Color.White, TextAlignment.MiddleCenter,
                Vector2.Zero, new Vector2(1, v != null ? 0.52f : 1), autoSize: true, wrap: false);
            label.MinSize = 14;
            label.Overflow = TextOverflow.Overflow;
            label.RectTransform.SetOffsets(new Vector2(4, 0), new Vector2(-4, 0));
            var button = tab.GetComponent<Button>()!;
            button.TargetGraphic = img;
            button.OnClick.AddListener(() => OnBranchTabSelected(idx));
        }
    }

    void OnBranchTabSelected(int idx)
    {
        selectedBranchIdx = idx;
        // Redraws from the lists already loaded; no request is sent.
        RefreshUI();
    }

    void BuildCards()
    {
        Clear(cardContent);
        // The old cards are gone by this point, so a list without branches leaves the area empty.
        if (cardContent == null || branchKeys.Length == 0) return;
        // A tech whose branch matches no key gets no card under any tab.
        var branch = branchKeys[ClampedBranch()];
        foreach (var tech in techCards)
            if (tech.Branch == branch)
                CreateResearchCard(tech);
        // The cards bring their own heights, so the content's layout is marked to be worked out
        // again.
        if (cardContentRT != null) UiLayout.MarkForRebuild(cardContentRT);
    }

    /// <summary>Starts a research; ignored while another start waits for its reply and for the list it brings back.</summary>
    public void StartResearch(string? techId)
    {
        if (processingResearch) return;
        // Set before the routine starts, so a second tap during the call is ignored instead of
        // sending another request.
        processingResearch = true;
        StartRoutine(StartResearchRoutine(techId));
    }

    IEnumerator StartResearchRoutine(string? techId)
    {
        var request = ServerCall.Start(RpcStart, Json.Object().Add("id", techId ?? "").ToJson(), Envelope.Body, body =>
        {
            // Resources in the reply are applied at once, without waiting for the list that
            // follows; a reply without them leaves the player's amounts alone.
            var resources = body["Resources"];
            if (resources.IsPresent) NakamaConnection.ApplyResources(ReplyReader.Object(resources, "\"Resources\""));
            return (long)body["EndsAt"].AsDouble;
        }, OnFailure.Handle(Tag, f =>
        {
            if (f.Fault == CallFault.Transport) GameToast.Show(f.Message);
            else
            {
                // An unreadable reply does not end the routine: it goes on to load the list, which
                // shows whether the research is running.
                Log.Warning(Tag + "error procesando research_start: " + f.Message);
                GameToast.Show("Error procesando respuesta");
            }
        }));
        yield return request;
        Log.Info(Tag + "research_start respuesta: " + request.Text);
        if (request.Failure?.Fault == CallFault.Transport)
        {
            // Nothing came back, so there is no new list to wait for; the flag is released here,
            // or further starts would be ignored until the screen is hidden.
            processingResearch = false;
            yield break;
        }
        // The reply's value is the end time, so the time left is its distance from now; a start
        // that ends in 90 seconds reads "01:30".
        if (request.Ok) GameToast.Show(Loc.T("research.started", Clock(request.Value - Time.UtcNowMs)));
        // The cards still offer the start until the new list is drawn: a tap before then is this same start again.
        yield return FetchAndRefresh();
        // Reached only after the nested fetch has finished, whether that fetch redrew the cards or
        // failed.
        processingResearch = false;
    }
}
