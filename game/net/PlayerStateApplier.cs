using Engine;

namespace XOL.Network;

/// <summary>
/// Writes a player state document into one game's holders: the profile, the combat counts, the missions flag
/// and the resource amounts. It touches nothing else (no host, no scene, no events), so it is fed text in
/// tests; the connection raises the change events after it.
/// </summary>
internal static class PlayerStateApplier
{
    public static void Apply(JNode doc, GameState into)
    {
        var city = doc["city"];
        var player = into.Player;

        player.userID = TextOrNull(doc["userId"]);
        var shown = city["displayName"];
        player.userName = shown.IsPresent && shown.AsString.Length > 0 ? shown.AsString : TextOrNull(doc["username"]) ?? "";
        player.userLevel = city["level"].AsInt;
        player.battlePower = doc["BattlePower"].IsPresent ? doc["BattlePower"].AsInt : 0;
        into.Connection.MissionsClaimable = doc["MissionsClaimable"].IsPresent && doc["MissionsClaimable"].AsBool;

        var stats = doc["CombatStats"];
        if (stats["victories"].IsPresent && stats["defeats"].IsPresent && stats["defensiveWins"].IsPresent && stats["defensiveDefeats"].IsPresent)
        {
            player.noOfVictory = stats["victories"].AsInt;
            player.noOfLosses = stats["defeats"].AsInt;
            player.defenceWin = stats["defensiveWins"].AsInt;
            player.noOfFailed = stats["defensiveDefeats"].AsInt;
            player.combatStatsAvailable = true;
        }
        else player.combatStatsAvailable = false;

        SetAmounts(city["resources"], into.Resources);
    }

    /// <summary>The five amounts the document carries; energy is not one of them.</summary>
    public static void SetAmounts(JNode resources, Dictionary<string, int> amounts)
    {
        amounts["diamonds"] = resources["diamonds"].AsInt;
        amounts["food"] = resources["food"].AsInt;
        amounts["fuel"] = resources["fuel"].AsInt;
        amounts["metal"] = resources["metal"].AsInt;
        amounts["alloy"] = resources["alloy"].AsInt;
    }

    /// <summary>The member's text; absent and JSON null both give null.</summary>
    public static string? TextOrNull(JNode n) => n.IsPresent ? n.AsString : null;
}
