using System.Text.Json.Nodes;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>A platform's state, level figures and power.</summary>
internal static class PlatformProcedures
{
    public static void Register(ProcedureRegistry r) => r
        .Add("platform_get", RefusalForm.Ok, Get, badInputKey: "platform.error.bad_payload");

    private static JsonNode Get(ProcedureContext ctx)
    {
        var platformId = ctx.Payload.OptionalText("platformId", 64);
        ctx.Player();
        if (string.IsNullOrEmpty(platformId))
        {
            var own = TerritoryProcedures.OwnFederation(ctx) ?? throw new Refusal("Sin federación", "platform.error.no_federation");
            platformId = own.PlatformId;
        }
        var site = ctx.World.Platform(platformId) ?? throw new Refusal("Plataforma desconocida", "platform.error.not_found");
        var (level, ownerId) = WorldStore.Platform(ctx.Db, ctx.Tx, site.Id);
        var owner = ownerId.Length > 0 ? FederationStore.Get(ctx.Db, ctx.Tx, ownerId) : null;
        var figures = ctx.Rules.PlatformLevel(level);
        var next = level < ctx.Rules.PlatformLevels.Count ? ctx.Rules.PlatformLevel(level + 1) : null;
        var members = owner is null ? 0 : FederationStore.Members(ctx.Db, ctx.Tx, owner.Id).Count;

        JsonObject Power() => new() { ["key"] = site.Power, ["value"] = figures.PowerValue, ["descKey"] = "platform.power." + site.Power };
        JsonObject ActivePower() => new() { ["id"] = site.Power, ["active"] = false, ["endsAt"] = 0, ["cooldownEndsAt"] = 0 };
        JsonObject? NextLevel() => next is null ? null : new JsonObject
        {
            ["level"] = next.Level, ["cost"] = next.Cost, ["seats"] = next.Seats, ["flags"] = next.Flags,
            ["flagHpPct"] = next.FlagHpPct, ["garrison"] = next.Garrison, ["fiscalPct"] = next.FiscalPct,
        };

        // The nested records are read from inside "platform" by one reader and from the root by another: send both.
        return Reply.Ok(new JsonObject
        {
            ["platform"] = new JsonObject
            {
                ["id"] = site.Id, ["nameKey"] = site.NameKey, ["name"] = site.Name, ["color"] = site.Color,
                ["state"] = owner is null ? "neutral" : "held",
                ["ownerFederationId"] = owner?.Id ?? "", ["ownerName"] = owner?.Name ?? "",
                ["level"] = level, ["seats"] = figures.Seats, ["seatsOccupied"] = Math.Min(members, figures.Seats),
                ["flags"] = figures.Flags, ["flagHpPct"] = figures.FlagHpPct, ["garrison"] = figures.Garrison,
                ["fiscalPct"] = figures.FiscalPct, ["neutral"] = owner is null,
                ["power"] = Power(), ["activePower"] = ActivePower(), ["nextLevel"] = NextLevel(),
            },
            ["power"] = Power(),
            ["activePower"] = ActivePower(),
            ["nextLevel"] = NextLevel(),
        });
    }
}
