/*
 * Answers three calls about platforms: the details of one, an upgrade paid by the caller's
 * federation, and an overview of them all. What is fixed about a platform comes from ctx.World,
 * its level and owner from the store, and the figures of a level from ctx.Rules.PlatformLevel; the
 * handlers join the three. Only the upgrade starts as a writer, so it reads and changes level and
 * points in one transaction.
 */
using System.Text.Json.Nodes;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>A platform's state, level figures and power.</summary>
internal static class PlatformProcedures
{
    /// <summary>
    /// A refusal without a key of its own, such as one from PayloadReader, is answered with
    /// badInputKey in the Ok form. The Error form sends the message instead, so "war_overview"
    /// gives no key.
    /// </summary>
    public static void Register(ProcedureRegistry r) => r
        .Add("platform_get", RefusalForm.Ok, Get, badInputKey: "platform.error.bad_payload")
        .Add("platform_upgrade", RefusalForm.Ok, Upgrade, writes: true, badInputKey: "platform.error.bad_payload")
        .Add("war_overview", RefusalForm.Error, WarOverview);

    /// <summary>Pays the next level's cost from the federal points; deputies and the founder only.</summary>
    private static JsonNode Upgrade(ProcedureContext ctx)
    {
        var me = ctx.Player();
        var federation = TerritoryProcedures.OwnFederation(ctx) ?? throw new Refusal("Sin federación", "platform.error.no_federation");
        if (!Game.FederationRanks.UpgradesPlatform(me.Rank))
            throw new Refusal("Sin permiso", "platform.error.no_permission");
        if (ctx.World.Platform(federation.PlatformId) is null)
            throw new Refusal("Sin plataforma", "platform.error.not_found");
        var (level, _) = WorldStore.Platform(ctx.Db, ctx.Tx, federation.PlatformId);
        // The highest level equals the number of entries. With 10 entries, level 9 can still rise
        // to 10, while 10 is refused here before a level 11 is looked up.
        if (level >= ctx.Rules.PlatformLevels.Count)
            throw new Refusal("Nivel máximo", "platform.error.max_level");
        var next = ctx.Rules.PlatformLevel(level + 1);
        if (federation.FederalPoints < next.Cost)
            throw new Refusal("Puntos insuficientes", "platform.error.not_enough_points");
        // The cost goes in as a negative amount on the same transaction as the new level, so
        // payment and level are committed together.
        FederationStore.AddPoints(ctx.Db, ctx.Tx!, federation.Id, -next.Cost);
        Sql.Exec(ctx.Db, ctx.Tx, "UPDATE platforms SET level = $l WHERE id = $p", ("$l", next.Level), ("$p", federation.PlatformId));
        FederationProcedures.Event(ctx, federation.Id, "platform", me, federation.PlatformId, "");
        return Reply.Ok(new JsonObject { ["level"] = next.Level });
    }

    /// <summary>Every platform's central flag and state, on the clock of "war_status".</summary>
    private static JsonNode WarOverview(ProcedureContext ctx)
    {
        var (active, endsAt) = Game.TerritoryWar.At(ctx.Now, ctx.Server.Options.WarForcedOn);
        var platforms = new JsonArray();
        foreach (var site in ctx.World.Platforms)
        {
            // An empty owner id means a neutral platform, which is reported without a garrison.
            var (level, owner) = WorldStore.Platform(ctx.Db, ctx.Tx, site.Id);
            var figures = ctx.Rules.PlatformLevel(level);
            // Widened to long before the product, so it cannot overflow an int. The division comes
            // last and truncates: 1,005 at 150 percent is 150,750 / 100 = 1,507.
            var hpMax = (long)ctx.Rules.Flags.Hp * figures.FlagHpPct / 100;
            platforms.Add(new JsonObject
            {
                ["platformId"] = site.Id, ["hp"] = hpMax, ["hpMax"] = hpMax, ["state"] = owner.Length > 0 ? "held" : "neutral",
                ["garrison"] = owner.Length > 0 ? figures.Garrison : 0, ["burningUntil"] = 0, ["shieldUntil"] = 0, ["ownerFederationId"] = owner,
            });
        }
        return Reply.Status(new JsonObject { ["active"] = active, ["endsAt"] = endsAt, ["platforms"] = platforms });
    }

    private static JsonNode Get(ProcedureContext ctx)
    {
        var platformId = ctx.Payload.OptionalText("platformId", 64);
        // Called for its effects, not its result: it refuses an unknown caller, and a timer that
        // is due makes a reader start again as a writer.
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
        // Null at the highest level, which the reply passes on as a null "nextLevel".
        var next = level < ctx.Rules.PlatformLevels.Count ? ctx.Rules.PlatformLevel(level + 1) : null;
        // The reply caps this count at the level's seats: 12 members on 10 seats show as 10
        // occupied.
        var members = owner is null ? 0 : FederationStore.Members(ctx.Db, ctx.Tx, owner.Id).Count;

        // These are functions because a JsonNode can have only one parent: the reply holds each
        // record twice, and adding the same node a second time would throw.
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
