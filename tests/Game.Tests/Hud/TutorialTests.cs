using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Buildings;
using XOL.Core;
using XOL.Data;
using XOL.Hud;
using XOL.Network;
using XOL.Screens;

namespace Game.Tests.Hud;

public class TutorialTests
{
    const string Tag = "ZEQ-UI: ";

    /// <summary>A point on the card, which takes no taps: the tap goes on to whatever lies under it.</summary>
    static Vector2 SobreLaTarjeta => new(Screen.Width * 0.3f, Screen.Height * 0.72f);

    /// <summary>The card's title key of a step, as the player reads it (camp below level 3 at step 3: the camp variant).</summary>
    static string TituloDe(int paso, int campamento = 1) =>
        paso >= ZeqTutorial.Total ? Loc.T("tut.done")
        : paso == 3 && campamento < 3 ? Loc.T("tut.4_up.title")
        : Loc.T("tut." + (paso + 1) + ".title");

    static SceneObject? Nodo(string ruta) => SceneObject.Find("ZeqTutorial/" + ruta);

    // ---- starting ----

    [Theory]
    [InlineData(null, "(lista=False, usuario=False)")]
    [InlineData("u-1", "(lista=False, usuario=True)")]
    public async Task Before_the_session_is_ready_the_start_waits_and_says_why(string? usuario, string porque)
    {
        await using var h = await HudTextFixture.Offline();
        using var logged = Log.Capture();
        h.Main(() => PlayerData.userID = usuario);

        Assert.False(h.Main(ZeqTutorial.Iniciar));
        Assert.True(logged.Contains(Tag + "tutorial espera la sesión " + porque), string.Join("\n", logged.Lines));
        Assert.Null(ZeqTutorial.yo);
    }

    [Theory]
    // saved step (none: absent), palace (city) level, forced start, shown at step, log line
    [InlineData(null, 1, false, 0, "tutorial en el paso 1 de 8")]
    [InlineData(3, 3, false, 3, "tutorial en el paso 4 de 8")]
    [InlineData(7, 1, false, 7, "tutorial en el paso 8 de 8")]
    [InlineData(8, 1, false, null, "tutorial no sale (paso 8, ciudad nivel 1)")]
    [InlineData(0, 4, false, null, "tutorial no sale (paso 0, ciudad nivel 4)")]
    [InlineData(5, 9, false, null, "tutorial no sale (paso 5, ciudad nivel 9)")]
    [InlineData(6, 5, true, 6, "tutorial en el paso 7 de 8")]
    [InlineData(8, 1, true, 0, "tutorial en el paso 1 de 8")]          // a forced start over a finished tutorial begins again
    [InlineData(-2, 1, false, 0, "tutorial en el paso 1 de 8")]        // a value the game never writes counts as the nearest step
    [InlineData(40, 1, false, null, "tutorial no sale (paso 8, ciudad nivel 1)")]
    public async Task The_saved_step_and_the_city_level_decide_whether_the_overlay_comes_up(
        int? guardado, int palacio, bool forzar, int? paso, string linea)
    {
        await using var rig = await TutorialRig.CityAsync(palacio: palacio, paso: guardado);
        using var logged = Log.Capture();
        if (forzar) rig.H.Main(() => ZeqTutorial.forzar = true);

        Assert.True(rig.Iniciar());
        Assert.True(logged.Contains(Tag + linea), string.Join("\n", logged.Lines));
        rig.H.Step();
        if (paso is not { } p)
        {
            Assert.Null(ZeqTutorial.yo);
            Assert.Null(SceneObject.Find("ZeqTutorial"));
            return;
        }

        var t = TutorialRig.Overlay;
        Assert.Equal(p, t.paso);
        Assert.False(ZeqTutorial.forzar);
        Assert.Equal(TituloDe(p), t.titulo!.Value);
        Assert.Equal(ZeqTutorial.SortOrder, t.lienzo!.SortingOrder);
        Assert.Equal(32100, ZeqTutorial.SortOrder);

        // A second start finds the overlay up and builds no other.
        Assert.True(rig.Iniciar());
        rig.H.Step();
        Assert.Single(SceneObject.FindAll<ZeqTutorial>());
        Assert.Equal(1, logged.Count(Tag + "tutorial en el paso"));
    }

    [Fact]
    public async Task The_overlay_is_built_in_code_as_the_card_frame_hand_and_scroll()
    {
        await using var rig = await TutorialRig.CityAsync();
        rig.Iniciar();
        rig.H.Step();

        var scaler = SceneObject.Find("ZeqTutorial")!.GetComponent<CanvasScaler>()!;
        Assert.Equal(new Vector2(1080, 2400), scaler.ReferenceResolution);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.NotNull(SceneObject.Find("ZeqTutorial")!.GetComponent<GraphicRaycaster>());

        var tarjeta = (RectTransform)Nodo("Tarjeta")!.Transform;
        Assert.Equal(new Vector2(0.04f, 0.67f), tarjeta.AnchorMin);
        Assert.Equal(new Vector2(0.96f, 0.82f), tarjeta.AnchorMax);
        Assert.False(tarjeta.SceneObject.GetComponent<Image>()!.RaycastTarget);
        var t = TutorialRig.Overlay;
        Assert.Equal("Welcome, Commander", t.titulo!.Value);
        Assert.Equal("Tap anywhere on the screen to begin.", t.texto!.Value);
        Assert.Equal(FontStyles.Bold, t.titulo.Styles);
        Assert.Equal((38f, 18f, TextAlignment.MiddleLeft), (t.titulo.MaxSize, t.titulo.MinSize, t.titulo.Alignment));
        Assert.Equal((29f, 18f, TextOverflow.Truncate), (t.texto.MaxSize, t.texto.MinSize, t.texto.Overflow));
        Assert.Equal("Skip", Nodo("Tarjeta/Saltar/Text")!.GetComponent<Text>()!.Value);

        // The strips lie along the bottom, top, left and right edges, 6 thick.
        t.marco!.SizeDelta = new Vector2(200, 100);
        float escala = t.lienzo!.ScaleFactor;
        var m = t.marco.ScreenRect();
        var l = Enumerable.Range(0, 4).Select(i => ((RectTransform)t.marco.Find("Liston" + i)!).ScreenRect()).ToArray();
        void Igual(float esperado, float visto) => Assert.Equal(esperado, visto, 2);
        Igual(m.width, l[0].width); Igual(6 * escala, l[0].height); Igual(m.yMin, l[0].yMin);
        Igual(m.width, l[1].width); Igual(6 * escala, l[1].height); Igual(m.yMax, l[1].yMax);
        Igual(6 * escala, l[2].width); Igual(m.height, l[2].height); Igual(m.xMin, l[2].xMin);
        Igual(6 * escala, l[3].width); Igual(m.height, l[3].height); Igual(m.xMax, l[3].xMax);
        Assert.Equal(new Color(1f, 0.78f, 0.25f, 1f), t.marco.Find("Liston3")!.SceneObject.GetComponent<Image>()!.Color);
        Assert.False(t.marco.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(140, 140), t.mano!.SizeDelta);
        Assert.NotNull(t.mano.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.False(t.mano.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(600, 130), t.pergamino!.SizeDelta);
        Assert.False(t.pergamino.SceneObject.ActiveSelf);
    }

    // ---- advancing ----

    [Fact]
    public async Task Each_step_is_passed_by_its_own_event_and_saved_as_it_goes()
    {
        await using var rig = await TutorialRig.CityAsync();
        using var logged = Log.Capture();
        rig.Iniciar();
        rig.H.Advance(1.6f);

        // Step 0: a tap anywhere, once the first 1.5 s are over.
        rig.Tocar(SobreLaTarjeta);
        Assert.Equal(1, TutorialRig.Overlay.paso);
        Assert.Equal(1, TutorialRig.Guardado);
        Assert.Equal("Production", TutorialRig.Overlay.titulo!.Value);

        // Step 1: a tap on a production building.
        rig.Tocar(TutorialRig.GranjaAbierta());
        Assert.Equal(2, TutorialRig.Overlay.paso);

        // An event of a later step is kept, but does not pass the current one.
        rig.Marcar("reportes_abiertos");
        Assert.Equal(2, TutorialRig.Overlay.paso);

        string[] eventos = ["mejorar_abierto", "tropas_entrenadas", "mapa_abierto", "panel_marcha", "marcha_enviada"];
        for (int i = 0; i < eventos.Length; i++)
        {
            rig.Marcar(eventos[i]);
            int paso = i + 3 == 7 ? ZeqTutorial.Total : i + 3;   // the reports were opened already
            Assert.Equal(paso, TutorialRig.Overlay.paso);
            Assert.Equal(paso, TutorialRig.Guardado);
            Assert.Equal(TituloDe(paso), TutorialRig.Overlay.titulo!.Value);
            rig.H.Step();
        }
        // One save per move; the last move passes steps 7 and 8 at once.
        foreach (var visto in new[] { 2, 3, 4, 5, 6, 7, 9 })
            Assert.Equal(1, logged.Count(Tag + "tutorial pasa al paso " + visto));
        Assert.Equal(0, logged.Count(Tag + "tutorial pasa al paso 8"));
        Assert.Equal(new[] { "toque", "edificio_produccion", "reportes_abiertos" }.Concat(eventos).Order(), ZeqTutorial.hechos.Order());
    }

    [Theory]
    // saved step, events before the overlay, events after it, step then, number of saves ("pasa al paso" lines)
    [InlineData(3, "mapa_abierto", "tropas_entrenadas", 5, 1)]                 // a later step's event passes it as soon as it is reached
    [InlineData(0, "toque,edificio_produccion", "", 0, 0)]                      // built on a recorded step: shown until the next event
    [InlineData(0, "toque,edificio_produccion", "otra_cosa", 2, 1)]
    [InlineData(1, "", "mapa_abierto", 1, 0)]                                   // not this step's event
    [InlineData(4, "", "mapa_abierto,mapa_abierto", 5, 1)]                      // the same event twice saves once
    [InlineData(2, "reportes_abiertos,marcha_enviada,panel_marcha,mapa_abierto,tropas_entrenadas", "mejorar_abierto", 8, 1)]
    public async Task Events_recorded_before_the_overlay_count_when_it_next_looks(
        int guardado, string antes, string despues, int paso, int guardados)
    {
        await using var rig = await TutorialRig.CityAsync(paso: guardado);
        rig.Marcar(Lista(antes));
        using var logged = Log.Capture();
        var t = rig.Arrancar(1);
        Assert.Equal(guardado, t.paso);
        string pintado = t.titulo!.Value;

        rig.Marcar(Lista(despues));
        Assert.Equal(paso, t.paso);
        Assert.Equal(TituloDe(paso), t.titulo.Value);
        Assert.Equal(guardados, logged.Count(Tag + "tutorial pasa al paso"));
        Assert.Equal(guardados == 0 ? guardado : paso, TutorialRig.Guardado ?? 0);
        if (guardados == 0) Assert.Equal(pintado, t.titulo.Value);
    }

    [Fact]
    public async Task The_upgrade_step_waits_for_the_player_to_open_the_city_upgrade_panel()
    {
        // The city builds its upgrade panel hidden: that is no opening.
        await using var rig = await TutorialRig.CityAsync(paso: 2);
        var t = rig.Arrancar();
        rig.H.Advance(1f);
        Assert.DoesNotContain("mejorar_abierto", ZeqTutorial.hechos);
        Assert.Equal(2, t.paso);

        // A building's upgrade action opens the city's panel, which passes the step.
        rig.H.Main(() => TutorialRig.Primero<BuildingCamp>().MejorarComun());
        rig.H.Step();
        Assert.True(rig.H.Main(() => UpgradeBuildingUI.instance is { SceneObject.ActiveInHierarchy: true }));
        Assert.Equal(3, t.paso);
        Assert.Equal(3, TutorialRig.Guardado);
    }

    static string[] Lista(string texto) => texto.Length == 0 ? [] : texto.Split(',');

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.4f, 0)]
    [InlineData(1.6f, 1)]
    public async Task Only_a_tap_after_the_first_one_and_a_half_seconds_passes_the_first_step(float espera, int paso)
    {
        await using var rig = await TutorialRig.CityAsync();
        rig.Iniciar();
        rig.H.Advance(espera);
        rig.Tocar(SobreLaTarjeta);
        Assert.Equal(paso, TutorialRig.Overlay.paso);
        Assert.Equal(paso == 0 ? null : paso, TutorialRig.Guardado);

        // An early tap is simply not counted: the next one past the wait is.
        rig.H.Advance(1.6f);
        rig.Tocar(SobreLaTarjeta);
        Assert.Equal(1, TutorialRig.Overlay.paso);
    }

    [Fact]
    public async Task Completing_the_last_step_shows_the_notice_for_five_seconds_then_removes_the_overlay()
    {
        await using var rig = await TutorialRig.CityAsync(paso: 7);
        var t = rig.Arrancar();

        rig.Marcar("reportes_abiertos");
        Assert.Equal("Tutorial complete!", t.titulo!.Value);
        Assert.Equal("", t.texto!.Value);
        Assert.False(t.marco!.SceneObject.ActiveSelf);
        Assert.Equal(8, TutorialRig.Guardado);

        rig.H.Advance(3f);
        using var logged = Log.Capture();
        rig.Marcar("reportes_abiertos");          // a late event neither saves again nor holds the notice longer
        Assert.Equal(0, logged.Count(Tag + "tutorial pasa"));
        rig.H.Advance(1.8f);
        Assert.NotNull(SceneObject.Find("ZeqTutorial"));
        Assert.Same(t, ZeqTutorial.yo);
        rig.H.Advance(0.4f);
        Assert.Null(SceneObject.Find("ZeqTutorial"));
        Assert.Null(ZeqTutorial.yo);
        Assert.Equal(8, TutorialRig.Guardado);

        // Finished: a later start stays away.
        Assert.True(rig.Iniciar());
        Assert.Null(ZeqTutorial.yo);
    }

    // ---- skip and repeat ----

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public async Task Skipping_saves_the_end_and_removes_the_overlay_at_once_without_a_notice(int guardado)
    {
        await using var rig = await TutorialRig.CityAsync(paso: guardado);
        rig.Iniciar();
        rig.H.Step(2);
        using var logged = Log.Capture();

        rig.H.Tap("ZeqTutorial/Tarjeta/Saltar");

        Assert.True(logged.Contains(Tag + "tutorial saltado en el paso " + (guardado + 1)), string.Join("\n", logged.Lines));
        Assert.Equal(8, TutorialRig.Guardado);
        Assert.Null(ZeqTutorial.yo);
        Assert.Null(SceneObject.Find("ZeqTutorial"));
        Assert.DoesNotContain(SceneObject.FindAll<Text>(), x => x.Value == "Tutorial complete!");
        Assert.Empty(SceneObject.FindAll<ZeqTutorial>());
        Assert.True(rig.Iniciar());
        Assert.True(logged.Contains(Tag + "tutorial no sale (paso 8, ciudad nivel 1)"));
    }

    [Theory]
    // palace level, saved step, an overlay up when repeating
    [InlineData(5, 8, false)]
    [InlineData(1, 8, false)]
    [InlineData(1, 4, true)]
    public async Task Repeating_starts_again_from_the_first_step_whatever_was_saved_or_recorded(int palacio, int guardado, bool abierta)
    {
        await using var rig = await TutorialRig.CityAsync(palacio: palacio, paso: guardado);
        if (abierta)
        {
            rig.Iniciar();
            rig.H.Step();
            Assert.Equal(guardado, TutorialRig.Overlay.paso);
        }
        rig.Marcar("toque", "edificio_produccion");

        rig.H.Main(ZeqTutorial.Reiniciar);
        rig.H.Step(2);

        Assert.False(Prefs.HasKey(ZeqTutorial.ClavePaso));
        Assert.Empty(ZeqTutorial.hechos);
        Assert.False(ZeqTutorial.forzar);
        Assert.Single(SceneObject.FindAll<ZeqTutorial>());
        var t = TutorialRig.Overlay;
        Assert.Equal(0, t.paso);
        Assert.Equal("Welcome, Commander", t.titulo!.Value);

        // The events recorded before the repeat are gone: the first step wants a new tap.
        rig.Marcar("otra_cosa");
        Assert.Equal(0, t.paso);
    }

    // ---- the camp step ----

    [Fact]
    public async Task At_the_training_step_a_camp_below_level_three_asks_for_its_upgrade_until_the_next_poll_sees_level_three()
    {
        await using var rig = await TutorialRig.CityAsync(campamento: 2, paso: 3);
        var t = rig.Arrancar();
        Assert.Equal("Upgrade the camp", t.titulo!.Value);
        Assert.Equal(Loc.T("tut.4_up.text"), t.texto!.Value);

        await rig.H.EditPlayerAsync(s => s.Buildings["Camp"] = 3);
        await rig.H.RefreshPlayerStateAsync();
        rig.H.Advance(1.1f);

        Assert.Equal("Train troops", t.titulo.Value);
        Assert.Equal(Loc.T("tut.4.text"), t.texto.Value);
        Assert.Equal(3, t.ultimoCamp);
    }

    // ---- shrinking under a screen ----

    public static TheoryData<string, bool> Pantallas => new()
    {
        { "upgrade", true },
        { "upgrade-disabled", false },
        { "camp", true },
        { "camp-inactive", false },
        { "march", true },
        { "reports", true },
        { "missions", true },
        { "siege", true },
        { "officers", true },
        { "achievements", true },
        { "worldmap", true },
        { "events", false },
    };

    static SceneObject AbrirPantalla(string cual)
    {
        switch (cual)
        {
            case "upgrade-disabled":
                var panel = TutorialRig.Abrir<UpgradeBuildingUI>();
                panel.GetComponent<UpgradeBuildingUI>()!.Enabled = false;
                return panel;
            case "camp-inactive":
                var camp = TutorialRig.Abrir<CampScreen>();
                camp.SetActive(false);
                return camp;
        }
        return cual switch
        {
            "upgrade" => TutorialRig.Abrir<UpgradeBuildingUI>(),
            "camp" => TutorialRig.Abrir<CampScreen>(),
            "march" => TutorialRig.Abrir<MarchPanel>(),
            "reports" => TutorialRig.Abrir<ReportsListScreen>(),
            "missions" => TutorialRig.Abrir<MisionesScreen>(),
            "siege" => TutorialRig.Abrir<AsedioMisiones>(),
            "officers" => TutorialRig.Abrir<OfficersScreen>(),
            "achievements" => TutorialRig.Abrir<AchievementsScreen>(),
            "worldmap" => TutorialRig.Abrir<WorldMapScreen>(),
            "events" => TutorialRig.Abrir<EventsScreen>(),
            _ => throw new ArgumentException(cual),
        };
    }

    [Theory]
    [MemberData(nameof(Pantallas))]
    public async Task A_screen_over_the_card_shrinks_it_to_a_title_bar_until_it_closes(string pantalla, bool encoge)
    {
        // On the map step: none of these screens records its event, so the step shown stays the same throughout
        // (opening the upgrade panel would pass the upgrade step).
        await using var rig = await TutorialRig.CityAsync(paso: 4);
        var t = rig.Arrancar();

        SceneObject abierta = null!;
        rig.H.Main(() => abierta = AbrirPantalla(pantalla));
        rig.H.Advance(0.5f);
        Assert.Equal(encoge, t.encogida);
        Tarjeta(t, encoge);

        rig.H.Main(() => SceneObject.Destroy(abierta));
        rig.H.Advance(0.5f);
        Assert.False(t.encogida);
        Tarjeta(t, false);
        Assert.Equal(TituloDe(4), t.titulo!.Value);
    }

    static void Tarjeta(ZeqTutorial t, bool barra)
    {
        var tarjeta = t.tarjeta!;
        var titulo = t.titulo!;
        if (barra)
        {
            Assert.Equal((new Vector2(0.2f, 0.004f), new Vector2(0.8f, 0.04f)), (tarjeta.AnchorMin, tarjeta.AnchorMax));
            Assert.Equal((new Vector2(0.04f, 0), new Vector2(0.96f, 1)), (titulo.RectTransform.AnchorMin, titulo.RectTransform.AnchorMax));
            Assert.Equal((TextAlignment.MiddleCenter, 28f), (titulo.Alignment, titulo.MaxSize));
        }
        else
        {
            Assert.Equal((new Vector2(0.04f, 0.67f), new Vector2(0.96f, 0.82f)), (tarjeta.AnchorMin, tarjeta.AnchorMax));
            Assert.Equal((new Vector2(0.11f, 0.56f), new Vector2(0.68f, 0.86f)), (titulo.RectTransform.AnchorMin, titulo.RectTransform.AnchorMax));
            Assert.Equal((TextAlignment.MiddleLeft, 38f), (titulo.Alignment, titulo.MaxSize));
        }
        Assert.Equal(!barra, t.texto!.SceneObject.ActiveSelf);
        Assert.Equal(!barra, t.saltar!.ActiveSelf);
    }

    // ---- pointing ----

    [Theory]
    // control centre from the screen's centre, a button (else a bare text)
    [InlineData(200, 500, true)]
    [InlineData(-100, -400, true)]
    [InlineData(150, 300, false)]
    public async Task The_frame_hand_and_scroll_point_at_the_control_captioned_with_the_steps_label(float x, float y, bool boton)
    {
        await using var rig = await TutorialRig.CityAsync(paso: 6);
        RectTransform control = null!;
        rig.H.Main(() => control = TutorialRig.Control("Send March", new Vector2(x, y), new Vector2(300, 100), boton));
        var t = rig.Arrancar(3);
        Assert.Same(control, t.objetivo);
        Apunta(t, new Vector2(x, y), new Vector2(300, 100));
        Assert.Equal("Pick your troops and tap Send March.", t.pergTexto!.Value);

        // A tap on the scroll lifts the hand until the next frame points again.
        rig.H.Main(() => t.pergamino!.SceneObject.GetComponent<Button>()!.Press());
        Assert.False(t.mano!.SceneObject.ActiveSelf);
        rig.H.Step();
        Assert.True(t.mano.SceneObject.ActiveSelf);

        // The control goes: within the next search the frame and the hand hide, the scroll stays, the card still tells.
        rig.H.Main(() => SceneObject.Destroy(control.Transform.Root.SceneObject));
        rig.H.Advance(0.6f);
        Assert.False(t.marco!.SceneObject.ActiveSelf);
        Assert.False(t.mano.SceneObject.ActiveSelf);
        Assert.True(t.pergamino!.SceneObject.ActiveSelf);
        Assert.Equal("Pick your troops and tap Send March.", t.texto!.Value);
    }

    /// <summary>The frame around the target, the hand beside it (rotated below the middle) and the scroll near it.</summary>
    static void Apunta(ZeqTutorial t, Vector2 p, Vector2 tam)
    {
        float ahora = Time.Unscaled;
        float borde = 10f + 10f * MathF.Abs(MathF.Sin(4f * ahora));
        Assert.True(t.marco!.SceneObject.ActiveSelf);
        Cerca(p, t.marco.AnchoredPosition);
        Cerca(tam + new Vector2(borde, borde), t.marco.SizeDelta);

        float d = tam.Y / 2 + 75f + 14f * MathF.Abs(MathF.Sin(3f * ahora));
        bool arriba = p.Y > 0;
        Assert.True(t.mano!.SceneObject.ActiveSelf);
        Cerca(new Vector2(p.X, arriba ? p.Y - d : p.Y + d), t.mano.AnchoredPosition);
        Assert.Equal(arriba ? 1f : -1f, Vector3.Transform(Vector3.UnitY, t.mano.LocalRotation).Y, 3);

        // The scroll at x − 70 beside the target, moved no more than it takes to keep it whole on the overlay.
        Assert.True(t.pergamino!.SceneObject.ActiveSelf);
        var lienzo = ((RectTransform)t.pergamino.Parent!).Rect;
        var libre = (lienzo.size - t.pergamino.Rect.size) / 2;
        var junto = new Vector2(p.X - 70f, arriba ? p.Y - (tam.Y / 2 + 210f) : p.Y + tam.Y / 2 + 150f);
        Cerca(new Vector2(Math.Clamp(junto.X, -libre.X, libre.X), Math.Clamp(junto.Y, -libre.Y, libre.Y)), t.pergamino.AnchoredPosition);
        var visto = t.pergamino.AnchoredPosition;
        Assert.True(MathF.Abs(visto.X) <= libre.X + 0.01f && MathF.Abs(visto.Y) <= libre.Y + 0.01f, "the scroll leaves the overlay at " + visto);
    }

    static void Cerca(Vector2 esperado, Vector2 visto)
    {
        Assert.True(Vector2.Distance(esperado, visto) < 0.5f, $"expected {esperado}, saw {visto}");
    }

    [Fact]
    public async Task Without_a_control_of_that_caption_there_is_no_target_and_the_card_still_tells_the_step()
    {
        await using var rig = await TutorialRig.CityAsync(paso: 6);
        rig.Iniciar();
        rig.H.Advance(1f);
        var t = TutorialRig.Overlay;
        Assert.Null(t.objetivo);
        Assert.False(t.marco!.SceneObject.ActiveSelf);
        Assert.False(t.mano!.SceneObject.ActiveSelf);
        Assert.False(t.pergamino!.SceneObject.ActiveSelf);
        Assert.Equal("Send the march", t.titulo!.Value);
        Assert.Equal("Pick your troops and tap Send March.", t.texto!.Value);
    }

    [Fact]
    public async Task A_step_without_a_label_points_at_nothing_until_the_next_step_has_its_control()
    {
        await using var rig = await TutorialRig.CityAsync(paso: 5);
        rig.H.Main(() => TutorialRig.Control("Send March", new Vector2(0, 300), new Vector2(300, 100)));
        rig.Iniciar();
        rig.H.Advance(1f);
        var t = TutorialRig.Overlay;
        Assert.False(t.marco!.SceneObject.ActiveSelf);
        Assert.False(t.mano!.SceneObject.ActiveSelf);
        Assert.Equal("Prepare a march", t.titulo!.Value);

        rig.Marcar("panel_marcha");
        rig.H.Step();
        Apunta(t, new Vector2(0, 300), new Vector2(300, 100));
    }

    [Theory]
    [InlineData("officers")]
    [InlineData("missions")]
    [InlineData("siege")]
    [InlineData("achievements")]
    public async Task While_a_full_screen_is_open_the_frame_hand_and_scroll_hide(string pantalla)
    {
        await using var rig = await TutorialRig.CityAsync(paso: 6);
        rig.H.Main(() => TutorialRig.Control("Send March", new Vector2(0, 300), new Vector2(300, 100)));
        var t = rig.Arrancar(3);
        Assert.True(t.mano!.SceneObject.ActiveSelf);

        SceneObject abierta = null!;
        rig.H.Main(() => abierta = AbrirPantalla(pantalla));
        rig.H.Step();
        Assert.False(t.marco!.SceneObject.ActiveSelf);
        Assert.False(t.mano.SceneObject.ActiveSelf);
        Assert.False(t.pergamino!.SceneObject.ActiveSelf);

        rig.H.Main(() => SceneObject.Destroy(abierta));
        rig.H.Step(2);
        Assert.True(t.mano.SceneObject.ActiveSelf);
        Assert.True(t.pergamino.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task The_production_step_points_at_the_first_farm_of_the_city_and_at_nothing_without_one()
    {
        await using var rig = await TutorialRig.CityAsync(paso: 1);
        var t = rig.Arrancar(3);

        Apunta(t, EnLienzo(TutorialRig.EnPantalla(TutorialRig.Primero<BuildingFarmBase>())), new Vector2(110, 110));

        rig.H.Main(() =>
        {
            foreach (var b in SceneObject.FindAll<BuildingFarmBase>()) b.SceneObject.SetActive(false);
        });
        rig.H.Step();
        Assert.False(t.marco!.SceneObject.ActiveSelf);
        Assert.False(t.mano!.SceneObject.ActiveSelf);
        Assert.Equal("Tap one of your production buildings to open its menu.", t.texto!.Value);
    }

    [Fact]
    public async Task Over_the_flat_map_the_production_step_still_points_at_the_farm_whose_view_is_off_behind_it()
    {
        await using var rig = await TutorialRig.CityAsync(paso: 1);
        var t = rig.Arrancar(3);
        var granja = EnLienzo(TutorialRig.EnPantalla(TutorialRig.Primero<BuildingFarmBase>()));
        rig.H.Main(WorldMapScreen.Open);
        rig.H.Step(2);
        Assert.DoesNotContain(rig.H.Main(() => Camera.AllEnabled.ToArray()), c => c.TargetTexture == null);
        Apunta(t, granja, new Vector2(110, 110));
    }

    /// <summary>A screen point in the overlay's units, from its centre.</summary>
    static Vector2 EnLienzo(Vector2 pantalla) =>
        (pantalla - new Vector2(Screen.Width, Screen.Height) / 2) / TutorialRig.Overlay.lienzo!.ScaleFactor;

    [Theory]
    // camp level, a "Recruit" control, the camp screen open, a "Train" control, the target
    [InlineData(2, true, false, false, "camp")]
    [InlineData(3, true, false, false, "Recruit")]
    [InlineData(3, false, false, false, "camp")]
    [InlineData(3, true, true, true, "Train")]
    [InlineData(2, true, true, true, "Train")]
    [InlineData(3, true, true, false, "")]
    public async Task The_training_step_points_at_the_camp_or_its_recruit_control_and_inside_the_camp_at_train(
        int campamento, bool reclutar, bool campAbierto, bool entrenar, string objetivo)
    {
        await using var rig = await TutorialRig.CityAsync(campamento: campamento, paso: 3);
        var controles = new Dictionary<string, Vector2> { ["Recruit"] = new(-200, 400), ["Train"] = new(250, -350) };
        rig.H.Main(() =>
        {
            if (reclutar) TutorialRig.Control("Recruit", controles["Recruit"], new Vector2(200, 80));
            if (entrenar) TutorialRig.Control("Train", controles["Train"], new Vector2(200, 80));
            if (campAbierto) TutorialRig.Abrir<CampScreen>();
        });
        var t = rig.Arrancar(3);

        if (objetivo.Length == 0)
        {
            Assert.False(t.marco!.SceneObject.ActiveSelf);
            Assert.False(t.mano!.SceneObject.ActiveSelf);
        }
        else if (objetivo == "camp")
        {
            Apunta(t, EnLienzo(TutorialRig.EnPantalla(TutorialRig.Primero<BuildingCamp>())), new Vector2(110, 110));
        }
        else
        {
            Apunta(t, controles[objetivo], new Vector2(200, 80));
        }
        string texto = Loc.T(campamento <= 2 ? "tut.4_up.text" : "tut.4.text");
        Assert.Equal(texto, t.texto!.Value);
        if (objetivo.Length > 0) Assert.Equal(texto, t.pergTexto!.Value);
    }

    [Fact]
    public async Task Opening_the_camp_moves_the_pointer_from_the_camp_building_to_the_train_control()
    {
        await using var rig = await TutorialRig.CityAsync(campamento: 3, paso: 3);
        rig.H.Main(() => TutorialRig.Control("Train", new Vector2(250, -350), new Vector2(200, 80)));
        var t = rig.Arrancar(3);
        Apunta(t, EnLienzo(TutorialRig.EnPantalla(TutorialRig.Primero<BuildingCamp>())), new Vector2(110, 110));

        rig.H.Main(() => TutorialRig.Abrir<CampScreen>());
        rig.H.Step();
        Apunta(t, new Vector2(250, -350), new Vector2(200, 80));
    }

    // ---- caption search ----

    [Theory]
    // the text shown, rich text on, text enabled, inside a button, the caption sought, found (the button or the text)
    [InlineData("Send March", false, true, true, "Send March", true)]
    [InlineData("  send march ", false, true, true, "SEND MARCH", true)]
    [InlineData("<b>Send</b> March", true, true, false, "Send March", true)]     // markup removed
    [InlineData("<b>Send</b> March", false, true, false, "Send March", false)]   // shown literally: not the caption
    [InlineData("Send March", false, false, true, "Send March", false)]          // a disabled text is not on screen
    [InlineData("Send Marches", false, true, true, "Send March", false)]
    [InlineData("", false, true, true, "  ", false)]                              // an empty caption finds nothing
    public async Task The_caption_search_compares_trimmed_upper_cased_displayed_texts(
        string shown, bool rich, bool enabled, bool boton, string buscado, bool encontrado)
    {
        await using var h = await HudTextFixture.Offline();
        RectTransform rt = null!;
        Text text = null!;
        h.Main(() =>
        {
            rt = TutorialRig.Control("Control", Vector2.Zero, new Vector2(300, 100), boton);
            text = rt.SceneObject.GetComponentInChildren<Text>()!;
            text.RichText = rich;
            text.Value = shown;
            text.Enabled = enabled;
        });
        h.Step();

        var hallado = h.Main(() => RotuloEnPantalla.Buscar(buscado, null));
        if (!encontrado)
        {
            Assert.Null(hallado);
            return;
        }
        Assert.Same(boton ? rt : text.Transform, hallado!.Transform);
        // Nothing inside the excluded tree is found.
        Assert.Null(h.Main(() => RotuloEnPantalla.Buscar(buscado, rt.Root)));
    }

    [Fact]
    public async Task The_first_of_several_matching_captions_wins_and_inactive_ones_are_skipped()
    {
        await using var h = await HudTextFixture.Offline();
        h.Main(() =>
        {
            var oculto = TutorialRig.Control("Reports", new Vector2(0, 100), new Vector2(200, 80));
            oculto.SceneObject.SetActive(false);
            var primero = TutorialRig.Control("Reports", new Vector2(0, -100), new Vector2(200, 80));
            TutorialRig.Control("Reports", new Vector2(0, -300), new Vector2(200, 80));
            Assert.Same(primero, RotuloEnPantalla.Buscar("reports", null)!.Transform);
        });
    }

    // ---- saved per player ----

    [Fact]
    public async Task Progress_is_kept_under_the_key_of_the_signed_in_player()
    {
        await using var rig = await TutorialRig.CityAsync();
        Assert.Equal("tutorial.paso." + NakamaConnection.Session!.UserId, ZeqTutorial.ClavePaso);
        Assert.Equal(ZeqTutorial.ClavePaso, ZeqTutorial.Clave());
        Prefs.SetInt("tutorial.paso.otro-jugador", 8);

        rig.Iniciar();
        rig.H.Step();
        rig.Marcar("toque", "edificio_produccion");

        Assert.Equal(2, Prefs.GetInt("tutorial.paso." + PlayerData.userID));
        Assert.Equal(8, Prefs.GetInt("tutorial.paso.otro-jugador"));

        // Another player on this device starts from their own saved step.
        rig.H.Main(() => SceneObject.Destroy(ZeqTutorial.yo!.SceneObject));
        rig.H.Step();
        rig.H.Main(() => PlayerData.userID = "otro-jugador");
        using var logged = Log.Capture();
        Assert.True(rig.Iniciar());
        Assert.True(logged.Contains(Tag + "tutorial no sale (paso 8, ciudad nivel 1)"));
    }
}
