/*
 * Checks which block of the login screen is visible in each state, how blocks fade, what the text
 * fields accept, and which objects the screen removes or leaves when it is built. OpenAsync gives
 * most tests a loaded screen; they then tap controls by object name and compare the controller's
 * state, notice and blocks. The template test registers its own scene builder, and the preview
 * test calls VistaPrevia without loading the login scene. Text, fades and clean-up are read back
 * from the live objects and from the captured log, so the capture starts before the host does.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.UI;
using Estado = XOL.UI.ZeqLoginController.Estado;
using XOL.Boot.Login;
using XOL.Boot.Scenes;

namespace Game.Tests.Login;

/// <summary>The access screen's states, their blocks and fades, driven by taps on the built controls.</summary>
public class LoginStateTests
{
    static async Task<(GameHarness H, ZeqLoginController C)> OpenAsync()
    {
        var h = await GameHarness.StartAsync();
        Assert.True(await h.UntilAsync(() => XOL.Network.NakamaConnection.RestoreFinished));
        LoginScene.Register();
        var c = LoginScene.Open(h)!;
        Assert.NotNull(c);
        return (h, c);
    }

    /// <summary>
    /// The four flags stand for the choice, the sign-in form, the registration form and the busy
    /// notice, in that order. Recuperar has no block of its own: it shows the choice block, so it
    /// is checked with true, false, false, false.
    /// </summary>
    static void AssertBlocks(ZeqLoginController c, bool eleccion, bool iniciar, bool registrar, bool ocupado)
    {
        Assert.Equal(eleccion, c.bloqueElegir!.ActiveSelf);
        Assert.Equal(iniciar, c.bloqueIniciar!.ActiveSelf);
        Assert.Equal(registrar, c.bloqueRegistrar!.ActiveSelf);
        Assert.Equal(ocupado, c.ocupado!.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task The_screen_starts_on_the_choice_with_its_controls_built()
    {
        using var logged = Log.Capture();
        var (h, c) = await OpenAsync();
        await using var _ = h;
        Assert.Equal(Estado.Elegir, c.estado);
        AssertBlocks(c, true, false, false, false);
        Assert.Equal("", c.aviso!.Value);
        foreach (var n in new[] { "Fondo", "LogoZEQ", "PanelAcceso", "ZonaPanel", "Titulo", "FilaInvitado", "AvisoInvitado",
                     "EnlaceDispositivo", "EnlaceDispositivo_Hit", "FilaIniciar", "FilaCrear", "EnlaceRecuperar", "Aviso" })
            Assert.NotNull(c.raiz!.FindDeep(n));
        // The older form is kept and is not counted as removed: the controller holds a
        // LoginManager while the log reports 0 destroyed objects.
        Assert.NotNull(c.loginManager);
        Assert.True(logged.Contains("ZEQ-LOGIN: interfaz vieja destruida (0 objetos)"));
        // the link text is drawn over its hit area
        var zona = c.raiz!.FindDeep("ZonaPanel")!;
        // Siblings with a higher index are drawn later, so the text must come after its hit area
        // or it would be covered.
        Assert.True(zona.Find("EnlaceRecuperar")!.GetSiblingIndex() > zona.Find("EnlaceRecuperar_Hit")!.GetSiblingIndex());
    }

    [Fact]
    public async Task Rows_and_back_buttons_switch_the_blocks_and_a_block_that_appears_fades_in()
    {
        using var logged = Log.Capture();
        var (h, c) = await OpenAsync();
        await using var _ = h;

        h.Tap("FilaIniciar");
        Assert.Equal(Estado.IniciarSesion, c.estado);
        AssertBlocks(c, false, true, false, false);

        h.Tap("BotonVolver1");
        Assert.Equal(Estado.Elegir, c.estado);
        // The choice block was hidden while the sign-in form was open, so coming back makes it
        // appear again and starts a fade. Its alpha is still under 1 right after the tap and
        // exactly 1 after another 0.2 s, so the fade must end on the full value and not just near
        // it.
        var grupo = c.bloqueElegir!.GetComponent<CanvasGroup>()!;
        Assert.InRange(grupo.Alpha, 0f, 0.99f);
        h.Advance(0.2f);
        Assert.Equal(1f, grupo.Alpha);

        h.Tap("FilaCrear");
        Assert.Equal(Estado.Registrarse, c.estado);
        AssertBlocks(c, false, false, true, false);
        h.Tap("BotonVolver2");
        Assert.Equal(Estado.Elegir, c.estado);
        Assert.True(logged.Contains("ZEQ-LOGIN: estado -> Registrarse"));
    }

    [Fact]
    public async Task The_help_links_show_their_text_once_and_keep_the_choice_without_a_fade()
    {
        var (h, c) = await OpenAsync();
        await using var _ = h;

        h.Tap("EnlaceDispositivo_Hit");
        Assert.Equal(Estado.Recuperar, c.estado);
        AssertBlocks(c, true, false, false, false);
        Assert.Equal(Loc.T("login.lost_device_text"), c.aviso!.Value);
        // the choice block stayed visible, so it was not faded
        Assert.Null(c.bloqueElegir!.GetComponent<CanvasGroup>());

        // Leaving Recuperar for another state clears the help text, so it does not linger over the
        // sign-in form.
        h.Tap("FilaIniciar");
        Assert.Equal("", c.aviso.Value);
        h.Tap("BotonVolver1");
        h.Tap("EnlaceRecuperar_Hit");
        Assert.Equal(Loc.T("login.recover_text"), c.aviso.Value);
        // Both calls are made while the state is already Recuperar, with the recovery text
        // showing; that text must still be there afterwards.
        c.PedirDispositivoPerdido();
        c.PedirRecuperar();
        Assert.Equal(Loc.T("login.recover_text"), c.aviso.Value);
    }

    [Fact]
    public async Task Password_fields_are_masked_to_64_characters_and_the_others_take_32()
    {
        var (h, c) = await OpenAsync();
        await using var _ = h;
        // Both password fields must agree, or a password accepted at registration could be cut
        // short at sign-in.
        foreach (var f in new[] { c.campoPassword!, c.campoPasswordRegistro! })
        {
            Assert.Equal(ContentType.Password, f.ContentType);
            Assert.Equal(64, f.CharacterLimit);
        }
        foreach (var f in new[] { c.campoEmail!, c.campoEmailRegistro!, c.campoUsuario! })
        {
            Assert.Equal(ContentType.Standard, f.ContentType);
            Assert.Equal(32, f.CharacterLimit);
            // The limit also holds for text set from code: 40 letters go in and 32 remain. An
            // e-mail address longer than 32 characters therefore cannot be entered in either form.
            f.Value = new string('a', 40);
            Assert.Equal(32, f.Value.Length);
        }
    }

    [Fact]
    public async Task Older_template_objects_go_except_the_form_and_the_screen_object()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        Assert.True(await h.UntilAsync(() => XOL.Network.NakamaConnection.RestoreFinished));
        LoginScene.Register();
        // Registering "LoginScreen" again replaces the builder set by LoginScene.Register. The
        // older objects are added after the normal build, so they are in place when the controller
        // starts its clean-up.
        SceneManager.Register("LoginScreen", 1, s =>
        {
            LoginScreenScene.Build(s);
            var lienzo = SceneObject.Find("LoginCanvas")!.Transform;
            SceneObject.Create("signup", lienzo, typeof(RectTransform));         // lower case only
            SceneObject.Create("Scroll View", lienzo, typeof(RectTransform)).SetActive(false);
            new SceneObject("Facebook");                                          // a scene root
            // Has an older object's name but carries the LoginManager, which spares it. The three
            // others are removed although one is lower case, one inactive and one outside the
            // canvas, which gives the 3 in the log.
            SceneObject.Create("Login", lienzo, typeof(RectTransform)).AddComponent<LoginManager>();
        });
        var c = LoginScene.Open(h)!;
        // Extra frames let the destruction take effect before the remaining names are collected.
        h.Step(2);
        Assert.True(logged.Contains("ZEQ-LOGIN: interfaz vieja destruida (3 objetos)"));
        var nombres = SceneObject.FindAll<Transform>().Select(t => t.SceneObject.Name).ToHashSet();
        Assert.DoesNotContain("signup", nombres);
        Assert.DoesNotContain("Scroll View", nombres);
        Assert.DoesNotContain("Facebook", nombres);
        Assert.Contains("Login", nombres);
        Assert.Contains("LoginCanvas", nombres);
    }

    [Fact]
    public async Task A_preview_leaves_the_older_template_and_signs_nobody_in()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        Assert.True(await h.UntilAsync(() => XOL.Network.NakamaConnection.RestoreFinished));
        LoginScene.Register();
        // Stands for a piece of the older template that the clean-up in a real login would remove;
        // a preview has to leave it alone.
        h.Main(() => new SceneObject("signup"));
        ZeqLoginController c = null!;
        h.Main(() => c = ZeqLoginController.VistaPrevia());
        h.Step(2);
        Assert.Equal("CanvasLoginVistaPrevia", c.raiz!.Parent!.Name);
        Assert.NotNull(SceneObject.Find("signup"));
        Assert.False(logged.Contains("interfaz vieja destruida"));

        // Nothing has been typed, yet each action answers with the preview notice and not with a
        // field error, so the preview test comes before the field checks. The notice is emptied
        // before each action so that a message left by the one before cannot satisfy the
        // assertion.
        foreach (var accion in new Action[] { c.Entrar, c.CrearCuenta, c.EntrarComoInvitado })
        {
            c.aviso!.Value = "";
            h.Main(accion);
            Assert.Equal("Vista previa: aquí no se inicia sesión.", c.aviso.Value);
            Assert.Equal(Estado.Elegir, c.estado);
        }
        // These values would pass the field checks, so only the preview rule keeps this entry from
        // starting a sign-in.
        h.Main(() => c.EntrarConCuenta("a@b.c", "12345678"));
        Assert.Equal(Estado.Elegir, c.estado);
        h.Advance(1);
        Assert.Null(XOL.Network.NakamaConnection.Session);
    }
}
