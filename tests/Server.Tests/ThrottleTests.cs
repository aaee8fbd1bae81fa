/*
 * Checks that repeated failed logins are answered with 429, counted per account in one class and
 * per address in the other. Each class has a fixture of its own whose Configure sets a low limit
 * for the counter under test and a high one for the other, so only the intended counter can trip.
 */
using XolServer;

namespace Server.Tests;

public class ThrottleTests : IClassFixture<ThrottleTests.LowLimits>
{
    public sealed class LowLimits : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            options.FailedLoginsPerAccount = 3;
            options.FailedLoginsPerAddress = 1000;
        }
    }

    private readonly LowLimits f;

    public ThrottleTests(LowLimits fixture) => f = fixture;

    [Fact]
    public async Task Repeated_wrong_passwords_for_one_account_get_429_until_the_window_passes()
    {
        var email = "throttle-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var client = f.NewClient();
        // The account must exist first, so that a bad password is answered 401 and not 404.
        await client.AuthenticateEmailAsync(email, "password123", create: true);
        // Three failures use up the limit of 3 yet still get 401; the refusal starts with the
        // fourth attempt.
        for (var i = 0; i < 3; i++)
        {
            var wrong = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateEmailAsync(email, "bad-password", create: false));
            Assert.Equal(401, wrong.StatusCode);
        }
        // Even the right password waits: the throttle is per account, not per guess.
        var blocked = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateEmailAsync(email, "password123", create: false));
        Assert.Equal(429, blocked.StatusCode);

        // Moves the fixture's clock, so the wait costs no real time.
        f.Clock.Advance(TimeSpan.FromSeconds(61));
        var session = await client.AuthenticateEmailAsync(email, "password123", create: false);
        Assert.False(session.Created);
    }
}

public class AddressThrottleTests : IClassFixture<AddressThrottleTests.LowLimits>
{
    public sealed class LowLimits : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            options.FailedLoginsPerAccount = 100;
            options.FailedLoginsPerAddress = 4;
        }
    }

    private readonly LowLimits f;

    public AddressThrottleTests(LowLimits fixture) => f = fixture;

    [Fact]
    public async Task Guessing_many_accounts_from_one_address_gets_429()
    {
        var client = f.NewClient();
        // Each guess names a new unknown account, so none collects more than one failure while the
        // address collects four. The fifth attempt then gets 429 instead of 404.
        for (var i = 0; i < 4; i++)
        {
            var e = await Assert.ThrowsAsync<ApiResponseException>(() =>
                client.AuthenticateEmailAsync($"guess{i}-{Guid.NewGuid():N}@example.com", "password123", create: false));
            Assert.Equal(404, e.StatusCode);
        }
        var blocked = await Assert.ThrowsAsync<ApiResponseException>(() =>
            client.AuthenticateEmailAsync($"guess-last-{Guid.NewGuid():N}@example.com", "password123", create: false));
        Assert.Equal(429, blocked.StatusCode);
    }
}
