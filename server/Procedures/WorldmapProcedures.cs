using System.Text.Json.Nodes;
using XolServer.Game;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>The map's fixed layout and its entities, by 100-cell block.</summary>
internal static class WorldmapProcedures
{
    public const int MaxRadius = 300;

    public static void Register(ProcedureRegistry r) => r
        .Add("worldmap_info", RefusalForm.Error, Info)
        .Add("worldmap_chunk", RefusalForm.Error, Chunk)
        .Add("worldmap_entities", RefusalForm.Error, Entities);

    private static JsonNode Info(ProcedureContext ctx)
    {
        var w = ctx.World;
        return Reply.Status(new JsonObject
        {
            ["MapSize"] = w.MapSize,
            ["PlatformSize"] = w.Rule.PlatformSize,
            ["FlagSize"] = w.Rule.FlagSize,
            ["CenterSize"] = w.Rule.CenterSize,
            ["Center"] = new JsonObject { ["X"] = w.Rule.Center.X, ["Y"] = w.Rule.Center.Y },
            ["Platforms"] = new JsonArray(w.Platforms.Select(p => (JsonNode)new JsonObject
            {
                ["Id"] = p.Id, ["Name"] = p.Name, ["NameKey"] = p.NameKey, ["Color"] = p.Color, ["X"] = p.X, ["Y"] = p.Y, ["AngleDeg"] = p.AngleDeg,
            }).ToArray()),
            ["Biomes"] = new JsonArray(w.Rule.Biomes.Select(b => (JsonNode)new JsonObject { ["Id"] = b.Id, ["Name"] = b.Name, ["Corner"] = b.Corner }).ToArray()),
        });
    }

    /// <summary>Every entity of every block the square meets: the 2D map empties a block before refilling it.</summary>
    private static JsonNode Chunk(ProcedureContext ctx)
    {
        var x = ctx.Payload.Coordinate("x");
        var y = ctx.Payload.Coordinate("y");
        var radius = ctx.Payload.Int("radius", 0, MaxRadius);
        var w = ctx.World;
        var last = w.MapSize - 1;
        var x1 = Math.Max(0, x - radius);
        var x2 = Math.Min(last, x + radius);
        var y1 = Math.Max(0, y - radius);
        var y2 = Math.Min(last, y + radius);
        var cells = new JsonArray();
        var entities = new JsonArray();
        if (x1 <= x2 && y1 <= y2)
        {
            int bx1 = w.Block(x1), bx2 = w.Block(x2), by1 = w.Block(y1), by2 = w.Block(y2);
            for (var by = by1; by <= by2; by++)
                for (var bx = bx1; bx <= bx2; bx++)
                    cells.Add(WorldLayout.BlockKey(bx, by));
            foreach (var e in WorldStore.InBlocks(ctx.Db, w, bx1, bx2, by1, by2))
                entities.Add(e.ToJson());
        }
        return Reply.Status(new JsonObject
        {
            ["MapSize"] = w.MapSize, ["Count"] = entities.Count, ["X"] = x, ["Y"] = y, ["Radius"] = radius,
            ["Cells"] = cells, ["Entities"] = entities,
        });
    }

    private static JsonNode Entities(ProcedureContext ctx)
    {
        var list = WorldStore.All(ctx.Db, ctx.World);
        return Reply.Status(new JsonObject
        {
            ["MapSize"] = ctx.World.MapSize,
            ["Count"] = list.Count,
            ["Entities"] = new JsonArray(list.Select(e => (JsonNode)e.ToJson()).ToArray()),
        });
    }
}
