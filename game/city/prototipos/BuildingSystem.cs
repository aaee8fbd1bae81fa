/*
 * Runs one placement at a time, held in objectsToPlace. initialWithObject clones a prefab at the
 * snapped pointer position and makes it draggable; Update then waits for the key that places,
 * drops or turns it. ColocarOTirar asks canBePlaced whether the tiles under the footprint are free
 * and, if so, marks them through takeArea. A cell is taken when its tile equals whiteTile, so
 * occupancy lives in the tilemap. Awake must run first, because it sets the grid the placement
 * code reads.
 */
using System.Numerics;
using Engine;
using XOL;

/// <summary>
/// The older grid placement prototype: A or S makes a placeable object under the pointer, Space places it when
/// its cells are free (else it is destroyed), Escape drops it, R turns it.
/// </summary>
public sealed class BuildingSystem : Component
{
    public static BuildingSystem? instance { get => GameState.Current.Instance<BuildingSystem>(); set => GameState.Current.SetInstance(value); }

    public RejillaDeColocacion? gridLayout;
    public RejillaDeColocacion? grid;
    public RejillaDeColocacion? tilemap;
    public object whiteTile = "white";
    public SceneObject? prefab1, prefab2;
    public PlaceableObject? objectsToPlace;

    protected override void Awake()
    {
        instance = this;
        grid = gridLayout;
        // A tilemap assigned beforehand is kept; otherwise the layout grid doubles as the tile
        // store.
        tilemap ??= gridLayout;
    }

    /// <summary>The world point under the pointer, or the origin when nothing is there.</summary>
    public static Vector3 getMousePos()
    {
        var cam = Camera.Main;
        if (cam == null) return Vector3.Zero;
        return Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit) ? hit.Point : Vector3.Zero;
    }

    public Vector3 snapCoordinateToGrid(Vector3 p) => grid == null ? p : grid.CellCenterWorld(grid.WorldToCell(p));

    public void initialWithObject(SceneObject plantilla)
    {
        var o = EngineObject.Instantiate(plantilla);
        o.Transform.Position = snapCoordinateToGrid(getMousePos());
        o.Transform.WorldRotation = Quaternion.Identity;
        // A prefab that already carries a PlaceableObject keeps its own; others gain one.
        objectsToPlace = o.GetComponent<PlaceableObject>() ?? o.AddComponent<PlaceableObject>();
        o.AddComponent<ObjectDrag>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.A) && prefab1 != null) initialWithObject(prefab1);
        else if (Input.GetKeyDown(Key.S) && prefab2 != null) initialWithObject(prefab2);
        if (objectsToPlace == null) return;
        if (Input.GetKeyDown(Key.Space)) ColocarOTirar();
        else if (Input.GetKeyDown(Key.Escape))
        {
            EngineObject.Destroy(objectsToPlace.SceneObject);
            objectsToPlace = null;
        }
        else if (Input.GetKeyDown(Key.R)) objectsToPlace.rotate();
    }

    /// <summary>Places the object being placed when its cells are free, else destroys it.</summary>
    public void ColocarOTirar()
    {
        var o = objectsToPlace;
        if (o == null) return;
        // Read before place() so the cells marked come from the position being tested.
        var inicio = grid!.WorldToCell(o.GetStartPosition());
        if (canBePlaced(o))
        {
            o.place();
            takeArea(inicio, o.size);
        }
        else EngineObject.Destroy(o.SceneObject);
        objectsToPlace = null;
    }

    /// <summary>
    /// Covers the X by Y footprint at level 0: start (2, 3) with size (2, 1) gives cells (2, 3) and
    /// (3, 3). A missing tilemap yields nulls.
    /// </summary>
    public IEnumerable<object?> getTileBlock((int X, int Y, int Z) inicio, (int X, int Y, int Z) size)
    {
        for (int x = 0; x < size.X; x++)
            for (int y = 0; y < size.Y; y++)
                yield return tilemap?.GetTile((inicio.X + x, inicio.Y + y, 0));
    }

    public bool canBePlaced(PlaceableObject o)
    {
        var inicio = grid!.WorldToCell(o.GetStartPosition());
        // Null and other tiles count as free, and so does an empty footprint, for which All is
        // true.
        return getTileBlock(inicio, o.size).All(t => !Equals(t, whiteTile));
    }

    public void takeArea((int X, int Y, int Z) inicio, (int X, int Y, int Z) size) => Llenar(inicio, size, whiteTile);

    public void removeArea((int X, int Y, int Z) inicio, (int X, int Y, int Z) size) => Llenar(inicio, size, null);

    /// <summary>
    /// Works from the object's current position, so call it before the object is moved or its old
    /// cells stay marked.
    /// </summary>
    public void removeTileAt(PlaceableObject o) => removeArea(grid!.WorldToCell(o.GetStartPosition()), o.size);

    void Llenar((int X, int Y, int Z) inicio, (int X, int Y, int Z) size, object? tile)
    {
        for (int x = 0; x < size.X; x++)
            for (int y = 0; y < size.Y; y++)
                tilemap?.SetTile((inicio.X + x, inicio.Y + y, 0), tile);
    }
}
