using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Network;
using XOL.UI;
using XOL.Boot.Login;

namespace XOL.Boot.Scenes;

/// <summary>
/// The login scene: a camera, the event system and the login canvas carrying the access screen, with the older
/// login form and the request facade on one object below it (they hand over to the city through the loading
/// screen), and the Facebook sign-in component.
/// </summary>
public static class LoginScreenScene
{
    public const string Lienzo = "LoginCanvas";

    public static void Build(Scene scene)
    {
        var camara = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camara.AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.04f, 0.09f, 1f);

        EventSystem.EnsureExists();

        var lienzo = new SceneObject(Lienzo, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        var canvas = lienzo.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 0;
        var scaler = lienzo.GetComponent<CanvasScaler>()!;
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0f;

        // Inactive while it is put together, so the form's fields are set before any of it runs.
        var form = SceneObject.Create("LoginManager", lienzo.Transform, typeof(RectTransform));
        form.SetActive(false);
        var manager = form.AddComponent<LoginManager>();
        manager.mainCanvas = canvas;
        manager.transitionScreen = Templates.Get(TransitionScreen.Plantilla);
        form.AddComponent<APIManager>();
        form.SetActive(true);

        lienzo.AddComponent<ZeqLoginController>();

        new SceneObject("FacebookLogin").AddComponent<FacebookLogin>();
    }
}
