/*
 * Tests group chat and connection refusals with real client sockets against the fixture's server.
 * Accounts and federations are made first, then a socket connects with a session and joins the
 * chat, and only then can it write. Where events matter, handlers put them into collections and
 * NextAsync takes them out in order of arrival. Connected sockets are closed in finally blocks, so
 * a failed assertion does not leave them open on the shared server.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Server.Tests;

public class SocketTests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Limits a single NextAsync call, not a whole test.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly ServerFixture f;

    public SocketTests(ServerFixture fixture) => f = fixture;

    /// <summary>
    /// The next item the socket's handlers put in, waited for without blocking the test's thread: the client
    /// library's receive loop resumes on the same scheduler, which a blocked wait would starve.
    /// </summary>
    internal static async Task<T> NextAsync<T>(BlockingCollection<T> from)
    {
        // Tries before it sleeps, so an item that is already there returns at once. Otherwise it
        // looks again about every 5 ms until the time is up.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < Wait)
        {
            if (from.TryTake(out var item)) return item;
            await Task.Delay(5);
        }
        Assert.Fail($"nothing arrived within {Wait.TotalSeconds:0} s");
        // Never reached, because Assert.Fail throws; the compiler still wants a return value.
        return default!;
    }

    [Fact]
    public async Task Members_join_the_federation_chat_see_presence_and_get_every_message_back()
    {
        var client = f.NewClient();
        var alice = await f.NewGuestAsync(client);
        var bob = await f.NewGuestAsync(client);
        var (fedId, chatId) = await f.Server.CreateFederationAsync(alice.UserId);
        await f.Server.AddFederationMemberAsync(fedId, bob.UserId, 2);

        // Both sockets come from one client; the session given to ConnectAsync decides which
        // player each one is.
        var aliceSocket = Socket.From(client);
        var bobSocket = Socket.From(client);
        var aliceMessages = new BlockingCollection<IApiChannelMessage>();
        var bobMessages = new BlockingCollection<IApiChannelMessage>();
        var alicePresence = new BlockingCollection<IChannelPresenceEvent>();
        // Handlers are attached before connecting, so no event can arrive unheard.
        aliceSocket.ReceivedChannelMessage += aliceMessages.Add;
        bobSocket.ReceivedChannelMessage += bobMessages.Add;
        aliceSocket.ReceivedChannelPresence += alicePresence.Add;
        await aliceSocket.ConnectAsync(alice, true, 30, "en");
        await bobSocket.ConnectAsync(bob, true, 30, "en");
        try
        {
            // Alice joins first so that both views can be checked: Bob finds her in the presences
            // of his own join, and she gets an event about his.
            var aliceChannel = await aliceSocket.JoinChatAsync(chatId, ChannelType.Group, true, false);
            // For a chat id of "abc" the channel id would be "3.abc..".
            Assert.Equal("3." + chatId + "..", aliceChannel.Id);
            Assert.Equal(chatId, aliceChannel.GroupId);
            Assert.Equal(alice.UserId, aliceChannel.Self.UserId);

            var bobChannel = await bobSocket.JoinChatAsync(chatId, ChannelType.Group, true, false);
            Assert.Contains(bobChannel.Presences, p => p.UserId == alice.UserId);
            // Takes the oldest event, so Bob's join has to be the first one Alice receives.
            var joined = await NextAsync(alicePresence);
            Assert.Contains(joined.Joins, p => p.UserId == bob.UserId);

            // The text contains escaped quotes, to show that the content comes back as valid JSON
            // with the quotes intact. Bob must receive his own message too.
            var ack = await bobSocket.WriteChatMessageAsync(bobChannel.Id, "{\"message\":\"hola \\\"equipo\\\"\"}");
            Assert.False(string.IsNullOrEmpty(ack.MessageId));
            var atAlice = await NextAsync(aliceMessages);
            var atBob = await NextAsync(bobMessages);
            Assert.Equal(ack.MessageId, atAlice.MessageId);
            Assert.Equal(bob.UserId, atAlice.SenderId);
            Assert.Equal("hola \"equipo\"", JsonNode.Parse(atBob.Content)!["message"]!.GetValue<string>());

            await bobSocket.LeaveChatAsync(bobChannel.Id);
            var left = await NextAsync(alicePresence);
            Assert.Contains(left.Leaves, p => p.UserId == bob.UserId);
            // Bob's socket is still connected, so this refusal is about the channel he left.
            await Assert.ThrowsAsync<WebSocketException>(() => bobSocket.WriteChatMessageAsync(bobChannel.Id, "{\"message\":\"late\"}"));
        }
        finally
        {
            await aliceSocket.CloseAsync();
            await bobSocket.CloseAsync();
        }
    }

    [Fact]
    public async Task Joining_a_federation_the_player_is_not_in_is_refused()
    {
        var client = f.NewClient();
        var owner = await f.NewGuestAsync(client);
        var stranger = await f.NewGuestAsync(client);
        var (_, chatId) = await f.Server.CreateFederationAsync(owner.UserId);
        var socket = Socket.From(client);
        await socket.ConnectAsync(stranger, true, 30, "en");
        try
        {
            // The stranger's session is valid and connected, so what is refused is the join
            // itself. The room after it fails for its channel type and name, with no federation
            // involved.
            await Assert.ThrowsAsync<WebSocketException>(() => socket.JoinChatAsync(chatId, ChannelType.Group, true, false));
            await Assert.ThrowsAsync<WebSocketException>(() => socket.JoinChatAsync("lobby", ChannelType.Room, true, false));
        }
        finally
        {
            await socket.CloseAsync();
        }
    }

    [Fact]
    public async Task Anything_unknown_or_malformed_gets_an_error_with_its_cid_at_once()
    {
        var client = f.NewClient();
        var session = await f.NewGuestAsync(client);
        var (_, chatId) = await f.Server.CreateFederationAsync(session.UserId);
        var socket = Socket.From(client);
        await socket.ConnectAsync(session, true, 30, "en");
        try
        {
            // An unanswered request would end in TaskCanceledException (the send time-out), not the server's error.
            await Assert.ThrowsAsync<WebSocketException>(() => socket.RpcAsync("player_bootstrap", "{}"));
            // Joining on the same socket also shows that the refused call above did not close it.
            // Being a member leaves the text that is not JSON as the only reason for the next
            // refusal.
            var channel = await socket.JoinChatAsync(chatId, ChannelType.Group, true, false);
            var e = await Assert.ThrowsAsync<WebSocketException>(() => socket.WriteChatMessageAsync(channel.Id, "just text"));
            Assert.Contains("JSON object", e.Message);
        }
        finally
        {
            await socket.CloseAsync();
        }
    }

    [Fact]
    public async Task A_bad_token_is_refused_before_the_upgrade()
    {
        var client = f.NewClient();
        var session = await f.NewGuestAsync(client);
        // Only the last four characters change, so the token keeps the length and beginning of a
        // valid one.
        var forged = Session.Restore(session.AuthToken[..^4] + "AAAA", session.RefreshToken);
        var socket = Socket.From(client);
        // ThrowsAnyAsync accepts derived exceptions, so the test does not depend on how the client
        // reports a failed connection. The socket never opens and needs no close.
        await Assert.ThrowsAnyAsync<Exception>(() => socket.ConnectAsync(forged, true, 30, "en"));
        Assert.False(socket.IsConnected);
    }
}
