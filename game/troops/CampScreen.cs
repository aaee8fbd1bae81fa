/*
 * Keeps the last server reply in plain fields and draws the camp from them. BuildUI makes the
 * fixed frame, ReadTroops fills the fields, and RefreshUI destroys and rebuilds the tabs and
 * cards, so it needs the frame to exist first. Quantities chosen by the player live in a
 * dictionary by unit id and so outlast the cards. A training order or a finished one changes no
 * counts here; it asks for a refresh and a refetch, and the next reply brings the new numbers.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The training camp: the camp's level, batch size and queue, the running order's countdown, one tab per troop
/// line and one card per unit of the shown line with its stats, ready count, cost, quantity stepper and train
/// button. An active object carrying it means the camp is open. The server decides every rule; a refusal
/// arrives as the call's error text.
/// </summary>
public sealed class CampScreen : TroopScreen<CampScreen>
{
    public sealed class UnitData
    {
        public string Id = "";
        public string Line = "";
        public int Tier;
        public bool Unlocked;
        public int Attack, Defense, Health;
        /// <summary>
        /// Kept as the reply's node: when it is an object, each key is a resource and each value
        /// the amount for one unit, multiplied by the quantity when the total is written.
        /// </summary>
        public JNode Cost = JNode.Missing;
        public int SecondsPerUnit;
        /// <summary>
        /// The camp level this unit requires, read from Requirements.campLevel; the screen's own
        /// campLevel field is the level the camp has now.
        /// </summary>
        public int CampLevel;
    }

    public sealed class TrainingEntry
    {
        public string UnitId = "";
        public int Quantity;
        /// <summary>
        /// Together with the unit and the quantity this identifies an order, as entries carry no id
        /// of their own.
        /// </summary>
        public long EndsAt;
    }

    /// <summary>The extra height of a locked unit's card (its requirement line).</summary>
    public const float LockedExtra = 34f;
    public const float CardHeight = 264f;

    static readonly Color CardPlain = new(0.06f, 0.08f, 0.14f, 1f);
    static readonly Color Amber = new(1f, 0.76f, 0.3f, 1f);
    static readonly Color Grey = new(0.3f, 0.3f, 0.3f, 1f);
    static readonly Color Ready = new(0.6f, 0.9f, 0.6f, 1f);
    static readonly Color CostColour = new(1f, 0.8f, 0.5f, 1f);
    static readonly Color TotalColour = new(0.8f, 0.8f, 1f, 1f);
    static readonly Color Gold = new(1f, 0.85f, 0.45f, 1f);
    static readonly Color StepPlain = new(0.2f, 0.2f, 0.3f, 1f);
    static readonly Color MaxPlain = new(0.15f, 0.4f, 0.15f, 1f);
    static readonly Color TrainPlain = new(0.1f, 0.5f, 0.2f, 1f);
    static readonly Color LockedPlain = new(0.3f, 0.3f, 0.35f, 1f);

    /// <summary>
    /// queueUsed counts every training entry of the reply, so it can exceed trainingQueue.Count
    /// when an already announced order was dropped from that list.
    /// </summary>
    public int campLevel, batchSize, queueSlots, queueUsed;
    public List<UnitData> units = new();
    public Dictionary<string, int> troopsReady = new(StringComparer.Ordinal);
    public List<TrainingEntry> trainingQueue = new();
    public Transform? tabContent, cardContent;
    public RectTransform? cardContentRT;
    public SceneObject? trainingPanel;
    public Engine.UI.Text? trainingLabel;
    /// <summary>
    /// An index into tabKeys; BuildCards clamps it before use.
    /// </summary>
    public int selectedTab;
    /// <summary>
    /// The order here is the order of the tabs. Each key must equal a unit's Line exactly for its
    /// card to show, and it also forms the text keys, such as "troop.line.front", and the name used
    /// to look up the line's picture.
    /// </summary>
    public readonly string[] tabKeys = ["front", "middle", "back", "special"];
    /// <summary>
    /// Holds only units whose quantity was changed with the stepper; QuantityOf supplies the
    /// default for the others. Rebuilding cards or reading a reply leaves it alone.
    /// </summary>
    public Dictionary<string, int> quantities = new(StringComparer.Ordinal);
    /// <summary>
    /// This map and totalTexts point at labels of the cards now shown, and both are emptied
    /// whenever the cards are rebuilt.
    /// </summary>
    public Dictionary<string, Engine.UI.Text> qtyTexts = new(StringComparer.Ordinal);
    public Dictionary<string, Engine.UI.Text> totalTexts = new(StringComparer.Ordinal);

    // Orders already announced as finished: a later reply that still lists one drops it without a second toast.
    readonly HashSet<(string, int, long)> announced = new();
    /// <summary>
    /// Kept so that RefreshUI can lower the list's top edge to make room for the training panel.
    /// </summary>
    RectTransform? contentScroll;

    /// <summary>Opens the camp (nothing while it is open).</summary>
    public static void Open() => OpenScreen();

    /// <summary>Hides the camp; a reply still on its way is not handled.</summary>
    public static void CloseStatic() => CloseScreen();

    /// <summary>The formation editor, over the camp.</summary>
    public static void OpenFormations() => FormationScreen.Open();

    /// <summary>Once a second of real time while shown, from each opening: the countdown, then at most one completion.</summary>
    protected override float CountdownSeconds => 1f;

    /// <summary>
    /// The label is updated before the finished order is taken out, so its completed text can show
    /// before the refresh redraws the panel.
    /// </summary>
    protected override void CountdownTick()
    {
        UpdateTrainingCountdown();
        CheckCompletedTraining();
    }

    /// <summary>
    /// Builds the parts that stay for the screen's life. BuildShell has to run first, because the
    /// rest hangs from rootPanel and the title's parent.
    /// </summary>
    protected override void BuildUI()
    {
        var title = BuildShell(Loc.T("ui.camp_lv", 1), CloseStatic, TextAlignment.TopLeft);
        var header = title.Transform.Parent!;
        // The level 1 above and the figures 100, 0 and 1 here are placeholders until RefreshUI
        // writes the real ones. It finds both labels by the names "Title" and "BatchInfo", so
        // renaming either stops its updates without an error.
        Label(header, "BatchInfo", Loc.T("ui.batch_queue", 100, 0, 1), 22, new Color(0.8f, 0.8f, 0.9f, 1f), TextAlignment.MiddleCenter,
            0.11f, 0.05f, 0.95f, 0.25f);
        var root = rootPanel!.Transform;

        var tabs = Area("TabScroll", root, 0.02f, 0.84f, 0.98f, 0.91f);
        tabContent = TabRow(tabs, "TabScrollView", "TabMask", "TabContent");

        contentScroll = Area("ContentScrollView", root, 0.02f, 0.06f, 0.98f, 0.82f);
        var (_, content) = VerticalList(contentScroll, "ScrollView", "ContentMask", "CardContent",
            visuals != null ? Color.Clear : new Color(0.03f, 0.03f, 0.07f, 1f));
        cardContent = content;
        cardContentRT = content;

        // The panel spans 0.775 to 0.83 of the height and so overlaps the card list, whose top is
        // built at 0.82; RefreshUI lowers the list while the panel is shown.
        var panel = Panel("TrainingPanel", root, 0.03f, 0.775f, 0.97f, 0.83f, PlainPanel, visuals?.card);
        trainingPanel = panel.SceneObject;
        trainingLabel = Label(panel.Transform, "Label", "", 30, Gold, TextAlignment.MiddleCenter, inset: 16);
        trainingPanel.SetActive(false);

        BuildActionBar(Loc.T("ui.formation_title"), OpenFormations, Loc.T("ui.close"), CloseStatic);
        XOL.UI.ZeqKitV3.VestirPantalla(rootPanel.Transform);
    }

    protected override void Redraw() => RefreshUI();

    /// <summary>Reads the camp's members of the reply into the fields; a bad member ends the reading where it stands.</summary>
    public void ParseResponse(string? text) => TroopReply.Read(text, ReadTroops, Tag + "error parseando troops_list: ");

    /// <summary>
    /// Replaces the fields in sequence, so if a member can't be read, those before it already hold
    /// new values and those after it the old ones. Each collection is cleared before it is filled,
    /// which keeps successive replies from adding up.
    /// </summary>
    protected override void ReadTroops(JNode body)
    {
        campLevel = ReplyReader.Int(body["CampLevel"]);
        batchSize = ReplyReader.Int(body["BatchSize"]);
        queueSlots = ReplyReader.Int(body["QueueSlots"]);
        var training = ReplyReader.Items(body["Training"], "Training");
        queueUsed = training.Count;
        troopsReady.Clear();
        foreach (var (id, count) in TroopReply.Counts(body["Troops"], "Troops")) troopsReady[id] = count;
        trainingQueue.Clear();
        foreach (var t in training)
        {
            var entry = new TrainingEntry
            {
                UnitId = ReplyReader.Text(t["UnitId"]) ?? "",
                Quantity = ReplyReader.Int(t["Quantity"]),
                EndsAt = ReplyReader.Long(t["EndsAt"]),
            };
            // The server may still list an order whose end was already announced here. Matching on
            // unit, quantity and end time drops that one, while a new order for the same unit with
            // another end time is kept.
            if (!announced.Contains((entry.UnitId, entry.Quantity, entry.EndsAt))) trainingQueue.Add(entry);
        }
        units.Clear();
        foreach (var u in ReplyReader.Items(body["Units"], "Units"))
            units.Add(new UnitData
            {
                Id = ReplyReader.Text(u["Id"]) ?? "",
                Line = ReplyReader.Text(u["Line"]) ?? "",
                Tier = ReplyReader.Int(u["Tier"]),
                Unlocked = ReplyReader.Flag(u["Unlocked"]),
                Attack = ReplyReader.Int(u["Attack"]),
                Defense = ReplyReader.Int(u["Defense"]),
                Health = ReplyReader.Int(u["Health"]),
                Cost = u["Cost"],
                SecondsPerUnit = ReplyReader.Int(u["SecondsPerUnit"]),
                CampLevel = ReplyReader.Int(u["Requirements"]["campLevel"]),
            });
        Log.Info(Tag + "troops_list — Camp " + campLevel + ", Batch " + batchSize + ", " + units.Count + " unidades");
    }

    /// <summary>
    /// Redraws everything from the fields, without asking the server. It runs after each tab change
    /// as well as through Redraw, and the font is applied at the end so that it reaches the newly
    /// made tabs and cards.
    /// </summary>
    public void RefreshUI()
    {
        var root = rootPanel!.Transform;
        SetText(root, "Title", Loc.T("ui.camp_lv", campLevel));
        SetText(root, "BatchInfo", Loc.T("ui.batch_queue", batchSize, queueUsed, queueSlots));
        trainingPanel!.SetActive(trainingQueue.Count > 0);
        // Fills the label at once, so a panel that has just appeared doesn't wait for the next
        // tick.
        UpdateTrainingCountdown();
        // With an order running, the list's top drops from 0.82 to 0.765, just under the panel's
        // lower edge at 0.775; with none, it takes the space back.
        contentScroll!.AnchorMax = new Vector2(0.98f, trainingQueue.Count > 0 ? 0.765f : 0.82f);
        BuildTabs();
        BuildCards();
        ZeqUiKit.ApplyFont(root, visuals?.font);
    }

    /// <summary>
    /// Searches the whole tree under root by name and does nothing when the node or its Text is
    /// missing.
    /// </summary>
    static void SetText(Transform root, string name, string value)
    {
        var t = ZeqUiKit.FindRecursive(root, name)?.SceneObject.GetComponent<Engine.UI.Text>();
        if (t != null) t.Value = value;
    }

    public void BuildTabs()
    {
        ZeqUiKit.DestroyChildren(tabContent);
        for (int i = 0; i < tabKeys.Length; i++)
        {
            // The click handler needs its own copy: a for loop has one shared variable, so
            // handlers capturing i would all see its final value, 4, one past the last tab.
            int index = i;
            var key = tabKeys[i];
            bool selected = i == selectedTab;
            var boton = Boton(tabContent!, key, "", selected ? new Color(0.15f, 0.35f, 0.6f, 1f) : new Color(0.1f, 0.1f, 0.18f, 1f),
                visuals == null ? null : selected ? visuals.tabActive : visuals.tabInactive, () =>
                {
                    selectedTab = index;
                    RefreshUI();
                });
            var rt = (RectTransform)boton.Transform;
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, 44);
            // Each tab has the same flexible width, so the four share the row evenly whatever
            // width their labels would ask for.
            Size(boton.SceneObject, flexibleWidth: 1);
            var text = boton.Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>()!;
            if (visuals != null)
            {
                ZeqUiKit.AddIcon(boton.Transform, TroopVisuals.Find(visuals.lines, key), new Vector2(0.06f, 0.52f), new Vector2(0.94f, 0.95f), Color.White);
                // The line's picture takes the upper part, from 0.52 to 0.95, so the text is
                // confined to the part below it. Without the skin the text keeps the area the
                // button gave it.
                Place(text.RectTransform, 0, 0, 1, 0.52f);
            }
            text.RectTransform.SetOffsets(new Vector2(4, 0), new Vector2(-4, 0));
            // The camp's tabs are the one place with markup: our own table texts, never server data.
            text.RichText = true;
            // Two lines in one label: the line's name, then its tagline at 65% of the size in a
            // paler colour. The tags work only because RichText is turned on above.
            text.Value = Loc.T("troop.line." + key) + "\n<size=65%><color=#D9CCB3>" + Loc.T("troop.line." + key + ".tagline") + "</color></size>";
            text.FontSize = 22;
            text.AutoSize = true;
            text.MinSize = 12;
            text.MaxSize = 22;
        }
    }

    /// <summary>
    /// Rebuilds the cards for the selected line only, in the order the reply listed the units.
    /// </summary>
    public void BuildCards()
    {
        ZeqUiKit.DestroyChildren(cardContent);
        // The labels in both maps belonged to the cards just destroyed. Clearing them makes
        // UpdateQuantityDisplay skip units that have no card on this tab instead of writing to
        // dead labels.
        qtyTexts.Clear();
        totalTexts.Clear();
        // selectedTab is public, so an index out of range is brought to the nearest tab: 7 becomes
        // 3, "special".
        var line = tabKeys[Math.Clamp(selectedTab, 0, tabKeys.Length - 1)];
        foreach (var u in units)
            if (u.Line == line) CreateUnitCard(u);
        // Cards differ in height, locked ones being taller, so the list's layout has to be worked
        // out again.
        if (cardContentRT != null) UiLayout.MarkForRebuild(cardContentRT);
    }

    /// <summary>The bust for a line: the shipped picture, else (with the skin) the line's own picture.</summary>
    public Sprite? SoldadoDeLinea(string line) =>
        Resources.Load<Sprite>(XOL.UI.ZeqSkinPlaceholder.Busto) ?? (visuals != null ? TroopVisuals.Find(visuals.lines, line) : null);

    /// <summary>
    /// Creates the card's children first and positions them afterwards: LayoutUnitCard finds them
    /// by the names given here, so a name changed in one place must be changed in the other.
    /// </summary>
    void CreateUnitCard(UnitData u)
    {
        var card = SceneObject.Create("Card_" + u.Id, cardContent, typeof(RectTransform), typeof(Image));
        var image = card.GetComponent<Image>()!;
        image.Color = CardPlain;
        ZeqUiKit.Skin(image, visuals?.cardPopup004, sliced: true);
        var t = card.Transform;

        bool bust = false;
        if (visuals != null)
        {
            var frame = Panel("IconFrame", t, 0.01f, 0.15f, 0.19f, 0.85f, Color.White, visuals.iconFrame);
            // True only if a picture was really added, which decides the left edge used below.
            bust = ZeqUiKit.AddIcon(frame.Transform, SoldadoDeLinea(u.Line), new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f), Color.White) != null;
        }
        // With a bust the rows start at 0.22, clear of the frame that ends at 0.19; otherwise they
        // begin near the card's edge.
        float left = bust ? 0.22f : 0.02f;

        CardText(t, "Tier", Loc.T("troop.level_of_5", u.Tier), 26, Color.White, TextAlignment.MiddleLeft);
        for (int j = 0; j < 5; j++)
        {
            // Five marks, one for each possible tier, with the first u.Tier in amber: tier 3 gives
            // three amber and two grey. Mark 2 runs from 0.45 to 0.472 across. Top and bottom
            // anchors are equal, so the offsets of -5 and 5 on the next line give it a height of
            // 10.
            var mark = Panel("Nivel" + j, t, 0.39f + 0.03f * j, 0.78f, 0.39f + 0.03f * j + 0.022f, 0.78f, j < u.Tier ? Amber : Grey);
            mark.RectTransform.SetOffsets(new Vector2(0, -5), new Vector2(0, 5));
            mark.RaycastTarget = false;
        }
        if (visuals?.iconStar != null)
            for (int i = 0; i < u.Tier; i++)
            {
                var star = SceneObject.Create("Star" + i, t, typeof(RectTransform), typeof(Image));
                var img = star.GetComponent<Image>()!;
                ZeqUiKit.Skin(img, visuals.iconStar, sliced: false, keepAspect: true);
                img.RaycastTarget = false;
                Size(star, 20, 20);
            }

        var stats = SceneObject.Create("Stats", t, typeof(RectTransform));
        Row(stats, 10, Alignment.MiddleLeft);
        AddStatCard(stats.Transform, Loc.T("ui.attack"), u.Attack, visuals?.iconAttack);
        AddStatCard(stats.Transform, Loc.T("ui.defense"), u.Defense, visuals?.iconDefense);
        AddStatCard(stats.Transform, Loc.T("ui.health"), u.Health, visuals?.iconHealth);

        // A unit absent from the reply's troop counts shows 0.
        CardText(t, "Ready", Loc.T("ui.ready", troopsReady.GetValueOrDefault(u.Id)), 22, Ready, TextAlignment.MiddleLeft);
        CardText(t, "Cost", Loc.T("ui.cost", ZeqUiKit.FormatCost(u.Cost)), 18, CostColour, TextAlignment.MiddleLeft);
        CreateQuantitySelector(t, u.Id);

        var train = ZeqUiKit.CreateButton(t, "TrainBtn", Loc.T("ui.train"), TrainPlain, LockedPlain, u.Unlocked,
            visuals?.buttonActive, visuals?.buttonDisabled, () => StartTraining(u.Id));
        var trainText = train.Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>()!;
        trainText.Styles = FontStyles.UpperCase;
        // A locked unit also gets a dark strip and a line naming the camp level it requires beside
        // the present one.
        if (!u.Unlocked)
        {
            // Its image takes no hit either, so a tap on the grey button reaches nothing.
            train.GetComponent<Image>()!.RaycastTarget = false;
            // Made to cover the card, but LayoutUnitCard later confines it to the requirement row.
            var strip = Panel("ReqStrip", t, 0, 0, 1, 1, new Color(0, 0, 0, 0.45f));
            strip.RaycastTarget = false;
            var req = Label(t, "Requirement", Loc.T("ui.camp_lv_req", u.CampLevel, campLevel), 18, new Color(1f, 0.55f, 0.5f, 1f),
                TextAlignment.MiddleCenter, wrap: true);
            req.Overflow = TextOverflow.Ellipsis;
        }

        // This comes before LayoutUnitCard, which sets the final offsets of the rows; run
        // afterwards, it could undo them.
        ZeqUiKit.ZeroStretchOffsets((RectTransform)t);
        ZeqUiKit.ApplyFont(t, visuals?.font);
        LayoutUnitCard(card, u, left);
        // Last, because it writes into the labels that CreateQuantitySelector registered for this
        // unit.
        UpdateQuantityDisplay(u.Id);
    }

    static void CardText(Transform card, string name, string text, float size, Color color, TextAlignment alignment) =>
        Label(card, name, text, size, color, alignment);

    /// <summary>A stat box named after its (localised) label: the icon and the value; the label itself is not shown.</summary>
    public static void AddStatCard(Transform parent, string label, int value, Sprite? icon)
    {
        var box = SceneObject.Create("Stat_" + label, parent, typeof(RectTransform), typeof(Image));
        var img = box.GetComponent<Image>()!;
        img.Color = new Color(0, 0, 0, 0.35f);
        img.RaycastTarget = false;
        // Equal flexible widths let the three stat boxes share their row evenly.
        Size(box, height: 50, flexibleWidth: 1);
        ZeqUiKit.AddIcon(box.Transform, icon, new Vector2(0.05f, 0.2f), new Vector2(0.3f, 0.8f), Color.White);
        Label(box.Transform, "Value", value.ToString(System.Globalization.CultureInfo.InvariantCulture), 22, Color.White,
            TextAlignment.MiddleCenter, 0.35f, 0.1f, 0.95f, 0.9f);
    }

    /// <summary>
    /// Builds the four step keys, the Max key and the labels for quantity and total, and registers
    /// both labels under the unit's id so that UpdateQuantityDisplay can reach them.
    /// </summary>
    void CreateQuantitySelector(Transform card, string id)
    {
        var row = SceneObject.Create("QuantitySelector", card, typeof(RectTransform));
        Row(row, 4);
        // A foreach variable is new in each round, so each handler keeps its own delta without a
        // copy.
        foreach (var (label, delta) in new[] { ("-10", -10), ("-1", -1), ("+1", 1), ("+10", 10) })
            Readable(Step(row.Transform, label, 50, StepPlain, visuals?.tabInactive, () => AdjustQuantity(id, delta)));
        // "Max" stays as the object's name, while the visible label is replaced by the translated
        // one.
        Readable(Step(row.Transform, "Max", 45, MaxPlain, visuals?.buttonActive, () => SetMaxQuantity(id), 14)).Value = Loc.T("ui.max");
        var qty = Label(row.Transform, "Quantity", "", 22, Color.White, TextAlignment.MiddleCenter).Creciente();
        Size(qty.SceneObject, 50, 30);
        qtyTexts[id] = qty;
        totalTexts[id] = Label(row.Transform, "Total", "", 18, TotalColour, TextAlignment.MiddleLeft);
    }

    /// <summary>
    /// A stepper key's label grows to what the small key holds, white over a shade of the light skin piece; the key
    /// keeps its size and place in the row.
    /// </summary>
    static Engine.UI.Text Readable(Button key)
    {
        // Only a key that has a sprite is shaded; a plain one keeps its own colour.
        if (key.TargetGraphic is Image { Sprite: not null } art) art.Color = UiPiezas.SombraBajoBlanco;
        return key.Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>()!.Creciente();
    }

    /// <summary>
    /// Sets the card's height and puts each named child in place. An unlocked card is 264 high; a
    /// locked one is 264 + 34 = 298, and the extra 34 hold the requirement row, from 158 to 192
    /// below the top.
    /// </summary>
    void LayoutUnitCard(SceneObject card, UnitData u, float left)
    {
        float extra = u.Unlocked ? 0 : LockedExtra;
        var e = Size(card, height: CardHeight + extra);
        e.MinHeight = CardHeight + extra;
        var total = card.Transform.Find("QuantitySelector")?.Find("Total");
        // The total is made inside the selector's row, whose layout would position it there. It
        // has to become a direct child of the card before PlaceBottom looks it up by name further
        // down.
        total?.SetParent(card.Transform, false);

        RowFromTop(card, "Tier", left, 0.42f, -14, 40);
        // Only as many stars exist as the unit has tiers; RowFromTop passes over the missing
        // names. Each is 0.045 wide, so Star2 runs from 0.51 to 0.555.
        for (int i = 0; i < 5; i++) RowFromTop(card, "Star" + i, 0.42f + 0.045f * i, 0.465f + 0.045f * i, -18, 32);
        RowFromTop(card, "Stats", left, 0.97f, -62, 50);
        RowFromTop(card, "Ready", left, 0.40f, -120, 34);
        RowFromTop(card, "Cost", 0.40f, 0.97f, -120, 34);
        RowFromTop(card, "ReqStrip", left, 0.97f, -158, extra);
        RowFromTop(card, "Requirement", left, 0.97f, -158, extra);
        ZeqUiKit.PlaceBottom(card, "QuantitySelector", left, 0.66f, 52, 50);
        ZeqUiKit.PlaceBottom(card, "Total", left, 0.66f, 16, 30);
        ZeqUiKit.PlaceBottom(card, "TrainBtn", 0.68f, 0.97f, 16, 86);
    }

    /// <summary>Anchored to the card's top between the two x fractions, from <paramref name="top"/> down by <paramref name="h"/>; shown only when h is above 0.</summary>
    static void RowFromTop(SceneObject card, string name, float xMin, float xMax, float top, float h)
    {
        if (card.Transform.Find(name) is not RectTransform rt) return;
        rt.SetAnchors(new Vector2(xMin, 1), new Vector2(xMax, 1));
        // Both anchors lie on the top edge, so the offsets are distances from it: a top of -14
        // with a height of 40 gives a row from -14 down to -54.
        rt.SetOffsets(new Vector2(0, top - h), new Vector2(0, top));
        rt.SceneObject.SetActive(h > 0);
    }

    /// <summary>
    /// Until the player picks a number the default is 10, or the batch size if that is smaller: a
    /// batch of 100 gives 10, a batch of 5 gives 5. Reading it stores nothing, so the default
    /// follows a changed batch size.
    /// </summary>
    public int QuantityOf(string id) => quantities.TryGetValue(id, out var q) ? q : Math.Min(batchSize, 10);

    public void AdjustQuantity(string id, int delta)
    {
        var v = QuantityOf(id) + delta;
        // The result stays within one order's limits: 10 with -10 gives 0 and becomes 1, and 95
        // with +10 gives 105 and becomes 100 for a batch of 100.
        quantities[id] = v < 1 ? 1 : Math.Min(v, batchSize);
        UpdateQuantityDisplay(id);
    }

    public void SetMaxQuantity(string id)
    {
        quantities[id] = batchSize;
        UpdateQuantityDisplay(id);
    }

    /// <summary>
    /// Writes the quantity, then the total cost and time for it. A unit without a card on the
    /// current tab has no registered labels, so nothing is written for it.
    /// </summary>
    public void UpdateQuantityDisplay(string id)
    {
        var q = QuantityOf(id);
        if (qtyTexts.TryGetValue(id, out var qty)) qty.Value = q.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var u = units.Find(x => x.Id == id);
        if (u == null || !totalTexts.TryGetValue(id, out var total)) return;
        var sb = new StringBuilder();
        if (u.Cost.IsObject)
            foreach (var (key, amount) in u.Cost)
            {
                if (sb.Length > 0) sb.Append(", ");
                // For a quantity of 10, a cost of 20 of one resource adds that resource's
                // translated name and 200. The key is lowercased independently of the culture, so
                // the text lookup is the same on every device.
                sb.Append(Loc.T("resource_" + key.ToLowerInvariant())).Append(' ').Append(Whole(amount.AsLong * q));
            }
        // The time is for the whole order: 30 seconds a unit and a quantity of 10 give 300
        // seconds.
        sb.Append("  ·  ").Append(ZeqUiKit.FormatSeconds(u.SecondsPerUnit * q));
        total.Value = Loc.T("ui.total", sb.ToString());
    }

    /// <summary>Sends one training order with the quantity shown; every tap sends its own.</summary>
    public void StartTraining(string id) => StartRoutine(StartTrainingRoutine(id, QuantityOf(id)));

    /// <summary>
    /// The quantity is fixed when the button is tapped, so using the stepper while the call is
    /// under way doesn't alter the order or its toast.
    /// </summary>
    IEnumerator StartTrainingRoutine(string id, int quantity)
    {
        var call = ServerCall.Start("troops_train", Json.Object().Add("unitId", id).Add("quantity", quantity), Envelope.Root, OnFailure.ToastMessage(Tag));
        yield return call;
        Log.Info(Tag + "troops_train respuesta: " + call.Text);
        // On failure nothing here is changed or fetched again; the handler given to the call deals
        // with the error message.
        if (!call.Ok) yield break;
        GameToast.Show(Loc.T("ui.training_started", ZeqUiKit.FormatName(id), quantity));
        ZeqTutorial.Marcar("tropas_entrenadas");
        // The new order isn't added to trainingQueue by hand; it appears when the refetched reply
        // is read.
        RefreshThenFetch();
    }

    /// <summary>
    /// Gives the inherited countdown the end time of an order and two texts, one for a finished
    /// order and one for a running order, such as the unit's name followed by " x10".
    /// </summary>
    public void UpdateTrainingCountdown() => ShowCountdown(trainingLabel, trainingQueue, e => e.EndsAt,
        e => Loc.T("ui.training_complete", ZeqUiKit.FormatName(e.UnitId), e.Quantity),
        e => ZeqUiKit.FormatName(e.UnitId) + " x" + e.Quantity);

    /// <summary>The first order whose end has passed is announced once, removed, and followed by a refresh and a refetch.</summary>
    public void CheckCompletedTraining()
    {
        var done = TakeFinished(trainingQueue, e => e.EndsAt);
        // Null means no order has ended, which is the usual result of a tick.
        if (done == null) return;
        Log.Info(Tag + "entrenamiento terminado: " + done.UnitId + " x" + done.Quantity);
        // Recorded before the refetch starts, so that a reply still listing this order finds it in
        // the set and ReadTroops leaves it out.
        announced.Add((done.UnitId, done.Quantity, done.EndsAt));
        RefreshThenFetch(() => GameToast.Show(Loc.T("ui.training_complete", ZeqUiKit.FormatName(done.UnitId), done.Quantity)));
    }
}
