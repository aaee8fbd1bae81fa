using Engine;
using XOL.Hud;

/// <summary>A template's button that opens the VIP points screen.</summary>
public sealed class increaseVipPoints : Component
{
    internal static Action Operation(UiController navigator) => navigator.OnIncreaseVip;

    public void OnIncreaseVipScreen() => NavigatorForward.To(Operation);
}
