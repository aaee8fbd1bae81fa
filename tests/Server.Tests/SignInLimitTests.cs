using System.Net;
using System.Net.Http.Headers;
using System.Text;
using XolServer;

namespace Server.Tests;

/// <summary>Password guessing in parallel: every guess is counted before its hash runs.</summary>
public class ParallelGuessTests : IClassFixture<ParallelGuessTests.Limits>
{
    /// <summary>
    /// The two limits differ on purpose for these tests: a total of 10 or 25 shows which of them
    /// stopped the guesses.
    /// </summary>
    public sealed class Limits : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            options.FailedLoginsPerAccount = 10;
            options.FailedLoginsPerAddress = 25;
        }
    }

    private readonly Limits f;

    public ParallelGuessTests(Limits fixture) => f = fixture;

    [Theory]
    [InlineData(true, 10, 401)]   // one account: its own limit
    [InlineData(false, 25, 404)]  // addresses without an account: the caller's address limit
    public async Task Parallel_wrong_guesses_never_run_more_checks_than_the_limit(bool accountExists, int limit, int refusal)
    {
        f.Clock.Advance(TimeSpan.FromMinutes(2)); // whatever an earlier row counted is out of the window
        var email = "target-" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        var client = f.NewClient();
        if (accountExists)
            await client.AuthenticateEmailAsync(email, "the-right-password", create: true);
        // Read after the account exists, so whatever its creation adds to the counter stays out of
        // the difference.
        var checksBefore = f.Server.Services.Passwords.Checks;

        // WhenAll starts all 200 calls before waiting for any to finish, so they overlap. With an
        // account they all aim at one e-mail. Without one, each call has its own e-mail, so no
        // single address collects failures and only the caller's limit can stop them. ThrowsAsync
        // also fails the test if a guess signs in.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            var guessed = accountExists ? email : $"nobody-{i}-{Guid.NewGuid():N}@example.com";
            var e = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateEmailAsync(guessed, $"wrong-guess-{i:D4}", create: false));
            return e.StatusCode;
        }));

        // Exact equality, so admitting too few guesses fails as well as too many. With an account:
        // 10 checks, 10 answers of 401 and 190 of 429. Without: 25 checks, 25 answers of 404 and
        // 175 of 429.
        Assert.Equal(limit, f.Server.Services.Passwords.Checks - checksBefore);
        Assert.Equal(limit, statuses.Count(s => s == refusal));
        Assert.Equal(200 - limit, statuses.Count(s => s == 429));
    }

    [Fact]
    public async Task An_unknown_address_runs_a_password_check_as_a_wrong_password_does_and_keeps_its_404()
    {
        f.Clock.Advance(TimeSpan.FromMinutes(2));
        var client = f.NewClient();
        var email = "known-" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        await client.AuthenticateEmailAsync(email, "the-right-password", create: true);

        // The counter belongs to the whole server, so the two sign-ins must run one after the
        // other: the reading between them is what assigns one check to each.
        var before = f.Server.Services.Passwords.Checks;
        var wrong = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateEmailAsync(email, "wrong-password", create: false));
        var afterWrong = f.Server.Services.Passwords.Checks;
        var unknown = await Assert.ThrowsAsync<ApiResponseException>(() =>
            client.AuthenticateEmailAsync("nobody-" + Guid.NewGuid().ToString("N") + "@example.com", "wrong-password", create: false));

        // Each pair is the HTTP status and the gRPC code: 16 is UNAUTHENTICATED and 5 is
        // NOT_FOUND.
        Assert.Equal((401, 16), (wrong.StatusCode, wrong.GrpcStatusCode));
        Assert.Equal((404, 5), (unknown.StatusCode, unknown.GrpcStatusCode));
        Assert.Equal(1, afterWrong - before);
        Assert.Equal(1, f.Server.Services.Passwords.Checks - afterWrong);
    }

    /// <summary>
    /// Needs no assertion: a refused sign-in throws and fails the test. Forty successes exceed both
    /// the account limit of 10 and the address limit of 25.
    /// </summary>
    [Fact]
    public async Task A_right_password_is_not_held_against_the_address()
    {
        f.Clock.Advance(TimeSpan.FromMinutes(2));
        var client = f.NewClient();
        var email = "often-" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        await client.AuthenticateEmailAsync(email, "the-right-password", create: true);
        // Well past the address limit of 25 in one window: successful sign-ins are not failures.
        for (var i = 0; i < 40; i++)
            await client.AuthenticateEmailAsync(email, "the-right-password", create: false);
    }
}

/// <summary>
/// Every player of a local server signs in from the same address: one player's failures, or a stranger's guessing,
/// never keep another player out. The server's own limits, as shipped.
/// </summary>
public class SharedAddressSignInTests : IClassFixture<SharedAddressSignInTests.ShippedLimits>
{
    public sealed class ShippedLimits : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            // A fresh ServerOptions supplies the defaults, which overwrite whatever the fixture
            // had set. The tests below spell out the matching numbers by hand (10 per account, 50
            // per address, a window of a minute), so changing a default means changing those loops
            // too.
            var shipped = new ServerOptions();
            options.FailedLoginsPerAccount = shipped.FailedLoginsPerAccount;
            options.FailedLoginsPerAddress = shipped.FailedLoginsPerAddress;
            options.FailedLoginWindow = shipped.FailedLoginWindow;
            options.AccountCreationBurst = shipped.AccountCreationBurst;
            options.AccountCreationsPerMinute = shipped.AccountCreationsPerMinute;
        }
    }

    private readonly ShippedLimits f;

    public SharedAddressSignInTests(ShippedLimits fixture) => f = fixture;

    [Fact]
    public async Task Fifty_failures_on_made_up_emails_leave_every_account_open()
    {
        f.Clock.Advance(TimeSpan.FromMinutes(2));
        var client = f.NewClient();
        var email = NewEmail("player");
        await client.AuthenticateEmailAsync(email, "the-right-password", create: true);

        // Every attempt uses a new e-mail, so no address fails twice and the 50 failures add up
        // only for the caller.
        for (var i = 0; i < 50; i++)
            Assert.Equal(404, await StatusOf(client.AuthenticateEmailAsync(NewEmail("made-up"), "some-password", create: false)));
        // The address bucket refuses more made-up e-mails, and only those.
        Assert.Equal(429, await StatusOf(client.AuthenticateEmailAsync(NewEmail("made-up"), "some-password", create: false)));
        // 401 rather than 429 shows that the password was still checked: the full address bucket
        // does not apply to an e-mail that has an account. This failure uses one of the account's
        // own ten, so the right password still works next.
        Assert.Equal(401, await StatusOf(client.AuthenticateEmailAsync(email, "wrong-password", create: false)));

        var session = await client.AuthenticateEmailAsync(email, "the-right-password", create: false);
        Assert.False(session.Created);
        // Registering a new e-mail is the creation limit's business, not the failed sign-ins'.
        Assert.True((await client.AuthenticateEmailAsync(NewEmail("newcomer"), "the-right-password", create: true)).Created);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)] // 50 failures in all: as many as the address bucket holds
    public async Task Ten_wrong_guesses_on_an_account_block_that_account_for_a_minute_and_no_other(int guessedAccounts)
    {
        f.Clock.Advance(TimeSpan.FromMinutes(2));
        var client = f.NewClient();
        // ToArray matters: the query is lazy, and going through it again would make new random
        // e-mails, so the later loops would guess at accounts that were never created.
        var guessed = Enumerable.Range(0, guessedAccounts).Select(_ => NewEmail("guessed")).ToArray();
        var other = NewEmail("other");
        // All accounts are made before any guessing. The second row makes six from one address
        // (five guessed plus the other), which the shipped creation limit has to allow.
        foreach (var email in guessed.Append(other))
            await client.AuthenticateEmailAsync(email, "the-right-password", create: true);

        foreach (var email in guessed)
        {
            for (var i = 0; i < 10; i++)
                Assert.Equal(401, await StatusOf(client.AuthenticateEmailAsync(email, $"wrong-guess-{i}", create: false)));
            // The eleventh attempt has the right password and is still refused, so the answer
            // depends on the count of failures and not on the password.
            Assert.Equal(429, await StatusOf(client.AuthenticateEmailAsync(email, "the-right-password", create: false)));
        }

        // With five guessed accounts the address has already seen 50 failures. The 404 for a
        // made-up e-mail shows that failures on existing accounts do not fill the address bucket,
        // or it would be 429.
        Assert.False((await client.AuthenticateEmailAsync(other, "the-right-password", create: false)).Created);
        Assert.Equal(401, await StatusOf(client.AuthenticateEmailAsync(other, "wrong-password", create: false)));
        Assert.Equal(404, await StatusOf(client.AuthenticateEmailAsync(NewEmail("made-up"), "some-password", create: false)));

        // One second more than the minute, so the failures have left the window and the right
        // password works again.
        f.Clock.Advance(TimeSpan.FromSeconds(61));
        foreach (var email in guessed)
            Assert.False((await client.AuthenticateEmailAsync(email, "the-right-password", create: false)).Created);
    }

    [Fact]
    public async Task Bad_sign_in_tokens_and_made_up_emails_fill_buckets_of_their_own()
    {
        f.Clock.Advance(TimeSpan.FromMinutes(2));
        var client = f.NewClient();
        // This account's sign-in is tried again at the end, to show that made-up e-mails do not
        // lock out Facebook players.
        var token = await StandIn.FacebookTokenAsync(f.Server, "fb" + Guid.NewGuid().ToString("N")[..12]);
        Assert.True((await client.AuthenticateFacebookAsync(token, create: true, import: false)).Created);

        // As many failures as would fill the e-mail bucket. The made-up e-mail that follows still
        // gets 404, so bad tokens are counted elsewhere.
        for (var i = 0; i < 50; i++)
            Assert.Equal(401, await StatusOf(client.AuthenticateFacebookAsync("no-such-token-" + i, create: false, import: false)));
        Assert.Equal(404, await StatusOf(client.AuthenticateEmailAsync(NewEmail("made-up"), "some-password", create: false)));

        // Clears the window before the opposite direction is tried. Without it the single 404
        // above would count too, and the last of the next 50 would be the 51st failure and get
        // 429.
        f.Clock.Advance(TimeSpan.FromSeconds(61));
        for (var i = 0; i < 50; i++)
            Assert.Equal(404, await StatusOf(client.AuthenticateEmailAsync(NewEmail("made-up"), "some-password", create: false)));
        Assert.False((await client.AuthenticateFacebookAsync(token, create: false, import: false)).Created);
    }

    [Fact]
    public async Task A_few_players_start_as_guests_on_one_machine()
    {
        // An hour lets the creation allowance refill after the accounts that other tests made on
        // the same server. The six guests then come with no further clock step between them.
        f.Clock.Advance(TimeSpan.FromHours(1));
        var client = f.NewClient();
        for (var i = 0; i < 6; i++)
            Assert.True((await f.NewGuestAsync(client)).Created);
    }

    /// <summary>
    /// The random part gives each call a different e-mail, so failures never gather on one address
    /// unless a test reuses the returned value.
    /// </summary>
    private static string NewEmail(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N")[..12] + "@example.com";

    /// <summary>
    /// For calls that must fail: a call that succeeds fails the test here. The request has already
    /// started when its task is passed in.
    /// </summary>
    private static async Task<long> StatusOf(Task call)
    {
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => call);
        return e.StatusCode;
    }
}

/// <summary>New accounts per client address: a burst, then a steady rate on the server clock.</summary>
public class AccountCreationLimitTests : IClassFixture<AccountCreationLimitTests.Limits>
{
    /// <summary>
    /// With a burst of 3 and one more per minute, a few calls reach the limit and a step of 61
    /// seconds earns exactly one creation.
    /// </summary>
    public sealed class Limits : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            options.AccountCreationBurst = 3;
            options.AccountCreationsPerMinute = 1;
        }
    }

    private readonly Limits f;

    public AccountCreationLimitTests(Limits fixture) => f = fixture;

    /// <summary>
    /// Each kind runs the whole test against the same server, so a row depends on the hour at its
    /// start to win back the burst the row before it used up.
    /// </summary>
    public static TheoryData<string> Kinds => ["device", "email", "facebook"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task After_the_burst_new_accounts_get_429_until_the_rate_allows_one_while_existing_ones_sign_in(string kind)
    {
        f.Clock.Advance(TimeSpan.FromHours(1)); // a full burst
        var client = f.NewClient();
        var made = new List<ISession>();
        for (var i = 0; i < 3; i++)
            made.Add(await Create(client, kind, Guid.NewGuid().ToString("N")));
        Assert.All(made, s => Assert.True(s.Created));

        // Counted around the refused call to show that a 429 leaves no user row behind.
        var usersBefore = await Users();
        var refused = await Assert.ThrowsAsync<ApiResponseException>(() => Create(client, kind, Guid.NewGuid().ToString("N")));
        // gRPC code 8 is RESOURCE_EXHAUSTED.
        Assert.Equal((429, 8), (refused.StatusCode, refused.GrpcStatusCode));
        Assert.Equal(usersBefore, await Users());

        // Signing in to an account that exists is never limited.
        var again = await Create(client, kind, KeyOf(made[0]));
        Assert.False(again.Created);
        Assert.Equal(made[0].UserId, again.UserId);

        // 61 seconds at one per minute earn one creation: the next new account succeeds and the
        // one after it is refused again.
        f.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.True((await Create(client, kind, Guid.NewGuid().ToString("N"))).Created);
        await Assert.ThrowsAsync<ApiResponseException>(() => Create(client, kind, Guid.NewGuid().ToString("N")));
    }

    [Fact]
    public async Task Parallel_creations_never_pass_the_burst()
    {
        f.Clock.Advance(TimeSpan.FromHours(1));
        var client = f.NewClient();
        var usersBefore = await Users();
        // Each call turns its outcome into a number, so a refusal does not make WhenAll throw. 0
        // stands for a sign-in that made no account and would break the totals below, since 3 and
        // 61 already make up all 64 calls.
        var results = await Task.WhenAll(Enumerable.Range(0, 64).Select(async _ =>
        {
            try
            {
                return (await client.AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true)).Created ? 200 : 0;
            }
            catch (ApiResponseException e)
            {
                return (int)e.StatusCode;
            }
        }));
        Assert.Equal(3, results.Count(r => r == 200));
        Assert.Equal(61, results.Count(r => r == 429));
        Assert.Equal(usersBefore + 3, await Users());
    }

    // Which account a session was made for, so the same sign-in can be repeated.
    private readonly Dictionary<string, string> keys = new();

    /// <summary>
    /// Works only for sessions that Create returned; for another user id the lookup throws.
    /// </summary>
    private string KeyOf(ISession s) => keys[s.UserId];

    /// <summary>
    /// Signs in by the given key and makes the account if there is none, so repeating a key reaches
    /// the same account. Keys need at least 12 characters, because the Facebook id is cut from the
    /// first 12.
    /// </summary>
    private async Task<ISession> Create(Client client, string kind, string key)
    {
        var session = kind switch
        {
            "device" => await client.AuthenticateDeviceAsync("device-" + key, create: true),
            "email" => await client.AuthenticateEmailAsync("new-" + key + "@example.com", "password123", create: true),
            _ => await client.AuthenticateFacebookAsync(await StandIn.FacebookTokenAsync(f.Server, "fb" + key[..12]), create: true, import: false),
        };
        // TryAdd, because a repeated sign-in returns a user id that is already stored. The
        // dictionary is not made for parallel use, so call Create one at a time.
        keys.TryAdd(session.UserId, key);
        return session;
    }

    /// <summary>
    /// Counts the users of the whole server. Before and after can be compared because xUnit runs
    /// the tests of one class one after another.
    /// </summary>
    private Task<long> Users() => f.Server.Services.Db.ReadAsync(c => XolServer.Storage.Sql.Long(c, null, "SELECT COUNT(*) FROM users"));
}

/// <summary>The Facebook and Google stand-ins: absent unless asked for, and then only for the holder of the start-up secret.</summary>
public class StandInSignInTests : IClassFixture<ServerFixture>, IClassFixture<StandInSignInTests.StandInsOff>
{
    public sealed class StandInsOff : ServerFixture
    {
        protected override void Configure(ServerOptions options) => options.StandInSignIn = false;
    }

    private readonly ServerFixture on;
    private readonly StandInsOff off;

    public StandInSignInTests(ServerFixture on, StandInsOff off)
    {
        this.on = on;
        this.off = off;
    }

    public static TheoryData<bool, string, string, int> Cases => new()
    {
        // server with stand-ins, path, Authorization header ("secret" is replaced by the server's), status
        { false, "facebook", "Bearer secret", 404 },
        { false, "google", "Basic key", 404 },
        { true, "facebook", "", 401 },
        { true, "google", "Basic key", 401 },
        { true, "facebook", "Bearer key", 401 },
        { true, "google", "Bearer not-the-secret", 401 },
        { true, "facebook", "Bearer secret", 200 },
        { true, "google", "Bearer secret", 200 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_stand_in_token_needs_the_option_and_the_secret(bool standIns, string provider, string authorization, int status)
    {
        var server = standIns ? on.Server : off.Server;
        var secret = on.Server.StandInSecret!;
        // Replaces the placeholders with real values. "Bearer not-the-secret" is affected too: it
        // becomes "not-the-" followed by the real secret, so a value that merely ends in the
        // secret must be refused. "Basic key" becomes the Base64 form of the server key and a
        // colon, and an empty header stays empty.
        var header = authorization
            .Replace("secret", secret, StringComparison.Ordinal)
            .Replace("Basic key", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(server.ServerKey + ":")), StringComparison.Ordinal)
            .Replace("Bearer key", "Bearer " + server.ServerKey, StringComparison.Ordinal);
        var tokensBefore = await FacebookTokens(server);

        var response = await StandIn.PostAsync(server, provider, "victim-" + Guid.NewGuid().ToString("N")[..8], header);

        Assert.Equal(status, (int)response.StatusCode);
        // Refusals must carry a JSON object as well, not an empty or plain text body.
        Assert.StartsWith("{", await response.Content.ReadAsStringAsync());
        if (status != 200)
            Assert.Equal(tokensBefore, await FacebookTokens(server));
    }

    [Fact]
    public void Only_a_server_with_the_stand_ins_has_a_secret_and_each_start_makes_its_own()
    {
        Assert.Null(off.Server.StandInSecret);
        Assert.NotNull(on.Server.StandInSecret);
        Assert.True(on.Server.StandInSecret!.Length >= 32);
        // The two must differ for the "Bearer key" row to get its 401.
        Assert.NotEqual(on.Server.ServerKey, on.Server.StandInSecret);
    }

    private static Task<long> FacebookTokens(LocalServer server)
        => server.Services.Db.ReadAsync(c => XolServer.Storage.Sql.Long(c, null, "SELECT COUNT(*) FROM facebook_tokens"));
}

/// <summary>Calls of the sign-in stand-ins as the game's own client makes them.</summary>
public static class StandIn
{
    /// <summary>
    /// Returns the response whatever its status, so callers must check it. A profile passed in is
    /// changed: its userId is overwritten with the argument.
    /// </summary>
    public static async Task<HttpResponseMessage> PostAsync(LocalServer server, string provider, string userId, string authorization, JsonObject? profile = null)
    {
        profile ??= new JsonObject { ["name"] = "Someone" };
        profile["userId"] = userId;
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{server.Address}/xol/dev/{provider}/token")
        {
            Content = new StringContent(profile.ToJsonString()),
        };
        // An empty value sends no header at all, which is the case the row with "" tests. Adding
        // without validation lets unusual values through to the server.
        if (authorization.Length > 0)
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        var response = await http.SendAsync(request);
        // Callers read the body after the client and the request here are disposed, so it has to
        // be in memory by then.
        await response.Content.LoadIntoBufferAsync();
        return response;
    }

    public static async Task<string> FacebookTokenAsync(LocalServer server, string userId)
    {
        var response = await PostAsync(server, "facebook", userId, "Bearer " + server.StandInSecret);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["access_token"]!.GetValue<string>();
    }
}
