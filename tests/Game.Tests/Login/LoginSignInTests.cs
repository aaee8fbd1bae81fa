/*
 * Drives the login screen through GameHarness and checks both what the player sees and the
 * connection it leads to. OpenAsync starts the host, waits for the session restore to end,
 * registers the scenes and loads the login screen; SignIn and Register then fill a form and press
 * its button on the main thread. A reply comes later than the press, so the tests poll with
 * UntilAsync until the state leaves Trabajando or the city becomes the active scene. City loads
 * are counted through an event, so the counter has to be set up before the action that leads to
 * the load.
 */
using Engine;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using Estado = XOL.UI.ZeqLoginController.Estado;
using XOL.Boot.Login;

namespace Game.Tests.Login;

/// <summary>The screen's field checks and sign-ins against the local server, and both hand-over branches.</summary>
public class LoginSignInTests
{
    /// <summary>
    /// The restore is over before the scene loads, so the screen opens with no sign-in still
    /// pending from it. Ownership of the harness passes to the caller, which disposes it with await
    /// using.
    /// </summary>
    static async Task<(GameHarness H, ZeqLoginController C)> OpenAsync(bool conFormulario = true)
    {
        var h = await GameHarness.StartAsync();
        Assert.True(await h.UntilAsync(() => NakamaConnection.RestoreFinished));
        LoginScene.Register(conFormulario);
        var c = LoginScene.Open(h)!;
        Assert.NotNull(c);
        return (h, c);
    }

    /// <summary>Opens the sign-in form, types both fields and presses enter.</summary>
    static void SignIn(GameHarness h, ZeqLoginController c, string email, string pass)
    {
        c.PedirIniciarSesion();
        c.campoEmail!.Value = email;
        c.campoPassword!.Value = pass;
        h.Main(c.Entrar);
    }

    /// <summary>Opens the registration form, types the three fields and presses create.</summary>
    static void Register(GameHarness h, ZeqLoginController c, string usuario, string email, string pass)
    {
        c.PedirRegistro();
        c.campoUsuario!.Value = usuario;
        c.campoEmailRegistro!.Value = email;
        c.campoPasswordRegistro!.Value = pass;
        h.Main(c.CrearCuenta);
    }

    /// <summary>
    /// "12345678" has 8 characters and "1234567" has 7, so the rows sit on both sides of the
    /// password minimum. In the last row both fields are empty and the e-mail message wins, which
    /// fixes the order of the checks.
    /// </summary>
    [Theory]
    [InlineData("", "12345678", "login.error_email")]
    [InlineData("nadie.example.com", "12345678", "login.error_email")]
    [InlineData("a@b.c", "1234567", "login.error_password")]
    [InlineData("a@b.c", "", "login.error_password")]
    [InlineData("", "", "login.error_email")]
    public async Task A_failed_field_check_shows_its_message_and_sends_nothing(string email, string pass, string clave)
    {
        var (h, c) = await OpenAsync();
        await using var _ = h;
        SignIn(h, c, email, pass);
        Assert.Equal(Loc.T(clave), c.aviso!.Value);
        Assert.Equal(Estado.IniciarSesion, c.estado);
        // Gives a request sent by mistake some time to act before the session is checked.
        h.Advance(0.5f);
        Assert.Null(NakamaConnection.Session);
    }

    /// <summary>
    /// Both rows get past the screen and are refused by the server. "a@" passes with nothing after
    /// the @, which the older form's IsValidEmail would not accept, and eight spaces count as eight
    /// characters, so the password is not trimmed before its length is measured.
    /// </summary>
    [Theory]
    [InlineData("a@", "12345678")]
    [InlineData("  x@y.z  ", "        ")]
    public async Task Fields_that_pass_are_sent_and_a_refusal_returns_to_the_choice_with_the_servers_words(string email, string pass)
    {
        using var logged = Log.Capture();
        var (h, c) = await OpenAsync();
        await using var _ = h;
        SignIn(h, c, email, pass);
        Assert.Equal(Estado.Trabajando, c.estado);
        Assert.True(c.ocupado!.SceneObject.ActiveSelf);
        Assert.False(c.bloqueIniciar!.ActiveSelf);
        Assert.True(await h.UntilAsync(() => c.estado != Estado.Trabajando));
        Assert.Equal(Estado.Elegir, c.estado);
        Assert.False(c.bloqueIniciar.ActiveSelf);
        // The wording is the server's, so the test only asks that it is not empty and that the log
        // repeats it exactly.
        Assert.NotEqual("", c.aviso!.Value);
        Assert.True(logged.Contains("ZEQ-LOGIN: fallo al entrar: " + c.aviso.Value));
        // the form keeps what was typed
        Assert.Equal(email, c.campoEmail!.Value);
    }

    /// <summary>
    /// " ab " has four characters but is refused as a user name, so its length is taken after
    /// trimming: two are too few, while "abc" passes. The second row has a bad name and a bad
    /// e-mail, and the e-mail is reported. Only the row expecting the password message gets the
    /// five-character "short".
    /// </summary>
    [Theory]
    [InlineData(" ab ", "ok@x.y", "login.error_username")]
    [InlineData(" ab ", "bad", "login.error_email")]
    [InlineData("abc", "ok@x.y", "login.error_password")]
    public async Task Registration_checks_the_e_mail_and_password_before_the_user_name(string usuario, string email, string clave)
    {
        var (h, c) = await OpenAsync();
        await using var _ = h;
        Register(h, c, usuario, email, clave == "login.error_password" ? "short" : "12345678");
        Assert.Equal(Loc.T(clave), c.aviso!.Value);
        Assert.Equal(Estado.Registrarse, c.estado);
    }

    [Fact]
    public async Task Registration_creates_the_account_and_enters_the_city_through_the_loading_screen()
    {
        using var logged = Log.Capture();
        var (h, c) = await OpenAsync();
        await using var _ = h;
        var cargas = LoginScene.CountCityLoads();
        Register(h, c, "  Comandante  ", "  nueva@xol.test ", "secreto-largo");
        Assert.True(await h.UntilAsync(() => LoginScene.InCity));
        Assert.Equal(1, cargas());
        Assert.True(NakamaConnection.IsReady);
        Assert.True(logged.Contains("ZEQ-LOGIN: sesión lista; se entra a la ciudad"));
        Assert.DoesNotContain(logged.Entries, e => e.Message.Contains("secreto-largo"));
        // Two more seconds let the loading screen run on; it may be gone by then, hence at most
        // one rather than exactly one.
        h.Advance(2);
        Assert.True(SceneObject.FindAll<TransitionScreen>().Count <= 1);
    }

    [Fact]
    public async Task A_tap_on_the_guest_row_signs_in_and_the_older_form_hands_over_once()
    {
        var (h, c) = await OpenAsync();
        await using var _ = h;
        var cargas = LoginScene.CountCityLoads();
        // Tapping the row by name, instead of calling EntrarComoInvitado, also proves that the row
        // is wired to the guest sign-in.
        h.Tap("FilaInvitado");
        Assert.Equal(Estado.Trabajando, c.estado);
        Assert.True(await h.UntilAsync(() => LoginScene.InCity));
        Assert.True(NakamaConnection.IsReady);
        // The loading screen has to survive the change of scene, while the older form that asked
        // for it goes with the login scene.
        Assert.Single(SceneObject.FindAll<TransitionScreen>());
        Assert.Empty(SceneObject.FindAll<LoginManager>());
        h.Advance(2);
        Assert.Equal(1, cargas());
    }

    [Fact]
    public async Task Without_the_older_form_the_city_is_loaded_directly_without_a_loading_screen()
    {
        var (h, c) = await OpenAsync(conFormulario: false);
        await using var _ = h;
        // With no LoginManager in the scene the controller has nobody to hand over to and loads
        // the city itself, so no TransitionScreen appears.
        Assert.Null(c.loginManager);
        var cargas = LoginScene.CountCityLoads();
        h.Main(c.EntrarComoInvitado);
        Assert.True(await h.UntilAsync(() => LoginScene.InCity));
        Assert.Empty(SceneObject.FindAll<TransitionScreen>());
        h.Advance(1);
        Assert.Equal(1, cargas());
    }

    [Fact]
    public async Task A_guest_sign_in_without_the_server_returns_to_the_choice_with_the_error()
    {
        var (h, c) = await OpenAsync();
        await using var _ = h;
        // The server stops only after the screen is open, so the failure belongs to the sign-in
        // and not to the start. The longer limit of 40 below leaves room for the connection
        // attempt to give up.
        await h.StopServerAsync();
        h.Main(c.EntrarComoInvitado);
        Assert.True(await h.UntilAsync(() => c.estado != Estado.Trabajando, 40));
        Assert.Equal(Estado.Elegir, c.estado);
        Assert.Equal("No connection to the server", c.aviso!.Value);
        Assert.False(LoginScene.InCity);
    }

    [Fact]
    public async Task The_test_login_entry_skips_the_field_checks()
    {
        var (h, c) = await OpenAsync();
        await using var _ = h;
        // "sin-arroba" has no @ and "x" is one character, so Entrar would stop at its field
        // checks. Reaching Trabajando shows that EntrarConCuenta goes round them; the server's
        // refusal then leads back to the choice.
        h.Main(() => c.EntrarConCuenta("sin-arroba", "x"));
        Assert.Equal(Estado.Trabajando, c.estado);
        Assert.True(await h.UntilAsync(() => c.estado != Estado.Trabajando));
        Assert.Equal(Estado.Elegir, c.estado);
    }
}
