/*
 * Creates and wires the first scene's objects in one pass; the work itself happens later in their
 * components, where SwitchtoCitymap moves on to the login scene and GameInitializer creates the
 * scene switcher. The templates used here must already be registered, which GameEntry.Register
 * does through PlantillasDeArranque.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.UI;

namespace XOL.Boot;

/// <summary>
/// The boot scene (build index 0): the splash canvas with its loading indicator, the login-scene loader,
/// and the persistent game initializer, utilities object and audio manager.
/// </summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        var canvas = UiPiezas.Lienzo("SplashCanvas", 0);

        var loader = UiPiezas.Rect("Loader", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(700, 60));
        UiPiezas.Texto(loader, Loc.T("boot.cargando"), BootLook.Texto.Sized(36, new Color(0.55f, 0.68f, 0.82f, 1f)));
        // Hidden until SwitchtoCitymap, which is handed this object below, turns it on in its
        // Start.
        loader.SceneObject.SetActive(false);

        SceneObject.Create("Splash", canvas.Transform, typeof(RectTransform)).AddComponent<ZeqSplashQuom>();

        var cargador = new SceneObject("SwitchtoCitymap");
        cargador.AddComponent<SwitchtoCitymap>().loader = loader.SceneObject;

        var inicial = new SceneObject("GameInitializer");
        // Hands over the template itself; GameInitializer makes the live copy in its Start.
        inicial.AddComponent<GameInitializer>().SceneSwitcher = Templates.Get(PlantillasDeArranque.SceneSwitcher);

        new SceneObject("Utilities").AddComponent<Utilities>();

        Templates.Instantiate(PlantillasDeArranque.AudioManager);

        var camara = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camara.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.02f, 0.04f, 0.08f, 1f);
        camara.AddComponent<AudioListener>();
    }
}
