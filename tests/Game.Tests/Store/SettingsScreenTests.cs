/*
 * Runs the settings screen inside a started game and checks what its rows and buttons change:
 * label text, stored preferences, toasts, opened pages and the navigator's current screen. Tests
 * that need the city start it with ShopRig's CityAsync, put a copy of the template on the
 * navigator's canvas with Place, and then tap nodes by path. Toasts are read back from the log, so
 * the capture has to begin before the city starts. Game state is mostly read through h.Main, and
 * language and preferences are shared statics that the screen and the test both see.
 */
using Engine;
using Engine.UI;
using Game.Tests.Commanders;
using Game.Tests.Harness;
using Game.Tests.Hud;
using XOL.Boot;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using static Game.Tests.Store.ShopRig;
using XOL.UI;

namespace Game.Tests.Store;

public class SettingsScreenTests
{
    /// <summary>
    /// The "(Clone)" suffix belongs to the node's name. The copy made by Place and the screen
    /// opened by the navigator both answer to this path, so the same taps work for either.
    /// </summary>
    const string Settings = "settingScreen(Clone)/";
    const string Rows = Settings + "Body/LangMenu/Content/";

    /// <summary>A copy of the settings template changed by <paramref name="edit"/> before it comes alive over the canvas.</summary>
    static SettingScreen Place(GameHarness h, Action<SceneObject>? edit = null)
    {
        // The copy is made under an inactive holder, so its components stay asleep while edit
        // changes the nodes. Moving it under the active canvas wakes it, and the screen then sees
        // the edited tree. Editing after that move would be too late for the list and the button
        // bindings.
        var screen = h.Main(() =>
        {
            var holder = new SceneObject("Unborn", typeof(RectTransform));
            holder.SetActive(false);
            var copy = EngineObject.Instantiate(Templates.Get(SlotScreenTemplates.Settings)!, holder.Transform, false);
            edit?.Invoke(copy);
            copy.Transform.SetParent(Nav.canvas!.Transform, false);
            return copy.GetComponent<SettingScreen>()!;
        });
        // Two frames pass before the caller looks, so rows and bindings made at start-up are in
        // place.
        h.Step(2);
        return screen;
    }

    [Fact]
    public async Task The_language_rows_follow_the_filler_rows_and_mark_the_language_in_use()
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        Place(h, s =>
        {
            // Two more copies of the first row join the one in the template, which gives the three
            // filler rows the log line must report.
            var content = s.Transform.Find("Body/LangMenu/Content")!;
            EngineObject.Instantiate(content.GetChild(0).SceneObject, content, false);
            EngineObject.Instantiate(content.GetChild(0).SceneObject, content, false);
        });
        Assert.True(logged.Contains("[SettingScreen] Construyendo lista de idiomas..."));
        Assert.True(logged.Contains("[SettingScreen] Desactivadas 3 filas de relleno."));
        Assert.True(logged.Contains("[SettingScreen] Lista de idiomas construida: English + Español."));
        var children = CommandersRig.Node(Settings + "Body/LangMenu/Content")!.Transform.Children;
        // Filler rows are switched off and not removed: they keep child places 0 to 2, and the two
        // built language rows follow at 3 and 4.
        Assert.Equal(new[] { false, false, false, true, true }, children.Select(c => c.SceneObject.ActiveSelf));
        Assert.Equal("* English", h.Text(Rows + "Lang_English/Label"));
        Assert.Equal(new Color(0.3f, 1f, 0.3f, 1f), Of<Text>(Rows + "Lang_English/Label").Color);
        Assert.Equal(0.8f, Of<Image>(Rows + "Lang_English").Color.a, 3);
        Assert.Equal("Español", h.Text(Rows + "Lang_Espanol/Label"));

        int changes = 0;
        // The handler is kept in a variable because the same delegate must be taken off the static
        // event at the end; otherwise it would outlive this test.
        Action counted = () => changes++;
        h.Main(() => Loc.Cambio += counted);
        // Tapping the language already in use still writes the log line but raises no change
        // event, so the counter stays at 0.
        h.TapAt(Rows + "Lang_English");
        Assert.True(logged.Contains("[SettingScreen] Idioma cambiado a 'en'"));
        Assert.Equal(0, changes);

        // A real change raises the event once, and the star and the highlight colour leave the old
        // row for the new one.
        h.TapAt(Rows + "Lang_Espanol");
        Assert.Equal(1, changes);
        Assert.Equal("es", h.Main(() => Loc.Idioma));
        Assert.Equal("* Español", h.Text(Rows + "Lang_Espanol/Label"));
        Assert.Equal("English", h.Text(Rows + "Lang_English/Label"));
        Assert.Equal(Color.White, Of<Text>(Rows + "Lang_English/Label").Color);
        h.Main(() => Loc.Cambio -= counted);
    }

    [Fact]
    public async Task The_notification_switch_flips_the_stored_value_and_mail_notices_honour_it()
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        Place(h);
        // Nothing is stored until the first tap. A missing key counts as on, which is why that tap
        // stores 0 and not 1.
        Assert.False(h.Main(() => Prefs.HasKey(SettingScreen.ClaveNotificaciones)));
        h.TapAt(Settings + "Body/notificaton");
        Assert.Equal((0, "Notifications off"), (h.Main(() => Prefs.GetInt(SettingScreen.ClaveNotificaciones)), logged.Toasts().Last()));

        // The stored 0 stops the notice from being sent, yet the id "m-off" is remembered as seen;
        // the last step relies on that.
        h.Main(() => MailNotice.Announce("m-off", "Bienvenido", "hola", ""));
        Assert.Empty(h.Main(() => LocalNotifications.Sent));

        h.TapAt(Settings + "Body/notificaton");
        Assert.Equal((1, "Notifications on"), (h.Main(() => Prefs.GetInt(SettingScreen.ClaveNotificaciones)), logged.Toasts().Last()));
        h.Main(() => MailNotice.Announce("m-on", "Batalla", "ganaste", ""));
        Assert.Equal("Batalla", Assert.Single(h.Main(() => LocalNotifications.Sent)).Title);
        // The mail seen while switched off is not announced afterwards.
        h.Main(() => MailNotice.Announce("m-off", "Bienvenido", "hola", ""));
        // The count is still one although the switch is on again: only "m-on" was ever sent.
        Assert.Single(h.Main(() => LocalNotifications.Sent));
    }

    [Theory]
    [InlineData("gift", "Gift codes are coming soon")]
    [InlineData("blockedUser", "You have not blocked any players")]
    [InlineData("official", "The official community is coming soon")]
    public async Task The_message_buttons_toast(string button, string toast)
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        Place(h);
        // The InlineData name is both the node under Body and the button the screen binds, so
        // renaming a template node breaks its row here.
        h.TapAt(Settings + "Body/" + button);
        Assert.Equal(toast, logged.Toasts().Last());
    }

    [Fact]
    public async Task Help_opens_the_web_host_help_page_and_a_button_with_its_own_binding_keeps_only_that()
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        int own = 0;
        // The listener is added in the edit step, before the screen wakes, so the screen meets a
        // button that already has a binding and leaves out its own toast.
        Place(h, s => s.Transform.Find("Body/gift")!.SceneObject.GetComponent<Button>()!.OnClick.AddPersistentListener(() => own++));
        h.TapAt(Settings + "Body/help");
        Assert.Contains("https://xol.example/ayuda", Device.OpenedUrls);

        h.TapAt(Settings + "Body/gift");
        Assert.Equal(1, own);
        Assert.DoesNotContain("Gift codes are coming soon", logged.Toasts());
    }

    [Fact]
    public async Task A_missing_button_is_reported_and_the_rest_still_works()
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        // DestroyNow removes the node at once. A removal put off to the end of the frame could
        // leave the button there when the screen looks for it.
        Place(h, s => EngineObject.DestroyNow(s.Transform.Find("Body/official")!.SceneObject));
        Assert.True(logged.Contains("[SettingScreen] No se encontró el botón 'official' para engancharle onClick.", LogLevel.Warning));
        h.TapAt(Settings + "Body/blockedUser");
        Assert.Equal("You have not blocked any players", logged.Toasts().Last());
    }

    [Fact]
    public async Task Opened_by_the_navigator_its_back_goes_home_and_over_the_profile_it_only_closes()
    {
        await using var h = await CityAsync();
        // Opened this way, the settings screen is the navigator's current screen, so back has to
        // bring up the home screen.
        h.Main(() => Nav.OnSettingScreen());
        h.Step(2);
        h.TapAt(Settings + "Header/BackButton");
        Assert.Equal("HomeScreen(Clone)", Nav.currentScreen!.Name);

        // Placed straight on the canvas, the copy is unknown to the navigator, whose current
        // screen stays the home screen. Back therefore only destroys the copy.
        var over = Place(h);
        h.TapAt(Settings + "Header/BackButton");
        Assert.True(over.IsDestroyed);
        Assert.Equal("HomeScreen(Clone)", Nav.currentScreen!.Name);
    }

    [Fact]
    public async Task The_account_screen_without_a_player_state_reads_level_zero()
    {
        // This starts a game without CityAsync, so there is no navigator canvas to use and the
        // test builds its own. Registrar runs before Instantiate, which looks the account template
        // up by its key.
        await using var h = await CityCanvasFixture.GameAsync(skin: true);
        var account = h.Main(() =>
        {
            SlotScreenTemplates.Registrar();
            var canvas = UiPiezas.Lienzo("Canvas", 0);
            return Templates.Instantiate(SlotScreenTemplates.Account, canvas.Transform)!;
        });
        Assert.Equal("Level: 0", account.Transform.Find("Body/Level")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.NotNull(account.GetComponent<XOL.UI.ZeqTraducirTextos>());
    }
}
