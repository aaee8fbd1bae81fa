namespace XolServer.Game;

/// <summary>The city's rules applied to a player's state: levels, costs, production, storage, power and lazy completion.</summary>
internal static class CityEconomy
{
    private const double MsPerHour = 3_600_000;

    public static PlayerState NewState(GameRules rules, long now)
    {
        var s = new PlayerState();
        foreach (var key in rules.ResourceKeys)
            s.Resources[key] = rules.StartingResources.GetValueOrDefault(key);
        foreach (var b in rules.Buildings)
            s.Buildings[b.Type] = 1;
        foreach (var resource in rules.FarmResources)
            s.Production[resource] = new ProductionPool { Stored = rules.Producer(resource)!.Produces!.Starting, Since = now };
        foreach (var (item, count) in rules.StartingInventory)
            s.Inventory[item] = count;
        foreach (var (unit, count) in rules.Troops.StartingTroops)
            TroopEconomy.Add(s.Troops, unit, count);
        foreach (var (unit, count) in rules.Troops.StartingWounded)
            TroopEconomy.Add(s.Wounded, unit, count);
        TroopEconomy.EnsureFormations(rules, s);
        return s;
    }

    public static int Level(PlayerState s, string type) => Math.Max(1, s.Buildings.GetValueOrDefault(type, 1));

    public static int CityLevel(GameRules rules, PlayerState s) => Level(s, rules.Palace);

    public static Dictionary<string, long> UpgradeCost(BuildingRule b, int target)
    {
        var factor = Math.Pow(b.CostGrowth, Math.Max(0, target - 2));
        return b.Cost.ToDictionary(kv => kv.Key, kv => (long)Math.Round(kv.Value * factor));
    }

    public static int UpgradeSeconds(BuildingRule b, int target)
        => (int)Math.Min(int.MaxValue, Math.Round(b.Seconds * Math.Pow(b.SecondsGrowth, Math.Max(0, target - 2))));

    public static (double PerHour, double Capacity) Output(GameRules rules, PlayerState s, string resource)
    {
        var farm = rules.Producer(resource);
        if (farm?.Produces is not { } p)
            return (0, 0);
        return OutputAt(p, Level(s, farm.Type), Researched(rules, s, resource));
    }

    /// <summary>How much research raises a resource's production: 1 without any.</summary>
    public static double Researched(GameRules rules, PlayerState s, string resource)
        => 1 + Research.Effect(rules, s, "production." + resource) / 100;

    /// <summary>A farm's production (raised by <paramref name="researched"/>) and storage at a level.</summary>
    public static (double PerHour, double Capacity) OutputAt(ProductionRule p, int level, double researched = 1)
    {
        var steps = Math.Max(0, level - 1);
        return (Math.Round(p.PerHour * Math.Pow(p.PerHourGrowth, steps) * researched), Math.Round(p.Capacity * Math.Pow(p.CapacityGrowth, steps)));
    }

    /// <summary>
    /// A bank's figures at a level: the resource bank's storage cap for each farm resource, the finance bank's
    /// holdings from its rule.
    /// </summary>
    public static IEnumerable<(string Key, long Amount)> BankValues(GameRules rules, string bank, int level)
    {
        if (bank == rules.Storage.Bank)
        {
            var cap = rules.Storage.Base + rules.Storage.PerBankLevel * level;
            return rules.FarmResources.Select(r => (r, cap));
        }
        var f = rules.FinanceBank;
        var factor = Math.Pow(f.Growth, Math.Max(0, level - 1));
        return f.Values.Select(kv => (kv.Key, (long)Math.Round(kv.Value * factor)));
    }

    /// <summary>What the farms of a resource hold now, waiting to be collected.</summary>
    public static long Waiting(GameRules rules, PlayerState s, string resource, long now)
    {
        if (!s.Production.TryGetValue(resource, out var pool))
            return 0;
        var (perHour, capacity) = Output(rules, s, resource);
        var grown = pool.Stored + perHour * Math.Max(0, now - pool.Since) / MsPerHour;
        return (long)Math.Floor(Math.Min(Math.Max(pool.Stored, capacity), grown));
    }

    /// <summary>How much of each resource the warehouse keeps; collection stops there.</summary>
    public static long StorageCap(GameRules rules, PlayerState s)
        => rules.Storage.Base + rules.Storage.PerBankLevel * Level(s, rules.Storage.Bank);


    public static int BattlePower(GameRules rules, PlayerState s)
    {
        long power = 0;
        foreach (var b in rules.Buildings)
            power += (long)b.Power * Level(s, b.Type);
        foreach (var u in rules.Units)
            power += (long)s.Troops.GetValueOrDefault(u.Id) * (u.Attack + u.Defense + u.Health / 10);
        power += Commanders.Power(rules, s);
        return (int)Math.Min(int.MaxValue, power);
    }

    public static void AddResource(GameRules rules, PlayerState s, string key, long amount)
        => s.Resources[key] = Math.Clamp(Saturating.Add(s.Resources.GetValueOrDefault(key), amount), 0, rules.ResourceMax);

    /// <summary>Completes every upgrade, research, training and healing order whose end has passed, oldest end first. True when anything changed.</summary>
    /// <summary>Whether <see cref="Advance"/> has anything to complete by <paramref name="now"/> (it changes nothing otherwise).</summary>
    public static bool AnyTimerDue(PlayerState s, long now)
        => s.Researching.Any(r => r.EndsAt <= now) || s.Upgrades.Any(u => u.EndsAt <= now)
           || s.Training.Any(o => o.EndsAt <= now) || s.Healing.Any(o => o.EndsAt <= now);

    /// <summary>The first end of an upgrade, research, training or healing order (long.MaxValue: none running).</summary>
    public static long NextTimerEnd(PlayerState s)
    {
        var next = long.MaxValue;
        foreach (var r in s.Researching) next = Math.Min(next, r.EndsAt);
        foreach (var u in s.Upgrades) next = Math.Min(next, u.EndsAt);
        foreach (var o in s.Training) next = Math.Min(next, o.EndsAt);
        foreach (var o in s.Healing) next = Math.Min(next, o.EndsAt);
        return next;
    }

    public static bool Advance(GameRules rules, PlayerState s, long now)
    {
        var researched = Research.Complete(rules, s, now);
        var due = s.Upgrades.Where(u => u.EndsAt <= now).OrderBy(u => u.EndsAt).ToList();
        foreach (var u in due)
        {
            var rule = rules.Building(u.BuildingType);
            if (rule?.Produces is { } p)
                Fold(rules, s, p.Resource, u.EndsAt);
            if (rule is not null)
                s.Buildings[u.BuildingType] = Math.Min(rule.MaxLevel, Math.Max(Level(s, u.BuildingType), u.TargetLevel));
            s.Upgrades.Remove(u);
        }
        var troops = TroopEconomy.Advance(s, now);
        return due.Count > 0 || troops || researched;
    }

    /// <summary>Freezes the pile at <paramref name="at"/> so a change of farm level only affects later growth.</summary>
    public static void Fold(GameRules rules, PlayerState s, string resource, long at)
    {
        var amount = Waiting(rules, s, resource, at);
        s.Production[resource] = new ProductionPool { Stored = amount, Since = at };
    }

    /// <summary>Every condition of the next level of <paramref name="b"/>, in the order they are refused.</summary>
    public static List<UpgradeRequirement> Requirements(GameRules rules, PlayerState s, BuildingRule b)
    {
        var level = Level(s, b.Type);
        var target = level + 1;
        var cityLevel = CityLevel(rules, s);
        var list = new List<UpgradeRequirement>
        {
            new("unlock", b.Type, cityLevel >= b.Unlock, cityLevel, b.Unlock, $"Edificio bloqueado hasta el nivel {b.Unlock} de ciudad"),
            LevelCap(rules, b, level, target <= b.MaxLevel),
        };
        if (b.Type != rules.Palace)
            list.Add(Needs(rules, s, rules.Palace, target));
        foreach (var r in b.Requires)
            if (target >= r.From)
                list.Add(Needs(rules, s, r.Building, Math.Max(1, target - r.Below)));
        var free = rules.BuilderSlots - s.Upgrades.Count;
        list.Add(new("builder", "builder", free >= 1, Math.Max(0, free), 1, "No hay constructores libres"));
        foreach (var (key, amount) in UpgradeCost(b, target))
        {
            var held = s.Resources.GetValueOrDefault(key);
            list.Add(new("resource", key, held >= amount, held, amount, "Recursos insuficientes"));
        }
        return list;
    }

    /// <summary>
    /// The building's own level against its cap. The client titles a "maxLevel" row as the city's level, which only
    /// the palace's own level is; any other building's cap row says what it counts itself.
    /// </summary>
    private static UpgradeRequirement LevelCap(GameRules rules, BuildingRule b, int level, bool ok)
        => b.Type == rules.Palace
            ? new("maxLevel", b.Type, ok, level, b.MaxLevel, "Nivel máximo alcanzado")
            : new("levelCap", LevelCapTitle, ok, level, b.MaxLevel, "Nivel máximo alcanzado");

    /// <summary>The title of a building's own level cap row: a language key, so the client shows it in the player's language.</summary>
    public const string LevelCapTitle = "ui.level_cap";

    private static UpgradeRequirement Needs(GameRules rules, PlayerState s, string building, int level)
    {
        var current = Level(s, building);
        return new("building", building, current >= level, current, level, $"Requiere {building} nivel {level}");
    }
}
