namespace XolServer.Game;

/// <summary>The camp's, the formations' and the hospital's rules applied to a player's state.</summary>
internal static class TroopEconomy
{
    public const string Camp = "Camp";
    public const string Hospital = "HealthSanctuary";

    public static int CampLevel(PlayerState s) => CityEconomy.Level(s, Camp);

    public static int HospitalLevel(PlayerState s) => CityEconomy.Level(s, Hospital);

    public static int BatchSize(GameRules rules, PlayerState s) => rules.Troops.BatchBase + rules.Troops.BatchPerCampLevel * CampLevel(s);

    public static int QueueSlots(GameRules rules, PlayerState s)
        => rules.Troops.QueueSlotsBase + CampLevel(s) / Math.Max(1, rules.Troops.QueueSlotEveryCampLevels);

    public static int HospitalCapacity(GameRules rules, PlayerState s) => rules.Troops.HospitalBase + rules.Troops.HospitalPerLevel * HospitalLevel(s);

    /// <summary>Places taken: the wounded waiting and the units being healed.</summary>
    public static long HospitalUsed(PlayerState s) => s.Wounded.Values.Sum(v => (long)v) + s.Healing.Sum(h => h.Units.Values.Sum(v => (long)v));

    public static bool Unlocked(PlayerState s, UnitRule u) => CampLevel(s) >= u.CampLevel;

    /// <summary>Healing cost of <paramref name="quantity"/> units of one kind: the training cost's percentage, rounded up per resource.</summary>
    public static Dictionary<string, long> HealCost(GameRules rules, UnitRule u, int quantity)
        => u.Cost.ToDictionary(kv => kv.Key, kv => (kv.Value * quantity * rules.Troops.HealCostPct + 99) / 100);

    /// <summary>Empty formations up to the slot count, so every reply lists each slot.</summary>
    public static void EnsureFormations(GameRules rules, PlayerState s)
    {
        while (s.Formations.Count < rules.Troops.FormationSlots)
            s.Formations.Add(new Formation());
    }

    public static void Add(Dictionary<string, int> counts, string id, int amount)
    {
        var n = Saturating.Add(counts.GetValueOrDefault(id), amount);
        if (n <= 0)
            counts.Remove(id);
        else
            counts[id] = (int)Math.Min(int.MaxValue, n);
    }

    /// <summary>Brings finished training and healing orders home. True when anything changed.</summary>
    public static bool Advance(PlayerState s, long now)
    {
        var trained = s.Training.Where(o => o.EndsAt <= now).ToList();
        foreach (var o in trained)
        {
            Add(s.Troops, o.UnitId, o.Quantity);
            s.Training.Remove(o);
        }
        var healed = s.Healing.Where(o => o.EndsAt <= now).ToList();
        foreach (var o in healed)
        {
            foreach (var (id, n) in o.Units)
                Add(s.Troops, id, n);
            s.Healing.Remove(o);
        }
        return trained.Count + healed.Count > 0;
    }

    /// <summary>The first instant after <paramref name="now"/> at which time alone changes the state: the next end of any timer.</summary>
    public static long NextEnd(PlayerState s, long now)
        => s.Upgrades.Select(u => u.EndsAt).Concat(s.Training.Select(o => o.EndsAt)).Concat(s.Healing.Select(o => o.EndsAt))
            .Where(t => t > now).DefaultIfEmpty(long.MaxValue).Min();
}
