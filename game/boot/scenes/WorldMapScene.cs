using Engine;
using Engine.UI;

namespace XOL.Boot.Scenes;

/// <summary>"WorldMap": a camera and the scene's initializer, which puts up the world canvas.</summary>
public static class WorldMapScene
{
    public static void Build(Scene scene)
    {
        var camara = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camara.AddComponent<Camera>().BackgroundColor = new Color(0.04f, 0.08f, 0.16f, 1f);
        camara.AddComponent<AudioListener>();

        // The home HUD the navigator puts over the world takes taps through the scene's own event system.
        EventSystem.EnsureExists();

        var inicial = new SceneObject("Initializer");
        inicial.AddComponent<WorldMap.Initializer>().worldCanvas = Templates.Get(PlantillasDeArranque.WorldCanvas);
        inicial.AddComponent<WorldMap.UIController>();
    }
}
