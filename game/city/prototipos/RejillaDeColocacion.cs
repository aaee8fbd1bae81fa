using System.Numerics;
using Engine;

/// <summary>
/// The placement grid and its occupancy map: cells of <see cref="cellSize"/> from <see cref="origin"/>, and the
/// cells marked with the occupied tile. Stands in for a grid layout and tile map on the placement grid's object.
/// </summary>
public sealed class RejillaDeColocacion : Component
{
    public Vector3 cellSize = Vector3.One;
    public Vector3 origin;
    readonly Dictionary<(int, int, int), object?> tiles = [];

    public (int X, int Y, int Z) WorldToCell(Vector3 p) =>
        ((int)MathF.Floor((p.X - origin.X) / cellSize.X), (int)MathF.Floor((p.Z - origin.Z) / cellSize.Z), 0);

    public Vector3 CellCenterWorld((int X, int Y, int Z) c) =>
        origin + new Vector3((c.X + 0.5f) * cellSize.X, 0, (c.Y + 0.5f) * cellSize.Z);

    public object? GetTile((int X, int Y, int Z) c) => tiles.GetValueOrDefault((c.X, c.Y, c.Z));

    public void SetTile((int X, int Y, int Z) c, object? tile)
    {
        if (tile == null) tiles.Remove((c.X, c.Y, c.Z));
        else tiles[(c.X, c.Y, c.Z)] = tile;
    }
}
