using Engine;
using Engine.UI;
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
            Dictionary<string, Rect> rects = null!;
            var png = WindowRun.Screenshot("startup-splash", host =>
            {
                Registrar();
                rects = WindowRun.TrackRects(host, "EmblemaLogo3D", "EmblemaQuom");
                // The window runs on real frame times: held in game time, the boot scene cannot hand over to
                // the (empty) login screen before the shot however slow the frames are; the emblem's pulse runs
                // on unscaled time and still draws.
                Time.Scale = 0;
                host.Boot();
            }, frames: 30);
            Assert.True(WindowRun.DistinctColours(png) > 20);
            // The emblem (the 3D logo, or the flat one without it) draws its gold letters and cyan ring in its
            // box; the background around it is dark and plain.
            var emblem = Assert.Single(rects).Value;
            using var shot = new Shot(png);
            Assert.InRange(shot.Share(emblem, Hue.Gold), 0.005, 1);
            Assert.InRange(shot.Share(emblem, Hue.Cyan), 0.005, 1);
            var above = Rect.MinMax(0, emblem.yMax + 20, shot.Width, shot.Height);
            Assert.Equal(0, shot.Share(above, p => Hue.Gold(p) || Hue.Cyan(p)));
            Assert.Equal(1, shot.Share(above, Hue.Dark));
        }
        finally { StartupHooks.Clear(); }
    }

    [Fact]
    public void Loading_screen_shows_tip_picture_logo_and_bar()
    {
        try
        {
            Rect bar = default;
            var png = WindowRun.Screenshot("startup-loading", host =>
            {
                Registrar();
                Slider? slider = null;
                SceneManager.Register("LoadingShot", 50, _ =>
                {
                    var canvas = UiPiezas.Lienzo("ShotCanvas", 0);
                    var o = Templates.Instantiate(TransitionScreen.Plantilla, canvas.Transform)!;
                    slider = o.GetComponent<TransitionScreen>()!.loadingBar!;
                    slider.Value = 0.62f;
                });
                host.AddPhaseHandler(FramePhase.Render, () => { if (slider != null) bar = WindowRun.InWindow(((RectTransform)slider.Transform).ScreenRect()); });
                host.Boot("LoadingShot");
            }, frames: 30);
            Assert.True(WindowRun.DistinctColours(png) > 20);
            // The bar is filled in cyan to 62 % of its width and dark past it.
            Assert.True(bar.width > 100, "no loading bar laid out: " + bar);
            using var shot = new Shot(png);
            Rect Slice(float from, float to) => Rect.MinMax(bar.xMin + bar.width * from, bar.center.Y - 2, bar.xMin + bar.width * to, bar.center.Y + 2);
            Assert.True(shot.Share(Slice(0.05f, 0.55f), Hue.Cyan) == 1, "bar " + bar);
            Assert.Equal(0, shot.Share(Slice(0.70f, 0.95f), Hue.Cyan));
        }
        finally { StartupHooks.Clear(); }
    }
}
