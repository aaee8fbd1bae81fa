using Engine;
using XOL.Hud;

/// <summary>A template's prosperity level button: opens the level screen.</summary>
public sealed class ProsperityLevel : Component
{
    internal static Action Operation(UiController navigator) => navigator.OnLevel;

    public void OnLevelClick() => NavigatorForward.To(Operation);
}
