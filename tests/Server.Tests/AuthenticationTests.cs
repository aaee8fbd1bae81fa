using System.Net.Http.Headers;
using System.Text;
using XolServer.Storage;

namespace Server.Tests;

public class AuthenticationTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public AuthenticationTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task Device_sign_in_creates_the_account_once_and_then_finds_it()
    {
        var client = f.NewClient();
        var device = ServerFixture.NewDeviceId();
        var first = await client.AuthenticateDeviceAsync(device, create: true);
        var again = await client.AuthenticateDeviceAsync(device, create: true);
        Assert.True(first.Created);
        Assert.False(again.Created);
        Assert.Equal(first.UserId, again.UserId);
        Assert.StartsWith("guest_", first.Username);
        Assert.True(Guid.TryParse(first.UserId, out _));
        // ExpireTime is compared as Unix seconds, so the token must still be valid at the moment
        // of the check.
        Assert.True(first.ExpireTime > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public async Task Device_sign_in_carries_the_vars_and_the_asked_user_name()
    {
        var name = "dev" + Guid.NewGuid().ToString("N")[..8];
        var session = await f.NewClient().AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), name, true,
            new Dictionary<string, string> { ["platform"] = "desktop" });
        Assert.Equal(name, session.Username);
        Assert.Equal("desktop", session.Vars["platform"]);
    }

    /// <summary>
    /// Both ids fall below the lower limit of 10 bytes: "short" has 5 and the empty one 0. The
    /// upper limit has its own test.
    /// </summary>
    [Theory]
    [InlineData("short", 400)]
    [InlineData("", 400)]
    public async Task Device_ids_outside_10_to_128_bytes_are_refused(string id, int status)
    {
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.NewClient().AuthenticateDeviceAsync(id, create: true));
        Assert.Equal(status, e.StatusCode);
    }

    [Fact]
    public async Task Device_id_of_129_bytes_is_refused_and_128_accepted()
    {
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.NewClient().AuthenticateDeviceAsync(new string('d', 129), create: true));
        Assert.Equal(400, e.StatusCode);
        // 32 hex digits plus 96 times 'd' make exactly 128 bytes. The random part keeps the id
        // new, which the Created check depends on.
        var ok = await f.NewClient().AuthenticateDeviceAsync(Guid.NewGuid().ToString("N") + new string('d', 96), create: true);
        Assert.True(ok.Created);
    }

    [Fact]
    public async Task Unknown_device_without_creation_is_404()
    {
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.NewClient().AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: false));
        Assert.Equal(404, e.StatusCode);
        // 5 is the gRPC code for "not found", carried beside the HTTP 404.
        Assert.Equal(5, e.GrpcStatusCode);
    }

    [Fact]
    public async Task Email_registration_then_sign_in_reaches_the_same_account()
    {
        var email = Unique() + "@example.com";
        var name = "mail" + Guid.NewGuid().ToString("N")[..8];
        var registered = await f.NewClient().AuthenticateEmailAsync(email, "password123", name, create: true);
        // With create off, this call can only find the account registered above, so a lost
        // registration would fail here instead of being made anew.
        var signedIn = await f.NewClient().AuthenticateEmailAsync(email, "password123", create: false);
        Assert.True(registered.Created);
        Assert.Equal(name, registered.Username);
        Assert.Equal(registered.UserId, signedIn.UserId);
        Assert.False(signedIn.Created);
    }

    [Fact]
    public async Task Passwords_are_kept_only_as_salted_hashes()
    {
        var email = Unique() + "@example.com";
        await f.NewClient().AuthenticateEmailAsync(email, "secret-password-1", create: true);
        var other = Unique() + "@example.com";
        await f.NewClient().AuthenticateEmailAsync(other, "secret-password-1", create: true);
        // Reads the stored rows straight from the database, since the client never gets to see a
        // hash. Both accounts use the same password, so two different hashes show that the salt
        // differs per account.
        var hashes = await f.Server.Services.Db.ReadAsync(c => new[] { AccountStore.ByEmail(c, null, email)!.PasswordHash!, AccountStore.ByEmail(c, null, other)!.PasswordHash! });
        Assert.All(hashes, h => Assert.StartsWith("pbkdf2-sha256$", h));
        Assert.All(hashes, h => Assert.DoesNotContain("secret-password-1", h));
        Assert.NotEqual(hashes[0], hashes[1]);
    }

    /// <summary>
    /// With the right password length, a wrong password is 401 on sign-in, but 409 when creation
    /// was asked for, as the email is already registered. "short" has 5 characters and is refused
    /// for its length with 400, not reported as a wrong password.
    /// </summary>
    [Theory]
    [InlineData("wrong-password", false, 401)]
    [InlineData("wrong-password", true, 409)]
    [InlineData("short", false, 400)]
    public async Task Email_refusals_for_an_existing_account(string password, bool create, int status)
    {
        var email = Unique() + "@example.com";
        await f.NewClient().AuthenticateEmailAsync(email, "password123", create: true);
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.NewClient().AuthenticateEmailAsync(email, password, create: create));
        Assert.Equal(status, e.StatusCode);
    }

    [Theory]
    [InlineData("nobody-{0}@example.com", "password123", 404)]
    [InlineData("not-an-email-{0}", "password123", 400)]
    [InlineData("short-{0}@example.com", "1234567", 400)]
    public async Task Email_refusals_for_an_unknown_account(string emailFormat, string password, int status)
    {
        // Fills {0} with a random part, so that the address in each row is certain to be unknown.
        // The last row's password has 7 characters.
        var email = string.Format(System.Globalization.CultureInfo.InvariantCulture, emailFormat, Unique());
        // The 400 rows ask for creation, so that the malformed email or password is the only
        // reason left to refuse them. The 404 row must not ask for it, or the account would be
        // registered instead.
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.NewClient().AuthenticateEmailAsync(email, password, create: status == 400));
        Assert.Equal(status, e.StatusCode);
    }

    [Fact]
    public async Task Registration_with_a_taken_user_name_is_409_case_insensitively()
    {
        // The capital T and the hex digits are upper-cased for the second attempt, so the two
        // names differ only in case.
        var name = "Taken" + Guid.NewGuid().ToString("N")[..8];
        await f.NewClient().AuthenticateEmailAsync(Unique() + "@example.com", "password123", name, create: true);
        var e = await Assert.ThrowsAsync<ApiResponseException>(() =>
            f.NewClient().AuthenticateEmailAsync(Unique() + "@example.com", "password123", name.ToUpperInvariant(), create: true));
        Assert.Equal(409, e.StatusCode);
    }

    [Fact]
    public async Task A_wrong_server_key_is_401()
    {
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.NewClient("not-the-key").AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true));
        Assert.Equal(401, e.StatusCode);
        // 16 is the gRPC code for "unauthenticated", the counterpart of the HTTP 401.
        Assert.Equal(16, e.GrpcStatusCode);
    }

    [Fact]
    public async Task Facebook_tokens_from_the_stand_in_sign_in_one_account_per_facebook_id()
    {
        var fbId = "fb" + Guid.NewGuid().ToString("N")[..10];
        var first = await f.NewClient().AuthenticateFacebookAsync(await StandInToken("facebook", fbId, "Carol Fb"), create: true, import: false);
        // A second token is fetched for the same fbId, so the account must be found by the
        // Facebook id inside the token and not by the token text.
        var again = await f.NewClient().AuthenticateFacebookAsync(await StandInToken("facebook", fbId, "Carol Fb"), create: true, import: false);
        Assert.True(first.Created);
        Assert.False(again.Created);
        Assert.Equal(first.UserId, again.UserId);
        var doc = await f.BootstrapAsync(first);
        // No name was passed at sign-in; the city's display name can only come from the name
        // inside the token.
        Assert.Equal("Carol Fb", doc["city"]!["displayName"]!.GetValue<string>());
    }

    [Fact]
    public async Task Facebook_tokens_the_server_did_not_issue_are_401()
    {
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.NewClient().AuthenticateFacebookAsync("EAAB-real-looking-token", create: true, import: false));
        Assert.Equal(401, e.StatusCode);
    }

    [Fact]
    public async Task Google_id_tokens_from_the_stand_in_sign_in_and_forged_ones_do_not()
    {
        var token = await StandInToken("google", "g" + Guid.NewGuid().ToString("N")[..10], "Gina");
        var session = await f.NewClient().AuthenticateGoogleAsync(token, create: true);
        Assert.True(session.Created);
        // The id token has three parts divided by dots: header, payload and signature. The forged
        // one keeps the first two and swaps the signature for the same number of 'A' characters,
        // so the refusal must come from checking the signature and not from a changed shape or
        // claim.
        var parts = token.Split('.');
        var forged = parts[0] + "." + parts[1] + "." + new string('A', parts[2].Length);
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.NewClient().AuthenticateGoogleAsync(forged, create: true));
        Assert.Equal(401, e.StatusCode);
    }

    [Fact]
    public async Task The_stand_in_sign_in_needs_the_server_key()
    {
        // No Authorization header is set here, unlike in StandInToken, so the endpoint must refuse
        // before it issues anything.
        using var http = new HttpClient();
        var response = await http.PostAsync(f.Server.Address + "/xol/dev/facebook/token", new StringContent("{}"));
        Assert.Equal(401, (int)response.StatusCode);
        // The refusal still has to start like a JSON object, so that a client can parse it as it
        // would any other answer.
        Assert.StartsWith("{", await response.Content.ReadAsStringAsync());
    }

    private async Task<string> StandInToken(string provider, string userId, string name)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{f.Server.Address}/xol/dev/{provider}/token")
        {
            Content = new StringContent(new JsonObject { ["userId"] = userId, ["name"] = name }.ToJsonString()),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", f.Server.StandInSecret);
        var response = await http.SendAsync(request);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return body[provider == "google" ? "id_token" : "access_token"]!.GetValue<string>();
    }

    /// <summary>
    /// Gives 13 characters, "u" and 12 hex digits, which fit into the local part of an email
    /// address.
    /// </summary>
    private static string Unique() => "u" + Guid.NewGuid().ToString("N")[..12];
}
