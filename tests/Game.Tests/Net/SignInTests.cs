using System.Net.Http.Headers;
using System.Text;
using Engine;
using Game.Tests.Harness;
using Nakama;
using XOL.Network;

namespace Game.Tests.Net;

public class SignInTests
{
    static async Task<string?> SignIn(GameHarness h, Action<Action, Action<string>> start)
    {
        string? error = null;
        bool done = false;
        h.Main(() => start(() => done = true, e => { error = e; done = true; }));
        Assert.True(await h.UntilAsync(() => done));
        return error;
    }

    [Fact]
    public async Task A_guest_is_signed_in_with_the_tokens_in_the_credential_store_only()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        Prefs.SetString("Password", "old");
        Prefs.SetString("EmailID", "old@example.com");
        Prefs.SetString("UserID", "42");

        Assert.Null(await SignIn(h, (ok, err) => NakamaConnection.LoginAsGuest(ok, err)));

        Assert.True(NakamaConnection.IsReady);
        var session = NakamaConnection.Session!;
        Assert.Equal(session.AuthToken, Credentials.Get(NakamaConnection.AuthTokenKey));
        Assert.Equal(session.RefreshToken, Credentials.Get(NakamaConnection.RefreshTokenKey));
        Assert.False(Prefs.HasKey(NakamaConnection.AuthTokenKey) || Prefs.HasKey(NakamaConnection.RefreshTokenKey));
        Assert.False(Prefs.HasKey("Password") || Prefs.HasKey("EmailID") || Prefs.HasKey("UserID"));
        Assert.Equal(session.UserId, PlayerData.userID);
        Assert.True(logged.Contains("ZEQ Nakama: sesión con invitado como "));
        Assert.DoesNotContain(logged.Entries, e => e.Message.Contains(session.AuthToken) || e.Message.Contains(session.RefreshToken));
    }

    [Fact]
    public async Task Registration_then_e_mail_sign_in_and_their_refusals()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        var mail = "ana" + Guid.NewGuid().ToString("N")[..8] + "@example.com";

        Assert.Null(await SignIn(h, (ok, err) => NakamaConnection.Register(mail, "password123", "ana" + Guid.NewGuid().ToString("N")[..6], ok, err)));
        Assert.True(NakamaConnection.IsReady);

        Assert.Null(await SignIn(h, (ok, err) => NakamaConnection.LoginWithEmail(mail, "password123", ok, err)));
        Assert.Equal("Wrong email or password", await SignIn(h, (ok, err) => NakamaConnection.LoginWithEmail(mail, "wrong-password", ok, err)));
        Assert.True(logged.Contains("ZEQ Nakama: falló correo " + EmailMask.Mask(mail) + ": ", LogLevel.Warning));
        Assert.False(logged.Contains(mail));
        Assert.Equal("That account does not exist", await SignIn(h, (ok, err) => NakamaConnection.LoginWithEmail("nobody@example.com", "password123", ok, err)));
        Assert.Equal("Invalid data (password must be at least 8 characters)",
            await SignIn(h, (ok, err) => NakamaConnection.Register("new@example.com", "short", "newbie", ok, err)));
        Assert.Equal("Ese correo o nombre de usuario ya está registrado",
            await SignIn(h, (ok, err) => NakamaConnection.Register(mail, "another-password", "other" + Guid.NewGuid().ToString("N")[..6], ok, err)));
    }

    [Fact]
    public async Task Too_many_attempts_has_its_own_text()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { ConfigureServer = o => o.FailedLoginsPerAccount = 2 });
        var mail = "bo" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        Assert.Null(await SignIn(h, (ok, err) => NakamaConnection.Register(mail, "password123", "bo" + Guid.NewGuid().ToString("N")[..6], ok, err)));
        string? last = null;
        for (int i = 0; i < 4; i++) last = await SignIn(h, (ok, err) => NakamaConnection.LoginWithEmail(mail, "bad-password", ok, err));
        Assert.Equal("Too many attempts. Wait a minute", last);
    }

    [Fact]
    public async Task Facebook_sign_in_with_a_stand_in_token()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        using var http = new HttpClient();
        var request = new HttpRequestMessage(HttpMethod.Post, h.ServerAddress + "/xol/dev/facebook/token")
        {
            Content = new StringContent("{\"userId\":\"fb-" + Guid.NewGuid().ToString("N")[..8] + "\",\"name\":\"Fe\"}", Encoding.UTF8),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", h.Server!.StandInSecret);
        var reply = await http.SendAsync(request);
        var token = JNode.Parse(await reply.Content.ReadAsStringAsync())["access_token"].AsString;
        Assert.NotEmpty(token);

        Assert.Null(await SignIn(h, (ok, err) => NakamaConnection.LoginWithFacebook(token, ok, err)));
        Assert.True(NakamaConnection.IsReady);
        Assert.True(logged.Contains("sesión con Facebook como "));
        Assert.False(logged.Contains(token));

        Assert.Equal("Wrong email or password", await SignIn(h, (ok, err) => NakamaConnection.LoginWithFacebook("not-a-token", ok, err)));
    }

    [Theory]
    [InlineData(400L, "Invalid data (password must be at least 8 characters)")]
    [InlineData(401L, "Wrong email or password")]
    [InlineData(404L, "That account does not exist")]
    [InlineData(409L, "Ese correo o nombre de usuario ya está registrado")]
    [InlineData(429L, "Too many attempts. Wait a minute")]
    [InlineData(500L, "No connection to the server")]
    [InlineData(403L, "No connection to the server")]
    public void Friendly_texts_by_status(long status, string text) =>
        Assert.Equal(text, NakamaConnection.FriendlyError(new ApiResponseException(status, "x", 3)));

    [Fact]
    public void Errors_that_are_not_server_refusals_read_as_no_connection()
    {
        Assert.Equal("No connection to the server", NakamaConnection.FriendlyError(new HttpRequestException("refused")));
        Assert.Equal("No connection to the server", NakamaConnection.FriendlyError(null));
        // a refusal wrapped by the library's retries is still told by its status
        Assert.Equal("Wrong email or password", NakamaConnection.FriendlyError(new TaskCanceledException("retries", new ApiResponseException(401, "x", 16))));
    }

    [Theory]
    [InlineData("123456789", "zeq-device-123456789")]
    [InlineData("1234567890", "1234567890")]
    [InlineData("", "zeq-device-")]
    public async Task Short_device_ids_get_the_prefix(string raw, string expected)
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false, DeviceId = raw });
        Assert.Equal(expected, NakamaConnection.DeviceId());
    }

    [Fact]
    public async Task Logout_clears_tokens_session_and_state()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        NakamaConnection.Logout();
        Assert.Null(NakamaConnection.Session);
        Assert.Null(NakamaConnection.PlayerState);
        Assert.False(NakamaConnection.IsReady);
        Assert.Null(Credentials.Get(NakamaConnection.AuthTokenKey));
    }
}
