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
        .Add("worldmap_entities", RefusalForm.Error, Entities)
        .Add("player_city_get", RefusalForm.Status, PlayerCity)
        .Add("worldmap_move_city", RefusalForm.Ok, MoveCity, writes: true, badInputKey: OutOfBounds);

    private const string OutOfBounds = "map.error.out_of_bounds", Occupied = "map.error.occupied", Marching = "map.error.marching";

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
        // The world's things change only by writes: the same square is answered from memory until the next commit
        // (the 3D map asks for it every 5 s).
        ctx.ReplyStaysUntil = long.MaxValue;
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

    /// <summary>The corner cell of the caller's city footprint.</summary>
    private static JsonNode PlayerCity(ProcedureContext ctx)
    {
        var city = CityCell(ctx) ?? throw new Refusal("Ciudad no encontrada");
        ctx.ReplyStaysUntil = long.MaxValue;
        return Reply.Status(new JsonObject { ["X"] = city.X, ["Y"] = city.Y });
    }

    /// <summary>
    /// Moves the caller's city to the footprint the 3D map chose: x, y are floor(c × 3.2) of its corner map cell c, and
    /// the city is stored at the first server cell that maps back onto c, so the map draws it where it was placed.
    /// </summary>
    private static JsonNode MoveCity(ProcedureContext ctx)
    {
        var x = ctx.Payload.Coordinate("x");
        var y = ctx.Payload.Coordinate("y");
        ctx.Player();
        var w = ctx.World;
        if (MapCellSentAs(w, x) is not { } cx || MapCellSentAs(w, y) is not { } cy)
            throw new Refusal("Fuera del mapa", OutOfBounds);
        // The caller's own corner, which its new footprint may overlap.
        var left = Sql.Rows(ctx.Db, ctx.Tx, "SELECT cx, cy FROM cities WHERE user_id = $id", r => (r.GetInt32(0), r.GetInt32(1)), ("$id", ctx.UserId));
        var tiles = ctx.Server.Db.Tiles;
        if (w.ForbiddenForCity(cx, cy) || FootprintTaken(ctx, tiles, left, cx, cy))
            throw new Refusal("Ocupado", Occupied);
        if (MarchStore.AnyUnderWay(ctx.Db, ctx.Tx, ctx.UserId, ctx.Now))
            throw new Refusal("Hay una marcha en curso", Marching);

        var area = w.CityArea(cx, cy);
        Sql.Exec(ctx.Db, ctx.Tx, "UPDATE cities SET cx = $cx, cy = $cy, x = $x, y = $y, bx = $bx, by = $by WHERE user_id = $id",
            ("$cx", cx), ("$cy", cy), ("$x", area.X1), ("$y", area.Y1), ("$bx", w.Block(area.X1)), ("$by", w.Block(area.Y1)), ("$id", ctx.UserId));
        ctx.Server.Sites.Take(cx, cy);
        foreach (var (fromX, fromY) in left)
        {
            tiles.RemoveCity(fromX, fromY);
            tiles.AddCity(cx, cy);
        }
        return Reply.Ok();
    }

    private static (int X, int Y)? CityCell(ProcedureContext ctx)
    {
        var rows = Sql.Rows(ctx.Db, ctx.Tx, "SELECT x, y FROM cities WHERE user_id = $id", r => (r.GetInt32(0), r.GetInt32(1)), ("$id", ctx.UserId));
        return rows.Count == 1 ? rows[0] : null;
    }

    /// <summary>The map cell c whose corner the client sends as <paramref name="sent"/> (floor(c × 4 / 1.25) in single precision), if any.</summary>
    internal static int? MapCellSentAs(WorldLayout w, int sent)
    {
        var guess = (int)Math.Floor(sent / w.Rule.Grid.ServerCellsPerCell);
        for (var c = Math.Max(0, guess - 1); c <= guess + 1 && c < w.Rule.Grid.Size; c++)
            if ((int)MathF.Floor(c * 4f / 1.25f) == sent)
                return c;
        return null;
    }

    /// <summary>Whether another city's footprint (a player's or the world's own) shares a map cell with the one at (cx, cy).</summary>
    private static bool FootprintTaken(ProcedureContext ctx, TileOccupancy tiles, List<(int Cx, int Cy)> own, int cx, int cy)
    {
        var w = ctx.World;
        var n = w.Rule.Grid.CityFootprint;
        if (tiles.AnyCity(cx - n + 1, cy - n + 1, cx + n - 1, cy + n - 1, own))
            return true;
        var near = w.CityArea(cx - n, cy - n);
        var far = w.CityArea(cx + n, cy + n);
        return Sql.Rows(ctx.Db, ctx.Tx, "SELECT x, y FROM world_entities WHERE kind = 'city' AND x BETWEEN $x1 AND $x2 AND y BETWEEN $y1 AND $y2",
                r => (X: r.GetInt32(0), Y: r.GetInt32(1)), ("$x1", near.X1 - 1), ("$x2", far.X2), ("$y1", near.Y1 - 1), ("$y2", far.Y2))
            .Any(e => Math.Abs(w.ToGrid(e.X) - cx) < n && Math.Abs(w.ToGrid(e.Y) - cy) < n);
    }
}
