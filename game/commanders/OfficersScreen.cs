/*
 * Builds the officer cabinet and keeps the player's working choice of officers in memory. Open
 * creates the overlay and starts Abrir, which draws the backdrop, scroll area and back button,
 * waits for the list reply and hands it to Mostrar. Mostrar reads the reply into the character,
 * seat and selection fields first and builds the blocks afterwards, because rows and counters are
 * drawn from those fields. From then on a tap goes through Seat, which changes _seleccion and
 * repaints one row and the counters without rebuilding the blocks. The last star node and the
 * title table are shared between cabinets through the game state.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using static XOL.Commanders.CommanderUi;

namespace XOL.Screens;

/// <summary>
/// The officer cabinet: the player picks which commanders sit as active officers, line by line within each line's
/// seats and only among recruited ones; the supreme-combo and commander-mode blocks follow the choice, and the save
/// button sends the whole selection. Each <see cref="Open"/> makes a new overlay; its back button destroys it.
/// Reads the "characters_list" reply itself. Seats, "only recruited" and the combo are hints: the server decides.
/// </summary>
public sealed partial class OfficersScreen : Component
{
    const string Tag = "ZEQ-UI: ";
    public const string RpcList = "characters_list";
    public const string RpcSetActive = "officers_set_active";

    public const int ALTURA_FILA_TITULO = 110;
    public const int ALTURA_FILA_HINT = 200;
    public const int ALTURA_FILA_ESTADO = 50;
    public const int ESPACIO_ENTRE_FILAS = 16;

    /// <summary>The line keys in display order, with the seats used when the reply gives none.</summary>
    internal static readonly (string Key, int Slots)[] Lines = [("executive", 2), ("politics", 2), ("military", 4)];

    /// <summary>
    /// Id ties the pieces together: the selection, the row table, the node names and the portrait
    /// files use it. Line must equal a key in Lines for the character to get a row.
    /// </summary>
    public sealed record CharacterData(string Id, string Name, string Rarity, int Level, string Line, int Stars, bool Unlocked);

    /// <summary>What every cabinet of the game shares: the last star node and the title table (filled once).</summary>
    sealed class Shared
    {
        public JNode? starNode;
        /// <summary>
        /// A list and not a dictionary, because TranslateTitle takes the first prefix that matches
        /// and so depends on the order.
        /// </summary>
        public readonly List<KeyValuePair<string, string>> titleMap = [];
    }

    /// <summary>
    /// Looked up through the current game state on each use, so no static field here holds on to
    /// the record.
    /// </summary>
    static Shared S => GameState.Current.Records<Shared>();

    public List<CharacterData> _characters = [];
    /// <summary>
    /// Seats by line key. ParseLineSlots makes an entry for each key in Lines, so a character with
    /// some other line finds no limit in Seat.
    /// </summary>
    public Dictionary<string, int> _lineSlots = [];
    /// <summary>
    /// The node as it came in the reply, null when absent. Mostrar copies its ids into _seleccion,
    /// and a tap changes that copy, not this node.
    /// </summary>
    public JNode? _activeOfficersArray;

    /// <summary>The reply's "Star" node of the last successful load by any cabinet.</summary>
    public static JNode? _starNode { get => S.starNode; set => S.starNode = value; }

    public JNode? _supremeComboNode;
    public SceneObject? _rootContainer;
    public Text? _titleText, _hintText;
    public Button? _saveButton;
    public Text? _saveButtonText;
    public Text? _comboTitleText, _comboHintText, _comboStatusText;
    public Text? _commanderTitleText, _commanderHintText;
    public Button? _commanderActivateButton;
    public Text? _commanderButtonText;
    public Dictionary<string, Text> _slotsTexts = [];

    /// <summary>Title prefixes and their replacements, in insertion order.</summary>
    public static List<KeyValuePair<string, string>> _titleMap => S.titleMap;

    /// <summary>
    /// A running height in pixels: BuildHeader adds 110 + 16 = 126 and BuildRow adds 66, so a
    /// header and three rows add 324.
    /// </summary>
    public int _filaGlobalCounter;
    /// <summary>
    /// The ids of the officers now chosen, without repeats: Mostrar skips doubles and Seat adds an
    /// id only when it is not there yet. It may hold ids that match no character; _GetActiveCount
    /// passes over those.
    /// </summary>
    public List<string> _seleccion = [];

    // The scroll content every block is placed in.
    RectTransform? content;
    /// <summary>
    /// Keyed by character id, so a tap repaints its row without searching the scene. If two
    /// characters shared an id, the later row would take the entry.
    /// </summary>
    readonly Dictionary<string, (Text Label, Text Mark, CharacterData Character)> rows = [];

    /// <summary>Opens a new cabinet over everything; there is no check for one already open.</summary>
    public static void Open()
    {
        var o = Overlay("OfficersScreen");
        var screen = o.AddComponent<OfficersScreen>();
        screen.StartRoutine(screen.Abrir());
    }

    public IEnumerator Abrir()
    {
        // A second run on the same component drops the earlier container first, so two sets of
        // blocks do not lie on each other.
        if (_rootContainer != null) SceneObject.Destroy(_rootContainer);
        var container = Full("OfficersScreen", Transform);
        container.Pivot = new Vector2(0.5f, 0.5f);
        container.SetAsLastSibling();
        _rootContainer = container.SceneObject;

        // The backdrop takes taps, so nothing reaches the city below.
        var fondo = Image("Fondo", container, Vector2.Zero, Vector2.One, Rgba(0.03f, 0.06f, 0.12f, 0.97f), taps: true);
        ZeqKitV3.Vestir(fondo, "fondo_puente");

        // Transparent, yet it takes taps, so a drag that starts between rows still has something
        // to land on; the mask cuts off the content that leaves the area.
        var scroll = Image("Scroll", container, Vector2.Zero, Vector2.One, Color.Clear, taps: true);
        scroll.SceneObject.AddComponent<RectMask>();
        // Anchored and pivoted at the top edge, so taller content grows downwards; the zero size
        // delta keeps its width equal to the scroll area's.
        content = Node("Contenido", scroll.Transform, new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        UiPiezas.Desplazable(scroll.SceneObject, scroll.RectTransform, content, ScrollStyle.ClampedWheel);

        // Built before the request goes out, so the player can leave while it is pending or after
        // it has failed.
        BuildBackButton(container);

        // A reply that cannot be read is an empty list; only a failed call leaves the screen bare.
        var request = ServerCall.Start(RpcList, "{}", Envelope.BodyOrRoot, OnFailure.Handle("ZEQ-UI: ", f =>
        {
            if (f.Fault == CallFault.Transport) Log.Error("Error cargando oficiales: " + f.Message);
        }));
        yield return request;
        if (request.Failure?.Fault == CallFault.Transport) yield break;

        // An unreadable reply is shown as an empty object, which gives no characters, the default
        // seats and an empty selection, but still all the blocks.
        Mostrar(request.Ok ? request.Value : JNode.NewObject());
    }

    /// <summary>Reads the body of a "characters_list" reply and builds, lays out and measures every block from it.</summary>
    internal void Mostrar(JNode reply)
    {
        // Needs the container and the content that Abrir makes. Characters, seats and selection
        // must be filled before the blocks are built: each row paints its mark from _seleccion as
        // it is created.
        var container = (RectTransform)_rootContainer!.Transform;
        _characters = ParseCharactersList(reply);
        var sb = new System.Text.StringBuilder("ZEQ-DATOS: oficiales parseados = ").Append(_characters.Count).Append(" | lineas: ");
        foreach (var c in _characters) sb.Append(c.Id).Append('=').Append(c.Line).Append(' ');
        Log.Info(sb.ToString());
        _lineSlots = ParseLineSlots(reply);
        _activeOfficersArray = reply["ActiveOfficers"].IsPresent ? reply["ActiveOfficers"] : null;
        // Overwritten only when the reply has the node, so the star of an earlier load survives a
        // reply without it, while the active officers and the combo fall back to null.
        if (reply["Star"].IsPresent) _starNode = reply["Star"];
        _supremeComboNode = reply["SupremeCombo"].IsPresent ? reply["SupremeCombo"] : null;

        // The ids keep the reply's order and lose empty ones and repeats: "a", "", "a", "b"
        // becomes "a", "b". Seats are not checked here, so a line can start above its limit.
        _seleccion.Clear();
        if (_activeOfficersArray is { IsArray: true })
            foreach (var item in _activeOfficersArray.Items)
            {
                var id = item.AsString;
                if (id.Length > 0 && !_seleccion.Contains(id)) _seleccion.Add(id);
            }
        Log.Info("ZEQ-DATOS: activos = " + _seleccion.Count);

        // Must come before BuildLineBlocks, whose rows translate names through this table.
        InitTitleMap();
        BuildHeader();
        BuildLineBlocks();
        BuildSupremeComboBlock();
        BuildCommanderBlock();
        BuildSaveButton();
        // The counters are created with empty text; this first pass is what fills them.
        UpdateUIState();
        ZeqKitV3.VestirPantalla(container);
        Ordenar();
        // Comes last, so that the logged positions and heights are those left by the styling and
        // the ordering.
        Medir();
    }

    void BuildBackButton(RectTransform container)
    {
        // The button carries its own canvas, sorted one above the overlay's order, so it stays on
        // top of blocks added later. A canvas of its own needs its own raycaster, or the button
        // would get no taps.
        var o = SceneObject.Create("BotonVolver", container, typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster), typeof(Image), typeof(Button));
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(96, 92);
        rt.AnchoredPosition = new Vector2(20, -14);
        var canvas = o.GetComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortOrder + 1;
        var img = o.GetComponent<Image>()!;
        // With a sprite the image is white, which leaves the sprite's colours untinted; without
        // one a flat blue keeps the button visible.
        var arrow = ZeqKitV3.Pieza("volver");
        if (arrow != null)
        {
            img.Sprite = arrow;
            img.Color = Color.White;
            img.PreserveAspect = true;
        }
        else
            img.Color = Rgba(0.1f, 0.35f, 0.6f);
        var button = o.GetComponent<Button>()!;
        button.TargetGraphic = img;
        // Destroys the overlay that carries this component, so changes to the selection that were
        // not sent go with it.
        button.OnClick.AddListener(() => SceneObject.Destroy(SceneObject));
    }

    /// <summary>The characters of the reply (its "Body", else its root), each absent member at its default.</summary>
    internal static List<CharacterData> ParseCharactersList(JNode json)
    {
        var list = new List<CharacterData>();
        var characters = json["Characters"];
        // Anything but an array, a missing member included, gives an empty list.
        if (!characters.IsArray) return list;
        // A character without "Unlocked" counts as locked and cannot be seated; one without "Line"
        // matches no block and gets no row.
        foreach (var c in characters.Items)
            list.Add(new CharacterData(
                Present(c["Id"]) ? c["Id"].AsString : "",
                Present(c["Name"]) ? c["Name"].AsString : "Desconocido",
                Present(c["Rarity"]) ? c["Rarity"].AsString : "common",
                Present(c["Level"]) ? c["Level"].AsInt : 1,
                Present(c["Line"]) ? c["Line"].AsString : "",
                Present(c["Stars"]) ? c["Stars"].AsInt : 0,
                Present(c["Unlocked"]) && c["Unlocked"].AsBool));
        return list;
    }

    static bool Present(JNode n) => n.IsPresent;

    /// <summary>Each line's "slots" under "Lines", else its default (2, 2, 4).</summary>
    internal static Dictionary<string, int> ParseLineSlots(JNode json)
    {
        var slots = new Dictionary<string, int>();
        foreach (var (key, fallback) in Lines)
        {
            // A present value is taken as it is, zero included. With only politics given, as 3,
            // the result is executive 2, politics 3, military 4.
            var n = json["Lines"][key]["slots"];
            slots[key] = n.IsPresent ? n.AsInt : fallback;
        }
        return slots;
    }

    /// <summary>Fills the title table once: each title key's text in the current language to its "_en" partner's text.</summary>
    internal static void InitTitleMap()
    {
        var map = _titleMap;
        // A filled table is left alone, so its texts stay in the language of the first fill. While
        // it is still empty, the next call tries again.
        if (map.Count > 0) return;
        foreach (var key in new[] { "title.comandante", "title.dra", "title.general", "title.capitana" })
        {
            var from = Loc.T(key);
            var to = Loc.T(key + "_en");
            // A key without text would match every name.
            if (from.Length == 0) continue;
            // Two keys can give the same text. The later one then replaces the value but keeps the
            // earlier place, so a prefix stands in the table once.
            int at = map.FindIndex(e => e.Key == from);
            if (at >= 0) map[at] = new(from, to);
            else map.Add(new(from, to));
        }
    }

    /// <summary>The name with its leading title replaced (letters only, case ignored); unchanged when none matches.</summary>
    internal static string TranslateTitle(string name)
    {
        // The first matching entry wins. With an entry from "Dra." to "Dr.", the name "dra.  Vega"
        // gives "Dr. Vega": the rest is trimmed and joined with one space. A name that is only the
        // title gives the replacement alone, without a trailing space.
        foreach (var (key, value) in _titleMap)
        {
            if (!name.StartsWith(key, StringComparison.OrdinalIgnoreCase)) continue;
            var rest = name[key.Length..].Trim();
            return rest.Length > 0 ? value + " " + rest : value;
        }
        return name;
    }

    void BuildHeader()
    {
        _titleText = UiPiezas.Texto(content, "Title", Loc.T("officers.title"), new TextStyle(44, Color.White, TextAlignment.MiddleCenter));
        _titleText!.Styles |= FontStyles.UpperCase;
        _hintText = UiPiezas.Texto(content, "Hint", Loc.T("officers.hint"), new TextStyle(23, Color.White, TextAlignment.MiddleCenter));
        _filaGlobalCounter += ALTURA_FILA_TITULO + ESPACIO_ENTRE_FILAS;
    }

    void BuildLineBlocks()
    {
        // Cleared together before new texts are made, so neither table points at texts of an
        // earlier build.
        rows.Clear();
        _slotsTexts.Clear();
        foreach (var (key, _) in Lines)
        {
            var block = SceneObject.Create("Line_" + key, content, typeof(RectTransform), typeof(Image));
            var brt = (RectTransform)block.Transform;
            brt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            brt.Pivot = new Vector2(0.5f, 1);
            var name = UiPiezas.Texto(block.Transform, "Line_" + key + "_Name", Loc.T("officers.line." + key), new TextStyle(32, Color.White, TextAlignment.MiddleLeft));
            name.Styles |= FontStyles.UpperCase;
            var counter = UiPiezas.Texto(block.Transform, "Line_" + key + "_Slots", "", new TextStyle(24, Color.White, TextAlignment.MiddleRight));
            var digits = ZeqKitV3.FuenteCifras();
            if (digits != null) counter.Font = digits;
            _slotsTexts[key] = counter;

            // Compared by the exact key, case included; within a block the officers keep the
            // reply's order.
            var members = _characters.Where(c => c.Line == key).ToList();
            // 130 px plus 66 a row: three officers give 328, and a line without officers still
            // shows a block of 130.
            float height = 130 + 66 * members.Count;
            if (members.Count > 0)
                Log.Info("ZEQ-ALTURA: " + key + " con " + members.Count + " filas -> bloque " + (66 * members.Count + 110) + " px");
            brt.SizeDelta = new Vector2(0, height);
            foreach (var c in members)
                BuildRow(block.Transform, c);
            var bg = block.GetComponent<Image>()!;
            bg.Color = Color.Clear;
            // Only the rows' hit areas should react to a tap, so the block's background lets it
            // through.
            bg.RaycastTarget = false;
            ZeqKitV3.Vestir(bg, "panel", height);
        }
    }

    void BuildRow(Transform block, CharacterData c)
    {
        var row = SceneObject.Create("Row_" + c.Id, block, typeof(RectTransform));
        _filaGlobalCounter += 66;
        // The rarity is lower-cased, so "Epic" and "epic" find the same text. A long label shrinks
        // first and then ends in an ellipsis; wrapping would push it out of its 66 px row.
        var label = UiPiezas.Texto(row.Transform, "Label", string.Format("{0} [{1} {2}] - {3}", TranslateTitle(c.Name), Loc.T("ui.level_short"), c.Level, Loc.T("rarity." + c.Rarity.ToLowerInvariant())), new TextStyle(24, Color.White, TextAlignment.MiddleLeft) { AutoSize = true, Wrap = false });
        label.Overflow = TextOverflow.Ellipsis;
        var mark = UiPiezas.Texto(row.Transform, "Mark_" + c.Id, "", new TextStyle(20, Color.White, TextAlignment.MiddleRight) { AutoSize = true, Wrap = false });
        mark.Overflow = TextOverflow.Ellipsis;
        mark.Styles |= FontStyles.UpperCase;

        var portrait = SceneObject.Create("Portrait_" + c.Id, row.Transform, typeof(RectTransform), typeof(Image)).GetComponent<Image>()!;
        portrait.RaycastTarget = false;
        portrait.PreserveAspect = true;
        // The suffixes are tried in order and the first portrait found is used; the later ones are
        // then not loaded. With none, the image is made clear, as an image without a sprite would
        // show as a plain white box.
        Sprite? sprite = null;
        foreach (var suffix in new[] { "1000", "1001", "1002" })
            if ((sprite = Resources.Load<Sprite>("OfficerPortraits/" + c.Id + "_" + suffix)) != null) break;
        if (sprite != null) portrait.Sprite = sprite;
        else
        {
            portrait.Color = Color.Clear;
            Log.Info(Tag + "sin retrato para " + c.Id);
        }

        // Created last and stretched over the row, so it lies above the texts and the portrait and
        // the whole row is one target. Its image is clear but must stay a raycast target, or the
        // button would not be hit.
        var hit = SceneObject.Create("Hit_" + c.Id, row.Transform, typeof(RectTransform), typeof(Image), typeof(Button));
        ((RectTransform)hit.Transform).Stretch();
        var hitImage = hit.GetComponent<Image>()!;
        hitImage.Color = Color.Clear;
        hitImage.RaycastTarget = true;
        var button = hit.GetComponent<Button>()!;
        button.TargetGraphic = hitImage;
        button.OnClick.AddListener(() => Seat(c));

        rows[c.Id] = (label, mark, c);
        UpdateRowVisual(label, mark, c);
    }

    /// <summary>
    /// The lock is tested before the selection, so a locked officer among the active ids shows as
    /// locked, although _GetActiveCount still counts it.
    /// </summary>
    public void UpdateRowVisual(Text? text, Text? mark, CharacterData character)
    {
        if (text == null || mark == null) return;
        if (!character.Unlocked)
        {
            text.Color = Rgba(0.45f, 0.45f, 0.48f);
            mark.Value = Loc.T("officers.locked.short");
            mark.Color = Rgba(1f, 0.6f, 0.3f);
        }
        else if (_seleccion.Contains(character.Id))
        {
            text.Color = Color.White;
            mark.Value = Loc.T("officers.active");
            mark.Color = Rgba(0.35f, 1f, 0.55f);
        }
        else
        {
            text.Color = Rgba(0.65f, 0.68f, 0.72f);
            mark.Value = "—";
            mark.Color = Rgba(0.55f, 0.58f, 0.62f);
        }
    }

    void RefreshRow(CharacterData c)
    {
        if (rows.TryGetValue(c.Id, out var r)) UpdateRowVisual(r.Label, r.Mark, c);
    }

    /// <summary>A tap on a row: seats or unseats the character in the working selection (nothing is sent).</summary>
    void Seat(CharacterData c)
    {
        // Tested before the selection, so a tap on a locked row gives only the message and leaves
        // _seleccion as it is.
        if (!c.Unlocked)
        {
            SetSaveMessage(Loc.T("officers.locked"));
            return;
        }
        if (_seleccion.Contains(c.Id))
            _seleccion.Remove(c.Id);
        else
        {
            // Only adding is limited; removing works at any count. With 4 military seats and 4
            // taken, 4 >= 4 refuses the fifth and names the limit on the save button. A line
            // without an entry in _lineSlots has no limit here.
            if (_lineSlots.TryGetValue(c.Line, out var slots) && _GetActiveCount(c.Line) >= slots)
            {
                SetSaveMessage(Loc.T("officers.full", slots));
                return;
            }
            _seleccion.Add(c.Id);
        }
        // A tap changes one id, so one row is enough; the counters, the combo and the commander
        // button depend on the whole selection and are refreshed together.
        RefreshRow(c);
        UpdateUIState();
    }

    /// <summary>The characters of the line whose ids are in the selection (locked ones too).</summary>
    public int _GetActiveCount(string lineKey) => _characters.Count(c => c.Line == lineKey && _seleccion.Contains(c.Id));

    public void SetSaveMessage(string msg)
    {
        // The message takes the place of the save button's caption and stays until something
        // writes that text again. Before the button exists the call does nothing.
        if (_saveButtonText != null) _saveButtonText.Value = msg;
    }

    /// <summary>The line counters, then the combo status and the commander button.</summary>
    public void UpdateUIState()
    {
        foreach (var (key, counter) in _slotsTexts)
        {
            int c = _GetActiveCount(key);
            int n = _lineSlots.GetValueOrDefault(key);
            counter.Value = string.Format("{0}: {1} / {2}", Loc.T("officers.slots"), c, n);
            // Red marks a line above its seats, such as 3 / 2. Seat does not let a line grow past
            // the limit, but the active ids of the reply are taken unchecked.
            counter.Color = c > n ? Rgba(1f, 0.45f, 0.45f) : Color.White;
        }
        UpdateComboStatusText();
        UpdateCommanderButton();
    }

    void Medir()
    {
        if (_rootContainer == null) return;
        var container = (RectTransform)_rootContainer.Transform;
        // Written with the invariant culture, so the log has a decimal point whatever the player's
        // language.
        Log.Info("ZEQ-MEDIDA: contenedor alto=" + container.Rect.height.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        Dump(content, "ZEQ-MEDIDA: ", 1);
    }

    /// <summary>
    /// Logs each child before its own children and stops after three levels: the blocks, their
    /// parts, and the parts of those. A child that is not a RectTransform shows "?" for its place
    /// and height.
    /// </summary>
    static void Dump(Transform? parent, string prefix, int depth)
    {
        if (parent == null) return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var rt = child as RectTransform;
            string y = rt != null ? rt.AnchoredPosition.Y.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "?";
            string h = rt != null ? rt.Rect.height.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "?";
            Log.Info(prefix + child.Name + " | y=" + y + " | alto=" + h + " | hijos=" + child.ChildCount);
            if (depth < 3) Dump(child, "ZEQ-MEDIDA-" + (depth + 1) + ": ", depth + 1);
        }
    }
}
