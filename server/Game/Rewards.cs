using System.Globalization;

namespace XolServer.Game;

/// <summary>
/// The rules of the missions, chapters, VIP levels, wheel and achievements applied to a player's state. Every
/// period rolls over on the server's UTC clock (midnight, Monday, the first of the month); a read works on the
/// rolled view without storing it, and only a count or a claim stores the roll.
/// </summary>
internal static class Rewards
{
    // Action counters, bumped by the procedures that do the action.
    public const string Collect = "collect";
    public const string Upgrade = "upgrade";
    public const string Train = "train";
    public const string March = "march";
    public const string SiegeRun = "siege";
    public const string SiegeWin = "siege_win";
    public const string Spin = "spin";
    /// <summary>Not counted: the city level, for achievements.</summary>
    public const string CityLevelCounter = "level";

    public static readonly string[] Counters = [Collect, Upgrade, Train, March, SiegeRun, SiegeWin, Spin];

    /// <summary>Reward keys beside the resources and unit ids.</summary>
    public const string VipPoints = "vip_points", WheelTicket = "wheel_ticket", Speedup = "speedup_5m", Fragments = "fragments";

    public static readonly string[] ItemKeys = [VipPoints, WheelTicket, Speedup, Fragments];

    public enum Period { Day, Week, Month }

    public static long DayNumber(long now) => Math.DivRem(now, PlayerDocument.DayMs, out var r) - (r < 0 ? 1 : 0);

    /// <summary>Weeks start on Monday: 1970-01-01 was a Thursday, so week 0 began on day −3.</summary>
    public static long WeekNumber(long now) => (DayNumber(now) + 3) / 7;

    public static long MonthNumber(long now)
    {
        var d = DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime;
        return d.Year * 12L + d.Month - 1;
    }

    public static long Number(Period p, long now) => p switch
    {
        Period.Day => DayNumber(now),
        Period.Week => WeekNumber(now),
        _ => MonthNumber(now),
    };

    /// <summary>The instant (Unix ms) the period that holds <paramref name="now"/> ends.</summary>
    public static long NextReset(Period p, long now)
    {
        switch (p)
        {
            case Period.Day:
                return (DayNumber(now) + 1) * PlayerDocument.DayMs;
            case Period.Week:
                return ((WeekNumber(now) + 1) * 7 - 3) * PlayerDocument.DayMs;
            default:
                var d = DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime;
                return new DateTimeOffset(d.Year, d.Month, 1, 0, 0, 0, TimeSpan.Zero).AddMonths(1).ToUnixTimeMilliseconds();
        }
    }

    /// <summary>Whole seconds to the period's end (it changes only on whole seconds of the clock).</summary>
    public static long SecondsToReset(Period p, long now) => (NextReset(p, now) - now) / 1000;

    public static PeriodRecord Stored(RewardRecord r, Period p) => p switch { Period.Day => r.Day, Period.Week => r.Week, _ => r.Month };

    /// <summary>The period as it stands now: the stored one, or a fresh one starting from today's totals.</summary>
    public static PeriodRecord View(RewardRecord r, Period p, long now)
    {
        var stored = Stored(r, p);
        var number = Number(p, now);
        return stored.Number == number ? stored : new PeriodRecord { Number = number, Base = new(r.Totals) };
    }

    /// <summary>Stores the rolled periods (before a count or a claim changes them).</summary>
    public static void Roll(RewardRecord r, long now)
    {
        r.Day = View(r, Period.Day, now);
        r.Week = View(r, Period.Week, now);
        r.Month = View(r, Period.Month, now);
    }

    /// <summary>Counts <paramref name="amount"/> of an action done now.</summary>
    public static void Count(PlayerState s, long now, string counter, long amount)
    {
        if (amount <= 0)
            return;
        Roll(s.Rewards, now);
        s.Rewards.Totals[counter] = Saturating.Add(s.Rewards.Totals.GetValueOrDefault(counter), amount);
    }

    public static List<MissionRule> Missions(GameRules rules, Period p) => p switch
    {
        Period.Day => rules.Missions.Daily,
        Period.Week => rules.Missions.Weekly,
        _ => rules.Missions.Monthly,
    };

    public readonly record struct MissionState(MissionRule Rule, long Progress, bool Claimed, bool CanClaim);

    public static MissionState Mission(RewardRecord r, PeriodRecord period, MissionRule m)
    {
        var progress = Math.Max(0, r.Totals.GetValueOrDefault(m.Counter) - period.Base.GetValueOrDefault(m.Counter));
        var claimed = period.Claimed.Contains(m.Id);
        return new MissionState(m, progress, claimed, !claimed && progress >= m.Amount);
    }

    public static bool ChestClaimable(PeriodRecord day, ChestRule c) => day.Activity >= c.Points && !day.Chests.Contains(c.Points);

    /// <summary>Some mission of any period or some chest of the day can be claimed now.</summary>
    public static bool Claimable(GameRules rules, PlayerState s, long now)
    {
        var r = s.Rewards;
        foreach (var p in new[] { Period.Day, Period.Week, Period.Month })
        {
            var view = View(r, p, now);
            foreach (var m in Missions(rules, p))
                if (Mission(r, view, m).CanClaim)
                    return true;
        }
        var day = View(r, Period.Day, now);
        return rules.Missions.Chests.Any(c => ChestClaimable(day, c));
    }

    /// <summary>How far an objective or achievement counter stands; counters count from <paramref name="since"/>.</summary>
    public static long Value(GameRules rules, PlayerState s, string counter, Dictionary<string, long>? since = null)
        => counter == CityLevelCounter
            ? CityEconomy.CityLevel(rules, s)
            : Math.Max(0, s.Rewards.Totals.GetValueOrDefault(counter) - (since?.GetValueOrDefault(counter) ?? 0));

    public static long Current(GameRules rules, PlayerState s, ObjectiveRule o)
        => o.Type == "building" ? CityEconomy.Level(s, o.Key) : Value(rules, s, o.Type, s.Rewards.ChapterBase);

    public static VipLevelRule VipLevel(GameRules rules, PlayerState s)
        => rules.Vip.Levels.Last(l => l.Points <= s.Rewards.VipPoints);

    public static VipLevelRule? NextVipLevel(GameRules rules, VipLevelRule level)
        => rules.Vip.Levels.FirstOrDefault(l => l.Level > level.Level);

    public static int Perk(VipLevelRule level, string perk) => level.Perks.GetValueOrDefault(perk);

    /// <summary>The daily VIP chest at the player's level: the chest, the level's extra diamonds and the day's VIP points.</summary>
    public static Dictionary<string, long> DailyChest(GameRules rules, PlayerState s)
    {
        var chest = new Dictionary<string, long>(rules.Vip.DailyChest);
        var extra = Perk(VipLevel(rules, s), "dailyDiamonds");
        if (extra > 0)
            chest["diamonds"] = chest.GetValueOrDefault("diamonds") + extra;
        if (rules.Vip.DailyPoints > 0)
            chest[VipPoints] = chest.GetValueOrDefault(VipPoints) + rules.Vip.DailyPoints;
        return chest;
    }

    /// <summary>An activity chest's content, raised by the VIP level's "chestPct".</summary>
    public static Dictionary<string, long> ChestReward(GameRules rules, PlayerState s, ChestRule c)
    {
        var pct = Perk(VipLevel(rules, s), "chestPct");
        return c.Reward.ToDictionary(kv => kv.Key, kv => kv.Value * (100 + pct) / 100);
    }

    /// <summary>Tickets held now: the stored ones and, on a day not yet credited, the VIP level's daily tickets.</summary>
    public static int Tickets(GameRules rules, PlayerState s, long now)
    {
        var r = s.Rewards;
        return r.TicketDay == DayNumber(now) ? r.Tickets : (int)Math.Min(int.MaxValue, (long)r.Tickets + VipLevel(rules, s).ExtraWheelTickets);
    }

    /// <summary>Stores the day's VIP ticket credit (before a spin spends one).</summary>
    public static void CreditTickets(GameRules rules, PlayerState s, long now)
    {
        s.Rewards.Tickets = Tickets(rules, s, now);
        s.Rewards.TicketDay = DayNumber(now);
    }

    public static bool FreeSpin(PlayerState s, long now) => s.Rewards.FreeSpinDay != DayNumber(now);

    /// <summary>The prize drawn by the chances, for a roll in [0, 1).</summary>
    public static int Draw(WheelRules wheel, double roll)
    {
        var total = wheel.Prizes.Sum(p => p.Chance);
        var at = roll * total;
        for (var i = 0; i < wheel.Prizes.Count; i++)
        {
            at -= wheel.Prizes[i].Chance;
            if (at < 0)
                return i;
        }
        return wheel.Prizes.Count - 1;
    }

    /// <summary>Adds a reward to the player's state: resources, VIP points, wheel tickets, speed-ups, fragments or troops.</summary>
    public static void Grant(GameRules rules, PlayerState s, Dictionary<string, long> reward)
    {
        foreach (var (key, amount) in reward)
        {
            if (rules.ResourceKeys.Contains(key))
                CityEconomy.AddResource(rules, s, key, amount);
            else if (key == VipPoints)
                s.Rewards.VipPoints = Saturating.Add(s.Rewards.VipPoints, amount);
            else if (key == WheelTicket)
                s.Rewards.Tickets = (int)Math.Min(int.MaxValue, Saturating.Add(s.Rewards.Tickets, amount));
            else if (key == Speedup)
                s.Inventory[rules.March.SpeedupItem] = (int)Math.Min(int.MaxValue, Saturating.Add(s.Inventory.GetValueOrDefault(rules.March.SpeedupItem), amount));
            else if (key == Fragments && rules.Commanders.Find(rules.DailyEvent.CharacterId) is { } c)
            {
                var p = Commanders.Edit(s, c);
                p.Fragments = (int)Math.Min(int.MaxValue, Saturating.Add(p.Fragments, amount));
            }
            else if (rules.Unit(key) is not null)
                TroopEconomy.Add(s.Troops, key, (int)Math.Min(int.MaxValue, amount));
        }
    }

    /// <summary>Refuses content that the screens could not show or the grants could not give.</summary>
    public static void Validate(GameRules rules)
    {
        if (rules.Missions is null || rules.Chapters.Count < 5 || rules.Vip is null || rules.Vip.Levels.Count == 0 || rules.Wheel is null
            || rules.Achievements.Count < 8)
            throw new InvalidDataException("rules.json lacks the missions, 5 chapters, the VIP levels, the wheel or 8 achievements");
        bool KnownKey(string k) => rules.ResourceKeys.Contains(k) || ItemKeys.Contains(k) || rules.Unit(k) is not null;
        void CheckReward(string what, Dictionary<string, long> reward)
        {
            if (reward.Count == 0 || reward.Any(kv => !KnownKey(kv.Key) || kv.Value < 1))
                throw new InvalidDataException($"rules.json: {what} has an empty reward, an unknown reward key or an amount below 1");
        }
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in new[] { rules.Missions.Daily, rules.Missions.Weekly, rules.Missions.Monthly })
        {
            if (list.Count > 8)
                throw new InvalidDataException("rules.json: a mission list holds more than 8 missions");
            foreach (var m in list)
            {
                if (!ids.Add(m.Id) || !Counters.Contains(m.Counter) || m.Amount < 1 || m.Activity < 0)
                    throw new InvalidDataException($"rules.json: mission {m.Id} repeats an id or has an unknown counter or a bad amount");
                CheckReward("mission " + m.Id, m.Reward);
            }
        }
        if (rules.Missions.ActivityMax < 1 || rules.Missions.Chests.Any(c => c.Points < 1 || c.Points > rules.Missions.ActivityMax)
            || rules.Missions.Chests.Select(c => c.Points).Distinct().Count() != rules.Missions.Chests.Count)
            throw new InvalidDataException("rules.json: the activity chests need distinct thresholds within the bar");
        foreach (var c in rules.Missions.Chests)
            CheckReward("chest " + c.Points.ToString(CultureInfo.InvariantCulture), c.Reward);
        foreach (var c in rules.Chapters)
        {
            if (c.Objectives.Count == 0 || c.Objectives.Any(o => o.Required < 1
                    || (o.Type == "building" ? rules.Building(o.Key) is null : !Counters.Contains(o.Type))))
                throw new InvalidDataException($"rules.json: chapter {c.Id} has no objectives or an unknown one");
            CheckReward("chapter " + c.Id, c.Reward);
        }
        if (rules.Vip.Levels[0].Points != 0 || rules.Vip.Levels.Zip(rules.Vip.Levels.Skip(1)).Any(p => p.Second.Level <= p.First.Level || p.Second.Points <= p.First.Points))
            throw new InvalidDataException("rules.json: VIP levels must start at 0 points and rise in level and points");
        if (rules.Vip.DailyChest.Keys.Any(k => !KnownKey(k)))
            throw new InvalidDataException("rules.json: the VIP chest has an unknown reward key");
        if (rules.Wheel.Prizes.Count != 8 || Math.Abs(rules.Wheel.Prizes.Sum(p => p.Chance) - 100) > 1e-9 || rules.Wheel.Prizes.Any(p => p.Chance <= 0))
            throw new InvalidDataException("rules.json: the wheel needs 8 prizes whose chances add up to 100");
        foreach (var p in rules.Wheel.Prizes)
            CheckReward("a wheel prize", p.Reward);
        foreach (var a in rules.Achievements)
        {
            if (!ids.Add(a.Id) || a.Target < 1 || (a.Counter != CityLevelCounter && !Counters.Contains(a.Counter)))
                throw new InvalidDataException($"rules.json: achievement {a.Id} repeats an id or has an unknown counter");
            CheckReward("achievement " + a.Id, a.Reward);
        }
    }
}
