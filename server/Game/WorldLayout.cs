namespace XolServer.Game;

/// <summary>
/// The fixed geometry of the world: centre, platforms, territories, biomes, blocks, and the conversion to
/// the 3D map's coarser grid (a city must sit on a free 2×2 block of that grid or the 3D map drops it).
/// </summary>
internal sealed class WorldLayout
{
    public WorldRule Rule { get; }
    public IReadOnlyList<PlatformSite> Platforms { get; }
    public int MapSize => Rule.MapSize;
    public int BlockSize => Rule.BlockSize;
    public int Blocks => (Rule.MapSize + Rule.BlockSize - 1) / Rule.BlockSize;

    public WorldLayout(WorldRule rule)
    {
        Rule = rule;
        var step = 360 / rule.Platforms.Count;
        Platforms = rule.Platforms.Select((p, i) =>
        {
            var angle = i * step;
            var rad = angle * Math.PI / 180;
            return new PlatformSite(p.Id, p.Name, p.Color, p.Power,
                rule.Center.X + (int)Math.Round(rule.PlatformRing * Math.Cos(rad)),
                rule.Center.Y + (int)Math.Round(rule.PlatformRing * Math.Sin(rad)), angle);
        }).ToList();
        closedToCities = [Centre, .. Platforms.Select(TerritoryBase)];
        fromGrid = Enumerable.Range(0, rule.Grid.Size + rule.Grid.CityFootprint + 1).Select(FirstServerCell).ToArray();
    }

    // FromGrid of every grid cell a footprint can touch, worked out once.
    private readonly int[] fromGrid;

    // The centre and every platform's territory, asked about for every footprint the city search weighs.
    private readonly CellRect[] closedToCities;

    /// <summary>The most server cells a city footprint spans along one axis.</summary>
    public int CitySpan => (int)Math.Ceiling(Rule.Grid.CityFootprint * Rule.Grid.ServerCellsPerCell);

    public PlatformSite? Platform(string id) => Platforms.FirstOrDefault(p => p.Id == id);

    public CellRect Centre => Around(Rule.Center.X, Rule.Center.Y, Rule.CenterSize);

    public CellRect PlatformArea(PlatformSite p) => Around(p.X, p.Y, Rule.PlatformSize);

    public CellRect TerritoryBase(PlatformSite p)
        => new(p.X - Rule.TerritoryHalfSide, p.Y - Rule.TerritoryHalfSide, p.X + Rule.TerritoryHalfSide, p.Y + Rule.TerritoryHalfSide);

    public CellRect FlagTerritory(CellRect flag) => flag.Grow(Rule.FlagTerritoryMargin);

    public static string BlockKey(int bx, int by) => "c_" + bx + "_" + by;

    public int Block(int cell) => cell / Rule.BlockSize;

    public string BiomeAt(int x, int y)
    {
        // "top" is the upper half on screen, where y grows upwards.
        var corner = (y >= Rule.MapSize / 2 ? "top" : "bottom") + "-" + (x < Rule.MapSize / 2 ? "left" : "right");
        return Rule.Biomes.FirstOrDefault(b => b.Corner == corner)?.Id ?? Rule.Biomes[0].Id;
    }

    /// <summary>Server cell to 3D grid cell, exactly as the client converts.</summary>
    public int ToGrid(int serverCell) => (int)Math.Floor((serverCell + 0.5) * Rule.Grid.CellsPerServerCell);

    /// <summary>The smallest server cell that the client maps back onto grid cell <paramref name="gridCell"/>.</summary>
    public int FromGrid(int gridCell)
        => (uint)gridCell < (uint)fromGrid.Length ? fromGrid[gridCell] : FirstServerCell(gridCell);

    private int FirstServerCell(int gridCell)
    {
        var s = (int)Math.Ceiling(gridCell * Rule.Grid.ServerCellsPerCell - 0.5) - 1;
        while (ToGrid(s) < gridCell)
            s++;
        return s;
    }

    /// <summary>The server cells covered by a city whose footprint starts at grid cell (cx, cy).</summary>
    public CellRect CityArea(int cx, int cy)
    {
        var n = Rule.Grid.CityFootprint;
        return new CellRect(FromGrid(cx), FromGrid(cy), FromGrid(cx + n) - 1, FromGrid(cy + n) - 1);
    }

    /// <summary>True where no city may stand: the centre, a platform's territory, or off the 3D grid.</summary>
    public bool ForbiddenForCity(int cx, int cy)
    {
        var n = Rule.Grid.CityFootprint;
        if (cx < 0 || cy < 0 || cx + n > Rule.Grid.Size || cy + n > Rule.Grid.Size)
            return true;
        var area = CityArea(cx, cy);
        if (!area.Inside(MapSize))
            return true;
        foreach (var closed in closedToCities)
            if (area.Intersects(closed))
                return true;
        return false;
    }

    private static CellRect Around(int x, int y, int size) => CellRect.Square(x - size / 2, y - size / 2, size);
}
