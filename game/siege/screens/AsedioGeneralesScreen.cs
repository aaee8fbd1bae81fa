/*
 * Lets the player look through the siege commanders, seat or remove them, and compare two.
 * FetchAndRefresh loads the team into _teamData and _charMap, and BuildCharacterCards draws from
 * them; touching a card opens the detail panel, whose buttons lead to OnAssignOrRemove and
 * OnCompare. A seat change is sent to the server and, once it succeeds, the team is fetched again,
 * so the cards show the server's team and not a local edit. The comparison is spread over two
 * presses, with _compareFirst remembering the first commander between them.
 */
using System.Collections;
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
/// The siege generals screen: the player's commanders with siege data as cards tinted by rarity, a detail panel
/// to seat or remove one and to compare two, and the comparison panel. An active object carrying it means it is open.
/// </summary>
public sealed class AsedioGeneralesScreen : SiegeScreen<AsedioGeneralesScreen>
{
    /// <summary>
    /// Gives the rows of the comparison from top to bottom. Each word is both the key read under
    /// "stats" and the ending of an "equipo.stat." text key, so a new one needs both.
    /// </summary>
    static readonly string[] Stats = ["attack", "defense", "health", "speed"];

    public SiegeTeamApi.TeamData? _teamData;
    /// <summary>
    /// Commanders by id, for the touch and comparison handlers. Rebuilt with each team read;
    /// entries without an id are left out, and a repeated id keeps the last one.
    /// </summary>
    public Dictionary<string, JNode> _charMap = [];
    /// <summary>
    /// Set at the start of BuildUI, before any text is made. The text helpers that use it are
    /// instance methods for that reason.
    /// </summary>
    public Font? fuente;
    public SceneObject? detailPanel;
    /// <summary>
    /// The commander shown in the detail panel. It is null when the panel is closed and also when
    /// the touched id was not in _charMap.
    /// </summary>
    public JNode? detailChar;
    /// <summary>
    /// First commander picked for a comparison, or null when none is waiting for a partner.
    /// </summary>
    public string? _compareFirst;
    /// <summary>
    /// When set, it decides the seat outright and the commander's specialty is not consulted.
    /// </summary>
    public string? _sourcePosition;
    public SceneObject? _comparePanel;

    /// <summary>Opens the generals screen; <paramref name="sourcePosition"/> is the position to seat in, or none.</summary>
    public static void Open(string? sourcePosition)
    {
        OpenScreen(s => s._sourcePosition = sourcePosition);
    }

    protected override void BuildUI()
    {
        fuente = ZeqKitV3.Fuente();
        var root = SiegeUi.Raiz(SceneObject.Transform);
        rootPanel = root.SceneObject;

        var header = SiegeUi.Encabezado(root.Transform, Loc.T("equipo.btn.generales"), fuente);
        var back = Imagen("BackBtn", header.Transform, new Vector2(0.02f, 0.1f), new Vector2(0.12f, 0.9f), new Color(0.3f, 0.5f, 0.7f, 0.8f));
        // The art is optional: without it the button keeps the plain colour given above.
        if (visuals?.back != null)
        {
            ZeqUiKit.Skin(back, visuals.back, sliced: true);
            // The set's back art is pale: tinted with the siege team's back blue, the white arrow on it shows.
            back.Color = new Color(0.128f, 0.364f, 0.66f, 1f);
        }
        back.RaycastTarget = true;
        Clic(back.SceneObject.AddComponent<Button>(), Cerrar);
        UiPiezas.TextoEn(back.Transform, "Text", "‹", new TextStyle(40, Color.White, TextAlignment.MiddleCenter), Vector2.Zero, Vector2.One);

        var scroll = Imagen("Scroll", root.Transform, new Vector2(0.03f, 0.03f), new Vector2(0.97f, 0.88f), new Color(0.03f, 0.06f, 0.1f, 0.9f));
        // The background has to accept touches so that a drag can start between the cards; the
        // mask clips the cards that scroll out of the box.
        scroll.RaycastTarget = true;
        scroll.SceneObject.AddComponent<RectMask>();
        cardContent = UiPiezas.Lista(scroll.SceneObject, (RectTransform)scroll.Transform, "Content", new ListStyle(new Padding(10), 10, ScrollStyle.Clamped) { ExpandWidth = false });

        ZeqAsesor.Instance?.PantallaAbierta(true);
    }

    protected override IEnumerator FetchAndRefresh()
    {
        // No answer toasts its text; a reply that gives no team says the team could not be loaded.
        var call = ServerCall.Start(SiegeTeamApi.RpcTeamGet, "{}", Envelope.Root, SiegeTeamApi.ReadTeam, OnFailure.Handle("ZEQ-UI: ", f =>
            GameToast.Show(f.Fault == CallFault.Transport ? f.Message : Loc.T("equipo.load_error"))));
        yield return call;
        // The failure handler has already shown its message, so this leaves quietly. The null
        // check below covers a call that succeeded but yielded no team.
        if (call.Failure != null) yield break;
        _teamData = call.Value;
        if (_teamData == null)
        {
            GameToast.Show(Loc.T("equipo.load_error"));
            yield break;
        }
        // Cleared only once a good team has arrived, so after a failed refresh the old cards still
        // find their commanders here.
        _charMap.Clear();
        foreach (var ch in _teamData.Characters)
        {
            var id = ch["id"].AsString;
            if (id.Length > 0) _charMap[id] = ch;
        }
        BuildCharacterCards();
    }

    void BuildCharacterCards()
    {
        if (cardContent == null || _teamData == null) return;
        // Goes backwards so that removing a child leaves the lower indexes valid. The list is
        // rebuilt whole, because a seat change can alter the mark on more than one card.
        for (var i = cardContent.ChildCount - 1; i >= 0; i--)
            DestroyNow(cardContent.GetChild(i).SceneObject);
        foreach (var ch in _teamData.Characters)
        {
            var id = ch["id"].AsString;
            // A commander without an id can't be looked up or seated, so it gets no card; _charMap
            // leaves it out in the same way.
            if (id.Length == 0) continue;
            var c = RarityColor(Rareza(ch));
            var card = SceneObject.Create("Card_" + id, cardContent, typeof(RectTransform), typeof(Image), typeof(Button), typeof(LayoutElement));
            // Darkens the rarity colour so that white text reads on it. Grey at 0.7 becomes 0.38,
            // 0.38, 0.43, and an alpha of 1 stays 1 (0.4 + 0.6).
            card.GetComponent<Image>()!.Color = new Color(0.4f * c.r + 0.1f, 0.4f * c.g + 0.1f, 0.4f * c.b + 0.15f, 0.4f * c.a + 0.6f);
            var layout = card.GetComponent<LayoutElement>()!;
            layout.MinHeight = layout.PreferredHeight = 110;
            layout.PreferredWidth = 900;
            var charId = id;
            Clic(card.GetComponent<Button>()!, () => OnCardTouched(charId));

            var portrait = Imagen("Portrait", card.Transform, new Vector2(0.02f, 0.1f), new Vector2(0.22f, 0.9f), new Color(0.3f, 0.3f, 0.4f, 0.8f));
            portrait.PreserveAspect = true;
            var key = ch["portrait"].IsString ? ch["portrait"].AsString : "";
            // With no portrait key, or no icon for it, the plain box set above remains.
            if (key.Length > 0 && ZeqIcons.Get(key) is { } sprite) ZeqUiKit.Skin(portrait, sprite, sliced: true, keepAspect: true);
            UiPiezas.TextoEn(card.Transform, "Name", ch["name"].IsPresent ? ch["name"].AsString : "", new TextStyle(26, Color.White, TextAlignment.MiddleLeft) { Font = fuente }, new Vector2(0.25f, 0.55f), new Vector2(0.95f, 0.9f));
            UiPiezas.TextoEn(card.Transform, "Class", ClassLabel(ch["class"].AsString), new TextStyle(20, new Color(0.8f, 0.8f, 0.9f, 1f), TextAlignment.MiddleLeft) { Font = fuente, Outlined = true }, new Vector2(0.25f, 0.35f), new Vector2(0.95f, 0.55f));
            UiPiezas.TextoEn(card.Transform, "Level", Loc.T("characters.lv", Nivel(ch)) + "  " + Loc.T("characters.stars", ch["stars"].AsInt), new TextStyle(18, new Color(1f, 0.85f, 0.5f, 1f), TextAlignment.MiddleLeft) { Font = fuente, Outlined = true }, new Vector2(0.25f, 0.1f), new Vector2(0.6f, 0.35f));
            // Only seated commanders get the mark; for the others SeatOf gives null and the corner
            // stays empty.
            if (SeatOf(id) is { } position)
                UiPiezas.TextoEn(card.Transform, "Status", "✓ " + PositionLabel(position), new TextStyle(16, new Color(0.5f, 1f, 0.5f, 1f), TextAlignment.MiddleRight) { Font = fuente }, new Vector2(0.62f, 0.1f), new Vector2(0.95f, 0.35f));
        }
    }

    /// <summary>The position the commander holds, in the reply's order, or none.</summary>
    string? SeatOf(string id)
    {
        if (_teamData == null) return null;
        foreach (var (position, seated) in _teamData.Team)
            if (seated == id) return position;
        return null;
    }

    /// <summary>
    /// Letter case is ignored. Null, "common" and any unknown rarity fall to the grey of the last
    /// branch.
    /// </summary>
    public static Color RarityColor(string? rarity) => rarity?.ToLowerInvariant() switch
    {
        "rare" => new Color(0.3f, 0.5f, 1f, 1f),
        "epic" => new Color(0.7f, 0.3f, 1f, 1f),
        "legendary" => new Color(1f, 0.85f, 0.2f, 1f),
        _ => new Color(0.7f, 0.7f, 0.7f, 1f),
    };

    static string Rareza(JNode ch) => ch["rarity"].IsPresent ? ch["rarity"].AsString : "common";

    static int Nivel(JNode ch) => ch["level"].IsPresent ? ch["level"].AsInt : 1;

    void OnCardTouched(string charId)
    {
        // Has to run before detailChar is set, because closing also clears that field. It also
        // takes away an earlier panel, so two are not stacked.
        CerrarDetalle();
        detailChar = _charMap.GetValueOrDefault(charId);
        BuildDetailPanel(detailChar, charId);
    }

    void CerrarDetalle()
    {
        if (detailPanel != null) Destroy(detailPanel);
        detailPanel = null;
        detailChar = null;
    }

    void BuildDetailPanel(JNode? ch, string charId)
    {
        // An empty object stands in for an unknown commander, so the reads below need no null
        // checks and fall back to their defaults: the id as name, level 1, common rarity.
        var ficha = ch ?? JNode.NewObject();
        var panel = Imagen("DetailPanel", SceneObject.Transform, Vector2.Zero, Vector2.One, new Color(0.02f, 0.02f, 0.06f, 0.92f));
        // The panel covers the whole screen and takes the touches, which keeps the cards
        // underneath from being pressed.
        panel.RaycastTarget = true;
        detailPanel = panel.SceneObject;
        var content = Imagen("Content", panel.Transform, new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.95f), new Color(0.04f, 0.08f, 0.14f, 1f)).Transform;
        var scene = Imagen("Scene3D", content, new Vector2(0.05f, 0.55f), new Vector2(0.95f, 0.92f), new Color(0.06f, 0.1f, 0.18f, 1f));
        if (visuals?.scene3DBackground != null) ZeqUiKit.Skin(scene, visuals.scene3DBackground, sliced: true);

        UiPiezas.TextoEn(content, "Name", ficha["name"].IsPresent ? ficha["name"].AsString : charId, new TextStyle(40, RarityColor(Rareza(ficha)), TextAlignment.MiddleCenter) { Font = fuente }, new Vector2(0.05f, 0.93f), new Vector2(0.95f, 1f)).Styles = FontStyles.Bold;
        UiPiezas.TextoEn(content, "ClassInfo", ClassLabel(ficha["class"].AsString), new TextStyle(22, new Color(0.8f, 0.8f, 0.9f, 1f), TextAlignment.MiddleCenter) { Font = fuente }, new Vector2(0.05f, 0.87f), new Vector2(0.95f, 0.93f));
        UiPiezas.TextoEn(content, "LevelInfo", Loc.T("characters.lv", Nivel(ficha)) + "  -  " + Loc.T("characters.stars", ficha["stars"].AsInt), new TextStyle(22, new Color(1f, 0.85f, 0.5f, 1f), TextAlignment.MiddleCenter) { Font = fuente }, new Vector2(0.05f, 0.82f), new Vector2(0.95f, 0.87f));
        UiPiezas.TextoEn(content, "Specialty", Loc.T("equipo.specialty") + " " + ficha["siege"]["specialty"].AsString, new TextStyle(20, new Color(0.5f, 1f, 1f, 1f), TextAlignment.MiddleCenter) { Font = fuente }, new Vector2(0.05f, 0.76f), new Vector2(0.95f, 0.82f));

        var bonuses = Grupo<VerticalLayoutGroup>("Bonuses", content, new Vector2(0.03f, 0.35f), new Vector2(0.97f, 0.75f), Alignment.UpperCenter, 6);
        bonuses.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding(10);
        AjustarAlContenido(bonuses);
        // Bonuses are nested two deep: position, then bonus key, then value. Each position becomes
        // one row with its label first and one text per bonus after it. A position whose value is
        // not an object shows just its label.
        if (ficha["siege"]["bonuses"].IsObject)
            foreach (var (position, values) in ficha["siege"]["bonuses"])
            {
                var row = Grupo<HorizontalLayoutGroup>("Bonus_" + position, bonuses.Transform, Vector2.Zero, Vector2.One, Alignment.MiddleLeft, 10);
                AjustarAlContenido(row);
                Fila(row.Transform, "PosLabel", PositionLabel(position) + ":", 18, new Color(0.7f, 0.9f, 1f, 1f));
                if (values.IsObject)
                    foreach (var (key, value) in values)
                        Fila(row.Transform, "Bonus_" + key, AsedioEquipoScreen.BonusLabel(key) + " +" + (value.IsNull ? 0f : value.AsFloat).ToString("0.0", Device.Culture) + "%", 16,
                            new Color(0.6f, 1f, 0.6f, 1f));
            }

        var active = Grupo<VerticalLayoutGroup>("Active", content, new Vector2(0.03f, 0.15f), new Vector2(0.97f, 0.35f), Alignment.UpperCenter, 4);
        AjustarAlContenido(active);
        Fila(active.Transform, "ActTitle", Loc.T("equipo.active_ability"), 20, new Color(1f, 0.7f, 0.3f, 1f));
        var a = ficha["active"];
        var cooldown = a["cooldownSeconds"].AsInt;
        // The cooldown is added only from one second up: 30 gives " (30s)", while 0 or a missing
        // value adds nothing after the name.
        Fila(active.Transform, "ActInfo", a["name"].AsString + (cooldown >= 1 ? " (" + cooldown + "s)" : "") + "\n" + a["desc"].AsString, 16, Color.White);

        var buttons = Grupo<HorizontalLayoutGroup>("BtnRow", content, new Vector2(0.1f, 0.02f), new Vector2(0.9f, 0.15f), Alignment.MiddleCenter, 20);
        var group = buttons.GetComponent<HorizontalLayoutGroup>()!;
        // Controlling and expanding the width together make the three buttons share the row.
        group.ChildControlWidth = group.ChildForceExpandWidth = true;
        // The label is settled when the panel is built, while OnAssignOrRemove looks the seat up
        // again on the press. The two agree as long as no new team arrives in between.
        CreateButton(buttons.Transform, "AssignBtn", SeatOf(charId) != null ? Loc.T("equipo.remove") : Loc.T("equipo.assign"),
            new Color(1f, 0.55f, 0.15f, 1f), new Color(0.5f, 0.3f, 0.08f, 1f), () => OnAssignOrRemove(charId));
        CreateButton(buttons.Transform, "CompareBtn", Loc.T("equipo.compare"), new Color(0.4f, 0.7f, 1f, 1f), new Color(0.2f, 0.4f, 0.7f, 1f), () => OnCompare(charId));
        CreateButton(buttons.Transform, "CloseBtn", "X", new Color(0.8f, 0.3f, 0.3f, 1f), new Color(0.5f, 0.15f, 0.15f, 1f), CerrarDetalle);
    }

    SceneObject CreateButton(Transform parent, string name, string text, Color normal, Color disabled, Action? onClick)
    {
        var o = SceneObject.Create(name, parent, typeof(RectTransform), typeof(Image), typeof(Button), typeof(LayoutElement));
        ((RectTransform)o.Transform).SizeDelta = new Vector2(0, 55);
        o.GetComponent<LayoutElement>()!.PreferredHeight = 55;
        o.GetComponent<Image>()!.Color = normal;
        var b = o.GetComponent<Button>()!;
        // The pressed shade is the normal colour scaled by 0.8, alpha included.
        b.Colors = ColorBlock.Default with { NormalColor = normal, PressedColor = normal * 0.8f, DisabledColor = disabled };
        Clic(b, onClick);
        UiPiezas.TextoEn(o.Transform, "Text", text, new TextStyle(22, Color.White, TextAlignment.MiddleCenter) { Font = fuente }, Vector2.Zero, Vector2.One);
        return o;
    }

    void OnAssignOrRemove(string charId)
    {
        // Read before the panel is closed, because CerrarDetalle sets detailChar to null. An
        // unknown commander gives an empty specialty, which only positions without an Accepts list
        // will take.
        var specialty = detailChar?["siege"]["specialty"].AsString ?? "";
        CerrarDetalle();
        // A seated commander is taken out by sending null for the position held; the button never
        // moves someone straight from one seat to another.
        if (SeatOf(charId) is { } seated)
        {
            StartRoutine(SiegeTeamApi.SetTeam(seated, null, Cambiado, GameToast.Show));
            return;
        }
        // A source position wins without being checked here for a lock or for the specialty; only
        // the automatic choice in Asiento applies those rules.
        var position = !string.IsNullOrEmpty(_sourcePosition) ? _sourcePosition : Asiento(specialty);
        if (position == null)
        {
            GameToast.Show(Loc.T("equipo.no_slots"));
            // The team is read again because the lack of a seat was judged from the copy held
            // here, which may be out of date.
            StartRoutine(FetchAndRefresh());
            return;
        }
        StartRoutine(SiegeTeamApi.SetTeam(position, charId, Cambiado, GameToast.Show));
    }

    /// <summary>The first open position that takes the specialty and is empty; only when none is empty, the first that takes it.</summary>
    string? Asiento(string specialty)
    {
        if (_teamData == null) return null;
        // An empty Accepts list means the position takes any specialty. If two positions fit and
        // only the second is empty, the second is chosen; if both are taken, the first is chosen,
        // and the request names a position that already has someone.
        var fits = _teamData.Positions.Where(p => !p.Locked && (p.Accepts.Length == 0 || p.Accepts.Contains(specialty))).ToList();
        var empty = fits.FirstOrDefault(p => string.IsNullOrEmpty(_teamData.Team.GetValueOrDefault(p.Key)));
        return (empty ?? fits.FirstOrDefault())?.Key;
    }

    void Cambiado()
    {
        GameToast.Show(Loc.T("equipo.assign_ok"));
        // Redraws from a new reply, which also refreshes the seats that SeatOf and Asiento read.
        StartRoutine(FetchAndRefresh());
    }

    void OnCompare(string charId)
    {
        // First press: only the id is kept, and the detail panel stays open until the player
        // closes it. Pressing compare on another commander completes the pair, while pressing it
        // on the same one cancels the choice.
        if (_compareFirst == null)
        {
            _compareFirst = charId;
            GameToast.Show(Loc.T("equipo.compare_select"));
            return;
        }
        if (_compareFirst != charId)
        {
            if (_comparePanel != null) Destroy(_comparePanel);
            _comparePanel = null;
            // The ids are looked up again, since the team may have been reloaded between the
            // presses. If either commander is gone, no panel is built.
            if (_charMap.TryGetValue(_compareFirst, out var first) && _charMap.TryGetValue(charId, out var second))
                BuildComparePanel(first, second);
        }
        // Cleared whether or not a panel was built, so the next press starts a new pair.
        _compareFirst = null;
    }

    void BuildComparePanel(JNode first, JNode second)
    {
        var panel = Imagen("ComparePanel", SceneObject.Transform, Vector2.Zero, Vector2.One, new Color(0.02f, 0.02f, 0.06f, 0.95f));
        panel.RaycastTarget = true;
        _comparePanel = panel.SceneObject;
        var p = panel.Transform;
        UiPiezas.TextoEn(p, "Title", Loc.T("equipo.compare"), new TextStyle(36, Color.White, TextAlignment.MiddleCenter) { Font = fuente }, new Vector2(0.1f, 0.92f), new Vector2(0.9f, 1f)).Styles = FontStyles.Bold;
        var close = Imagen("CloseBtn", p, new Vector2(0.88f, 0.88f), new Vector2(0.98f, 0.98f), new Color(0.8f, 0.3f, 0.3f, 1f));
        close.RaycastTarget = true;
        Clic(close.SceneObject.AddComponent<Button>(), () =>
        {
            // The field may have been emptied already, so it is tested before the panel is
            // destroyed and then reset for the next comparison.
            if (_comparePanel != null) Destroy(_comparePanel);
            _comparePanel = null;
        });
        UiPiezas.TextoEn(close.Transform, "Text", "X", new TextStyle(28, Color.White, TextAlignment.MiddleCenter) { Font = fuente }, Vector2.Zero, Vector2.One);
        for (var i = 0; i < Stats.Length; i++)
        {
            var stat = Stats[i];
            // Rows are 0.08 tall and go down from 0.85: attack takes 0.77 to 0.85 and speed, the
            // fourth, 0.53 to 0.61. A fifth row would start at 0.53.
            var row = Grupo<HorizontalLayoutGroup>("Row_" + stat, p, new Vector2(0.05f, 0.85f - 0.08f * (i + 1)), new Vector2(0.95f, 0.85f - 0.08f * i), Alignment.MiddleCenter, 10);
            // Without width control the row would ignore the preferred widths that Celda sets, and
            // the columns would not line up.
            row.GetComponent<HorizontalLayoutGroup>()!.ChildControlWidth = true;
            Celda(row.Transform, "Label", Loc.T("equipo.stat." + stat), 20, new Color(0.7f, 0.9f, 1f, 1f), 180);
            Celda(row.Transform, "First", GetStatValue(first, stat).ToString("0.0", Device.Culture), 22, new Color(0.6f, 1f, 0.6f, 1f), 120);
            Celda(row.Transform, "VS", "vs", 18, new Color(1f, 0.85f, 0.3f, 1f), 50);
            Celda(row.Transform, "Second", GetStatValue(second, stat).ToString("0.0", Device.Culture), 22, new Color(0.6f, 1f, 0.6f, 1f), 120);
        }
        var names = Grupo<HorizontalLayoutGroup>("NameRow", p, new Vector2(0.05f, 0.92f), new Vector2(0.95f, 0.97f), Alignment.MiddleCenter, 10);
        names.GetComponent<HorizontalLayoutGroup>()!.ChildControlWidth = true;
        Celda(names.Transform, "First", first["name"].AsString, 24, RarityColor(Rareza(first)), 350).Styles = FontStyles.Bold;
        Celda(names.Transform, "VS", "VS", 24, new Color(1f, 0.85f, 0.3f, 1f), 80).Alignment = TextAlignment.MiddleRight;
        Celda(names.Transform, "Second", second["name"].AsString, 24, RarityColor(Rareza(second)), 350).Styles = FontStyles.Bold;
        panel.SceneObject.AddComponent<GraphicRaycaster>();
    }

    /// <summary>A stat of a commander: 0 when it or its "stats" lacks it.</summary>
    public static float GetStatValue(JNode? ch, string statKey)
    {
        // A null commander also gives 0, so in the comparison a missing stat looks the same as a
        // real 0.0.
        if (ch == null || !ch["stats"].IsObject) return 0f;
        var v = ch["stats"][statKey];
        return v.IsPresent ? v.AsFloat : 0f;
    }

    static string ClassLabel(string cls) => Etiqueta("class." + cls, cls);

    static string PositionLabel(string key) => Etiqueta("equipo.position." + key, key);

    /// <summary>
    /// Uses the same test for a missing text as AsedioEquipoScreen.BonusLabel, but falls back on
    /// CamelToWords, with a null result turned into an empty string.
    /// </summary>
    static string Etiqueta(string clave, string id)
    {
        var t = Loc.T(clave);
        return t == "[" + clave + "]" ? CharactersScreen.CamelToWords(id) ?? "" : t;
    }

    /// <summary>
    /// Closing the screen drops the detail panel and its commander too, so neither field carries
    /// over.
    /// </summary>
    protected override void AlCerrar() => CerrarDetalle();

    // ---- builders ----

    static void Clic(Button b, Action? action) => SiegeUi.Clic(b, action);

    static Image Imagen(string name, Transform parent, Vector2 min, Vector2 max, Color color) => SiegeUi.Imagen(name, parent, min, max, color);

    /// <summary>
    /// The constraint on T lets one helper set alignment and spacing for rows and columns alike.
    /// The group fills the fractions of the parent given by min and max; how it sizes its children
    /// is left to the caller.
    /// </summary>
    static SceneObject Grupo<T>(string name, Transform parent, Vector2 min, Vector2 max, Alignment alignment, float spacing) where T : HorizontalOrVerticalLayoutGroup
    {
        var o = SceneObject.Create(name, parent, typeof(RectTransform), typeof(T));
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(min, max);
        rt.SetOffsets(Vector2.Zero, Vector2.Zero);
        var g = o.GetComponent<T>()!;
        g.ChildAlignment = alignment;
        g.Spacing = spacing;
        return o;
    }

    /// <summary>
    /// A list whose rows and texts take their own measured sizes: without it every stretched child of a layout keeps
    /// the whole group's size, so each row filled the box and pushed the next ones and its values out of the panel.
    /// </summary>
    static void AjustarAlContenido(SceneObject group)
    {
        // Looked up by the shared base type, so it works on horizontal and vertical groups. A
        // group of neither kind would give null and fail on the next line.
        var g = group.GetComponent<HorizontalOrVerticalLayoutGroup>()!;
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
    }

    /// <summary>
    /// The text is stretched over its parent, which suits a lone text; inside a group that controls
    /// its children, the layout sets the size instead.
    /// </summary>
    Text Fila(Transform parent, string name, string text, float size, Color color) =>
        UiPiezas.TextoEn(parent, name, text, new TextStyle(size, color, TextAlignment.MiddleCenter) { Font = fuente }, Vector2.Zero, Vector2.One);

    Text Celda(Transform parent, string name, string text, float size, Color color, float width)
    {
        var t = Fila(parent, name, text, size, color);
        // The width is only a preference, so it takes effect in rows with ChildControlWidth on, as
        // both callers' rows in BuildComparePanel have.
        t.SceneObject.AddComponent<LayoutElement>().PreferredWidth = width;
        return t;
    }
}
