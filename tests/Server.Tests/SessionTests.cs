/*
 * Covers the life of a session: restoring it from its tokens, refreshing it, letting it expire and
 * linking further devices to the account. The nested fixture fixes both token lifetimes, so the
 * tests can pass an expiry exactly by advancing the fixture's clock instead of waiting. That clock
 * is shared by the whole class, so a test that moves it must move it back in a finally block, or
 * the sessions of later tests would be judged at the wrong time.
 */
using XolServer;

namespace Server.Tests;

public class SessionTests : IClassFixture<SessionTests.ShortTokens>
{
    public sealed class ShortTokens : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            // One hour against four leaves a gap in which the auth token is dead but the refresh
            // token still works. The 61-minute steps below rely on it, so change these values
            // together with those steps.
            options.TokenLifetime = TimeSpan.FromHours(1);
            options.RefreshTokenLifetime = TimeSpan.FromHours(4);
        }
    }

    private readonly ShortTokens f;

    public SessionTests(ShortTokens fixture) => f = fixture;

    [Fact]
    public async Task A_restored_session_calls_procedures_as_the_same_player()
    {
        var session = await f.NewGuestAsync();
        // Restore builds the session from the two strings alone, without asking the server, so
        // user id and name have to come out of the token itself.
        var restored = Session.Restore(session.AuthToken, session.RefreshToken);
        Assert.Equal(session.UserId, restored.UserId);
        Assert.Equal(session.Username, restored.Username);
        var doc = await f.BootstrapAsync(restored);
        Assert.Equal(session.UserId, doc["userId"]!.GetValue<string>());
    }

    [Fact]
    public async Task Refresh_rotates_the_pair_and_a_spent_refresh_token_is_refused()
    {
        var client = f.NewClient();
        var session = await f.NewGuestAsync(client);
        // Both strings are taken before the refresh, so the comparison and the replay use the old
        // pair whatever the client does with the session object.
        var oldRefresh = session.RefreshToken;
        var oldToken = session.AuthToken;
        var refreshed = await client.SessionRefreshAsync(session);
        Assert.NotEqual(oldToken, refreshed.AuthToken);
        Assert.NotEqual(oldRefresh, refreshed.RefreshToken);
        Assert.Equal(session.UserId, refreshed.UserId);
        await f.BootstrapAsync(refreshed);

        // Replays the spent refresh token through a session rebuilt from the old pair; no time has
        // been advanced, so 401 comes from its having been used, not from its age.
        var replay = await Assert.ThrowsAsync<ApiResponseException>(() => client.SessionRefreshAsync(Session.Restore(oldToken, oldRefresh)));
        Assert.Equal(401, replay.StatusCode);
    }

    [Fact]
    public async Task Refresh_keeps_the_vars_unless_new_ones_are_sent()
    {
        var client = f.NewClient();
        var session = await client.AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), null, true, new Dictionary<string, string> { ["platform"] = "desktop" });
        // No vars are passed here, so "desktop" must be carried over from the old session by the
        // server.
        var kept = await client.SessionRefreshAsync(session);
        Assert.Equal("desktop", kept.Vars["platform"]);
        var changed = await client.SessionRefreshAsync(kept, new Dictionary<string, string> { ["platform"] = "android" });
        Assert.Equal("android", changed.Vars["platform"]);
    }

    [Fact]
    public async Task An_expired_token_is_401_and_its_refresh_still_works_until_the_refresh_expires()
    {
        var client = f.NewClient();
        var session = await f.NewGuestAsync(client);
        // 61 minutes is just past the one-hour token and well within the four-hour refresh token.
        f.Clock.Advance(TimeSpan.FromMinutes(61));
        try
        {
            var expired = await Assert.ThrowsAsync<ApiResponseException>(() => f.BootstrapAsync(session));
            Assert.Equal(401, expired.StatusCode);
            var refreshed = await client.SessionRefreshAsync(session);
            await f.BootstrapAsync(refreshed);

            // The second pair was issued at minute 61, so its refresh token lasts until four hours
            // after that, not four hours after the first sign-in.
            f.Clock.Advance(TimeSpan.FromHours(4));
            var late = await Assert.ThrowsAsync<ApiResponseException>(() => client.SessionRefreshAsync(refreshed));
            Assert.Equal(401, late.StatusCode);
        }
        finally
        {
            // Leave later tests of this class a clock their tokens are valid at.
            f.Clock.Advance(-TimeSpan.FromMinutes(61) - TimeSpan.FromHours(4));
        }
    }

    [Fact]
    public async Task A_document_repeated_from_the_cache_is_refused_once_its_token_expires()
    {
        var session = await f.NewGuestAsync();
        await f.BootstrapAsync(session);
        // The same call is made twice while the token is valid, so the third one is a true repeat;
        // having answered it before must not spare it the expiry check.
        await f.BootstrapAsync(session);
        f.Clock.Advance(TimeSpan.FromMinutes(61));
        try
        {
            var expired = await Assert.ThrowsAsync<ApiResponseException>(() => f.BootstrapAsync(session));
            Assert.Equal(401, expired.StatusCode);
        }
        finally
        {
            f.Clock.Advance(-TimeSpan.FromMinutes(61));
        }
    }

    [Fact]
    public async Task A_linked_device_signs_in_to_the_same_account_and_another_players_device_is_409()
    {
        var client = f.NewClient();
        var alice = await f.NewGuestAsync(client);
        var second = ServerFixture.NewDeviceId();
        await client.LinkDeviceAsync(alice, second);
        // Linking a device again to the account that already has it must succeed quietly; only
        // another account gets the 409 below.
        await client.LinkDeviceAsync(alice, second);
        var viaLinked = await client.AuthenticateDeviceAsync(second, create: false);
        Assert.Equal(alice.UserId, viaLinked.UserId);

        var bob = await f.NewGuestAsync(client);
        var taken = await Assert.ThrowsAsync<ApiResponseException>(() => client.LinkDeviceAsync(bob, second));
        Assert.Equal(409, taken.StatusCode);
    }
}
