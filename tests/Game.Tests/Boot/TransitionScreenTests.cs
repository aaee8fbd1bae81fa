/*
 * Checks TransitionScreen, the loading screen that Poner puts up and that loads the requested
 * scene behind it. For the city it waits one second after the load, raises OnsceneLoadSuccess,
 * runs the city hooks, hides and is then destroyed; the world map skips the wait, and other scenes
 * run no hooks. EnLogin brings a rig without a server to a bare login scene, from which the tests
 * start a load. Handlers and static hooks are set before Poner, since the load begins there. The
 * remaining tests instantiate the template alone to check the tips and the artwork.
 */
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.UI;
using XOL.Boot;

namespace Game.Tests.Boot;

public class TransitionScreenTests
{
    const string DosConsejos = "{\"tips\":[{\"es\":\"uno\",\"en\":\"one\"},{\"es\":\"dos\",\"en\":\"two\"}]}";

    /// <summary>
    /// Returns with the login scene active and FormCanvas in it, so a test can pass that canvas as
    /// parent or pass null for a canvas of its own. The caller owns the rig and must dispose it.
    /// </summary>
    static async Task<BootRig> EnLogin()
    {
        var rig = await BootRig.StartAsync(withServer: false, login: _ =>
        {
            // A login scene whose canvas is not persistent, like the older form's.
            UiPiezas.Lienzo("FormCanvas", 5);
        });
        rig.Boot();
        rig.StepUntilActive(References.LOGINSCREEN);
        return rig;
    }

    [Fact]
    public async Task City_load_activates_at_ninety_percent_waits_a_second_raises_the_event_then_hides()
    {
        await using var rig = await EnLogin();
        var form = SceneObject.Find("FormCanvas")!;
        int eventos = 0;
        float cargada = -1, evento = -1;
        ActionCollection.OnsceneLoadSuccess += () => { eventos++; evento = Time.Now; };
        // Records the time at which the city finished loading, the start of the one-second wait
        // measured below.
        SceneManager.SceneLoaded += (s, _) => { if (s.Name == References.LEVELCITYMAP) cargada = Time.Now; };

        var pantalla = TransitionScreen.Poner(form.Transform, References.LEVELCITYMAP)!;
        var barra = pantalla.loadingBar!;
        Assert.Equal(0f, barra.Value);
        rig.Host.Step();
        // One frame is enough for the bar to jump from 0 to 0.9; it reaches 1 only when the load
        // is complete.
        Assert.Equal(0.9f, barra.Value, 3);
        rig.StepUntilActive(References.LEVELCITYMAP, 10);
        // The form's canvas goes with the login scene, but the loading screen that was placed over
        // it has to live on.
        Assert.True(form.IsDestroyed);

        // 0.95 and then 0.1 seconds bracket the one-second wait: no event before it, exactly one
        // just after.
        rig.Host.Advance(0.95f);
        Assert.Equal(0, eventos);
        rig.Host.Advance(0.1f);
        Assert.Equal(1, eventos);
        Assert.InRange(evento - cargada, 1f, 1f + 3 * HeadlessHost.DefaultDelta);
        Assert.Equal(1f, barra.Value);
        Assert.False(pantalla.SceneObject.ActiveSelf);
        // Hiding and destroying are separate steps: the object is inactive first, and gone with
        // its own canvas within another 0.6 seconds.
        rig.Host.Advance(0.6f);
        Assert.True(pantalla.IsDestroyed);
        Assert.Null(SceneObject.Find("TransitionScreenCanvas"));
        Assert.NotNull(SceneObject.Find("MainCityCanvas(Clone)"));
    }

    [Theory]
    [InlineData(true, 0)]      // over the login form's canvas, a city screen at the form's order
    [InlineData(false, 32000)] // on its own, a code-built city screen at the usual overlay order
    public async Task During_its_last_second_the_loading_screen_stays_above_the_city(bool overTheForm, int cityOrder)
    {
        await using var rig = await EnLogin();
        var form = SceneObject.Find("FormCanvas")!;
        var pantalla = TransitionScreen.Poner(overTheForm ? form.Transform : null, References.LEVELCITYMAP)!;
        rig.StepUntilActive(References.LEVELCITYMAP, 10);
        // A full-screen city screen built after the loading screen's canvas, as the city's own screens are.
        var ciudad = UiPiezas.Lienzo("CityScreen", cityOrder);
        // It accepts touches, so it would be the first hit if it were drawn above the loading
        // screen.
        UiPiezas.Imagen(UiPiezas.Estirado("Fondo", ciudad.Transform), Color.Black, recibeToques: true);
        // Half a second falls inside the one-second wait, when the city is loaded but still has to
        // be covered.
        rig.Host.Advance(0.5f);
        Assert.True(pantalla.SceneObject.ActiveInHierarchy);

        // Away from the frame, the tip and the bar: only the backdrops of the two screens are there.
        var hit = EventSystem.RaycastAt(new System.Numerics.Vector2(Screen.Width * 0.1f, Screen.Height * 0.95f));
        Assert.NotNull(hit);
        Assert.True(hit.Transform.IsChildOf(pantalla.Transform), $"the pointer finds '{hit.Name}' first");
    }

    [Fact]
    public async Task City_entry_adds_the_navigator_handler_runs_the_event_and_the_hud_entry()
    {
        await using var rig = await EnLogin();
        var orden = new List<string>();
        // The hook is a factory: the outer call returns the handler, and only the handler writes
        // to the list. Its entry therefore shows that the event ran it, and that this came before
        // the HUD hook.
        TransitionScreen.NavegadorCiudad = () => () => orden.Add("navegador");
        TransitionScreen.HudCiudad = () => orden.Add("hud");
        // Set only to show that a city load leaves the world map's hook alone.
        TransitionScreen.HudMundo = () => orden.Add("mundo");
        TransitionScreen.Poner(null, References.LEVELCITYMAP);
        rig.Host.Advance(2f);
        Assert.Equal(["navegador", "hud"], orden);
    }

    [Fact]
    public async Task World_map_loads_as_a_bundle_without_the_one_second_wait()
    {
        await using var rig = await EnLogin();
        int eventos = 0;
        ActionCollection.OnsceneLoadSuccess += () => eventos++;
        var pantalla = TransitionScreen.Poner(null, References.LEVELWORLDMAP)!;
        rig.StepUntilActive(References.LEVELWORLDMAP, 10);
        // Two frames after the scene becomes active the event has been raised and the screen is
        // hidden, far less than the city's second.
        rig.Host.Step(2);
        Assert.Equal(1, eventos);
        Assert.False(pantalla.SceneObject.ActiveSelf);
        // The world scene's initializer put up its canvas.
        Assert.NotNull(WorldMap.Initializer.Instance()!.worldCanvasRef);
    }

    [Fact]
    public async Task A_failed_bundle_is_logged_and_the_screen_still_hides_without_hooks()
    {
        using var logged = Log.Capture();
        await using var rig = await EnLogin();
        // The failure must be arranged before Poner, which starts the download.
        rig.Host.Scenes.FailLoadsOf(References.LEVELWORLDMAP);
        int eventos = 0;
        ActionCollection.OnsceneLoadSuccess += () => eventos++;
        var pantalla = TransitionScreen.Poner(null, References.LEVELWORLDMAP)!;
        rig.Host.Step(4);
        Assert.True(logged.Contains("ZEQ-UI: fallo al descargar/cargar la escena WorldMap: "));
        // The login scene is still active because nothing replaced it, and the screen must hide
        // all the same or it would cover it.
        Assert.Equal(References.LOGINSCREEN, rig.Active);
        Assert.Equal(0, eventos);
        Assert.False(pantalla.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task Another_scene_runs_no_hooks_and_the_screen_is_destroyed()
    {
        await using var rig = await EnLogin();
        int eventos = 0;
        ActionCollection.OnsceneLoadSuccess += () => eventos++;
        // The login scene is neither the city nor the world map, so the screen only loads it and
        // goes.
        var pantalla = TransitionScreen.Poner(null, References.LOGINSCREEN)!;
        rig.Host.Advance(2f);
        Assert.Equal(0, eventos);
        Assert.True(pantalla.IsDestroyed);
    }

    [Fact]
    public async Task Two_tips_alternate_from_one_screen_to_the_next()
    {
        await using var rig = await EnLogin();
        Resources.Register("Text/loading_tips", new TextAsset(DosConsejos, "loading_tips"));
        var vistos = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // The template is created directly, without Poner, so six screens can be shown in a
            // row with no scene load.
            var o = Templates.Instantiate(TransitionScreen.Plantilla)!;
            rig.Host.Step();
            vistos.Add(o.GetComponent<TransitionScreen>()!.infoTxt!.Value);
            EngineObject.DestroyNow(o);
        }
        // The last tip shown is excluded from the next pick, and with two tips that leaves one
        // candidate, so neighbours must differ in every run.
        for (int i = 1; i < vistos.Count; i++) Assert.NotEqual(vistos[i - 1], vistos[i]);
        Assert.Equal(1, Prefs.GetInt(TransitionScreen.PREFS_KEY_LOADING_SCENE));
    }

    /// <summary>
    /// The text in the current language is used unless it is empty, and then the other language's.
    /// In the last row both are empty: the index 0 is still stored as the last tip, but the loading
    /// key is not written.
    /// </summary>
    [Theory]
    [InlineData("es", "{\"tips\":[{\"es\":\"\",\"en\":\"english\"}]}", "english")]
    [InlineData("en", "{\"tips\":[{\"es\":\"espanol\",\"en\":\"english\"}]}", "english")]
    [InlineData("en", "{\"tips\":[{\"es\":\"espanol\",\"en\":\"\"}]}", "espanol")]
    [InlineData("es", "{\"tips\":[{\"es\":\"\",\"en\":\"\"}]}", "")]
    public async Task Tip_text_follows_the_language_with_the_other_as_fallback(string idioma, string tips, string esperado)
    {
        await using var rig = await EnLogin();
        Loc.Cambiar(idioma);
        Resources.Register("Text/loading_tips", new TextAsset(tips, "loading_tips"));
        var o = Templates.Instantiate(TransitionScreen.Plantilla)!;
        rig.Host.Step();
        Assert.Equal(esperado, o.GetComponent<TransitionScreen>()!.infoTxt!.Value);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt(TransitionScreen.PREFS_KEY_LAST_TIP, -1));
        Assert.Equal(esperado.Length > 0, Prefs.HasKey(TransitionScreen.PREFS_KEY_LOADING_SCENE));
    }

    /// <summary>
    /// The stored index is ignored when there is nothing to alternate with. An empty list also
    /// gives 0, so the caller has to check for tips before using the result.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0)]
    [InlineData(0, 3, 0)]
    public void Fewer_than_two_tips_always_pick_the_first(int total, int ultimo, int esperado)
    {
        using var host = new HeadlessHost();
        Prefs.SetInt(TransitionScreen.PREFS_KEY_LAST_TIP, ultimo);
        Assert.Equal(esperado, TransitionScreen.ElegirIndiceConsejo(total));
    }

    [Fact]
    public void A_stored_index_beyond_a_shrunk_list_never_matches()
    {
        using var host = new HeadlessHost();
        // 9 is outside a list of three, so it excludes nothing, and each pick must still land
        // between 0 and 2.
        Prefs.SetInt(TransitionScreen.PREFS_KEY_LAST_TIP, 9);
        for (int i = 0; i < 20; i++) Assert.InRange(TransitionScreen.ElegirIndiceConsejo(3), 0, 2);
    }

    [Fact]
    public async Task Missing_tips_warn_and_the_load_goes_on()
    {
        using var logged = Log.Capture();
        await using var rig = await EnLogin();
        Resources.Register("Text/loading_tips", new TextAsset("{\"tips\":[]}", "loading_tips"));
        TransitionScreen.Poner(null, References.LEVELCITYMAP);
        rig.StepUntilActive(References.LEVELCITYMAP, 10);
        Assert.True(logged.Contains("[TransitionScreen] loading_tips.json vacío o sin tips"));
    }

    [Fact]
    public async Task Illustration_frame_shows_the_swaying_helmet_picture_and_the_logo_sits_at_the_top()
    {
        using var logged = Log.Capture();
        await using var rig = await EnLogin();
        // Answering false makes the screen use the flat helmet picture, and it must be set before
        // the step in which the screen builds its frame.
        TransitionScreen.MontarCasco3D = _ => false;
        var o = Templates.Instantiate(TransitionScreen.Plantilla)!;
        rig.Host.Step();
        var marco = o.Transform.FindDeep("character")!.SceneObject;
        Assert.NotNull(marco.GetComponent<Image>()!.Sprite);
        Assert.True(logged.Contains("[TransitionScreen] casco del dueño girando en la pantalla de carga"));
        var giro = marco.GetComponent<ZeqElementoGirando>()!;
        Assert.Equal((22f, 7f, 6f, 30), (giro.amplitudGrados, giro.segundosPorCiclo, giro.flotacionPixeles, giro.fpsMaximos));
        var logo = (RectTransform)o.Transform.FindDeep("BrandLogo")!;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), logo.Pivot);
        // With the pivot at the top centre, a y of -40 hangs the logo 40 units below its anchor.
        Assert.Equal(new System.Numerics.Vector2(0, -40), logo.AnchoredPosition);
        // The last child is drawn over its siblings, so the logo stays in front of the rest of the
        // screen.
        Assert.Equal(o.Transform.GetChild(o.Transform.ChildCount - 1), logo);
    }

    [Fact]
    public async Task With_the_3D_helmet_the_frame_picture_is_disabled_and_nothing_sways()
    {
        using var logged = Log.Capture();
        await using var rig = await EnLogin();
        var o = Templates.Instantiate(TransitionScreen.Plantilla)!;
        rig.Host.Step();
        var marco = o.Transform.FindDeep("character")!.SceneObject;
        // The picture component stays on the frame but is disabled, so it does not show together
        // with the 3D helmet.
        Assert.False(marco.GetComponent<Image>()!.Enabled);
        Assert.Null(marco.GetComponent<ZeqElementoGirando>());
        Assert.True(logged.Contains("[TransitionScreen] casco 3D montado en la pantalla de carga"));
    }
}
