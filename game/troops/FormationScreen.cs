/*
 * Edits unit quantities and a name in memory, then sends one formation per save. BuildUI makes the
 * frame, ReadTroops turns a reply into unitOptions and slots, and Redraw rebuilds the tabs, name
 * and rows from those lists. The row buttons go through AdjustSlotQuantity or SetMaxSlotQuantity
 * to Store, which changes the selected slot, its label and the total without rebuilding the list.
 * Selected, driven by selectedTab, decides which slot the editing methods work on. SaveFormation
 * copies that slot into a payload, and SaveRoutine sends it and asks for fresh state once it
 * succeeds.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The formation editor: three named formations filled from the units at hand, saved one at a time. Every
/// opening and refresh rebuilds its state from the troop state reply; the server checks the limit and names.
/// </summary>
public sealed class FormationScreen : TroopScreen<FormationScreen>
{
    /// <summary>
    /// Sets both the number of tabs drawn and the least number of slots ReadTroops leaves behind,
    /// so that after a full read each tab has a slot to select.
    /// </summary>
    public const int SlotTabs = 3;
    public const int NameMax = 20;
    public const float RowHeight = 176f;

    public sealed class UnitOption
    {
        public string Id = "";
        public int Count;
    }

    public sealed class FormationSlot
    {
        /// <summary>
        /// The position in the slots list, counted while reading and not taken from the reply;
        /// SaveFormation sends it as "slot", so reordering the list would save to another
        /// formation.
        /// </summary>
        public int Index;
        public string Name = "";
        /// <summary>Unit id to quantity, in the order the entries were made.</summary>
        public Dictionary<string, int> Units = new(StringComparer.Ordinal);
    }

    static readonly Color RowPlain = new(0.06f, 0.08f, 0.14f, 1f);
    static readonly Color Over = new(1f, 0.55f, 0.5f, 1f);

    /// <summary>
    /// Holds the default until a reply is read. It is only compared with the sum in UpdateTotal;
    /// the quantity buttons are bounded by the units at hand instead.
    /// </summary>
    public int maxUnits = TroopReply.DefaultFormationLimit;
    public List<UnitOption> unitOptions = new();
    public List<FormationSlot> slots = new();
    /// <summary>
    /// Index into slots as well as the number of the highlighted tab. ReadTroops leaves it alone,
    /// so the same tab stays selected across a refresh.
    /// </summary>
    public int selectedTab;
    public Transform? slotTabContent;
    public SceneObject? namePanel, totalPanel;
    public Engine.UI.Text? nameText, totalText;
    public InputField? nameInput;
    public Transform? unitContent;
    public RectTransform? unitContentRT;
    /// <summary>
    /// The quantity labels of the rows now on show, by unit id, so that Store and ClearSlot can
    /// rewrite a figure without rebuilding the list. BuildUnitList must empty it whenever it
    /// destroys the rows.
    /// </summary>
    readonly Dictionary<string, Engine.UI.Text> qtyTexts = new(StringComparer.Ordinal);

    /// <summary>Opens the editor (nothing while it is open).</summary>
    public static void Open() => OpenScreen();

    /// <summary>Hides the editor; its state stays for the next opening, which refetches.</summary>
    public static void CloseStatic() => CloseScreen();

    protected override void BuildUI()
    {
        BuildShell(Loc.T("ui.formation_title"), CloseStatic, TextAlignment.MiddleLeft);
        var root = rootPanel!.Transform;
        var tabs = Area("TabScroll", root, 0.02f, 0.84f, 0.98f, 0.91f);
        slotTabContent = TabRow(tabs, "TabScrollView", "TabMask", "TabContent");

        var name = Panel("NamePanel", root, 0.05f, 0.8f, 0.95f, 0.835f, RowPlain, visuals?.card);
        namePanel = name.SceneObject;
        Label(name.Transform, "Label", Loc.T("ui.slot_name"), 22, new Color(0.7f, 0.7f, 0.85f, 1f), TextAlignment.MiddleLeft, 0, 0, 0.22f, 1, 10);
        // The object name "NameInput" is a lookup key: RefreshSlotName searches the tree for it,
        // so the two must change together.
        var field = Panel("NameInput", name.Transform, 0.23f, 0, 1, 1, new Color(0.04f, 0.04f, 0.08f, 1f), visuals?.card);
        var placeholder = Label(field.Transform, "Placeholder", Loc.T("ui.formation_name_placeholder"), 20, new Color(0.4f, 0.4f, 0.5f, 1f),
            TextAlignment.MiddleLeft, inset: 10);
        nameText = Label(field.Transform, "Text", "", 22, Color.White, TextAlignment.MiddleLeft, inset: 10);
        nameText.AutoSize = true;
        nameText.MinSize = 14;
        nameText.MaxSize = 22;
        nameInput = field.SceneObject.AddComponent<InputField>();
        nameInput.TextComponent = nameText;
        nameInput.Placeholder = placeholder;
        nameInput.ContentType = ContentType.Alphanumeric;
        nameInput.CaretColor = new Color(0.6f, 0.8f, 1f, 1f);
        nameInput.SelectionColor = new Color(0.3f, 0.5f, 0.8f, 0.6f);
        // From here on, each change of the field's value reaches the selected slot, whether typed
        // by the player or set by RefreshSlotName.
        nameInput.OnValueChanged.AddListener(onNameTextChanged);

        var total = Panel("TotalPanel", root, 0.05f, 0.75f, 0.95f, 0.785f, PlainPanel, visuals?.card);
        totalPanel = total.SceneObject;
        totalText = Label(total.Transform, "Label", Loc.T("ui.units_x_y", 0, 0), 28, Color.White, TextAlignment.MiddleCenter, inset: 16);

        var scroll = Area("Scroll", root, 0.02f, 0.02f, 0.98f, 0.73f);
        var (_, content) = VerticalList(scroll, "ScrollView", "Mask", "Content");
        unitContent = content;
        unitContentRT = content;

        BuildActionBar(Loc.T("ui.save"), SaveFormation, Loc.T("ui.clear"), ClearSlot);
        ZeqKitV3.VestirPantalla(root);
        // The kit's bold font went on every text; the figures keep the digits font.
        totalText.Font = ZeqKitV3.FuenteCifras() ?? totalText.Font;
    }

    protected override string ReplyLabel => " (formaciones)";

    /// <summary>
    /// UpdateTotal has to come after ApplyFont, because the font pass covers every text under the
    /// root and would otherwise replace the digits font that UpdateTotal sets. The rows come before
    /// the pass so that they are covered too.
    /// </summary>
    protected override void Redraw()
    {
        BuildSlotTabs();
        RefreshSlotName();
        BuildUnitList();
        ZeqUiKit.ApplyFont(rootPanel!.Transform, visuals?.font);
        UpdateTotal();
    }

    /// <summary>Reads the units at hand, the formations (at least three) and the limit; a bad member ends the reading where it stands.</summary>
    public void ParseResponse(string? text) => TroopReply.Read(text, ReadTroops, Tag + "error parseando formaciones: ");

    /// <summary>
    /// Fills the state in the order limit, units, formations. When a bad member stops the reading,
    /// the parts before it are already new while those after it keep their former content.
    /// </summary>
    protected override void ReadTroops(JNode body)
    {
        maxUnits = TroopReply.FormationLimit(body);
        unitOptions.Clear();
        foreach (var (id, count) in TroopReply.Counts(body["Troops"], "Troops")) unitOptions.Add(new UnitOption { Id = id, Count = count });
        slots.Clear();
        foreach (var f in ReplyReader.Items(body["Formations"], "Formations"))
        {
            // The index is taken before the slot is added, so the first formation gets 0. A
            // missing name becomes an empty string, which SaveFormation later replaces with the
            // default name. With one formation in the reply, the padding loop below adds empty
            // slots 1 and 2.
            var slot = new FormationSlot { Index = slots.Count, Name = ReplyReader.Text(f["name"]) ?? "" };
            foreach (var (id, n) in TroopReply.Counts(f["units"], "units")) slot.Units[id] = n;
            slots.Add(slot);
        }
        while (slots.Count < SlotTabs) slots.Add(new FormationSlot { Index = slots.Count });
        Log.Info(Tag + "formaciones — " + unitOptions.Count + " unidades disponibles, " + slots.Count + " slots, max " + maxUnits);
    }

    /// <summary>
    /// Null when the tab has no slot, as before the first reply or after a reading that stopped
    /// before the padding. The methods that use it treat null as nothing to edit or as a quantity
    /// of 0.
    /// </summary>
    FormationSlot? Selected => selectedTab >= 0 && selectedTab < slots.Count ? slots[selectedTab] : null;

    public void BuildSlotTabs()
    {
        ZeqUiKit.DestroyChildren(slotTabContent);
        for (int i = 0; i < SlotTabs; i++)
        {
            // A copy for the click handler. The loop variable is shared by the handlers, so
            // without the copy each tab would select index 3, the value left when the loop ends.
            int index = i;
            bool selected = i == selectedTab;
            var tab = Boton(slotTabContent!, "SlotTab" + i, Loc.T("ui.formation_n", i + 1),
                selected ? new Color(0.2f, 0.45f, 0.6f, 1f) : new Color(0.1f, 0.1f, 0.18f, 1f),
                visuals == null ? null : selected ? visuals.tabActive : visuals.tabInactive, () =>
                {
                    selectedTab = index;
                    // A tab change works on the slots in memory and fetches nothing, so edits not
                    // yet saved in the slot being left are still there on return. selectedTab must
                    // be set first, since all four calls read it.
                    BuildSlotTabs();
                    RefreshSlotName();
                    BuildUnitList();
                    UpdateTotal();
                }, upper: true);
            Size(tab.SceneObject, height: 44, flexibleWidth: 1);
            var label = tab.Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>()!;
            label.RectTransform.SetOffsets(new Vector2(4, 4), new Vector2(-4, -4));
            label.AutoSize = true;
            label.MinSize = 14;
            label.MaxSize = 24;
            label.WordWrap = false;
        }
    }

    /// <summary>The selected slot's name into the field; the field's listener stores its resulting text back.</summary>
    public void RefreshSlotName()
    {
        // Looked up by name from the root; before the panel exists the search gives null and the
        // method does nothing.
        var field = ZeqUiKit.FindRecursive(rootPanel?.Transform, "NameInput")?.SceneObject.GetComponent<InputField>();
        if (field != null && Selected != null) field.Value = Selected.Name;
    }

    /// <summary>The name rule: at most 20 characters, the caret at the end; the selected slot takes the text.</summary>
    public void onNameTextChanged(string value)
    {
        if (value.Length > NameMax)
        {
            // Both the field and the slot must get the shortened text: a paste of 25 characters
            // keeps the first 20. Setting the field without notifying keeps this listener from
            // being called again from inside itself.
            value = value[..NameMax];
            if (nameInput != null)
            {
                nameInput.SetTextWithoutNotify(value);
                nameInput.CaretPosition = value.Length;
            }
        }
        if (Selected != null) Selected.Name = value;
    }

    public void BuildUnitList()
    {
        ZeqUiKit.DestroyChildren(unitContent);
        // The labels belonged to the rows just destroyed; kept entries would have Store and
        // ClearSlot write to dead objects.
        qtyTexts.Clear();
        if (unitOptions.Count == 0)
        {
            var card = Panel("EmptyState", unitContent!, 0, 0, 1, 1, RowPlain, visuals?.card);
            Size(card.SceneObject, 1000, 120);
            ZeqUiKit.AddIcon(card.Transform, visuals?.iconFormation, new Vector2(0.35f, 0.55f), new Vector2(0.65f, 0.85f), Color.White);
            Label(card.Transform, "Text", Loc.T("ui.train_troops_first"), 26, new Color(0.8f, 0.8f, 0.9f, 1f), TextAlignment.MiddleCenter,
                0.05f, 0.2f, 0.95f, 0.5f, wrap: true);
        }
        else
            foreach (var option in unitOptions)
                if (option.Count > 0) CreateUnitRow(option);
        // The rows were replaced, so the content's layout has to be worked out again for its size
        // and scrolling to match them.
        if (unitContentRT != null) UiLayout.MarkForRebuild(unitContentRT);
    }

    /// <summary>The row's title: the localised line and tier for a line_tier id, else the id's display name.</summary>
    public static string UnitName(string id) =>
        id.Contains('_') ? Loc.T("troop.line." + TroopReply.Line(id)) + " " + Loc.T("troop.tier", TroopReply.Tier(id)) : ZeqUiKit.FormatName(id) ?? id;

    void CreateUnitRow(UnitOption option)
    {
        // The id is held in a local for the button handlers, which act on whichever slot is
        // selected when pressed. Rows are rebuilt on a tab change, so the figure shown belongs to
        // that same slot.
        var id = option.Id;
        var row = SceneObject.Create("Row_" + id, unitContent, typeof(RectTransform), typeof(Image));
        var image = row.GetComponent<Image>()!;
        image.Color = RowPlain;
        ZeqUiKit.Skin(image, visuals?.cardPopup004, sliced: true);
        var e = Size(row, height: RowHeight);
        e.MinHeight = RowHeight;
        var t = row.Transform;
        var line = TroopReply.Line(id);
        var tier = TroopReply.Tier(id);
        if (visuals != null)
        {
            var frame = Panel("IconFrame", t, 0.025f, 0.5f, 0.17f, 0.5f, Color.White, visuals.iconFrame);
            // Both vertical anchors sit at the middle, so the offsets alone give the height: 52 up
            // and 52 down make a frame of 104, centred in the row.
            frame.RectTransform.SetOffsets(new Vector2(0, -52), new Vector2(0, 52));
            ZeqUiKit.AddIcon(frame.Transform, TroopVisuals.Find(visuals.lines, line), new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f), Color.White);
        }
        var name = Label(t, "Name", UnitName(id), 28, Color.White, TextAlignment.MiddleLeft);
        name.AutoSize = true;
        name.MinSize = 18;
        name.MaxSize = 28;
        FromTop(name.RectTransform, 0.21f, 0.42f, 14, 54);
        if (visuals?.iconStar != null)
            for (int i = 0; i < tier; i++)
            {
                var star = SceneObject.Create("Star" + i, t, typeof(RectTransform), typeof(Image));
                var img = star.GetComponent<Image>()!;
                ZeqUiKit.Skin(img, visuals.iconStar, sliced: false, keepAspect: true);
                img.RaycastTarget = false;
                var rt = (RectTransform)star.Transform;
                // The first five stars stand in line with the name, the fifth spanning 0.60 to
                // 0.645 of the width. Later ones are placed by fractions of the row's height
                // instead; the sixth (i = 5) spans 0.67 to 0.70.
                if (i < 5) FromTop(rt, 0.42f + 0.045f * i, 0.465f + 0.045f * i, 18, 50);
                else Place(rt, 0.52f + 0.03f * i, 0.7f, 0.55f + 0.03f * i, 0.95f);
            }
        FromTop(Label(t, "Ready", Loc.T("ui.ready", option.Count), 22, new Color(0.6f, 0.9f, 0.6f, 1f), TextAlignment.MiddleLeft).RectTransform,
            0.21f, 0.6f, 58, 92);

        var selector = SceneObject.Create("QuantitySelector", t, typeof(RectTransform));
        Row(selector, 4);
        var srt = (RectTransform)selector.Transform;
        srt.SetAnchors(new Vector2(0.21f, 0), new Vector2(0.97f, 0));
        srt.SetOffsets(new Vector2(0, 16), new Vector2(0, 72));
        var step = new Color(0.2f, 0.2f, 0.3f, 1f);
        Step(selector.Transform, "-10", 50, step, visuals?.tabInactive, () => AdjustSlotQuantity(id, -10));
        Step(selector.Transform, "-1", 50, step, visuals?.tabInactive, () => AdjustSlotQuantity(id, -1));
        var qty = Label(selector.Transform, "Quantity", SlotQuantityOf(id).ToString(System.Globalization.CultureInfo.InvariantCulture), 22,
            Color.White, TextAlignment.MiddleCenter);
        Size(qty.SceneObject, 50, 30);
        // Registered under the id so that the step buttons can update this label through Store.
        qtyTexts[id] = qty;
        Step(selector.Transform, "+1", 50, step, visuals?.tabInactive, () => AdjustSlotQuantity(id, 1));
        Step(selector.Transform, "+10", 50, step, visuals?.tabInactive, () => AdjustSlotQuantity(id, 10));
        // The button is made with a plain caption, and its "Text" child then gets the localised
        // word.
        Step(selector.Transform, "Max", 45, new Color(0.15f, 0.4f, 0.15f, 1f), visuals?.buttonActive, () => SetMaxSlotQuantity(id), 14)
            .Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value = Loc.T("ui.max");
        // Needed here as well as in Redraw, because a tab change rebuilds the rows without the
        // font pass over the whole screen.
        ZeqUiKit.ApplyFont(t, visuals?.font);
    }

    /// <summary>
    /// Pins a strip to the parent's top edge: x0 and x1 are fractions of the width, below0 and
    /// below1 distances down from the top. For example 14 and 54 give a strip 40 high, and the y
    /// offsets are negative because up is positive.
    /// </summary>
    static void FromTop(RectTransform rt, float x0, float x1, float below0, float below1)
    {
        rt.SetAnchors(new Vector2(x0, 1), new Vector2(x1, 1));
        rt.SetOffsets(new Vector2(0, -below1), new Vector2(0, -below0));
    }

    public int SlotQuantityOf(string unitId) => Selected?.Units.GetValueOrDefault(unitId) ?? 0;

    /// <summary>
    /// The first option with this id decides; an unknown id counts as 0, which makes 0 the only
    /// quantity the buttons can store for it.
    /// </summary>
    int AtHand(string unitId) => unitOptions.Find(o => o.Id == unitId)?.Count ?? 0;

    /// <summary>
    /// The result stays between 0 and the units at hand: 7 with -10 gives 0, and 95 with +10 gives
    /// 100 when 100 are at hand. A loaded quantity above that number is pulled down by any step, so
    /// 50 with -1 becomes 30 when 30 are at hand.
    /// </summary>
    public void AdjustSlotQuantity(string unitId, int delta) => Store(unitId, Math.Clamp(SlotQuantityOf(unitId) + delta, 0, AtHand(unitId)));

    public void SetMaxSlotQuantity(string unitId) => Store(unitId, AtHand(unitId));

    /// <summary>
    /// The single place where the buttons' quantities are written; slot, label and total change
    /// together here. A quantity of 0 is kept as an entry and not removed, which matters to the
    /// check in SaveFormation.
    /// </summary>
    void Store(string unitId, int quantity)
    {
        var slot = Selected;
        if (slot == null) return;
        slot.Units[unitId] = quantity;
        if (qtyTexts.TryGetValue(unitId, out var t)) t.Value = quantity.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UpdateTotal();
    }

    /// <summary>The selected slot's sum (every entry, rows or not) against the limit; tinted above it, which still saves.</summary>
    public void UpdateTotal()
    {
        if (totalText == null) return;
        // A long, so that adding many int quantities cannot overflow.
        long sum = 0;
        if (Selected != null)
            foreach (var n in Selected.Units.Values) sum += n;
        totalText.Value = Loc.T("ui.units_x_y", Whole(sum), Whole(maxUnits));
        totalText.Font = ZeqKitV3.FuenteCifras() ?? totalText.Font;
        totalText.Color = sum > maxUnits ? Over : Color.White;
    }

    /// <summary>Sets every quantity of the selected slot to 0 here; nothing is sent until it is saved.</summary>
    public void ClearSlot()
    {
        var slot = Selected;
        if (slot == null) return;
        // The keys are copied first so that the loop does not write to the dictionary it is
        // walking. They stay in place with 0, which lets a cleared slot still be saved.
        foreach (var id in slot.Units.Keys.ToList()) slot.Units[id] = 0;
        foreach (var (id, t) in qtyTexts) t.Value = "0";
        UpdateTotal();
    }

    public void SaveFormation()
    {
        var slot = Selected;
        if (slot == null) return;
        // Counts entries, not units: a slot that never had one is refused here, while a cleared
        // slot passes and is sent with an empty units object.
        if (slot.Units.Count == 0)
        {
            GameToast.Show(Loc.T("ui.formation_no_units"));
            return;
        }
        var units = Json.Object();
        // Zero quantities are left out of the payload, so a unit stepped down to 0 is simply
        // absent from the saved formation.
        foreach (var (id, n) in slot.Units)
            if (n > 0) units.Add(id, n);
        // The default name goes into the payload only; the slot's own name stays empty until a
        // later reply fills it.
        var name = string.IsNullOrEmpty(slot.Name) ? Loc.T("ui.formation_default_name") : slot.Name;
        StartRoutine(SaveRoutine(Json.Object().Add("slot", slot.Index).Add("name", name).Add("units", units)));
    }

    IEnumerator SaveRoutine(JNode payload)
    {
        var call = ServerCall.Start("troops_formation_save", payload, Envelope.Root, OnFailure.ToastMessage(Tag));
        yield return call;
        Log.Info(Tag + "troops_formation_save respuesta: " + call.Text);
        // After a failure nothing is refetched, so the edited slot stays as it is and can be saved
        // again.
        if (!call.Ok) yield break;
        GameToast.Show(Loc.T("ui.formation_saved"));
        // The refetch brings back the server's copy, and ReadTroops rebuilds all the slots from
        // it, not just the one saved.
        RefreshThenFetch();
    }
}
