using Engine;
using XOL;

/// <summary>The siege mode's panel switcher. Until it is built, closing its panels does nothing.</summary>
public sealed class TowerDefenceSceneSwitcher : Component
{
    /// <summary>The live switcher, or none.</summary>
    public static TowerDefenceSceneSwitcher? Instance => GameState.Current.Instance<TowerDefenceSceneSwitcher>();

    public void Closepanels() { }
}
