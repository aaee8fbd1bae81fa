/*
 * Builds the starting map and writes it to the database, or returns at once when the meta table
 * already holds a world_seed row. NPC cities are placed first on the coarse grid, then each block
 * gets its mines, super mine, beasts, ruins, nomads and boss, and last come the inserts and the
 * seed row. These steps share one Random, the blocked areas and the taken cells, so the order of
 * draws is part of the result. Adding, removing or moving a draw shifts what is generated after
 * it.
 */
using Microsoft.Data.Sqlite;
using XolServer.Storage;

namespace XolServer.Game;

/// <summary>
/// Fills a new world once, from the seed in the rules: mines, super mines, beasts, bosses, ruins, nomads and
/// NPC cities, block by block. The same seed always gives the same world.
/// </summary>
internal static class WorldGenerator
{
    public static void EnsureGenerated(SqliteConnection c, SqliteTransaction tx, GameRules rules, WorldLayout layout)
    {
        // Only the row's presence counts, not its value, so a seed changed in the rules later
        // leaves an existing world as it is.
        if (Sql.Scalar(c, tx, "SELECT value FROM meta WHERE key = 'world_seed'") is not null)
            return;
        var w = rules.World;
        foreach (var p in layout.Platforms)
            Sql.Exec(c, tx, "INSERT OR IGNORE INTO platforms (id, level, owner_federation_id) VALUES ($id, 1, '')", ("$id", p.Id));

        var random = new Random(w.Seed);
        var taken = new HashSet<(int, int)>();
        // Areas TryCell keeps clear of. The centre and platforms get a margin of two cells; NPC
        // cities join later with a margin of one.
        var blocked = new List<CellRect> { layout.Centre.Grow(2) };
        blocked.AddRange(layout.Platforms.Select(p => layout.PlatformArea(p).Grow(2)));
        var entities = new List<WorldEntity>();
        var counters = new Dictionary<string, int>();
        // Each kind counts on its own from 1, padded to four digits: mine_0001, mine_0002,
        // beast_0001.
        string NextId(string kind) => $"{kind}_{counters[kind] = counters.GetValueOrDefault(kind) + 1:D4}";
        // Draws only when the rules list names for the kind, so emptying or filling such a list
        // also moves the later draws.
        string Name(string kind) => w.Names.TryGetValue(kind, out var names) && names.Count > 0 ? names[random.Next(names.Count)] : kind;

        // Finds a free square in block (bx, by) and claims it. After 30 failed tries the caller
        // leaves that entity out, so a crowded block can hold fewer than the rules ask for.
        bool TryCell(int bx, int by, int size, out int x, out int y)
        {
            for (var attempt = 0; attempt < 30; attempt++)
            {
                // With a block of 20 and size 2 the offset is 0 to 17, so the square ends at 18 at
                // most and stays within its block.
                x = bx * w.BlockSize + random.Next(Math.Max(1, w.BlockSize - size));
                y = by * w.BlockSize + random.Next(Math.Max(1, w.BlockSize - size));
                var area = CellRect.Square(x, y, size);
                if (!area.Inside(w.MapSize) || blocked.Any(b => b.Intersects(area)))
                    continue;
                var free = true;
                // The ring of one cell around the square must be free too: size 1 checks 3×3
                // cells. Only the square itself is claimed below, since later entities check their
                // own ring.
                for (var i = -1; i <= size && free; i++)
                    for (var j = -1; j <= size && free; j++)
                        free = !taken.Contains((x + i, y + j));
                if (!free)
                    continue;
                for (var i = 0; i < size; i++)
                    for (var j = 0; j < size; j++)
                        taken.Add((x + i, y + j));
                return true;
            }
            x = y = 0;
            return false;
        }

        // NPC cities first: they need a free 2×2 block of the 3D grid, like players' cities.
        var grid = new List<(int Cx, int Cy)>();
        for (var n = 0; n < w.NpcCities; n++)
        {
            // A city without a site is skipped but uses up its number, so the ids can have gaps.
            if (!CityPlacer.TryPick(layout, random, (cx, cy) => grid.Any(g => CityPlacer.TooClose(layout, g.Cx, g.Cy, cx, cy)), out var cell))
                continue;
            grid.Add(cell);
            var area = layout.CityArea(cell.Cx, cell.Cy);
            blocked.Add(area.Grow(1));
            entities.Add(new WorldEntity($"npc_city_{n + 1}", "city", "npc_city", Name("city"), "", area.X1, area.Y1,
                3 + random.Next(13), "", 0, false, w.Grid.CityFootprint));
        }

        // A block's first mines are dealt one type each in turn from its first mine's draw, so every resource has
        // mines in every block and so near any city; the rest are drawn.
        int firstType = -1, dealt = 0;
        var blockIndex = 0;
        for (var by = 0; by < layout.Blocks; by++)
        for (var bx = 0; bx < layout.Blocks; bx++, blockIndex++)
        {
            firstType = -1;
            dealt = 0;
            for (var i = 0; i < w.PerBlock.GetValueOrDefault("mine"); i++)
                if (TryCell(bx, by, 1, out var x, out var y))
                    entities.Add(Mine(NextId("mine"), "mine", Name("mine"), x, y, 1 + random.Next(5), 1, 1, deal: true));
            if (w.SuperminesEvery > 0 && blockIndex % w.SuperminesEvery == 0 && TryCell(bx, by, 2, out var sx, out var sy))
                entities.Add(Mine(NextId("supermine"), "supermine", Name("supermine"), sx, sy, 3 + random.Next(3), w.SupermineFactor, 2, deal: false));
            for (var i = 0; i < w.PerBlock.GetValueOrDefault("beast"); i++)
                if (TryCell(bx, by, 1, out var x, out var y))
                {
                    var level = 1 + random.Next(6);
                    // Only levels 4 to 6 draw for the flag, with one chance in three; lower levels
                    // use no draw.
                    entities.Add(new WorldEntity($"{NextId("beast")}_l{level}", "beast", "beast_" + layout.BiomeAt(x, y), Name("beast"), "",
                        x, y, level, "", 0, level >= 4 && random.Next(3) == 0, 1));
                }
            for (var i = 0; i < w.PerBlock.GetValueOrDefault("ruin"); i++)
                if (TryCell(bx, by, 1, out var x, out var y))
                    entities.Add(new WorldEntity(NextId("ruin"), "ruin", "ruin", Name("ruin"), "", x, y, 1 + random.Next(6), "", 0, false, 1));
            for (var i = 0; i < w.PerBlock.GetValueOrDefault("nomad"); i++)
                if (TryCell(bx, by, 1, out var x, out var y))
                    entities.Add(new WorldEntity(NextId("nomad"), "nomad", "nomad", Name("nomad"), "", x, y, 1 + random.Next(5), "", 0, false, 1));
            // The half-interval offset spreads bosses away from super mines: with both intervals
            // at 4, super mines fall in blocks 0, 4, 8 and bosses in 2, 6, 10.
            if (w.BossesEvery > 0 && blockIndex % w.BossesEvery == w.BossesEvery / 2 && TryCell(bx, by, 2, out var bossX, out var bossY))
            {
                var type = random.Next(w.BossTypes.Count);
                var names = w.Names.GetValueOrDefault("boss");
                // The name follows the type and wraps when names are fewer: type 4 with three
                // names takes names[1].
                var name = names is { Count: > 0 } ? names[type % names.Count] : w.BossTypes[type];
                entities.Add(new WorldEntity(NextId("boss"), "boss", w.BossTypes[type], name, w.BossTypes[type], bossX, bossY,
                    8 + random.Next(3), "", 0, true, 2));
            }
        }

        WorldEntity Mine(string id, string kind, string name, int x, int y, int level, int factor, int size, bool deal)
        {
            // The draw is made either way, so everything generated after a mine stays where it was.
            var count = w.MineTypes.Count;
            var pick = random.Next(count);
            if (deal && dealt < count)
            {
                // With four types and a first draw of 2, the block's mines get types 2, 3, 0, 1,
                // and from the fifth on each keeps its own draw.
                if (firstType < 0) firstType = pick;
                pick = (firstType + dealt++) % count;
            }
            var type = w.MineTypes[pick];
            return new WorldEntity(id, kind, type.Type, name, "", x, y, level, type.Resource, w.MineAmountPerLevel * level * factor, false, size);
        }

        // The store keeps the insert prepared on the writer, so each entity costs only its values.
        foreach (var e in entities)
            WorldStore.AddEntity(c, tx, layout, e);
        // Goes through the same transaction as the entities, so the row that stops a second run is
        // committed together with the world it stands for.
        Sql.Exec(c, tx, "INSERT INTO meta (key, value) VALUES ('world_seed', $seed)", ("$seed", w.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
