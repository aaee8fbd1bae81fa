using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using XolServer.Game;
using XolServer.Protocol;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>
/// Applies what a player's marches did by now, in time order: the battle at an attack march's arrival (with its
/// report at the arrival's instant), the load of a gathering, the flag a flag march plants, and the troops, load
/// and leader coming home.
/// Runs whenever a player's record is brought up to now.
/// </summary>
internal static class MarchWorld
{
    /// <summary>Kinds that fight at their arrival.</summary>
    public static bool Attacks(string kind) => kind is "ruin" or "beast" or "boss" or "city" or "nomad" or "war" or "rally";

    /// <summary>
    /// Brings the player's marches up to now; returns the instant of the next effect still due (long.MaxValue: none).
    /// <paramref name="underWay"/> gets the marches still under way then, in the order they were sent: once every
    /// effect due by now is applied, those are exactly the ones whose homecoming is still to come.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long Advance(ProcedureContext ctx, PlayerRecord player, out List<MarchRecord> underWay)
    {
        var open = ctx.OpenMarches(player.UserId);
        var marches = open.ToArray();
        // Effects of different marches in the order they happened (two flags racing for one square), the earlier-sent first on a tie.
        var due = new DueEffects(marches.Length);
        for (var i = 0; i < marches.Length; i++)
            if (MarchClock.NextEffect(marches[i]) <= ctx.Now)
                due.Add(new DueAt(MarchClock.NextEffect(marches[i]), i));
        if (due.Count > 0 && ctx.Tx is null)
            throw new NeedsWrite();
        var pass = new Pass(ctx.Rules.March.KeepReports);
        while (due.TryTake(out var i))
        {
            marches[i] = Apply(ctx, player, marches[i], pass);
            if (MarchClock.NextEffect(marches[i]) <= ctx.Now)
                due.Add(new DueAt(MarchClock.NextEffect(marches[i]), i));
        }
        // Every arrival counts once; the count only adds up, so it is added once for them all.
        Rewards.Count(player.State, ctx.Now, Rewards.March, pass.Arrivals);
        var next = long.MaxValue;
        var changedMarches = new List<(MarchRecord, long)>(marches.Length);
        underWay = new List<MarchRecord>(marches.Length);
        for (var i = 0; i < marches.Length; i++)
        {
            if (marches[i].Stage < MarchClock.Home)
                underWay.Add(marches[i]);
            if (!ReferenceEquals(marches[i], open[i]))
                changedMarches.Add((marches[i], open.RowId(i)));
            next = Math.Min(next, MarchClock.NextEffect(marches[i]));
        }
        var changed = changedMarches.Count > 0;
        // A reader (nothing due, so nothing changed) opens no connection here.
        if (changed)
        {
            // The marches at the head that all came home (a long absence's) are marked home now and written after.
            var home = 0;
            while (home < marches.Length && marches[home].Stage == MarchClock.Home)
                home++;
            if (home >= MarchStore.SettleLaterFrom)
            {
                var later = home == changedMarches.Count ? changedMarches : changedMarches[..home];
                MarchStore.SettleLater(ctx.Server.Db, ctx.Db, ctx.Tx!, player.UserId, later,
                    e => ctx.Server.Log.LogError(e, "[marches] writing settled marches failed"));
                changedMarches = home == changedMarches.Count ? [] : changedMarches[home..];
            }
            MarchStore.UpdateOutcomes(ctx.Db, ctx.Tx, changedMarches);
        }
        if (pass.Reported)
            pass.Reports.Store(ctx.Db, ctx.Tx!, player.UserId);
        if (changed)
            ctx.Save(player);
        return next;
    }

    /// <summary>An effect's instant; on a tie the earlier-sent march goes first.</summary>
    private readonly record struct DueAt(long At, int March);

    /// <summary>
    /// The effects still due, earliest first: a binary heap of plain values, compared inline. A long absence puts
    /// thousands in at once; a general queue compared each pair through its comparer.
    /// </summary>
    private sealed class DueEffects(int capacity)
    {
        // The instants and the marches in arrays of their own: for a long absence's thousands one array of pairs was
        // large enough for the runtime to keep it with the long-lived objects, whose collections stop everything longer.
        private long[] ats = new long[Math.Max(4, capacity)];
        private int[] marches = new int[Math.Max(4, capacity)];

        public int Count { get; private set; }

        // Whether an effect comes before the one at a place of the heap.
        private bool Before(long at, int march, int than) => at != ats[than] ? at < ats[than] : march < marches[than];

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(DueAt effect)
        {
            if (Count == ats.Length)
            {
                Array.Resize(ref ats, ats.Length * 2);
                Array.Resize(ref marches, marches.Length * 2);
            }
            var at = Count++;
            while (at > 0)
            {
                var parent = (at - 1) / 2;
                if (!Before(effect.At, effect.March, parent))
                    break;
                ats[at] = ats[parent];
                marches[at] = marches[parent];
                at = parent;
            }
            ats[at] = effect.At;
            marches[at] = effect.March;
        }

        /// <summary>The march of the earliest effect, taken out.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool TryTake(out int march)
        {
            if (Count == 0)
            {
                march = -1;
                return false;
            }
            march = marches[0];
            Count--;
            var lastAt = ats[Count];
            var lastMarch = marches[Count];
            var at = 0;
            while (true)
            {
                var child = 2 * at + 1;
                if (child >= Count)
                    break;
                if (child + 1 < Count && Before(ats[child + 1], marches[child + 1], child))
                    child++;
                if (!ChildBefore(child, lastAt, lastMarch))
                    break;
                ats[at] = ats[child];
                marches[at] = marches[child];
                at = child;
            }
            ats[at] = lastAt;
            marches[at] = lastMarch;
            return true;
        }

        // Whether the effect at a place of the heap comes before that one.
        private bool ChildBefore(int child, long at, int march) => ats[child] != at ? ats[child] < at : marches[child] < march;
    }

    /// <summary>
    /// What one advance read of the world, so many marches on the same target read it once: target levels (which
    /// marches never change) and mines as this advance left them. Also the armies and loads it read, by their text:
    /// a long absence brings back thousands of marches that mostly carry the same few.
    /// </summary>
    private sealed class Pass(int keepReports)
    {
        public bool Reported;
        /// <summary>Arrivals that count as a march (every kind but rallies).</summary>
        public long Arrivals;
        public readonly ReportStore.Pending Reports = new(keepReports);
        public readonly Dictionary<(string Id, int X, int Y, string Kind), int> Levels = [];
        public readonly Dictionary<string, WorldEntity?> Mines = new(StringComparer.Ordinal);
        private readonly Dictionary<string, IReadOnlyDictionary<string, int>> armies = new(StringComparer.Ordinal);
        private readonly Dictionary<string, (string Key, long Amount)[]> loads = new(StringComparer.Ordinal);
        private readonly Dictionary<string, long> capacities = new(StringComparer.Ordinal);
        private readonly Dictionary<string, CommanderRule?> leaders = new(StringComparer.Ordinal);
        private readonly Dictionary<(string Army, string Leader, double Defence, int Level), (MarchBattle.Outcome Outcome, string Survivors)> fights = [];
        private readonly Dictionary<(bool Looted, int Level), (JsonObject Loot, string Text)> spoils = [];
        private readonly Dictionary<(Dictionary<string, int> Losses, string Rule, long Free), MarchBattle.Casualties> casualties = [];
        private readonly Dictionary<(string Resource, long Amount), string> gatherings = [];

        // The places the player's hospital has taken, once worked out: only this advance's battles wound its troops.
        private long hospitalUsed = -1;

        /// <summary>The free places in the player's hospital, as the battles of this advance so far left it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public long HospitalFree(GameRules rules, PlayerState s)
        {
            if (hospitalUsed < 0)
                hospitalUsed = TroopEconomy.HospitalUsed(s);
            return TroopEconomy.HospitalCapacity(rules, s) - hospitalUsed;
        }

        /// <summary>Puts a battle's wounded in the player's hospital, and counts the places they took.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Wound(PlayerState s, Dictionary<string, int> wounded)
        {
            foreach (var (id, n) in wounded)
            {
                var before = s.Wounded.GetValueOrDefault(id);
                TroopEconomy.Add(s.Wounded, id, n);
                if (hospitalUsed >= 0)
                    hospitalUsed += s.Wounded.GetValueOrDefault(id) - before;
            }
        }

        /// <summary>The carrying capacity of the army of that text.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public long Capacity(GameRules rules, string json)
        {
            if (!capacities.TryGetValue(json, out var capacity))
                capacities[json] = capacity = MarchWorld.Capacity(rules, Army(json));
            return capacity;
        }

        /// <summary>The roster's commander of that id (null for none or an unknown one).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public CommanderRule? Leader(GameRules rules, string characterId)
        {
            if (characterId.Length == 0)
                return null;
            if (!leaders.TryGetValue(characterId, out var leader))
                leaders[characterId] = leader = rules.Commanders.Roster.FirstOrDefault(c => c.Id == characterId);
            return leader;
        }

        /// <summary>
        /// A battle of a march on its own (no rally side), with its survivors' text: the battle depends only on these,
        /// so marches that carry the same army with the same leader against the same defence share one outcome, which
        /// nothing changes afterwards.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public (MarchBattle.Outcome Outcome, string Survivors) Fight(GameRules rules, string armyText, CommanderRule? leader, double defence, int level)
        {
            var key = (armyText, leader?.Id ?? "", defence, level);
            if (!fights.TryGetValue(key, out var fought))
            {
                var outcome = MarchBattle.Fight(rules, Army(armyText), leader?.LeaderBonus, defence, level);
                fights[key] = fought = (outcome, JsonText.WriteCounts(outcome.Survivors));
            }
            return fought;
        }

        /// <summary>
        /// <see cref="MarchBattle.Casualty"/> of a shared outcome's losses: the free places matter only up to the losses,
        /// so a full hospital (or one with room for all) gives every such battle the same casualties, which nothing changes.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public MarchBattle.Casualties Casualty(string rule, Dictionary<string, int> losses, long freePlaces)
        {
            var lost = 0L;
            foreach (var n in losses.Values)
                lost += n;
            var key = (losses, rule, Math.Clamp(freePlaces, 0, lost));
            if (!casualties.TryGetValue(key, out var found))
                casualties[key] = found = MarchBattle.Casualty(rule, losses, key.Item3);
            return found;
        }

        /// <summary>The loot of a battle away from a player's city and its text (the reports copy it, never change it).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public (JsonObject Loot, string Text) Spoils(bool looted, int level)
        {
            if (spoils.TryGetValue((looted, level), out var found))
                return found;
            var loot = new JsonObject();
            if (looted)
            {
                loot["food"] = 1000L * Math.Max(1, level);
                loot["metal"] = 300L * Math.Max(1, level);
            }
            return spoils[(looted, level)] = (loot, JsonText.Write(loot));
        }

        /// <summary>The text of a gathering's load: <paramref name="amount"/> of one resource, or nothing.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public string Gathering(string resource, long amount)
        {
            if (gatherings.TryGetValue((resource, amount), out var text))
                return text;
            var load = new JsonObject();
            if (amount > 0)
                load[resource] = amount;
            return gatherings[(resource, amount)] = JsonText.Write(load);
        }

        /// <summary><see cref="MarchWorld.Army"/> of the text, shared by every march of this advance that carries it: never changed.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public IReadOnlyDictionary<string, int> Army(string json)
        {
            if (!armies.TryGetValue(json, out var army))
                armies[json] = army = MarchWorld.Army(json);
            return army;
        }

        /// <summary>The whole-number members of a load's text (none when it is not an object).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public (string Key, long Amount)[] Load(string json)
        {
            if (loads.TryGetValue(json, out var members))
                return members;
            var list = new List<(string, long)>();
            if (JsonText.TryParse(json) is JsonObject load)
                foreach (var (key, node) in load)
                    if (node is JsonValue v && v.TryGetValue<long>(out var n))
                        list.Add((key, n));
            return loads[json] = list.ToArray();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static MarchRecord Apply(ProcedureContext ctx, PlayerRecord player, MarchRecord m, Pass pass)
    {
        if (m.Stage == MarchClock.Sent && MarchClock.Reaches(m))
            return Arrive(ctx, player, m, pass);
        return ComeHome(ctx, player, m, pass);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static MarchRecord Arrive(ProcedureContext ctx, PlayerRecord player, MarchRecord m, Pass pass)
    {
        var rules = ctx.Rules;
        // A march counts once it got there: one turned back on its way out did nothing. Rallies were never counted.
        if (m.Kind != "rally")
            pass.Arrivals++;
        if (m.Kind == "mine")
        {
            if (!pass.Mines.TryGetValue(m.TargetId, out var mine))
                pass.Mines[m.TargetId] = mine = MineAt(ctx, m);
            // What it can gather by its planned end is set aside from the mine now; turning sooner gives the rest back.
            var gathered = Math.Min(Math.Min(pass.Capacity(rules, m.Army), mine?.Amount ?? 0), Gathered(rules, m, MarchClock.Turn(m)));
            if (mine is null || gathered <= 0)
                return m with { Stage = MarchClock.Arrived, Load = pass.Gathering("", 0) };
            Sql.Exec(ctx.Db, ctx.Tx, "UPDATE world_entities SET amount = MAX(0, amount - $n) WHERE id = $id", ("$n", gathered), ("$id", mine.Id));
            pass.Mines[m.TargetId] = mine with { Amount = Math.Max(0, mine.Amount - gathered) };
            return m with { Stage = MarchClock.Arrived, Load = pass.Gathering(mine.Resource, gathered) };
        }
        if (m.Kind == "flag")
        {
            // The flag goes up for the federation that paid for it, while the sender still belongs to it.
            if (player.FederationId == m.TargetId)
                TerritoryProcedures.PlaceFlag(ctx, m.TargetId, m.TargetX, m.TargetY);
            return m with { Stage = MarchClock.Arrived };
        }
        if (!Attacks(m.Kind))
            return m with { Stage = MarchClock.Arrived };
        return Battle(ctx, player, m, pass);
    }

    // Apart from Arrive: its report and mail capture the march, which only a battle pays for.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static MarchRecord Battle(ProcedureContext ctx, PlayerRecord player, MarchRecord m, Pass pass)
    {
        var rules = ctx.Rules;
        var army = pass.Army(m.Army);
        var leader = pass.Leader(rules, m.CharacterId);
        var (defence, level, target, defender) = Defender(ctx, m, pass);
        MarchBattle.Outcome outcome;
        string survivors;
        if (m.Kind == "rally")
        {
            outcome = MarchBattle.Fight(rules, army, leader?.LeaderBonus, defence, level, RallySide(ctx, m));
            survivors = JsonText.WriteCounts(outcome.Survivors);
        }
        else
            (outcome, survivors) = pass.Fight(rules, m.Army, leader, defence, level);
        var s = player.State;
        var rule = MarchProcedures.CasualtyRule(m.Kind);
        var casualties = pass.Casualty(rule, outcome.Losses, pass.HospitalFree(rules, s));
        pass.Wound(s, casualties.Wounded);
        JsonObject loot;
        string lootText;
        if (m.Kind == "city" && defender is not null)
        {
            loot = Raid(ctx, m, defender, outcome);
            lootText = JsonText.Write(loot);
        }
        else
            (loot, lootText) = pass.Spoils(outcome.AttackerWon && m.Kind is "ruin" or "city", level);
        var reportTarget = m.Kind == "city" ? $"({m.TargetX}, {m.TargetY})" : m.Kind == "war" ? m.TargetId : target;
        pass.Reports.Add(m.ArriveAt, () => Report(m, outcome, "attacker", reportTarget, army, outcome.Losses, casualties, loot, new JsonObject(), m.CharacterId, leader));
        pass.Reported = true;
        if (outcome.AttackerWon) s.Combat.Victories++;
        else s.Combat.Defeats++;
        ctx.MarchMail.Add(player.UserId, rules.Mail.Attack, () => new JsonArray(m.Kind, m.TargetX, m.TargetY), lost: !outcome.AttackerWon);
        return m with { Stage = MarchClock.Arrived, Survivors = survivors, Load = lootText };
    }

    /// <summary>
    /// A won or lost attack on a player's city, on the defender's side: its troops at home take the loser's or the
    /// winner's losses (dead: a city fights for real), and a win takes up to a fifth of each farm resource it holds
    /// above its bank's protection; what is taken goes home in the attacker's load, so nothing is made or lost.
    /// The defender gets its own report and mail.
    /// </summary>
    private static JsonObject Raid(ProcedureContext ctx, MarchRecord m, PlayerRecord defender, MarchBattle.Outcome outcome)
    {
        var rules = ctx.Rules;
        var d = defender.State;
        var home = new Dictionary<string, int>(d.Troops.Where(kv => kv.Value > 0), StringComparer.Ordinal);
        var defence = MarchBattle.Power(rules, home, null);
        var (losses, _) = MarchBattle.Split(home, MarchBattle.LossShare(!outcome.AttackerWon, defence, outcome.AttackerPower));
        var casualties = MarchBattle.Casualty(MarchProcedures.CasualtyRule(m.Kind), losses, 0);
        foreach (var (id, n) in losses)
            TroopEconomy.Add(d.Troops, id, -n);
        var loot = new JsonObject();
        if (outcome.AttackerWon)
        {
            var shielded = CityEconomy.BankValues(rules, rules.Storage.Bank, CityEconomy.Level(d, rules.Storage.Bank)).ToDictionary(v => v.Key, v => v.Amount);
            foreach (var key in rules.FarmResources)
            {
                var above = d.Resources.GetValueOrDefault(key) - shielded.GetValueOrDefault(key);
                var taken = above > 0 ? above / 5 : 0;
                if (taken <= 0)
                    continue;
                d.Resources[key] -= taken;
                loot[key] = taken;
            }
            d.Combat.DefensiveDefeats++;
        }
        else
            d.Combat.DefensiveWins++;
        var report = Report(m, outcome, "defender", $"({m.TargetX}, {m.TargetY})", home, losses, casualties, new JsonObject(), loot.DeepClone(), "", null);
        ReportStore.Insert(ctx.Db, ctx.Tx!, defender.UserId, m.ArriveAt, report);
        ReportStore.Keep(ctx.Db, ctx.Tx!, defender.UserId, rules.March.KeepReports);
        ctx.MarchMail.Add(defender.UserId, rules.Mail.Defense, () => new JsonArray("city", m.TargetX, m.TargetY), lost: outcome.AttackerWon);
        ctx.Save(defender);
        return loot;
    }

    /// <summary>A battle's report as one side sees it.</summary>
    private static JsonObject Report(MarchRecord m, MarchBattle.Outcome outcome, string role, string target, IReadOnlyDictionary<string, int> army,
        IReadOnlyDictionary<string, int> losses, MarchBattle.Casualties casualties, JsonObject loot, JsonNode lootLost, string characterId, CommanderRule? leader) => new()
    {
        ["Kind"] = m.Kind == "city" ? "player_city" : m.Kind,
        ["Target"] = target,
        ["BattleType"] = m.Kind is "city" or "war" ? "pvp" : "pve",
        ["RuleLabel"] = "normal",
        ["Winner"] = outcome.AttackerWon ? "atacante" : "defensor",
        ["Role"] = role,
        ["Loot"] = loot.DeepClone(),
        ["Army"] = Counts(army),
        ["Losses"] = Counts(losses),
        ["Wounded"] = Counts(casualties.Wounded),
        ["Dead"] = Counts(casualties.Dead),
        ["Overflow"] = Counts(casualties.Overflow),
        ["LootLost"] = lootLost,
        ["Rounds"] = outcome.Rounds,
        ["CharacterId"] = characterId,
        ["LeaderName"] = leader?.Name ?? "",
        ["LeaderBonus"] = new JsonObject
        {
            ["ataquePct"] = leader?.LeaderBonus.AtaquePct ?? 0, ["defensaPct"] = leader?.LeaderBonus.DefensaPct ?? 0,
            ["vidaPct"] = leader?.LeaderBonus.VidaPct ?? 0,
        },
    };

    /// <summary>What a mine march gathers from its arrival to <paramref name="until"/>, before capacity and the mine's amount.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long Gathered(GameRules rules, MarchRecord m, long until)
        => Math.Max(0, until - m.ArriveAt) * rules.March.GatherPerSecond / 1000;

    /// <summary>
    /// A gathering march whose gathering now stops at <paramref name="until"/> (a recall, a speed-up): its load is cut to
    /// what it gathered by then and the mine gets back what was set aside for longer. A load already within that stays.
    /// </summary>
    public static MarchRecord StopGathering(ProcedureContext ctx, MarchRecord m, long until)
    {
        if (m.Kind != "mine" || m.Stage != MarchClock.Arrived || JsonText.TryParse(m.Load) is not JsonObject load)
            return m;
        var cut = new JsonObject();
        var back = 0L;
        foreach (var (key, node) in load)
        {
            if (node is not JsonValue v || !v.TryGetValue<long>(out var n))
                continue;
            var kept = Math.Min(n, Gathered(ctx.Rules, m, until));
            back += n - kept;
            if (kept > 0)
                cut[key] = kept;
        }
        if (back > 0)
            Sql.Exec(ctx.Db, ctx.Tx, "UPDATE world_entities SET amount = amount + $n WHERE id = $id", ("$n", back), ("$id", m.TargetId));
        return m with { Load = JsonText.Write(cut) };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static MarchRecord ComeHome(ProcedureContext ctx, PlayerRecord player, MarchRecord m, Pass pass)
    {
        var s = player.State;
        foreach (var (id, n) in pass.Army(m.Survivors.Length > 0 ? m.Survivors : m.Army))
            s.Troops[id] = (int)Math.Min(int.MaxValue, (long)s.Troops.GetValueOrDefault(id) + n);
        foreach (var (key, n) in pass.Load(m.Load))
            if (ctx.Rules.ResourceKeys.Contains(key))
            {
                s.Resources[key] = Math.Min(ctx.Rules.ResourceMax, Saturating.Add(s.Resources.GetValueOrDefault(key), n));
                if (m.Kind == "mine" && n > 0)
                    GatherMail(ctx, player.UserId, key, n);
            }
        return m with { Stage = MarchClock.Home };
    }

    // Apart from ComeHome: the mail's arguments capture the load, which only a gathering's pays for.
    private static void GatherMail(ProcedureContext ctx, string userId, string key, long n)
        => ctx.MarchMail.Add(userId, ctx.Rules.Mail.Gather, () => new JsonArray("mine", n, key));

    /// <summary>The defending power, level and entity word of an attack march's target, and the player defending it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (double Power, int Level, string Target, PlayerRecord? Player) Defender(ProcedureContext ctx, MarchRecord m, Pass pass)
    {
        if (m.Kind is "city" or "rally" && m.TargetId.Length > 0 && ctx.FindPlayer(m.TargetId) is { } other)
            return (MarchBattle.Power(ctx.Rules, other.State.Troops, null), 1, "", other);
        int level;
        if (m.Kind == "war")
            level = WorldStore.Platform(ctx.Db, ctx.Tx, m.TargetId).Level;
        else if (!pass.Levels.TryGetValue((m.TargetId, m.TargetX, m.TargetY, m.Kind), out level))
            pass.Levels[(m.TargetId, m.TargetX, m.TargetY, m.Kind)] = level = EntityLevel(ctx, m);
        return ((double)Math.Max(1, level) * ctx.Rules.March.DefenderPowerPerLevel, level, m.Kind, null);
    }

    /// <summary>The summed power of every member's march of one rally (they share target and arrival).</summary>
    private static double RallySide(ProcedureContext ctx, MarchRecord m)
        => Sql.Rows(ctx.Db, ctx.Tx, "SELECT army FROM marches WHERE kind = 'rally' AND target_id = $t AND arrive_at = $a AND depart_at = $d",
                r => r.GetString(0), ("$t", m.TargetId), ("$a", m.ArriveAt), ("$d", m.DepartAt))
            .Sum(a => MarchBattle.Power(ctx.Rules, Army(a), null));

    private static int EntityLevel(ProcedureContext ctx, MarchRecord m)
        => (int)Sql.Long(ctx.Db, ctx.Tx, "SELECT COALESCE(MAX(level), 1) FROM world_entities WHERE id = $id OR ($id = '' AND x = $x AND y = $y AND kind = $k)",
            ("$id", m.TargetId), ("$x", m.TargetX), ("$y", m.TargetY), ("$k", m.Kind));

    private static WorldEntity? MineAt(ProcedureContext ctx, MarchRecord m)
        => Sql.Rows(ctx.Db, ctx.Tx, "SELECT id, resource, amount FROM world_entities WHERE id = $id",
            r => new WorldEntity(r.GetString(0), "mine", "", "", "", m.TargetX, m.TargetY, 1, r.GetString(1), r.GetInt64(2), false, 1),
            ("$id", m.TargetId)).FirstOrDefault();

    public static long Capacity(GameRules rules, IReadOnlyDictionary<string, int> army)
        => army.Values.Sum(n => (long)n) * rules.March.LoadPerTroop;

    public static Dictionary<string, int> Army(string json)
    {
        var army = new Dictionary<string, int>(StringComparer.Ordinal);
        if (FlatArmy(json, army))
            return army;
        army.Clear();
        if (JsonText.TryParse(json) is JsonObject o)
            foreach (var (id, node) in o)
                if (node is JsonValue v && v.TryGetValue<int>(out var n) && n > 0)
                    army[id] = n;
        return army;
    }

    private static readonly System.Text.Json.JsonReaderOptions ArmyReading = new()
    {
        AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip, MaxDepth = 32,
    };

    /// <summary>
    /// <see cref="Army"/> without building a document, for the usual army: one object of plain values, no name twice.
    /// False for anything else (nested values, a repeated name, text that is not JSON), which the document reading decides.
    /// </summary>
    private static bool FlatArmy(string json, Dictionary<string, int> army)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var r = new System.Text.Json.Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json), ArmyReading);
            if (!r.Read() || r.TokenType != System.Text.Json.JsonTokenType.StartObject)
                return false;
            while (r.Read() && r.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                var id = r.GetString()!;
                if (!names.Add(id) || !r.Read() || r.TokenType is System.Text.Json.JsonTokenType.StartObject or System.Text.Json.JsonTokenType.StartArray)
                    return false;
                if (r.TokenType == System.Text.Json.JsonTokenType.Number && r.TryGetInt32(out var n) && n > 0)
                    army[id] = n;
            }
            return r.TokenType == System.Text.Json.JsonTokenType.EndObject && !r.Read();
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    public static JsonObject Counts(IReadOnlyDictionary<string, int> counts)
    {
        var o = new JsonObject();
        foreach (var (id, n) in counts)
            o[id] = n;
        return o;
    }
}
