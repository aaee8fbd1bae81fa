using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using static MarchUi;

/// <summary>The march panel's screen: the preview texts, the formation list with the troops at hand, the leaders, the summaries and the record.</summary>
public sealed partial class MarchPanel
{
    static readonly Color RowColour = new(0.06f, 0.08f, 0.14f, 1f);
    static readonly Color LabelColour = new(0.8f, 0.85f, 1f, 1f);
    static readonly Color StepColour = new(0.12f, 0.32f, 0.46f, 1f);
    static readonly string[] StepLabels = ["-10", "-1", "+1", "+10"];
    static readonly int[] Steps = [-10, -1, 1, 10];
    static readonly float[] StepX0 = [0.41f, 0.505f, 0.745f, 0.84f], StepX1 = [0.5f, 0.595f, 0.835f, 0.93f];

    /// <summary>The base screen, built once when the panel is made.</summary>
    public void BuildUI()
    {
        var root = NewImage("RootPanel", SceneObject.Transform, 0, 0, 1, 1, new Color(0.02f, 0.02f, 0.06f, 1f), visuals?.background, sliced: false);
        root.RaycastTarget = true;
        rootPanel = root.SceneObject;
        var r = root.Transform;

        var header = NewImage("Header", r, 0, 0.93f, 1, 1, new Color(0.04f, 0.12f, 0.22f, 1f), visuals?.header);
        if (visuals?.header != null) header.Color = visuals.headerTint;
        var title = NewText(header.Transform, "Title", Loc.T("ui.march_title"), 40, Color.White, TextAlignment.MiddleCenter, 0.15f, 0.1f, 0.85f, 0.9f);
        title.Styles = FontStyles.UpperCase;
        var back = NewImage("Back", header.Transform, 0.015f, 0.2f, 0.09f, 0.8f, new Color(0f, 1f, 1f, 1f), null);
        if (visuals?.back != null)
        {
            ZeqUiKit.Skin(back, visuals.back, sliced: false, keepAspect: true);
            back.Color = new Color(0f, 1f, 1f, 1f);
        }
        AddButton(back.SceneObject, CloseStatic);

        var preview = NewImage("PreviewPanel", r, 0.05f, 0.86f, 0.95f, 0.925f, RowColour, visuals?.card);
        timeOutText = AddPreviewRow(preview.Transform, "TimeOutRow", 0, "ui.march_time_out");
        timeBackText = AddPreviewRow(preview.Transform, "TimeBackRow", 1, "ui.march_time_back");
        lossRuleText = AddPreviewRow(preview.Transform, "LossRow", 2, "ui.march_loss_rule");
        loadText = AddPreviewRow(preview.Transform, "LoadRow", 3, "ui.march_load");
        troopsText = AddPreviewRow(preview.Transform, "TroopsRow", 4, "ui.march_troops");

        NewText(r, "FormLabel", Loc.T("ui.select_formation"), 22, LabelColour, TextAlignment.MiddleLeft, 0.05f, 0.82f, 0.95f, 0.855f);
        formationContent = List(r, "FormScroll", 0.58f, 0.81f, "ScrollView", "Mask", "Content");
        NewText(r, "CharLabel", Loc.T("ui.select_character"), 22, LabelColour, TextAlignment.MiddleLeft, 0.05f, 0.54f, 0.95f, 0.575f);
        characterContent = List(r, "CharScroll", 0.25f, 0.53f, "CharScrollView", "CharMask", "CharContent");

        var bar = NewImage("ActionBar", r, 0.03f, 0, 0.97f, 0.06f, new Color(0.04f, 0.04f, 0.08f, 1f), visuals?.levelPanel);
        if (visuals?.levelPanel != null) bar.Color = Color.White;
        var red = ZeqUiKit.CreateButton(bar.Transform, "RedBtn", Loc.T("ui.close"), Red, Red, true, visuals?.buttonRed, visuals?.buttonRed, CloseStatic);
        Place(red.Transform, 0.52f, 0.15f, 0.97f, 0.85f);
        var green = ZeqUiKit.CreateButton(bar.Transform, "GreenBtn", Loc.T("ui.march_send"), Green, Green, true, visuals?.buttonGreen, visuals?.buttonGreen,
            HandleSendClicked);
        Place(green.Transform, 0.03f, 0.15f, 0.48f, 0.85f);
        sendBtn = green.GetComponent<Button>();
        sendBtnText = green.Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>();

        ZeqKitV3.VestirPantalla(r);
        if (visuals?.font != null) ZeqUiKit.ApplyFont(r, visuals.font);
        ZeqUiKit.ZeroStretchOffsets((RectTransform)r);
        VestirConElDisenoDelDueno();
    }

    /// <summary>
    /// The design's data frame, when the kit has it: the record is read once and the summaries drawn. Without it the
    /// base screen stays as built, with no leader grid, summary or record.
    /// </summary>
    void VestirConElDisenoDelDueno()
    {
        if (ZeqKitV3.Pieza("marcha_marco_datos") == null) return;
        StartRoutine(CargarHistorial());
        ActualizarResumenes();
    }

    Engine.UI.Text AddPreviewRow(Transform parent, string name, int k, string labelKey)
    {
        var t = NewText(parent, name, Label(labelKey) + "--", 18, LabelColour, TextAlignment.MiddleLeft, 0.05f, 0.78f - 0.26f * k, 0.95f, 1f - 0.26f * k);
        t.AutoSize = true;
        return t;
    }

    // ---- formation list ----

    public void BuildFormationList()
    {
        DestroyChildren(formationContent);
        if (formationContent == null) return;
        CreateFormationRow(Loc.T("ui.custom"), -1, true);
        if (selectedSlot == -1)
            foreach (var u in unitOptions)
                if (u.Count > 0) FilaDeTropasAMano(u);
        foreach (var slot in slots)
        {
            var name = slot.Name.Length > 0 ? slot.Name : Loc.T("ui.formation_n", slot.Index + 1);
            CreateFormationRow(name + " (" + slot.Units.Values.Sum(q => (long)q) + ")", slot.Index, false);
        }
        ActualizarResumenes();
    }

    void CreateFormationRow(string label, int slotIndex, bool isCustom)
    {
        var row = SceneObject.Create("Row_" + (isCustom ? "Custom" : "F" + slotIndex), formationContent, typeof(RectTransform), typeof(Image), typeof(Button));
        var img = row.GetComponent<Image>()!;
        img.Color = RowColour;
        var piece = slotIndex == selectedSlot ? "marcha_tarjeta_sel" : "marcha_tarjeta";
        if (!ZeqKitV3.Vestir(img, piece, 80) && visuals?.cardPopup004 != null) ZeqUiKit.Skin(img, visuals.cardPopup004, sliced: true);
        if (slotIndex == selectedSlot && ZeqKitV3.Pieza(piece) == null) img.Color = new Color(0.15f, 0.38f, 0.62f, 1f);
        Size(row, 1000, 58);
        var text = ZeqUiKit.CreateText(row.Transform, "Text", label, 24, Color.White, TextAlignment.MiddleLeft, enableAutoSizing: true);
        ((RectTransform)text.Transform).SetOffsets(new Vector2(12, 0), new Vector2(-12, 0));
        AddButton(row, () => ChooseSlot(slotIndex));
        if (visuals?.font != null) ZeqUiKit.ApplyFont(row.Transform, visuals.font);
    }

    void FilaDeTropasAMano(UnitOption unit)
    {
        var row = SceneObject.Create("Mano_" + unit.Id, formationContent, typeof(RectTransform), typeof(Image));
        var img = row.GetComponent<Image>()!;
        img.RaycastTarget = false;
        if (!ZeqKitV3.Vestir(img, "marcha_tarjeta", 72)) img.Color = RowColour;
        Size(row, 1000, 72);
        customQuantities.TryAdd(unit.Id, 0);
        var t = row.Transform;
        var parts = unit.Id.Split('_');
        var name = parts.Length > 1 ? Loc.T("troop.line." + parts[0]) + " " + parts[1].ToUpperInvariant() : unit.Id;
        NewText(t, "Nombre", name + "  (" + Whole(unit.Count) + ")", 20, Color.White, TextAlignment.MiddleLeft, 0.03f, 0.43f, 0.4f, 0.96f).AutoSize = true;
        NewText(t, "Rol", Loc.T("troop.role." + parts[0]) + " · " + Loc.T("troop.stats", unit.Attack, unit.Defense, unit.Health), 13,
            new Color(0.66f, 0.82f, 0.96f, 1f), TextAlignment.MiddleLeft, 0.03f, 0.04f, 0.4f, 0.44f).AutoSize = true;
        var quantity = NewText(t, "Cantidad", Whole(customQuantities[unit.Id]), 26, new Color(1f, 0.85f, 0.35f, 1f), TextAlignment.MiddleCenter, 0.6f, 0.05f, 0.74f, 0.95f);
        quantity.AutoSize = true;
        for (int i = 0; i < Steps.Length; i++)
        {
            var step = Steps[i];
            StepButton(t, StepLabels[i], StepX0[i], StepX1[i], () => Step(unit, step, false, quantity));
        }
        StepButton(t, Loc.T("march.max"), 0.935f, 0.995f, () => Step(unit, 0, true, quantity));
    }

    static void StepButton(Transform row, string label, float x0, float x1, Action onClick)
    {
        var b = SceneObject.Create("B" + label, row, typeof(RectTransform), typeof(Image), typeof(Button));
        Place(b.Transform, x0, 0.14f, x1, 0.86f);
        b.GetComponent<Image>()!.Color = StepColour;
        ZeqUiKit.CreateText(b.Transform, "T", label, 20, Color.White, TextAlignment.MiddleCenter, enableAutoSizing: true);
        AddButton(b, onClick);
    }

    // ---- leaders ----

    /// <summary>The leader area: the grid when the design gives one, else the one row saying there are no leaders (and no leader chosen).</summary>
    public void BuildCharacterList()
    {
        DestroyChildren(characterContent);
        if (rejillaLideres != null)
        {
            ConstruirLideres();
            return;
        }
        if (characterContent == null) return;
        var row = NewImage("EmptyState", characterContent, 0, 0, 1, 1, RowColour, visuals?.card);
        Size(row.SceneObject, 1000, 80);
        ZeqUiKit.CreateText(row.Transform, "Text", Loc.T("ui.no_characters"), 22, new Color(0.7f, 0.7f, 0.85f, 1f), TextAlignment.MiddleCenter);
        selectedCharacter = "";
    }

    /// <summary>One card per leader in the grid: pressable only for an unlocked leader who is free; a chosen busy leader is unchosen.</summary>
    public void ConstruirLideres()
    {
        if (rejillaLideres == null) return;
        DestroyChildren(rejillaLideres);
        foreach (var l in lideres)
        {
            var chosen = l.Id == selectedCharacter;
            var card = SceneObject.Create("Lider_" + l.Id, rejillaLideres, typeof(RectTransform), typeof(Image), typeof(Button));
            var img = card.GetComponent<Image>()!;
            if (!ZeqKitV3.Vestir(img, chosen ? "marcha_tarjeta_sel" : "marcha_tarjeta", 96))
                img.Color = chosen ? new Color(0.15f, 0.38f, 0.62f, 0.95f) : new Color(0.06f, 0.1f, 0.16f, 0.95f);
            if (l.Unlocked)
                NewText(card.Transform, "Valores", Bono(l.BonoAtq) + "\n" + Bono(l.BonoDef) + "\n" + Bono(l.BonoVida), 17,
                    new Color(0.55f, 0.95f, 0.55f, 1f), TextAlignment.MiddleRight, 0.6f, 0.06f, 0.97f, 0.94f);
            else
                NewText(card.Transform, "Bloqueado", l.Name + "\n" + Loc.T("march.locked"), 15, new Color(0.55f, 0.58f, 0.64f, 1f),
                    TextAlignment.MiddleCenter, 0.42f, 0.06f, 0.97f, 0.94f);
            if (l.Unlocked && l.Ocupado)
            {
                NewImage("Ocupado", card.Transform, 0, 0, 1, 1, new Color(0.02f, 0.04f, 0.08f, 0.62f), null).RaycastTarget = false;
                if (chosen) selectedCharacter = "";
            }
            else if (chosen)
                NewImage("Sel", card.Transform, 0, 0, 1, 1, new Color(0.25f, 0.8f, 1f, 0.3f), null).RaycastTarget = false;
            if (l.Unlocked && !l.Ocupado)
            {
                var id = l.Id;
                AddButton(card, () => ChooseLeader(id));
            }
            else card.GetComponent<Button>()!.Interactable = false;
        }
    }

    // ---- summaries and record ----

    /// <summary>The tactical text and the legend, where the design made them.</summary>
    public void ActualizarResumenes()
    {
        if (tacticoText != null)
        {
            var kind = Loc.T("ui.kind." + (targetKind.Length == 0 ? "mine" : targetKind));
            if (kind.StartsWith('[')) kind = targetKind;
            var sb = new StringBuilder(Loc.T("march.target", kind, targetX, targetY));
            var distance = previewReady && previewResponse != null ? ReplyReader.Long(previewResponse["Body"]["Distance"]) : 0;
            if (distance > 0) sb.Append('\n').Append(Loc.T("march.distance", Whole(distance)));
            if (lideres.Find(l => l.Id == selectedCharacter) is { } leader)
                sb.Append('\n').Append(Loc.T("march.leader", leader.Name)).Append(" · ")
                    .Append(Loc.T("march.leader_bonus", Bono(leader.BonoAtq), Bono(leader.BonoDef), Bono(leader.BonoVida)));
            tacticoText.Value = sb.ToString();
        }
        if (leyendaText == null) return;
        long sent = EjercitoElegido().Values.Sum(q => (long)q);
        long athand = unitOptions.Sum(u => (long)u.Count);
        var home = Math.Max(0, athand - sent);
        var legend = new StringBuilder("<color=#F2B338>■</color> " + Loc.T("march.sent", Whole(sent)) + "\n<color=#42A8DB>■</color> " + Loc.T("march.home", Whole(home)));
        if (historialListo)
            legend.Append('\n').Append(Loc.T("march.record", historialVictorias, historialDerrotas)).Append('\n').Append(Loc.T("march.losses_total", Whole(historialBajas)));
        if (athand <= 0) legend.Append("\n<color=#FFBA00>").Append(Loc.T("march.no_troops")).Append("</color>");
        else if (sent == 0) legend.Append("\n<color=#8FD4FF>").Append(Loc.T("march.choose_troops")).Append("</color>");
        leyendaText.Value = legend.ToString();
    }

    /// <summary>The player's march record from the battle reports; a victory is a fight the player's own side won.</summary>
    IEnumerator CargarHistorial()
    {
        var request = NakamaConnection.Rpc("report_list", "{}");
        yield return request;
        if (request.error != null) yield break;
        var root = ReplyReader.Parse(request.downloadHandler.text);
        if (root == null) yield break;
        var reports = root["Body"].IsObject && root["Body"].Has("Reports") ? root["Body"]["Reports"] : root["Reports"];
        if (!reports.IsArray) yield break;
        historialVictorias = historialDerrotas = historialBajas = 0;
        foreach (var report in reports.Items)
        {
            if (PlayerWon(report)) historialVictorias++;
            else historialDerrotas++;
            if (report["Losses"].IsObject)
                foreach (var (_, n) in report["Losses"])
                    if (n.IsNumber) historialBajas += n.AsInt;
        }
        historialListo = true;
        ActualizarResumenes();
    }

    /// <summary>"atacante" won for a player who attacked (no "Role" means attacker), "defensor" for one who defended.</summary>
    public static bool PlayerWon(JNode report)
    {
        var winner = ReplyReader.Text(report["Winner"]) ?? "";
        var role = ReplyReader.Text(report["Role"]) ?? "attacker";
        return role == "defender" ? winner == "defensor" : winner == "atacante";
    }
}
