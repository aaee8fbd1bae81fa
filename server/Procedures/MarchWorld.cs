using System.Text.Json.Nodes;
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
    public static long Advance(ProcedureContext ctx, PlayerRecord player, out List<MarchRecord> underWay)
    {
        var open = ctx.OpenMarches(player.UserId);
        var marches = open.ToArray();
        // Effects of different marches in the order they happened (two flags racing for one square), the earlier-sent first on a tie.
        var due = new PriorityQueue<int, (long, int)>();
        for (var i = 0; i < marches.Length; i++)
            if (MarchClock.NextEffect(marches[i]) <= ctx.Now)
                due.Enqueue(i, (MarchClock.NextEffect(marches[i]), i));
        if (due.Count > 0 && ctx.Tx is null)
            throw new NeedsWrite();
        var pass = new Pass();
        while (due.TryDequeue(out var i, out _))
        {
            marches[i] = Apply(ctx, player, marches[i], pass);
            if (MarchClock.NextEffect(marches[i]) <= ctx.Now)
                due.Enqueue(i, (MarchClock.NextEffect(marches[i]), i));
        }
        var next = long.MaxValue;
        var changedMarches = new List<MarchRecord>();
        underWay = new List<MarchRecord>(marches.Length);
        for (var i = 0; i < marches.Length; i++)
        {
            if (marches[i].Stage < MarchClock.Home)
                underWay.Add(marches[i]);
            if (!ReferenceEquals(marches[i], open[i]))
                changedMarches.Add(marches[i]);
            next = Math.Min(next, MarchClock.NextEffect(marches[i]));
        }
        MarchStore.UpdateOutcomes(ctx.Db, ctx.Tx, changedMarches);
        var changed = changedMarches.Count > 0;
        if (pass.Reported)
            pass.Reports.Store(ctx.Db, ctx.Tx!, player.UserId, ctx.Rules.March.KeepReports);
        if (changed)
            ctx.Save(player);
        return next;
    }

    /// <summary>
    /// What one advance read of the world, so many marches on the same target read it once: target levels (which
    /// marches never change) and mines as this advance left them.
    /// </summary>
    private sealed class Pass
    {
        public bool Reported;
        public readonly ReportStore.Pending Reports = new();
        public readonly Dictionary<(string Id, int X, int Y, string Kind), int> Levels = [];
        public readonly Dictionary<string, WorldEntity?> Mines = new(StringComparer.Ordinal);
    }

    private static MarchRecord Apply(ProcedureContext ctx, PlayerRecord player, MarchRecord m, Pass pass)
    {
        if (m.Stage == MarchClock.Sent && MarchClock.Reaches(m))
            return Arrive(ctx, player, m, pass);
        return ComeHome(ctx, player, m);
    }

    private static MarchRecord Arrive(ProcedureContext ctx, PlayerRecord player, MarchRecord m, Pass pass)
    {
        var rules = ctx.Rules;
        var army = Army(m.Army);
        if (m.Kind == "mine")
        {
            if (!pass.Mines.TryGetValue(m.TargetId, out var mine))
                pass.Mines[m.TargetId] = mine = MineAt(ctx, m);
            var gathered = Math.Min(Capacity(rules, army), mine?.Amount ?? 0);
            gathered = Math.Min(gathered, (MarchClock.Turn(m) - m.ArriveAt) / 1000 * rules.March.GatherPerSecond);
            var load = new JsonObject();
            if (mine is not null && gathered > 0)
            {
                load[mine.Resource] = gathered;
                Sql.Exec(ctx.Db, ctx.Tx, "UPDATE world_entities SET amount = MAX(0, amount - $n) WHERE id = $id", ("$n", gathered), ("$id", mine.Id));
                pass.Mines[m.TargetId] = mine with { Amount = Math.Max(0, mine.Amount - gathered) };
            }
            return m with { Stage = MarchClock.Arrived, Load = JsonText.Write(load) };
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

        var leader = m.CharacterId.Length > 0 ? rules.Commanders.Roster.FirstOrDefault(c => c.Id == m.CharacterId) : null;
        var (defence, level, target) = Defender(ctx, m, pass);
        var side = m.Kind == "rally" ? RallySide(ctx, m) : (double?)null;
        var outcome = MarchBattle.Fight(rules, army, leader?.LeaderBonus, defence, level, side);
        var loot = new JsonObject();
        if (outcome.AttackerWon && m.Kind is "ruin" or "city")
        {
            loot["food"] = 1000L * Math.Max(1, level);
            loot["metal"] = 300L * Math.Max(1, level);
        }
        JsonObject Report() => new()
        {
            ["Kind"] = m.Kind == "city" ? "player_city" : m.Kind,
            ["Target"] = m.Kind == "city" ? $"({m.TargetX}, {m.TargetY})" : m.Kind == "war" ? m.TargetId : target,
            ["BattleType"] = m.Kind is "city" or "war" ? "pvp" : "pve",
            ["RuleLabel"] = "normal",
            ["Winner"] = outcome.AttackerWon ? "atacante" : "defensor",
            ["Role"] = "attacker",
            ["Loot"] = loot,
            ["Army"] = Counts(army),
            ["Losses"] = Counts(outcome.Losses),
            ["Wounded"] = new JsonObject(),
            ["Dead"] = Counts(outcome.Losses),
            ["Overflow"] = new JsonObject(),
            ["LootLost"] = new JsonObject(),
            ["Rounds"] = outcome.Rounds,
            ["CharacterId"] = m.CharacterId,
            ["LeaderName"] = leader?.Name ?? "",
            ["LeaderBonus"] = new JsonObject
            {
                ["ataquePct"] = leader?.LeaderBonus.AtaquePct ?? 0, ["defensaPct"] = leader?.LeaderBonus.DefensaPct ?? 0,
                ["vidaPct"] = leader?.LeaderBonus.VidaPct ?? 0,
            },
        };
        pass.Reports.Add(m.ArriveAt, Report);
        pass.Reported = true;
        if (outcome.AttackerWon) player.State.Combat.Victories++;
        else player.State.Combat.Defeats++;
        return m with { Stage = MarchClock.Arrived, Survivors = JsonText.Write(Counts(outcome.Survivors)), Load = JsonText.Write(loot) };
    }

    private static MarchRecord ComeHome(ProcedureContext ctx, PlayerRecord player, MarchRecord m)
    {
        var s = player.State;
        foreach (var (id, n) in Army(m.Survivors.Length > 0 ? m.Survivors : m.Army))
            s.Troops[id] = (int)Math.Min(int.MaxValue, (long)s.Troops.GetValueOrDefault(id) + n);
        if (JsonText.TryParse(m.Load) is JsonObject load)
            foreach (var (key, node) in load)
                if (node is JsonValue v && v.TryGetValue<long>(out var n) && ctx.Rules.ResourceKeys.Contains(key))
                    s.Resources[key] = Math.Min(ctx.Rules.ResourceMax, Saturating.Add(s.Resources.GetValueOrDefault(key), n));
        return m with { Stage = MarchClock.Home };
    }

    /// <summary>The defending power, level and entity word of an attack march's target.</summary>
    private static (double Power, int Level, string Target) Defender(ProcedureContext ctx, MarchRecord m, Pass pass)
    {
        if (m.Kind is "city" or "rally" && m.TargetId.Length > 0 && PlayerStore.Load(ctx.Db, ctx.Tx, m.TargetId) is { } other)
            return (MarchBattle.Power(ctx.Rules, other.State.Troops, null), 1, "");
        int level;
        if (m.Kind == "war")
            level = WorldStore.Platform(ctx.Db, ctx.Tx, m.TargetId).Level;
        else if (!pass.Levels.TryGetValue((m.TargetId, m.TargetX, m.TargetY, m.Kind), out level))
            pass.Levels[(m.TargetId, m.TargetX, m.TargetY, m.Kind)] = level = EntityLevel(ctx, m);
        return ((double)Math.Max(1, level) * ctx.Rules.March.DefenderPowerPerLevel, level, m.Kind);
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
        if (JsonText.TryParse(json) is JsonObject o)
            foreach (var (id, node) in o)
                if (node is JsonValue v && v.TryGetValue<int>(out var n) && n > 0)
                    army[id] = n;
        return army;
    }

    public static JsonObject Counts(IReadOnlyDictionary<string, int> counts)
    {
        var o = new JsonObject();
        foreach (var (id, n) in counts)
            o[id] = n;
        return o;
    }
}
