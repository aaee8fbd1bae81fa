using Engine;
using XOL.Boot;
using XOL.UI;

namespace Window.Tests;

/// <summary>Screenshots of the start-up screens as a player sees them: the splash and the loading screen.</summary>
public class StartupWindowTests
{
    static void Registrar()
    {
        StartupHooks.Clear();
        GameEntry.Register();
        GameEntry.LoginScreen = _ => { };
    }

    [Fact]
    public void Splash_shows_the_brand_emblem_over_the_dark_background()
    {
        try
        {
            var png = WindowRun.Screenshot("startup-splash", host =>
            {
                Registrar();
                host.Boot();
            }, frames: 30);
            Assert.True(WindowRun.DistinctColours(png) > 20);
        }
        finally { StartupHooks.Clear(); }
    }

    [Fact]
    public void Loading_screen_shows_tip_picture_logo_and_bar()
    {
        try
        {
            var png = WindowRun.Screenshot("startup-loading", host =>
            {
                Registrar();
                SceneManager.Register("LoadingShot", 50, _ =>
                {
                    var canvas = UiPiezas.Lienzo("ShotCanvas", 0);
                    var o = Templates.Instantiate(TransitionScreen.Plantilla, canvas.Transform)!;
                    o.GetComponent<TransitionScreen>()!.loadingBar!.Value = 0.62f;
                });
                host.Boot("LoadingShot");
            }, frames: 30);
            Assert.True(WindowRun.DistinctColours(png) > 20);
        }
        finally { StartupHooks.Clear(); }
    }
}
