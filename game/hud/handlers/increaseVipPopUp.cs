using Engine;
using XOL.Hud;

/// <summary>A template's button that opens the VIP points window.</summary>
public sealed class increaseVipPopUp : Component
{
    internal static Action Operation(UiController navigator) => navigator.OnIncreaseVipPop;

    public void OnIncreaseVipPopUP() => NavigatorForward.To(Operation);
}
