/*
 * Tests chat over real sockets: who receives a room message or a private one, and which joins are
 * refused. Each socket's handler puts incoming messages into that player's own queue, and the test
 * takes them out in order with NextAsync. A message that is not taken out stays in the queue and
 * would be mistaken for the next one. Sockets are closed in finally blocks, so a failed assertion
 * leaves none open.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Server.Tests;

/// <summary>The older hosted chat's stand-in hub: its public room "RegionChannel" and private messages between two players.</summary>
public class HostedChatHubTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public HostedChatHubTests(ServerFixture fixture) => f = fixture;

    private static Task<T> NextAsync<T>(BlockingCollection<T> from) => SocketTests.NextAsync(from);

    [Fact]
    public async Task Room_messages_reach_its_members_and_private_ones_both_players_whoever_the_sender_claims_to_be()
    {
        var client = f.NewClient();
        var alice = await f.NewGuestAsync(client);
        var bob = await f.NewGuestAsync(client);
        var carol = await f.NewGuestAsync(client);
        var sockets = new[] { Socket.From(client), Socket.From(client), Socket.From(client) };
        // One queue per player, attached before connecting so that no early message is missed.
        var heard = sockets.Select(_ => new BlockingCollection<IApiChannelMessage>()).ToArray();
        for (int i = 0; i < 3; i++)
            sockets[i].ReceivedChannelMessage += heard[i].Add;
        await sockets[0].ConnectAsync(alice, true, 10);
        await sockets[1].ConnectAsync(bob, true, 10);
        await sockets[2].ConnectAsync(carol, true, 10);
        try
        {
            var aliceRoom = await sockets[0].JoinChatAsync("RegionChannel", ChannelType.Room, false, false);
            // A room's id is "2..." followed by its name, the form in which the refusal test below
            // builds an id for a channel it could not join.
            Assert.Equal("2...RegionChannel", aliceRoom.Id);
            Assert.Equal("RegionChannel", aliceRoom.RoomName);
            await sockets[1].JoinChatAsync("RegionChannel", ChannelType.Room, false, false);
            // Bob writes with the id Alice got from her join; it serves him too because both are
            // in the same room.
            await sockets[1].WriteChatMessageAsync(aliceRoom.Id, "{\"message\":\"hola\"}");
            var atAlice = await NextAsync(heard[0]);
            Assert.Equal(bob.UserId, atAlice.SenderId);
            Assert.Equal("RegionChannel", atAlice.RoomName);
            // Senders hear their own messages. Bob's copy is taken out here so that his next one
            // is the private message.
            await NextAsync(heard[1]);

            // A private message by user name reaches both players' sockets, and nobody else's.
            var direct = await sockets[0].JoinChatAsync(bob.Username.ToUpperInvariant(), ChannelType.DirectMessage, false, false);
            await sockets[0].WriteChatMessageAsync(direct.Id, "{\"message\":\"secreto\"}");
            var atBob = await NextAsync(heard[1]);
            Assert.Equal(alice.UserId, atBob.SenderId);
            // The two ids are expected in ordinal order, whichever player opened the conversation.
            // The right-hand pair is left unsorted on purpose, so a swapped pair fails.
            Assert.Equal(new[] { alice.UserId, bob.UserId }.Order(StringComparer.Ordinal), new[] { atBob.UserIdOne, atBob.UserIdTwo });
            await NextAsync(heard[0]);
            // A message that never comes cannot be awaited, so a stray one gets 200 ms to arrive.
            // Carol is connected but joined nothing, so her empty queue covers the room message as
            // well as the private one.
            await Task.Delay(200);
            Assert.Empty(heard[2]);
        }
        finally
        {
            foreach (var s in sockets) await s.CloseAsync();
        }
    }

    /// <summary>
    /// Type 1 is a room and type 2 a direct message to a user name. "regionchannel" is refused, so
    /// a room's name must match in case, whereas the test above reaches Bob by his name in
    /// capitals. "lobby" is well formed but still no room that can be joined.
    /// </summary>
    [Theory]
    [InlineData(1, "")]
    [InlineData(1, "bad name")]
    [InlineData(1, "a\"b")]
    [InlineData(1, "regionchannel")]
    [InlineData(1, "lobby")]
    [InlineData(2, "no-such-player-anywhere")]
    [InlineData(2, "")]
    public async Task An_unknown_room_or_player_is_refused(int type, string target)
    {
        var client = f.NewClient();
        var alice = await f.NewGuestAsync(client);
        var socket = Socket.From(client);
        await socket.ConnectAsync(alice, true, 10);
        try
        {
            // The refusal reaches the caller as an exception from the join itself, so there is no
            // channel object to send with.
            await Assert.ThrowsAsync<WebSocketException>(() => socket.JoinChatAsync(target, (ChannelType)type, false, false));
            // Nothing was joined, so nothing can be sent there.
            await Assert.ThrowsAsync<WebSocketException>(() => socket.WriteChatMessageAsync("2..." + target, "{\"message\":\"x\"}"));
        }
        finally
        {
            await socket.CloseAsync();
        }
    }
}
