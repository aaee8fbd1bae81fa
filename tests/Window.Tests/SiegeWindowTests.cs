/*
 * Plays siege battles in a real window and judges them by the colours in the screenshots. Each
 * test starts a CityWindowRun, enters the city, changes the game inside run.Main, waits for frames
 * and then takes a shot. The rectangles to probe are worked out from Screen and the live objects,
 * and Shot.Share gives the part of a rectangle whose pixels pass a colour test. One run goes
 * through several battles in a row, so each step starts from what the step before left on screen.
 */
using Engine;
using Engine.UI;

namespace Window.Tests;

/// <summary>Siege battles over the city in a window, against the local server: the HUD, the boss, the glass, the end panels and the mission list.</summary>
public class SiegeWindowTests
{
    /// <summary>A rectangle of the battle's GUI (screen pixels from the top left) in the window's pixels from the bottom left.</summary>
    static Rect Gui(float x, float y, float w, float h) => WindowRun.InWindow(new Rect(x, Screen.Height - y - h, w, h));

    /// <summary>The GUI's bar row <paramref name="row"/>: its filled inside, up to <paramref name="part"/> of the width.</summary>
    static Rect BarFill(int row, float part)
    {
        // The row comes in GUI pixels measured from the top, and the inset of 3 on each side keeps
        // the frame out of the probe. A row 306 wide with a part of 0.25 gives a probe 75 wide.
        var r = AsedioPreview.FilaBarra(Screen.Width, Screen.Height / 100f, row);
        return Gui(r.x + 3, r.y + 3, (r.width - 6) * part, r.height - 6);
    }

    /// <summary>
    /// The path must lead to an existing object with a RectTransform; a missing one throws here
    /// instead of giving an empty rectangle.
    /// </summary>
    static Rect Node(string path) => WindowRun.InWindow(((RectTransform)SceneObject.Find(path)!.Transform).ScreenRect());

    /// <summary>
    /// Orange and Gold overlap where green lies between 171 and 189, so a pixel such as (230, 180,
    /// 50) counts as both. Coral stops at green 129 and shares no pixel with Gold, which is what
    /// lets the defeat check tell the two headlines apart.
    /// </summary>
    static bool Orange((int r, int g, int b) p) => p.r > 200 && p.g > 120 && p.g < 190 && p.b < 90;
    static bool WallBlue((int r, int g, int b) p) => p.b > 190 && p.g > 130 && p.g < 200 && p.r < 90;
    static bool BossRed((int r, int g, int b) p) => p.r > 180 && p.g < 80 && p.b < 70;
    static bool Glass((int r, int g, int b) p) => p.r > 215 && p.g > 225 && p.b > 235;
    static bool Gold((int r, int g, int b) p) => p.r > 220 && p.g > 170 && p.g < 230 && p.b < 120;
    static bool Coral((int r, int g, int b) p) => p.r > 220 && p.g > 60 && p.g < 130 && p.b > 50 && p.b < 120;
    /// <summary>The orange button under the passed missions' green tint.</summary>
    static bool Olive((int r, int g, int b) p) => p.g > 100 && p.g >= p.r - 10 && p.b < p.g - 40;

    static AsedioPreview Field(CityWindowRun run, Func<AsedioPreview, bool>? until = null)
    {
        // An instance alone is not enough: its defences must have their sight set and the caller's
        // condition must hold on that same instance. Opening another battle calls for a new Field,
        // since the object returned belongs to the battle found at that moment.
        Assert.True(run.FramesUntil(() => AsedioPreview.instancia is { } b && b.Defensas.mira != null && (until == null || until(b)), 120), "the battle did not stand");
        return AsedioPreview.instancia!;
    }

    [Fact]
    public void A_campaign_battle_s_first_wave_awake_boss_cracked_glass_and_victory()
    {
        using var run = CityWindowRun.Start("en");
        run.EnterCityPastTheFirstWindows();

        run.Main(() => AsedioPreview.OpenForSiege("s1_1", 1, 1));
        var b = Field(run, x => x.Oleadas.m_primeraOleadaActivada && x.Oleadas.m_enemigosActivos > 0);
        // Until the first of the wave is well down the road, where a player sees it coming.
        Assert.True(run.FramesUntil(() => b.Oleadas.enemigos.Any(e => e != b.Jefe.jefe && e.activo && e.Visible && e.t!.LocalPosition.Z < 14f), 90), "the wave never came");
        float part = 0;
        Rect wave = default, wall = default, wallBelow = default;
        run.Main(() =>
        {
            var planned = b.wavesCampaña!.Sum(w => w.enemigos.Sum(g => g.count));
            // Alive enemies over the total of all waves, with the cast preventing an integer
            // division that would give 0. With 12 alive of 60 planned, part is 0.2 and the probe
            // covers 0.18 of the bar, just short of where the fill should end.
            part = Math.Min(0.25f, b.Oleadas.m_enemigosActivos / (float)planned);
            wave = BarFill(0, part * 0.9f);
            wall = BarFill(1, 0.25f);
            wallBelow = BarFill(2, 0.25f); // under the timed sub-mission's bar once one runs
        });
        using (var first = new Shot(run.Shoot("siege-first-wave")))
        {
            Assert.True(part > 0.02f, "no enemy of the first wave alive");
            Assert.True(first.Share(wave, Orange) > 0.6, "the wave bar is not filled");
            // The wall bar may stand in either row, depending on the sub-mission's bar, so the
            // better of the two shares decides.
            Assert.True(Math.Max(first.Share(wall, WallBlue), first.Share(wallBelow, WallBlue)) > 0.6, "the wall bar is not filled");
        }

        // The development shortcut skips the waves: the boss walks in awake.
        run.Main(() =>
        {
            // Set before the battle is opened, so that the new battle starts with it.
            AsedioPreview.SaltarAlJefe = true;
            AsedioPreview.OpenForSiege("s1_1", 1, 1);
        });
        b = Field(run, x => x.Oleadas.m_jefeDespertado);
        run.Frames(30);
        Rect bossBar = default, wallRow = default, centre = default;
        run.Main(() =>
        {
            // The bar moves right past the portrait square when there is one.
            var shift = b.Jefe.retratoJefe != null ? 4f * Screen.Height / 100f : 0f;
            var r = AsedioPreview.FilaBarra(Screen.Width, Screen.Height / 100f, 1);
            // The shift is taken off the width as well, so the right end stays where it was. With
            // a row 506 wide and a shift of 40, the probe is (506 - 40 - 6) * 0.15 = 69 wide.
            bossBar = Gui(r.x + shift + 3, r.y + 3, (r.width - shift - 6) * 0.15f, r.height - 6);
            wallRow = BarFill(0, 0.25f);
            centre = Gui(0.3f * Screen.Width, 0.3f * Screen.Height, 0.4f * Screen.Width, 0.3f * Screen.Height);
        });
        // Kept open to the end of the method because the cracked-glass shot is compared with its
        // centre.
        using var awake = new Shot(run.Shoot("siege-boss"));
        Assert.True(awake.Share(bossBar, BossRed) > 0.6, "no boss bar");
        Assert.True(awake.Share(wallRow, WallBlue) > 0.6, "the wall bar does not take the first row");
        Assert.True(awake.Share(wallRow, Orange) < 0.05, "a wave bar is still drawn");

        run.Main(b.RomperVidrio);
        // The shot waits until the flash is over, so that the rise in pale pixels is measured
        // without it. The limit is relative to the earlier shot: a share of 0.01 before must
        // become more than 0.03.
        Assert.True(run.FramesUntil(() => Time.Now > b.Jefe.m_flashHasta + 0.05f, 30), "the flash never ended");
        using (var cracked = new Shot(run.Shoot("siege-cracked-glass")))
            Assert.True(cracked.Share(centre, Glass) > awake.Share(centre, Glass) + 0.02, "no cracks over the field");

        Rect headline = default;
        run.Main(() =>
        {
            b.Terminar(true);
            headline = Gui(0.2f * Screen.Width, 0.3f * Screen.Height, 0.6f * Screen.Width, 9f * Screen.Height / 100f);
        });
        run.Frames(3);
        using var won = new Shot(run.Shoot("siege-victory"));
        Assert.True(won.Share(headline, Gold) > 0.05, "no victory headline");
        // The same rectangle passed 0.6 before the end panel; darkened red falls under BossRed's
        // limit of 180 and no longer counts.
        Assert.True(won.Share(bossBar, BossRed) < 0.3, "the battle is not dimmed under the panel");
    }

    [Fact]
    public void A_mission_lost_the_mission_list_and_the_test_battle_with_3000_enemies()
    {
        using var run = CityWindowRun.Start("en");
        run.EnterCityPastTheFirstWindows();

        run.Main(() => AsedioPreview.AbrirMision(2));
        var b = Field(run);
        run.Frames(20);
        Rect headline = default;
        run.Main(() =>
        {
            b.Terminar(false);
            headline = Gui(0.25f * Screen.Width, 0.3f * Screen.Height, 0.5f * Screen.Width, 9f * Screen.Height / 100f);
        });
        run.Frames(3);
        using (var lost = new Shot(run.Shoot("siege-defeat")))
        {
            Assert.True(lost.Share(headline, Coral) > 0.05, "no defeat headline");
            Assert.True(lost.Share(headline, Gold) < 0.01);
        }

        run.Main(() =>
        {
            EngineObject.Destroy(b.SceneObject);
            // Written before the list opens, so the list shows this progress: with 2, mission 1
            // must look passed, mission 3 playable and mission 4 locked.
            Prefs.SetInt(AsedioPreview.ClaveAvance, 2);
            AsedioMisiones.Abrir();
        });
        run.Frames(5);
        Rect done = default, play = default, locked = default;
        run.Main(() =>
        {
            done = Node("AsedioMisiones/Mision1/Der");
            play = Node("AsedioMisiones/Mision3/Der");
            locked = Node("AsedioMisiones/Mision4/Der");
        });
        using (var list = new Shot(run.Shoot("siege-missions")))
        {
            Assert.True(list.Share(done, Olive) > 0.3, "a passed mission's button is not green");
            // No pixel can be both Orange and Olive: Orange needs red over 200 with green under
            // 190, while Olive lets green be at most 10 below red.
            Assert.True(list.Share(play, Orange) > 0.3 && list.Share(play, Olive) < 0.05, "the playable mission's button is not orange");
            Assert.True(list.Share(locked, Olive) < 0.05 && list.Share(locked, Orange) < 0.05, "a locked mission has a button");
        }

        run.Main(() =>
        {
            AsedioMisiones.abierta?.SceneObject.SetActive(false);
            AsedioPreview.Open(3000, false, 0, null);
        });
        b = Field(run);
        run.Frames(20);
        Assert.Equal(3001, b.Oleadas.enemigos.Count); // the boss and the horde
        Rect close = default, counter = default;
        run.Main(() =>
        {
            // The box ends 20 pixels from the right edge of the screen: it starts 260 before it
            // and is 240 wide.
            close = Gui(Screen.Width - 260, 0.06f * Screen.Height, 240, 90);
            counter = Gui(20, 0.03f * Screen.Height, 0.6f * Screen.Width, 0.025f * Screen.Height);
        });
        using var test = new Shot(run.Shoot("siege-test-3000"));
        Assert.True(test.Share(close, p => p.r < 70 && p.g < 75 && p.b < 85) > 0.5, "no close button");
        // The line is thin text, so its near-white pixels fill only a small part of the box.
        Assert.True(test.Share(counter, p => p.r > 230 && p.g > 230 && p.b > 230) > 0.02, "no frame-rate line");
    }
}
