/*
 * Overlap and bounds arithmetic for cell areas that include both corners, expecting X1 <= X2 and
 * Y1 <= Y2.
 */
namespace XolServer.Game;

/// <summary>An inclusive rectangle of server cells.</summary>
internal readonly record struct CellRect(int X1, int Y1, int X2, int Y2)
{
    /// <summary>
    /// Square(5, 5, 3) spans cells 5 to 7 on both axes.
    /// </summary>
    public static CellRect Square(int x, int y, int size) => new(x, y, x + size - 1, y + size - 1);

    public CellRect Grow(int by) => new(X1 - by, Y1 - by, X2 + by, Y2 + by);

    /// <summary>
    /// Sharing a single edge cell counts as intersecting.
    /// </summary>
    public bool Intersects(CellRect o) => X1 <= o.X2 && o.X1 <= X2 && Y1 <= o.Y2 && o.Y1 <= Y2;

    public bool Contains(int x, int y) => x >= X1 && x <= X2 && y >= Y1 && y <= Y2;

    public bool Inside(int mapSize) => X1 >= 0 && Y1 >= 0 && X2 < mapSize && Y2 < mapSize;
}
