using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.UI;
using XOL.Boot;
using XOL.Boot.Scenes;

namespace Game.Tests.Login;

/// <summary>The login scene and a city shell registered on a harness host, and the login statics forgotten.</summary>
static class LoginScene
{
    public const string City = "ClientBuild";

    /// <summary>Registers the scenes; with <paramref name="conFormulario"/> false the login scene carries no older form.</summary>
    public static void Register(bool conFormulario = true)
    {
        ZeqUiServicios.Registrar();
        PlantillasDeArranque.Registrar();
        ArteDeArranque.Registrar();
        SceneManager.Register("LoginScreen", 1, conFormulario ? LoginScreenScene.Build : SinFormulario);
        SceneManager.Register(City, 2, _ => new SceneObject("CityShell"));
    }

    static void SinFormulario(Scene scene)
    {
        EventSystem.EnsureExists();
        var lienzo = new SceneObject("LoginCanvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        var scaler = lienzo.GetComponent<CanvasScaler>()!;
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        lienzo.AddComponent<ZeqLoginController>();
    }

    /// <summary>Loads the login scene and runs its first frames; the screen's controller.</summary>
    public static ZeqLoginController? Open(GameHarness h)
    {
        h.Main(() => SceneManager.LoadScene("LoginScreen"));
        h.Step(3);
        return SceneObject.FindFirst<ZeqLoginController>();
    }

    /// <summary>Counts the loads of the city scene from now on.</summary>
    public static Func<int> CountCityLoads()
    {
        int n = 0;
        SceneManager.SceneLoaded += (s, _) => { if (s.Name == City) n++; };
        return () => n;
    }

    public static bool InCity => SceneManager.ActiveScene.Name == City;

    public static async Task LoginAsync(this GameHarness h, Func<bool> until, double seconds = 20) =>
        Assert.True(await h.UntilAsync(until, seconds), "condition not reached");
}
