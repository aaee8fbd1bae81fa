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

// The supreme-combo block, the commander-mode shortcut and the save of the working selection.
public sealed partial class OfficersScreen
{
    public sealed record CommanderMode(string[] Rarities, int MaxActive, int CancelsFifthHours, int DurationMinutes);

    /// <summary>The commander mode as the last load's star node gives it.</summary>
    public static class ServerConfig
    {
        /// <summary>The mode while no star node (or no "commanderMode" in it) is known.</summary>
        public static CommanderMode Default() => new(["legendary"], 2, 24, 30);

        /// <summary>A new record on every call: the star node's "commanderMode", else the default mode.</summary>
        public static CommanderMode GetCommanderMode()
        {
            var mode = _starNode?["commanderMode"];
            if (mode == null || !mode.IsPresent) return Default();
            return new CommanderMode(RaritiesDe(mode["rarities"]), mode["maxActive"].AsInt, mode["cancelsFifthHours"].AsInt, mode["durationMinutes"].AsInt);
        }

        /// <summary>The text of every element, in order; empty for a missing node or one that is not an array.</summary>
        public static string[] RaritiesDe(JNode? array)
            => array is { IsArray: true } ? array.Items.Select(n => n.AsString).ToArray() : [];
    }

    /// <summary>Unlocked, of a commander-mode rarity (exact spelling) and with six stars or more.</summary>
    static bool Qualifies(CharacterData c, CommanderMode mode) => c.Unlocked && mode.Rarities.Contains(c.Rarity) && c.Stars >= 6;

    void BuildSupremeComboBlock()
    {
        var block = Block("SupremeCombo", 208);
        _comboTitleText = UiPiezas.Texto(block, "Combo_Title", Loc.T("officers.combo.title"), new TextStyle(30, Color.White, TextAlignment.MiddleCenter));
        _comboTitleText.Styles |= FontStyles.UpperCase;
        _comboHintText = UiPiezas.Texto(block, "Combo_Hint", Loc.T("officers.combo.hint"), new TextStyle(21, Color.White, TextAlignment.MiddleCenter));
        // Its pure red falls just short on the dark block: a dark rim lets it read.
        _comboStatusText = UiPiezas.Texto(block, "Combo_Status", "", new TextStyle(26, Color.White, TextAlignment.MiddleCenter) { Outlined = true });
        _filaGlobalCounter += ALTURA_FILA_HINT + ESPACIO_ENTRE_FILAS;
        UpdateComboStatusText();
    }

    void BuildCommanderBlock()
    {
        var block = Block("Commander", 244);
        _commanderTitleText = UiPiezas.Texto(block, "Cmd_Title", Loc.T("officers.commander.title"), new TextStyle(30, Color.White, TextAlignment.MiddleCenter));
        _commanderTitleText.Styles |= FontStyles.UpperCase;
        _commanderHintText = UiPiezas.Texto(block, "Cmd_Hint", Loc.T("officers.commander.hint"), new TextStyle(21, Color.White, TextAlignment.MiddleCenter));

        var activate = SceneObject.Create("Cmd_Activate", block, typeof(RectTransform), typeof(Text), typeof(Button));
        _commanderButtonText = activate.GetComponent<Text>()!;
        _commanderButtonText.Value = Loc.T("officers.commander.activate");
        _commanderButtonText.FontSize = 18;
        _commanderButtonText.Color = Color.White;
        _commanderButtonText.Alignment = TextAlignment.MiddleCenter;
        _commanderButtonText.Styles |= FontStyles.UpperCase;
        _commanderButtonText.RaycastTarget = false;
        _commanderButtonText.RichText = false;
        _commanderActivateButton = activate.GetComponent<Button>()!;
        _commanderActivateButton.OnClick.AddListener(CommanderShortcut);
        _commanderActivateButton.TargetGraphic = HitArea("CmdHit", block, _commanderActivateButton);
        _filaGlobalCounter += ALTURA_FILA_HINT + ESPACIO_ENTRE_FILAS;
    }

    void BuildSaveButton()
    {
        var save = SceneObject.Create("SaveBtn", content, typeof(RectTransform), typeof(Image), typeof(Button));
        var bg = save.GetComponent<Image>()!;
        bg.Color = Color.Clear;
        bg.RaycastTarget = true;
        ZeqKitV3.Vestir(bg, "panel", ALTURA_FILA_ESTADO);
        _saveButtonText = UiPiezas.Texto(save.Transform, "Text", Loc.T("officers.save"), new TextStyle(32, Color.White, TextAlignment.MiddleCenter));
        _saveButtonText.Styles |= FontStyles.UpperCase;
        _saveButton = save.GetComponent<Button>()!;
        _saveButton.OnClick.AddListener(() => StartRoutine(SaveActiveOfficers()));
        _saveButton.TargetGraphic = HitArea("SaveHit", save.Transform, _saveButton);
        _filaGlobalCounter += ALTURA_FILA_ESTADO + ESPACIO_ENTRE_FILAS;
    }

    /// <summary>A block under the content with a "panel" background that takes taps.</summary>
    Transform Block(string name, float height)
    {
        var o = SceneObject.Create(name, content, typeof(RectTransform), typeof(Image));
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        var bg = o.GetComponent<Image>()!;
        bg.Color = Color.Clear;
        bg.RaycastTarget = true;
        ZeqKitV3.Vestir(bg, "panel", height);
        return rt;
    }

    /// <summary>A fully transparent image that takes taps and presses <paramref name="button"/> (ignored while it is disabled).</summary>
    static Image HitArea(string name, Transform parent, Button button)
    {
        var o = SceneObject.Create(name, parent, typeof(RectTransform), typeof(Image), typeof(Button));
        var img = o.GetComponent<Image>()!;
        img.Color = Color.Clear;
        img.RaycastTarget = true;
        var hit = o.GetComponent<Button>()!;
        hit.TargetGraphic = img;
        hit.Transition = Transition.None;
        hit.OnClick.AddListener(() =>
        {
            if (button.IsInteractable()) button.Press();
        });
        return img;
    }

    public void UpdateComboStatusText()
    {
        if (_comboStatusText == null) return;
        int e = _characters.Count(c => c.Rarity == "epic" && _seleccion.Contains(c.Id));
        int l = _characters.Count(c => c.Rarity == "legendary" && c.Stars > 5 && _seleccion.Contains(c.Id));
        int epics = _supremeComboNode?["epicsOnPoints"].AsInt ?? 0;
        int legendaries = _supremeComboNode?["legendariesWithSixth"].AsInt ?? 0;
        bool inactive = e < epics && l < legendaries;
        _comboStatusText.Value = Loc.T(inactive ? "officers.combo.inactive" : "officers.combo.active");
        _comboStatusText.Color = inactive ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1);
    }

    void UpdateCommanderButton()
    {
        if (_commanderActivateButton == null || _commanderButtonText == null) return;
        var mode = ServerConfig.GetCommanderMode();
        bool any = _characters.Any(c => Qualifies(c, mode));
        _commanderActivateButton.Interactable = any;
        _commanderButtonText.Value = Loc.T(any ? "officers.commander.activate" : "officers.commander.none");
    }

    /// <summary>Seats the first qualifying character (reply order) and saves at once.</summary>
    void CommanderShortcut()
    {
        var mode = ServerConfig.GetCommanderMode();
        var candidate = _characters.FirstOrDefault(c => Qualifies(c, mode));
        if (candidate == null)
        {
            SetSaveMessage(Loc.T("officers.commander.none"));
            return;
        }
        if (_lineSlots.TryGetValue(candidate.Line, out var slots) && _GetActiveCount(candidate.Line) >= slots)
        {
            SetSaveMessage(Loc.T("officers.full", slots));
            return;
        }
        if (!_seleccion.Contains(candidate.Id)) _seleccion.Add(candidate.Id);
        RefreshRow(candidate);
        StartRoutine(SaveActiveOfficers());
    }

    /// <summary>The save payload: {"active": [ids]} with one blank after the colon, ids as JSON strings in selection order.</summary>
    internal static string SavePayload(IEnumerable<string> ids) => "{\"active\": " + Json.Array(ids.Select(JNode.From)).ToJson() + "}";

    public IEnumerator SaveActiveOfficers()
    {
        if (_saveButton != null) _saveButton.Interactable = false;
        SetSaveMessage(Loc.T("officers.saving"));
        // Success is the absence of an error: the reply is not read.
        var request = ServerCall.Start(RpcSetActive, SavePayload(_seleccion), Envelope.Root, _ => true,
            OnFailure.Handle("ZEQ-UI: ", f =>
            {
                if (f.Fault == CallFault.Transport) SetSaveMessage(f.Message);
            }));
        yield return request;
        if (_saveButton != null) _saveButton.Interactable = true;
        if (request.Failure?.Fault == CallFault.Transport) yield break;
        SetSaveMessage(Loc.T("officers.saved"));
        UpdateUIState();
    }
}
