/*
 * Measures how many grid cells an object covers and tracks whether it is fixed on the grid. Start
 * reads the collider's bottom corners into vertices in local space and then turns them into cells,
 * so the corners must come first. place fixes the object and drops its drag component; pressing Y
 * afterwards frees its tiles and makes it draggable again.
 */
using System.Numerics;
using Engine;

/// <summary>An object of the placement prototype: its footprint in cells from its box collider's bottom corners.</summary>
public class PlaceableObject : Component
{
    public bool placed { get; private set; }
    public (int X, int Y, int Z) size { get; private set; }
    public Vector3[] vertices = new Vector3[4];
    public ObjectDrag? drag;

    protected override void Start()
    {
        GetColliderVertexPositionsLocal();
        CalculateSizeInCells();
    }

    void GetColliderVertexPositionsLocal()
    {
        var b = GetComponent<BoxCollider>();
        if (b == null) return;
        var c = b.Center;
        var e = b.Size / 2;
        float y = c.Y - e.Y;
        // The corners run around the base, so 0 to 1 is the x edge and 0 to 3 the z edge; the size
        // calculation relies on that order.
        vertices = [new(c.X - e.X, y, c.Z - e.Z), new(c.X + e.X, y, c.Z - e.Z), new(c.X + e.X, y, c.Z + e.Z), new(c.X - e.X, y, c.Z + e.Z)];
    }

    /// <summary>The footprint: the cells between corners 1 and 2 along x and between corners 1 and 4 along the other axis.</summary>
    public void CalculateSizeInCells()
    {
        var g = BuildingSystem.instance?.grid;
        if (g == null) return;
        var c = vertices.Select(v => g.WorldToCell(Transform.TransformPoint(v))).ToArray();
        // A cell's Y comes from world z. Corners in cells (2,5), (4,5) and (2,6) give a size of
        // (2,1,1).
        size = (Math.Abs(c[0].X - c[1].X), Math.Abs(c[0].Y - c[3].Y), 1);
    }

    public Vector3 GetStartPosition() => Transform.TransformPoint(vertices[0]);

    public void rotate()
    {
        Transform.Rotate(Vector3.UnitY, 90f);
        size = (size.Y, size.X, 1);
        var v = new Vector3[4];
        // Old corner 1 becomes the start corner that GetStartPosition reports.
        for (int i = 0; i < 4; i++) v[i] = vertices[(i + 1) % 4];
        vertices = v;
    }

    public virtual void place()
    {
        if (GetComponent<ObjectDrag>() is { } d) EngineObject.Destroy(d);
        placed = true;
    }

    protected override void Update()
    {
        if (!placed || !Input.GetKeyDown(Key.Y)) return;
        BuildingSystem.instance?.removeTileAt(this);
        placed = false;
        drag = SceneObject.AddComponent<ObjectDrag>();
    }
}
