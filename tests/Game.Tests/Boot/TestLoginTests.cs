/*
 * Checks ZeqDebugLogin, which signs in to a test account from a text file during a development
 * boot. The file holds the email, the password and an optional profile name on separate lines, and
 * it is deleted once read, even when its content is unusable. The hook then looks for a login
 * screen that implements IEntradaConCuenta and hands it the account. FakeLogin takes that screen's
 * place and records the calls with their time, so most tests need no server.
 */
using Engine;
using XOL.Network;
using XOL.Boot;
using XOL.Boot.Login;

namespace Game.Tests.Boot;

public class TestLoginTests
{
    /// <summary>
    /// The list is static because the login scene creates the component itself and the tests hold
    /// no reference to it. It outlives a test, so it has to be cleared before each boot that counts
    /// calls.
    /// </summary>
    public sealed class FakeLogin : Component, IEntradaConCuenta
    {
        public static readonly List<(string Email, string Password, float At)> Calls = new();
        public void EntrarConCuenta(string email, string password) => Calls.Add((email, password, Time.Now));
    }

    /// <summary>
    /// The file is written after the rig exists and before Boot, since the boot is what reads it.
    /// Without conPantalla the login scene loads empty, so the search for a login screen finds
    /// nothing.
    /// </summary>
    static async Task<BootRig> Arrancar(bool dev, string? archivo, bool conPantalla = true)
    {
        FakeLogin.Calls.Clear();
        var rig = await BootRig.StartAsync(dev, withServer: false, login: conPantalla ? _ => new SceneObject("Login").AddComponent<FakeLogin>() : _ => { });
        if (archivo != null) DataFolder.WriteAllText(ZeqDebugLogin.Archivo, archivo);
        rig.Boot();
        return rig;
    }

    [Fact]
    public async Task Release_build_leaves_the_file_alone()
    {
        await using var rig = await Arrancar(false, "a@b.c\nsecreto\n");
        rig.Host.Advance(10);
        Assert.True(DataFolder.Exists(ZeqDebugLogin.Archivo));
        Assert.Null(SceneObject.Find("ZeqDebugLogin"));
        Assert.Empty(FakeLogin.Calls);
    }

    [Fact]
    public async Task Signs_in_through_the_login_screen_two_seconds_after_finding_it_and_never_logs_the_password()
    {
        using var logged = Log.Capture();
        await using var rig = await Arrancar(true, "  ana.lopez@example.com \n  Secreto-Largo-99  \n");
        rig.Host.Step(2);
        // The file is gone after two frames, well before the login screen appears.
        Assert.False(DataFolder.Exists(ZeqDebugLogin.Archivo));
        float login = rig.StepUntilActive(References.LOGINSCREEN);
        rig.Host.Advance(5);
        var call = Assert.Single(FakeLogin.Calls);
        // The email arrives with its surrounding spaces, while the password is trimmed. The masked
        // log line and the profile name below show no spaces.
        Assert.Equal("  ana.lopez@example.com ", call.Email);
        Assert.Equal("Secreto-Largo-99", call.Password);
        // The wait is two seconds from finding the screen; the extra 1.2 allows for the gap
        // between two searches.
        Assert.InRange(call.At - login, 2f, 3.2f);
        Assert.True(logged.Contains("ZEQ-LOGIN: entrada de pruebas con a***@example.com"));
        Assert.DoesNotContain(logged.Entries, e => e.Message.Contains("Secreto-Largo-99"));
        Assert.Equal("ana.lopez", Prefs.GetString("profileName"));
        Assert.NotNull(SceneObject.Find("ZeqDebugLogin"));
    }

    [Theory]
    [InlineData("solo-una-linea@example.com")]
    [InlineData("")]
    public async Task A_short_file_is_deleted_all_the_same_and_only_warns(string archivo)
    {
        using var logged = Log.Capture();
        await using var rig = await Arrancar(true, archivo);
        rig.Host.Step(3);
        Assert.False(DataFolder.Exists(ZeqDebugLogin.Archivo));
        Assert.True(logged.Contains("ZEQ-LOGIN: zeq-login.txt necesita correo y contraseña en dos líneas"));
        rig.Host.Advance(8);
        Assert.Empty(FakeLogin.Calls);
    }

    /// <summary>
    /// Without a saved name the third line is used, and if it is empty or a single letter, the part
    /// of the email before the at sign. A saved name wins over the file's, except that NoNaMe in
    /// the file removes the stored key, which shows here as null.
    /// </summary>
    [Theory]
    [InlineData(null, "\n", "ana")]
    [InlineData(null, "\nComandante\n", "Comandante")]
    [InlineData(null, "\nX\n", "ana")]
    [InlineData("Guardado", "\nComandante\n", "Guardado")]
    [InlineData("Guardado", "\nNoNaMe\n", null)]
    public async Task Profile_name_rules(string? guardado, string resto, string? esperado)
    {
        FakeLogin.Calls.Clear();
        await using var rig = await BootRig.StartAsync(true, withServer: false, login: _ => new SceneObject("Login").AddComponent<FakeLogin>());
        if (guardado != null) Prefs.SetString("profileName", guardado);
        DataFolder.WriteAllText(ZeqDebugLogin.Archivo, "ana@example.com\nclave" + resto);
        rig.Boot();
        rig.StepUntilActive(References.LOGINSCREEN);
        rig.Host.Advance(4);
        Assert.Single(FakeLogin.Calls);
        Assert.Equal(esperado, Prefs.HasKey("profileName") ? Prefs.GetString("profileName") : null);
    }

    [Fact]
    public async Task No_login_screen_within_sixty_tries_warns()
    {
        using var logged = Log.Capture();
        await using var rig = await Arrancar(true, "a@b.c\nclave\n", conPantalla: false);
        // The tries are about a second apart, so 58 seconds are too few for sixty of them and 63
        // are enough.
        rig.Host.Advance(58);
        Assert.False(logged.Contains("no apareció la pantalla de acceso"));
        rig.Host.Advance(5);
        Assert.True(logged.Contains("ZEQ-LOGIN: entrada de pruebas: no apareció la pantalla de acceso"));
    }

    [Fact]
    public async Task A_ready_session_consumes_the_file_without_signing_in()
    {
        using var logged = Log.Capture();
        FakeLogin.Calls.Clear();
        await using var rig = await BootRig.StartAsync(true, login: _ => new SceneObject("Login").AddComponent<FakeLogin>());
        rig.Boot();
        Assert.True(await rig.H.UntilAsync(() => NakamaConnection.RestoreFinished));
        await rig.H.SignInAsGuestAsync();
        // Written only after the sign-in, so the boot's own run of the hook found no file and the
        // second run is the one that consumes it.
        DataFolder.WriteAllText(ZeqDebugLogin.Archivo, "a@b.c\nclave\n");
        // The hook that runs after the first scene, run again now that a session is ready.
        rig.H.Main(ZeqDebugLogin.Init);
        rig.Host.Advance(3);
        Assert.True(logged.Contains("ZEQ-LOGIN: entrada de pruebas: ya había sesión"));
        Assert.False(DataFolder.Exists(ZeqDebugLogin.Archivo));
        Assert.Empty(FakeLogin.Calls);
    }
}
