using System.Collections;
using Engine;
using XOL.Core;

namespace XOL.Network;

public sealed partial class APIManager
{
    public const string RpcUpgradeBuilding = "city_upgrade_building";
    public const string RpcCollect = "city_collect";

    /// <summary>Asks for an upgrade of the building type; only <paramref name="BuildingType"/> is sent.</summary>
    public void CallUpgradeBuilding(string Id, string ObjectLvl, string BuildingType) =>
        StartRoutine(UpgradeRoutine(BuildingType ?? ""));

    /// <summary>Collects the farms' amount of one resource; only <paramref name="type"/> is sent.</summary>
    public void CallAddResource(int userId, string type, int quantity) =>
        StartRoutine(CollectRoutine(Json.Object().Add("type", type ?? "").ToJson()));

    /// <summary>Announces new mail as local notifications once the player is ready; the id is not used.</summary>
    public void CallNotificationDetail(int msgID) => StartRoutine(NoticeRoutine());

    IEnumerator UpgradeRoutine(string buildingType)
    {
        // Every failure lets the panel finish; only one without an answer says why.
        var call = ServerCall.Start(RpcUpgradeBuilding, Json.Object().Add("buildingType", buildingType).ToJson(), Envelope.Root,
            OnFailure.Handle(Tag, f =>
            {
                if (f.Fault == CallFault.Transport) Toast(f.Message);
                Log.Guard(UpgradeFinished, Tag + "UpgradeRequestFinished");
            }));
        yield return call;
        if (!call.Ok) yield break;
        Log.Info(Tag + RpcUpgradeBuilding + " respuesta: " + call.Text);
        ReadUpgradeReply(buildingType, call.Value);
    }

    IEnumerator CollectRoutine(string payload)
    {
        var call = ServerCall.Start(RpcCollect, payload, Envelope.Status, body =>
        {
            ReadCollectReply(body);
            return true;
        }, OnFailure.LogError(Tag));
        yield return call;
        if (call.Failure?.Fault != CallFault.Transport) Log.Info(Tag + RpcCollect + " respuesta: " + call.Text);
    }

    /// <summary>
    /// An accepted upgrade ("Status" "1", and a confirmed type that is absent, empty or the requested one) applies
    /// the returned resources, toasts the duration, tells the panel and refreshes the player state; every other
    /// reply only tells the panel to finish.
    /// </summary>
    internal static bool ApplyUpgradeReply(string requested, string? text)
    {
        Log.Info(Tag + RpcUpgradeBuilding + " respuesta: " + text);
        return ReadUpgradeReply(requested, ReplyReader.Parse(text) ?? JNode.Missing);
    }

    static bool ReadUpgradeReply(string requested, JNode root)
    {
        var body = root["Body"];
        var confirmed = ReplyReader.Text(body["BuildingType"]);
        if (!string.IsNullOrEmpty(confirmed) && confirmed != requested)
        {
            Log.Error(Tag + "respuesta de mejora cruzada; solicitado=" + requested + " confirmado=" + confirmed);
            Log.Guard(UpgradeFinished, Tag + "UpgradeRequestFinished");
            return false;
        }
        if (!ReplyReader.StatusOk(root))
        {
            Log.Guard(UpgradeFinished, Tag + "UpgradeRequestFinished");
            return false;
        }
        Log.Info(Tag + "mejora aceptada: " + body.ToJson());
        ApplyReplyResources(body);
        int seconds = ReplyReader.Int(body["Seconds"]);
        Toast(Translate("ui.upgrade_started", FormatTime(seconds)));
        Log.Guard(UpgradeDone, Tag + "UpgradeAccepted");
        NakamaConnection.RefreshPlayerState(null);
        return true;
    }

    /// <summary>The upgrade panel last shown plays its effect and closes; other receivers follow.</summary>
    static void UpgradeDone()
    {
        XOL.Buildings.UpgradeBuildingUI.instance?.Upgraded();
        S.UpgradeAccepted?.Invoke();
    }

    /// <summary>The upgrade panel last shown clears its pending request and asks for its requirements again.</summary>
    static void UpgradeFinished()
    {
        XOL.Buildings.UpgradeBuildingUI.instance?.FinishUpgradeRequest();
        S.UpgradeRequestFinished?.Invoke();
    }

    /// <summary>A collect reply with "Status" "1" applies the returned resources.</summary>
    internal static bool ApplyCollectReply(string? text)
    {
        Log.Info(Tag + RpcCollect + " respuesta: " + text);
        return ReplyReader.TryRead(text, Envelope.Status, ReadCollectReply, Tag + RpcCollect, out _);
    }

    static void ReadCollectReply(JNode body)
    {
        ApplyReplyResources(body);
        Log.Info("Recolectado " + ReplyReader.Int(body["Quantity"]) + " de " + ReplyReader.Text(body["Type"]));
    }

    /// <summary>The amounts only when the reply carries a resources object.</summary>
    static void ApplyReplyResources(JNode body)
    {
        var resources = body["Resources"];
        if (resources.IsObject) NakamaConnection.ApplyResources(resources);
        else Log.Warning(Tag + "respuesta sin \"Resources\"; los recursos no cambian");
    }

    static string Translate(string key, string arg) => Log.Guard(() => Loc.T(key, arg), "[" + key + "]", Tag + "texto " + key);

    IEnumerator NoticeRoutine()
    {
        while (!NakamaConnection.IsReady) yield return null;
        NakamaConnection.LoadMail(MailNotice.Announce);
    }
}
