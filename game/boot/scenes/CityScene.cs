using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Buildings;

namespace XOL.Boot.Scenes;

/// <summary>
/// "ClientBuild", the city scene's shell: sky, sun, ground, streets and camera, with the city's buildings on
/// it (their initializer makes the city canvas "MainCityCanvas(Clone)"). The HUD comes on top of it.
/// </summary>
public static class CityScene
{
    public static readonly Color Cielo = new(0.46f, 0.66f, 0.86f, 1f);

    public static void Build(Scene scene)
    {
        var camara = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camara.AddComponent<Camera>();
        cam.BackgroundColor = Cielo;
        cam.FieldOfView = 50f;
        // Far enough back that the top row of buildings stands below the home HUD's header buttons and the farms'
        // names above its bottom bar.
        camara.Transform.Position = new Vector3(0, 41, -36.7f);
        camara.Transform.LocalRotation = Rotation.Euler(48, 0, 0);
        camara.AddComponent<AudioListener>();

        var sol = new SceneObject("Directional Light");
        var luz = sol.AddComponent<Light>();
        luz.Type = LightType.Directional;
        luz.Intensity = 1.1f;
        luz.Color = new Color(1f, 0.96f, 0.88f, 1f);
        sol.Transform.LocalRotation = Rotation.Euler(50, -30, 0);
        RenderSettings.AmbientLight = new Color(0.42f, 0.46f, 0.52f, 1f);

        var ciudad = new SceneObject("City");
        PlaceholderModels.Part("Ground", PrimitiveType.Plane, ciudad.Transform, Vector3.Zero, new Vector3(12, 1, 12), new Color(0.36f, 0.50f, 0.30f, 1f));
        PlaceholderModels.Part("Plaza", PrimitiveType.Cylinder, ciudad.Transform, new Vector3(0, 0.02f, 0), new Vector3(16, 0.02f, 16), new Color(0.62f, 0.60f, 0.55f, 1f));
        PlaceholderModels.Part("Avenida", PrimitiveType.Cube, ciudad.Transform, new Vector3(0, 0.03f, 0), new Vector3(6, 0.04f, 110), new Color(0.40f, 0.40f, 0.42f, 1f));
        PlaceholderModels.Part("Calle", PrimitiveType.Cube, ciudad.Transform, new Vector3(0, 0.03f, 0), new Vector3(110, 0.04f, 6), new Color(0.40f, 0.40f, 0.42f, 1f));

        EventSystem.EnsureExists();
        PlanoDeCiudad.Construir(cam);
    }
}
