/*
 * Keeps one initializer per game across scene loads and has it instantiate the scene switcher from
 * the template that BootScene assigns.
 */
using Engine;
using XOL;
using XOL.Boot.Scenes;

namespace XOL.Boot;

/// <summary>Creates the persistent scene switcher once. Persistent; the first copy wins.</summary>
public sealed class GameInitializer : Component
{
    public static GameInitializer? instance { get => GameState.Current.Instance<GameInitializer>(); set => GameState.Current.SetInstance(value); }

    /// <summary>The template of the scene-switcher object.</summary>
    public SceneObject? SceneSwitcher;
    public SceneObject? sceneSwitcherRef;

    public static GameInitializer? Instance() => instance;

    protected override void Awake()
    {
        if (Persistentes.EsCopia(instance, this)) return;
        instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void Start()
    {
        // The instance test stops a rejected copy from making a second switcher.
        if (instance != this || sceneSwitcherRef != null || SceneSwitcher == null) return;
        sceneSwitcherRef = Instantiate(SceneSwitcher, null, false);
    }

    protected override void OnDestroy()
    {
        // Only the registered copy clears the slot; otherwise a destroyed duplicate would erase
        // the live one.
        if (instance == this) instance = null;
    }
}
