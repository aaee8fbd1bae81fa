using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Whether the pointer is over the UI, for code that gates world taps. False when there is no event system;
/// otherwise a UI raycast against every canvas with a raycaster, overlay and world-space.
/// </summary>
public static class UiPointer
{
    /// <summary>At the mouse position (which follows the first touch).</summary>
    public static bool IsOverUi() => IsOverUi(Input.MousePosition);

    /// <summary>At the position of a finger; false when that finger is not down.</summary>
    public static bool IsOverUiFinger(int fingerId)
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == fingerId) return IsOverUi(t.Position);
        }
        return false;
    }

    public static bool IsOverUi(Vector2 screenPoint)
    {
        var state = UiTree.State;
        if (state?.EventSystem == null) return false;
        return state.Raycaster.Raycast(state, screenPoint) != null;
    }
}
