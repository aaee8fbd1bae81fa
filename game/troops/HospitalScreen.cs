/*
 * Shows the wounded and the running healing orders, and sends healing requests for one kind or for
 * all of them. ReadTroops fills the dictionaries and the queue from a reply, Redraw builds the
 * rows from them, and UpdateHealRow rewrites a single row when its quantity changes. The chosen
 * quantities live in healQuantities, apart from the reply's data, and so outlast a refresh.
 * HealUnit and HealAll start routines that wait for the server and then refetch. Meanwhile
 * CountdownTick updates the countdown and takes finished orders off the queue, noting them in
 * announced so that a late reply does not bring them back.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;

/// <summary>
/// The hospital: its level, the places taken, the running healing orders with a countdown, and one row per
/// wounded unit kind with a chosen quantity, its cost and time, and a heal button; the green button heals
/// everything. The server decides capacity and cost; a refusal arrives as the call's error text.
/// </summary>
public sealed class HospitalScreen : TroopScreen<HospitalScreen>
{
    /// <summary>The healing cost in per cent of a unit's training cost.</summary>
    public const float HealCostPct = 30f;
    /// <summary>The healing time shown per unit, in seconds.</summary>
    public const float HealSecondsPerUnit = 1f;
    /// <summary>
    /// The fixed offsets add up to this height: measured from the bottom, the cost takes 16 to 56,
    /// the selector 66 to 122 and the heal button 66 to 126. The name, 16 to 60 below the top,
    /// comes down to 130, which leaves 4 above the button.
    /// </summary>
    public const float RowHeight = 190f;

    /// <summary>
    /// One running order. The end time and the units text together serve as its identity in
    /// announced, since no id is read for it.
    /// </summary>
    public sealed class HealingEntry
    {
        public long EndsAt;
        /// <summary>
        /// Composed once while reading; a change to its format also changes what counts as the same
        /// order.
        /// </summary>
        public string UnitsText = "";
    }

    static readonly Color RowPlain = new(0.08f, 0.04f, 0.08f, 1f);

    public int hospitalLevel, hospitalCapacity, hospitalUsed;
    /// <summary>
    /// Wounded units by id, as last reported. Healing requests do not lower these counts locally;
    /// they change with the next reply.
    /// </summary>
    public Dictionary<string, int> woundedUnits = new(StringComparer.Ordinal);
    public List<HealingEntry> healingQueue = new();
    public SceneObject? capacityPanel, healingPanel, currentEmptyMessage;
    public Engine.UI.Text? capacityText, healingLabel;
    public Transform? woundedContent;
    public RectTransform? woundedContentRT, woundedContentParentRT;
    /// <summary>
    /// The player's choice by unit id. A missing key means that nothing was chosen yet, and Chosen
    /// then fills in the full wounded count; a stored 0 is a real value and is not refilled.
    /// </summary>
    public Dictionary<string, int> healQuantities = new(StringComparer.Ordinal);
    /// <summary>
    /// The training cost of one unit by id, kept as the reply's own node; CostText works out the
    /// healing share from it.
    /// </summary>
    public Dictionary<string, JNode> unitCosts = new(StringComparer.Ordinal);
    /// <summary>
    /// The labels of the current rows by unit id. Both maps are emptied with the rows in
    /// BuildWoundedList and let UpdateHealRow change a row in place.
    /// </summary>
    public Dictionary<string, Engine.UI.Text> healQtyTexts = new(StringComparer.Ordinal);
    public Dictionary<string, Engine.UI.Text> healCostTexts = new(StringComparer.Ordinal);

    // Orders already announced as finished: a later reply that still lists one drops it without a second toast.
    readonly HashSet<(long, string)> announced = new();

    /// <summary>Opens the hospital (nothing while it is open).</summary>
    public static void Open() => OpenScreen();

    /// <summary>Hides the hospital; a reply still on its way is not handled.</summary>
    public static void CloseStatic() => CloseScreen();

    /// <summary>Once a second of real time while shown, from each opening: the countdown, then at most one completion.</summary>
    protected override float CountdownSeconds => 1f;

    protected override void CountdownTick()
    {
        UpdateHealingCountdown();
        CheckCompletedHealing();
    }

    protected override void BuildUI()
    {
        // Level 1 and the zeros below are only shown until a reply is read; ReadTroops then finds
        // this title by its object name and rewrites it.
        BuildShell(Loc.T("ui.hospital_lv", 1), CloseStatic, TextAlignment.MiddleLeft);
        var root = rootPanel!.Transform;
        var capacity = Panel("CapacityPanel", root, 0.03f, 0.855f, 0.97f, 0.915f, PlainPanel, visuals?.card);
        capacityPanel = capacity.SceneObject;
        capacityText = Label(capacity.Transform, "Label", Loc.T("ui.wounded_x_y", 0, 0), 28, Color.White, TextAlignment.MiddleCenter, inset: 16);
        var healing = Panel("HealingPanel", root, 0.03f, 0.735f, 0.97f, 0.785f, PlainPanel, visuals?.card);
        healingPanel = healing.SceneObject;
        healingLabel = Label(healing.Transform, "Label", "", 28, new Color(0.9f, 0.6f, 1f, 1f), TextAlignment.MiddleCenter, inset: 16);
        var scroll = Area("Scroll", root, 0.02f, 0.02f, 0.98f, 0.725f);
        var (viewport, content) = VerticalList(scroll, "ScrollView", "Mask", "Content");
        // The viewport is kept because the empty message is placed in it and not in the scrolled
        // content, so that the message fills the visible area.
        woundedContentParentRT = viewport;
        woundedContent = content;
        woundedContentRT = content;
        BuildActionBar(Loc.T("ui.heal_all"), HealAll, Loc.T("ui.close"), CloseStatic);
        ZeqKitV3.VestirPantalla(root);
    }

    protected override string ReplyLabel => " (hospital)";

    protected override void Redraw()
    {
        BuildWoundedList();
        // Every text in the kit's bold font, but the capacity keeps the digits font.
        ZeqUiKit.ApplyFont(rootPanel!.Transform, ZeqKitV3.Fuente());
        // Must follow the font pass, which would otherwise overwrite the digits font set in here.
        UpdateCapacity();
    }

    /// <summary>Reads the hospital's members of the reply; a bad member ends the reading where it stands.</summary>
    public void ParseResponse(string? text) => TroopReply.Read(text, ReadTroops, Tag + "error parseando hospital: ");

    /// <summary>
    /// Replaces the reply's data but leaves healQuantities and announced alone, since these hold
    /// what happened on this side. It needs the panel to be built, because it writes the title
    /// directly.
    /// </summary>
    protected override void ReadTroops(JNode body)
    {
        hospitalLevel = ReplyReader.Int(body["HospitalLevel"]);
        hospitalCapacity = ReplyReader.Int(body["HospitalCapacity"]);
        hospitalUsed = ReplyReader.Int(body["HospitalUsed"]);
        var title = ZeqUiKit.FindRecursive(rootPanel!.Transform, "Title")?.SceneObject.GetComponent<Engine.UI.Text>();
        if (title != null) title.Value = Loc.T("ui.hospital_lv", hospitalLevel);
        woundedUnits.Clear();
        unitCosts.Clear();
        // A unit whose cost is not an object gets no entry; its row then shows the healing time
        // without any resources.
        foreach (var u in ReplyReader.Items(body["Units"], "Units"))
            if (u["Cost"].IsObject) unitCosts[ReplyReader.Text(u["Id"]) ?? ""] = u["Cost"];
        foreach (var (id, count) in TroopReply.Counts(body["Wounded"], "Wounded")) woundedUnits[id] = count;
        healingQueue.Clear();
        foreach (var h in ReplyReader.Items(body["Healing"], "Healing"))
        {
            var entry = new HealingEntry { EndsAt = ReplyReader.Long(h["EndsAt"]), UnitsText = UnitsText(h["Units"]) };
            // An order counts as already announced only when both its end and its units match, so
            // two orders ending at the same moment with different units are told apart.
            if (!announced.Contains((entry.EndsAt, entry.UnitsText))) healingQueue.Add(entry);
        }
        Log.Info(Tag + "hospital — " + woundedUnits.Count + " unidades heridas, " + healingQueue.Count + " curando");
    }

    /// <summary>
    /// Joins the kinds in the order they are read: counts of 5 and 2 give the first name with x5, a
    /// comma, then the second name with x2. No units give an empty string.
    /// </summary>
    static string UnitsText(JNode units)
    {
        var sb = new StringBuilder();
        foreach (var (id, count) in TroopReply.Counts(units, "Units"))
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(ZeqUiKit.FormatName(id)).Append(" x").Append(count);
        }
        return sb.ToString();
    }

    public void UpdateCapacity()
    {
        if (capacityText == null) return;
        capacityText.Value = Loc.T("ui.wounded_x_y", Whole(hospitalUsed), Whole(hospitalCapacity));
        capacityText.Font = ZeqKitV3.FuenteCifras() ?? capacityText.Font;
    }

    public void BuildWoundedList()
    {
        // The message hangs in the viewport, where clearing the content does not reach it, so it
        // is tracked and removed separately. Hiding it first keeps it from showing beside the new
        // rows even if the destruction takes effect later.
        if (currentEmptyMessage != null)
        {
            currentEmptyMessage.SetActive(false);
            SceneObject.Destroy(currentEmptyMessage);
            currentEmptyMessage = null;
        }
        ZeqUiKit.DestroyChildren(woundedContent);
        // These labels went with the destroyed rows; the maps are filled again as the new rows are
        // made.
        healQtyTexts.Clear();
        healCostTexts.Clear();
        // The countdown panel is shown only while an order is running, whether or not anyone is
        // still waiting to be healed.
        healingPanel!.SetActive(healingQueue.Count > 0);
        if (woundedUnits.Count == 0)
        {
            var empty = Label(woundedContentParentRT!, "EmptyMessage", Loc.T("ui.no_wounded"), 72, new Color(0.8f, 0.85f, 1f, 1f),
                TextAlignment.MiddleCenter, wrap: true);
            empty.RectTransform.Stretch(60, 60, 60, 60);
            empty.AutoSize = true;
            empty.MinSize = 24;
            empty.MaxSize = 72;
            empty.Overflow = TextOverflow.Ellipsis;
            // The font is set here too, so the message has the right one even when the list is
            // built without the font pass in Redraw.
            empty.Font = ZeqKitV3.Fuente() ?? empty.Font;
            currentEmptyMessage = empty.SceneObject;
            return;
        }
        foreach (var (id, count) in woundedUnits) CreateWoundedRow(id, count);
        if (woundedContentRT != null) UiLayout.MarkForRebuild(woundedContentRT);
    }

    void CreateWoundedRow(string unitId, int count)
    {
        var row = SceneObject.Create("Row_" + unitId, woundedContent, typeof(RectTransform), typeof(Image));
        var image = row.GetComponent<Image>()!;
        image.Color = RowPlain;
        ZeqUiKit.Skin(image, visuals?.cardPopup004, sliced: true);
        var t = row.Transform;
        if (visuals?.iconWounded != null)
        {
            var frame = Panel("IconFrame", t, 0.01f, 0.15f, 0.19f, 0.85f, Color.White, visuals.iconFrame);
            ZeqUiKit.AddIcon(frame.Transform, visuals.iconWounded, new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f), Color.White);
        }
        FromTop(Label(t, "Name", ZeqUiKit.FormatName(unitId) ?? "", 24, new Color(1f, 0.8f, 0.8f, 1f), TextAlignment.MiddleLeft), 0.22f, 0.6f, 16, 60);
        FromTop(Label(t, "Qty", Loc.T("ui.wounded", count), 24, PlainRed, TextAlignment.MiddleCenter), 0.6f, 0.97f, 16, 60);

        var selector = SceneObject.Create("Selector", t, typeof(RectTransform));
        Row(selector, 4);
        FromBottom((RectTransform)selector.Transform, 0.17f, 0.62f, 66, 122);
        // The button is created with "-" as its caption and then renamed, so the object is called
        // "Minus" in the tree; its counterpart becomes "Plus".
        Size(Step(selector.Transform, "-", 80, new Color(0.3f, 0.3f, 0.35f, 1f), visuals?.tabInactive, () => AdjustWoundedQuantity(unitId, -1), 18)
            .SceneObject, 80, 52).SceneObject.Name = "Minus";
        // This label and the cost label start out empty; UpdateHealRow writes their first text at
        // the end of this method.
        var qty = Label(selector.Transform, "HealQty", "", 26, Color.White, TextAlignment.MiddleCenter);
        Size(qty.SceneObject, 140);
        Size(Step(selector.Transform, "+", 80, new Color(0.15f, 0.4f, 0.15f, 1f), visuals?.buttonActive, () => AdjustWoundedQuantity(unitId, 1), 18)
            .SceneObject, 80, 52).SceneObject.Name = "Plus";

        var heal = Boton(t, "HealBtn", Loc.T("hospital.heal"), new Color(0.1f, 0.5f, 0.2f, 1f), visuals?.buttonActive, () => HealUnit(unitId), size: 20);
        FromBottom((RectTransform)heal.Transform, 0.66f, 0.97f, 66, 126);
        var cost = Label(t, "HealCost", "", 20, CostColourOf, TextAlignment.MiddleLeft);
        FromBottom(cost.RectTransform, 0.17f, 0.97f, 16, 56);

        LayoutWoundedRow(row);
        // Both labels must be registered before UpdateHealRow is called, because it finds them
        // through these maps and skips a label that is missing.
        healQtyTexts[unitId] = qty;
        healCostTexts[unitId] = cost;
        ZeqUiKit.ApplyFont(t, visuals?.font);
        UpdateHealRow(unitId);
    }

    static readonly Color CostColourOf = new(1f, 0.8f, 0.5f, 1f);

    /// <summary>
    /// The minimum is set along with the height so that the list's layout cannot press a row below
    /// 190, which its fixed offsets need.
    /// </summary>
    static void LayoutWoundedRow(SceneObject row)
    {
        var e = Size(row, height: RowHeight);
        e.MinHeight = RowHeight;
    }

    static void FromTop(Engine.UI.Text text, float x0, float x1, float below0, float below1)
    {
        text.RectTransform.SetAnchors(new Vector2(x0, 1), new Vector2(x1, 1));
        text.RectTransform.SetOffsets(new Vector2(0, -below1), new Vector2(0, -below0));
    }

    /// <summary>
    /// The counterpart of FromTop, measured up from the bottom edge: 66 and 122 give a strip 56
    /// high that starts 66 above the bottom.
    /// </summary>
    static void FromBottom(RectTransform rt, float x0, float x1, float above0, float above1)
    {
        rt.SetAnchors(new Vector2(x0, 0), new Vector2(x1, 0));
        rt.SetOffsets(new Vector2(0, above0), new Vector2(0, above1));
    }

    /// <summary>
    /// Reading may also write: the first call for a kind stores its full wounded count as the
    /// choice. The indexer throws for a kind that has neither a choice nor an entry in
    /// woundedUnits, so callers check for the entry first.
    /// </summary>
    int Chosen(string unitId)
    {
        if (!healQuantities.TryGetValue(unitId, out var q)) healQuantities[unitId] = q = woundedUnits[unitId];
        return q;
    }

    /// <summary>The chosen quantity against the wounded count, and its cost and time.</summary>
    public void UpdateHealRow(string unitId)
    {
        // Kinds no longer among the wounded are ignored, which also keeps Chosen from being called
        // without a count to start from.
        if (!woundedUnits.TryGetValue(unitId, out var count)) return;
        var q = Chosen(unitId);
        if (healQtyTexts.TryGetValue(unitId, out var qty)) qty.Value = q + " / " + count;
        // A kind without a known cost passes null, which CostText accepts.
        if (healCostTexts.TryGetValue(unitId, out var cost)) cost.Value = Loc.T("ui.cost", CostText(unitCosts.GetValueOrDefault(unitId), q));
    }

    /// <summary>"Food 7, Metal 2  ·  00:03": each resource's healing cost for q units (rounded up) and the healing time.</summary>
    public static string CostText(JNode? perUnit, int q)
    {
        // For 3 units at 7 Food and 2 Metal each: 21 x 30 / 100 = 6.3, shown as 7, and 6 x 30 /
        // 100 = 1.8, shown as 2; the time is 3 seconds. Rounding up happens once on the whole
        // quantity; done per unit, 2.1 would become 3 and the Food would come to 9.
        var sb = new StringBuilder();
        if (perUnit != null && perUnit.IsObject)
            foreach (var (key, amount) in perUnit)
            {
                // A comma goes in only once there is text before it, so the first resource gets
                // none.
                if (sb.Length > 0) sb.Append(", ");
                sb.Append(ZeqUiKit.FormatName(key)).Append(' ').Append(Whole(HealAmount(amount.AsLong, q)));
            }
        sb.Append("  ·  ").Append(ZeqUiKit.FormatSeconds((int)MathF.Round(q * HealSecondsPerUnit, MidpointRounding.ToEven)));
        return sb.ToString();
    }

    /// <summary>The per-unit amount times q, at <see cref="HealCostPct"/> per cent in single precision, rounded up.</summary>
    public static long HealAmount(long perUnit, int q) => (long)MathF.Ceiling(perUnit * (long)q * HealCostPct / 100f);

    public void AdjustWoundedQuantity(string unitId, int delta)
    {
        if (!woundedUnits.TryGetValue(unitId, out var count)) return;
        var v = Chosen(unitId) + delta;
        // With 12 wounded, a step up from 12 stays at 12 and a step down from 1 stays at 1. After
        // a successful request has set the choice to 0, either button brings it back to 1.
        healQuantities[unitId] = v < 1 ? 1 : Math.Min(v, count);
        UpdateHealRow(unitId);
    }

    public void HealUnit(string unitId)
    {
        // Chosen is only asked when the kind has a wounded count; otherwise the stored choice is
        // used, or 0 if there is none, and 0 sends nothing.
        var q = woundedUnits.ContainsKey(unitId) ? Chosen(unitId) : healQuantities.GetValueOrDefault(unitId);
        if (q > 0) StartRoutine(HealUnitRoutine(unitId, q));
    }

    IEnumerator HealUnitRoutine(string unitId, int quantity)
    {
        var call = Heal(Json.Object().Add(unitId, quantity));
        yield return call;
        Log.Info(Tag + "hospital_heal respuesta: " + call.Text);
        // On failure the choice is kept and nothing is refetched, so the same request can be made
        // again at once.
        if (!call.Ok) yield break;
        GameToast.Show(Loc.T("hospital.healing_started", ZeqUiKit.FormatName(unitId), quantity));
        // Stored as 0 and not removed, because Chosen would fill a missing key with the full count
        // again. The row then reads, say, "0 / 12", and another press of the heal button sends
        // nothing until a quantity is picked.
        healQuantities[unitId] = 0;
        // Shows the 0 straight away, without waiting for the reply to the refetch.
        UpdateHealRow(unitId);
        RefreshThenFetch();
    }

    /// <summary>"hospital_heal" for the units; a failure toasts its text as it stands.</summary>
    static ServerCall<JNode> Heal(JNode units) =>
        ServerCall.Start("hospital_heal", Json.Object().Add("units", units), Envelope.Root, OnFailure.ToastMessage(Tag));

    /// <summary>Heals every wounded kind with its full count (zeros included), whatever was chosen.</summary>
    public void HealAll()
    {
        if (woundedUnits.Count == 0) return;
        // The counts are copied into the request before the routine starts, so a reply read in the
        // meantime does not alter what is sent.
        var all = Json.Object();
        foreach (var (id, count) in woundedUnits) all.Add(id, count);
        StartRoutine(HealAllRoutine(all));
    }

    IEnumerator HealAllRoutine(JNode all)
    {
        var call = Heal(all);
        yield return call;
        Log.Info(Tag + "hospital_heal (all) respuesta: " + call.Text);
        if (!call.Ok) yield break;
        GameToast.Show(Loc.T("hospital.healing_all_started"));
        // Here the choices are removed and not set to 0: any kind still wounded in the next reply
        // starts again at its full count.
        healQuantities.Clear();
        RefreshThenFetch();
    }

    /// <summary>
    /// The shared countdown is told how to read an order's end, what to show for a finished one and
    /// how to name the units of a running one.
    /// </summary>
    public void UpdateHealingCountdown() => ShowCountdown(healingLabel, healingQueue, e => e.EndsAt,
        e => Loc.T("ui.healing_complete", e.UnitsText), e => e.UnitsText);

    /// <summary>The first order whose end has passed is announced once, removed, and followed by a refresh and a refetch.</summary>
    public void CheckCompletedHealing()
    {
        // At most one order is taken per call, so if several have ended, the others are left for
        // later ticks or for the next reply.
        var done = TakeFinished(healingQueue, e => e.EndsAt);
        if (done == null) return;
        Log.Info(Tag + "curación terminada: " + done.UnitsText);
        // Must be recorded before the refetch starts: ReadTroops checks this set, and a reply that
        // still lists the order would otherwise put it back in the queue and have it announced
        // again.
        announced.Add((done.EndsAt, done.UnitsText));
        // The order has already left the queue, so the toast takes its text from the captured
        // entry, which a new reply does not change.
        RefreshThenFetch(() => GameToast.Show(Loc.T("ui.healing_complete", done.UnitsText)));
    }
}
