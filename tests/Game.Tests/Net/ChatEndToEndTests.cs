using System.Collections.Concurrent;
using System.Text.Json;
using Engine;
using Game.Tests.Harness;
using Nakama;
using XOL.Network;

namespace Game.Tests.Net;

/// <summary>
/// Federation chat through the real local server: the game's connection is one player, a plain client
/// library session (its events on the library's own receive thread) is the other.
/// </summary>
public class ChatEndToEndTests
{
    /// <summary>A second signed-in player outside the game's statics.</summary>
    sealed class OtherPlayer : IAsyncDisposable
    {
        public required Client Client { get; init; }
        public required ISession Session { get; init; }
        public required ISocket Socket { get; init; }
        public ConcurrentQueue<IApiChannelMessage> Received { get; } = new();

        public string UserId => Session.UserId;

        public static async Task<OtherPlayer> SignInAsync(GameHarness h)
        {
            var server = h.Server!;
            var client = new Client("http", server.Host, server.Port, server.ServerKey, HttpRequestAdapter.WithGzip(), autoRefreshSession: false)
            {
                Timeout = 10,
                GlobalRetryConfiguration = null,
            };
            var session = await client.AuthenticateDeviceAsync("other-" + Guid.NewGuid().ToString("N"), null, create: true);
            var socket = Nakama.Socket.From(client);
            var player = new OtherPlayer { Client = client, Session = session, Socket = socket };
            socket.ReceivedChannelMessage += player.Received.Enqueue;
            await socket.ConnectAsync(session, true, 10);
            return player;
        }

        /// <summary>Waits for a message from someone else (the server echoes a sender's own); the game's host need not step for it.</summary>
        public async Task<IApiChannelMessage> NextAsync(double seconds = 20)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                if (Received.TryDequeue(out var m)) { if (m.SenderId != UserId) return m; continue; }
                await Task.Delay(5);
            }
            throw new TimeoutException("no chat message reached the other player");
        }

        public async ValueTask DisposeAsync()
        {
            try { await Socket.CloseAsync(); }
            catch (Exception) { }
        }
    }

    /// <summary>A message as the game's handler saw it, with where and when the handler ran.</summary>
    sealed record Seen(IApiChannelMessage Message, int Thread, bool InFrame, bool MainContext, int Frame);

    /// <summary>
    /// Records every chat message the game raises, and whether the handler ran inside a frame's routine phase
    /// (between the Input and Layout phases) on the thread that was stepping that frame.
    /// </summary>
    sealed class ChatWatcher : IDisposable
    {
        readonly HeadlessHost host;
        volatile bool inFrame;
        volatile int frameThread = -1;

        public ChatWatcher(HeadlessHost host)
        {
            this.host = host;
            host.AddPhaseHandler(FramePhase.Input, () => { frameThread = Environment.CurrentManagedThreadId; inFrame = true; });
            host.AddPhaseHandler(FramePhase.Layout, () => inFrame = false);
            NakamaConnection.MensajeDeChat += OnMessage;
        }

        public List<Seen> Seen { get; } = new();

        void OnMessage(IApiChannelMessage m) => Seen.Add(new Seen(m,
            Environment.CurrentManagedThreadId, inFrame && frameThread == Environment.CurrentManagedThreadId,
            SynchronizationContext.Current == host.MainThread, Time.FrameCount));

        public void Dispose() => NakamaConnection.MensajeDeChat -= OnMessage;
    }

    static async Task<string> JoinAsync(GameHarness h, string chatId)
    {
        var join = h.Main(() => NakamaConnection.EntrarAlChatDeGrupo(chatId));
        Assert.True(await h.UntilDoneAsync(join));
        Assert.True(join.IsCompletedSuccessfully, join.Exception?.GetBaseException().Message);
        return join.Result;
    }

    static async Task SendAsync(GameHarness h, string channelId, string text)
    {
        var send = h.Main(() => NakamaConnection.MandarAlChat(channelId, text));
        Assert.True(await h.UntilDoneAsync(send));
        Assert.True(send.IsCompletedSuccessfully, send.Exception?.GetBaseException().Message);
    }

    /// <summary>The "message" member of a content, read with a parser other than the engine's.</summary>
    static string MessageText(IApiChannelMessage m)
    {
        using var doc = JsonDocument.Parse(m.Content);
        return doc.RootElement.GetProperty("message").GetString()!;
    }

    static string ContentOf(string text) => JsonSerializer.Serialize(new Dictionary<string, string> { ["message"] = text });

    [Fact]
    public async Task Federation_members_chat_both_ways_and_the_game_hears_on_the_main_thread_in_a_frame()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        using var logged = Log.Capture();
        var me = NakamaConnection.Session!.UserId;
        await using var other = await OtherPlayer.SignInAsync(h);
        var fed = await h.ServerOf().CreateFederationAsync(me);
        await h.ServerOf().AddFederationMemberAsync(fed.Id, other.UserId, rank: 2);
        using var watcher = new ChatWatcher(h.Host);

        var channelId = await JoinAsync(h, fed.ChatId);
        var theirs = await other.Socket.JoinChatAsync(fed.ChatId, ChannelType.Group, true, false);
        Assert.Equal(channelId, theirs.Id);

        // The other player's message reaches the game through a receive thread it does not own.
        await other.Socket.WriteChatMessageAsync(channelId, ContentOf("Refuerzos en camino"));
        Assert.True(await h.UntilAsync(() => watcher.Seen.Count >= 1));
        var heard = watcher.Seen[0];
        Assert.Equal("Refuerzos en camino", MessageText(heard.Message));
        Assert.Equal(other.UserId, heard.Message.SenderId);
        Assert.Equal(channelId, heard.Message.ChannelId);
        Assert.True(heard.InFrame, "the handler ran outside a frame's routine phase or off the stepping thread");
        Assert.True(heard.MainContext);
        Assert.False(NakamaConnection.EsMio(heard.Message.SenderId));
        Assert.Equal(1, logged.Count("ZEQ-CHAT: socket conectado"));

        // The game's own message reaches the other player, and comes back to the game as its own.
        await SendAsync(h, channelId, "Ataque a las 21:00");
        var received = await other.NextAsync();
        Assert.Equal("Ataque a las 21:00", MessageText(received));
        Assert.Equal(me, received.SenderId);
        Assert.True(await h.UntilAsync(() => watcher.Seen.Count >= 2));
        var echo = watcher.Seen[1];
        Assert.Equal(received.MessageId, echo.Message.MessageId);
        Assert.True(echo.InFrame);
        Assert.True(NakamaConnection.EsMio(echo.Message.SenderId));
        Assert.Equal(2, watcher.Seen.Count);
    }

    [Fact]
    public async Task A_player_outside_the_federation_cannot_join_until_made_a_member()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        using var logged = Log.Capture();
        await using var founder = await OtherPlayer.SignInAsync(h);
        var fed = await h.ServerOf().CreateFederationAsync(founder.UserId);
        using var watcher = new ChatWatcher(h.Host);

        var refused = h.Main(() => NakamaConnection.EntrarAlChatDeGrupo(fed.ChatId));
        Assert.True(await h.UntilDoneAsync(refused));
        Assert.True(refused.IsFaulted);

        // Refused, not broken: the same socket joins once the player is a member, and hears nothing sent before.
        var channel = await founder.Socket.JoinChatAsync(fed.ChatId, ChannelType.Group, true, false);
        await founder.Socket.WriteChatMessageAsync(channel.Id, ContentOf("solo para miembros"));
        await h.ServerOf().AddFederationMemberAsync(fed.Id, NakamaConnection.Session!.UserId);
        Assert.Equal(channel.Id, await JoinAsync(h, fed.ChatId));
        Assert.Equal(1, logged.Count("ZEQ-CHAT: socket conectado"));
        h.Step(3);
        Assert.Empty(watcher.Seen);
    }

    [Theory]
    [InlineData("línea 1\nlínea 2\r\nfin")]
    [InlineData("tab\there \"citas\" y \\barra\\")]
    [InlineData("ctl \u0001\u0008\u000b\u000c\u001f\u007f end")]
    [InlineData("ñ á ü · 😀 <&> \u2028\u2029")]
    [InlineData("{\"message\":\"no soy json\"}")]
    public async Task Chat_text_with_control_and_special_characters_arrives_intact(string text)
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        await using var other = await OtherPlayer.SignInAsync(h);
        var fed = await h.ServerOf().CreateFederationAsync(NakamaConnection.Session!.UserId);
        await h.ServerOf().AddFederationMemberAsync(fed.Id, other.UserId);
        using var watcher = new ChatWatcher(h.Host);
        var channelId = await JoinAsync(h, fed.ChatId);
        await other.Socket.JoinChatAsync(fed.ChatId, ChannelType.Group, true, false);

        await SendAsync(h, channelId, text);
        Assert.Equal(text, MessageText(await other.NextAsync()));
        Assert.True(await h.UntilAsync(() => watcher.Seen.Count >= 1));
        Assert.Equal(text, MessageText(watcher.Seen[0].Message));

        // And the other way: what another client writes reaches the game unchanged.
        await other.Socket.WriteChatMessageAsync(channelId, ContentOf(text));
        Assert.True(await h.UntilAsync(() => watcher.Seen.Count >= 2));
        Assert.Equal(text, MessageText(watcher.Seen[1].Message));
    }
}
