/*
 * Shows one reusable panel for the rally against the target given to Open. Open stores the target,
 * and Opened stops running routines and starts RefrescarRally, which reads the rally list, picks
 * the entry for the target, fills the state fields and shows the fitting buttons. CountdownTick
 * reads endsAt from then on, and the button handlers read rallyId and the target. Create and join
 * hide the panel and hand these values to MarchPanel, whereas launch and cancel call the server
 * from here through LanzarOCancelar.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.Network;
using static MarchUi;

namespace XOL.UI;

/// <summary>
/// The federation's rally against one target: who leads it, who joined with how many troops and how long it has
/// left; it offers to create one, to join it, or to its leader to launch or cancel it. Creating and joining go
/// through the march panel. The panel is built once and afterwards hidden and shown; each opening reads the rally again.
/// </summary>
public sealed partial class RallyPanel : KeptScreen<RallyPanel>
{
    public const int SortOrder = 32005;
    const string Tag = "ZEQ-RALLY: ";

    /// <summary>
    /// Null until the panel has been built; after that it is also set while the panel is hidden.
    /// </summary>
    public static SceneObject? panelGo => instance?.SceneObject;

    /// <summary>
    /// The target is set by Open and survives Reset and Close, which is why OnCreate and OnJoin can
    /// still read it after hiding the panel.
    /// </summary>
    public string targetKind = "", targetId = "";
    public int targetX, targetY;
    /// <summary>
    /// An empty rallyId means that no rally has been read; join, launch and cancel then do nothing.
    /// </summary>
    public string rallyId = "", leaderId = "";
    /// <summary>
    /// Milliseconds on the clock of Time.UtcNowMs; 0 means no end is known and leaves the timer
    /// text alone.
    /// </summary>
    public long endsAt;
    /// <summary>
    /// Both are worked out by RefrescarRally from the user id of the session, and both stay false
    /// without a session.
    /// </summary>
    public bool esLider, participo;
    public Engine.UI.Text? titleText, timerText, descText, infoText;
    public Button? createButton, joinButton, launchButton, cancelButton, closeButton;
    public CharacterVisuals? visuals;

    /// <summary>
    /// Finds the digits after a closing "_l": "wolf_l12" gives "12", while "wolf_l12_a" has no
    /// match because the digits must end the id.
    /// </summary>
    [GeneratedRegex(@"_l(\d+)$")]
    private static partial Regex LevelSuffix();

    /// <summary>Shows the panel for the target of the kind and id at (x, y) and reads its rally.</summary>
    public static void Open(int x, int y, string kind, string id)
    {
        // The target fields must be set before RefrescarRally runs, since it compares the rallies
        // with them. Reopen lets a call for another target take over a panel that is already
        // shown.
        var panel = OpenScreen(Create, p =>
        {
            p.targetX = x;
            p.targetY = y;
            p.targetKind = kind ?? "";
            p.targetId = id ?? "";
            p.Reset();
        }, WhileOpen.Reopen)!;
        Log.Info(Tag + "panel abierto contra " + panel.targetKind + " " + panel.targetId + " en " + x + "," + y);
    }

    /// <summary>Hides the panel when it exists.</summary>
    public static void Close() => HideScreen();

    /// <summary>Each opening reads the rally anew; a reply still on its way for an earlier one is ignored.</summary>
    protected override void Opened()
    {
        // This also ends a launch or cancel still waiting for its answer, which would otherwise
        // close the panel now opened for another target.
        StopAllRoutines();
        StartRoutine(RefrescarRally());
    }

    /// <summary>City, boss, or a beast whose id does not end in "_l" and a level below 4.</summary>
    public static bool ObjetivoValido(string? kind, string? id)
    {
        if (kind is "city" or "boss") return true;
        if (kind != "beast") return false;
        var m = LevelSuffix().Match(id ?? "");
        // "wolf_l3" is refused and "wolf_l4" accepted. An id without the suffix, a null id, and
        // digits too large for an int are accepted too, because no level below 4 can be read from
        // them.
        return !m.Success || !int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level >= 4;
    }

    /// <summary>
    /// Translates "ui.kind." plus the kind. An empty text, the bare key or the key in brackets
    /// counts as untranslated, so an unknown "golem" is shown as "golem".
    /// </summary>
    public static string NombreDelObjetivo(string kind)
    {
        var key = "ui.kind." + kind;
        var t = Loc.T(key);
        return string.IsNullOrEmpty(t) || t == key || t == "[" + key + "]" ? kind : t;
    }

    static RallyPanel Create()
    {
        var o = UiPiezas.Lienzo("RallyPanel", SortOrder);
        var panel = o.AddComponent<RallyPanel>();
        // Loaded before BuildUI, which takes the card and header sprites from it.
        panel.visuals = Resources.Load<CharacterVisuals>("CharacterVisuals");
        panel.BuildUI();
        return panel;
    }

    /// <summary>
    /// Clears what was read about the rally but not the target. With endsAt at 0 the countdown
    /// cannot write the time of an earlier rally.
    /// </summary>
    void Reset()
    {
        rallyId = leaderId = "";
        endsAt = 0;
        esLider = participo = false;
    }

    /// <summary>
    /// Builds the fixed parts with empty texts, which RefrescarRally fills. Create and join take up
    /// the same rectangle, so they must not be shown together; launch and cancel share the row as
    /// two halves.
    /// </summary>
    void BuildUI()
    {
        var backdrop = NewImage("Backdrop", SceneObject.Transform, 0, 0, 1, 1, new Color(0.01f, 0.01f, 0.04f, 0.78f), null);
        // The backdrop takes clicks, so they do not reach the screen behind the panel.
        backdrop.RaycastTarget = true;
        var card = NewImage("Card", SceneObject.Transform, 0.06f, 0.16f, 0.94f, 0.86f, new Color(0.04f, 0.10f, 0.18f, 0.98f), null);
        if (visuals != null) ZeqUiKit.Skin(card, visuals.cardPopup004 ?? visuals.card, sliced: true);
        var c = card.Transform;
        var header = NewImage("Header", c, 0, 0.84f, 1, 1, new Color(0.12f, 0.08f, 0.22f, 1f), null);
        if (visuals?.header != null)
        {
            ZeqUiKit.Skin(header, visuals.header, sliced: false);
            header.Color = visuals.headerTint;
        }
        titleText = Auto(NewText(header.Transform, "Title", "", 34, Color.White, TextAlignment.MiddleCenter, 0.04f, 0, 0.66f, 1));
        timerText = Auto(NewText(header.Transform, "Timer", "", 28, new Color(0.8f, 0.7f, 1f, 1f), TextAlignment.MiddleCenter, 0.66f, 0, 0.89f, 1));
        closeButton = PlainButton(c, "CloseButton", "X", new Color(0.55f, 0.18f, 0.18f, 1f), 0.9f, 0.9f, 0.98f, 0.99f, Close);
        descText = Auto(NewText(c, "Description", "", 24, new Color(0.85f, 0.92f, 1f, 1f), TextAlignment.TopLeft, 0.05f, 0.6f, 0.95f, 0.83f));
        infoText = Auto(NewText(c, "Info", "", 24, Color.White, TextAlignment.TopLeft, 0.05f, 0.17f, 0.95f, 0.59f));
        createButton = PlainButton(c, "CreateButton", Loc.T("rally.create"), new Color(0.55f, 0.32f, 0.78f, 1f), 0.05f, 0.03f, 0.95f, 0.14f, OnCreate);
        joinButton = PlainButton(c, "JoinButton", Loc.T("rally.join"), new Color(0.18f, 0.55f, 0.28f, 1f), 0.05f, 0.03f, 0.95f, 0.14f, OnJoin);
        launchButton = PlainButton(c, "LaunchButton", Loc.T("rally.launch"), new Color(0.18f, 0.55f, 0.28f, 1f), 0.05f, 0.03f, 0.47f, 0.14f, OnLaunch);
        cancelButton = PlainButton(c, "CancelButton", Loc.T("rally.cancel"), new Color(0.6f, 0.2f, 0.2f, 1f), 0.53f, 0.03f, 0.95f, 0.14f, OnCancel);
        // No button is shown before the rally is known.
        OcultarAcciones();
    }

    /// <summary>
    /// Returns the text it was given, so a new text can be adjusted and stored in one expression.
    /// </summary>
    static Engine.UI.Text Auto(Engine.UI.Text t)
    {
        t.AutoSize = true;
        return t;
    }

    static Button PlainButton(Transform parent, string name, string label, Color colour, float x0, float y0, float x1, float y1, Action onClick)
    {
        var img = NewImage(name, parent, x0, y0, x1, y1, colour, null);
        Auto(ZeqUiKit.CreateText(img.Transform, "Text", label, 24, Color.White, TextAlignment.MiddleCenter).GetComponent<Engine.UI.Text>()!);
        AddButton(img.SceneObject, onClick);
        // Relies on AddButton, called just before, having put a Button on the object.
        return img.SceneObject.GetComponent<Button>()!;
    }

    void OcultarAcciones()
    {
        foreach (var b in new[] { createButton, joinButton, launchButton, cancelButton })
            b?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Hides the four action buttons, then shows the given one and makes it clickable; null leaves
    /// them hidden.
    /// </summary>
    void MostrarSolo(Button? button)
    {
        OcultarAcciones();
        if (button == null) return;
        button.Interactable = true;
        button.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Empty without a session. Callers must test for that before comparing, since a missing id in
    /// a reply is read as empty too.
    /// </summary>
    static string UserId => NakamaConnection.Session?.UserId ?? "";

    /// <summary>
    /// Starts from a cleared loading state and leaves through one of several ends: target not
    /// allowed, failed call, no rally, or a rally seen as leader, member or outsider.
    /// </summary>
    IEnumerator RefrescarRally()
    {
        Reset();
        OcultarAcciones();
        var name = NombreDelObjetivo(targetKind);
        titleText!.Value = Loc.T("rally.target", name);
        descText!.Value = Loc.T("rally.desc", name);
        timerText!.Value = "";
        infoText!.Value = Loc.T("rally.loading");
        // A target that cannot have a rally ends here without a server call and with the buttons
        // hidden.
        if (!ObjetivoValido(targetKind, targetId))
        {
            infoText.Value = Loc.T("rally.not_available");
            yield break;
        }
        var call = ServerCall.Start("federation_rally_list", "", Envelope.Status, body => body, OnFailure.LogOnly(Tag));
        yield return call;
        // The panel may have been destroyed or hidden during the wait; nothing is written then,
        // and the next opening reads again.
        if (this == null || !SceneObject.ActiveInHierarchy) yield break;
        if (call.Failure is { } failure)
        {
            // No answer shows its text; a refusal its own message, or that the player has no federation.
            infoText.Value = failure.Fault == CallFault.Transport ? failure.Message
                : failure.Reply["Message"].IsPresent ? ReplyReader.Text(failure.Reply["Message"]) ?? "" : Loc.T("rally.no_federation");
            // Creating is offered after either kind of failure.
            MostrarSolo(createButton);
            yield break;
        }
        var rallies = call.Value["rallies"];
        if (rallies.IsPresent && !rallies.IsArray) yield break;
        JNode? rally = null;
        // Kind and id must both match, with a missing value read as empty; the first match in the
        // server's order is taken.
        foreach (var r in rallies.Items)
            if ((ReplyReader.Text(r["targetKind"]) ?? "") == targetKind && (ReplyReader.Text(r["targetId"]) ?? "") == targetId)
            {
                rally = r;
                break;
            }
        if (rally == null)
        {
            infoText.Value = Loc.T("rally.empty");
            MostrarSolo(createButton);
            yield break;
        }
        rallyId = ReplyReader.Text(rally["rallyId"]) ?? "";
        leaderId = ReplyReader.Text(rally["leaderId"]) ?? "";
        // Without "endsAt" the field stays 0 from Reset, and the timer stays blank.
        if (rally["endsAt"].IsPresent) endsAt = ReplyReader.Long(rally["endsAt"]);
        var me = UserId;
        // The length test matters when there is no session and the reply has no leader: both ids
        // are then empty and would otherwise count as equal.
        esLider = me.Length > 0 && me == leaderId;
        var participants = rally["participants"];
        if (participants.IsPresent && !participants.IsArray) yield break;
        var lines = new StringBuilder();
        var count = 0;
        foreach (var p in participants.Items)
        {
            count++;
            var userId = ReplyReader.Text(p["userId"]) ?? "";
            var who = ReplyReader.Text(p["name"]);
            // A participant without a name is listed by user id, and the leader is treated the
            // same way below.
            if (string.IsNullOrEmpty(who)) who = userId;
            // The line break goes before each line but the first, so the list does not end with an
            // empty line.
            if (lines.Length > 0) lines.Append('\n');
            lines.Append("• ").Append(who).Append(": ").Append(ReplyReader.Long(p["troopsCount"]).ToString("N0", Device.Culture)).Append(' ').Append(Loc.T("rally.troops"));
            if (userId == me && me.Length > 0) participo = true;
        }
        var leaderName = ReplyReader.Text(rally["leaderName"]);
        if (string.IsNullOrEmpty(leaderName)) leaderName = leaderId;
        var info = new StringBuilder();
        info.Append(Loc.T("rally.leader")).Append(": ").Append(leaderName).Append("   ·   ").Append(Loc.T("rally.participants")).Append(": ")
            .Append(count).Append("/5\n\n").Append(lines);
        // Being leader is tested first, so a leader who is also listed as a participant still gets
        // launch and cancel.
        if (esLider)
        {
            OcultarAcciones();
            launchButton!.SceneObject.SetActive(true);
            // Launch is visible from the start but can be clicked only from two listed
            // participants up; with fewer, a line below the list says so.
            launchButton.Interactable = count >= 2;
            cancelButton!.Interactable = true;
            cancelButton.SceneObject.SetActive(true);
            if (count < 2) info.Append("\n\n").Append(Loc.T("rally.need_more"));
        }
        else if (participo) info.Append("\n\n").Append(Loc.T("rally.you_are_in"));
        else MostrarSolo(joinButton);
        infoText.Value = info.ToString();
    }

    /// <summary>The countdown moves every frame while shown.</summary>
    protected override float CountdownSeconds => 0f;

    protected override void CountdownTick()
    {
        // Runs from the first frame, before any reply, so it must do nothing while no end is
        // known.
        if (endsAt <= 0 || timerText == null) return;
        var left = endsAt - Time.UtcNowMs;
        // With 125400 ms left, 125400 / 60000 gives "02" and 125 % 60 gives "05", so "02:05" is
        // shown. Minutes are not cut at an hour: 6000000 ms reads "100:00".
        timerText.Value = left <= 0 ? Loc.T("rally.expired")
            : (left / 60000).ToString("00", CultureInfo.InvariantCulture) + ":" + (left / 1000 % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Hiding keeps the fields, so the target can be passed on afterwards. The new rally has no id
    /// yet, hence the empty text before the target id.
    /// </summary>
    void OnCreate()
    {
        Close();
        MarchPanel.Open(targetX, targetY, targetKind, "rally_create", 0, false, "", targetId);
    }

    void OnJoin()
    {
        if (rallyId.Length == 0) return;
        Close();
        // Joining identifies the rally by its id and leaves the target id empty, the reverse of
        // creating.
        MarchPanel.Open(targetX, targetY, targetKind, "rally_join", 0, false, rallyId, "");
    }

    void OnLaunch()
    {
        if (rallyId.Length > 0) StartRoutine(LanzarOCancelar("federation_rally_launch", Loc.T("rally.launched")));
    }

    void OnCancel()
    {
        if (rallyId.Length > 0) StartRoutine(LanzarOCancelar("federation_rally_cancel", Loc.T("rally.cancelled")));
    }

    /// <summary>
    /// Sends the rally id to the given procedure and shows exito on success. The buttons are hidden
    /// first, so a second click cannot send the request again, and they stay hidden until the next
    /// opening.
    /// </summary>
    IEnumerator LanzarOCancelar(string rpc, string exito)
    {
        OcultarAcciones();
        infoText!.Value = Loc.T("rally.sending");
        var payload = JNode.NewObject();
        payload.Set("rallyId", rallyId);
        var call = ServerCall.Start(rpc, payload, Envelope.Root, OnFailure.LogOnly(Tag));
        yield return call;
        // Without an answer the panel stays open with the failure text, which the toast shows as
        // well.
        if (call.Failure is { Fault: CallFault.Transport } failure)
        {
            GameToast.Show("Error: " + failure.Message);
            infoText.Value = failure.Message;
            yield break;
        }
        // A reply that says no is not a success: its message is shown, the panel stays.
        var reply = call.Ok ? call.Value : JNode.Missing;
        if (reply["Status"].IsPresent && !ReplyReader.StatusOk(reply))
        {
            var message = ReplyReader.Text(reply["Message"]) ?? "";
            GameToast.Show(message);
            infoText.Value = message;
            yield break;
        }
        GameToast.Show(exito);
        // The panel is only hidden; the next opening reads the changed rally from the server.
        Close();
    }
}
