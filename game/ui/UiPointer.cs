/// <summary>
/// Whether the pointer is over the UI, so that a tap on a button does not also select the building behind it.
/// The engine's pointer test answers: false without an event system, else a UI raycast at the mouse position
/// (which follows the first touch on a phone) against every raycaster.
/// </summary>
public static class UiPointer
{
    public static bool IsOverUI() => Engine.UI.UiPointer.IsOverUi();
}
