/*
 * Runs the federation chat against members that stall, stay silent, send too fast or have been
 * removed, and checks that the others are not disturbed. ChatMember wraps the real client library
 * and collects what arrives in an Inbox, while SilentMember speaks the raw protocol and stops
 * reading after its join. Each test class brings a fixture whose options make one limit small
 * enough to reach quickly. SocketQueueTests leaves out the network: it drives a SocketConnection
 * over a StalledSocket, so that a stuck send is certain and not a matter of buffer sizes.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using XolServer;

namespace Server.Tests;

/// <summary>What a socket received, awaited without holding a thread (a blocked pool would delay the pongs).</summary>
public sealed class Inbox<T>
{
    /// <summary>
    /// Unbounded, so that TryWrite in Add succeeds at once and the socket's event callback never
    /// waits for a test to read.
    /// </summary>
    private readonly Channel<T> items = Channel.CreateUnbounded<T>();

    public void Add(T item) => items.Writer.TryWrite(item);

    /// <summary>The next item, or default when none came within <paramref name="within"/>.</summary>
    public async Task<T?> TakeAsync(TimeSpan within)
    {
        using var limit = new CancellationTokenSource(within);
        try
        {
            return await items.Reader.ReadAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            return default;
        }
    }

    /// <summary>
    /// Only peeks, so checking for emptiness does not consume an item. It speaks for this moment
    /// only: settle what is still on its way first, as with RoundTripAsync.
    /// </summary>
    public bool IsEmpty => !items.Reader.TryPeek(out _);
}

/// <summary>One member of a federation chat, connected through the real client library.</summary>
public sealed class ChatMember : IAsyncDisposable
{
    /// <summary>
    /// Written by the socket's event handler while a test polls it, hence the concurrent
    /// dictionary. Entries are never taken out, so a user who left and joined again still counts as
    /// having left.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> left = new();

    public required ISession Session { get; init; }
    public required ISocket Socket { get; init; }
    /// <summary>
    /// Set by JoinAsync once the join has been answered; SayAsync needs its id.
    /// </summary>
    public IChannel Channel { get; private set; } = null!;
    public Inbox<IApiChannelMessage> Messages { get; } = new();

    public static async Task<ChatMember> JoinAsync(ServerFixture f, Client client, ISession session, string chatId, bool persistence = true)
    {
        var member = new ChatMember { Session = session, Socket = Nakama.Socket.From(client) };
        // Both handlers are attached before connecting, so that nothing arriving right after the
        // join is missed.
        member.Socket.ReceivedChannelMessage += member.Messages.Add;
        member.Socket.ReceivedChannelPresence += e =>
        {
            foreach (var p in e.Leaves)
                member.left[p.UserId] = true;
        };
        await member.Socket.ConnectAsync(session, true, 30, "en");
        member.Channel = await member.Socket.JoinChatAsync(chatId, ChannelType.Group, persistence, false);
        return member;
    }

    /// <summary>New guests, the first the founder of a federation the others are members of; its chat id.</summary>
    public static async Task<(ISession[] Players, string ChatId)> FederationAsync(ServerFixture f, Client client, int players)
    {
        // Needs at least one player, because the first session founds the federation. Membership
        // is in place before anyone joins the chat.
        var sessions = new ISession[players];
        for (var i = 0; i < players; i++)
            sessions[i] = await f.NewGuestAsync(client);
        var (federationId, chatId) = await f.Server.CreateFederationAsync(sessions[0].UserId);
        foreach (var member in sessions.Skip(1))
            await f.Server.AddFederationMemberAsync(federationId, member.UserId, 1);
        return (sessions, chatId);
    }

    /// <summary>Whether this member was told that <paramref name="userId"/> left the channel.</summary>
    public bool SawLeave(string userId) => left.ContainsKey(userId);

    /// <summary>Waits (without blocking a thread) until this member is told that <paramref name="userId"/> left.</summary>
    public async Task<bool> SeesLeaveAsync(string userId, TimeSpan within)
    {
        // Polls every 10 ms. The leave is looked up before the deadline, so one that was already
        // seen gives true even with no time left.
        var limit = DateTime.UtcNow + within;
        while (!SawLeave(userId))
        {
            if (DateTime.UtcNow > limit)
                return false;
            await Task.Delay(10);
        }
        return true;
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
        // The plain socket passes the session token in the query string, and the join message is
        // written by hand, because the client library would keep reading in the background.
        await silent.Socket.ConnectAsync(new Uri($"ws://{server.Host}:{server.Port}/ws?token={session.AuthToken}"), CancellationToken.None);
        var join = new JsonObject
        {
            ["cid"] = "1",
            ["channel_join"] = new JsonObject { ["target"] = chatId, ["type"] = 3, ["persistence"] = false, ["hidden"] = false },
        };
        await silent.Socket.SendAsync(Encoding.UTF8.GetBytes(join.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        // Reads one reply and checks that it confirms the channel, so the member is surely joined
        // when the test goes on. The quotes around "channel" matter: an echoed "channel_join"
        // would not match. After this nothing is read until WasCutOffAsync.
        var buffer = new byte[64 * 1024];
        var reply = await silent.Socket.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Contains("\"channel\"", Encoding.UTF8.GetString(buffer, 0, reply.Count));
        return silent;
    }

    /// <summary>Reads what was left buffered: true when the server ended the connection.</summary>
    public async Task<bool> WasCutOffAsync(TimeSpan within)
    {
        // Frames buffered before the cut are read and thrown away first. A close frame or a broken
        // connection then both count as cut off; only running out of time gives false.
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
            // Eight waiting frames or a two-second send are enough to give up on a peer, so the
            // test need not produce a large backlog.
            options.SocketSendQueue = 8;
            options.SocketSendTimeout = TimeSpan.FromSeconds(2);
            options.SocketKeepAlive = TimeSpan.Zero; // only the queue and the send time-out can catch the silent member here
        }
    }

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly SmallQueues f;

    public SlowChatMemberTests(SmallQueues fixture) => f = fixture;

    // Alice's own messages come back to her as well: skip those to reach the next one.
    private static async Task<string?> NextAfter(ChatMember member, int skip)
    {
        // Takes and drops the given number of messages, then returns the id of the next: with skip
        // 3 that is the fourth. The id is null when nothing came in time.
        for (var i = 0; i < skip; i++)
            await member.Messages.TakeAsync(Wait);
        return (await member.Messages.TakeAsync(Wait))?.MessageId;
    }

    [Fact]
    public async Task A_member_that_stops_reading_is_disconnected_while_the_others_keep_chatting()
    {
        var client = f.NewClient();
        var (players, chatId) = await ChatMember.FederationAsync(f, client, 3);
        var alice = players[0];
        var bob = players[1];
        var mute = players[2];

        await using var a = await ChatMember.JoinAsync(f, client, alice, chatId, persistence: false);
        await using var b = await ChatMember.JoinAsync(f, client, bob, chatId, persistence: false);
        using var silent = await SilentMember.JoinAsync(f.Server, mute, chatId);

        // Big messages fill the silent member's socket buffers; the senders must never stall on it. Each one is
        // read by Bob before the next goes, so only the member that stopped reading can fall behind.
        var text = new string('x', 3900);
        // Serves as a counter, as a suffix that makes each text differ, and at the end as the
        // number of Alice's own messages to skip.
        var sent = 0;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        // How many messages it takes depends on the socket buffers of the machine, so the loop
        // runs until Alice is told of the leave, with a limit of two minutes.
        while (!a.SawLeave(mute.UserId))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the silent member was still in the channel after {sent} messages");
            var ack = await a.SayAsync(text + sent++);
            Assert.Equal(ack.MessageId, (await b.Messages.TakeAsync(Wait))?.MessageId);
        }
        var last = await b.SayAsync("still here");
        Assert.Equal(last.MessageId, (await b.Messages.TakeAsync(Wait))?.MessageId);
        // Alice has not read her inbox so far. After 40 messages of her own, for example, Bob's is
        // the 41st, so this also shows that none was lost or reordered.
        Assert.Equal(last.MessageId, await NextAfter(a, sent));
        // The leave notice alone would not prove that the connection ended, so the silent side is
        // asked as well.
        Assert.True(await silent.WasCutOffAsync(Wait));
    }
}

public class ChatKeepAliveTests : IClassFixture<ChatKeepAliveTests.QuickPings>
{
    public sealed class QuickPings : ServerFixture
    {
        protected override void Configure(ServerOptions options) => options.SocketKeepAlive = TimeSpan.FromSeconds(3);
    }

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly QuickPings f;

    public ChatKeepAliveTests(QuickPings fixture) => f = fixture;

    [Fact]
    public async Task An_idle_member_that_never_answers_the_pings_is_dropped_and_one_that_answers_stays()
    {
        var client = f.NewClient();
        var (players, chatId) = await ChatMember.FederationAsync(f, client, 2);
        var alice = players[0];
        var mute = players[1];
        await using var a = await ChatMember.JoinAsync(f, client, alice, chatId);
        // The .NET client socket answers pings only while a receive is pending. The silent member
        // has none after its join, so the server's pings stay unanswered.
        using var silent = await SilentMember.JoinAsync(f.Server, mute, chatId);

        // Nothing is sent in the chat meanwhile, so the missing pongs are what has to end the
        // connection. The 30 seconds leave room for several three-second rounds.
        Assert.True(await a.SeesLeaveAsync(mute.UserId, Wait));

        // Several ping rounds went by: the client library answered them and its socket still works.
        var ack = await a.SayAsync("after the pings");
        Assert.Equal(ack.MessageId, (await a.Messages.TakeAsync(Wait))?.MessageId);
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
        var (players, chatId) = await ChatMember.FederationAsync(f, client, 3);
        var alice = players[0];
        var bob = players[1];
        var carol = players[2];
        await using var a = await ChatMember.JoinAsync(f, client, alice, chatId);
        await using var b = await ChatMember.JoinAsync(f, client, bob, chatId);
        await using var c = await ChatMember.JoinAsync(f, client, carol, chatId);
        await a.SayAsync("before");
        // Shows that delivery to Carol worked while she was a member, and empties her inbox so
        // that the later check can only find "after".
        Assert.NotNull(await c.Messages.TakeAsync(Wait));

        // Removed from the federation while its socket stays joined to the channel.
        await f.Server.RemoveFederationMemberAsync(carol.UserId);
        var ack = await a.SayAsync("after");

        Assert.NotNull(await b.Messages.TakeAsync(Wait)); // "before"
        Assert.Equal(ack.MessageId, (await b.Messages.TakeAsync(Wait))?.MessageId);
        // Bob has the message by now, but Carol's copy could still be on its way. Her own answered
        // request comes after anything queued for her, which makes the empty inbox below
        // meaningful.
        await c.RoundTripAsync();
        Assert.True(c.Messages.IsEmpty);
        // Her socket is still joined to the channel, so sending must be checked against the
        // federation's membership and not only against the join.
        await Assert.ThrowsAsync<WebSocketException>(() => c.SayAsync("let me in"));
    }
}

public class ChatLimitTests : IClassFixture<ChatLimitTests.Limits>
{
    public sealed class Limits : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            // Three messages may go at once, then one for each second that passes, and five stay
            // stored per channel.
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
        var (players, chatId) = await ChatMember.FederationAsync(f, client, 2);
        var alice = players[0];
        var bob = players[1];
        await using var a = await ChatMember.JoinAsync(f, client, alice, chatId);
        await using var b = await ChatMember.JoinAsync(f, client, bob, chatId);
        f.Clock.Advance(TimeSpan.FromMinutes(1));

        for (var i = 0; i < 3; i++)
            await a.SayAsync("burst " + i);
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => a.SayAsync("one too many"));
        Assert.Contains("Too many messages", refused.Message);
        // Alice's allowance is used up at this point, so Bob's message passes only if the
        // allowance is counted per sender.
        await b.SayAsync("bob has his own allowance");

        // One second at one message per second gives back a single message: the first send passes
        // and the next is refused.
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
        var (_, chatId) = await f.Server.CreateFederationAsync(alice.UserId);
        var (_, otherChat) = await f.Server.CreateFederationAsync(other.UserId);
        await using var a = await ChatMember.JoinAsync(f, client, alice, chatId);
        await using var o = await ChatMember.JoinAsync(f, client, other, otherChat);
        f.Clock.Advance(TimeSpan.FromMinutes(1));
        var otherAck = await o.SayAsync("elsewhere");

        var acks = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            // Moving the clock by a second per message keeps the loop within the rate, and gives
            // the rows different times for the ORDER BY below.
            f.Clock.Advance(TimeSpan.FromSeconds(1));
            acks.Add((await a.SayAsync("message " + i)).MessageId);
        }

        var stored = await f.Server.Services.Db.ReadAsync(c => XolServer.Storage.Sql.Rows(c, null,
            "SELECT id, channel_id FROM chat_messages ORDER BY create_time", r => (Id: r.GetString(0), Channel: r.GetString(1))));
        // Of the messages 0 to 7 only the last five, 3 to 7, may remain, in the order they were
        // sent.
        Assert.Equal(acks[^5..], stored.Where(s => s.Channel == a.Channel.Id).Select(s => s.Id).ToList());
        // Six rows are left in all, one more than the limit of five. The older message elsewhere
        // survives because the limit counts each channel by itself.
        Assert.Equal([otherAck.MessageId], stored.Where(s => s.Channel == o.Channel.Id).Select(s => s.Id).ToList());
    }
}

/// <summary>
/// A peer that never lets a send finish: the send fails once the socket is aborted, or (when it honours time-outs)
/// once the send is cancelled.
/// </summary>
internal sealed class StalledSocket(bool honoursCancel) : WebSocket
{
    /// <summary>
    /// Continuations run asynchronously, so that Abort returns at once and does not run the rest of
    /// the stuck send on its caller's thread.
    /// </summary>
    private readonly TaskCompletionSource aborted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Volatile because Abort may set it on another thread than the one where a test polls State.
    /// </summary>
    private volatile WebSocketState state = WebSocketState.Open;

    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int SendsStarted;

    public override WebSocketCloseStatus? CloseStatus => null;
    public override string? CloseStatusDescription => null;
    public override WebSocketState State => state;
    public override string? SubProtocol => null;

    public override void Abort()
    {
        // The state changes before the stuck send is released, so that code resumed by its failure
        // already sees Aborted.
        state = WebSocketState.Aborted;
        aborted.TrySetResult();
    }

    public override async Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref SendsStarted);
        // Neither way ends in success. Cancelling the token, if honoured, throws here; after an
        // abort the wait ends and the next line throws.
        await (honoursCancel ? aborted.Task.WaitAsync(cancellationToken) : aborted.Task);
        throw new WebSocketException(WebSocketError.InvalidState);
    }

    /// <summary>
    /// Stays pending until the token is cancelled, then reports a close instead of throwing,
    /// because the continuation also runs after a cancelled delay.
    /// </summary>
    public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken)
        => Task.Delay(Timeout.Infinite, cancellationToken).ContinueWith(_ => new WebSocketReceiveResult(0, WebSocketMessageType.Close, true), TaskScheduler.Default);

    public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
    public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
    /// <summary>
    /// Disposing must abort as well, or a send still waiting would never end.
    /// </summary>
    public override void Dispose() => Abort();
}

public class SocketQueueTests : IClassFixture<SocketQueueTests.SmallQueues>
{
    public sealed class SmallQueues : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            options.SocketSendQueue = 4;
            options.SocketSendTimeout = TimeSpan.FromMilliseconds(300);
        }
    }

    private readonly SmallQueues f;

    public SocketQueueTests(SmallQueues fixture) => f = fixture;

    [Fact]
    public async Task Queuing_for_a_peer_never_waits_and_a_full_queue_cuts_the_peer_off_at_once()
    {
        // This peer ignores the token, so its first send stays stuck until the socket is aborted.
        var peer = new StalledSocket(honoursCancel: false);
        var connection = new XolServer.Protocol.SocketConnection(f.Server.Services, peer, "user", "name");
        connection.StartSending();
        connection.Send("{\"first\":1}");
        // The first frame is on its way (and stuck); four more fill the queue.
        Assert.True(await Until(() => peer.SendsStarted == 1));
        // The wait above matters: if the first frame still held a place in the queue, the fourth
        // frame here would already be one too many.
        for (var i = 0; i < 4; i++)
            connection.Send("{}");
        Assert.Equal(WebSocketState.Open, peer.State);

        connection.Send("{\"one\":\"too many\"}");
        // Checked without any waiting, because the abort has to happen inside the Send call that
        // finds the queue full.
        Assert.Equal(WebSocketState.Aborted, peer.State);
        // Can only finish because the abort released the stuck send; a sending loop that hung
        // would show up here.
        await connection.FinishSendingAsync();
    }

    [Fact]
    public async Task A_frame_that_takes_longer_than_the_send_time_out_cuts_the_peer_off()
    {
        // Honouring the token lets the 300 ms limit end the send. One frame cannot fill the queue
        // of four, so the time-out is the only cause left.
        var peer = new StalledSocket(honoursCancel: true);
        var connection = new XolServer.Protocol.SocketConnection(f.Server.Services, peer, "user", "name");
        connection.StartSending();
        connection.Send("{}");
        Assert.True(await Until(() => peer.State == WebSocketState.Aborted));
        await connection.FinishSendingAsync();
        // The frame that timed out must not be tried a second time.
        Assert.Equal(1, peer.SendsStarted);
    }

    /// <summary>
    /// Checks the condition every 5 ms for up to 30 seconds and gives false on time-out, leaving
    /// the failure to the caller's assertion. The condition is evaluated many times, so it should
    /// only read state.
    /// </summary>
    private static async Task<bool> Until(Func<bool> condition)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > limit)
                return false;
            await Task.Delay(5);
        }
        return true;
    }
}
