using Engine;

namespace XOL.Boot.Scenes;

/// <summary>Which scenes load as downloadable bundles, and loading a scene either way.</summary>
public static class ZeqSceneLoad
{
    public static readonly HashSet<string> Descargables = new(StringComparer.Ordinal) { "WorldMap" };

    /// <summary>The priority a downloadable scene's load is given.</summary>
    public const int Prioridad = 100;

    public static bool EsDescargable(string? sceneName) => !string.IsNullOrEmpty(sceneName) && Descargables.Contains(sceneName);

    /// <summary>
    /// The desktop build ships every scene, so a downloadable scene is a built-in load with the bundle's
    /// stages: single mode, activated when loaded, its failure reported on the returned load.
    /// </summary>
    public static SceneLoad CargarDescargable(string sceneName)
    {
        var op = SceneManager.LoadSceneAsync(sceneName);
        op.Priority = Prioridad;
        return op;
    }

    public static void LoadScene(string sceneName)
    {
        if (EsDescargable(sceneName)) CargarDescargable(sceneName);
        else SceneManager.LoadScene(sceneName);
    }
}
