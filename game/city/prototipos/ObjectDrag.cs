using System.Numerics;
using Engine;

/// <summary>Drags its object over the placement grid, snapped to the cells, keeping the offset of the press.</summary>
public sealed class ObjectDrag : Component, IPointerPressHandler3D, IPointerDragHandler3D
{
    public Vector3 offset;

    public void OnPointerPress3D(PointerEvent3D e) => offset = Transform.Position - BuildingSystem.getMousePos();

    public void OnPointerDrag3D(PointerEvent3D e)
    {
        var s = BuildingSystem.instance;
        var p = BuildingSystem.getMousePos() + offset;
        Transform.Position = s != null ? s.snapCoordinateToGrid(p) : p;
    }
}
