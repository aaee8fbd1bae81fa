/*
 * Runs the booted game in a BootRig and checks UiController, the persistent navigator that keeps
 * one screen at a time in a slot on the city canvas and puts windows and overlays over it. Most
 * tests begin with EnLaCiudad, which signs in, enters the city and waits in Entrada until the
 * loading screen is gone. They then call navigator operations, let frames or seconds pass, and
 * compare the slot, the hierarchy, the log and the preferences. Destruction and some adjustments
 * happen frames after the call, so the steps between an action and its check matter. The theories
 * read their rows from the TheoryData properties, and Abrir turns an operation name into a call.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.Tests.Boot;
using Game.Tests.Harness;
using XOL;
using XOL.Boot;
using XOL.Boot.Login;
using XOL.Boot.Scenes;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;

namespace Game.Tests.Hud;

/// <summary>
/// The navigator instance, the preferences, the scene-loaded event and the HTTP observer are
/// static, so a test sees whatever the running game has put there. Each test holds its own rig with
/// await using and reads that state only while the rig is alive.
/// </summary>
public class NavigatorTests
{
    /// <summary>
    /// Root of the paths the tests tap and look up; instances carry the "(Clone)" suffix, templates
    /// do not. In a type argument such as GetComponent&lt;Canvas&gt;() the word still means the
    /// engine type, because C# ignores constants when it looks up a type.
    /// </summary>
    const string Canvas = "MainCityCanvas(Clone)";

    /// <summary>
    /// The game as the play command starts it, signed in as a guest and inside the city through the loading screen;
    /// <paramref name="antes"/> runs after the sign-in, before the entry. The preference "profileName" is set unless
    /// <paramref name="conNombre"/> is false.
    /// </summary>
    static async Task<BootRig> EnLaCiudad(bool conNombre = true, Func<GameHarness, Task>? antes = null)
    {
        var rig = await BootRig.StartAsync(login: _ => { });
        rig.Boot();
        // The session restore has to finish before the guest sign-in starts. UntilAsync returns
        // whether the condition came true, so the assertion makes a timeout fail here and not at
        // some later step.
        Assert.True(await rig.H.UntilAsync(() => NakamaConnection.RestoreFinished));
        rig.StepUntilActive(References.LOGINSCREEN);
        await rig.H.SignInAsGuestAsync();
        // With neither a stored name nor a display name on the server, entering the city opens the
        // name window over it. Storing a name first keeps that window out of the tests that are
        // not about it.
        if (conNombre)
        {
            Prefs.SetString(SaveName.ClaveNombre, "Capitana");
            Prefs.Save();
        }
        // Runs while the player is signed in but the city is not yet loading, so it can still
        // change preferences and server state that the entry reads.
        if (antes != null) await antes(rig.H);
        rig.H.Main(() => SceneSwitcher.Transitar(References.LEVELCITYMAP));
        await Entrada(rig, References.LEVELCITYMAP);
        // The deal of the day a new player's first home screen puts up, closed as the player would.
        foreach (var oferta in SceneObject.FindAll<HotDealPopup>()) rig.H.Tap(Canvas + "/" + oferta.SceneObject.Name + "/Panel/CloseButton");
        // FindAll can still list an object that has been destroyed, so the check looks at
        // IsDestroyed. It passes for an empty list as well as for one whose windows are all
        // closed.
        Assert.DoesNotContain(SceneObject.FindAll<HotDealPopup>(), o => !o.IsDestroyed);
        return rig;
    }

    /// <summary>Steps until the scene is active and its loading screen has gone.</summary>
    static async Task Entrada(BootRig rig, string escena)
    {
        // Both conditions are needed: the new scene becomes active while its loading screen is
        // still on display, so the scene name alone would end the wait too early.
        Assert.True(await rig.H.UntilAsync(() => rig.Active == escena && SceneObject.FindAll<TransitionScreen>().Count == 0, 30),
            "the loading screen did not finish for " + escena);
        // Two more frames let pending destruction and first-frame work settle before the caller
        // counts objects.
        rig.Host.Step(2);
    }

    /// <summary>
    /// Read again at each use, so it follows the current instance. The "!" only silences the
    /// compiler: once the navigator is gone this yields null, which is why the test without a
    /// navigator reads UiController.instance itself.
    /// </summary>
    static UiController Nav => UiController.instance!;

    /// <summary>The navigator's handlers in the scene-loaded event.</summary>
    static int Suscripciones => ActionCollection.OnsceneLoadSuccess?.GetInvocationList().Count(d => d.Target is UiController) ?? 0;

    // ---- creation and the city entry ----

    [Fact]
    public async Task City_entry_through_the_loading_screen_leaves_one_home_hud_and_no_subscription()
    {
        // The start is written out here because the request observer and the event handler below
        // must be in place before the first city entry, and EnLaCiudad would return only after it.
        await using var rig = await BootRig.StartAsync(login: _ => { });
        rig.Boot();
        Assert.True(await rig.H.UntilAsync(() => NakamaConnection.RestoreFinished));
        rig.StepUntilActive(References.LOGINSCREEN);
        await rig.H.SignInAsGuestAsync();
        int vistasLaOferta = 0;
        // Only requests whose path ends in "/offer_mark_seen" count. Interlocked keeps the total
        // right even if requests are observed on several threads at once.
        EngineHttpAdapter.Observer = (_, uri) => { if (uri.AbsolutePath.EndsWith("/offer_mark_seen")) Interlocked.Increment(ref vistasLaOferta); };

        // The navigator's handlers when the loading screen raises the event, and every home HUD that ever lives
        // during each entry, city then world then city again.
        var alEvento = new List<int>();
        // The target of this lambda is not a UiController, so it does not count itself. The list
        // gains one number per raise, so comparing it with [1] checks two things: the event was
        // raised once, and one navigator handler was attached at that moment.
        ActionCollection.OnsceneLoadSuccess += () => alEvento.Add(Suscripciones);
        var vistos = new HashSet<HomeManager>();
        async Task Entrar(string escena, Action ir)
        {
            // Both collections are shared by the three entries, so each entry starts them empty;
            // otherwise the second would compare [1, 1] with [1].
            vistos.Clear();
            alEvento.Clear();
            var antes = SceneObject.FindAll<HomeManager>();
            rig.H.Main(ir);
            Assert.True(await rig.H.UntilAsync(() =>
            {
                // Looking on every poll catches a HUD that lives for only part of the entry, which
                // a single look at the end would miss. HUDs that existed before the entry are left
                // out, and the set counts one seen on many polls once.
                foreach (var hm in SceneObject.FindAll<HomeManager>()) if (!antes.Contains(hm)) vistos.Add(hm);
                return rig.Active == escena && SceneObject.FindAll<TransitionScreen>().Count == 0;
            }, 30));
            rig.Host.Step(2);
            Assert.Equal([1], alEvento);
            // The HUDs of the previous scene must be gone. When there was none before the entry,
            // the list is empty and this holds trivially.
            Assert.All(antes, hm => Assert.True(hm.IsDestroyed));
            Assert.Single(vistos);
            Assert.Single(SceneObject.FindAll<HomeManager>());
            Assert.Equal(0, Suscripciones);
            // Ties the two views together: the one HUD seen during the entry is the very object in
            // the slot, and it hangs under the city canvas even when the active scene is the
            // world.
            Assert.Same(vistos.Single().SceneObject, Nav.currentScreen);
            Assert.Equal(Canvas + "/HomeScreen(Clone)", HomeManager.RutaDe(Nav.currentScreen!.Transform));
        }

        await Entrar(References.LEVELCITYMAP, () => SceneSwitcher.Transitar(References.LEVELCITYMAP));
        // The first home HUD's chores ran once: one deal window, one "offer_mark_seen".
        Assert.True(await rig.H.UntilAsync(() => vistasLaOferta > 0));
        // The wait above ends at the first request, so it cannot tell one from two. Two more
        // seconds give a repeated request or a second window time to appear before the counts are
        // checked.
        rig.Host.Advance(2);
        Assert.Single(SceneObject.FindAll<HotDealPopup>());
        Assert.Equal(1, vistasLaOferta);
        rig.H.Tap(Canvas + "/HotDealPopUpScreen(Clone)/Panel/CloseButton");
        var navegador = Nav;
        // Being in the persistent scene is what lets the navigator outlive scene loads. The
        // reference kept above is compared with Nav after the trip to the world and back.
        Assert.True(navegador.SceneObject.Scene.IsPersistent);
        Assert.Single(SceneObject.FindAll<ZeqAsesor>(), a => a.SceneObject.Name == "ZeqAsesor");

        await Entrar(References.LEVELWORLDMAP, () => SceneSwitcher.instance!.LoadWorldMap());
        // Over the world the navigator's screens take taps too.
        rig.H.Main(Nav.OnClickBag);
        rig.Host.Step();
        rig.H.Tap(Canvas + "/BagScreen(Clone)/Header/BackButton");
        Assert.Equal("HomeScreen(Clone)", Nav.currentScreen!.Name);
        await Entrar(References.LEVELCITYMAP, () => SceneSwitcher.instance!.LoadCityMap());
        Assert.Same(navegador, Nav);
        Assert.Single(SceneObject.FindAll<UiController>());
    }

    [Fact]
    public async Task A_second_navigator_removes_its_own_object_and_changes_nothing()
    {
        await using var rig = await EnLaCiudad();
        var navegador = Nav;
        var inicio = Nav.currentScreen;
        SceneObject copia = null!;
        // The canvas template carries a UiController, so a second instance brings a rival
        // navigator. The reference is taken at once because the copy is expected to be destroyed
        // within the next frames.
        rig.H.Main(() => copia = Templates.Instantiate(PlantillasDeArranque.MainCityCanvas)!);
        rig.Host.Step(2);
        // The whole copied canvas goes, not just its navigator component. Otherwise a second
        // canvas would stay on screen, and its own home HUD or event handler would break the
        // counts below.
        Assert.True(copia.IsDestroyed);
        Assert.Same(navegador, Nav);
        Assert.Same(inicio, Nav.currentScreen);
        Assert.Single(SceneObject.FindAll<HomeManager>());
        Assert.Equal(0, Suscripciones);
    }

    /// <summary>
    /// Row two shows that the preference wins: "Almirante" on the server is ignored and "Capitana"
    /// stays. Row three shows the server name being copied into the empty preference. In row four
    /// nothing is known, so the window opens and no preference is written; null in the last column
    /// means the key is absent.
    /// </summary>
    public static TheoryData<string?, string, bool, string?> Nombres => new()
    {
        // stored preference, display name on the server, window opens, preference after the entry
        { "Capitana", "", false, "Capitana" },
        { "Capitana", "Almirante", false, "Capitana" },
        { null, "Almirante", false, "Almirante" },
        { null, "", true, null },
    };

    [Theory]
    [MemberData(nameof(Nombres))]
    public async Task The_profile_name_comes_from_the_preference_then_the_city_display_name_else_the_window_asks(
        string? guardado, string mostrado, bool ventana, string? despues)
    {
        // The name is left unset by EnLaCiudad so that this callback alone decides what the entry
        // will find. An empty display name returns early and leaves the server untouched.
        await using var rig = await EnLaCiudad(conNombre: false, antes: async h =>
        {
            if (guardado != null) Prefs.SetString(SaveName.ClaveNombre, guardado);
            if (mostrado.Length == 0) return;
            bool listo = false;
            // The refresh is chained inside the success callback because the cached PlayerState
            // must hold the new name before the city reads it. The failure callback does nothing,
            // so a refused rename shows up as the wait below timing out.
            h.Main(() => NakamaConnection.SetPlayerName(mostrado, _ => NakamaConnection.RefreshPlayerState(() => listo = true), _ => { }));
            Assert.True(await h.UntilAsync(() => listo));
            Assert.Equal(mostrado, NakamaConnection.PlayerState!["city"]["displayName"].AsString);
        });
        Assert.Equal(ventana ? 1 : 0, SceneObject.FindAll<SaveName>().Count);
        // HasKey separates a missing preference from one stored as an empty string; GetString
        // alone might not show the difference.
        Assert.Equal(despues, Prefs.HasKey(SaveName.ClaveNombre) ? Prefs.GetString(SaveName.ClaveNombre) : null);
        Assert.Equal(ventana, rig.H.Logged.Contains("ZEQ-UI: ventana de nombre encima de la ciudad"));
    }

    [Fact]
    public async Task The_first_name_window_opens_once_is_dressed_and_closes_through_the_navigator()
    {
        // Opened before the game starts, because the name window and its log line come during the
        // entry inside EnLaCiudad.
        using var logged = Log.Capture();
        await using var rig = await EnLaCiudad(conNombre: false);
        var ventana = SceneObject.FindAll<SaveName>().Single();

        // The entry has already opened a window, so this second request must neither add another
        // nor write the log line again: both counts below stay at one.
        rig.H.Main(UiController.SaveName);
        Assert.Single(SceneObject.FindAll<SaveName>());
        Assert.Equal(1, logged.Count("ZEQ-UI: ventana de nombre encima de la ciudad"));

        // Passing true includes inactive texts. ToDictionary throws on a repeated key, so this
        // also requires that no two texts in the window share an object name.
        var textos = ventana.SceneObject.GetComponentsInChildren<Text>(true).ToDictionary(t => t.SceneObject.Name);
        Assert.Equal(Loc.T("name.prompt"), textos["Prompt"].Value);
        Assert.Equal(Loc.T("name.submit"), textos["Label"].Value);
        Assert.Equal(Loc.T("login.username"), textos["Placeholder"].Value);
        // The mask keeps only the upper-case bit, so Normal means "not upper-cased" whatever other
        // styles are set. The node named "Text" is the exception; the next check wants the others
        // upper-cased.
        Assert.Equal(FontStyles.Normal, textos["Text"].Styles & FontStyles.UpperCase);
        Assert.All(textos.Values.Where(t => t.SceneObject.Name != "Text"), t => Assert.True(t.Styles.HasFlag(FontStyles.UpperCase)));
        Assert.All(textos.Values, t => Assert.Equal((true, 18f), (t.AutoSize, t.MinSize)));
        Assert.Equal(ZeqKitV3.Pieza("panel"), ventana.GetComponent<Image>()!.Sprite);
        Assert.Equal(ZeqKitV3.Pieza("boton_verde"), ventana.Transform.Find("Submit")!.SceneObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(ZeqKitV3.Pieza("campo"), ventana.enterNameINputField!.SceneObject.GetComponent<Image>()!.Sprite);

        // A name too short to send: stored, and the window closes through the navigator.
        var inicio = Nav.currentScreen;
        ventana.enterNameINputField!.Value = "x";
        rig.H.Tap(Canvas + "/SaveNamePopUp(Clone)/Submit");
        Assert.True(ventana.IsDestroyed);
        Assert.Equal("x", Prefs.GetString(SaveName.ClaveNombre));
        Assert.Same(inicio, Nav.currentScreen);

        // With none open, closing does nothing and the next request opens one again, over everything else.
        rig.H.Main(Nav.CerrarVentanaNombre);
        // The starting values differ on purpose of the final check: if the lambda below did not
        // run, -1 against -2 would fail, while two equal defaults would pass.
        int indice = -1, ultimo = -2;
        rig.H.Main(() =>
        {
            UiController.SaveName();
            // The window closed earlier may still be listed, hence the filter. Index and child
            // count are read in the same call that opens the window, before anything else can join
            // the canvas; the last child is drawn over its siblings.
            var nueva = SceneObject.FindAll<SaveName>().Single(s => !s.IsDestroyed);
            (indice, ultimo) = (nueva.Transform.GetSiblingIndex(), Nav.canvas!.Transform.ChildCount - 1);
        });
        Assert.Equal(ultimo, indice);
    }

    // ---- the slot ----

    /// <summary>A slot operation by name, as the HUD's buttons and the command tool call them.</summary>
    static void Abrir(string operacion)
    {
        // The navigator is read when the operation runs, so a caller must already be in the city.
        // Operations that need arguments are wrapped in lambdas, SaveName is static, and an
        // unknown name throws so that a mistyped row cannot pass by doing nothing.
        var n = Nav;
        Action a = operacion switch
        {
            "OnClickShop" => n.OnClickShop,
            "OnClickMail" => n.OnClickMail,
            "OnClickMailDetailPanel" => () => n.OnClickMailDetailPanel("2026-12-01", "Parte de guerra", "<b>Sin</b> novedad", "mail-7", null),
            "OnClickBag" => n.OnClickBag,
            "OnInfoName" => n.OnInfoName,
            "OnFoodResource" => n.OnFoodResource,
            "OnOilResource" => n.OnOilResource,
            "OnMailMessage" => n.OnMailMessage,
            "OnResourcePopUp" => n.OnResourcePopUp,
            "OnLevel" => n.OnLevel,
            "OnSettingScreen" => n.OnSettingScreen,
            "OnBackButton" => n.OnBackButton,
            "OnChangeName" => n.OnChangeName,
            "OnDealPopup" => n.OnDealPopup,
            "SaveName" => UiController.SaveName,
            "OnSceneTransist" => () => n.OnSceneTransist(References.LEVELWORLDMAP),
            _ => throw new ArgumentException(operacion),
        };
        a();
    }

    /// <summary>
    /// A null log line means none is checked, not that none is written. The mail detail is the one
    /// row whose back button leads to another slot screen, the mail list, and not home.
    /// </summary>
    public static TheoryData<string, string, bool, string?, string> Pantallas => new()
    {
        // operation, screen in the slot, label translator added, log line, where its back button leads
        { "OnClickShop", "ShopScreen(Clone)", false, null, "HomeScreen(Clone)" },
        { "OnClickMail", "MailScreen(Clone)", true, null, "HomeScreen(Clone)" },
        { "OnClickMailDetailPanel", "MailDtailsDisplayBox(Clone)", false, "mail", "MailScreen(Clone)" },
        { "OnClickBag", "BagScreen(Clone)", true, "bag screen", "HomeScreen(Clone)" },
        { "OnInfoName", "ProfileDetailScreen(Clone)", true, "Info name screen", "HomeScreen(Clone)" },
        { "OnFoodResource", "FoodResourcesScreen(Clone)", true, "Food Resources", "HomeScreen(Clone)" },
        { "OnOilResource", "OilResourcesScreen(Clone)", false, null, "HomeScreen(Clone)" },
        { "OnMailMessage", "MailDisplayBox(Clone)", false, null, "HomeScreen(Clone)" },
        { "OnResourcePopUp", "ResourcesPopupScreen(Clone)", true, null, "HomeScreen(Clone)" },
        { "OnLevel", "ProsperityLevelScreen(Clone)", true, null, "HomeScreen(Clone)" },
        { "OnSettingScreen", "settingScreen(Clone)", true, "On Setting", "HomeScreen(Clone)" },
    };

    [Theory]
    [MemberData(nameof(Pantallas))]
    public async Task Each_slot_operation_replaces_the_screen_and_its_back_button_rebuilds_where_it_belongs(
        string operacion, string pantalla, bool traductor, string? registro, string atras)
    {
        using var logged = Log.Capture();
        await using var rig = await EnLaCiudad();
        var inicio = Nav.currentScreen!;

        rig.H.Main(() => Abrir(operacion));
        // No frame is stepped between the call and this read: the slot already holds the new
        // screen. The old one is checked only after the step further down, since its destruction
        // may take until then.
        var abierta = Nav.currentScreen!;
        Assert.Equal(pantalla, abierta.Name);
        Assert.Same(Nav.canvas!.Transform, abierta.Transform.Parent);
        Assert.Equal(traductor, abierta.GetComponent<ZeqTraducirTextos>() != null);
        if (registro != null) Assert.True(logged.Contains(registro), "no log line " + registro);
        rig.Host.Step();
        Assert.True(inicio.IsDestroyed);
        Assert.Single(Nav.canvas!.Transform.Children, c => c.SceneObject == abierta);

        // The shop builds its own screen in place of the template's: its back arrow is "BtnRegresar".
        var atrasBoton = operacion switch
        {
            "OnClickMailDetailPanel" => "Top Profile Section/BackButton",
            "OnClickShop" => "Panel/BtnRegresar",
            _ => "Header/BackButton",
        };
        rig.H.Tap(Canvas + "/" + pantalla + "/" + atrasBoton);
        Assert.True(abierta.IsDestroyed);
        Assert.Equal(atras, Nav.currentScreen!.Name);
        // Only the way home is expected to log the press and build a fresh home HUD. Finding just
        // one HUD also shows that the one replaced at the start has not lingered.
        if (atras == "HomeScreen(Clone)")
        {
            Assert.True(logged.Contains("back button pressed"));
            Assert.NotNull(Nav.currentScreen.GetComponent<HomeManager>());
            Assert.Single(SceneObject.FindAll<HomeManager>());
        }
    }

    /// <summary>
    /// The second value does two jobs: it selects the field to clear in the switch, and it is the
    /// name the log line must end with. The rows cover slot screens, windows and the loading screen
    /// alike.
    /// </summary>
    public static TheoryData<string, string> SinPlantilla => new()
    {
        // the operation, the unset field
        { "OnBackButton", "HomeScreen" },
        { "OnClickShop", "ShopScreen" },
        { "OnClickMail", "MailScreen" },
        { "OnClickMailDetailPanel", "MailDtailsDisplayBox" },
        { "OnClickBag", "BagScreen" },
        { "OnInfoName", "ProfileDetailScreen" },
        { "OnFoodResource", "FoodResourcesScreen" },
        { "OnOilResource", "OilResourcesScreen" },
        { "OnMailMessage", "MailDisplayBox" },
        { "OnResourcePopUp", "ResourcesPopupScreen" },
        { "OnLevel", "ProsperityLevelScreen" },
        { "OnSettingScreen", "settingScreen" },
        { "OnChangeName", "EditNamePopUpScreen" },
        { "OnDealPopup", "HotDealPopUpScreen" },
        { "SaveName", "saveNamePrefab" },
        { "OnSceneTransist", "transitionScreen" },
    };

    [Theory]
    [MemberData(nameof(SinPlantilla))]
    public async Task An_unset_template_is_logged_and_leaves_the_slot_as_it_was(string operacion, string campo)
    {
        using var logged = Log.Capture();
        await using var rig = await EnLaCiudad();
        var n = Nav;
        // A row whose field has no case here would clear nothing; the operation would then succeed
        // and the missing log line would fail the test.
        switch (campo)
        {
            case "HomeScreen": n.HomeScreen = null; break;
            case "ShopScreen": n.ShopScreen = null; break;
            case "MailScreen": n.MailScreen = null; break;
            case "MailDtailsDisplayBox": n.MailDtailsDisplayBox = null; break;
            case "BagScreen": n.BagScreen = null; break;
            case "ProfileDetailScreen": n.ProfileDetailScreen = null; break;
            case "FoodResourcesScreen": n.FoodResourcesScreen = null; break;
            case "OilResourcesScreen": n.OilResourcesScreen = null; break;
            case "MailDisplayBox": n.MailDisplayBox = null; break;
            case "ResourcesPopupScreen": n.ResourcesPopupScreen = null; break;
            case "ProsperityLevelScreen": n.ProsperityLevelScreen = null; break;
            case "settingScreen": n.settingScreen = null; break;
            case "EditNamePopUpScreen": n.EditNamePopUpScreen = null; break;
            case "HotDealPopUpScreen": n.HotDealPopUpScreen = null; break;
            case "saveNamePrefab": n.saveNamePrefab = null; break;
            case "transitionScreen": n.transitionScreen = null; break;
        }
        var antes = n.currentScreen;
        int hijos = n.canvas!.Transform.ChildCount;

        rig.H.Main(() => Abrir(operacion));
        // Two frames give a destruction or scene load that started regardless time to show. That
        // matters most for OnSceneTransist, where the active scene checked at the end must still
        // be the city.
        rig.Host.Step(2);
        Assert.True(logged.Contains("ZEQ-UI: plantilla sin asignar: " + campo));
        Assert.Same(antes, n.currentScreen);
        Assert.False(antes!.IsDestroyed);
        Assert.Equal(hijos, n.canvas.Transform.ChildCount);
        Assert.Equal(References.LEVELCITYMAP, rig.Active);
    }

    [Fact]
    public async Task The_canvas_carries_every_template_with_the_nodes_its_adjustments_seek()
    {
        await using var rig = await EnLaCiudad();
        var n = Nav;
        Assert.Equal(Canvas, n.SceneObject.Name);
        Assert.Same(n.SceneObject.GetComponent<Canvas>(), n.canvas);
        var plantillas = new[]
        {
            n.HomeScreen, n.BagScreen, n.MailScreen, n.MailDtailsDisplayBox, n.MailDisplayBox, n.ProfileDetailScreen,
            n.ProsperityLevelScreen, n.ShopScreen, n.ResourcesPopupScreen, n.OilResourcesScreen, n.FoodResourcesScreen,
            n.settingScreen, n.EditNamePopUpScreen, n.HotDealPopUpScreen, n.saveNamePrefab, n.transitionScreen,
        };
        // The fields must point at templates and not at live objects, since each opening makes a
        // new instance from them.
        Assert.All(plantillas, p => Assert.True(p != null && p.IsTemplate));
        // The field and the template registry share one object, so anything that changes this
        // template through one is seen through the other.
        Assert.Same(Templates.Get(HomeManager.Plantilla), n.HomeScreen);
        Assert.Same(Templates.Get(TransitionScreen.Plantilla), n.transitionScreen);
        Assert.NotNull(n.HomeScreen!.GetComponent<HomeManager>());
        Assert.NotNull(n.saveNamePrefab!.GetComponent<SaveName>());
        Assert.NotNull(n.highlightedI);
        Assert.NotNull(n.dimI);

        Assert.Equal(SlotScreenTemplates.AltoFilaCorreo, ((RectTransform)n.MailScreen!.Transform.FindDeep("MailRow")!).SizeDelta.Y);
        // The detail screen's adjustments find these nodes by name, so renaming one in the
        // template would leave its adjustment without a target.
        foreach (var nodo in new[] { "Top Profile Section", "Content", "BackButton" })
            Assert.NotNull(n.MailDtailsDisplayBox!.Transform.FindDeep(nodo));
        var correo = n.MailDtailsDisplayBox!.GetComponent<MailDataContainer>()!;
        // With rich text off, markup in a mail is shown as typed: "<b>Sin</b> novedad" appears
        // with its tags and is not turned into bold text.
        Assert.All(new[] { correo.AddedDate, correo.Title, correo.Message }, t => Assert.False(t!.RichText));
        Assert.Contains(n.BagScreen!.GetComponentsInChildren<Text>(true), t => t.Value == Loc.T("ui.bag_empty"));
        // The card starts with a sprite whose name contains "Orange". The test of the profile
        // screen expects the "panel" piece in its place once the screen is opened.
        Assert.Contains("Orange", n.ProfileDetailScreen!.Transform.FindDeep("ProfileCard")!.SceneObject.GetComponent<Image>()!.Sprite!.Name);
    }

    // ---- adjustments ----

    [Fact]
    public async Task The_title_pass_skips_a_matching_text_low_on_the_screen_and_restyles_the_header_title_twice()
    {
        await using var rig = await EnLaCiudad();
        Text bajo = null!, titulo = null!;
        rig.H.Main(() =>
        {
            Nav.OnClickBag();
            var pantalla = Nav.currentScreen!;
            // First in hierarchy order and reading "bag", but at 80 % of the screen height.
            var rt = UiPiezas.Rect("Decoy", pantalla.Transform, new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(300, 50));
            rt.SetAsFirstSibling();
            // The spaces and capitals do not stop this from matching the title "bag", so only its
            // height on the screen can rule it out.
            bajo = UiPiezas.Texto(rt, "  BAG ", HudLook.Texto.Sized(22, Color.Black));
            titulo = pantalla.Transform.Find("Header/Title")!.SceneObject.GetComponent<Text>()!;
        });
        rig.Host.Step(2);
        // Confirms the premise of the test: the real title lies at 85 % of the screen height or
        // above, the decoy at 80 %.
        Assert.True(titulo.Transform.Position.Y >= 0.85f * Screen.Height);
        Assert.Equal((40f, false, false, TextOverflow.Overflow, TextAlignment.MiddleCenter), (titulo.FontSize, titulo.AutoSize, titulo.WordWrap, titulo.Overflow, titulo.Alignment));
        Assert.True(titulo.Styles.HasFlag(FontStyles.UpperCase));
        Assert.Equal(Color.White, titulo.Color);
        // The title pass does not force one fixed size: this title ends at 600 by 90, while the
        // one in the next test, starting from 200 by 40, ends at 460 by 70.
        Assert.Equal(new Vector2(600, 90), titulo.RectTransform.SizeDelta);
        Assert.Equal((22f, Color.Black), (bajo.FontSize, bajo.Color));

        // The second pass, 0.7 s later, catches a title something reset in between; none after it.
        titulo.FontSize = 12;
        // Together with the two frames already stepped, 0.75 s takes the clock just past the 0.7 s
        // of the second pass.
        rig.Host.Advance(0.75f);
        Assert.Equal(40f, titulo.FontSize);
        titulo.FontSize = 12;
        rig.Host.Advance(1f);
        Assert.Equal(12f, titulo.FontSize);
    }

    [Fact]
    public async Task A_narrow_title_grows_to_the_title_size()
    {
        await using var rig = await EnLaCiudad();
        Text titulo = null!;
        rig.H.Main(() =>
        {
            Nav.OnInfoName();
            titulo = Nav.currentScreen!.Transform.Find("Header/Title")!.SceneObject.GetComponent<Text>()!;
            // Shrunk in the same call that opens the screen, so the pass, which runs in a later
            // frame, meets a title that is already narrow.
            titulo.RectTransform.SizeDelta = new Vector2(200, 40);
        });
        rig.Host.Step(2);
        Assert.Equal(new Vector2(460, 70), titulo.RectTransform.SizeDelta);
    }

    /// <summary>
    /// Each pair of rows sits on either side of a limit that moves with the sprite. With the skin's
    /// own sprite, 50 is dressed and 49.9 is not. With one 300 high, 100 is dressed and 99 is not,
    /// which fits a third of the sprite's height.
    /// </summary>
    public static TheoryData<float, int?, bool> Filas => new()
    {
        // row height, height of the "fila" sprite (the skin's own when null), dressed
        { 50f, null, true },
        { 49.9f, null, false },
        { 100f, 300, true },
        { 99f, 300, false },
    };

    [Theory]
    [MemberData(nameof(Filas))]
    public async Task Mail_rows_the_mail_box_adds_are_dressed_as_cards_for_three_seconds(float alto, int? altoPieza, bool vestida)
    {
        await using var rig = await EnLaCiudad();
        // Registered before the mail screen opens, so that the dressing finds this sprite under
        // the "fila" path and takes its limit from the height given here.
        if (altoPieza is { } h)
            Resources.Register(ZeqKitV3.Ruta + "fila", Sprite.Create(new Texture2D(64, h) { Name = "fila" }, new Rect(0, 0, 64, h), new Vector2(0.5f, 0.5f), 100, new Vector4(8)));
        rig.H.Main(Nav.OnClickMail);
        // Ten frames pass first, so the row is added to a screen that is already open and is
        // caught by a repeated look at the list, not by the first one.
        rig.Host.Step(10);
        // Builds a bare black row of the tested height inside the mail list and returns its image.
        // It starts without a sprite, so any sprite found later was put there by the dressing.
        Image Fila(string nombre)
        {
            Image img = null!;
            rig.H.Main(() =>
            {
                var lista = Nav.currentScreen!.Transform.FindDeep("Content")!;
                var rt = UiPiezas.Rect(nombre, lista, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900, alto));
                img = UiPiezas.Imagen(rt, Color.Black, recibeToques: true);
            });
            return img;
        }
        var fila = Fila("Row");
        rig.Host.Step(3);
        // The null check matters: if the "fila" piece were missing, both sides would be null and
        // an undressed row would count as dressed.
        Assert.Equal(vestida, fila.Sprite != null && fila.Sprite == ZeqKitV3.Pieza("fila"));

        // Takes the clock past the three seconds during which new rows are looked for. In the rows
        // expected to be dressed, the late one has the same height as the first, so only time can
        // explain its missing sprite.
        rig.Host.Advance(3f);
        var tarde = Fila("LateRow");
        rig.Host.Step(3);
        Assert.Null(tarde.Sprite);
    }

    [Fact]
    public async Task The_mail_screen_dresses_neither_labels_nor_a_buttons_art_and_switches_google_sign_in_off()
    {
        await using var rig = await EnLaCiudad();
        FirebaseGoogleLogin google = null!;
        Image etiqueta = null!, arte = null!;
        rig.H.Main(() =>
        {
            var o = new SceneObject("GoogleLogin");
            // The login component sits on an inactive object, and the mail screen must still find
            // it and switch it off.
            o.SetActive(false);
            google = o.AddComponent<FirebaseGoogleLogin>();
            Nav.OnClickMail();
            var lista = Nav.currentScreen!.Transform.FindDeep("Content")!;
            // Both probes are 120 high, well above the limit of 50 for the skin's own sprite, so
            // height is not what keeps them undressed. Here it is the Text on the same object;
            // below it is the Button on the parent.
            var conTexto = UiPiezas.Rect("Labelled", lista, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900, 120));
            etiqueta = UiPiezas.Imagen(conTexto, Color.Black);
            conTexto.SceneObject.AddComponent<Text>();
            var boton = UiPiezas.Rect("Button", lista, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900, 120));
            boton.SceneObject.AddComponent<Button>();
            arte = UiPiezas.Imagen(UiPiezas.Estirado("Art", boton), Color.Black);
        });
        rig.Host.Step(5);
        Assert.False(google.Enabled);
        Assert.Null(etiqueta.Sprite);
        Assert.Null(arte.Sprite);
        // The template's own row is dressed, which proves that the pass did run and that the two
        // empty sprites above are real exclusions.
        var fila = Nav.currentScreen!.Transform.FindDeep("MailRow")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(ZeqKitV3.Pieza("fila"), fila.Sprite);
    }

    [Fact]
    public async Task The_mail_cards_stop_once_the_slot_leaves_the_mail_screen()
    {
        await using var rig = await EnLaCiudad();
        rig.H.Main(Nav.OnClickMail);
        rig.Host.Step(5);
        rig.H.Main(() => Nav.OnClickMailDetailPanel("2026-12-01", "Parte", "Texto", "mail-1", null));
        rig.Host.Step(10);
        // If the card pass went on after the slot changed, it could put the row sprite on this
        // button. Ten frames later it still has its red piece.
        var borrar = Nav.currentScreen!.Transform.Find("BtnBorrarCorreo")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(ZeqKitV3.Pieza("boton_rojo"), borrar.Sprite);

        rig.H.Main(Nav.OnClickMail);
        rig.Host.Step(5);
        Image panel = null!;
        rig.H.Main(() =>
        {
            Nav.OnBackButton();
            // At 900 by 200 and without a sprite, this panel would qualify as a row if the pass
            // followed the slot to the home screen. It is added in the same call as the back
            // operation, so it is there from the start.
            panel = UiPiezas.Imagen(UiPiezas.Rect("Panel", Nav.currentScreen!.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 200)), Color.Black);
        });
        rig.Host.Step(10);
        Assert.Null(panel.Sprite);
    }

    [Fact]
    public async Task A_mail_detail_is_filled_gets_its_delete_button_and_a_deletion_reopens_the_mail_list()
    {
        await using var rig = await EnLaCiudad();
        // Only the identity of this component matters: the detail screen must hand the same
        // reference on to MailAPICallingRef.
        var caja = new SceneObject("MailBox").AddComponent<ZeqElementoGirando>();
        rig.H.Main(() => Nav.OnClickMailDetailPanel("2026-12-01", "Parte de guerra", "<b>Sin</b> novedad", "mail-7", caja));
        var pantalla = Nav.currentScreen!;
        var correo = pantalla.GetComponent<MailDataContainer>()!;
        Assert.Equal(("2026-12-01", "Parte de guerra", "<b>Sin</b> novedad"), (correo.AddedDate!.Value, correo.Title!.Value, correo.Message!.Value));
        Assert.Equal(new TextMargins(28, 8, 28, 8), correo.Message.Margins);
        Assert.Equal(new TextMargins(28, 4, 28, 4), correo.Title.Margins);
        Assert.Equal("mail-7", correo.NotificationId);
        Assert.Same(caja, correo.MailAPICallingRef);
        Assert.NotNull(pantalla.GetComponent<ZeqMailDetailPanelPosition>());

        // The delete button must be the last child, which draws it over the rest of the detail
        // screen.
        var borrar = (RectTransform)pantalla.Transform.GetChild(pantalla.Transform.ChildCount - 1);
        Assert.Equal("BtnBorrarCorreo", borrar.Name);
        // Equal minimum and maximum anchors make the size fixed: 360 by 88, centred at half the
        // width and 9 % of the height of the screen.
        Assert.Equal((new Vector2(0.5f, 0.09f), new Vector2(0.5f, 0.09f), new Vector2(0.5f, 0.5f), new Vector2(360, 88), Vector2.Zero),
            (borrar.AnchorMin, borrar.AnchorMax, borrar.Pivot, borrar.SizeDelta, borrar.AnchoredPosition));
        var img = borrar.SceneObject.GetComponent<Image>()!;
        Assert.Equal(ZeqKitV3.Pieza("boton_rojo"), img.Sprite);
        Assert.Same(img, borrar.SceneObject.GetComponent<Button>()!.TargetGraphic);
        var txt = borrar.Find("Txt")!.SceneObject.GetComponent<Text>()!;
        // The label must not take the pointer, or it would lie over the button's own image as the
        // first thing hit.
        Assert.Equal((Loc.T("mail_delete"), 30f, Color.White, false), (txt.Value, txt.FontSize, txt.Color, txt.RaycastTarget));

        // One frame later the content sits under the header and every text below its bottom edge.
        rig.Host.Step(3);
        var cabecera = (RectTransform)pantalla.Transform.Find("Top Profile Section")!;
        // Corner 0 is the bottom left and corner 1 the top left, so this is the header's lower
        // edge, and the loop below compares it with the top edge of each text.
        float borde = cabecera.GetWorldCorners()[0].Y;
        Assert.Equal(980f, ((RectTransform)pantalla.Transform.Find("Content")!).Rect.width, 2);
        // Includes inactive texts and leaves out those inside the header. The delete button's
        // label is among the texts checked, which is why a separate line then makes sure it has
        // not been moved off its button.
        foreach (var t in pantalla.GetComponentsInChildren<Text>(true).Where(t => !t.Transform.IsChildOf(cabecera)))
            Assert.True(t.RectTransform.GetWorldCorners()[1].Y <= borde - 11.9f, t.Name + " reaches into the header");
        Assert.Equal(borrar.Position.Y, txt.Transform.Position.Y, 1);   // the label stays on its button

        // Calls the deletion callback directly, so no request is needed to see what follows a
        // deletion: the slot goes back to the mail list within the same call.
        rig.H.Main(() => correo.OnDeleted!());
        Assert.Equal("MailScreen(Clone)", Nav.currentScreen!.Name);
    }

    [Fact]
    public async Task Bag_profile_and_food_screens_get_their_own_adjustments()
    {
        using var logged = Log.Capture();
        await using var rig = await EnLaCiudad();
        // No frame is stepped between opening these screens and checking them, so the adjustments
        // here belong to the opening itself, unlike the title pass, which comes later.
        rig.H.Main(Nav.OnClickBag);
        var bolsa = Nav.currentScreen!;
        var pestana = bolsa.Transform.FindDeep("Items")!.Find("Label")!.SceneObject.GetComponent<Text>()!;
        // With wrapping off and automatic sizing between 20 and 28, a long label shrinks to stay
        // on one line and does not break into two.
        Assert.Equal((true, 20f, 28f, false, new TextMargins(10, 2, 10, 2)), (pestana.AutoSize, pestana.MinSize, pestana.MaxSize, pestana.WordWrap, pestana.Margins));
        Assert.True(pestana.Styles.HasFlag(FontStyles.UpperCase));
        var vacia = bolsa.Transform.FindDeep("EmptyText")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal((false, 48f, TextAlignment.MiddleCenter, ZeqKitV3.Fuente()), (vacia.AutoSize, vacia.FontSize, vacia.Alignment, vacia.Font));

        rig.H.Main(Nav.OnInfoName);
        var tarjeta = Nav.currentScreen!.Transform.FindDeep("ProfileCard")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal((ZeqKitV3.Pieza("panel"), 2.6f), (tarjeta.Sprite, tarjeta.PixelsPerUnitMultiplier));
        Assert.True(logged.Contains("ZEQ-UI: tarjeta del perfil vestida con panel (ProfileCard)"));

        rig.H.Main(Nav.OnFoodResource);
        Assert.NotNull(Nav.currentScreen!.GetComponent<ZeqFoodResources>());
    }

    [Fact]
    public async Task The_repeat_tutorial_button_of_the_settings_empties_the_slot()
    {
        using var logged = Log.Capture();
        await using var rig = await EnLaCiudad();
        rig.H.Main(Nav.OnSettingScreen);
        var ajustes = Nav.currentScreen!;
        var boton = (RectTransform)ajustes.Transform.Find("BotonRepetirTutorial")!;
        // Stretched anchors with zero offsets make the button follow the screen size: 60 % of the
        // width, and from 3 % to 8.5 % of the height.
        Assert.Equal((new Vector2(0.2f, 0.03f), new Vector2(0.8f, 0.085f), Vector2.Zero, Vector2.Zero), (boton.AnchorMin, boton.AnchorMax, boton.OffsetMin, boton.OffsetMax));
        Assert.Equal(ZeqKitV3.Pieza("boton_naranja"), boton.SceneObject.GetComponent<Image>()!.Sprite);
        var texto = boton.Find("Texto")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal((Loc.T("tut.repeat"), 30f, false), (texto.Value, texto.FontSize, texto.RaycastTarget));

        rig.H.Tap(Canvas + "/settingScreen(Clone)/BotonRepetirTutorial");
        Assert.True(logged.Contains("ZEQ-UI: repetir tutorial desde Ajustes"));
        Assert.True(ajustes.IsDestroyed);
        // Nothing takes the place of the settings screen, so code that reads currentScreen must be
        // ready for null after this button.
        Assert.Null(Nav.currentScreen);

        // The next back operation fills the slot again.
        rig.H.Main(Nav.OnBackButton);
        Assert.Equal("HomeScreen(Clone)", Nav.currentScreen!.Name);
    }

    // ---- windows and overlays ----

    [Theory]
    [InlineData("OnChangeName", "EditNamePopUpScreen(Clone)")]
    [InlineData("OnDealPopup", "HotDealPopUpScreen(Clone)")]
    public async Task Windows_go_over_the_slot_and_leave_it_unchanged_until_closed(string operacion, string ventana)
    {
        using var logged = Log.Capture();
        await using var rig = await EnLaCiudad();
        var inicio = Nav.currentScreen;
        // The deal of the day shows once a local day: the one the city put up may have used it.
        rig.H.Main(() => Prefs.DeleteKey(HotDealPopup.ClaveFecha));
        rig.H.Main(() => Abrir(operacion));
        rig.Host.Step();
        // The window hangs directly under the canvas as a sibling of the slot's screen; that is
        // why opening and closing it can leave currentScreen alone.
        var o = Nav.canvas!.Transform.Find(ventana)!.SceneObject;
        Assert.Same(inicio, Nav.currentScreen);
        Assert.False(inicio!.IsDestroyed);
        if (operacion == "OnChangeName")
        {
            Assert.NotNull(o.GetComponent<ZeqTraducirTextos>());
            Assert.True(logged.Contains("Change name screen"));
        }
        else Assert.NotNull(o.GetComponent<HotDealPopup>());

        rig.H.Tap(Canvas + "/" + ventana + "/Panel/CloseButton");
        Assert.True(o.IsDestroyed);
        Assert.Same(inicio, Nav.currentScreen);
    }

    [Fact]
    public async Task The_name_editor_shows_the_current_name_and_follows_a_rename()
    {
        await using var rig = await EnLaCiudad();
        rig.H.Main(Nav.OnChangeName);
        rig.Host.Step();
        var actual = SceneObject.Find("OldName")!.GetComponent<Text>()!;
        Assert.Equal(PlayerData.userName, actual.Value);

        bool listo = false;
        // The editor stays open during the rename and is not reopened. The Text found above must
        // already show the new name when the success callback has run, so it follows the change by
        // itself.
        rig.H.Main(() => NakamaConnection.SetPlayerName("Comandante Vega", _ => listo = true, _ => { }));
        Assert.True(await rig.H.UntilAsync(() => listo));
        Assert.Equal("Comandante Vega", actual.Value);
    }

    [Theory]
    [InlineData("OnClickQuest", "Quest: próximamente")]
    [InlineData("OnClickChapter", "Chapter: próximamente")]
    [InlineData("OnClickSpin", null)]
    [InlineData("OpenVip", null)]
    [InlineData("OnClickAlliances", null)]
    public async Task Code_built_overlays_never_enter_the_slot(string operacion, string? registro)
    {
        using var logged = Log.Capture();
        await using var rig = await EnLaCiudad();
        var inicio = Nav.currentScreen;
        // Counted before the overlay opens. If the overlay joins this canvas as its last child,
        // its index equals this number, which the lookup below relies on.
        int hijos = Nav.canvas!.Transform.ChildCount;
        rig.H.Main(() =>
        {
            Action a = operacion switch
            {
                "OnClickQuest" => Nav.OnClickQuest,
                "OnClickChapter" => Nav.OnClickChapter,
                "OnClickSpin" => Nav.OnClickSpin,
                "OpenVip" => Nav.OpenVip,
                _ => Nav.OnClickAlliances,
            };
            a();
        });
        rig.Host.Step();
        Assert.Same(inicio, Nav.currentScreen);
        // The federation screen draws inside the city canvas as its last child (it makes no canvas of its own);
        // the other overlays bring their own canvases. None of them is the slot's.
        bool dentro = operacion == "OnClickAlliances";
        Assert.Equal(hijos + (dentro ? 1 : 0), Nav.canvas.Transform.ChildCount);
        if (dentro) Assert.NotNull(Nav.canvas.Transform.GetChild(hijos).SceneObject.GetComponent<XOL.Screens.FederationScreen>());
        if (registro != null) Assert.True(logged.Contains(registro));
    }

    // ---- scene transitions ----

    [Fact]
    public async Task A_scene_transition_empties_the_slot_and_its_loading_screen_stays_above_the_next_scenes_overlays()
    {
        await using var rig = await EnLaCiudad();
        rig.H.Main(Nav.OnClickBag);
        var bolsa = Nav.currentScreen!;
        rig.H.Main(() => SceneSwitcher.instance!.LoadCityMap());
        // The slot is empty as soon as the call returns, while the bag screen itself is only
        // checked as destroyed after the next frame.
        Assert.Null(Nav.currentScreen);
        var carga = Nav.canvas!.Transform.Find("TransitionScreen(Clone)")!.SceneObject.GetComponent<TransitionScreen>()!;
        Assert.Equal(TransitionScreen.SortOrder, carga.SceneObject.GetComponent<Canvas>()!.RenderOrder);
        rig.Host.Step();
        Assert.True(bolsa.IsDestroyed);

        // During its last second, over a full-screen overlay the new city builds at the order of its highest ones.
        rig.StepUntilActive(References.LEVELCITYMAP, 10);
        var encima = UiPiezas.Lienzo("Overlay", 33000);
        // The overlay fills the screen and takes touches, so it would win the pointer if its order
        // of 33000 were above that of the loading screen.
        UiPiezas.Imagen(UiPiezas.Estirado("Fondo", encima.Transform), Color.Black, recibeToques: true);
        // Half a second stays inside the loading screen's last second, so it is still active while
        // the new city is already running below it.
        rig.Host.Advance(0.5f);
        Assert.True(carga.SceneObject.ActiveInHierarchy);
        // Both the overlay and the loading screen should cover this point near the top left, so
        // the drawing order alone decides which one is hit.
        var hit = EventSystem.RaycastAt(new Vector2(Screen.Width * 0.1f, Screen.Height * 0.95f));
        Assert.True(hit != null && hit.Transform.IsChildOf(carga.Transform), "the pointer finds " + hit?.Name + " first");

        await Entrada(rig, References.LEVELCITYMAP);
        Assert.Equal("HomeScreen(Clone)", Nav.currentScreen!.Name);
        Assert.Single(SceneObject.FindAll<HomeManager>());
        Assert.Equal(0, Suscripciones);
    }

    [Fact]
    public async Task Without_a_navigator_scene_changes_fall_back_to_a_loading_screen_of_their_own()
    {
        await using var rig = await EnLaCiudad();
        rig.H.Main(Nav.DestroyThis);
        // One frame lets the destruction finish, after which the static instance must be cleared
        // and no handler may remain in the scene-loaded event to call a navigator that is gone.
        rig.Host.Step();
        Assert.Null(UiController.instance);
        Assert.Equal(0, Suscripciones);

        rig.H.Main(() => SceneSwitcher.Transitar(References.LEVELWORLDMAP));
        // The path starts at a canvas made for the loading screen, because the city canvas that
        // normally holds it went away with the navigator.
        Assert.NotNull(SceneObject.Find("TransitionScreenCanvas/TransitionScreen(Clone)"));
        await Entrada(rig, References.LEVELWORLDMAP);
        // Entering the world does not bring the navigator back, so scene changes have to keep
        // working without one.
        Assert.Null(UiController.instance);
    }
}
