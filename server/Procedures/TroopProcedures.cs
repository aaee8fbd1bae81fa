/*
 * Reports a player's troops and changes them by training, saving formations and healing. Each
 * change follows the same order: read the payload, check it against the rules and the player's
 * state, alter that state in memory, then call ctx.Save. Training and healing take their price
 * through Pay, which refuses before it deducts, and then append an order with an end time in
 * milliseconds. SaveFormation and Heal both read their units through UnitCounts, and rely on it
 * for known ids and positive counts.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using XolServer.Game;

namespace XolServer.Procedures;

/// <summary>The troop state and its three changes: training, saving a formation and healing.</summary>
internal static class TroopProcedures
{
    public static void Register(ProcedureRegistry r) => r
        .Add("troops_list", RefusalForm.Error, List)
        .Add("troops_train", RefusalForm.Error, Train, writes: true)
        .Add("troops_formation_save", RefusalForm.Error, SaveFormation, writes: true)
        .Add("hospital_heal", RefusalForm.Error, Heal, writes: true);

    private static JsonNode List(ProcedureContext ctx)
    {
        var player = ctx.Player();
        var s = player.State;
        var rules = ctx.Rules;
        // Orders carry end times, so this reply goes stale with the clock and not only through
        // writes; its lifetime is therefore taken from TroopEconomy.NextEnd.
        ctx.ReplyStaysUntil = TroopEconomy.NextEnd(s, ctx.Now);

        var units = new JsonArray();
        foreach (var u in rules.Units)
            units.Add(new JsonObject
            {
                ["Id"] = u.Id, ["Line"] = u.Line, ["Tier"] = u.Tier, ["Unlocked"] = TroopEconomy.Unlocked(s, u),
                ["Attack"] = u.Attack, ["Defense"] = u.Defense, ["Health"] = u.Health, ["Cost"] = Amounts(u.Cost),
                ["SecondsPerUnit"] = u.SecondsPerUnit, ["Requirements"] = new JsonObject { ["campLevel"] = u.CampLevel },
            });
        var formations = new JsonArray();
        // Slots beyond the saved list are filled with blank formations in the reply only. With 2
        // saved and 4 slots the client still gets 4 entries, and the player's state is left as it
        // was.
        for (var i = 0; i < rules.Troops.FormationSlots; i++)
        {
            var f = i < s.Formations.Count ? s.Formations[i] : new Formation();
            formations.Add(new JsonObject { ["name"] = f.Name, ["units"] = Counts(f.Units) });
        }
        return Reply.Status(new JsonObject
        {
            ["CampLevel"] = TroopEconomy.CampLevel(s),
            ["BatchSize"] = TroopEconomy.BatchSize(rules, s),
            ["QueueSlots"] = TroopEconomy.QueueSlots(rules, s),
            ["Training"] = new JsonArray(s.Training.Select(o => (JsonNode)new JsonObject
            {
                ["UnitId"] = o.UnitId, ["Quantity"] = o.Quantity, ["EndsAt"] = o.EndsAt,
            }).ToArray()),
            ["Troops"] = Counts(s.Troops),
            ["Units"] = units,
            ["MaxFormationUnits"] = rules.Troops.MaxFormationUnits,
            ["Formations"] = formations,
            ["HospitalLevel"] = TroopEconomy.HospitalLevel(s),
            ["HospitalCapacity"] = TroopEconomy.HospitalCapacity(rules, s),
            ["HospitalUsed"] = TroopEconomy.HospitalUsed(s),
            ["Wounded"] = Counts(s.Wounded),
            ["Healing"] = new JsonArray(s.Healing.Select(o => (JsonNode)new JsonObject
            {
                ["EndsAt"] = o.EndsAt, ["Units"] = Counts(o.Units),
            }).ToArray()),
        });
    }

    private static JsonNode Train(ProcedureContext ctx)
    {
        var id = ctx.Payload.Text("unitId", 64);
        // The full int range is allowed here so that 0 or an excessive number reaches the check
        // below, whose message names the batch limit.
        var quantity = ctx.Payload.Int("quantity", int.MinValue, int.MaxValue);
        var unit = ctx.Rules.Unit(id) ?? throw new Refusal("Unidad desconocida");
        var player = ctx.Player();
        var s = player.State;
        if (!TroopEconomy.Unlocked(s, unit))
            throw new Refusal($"Unidad bloqueada: requiere campamento nivel {unit.CampLevel}");
        var batch = TroopEconomy.BatchSize(ctx.Rules, s);
        if (quantity < 1 || quantity > batch)
            throw new Refusal($"La cantidad debe estar entre 1 y {batch}");
        // Counts orders, not units: an order for 1 unit takes a slot just as a full batch does.
        if (s.Training.Count >= TroopEconomy.QueueSlots(ctx.Rules, s))
            throw new Refusal("No hay espacio en la cola de entrenamiento");
        var cost = unit.Cost.ToDictionary(kv => kv.Key, kv => kv.Value * quantity);
        // Must precede the new order, since a refusal here has to leave the queue unchanged.
        Pay(ctx, s, cost);
        // The time runs from now and not from the end of earlier orders, so queued orders train
        // side by side. 100 units at 30 s take 3,000,000 ms. The cast makes the product a long; as
        // an int it would overflow past about 24 days.
        s.Training.Add(new TrainingOrder { UnitId = id, Quantity = quantity, EndsAt = ctx.Now + (long)unit.SecondsPerUnit * quantity * 1000 });
        Rewards.Count(s, ctx.Now, Rewards.Train, quantity);
        ctx.Save(player);
        return Reply.Status(new JsonObject());
    }

    private static JsonNode SaveFormation(ProcedureContext ctx)
    {
        var troops = ctx.Rules.Troops;
        var slot = ctx.Payload.Int("slot", 0, troops.FormationSlots - 1);
        var name = ctx.Payload.OptionalText("name", 256) ?? "";
        // Spaces and punctuation are refused, but an empty name passes, because All is true for an
        // empty string.
        if (name.Length > troops.FormationNameMax || !name.All(char.IsLetterOrDigit))
            throw new Refusal($"El nombre debe tener como máximo {troops.FormationNameMax} letras o cifras");
        var units = UnitCounts(ctx, "units");
        // Added up as long because an int Sum throws on overflow; two huge counts then meet the
        // limit refusal instead.
        var total = units.Values.Sum(v => (long)v);
        if (total > troops.MaxFormationUnits)
            throw new Refusal($"La formación supera el límite de {troops.MaxFormationUnits} unidades");
        var player = ctx.Player();
        var s = player.State;
        // The saved list may be shorter than the number of slots, so it is extended before it is
        // indexed.
        TroopEconomy.EnsureFormations(ctx.Rules, s);
        // The slot is replaced whole: an empty units object clears what it held.
        s.Formations[slot] = new Formation { Name = name, Units = units };
        ctx.Save(player);
        return Reply.Status(new JsonObject());
    }

    private static JsonNode Heal(ProcedureContext ctx)
    {
        var units = UnitCounts(ctx, "units");
        // UnitCounts drops zeros, so a request such as {"a":0} ends here too.
        if (units.Count == 0)
            throw new Refusal("No hay unidades que curar");
        var player = ctx.Player();
        var s = player.State;
        var cost = new Dictionary<string, long>();
        // This loop only checks and prices. Nothing is changed until every unit has passed and Pay
        // has succeeded, so a refusal at the last unit leaves the earlier ones untouched.
        foreach (var (id, n) in units)
        {
            if (n > s.Wounded.GetValueOrDefault(id))
                throw new Refusal("No hay tantas unidades heridas");
            // Unit(id) cannot be null here, as UnitCounts has refused unknown ids. Costs of
            // different units in the same resource are added together, so Pay sees one total per
            // key.
            foreach (var (key, amount) in TroopEconomy.HealCost(ctx.Rules, ctx.Rules.Unit(id)!, n))
                cost[key] = Saturating.Add(cost.GetValueOrDefault(key), amount);
        }
        Pay(ctx, s, cost);
        // The units leave Wounded and are held by the healing order from here on.
        foreach (var (id, n) in units)
            TroopEconomy.Add(s.Wounded, id, -n);
        // One order covers all the units and its time grows with their number: 40 units at 3 s
        // each end together after 120 s.
        var seconds = units.Values.Sum(v => (long)v) * ctx.Rules.Troops.HealSecondsPerUnit;
        s.Healing.Add(new HealingOrder { Units = units, EndsAt = ctx.Now + seconds * 1000 });
        ctx.Save(player);
        return Reply.Status(new JsonObject());
    }

    private static void Pay(ProcedureContext ctx, PlayerState s, Dictionary<string, long> cost)
    {
        // All keys are compared before any is deducted, so a player with enough metal but too
        // little fuel loses neither. A resource missing from the state counts as 0.
        if (cost.Any(kv => s.Resources.GetValueOrDefault(kv.Key) < kv.Value))
            throw new Refusal("Recursos insuficientes");
        foreach (var (key, amount) in cost)
            CityEconomy.AddResource(ctx.Rules, s, key, -amount);
    }

    /// <summary>An object of known unit ids to whole counts of 0 or more; the zeros are dropped.</summary>
    private static Dictionary<string, int> UnitCounts(ProcedureContext ctx, string name)
    {
        if (!ctx.Payload.TryGetPropertyValue(name, out var node) || node is not JsonObject o)
            throw new Refusal($"Falta el dato {name}");
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (id, value) in o)
        {
            if (ctx.Rules.Unit(id) is null)
                throw new Refusal("Unidad desconocida");
            // Refuses null, text such as "3", fractions such as 2.5, negatives and numbers beyond
            // int.
            if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<int>(out var n) || n < 0)
                throw new Refusal($"Cantidad no válida: {id}");
            if (n > 0)
                counts[id] = n;
        }
        return counts;
    }

    /// <summary>
    /// Leaves out entries of 0 or less, so the client must read a missing unit as none.
    /// </summary>
    private static JsonObject Counts(Dictionary<string, int> counts)
    {
        var o = new JsonObject();
        foreach (var (k, v) in counts)
            if (v > 0)
                o[k] = v;
        return o;
    }

    /// <summary>
    /// Unlike Counts, this keeps zero amounts.
    /// </summary>
    private static JsonObject Amounts(Dictionary<string, long> amounts)
        => new(amounts.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value)));
}
