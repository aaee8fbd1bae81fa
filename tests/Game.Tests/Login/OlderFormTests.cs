/*
 * Exercises LoginManager, the older form kept beside the newer screen, and the SaveName prompt.
 * FormAsync loads the login scene, finds the form in it and gives it a loader object whose active
 * flag shows whether a sign-in is running; the tests then assign input fields made by Field and
 * call the button handlers on the main thread. Toasts are read from the harness log through
 * LastToast, since the form reports its failed checks that way. The name tests need a signed-in
 * guest but no login scene, so they create SaveName directly.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using XOL.Boot.Login;

namespace Game.Tests.Login;

/// <summary>The older login form's checks, guest button and hand-over, and the name prompt.</summary>
public class OlderFormTests
{
    /// <summary>
    /// A valid address needs something before the @ and a dot after it that does not follow at
    /// once. "a@.b.c" fails although a later dot is well placed, so a dot right behind the @ is
    /// enough to refuse the address. Null gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("@b.c", false)]
    [InlineData("a@.bc", false)]
    [InlineData("a@.b.c", false)]
    [InlineData("a@bc", false)]
    [InlineData("a@b.c", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void E_mail_check(string? email, bool valido) => Assert.Equal(valido, LoginManager.IsValidEmail(email));

    /// <summary>
    /// Creates a scene object, so the tests call it inside h.Main.
    /// </summary>
    static InputField Field(string value)
    {
        var f = new SceneObject("f", typeof(RectTransform)).AddComponent<InputField>();
        f.Value = value;
        return f;
    }

    static async Task<(GameHarness H, LoginManager M)> FormAsync()
    {
        var h = await GameHarness.StartAsync();
        Assert.True(await h.UntilAsync(() => NakamaConnection.RestoreFinished));
        LoginScene.Register();
        LoginScene.Open(h);
        var m = SceneObject.FindFirst<LoginManager>()!;
        // A new object starts active, so it is switched off here; from then on an active loader
        // means that the form itself turned it on.
        h.Main(() => m.loader = new SceneObject("Loader"));
        h.Main(() => m.loader!.SetActive(false));
        return (h, m);
    }

    /// <summary>
    /// The log keeps growing during a test, so the latest toast is the one that counts. Last throws
    /// when there has been none, which fails the test at that point.
    /// </summary>
    static string LastToast(GameHarness h) => h.Logged.Entries.Last(e => e.Message.StartsWith("ZEQ-UI: toast=")).Message;

    /// <summary>
    /// "a@b" does contain an @ but has no dot after it, and gets the same toast as "bad" in the
    /// sign-up test. An empty address has its own text.
    /// </summary>
    [Theory]
    [InlineData("", "12345678", "Enter a valid email")]
    [InlineData("a@b", "12345678", "Invalid email: missing @")]
    [InlineData("a@b.c", "1234567", "Password must have at least 8 characters")]
    public async Task The_sign_in_button_toasts_the_first_failing_check(string email, string pass, string toast)
    {
        var (h, m) = await FormAsync();
        await using var _ = h;
        h.Main(() => { m.L_EmailField = Field(email); m.L_PasswordField = Field(pass); });
        h.Main(m.OnLoginBtnCLicked);
        Assert.Equal("ZEQ-UI: toast=\"" + toast + "\"", LastToast(h));
        // A failed check must return before the loader is shown, or it would stay on with no reply
        // to hide it.
        Assert.False(m.loader!.ActiveSelf);
    }

    /// <summary>
    /// Rows with several faults fix the order. In the first, a malformed e-mail is reported ahead
    /// of three empty names; in the second, the first name is reported ahead of the last name,
    /// which is empty too. The remaining rows have a single fault each.
    /// </summary>
    [Theory]
    [InlineData("bad", "", "", "", "12345678", "Invalid email: missing @")]
    [InlineData("a@b.c", "u", "", "", "12345678", "First name cant be empty")]
    [InlineData("", "u", "f", "l", "12345678", "Enter a valid Email")]
    [InlineData("a@b.c", "", "f", "l", "12345678", "User name cant be empty")]
    [InlineData("a@b.c", "u", "f", "", "12345678", "Last name cant be empty")]
    [InlineData("a@b.c", "u", "f", "l", "123", "Password must have at least 8 characters")]
    public async Task The_sign_up_button_toasts_the_first_failing_check(string email, string user, string first, string last, string pass, string toast)
    {
        var (h, m) = await FormAsync();
        await using var _ = h;
        h.Main(() =>
        {
            m.sUP_EmailField = Field(email);
            m.sUP_usernameField = Field(user);
            m.sUP_firstnameField = Field(first);
            m.sUP_lastnameField = Field(last);
            m.sUP_PasswordField = Field(pass);
        });
        h.Main(m.OnSignupBtnCLicked);
        Assert.Equal("ZEQ-UI: toast=\"" + toast + "\"", LastToast(h));
    }

    [Fact]
    public async Task The_form_signs_in_by_e_mail_through_the_facade_and_hands_over()
    {
        var (h, m) = await FormAsync();
        await using var _ = h;
        h.Main(() =>
        {
            m.sUP_EmailField = Field("vieja@xol.test");
            m.sUP_usernameField = Field("Veterano");
            m.sUP_firstnameField = Field("V");
            m.sUP_lastnameField = Field("W");
            m.sUP_PasswordField = Field("12345678");
        });
        // Signing up is enough to enter: the new account leads on to the city without a separate
        // press of the sign-in button.
        h.Main(m.OnSignupBtnCLicked);
        Assert.True(m.loader!.ActiveSelf);
        Assert.True(await h.UntilAsync(() => LoginScene.InCity));
        Assert.True(h.Logged.Contains("ZEQ-UI: toast=\"User Registered...!\""));
    }

    [Fact]
    public async Task The_guest_button_hands_over_through_the_loading_screen()
    {
        var (h, m) = await FormAsync();
        await using var _ = h;
        var cargas = LoginScene.CountCityLoads();
        h.Main(m.OnGuestLoginBtnClicked);
        Assert.True(m.loader!.ActiveSelf);
        Assert.True(await h.UntilAsync(() => LoginScene.InCity));
        Assert.Single(SceneObject.FindAll<TransitionScreen>());
        // The count is read only after two more seconds, so a second load arriving late, for
        // instance from the newer screen in the same scene, would be noticed.
        h.Advance(2);
        Assert.Equal(1, cargas());
    }

    [Fact]
    public async Task A_failed_guest_button_toasts_the_error_and_hides_the_loader()
    {
        var (h, m) = await FormAsync();
        await using var _ = h;
        await h.StopServerAsync();
        h.Main(m.OnGuestLoginBtnClicked);
        // The loader starts out inactive, so this wait means something only because the press
        // turns it on at once, as the guest test above asserts.
        Assert.True(await h.UntilAsync(() => !m.loader!.ActiveSelf, 40));
        Assert.Equal("ZEQ-UI: toast=\"No connection to the server\"", LastToast(h));
    }

    [Fact]
    public async Task Sign_up_success_clears_the_fields_and_shows_the_home_screen()
    {
        var (h, m) = await FormAsync();
        await using var _ = h;
        // The home screen starts hidden and the two others start visible, so each of the three
        // flags checked below has to be changed by the call.
        h.Main(() =>
        {
            m.sUP_EmailField = Field("x");
            m.homeScreen = new SceneObject("H");
            m.homeScreen.SetActive(false);
            m.loginScreen = new SceneObject("L");
            m.signupScreen = new SceneObject("S");
        });
        h.Main(m.OnSignupSuccess);
        Assert.Equal("", m.sUP_EmailField!.Value);
        Assert.True(m.homeScreen!.ActiveSelf);
        Assert.False(m.loginScreen!.ActiveSelf);
        Assert.False(m.signupScreen!.ActiveSelf);
    }

    /// <summary>
    /// The length is taken after trimming: " a " has three characters but counts as one letter. An
    /// empty name is still written, which the default "absent" tells apart from a key that was
    /// never set.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(" a ", "a")]
    public async Task A_name_under_two_letters_is_stored_but_not_sent(string typed, string stored)
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        int cerradas = 0;
        SaveName.CerrarVentanaNombre = () => cerradas++;
        var calls = 0;
        // Counts requests by their path. The increment is atomic because the observer may be
        // called from a thread other than the test's.
        EngineHttpAdapter.Observer = (_, uri) => { if (uri.AbsolutePath.Contains("player_set_name")) Interlocked.Increment(ref calls); };
        h.Main(() =>
        {
            var w = new SceneObject("Nombre").AddComponent<SaveName>();
            w.enterNameINputField = Field(typed);
            w.ProfileNameChange();
        });
        // Leaves time for a request to show up before the count is compared with zero.
        h.Advance(1);
        Assert.Equal(stored, Prefs.GetString(SaveName.ClaveNombre, "absent"));
        Assert.Equal(1, cerradas);
        Assert.Equal(0, calls);
    }

    [Fact]
    public async Task A_name_is_stored_and_sent_trimmed_and_the_window_closes()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        SaveName w = null!;
        h.Main(() =>
        {
            w = new SceneObject("Nombre").AddComponent<SaveName>();
            w.enterNameINputField = Field("  Capitana  ");
            w.ProfileNameChange();
        });
        // Read before any waiting, so the name must be stored at once and not only after the
        // server has answered. The window closes later, which is why its destruction is polled
        // for.
        Assert.Equal("Capitana", Prefs.GetString(SaveName.ClaveNombre));
        Assert.True(await h.UntilAsync(() => w.IsDestroyed));
        // The toast says the name was saved, naming it.
        Assert.True(h.Logged.Contains("ZEQ-UI: toast=\"" + h.Main(() => Loc.T("name.saved", "Capitana")) + "\""));
    }
}
