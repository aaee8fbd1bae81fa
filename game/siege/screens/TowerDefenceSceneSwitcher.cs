using Engine;
using XOL;
using XOL.Hud;

/// <summary>The tower-defence building's panel switcher: hides its panels before the tower's popup opens, and changes scene.</summary>
public sealed class TowerDefenceSceneSwitcher : Component
{
    /// <summary>The live switcher, or none (a later one replaces an earlier one).</summary>
    public static TowerDefenceSceneSwitcher? Instance => GameState.Current.Instance<TowerDefenceSceneSwitcher>();

    /// <summary>The panels hidden at each tap on the tower.</summary>
    public List<SceneObject?> Panels = [];

    protected override void Awake() => GameState.Current.SetInstance(this);

    /// <summary>Hides every listed panel, in order.</summary>
    public void Closepanels()
    {
        foreach (var panel in Panels)
            panel?.SetActive(false);
    }

    /// <summary>Hands the scene to the navigator's transition, in portrait.</summary>
    public void SwitchScene(string sceneName)
    {
        UiController.instance?.OnSceneTransist(sceneName);
        Screen.Orientation = ScreenOrientation.Portrait;
    }
}
