using Engine;
using XOL.Hud;

/// <summary>A template's button that opens the resources window.</summary>
public sealed class resourcePopUp : Component
{
    internal static Action Operation(UiController navigator) => navigator.OnResourcePopUp;

    public void OnResourcePop() => NavigatorForward.To(Operation);
}
