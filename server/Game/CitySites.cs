namespace XolServer.Game;

/// <summary>
/// Where new players' cities go: every footprint of the 3D grid that the layout allows, searched in one fixed
/// order, from the city ring's inner edge outward to the map's edge, then the disc inside the ring outward from
/// the centre. An occupancy grid remembers what is taken, so a placement only walks past the footprints taken
/// since the last one; the caller's check against the stored world stays the judge of every pick.
/// Used only inside the store's single write transaction, so it needs no lock of its own.
/// </summary>
internal sealed class CitySites
{
    private readonly int size;
    private readonly int spacing;
    // Corner cells (cy × size + cx) in placement order.
    private readonly int[] order;
    private bool[] taken;
    private int cursor;

    public CitySites(WorldLayout layout)
    {
        var rule = layout.Rule;
        size = rule.Grid.Size;
        spacing = rule.Grid.CityFootprint + rule.CityGap;
        if (size > 1 << 12)
            throw new ArgumentException("The 3D grid is too large for the placement order.", nameof(layout));
        taken = new bool[size * size];
        var last = size - rule.Grid.CityFootprint;
        var cells = new List<int>();
        var keys = new List<long>();
        for (var cy = 0; cy <= last; cy++)
            for (var cx = 0; cx <= last; cx++)
            {
                if (layout.ForbiddenForCity(cx, cy))
                    continue;
                var area = layout.CityArea(cx, cy);
                // Twice the footprint's centre, so the distance stays a whole number.
                long dx = area.X1 + area.X2 - 2L * rule.Center.X, dy = area.Y1 + area.Y2 - 2L * rule.Center.Y;
                var distance = dx * dx + dy * dy;
                var inner = distance < 4L * rule.CityRing.Min * rule.CityRing.Min ? 1L : 0L;
                var cell = cy * size + cx;
                cells.Add(cell);
                // Ring before the inner disc, then nearer first, then the cell: one key sorts all three.
                keys.Add(inner << 62 | distance << 24 | (uint)cell);
            }
        order = cells.ToArray();
        Array.Sort(keys.ToArray(), order);
    }

    /// <summary>How many footprints the layout allows at all (before spacing).</summary>
    public int Candidates => order.Length;

    /// <summary>
    /// The first footprint in order that is neither known to be taken nor refused by <paramref name="occupied"/>
    /// (the stored world's check); null when none is left. Refused footprints are remembered as taken.
    /// </summary>
    public (int Cx, int Cy)? Next(Func<int, int, bool> occupied)
    {
        for (; cursor < order.Length; cursor++)
        {
            var cell = order[cursor];
            if (taken[cell])
                continue;
            int cx = cell % size, cy = cell / size;
            if (occupied(cx, cy))
            {
                taken[cell] = true;
                continue;
            }
            return (cx, cy);
        }
        return null;
    }

    /// <summary>Marks a city at (cx, cy): every corner too close to it is taken.</summary>
    public void Take(int cx, int cy)
    {
        for (var y = Math.Max(0, cy - spacing + 1); y < Math.Min(size, cy + spacing); y++)
            for (var x = Math.Max(0, cx - spacing + 1); x < Math.Min(size, cx + spacing); x++)
                taken[y * size + x] = true;
    }

    /// <summary>Forgets everything known and starts the search over (after cities moved away or a write rolled back).</summary>
    public void Reset(IEnumerable<(int Cx, int Cy)> cities)
    {
        taken = new bool[size * size];
        cursor = 0;
        foreach (var (cx, cy) in cities)
            Take(cx, cy);
    }
}
