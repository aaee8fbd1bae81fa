/*
 * Remembers the last building the pointer ray struck and, while mouse button 0 is held, eases it
 * towards the point BuildingSystem.getMousePos reports; a ray that strikes nothing leaves the
 * earlier choice in force.
 */
using System.Numerics;
using Engine;

/// <summary>The older free-movement probe: a held building follows the pointer at height 2.</summary>
public sealed class BuildingMovements : Component
{
    public bool hitBuilding;
    public SceneObject? currentbuilding;

    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        if (Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit))
        {
            hitBuilding = hit.Collider!.SceneObject.Tag == "Building";
            if (hitBuilding) currentbuilding = hit.Collider.SceneObject;
        }
        if (!hitBuilding || currentbuilding == null || !Input.GetMouseButton(0)) return;
        var p = BuildingSystem.getMousePos();
        var t = currentbuilding.Transform;
        // The cap stops overshoot: a 0.02 s frame covers 0.2 of the gap, but a 0.25 s frame would
        // cover 2.5.
        float f = Math.Min(1f, 10f * Time.Delta);
        t.Position = new Vector3(t.Position.X + (p.X - t.Position.X) * f, t.Position.Y + (2 - t.Position.Y) * f, t.Position.Z + (p.Z - t.Position.Z) * f);
    }
}
