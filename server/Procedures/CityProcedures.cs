using System.Text.Json.Nodes;
using XolServer.Game;

namespace XolServer.Procedures;

/// <summary>Building upgrades (timed, completing on their own), farm production and collection.</summary>
internal static class CityProcedures
{
    public static void Register(ProcedureRegistry r) => r
        // Read first: a refused upgrade (builders busy, resources short) is answered without queueing for the writer.
        .Add("city_upgrade_building", RefusalForm.Error, Upgrade)
        .Add("city_production", RefusalForm.Error, Production, readsStateOnly: true)
        .Add("city_collect", RefusalForm.Error, Collect)
        .Add("city_requirements", RefusalForm.Error, Requirements)
        .Add("building_details", RefusalForm.Error, Details);

    /// <summary>The upgrade panel's view of a building's next level; CanUpgrade is what "city_upgrade_building" would answer.</summary>
    private static JsonNode Requirements(ProcedureContext ctx)
    {
        var type = ctx.Payload.Text("buildingType", 64);
        var building = ctx.Rules.Building(type) ?? throw new Refusal("Tipo de edificio no válido");
        var s = ctx.Player().State;
        var level = CityEconomy.Level(s, type);
        var running = s.Upgrades.FirstOrDefault(u => u.BuildingType == type);
        var requirements = CityEconomy.Requirements(ctx.Rules, s, building);
        var rows = new JsonArray();
        foreach (var r in requirements)
            rows.Add(new JsonObject { ["type"] = r.Type, ["key"] = r.Key, ["ok"] = r.Ok, ["current"] = r.Current, ["required"] = r.Required });
        ctx.ReplyStaysUntil = s.Upgrades.Select(u => u.EndsAt).Append(long.MaxValue).Min();
        return Reply.Status(new JsonObject
        {
            ["Level"] = level,
            ["TargetLevel"] = running?.TargetLevel ?? Math.Min(level + 1, building.MaxLevel),
            ["CanUpgrade"] = running is null && requirements.All(r => r.Ok),
            ["Requirements"] = rows,
            ["ResourcesFrom"] = ResourcesFrom(ctx.Rules, building),
            ["Effects"] = Effects(ctx.Rules, s, building, level),
            ["Upgrading"] = running is null ? null : new JsonObject { ["TargetLevel"] = running.TargetLevel, ["EndsAt"] = running.EndsAt },
        });
    }

    /// <summary>Each farm resource the building's upgrades cost from the first level; those it never costs are left out.</summary>
    private static JsonObject ResourcesFrom(GameRules rules, BuildingRule building)
    {
        var from = new JsonObject();
        foreach (var resource in rules.FarmResources)
            if (building.Cost.ContainsKey(resource))
                from[resource] = 1;
        return from;
    }

    private static JsonNode? Effects(GameRules rules, PlayerState s, BuildingRule building, int level)
    {
        if (building.Produces is not { } p)
            return null;
        var researched = CityEconomy.Researched(rules, s, p.Resource);
        var current = CityEconomy.OutputAt(p, level, researched);
        var next = CityEconomy.OutputAt(p, Math.Min(level + 1, building.MaxLevel), researched);
        return new JsonObject
        {
            ["Resource"] = p.Resource,
            ["Current"] = new JsonObject { ["PerHour"] = (long)current.PerHour, ["Capacity"] = (long)current.Capacity },
            ["Next"] = new JsonObject { ["PerHour"] = (long)next.PerHour, ["Capacity"] = (long)next.Capacity },
        };
    }

    /// <summary>The two banks' figures per level: what the resource bank keeps of each resource, what the finance bank holds.</summary>
    private static JsonNode Details(ProcedureContext ctx)
    {
        var type = ctx.Payload.Text("type", 64);
        if (type != ctx.Rules.Storage.Bank && type != ctx.Rules.FinanceBank.Building)
            throw new Refusal("Tipo de edificio sin detalles");
        var building = ctx.Rules.Building(type) ?? throw new Refusal("Tipo de edificio no válido");
        var s = ctx.Player().State;
        var rows = new JsonArray();
        for (var level = 1; level <= building.MaxLevel; level++)
        {
            var values = new JsonObject();
            long total = 0;
            foreach (var (key, amount) in CityEconomy.BankValues(ctx.Rules, type, level))
            {
                values[key] = amount;
                total = Saturating.Add(total, amount);
            }
            rows.Add(new JsonObject { ["Level"] = level, ["Values"] = values, ["Total"] = total });
        }
        ctx.ReplyStaysUntil = s.Upgrades.Select(u => u.EndsAt).Append(long.MaxValue).Min();
        return Reply.Status(new JsonObject { ["Level"] = CityEconomy.Level(s, type), ["Rows"] = rows });
    }

    private static JsonNode Upgrade(ProcedureContext ctx)
    {
        var type = ctx.Payload.Text("buildingType", 64);
        var building = ctx.Rules.Building(type) ?? throw new Refusal("Tipo de edificio no válido");
        var player = ctx.Player();
        var s = player.State;
        if (s.Upgrades.Any(u => u.BuildingType == type))
            throw new Refusal("El edificio ya se está mejorando");
        var failed = CityEconomy.Requirements(ctx.Rules, s, building).FirstOrDefault(r => !r.Ok);
        if (failed is not null)
            throw new Refusal(failed.Refusal);

        var target = CityEconomy.Level(s, type) + 1;
        foreach (var (key, amount) in CityEconomy.UpgradeCost(building, target))
            CityEconomy.AddResource(ctx.Rules, s, key, -amount);
        var seconds = CityEconomy.UpgradeSeconds(building, target);
        s.Upgrades.Add(new BuildingUpgrade { BuildingType = type, TargetLevel = target, EndsAt = ctx.Now + seconds * 1000L });
        Rewards.Count(s, ctx.Now, Rewards.Upgrade, 1);
        ctx.Save(player);
        return Reply.Status(new JsonObject
        {
            ["BuildingType"] = type,
            ["Resources"] = PlayerDocument.Resources(ctx.Rules, s),
            ["Seconds"] = seconds,
        });
    }

    /// <summary>
    /// Each farm resource's pile, storage and rate over all its farms; the pile is exactly what "city_collect"
    /// would hand out now. Read-only: the pile grows by time alone, so nothing is stored.
    /// </summary>
    private static JsonNode Production(ProcedureContext ctx)
    {
        var s = ctx.Player().State;
        var producers = new JsonObject();
        // The reply changes by time alone with the second it gives and the piles: a pile only grows, so one that is
        // the same at the second's last instant is the same all through it.
        var lastOfSecond = ctx.Now - ctx.Now % 1000 + 999;
        var steady = true;
        foreach (var resource in ctx.Rules.FarmResources)
        {
            var (perHour, capacity) = CityEconomy.Output(ctx.Rules, s, resource);
            var amount = CityEconomy.Waiting(ctx.Rules, s, resource, ctx.Now);
            steady &= perHour >= 0 && CityEconomy.Waiting(ctx.Rules, s, resource, lastOfSecond) == amount;
            producers[resource] = new JsonObject
            {
                ["Amount"] = amount,
                ["Capacity"] = capacity,
                ["PerHour"] = perHour,
            };
        }
        if (steady && ctx.Now >= 0)
            ctx.ReplyStaysUntil = Math.Min(lastOfSecond + 1, CityEconomy.NextTimerEnd(s));
        return Reply.Status(new JsonObject
        {
            ["Producers"] = producers,
            ["ServerTime"] = ctx.Now / 1000,
        });
    }

    /// <summary>Hands over the whole pile up to the storage room; what does not fit stays as the pile.</summary>
    private static JsonNode Collect(ProcedureContext ctx)
    {
        var type = ctx.Payload.Text("type", 16);
        if (!ctx.Rules.FarmResources.Contains(type))
            throw new Refusal("Tipo de recurso no válido");
        var player = ctx.Player();
        var s = player.State;
        var waiting = CityEconomy.Waiting(ctx.Rules, s, type, ctx.Now);
        var room = Math.Max(0, CityEconomy.StorageCap(ctx.Rules, s) - s.Resources.GetValueOrDefault(type));
        var taken = Math.Min(waiting, room);
        var left = waiting - taken;
        // Nothing handed over changes nothing: the pile keeps growing from where it stood, and the call stays a
        // read (a collect that hands something over asks for the write and runs again inside it).
        if (taken > 0)
        {
            CityEconomy.AddResource(ctx.Rules, s, type, taken);
            s.Production[type] = new ProductionPool { Stored = left, Since = ctx.Now };
            Rewards.Count(s, ctx.Now, Rewards.Collect, 1);
            ctx.Save(player);
        }
        return Reply.Status(new JsonObject
        {
            ["Type"] = type,
            ["Quantity"] = taken,
            ["Left"] = left,
            ["StorageFull"] = left > 0,
            ["Resources"] = PlayerDocument.Resources(ctx.Rules, s),
        });
    }
}
