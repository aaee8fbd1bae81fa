/*
 * Turns one tech's data into a card in the screen's card list and builds the texts on it from the
 * server's JSON. CreateResearchCard first creates the parts stretched over the whole card, and
 * LayoutCard then finds them by name and places them, since the height depends on how many
 * requirement lines came out. The formatting methods change nothing and give an empty text for a
 * missing node. ReadList also uses FormatEffect, so effects are already text when a card is made,
 * while requirements and costs are formatted at drawing. Without the visuals asset the card falls
 * back to flat colours and plain text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using static XOL.Commanders.CommanderUi;
using XOL.UI;

// One tech card and the texts the screen builds from the server's JSON: effects, requirements, names, costs, times.
public sealed partial class ResearchScreen
{
    /// <summary>
    /// The height of a card with no requirement or status line; LayoutCard adds LinePerRequirement
    /// for each such line.
    /// </summary>
    const float CardBase = 186f;
    const float LinePerRequirement = 40f;

    static readonly Color MissingColour = Rgba(1f, 0.55f, 0.5f);

    /// <summary>
    /// Expects cardContent to exist. The child names given here are the ones LayoutCard looks up,
    /// so renaming one in a single place leaves that part stretched over the card.
    /// </summary>
    SceneObject CreateResearchCard(ResearchCardData tech)
    {
        var v = visuals;
        var card = SceneObject.Create("Card_" + tech.Id, cardContent, typeof(RectTransform), typeof(Image), typeof(LayoutElement));
        var le = card.GetComponent<LayoutElement>()!;
        var img = card.GetComponent<Image>()!;
        img.Color = Rgba(0.06f, 0.08f, 0.14f);
        img.RaycastTarget = false;
        var ct = card.Transform;
        // The share of the width where texts begin: with visuals the icon frame ends at 0.19, so
        // they start at 0.22; without an icon they start near the edge.
        float left = v != null ? 0.22f : 0.02f;
        if (v != null)
        {
            ZeqUiKit.Skin(img, v.cardPopup004, sliced: true);
            var frame = Image("IconFrame", ct, new Vector2(0.01f, 0.15f), new Vector2(0.19f, 0.85f), Color.White);
            ZeqUiKit.Skin(frame, v.iconFrame, sliced: true);
            ZeqUiKit.AddIcon(frame.Transform, ResearchVisuals.Find(v.techs, tech.Id ?? ""), new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f), Color.White);
        }

        var name = UiPiezas.TextoEn(ct, "Name", TechName(tech.Id), new TextStyle(32, Color.White, TextAlignment.TopLeft) { AutoSize = true, MinSize = MenorAjuste }, Vector2.Zero, Vector2.One);
        // Replaces the minimum size set in the style a line above; the status, the requirements
        // and the button label do the same with their own limits.
        name.MinSize = 20;
        name.Overflow = TextOverflow.Ellipsis;
        UiPiezas.TextoEn(ct, "Level", Loc.T("ui.lv_x_y", tech.Level, tech.MaxLevel), new TextStyle(30, Color.White, TextAlignment.TopRight), Vector2.Zero, Vector2.One);
        UiPiezas.TextoEn(ct, "Effect", tech.EffectCurrent + " → " + tech.EffectNext, new TextStyle(24, Rgba(0.6f, 0.9f, 0.6f), TextAlignment.TopLeft), Vector2.Zero, Vector2.One);
        // Only an inactive tech has this child. LayoutCard tests for its presence and moves the
        // requirements one line down.
        if (!tech.Active)
        {
            var status = UiPiezas.TextoEn(ct, "Status", GetInactiveStatus(tech.Branch), new TextStyle(22, Rgba(1f, 0.7f, 0f), TextAlignment.TopLeft) { AutoSize = true, MinSize = MenorAjuste }, Vector2.Zero, Vector2.One);
            status.MinSize = 16;
        }
        var missing = GetMissingRequirements(tech.Requirements);
        var req = UiPiezas.TextoEn(ct, "Requirements", missing, new TextStyle(22, missing.Length > 0 ? MissingColour : Rgba(0.6f, 0.8f, 0.6f), TextAlignment.TopLeft) { AutoSize = true, MinSize = MenorAjuste }, Vector2.Zero, Vector2.One);
        req.MinSize = 16;
        if (missing.Length > 0)
        {
            var strip = Image("ReqStrip", ct, Vector2.Zero, Vector2.One, Rgba(0, 0, 0, 0.45f));
            // Siblings are drawn in order and the strip was created after the text, so it would
            // cover it. Taking the text's index puts the strip just before the text, and so behind
            // it.
            strip.Transform.SetSiblingIndex(req.Transform.GetSiblingIndex());
            req.Margins = new TextMargins(10, 2, 10, 2);
        }

        var cost = UiPiezas.TextoEn(ct, "Cost", FormatCost(tech.Cost) + "  |  " + FormatSeconds(tech.Seconds), new TextStyle(22, Color.White, TextAlignment.TopLeft), Vector2.Zero, Vector2.One);
        // The written cost is the fallback. With visuals its text is emptied, but the object stays
        // as the parent of the row of icons and amounts; a tech without a cost keeps the plain
        // text with the time.
        if (v != null && tech.Cost != null)
        {
            cost.Value = "";
            BuildCostRow(cost.SceneObject, tech.Cost, FormatSeconds(tech.Seconds));
        }

        var id = tech.Id;
        // The button exists on every card. When the tech cannot be researched it is greyed and its
        // tap does nothing, going by the data the card was drawn from.
        var button = Button("ResearchBtn", ct, Vector2.Zero, Vector2.One, tech.CanResearch ? Rgba(0.1f, 0.5f, 0.2f) : Rgba(0.3f, 0.3f, 0.35f), () =>
        {
            if (tech.CanResearch) StartResearch(id);
        });
        var buttonImage = (Image)button.TargetGraphic!;
        if (v != null)
        {
            ZeqUiKit.Skin(buttonImage, tech.CanResearch ? v.buttonActive : v.buttonDisabled, sliced: true);
            if (!tech.CanResearch) buttonImage.Color = Rgba(0.45f, 0.45f, 0.5f);
        }
        var label = UiPiezas.TextoEn(button.Transform, "Text", Loc.T("ui.research"), new TextStyle(22, Color.White, TextAlignment.MiddleCenter) { AutoSize = true, MinSize = MenorAjuste }, Vector2.Zero, Vector2.One);
        label.MinSize = 14;

        ZeqUiKit.ZeroStretchOffsets((RectTransform)ct);
        // Splitting an empty text would still give one piece, hence the separate zero. Two unmet
        // requirements on an inactive tech make 2 + 1 = 3 lines and a card of 186 + 120 = 306.
        int reqLines = (missing.Length == 0 ? 0 : missing.Split('\n').Length) + (tech.Active ? 0 : 1);
        LayoutCard(card, le, left, reqLines);
        return card;
    }

    /// <summary>The card's height (186 + 40 a requirement line) and the places of its parts.</summary>
    static void LayoutCard(SceneObject card, LayoutElement le, float left, int reqLines)
    {
        // Keeps the height from falling below 186 for a negative count.
        reqLines = Math.Max(0, reqLines);
        float height = CardBase + LinePerRequirement * reqLines;
        // Both values are set, so the list's layout neither shrinks the card nor prefers another
        // height.
        le.PreferredHeight = height;
        le.MinHeight = height;
        Place(card, "Name", left - 0.04f, 0.6f, -14, 44);
        Place(card, "Level", 0.64f, 0.97f, -14, 40);
        Place(card, "Effect", left, 0.97f, -60, 50);
        bool status = card.Transform.Find("Status") != null;
        Place(card, "Status", left, 0.97f, -104, 40);
        // The status line takes -104 to -144 when present, so the requirements start below it. On
        // an active tech with two unmet ones they run from -104 to -184 in a card of 266, which
        // leaves 82 for the cost and the button.
        float reqTop = status ? -144 : -104;
        float reqHeight = Math.Max(40, LinePerRequirement * reqLines);
        Place(card, "ReqStrip", left, 0.97f, reqTop, reqHeight);
        Place(card, "Requirements", left, 0.97f, reqTop, reqHeight);
        ZeqUiKit.PlaceBottom(card, "Cost", left, 0.66f, 12, 48);
        ZeqUiKit.PlaceBottom(card, "ResearchBtn", 0.68f, 0.97f, 12, 58);
    }

    /// <summary>Places a child against the card's top edge, spanning from top − h to top.</summary>
    static void Place(SceneObject card, string child, float xMin, float xMax, float top, float h, bool overflow = false)
    {
        // A missing child is passed over, which lets LayoutCard name "Status" and "ReqStrip"
        // although not every card has them.
        if (card.Transform.Find(child) is not RectTransform rt) return;
        rt.SetAnchors(new Vector2(xMin, 1), new Vector2(xMax, 1));
        // Offsets are measured from the top edge and negative values go down: top -60 with height
        // 50 covers -110 to -60.
        rt.SetOffsets(new Vector2(0, top - h), new Vector2(0, top));
    }

    void BuildCostRow(SceneObject parent, JNode cost, string time)
    {
        Group<HorizontalLayoutGroup>(parent, Alignment.MiddleLeft, new Padding(0), 6, expandAlong: false);
        // A cost that is not an object adds no amounts, but the time is still shown as the last
        // part.
        if (cost.IsObject)
            foreach (var (key, amount) in cost)
                AddCostPart(parent.Transform, ResearchVisuals.Find(visuals?.resources, key), amount.AsLong.ToString("N0", Device.Culture));
        AddCostPart(parent.Transform, visuals?.timer, time);
    }

    static void AddCostPart(Transform parent, Sprite? icon, string text)
    {
        // Without an icon the part is only its text.
        if (icon != null)
        {
            var o = SceneObject.Create("Icon", parent, typeof(RectTransform), typeof(Image), typeof(LayoutElement));
            var img = o.GetComponent<Image>()!;
            img.Sprite = icon;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            var le = o.GetComponent<LayoutElement>()!;
            le.PreferredWidth = 34;
            le.PreferredHeight = 34;
        }
        var amount = UiPiezas.Texto(parent, "Amount", text, new TextStyle(24, Color.White, TextAlignment.MiddleLeft) { Wrap = false }).SceneObject;
        var t = amount.GetComponent<Text>()!;
        // The width is measured after the text is set, with 14 added as a gap, so the layout group
        // gives each amount the room it needs.
        amount.AddComponent<LayoutElement>().PreferredWidth = t.PreferredWidth + 14;
    }

    static string TechName(string? id)
    {
        var text = Loc.T("research.name." + id);
        // A text that starts with "[" is taken as a missing translation, here and in the other
        // lookups that test for it; the name is then made from the id, "mil_attack" giving "Mil
        // Attack".
        return text.StartsWith('[') ? FormatResearchName(id) : text;
    }

    /// <summary>
    /// Another branch, or null, gives an empty text; the card still keeps a line for it.
    /// </summary>
    internal static string GetInactiveStatus(string? branch) => branch switch
    {
        "military" => Loc.T("research.inactive.military"),
        "logistics" => Loc.T("research.inactive.logistics"),
        "medicine" => Loc.T("research.inactive.medicine"),
        _ => "",
    };

    /// <summary>"✗ " and the label of every unmet requirement, in order, one a line; empty when all are met.</summary>
    internal static string GetMissingRequirements(JNode? requirements)
    {
        if (requirements == null || !requirements.IsArray || requirements.Count == 0) return "";
        var lines = new List<string>();
        foreach (var r in requirements.Items)
            if (!ReplyReader.Flag(r["ok"]))
                lines.Add("✗ " + FormatRequirementLabel(r));
        // CreateResearchCard counts the lines by this separator to size the card, so a label must
        // not contain a line break itself.
        return string.Join("\n", lines);
    }

    internal static string FormatRequirementLabel(JNode req)
    {
        // The type decides which members matter: "slot" ignores the key and both numbers, and an
        // unknown type shows the bare key. For "resource" with "food", 3000 required and 1200
        // owned, the label is the resource's name, 3000 grouped in the device's style, and the
        // owned amount in brackets.
        var key = req["key"].AsString;
        var required = req["required"].AsLong;
        var current = req["current"].AsLong;
        string level = Loc.T("ui.level_short");
        switch (req["type"].AsString)
        {
            case "labLevel":
                return Loc.T("ui.laboratory") + " " + level + " " + required + " (" + Loc.T("research.have_level", current) + ")";
            case "tech":
                return TechName(key) + " " + level + " " + required + " (" + Loc.T("research.have_level", current) + ")";
            case "resource":
                var resource = Loc.T("resource_" + key.ToLowerInvariant());
                if (resource.StartsWith('[')) resource = key;
                return resource + " " + required.ToString("N0", Device.Culture) + " (" + Loc.T("research.have_amount", current) + ")";
            case "slot":
                return Loc.T("research.no_slot");
            default:
                return key;
        }
    }

    /// <summary>"Attack +5%, Food +3%": one item per member in order; empty for a missing node.</summary>
    internal static string FormatEffect(JNode? effect)
    {
        if (effect == null || !effect.IsObject) return "";
        var sb = new StringBuilder();
        foreach (var (k, value) in effect)
        {
            double v = value.AsDouble;
            bool production = k.StartsWith("production.", StringComparison.Ordinal);
            // Production bonuses and keys ending in "Pct" are percentages; other values are
            // printed as plain numbers.
            bool percent = production || k.EndsWith("Pct", StringComparison.Ordinal);
            string label;
            if (production)
            {
                // Three steps for the label: the short effect text, then the resource's own name,
                // then the bare key. For "production.food" the last one is "food", which becomes
                // "Food" below.
                var r = k["production.".Length..].ToLowerInvariant();
                label = Loc.T("research.effect.short." + r);
                if (label.StartsWith('[')) label = Loc.T("resource_" + r);
                if (label.StartsWith('[')) label = r;
            }
            else
                label = Loc.T("research.effect." + k);
            if (label.Length > 0) label = char.ToUpper(label[0], CultureInfo.InvariantCulture) + label[1..];
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(label).Append(' ');
            // A negative number brings its own sign, so only zero and above get a plus: 5 gives
            // "+5", 0 gives "+0", -2 gives "-2".
            if (v >= 0) sb.Append('+');
            sb.Append(v.ToString("G", Device.Culture));
            if (percent) sb.Append('%');
        }
        return sb.ToString();
    }

    /// <summary>"mil_attack" gives "Mil Attack".</summary>
    internal static string FormatResearchName(string? id)
    {
        // Null gives an empty text. Doubled underscores leave an empty word, which the loop skips,
        // so the two spaces stay in the result.
        var words = (id ?? "").Replace('_', ' ').Split(' ');
        for (int i = 0; i < words.Length; i++)
            if (words[i].Length > 0) words[i] = char.ToUpperInvariant(words[i][0]) + words[i][1..].ToLowerInvariant();
        return string.Join(" ", words);
    }

    /// <summary>The raw keys and whole amounts, "food 3000, metal 1500"; empty for a missing or empty node.</summary>
    internal static string FormatCost(JNode? cost)
    {
        if (cost == null || !cost.IsObject || cost.Count == 0) return "";
        var parts = new List<string>();
        foreach (var (key, amount) in cost)
            parts.Add(key + " " + amount.AsLong.ToString(CultureInfo.InvariantCulture));
        return string.Join(", ", parts);
    }

    internal static string FormatSeconds(int seconds) => ZeqUiKit.FormatSeconds(seconds);
}
