/*
 * Opens battles with AsedioPreview.Open and checks what gets built, in which order, and how the
 * surrounding scene is switched off and restored. GameAsync starts the game with its models
 * registered and a fixed random seed, and Scene adds a camera, canvases and lighting for the
 * battle to take over. Work on the engine runs in h.Main and takes effect over the frames run by
 * h.Step. One test follows a campaign from a waiting object through its parsed plan to the battle
 * that replaces it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;

namespace Game.Tests.Siege.Battle;

/// <summary>The battlefield's set-up in its order, and the scene taken over and given back.</summary>
public sealed class SiegeSetUpTests
{
    static async Task<GameHarness> GameAsync()
    {
        var h = await SiegeBattleFixture.OfflineAsync();
        h.Main(() =>
        {
            // The models are registered before a battle opens, since the tests look for their
            // clones among the battle's children.
            XOL.Buildings.ZeqModelosCiudad.Registrar();
            ZeqModelosAsedio.Registrar();
        });
        // The battle draws from the shared generator, so a fixed seed makes each run repeat the
        // same picks.
        Rng.Seed(11);
        return h;
    }

    /// <summary>A loaded scene of its own: a camera, a root canvas with a nested one, and its own light and fog.</summary>
    static (Camera camera, Canvas root, Canvas nested) Scene(GameHarness h) => h.Main(() =>
    {
        var cam = new SceneObject("CamaraCiudad").AddComponent<Camera>();
        // The tag makes this camera Camera.Main again once the battle's own camera is gone, which
        // the restore test checks.
        cam.SceneObject.Tag = Camera.MainCameraTag;
        var root = new SceneObject("LienzoCiudad", typeof(RectTransform)).AddComponent<Canvas>();
        var nested = new SceneObject("Anidado", typeof(RectTransform)).AddComponent<Canvas>();
        nested.Transform.SetParent(root.Transform, false);
        // These values differ from the battle's own, such as fog off at 5 to 500 against fog on at
        // 26 to 84, so a setting that was not put back would show.
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientLight = new Color(0.1f, 0.2f, 0.3f, 1f);
        RenderSettings.Fog = false;
        RenderSettings.FogColor = new Color(0.3f, 0.3f, 0.4f, 1f);
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogStartDistance = 5f;
        RenderSettings.FogEndDistance = 500f;
        return (cam, root, nested);
    });

    static List<string> Siege(LogCapture log) => log.Lines.Where(l => l.Contains("ZEQ-ASEDIO: ")).ToList();

    /// <summary>
    /// Gives -1 when no line holds the fragment; callers must rule that out before comparing
    /// positions, as -1 would sort ahead of real lines.
    /// </summary>
    static int Index(List<string> lines, string fragment) => lines.FindIndex(l => l.Contains(fragment));

    [Fact]
    public async Task A_test_battle_builds_its_field_in_order()
    {
        await using var h = await GameAsync();
        Scene(h);
        using var log = Log.Capture();
        h.Main(() => AsedioPreview.Open(60, false, 0, null));
        h.Step(2);
        var b = h.Main(() => AsedioPreview.instancia)!;
        var lines = Siege(log);
        int[] order =
        [
            Index(lines, "pantalla 1080x2400 -> lado largo"), Index(lines, "cañón pesado listo — cabeza=True boca=True tubo=True"),
            Index(lines, "el jefe anda con la animación Andar"), Index(lines, "vista de prueba montada con 61 enemigos, 1 torretas y 0 balizas"),
        ];
        // Missing lines are caught first, with the whole log as the message; only then does the
        // sorted comparison prove the order.
        Assert.All(order, i => Assert.True(i >= 0, string.Join("\n", lines)));
        Assert.Equal(order.OrderBy(i => i), order);

        h.Main(() =>
        {
            Assert.Equal(AsedioPreview.Origen, b.Transform.Position);
            var cam = b.camaraAsedio!;
            Assert.Same(cam, Camera.Main);
            Assert.Equal(50, cam.Depth);
            Assert.Equal(58f, cam.FieldOfView);
            Assert.Equal((0.2f, 90f), (cam.NearClipPlane, cam.FarClipPlane));
            Assert.Equal(AsedioPreview.ColorNiebla, cam.BackgroundColor);
            Assert.Equal(new Vector3(0, 6.2f, -8.6f), b.camaraEnReposo);
            Assert.Equal(AsedioPreview.Origen + new Vector3(0, 0, 14), b.Defensas.puntoMira);

            // The effect pools are filled during set-up and start hidden: the tracers with their
            // line disabled, the damage numbers with their object inactive.
            Assert.Equal(18, b.Efectos.balas.Count);
            Assert.Equal(16, b.Efectos.casquillos.Count);
            Assert.Equal(14, b.Efectos.numeros.Count);
            Assert.Equal(24, b.Efectos.chispas.Count);
            Assert.All(b.Efectos.balas, x => Assert.False(x.l!.Enabled));
            Assert.All(b.Efectos.numeros, x => Assert.False(x.tm!.SceneObject.ActiveSelf));

            // Only direct children of the battle are counted, by the name an instantiated model
            // gets, so reparenting a piece changes these totals.
            var pieces = b.Transform.Children.Select(c => c.SceneObject.Name).ToList();
            Assert.Equal(9, pieces.Count(n => n == "Calzada(Clone)"));
            Assert.Equal(8, pieces.Count(n => n == "Muro(Clone)"));
            Assert.Equal(4, pieces.Count(n => n == "Foco(Clone)"));
            Assert.Equal(68, pieces.Count(n => n is "Roca(Clone)" or "Ruina(Clone)" or "Torre(Clone)" or "Vehiculo(Clone)"));
            Assert.Equal(AsedioPreview.DefensasIniciales, b.Defensas.defensasPendientes);
            Assert.Contains(new AsedioPreview.Estorbo(0.4f, 24.5f, 0.55f), b.Oleadas.estorbos);
            // Single also fails if a second turret exists, matching the one turret in the log line
            // above.
            Assert.True(b.Defensas.torretas.Single().pesada);
            Assert.Equal(0.11f, b.Defensas.torretas.Single().cadencia);
            Assert.Same(b.Defensas.torretas.Single().cabeza, b.Defensas.cabezaCanon);

            // The boss takes slot 0 of the enemy list, so the horde is read with Skip(1) and the
            // 60 enemies asked for are logged as 61.
            Assert.Same(b.Jefe.jefe, b.Oleadas.enemigos[0]);
            Assert.Equal(9000f, b.Jefe.jefe!.vidaMax);
            Assert.True(b.Jefe.jefeAnimado);
            foreach (var e in b.Oleadas.enemigos.Skip(1))
            {
                Assert.True(e.activo);
                // One of its two meshes shows (the loop picks the far one beyond 24).
                Assert.NotEqual(e.mallaCerca!.Enabled, e.mallaLejos!.Enabled);
                Assert.InRange(e.carril, -2.8f, 2.8f);
            }
            // The kinds are drawn at random, so the test asks only that no other kind appears, not
            // that all four do.
            Assert.Subset(new HashSet<string> { "Mutante(Clone)", "Corredor(Clone)", "Espora(Clone)", "Engendro(Clone)" },
                b.Oleadas.enemigos.Skip(1).Select(e => e.t!.SceneObject.Name).ToHashSet());
            Assert.Equal(new Vector4(AsedioPreview.Origen.X, 3.5f, 0.5f, 0), Shader.GetGlobalVector("_AsedioCalzada"));
            // Compared to three decimals, as a normalised direction is rarely exactly 1; Length
            // takes in W as well, so W has to stay at zero.
            Assert.Equal(1f, Shader.GetGlobalVector("_AsedioSol").Length(), 3);
        });
    }

    /// <summary>
    /// Lists the scenery in child order with its local positions, so two equal lists mean the same
    /// pieces in the same places, created in the same order.
    /// </summary>
    static List<(string, Vector3)> Scenery(AsedioPreview b) => b.Transform.Children
        .Where(c => c.SceneObject.Name is "Roca(Clone)" or "Ruina(Clone)" or "Torre(Clone)" or "Vehiculo(Clone)")
        .Select(c => (c.SceneObject.Name, c.LocalPosition)).ToList();

    [Fact]
    public async Task The_scenery_is_the_same_in_every_battle()
    {
        await using var h = await GameAsync();
        h.Main(() => AsedioPreview.Open(5, false, 0, null));
        h.Step(2);
        var first = h.Main(() => Scenery(AsedioPreview.instancia!));
        // A different seed before the second battle shows that the scenery does not depend on the
        // shared generator; with the same seed the test would prove nothing.
        Rng.Seed(99);
        // The first battle is still open here and this call replaces it, so instancia has to be
        // read again after the steps.
        h.Main(() => AsedioPreview.Open(5, false, 0, null));
        h.Step(2);
        var second = h.Main(() => Scenery(AsedioPreview.instancia!));
        Assert.Equal(68, first.Count);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Expected horde: 3 runners, 2 of the unknown type zzz built as Mutante, none for the zero
    /// count, and 1 engram built as Engendro, which makes 6. The wave indexes 7 and 3 become waves
    /// 0 and 1 in the order listed, not sorted by index.
    /// </summary>
    const string Plan = """
        {"sessionId":"s-1","waves":[
          {"waveIndex":7,"enemies":[{"type":"runner","count":3,"lane":"left"},{"type":"zzz","count":2,"lane":"center"},{"type":"mutant","count":0}]},
          {"waveIndex":3,"enemies":[{"type":"engram","count":1,"lane":"right"}]}],
         "boss":{"type":"nidificador","health":4321},
         "enemies":{"runner":{"baseHP":45,"speed":3,"damage":4}}}
        """;

    [Fact]
    public async Task A_campaign_waits_for_its_plan_then_builds_exactly_the_plan()
    {
        await using var h = await GameAsync();
        var (_, canvas, _) = Scene(h);
        using var log = Log.Capture();
        var waiting = h.Main(() =>
        {
            var o = new SceneObject("AsedioPreview");
            var w = o.AddComponent<AsedioPreview>();
            // Set in the same call that adds the component, before a frame runs, so that Start
            // already finds the flag and puts the set-up off.
            w.enCampaña = true;
            return w;
        });
        h.Step(8);
        // The captured line is cut at its prefix because other text may stand before it. The exact
        // one-line list also shows that eight frames of waiting log the message only once.
        Assert.Equal(["ZEQ-ASEDIO: Start aplazado — esperando siege_start del servidor"], Siege(log).Select(l => l[(l.IndexOf("ZEQ-ASEDIO"))..]).ToList());
        h.Main(() =>
        {
            // While it waits, the object has built nothing and the scene's lighting is untouched;
            // only a parsed plan lets it go on.
            Assert.Null(waiting.Defensas.mira);
            Assert.Empty(waiting.Transform.Children);
            Assert.Equal(AmbientMode.Trilight, RenderSettings.AmbientMode);
            Assert.True(waiting.ParseCampaña(Plan));
        });
        // The canvas going off shows that the waiting object has taken the scene over, which must
        // happen before the hand-over below can be tested.
        h.StepUntil(() => h.Main(() => !canvas.Enabled), 1);
        Assert.False(h.Main(() => canvas.Enabled));

        // Passing the waiting object hands its hidden canvases to the new battle. If the old one
        // restored them as it went, the canvas would flash on for a frame, hence the check after
        // each step.
        h.Main(() => AsedioPreview.Open(6, false, 0, waiting));
        // Handed over: the canvas stays off through the swap.
        for (int i = 0; i < 3; i++)
        {
            h.Step();
            Assert.False(h.Main(() => canvas.Enabled));
        }
        var b = h.Main(() => AsedioPreview.instancia)!;
        h.Main(() =>
        {
            Assert.NotSame(waiting, b);
            // The new battle must own the canvas in its list, or nobody would switch it back on at
            // the end.
            Assert.Contains(canvas, b.lienzos);
            Assert.Equal(AsedioPreview.MuroInicial, b.muro);
            var horde = b.Oleadas.enemigos.Skip(1).ToList();
            Assert.Equal(6, horde.Count);
            Assert.Equal(["Corredor(Clone)", "Corredor(Clone)", "Corredor(Clone)", "Mutante(Clone)", "Mutante(Clone)", "Engendro(Clone)"],
                horde.Select(e => e.t!.SceneObject.Name));
            Assert.Equal([0, 0, 0, 0, 0, 1], horde.Select(e => e.oleada));
            // The plan's runner has 45 baseHP and ends up with a vidaMax of 90, its damage of 4 is
            // kept, and the left lane becomes -1.75.
            Assert.All(horde.Take(3), e => Assert.Equal((90f, 4, -1.75f), (e.vidaMax, e.danoMuralla, e.carril)));
            // Each runner's speed varies by up to 8 percent around the plan's 3, so between 2.76
            // and 3.24.
            Assert.All(horde.Take(3), e => Assert.InRange(e.velocidad, 3f * 0.92f, 3f * 1.08f));
            // The plan has no stats for these two, so they carry a vidaMax of 90 and a damage of
            // 1, and the center lane is 0.
            Assert.All(horde.Skip(3).Take(2), e => Assert.Equal((90f, 1, 0f), (e.vidaMax, e.danoMuralla, e.carril)));
            Assert.Equal(1.75f, horde[5].carril);
            // Enemies of the second wave are built up front but stay inactive and hidden, unlike
            // the first wave.
            Assert.False(horde[5].activo || horde[5].t!.SceneObject.ActiveSelf);
            Assert.Equal("NidificadorJefe(Clone)", b.Jefe.jefe!.t!.SceneObject.Name);
            // The boss has the plan's health from the start, though its object stays off until the
            // last wave.
            Assert.Equal(4321f, b.Jefe.jefe.vida);
            Assert.False(b.Jefe.jefe.t.SceneObject.ActiveSelf);
        });
        // The 7 counts the six of the horde plus the boss. The plan names no wall, so the log says
        // 0 while b.muro holds MuroInicial.
        Assert.True(log.Contains("ZEQ-ASEDIO: campaña montada con 7 enemigos en 2 oleadas, muro 0"));
        Assert.True(log.Contains("ZEQ-ASEDIO: jefe desactivado (vida 4321, espera oleada final)"));

        // Ending the second battle restores what the first one took, so the saved state must have
        // survived the hand-over.
        h.Main(() => SceneObject.Destroy(b.SceneObject));
        h.Step(2);
        Assert.True(h.Main(() => canvas.Enabled));
        Assert.Equal(AmbientMode.Trilight, h.Main(() => RenderSettings.AmbientMode));
    }

    [Fact]
    public async Task The_scene_comes_back_as_it_was_after_the_battle()
    {
        await using var h = await GameAsync();
        var (camera, root, nested) = Scene(h);
        var before = h.Main(RenderSettings.Capture);
        h.Main(() => AsedioPreview.Open(10, false, 0, null));
        h.Step(2);
        var b = h.Main(() => AsedioPreview.instancia)!;
        h.Main(() =>
        {
            Assert.False(camera.Enabled);
            Assert.False(root.Enabled);
            Assert.True(RenderSettings.Fog);
            Assert.Equal((26f, 84f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
            Assert.Equal(AsedioPreview.AmbienteAsedio, RenderSettings.AmbientLight);
        });
        // A canvas created in mid-battle was not there at the takeover, so the battle has to
        // notice it within these frames, hide it, and also remember it for the restore below.
        var late = h.Main(() => new SceneObject("Emergente", typeof(RectTransform)).AddComponent<Canvas>());
        h.Step(8);
        Assert.False(h.Main(() => late.Enabled));
        h.Main(() =>
        {
            // The end of the shake lies ahead of a clock that is then stopped, so the camera must
            // still move with time frozen. The zero scale also tests that the battle's end puts it
            // back to 1.
            b.m_sacudidaHasta = Time.Now + 10f;
            Time.Scale = 0f;
        });
        h.Step();
        Assert.NotEqual(b.camaraEnReposo, h.Main(() => b.camara!.LocalPosition));

        h.Main(() => SceneObject.Destroy(b.SceneObject));
        h.Step();
        h.Main(() =>
        {
            Assert.Null(AsedioPreview.instancia);
            Assert.True(camera.Enabled);
            Assert.True(root.Enabled);
            Assert.True(late.Enabled);
            Assert.True(nested.Enabled);
            // The whole snapshot is compared, so any lighting or fog value the battle changes has
            // to be put back too.
            Assert.Equal(before, RenderSettings.Capture());
            Assert.Equal(1f, Time.Scale);
            Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_AsedioSol"));
            Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_AsedioCalzada"));
            Assert.Same(camera, Camera.Main);
        });
    }

    /// <summary>
    /// The short side follows in proportion: for 1280, 1080 × 1280 / 2400 = 576. A side of 2410 is
    /// about 0.4 percent off 2400 and changes nothing, while 2500 is about 4 percent off and gives
    /// 1125. The pair 0, 0 stands for a null result.
    /// </summary>
    [Theory]
    [InlineData(1280, 1080, 2400, 576, 1280)]
    [InlineData(2400, 1080, 2400, 0, 0)]
    [InlineData(2410, 1080, 2400, 0, 0)]
    [InlineData(2500, 1080, 2400, 1125, 2500)]
    public void The_render_resolution_follows_the_long_side_outside_1_percent(int side, int w, int hgt, int ew, int eh)
    {
        var r = AsedioPreview.Resolucion(side, w, hgt);
        Assert.Equal(ew == 0 ? null : (ew, eh), r);
    }

    [Fact]
    public async Task A_requested_long_side_renders_the_battle_at_that_size_and_gives_the_screen_back()
    {
        await using var h = await GameAsync();
        h.Main(() => AsedioPreview.Open(5, false, 1280, null));
        h.Step(2);
        Assert.Equal((576, 1280), h.Main(() => (Screen.Width, Screen.Height)));
        // The screen size is global state, so it has to be given back when the battle's object
        // goes, not when another one opens.
        h.Main(() => SceneObject.Destroy(AsedioPreview.instancia!.SceneObject));
        h.Step();
        Assert.Equal((1080, 2400), h.Main(() => (Screen.Width, Screen.Height)));
    }
}
