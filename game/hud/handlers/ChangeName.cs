using Engine;
using XOL.Hud;

/// <summary>A template's button that opens the name window.</summary>
public sealed class ChangeName : Component
{
    internal static Action Operation(UiController navigator) => navigator.OnChangeName;

    public void OnChangeName() => NavigatorForward.To(Operation);
}
