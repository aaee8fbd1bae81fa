using System.Collections;
using Engine;
using XOL.Network;

/// <summary>The siege team's requests: reading the team ("siege_team_get") and changing one position ("siege_team_set").</summary>
public static class SiegeTeamApi
{
    public const string RpcTeamGet = "siege_team_get";
    public const string RpcTeamSet = "siege_team_set";
    const string Tag = "[SiegeTeamApi] ";

    /// <summary>The siege team as the server gives it.</summary>
    public sealed class TeamData
    {
        /// <summary>Position key → seated character id, or none for an empty position.</summary>
        public Dictionary<string, string?> Team = [];
        public List<SiegePosition> Positions = [];
        public List<SiegeBonus> Bonuses = [];
        /// <summary>The characters that carry siege data, in reply order.</summary>
        public List<JNode> Characters = [];
    }

    public sealed class SiegePosition
    {
        public string Key = "";
        public string Name = "";
        public string[] Accepts = [];
        public int UnlockCityLevel = 1;
        public bool Locked;
    }

    public sealed class SiegeBonus
    {
        public string Key = "";
        public float Value;
    }

    /// <summary>
    /// Reads a "siege_team_get" reply; "Body" is required. None for a reply without it (silently) or one that
    /// cannot be read (logged). Never throws.
    /// </summary>
    public static TeamData? ParseTeam(string? responseText)
    {
        try
        {
            return ReadTeam(JNode.Parse(responseText ?? ""));
        }
        catch (Exception e)
        {
            Log.Error(Tag + "Error al parsear: " + e.Message);
            return null;
        }
    }

    /// <summary>The team of a reply's root; none without a "Body".</summary>
    internal static TeamData? ReadTeam(JNode root)
    {
        var b = root["Body"];
        if (!b.IsPresent) return null;
        var data = new TeamData();
        var team = b["team"];
        if (team.IsObject)
            foreach (var (key, value) in team)
            {
                var id = value.IsPresent ? value.AsString : "";
                data.Team[key] = id.Length == 0 ? null : id;
            }
        var positions = b["positions"];
        if (positions.IsArray)
            foreach (var p in positions.Items)
            {
                var key = p["key"].IsPresent ? p["key"].AsString : "";
                var accepts = p["accepts"];
                data.Positions.Add(new SiegePosition
                {
                    Key = key,
                    Name = p["name"].IsPresent ? p["name"].AsString : key,
                    UnlockCityLevel = p["unlockCityLevel"].IsPresent ? p["unlockCityLevel"].AsInt : 1,
                    Locked = p["locked"].IsPresent && p["locked"].AsBool,
                    Accepts = accepts.IsArray ? accepts.Items.Select(a => a.AsString).ToArray() : [],
                });
            }
        var bonuses = b["bonuses"];
        if (bonuses.IsObject)
            foreach (var (key, value) in bonuses)
                data.Bonuses.Add(new SiegeBonus { Key = key, Value = value.IsNull ? 0f : value.AsFloat });
        var characters = b["characters"];
        if (characters.IsArray)
            foreach (var c in characters.Items)
                if (c["siege"].IsPresent) data.Characters.Add(c);
        return data;
    }

    /// <summary>Seats <paramref name="characterId"/> at the position, or empties it when none; any answer is an acceptance.</summary>
    public static IEnumerator SetTeam(string position, string? characterId, Action? onOk, Action<string>? onError)
    {
        var payload = Json.Object().Add("position", position);
        if (characterId != null) payload.Add("characterId", characterId);
        var call = ServerCall.Start(RpcTeamSet, payload, Envelope.Root, OnFailure.LogOnly(Tag));
        yield return call;
        if (call.Failure is { Fault: CallFault.Transport } failure) Log.Guard(onError, failure.Message, "onError de " + RpcTeamSet);
        else Log.Guard(onOk, "onOk de " + RpcTeamSet);
    }

    /// <summary>Reads the siege team; a reply that gives no team is "Respuesta inválida del servidor".</summary>
    public static IEnumerator FetchTeam(Action<TeamData>? onOk, Action<string>? onError)
    {
        var call = ServerCall.Start(RpcTeamGet, "{}", Envelope.Root, ReadTeam, OnFailure.LogOnly(Tag));
        yield return call;
        if (call.Failure is { Fault: CallFault.Transport } failure) Log.Guard(onError, failure.Message, "onError de " + RpcTeamGet);
        else if (call.Value is { } data) Log.Guard(onOk, data, "onOk de " + RpcTeamGet);
        else Log.Guard(onError, "Respuesta inválida del servidor", "onError de " + RpcTeamGet);
    }
}
