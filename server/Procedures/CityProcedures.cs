using System.Text.Json.Nodes;
using XolServer.Game;

namespace XolServer.Procedures;

/// <summary>Building upgrades (timed, completing on their own), farm production and collection.</summary>
internal static class CityProcedures
{
    public static void Register(ProcedureRegistry r) => r
        .Add("city_upgrade_building", RefusalForm.Error, Upgrade, writes: true)
        .Add("city_production", RefusalForm.Error, Production)
        .Add("city_collect", RefusalForm.Error, Collect);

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
        foreach (var resource in ctx.Rules.FarmResources)
        {
            var (perHour, capacity) = CityEconomy.Output(ctx.Rules, s, resource);
            producers[resource] = new JsonObject
            {
                ["Amount"] = CityEconomy.Waiting(ctx.Rules, s, resource, ctx.Now),
                ["Capacity"] = capacity,
                ["PerHour"] = perHour,
            };
        }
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
