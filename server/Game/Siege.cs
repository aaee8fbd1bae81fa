using System.Text.Json.Nodes;

namespace XolServer.Game;

/// <summary>
/// The siege mode's rules applied to a player's state: the daily attempts, open battles and their expiry, the
/// campaign's unlock rule, the wave plan of each siege, the star cap and the team's bonuses.
/// </summary>
internal static class Siege
{
    private const long MsPerDay = 86_400_000;
    private static readonly string[] EnemyTypes = ["mutant", "runner", "spore", "brute", "engram"];
    private static readonly string[] Lanes = ["center", "left", "right", "any"];
    private static readonly string[] AttackKinds = ["slam", "spawn", "beam", "spawn", "rain", "aura"];

    /// <summary>Refills the attempts on a new UTC day and forgets battles older than the session time.</summary>
    public static void Advance(GameRules rules, PlayerState s, long now)
    {
        var r = s.Siege;
        var day = now / MsPerDay;
        if (r.AttemptsDay != day || r.AttemptsLeft < 0)
        {
            r.AttemptsDay = day;
            r.AttemptsLeft = rules.Siege.Attempts;
        }
        r.Sessions.RemoveAll(x => now - x.StartedAt >= rules.Siege.SessionSeconds * 1000L);
    }

    public static int Best(PlayerState s, string siegeId) => s.Siege.BestStars.GetValueOrDefault(siegeId);

    /// <summary>
    /// A siege opens when the best stars of the sieges before it, in campaign order, add up to its required stars;
    /// a three-star siege can always be played again.
    /// </summary>
    public static bool Unlocked(GameRules rules, PlayerState s, SiegeEntryRule siege)
    {
        if (Best(s, siege.SiegeId) >= 3)
            return true;
        var sum = 0;
        foreach (var e in rules.Siege.InOrder)
        {
            if (e.SiegeId == siege.SiegeId)
                return sum >= e.RequiredStars;
            sum += Best(s, e.SiegeId);
        }
        return false;
    }

    public static int GateHP(GameRules rules, PlayerState s)
        => rules.Siege.StartingGateHP + rules.Siege.GateHPPerWallLevel * s.Buildings.GetValueOrDefault("CosmicWalls");

    /// <summary>The most stars the wall left allows: 3 from 80 %, 2 from 40 %, 1 while it stands, 0 when it fell.</summary>
    public static int StarCap(int gateHPLeft, int gateHP)
    {
        if (gateHPLeft <= 0 || gateHP <= 0)
            return 0;
        var ratio = (double)gateHPLeft / gateHP;
        return ratio >= 0.8 ? 3 : ratio >= 0.4 ? 2 : 1;
    }

    public static int Difficulty(SiegeEntryRule e) => 3 * (e.Tramo - 1) + e.Orden;

    public static int WaveCount(SiegeEntryRule e) => Math.Min(12, 3 + Math.Max(1, Difficulty(e)));

    /// <summary>
    /// The shortest battle the siege's plan allows: each wave comes at least 2 s after the one before it, so no
    /// victory ends sooner than 2 s for each wave after its start.
    /// </summary>
    public static long ShortestWinMs(SiegeEntryRule e) => 2000L * WaveCount(e);

    /// <summary>The wave plan of a siege: the same siege always gets the same waves and boss.</summary>
    public static JsonObject Plan(GameRules rules, SiegeEntryRule e, string sessionId, int gateHP)
    {
        var d = Math.Max(1, Difficulty(e));
        var random = new Random(StableSeed(e.SiegeId));
        var waveCount = WaveCount(e);
        var perWave = Math.Min(8 + 3 * d, rules.Siege.MaxEnemies / waveCount);
        var types = EnemyTypes.Take(Math.Min(EnemyTypes.Length, d)).ToArray();
        var waves = new JsonArray();
        for (var w = 0; w < waveCount; w++)
        {
            var groups = new JsonArray();
            var left = perWave;
            var groupCount = Math.Min(types.Length, 1 + w % 3);
            for (var g = 0; g < groupCount && left > 0; g++)
            {
                var count = g == groupCount - 1 ? left : Math.Max(1, left / 2);
                left -= count;
                groups.Add(new JsonObject
                {
                    ["type"] = g == 0 ? types[0] : types[random.Next(1, types.Length)],
                    ["count"] = count,
                    ["lane"] = Lanes[random.Next(Lanes.Length)],
                });
            }
            waves.Add(new JsonObject { ["waveIndex"] = w + 1, ["enemies"] = groups, ["earlyBonus"] = 0 });
        }
        var boss = (e.Tramo - 1) % rules.Siege.BossTypes.Count;
        var enemies = new JsonObject();
        foreach (var (type, hp, speed, damage) in new (string, int, double, int)[]
                 { ("mutant", 45, 1.6, 5), ("runner", 30, 2.1, 3), ("spore", 40, 1.3, 4), ("brute", 160, 1.2, 20), ("engram", 220, 1.0, 25) })
            enemies[type] = new JsonObject { ["baseHP"] = hp + 5 * (d - 1), ["speed"] = speed, ["damage"] = damage };
        return new JsonObject
        {
            ["sessionId"] = sessionId,
            ["waves"] = waves,
            ["boss"] = new JsonObject
            {
                ["type"] = rules.Siege.BossTypes[boss],
                ["name"] = rules.Siege.BossNames[boss],
                ["health"] = 3000 + 1500 * d,
                ["kind"] = "brute",
                ["attack"] = new JsonObject
                {
                    ["kind"] = AttackKinds[boss % AttackKinds.Length],
                    ["cooldown"] = Math.Max(6, 14 - d / 2),
                    ["count"] = Math.Min(8, 2 + d / 2),
                    ["unit"] = "runner",
                    ["percent"] = 0,
                    ["duration"] = 0,
                    ["damage"] = 10 + 2 * d,
                },
            },
            ["enemies"] = enemies,
            ["playerStrengths"] = new JsonObject { ["gateHP"] = gateHP },
        };
    }

    /// <summary>A seed that does not change between runs (string hashes do).</summary>
    private static int StableSeed(string text)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in text)
                h = (h ^ ch) * 16777619;
            return h;
        }
    }

    /// <summary>Whether the position is open at the player's city level.</summary>
    public static bool Open(GameRules rules, PlayerState s, SiegePositionRule p) => CityEconomy.CityLevel(rules, s) >= p.UnlockCityLevel;

    /// <summary>The seated commanders' bonuses at their positions, summed by bonus key.</summary>
    public static Dictionary<string, double> Bonuses(GameRules rules, PlayerState s)
    {
        var sum = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var p in rules.Siege.Positions)
        {
            if (!s.Siege.Team.TryGetValue(p.Key, out var id) || !rules.Siege.Generals.TryGetValue(id, out var g))
                continue;
            if (!g.Bonuses.TryGetValue(p.Key, out var bonuses))
                continue;
            foreach (var (key, value) in bonuses)
                sum[key] = sum.GetValueOrDefault(key) + value;
        }
        return sum;
    }
}
