/*
 * Builds the sheet of one character: a backdrop, a panel, a scrolling column of blocks and an
 * action bar fixed below it. OpenDetail adds the blocks in display order, skips those the
 * character has no data for, and then calls BuildActionBar. The bar's buttons send their requests
 * through CharactersApi and report to OnActionOk, which removes the sheet and reloads the list, or
 * to OnActionError, which leaves it open. The sheet is therefore never updated in place, only
 * built anew. The helpers at the end choose the texts, preferring a translation over what the
 * server sent.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using static XOL.Commanders.CommanderUi;
using XOL.UI;

// The character sheet over the list: portrait, stats, level, post, skills, fragments and cost, and the actions.
public sealed partial class CharactersScreen
{
    /// <summary>
    /// The order must match the values array in OpenDetail, because one index picks both label and
    /// number. The keys only name the nodes.
    /// </summary>
    static readonly (string Key, string Label)[] StatRows =
    [
        ("attack", "characters.stat.attack"),
        ("defense", "characters.stat.defense"),
        ("health", "characters.stat.health"),
    ];

    /// <summary>Builds and shows the detail panel of one character, replacing an open one.</summary>
    internal void OpenDetail(CharactersApi.CharacterInfo info)
    {
        Log.Info(Tag + "OpenDetail " + info.Id);
        // The field tracks a single sheet, so the old one has to go before it is overwritten.
        if (detailPanel != null) SceneObject.Destroy(detailPanel);
        var v = visuals;

        // The dimming backdrop takes every tap, so the list behind cannot be touched.
        var background = Image("Background", Transform, Vector2.Zero, Vector2.One, Rgba(0, 0, 0, 0.75f), taps: true);
        // Anchors are fractions of the parent: 0.07 to 0.93 makes the panel 86% of the width, 0.23
        // to 0.77 makes it 54% of the height.
        var panel = Image("DetailPanel", background.Transform, new Vector2(0.07f, 0.23f), new Vector2(0.93f, 0.77f), Color.White, taps: true);
        ZeqUiKit.Skin(panel, v?.cardPopup004, sliced: true);
        // The field holds the backdrop, not the panel, so destroying it removes the panel and
        // everything on it as well.
        detailPanel = background.SceneObject;
        detailInfo = info;
        // Forces the layout now, so that the panel size logged next is already worked out.
        Canvas.ForceUpdateCanvases();
        Log.Info(Tag + "detalle bg=" + (background != null) + " panel=" + (panel != null) + " tamaño=" + panel!.RectTransform.Rect.width.ToString("0") + "x"
            + panel.RectTransform.Rect.height.ToString("0"));

        // Clearing the field tells the next OpenDetail that there is nothing left to destroy.
        var close = Button("CloseBtn", panel.Transform, new Vector2(0.92f, 0.85f), Vector2.One, Color.White, () =>
        {
            if (detailPanel != null) SceneObject.Destroy(detailPanel);
            detailPanel = null;
        });
        if (v?.close != null) ZeqUiKit.Skin((Image)close.TargetGraphic!, v.close, sliced: false, keepAspect: true);

        // "Content" scrolls inside the panel, between the top and the action bar, when its blocks are taller.
        var view = Node("ContentView", panel.Transform, new Vector2(0.04f, 0.15f), new Vector2(0.96f, 1f), typeof(Image), typeof(ScrollRect), typeof(RectMask));
        view.SetOffsets(Vector2.Zero, new Vector2(0, -20));
        var viewImage = view.SceneObject.GetComponent<Image>()!;
        viewImage.Color = Color.Clear;
        var content = Node("Content", view, new Vector2(0, 1), new Vector2(1, 1), typeof(ContentSizeFitter));
        // With the pivot at the top, the content grows downwards as its height changes and its
        // first block stays in place.
        content.Pivot = new Vector2(0.5f, 1);
        Group<VerticalLayoutGroup>(content.SceneObject, Alignment.UpperCenter, new Padding(28, 28, 28, 40), 26, expandAlong: false);
        // The height follows the blocks. The five that every character gets take 260 + 110 + 80 +
        // 55 + 50 = 555, their four gaps 104 and the padding 68, so 727 in all before any optional
        // block.
        content.SceneObject.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        UiPiezas.Desplazable(view.SceneObject, view, content, ScrollStyle.Clamped);

        int step = 0;
        // Numbers the blocks actually built. If building stops with an exception, the last line
        // logged names the last block that was completed.
        void Step(string name) => Log.Info(Tag + "detalle paso " + ++step + " " + name);

        var header = Block(content, "HeaderBlock", 260);
        // Without visuals there is no frame or portrait, but the texts keep their place at 0.38 of
        // the width.
        if (v != null)
        {
            var frame = Image("PortraitFrame", header, new Vector2(0.05f, 0.05f), new Vector2(0.35f, 0.95f), Color.White);
            ZeqUiKit.Skin(frame, v.iconFrame, sliced: true);
            ZeqUiKit.AddIcon(frame.Transform, CharacterVisuals.Find(v.portraits, info.Portrait ?? ""), new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), Color.White);
        }
        UiPiezas.TextoEn(header, "Name", info.Name ?? "", new TextStyle(32, Color.White, TextAlignment.TopLeft) { AutoSize = true, MinSize = MenorAjuste }, new Vector2(0.38f, 0.7f), new Vector2(0.95f, 0.95f));
        // Translation keys are lower case, so a rarity "Rare" is looked up as "rarity.rare". The
        // invariant form keeps the key the same under every system language.
        UiPiezas.TextoEn(header, "ClassRarity", Loc.T("class." + (info.Class ?? "").ToLowerInvariant()) + " · " + Loc.T("rarity." + (info.Rarity ?? "").ToLowerInvariant()), new TextStyle(24, Color.White, TextAlignment.TopLeft) { AutoSize = true, MinSize = MenorAjuste }, new Vector2(0.38f, 0.5f), new Vector2(0.95f, 0.65f));
        Step("HeaderBlock");

        var stats = Block(content, "StatsBlock", 110);
        var statRow = Row(stats, 40, new Padding(10), Alignment.MiddleCenter, expand: true);
        // Same order as StatRows: attack, defense, health.
        int[] values = [info.Attack, info.Defense, info.Health];
        for (int i = 0; i < StatRows.Length; i++)
        {
            var cell = SceneObject.Create("Stat_" + StatRows[i].Key, statRow.Transform, typeof(RectTransform), typeof(LayoutElement));
            cell.GetComponent<LayoutElement>()!.PreferredWidth = 200;
            UiPiezas.Texto(cell.Transform, "StatText", Loc.T(StatRows[i].Label) + " " + values[i], new TextStyle(28, Color.White, TextAlignment.MiddleLeft) { AutoSize = true });
        }
        Step("StatsBlock");

        var levelBlock = Block(content, "LevelBlock", 80);
        var levelRow = Row(levelBlock, 10, new Padding(4), Alignment.MiddleLeft, expand: false);
        Cell(levelRow.Transform, "Level", Loc.T("characters.lv", info.Level), 120);
        Cell(levelRow.Transform, "StarsText", Loc.T("characters.stars", info.Stars), 170);
        Step("LevelBlock");

        var post = Block(content, "PostBlock", 55);
        UiPiezas.Texto(post, "Post", Loc.T("ui.post", PostName(info)), new TextStyle(22, Color.White, TextAlignment.MiddleCenter) { AutoSize = true });
        Step("PostBlock");

        if (info.Assigned)
        {
            var assigned = Block(content, "AssignedBlock", 40);
            UiPiezas.Texto(assigned, "Assigned", Loc.T("ui.assigned_paren"), new TextStyle(22, Rgba(0.6f, 0.9f, 0.6f), TextAlignment.MiddleCenter) { AutoSize = true });
            Step("AssignedBlock");
        }

        if (info.Passive != null)
        {
            var passive = Block(content, "PassiveBlock", 70);
            UiPiezas.Texto(passive, "Passive", Loc.T("char.passive_skill", PassiveName(info.Passive.Key), PassiveValue(info.Passive)), new TextStyle(22, Color.White, TextAlignment.MiddleCenter) { AutoSize = true });
            Step("PassiveBlock");
        }

        if (info.Active != null)
        {
            var active = SceneObject.Create("ActiveBlock", content, typeof(RectTransform), typeof(LayoutElement));
            // A minimum instead of a fixed height lets the block grow with its contents: name, gap
            // and description ask for 50 + 14 + 80 = 144 before padding.
            active.GetComponent<LayoutElement>()!.MinHeight = 100;
            Group<VerticalLayoutGroup>(active, Alignment.MiddleCenter, new Padding(20, 20, 10, 10), 14, expandAlong: false);
            var activeName = UiPiezas.Texto(active.Transform, "ActiveName", Loc.T("char.active_skill_name", info.Active.Name), new TextStyle(26, Color.White, TextAlignment.MiddleCenter) { AutoSize = true }).SceneObject;
            Height(activeName, 50);
            var desc = UiPiezas.Texto(active.Transform, "ActiveDesc", Loc.T("char.active_skill_desc", info.Active.Desc), new TextStyle(18, Rgba(0.128f, 0.364f, 0.66f), TextAlignment.MiddleCenter)).SceneObject;
            var le = desc.AddComponent<LayoutElement>();
            le.PreferredHeight = 80;
            // Gives the description, not the name, any height left over in the block.
            le.FlexibleHeight = 1;
            Step("ActiveBlock");
        }

        var fragments = Block(content, "FragmentsBlock", 50);
        UiPiezas.Texto(fragments, "Fragments", Loc.T("ui.fragments", info.Fragments, info.FragmentsNeeded), new TextStyle(22, Color.White, TextAlignment.MiddleCenter) { AutoSize = true });
        Step("FragmentsBlock");

        // Skipping an empty cost avoids a blank strip of 70 in the column.
        if (info.LevelUpCost.Count > 0)
        {
            var cost = Block(content, "CostBlock", 70);
            var costRow = Row(cost, 40, new Padding(8), Alignment.MiddleCenter, expand: true);
            foreach (var (key, amount) in info.LevelUpCost)
            {
                var part = SceneObject.Create("Cost_" + key, costRow.Transform, typeof(RectTransform), typeof(LayoutElement));
                UiPiezas.Texto(part.Transform, "CostText", ZeqUiKit.FormatName(key) + " " + amount, new TextStyle(30, Color.White, TextAlignment.MiddleCenter) { AutoSize = true });
            }
            Step("CostBlock");
        }

        // The bar is a child of the panel and not of the scrolling content, so the buttons stay in
        // place while the blocks move.
        BuildActionBar(panel.Transform, info);
        // Comes after the last text is created, so that the bar's labels get the font too.
        ZeqUiKit.ApplyFont(panel.Transform, v?.font);
        ZeqUiKit.ZeroStretchOffsets(panel.RectTransform);
        // The scroll view keeps its 20 below the panel's top; the list's own rectangle is the layout's.
        view.SetOffsets(Vector2.Zero, new Vector2(0, -20));
        Log.Info(Tag + "OpenDetail terminado " + info.Id);
    }

    void BuildActionBar(Transform panel, CharactersApi.CharacterInfo info)
    {
        var v = visuals;
        var bar = Image("ActionBar", panel, new Vector2(0.02f, 0.02f), new Vector2(0.98f, 0.15f), Rgba(0.04f, 0.04f, 0.08f), taps: true);
        ZeqUiKit.Skin(bar, v?.levelPanel, sliced: true);
        Group<HorizontalLayoutGroup>(bar.SceneObject, Alignment.MiddleCenter, new Padding(20, 20, 10, 10), 20, expandAlong: true, expandAcross: false);
        var grey = Rgba(0.5f, 0.5f, 0.5f);
        // The handlers below capture this local, so they act on the character the sheet was built
        // for, whatever detailInfo holds by then.
        string id = info.Id ?? "";

        // Gives the bar's buttons one height and one disabled look; callers supply the label, the
        // enabled state and the sprite.
        SceneObject ActionButton(string name, string label, bool enabled, Sprite? normal, Action onClick)
        {
            var b = ZeqUiKit.CreateButton(bar.Transform, name, label, Color.White, grey, enabled, normal, v?.buttonDisabled, onClick);
            Height(b, 60);
            return b;
        }

        // A recruited character can be seated, levelled and starred; a locked one gets the recruit
        // button alone.
        if (info.Unlocked)
        {
            bool seated = info.Assigned;
            // Enabled even when the line may be full: the server decides, and a refusal comes back
            // through OnActionError.
            var assign = ActionButton("AssignBtn", Loc.T(seated ? "char.unassign" : "char.assign"), true, v?.buttonActive, () =>
            {
                Log.Info(Tag + "asignar/desasinar " + id);
                // seated is the state when the sheet was built, so the request asks for the
                // opposite: a seated character is sent with "unassign", a free one without it.
                StartRoutine(CharactersApi.Assign(id, seated, OnActionOk, OnActionError));
            });
            if (seated)
            {
                // Only the look changes here. The button borrows the disabled sprite with orange
                // colours on top, yet stays clickable.
                ZeqUiKit.Skin(assign.GetComponent<Image>(), v?.buttonDisabled, sliced: true);
                PintarNaranja(assign.GetComponent<Button>());
            }
            ActionButton("LevelBtn", Loc.T("ui.level_up"), info.CanLevelUp, v?.buttonGreen, () =>
            {
                Log.Info(Tag + "subir nivel de " + id);
                StartRoutine(CharactersApi.LevelUp(id, OnActionOk, OnActionError));
            });
            ActionButton("StarBtn", Loc.T("ui.star_up"), info.CanStarUp, v?.buttonGreen, () =>
            {
                Log.Info(Tag + "subir estrella de " + id);
                StartRoutine(CharactersApi.StarUp(id, OnActionOk, OnActionError));
            });
        }
        else
        {
            // Recruiting goes through StarUp; the server tells the two cases apart by whether the
            // character is still locked.
            ActionButton("RecruitBtn", Loc.T("ui.recruit"), info.CanStarUp, v?.buttonGreen, () =>
            {
                Log.Info(Tag + "reclutar " + id);
                StartRoutine(CharactersApi.StarUp(id, OnActionOk, OnActionError));
            });
        }
        // Runs after the buttons exist and includes inactive texts, so each label in the bar can
        // shrink to fit.
        foreach (var t in bar.SceneObject.GetComponentsInChildren<Text>(true))
        {
            t.AutoSize = true;
            t.MaxSize = t.FontSize;
            // Text only shrinks, down to 12, and the minimum never exceeds the maximum: a size of
            // 24 ranges from 12 to 24, a size of 10 stays at 10.
            t.MinSize = Math.Min(t.FontSize, 12);
        }
    }

    /// <summary>
    /// Creates an empty strip of set height for the content column; the vertical group stacks
    /// strips in the order of creation, so the order of calls is the order on screen.
    /// </summary>
    static Transform Block(Transform content, string name, float height)
    {
        var o = SceneObject.Create(name, content, typeof(RectTransform), typeof(LayoutElement));
        Height(o, height);
        return o.Transform;
    }

    /// <summary>
    /// The group sits on the block itself, so cells added to the returned group's transform become
    /// direct children of the block.
    /// </summary>
    static HorizontalLayoutGroup Row(Transform block, float spacing, Padding padding, Alignment alignment, bool expand)
        => Group<HorizontalLayoutGroup>(block.SceneObject, alignment, padding, spacing, expandAlong: expand);

    /// <summary>
    /// The text sits inside a cell of its own, whose preferred width, not the text's length, tells
    /// the row how much room to give.
    /// </summary>
    static void Cell(Transform row, string name, string value, float width)
    {
        var o = SceneObject.Create(name, row, typeof(RectTransform), typeof(LayoutElement));
        o.GetComponent<LayoutElement>()!.PreferredWidth = width;
        UiPiezas.Texto(o.Transform, "Text", value, new TextStyle(24, Color.White, TextAlignment.MiddleLeft) { AutoSize = true });
    }

    /// <summary>The post's own text, else the server's post name.</summary>
    internal static string? PostName(CharactersApi.CharacterInfo info)
    {
        var key = "post." + info.Post;
        var text = Loc.T(key);
        // Has compares the text with its key to tell whether a translation was found; otherwise
        // the server's name is used, which may be null.
        return Has(text, key) ? text : info.PostName;
    }

    internal static string PassiveName(string? key)
    {
        var full = "passive." + key;
        var text = Loc.T(full);
        // Without a translation the key itself is made readable; a null key ends as empty text, so
        // the result is never null.
        return Has(text, full) ? text : CamelToWords(key) ?? "";
    }

    /// <summary>The value as a whole number, with "%" for keys ending in "Pct" or starting with "production.".</summary>
    internal static string PassiveValue(CharactersApi.CharacterPassive passive)
    {
        var key = passive.Key ?? "";
        // A value of 5 gives "5%" for "attackPct" and "5" for "attack". The comparison is
        // case-sensitive, so "attackpct" would get no sign.
        bool percent = key.EndsWith("Pct", StringComparison.Ordinal) || key.StartsWith("production.", StringComparison.Ordinal);
        return passive.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + (percent ? "%" : "");
    }

    /// <summary>A space before every upper-case letter that follows a lower-case one ("attackPct" gives "attack Pct").</summary>
    internal static string? CamelToWords(string? input)
    {
        if (string.IsNullOrEmpty(input)) return input;
        // The extra four characters leave room for a few spaces before the buffer has to grow.
        var sb = new System.Text.StringBuilder(input.Length + 4);
        for (int i = 0; i < input.Length; i++)
        {
            // Asking for a lower-case letter before keeps runs of capitals together: "maxHP"
            // becomes "max HP", not "max H P". The test on i keeps the look-back inside the
            // string.
            if (i > 0 && char.IsUpper(input[i]) && char.IsLower(input[i - 1])) sb.Append(' ');
            sb.Append(input[i]);
        }
        return sb.ToString();
    }
}
