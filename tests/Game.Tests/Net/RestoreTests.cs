/*
 * Covers what the connection does at startup with tokens saved from an earlier run: use them,
 * refresh them, delete them, or keep them for later. A test usually starts an unstarted harness,
 * saves a device session or writes raw tokens to Credentials, and then runs Init and waits for
 * RestoreFinished. Saving must come before Init, because the restore reads what is stored at that
 * point. Results are read from the session, the stored tokens and the requests seen by the HTTP
 * observer.
 */
using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Net;

public class RestoreTests
{
    /// <summary>
    /// RestoreFinished marks the end of the attempt, not its success, so callers must check the
    /// session themselves.
    /// </summary>
    static async Task Restore(GameHarness h)
    {
        h.Main(NakamaConnection.Init);
        Assert.True(await h.UntilAsync(() => NakamaConnection.RestoreFinished));
    }

    [Fact]
    public async Task A_token_valid_beyond_the_minute_is_used_unchanged()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync(HarnessOptions.Unstarted());
        var saved = await h.SaveDeviceSessionAsync();
        var refreshCalls = 0;
        // Counts refresh calls alone, since a restore with a valid token still makes other
        // requests.
        EngineHttpAdapter.Observer = (_, uri) => { if (uri.AbsolutePath.EndsWith("/session/refresh")) Interlocked.Increment(ref refreshCalls); };

        await Restore(h);

        Assert.True(NakamaConnection.IsReady);
        Assert.Equal(saved.AuthToken, NakamaConnection.Session!.AuthToken);
        Assert.Equal(saved.AuthToken, Credentials.Get(NakamaConnection.AuthTokenKey));
        Assert.Equal(0, refreshCalls);
        Assert.True(logged.Contains("ZEQ Nakama: sesión restaurada como "));
        // the device is linked once
        Assert.Equal(NakamaConnection.DeviceId(), Prefs.GetString(NakamaConnection.LinkedDeviceKey));
        Assert.True(logged.Contains("ZEQ Nakama: identificador del dispositivo enlazado a la cuenta"));
    }

    [Fact]
    public async Task A_token_that_expires_within_the_minute_is_refreshed_and_saved()
    {
        // Thirty seconds is inside the one-minute margin, so the token counts as expiring although
        // it is still valid.
        await using var h = await GameHarness.StartAsync(HarnessOptions.Unstarted(tokenSeconds: 30));
        var saved = await h.SaveDeviceSessionAsync();

        await Restore(h);

        Assert.True(NakamaConnection.IsReady);
        // A refresh also replaces the refresh token, so the stored one must differ from the one
        // saved before.
        Assert.NotEqual(saved.RefreshToken, Credentials.Get(NakamaConnection.RefreshTokenKey));
        Assert.Equal(NakamaConnection.Session!.RefreshToken, Credentials.Get(NakamaConnection.RefreshTokenKey));
    }

    [Fact]
    public async Task An_expiring_refresh_token_gives_up_and_deletes_both()
    {
        // Both lifetimes, 20 and 30 seconds, fall inside the minute, so there is no usable token
        // left to refresh with.
        await using var h = await GameHarness.StartAsync(HarnessOptions.Unstarted(tokenSeconds: 20, refreshSeconds: 30));
        await h.SaveDeviceSessionAsync();

        await Restore(h);

        Assert.Null(NakamaConnection.Session);
        Assert.False(NakamaConnection.IsReady);
        Assert.Null(Credentials.Get(NakamaConnection.AuthTokenKey));
        Assert.Null(Credentials.Get(NakamaConnection.RefreshTokenKey));
    }

    /// <summary>
    /// The first token lacks the three dotted parts of a JWT. The second has them, but they cannot
    /// be read.
    /// </summary>
    [Theory]
    [InlineData("not-a-jwt", "")]
    [InlineData("a.b.c", "x")]
    public async Task Unreadable_saved_tokens_are_deleted(string auth, string refresh)
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync(HarnessOptions.Unstarted());
        Credentials.Set(NakamaConnection.AuthTokenKey, auth);
        Credentials.Set(NakamaConnection.RefreshTokenKey, refresh);

        await Restore(h);

        Assert.Null(NakamaConnection.Session);
        Assert.Null(Credentials.Get(NakamaConnection.AuthTokenKey));
        Assert.True(logged.Contains("ZEQ Nakama: restauración falló: ", LogLevel.Warning));
    }

    /// <summary>
    /// A class, so that the observer and the test share one counter, and a field, because
    /// Interlocked and Volatile need a reference to it.
    /// </summary>
    sealed class Sent
    {
        public int Requests;
    }

    // A saved session, the server's start as the play command would hand it over, and the client's requests counted.
    static async Task<(GameHarness h, Nakama.ISession saved, Sent sent)> SavedSessionAsync(Task serverStarting)
    {
        var h = await GameHarness.StartAsync(HarnessOptions.Unstarted());
        var saved = await h.SaveDeviceSessionAsync();
        var sent = new Sent();
        // Set after the session is saved, so the requests that created it are not counted.
        EngineHttpAdapter.Observer = (_, _) => Interlocked.Increment(ref sent.Requests);
        // Must be set before Init, which the caller runs, or the restore would not know that it
        // has to wait.
        NakamaConnection.ServerStarting = serverStarting;
        return (h, saved, sent);
    }

    [Fact]
    public async Task The_restore_waits_for_a_server_that_is_still_starting()
    {
        var starting = new TaskCompletionSource();
        var (h, saved, sent) = await SavedSessionAsync(starting.Task);
        await using var harness = h;

        h.Main(NakamaConnection.Init);
        // Thirty frames give a restore that did not wait enough time to send something or finish.
        h.Step(30);

        // Nothing is sent and nothing forgotten while the server is not up.
        Assert.False(NakamaConnection.RestoreFinished);
        Assert.Equal(0, Volatile.Read(ref sent.Requests));
        Assert.Equal(saved.AuthToken, Credentials.Get(NakamaConnection.AuthTokenKey));

        starting.SetResult();
        Assert.True(await h.UntilAsync(() => NakamaConnection.RestoreFinished));
        Assert.True(NakamaConnection.IsReady);
        Assert.Equal(saved.AuthToken, NakamaConnection.Session!.AuthToken);
    }

    [Fact]
    public async Task A_server_that_could_not_start_leaves_the_saved_session()
    {
        // The start has already failed when Init runs. The restore then ends without a session or
        // a request, but keeps both tokens, unlike the unreadable ones above, because nothing has
        // shown them to be bad.
        var (h, saved, sent) = await SavedSessionAsync(Task.FromException(new IOException("port taken")));
        await using var harness = h;

        await Restore(h);

        Assert.Null(NakamaConnection.Session);
        Assert.Equal(0, Volatile.Read(ref sent.Requests));
        Assert.Equal(saved.AuthToken, Credentials.Get(NakamaConnection.AuthTokenKey));
        Assert.Equal(saved.RefreshToken, Credentials.Get(NakamaConnection.RefreshTokenKey));
    }

    [Fact]
    public async Task Without_saved_tokens_the_restore_ends_at_once()
    {
        // Default options start the connection, so the restore has already finished by the time
        // this returns.
        await using var h = await GameHarness.StartAsync();
        Assert.True(NakamaConnection.RestoreFinished);
        Assert.Null(NakamaConnection.Session);
    }

    [Fact]
    public async Task Tokens_replaced_by_an_automatic_refresh_are_saved()
    {
        // The server spends a refresh token when it is used, so a stale saved pair could not be restored.
        await using var h = await GameHarness.StartAsync(new HarnessOptions { ConfigureServer = o => o.TokenLifetime = TimeSpan.FromSeconds(60) });
        await h.SignInAsGuestAsync();
        var first = Credentials.Get(NakamaConnection.RefreshTokenKey);
        var call = h.Main(() => NakamaConnection.Rpc("player_bootstrap", "{}"));
        Assert.True(await h.UntilDoneAsync(call));
        Assert.Null(call.error);
        // The stored token must have changed and must match the session's, or the next start would
        // try one that is already spent.
        Assert.NotEqual(first, Credentials.Get(NakamaConnection.RefreshTokenKey));
        Assert.Equal(NakamaConnection.Session!.RefreshToken, Credentials.Get(NakamaConnection.RefreshTokenKey));
    }
}
