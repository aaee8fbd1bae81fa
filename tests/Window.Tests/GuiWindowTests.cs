using Engine;
using Engine.Hosts.Window;
using Raylib_cs;
using Color = Engine.Color;
using Texture2D = Engine.Texture2D;

namespace Window.Tests;

public class GuiWindowTests
{
    /// <summary>What a siege screen's heads-up display draws, with the immediate-mode GUI.</summary>
    sealed class SiegeHud : Component
    {
        public Texture2D? Banner;
        public int Passes;
        public float ScaleSeen = -1;

        public static readonly Rect Panel = new(20, 20, 500, 300);
        public static readonly Rect HealthBack = new(40, 110, 460, 24);
        public static readonly Rect Health = new(40, 110, 460 * 0.7f, 24);
        public static readonly Rect Wave = new(40, 150, 460 * 0.35f, 16);
        public static readonly Rect Button = new(40, 250, 200, 50);
        public static readonly Rect BannerRect = new(340, 340, 160, 160);
        public static readonly Rect CapsRect = new(40, 560, 200, 60);

        protected override void OnGui()
        {
            Passes++;
            ScaleSeen = Time.Scale;

            // A light map behind, so the panel's translucency shows.
            Gui.Color = new Color(0.8f, 0.75f, 0.6f);
            Gui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), Gui.WhiteTexture);
            Gui.Color = new Color(0.05f, 0.06f, 0.08f, 0.75f);
            Gui.DrawTexture(Panel, Gui.WhiteTexture);

            Gui.Color = new Color(0.25f, 0.1f, 0.1f);
            Gui.DrawTexture(HealthBack, Gui.WhiteTexture);
            Gui.Color = new Color(0.85f, 0.15f, 0.12f);
            Gui.DrawTexture(Health, Gui.WhiteTexture);
            Gui.Color = new Color(0.95f, 0.75f, 0.2f);
            Gui.DrawTexture(Wave, Gui.WhiteTexture);
            Gui.Color = Color.White;

            var title = new GuiStyle(Gui.Skin.Label) { Bold = true, FontSize = 26, WordWrap = false };
            Gui.Label(new Rect(40, 36, 460, 40), "Asedio a la ciudad", title);
            var body = new GuiStyle(Gui.Skin.Label) { FontSize = 18, WordWrap = true };
            Gui.Label(new Rect(40, 176, 300, 70), "Oleada 3 · Enemigos restantes: 42 — ¡Última línea de defensa: protege la muralla, capitán!", body);
            Gui.Label(CapsRect, "HHH", new GuiStyle(Gui.Skin.Label) { FontSize = 40, TextColor = Color.Black });

            Gui.Button(Button, "Retirada");
            Gui.DrawTexture(BannerRect, Banner, ScaleMode.ScaleAndCrop);
        }
    }

    /// <summary>
    /// 64 x 32 (wider than the square it is drawn in): the top half red and the bottom half blue in the
    /// middle, green and yellow outer quarters that scale-and-crop cuts away.
    /// </summary>
    static Texture2D Banner()
    {
        var t = new Texture2D(64, 32) { Name = "banner", FilterMode = FilterMode.Point };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
            {
                // Rows are stored bottom first: y >= 16 is the top half.
                var c = x < 16 ? new Color32(0, 255, 0, 255)
                    : x >= 48 ? new Color32(255, 255, 0, 255)
                    : y >= 16 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>Runs a window with the HUD on a scene object (made once the host exists) and returns the screenshot.</summary>
    static (string path, SiegeHud hud) RunHud(string name, int frames, Action<WindowHost>? before = null)
    {
        SiegeHud? hud = null;
        var path = WindowRun.Screenshot(name, host =>
        {
            before?.Invoke(host);
            hud = new SceneObject("hud", typeof(SiegeHud)).GetComponent<SiegeHud>()!;
            hud.Banner = Banner();
        }, frames);
        return (path, hud!);
    }

    [Fact]
    public void A_siege_hud_draws_panel_bars_text_button_and_a_cropped_upright_texture()
    {
        var (path, _) = RunHud("gui-siege-hud", frames: 3);
        Assert.True(WindowRun.DistinctColours(path, 2) >= 40);
        using var shot = new Shot(path);
        AssertPanelAndBars(shot);

        // Upright (red on top) and cropped to the middle half (no green or yellow at the sides).
        var r = SiegeHud.BannerRect;
        var top = shot[(int)(r.x + r.width / 2), (int)(r.y + 10)];
        var bottom = shot[(int)(r.x + r.width / 2), (int)(r.yMax - 10)];
        var left = shot[(int)r.x + 3, (int)(r.y + r.height / 2 - 20)];
        var right = shot[(int)r.xMax - 4, (int)(r.y + r.height / 2 + 20)];
        Assert.Equal((255, 0, 0), top);
        Assert.Equal((0, 0, 255), bottom);
        Assert.Equal((255, 0, 0), left);
        Assert.Equal((0, 0, 255), right);

        // The style's size is the em: a capital H of the default face is 0.73 em tall.
        var caps = SiegeHud.CapsRect;
        int stem = 0;
        for (int x = (int)caps.x; x < caps.x + 12; x++)
        {
            int dark = 0;
            for (int y = (int)caps.y; y < caps.yMax; y++)
                if (shot[x, y].r < 60) dark++;
            stem = Math.Max(stem, dark);
        }
        Assert.InRange(stem, 27, 31);
    }

    /// <summary>The translucent panel darkens the map behind without hiding it, and the bars are their colours.</summary>
    static void AssertPanelAndBars(Shot shot)
    {
        var map = shot[530, 60];
        Assert.True(map.r > 180 && map.b > 130, $"map {map}");
        var panel = shot[510, 60];
        Assert.True(panel.r is > 40 and < 90 && panel.b is > 30 and < 80, $"panel {panel}");
        var health = shot[50, 122];
        Assert.True(health.r > 180 && health.g < 80, $"health bar {health}");
        var healthBack = shot[450, 122];
        Assert.True(healthBack.r is > 40 and < 100 && healthBack.g < 40, $"health bar background {healthBack}");
        var wave = shot[50, 158];
        Assert.True(wave.r > 200 && wave.g > 150 && wave.b < 100, $"wave bar {wave}");
    }

    [Fact]
    public void The_gui_runs_every_frame_at_time_scale_zero()
    {
        float scale = -1;
        var (path, hud) = RunHud("gui-time-scale-zero", frames: 4, host =>
        {
            Time.Scale = 0;
            host.AddPhaseHandler(FramePhase.Render, () => scale = Time.Scale);
        });
        Assert.Equal(4, hud.Passes);
        Assert.Equal(0, hud.ScaleSeen);
        Assert.Equal(0, scale);
        Assert.True(WindowRun.DistinctColours(path, 2) >= 40);
        using var shot = new Shot(path);
        AssertPanelAndBars(shot);
    }
}
