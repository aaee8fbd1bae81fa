/*
 * Creates its cells once in Start and afterwards only changes colours. Each frame's pointer ray
 * either lights the object it strikes, buildings excepted, or on striking nothing returns all
 * listed cells to the plain colour.
 */
using System.Numerics;
using Engine;

/// <summary>The older highlight grid: a field of cells, the one under the pointer lit, all plain when nothing is hit.</summary>
public sealed class Gridsystem : Component
{
    public float H_GridLenght = 10, V_GridLenght = 10;
    public SceneObject? Grid;
    public Color GridHighlightcolor = Color.Yellow, GridOriginalcolor = Color.White;
    public List<SceneObject> GridObjList = [];

    protected override void Start()
    {
        // The lengths are floats used as loop bounds, so 2.5 gives three cells, 0 to 2.
        if (Grid != null)
            for (int i = 0; i < H_GridLenght; i++)
                for (int j = 0; j < V_GridLenght; j++)
                {
                    var c = EngineObject.Instantiate(Grid, Transform, false);
                    c.Transform.LocalPosition = new Vector3(i, 1, j);
                    GridObjList.Add(c);
                }
        // Moving the parent after the cells exist carries them along: with 10 by 10 on an
        // unturned, unscaled object, local positions 0 to 9 end up at -5 to 4.
        Transform.Position = new Vector3(-H_GridLenght / 2, 0, -V_GridLenght / 2);
    }

    protected override void Update()
    {
        if (Camera.Main is not { } cam) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit))
        {
            foreach (var c in GridObjList)
                if (c.GetComponent<Renderer>()?.Material is { } m) m.Color = GridOriginalcolor;
            return;
        }
        var o = hit.Collider!.SceneObject;
        if (o.Tag != "Building" && o.GetComponent<Renderer>()?.Material is { } mat) mat.Color = GridHighlightcolor;
    }
}
