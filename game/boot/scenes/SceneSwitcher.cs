using Engine;
using XOL;
using XOL.UI;

namespace XOL.Boot.Scenes;

/// <summary>
/// The scene changes offered to buttons: the city and the world map through the loading screen, the siege
/// campaign over the current scene. Persistent; the first copy wins.
/// </summary>
public sealed class SceneSwitcher : Component
{
    public static SceneSwitcher? instance { get => GameState.Current.Instance<SceneSwitcher>(); set => GameState.Current.SetInstance(value); }

    /// <summary>Kept for templates that set it; nothing reads it.</summary>
    public SceneObject? transitionUI;

    /// <summary>
    /// Puts the loading screen up for a scene. Until the screen navigator exists the switcher does it itself;
    /// the navigator replaces this with its own transition.
    /// </summary>
    public static Action<string> Transitar { get => GameState.Current.Boot.Transitar; set => GameState.Current.Boot.Transitar = value; }

    /// <summary>Opens the siege campaign; set by the siege screens when they exist.</summary>
    public static Action? AbrirAsedio { get => GameState.Current.Boot.AbrirAsedio; set => GameState.Current.Boot.AbrirAsedio = value; }

    public static SceneSwitcher? Instance() => instance;

    protected override void Awake()
    {
        if (Persistentes.EsCopia(instance, this)) return;
        instance = this;
        SceneObject.KeepAcrossLoads();
        SetPortrait();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void LoadCityMap()
    {
        Transitar(References.LEVELCITYMAP);
        SetPortrait();
    }

    public void LoadWorldMap()
    {
        Transitar(References.LEVELWORLDMAP);
        SetPortrait();
    }

    public void LoadTowerDefenseMap()
    {
        if (AbrirAsedio != null) AbrirAsedio();
        else Log.Warning("ZEQ-UI: la campaña de asedio no está disponible todavía");
    }

    public void SetPortrait() => Screen.Orientation = ScreenOrientation.Portrait;

    public void SetLandscape() => Screen.Orientation = ScreenOrientation.LandscapeLeft;

    internal static void PonerPantallaDeCarga(string escena) => TransitionScreen.Poner(null, escena);
}
