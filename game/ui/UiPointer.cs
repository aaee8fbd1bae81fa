using Engine;
using Engine.UI;

/// <summary>
/// Whether the pointer is over the UI, so that a tap on a button does not also select the building behind it.
/// </summary>
public static class UiPointer
{
    public static bool IsOverUI()
    {
        if (EventSystem.Current == null) return false;
        // The mouse position follows the first touch on a phone.
        return EventSystem.RaycastAt(Input.MousePosition) != null;
    }
}
