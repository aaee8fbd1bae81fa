/*
 * Puts a relay between the client and the harness server so that a chosen path can be answered
 * with any bytes and status. Each test starts the harness without a connection, connects through
 * the relay, and then sets the answer it wants to break or stretch. The refresh and sign-in tests
 * first sign in normally, take the document and a snapshot of the holders, and compare both after
 * the bad reply.
 */
using System.Text;
using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Net;

/// <summary>
/// Replies the client will not read: over the size cap, not JSON, not one object, empty. The call fails with a
/// log line that names the cause, and a player state fetch keeps the document and holders it had.
/// </summary>
public class ReplyBoundTests
{
    const string BootstrapPath = "/v2/rpc/player_bootstrap";

    /// <summary>
    /// Pairs a reply with the log text it must cause. "over" is a marker that Body expands, and the
    /// third row lacks its closing brace. The last two rows are valid envelopes whose payload is
    /// not an object, so they are rejected one step later and logged under the call's name instead
    /// of its path.
    /// </summary>
    public static TheoryData<string, string> BadReplies => new()
    {
        { "over", "respuesta rechazada de " + BootstrapPath + ": más de " + EngineHttpAdapter.MaxReplyBytes + " bytes" },
        { "<html>busy</html>", "respuesta rechazada de " + BootstrapPath + ": no es JSON" },
        { "{\"payload\":\"{}\"", "respuesta rechazada de " + BootstrapPath + ": no es JSON" },
        { "[1,2]", "respuesta rechazada de " + BootstrapPath + ": no es un objeto JSON" },
        { "", "respuesta rechazada de " + BootstrapPath + ": vacía" },
        { "{\"payload\":\"[1,2]\"}", "la respuesta de player_bootstrap no es un objeto JSON" },
        { "{\"payload\":\"42\"}", "la respuesta de player_bootstrap no es un objeto JSON" },
    };

    // Just over the cap: a well-formed envelope whose payload is one long text.
    static byte[] Body(string reply) => reply == "over"
        ? Encoding.UTF8.GetBytes("{\"payload\":\"" + new string('x', EngineHttpAdapter.MaxReplyBytes) + "\"}")
        : Encoding.UTF8.GetBytes(reply);

    [Theory]
    [MemberData(nameof(BadReplies))]
    public async Task A_refresh_fed_a_bad_reply_keeps_the_document_and_the_holders(string reply, string cause)
    {
        // The connection stays off because it must learn the relay's address before it starts.
        await using var h = await GameHarness.StartAsync(new HarnessOptions { StartConnection = false });
        await using var relay = await ConnectThroughRelayAsync(h);
        await h.SignInAsGuestAsync();
        var (doc, state) = (NakamaConnection.PlayerState, Holders());
        // Checks that there is something to lose: if the holders were still empty, the comparison
        // at the end would prove little.
        Assert.True(state.Food > 0 && state.Level >= 1);

        relay.Answer(BootstrapPath, Body(reply));
        var done = false;
        h.Main(() => NakamaConnection.RefreshPlayerState(() => done = true));
        // The callback runs after a failed refresh as well, so it signals the end and not success.
        Assert.True(await h.UntilAsync(() => done));

        Assert.Same(doc, NakamaConnection.PlayerState);
        Assert.Equal(state, Holders());
        Assert.True(NakamaConnection.IsReady);
        Assert.True(h.Logged.Contains(cause, LogLevel.Warning));
    }

    [Theory]
    [MemberData(nameof(BadReplies))]
    public async Task A_sign_in_fed_a_bad_player_state_fails_with_its_text_and_keeps_the_previous_document(string reply, string cause)
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { StartConnection = false });
        await using var relay = await ConnectThroughRelayAsync(h);
        await h.SignInAsGuestAsync();
        var (doc, state) = (NakamaConnection.PlayerState, Holders());

        // Just the player state path is replaced. Authentication still reaches the server and
        // passes, so the sign-in fails at its later step.
        relay.Answer(BootstrapPath, Body(reply));
        string? error = null;
        // Success is recorded as an empty string, so an unexpected success ends the wait and fails
        // on the text instead of timing out.
        h.Main(() => NakamaConnection.LoginAsGuest(() => error = "", e => error = e));
        Assert.True(await h.UntilAsync(() => error != null));

        Assert.Equal("No connection to the server", error);
        Assert.Same(doc, NakamaConnection.PlayerState);
        Assert.Equal(state, Holders());
        Assert.True(h.Logged.Contains("ZEQ Nakama: falló invitado: ", LogLevel.Warning));
        Assert.True(h.Logged.Contains(cause, LogLevel.Warning));
    }

    /// <summary>
    /// The body is unreadable in all three rows, so the text shown must come from the status: 429,
    /// 401 or 404.
    /// </summary>
    [Theory]
    [InlineData(429, "<html>slow down</html>", "Too many attempts. Wait a minute")]
    [InlineData(401, "", "Wrong email or password")]
    [InlineData(404, "[\"no\"]", "That account does not exist")]
    public async Task An_error_reply_that_is_not_an_object_keeps_its_status_for_the_sign_in_text(int status, string reply, string text)
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { StartConnection = false });
        await using var relay = await ConnectThroughRelayAsync(h);
        relay.Answer("/v2/account/authenticate/email", Encoding.UTF8.GetBytes(reply), status);
        string? error = null;
        h.Main(() => NakamaConnection.LoginWithEmail("ana@example.com", "password123", () => error = "", e => error = e));
        Assert.True(await h.UntilAsync(() => error != null));
        Assert.Equal(text, error);
        Assert.Null(NakamaConnection.Session);
    }

    [Fact]
    public async Task A_reply_at_the_real_worst_size_is_read()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { StartConnection = false });
        await using var relay = await ConnectThroughRelayAsync(h);
        await h.SignInAsGuestAsync();
        // The federation chat history at the server's most messages of the longest content is 1.25 MB.
        var payload = Json.Object().Add("userId", "u1").Add("username", new string('語', 400_000)).ToJson();
        // The payload is a JSON text inside a JSON object. The character takes three bytes in
        // UTF-8, so 400,000 of them come to about 1.2 MB.
        relay.Answer(BootstrapPath, Encoding.UTF8.GetBytes(Json.Object().Add("payload", payload).ToJson()));
        var done = false;
        h.Main(() => NakamaConnection.RefreshPlayerState(() => done = true));
        Assert.True(await h.UntilAsync(() => done));
        Assert.Equal(400_000, PlayerData.userName?.Length);
    }

    /// <summary>
    /// Returns a tuple, which compares by value, so two snapshots are equal when all four fields
    /// are.
    /// </summary>
    static (int Food, int Metal, int Level, string? Name) Holders() =>
        (ResourcesData.FoodCount, ResourcesData.MetalCount, PlayerData.userLevel, PlayerData.userName);

    /// <summary>Points the connection at a relay in front of the harness's server, then starts it.</summary>
    static async Task<ReplyRelay> ConnectThroughRelayAsync(GameHarness h)
    {
        var relay = await ReplyRelay.StartAsync(h.ServerAddress);
        // Registered before Init, so that the connection starts with the relay's port. The server
        // key is the real one, because requests without a prepared answer go on to the server.
        Resources.Register("zeq_server", new TextAsset(
            $"{{\"scheme\":\"http\",\"host\":\"127.0.0.1\",\"port\":{relay.Port},\"serverKey\":\"{h.Server!.ServerKey}\"}}", "zeq_server"));
        h.Main(NakamaConnection.Init);
        h.Step();
        // The caller owns the relay. Declared after the harness with await using, it is disposed
        // before the harness.
        return relay;
    }
}
