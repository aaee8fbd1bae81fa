namespace XolServer.Game;

/// <summary>The commanders' rules applied to a player's state: progress, stats, costs, fragments and the officer set.</summary>
internal static class Commanders
{
    /// <summary>The commander's progress: the stored entry, else the roster's start (recruited at level 1 with one star, or locked).</summary>
    public static CommanderProgress Progress(PlayerState s, CommanderRule c)
        => s.Commanders.TryGetValue(c.Id, out var p) ? p : new CommanderProgress { Unlocked = c.Start, Level = 1, Stars = c.Start ? 1 : 0 };

    /// <summary>The stored entry, made from the roster's start when there is none, to be changed.</summary>
    public static CommanderProgress Edit(PlayerState s, CommanderRule c)
    {
        if (!s.Commanders.TryGetValue(c.Id, out var p))
            s.Commanders[c.Id] = p = Progress(s, c);
        return p;
    }

    public static int LevelCap(GameRules rules, PlayerState s) => CityEconomy.CityLevel(rules, s) * rules.Commanders.LevelCapPerCityLevel;

    public static Dictionary<string, long> LevelUpCost(GameRules rules, int level)
    {
        var factor = Math.Pow(rules.Commanders.LevelUpCostGrowth, Math.Max(0, level - 1));
        return rules.Commanders.LevelUpCost.ToDictionary(kv => kv.Key, kv => (long)Math.Round(kv.Value * factor));
    }

    /// <summary>Fragments for the next star (recruiting when locked); 0 at the star cap.</summary>
    public static int FragmentsNeeded(GameRules rules, CommanderRule c, CommanderProgress p)
    {
        var f = rules.Commanders.Fragments[c.Rarity];
        if (!p.Unlocked) return f.Recruit;
        return p.Stars >= rules.Commanders.MaxStars ? 0 : f.PerStar * p.Stars;
    }

    public static int Stat(GameRules rules, int baseValue, CommanderProgress p)
    {
        var r = rules.Commanders;
        var grown = baseValue * (1 + r.StatGrowthPerLevel * (p.Level - 1)) * (1 + r.StatGrowthPerStar * Math.Max(0, p.Stars - 1));
        return (int)Math.Min(int.MaxValue, Math.Round(grown));
    }

    public static int PassiveValue(PassiveRule passive, int stars) => passive.Base + passive.PerStar * Math.Max(0, stars - 1);

    public static bool CanLevelUp(GameRules rules, PlayerState s, CommanderProgress p)
        => p.Unlocked && p.Level < LevelCap(rules, s) && LevelUpCost(rules, p.Level).All(kv => s.Resources.GetValueOrDefault(kv.Key) >= kv.Value);

    public static bool MeetsCityLevel(GameRules rules, PlayerState s, CommanderRule c) => CityEconomy.CityLevel(rules, s) >= c.CityLevel;

    public static bool CanStarUp(GameRules rules, PlayerState s, CommanderRule c, CommanderProgress p)
    {
        if (p.Unlocked && p.Stars >= rules.Commanders.MaxStars) return false;
        if (!p.Unlocked && !MeetsCityLevel(rules, s, c)) return false;
        return p.Fragments >= FragmentsNeeded(rules, c, p);
    }

    /// <summary>The seated officers of one line.</summary>
    public static int Seated(GameRules rules, PlayerState s, string line)
        => s.Officers.Count(id => rules.Commanders.Find(id)?.Line == line);

    /// <summary>What the recruited commanders add to the player's power.</summary>
    public static long Power(GameRules rules, PlayerState s)
    {
        long power = 0;
        foreach (var c in rules.Commanders.Roster)
        {
            var p = Progress(s, c);
            if (p.Unlocked)
                power += (Stat(rules, c.Attack, p) + Stat(rules, c.Defense, p) + Stat(rules, c.Health, p) / 10) / Math.Max(1, rules.Commanders.PowerDivisor);
        }
        return power;
    }
}
