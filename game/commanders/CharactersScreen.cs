/*
 * Lays out the commander list and keeps it in step with the server. BuildUI makes the fixed frame
 * once; each opening runs Refresh, which stores the reply in data and has RefreshUI rebuild the
 * cards and counters. Buttons on the cards and the sheet send an action, and OnActionOk starts
 * Refresh again, so nothing on screen is changed ahead of the server's answer. The fields data,
 * detailPanel and detailInfo are shared with the code that builds the sheet. visuals may be null,
 * in which case the screen is drawn in plain colours without icons.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL;
using XOL.Commanders;
using XOL.Core;
using XOL.UI;
using static XOL.Commanders.CommanderUi;

/// <summary>
/// Every commander of the player as a card, recruited or not, with the seats taken in each officer line. A card's
/// button seats or unseats a recruited commander; a tap elsewhere on the card opens its detail panel, which adds
/// level-up, star-up and recruiting. The server decides everything; the list is reloaded after every action.
/// Created on the first <see cref="Open"/>, then only shown and hidden.
/// </summary>
public sealed partial class CharactersScreen : KeptScreen<CharactersScreen>
{
    const string Tag = "ZEQ-UI: ";

    static readonly Color CounterColour = Rgba(0.7f, 0.9f, 1f);
    /// <summary>
    /// Marks a line with more commanders than seats; the locked label and the close button use it
    /// as well.
    /// </summary>
    static readonly Color OverColour = Rgba(1f, 0.55f, 0.5f);

    /// <summary>The officer lines in display order: key, counter node, label key and the seats shown without a list.</summary>
    internal static readonly (string Key, string Counter, string Label, int Seats)[] LineTable =
    [
        ("executive", "ExecutiveCounter", "char.line.executive", 2),
        ("politics", "PoliticsCounter", "char.line.politics", 2),
        ("military", "MilitaryCounter", "char.line.military", 4),
    ];

    /// <summary>
    /// Null when the asset is not found, so each use has to allow for that.
    /// </summary>
    public CharacterVisuals? visuals;

    /// <summary>The last list received; null before the first and after an unreadable reply.</summary>
    public CharactersApi.CharactersData? data;
    public Canvas? rootCanvas;
    public CanvasScaler? rootScaler;
    public SceneObject? rootPanel;
    public Transform? cardContent;
    public RectTransform? cardContentRT;
    /// <summary>
    /// The open sheet's backdrop with everything on it; null while no sheet is open.
    /// </summary>
    public SceneObject? detailPanel;
    public CharactersApi.CharacterInfo? detailInfo;

    /// <summary>Shows the screen and reloads the list; nothing while it is open.</summary>
    public static void Open() => OpenScreen(CreateInstance);

    /// <summary>
    /// Runs on each opening. The cards of the previous list stay visible until the reply arrives.
    /// </summary>
    protected override void Opened() => StartRoutine(Refresh());

    /// <summary>Hides the screen; its list, cards and an open detail panel stay for the next open.</summary>
    public static void CloseStatic() => HideScreen();

    static CharactersScreen CreateInstance()
    {
        var screen = OverlayWith<CharactersScreen>("CharactersScreen", out var canvas, out var scaler);
        screen.rootCanvas = canvas;
        screen.rootScaler = scaler;
        // Must be loaded before BuildUI, which picks its sprites and tints from it.
        screen.visuals = Resources.Load<CharacterVisuals>("CharacterVisuals");
        screen.BuildUI();
        return screen;
    }

    void BuildUI()
    {
        var v = visuals;
        var root = RootAndHeader(Transform, v?.background, v?.header, v?.headerTint ?? Color.White, out var header);
        rootPanel = root.SceneObject;
        var title = UiPiezas.TextoEn(header.Transform, "Title", Loc.T("ui.characters"), new TextStyle(40, Color.White, TextAlignment.MiddleCenter), new Vector2(0.11f, 0.1f), new Vector2(0.88f, 0.9f));
        // Adds upper case to the styles already set instead of replacing them.
        title.Styles |= FontStyles.UpperCase;
        var back = Button("Back", header.Transform, new Vector2(0.015f, 0.2f), new Vector2(0.09f, 0.8f), Rgba(0.1f, 0.35f, 0.6f), CloseStatic);
        ZeqUiKit.Skin((Image)back.TargetGraphic!, v?.back, sliced: false, keepAspect: true);

        // UpdateCounterText finds this bar and its texts by name, so renaming them here alone
        // would leave the counters at their first value.
        var bar = Node("CounterBar", root.Transform, new Vector2(0, 0.855f), new Vector2(1, 0.925f));
        Group<HorizontalLayoutGroup>(bar.SceneObject, Alignment.MiddleCenter, new Padding(20, 20, 4, 4), 18, expandAlong: true, expandAcross: false);
        foreach (var line in LineTable)
            CreateCounterText(bar, line.Counter, Loc.T(line.Label), line.Key);

        var scrollArea = Image("ContentScrollView", root.Transform, new Vector2(0.03f, 0.11f), new Vector2(0.97f, 0.84f), Color.Clear);
        // The list gets its own dark background only without visuals; with them it is clear and
        // the screen's background shows through.
        var content = CardList(scrollArea.Transform, v != null ? Color.Clear : Rgba(0.03f, 0.03f, 0.07f), new Padding(12, 12, 8, 200), 30);
        cardContent = content;
        cardContentRT = content;

        var actionBar = Image("ActionBar", root.Transform, new Vector2(0.03f, 0), new Vector2(0.97f, 0.06f), Rgba(0.04f, 0.04f, 0.08f));
        ZeqUiKit.Skin(actionBar, v?.levelPanel, sliced: true);
        var close = Button("CloseBtn", actionBar.Transform, new Vector2(0.2f, 0.15f), new Vector2(0.8f, 0.85f), OverColour, CloseStatic);
        ZeqUiKit.Skin((Image)close.TargetGraphic!, v?.buttonRed, sliced: true);
        var closeText = UiPiezas.TextoEn(close.Transform, "Text", Loc.T("ui.close"), new TextStyle(24, Color.White, TextAlignment.MiddleCenter), Vector2.Zero, Vector2.One);
        closeText.Styles |= FontStyles.UpperCase;

        // Comes last so that the whole fixed frame exists when it is dressed. Cards do not exist
        // yet and get their skins in CreateCharacterCard.
        ZeqKitV3.VestirPantalla(Transform);
    }

    void CreateCounterText(Transform parent, string name, string label, string lineKey)
    {
        // These seats repeat the ones in LineTable and have to be kept equal to them. They are
        // shown only until the first list arrives.
        int seats = lineKey == "military" ? 4 : 2;
        var t = UiPiezas.Texto(parent, name, label + " 0/" + seats, new TextStyle(22, CounterColour, TextAlignment.MiddleCenter));
        t.Styles |= FontStyles.UpperCase;
    }

    IEnumerator Refresh()
    {
        yield return CharactersApi.FetchList(list =>
        {
            // An unreadable reply arrives here as null, not as an error, so data is overwritten
            // with null and RefreshUI then leaves the screen alone.
            data = list;
            RefreshUI();
        }, error =>
        {
            // On an error data and the cards stay as they were, and the player sees only the
            // toast.
            Log.Warning(Tag + "characters_list falló: " + error);
            GameToast.Show("Error: " + error);
        });
    }

    internal void RefreshUI()
    {
        // Returns before clearing, so without a list the earlier cards and counters remain instead
        // of an empty screen.
        if (data == null) return;
        // Cards are rebuilt rather than updated, since each one's handlers hold the CharacterInfo
        // of the list it was made from.
        Clear(cardContent);
        foreach (var info in data.Characters)
            CreateCharacterCard(info);
        UpdateCounterBar();
        // Goes over the whole panel, new cards and rewritten counters included.
        if (visuals?.font != null) ZeqUiKit.ApplyFont(rootPanel?.Transform, visuals.font);
        StartRoutine(LogLayoutNextFrame());
        Log.Info(Tag + "pantalla de Personajes con " + data.Characters.Count + " personajes");
    }

    IEnumerator LogLayoutNextFrame()
    {
        // One frame later the frame's own layout pass has placed the new cards.
        yield return null;
        Log.Info(Tag + "CharactersScreen — " + (cardContent?.ChildCount ?? 0) + " tarjetas");
    }

    void UpdateCounterBar()
    {
        // No card container means that BuildUI has not run, so there are no counters to fill
        // either.
        if (cardContent == null) return;
        foreach (var line in LineTable)
        {
            // The table's seats are only the starting value, used for a line the server's list
            // does not mention.
            int seated = 0, seats = line.Seats;
            if (data != null)
            {
                // Counts the characters that are both assigned and in this line. Three seated in
                // "military" with 5 slots in the reply show as 3 of 5, although the table says 4.
                foreach (var c in data.Characters)
                    if (c.Assigned && c.Line == line.Key) seated++;
                if (data.Lines.TryGetValue(line.Key, out var l)) seats = l.Slots;
            }
            UpdateCounterText(line.Counter, Loc.T(line.Label), seated, seats);
        }
    }

    void UpdateCounterText(string childName, string label, int occupied, int total)
    {
        var bar = rootPanel?.Transform.Find("CounterBar");
        var node = bar?.Find(childName);
        var t = node?.SceneObject.GetComponent<Text>();
        // A missing bar, node or text ends here without an error.
        if (t == null) return;
        t.Value = label + " " + Loc.T("char.line.slots", occupied, total);
        // A full line keeps the normal colour: 2 of 2 is fine, 3 of 2 turns to OverColour.
        t.Color = occupied > total ? OverColour : CounterColour;
    }

    SceneObject CreateCharacterCard(CharactersApi.CharacterInfo info)
    {
        var v = visuals;
        var card = SceneObject.Create("Card_" + info.Id, cardContent, typeof(RectTransform), typeof(Image), typeof(LayoutElement), typeof(Button));
        Height(card, info.Unlocked ? 200 : 230);
        var img = card.GetComponent<Image>()!;
        img.Color = Rgba(0.06f, 0.08f, 0.14f);
        ZeqUiKit.Skin(img, v?.cardPopup004, sliced: true);
        var button = card.GetComponent<Button>()!;
        button.TargetGraphic = img;
        // The whole card is the button. The handler captures this card's info, so the sheet opens
        // from the list already held, without another request.
        button.OnClick.AddListener(() => OpenDetail(info));

        // Texts start at 22% of the width to clear the icon frame, or at 2% when there is no
        // frame.
        float left = v != null ? 0.22f : 0.02f;
        var ct = card.Transform;
        if (v != null)
        {
            var frame = Image("IconFrame", ct, new Vector2(0.01f, 0.15f), new Vector2(0.19f, 0.85f), Color.White);
            ZeqUiKit.Skin(frame, v.iconFrame, sliced: true);
            ZeqUiKit.AddIcon(frame.Transform, CharacterVisuals.Find(v.portraits, info.Portrait ?? ""), new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f), Color.White);
        }
        var name = UiPiezas.TextoEn(ct, "Name", info.Name ?? "", new TextStyle(32, Color.White, TextAlignment.TopLeft) { Wrap = false }, new Vector2(left, 0.8f), new Vector2(0.98f, 1));
        name.Overflow = TextOverflow.Ellipsis;
        Line(ct, "Class", Loc.T("class." + (info.Class ?? "").ToLowerInvariant()), new Vector2(left, 0.6f), new Vector2(0.42f, 0.75f), Color.White);
        Line(ct, "Rarity", Loc.T("rarity." + (info.Rarity ?? "").ToLowerInvariant()), new Vector2(0.38f, 0.6f), new Vector2(0.62f, 0.75f), Color.White);
        var level = Line(ct, "Level", Loc.T("characters.lv", info.Level), new Vector2(0.65f, 0.6f), new Vector2(0.98f, 0.75f), Color.White);
        var digits = ZeqKitV3.FuenteCifras();
        // The level keeps its default font when no font for digits is available.
        if (digits != null) level.Font = digits;

        // A locked card shows a label and a hint where a recruited one has its stars and seat
        // button, so recruiting is reached only through the sheet.
        if (!info.Unlocked)
        {
            Line(ct, "Locked", Loc.T("ui.locked"), new Vector2(left, 0.35f), new Vector2(0.98f, 0.55f), OverColour);
            var hint = UiPiezas.TextoEn(ct, "LockedHint", Loc.T("char.locked.hint"), new TextStyle(16, Rgba(0.65f, 0.65f, 0.65f), TextAlignment.MiddleCenter) { AutoSize = true, MinSize = MenorAjuste, Wrap = false }, new Vector2(0.76f, 0.04f), new Vector2(0.98f, 0.22f));
            hint.Overflow = TextOverflow.Ellipsis;
        }
        else
        {
            // The stars are drawn only with visuals; the seat button below does not depend on
            // them.
            if (v != null)
            {
                var stars = UiPiezas.TextoEn(ct, "StarsText", Loc.T("characters.stars", info.Stars), new TextStyle(18, Color.White, TextAlignment.MiddleCenter), new Vector2(0.35f, 0.25f), new Vector2(0.62f, 0.35f));
                if (digits != null) stars.Font = digits;
            }
            bool seated = info.Assigned;
            // The name, colour, text and request all follow the state in the list: a seated
            // character gets a button that sends "unassign". The server's answer and the reload
            // then bring the opposite button.
            var seat = Button(seated ? "UnassignCardBtn" : "AssignCardBtn", ct, new Vector2(0.76f, 0.04f), new Vector2(0.98f, 0.22f),
                seated ? Color.White : Rgba(0.1f, 0.5f, 0.2f), () => StartRoutine(CharactersApi.Assign(info.Id, seated, OnActionOk, OnActionError)));
            ZeqUiKit.Skin((Image)seat.TargetGraphic!, seated ? v?.buttonDisabled : v?.buttonGreen, sliced: true);
            if (seated) PintarNaranja(seat);
            UiPiezas.TextoEn(seat.Transform, "Text", Loc.T(seated ? "char.unassign" : "char.assign"), new TextStyle(22, Color.White, TextAlignment.MiddleCenter) { AutoSize = true, MinSize = MenorAjuste, Outlined = true }, Vector2.Zero, Vector2.One);
        }
        // Comes after the card's children have been created, so that they are covered too.
        ZeqUiKit.ZeroStretchOffsets((RectTransform)ct);
        if (v?.font != null) ZeqUiKit.ApplyFont(ct, v.font);
        return card;
    }

    /// <summary>
    /// One line of the card, cut with an ellipsis instead of wrapping, so a long translation does
    /// not run into the row below.
    /// </summary>
    static Text Line(Transform card, string name, string value, Vector2 min, Vector2 max, Color colour)
    {
        var t = UiPiezas.TextoEn(card, name, value, new TextStyle(22, colour, TextAlignment.TopLeft) { Wrap = false }, min, max);
        t.Overflow = TextOverflow.Ellipsis;
        return t;
    }

    /// <summary>
    /// Shared by the cards and the sheet, so there may be no sheet to remove. The sheet goes before
    /// the reload because it shows values from before the action.
    /// </summary>
    void OnActionOk()
    {
        GameToast.Show(Loc.T("ui.done"));
        if (detailPanel != null) SceneObject.Destroy(detailPanel);
        detailPanel = null;
        detailInfo = null;
        StartRoutine(Refresh());
    }

    /// <summary>
    /// Leaves the list and any open sheet untouched, so the player can read the message and try
    /// again.
    /// </summary>
    void OnActionError(string msg) => GameToast.Show(msg);

    /// <summary>The orange look of a seated character's button; the disabled colour, multiplier and fade stay.</summary>
    internal static void PintarNaranja(Button? button)
    {
        // Callers pass the result of GetComponent directly, which can be null.
        if (button == null) return;
        // Starts from the button's present colours and assigns the whole set back, which is how
        // the values not named here survive.
        var c = button.Colors;
        c.NormalColor = Rgba(1f, 0.5f, 0.1f);
        c.HighlightedColor = Rgba(1f, 0.65f, 0.25f);
        c.PressedColor = Rgba(0.8f, 0.4f, 0.08f);
        c.SelectedColor = Rgba(1f, 0.5f, 0.1f);
        button.Colors = c;
    }
}
