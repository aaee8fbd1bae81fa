using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using XolServer;

namespace Server.Tests;

/// <summary>One member of a federation chat, connected through the real client library.</summary>
public sealed class ChatMember : IAsyncDisposable
{
    public required ISession Session { get; init; }
    public required ISocket Socket { get; init; }
    public IChannel Channel { get; private set; } = null!;
    public BlockingCollection<IApiChannelMessage> Messages { get; } = new();
    public BlockingCollection<IChannelPresenceEvent> Presence { get; } = new();

    public static async Task<ChatMember> JoinAsync(ServerFixture f, Client client, ISession session, string chatId, bool persistence = true)
    {
        var member = new ChatMember { Session = session, Socket = Nakama.Socket.From(client) };
        member.Socket.ReceivedChannelMessage += member.Messages.Add;
        member.Socket.ReceivedChannelPresence += member.Presence.Add;
        await member.Socket.ConnectAsync(session, true, 30, "en");
        member.Channel = await member.Socket.JoinChatAsync(chatId, ChannelType.Group, persistence, false);
        return member;
    }

    public Task<IChannelMessageAck> SayAsync(string text) => Socket.WriteChatMessageAsync(Channel.Id, new JsonObject { ["message"] = text }.ToJsonString());

    /// <summary>A request of this member's own answered: everything queued for it before has arrived by then.</summary>
    public async Task RoundTripAsync() => await Assert.ThrowsAsync<WebSocketException>(() => Socket.RpcAsync("no_such_call", "{}"));

    public async ValueTask DisposeAsync() => await Socket.CloseAsync();
}

/// <summary>A socket that joins the chat and then never reads again, as a stalled or hostile peer would.</summary>
public sealed class SilentMember : IDisposable
{
    public ClientWebSocket Socket { get; } = new();

    public static async Task<SilentMember> JoinAsync(LocalServer server, ISession session, string chatId)
    {
        var silent = new SilentMember();
        await silent.Socket.ConnectAsync(new Uri($"ws://{server.Host}:{server.Port}/ws?token={session.AuthToken}"), CancellationToken.None);
        var join = new JsonObject
        {
            ["cid"] = "1",
            ["channel_join"] = new JsonObject { ["target"] = chatId, ["type"] = 3, ["persistence"] = false, ["hidden"] = false },
        };
        await silent.Socket.SendAsync(Encoding.UTF8.GetBytes(join.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[64 * 1024];
        var reply = await silent.Socket.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Contains("\"channel\"", Encoding.UTF8.GetString(buffer, 0, reply.Count));
        return silent;
    }

    /// <summary>Reads what was left buffered: true when the server ended the connection.</summary>
    public async Task<bool> WasCutOffAsync(TimeSpan within)
    {
        using var limit = new CancellationTokenSource(within);
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var r = await Socket.ReceiveAsync(buffer, limit.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                    return true;
            }
        }
        catch (WebSocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose() => Socket.Dispose();
}

public class SlowChatMemberTests : IClassFixture<SlowChatMemberTests.SmallQueues>
{
    public sealed class SmallQueues : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            options.SocketSendQueue = 8;
            options.SocketSendTimeout = TimeSpan.FromSeconds(2);
            options.SocketKeepAlive = TimeSpan.Zero; // only the queue and the send time-out can catch the silent member here
        }
    }

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly SmallQueues f;

    public SlowChatMemberTests(SmallQueues fixture) => f = fixture;

    [Fact]
    public async Task A_member_that_stops_reading_is_disconnected_while_the_others_keep_chatting()
    {
        var client = f.NewClient();
        var alice = await f.NewGuestAsync(client);
        var bob = await f.NewGuestAsync(client);
        var mute = await f.NewGuestAsync(client);
        var (fedId, chatId) = await f.CreateAsync(alice.UserId);
        await f.AddMemberAsync(fedId, bob.UserId, 1);
        await f.AddMemberAsync(fedId, mute.UserId, 1);

        await using var a = await ChatMember.JoinAsync(f, client, alice, chatId, persistence: false);
        await using var b = await ChatMember.JoinAsync(f, client, bob, chatId, persistence: false);
        using var silent = await SilentMember.JoinAsync(f.Server, mute, chatId);

        // Big messages fill the silent member's socket buffers; the senders must never stall on it.
        var text = new string('x', 3900);
        var sent = new List<string>();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (!a.Presence.Any(p => p.Leaves.Any(l => l.UserId == mute.UserId)))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the silent member was still in the channel after {sent.Count} messages");
            sent.Add((await a.SayAsync(text + sent.Count)).MessageId);
        }
        sent.Add((await b.SayAsync("still here")).MessageId);

        var received = new HashSet<string>();
        while (received.Count < sent.Count && b.Messages.TryTake(out var m, Wait))
            received.Add(m.MessageId);
        Assert.Equal(sent.ToHashSet(), received);
        Assert.True(await silent.WasCutOffAsync(Wait));
    }
}

public class ChatKeepAliveTests : IClassFixture<ChatKeepAliveTests.QuickPings>
{
    public sealed class QuickPings : ServerFixture
    {
        protected override void Configure(ServerOptions options) => options.SocketKeepAlive = TimeSpan.FromSeconds(2);
    }

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly QuickPings f;

    public ChatKeepAliveTests(QuickPings fixture) => f = fixture;

    [Fact]
    public async Task An_idle_member_that_never_answers_the_pings_is_dropped_and_one_that_answers_stays()
    {
        var client = f.NewClient();
        var alice = await f.NewGuestAsync(client);
        var mute = await f.NewGuestAsync(client);
        var (fedId, chatId) = await f.CreateAsync(alice.UserId);
        await f.AddMemberAsync(fedId, mute.UserId, 1);
        await using var a = await ChatMember.JoinAsync(f, client, alice, chatId);
        using var silent = await SilentMember.JoinAsync(f.Server, mute, chatId);

        IChannelPresenceEvent? left = null;
        while (left is null && a.Presence.TryTake(out var e, Wait))
            left = e.Leaves.Any(l => l.UserId == mute.UserId) ? e : null;
        Assert.NotNull(left);

        // Several ping rounds went by: the client library answered them and its socket still works.
        var ack = await a.SayAsync("after the pings");
        Assert.True(a.Messages.TryTake(out var back, Wait));
        Assert.Equal(ack.MessageId, back.MessageId);
    }
}

public class ChatMembershipTests : IClassFixture<ServerFixture>
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly ServerFixture f;

    public ChatMembershipTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task A_member_removed_from_the_federation_receives_nothing_more()
    {
        var client = f.NewClient();
        var alice = await f.NewGuestAsync(client);
        var bob = await f.NewGuestAsync(client);
        var carol = await f.NewGuestAsync(client);
        var (fedId, chatId) = await f.CreateAsync(alice.UserId);
        await f.AddMemberAsync(fedId, bob.UserId, 1);
        await f.AddMemberAsync(fedId, carol.UserId, 1);
        await using var a = await ChatMember.JoinAsync(f, client, alice, chatId);
        await using var b = await ChatMember.JoinAsync(f, client, bob, chatId);
        await using var c = await ChatMember.JoinAsync(f, client, carol, chatId);
        await a.SayAsync("before");
        Assert.True(c.Messages.TryTake(out _, Wait));

        // Removed from the federation while its socket stays joined to the channel.
        await f.Server.Services.Db.WriteAsync((db, tx) => XolServer.Storage.Sql.Exec(db, tx,
            "DELETE FROM federation_members WHERE user_id = $u", ("$u", carol.UserId)));
        var ack = await a.SayAsync("after");

        Assert.True(b.Messages.TryTake(out _, Wait)); // "before"
        Assert.True(b.Messages.TryTake(out var atBob, Wait));
        Assert.Equal(ack.MessageId, atBob.MessageId);
        await c.RoundTripAsync();
        Assert.Empty(c.Messages);
        await Assert.ThrowsAsync<WebSocketException>(() => c.SayAsync("let me in"));
    }
}

public class ChatLimitTests : IClassFixture<ChatLimitTests.Limits>
{
    public sealed class Limits : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            options.ChatBurst = 3;
            options.ChatMessagesPerSecond = 1;
            options.ChatMessagesKept = 5;
        }
    }

    private readonly Limits f;

    public ChatLimitTests(Limits fixture) => f = fixture;

    [Fact]
    public async Task A_member_sending_faster_than_the_rate_is_refused_until_time_allows_and_others_are_not_held_back()
    {
        var client = f.NewClient();
        var alice = await f.NewGuestAsync(client);
        var bob = await f.NewGuestAsync(client);
        var (fedId, chatId) = await f.CreateAsync(alice.UserId);
        await f.AddMemberAsync(fedId, bob.UserId, 1);
        await using var a = await ChatMember.JoinAsync(f, client, alice, chatId);
        await using var b = await ChatMember.JoinAsync(f, client, bob, chatId);
        f.Clock.Advance(TimeSpan.FromMinutes(1));

        for (var i = 0; i < 3; i++)
            await a.SayAsync("burst " + i);
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => a.SayAsync("one too many"));
        Assert.Contains("Too many messages", refused.Message);
        await b.SayAsync("bob has his own allowance");

        f.Clock.Advance(TimeSpan.FromSeconds(1));
        await a.SayAsync("allowed again");
        await Assert.ThrowsAsync<WebSocketException>(() => a.SayAsync("and refused again"));
    }

    [Fact]
    public async Task The_stored_chat_keeps_the_newest_messages_of_each_channel()
    {
        var client = f.NewClient();
        var alice = await f.NewGuestAsync(client);
        var other = await f.NewGuestAsync(client);
        var (_, chatId) = await f.CreateAsync(alice.UserId);
        var (_, otherChat) = await f.CreateAsync(other.UserId);
        await using var a = await ChatMember.JoinAsync(f, client, alice, chatId);
        await using var o = await ChatMember.JoinAsync(f, client, other, otherChat);
        f.Clock.Advance(TimeSpan.FromMinutes(1));
        var otherAck = await o.SayAsync("elsewhere");

        var acks = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            f.Clock.Advance(TimeSpan.FromSeconds(1));
            acks.Add((await a.SayAsync("message " + i)).MessageId);
        }

        var stored = await f.Server.Services.Db.ReadAsync(c => XolServer.Storage.Sql.Rows(c, null,
            "SELECT id, channel_id FROM chat_messages ORDER BY create_time", r => (Id: r.GetString(0), Channel: r.GetString(1))));
        Assert.Equal(acks[^5..], stored.Where(s => s.Channel == a.Channel.Id).Select(s => s.Id).ToList());
        Assert.Equal([otherAck.MessageId], stored.Where(s => s.Channel == o.Channel.Id).Select(s => s.Id).ToList());
    }
}
