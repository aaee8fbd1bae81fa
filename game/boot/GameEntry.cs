using Engine;

namespace XOL.Boot;

/// <summary>
/// What the game registers with the engine before it boots: its scenes, start-up hooks and code-built
/// assets. The play command and the end-to-end tests call <see cref="Register"/> once per host.
/// </summary>
public static class GameEntry
{
    /// <summary>Name of the boot scene (build index 0).</summary>
    public const string BootScene = "Boot";

    public static void Register()
    {
        SceneManager.Register(BootScene, 0, _ => new SceneObject("GameInitializer"));
    }
}
