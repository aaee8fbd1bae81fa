/*
 * Turns the panel's current choice of army, target and leader into server calls: a preview that
 * fills the texts and decides the send button, and the send itself. CallPreview keeps the last
 * reply in previewResponse and previewReady, and UpdatePreviewDisplay draws from those two alone.
 * A send goes from HandleSendClicked through BuildSendRequest to the server, and the name of the
 * call it chose also picks the steps that follow success. The sending flag ties the two paths
 * together: while it is set, a preview may change the texts but not the button.
 */
using System.Collections;
using System.Globalization;
using Engine;
using XOL.Core;
using XOL.Hud;
using XOL.Mapa3D;
using XOL.Network;

/// <summary>The march panel's server preview and its send: a march, a new rally or joining one.</summary>
public sealed partial class MarchPanel
{
    /// <summary>
    /// Red marks real losses and also the "troops away" text that CallPreview writes over the
    /// outbound time.
    /// </summary>
    static readonly Color Red = new(1f, 0.55f, 0.5f, 1f);
    static readonly Color Amber = new(1f, 0.8f, 0f, 1f);
    static readonly Color Green = new(0.6f, 0.9f, 0.6f, 1f);

    /// <summary>The kind as sent: "mine" when the target has none.</summary>
    string KindSent => targetKind.Length == 0 ? "mine" : targetKind;

    /// <summary>
    /// Runs after the troops load, on every refetch, and after each change of quantity or
    /// formation. The army is read when the routine starts, so the request carries the choice of
    /// that moment.
    /// </summary>
    IEnumerator CallPreview()
    {
        var army = BuildArmyJson();
        // With nothing chosen no request is made; clearing the old reply first makes the display
        // fall back to "--" and disables the send button.
        if (army.Length == 0)
        {
            previewResponse = null;
            previewReady = false;
            UpdatePreviewDisplay();
            yield break;
        }
        var payload = JNode.NewObject();
        payload.Set("targetX", targetX);
        payload.Set("targetY", targetY);
        payload.Set("kind", KindSent);
        payload.Set("army", JNode.Parse(army));
        var call = ServerCall.Start("march_preview", payload, Envelope.Root, OnFailure.LogOnly(Tag));
        yield return call;
        // The whole reply is kept: the display reads its status.
        previewResponse = call.Ok ? call.Value : null;
        // Ready means only that a reply was read. A reply that carries an error status still
        // counts, and UpdatePreviewDisplay sorts that out.
        previewReady = call.Ok;
        UpdatePreviewDisplay();
        // Must follow UpdatePreviewDisplay, which has just reset this text to white and "--" for
        // the failed call; run earlier, the message would be overwritten.
        if (call.Failure is { Fault: CallFault.Transport } failure && failure.Message.Contains("insuficientes", StringComparison.Ordinal) && timeOutText != null)
        {
            timeOutText.Value = Loc.T("march.troops_away");
            timeOutText.Color = Red;
        }
    }

    static string Label(string key) => Loc.T(key) + ": ";

    /// <summary>The five preview texts and the send button, from the last preview.</summary>
    public void UpdatePreviewDisplay()
    {
        if (!previewReady || previewResponse == null)
        {
            if (timeOutText != null) timeOutText.Color = Color.White;
            Set(timeOutText, Label("ui.march_time_out") + "--");
            Set(timeBackText, Label("ui.march_time_back") + "--");
            Set(lossRuleText, Label("ui.march_loss_rule") + "--");
            Set(loadText, Label("ui.march_load") + "--");
            Set(troopsText, Label("ui.march_troops") + "--");
            DisableSendButton(true);
            return;
        }
        var r = previewResponse;
        if (!ReplyReader.StatusOk(r))
        {
            var message = ReplyReader.Text(r["Message"]);
            Set(timeOutText, Loc.T("ui.error_x", string.IsNullOrEmpty(message) ? "Unknown error" : message));
            Set(timeBackText, "");
            Set(lossRuleText, "");
            Set(loadText, "");
            Set(troopsText, "");
            DisableSendButton(true);
            return;
        }
        var body = r["Body"];
        if (!body.IsObject)
        {
            Set(timeOutText, Loc.T("ui.no_data"));
            DisableSendButton(true);
            return;
        }
        // Takes the first field unless it is below 1, then the second. With SecondsOutbound 0 and
        // TimeOut 95 the result is 95, shown as "1m 35s".
        int Seconds(string main, string fallback)
        {
            var s = ReplyReader.Int(body[main]);
            return s < 1 ? ReplyReader.Int(body[fallback]) : s;
        }
        if (timeOutText != null) timeOutText.Color = Color.White;
        Set(timeOutText, Label("ui.march_time_out") + FormatTime(Seconds("SecondsOutbound", "TimeOut")));
        Set(timeBackText, Label("ui.march_time_back") + FormatTime(Seconds("SecondsReturn", "TimeBack")));

        var rule = ReplyReader.Text(body["CasualtyRule"]);
        if (string.IsNullOrEmpty(rule)) rule = ReplyReader.Text(body["LossRule"]) ?? "";
        var (ruleText, ruleColour) = LossRule(rule);
        Set(lossRuleText, Label("ui.march_loss_rule") + ruleText);
        if (lossRuleText != null) lossRuleText.Color = ruleColour;

        // A numeric estimate of at least 1 is shown with the device's digit grouping; otherwise
        // the "Load" text is shown as sent, and "--" stands in when that is missing or empty.
        var estimated = ReplyReader.Long(body["EstimatedLoad"]);
        var load = estimated >= 1 ? Whole(estimated) : ReplyReader.Text(body["Load"]) ?? "";
        Set(loadText, Label("ui.march_load") + (load.Length == 0 ? "--" : load));

        // An empty "TroopsSent" object does not count, so "Troops" is summed instead. The sum is a
        // long, as several int-sized counts can exceed an int.
        var troops = body["TroopsSent"].IsObject && body["TroopsSent"].Count > 0 ? body["TroopsSent"] : body["Troops"];
        long sum = 0;
        if (troops.IsObject)
            foreach (var (_, n) in troops)
                if (n.IsNumber) sum += n.AsLong;
        Set(troopsText, Label("ui.march_troops") + Whole(sum));
        ActualizarResumenes();
        // A reply without "CanSend" counts as permission, but the button still needs at least one
        // troop in the sum.
        var canSend = !body.Has("CanSend") || ReplyReader.Flag(body["CanSend"]);
        DisableSendButton(!(canSend && sum >= 1));
    }

    /// <summary>The loss rule's text and colour: real losses red, hospital amber, none green, any other word as it stands.</summary>
    public static (string Text, Color Colour) LossRule(string? rule)
    {
        // Matching is by part of the word, in any case, and the order decides: a rule holding both
        // "real" and "hospital" comes out red. An unknown rule is shown in lower case, so
        // "Partial" becomes "partial" in white.
        var lower = (rule ?? "").ToLowerInvariant();
        if (lower.Contains("real", StringComparison.Ordinal)) return (Loc.T("ui.loss_real"), Red);
        if (lower.Contains("hospital", StringComparison.Ordinal)) return (Loc.T("ui.loss_hospital"), Amber);
        if (lower.Contains("none", StringComparison.Ordinal) || lower.Contains("no loss", StringComparison.Ordinal)) return (Loc.T("ui.loss_none"), Green);
        return (lower, Color.White);
    }

    /// <summary>
    /// Skips a text that is null, so the display code can run whether or not the panel has that
    /// text.
    /// </summary>
    static void Set(Engine.UI.Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    /// <summary>Disabled shows "march.no_troops_short"; enabled "ui.march_send". A send in flight keeps the button as it is.</summary>
    public void DisableSendButton(bool disabled)
    {
        if (sendBtn == null || sending) return;
        sendBtn.Interactable = !disabled;
        Set(sendBtnText, Loc.T(disabled ? "march.no_troops_short" : "ui.march_send"));
    }

    public void ResetSendButton()
    {
        // Cleared before the null check, so the flag never outlives the send even without a
        // button. The button is enabled whatever the last preview said; the next preview decides
        // again.
        sending = false;
        if (sendBtn == null) return;
        sendBtn.Interactable = true;
        Set(sendBtnText, Loc.T("ui.march_send"));
    }

    /// <summary>
    /// A duration: "--" for 0 or less; below an hour minutes, "m ", two-digit seconds, "s"; else hours, "h ",
    /// two-digit minutes, "m". The march list and the 2D map's marches use the same text.
    /// </summary>
    public static string FormatTime(int seconds)
    {
        if (seconds <= 0) return "--";
        var inv = CultureInfo.InvariantCulture;
        // Divisions drop the remainder: 3599 gives "59m 59s", 3600 gives "1h 00m" and 3725 gives
        // "1h 02m", its 5 seconds left out.
        if (seconds < 3600) return (seconds / 60).ToString(inv) + "m " + (seconds % 60).ToString("D2", inv) + "s";
        return (seconds / 3600).ToString(inv) + "h " + (seconds % 3600 / 60).ToString("D2", inv) + "m";
    }

    /// <summary>
    /// The call a send makes and its payload: a new rally when a rally target is set, else a march when no rally is
    /// joined, else joining the rally; members in the order the server documents, texts escaped by the JSON writer.
    /// </summary>
    public (string Call, string Payload) BuildSendRequest(string army)
    {
        var armyNode = JNode.Parse(army);
        var payload = JNode.NewObject();
        string call;
        // The rally target is tested first, so it wins when a rally id is set as well.
        if (activeRallyTargetId.Length > 0)
        {
            call = "federation_rally_create";
            // An empty kind becomes "city" for a rally, while a march sends "mine" through
            // KindSent.
            payload.Set("targetKind", targetKind.Length == 0 ? "city" : targetKind);
            payload.Set("targetId", activeRallyTargetId);
            payload.Set("targetX", targetX);
            payload.Set("targetY", targetY);
            payload.Set("troops", armyNode);
        }
        else if (activeRallyId.Length == 0)
        {
            call = "march_send";
            payload.Set("targetX", targetX);
            payload.Set("targetY", targetY);
            payload.Set("kind", KindSent);
            // Only these kinds name a platform or flag. Both values outlive the panel, so without
            // this test one left from an earlier target would go out with a mining march.
            if (KindSent is "war" or "reinforce")
            {
                if (BanderaObjetivo.Length == 0) payload.Set("platformId", PlataformaObjetivo);
                else payload.Set("flagId", BanderaObjetivo);
            }
            // The leader travels only with a plain march; the rally payloads have no such member.
            if (selectedCharacter.Length > 0) payload.Set("characterId", selectedCharacter);
            payload.Set("army", armyNode);
        }
        else
        {
            call = "federation_rally_join";
            payload.Set("rallyId", activeRallyId);
            payload.Set("troops", armyNode);
        }
        return (call, payload.ToJson());
    }

    /// <summary>
    /// The test shortcut in FetchAndPreview comes through here too, so a send can start without a
    /// click.
    /// </summary>
    void HandleSendClicked() => StartRoutine(HandleSendRoutine());

    IEnumerator HandleSendRoutine()
    {
        Log.Info(Tag + "ENVIAR pulsado — destino (" + targetX + "," + targetY + ") modo " + marchMode);
        if (sendBtn != null) sendBtn.Interactable = false;
        Set(sendBtnText, Loc.T("ui.sending"));
        sending = true;
        // Built afresh from the current choice, not taken from the last preview, which may be
        // older.
        var army = BuildArmyJson();
        Log.Info(Tag + "ENVIAR ejército=" + army);
        if (army.Length == 0)
        {
            Log.Warning(Tag + "ENVIAR cancelado: no hay tropas elegidas");
            GameToast.Show(Loc.T("ui.no_troops"));
            // The button is already locked and the flag set by now, so leaving without this reset
            // would keep the panel from sending again.
            ResetSendButton();
            yield break;
        }
        var (call, payload) = BuildSendRequest(army);
        var reply = ServerCall.Start(call, payload, Envelope.Status, body => body, OnFailure.Handle(Tag, f => SendFailed(call, f)));
        yield return reply;
        Log.Info(Tag + "respuesta de " + call + ": error=" + (reply.Failure is { Fault: CallFault.Transport } t ? t.Message : "(ninguno)") + " texto=" + reply.Text);
        // Comes before the success test: after a failure, which SendFailed has already toasted,
        // the panel stays open with a working button for another try.
        ResetSendButton();
        if (!reply.Ok) yield break;
        var accepted = reply.Value;
        if (call == "march_send")
        {
            // Only an accepted march lets the tutorial move on and a platoon walk out of the city.
            ZeqTutorial.Marcar("marcha_enviada");
            ZeqTropasCiudad.SalirPelotón();
            var seconds = ReplyReader.Int(accepted["SecondsOutbound"]);
            // "ArrivalTime" is read as a number of seconds when "SecondsOutbound" is below 1. If
            // neither reaches 1, the toast carries no duration; 725 would show "12m 05s".
            if (seconds < 1) seconds = ReplyReader.Int(accepted["ArrivalTime"]);
            GameToast.Show(seconds >= 1 ? Loc.T("march.sent_toast", FormatTime(seconds)) : Loc.T("ui.march_send"));
            ZeqMapa3D.RefrescarMarchasActivas();
        }
        else
        {
            GameToast.Show(Loc.T(call == "federation_rally_create" ? "rally.created" : "rally.joined"));
            NakamaConnection.RefreshPlayerState(null);
        }
        // Stays last, because closing ends the panel's routines and this is one of them.
        CloseStatic();
    }

    /// <summary>No answer toasts "Error: " and the text; an unreadable reply and a refusal have their own lines and toasts.</summary>
    static void SendFailed(string call, CallFailure f)
    {
        switch (f.Fault)
        {
            // Not logged here, since HandleSendRoutine writes the transport message to the log
            // itself.
            case CallFault.Transport:
                GameToast.Show("Error: " + f.Message);
                break;
            case CallFault.Unreadable:
                Log.Warning(Tag + call + " parse error: " + f.Message);
                GameToast.Show("Error parsing response");
                break;
            default:
                // A refusal shows the server's own "Message", or "Unknown error" when that is
                // missing or empty, and logs the same words.
                var message = ReplyReader.Text(f.Reply["Message"]);
                if (string.IsNullOrEmpty(message)) message = "Unknown error";
                Log.Warning(Tag + call + " error servidor: " + message);
                GameToast.Show(message);
                break;
        }
    }
}
