using System.Numerics;

namespace Engine;

/// <summary>The primary pointer over a collider: screen position, the cast's hit, and whether the UI was under the pointer.</summary>
public readonly record struct PointerEvent3D(Vector2 ScreenPosition, RaycastHit Hit, bool OverUi);

/// <summary>The pointer went down over this object's collider.</summary>
public interface IPointerPressHandler3D
{
    void OnPointerPress3D(PointerEvent3D e);
}

/// <summary>A press that began on this object's collider was released over the same collider (a tap "as a button").</summary>
public interface IPointerReleaseHandler3D
{
    void OnPointerRelease3D(PointerEvent3D e);
}

/// <summary>Every frame the pointer stays held after a press on this object's collider (the hit is the press's).</summary>
public interface IPointerDragHandler3D
{
    void OnPointerDrag3D(PointerEvent3D e);
}
