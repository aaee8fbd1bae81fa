/*
 * Shows who sits in the siege team's five positions and what bonuses the team gives. BuildUI lays
 * out the fixed frame with an empty card area and a loading text; FetchAndRefresh then asks for
 * the team, ReadResponse copies the reply into the fields and RefreshUI draws from them. Reading
 * and drawing are separate, so ParseResponse can fill the fields from text without touching the
 * cards, but RefreshUI has to follow for the change to be seen. The bonus label helpers are also
 * used by AsedioGeneralesScreen.
 */
using System.Collections;
using System.Globalization;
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
/// The siege team screen: the five positions as cards (name and lock, empty mark or seated commander), a space
/// kept for a view of the team, the team's bonus totals, and the ways on to the generals and to the missions.
/// An active object carrying it means it is open.
/// </summary>
public sealed class AsedioEquipoScreen : SiegeScreen<AsedioEquipoScreen>
{
    /// <summary>
    /// Sets both which cards can appear and their order from top to bottom. A position the reply
    /// sends under another key is stored but gets no card. The keys also end the "equipo.position."
    /// text keys.
    /// </summary>
    public static readonly string[] Posiciones = ["artillery", "assault", "engineering", "support", "tactics"];
    static readonly Color Azul = new(0.128f, 0.364f, 0.66f, 1f);

    /// <summary>
    /// Body of the last reply read; null until then, which UpdateStatsText takes as having no
    /// bonuses.
    /// </summary>
    public JNode? _data;
    /// <summary>
    /// Position key to the id of the commander seated there. A null or empty id, or a missing key,
    /// means an empty seat.
    /// </summary>
    public Dictionary<string, string?> _team = [];
    public Dictionary<string, JNode> _positions = [];
    public List<JNode> _characters = [];
    public Text? statsText;

    /// <summary>Opens the siege team screen (nothing while it is open) and reads the team.</summary>
    public static void Open()
    {
        OpenScreen();
    }

    protected override void BuildUI()
    {
        var root = SiegeUi.Raiz(SceneObject.Transform);
        rootPanel = root.SceneObject;
        var r = root.Transform;

        var header = SiegeUi.Encabezado(r, Loc.T("equipo.title"), ZeqKitV3.Fuente());
        var back = Boton(header.Transform, "BackBtn", new Vector2(0.02f, 0.15f), new Vector2(0.12f, 0.85f), Azul, Cerrar);
        UiPiezas.TextoEn(back.Transform, "Text", "‹", new TextStyle(40, Color.White, TextAlignment.MiddleCenter), Vector2.Zero, Vector2.One);

        var escena = Imagen("Scene3D", r, new Vector2(0.05f, 0.52f), new Vector2(0.95f, 0.88f), new Color(0.05f, 0.08f, 0.14f, 1f));
        UiPiezas.TextoEn(escena.Transform, "PlaceholderText", "", new TextStyle(20, Color.White, TextAlignment.MiddleCenter, TextFace.Kit), Vector2.Zero, Vector2.One);

        cardContent = (RectTransform)Imagen("PositionContainer", r, new Vector2(0.04f, 0.24f), new Vector2(0.96f, 0.49f), new Color(0.03f, 0.06f, 0.1f, 0.9f)).Transform;

        var stats = Imagen("StatsPanel", r, new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.22f), new Color(0.04f, 0.08f, 0.14f, 0.95f));
        // The loading text stays until UpdateStatsText replaces it after a successful read.
        statsText = UiPiezas.TextoEn(stats.Transform, "StatsText", Loc.T("equipo.stats.loading"), new TextStyle(20, Color.White, TextAlignment.MiddleCenter, TextFace.Kit), Vector2.Zero, Vector2.One);
        ((RectTransform)statsText.Transform).SetOffsets(new Vector2(12, 6), new Vector2(-12, -6));
        statsText.WordWrap = true;

        // Passing null means no position was chosen, so the generals screen picks a seat by the
        // commander's specialty. This screen stays open, whereas the button below closes it after
        // opening the missions.
        BuildActionButton(r, "Btn_Generales", Loc.T("equipo.btn.generales"), 0.1f, 0.05f, 0.42f, 0.12f, () => AsedioGeneralesScreen.Open(null));
        BuildActionButton(r, "Btn_Jugar", Loc.T("equipo.btn.jugar"), 0.58f, 0.05f, 0.9f, 0.12f, () =>
        {
            AsedioMisiones.Abrir();
            Cerrar();
        });

        ZeqAsesor.Instance?.PantallaAbierta(true);
    }

    void BuildActionButton(Transform parent, string name, string text, float x0, float y0, float x1, float y1, Action onClick)
    {
        // The colour hangs on the button's name: "Btn_Generales" is blue and any other name comes
        // out orange, so renaming that button changes its look.
        var b = Boton(parent, name, new Vector2(x0, y0), new Vector2(x1, y1), name == "Btn_Generales" ? Azul : new Color(0.9f, 0.5f, 0.1f, 1f), onClick);
        UiPiezas.TextoEn(b.Transform, "Text", text, new TextStyle(24, Color.White, TextAlignment.MiddleCenter, TextFace.Kit) { Outlined = true }, Vector2.Zero, Vector2.One).Styles = FontStyles.Bold;
    }

    protected override IEnumerator FetchAndRefresh()
    {
        // The whole root is asked for because ReadResponse picks out the body itself, which lets
        // ParseResponse share it.
        var call = ServerCall.Start(SiegeTeamApi.RpcTeamGet, "{}", Envelope.Root, ReadResponse, OnFailure.ToastIfUnanswered("ZEQ-UI: "));
        yield return call;
        // After a failed call nothing is redrawn, so the cards already on screen stay as they
        // were.
        if (call.Ok) RefreshUI();
    }

    /// <summary>
    /// Reads a team reply ("Body", else the root). Positions come as an object keyed by position or as an array
    /// of objects with "key". False for text that is not a JSON object.
    /// </summary>
    public bool ParseResponse(string? jsonText)
    {
        var root = ReplyReader.Parse(jsonText);
        // Refused before ReadResponse clears anything, so bad text leaves the earlier team in
        // place.
        if (root == null || !root.IsObject) return false;
        return ReadResponse(root);
    }

    bool ReadResponse(JNode root)
    {
        _data = ReplyReader.Body(root);
        // The collections are emptied first because a reply replaces the team as a whole;
        // otherwise a position missing from the new reply would keep its old commander.
        _team.Clear();
        _positions.Clear();
        _characters.Clear();
        var d = _data!;
        if (d["team"].IsObject)
            foreach (var (key, value) in d["team"])
                _team[key] = value.IsPresent ? value.AsString : null;
        // Both shapes end up in the same dictionary. In the array form, a key that comes twice
        // keeps its last entry.
        var positions = d["positions"];
        if (positions.IsObject)
            foreach (var (key, value) in positions)
                _positions[key] = value;
        else if (positions.IsArray)
            foreach (var p in positions.Items)
                _positions[p["key"].AsString] = p;
        if (d["characters"].IsArray)
            _characters.AddRange(d["characters"].Items);
        return true;
    }

    public void RefreshUI()
    {
        if (cardContent == null) return;
        // Runs from the last child to the first so that removing one does not shift the indexes
        // still to be visited.
        for (var i = cardContent.ChildCount - 1; i >= 0; i--)
            DestroyNow(cardContent.GetChild(i).SceneObject);
        var keys = Posiciones.Where(_positions.ContainsKey).ToList();
        // The cards share the full height equally, so fewer known positions make taller cards.
        // With no keys the height is set to 0 instead of dividing by zero.
        var h = keys.Count == 0 ? 0 : 1f / keys.Count;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            var p = _positions[key];
            // A position that says nothing about being locked counts as open.
            var locked = p["locked"].IsPresent && p["locked"].AsBool;
            var seated = _team.GetValueOrDefault(key);
            // Cards are placed from the top down with 0.01 trimmed at their edges. With five, the
            // first spans 0.81 to 1 and the second 0.61 to 0.79; the first keeps its top edge
            // flush with the container.
            var card = Imagen("Card_" + key, cardContent, new Vector2(0, 1 - h * i - h + 0.01f), new Vector2(1, 1 - h * i - (i == 0 ? 0 : 0.01f)),
                locked ? new Color(0.35f, 0.35f, 0.4f, 0.85f) : new Color(0.06f, 0.12f, 0.2f, 0.95f));
            UiPiezas.TextoEn(card.Transform, "Name", Loc.T("equipo.position." + key), new TextStyle(22, Color.White, TextAlignment.MiddleLeft, TextFace.Kit), new Vector2(0.02f, 0.6f), new Vector2(0.45f, 0.95f)).Styles = FontStyles.Bold;
            string status;
            Color color;
            // The lock is tested first, so a locked position shows its unlock level even if the
            // reply seats someone there.
            if (locked)
            {
                status = Loc.T("equipo.locked", p["unlockCityLevel"].IsPresent ? p["unlockCityLevel"].AsInt : 1);
                color = new Color(1f, 0.55f, 0.5f, 1f);
            }
            else if (string.IsNullOrEmpty(seated))
            {
                status = Loc.T("equipo.empty");
                color = new Color(0.8f, 0.8f, 0.85f, 1f);
            }
            else
            {
                var c = _characters.FirstOrDefault(x => x["id"].AsString == seated);
                // Falls back to the raw id when the commander is not in the characters list or has
                // no name, so a filled seat is never shown as empty.
                status = c != null && c["name"].IsPresent ? c["name"].AsString : seated;
                color = new Color(0.6f, 0.9f, 0.6f, 1f);
            }
            UiPiezas.TextoEn(card.Transform, "Status", status, new TextStyle(18, Color.White, TextAlignment.MiddleCenter, TextFace.Kit), new Vector2(0.55f, 0.3f), new Vector2(0.98f, 0.7f)).Color = color;
            if (locked) UiPiezas.TextoEn(card.Transform, "LockIcon", "🔒", new TextStyle(20, Color.White, TextAlignment.MiddleCenter), new Vector2(0.88f, 0.6f), new Vector2(0.98f, 0.95f));
        }
        UpdateStatsText();
    }

    void UpdateStatsText()
    {
        if (statsText == null) return;
        if (_data == null || !_data["bonuses"].IsPresent)
        {
            statsText.Value = Loc.T("equipo.stats.none");
            return;
        }
        var lines = new List<string>();
        // The values are already percentages: 12 prints as +12.0%, with no multiplication. A null
        // value counts as 0 and still gets its line.
        foreach (var (key, value) in _data["bonuses"])
            lines.Add(BonusLine(key, value.IsNull ? 0f : value.AsFloat));
        statsText.Value = string.Join("\n", lines);
    }

    /// <summary>"Label +1.5%": the label from the tables, else the key's words; no "+" below 0; one decimal in the device's format.</summary>
    public static string BonusLine(string key, float value) =>
        BonusLabel(key) + " " + (value < 0 ? "" : "+") + value.ToString("0.0", Device.Culture) + "%";

    public static string BonusLabel(string key)
    {
        var clave = "equipo.bonus." + key;
        var texto = Loc.T(clave);
        // A text that comes back as its own key in brackets is taken as missing from the tables,
        // and the label is then made from the key's words.
        return texto == "[" + clave + "]" ? FormatBonusKey(key) : texto;
    }

    public static string FormatBonusKey(string key) => string.Join(" ", ZeqStringExtensions.SplitCamelCase(key));

    // ---- builders ----

    static Image Imagen(string name, Transform parent, Vector2 min, Vector2 max, Color color) => SiegeUi.Imagen(name, parent, min, max, color);

    static Button Boton(Transform parent, string name, Vector2 min, Vector2 max, Color color, Action onClick)
    {
        var img = Imagen(name, parent, min, max, color);
        // The button takes its clicks through this image, so the image must accept raycasts.
        img.RaycastTarget = true;
        return SiegeUi.Clic(img.SceneObject.AddComponent<Button>(), onClick);
    }
}
