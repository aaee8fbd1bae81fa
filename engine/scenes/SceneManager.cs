/*
 * Forwards scene calls to the current host's SceneRegistry, looked up anew on each use. Loads and
 * unloads are only queued, so even LoadScene returns before the scene changes; the SceneLoad it
 * returns reports the outcome. Register goes to a static list and needs no host.
 */
namespace Engine;

/// <summary>Static access to the running host's scenes.</summary>
public static class SceneManager
{
    static SceneRegistry R => EngineHost.RequireCurrent().Scenes;

    public static void Register(string name, int buildIndex, Action<Scene> build) => SceneRegistry.Register(name, buildIndex, build);

    public static Scene ActiveScene => R.Active;
    public static int LoadedCount => R.LoadedCount;
    public static Scene GetSceneAt(int index) => R.LoadedScenes[index];
    public static Scene? GetSceneByName(string name) => R.GetByName(name);
    public static bool IsLoaded(string name) => R.IsLoaded(name);
    public static void SetActiveScene(Scene scene) => R.SetActive(scene);

    public static SceneLoad LoadScene(string name) => R.Load(name);
    /// <summary>
    /// An index with no registration becomes a name such as "#7", so the failure shows up later in
    /// the operation's Error, not as an exception here.
    /// </summary>
    public static SceneLoad LoadScene(int buildIndex) => SceneRegistry.LoadIndex(R, buildIndex, false);
    public static SceneLoad LoadSceneAdditive(string name) => R.Load(name, additive: true);
    public static SceneLoad LoadSceneAsync(string name, bool additive = false) => R.LoadAsync(name, additive);
    public static SceneLoad LoadSceneAsync(int buildIndex) => SceneRegistry.LoadIndex(R, buildIndex, true);
    public static SceneLoad UnloadSceneAsync(string name) => R.UnloadAsync(name);

    public static event Action<Scene, bool> SceneLoaded
    {
        // Binds to the host current at this moment; a handler must be removed under that same
        // host.
        add => R.Loaded += value;
        remove => R.Loaded -= value;
    }
}
