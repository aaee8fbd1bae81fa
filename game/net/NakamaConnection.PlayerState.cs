using System.Collections;
using Engine;
using Nakama;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    const string BootstrapId = "player_bootstrap";
    internal const string PalaceType = "CelestialPalace";

    /// <summary>The result of one fetch of the player state, read by the routine that waited for it.</summary>
    internal sealed class FetchResult
    {
        public bool Succeeded;
    }

    static string BootstrapPayload() => Json.Object().Add("device", Device.DeviceUniqueId ?? "").ToJson();

    /// <summary>The reply parsed; a reply that is not one JSON object is a failure of the fetch, and the previous document stays.</summary>
    static JNode ParseDocument(string? payload)
    {
        if (string.IsNullOrEmpty(payload)) throw new FormatException("respuesta vacía de " + BootstrapId);
        var doc = JNode.Parse(payload);
        if (!doc.IsObject) throw new FormatException("la respuesta de " + BootstrapId + " no es un objeto JSON");
        return doc;
    }

    // The sign-in's words for a reply that is not a document.
    static string Unreadable(string text, string fallback)
    {
        try { ParseDocument(text); }
        catch (FormatException e) { return e.Message; }
        return fallback;
    }

    /// <summary>Fetches and applies the player state after a sign-in or restore, then raises <see cref="Ready"/>.</summary>
    internal static async Task BootstrapAsync(string reason)
    {
        // Awaited, since the sign-in awaits it: a failed call throws what the transport threw, for the sign-in to report.
        var call = await ServerCall.Direct(BootstrapId, BootstrapPayload(), Envelope.None, _ => true, OnFailure.Quiet(Tag)).AsTask();
        if (!call.Ok) throw call.TransportCause ?? new InvalidOperationException(call.Failure?.Message ?? NoSession);
        var doc = ParseDocument(call.Text);
        PlayerState = doc;
        Log.Info(Tag + reason + " como " + (PlayerStateApplier.TextOrNull(doc["username"]) ?? "") + " (nuevo: " + doc["isNewPlayer"].AsString
                 + ") | mundo " + doc["world"]["id"].AsString + " | ciudad nivel " + doc["city"]["level"].AsString
                 + " | recursos " + doc["city"]["resources"].ToJson());
        ApplyPlayerState();
        StartUpgradeWatcher();
        Log.Guard(S.Ready, Tag + "Ready");
    }

    /// <summary>Fetches the player state again and applies it; <paramref name="onDone"/> runs either way.</summary>
    public static void RefreshPlayerState(Action? onDone)
    {
        var host = Instance;
        if (host == null || !IsReady)
        {
            Log.Guard(onDone, Tag + "onDone");
            return;
        }
        host.StartRoutine(RefreshRoutine(onDone));
    }

    static IEnumerator RefreshRoutine(Action? onDone)
    {
        yield return FetchAndApply(new FetchResult());
        Log.Guard(onDone, Tag + "onDone");
    }

    internal static IEnumerator FetchAndApply(FetchResult result)
    {
        if (Client == null || Session == null) yield break;
        // A failed refresh is silent and keeps the document; one that came but cannot be read says why.
        ServerCall<JNode>? call = null;
        call = ServerCall.Direct(BootstrapId, BootstrapPayload(), Envelope.Root, doc => doc, OnFailure.Quiet(Tag, f =>
        {
            if (f.Fault != CallFault.Transport) Log.Warning(Tag + "estado del jugador ilegible: " + Unreadable(call!.Text, f.Message));
        }));
        yield return call;
        if (!call.Ok) yield break;
        var doc = call.Value;
        PlayerState = doc;
        ApplyPlayerState();
        StartUpgradeWatcher();
        result.Succeeded = true;
    }

    /// <summary>Replaces the document and applies it (tests and tools that hold a document already).</summary>
    internal static void ApplyDocument(JNode? doc)
    {
        PlayerState = doc;
        ApplyPlayerState();
    }

    static void ApplyPlayerState()
    {
        var doc = PlayerState;
        if (doc == null) return;
        PlayerStateApplier.Apply(doc, GameState.Current);
        NotifyResourcesChanged();
        RaiseDetailsChanged();
        ApplyBuildingLevelsToScene();
    }

    static void NotifyResourcesChanged()
    {
        Log.Guard(ActionCollection.ChangeFoodValue, Tag + "ChangeFoodValue");
        Log.Guard(ActionCollection.ChangeMetalValue, Tag + "ChangeMetalValue");
        Log.Guard(ActionCollection.ChangeFuelValue, Tag + "ChangeFuelValue");
        Log.Guard(ActionCollection.ChangeAlloyValue, Tag + "ChangeAlloyValue");
        Log.Guard(ActionCollection.ChangeEnergyValue, Tag + "ChangeEnergyValue");
        Log.Guard(ActionCollection.ChangeDiamondsValue, Tag + "ChangeDiamondsValue");
    }

    /// <summary>Gives every city building of the loaded scenes its level and opening level from the document.</summary>
    public static void ApplyBuildingLevelsToScene()
    {
        var doc = PlayerState;
        if (doc == null || EngineHost.Current == null) return;
        var city = doc["city"];
        var buildings = city["buildings"];
        var unlocks = doc["unlocks"];
        int cityLevel = city["level"].AsInt;
        foreach (var b in SceneObject.FindAll<IServerBuilding>(includeInactive: true))
        {
            Log.Guard(() =>
            {
                var name = b.BuildingTypeName ?? "";
                int level = name == PalaceType ? cityLevel : buildings[name].IsPresent ? buildings[name].AsInt : 1;
                b.ApplyServerLevel(level);
                int opening = unlocks[name].IsPresent ? unlocks[name].AsInt : 1;
                b.AplicarApertura(opening, cityLevel);
            }, Tag + "nivel de edificio");
        }
        RaisePalace();
        RaisePieces();
    }

    /// <summary>Takes a reply's resources object as the new amounts (and the document's "city"."resources").</summary>
    public static void ApplyResources(JNode? resources)
    {
        if (resources == null || !resources.IsObject)
        {
            Log.Warning(Tag + "ApplyResources sin objeto de recursos; se ignora");
            return;
        }
        var doc = PlayerState;
        if (doc != null && doc.IsObject) CityOf(doc).Set("resources", resources);
        PlayerStateApplier.SetAmounts(resources, ResourcesData.Resources);
        NotifyResourcesChanged();
        Log.Info("ZEQ-UI: barra superior tras ApplyResources -> oro=" + ResourcesData.GoldCount + " comida=" + ResourcesData.FoodCount
                 + " oxígeno=" + ResourcesData.LiquidOxygenCount + " metal=" + ResourcesData.MetalCount + " cristal=" + ResourcesData.CrystalCount);
    }

    public static void ApplyCityLevel(int level)
    {
        var doc = PlayerState;
        if (doc != null && doc.IsObject) CityOf(doc).Set("level", level);
        PlayerData.userLevel = level;
        RaiseDetailsChanged();
        ApplyBuildingLevelsToScene();
        Log.Info("ZEQ-UI: nivel de ciudad aplicado -> " + level);
    }

    static JNode CityOf(JNode doc)
    {
        var city = doc["city"];
        if (city.IsObject) return city;
        city = Json.Object();
        doc.Set("city", city);
        return city;
    }

    /// <summary>Saves the player's display name ("player_set_name"), stripped of backslashes and double quotes.</summary>
    public static void SetPlayerName(string nombre, Action<string>? onSuccess, Action<string>? onError)
    {
        var clean = (nombre ?? "").Replace("\\", "").Replace("\"", "");
        var host = Instance;
        if (host == null)
        {
            Log.Guard(onError, "No se pudo guardar el nombre", Tag + "onError");
            return;
        }
        host.StartRoutine(SetNameRoutine(clean, onSuccess, onError));
    }

    static IEnumerator SetNameRoutine(string clean, Action<string>? onSuccess, Action<string>? onError)
    {
        // The reply is not read: any answer is success.
        var call = ServerCall.Direct("player_set_name", Json.Object().Add("name", clean).ToJson(), Envelope.None, _ => true, OnFailure.Quiet(Tag, f =>
        {
            Log.Warning(Tag + "no se pudo guardar el nombre: " + f.Message);
            Log.Guard(onError, "No se pudo guardar el nombre", Tag + "onError");
        }));
        yield return call;
        if (!call.Ok) yield break;
        PlayerData.userName = clean;
        RaiseDetailsChanged();
        Log.Guard(onSuccess, clean, Tag + "onSuccess");
    }

    /// <summary>Renames the account: user name and display name both become the trimmed name.</summary>
    public static void UpdateUsername(string username, Action? onSuccess, Action<string>? onError)
    {
        var host = Instance;
        if (host == null || !IsReady || string.IsNullOrWhiteSpace(username))
        {
            Log.Guard(onError, NoSession, Tag + "onError");
            return;
        }
        host.StartRoutine(RenameRoutine(username.Trim(), onSuccess, onError));
    }

    static IEnumerator RenameRoutine(string name, Action? onSuccess, Action<string>? onError)
    {
        var client = Client!;
        var session = Session!;
        var task = Call(() => client.UpdateAccountAsync(session, name, name));
        yield return WaitFor(task);
        if (!task.IsCompletedSuccessfully)
        {
            Log.Warning(Tag + "no se pudo cambiar el nombre: " + MessageOf(task));
            Log.Guard(onError, "Ese nombre ya lo usa otro jugador", Tag + "onError");
            yield break;
        }
        PlayerData.userName = name;
        Log.Info(Tag + "nombre cambiado a " + name);
        Log.Guard(onSuccess, Tag + "onSuccess");
    }
}
