/*
 * Handles the march calls by checking the payload and then reading or writing march records, whose
 * stored times decide what happens next. Preview and Send share Check, which asks Target about the
 * square, so whatever makes a preview answer that it cannot send also makes the send refuse. Send
 * takes the troops out of the city at once and stores a march; battles, loads and homecomings are
 * applied later by MarchWorld.Advance. Recall and Speedup find the march through OwnActive and
 * rewrite its times. List and Near change no march and let their reply stand until the earliest
 * next change among the marches they return.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using XolServer.Game;
using XolServer.Protocol;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>The player's marches: preview, send, list, recall and speed-up; the others' marches near a square.</summary>
internal static class MarchProcedures
{
    private const string TroopsShort = "Tropas insuficientes";

    /// <summary>
    /// The three procedures marked as writing hand ctx.Tx on as non-null, so they need the open
    /// transaction that the flag asks for; the others pass it on as it is, null or not.
    /// </summary>
    public static void Register(ProcedureRegistry r) => r
        .Add("march_preview", RefusalForm.Error, Preview, readsStateOnly: true)
        .Add("march_send", RefusalForm.Status, Send, writes: true)
        .Add("march_list", RefusalForm.Error, List)
        .Add("march_recall", RefusalForm.Status, Recall, writes: true)
        .Add("march_speedup", RefusalForm.Status, Speedup, writes: true)
        .Add("worldmap_marches", RefusalForm.Error, Near);

    /// <summary>A march the caller asked for, as far as it could be checked.</summary>
    private sealed record Plan(string Kind, int X, int Y, Dictionary<string, int> Army, int Seconds, int Distance,
        string TargetId, long Amount, string? Problem, (long Metal, long Fuel) FlagCost);

    /// <summary>
    /// An obstacle found by Check only turns CanSend to false, and its text is not sent. Bad input
    /// or too few troops at home still refuse the whole call, because Check throws for those.
    /// </summary>
    private static JsonNode Preview(ProcedureContext ctx)
    {
        var plan = Check(ctx, ctx.Payload.Text("kind", 32), ctx.Payload.OptionalText("platformId", 64), ctx.Payload.OptionalText("flagId", 64));
        // A load is limited by both the army's capacity and what the mine holds now: a capacity of
        // 500 against 300 left gives 300. With no mine on the square the amount is 0, and so is
        // the load.
        var load = plan.Kind is "mine" or "supermine" ? Math.Min(MarchWorld.Capacity(ctx.Rules, plan.Army), plan.Amount) : 0;
        // What the preview reads changes by a commit, the caller's marches' next leg or one of its timers ending;
        // a war's and a flag's also by the clock.
        if (plan.Kind is not ("war" or "flag"))
            ctx.ReplyStaysUntil = CityEconomy.NextTimerEnd(ctx.Player().State);
        return Reply.Status(new JsonObject
        {
            ["SecondsOutbound"] = plan.Seconds,
            ["SecondsReturn"] = plan.Seconds,
            ["CasualtyRule"] = CasualtyRule(plan.Kind),
            ["EstimatedLoad"] = load,
            ["TroopsSent"] = MarchWorld.Counts(plan.Army),
            ["CanSend"] = plan.Problem is null,
            ["Distance"] = plan.Distance,
        });
    }

    /// <summary>
    /// MarchWorld hands this word to MarchBattle.Casualty to split a battle's losses. Kinds not
    /// named here, a rally among them, fall to "hospital", so a new kind that should lose troops
    /// for good has to be added above.
    /// </summary>
    public static string CasualtyRule(string kind) => kind switch
    {
        "mine" or "supermine" or "flag" or "reinforce" => "none",
        "city" or "war" => "real",
        _ => "hospital",
    };

    /// <summary>
    /// Every refusal comes before the first change to the player, so a refused send leaves troops,
    /// resources and marches as they were.
    /// </summary>
    private static JsonNode Send(ProcedureContext ctx)
    {
        var kind = ctx.Payload.Text("kind", 32);
        var platformId = ctx.Payload.OptionalText("platformId", 64);
        var flagId = ctx.Payload.OptionalText("flagId", 64);
        var characterId = ctx.Payload.OptionalText("characterId", 64) ?? "";
        var plan = Check(ctx, kind, platformId, flagId);
        if (plan.Problem is not null)
            throw new Refusal(plan.Problem);
        var player = ctx.Player();
        if (characterId.Length > 0)
        {
            // An empty characterId means a march without a leader and skips these checks.
            // Otherwise the id must be in the roster and unlocked for this player.
            var commander = ctx.Rules.Commanders.Roster.FirstOrDefault(c => c.Id == characterId);
            if (commander is null || !Commanders.Progress(player.State, commander).Unlocked)
                throw new Refusal("Comandante no disponible");
            if (BusyLeaders(ctx).Contains(characterId))
                throw new Refusal("El comandante ya dirige una marcha");
        }
        var s = player.State;
        // Check has already compared these counts with the troops at home, and each is at least 1,
        // so every unit has an entry and none drops below zero.
        foreach (var (unit, n) in plan.Army)
            s.Troops[unit] -= n;
        // The flag's price is paid at departure, while MarchWorld plants the flag only at arrival.
        if (plan.Kind == "flag")
        {
            s.Resources["metal"] = s.Resources.GetValueOrDefault("metal") - plan.FlagCost.Metal;
            s.Resources["fuel"] = s.Resources.GetValueOrDefault("fuel") - plan.FlagCost.Fuel;
        }
        ctx.Save(player);

        var arrive = ctx.Now + plan.Seconds * 1000L;
        // A supermine march is stored as a mine march, so the gathering code in MarchWorld and the
        // search for a taken mine need to know only one word.
        var storedKind = plan.Kind == "supermine" ? "mine" : plan.Kind;
        // Gathering time is rounded up to whole seconds: 300 units at 7 a second take 42.86 s, so
        // the march gathers until 43,000 ms after arrival. Zero marks a march that does not
        // gather. The mine itself is not touched yet; MarchWorld sets the load aside at arrival,
        // from what is left by then.
        var gatherUntil = storedKind == "mine"
            ? arrive + (long)Math.Ceiling(Math.Min(MarchWorld.Capacity(ctx.Rules, plan.Army), plan.Amount) / (double)ctx.Rules.March.GatherPerSecond) * 1000
            : 0;
        var id = "m_" + Guid.NewGuid().ToString("N")[..12];
        MarchStore.Insert(ctx.Db, ctx.Tx!, new MarchRecord(id, ctx.UserId, storedKind, player.CityX, player.CityY, plan.X, plan.Y, plan.TargetId,
            JsonText.Write(MarchWorld.Counts(plan.Army)), ctx.Now, arrive, gatherUntil, CharacterId: characterId));
        // ArrivalTime is the travel time in seconds, the same number as SecondsOutbound, not an
        // instant.
        return Reply.Status(new JsonObject { ["MarchId"] = id, ["SecondsOutbound"] = plan.Seconds, ["ArrivalTime"] = plan.Seconds });
    }

    /// <summary>
    /// Reads the target and army of a preview or send. Bad input and troops that are not at home refuse the call;
    /// anything else that stops the march (slots, target, war) comes back as <see cref="Plan.Problem"/>.
    /// </summary>
    private static Plan Check(ProcedureContext ctx, string kind, string? platformId, string? flagId)
    {
        var x = ctx.Payload.Coordinate("targetX");
        var y = ctx.Payload.Coordinate("targetY");
        // An empty kind becomes a mine march and the plan carries the replaced word, so callers
        // must go by plan.Kind and not by their own argument.
        if (kind.Length == 0)
            kind = "mine";
        // A rally is refused here although MarchWorld can resolve one. Target relies on this list,
        // since its default case treats whatever is left as a flag.
        if (kind is not ("mine" or "supermine" or "ruin" or "beast" or "boss" or "city" or "nomad" or "flag" or "war" or "reinforce"))
            throw new Refusal("Tipo de marcha desconocido");
        var army = ReadArmy(ctx, "army");
        var player = ctx.Player();
        foreach (var (id, n) in army)
            if (player.State.Troops.GetValueOrDefault(id) < n)
                throw new Refusal(TroopsShort);

        // Straight-line distance from the city: 3 squares across and 4 down make 5. The travel
        // time uses the exact value; only the distance in the plan is rounded.
        var distance = Math.Sqrt(Math.Pow(x - player.CityX, 2) + Math.Pow(y - player.CityY, 2));
        var seconds = TravelSeconds(ctx.Rules, distance);
        // The first obstacle found is the one reported, and Target is asked only when the map and
        // slot checks pass.
        string? problem = null;
        if (!new CellRect(0, 0, ctx.World.MapSize - 1, ctx.World.MapSize - 1).Contains(x, y))
            problem = "Fuera del mapa";
        else if (ctx.MarchesUnderWay().Count >= ctx.Rules.March.Slots)
            problem = "No hay espacios de marcha libres";
        var targetId = "";
        long amount = 0;
        (long, long) flagCost = (0, 0);
        if (problem is null)
            (problem, targetId, amount, flagCost) = Target(ctx, player, kind, x, y, platformId, flagId);
        return new Plan(kind, x, y, army, seconds, (int)Math.Round(distance, MidpointRounding.ToEven), targetId, amount, problem, flagCost);
    }

    /// <summary>
    /// Rounds up to whole seconds and never goes below the minimum: 5 squares at 2 a second take
    /// 2.5 s and count as 3, or as MinSeconds if that is more.
    /// </summary>
    public static int TravelSeconds(GameRules rules, double distance)
        => Math.Max(rules.March.MinSeconds, (int)Math.Ceiling(distance / rules.March.CellsPerSecond));

    /// <summary>
    /// A null Problem means the march may go. What TargetId holds depends on the kind: a world
    /// entity, a player, a platform or flag, or for a flag march the federation. MarchWorld reads
    /// it back in the same sense. Amount is filled only for mines and FlagCost only for flags.
    /// </summary>
    private static (string? Problem, string TargetId, long Amount, (long, long) FlagCost) Target(
        ProcedureContext ctx, PlayerRecord player, string kind, int x, int y, string? platformId, string? flagId)
    {
        switch (kind)
        {
            case "mine" or "supermine":
            {
                var mine = EntityAt(ctx, kind, x, y);
                if (mine is null || mine.Amount <= 0)
                    return ("La mina ya no está", "", 0, default);
                // The count has no user filter, so the caller's own march on its way to this mine
                // blocks a second one as well. Supermines are covered because their marches are
                // stored as "mine".
                var taken = Sql.Long(ctx.Db, ctx.Tx, $"SELECT COUNT(*) FROM marches WHERE kind = 'mine' AND target_id = $id AND stage = {MarchClock.Sent} AND {MarchStore.NotSettled}",
                    ("$id", mine.Id)) > 0;
                return taken ? ("La mina ya se está recolectando", mine.Id, mine.Amount, default) : (null, mine.Id, mine.Amount, default);
            }
            case "ruin" or "beast" or "boss" or "nomad":
                return EntityAt(ctx, kind, x, y) is { } e ? (null, e.Id, 0, default) : ("El objetivo ya no está", "", 0, default);
            case "city":
            {
                // Any square of a city's footprint hits it: with a span of 3, a city at 10 covers
                // 10 to 12, and 13 falls outside. Players' cities are looked up first; only when
                // none covers the square is a "city" world entity tried.
                var city = Sql.Rows(ctx.Db, ctx.Tx, "SELECT user_id FROM cities WHERE x <= $x AND x + $n > $x AND y <= $y AND y + $n > $y",
                    r => r.GetString(0), ("$x", x), ("$y", y), ("$n", ctx.World.CitySpan)).FirstOrDefault();
                if (city == ctx.UserId)
                    return ("No puedes atacar tu propia ciudad", "", 0, default);
                if (city is not null)
                    return (null, city, 0, default);
                return EntityAt(ctx, "city", x, y) is { } npc ? (null, npc.Id, 0, default) : ("El objetivo ya no está", "", 0, default);
            }
            case "war" or "reinforce":
            {
                var own = player.FederationId;
                if (own.Length == 0)
                    return ("Sin federación", "", 0, default);
                string owner, id;
                // A flag id wins over a platform id when both are given.
                if (!string.IsNullOrEmpty(flagId))
                {
                    var flag = WorldStore.Flags(ctx.Db, ctx.Tx).FirstOrDefault(f => f.Id == flagId);
                    if (flag is null)
                        return ("Bandera desconocida", "", 0, default);
                    (owner, id) = (flag.FederationId, flag.Id);
                }
                else
                {
                    if (ctx.World.Platform(platformId ?? "") is null)
                        return ("Plataforma desconocida", "", 0, default);
                    (owner, id) = (WorldStore.Platform(ctx.Db, ctx.Tx, platformId!).Owner, platformId!);
                }
                // Decided before the war check, so reinforcing needs no active war.
                if (kind == "reinforce")
                    return owner == own ? (null, id, 0, default) : ("Solo puedes reforzar a tu federación", "", 0, default);
                if (!TerritoryWar.At(ctx.Now, ctx.Server.Options.WarForcedOn).Active)
                    return ("No hay guerra activa", "", 0, default);
                return owner == own ? ("No puedes atacar a tu federación", "", 0, default) : (null, id, 0, default);
            }
            default: // flag
                // FlagCheck refuses by throwing; turning that into a Problem lets a preview answer
                // with CanSend false. The federation's id becomes the target because MarchWorld
                // plants the flag only if the sender still belongs to that federation at arrival.
                try
                {
                    var (metal, fuel, _, federation) = TerritoryProcedures.FlagCheck(ctx, x, y);
                    return (null, federation.Id, 0, (metal, fuel));
                }
                catch (Refusal r)
                {
                    return (r.Message, "", 0, default);
                }
        }
    }

    /// <summary>
    /// Finds one entity of the kind whose footprint covers the square, a size below 1 counting as
    /// 1. The record returned carries the square asked for, not the entity's own corner, so use its
    /// id and amount and not its position.
    /// </summary>
    private static WorldEntity? EntityAt(ProcedureContext ctx, string kind, int x, int y)
        => Sql.Rows(ctx.Db, ctx.Tx,
            // The lower bound on x only restates the footprint test with the largest size, so the index can narrow the search.
            "SELECT id, resource, amount, level FROM world_entities WHERE kind = $k AND x <= $x AND x > $x - MAX(1, (SELECT MAX(size) FROM world_entities)) " +
            "AND x + MAX(size, 1) > $x AND y <= $y AND y + MAX(size, 1) > $y LIMIT 1",
            r => new WorldEntity(r.GetString(0), kind, "", "", "", x, y, r.GetInt32(3), r.GetString(1), r.GetInt64(2), false, 1),
            ("$k", kind), ("$x", x), ("$y", y)).FirstOrDefault();

    /// <summary>An army member: known unit ids to whole counts of at least 1 (at least one unit in all).</summary>
    internal static Dictionary<string, int> ReadArmy(ProcedureContext ctx, string member)
    {
        if (!ctx.Payload.TryGetPropertyValue(member, out var node) || node is not JsonObject o)
            throw new Refusal($"Falta el dato {member}");
        var army = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (id, value) in o)
        {
            if (ctx.Rules.Unit(id) is null)
                throw new Refusal("Unidad desconocida");
            // Fractions, text, negative numbers and counts too large for an int are refused. A
            // zero is accepted but left out: {"a":0,"b":5} gives only b, and {"a":0} alone ends in
            // the refusal for an empty army.
            if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<int>(out var n) || n < 0)
                throw new Refusal($"Dato no válido: {member}");
            if (n > 0)
                army[id] = n;
        }
        if (army.Count == 0)
            throw new Refusal("No hay tropas elegidas");
        return army;
    }

    /// <summary>
    /// A leader counts as busy until the march is home again, so the way back is included.
    /// </summary>
    internal static HashSet<string> BusyLeaders(ProcedureContext ctx)
        => ctx.MarchesUnderWay().Where(m => m.CharacterId.Length > 0).Select(m => m.CharacterId).ToHashSet();

    private static JsonNode List(ProcedureContext ctx)
    {
        ctx.Player();
        var marches = new JsonArray();
        // Stays at the maximum when there are no marches, as time alone then changes nothing in
        // the list.
        var next = long.MaxValue;
        foreach (var v in MarchStore.ForUser(ctx.Db, ctx.Tx, ctx.UserId, ctx.Now))
        {
            var m = v.March;
            var item = new JsonObject
            {
                ["MarchId"] = m.Id, ["State"] = v.State, ["Kind"] = m.Kind,
                ["FromX"] = m.FromX, ["FromY"] = m.FromY, ["TargetX"] = m.TargetX, ["TargetY"] = m.TargetY,
                ["DepartAt"] = v.DepartAt, ["ArriveAt"] = v.ArriveAt, ["ReturnAt"] = v.ReturnAt,
                ["Army"] = JsonText.TryParse(m.Army) as JsonObject ?? new JsonObject(),
            };
            if (m.RallyParticipants.Length > 0 && JsonText.TryParse(m.RallyParticipants) is JsonArray participants)
                item["RallyParticipants"] = participants;
            marches.Add(item);
            next = Math.Min(next, v.NextChange);
        }
        // The list changes by time alone at the next leg's end.
        ctx.ReplyStaysUntil = next;
        return Reply.Status(new JsonObject { ["Marches"] = marches });
    }

    /// <summary>The caller's march that may still be turned or hurried: outbound or gathering.</summary>
    private static (MarchRecord March, MarchView View) OwnActive(ProcedureContext ctx)
    {
        var id = ctx.Payload.Text("marchId", 64);
        ctx.Player();
        var m = MarchStore.Get(ctx.Db, ctx.Tx, id);
        if (m is null || m.UserId != ctx.UserId)
            throw new Refusal("Marcha desconocida");
        // At can give null, and the pattern refuses that together with a march on its way back, so
        // the value is present below.
        var view = MarchClock.At(m, ctx.Now);
        if (view is not { State: MarchClock.Outbound or MarchClock.Gathering })
            throw new Refusal("La marcha ya regresa");
        return (m, view.Value);
    }

    /// <summary>
    /// A gathering march turns now, and StopGathering cuts its load to what it gathered so far and
    /// gives the rest back to the mine. The troops are not returned here; they come home when
    /// MarchWorld applies the homecoming.
    /// </summary>
    private static JsonNode Recall(ProcedureContext ctx)
    {
        var (m, view) = OwnActive(ctx);
        MarchRecord turned;
        if (view.State == MarchClock.Outbound)
        {
            // Turns where it stands: the way home is as long as the way it came.
            var f = (double)(ctx.Now - m.DepartAt) / Math.Max(1, m.ArriveAt - m.DepartAt);
            // Sent from 10 towards 20 on a 100 s trip and recalled after 30 s, the march has
            // covered 0.3 of the way: its target becomes 13 and its way back 30 s. The divisor's
            // lower bound of 1 avoids dividing by zero.
            turned = m with
            {
                TargetX = (int)Math.Round(m.FromX + (m.TargetX - m.FromX) * f, MidpointRounding.ToEven),
                TargetY = (int)Math.Round(m.FromY + (m.TargetY - m.FromY) * f, MidpointRounding.ToEven),
                TurnAt = ctx.Now, BackMs = ctx.Now - m.DepartAt,
            };
        }
        else
            turned = MarchWorld.StopGathering(ctx, m with { TurnAt = ctx.Now }, ctx.Now);
        MarchStore.Update(ctx.Db, ctx.Tx!, turned);
        return Reply.Status(new JsonObject { ["MarchId"] = m.Id, ["ReturnAt"] = MarchClock.HomeAt(turned) });
    }

    private static JsonNode Speedup(ProcedureContext ctx)
    {
        var (m, view) = OwnActive(ctx);
        var item = ctx.Payload.Text("itemId", 16);
        var quantity = ctx.Payload.Int("quantity", 1, 1);
        if (item != ctx.Rules.March.SpeedupItem)
            throw new Refusal("Objeto no válido");
        var player = ctx.Player();
        var held = player.State.Inventory.GetValueOrDefault(item);
        if (held < quantity)
            throw new Refusal("No tienes aceleradores");
        // The leg being shortened ends at the arrival for an outbound march, and at the turn for
        // home for a gathering one.
        var legEnd = view.State == MarchClock.Outbound ? m.ArriveAt : MarchClock.Turn(m);
        // Takes off half of what is left, in whole seconds rounded down and capped by the rules:
        // with 90,500 ms left, dividing by 2000 gives 45 s.
        var reduced = (int)Math.Min(ctx.Rules.March.SpeedupMaxSeconds, (legEnd - ctx.Now) / 2000);
        var ms = reduced * 1000L;
        // Outbound, the way home is fixed from the unhurried march, so only the trip out gets
        // shorter, and GatherUntil moves by the same amount to keep the gathering as long as
        // planned. While gathering, an earlier end means less time at the mine, so StopGathering
        // cuts the load to match.
        var hurried = view.State == MarchClock.Outbound
            ? m with
            {
                ArriveAt = m.ArriveAt - ms, BackMs = MarchClock.Back(m),
                GatherUntil = m.GatherUntil > 0 ? m.GatherUntil - ms : 0,
            }
            : MarchWorld.StopGathering(ctx, m with { GatherUntil = m.GatherUntil - ms }, m.GatherUntil - ms);
        // An item used up loses its entry instead of staying at zero.
        if (held == quantity)
            player.State.Inventory.Remove(item);
        else
            player.State.Inventory[item] = held - quantity;
        ctx.Save(player);
        MarchStore.Update(ctx.Db, ctx.Tx!, hurried);
        return Reply.Status(new JsonObject { ["SecondsReduced"] = reduced });
    }

    private static JsonNode Near(ProcedureContext ctx)
    {
        var x = ctx.Payload.Coordinate("x");
        var y = ctx.Payload.Coordinate("y");
        var radius = ctx.Payload.Int("radius", 0, 400);
        ctx.Player();
        var names = new Dictionary<string, string>();
        var marches = new JsonArray();
        var next = long.MaxValue;
        foreach (var v in MarchStore.Near(ctx.Db, ctx.Tx, ctx.UserId, new CellRect(x - radius, y - radius, x + radius, y + radius), ctx.Now))
        {
            var m = v.March;
            // Each owner's name is read once per call, however many marches they have nearby. The
            // username stands in for an empty display name, and an owner without a user row gets
            // an empty text.
            if (!names.TryGetValue(m.UserId, out var owner))
                names[m.UserId] = owner = Sql.Rows(ctx.Db, ctx.Tx,
                    "SELECT CASE WHEN display_name <> '' THEN display_name ELSE username END FROM users WHERE id = $id",
                    r => r.GetString(0), ("$id", m.UserId)).FirstOrDefault() ?? "";
            // Troops sums the army as it was sent; losses from a battle are kept in Survivors,
            // which is not read here.
            marches.Add(new JsonObject
            {
                ["Id"] = m.Id, ["State"] = v.State, ["Kind"] = m.Kind, ["TargetX"] = m.TargetX, ["TargetY"] = m.TargetY,
                ["DepartAt"] = v.DepartAt, ["ArriveAt"] = v.ArriveAt, ["ReturnAt"] = v.ReturnAt,
                ["Troops"] = MarchWorld.Army(m.Army).Values.Sum(), ["FromX"] = (double)m.FromX, ["FromY"] = (double)m.FromY, ["Owner"] = owner,
            });
            next = Math.Min(next, v.NextChange);
        }
        ctx.ReplyStaysUntil = next;
        return Reply.Status(new JsonObject { ["Marches"] = marches });
    }
}
