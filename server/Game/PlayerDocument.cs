using System.Text.Json.Nodes;
using XolServer.Storage;

namespace XolServer.Game;

/// <summary>The player state document ("player_bootstrap"): every path the client reads, always present.</summary>
internal static class PlayerDocument
{
    public const string WorldId = "local-1";

    public static JsonObject Build(GameRules rules, PlayerRecord p, bool isNewPlayer, long now)
    {
        var s = p.State;
        var cityLevel = CityEconomy.CityLevel(rules, s);
        var buildings = new JsonObject();
        var unlocks = new JsonObject();
        foreach (var b in rules.Buildings)
        {
            buildings[b.Type] = CityEconomy.Level(s, b.Type);
            unlocks[b.Type] = b.Unlock;
        }
        var upgrades = new JsonArray();
        foreach (var u in s.Upgrades.OrderBy(u => u.EndsAt))
            upgrades.Add(new JsonObject { ["buildingType"] = u.BuildingType, ["targetLevel"] = u.TargetLevel, ["endsAt"] = u.EndsAt });
        var look = new JsonArray();
        var tier = Math.Clamp((cityLevel - 1) / rules.Look.TierEvery, 0, rules.Look.MaxTier - 1) + 1;
        foreach (var piece in rules.Look.Pieces)
            look.Add(new JsonObject { ["building"] = piece.Building, ["piece"] = piece.Piece, ["tier"] = tier });

        return new JsonObject
        {
            ["userId"] = p.UserId,
            ["username"] = p.Username,
            ["isNewPlayer"] = isNewPlayer,
            ["world"] = new JsonObject { ["id"] = WorldId },
            ["city"] = new JsonObject
            {
                ["displayName"] = p.DisplayName,
                ["level"] = cityLevel,
                ["resources"] = Resources(rules, s),
                ["buildings"] = buildings,
                ["upgrades"] = upgrades,
                ["troops"] = Counts(s.Troops),
                ["wounded"] = Counts(s.Wounded),
                ["researching"] = new JsonArray(),
                ["federationId"] = p.FederationId,
            },
            ["unlocks"] = unlocks,
            ["BattlePower"] = CityEconomy.BattlePower(rules, s),
            ["BuilderSlots"] = rules.BuilderSlots,
            ["CombatStats"] = new JsonObject
            {
                ["victories"] = s.Combat.Victories,
                ["defeats"] = s.Combat.Defeats,
                ["defensiveWins"] = s.Combat.DefensiveWins,
                ["defensiveDefeats"] = s.Combat.DefensiveDefeats,
            },
            ["MissionsClaimable"] = false,
            ["OfferSeenToday"] = s.OfferSeenDay == now / 86_400_000,
            ["look"] = look,
        };
    }

    /// <summary>The five amounts, in the order the stats screen lists them.</summary>
    public static JsonObject Resources(GameRules rules, PlayerState s)
    {
        var o = new JsonObject();
        foreach (var key in rules.ResourceKeys)
            o[key] = s.Resources.GetValueOrDefault(key);
        return o;
    }

    private static JsonObject Counts(Dictionary<string, int> counts)
    {
        var o = new JsonObject();
        foreach (var (k, v) in counts)
            if (v > 0)
                o[k] = v;
        return o;
    }
}
