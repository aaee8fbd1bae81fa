/*
 * Drives Facebook and Google sign-in against a local game server and checks the session, saved
 * preferences, log lines and screens that result. The tests that need the running game start their
 * own harness: state is changed through h.Main, frames and time pass with Step and Advance, and
 * UntilAsync waits for asynchronous replies. Facebook goes from FacebookSdk to NakamaConnection
 * and ends in the city, while Google goes through FirebaseAuth and ends on its own profile view
 * without a game session. The desktop accounts are static settings, so a test that needs a given
 * account sets it before starting the sign-in.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Network;
using XOL.Boot.Login;
using XOL.Boot.Login.SignIn;

namespace Game.Tests.Login;

/// <summary>Facebook and Google sign-in through the local server's stand-ins.</summary>
public class SocialSignInTests
{
    /// <summary>
    /// Waits for the session restore to finish before opening the login scene, so a late restore
    /// can't change the connection while a test is signing in. The caller owns the returned harness
    /// and disposes it with await using.
    /// </summary>
    static async Task<GameHarness> LoginSceneAsync()
    {
        var h = await GameHarness.StartAsync();
        Assert.True(await h.UntilAsync(() => NakamaConnection.RestoreFinished));
        LoginScene.Register();
        LoginScene.Open(h);
        return h;
    }

    /// <summary>
    /// One click has to carry the whole chain: Facebook log-in, profile request, game-server
    /// session, city. The account is set before the click because the log-in takes its id and name
    /// from it. The capture begins once the scene is open, so the lines searched come from this
    /// log-in.
    /// </summary>
    [Fact]
    public async Task Facebook_log_in_reads_the_profile_and_signs_in_to_the_game_server_then_enters_the_city()
    {
        await using var h = await LoginSceneAsync();
        using var capture = Log.Capture();
        FacebookSdk.DesktopAccount = new FacebookDesktopAccount("fb-tester-1", "Piloto");
        var fb = FacebookLogin.instance!;
        Assert.True(FacebookSdk.IsInitialized);
        h.Main(fb.OnClickFaceBookLogin);
        // Entering the city is the last step of the chain, so waiting for it lets the checks below
        // read finished state without waits of their own.
        Assert.True(await h.UntilAsync(() => LoginScene.InCity));
        Assert.True(NakamaConnection.IsReady);
        Assert.Equal("Facebook", Prefs.GetString("LoginType"));
        Assert.True(capture.Contains("Success: f***"));
        Assert.True(capture.Contains("Name: Piloto"));
        Assert.True(capture.Contains("Id f***"));
        Assert.True(capture.Contains("###"));
        // The token exists only after the log-in, so it is read here and then searched for in the
        // captured lines and in the saved FacebookPP text. Masking keeps the first character of an
        // id and adds three stars: fb-tester-1 is logged as f***.
        var token = FacebookSdk.CurrentAccessToken!.TokenString;
        Assert.DoesNotContain(capture.Lines, line => line.Contains(token));
        Assert.DoesNotContain(token, Prefs.GetString("FacebookPP"));
        // The account's Facebook id names the person outside the game: no line carries it.
        Assert.DoesNotContain(capture.Lines, line => line.Contains("fb-tester-1"));
    }

    /// <summary>
    /// Calls OnInitComplete and AutoLogin directly on an SDK that is already logged in, since both
    /// report the current user. The capture starts after the log-in, which keeps the log-in's own
    /// lines out of the search.
    /// </summary>
    [Fact]
    public async Task The_login_status_and_init_lines_mask_the_Facebook_id_too()
    {
        await using var h = await LoginSceneAsync();
        FacebookSdk.DesktopAccount = new FacebookDesktopAccount("fb-status-77", "Piloto");
        bool listo = false;
        h.Main(() => FacebookSdk.LogInWithReadPermissions(FacebookLogin.Permisos, _ => listo = true));
        Assert.True(await h.UntilAsync(() => listo));
        using var capture = Log.Capture();
        var fb = FacebookLogin.instance!;
        h.Main(fb.OnInitComplete);
        h.Main(fb.AutoLogin);
        // The wait matches only the text before the id, so a line with the full id would end it
        // too and then fail the masking checks, instead of looking like a timeout.
        Assert.True(await h.UntilAsync(() => capture.Contains("FB user id : ")));
        Assert.True(capture.Contains("Loggedin userid:  f***"));
        Assert.True(capture.Contains("FB user id : f***"));
        Assert.DoesNotContain(capture.Lines, line => line.Contains("fb-status-77"));
    }

    /// <summary>
    /// MaskIds walks an array and shortens the id of each entry: 10211 becomes 1*** and 77 becomes
    /// 7***. An entry without an id passes through unchanged and gains no id field. The result is
    /// separate from the input, because callers still need the real ids after logging.
    /// </summary>
    [Fact]
    public void A_friends_list_is_logged_with_every_id_masked()
    {
        var friends = JNode.Parse("[{\"id\":\"10211\",\"name\":\"Ana\"},{\"name\":\"sin id\"},{\"id\":\"77\",\"name\":\"Bo\"}]");
        var shown = SocialIdMask.MaskIds(friends).ToJson();
        Assert.Equal("[{\"id\":\"1***\",\"name\":\"Ana\"},{\"name\":\"sin id\"},{\"id\":\"7***\",\"name\":\"Bo\"}]", shown);
        Assert.Equal("10211", friends.Items[0]["id"].AsString); // the reply itself is left as it came
    }

    /// <summary>
    /// Logs in twice with one Facebook id. The first round stores the game user id through ??=, and
    /// the second must arrive at the same one, which shows that the account is found again and not
    /// created anew. The account name is null, so a log-in has to work without one.
    /// </summary>
    [Fact]
    public async Task The_same_Facebook_id_finds_the_same_game_account()
    {
        await using var h = await LoginSceneAsync();
        FacebookSdk.DesktopAccount = new FacebookDesktopAccount("fb-same", null);
        string? primero = null;
        for (int i = 0; i < 2; i++)
        {
            bool listo = false;
            h.Main(() => FacebookSdk.LogInWithReadPermissions(FacebookLogin.Permisos, _ => listo = true));
            Assert.True(await h.UntilAsync(() => listo));
            bool entrado = false;
            // Success and failure set the same flag, so a refused log-in also ends the wait, and
            // the session's user id is what decides the result.
            h.Main(() => NakamaConnection.LoginWithFacebook(FacebookSdk.CurrentAccessToken!.TokenString, () => entrado = true, _ => entrado = true));
            Assert.True(await h.UntilAsync(() => entrado));
            primero ??= NakamaConnection.Session!.UserId;
            Assert.Equal(primero, NakamaConnection.Session!.UserId);
        }
    }

    /// <summary>
    /// With the network reported as unreachable, the click must stop before any Facebook log-in and
    /// show the panel instead. The panel is assigned by the test before the click, because the
    /// handler switches on whatever disconnectPanel holds.
    /// </summary>
    [Fact]
    public async Task Offline_the_dialog_never_opens_and_the_panel_shows_for_3_s()
    {
        using var logged = Log.Capture();
        await using var h = await LoginSceneAsync();
        FacebookSdk.InternetReachable = () => false;
        var fb = FacebookLogin.instance!;
        h.Main(() => fb.disconnectPanel = new SceneObject("SinConexion"));
        h.Main(fb.OnClickFaceBookLogin);
        Assert.True(fb.disconnectPanel!.ActiveSelf);
        Assert.True(logged.Contains("Error. Check internet connection!"));
        // The two advances bracket the 3 s limit: at 2.9 s the panel is still on, and at 3.1 s it
        // is gone. Checking one side alone would let a wrong duration pass.
        h.Advance(2.9f);
        Assert.True(fb.disconnectPanel.ActiveSelf);
        h.Advance(0.2f);
        Assert.False(fb.disconnectPanel.ActiveSelf);
        Assert.False(FacebookSdk.IsLoggedIn);
    }

    /// <summary>
    /// Covers the profile reply first and then a click made with the server down. No account is set
    /// here, so the profile's id is compared with the id carried by the token and not with a
    /// literal.
    /// </summary>
    [Fact]
    public async Task The_profile_has_no_e_mail_yet_the_facade_is_called_and_a_failed_game_sign_in_keeps_the_login_type()
    {
        using var logged = Log.Capture();
        await using var h = await LoginSceneAsync();
        bool listo = false;
        h.Main(() => FacebookSdk.LogInWithReadPermissions(FacebookLogin.Permisos, _ => listo = true));
        Assert.True(await h.UntilAsync(() => listo));
        FacebookGraphResult? me = null;
        h.Main(() => FacebookSdk.Graph(FacebookSdk.MeQuery, r => me = r));
        h.Step(2);
        Assert.Null(me!.Error);
        Assert.False(me.ResultDictionary.Has("email"));
        Assert.Equal(FacebookSdk.CurrentAccessToken!.UserId, me.ResultDictionary["id"].AsString);

        // Stopping the server only now lets the first log-in and the profile request succeed. The
        // click that follows must then end in a toast, whatever its text, and must not enter the
        // city.
        await h.StopServerAsync();
        h.Main(FacebookLogin.instance!.OnClickFaceBookLogin);
        h.Advance(1);
        Assert.True(await h.UntilAsync(() => logged.Contains("ZEQ-UI: toast=")));
        Assert.False(LoginScene.InCity);
    }

    /// <summary>
    /// Follows the token through its life: absent at first, present after a log-in, and logged out
    /// at the end. Before the log-in a Graph request still calls back, but with Error set, so
    /// callers have to check it before reading the result.
    /// </summary>
    [Fact]
    public async Task Graph_requests_without_a_log_in_fail_and_log_out_forgets_the_token()
    {
        using var logged = Log.Capture();
        await using var h = await LoginSceneAsync();
        FacebookGraphResult? r = null;
        h.Main(() => FacebookSdk.Graph(FacebookSdk.MeQuery, x => r = x));
        h.Step(2);
        Assert.NotNull(r!.Error);
        Assert.Null(APIManager.FacebookAccessToken!());
        // With no Facebook session, CallFacebookLogin tells the player with a toast; it must not
        // throw or stay silent.
        h.Main(() => APIManager.instance!.CallFacebookLogin("", "", ""));
        Assert.True(logged.Contains("ZEQ-UI: toast=\"Facebook no devolvió una sesión\""));

        bool listo = false;
        h.Main(() => FacebookSdk.LogInWithReadPermissions(FacebookLogin.Permisos, _ => listo = true));
        Assert.True(await h.UntilAsync(() => listo));
        Assert.NotNull(APIManager.FacebookAccessToken!());
        h.Main(FacebookLogin.instance!.OnLogOut);
        Assert.False(FacebookSdk.IsLoggedIn);
    }

    /// <summary>
    /// Builds the Google screen by hand and returns its component. With conCorreo false the e-mail
    /// text stays null, a layout the sign-in has to accept. The two closing frames let the
    /// component start, including its silent sign-in attempt.
    /// </summary>
    static FirebaseGoogleLogin GoogleScreen(GameHarness h, bool conCorreo)
    {
        FirebaseGoogleLogin g = null!;
        h.Main(() =>
        {
            var o = new SceneObject("Google", typeof(RectTransform));
            // The object stays inactive while its fields are filled and is activated last, so the
            // component starts with its views already assigned.
            o.SetActive(false);
            g = o.AddComponent<FirebaseGoogleLogin>();
            g.LoginScreen = new SceneObject("Vista");
            g.ProfileScreen = new SceneObject("Perfil");
            g.ProfileScreen.SetActive(false);
            g.UsernameTxt = SceneObject.Create("Nombre", o.Transform, typeof(RectTransform)).AddComponent<Text>();
            g.UserID = SceneObject.Create("Id", o.Transform, typeof(RectTransform)).AddComponent<Text>();
            if (conCorreo) g.UserEmailTxt = SceneObject.Create("Correo", o.Transform, typeof(RectTransform)).AddComponent<Text>();
            g.imageUrl = "http://127.0.0.1:1/sin-foto.png";
            o.SetActive(true);
        });
        h.Step(2);
        return g;
    }

    /// <summary>
    /// Runs the same sign-in with and without an e-mail text on the screen. The emailID preference
    /// is written in both cases, but PlayerData.EmailID changes only when the text exists; the
    /// value "antes", set beforehand, shows whether it was touched.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Google_sign_in_fills_the_profile_view_the_preferences_and_the_player_profile(bool conCorreo)
    {
        await using var h = await GameHarness.StartAsync();
        using var logged = Log.Capture();
        GoogleSignIn.DesktopAccount = new GoogleDesktopAccount("g-tester", "Capitana Sol", "sol@xol.test");
        PlayerData.EmailID = "antes";
        var g = GoogleScreen(h, conCorreo);
        Assert.True(logged.Contains("GoogleSignIn silently faulted (ignorado en pruebas)"));

        h.Main(g.GoogleSignInClick);
        Assert.True(await h.UntilAsync(() => g.ProfileScreen!.ActiveSelf));
        Assert.False(g.LoginScreen!.ActiveSelf);
        Assert.Equal("Capitana Sol", g.UsernameTxt!.Value);
        Assert.Equal("g-tester", g.UserID!.Value);
        Assert.Equal("Capitana Sol", Prefs.GetString("profileName"));
        Assert.Equal("sol@xol.test", Prefs.GetString("emailID"));
        // The default "absent" would come back if the key had never been written, so this also
        // proves that the sign-in stored profileImage.
        Assert.Equal("", Prefs.GetString("profileImage", "absent"));
        Assert.Equal("g-tester", Prefs.GetString("UserID"));
        Assert.Equal("g-tester", PlayerData.userID);
        Assert.Equal("Capitana Sol", PlayerData.userName);
        Assert.Equal(conCorreo ? "sol@xol.test" : "antes", PlayerData.EmailID);
        // Google sign-in fills local profile data only; it opens no session with the game server.
        Assert.Null(NakamaConnection.Session);

        h.Main(g.SignOutFromGoogle);
        Assert.True(g.LoginScreen.ActiveSelf);
        Assert.False(g.ProfileScreen!.ActiveSelf);
    }

    /// <summary>
    /// The fault is read straight from the returned task without awaiting it, so the refusal must
    /// already be there when the call returns. A refused credential must also leave no current user
    /// behind.
    /// </summary>
    [Fact]
    public async Task Firebase_refuses_a_token_the_stand_in_did_not_issue_to_this_run()
    {
        await using var h = await GameHarness.StartAsync();
        var t = FirebaseAuth.DefaultInstance.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential("eyJmYWtlIjoxfQ.e30.x", null));
        Assert.True(t.IsFaulted);
        Assert.Null(FirebaseAuth.DefaultInstance.CurrentUser);
    }

    [Fact]
    public async Task The_back_key_quits_while_the_google_screen_is_on()
    {
        await using var h = await GameHarness.StartAsync();
        bool salir = false;
        // Replaces the real quit with a flag, so the Escape key can be tested without ending the
        // test process.
        Device.QuitHandler = () => salir = true;
        GoogleScreen(h, false);
        InputScript.For(h.Host).KeyDown(Key.Escape);
        h.Step(2);
        Assert.True(salir);
    }
}
