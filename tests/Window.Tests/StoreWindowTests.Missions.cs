/*
 * Drives the missions, chapter, VIP, wheel and achievements pages in a window and judges them by
 * the colours in the screenshots. A test starts a guest run, sends the RPCs that put the account
 * in the wanted state, opens the page and waits for one of its nodes. It then measures scene
 * rectangles and checks what share of their pixels has the expected colour. The RPCs go before the
 * page opens, so that what it loads already reflects them. MissionShots holds the set-up, the
 * waits, the colour tests and the pixel counting.
 */
using Engine;
using Engine.UI;
using XOL.Buildings;
using XOL.Network;
using XOL.Screens;
using Rect = Engine.Rect;

namespace Window.Tests;

/// <summary>The store's screens drawn in a window against the local server.</summary>
public partial class StoreWindowTests
{
    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void Missions_page_with_a_claim_and_an_open_chest(string language)
    {
        using var run = MissionShots.Start(language);
        // Each action comes before the claim that depends on it, and a null error means the server
        // accepted the call. The upgrade is done but not claimed, so its row still has a button.
        // The spin and training claims are what bring the activity to the 25 chest while leaving
        // the 75 one unlit.
        Assert.Null(MissionShots.Call(run, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"));
        Assert.Null(MissionShots.Call(run, "wheel_spin", "{}"));
        Assert.Null(MissionShots.Call(run, "missions_claim", "{\"id\":\"daily_spin\"}"));
        Assert.Null(MissionShots.Call(run, "troops_train", "{\"unitId\":\"front_t1\",\"quantity\":20}"));
        Assert.Null(MissionShots.Call(run, "missions_claim", "{\"id\":\"daily_train\"}"));
        MissionShots.Open(run, MisionesScreen.Modo.Misiones, "Cuerpo/Mision_daily_upgrade");
        var claim = MissionShots.Area("MisionesScreen_Misiones/Cuerpo/Mision_daily_upgrade/Der");
        var chest = MissionShots.Area("MisionesScreen_Misiones/Cuerpo/Actividad/Cofre_25");
        var locked = MissionShots.Area("MisionesScreen_Misiones/Cuerpo/Actividad/Cofre_75");
        var png = run.Shoot("store-missions-daily");
        Assert.True(MissionShots.Share(png, claim, MissionShots.Orange) > 0.3, "the claim button is not drawn");
        Assert.True(MissionShots.Share(png, chest, MissionShots.Gold) > 0.3, "the reached chest is not lit");
        // The unreached chest is the control: without it, art that is gold in both states would
        // pass the check above.
        Assert.True(MissionShots.Share(png, locked, MissionShots.Gold) < 0.05, "a chest not reached is lit");
        Assert.True(WindowRun.ColoursIn(png, MissionShots.Area("MisionesScreen_Misiones/Cuerpo/Mision_daily_collect/Izq")) > 6, "no mission text");
        Probe.Label(png, SceneObject.Find("MisionesScreen_Misiones/Cuerpo/Mision_daily_collect/Izq")!, "the mission's text");
        // The claim button's white label and the chests' numbers on their gold and green: each reads on its art.
        var reading = new ScreenReading(language);
        reading.Read(run.Host, "missions-daily");
        reading.AssertClean("missions-daily");
    }

    [Fact]
    public void Chapter_page_with_a_met_objective()
    {
        using var run = MissionShots.Start();
        // Training 20 front_t1 meets Objetivo1 and leaves Objetivo0 open, so one shot shows both
        // states.
        Assert.Null(MissionShots.Call(run, "troops_train", "{\"unitId\":\"front_t1\",\"quantity\":20}"));
        MissionShots.Open(run, MisionesScreen.Modo.Capitulo, "Cuerpo/Objetivo1");
        var met = MissionShots.Area("MisionesScreen_Capitulo/Cuerpo/Objetivo1/Der");
        var open = MissionShots.Area("MisionesScreen_Capitulo/Cuerpo/Objetivo0/Der");
        var png = run.Shoot("store-missions-chapter");
        Assert.True(MissionShots.Count(png, met, MissionShots.Green) > 20, "the met objective is not green");
        // Exactly zero, since a single green pixel would mean the open objective has some of the
        // met mark.
        Assert.Equal(0, MissionShots.Count(png, open, MissionShots.Green));
        Assert.True(WindowRun.ColoursIn(png, MissionShots.Area("MisionesScreen_Capitulo/Cuerpo/Cabecera")) > 20, "no chapter header");
        Probe.Label(png, SceneObject.Find("MisionesScreen_Capitulo/Cuerpo/Cabecera")!, "the chapter header");
    }

    [Fact]
    public void Vip_page_half_way_to_the_next_level()
    {
        using var run = MissionShots.Start();
        Assert.Null(MissionShots.Call(run, "vip_claim_daily", "{}"));
        MissionShots.Open(run, MisionesScreen.Modo.Vip, "Cuerpo/Cofre");
        var bar = MissionShots.Area("MisionesScreen_Vip/Cuerpo/Nivel/Barra");
        var png = run.Shoot("store-missions-vip");
        // The two samples leave a gap between them, so the exact end of the fill is not pinned. On
        // a bar 200 wide, the first covers 4 to 44 and must be gold, the second covers 110 to 190
        // and must not be. The insets of 4 and 2 pixels keep the bar's edges out of the share.
        var filled = new Rect(bar.x + 4, bar.y + 2, bar.width * 0.2f, bar.height - 4);
        var empty = new Rect(bar.x + bar.width * 0.55f, bar.y + 2, bar.width * 0.4f, bar.height - 4);
        Assert.True(MissionShots.Share(png, filled, MissionShots.Gold) > 0.8, "the bar's filled part is not gold");
        Assert.True(MissionShots.Share(png, empty, MissionShots.Gold) < 0.05, "the bar is filled past the points");
        Assert.True(MissionShots.Count(png, MissionShots.Area("MisionesScreen_Vip/Cuerpo/Cofre"), MissionShots.Green) > 20, "the claimed chest line is not green");
        Assert.True(MissionShots.Share(png, MissionShots.Area("MisionesScreen_Vip/Cuerpo/Volver"), MissionShots.Orange) > 0.3, "no button back to the missions");
    }

    [Fact]
    public void Wheel_page_with_a_card_lit_mid_spin()
    {
        using var run = MissionShots.Start();
        // Waits for Premio7, the last of the eight cards numbered from 0, before the baseline
        // shot.
        MissionShots.Open(run, MisionesScreen.Modo.Ruleta, "Cuerpo/Premio7");
        var before = run.Shoot("store-missions-wheel");
        var card = MissionShots.Area("MisionesScreen_Ruleta/Cuerpo/Premio0");
        // The baseline proves that the warm tint measured later comes from the spin and not from
        // the card's own art.
        Assert.True(MissionShots.Share(before, card, MissionShots.Warm) < 0.2, "a card is lit before the spin");
        Assert.True(WindowRun.ColoursIn(before, MissionShots.Area("MisionesScreen_Ruleta/Cuerpo/Premio0/Icono")) > 8, "no prize icon");
        using (var shot = new Shot(before))
            Assert.InRange(shot.Share(MissionShots.Area("MisionesScreen_Ruleta/Cuerpo/Premio0/Icono"), ShopShots.Bright), 0.05, 1);

        run.Main(() => SceneObject.Find("MisionesScreen_Ruleta/Cuerpo/Girar")!.GetComponent<Button>()!.Press());
        var screen = MisionesScreen.abierta!;
        // The walk moves on by itself, so frames run only until card 0 takes the lit colour, and
        // the shot follows at once.
        Assert.True(run.FramesUntil(() => screen.casillas.Count > 0 && screen.casillas[0].Color == MissionShots.Lit, 20), "the walk never lit the first card");
        var png = run.Shoot("store-missions-wheel-spin");
        // The lit card is looked up again after the shot, so the check does not assume the walk is
        // still on card 0.
        var lit = screen.casillas.FindIndex(c => c.Color == MissionShots.Lit);
        // Four places further on the ring of eight, wrapping at the end: lit card 6 is compared
        // with card 2.
        var other = (lit + 4) % 8;
        var warm = MissionShots.Share(png, MissionShots.Area("MisionesScreen_Ruleta/Cuerpo/Premio" + lit), MissionShots.Warm);
        Assert.True(warm > 0.5, "the lit card is not tinted gold: " + warm + " " + MissionShots.Sample(png, MissionShots.Area("MisionesScreen_Ruleta/Cuerpo/Premio" + lit)));
        Assert.True(MissionShots.Share(png, MissionShots.Area("MisionesScreen_Ruleta/Cuerpo/Premio" + other), MissionShots.Warm) < 0.2, "an unlit card is tinted gold");
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void Achievements_list_with_a_claimable_row(string language)
    {
        using var run = MissionShots.Start(language);
        Assert.Null(MissionShots.Call(run, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"));
        run.Main(AchievementsScreen.Open);
        const string list = "AchievementsScreen/AreaScroll/Visor/Contenido/";
        // Waits for the text inside the claim button, which is deeper than the row itself, so the
        // button's content exists too.
        Assert.True(run.FramesUntil(() => SceneObject.Find(list + "Logro_first_upgrade/Der/Texto") != null, 20), "no rows");
        run.Frames(240);
        var claim = MissionShots.Area(list + "Logro_first_upgrade/Der");
        var none = MissionShots.Area(list + "Logro_collector/Der");
        var png = run.Shoot("store-achievements");
        Assert.True(MissionShots.Share(png, claim, MissionShots.Orange) > 0.3, "the claim button is not drawn");
        Assert.True(MissionShots.Share(png, none, MissionShots.Orange) < 0.02, "a row with nothing to claim has a button");
        Assert.True(WindowRun.ColoursIn(png, MissionShots.Area("AchievementsScreen/BotonVolver")) > 3, "no back button");
        // Shot.Share hands its tests integer r, g, b tuples, so the Hue tests and the lambdas
        // below fit it. MissionShots.Share takes tests on Raylib colours, and the two kinds cannot
        // be swapped.
        using var shot = new Shot(png);
        // The back piece: a blue plate with a white arrow on it.
        var back = MissionShots.Area("AchievementsScreen/BotonVolver");
        Assert.InRange(shot.Share(back, Hue.Blue), 0.3, 1);
        // The upper bound matters as much as the lower: a plate that is mostly white would fail,
        // while a thin arrow passes.
        Assert.InRange(shot.Share(back, p => p.r > 220 && p.g > 220 && p.b > 220), 0.02, 0.5);
        // The claimable row's gold reward line and its claim label read on their row.
        var reading = new ScreenReading(language);
        reading.Read(run.Host, "achievements");
        reading.AssertClean("achievements");
    }
}

/// <summary>The missions shots' set-up and probes.</summary>
file static class MissionShots
{
    /// <summary>
    /// Starts the run without booting, then sets the culture and registers the art on the run's
    /// main thread before signing in, so both are in place before a page opens. Any language but
    /// "es" gets the en-US culture. The caller owns the run and disposes it.
    /// </summary>
    public static CityWindowRun Start(string language = "en")
    {
        var run = CityWindowRun.Start(language, boot: false);
        Device.Culture = System.Globalization.CultureInfo.GetCultureInfo(language == "es" ? "es-ES" : "en-US");
        run.Main(() =>
        {
            ArteDeCiudad.Registrar();
            ArteDeMisiones.Registrar();
        });
        run.SignInAsGuest();
        return run;
    }

    /// <summary>
    /// Sends one RPC and runs frames until its reply is in, since the request completes only as the
    /// host keeps going. Returns the request's error, which the tests require to be null. No reply
    /// within the limit fails the test with the RPC's id.
    /// </summary>
    public static string? Call(CityWindowRun run, string id, string payload)
    {
        NakamaConnection.RpcRequest? request = null;
        run.Main(() => request = NakamaConnection.Rpc(id, payload));
        Assert.True(run.FramesUntil(() => !request!.keepWaiting, 20), id + " did not answer");
        return request!.error;
    }

    /// <summary>
    /// The root's name is built from the enum value, so Modo.Vip gives "MisionesScreen_Vip/", and
    /// node is a path below it. Renaming a Modo member therefore breaks these paths. The five
    /// frames after the node appears let the page run on before its rectangles are measured.
    /// </summary>
    public static void Open(CityWindowRun run, MisionesScreen.Modo modo, string node)
    {
        run.Main(() => MisionesScreen.AbrirModo(modo));
        var root = "MisionesScreen_" + modo + "/";
        Assert.True(run.FramesUntil(() => SceneObject.Find(root + node) != null, 20), "the page did not load: " + modo);
        run.Frames(5);
    }

    /// <summary>
    /// The wheel test finds the lit card by comparing colours with ==, so this must equal the
    /// colour the screen assigns, not just look like it.
    /// </summary>
    public static readonly Color Lit = new(1f, 0.72f, 0.2f, 1f);

    /// <summary>
    /// Reads the node's rectangle at the moment of the call and converts it to window pixels. The
    /// node must exist and have a RectTransform, so callers wait for the page first.
    /// </summary>
    public static Rect Area(string path) => WindowRun.InWindow(((RectTransform)SceneObject.Find(path)!.Transform).ScreenRect());

    /// <summary>
    /// Overlaps with Gold: (230, 160, 60) passes both. Use them to tell a coloured piece from a
    /// dark or blue one, not to tell orange from gold.
    /// </summary>
    public static bool Orange(Raylib_cs.Color c) => c.R > 180 && c.G is > 70 and < 190 && c.B < 90;

    public static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G is > 140 and < 215 && c.B < 110;

    /// <summary>A warm tint: the lit card's gold over its dark piece (the unlit cards are blue-dark).</summary>
    public static bool Warm(Raylib_cs.Color c) => c.B + 5 < Math.Min(c.R, c.G);

    /// <summary>
    /// A pale green: the floors on red and blue shut out saturated greens, and the last term shuts
    /// out greys. (140, 200, 140) passes, while (170, 200, 150) fails because 200 is not above 210.
    /// </summary>
    public static bool Green(Raylib_cs.Color c) => c.G > 170 && c.R is > 100 and < 180 && c.B is > 100 and < 190 && c.G > c.R + 40;

    /// <summary>
    /// Gives five colours along the area's diagonal, at one sixth to five sixths, for a failure
    /// message. The message is built before the assert runs, so the image is loaded even when the
    /// check passes. Unlike Share, it does not skip points outside the image.
    /// </summary>
    public static string Sample(string png, Rect r)
    {
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            var parts = new List<string>();
            for (int i = 1; i < 6; i++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(img, (int)(r.x + r.width * i / 6), img.Height - 1 - (int)(r.y + r.height * i / 6));
                parts.Add(c.R + "," + c.G + "," + c.B);
            }
            return string.Join(" ", parts);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Turns the share back into a pixel count by multiplying with the area's whole-number size: a
    /// share of 0.05 in a 40 by 10 area gives 20. The result is an estimate when the area has
    /// fractional edges or is partly outside the image.
    /// </summary>
    public static int Count(string png, Rect r, Func<Raylib_cs.Color, bool> test)
        => (int)Math.Round(Share(png, r, test) * Math.Max(0, (int)r.width) * Math.Max(0, (int)r.height));

    /// <summary>The share of the area's pixels (window pixels, bottom-left origin) that pass the test.</summary>
    public static double Share(string png, Rect r, Func<Raylib_cs.Color, bool> test)
    {
        // The file is loaded anew on each call and lives in native memory, so the finally block
        // has to unload it even if a test throws.
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            int all = 0, hits = 0;
            for (int y = (int)r.y; y < (int)(r.y + r.height); y++)
                for (int x = (int)r.x; x < (int)(r.x + r.width); x++)
                {
                    // Pixels outside the image count neither as hits nor in the total, so a
                    // clipped area is judged by its visible part.
                    if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                    all++;
                    // The area counts y from the bottom and the image counts rows from the top, so
                    // in an image 960 high y = 0 reads row 959.
                    if (test(Raylib_cs.Raylib.GetImageColor(img, x, img.Height - 1 - y))) hits++;
                }
            // An area with no pixels in the image gives 0 instead of dividing by zero.
            return all == 0 ? 0 : hits / (double)all;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
