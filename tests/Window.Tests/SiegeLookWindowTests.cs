using System.Numerics;
using Engine;
using Engine.UI;

namespace Window.Tests;

/// <summary>The siege battle's effects as drawn: the aim marker's ring over the aimed enemy, the round flashes, the city's flat beacon.</summary>
public class SiegeLookWindowTests
{
    static AsedioPreview Battle(CityWindowRun run)
    {
        run.Main(() => AsedioPreview.Open(1, false, 0, null));
        Assert.True(run.FramesUntil(() => AsedioPreview.instancia is { } b && b.Defensas.mira != null && b.Jefe.jefe?.t != null, 120), "the battle did not stand");
        var battle = AsedioPreview.instancia!;
        // The defences hold their fire and no power-up orb comes: no tracer, spark, number or orb's plated label lands
        // over what the test looks at.
        run.Main(() =>
        {
            foreach (var tr in battle.Defensas.torretas) tr.proximo = float.PositiveInfinity;
            HoldBackOrbs(battle);
        });
        run.Frames(10);
        return battle;
    }

    /// <summary>Takes the battle's power-up orbs off the road and lets no other come (call on the main thread).</summary>
    internal static void HoldBackOrbs(AsedioPreview battle)
    {
        battle.proximaMejora = float.PositiveInfinity;
        foreach (var m in battle.mejorasActivas) SceneObject.DestroyNow(m.transform);
        battle.mejorasActivas.Clear();
    }

    /// <summary>A quad's point (its local x, y in -0.5..0.5) on the screen, in window pixels.</summary>
    static Vector2 OnScreen(Camera cam, Transform quad, float x, float y)
    {
        var p = cam.WorldToScreenPoint(quad.TransformPoint(new Vector3(x, y, 0)));
        var w = WindowRun.InWindow(new Engine.Rect(p.X, p.Y, 0, 0));
        return new Vector2(w.x, w.y);
    }

    static Engine.Rect Patch(Vector2 c, float half = 2) => Engine.Rect.MinMax(c.X - half, c.Y - half, c.X + half + 1, c.Y + half + 1);

    /// <summary>The aiming marker's red-orange: (1, 0.32, 0.18) at 0.95 over the field.</summary>
    static bool RingRed((int r, int g, int b) p) => p.r > 215 && p.g < 120 && p.b < 90;

    static int Sum((int r, int g, int b) p) => p.r + p.g + p.b;

    /// <summary>How much a patch gained in brightness from one shot to the other, on average per pixel.</summary>
    static double Gain(Shot after, Shot before, Engine.Rect patch)
    {
        double sum = 0;
        int n = 0;
        for (int y = (int)patch.yMin; y < (int)patch.yMax; y++)
            for (int x = (int)patch.xMin; x < (int)patch.xMax; x++)
            {
                int row = after.Height - 1 - y;
                sum += Sum(after[x, row]) - Sum(before[x, row]);
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    [Fact]
    public void The_aim_marker_is_a_ring_that_shows_the_aimed_boss_through_its_middle()
    {
        using var run = CityWindowRun.Start("en");
        run.EnterCityPastTheFirstWindows();
        var b = Battle(run);
        var cam = b.camaraAsedio!;

        // The player holds the pointer on the field and drags until the marker stands over the boss's body.
        Vector2 Boss() { var p = cam.WorldToScreenPoint(b.Jefe.jefe!.t!.Position + Vector3.UnitY * (b.Jefe.jefeAnimado ? 1.2f : 2.8f)); return new Vector2(p.X, p.Y); }
        Vector2 Marker() { var p = cam.WorldToScreenPoint(b.Defensas.mira!.Transform.Position); return new Vector2(p.X, p.Y); }
        var at = Boss();
        var script = InputScript.For(run.Host).PointerMove(at).Wait().PointerDown(at);
        // The boss walks on while the finger follows it: on a loaded machine more time passes between steps, so the
        // finger keeps correcting until the marker has caught up (or a bound of steps runs out).
        for (int step = 0; step < 30; step++)
        {
            run.Frames(12);
            if (step >= 5 && Vector2.Distance(Boss(), Marker()) < 3) break;
            at += Boss() - Marker();
            script.PointerMove(at);
        }
        run.Frames(2);
        Assert.True(b.Defensas.apuntando, "the player is not aiming");
        Assert.True(Vector2.Distance(Boss(), Marker()) < 6, $"the marker stands at {Marker()}, the boss at {Boss()}");

        // The three shots compare the same moment: the battle is paused between them, as its result screen pauses it,
        // so a slow frame on a loaded machine does not walk the boss out of the marker's middle.
        // The other enemies step off the road for the shots: one walking between the camera and the marker would
        // cover a piece of the ring.
        SceneObject[] others = [];
        run.Main(() =>
        {
            Engine.Time.Scale = 0f;
            var boss = b.Jefe.jefe!.t!.SceneObject;
            others = [.. b.Oleadas.enemigos.Select(e => e.t?.SceneObject).OfType<SceneObject>().Where(o => o != boss && o.ActiveSelf)];
            foreach (var o in others) o.SetActive(false);
        });
        run.Frames(1);
        using var aimed = new Shot(run.Shoot("siege-look-aim-ring"));
        Vector2 centre = default;
        Vector2[] ring = [];
        float radius = 0;
        run.Main(() =>
        {
            var t = b.Defensas.mira!.Transform;
            centre = OnScreen(cam, t, 0, 0);
            radius = Vector2.Distance(centre, OnScreen(cam, t, 0.5f, 0));
            // On the ring's band, between the ticks.
            float d = 0.43f * MathF.Sqrt(0.5f);
            ring = [OnScreen(cam, t, d, d), OnScreen(cam, t, -d, d), OnScreen(cam, t, d, -d), OnScreen(cam, t, -d, -d)];
            b.Defensas.mira.GetComponent<Renderer>()!.Enabled = false;
        });
        using var behind = new Shot(run.Shoot("siege-look-aim-behind"));
        // And the road with no enemy at all, to tell that an enemy is what the middle shows.
        SceneObject[] shown = [];
        run.Main(() =>
        {
            shown = [.. b.Oleadas.enemigos.Select(e => e.t?.SceneObject).OfType<SceneObject>().Where(o => o.ActiveSelf)];
            foreach (var o in shown) o.SetActive(false);
        });
        using var empty = new Shot(run.Shoot("siege-look-aim-empty"));
        run.Main(() =>
        {
            foreach (var o in shown) o.SetActive(true);
            foreach (var o in others) o.SetActive(true);
            b.Defensas.mira!.GetComponent<Renderer>()!.Enabled = true;
            Engine.Time.Scale = 1f;
        });
        script.PointerUp();
        run.Frames(2);

        Assert.True(radius > 20, $"the marker is {radius} px across its half");
        var middle = Patch(centre, radius * 0.25f);
        // The middle shows what stands behind the marker: the boss, as it looks with no marker at all.
        Assert.True(aimed.ShareDiffering(behind, middle) < 0.1, $"the marker covers its middle at {centre}");
        // The two shots are of one paused frame, alike to the bit wherever nothing was taken away, and the far fog
        // leaves the boss only 10-25 shades off the haze behind it: any change counts.
        Assert.True(behind.ShareDiffering(empty, middle, tolerance: 6) > 0.8, "no enemy stands behind the marker's middle");
        Assert.True(Math.Abs(Gain(behind, aimed, middle)) < 12, "the boss is dimmed in the marker's middle");
        foreach (var p in ring)
        {
            Assert.True(aimed.Share(Patch(p), RingRed) > 0.8, $"no ring at {p}: {aimed.At(p).R},{aimed.At(p).G},{aimed.At(p).B}");
            Assert.True(behind.Share(Patch(p), RingRed) < 0.2, $"the red at {p} is not the marker's");
        }
    }

    [Fact]
    public void A_flash_glows_round_from_a_bright_centre_while_the_city_s_beacon_stays_a_flat_square()
    {
        using var run = CityWindowRun.Start("en");
        run.EnterCityPastTheFirstWindows();

        // The upgrade beacon over the palace: lit to its corners like the flat square it is.
        // The city's name plates are dark quads over the scene, and the advisor's and the tutorial's hands bob over the
        // palace: plates, advisor and tutorial off, so only the beacon changes the corners read.
        SceneObject[] over = [];
        run.Main(() =>
        {
            ZeqGuiaMejora.Marcar(null);
            over = new[] { XOL.Buildings.PlacaDeRotulo.Raiz, "ZeqAsesor", "ZeqTutorial" }.Select(SceneObject.Find).OfType<SceneObject>().ToArray();
            foreach (var o in over) o.SetActive(false);
        });
        run.Frames(5);
        using (var none = new Shot(run.Shoot("siege-look-city")))
        {
            run.Main(() => ZeqGuiaMejora.Marcar(["CelestialPalace"]));
            run.Frames(10);
            using var lit = new Shot(run.Shoot("siege-look-beacon"));
            var beacon = SceneObject.FindAll<ZeqBalizaMejora>(false).Single().Transform;
            var cam = Camera.Main!;
            // Its corners where the city under them is not already white (additive light cannot show there).
            var corners = new[] { (0.4f, 0.4f), (-0.4f, 0.4f), (0.4f, -0.4f), (-0.4f, -0.4f) }
                .Select(c => Patch(OnScreen(cam, beacon, c.Item1, c.Item2)))
                .Where(c => Sum(none[(int)c.center.X, none.Height - 1 - (int)c.center.Y]) < 600).ToArray();
            Assert.True(corners.Length >= 2, "the beacon stands over white");
            foreach (var c in corners)
                Assert.True(Gain(lit, none, c) > 150, $"the beacon is dim at its corner {c}: {Gain(lit, none, c):0}");
        }
        run.Main(() => { foreach (var o in over) o.SetActive(true); });

        var b = Battle(run);
        var at = AsedioPreview.Origen + new Vector3(1.6f, 1f, 5f);
        using var before = new Shot(run.Shoot("siege-look-before-flash"));
        AsedioPreview.Chispa? spark = null;
        run.Main(() =>
        {
            b.Chispear(at, 3f, 60f);
            spark = b.Efectos.chispas[(b.Efectos.siguienteChispa - 1) % b.Efectos.chispas.Count];
        });
        run.Frames(2);
        using var flash = new Shot(run.Shoot("siege-look-flash"));
        Vector2 centre = default, half = default, corner = default;
        run.Main(() =>
        {
            var t = spark!.t!;
            centre = OnScreen(b.camaraAsedio!, t, 0, 0);
            half = OnScreen(b.camaraAsedio!, t, 0.25f, 0.25f);
            corner = OnScreen(b.camaraAsedio!, t, 0.45f, 0.45f);
        });
        Assert.True(Vector2.Distance(centre, corner) > 40, "the flash is too small to read");
        double atCentre = Gain(flash, before, Patch(centre)), halfWay = Gain(flash, before, Patch(half)), atCorner = Gain(flash, before, Patch(corner));
        Assert.True(atCentre > 250, $"the flash's centre is not bright: {atCentre:0}");
        Assert.True(halfWay > 30 && halfWay < atCentre * 0.6, $"the flash does not fade from its centre: {atCentre:0} then {halfWay:0}");
        Assert.True(atCorner < 15, $"the flash's corner is lit: {atCorner:0}");
    }

    /// <summary>
    /// Each kind of power-up orb, near, half-way and far down the road: its coloured name and its white tap hint read
    /// on their dark plates over the road and through the haze far off, in either language.
    /// </summary>
    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void Every_power_up_orb_s_name_and_tap_hint_read_over_the_road(string language)
    {
        using var run = CityWindowRun.Start(language);
        run.EnterCityPastTheFirstWindows();
        var b = Battle(run);
        var kinds = new List<string>();
        run.Main(() =>
        {
            for (int i = 0; i < 300 && b.mejorasActivas.Select(m => m.id).Distinct().Count() < 3; i++) b.GenerarMejoraTemporal();
            // One of each kind; the two languages set them down in opposite orders, so the nearest and the farthest swap.
            var one = b.mejorasActivas.GroupBy(m => m.id).Select(g => g.First()).OrderBy(m => m.id, StringComparer.Ordinal).ToList();
            if (language == "en") one.Reverse();
            foreach (var m in b.mejorasActivas.Except(one)) SceneObject.DestroyNow(m.transform);
            b.mejorasActivas.RemoveAll(m => !one.Contains(m));
            for (int i = 0; i < one.Count; i++)
            {
                one[i].transform!.Transform.LocalPosition = new Vector3(-1.8f + 1.8f * i, 0, 10f + 15f * i);
                one[i].fin = float.PositiveInfinity;
            }
            kinds.AddRange(one.Select(m => m.id));
            // Nothing walks in front of them: the labels are read over the road itself.
            foreach (var e in b.Oleadas.enemigos)
                if (e.t?.SceneObject is { } o) o.SetActive(false);
        });
        Assert.Equal(new[] { "fireRateBoost", "repair", "soldierReinforce" }, kinds.Order(StringComparer.Ordinal));
        run.Frames(5);
        var reading = new ScreenReading(language);
        var report = reading.Read(run.Host, "siege-orbs");
        reading.AssertClean("siege-orbs");
        // Every orb's two labels were measured, none hidden behind anything.
        Assert.True(report.Texts >= 6, "the orbs' labels were not all read: " + report.Texts);
    }
}
