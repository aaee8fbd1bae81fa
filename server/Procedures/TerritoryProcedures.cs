using System.Text.Json.Nodes;
using XolServer.Game;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>Platform territories and the check of a territorial flag's placement.</summary>
internal static class TerritoryProcedures
{
    public static void Register(ProcedureRegistry r) => r
        .Add("territory_get", RefusalForm.Ok, Get, badInputKey: "territory.error.not_found")
        .Add("flag_preview", RefusalForm.Ok, FlagPreview, badInputKey: "flag.error.bad_payload");

    private static JsonNode Get(ProcedureContext ctx)
    {
        var platformId = ctx.Payload.OptionalText("platformId", 64);
        ctx.Player();
        if (string.IsNullOrEmpty(platformId))
            platformId = OwnFederation(ctx)?.PlatformId;
        var site = ctx.World.Platform(platformId ?? "") ?? throw new Refusal("Plataforma desconocida", "territory.error.not_found");
        var (_, owner) = WorldStore.Platform(ctx.Db, ctx.Tx, site.Id);
        var flags = WorldStore.Flags(ctx.Db, ctx.Tx, site.Id);
        return Reply.Ok(new JsonObject
        {
            ["platformId"] = site.Id,
            ["federationId"] = owner,
            ["rects"] = new JsonArray(Territory.Rects(ctx.World, site, flags)
                .Select(r => (JsonNode)new JsonObject { ["X1"] = r.X1, ["Y1"] = r.Y1, ["X2"] = r.X2, ["Y2"] = r.Y2 }).ToArray()),
            ["flags"] = new JsonArray(flags.Select(f => (JsonNode)new JsonObject
            {
                ["id"] = f.Id, ["x"] = f.X, ["y"] = f.Y, ["size"] = f.Size, ["hp"] = f.Hp, ["hpMax"] = f.HpMax,
                ["garrison"] = f.Garrison, ["burningUntil"] = f.BurningUntil,
            }).ToArray()),
        });
    }

    /// <summary>Whether a flag may go at (x, y), with its cost and march time; a flag march must accept exactly this.</summary>
    private static JsonNode FlagPreview(ProcedureContext ctx)
    {
        var (metal, fuel, seconds, _) = FlagCheck(ctx, ctx.Payload.Coordinate("x"), ctx.Payload.Coordinate("y"));
        return Reply.Ok(new JsonObject { ["cost"] = new JsonObject { ["metal"] = metal, ["fuel"] = fuel }, ["seconds"] = seconds });
    }

    /// <summary>The cost, march time and federation of a flag at (x, y), or the refusal of it.</summary>
    public static (long Metal, long Fuel, int Seconds, FederationRow Federation) FlagCheck(ProcedureContext ctx, int x, int y)
    {
        var player = ctx.Player();
        var federation = OwnFederation(ctx) ?? throw new Refusal("Sin federación", "flag.error.no_federation");
        var placed = FlagSpot(ctx, federation, x, y);
        var f = ctx.Rules.Flags;
        var growth = 1 + f.CostGrowthPerFlag * placed;
        var metal = (long)Math.Round(f.MetalCost * growth);
        var fuel = (long)Math.Round(f.FuelCost * growth);
        var held = player.State.Resources;
        if (held.GetValueOrDefault("metal") < metal || held.GetValueOrDefault("fuel") < fuel)
            throw new Refusal("Recursos insuficientes", "flag.error.not_enough_resources");
        var distance = Math.Sqrt(Math.Pow(x - player.CityX, 2) + Math.Pow(y - player.CityY, 2));
        var seconds = Math.Max(ctx.Rules.March.MinSeconds, (int)Math.Ceiling(distance / ctx.Rules.March.CellsPerSecond));
        return (metal, fuel, seconds, federation);
    }

    /// <summary>
    /// Refuses a flag of the federation whose square at (x, y) leaves the map, touches none of its territory, meets a
    /// flag, platform, the centre or a city, or passes the platform's flag limit; else the number of flags it has placed.
    /// </summary>
    private static int FlagSpot(ProcedureContext ctx, FederationRow federation, int x, int y)
    {
        var w = ctx.World;
        var square = CellRect.Square(x, y, w.Rule.FlagSize);
        if (!square.Inside(w.MapSize))
            throw new Refusal("Fuera del mapa", "flag.error.out_of_bounds");
        if (!Territory.OfFederation(ctx.Db, ctx.Tx, w, federation).Any(r => r.Grow(1).Intersects(square)))
            throw new Refusal("Fuera del territorio", "flag.error.outside_territory");
        var allFlags = WorldStore.Flags(ctx.Db, ctx.Tx);
        if (square.Intersects(w.Centre)
            || w.Platforms.Any(p => square.Intersects(w.PlatformArea(p)))
            || allFlags.Any(f => square.Intersects(CellRect.Square(f.X, f.Y, f.Size)))
            || WorldStore.AnyCityIn(ctx.Db, ctx.Tx, square, w.CitySpan))
            throw new Refusal("Ocupado", "flag.error.occupied");
        var (level, _) = WorldStore.Platform(ctx.Db, ctx.Tx, federation.PlatformId);
        var placed = allFlags.Count(f => f.FederationId == federation.Id);
        if (placed >= ctx.Rules.PlatformLevel(level).Flags)
            throw new Refusal("Sin banderas disponibles", "flag.error.limit");
        return placed;
    }

    /// <summary>
    /// Plants the federation's flag at (x, y) when the square still takes it (as the preview judged it, the cost
    /// having been paid when the march left), with the health of its platform's level; false when it no longer does.
    /// </summary>
    public static bool PlaceFlag(ProcedureContext ctx, string federationId, int x, int y)
    {
        var federation = federationId.Length == 0 ? null : FederationStore.Get(ctx.Db, ctx.Tx, federationId);
        if (federation is null)
            return false;
        try
        {
            FlagSpot(ctx, federation, x, y);
        }
        catch (Refusal)
        {
            return false;
        }
        var (level, _) = WorldStore.Platform(ctx.Db, ctx.Tx, federation.PlatformId);
        var hp = (int)Math.Round(ctx.Rules.Flags.Hp * ctx.Rules.PlatformLevel(level).FlagHpPct / 100.0, MidpointRounding.ToEven);
        WorldStore.AddFlag(ctx.Db, ctx.Tx!, new TerritoryFlagRow("flag_" + Guid.NewGuid().ToString("N")[..12], federation.Id, federation.PlatformId,
            x, y, ctx.World.Rule.FlagSize, hp, hp, 0, 0));
        return true;
    }

    public static FederationRow? OwnFederation(ProcedureContext ctx)
    {
        var fedId = ctx.Player().FederationId;
        return fedId.Length == 0 ? null : FederationStore.Get(ctx.Db, ctx.Tx, fedId);
    }
}
