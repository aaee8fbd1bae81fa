namespace XolServer.Game;

/// <summary>The research tree applied to a player's state: levels, costs, requirements, effects and lazy completion.</summary>
internal static class Research
{
    public sealed record Requirement(string Type, string Key, long Required, long Current, bool Ok, string Refusal);

    public static int Level(PlayerState s, string tech) => s.Techs.GetValueOrDefault(tech);

    public static int LabLevel(GameRules rules, PlayerState s) => CityEconomy.Level(s, rules.Research.Lab);

    /// <summary>The cost of researching the level after <paramref name="level"/>.</summary>
    public static Dictionary<string, long> Cost(TechRule t, int level)
    {
        var factor = Math.Pow(t.CostGrowth, level);
        return t.Cost.ToDictionary(kv => kv.Key, kv => (long)Math.Round(kv.Value * factor));
    }

    public static int Seconds(TechRule t, int level) => (int)Math.Min(int.MaxValue, Math.Round(t.Seconds * Math.Pow(t.SecondsGrowth, level)));

    /// <summary>The branch's own opening: a laboratory level.</summary>
    public static bool BranchActive(GameRules rules, PlayerState s, string branch)
        => rules.Research.Branches.TryGetValue(branch, out var b) && LabLevel(rules, s) >= b.LabLevel;

    /// <summary>Every condition of the next level, in the order they are refused: laboratory, techs, resources, the slot.</summary>
    public static List<Requirement> Requirements(GameRules rules, PlayerState s, TechRule t)
    {
        var lab = LabLevel(rules, s);
        var list = new List<Requirement> { new("labLevel", "", t.LabLevel, lab, lab >= t.LabLevel, $"Requiere laboratorio nivel {t.LabLevel}") };
        foreach (var r in t.Techs)
        {
            var have = Level(s, r.Tech);
            list.Add(new("tech", r.Tech, r.Level, have, have >= r.Level, $"Requiere la investigación {r.Tech} nivel {r.Level}"));
        }
        foreach (var (key, amount) in Cost(t, Level(s, t.Id)))
        {
            var held = s.Resources.GetValueOrDefault(key);
            list.Add(new("resource", key, amount, held, held >= amount, "Recursos insuficientes"));
        }
        var busy = s.Researching.Count;
        list.Add(new("slot", "", rules.Research.Slots, rules.Research.Slots - busy, busy < rules.Research.Slots, "Ya hay una investigación en curso"));
        return list;
    }

    /// <summary>The summed effect of the researched techs for one key (percent points).</summary>
    public static double Effect(GameRules rules, PlayerState s, string key)
    {
        double total = 0;
        foreach (var t in rules.Research.Techs)
            if (t.Effect.TryGetValue(key, out var per))
                total += per * Level(s, t.Id);
        return total;
    }

    /// <summary>Completes every research whose end has passed, oldest end first. True when anything changed.</summary>
    public static bool Complete(GameRules rules, PlayerState s, long now)
    {
        var due = s.Researching.Where(r => r.EndsAt <= now).OrderBy(r => r.EndsAt).ToList();
        foreach (var r in due)
        {
            var rule = rules.Research.Find(r.Id);
            if (rule is not null)
            {
                // Production gains count from the end of the research on.
                foreach (var key in rule.Effect.Keys)
                    if (key.StartsWith("production.", StringComparison.Ordinal))
                        CityEconomy.Fold(rules, s, key["production.".Length..], r.EndsAt);
                s.Techs[r.Id] = Math.Min(rule.MaxLevel, Math.Max(Level(s, r.Id), r.TargetLevel));
            }
            s.Researching.Remove(r);
        }
        return due.Count > 0;
    }
}
