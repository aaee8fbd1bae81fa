using Engine;
using XOL.Hud;

/// <summary>A template's back button: goes back to the home screen.</summary>
public sealed class backButton : Component
{
    internal static Action Operation(UiController navigator) => navigator.OnBackButton;

    public void OnBack() => NavigatorForward.To(Operation);
}
