using System.Collections;
using Engine;
using Nakama;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    const string BootstrapId = "player_bootstrap";
    const string PalaceType = "CelestialPalace";

    /// <summary>The result of one fetch of the player state, read by the routine that waited for it.</summary>
    sealed class FetchResult
    {
        public bool Succeeded;
    }

    static string BootstrapPayload() => Json.Object().Add("device", Device.DeviceUniqueId ?? "").ToJson();

    /// <summary>The reply parsed; a reply that is not JSON is a failure of the fetch.</summary>
    static JNode ParseDocument(string? payload)
    {
        if (string.IsNullOrEmpty(payload)) throw new FormatException("respuesta vacía de " + BootstrapId);
        return JNode.Parse(payload);
    }

    static async Task BootstrapAsync(string reason)
    {
        var client = Client;
        var session = Session;
        if (client == null || session == null) throw new InvalidOperationException(NoSession);
        var reply = await Call(() => client.RpcAsync(session, BootstrapId, BootstrapPayload()));
        var doc = ParseDocument(reply?.Payload);
        PlayerState = doc;
        Log.Info(Tag + reason + " como " + doc["username"].AsString + " (nuevo: " + doc["isNewPlayer"].AsString
                 + ") | mundo " + doc["world"]["id"].AsString + " | ciudad nivel " + doc["city"]["level"].AsString
                 + " | recursos " + doc["city"]["resources"].ToJson());
        ApplyPlayerState();
        StartUpgradeWatcher();
        Safe(Ready, "Ready");
    }

    /// <summary>Fetches the player state again and applies it; <paramref name="onDone"/> runs either way.</summary>
    public static void RefreshPlayerState(Action? onDone)
    {
        var host = Instance;
        if (host == null || !IsReady)
        {
            Safe(onDone, "onDone");
            return;
        }
        host.StartRoutine(host.RefreshRoutine(onDone));
    }

    IEnumerator RefreshRoutine(Action? onDone)
    {
        yield return FetchAndApply(new FetchResult());
        Safe(onDone, "onDone");
    }

    static IEnumerator FetchAndApply(FetchResult result)
    {
        var client = Client;
        var session = Session;
        if (client == null || session == null) yield break;
        var task = Call(() => client.RpcAsync(session, BootstrapId, BootstrapPayload()));
        yield return WaitFor(task);
        if (!task.IsCompletedSuccessfully) yield break;
        JNode doc;
        try { doc = ParseDocument(task.Result?.Payload); }
        catch (FormatException e)
        {
            Log.Warning(Tag + "estado del jugador ilegible: " + e.Message);
            yield break;
        }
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

    static string? TextOrNull(JNode n) => n.IsPresent ? n.AsString : null;

    static void ApplyPlayerState()
    {
        var doc = PlayerState;
        if (doc == null) return;
        var city = doc["city"];
        var resources = city["resources"];

        PlayerData.userID = TextOrNull(doc["userId"]);
        var shown = city["displayName"];
        PlayerData.userName = shown.IsPresent && shown.AsString.Length > 0 ? shown.AsString : doc["username"].AsString;
        PlayerData.userLevel = city["level"].AsInt;
        PlayerData.battlePower = doc["BattlePower"].IsPresent ? doc["BattlePower"].AsInt : 0;
        MissionsClaimable = doc["MissionsClaimable"].IsPresent && doc["MissionsClaimable"].AsBool;

        var stats = doc["CombatStats"];
        if (stats["victories"].IsPresent && stats["defeats"].IsPresent && stats["defensiveWins"].IsPresent && stats["defensiveDefeats"].IsPresent)
        {
            PlayerData.noOfVictory = stats["victories"].AsInt;
            PlayerData.noOfLosses = stats["defeats"].AsInt;
            PlayerData.defenceWin = stats["defensiveWins"].AsInt;
            PlayerData.noOfFailed = stats["defensiveDefeats"].AsInt;
            PlayerData.combatStatsAvailable = true;
        }
        else PlayerData.combatStatsAvailable = false;

        SetAmounts(resources);
        NotifyResourcesChanged();
        RaiseDetailsChanged();
        ApplyBuildingLevelsToScene();
    }

    static void SetAmounts(JNode resources)
    {
        ResourcesData.GoldCount = resources["diamonds"].AsInt;
        ResourcesData.FoodCount = resources["food"].AsInt;
        ResourcesData.LiquidOxygenCount = resources["fuel"].AsInt;
        ResourcesData.MetalCount = resources["metal"].AsInt;
        ResourcesData.CrystalCount = resources["alloy"].AsInt;
    }

    static void NotifyResourcesChanged()
    {
        Safe(ActionCollection.ChangeFoodValue, "ChangeFoodValue");
        Safe(ActionCollection.ChangeMetalValue, "ChangeMetalValue");
        Safe(ActionCollection.ChangeFuelValue, "ChangeFuelValue");
        Safe(ActionCollection.ChangeAlloyValue, "ChangeAlloyValue");
        Safe(ActionCollection.ChangeEnergyValue, "ChangeEnergyValue");
        Safe(ActionCollection.ChangeDiamondsValue, "ChangeDiamondsValue");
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
            try
            {
                var name = b.BuildingTypeName ?? "";
                int level = name == PalaceType ? cityLevel : buildings[name].IsPresent ? buildings[name].AsInt : 1;
                b.ApplyServerLevel(level);
                int opening = unlocks[name].IsPresent ? unlocks[name].AsInt : 1;
                b.AplicarApertura(opening, cityLevel);
            }
            catch (Exception e) { Log.Exception(e, Tag + "nivel de edificio"); }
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
        SetAmounts(resources);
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
            Safe(onError, "No se pudo guardar el nombre", "onError");
            return;
        }
        host.StartRoutine(host.SetNameRoutine(clean, onSuccess, onError));
    }

    IEnumerator SetNameRoutine(string clean, Action<string>? onSuccess, Action<string>? onError)
    {
        var client = Client;
        var session = Session;
        var payload = Json.Object().Add("name", clean).ToJson();
        var task = client == null || session == null
            ? Task.FromException<IApiRpc>(new InvalidOperationException(NoSession))
            : Call(() => client.RpcAsync(session, "player_set_name", payload));
        yield return WaitFor(task);
        if (!task.IsCompletedSuccessfully)
        {
            Log.Warning(Tag + "no se pudo guardar el nombre: " + MessageOf(task));
            Safe(onError, "No se pudo guardar el nombre", "onError");
            yield break;
        }
        PlayerData.userName = clean;
        RaiseDetailsChanged();
        Safe(onSuccess, clean, "onSuccess");
    }

    /// <summary>Renames the account: user name and display name both become the trimmed name.</summary>
    public static void UpdateUsername(string username, Action? onSuccess, Action<string>? onError)
    {
        var host = Instance;
        if (host == null || !IsReady || string.IsNullOrWhiteSpace(username))
        {
            Safe(onError, NoSession, "onError");
            return;
        }
        host.StartRoutine(host.RenameRoutine(username.Trim(), onSuccess, onError));
    }

    IEnumerator RenameRoutine(string name, Action? onSuccess, Action<string>? onError)
    {
        var client = Client!;
        var session = Session!;
        var task = Call(() => client.UpdateAccountAsync(session, name, name));
        yield return WaitFor(task);
        if (!task.IsCompletedSuccessfully)
        {
            Log.Warning(Tag + "no se pudo cambiar el nombre: " + MessageOf(task));
            Safe(onError, "Ese nombre ya lo usa otro jugador", "onError");
            yield break;
        }
        PlayerData.userName = name;
        Log.Info(Tag + "nombre cambiado a " + name);
        Safe(onSuccess, "onSuccess");
    }
}
