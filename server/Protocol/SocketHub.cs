/*
 * Runs the chat sockets and routes their JSON envelopes. RunAsync registers a connection, starts
 * its sender and reads messages until the socket ends; Handle picks the action by the envelope's
 * member name and turns exceptions into error envelopes. A channel id spells out its kind and
 * parties, so Send can tell from the id alone whether to deliver to a room, to two players or to a
 * federation. One lock guards the connection set, the channel map and the connections' Joined
 * tables, while database work and sending happen outside it.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using XolServer.Storage;

namespace XolServer.Protocol;

/// <summary>
/// Realtime envelopes: federation group chat (join, send with acknowledgement and broadcast to every member,
/// sender included; leave; presence events), and the public rooms and private messages of the older hosted chat
/// (its public room "RegionChannel", kept by nobody; a private message goes to both players' sockets). Who speaks is always the
/// socket's signed-in user, never a name the client claims. Anything else is answered with an error carrying the request's cid,
/// so the client fails at once instead of waiting for its time-out. Every frame goes out through its connection's
/// own queue, so a slow member never holds up the sender or the others.
/// </summary>
internal sealed class SocketHub
{
    /// <summary>
    /// Limits a whole message, added up over its fragments: 65536 bytes pass, one more closes the
    /// socket.
    /// </summary>
    private const int MaxFrameBytes = 64 * 1024;
    /// <summary>
    /// Counted in UTF-16 units of the decoded content string, not in bytes.
    /// </summary>
    private const int MaxContentLength = 4096;
    private const int UnrecognizedPayload = 1;
    private const int BadInput = 3;
    /// <summary>
    /// These are values of "type" in a channel_join request; group chat is 3, which Join compares
    /// directly.
    /// </summary>
    private const int RoomType = 1;
    private const int DirectType = 2;
    private const int MaxTargetLength = 64;
    /// <summary>The hosted chat's public channels: its one region channel.</summary>
    private static readonly HashSet<string> Rooms = new(StringComparer.Ordinal) { "RegionChannel" };

    private readonly ServerServices server;
    /// <summary>
    /// Held for short in-memory steps only. Lists needed for sending are copied under it and used
    /// after it is released.
    /// </summary>
    private readonly object sync = new();
    private readonly HashSet<SocketConnection> connections = new();
    /// <summary>
    /// Channel id to the connections in it. An entry is made by the first join and removed with the
    /// last leave. A connection is in a channel's set exactly when the channel is in its Joined
    /// table, so change both under one hold of the lock.
    /// </summary>
    private readonly Dictionary<string, HashSet<SocketConnection>> channels = new();

    public SocketHub(ServerServices server)
    {
        this.server = server;
    }

    public async Task RunAsync(SocketConnection connection, CancellationToken cancel)
    {
        lock (sync)
            connections.Add(connection);
        // Nothing leaves the queue before this, so it must come before the first message is
        // handled.
        connection.StartSending();
        // A broken or cancelled socket is an ordinary end and is swallowed here; other exceptions
        // travel on to Routes.Guarded once the cleanup has run.
        try
        {
            await ReceiveLoop(connection, cancel);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        finally
        {
            List<string> joined;
            lock (sync)
            {
                connections.Remove(connection);
                // Copied because Leave removes entries from Joined while the loop below runs. The
                // connection is already out of the set, so private messages no longer find it.
                joined = connection.Joined.Keys.ToList();
            }
            foreach (var channel in joined)
                Leave(connection, channel);
            // Aborting makes a send in progress fail, so the wait on the sender task can end.
            // After an orderly close the queue has already been sent by CloseAsync.
            connection.Drop();
            await connection.FinishSendingAsync();
        }
    }

    /// <summary>
    /// Only aborts the sockets. Their receive loops then end and each RunAsync does its own
    /// cleanup, which this method does not wait for. The set is copied because that cleanup removes
    /// from it.
    /// </summary>
    public async Task CloseAllAsync()
    {
        List<SocketConnection> all;
        lock (sync)
            all = connections.ToList();
        foreach (var c in all)
            c.Socket.Abort();
        await Task.CompletedTask;
    }

    // A pending receive is what lets the socket layer answer the client's keep-alive pings.
    private async Task ReceiveLoop(SocketConnection connection, CancellationToken cancel)
    {
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        while (connection.Socket.State == WebSocketState.Open)
        {
            // One receive brings at most 8192 bytes, so a message of 20000 bytes takes at least
            // three, gathered until EndOfMessage.
            var result = await connection.Socket.ReceiveAsync(buffer, cancel);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await connection.CloseAsync(WebSocketCloseStatus.NormalClosure, "");
                return;
            }
            message.Write(buffer, 0, result.Count);
            // Tested after each piece and not just at the end, so an endless message can overshoot
            // the limit by no more than one buffer.
            if (message.Length > MaxFrameBytes)
            {
                await connection.CloseAsync(WebSocketCloseStatus.MessageTooBig, "Message too big");
                return;
            }
            if (!result.EndOfMessage)
                continue;
            // Decoded only when complete, since a multi-byte character may be split between two
            // pieces. GetBuffer returns the whole backing array, so the length has to be given.
            var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
            message.SetLength(0);
            // Awaited before the next receive, so one connection's messages are handled one at a
            // time and in order.
            await Handle(connection, text);
        }
    }

    private async Task Handle(SocketConnection connection, string text)
    {
        if (JsonText.TryParse(text) is not JsonObject envelope)
        {
            connection.Send(Error(null, UnrecognizedPayload, "Could not read the message."));
            return;
        }
        // A cid that is not a string counts as absent, and the answer then carries none.
        var cid = envelope["cid"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        // Failures end as an error reply, so a failed message does not end the receive loop and
        // the socket stays open.
        try
        {
            // Members are tried in this order: an envelope with both channel_join and
            // channel_message_send only joins.
            if (envelope["channel_join"] is JsonObject join)
                await Join(connection, cid, join);
            else if (envelope["channel_message_send"] is JsonObject send)
                await Send(connection, cid, send);
            else if (envelope["channel_leave"] is JsonObject leave)
            {
                // Leaving a channel that was not joined changes nothing and is acknowledged all
                // the same.
                Leave(connection, Text(leave, "channel_id"));
                connection.Send(JsonText.Write(WithCid(new JsonObject(), cid)));
            }
            else
                connection.Send(Error(cid, UnrecognizedPayload, "Unrecognized message."));
        }
        catch (SocketRefusal refusal)
        {
            connection.Send(Error(cid, BadInput, refusal.Message));
        }
        catch (StoreFullException full)
        {
            connection.Send(Error(cid, BadInput, full.Message));
        }
        catch (Exception e)
        {
            // Details go to the log alone; the client gets a fixed text.
            server.Log.LogError(e, "[socket] message failed");
            connection.Send(Error(cid, 0, "Internal error."));
        }
    }

    private async Task Join(SocketConnection connection, string? cid, JsonObject join)
    {
        // A missing type, or one that is not a whole number, becomes 0 and is refused below.
        var type = join["type"] is JsonValue t && t.TryGetValue<int>(out var n) ? n : 0;
        if (type == RoomType)
        {
            await JoinRoom(connection, cid, join);
            return;
        }
        if (type == DirectType)
        {
            await JoinDirect(connection, cid, join);
            return;
        }
        if (type != 3)
            throw new SocketRefusal("Only federation group chats, rooms and direct messages are available.");
        var target = Text(join, "target");
        if (!Guid.TryParse(target, out _))
            throw new SocketRefusal("The group id must be a UUID.");
        // Both flags are false when missing or not a JSON boolean.
        var persistence = join["persistence"] is JsonValue p && p.TryGetValue<bool>(out var pv) && pv;
        var hidden = join["hidden"] is JsonValue h && h.TryGetValue<bool>(out var hv) && hv;
        // Only the existence of the membership matters here, so the row is discarded. Send asks
        // again for each group message, because membership can end after the join.
        _ = await server.Db.ReadAsync(c => MemberFederation(c, target, connection.UserId))
            ?? throw new SocketRefusal("You are not a member of this group.");

        var channelId = ChannelId(target);
        List<SocketConnection> others;
        lock (sync)
        {
            if (!channels.TryGetValue(channelId, out var members))
                channels[channelId] = members = new HashSet<SocketConnection>();
            // Add returns false when the connection was already in the channel. Such a repeated
            // join updates the persistence flag and gets its reply, but is not announced to the
            // others a second time.
            var fresh = members.Add(connection);
            connection.Joined[channelId] = persistence;
            others = members.Where(m => m != connection).ToList();
            if (!fresh || hidden)
                hidden = true;
        }
        var reply = new JsonObject
        {
            ["channel"] = new JsonObject
            {
                ["id"] = channelId,
                ["presences"] = new JsonArray(others.Select(o => (JsonNode)Presence(o, channelId)).ToArray()),
                ["self"] = Presence(connection, channelId),
                ["group_id"] = target,
            },
        };
        connection.Send(JsonText.Write(WithCid(reply, cid)));
        if (!hidden)
            Broadcast(others, new JsonObject
            {
                ["channel_presence_event"] = new JsonObject
                {
                    ["channel_id"] = channelId,
                    ["joins"] = new JsonArray(Presence(connection, channelId)),
                    ["group_id"] = target,
                },
            });
    }

    private async Task Send(SocketConnection connection, string? cid, JsonObject send)
    {
        var channelId = Text(send, "channel_id");
        var content = Text(send, "content");
        bool persistent;
        // The persistent flag read here was set at the join and applies to what this connection
        // sends there until it joins again.
        lock (sync)
        {
            if (!connection.Joined.TryGetValue(channelId, out persistent) || !channels.ContainsKey(channelId))
                throw new SocketRefusal("Must join channel before sending messages.");
        }
        // Content is JSON text inside a JSON string. It is parsed only to prove that it is an
        // object; what is stored and sent on is the text as received. The length is tested first
        // to spare parsing long text.
        if (content.Length > MaxContentLength || JsonText.TryParse(content) is not JsonObject)
            throw new SocketRefusal("Message content must be a valid JSON object.");
        // Taken after the checks above, so a malformed message uses up no allowance. It is counted
        // per user, so a player's sockets share it.
        if (!server.ChatSends.TryTake(connection.UserId))
            throw new SocketRefusal("Too many messages; wait a moment before sending more.");
        // Rooms and private messages branch off here, before the federation lookup, since they
        // belong to no group.
        if (RoomOf(channelId) is { } room)
        {
            await SendUnkept(connection, cid, channelId, content, RoomMembers(channelId), o => o["room_name"] = room);
            return;
        }
        if (DirectOf(channelId) is { } pair)
        {
            await SendUnkept(connection, cid, channelId, content, SocketsOf(pair.One, pair.Two), o =>
            {
                o["user_id_one"] = pair.One;
                o["user_id_two"] = pair.Two;
            });
            return;
        }
        var groupId = GroupOf(channelId);
        // Membership and name are read in one call. A null federation means the player has left
        // since joining, and the next line refuses the message.
        var (federation, name) = await server.Db.ReadAsync(c => (MemberFederation(c, groupId, connection.UserId), PlayerName(c, connection)));
        var federationId = federation?.Id ?? throw new SocketRefusal("You are no longer a member of this group.");

        var messageId = Guid.NewGuid().ToString();
        var now = server.NowMs;
        var keep = server.Options.ChatMessagesKept;
        // Who may read it is asked again now: a member who left or was removed since joining gets nothing more.
        var readers = persistent
            ? await server.Db.WriteAsync((c, tx) =>
            {
                // Stored before anything is broadcast: if the write fails, the exception skips the
                // broadcast and the sender gets an error. The members are read in the same
                // transaction.
                FederationStore.AddChatMessage(c, tx, messageId, channelId, federationId, connection.UserId, name, content, now, keep);
                return FederationStore.Members(c, tx, federationId);
            })
            : await server.Db.ReadAsync(c => FederationStore.Members(c, null, federationId));
        var time = IsoTime.Of(now);
        // MembersOf narrows the channel to connections whose user is still a member and takes the
        // rest out of it.
        Broadcast(MembersOf(channelId, readers.ToHashSet()), new JsonObject
        {
            ["channel_message"] = new JsonObject
            {
                ["channel_id"] = channelId, ["message_id"] = messageId, ["code"] = 0, ["sender_id"] = connection.UserId,
                ["username"] = name, ["content"] = content, ["create_time"] = time, ["update_time"] = time,
                ["persistent"] = persistent, ["group_id"] = groupId,
            },
        });
        // Queued after the broadcast, so a sender still in the channel gets its own message first
        // and then this acknowledgement with the same message_id.
        connection.Send(JsonText.Write(WithCid(new JsonObject
        {
            ["channel_message_ack"] = new JsonObject
            {
                ["channel_id"] = channelId, ["message_id"] = messageId, ["code"] = 0, ["username"] = name,
                ["create_time"] = time, ["update_time"] = time, ["persistent"] = persistent, ["group_id"] = groupId,
            },
        }, cid)));
    }

    private Task JoinRoom(SocketConnection connection, string? cid, JsonObject join)
    {
        var name = Text(join, "target");
        if (!Rooms.Contains(name))
            throw new SocketRefusal("There is no such room.");
        // Gives "2...RegionChannel"; RoomOf recognises the four-character prefix and cuts it off
        // again.
        var channelId = "2..." + name;
        var others = Enter(connection, channelId);
        connection.Send(JsonText.Write(WithCid(new JsonObject
        {
            ["channel"] = new JsonObject
            {
                ["id"] = channelId,
                ["presences"] = new JsonArray(others.Select(o => (JsonNode)Presence(o, channelId)).ToArray()),
                ["self"] = Presence(connection, channelId),
                ["room_name"] = name,
            },
        }, cid)));
        return Task.CompletedTask;
    }

    /// <summary>A private conversation with the player named by user id, user name or display name.</summary>
    private async Task JoinDirect(SocketConnection connection, string? cid, JsonObject join)
    {
        var target = Text(join, "target");
        if (target.Length == 0 || target.Length > MaxTargetLength)
            throw new SocketRefusal("Name the player to write to.");
        // The target is tried as a user id first, so an id match wins over a name match.
        var user = await server.Db.ReadAsync(c => AccountStore.ById(c, null, target) ?? AccountStore.ByName(c, null, target))
            ?? throw new SocketRefusal("There is no player of that name.");
        // Ordering the two ids gives both players the same channel: whether "a" writes to "b" or
        // "b" to "a", the id is "4.a.b.".
        var (one, two) = string.CompareOrdinal(connection.UserId, user.Id) <= 0 ? (connection.UserId, user.Id) : (user.Id, connection.UserId);
        var channelId = "4." + one + "." + two + ".";
        // Who else has joined is ignored: the reply lists no presences, and delivery goes by user
        // id, not by channel membership.
        Enter(connection, channelId);
        connection.Send(JsonText.Write(WithCid(new JsonObject
        {
            ["channel"] = new JsonObject
            {
                ["id"] = channelId,
                ["presences"] = new JsonArray(),
                ["self"] = Presence(connection, channelId),
                ["user_id_one"] = one,
                ["user_id_two"] = two,
            },
        }, cid)));
    }

    /// <summary>Adds the connection to a channel that keeps nothing; the result is who else is in it.</summary>
    private List<SocketConnection> Enter(SocketConnection connection, string channelId)
    {
        lock (sync)
        {
            if (!channels.TryGetValue(channelId, out var members))
                channels[channelId] = members = new HashSet<SocketConnection>();
            // A set holds a connection once, so joining again has no further effect.
            members.Add(connection);
            connection.Joined[channelId] = false;
            return members.Where(m => m != connection).ToList();
        }
    }

    /// <summary>A room or private message: broadcast with its acknowledgement, stored nowhere.</summary>
    private async Task SendUnkept(SocketConnection connection, string? cid, string channelId, string content,
        List<SocketConnection> to, Action<JsonObject> addresses)
    {
        var name = await server.Db.ReadAsync(c => PlayerName(c, connection));
        var messageId = Guid.NewGuid().ToString();
        var time = IsoTime.Of(server.NowMs);
        var message = new JsonObject
        {
            ["channel_id"] = channelId, ["message_id"] = messageId, ["code"] = 0, ["sender_id"] = connection.UserId,
            ["username"] = name, ["content"] = content, ["create_time"] = time, ["update_time"] = time, ["persistent"] = false,
        };
        // The callback adds the members that name the conversation, either room_name or the two
        // user ids. It runs once for the message and once for the acknowledgement, so both carry
        // the same address.
        addresses(message);
        Broadcast(to, new JsonObject { ["channel_message"] = message });
        var ack = new JsonObject
        {
            ["channel_id"] = channelId, ["message_id"] = messageId, ["code"] = 0, ["username"] = name,
            ["create_time"] = time, ["update_time"] = time, ["persistent"] = false,
        };
        addresses(ack);
        connection.Send(JsonText.Write(WithCid(new JsonObject { ["channel_message_ack"] = ack }, cid)));
    }

    private List<SocketConnection> RoomMembers(string channelId)
    {
        // Returns a copy, because others may join or leave while the caller goes through it.
        lock (sync)
            return channels.TryGetValue(channelId, out var set) ? set.ToList() : [];
    }

    /// <summary>Every socket of either player, whether or not it joined the conversation.</summary>
    private List<SocketConnection> SocketsOf(string one, string two)
    {
        // Goes by user, so a player signed in on two devices gets the message on both, and the
        // sender's own sockets are included.
        lock (sync)
            return connections.Where(c => c.UserId == one || c.UserId == two).ToList();
    }

    private static string? RoomOf(string channelId) => channelId.StartsWith("2...", StringComparison.Ordinal) ? channelId[4..] : null;

    private static (string One, string Two)? DirectOf(string channelId)
    {
        // "4.a.b." loses its first two characters and its last, leaving "a.b" and so the pair
        // ("a", "b"). Any other number of parts gives null.
        if (!channelId.StartsWith("4.", StringComparison.Ordinal) || !channelId.EndsWith('.')) return null;
        var parts = channelId[2..^1].Split('.');
        return parts.Length == 2 ? (parts[0], parts[1]) : null;
    }

    /// <summary>The channel's connections whose user is among <paramref name="members"/>; the others are taken out of it.</summary>
    private List<SocketConnection> MembersOf(string channelId, HashSet<string> members)
    {
        List<SocketConnection> current, gone;
        lock (sync)
        {
            if (!channels.TryGetValue(channelId, out var set))
                return [];
            current = set.Where(m => members.Contains(m.UserId)).ToList();
            gone = set.Where(m => !members.Contains(m.UserId)).ToList();
        }
        // Done after the lock is released, because Leave also broadcasts. A connection taken out
        // stays connected, but must join again before it can send here.
        foreach (var connection in gone)
            Leave(connection, channelId);
        return current;
    }

    private void Leave(SocketConnection connection, string channelId)
    {
        List<SocketConnection> others;
        lock (sync)
        {
            // Joined.Remove is false for a channel not joined or already left, so a second call
            // does nothing and announces nothing.
            if (!connection.Joined.Remove(channelId) || !channels.TryGetValue(channelId, out var members))
                return;
            members.Remove(connection);
            // Dropping the empty set keeps the map from growing with channels nobody is in.
            if (members.Count == 0)
                channels.Remove(channelId);
            others = members.ToList();
        }
        // The remaining members are told, but not the one who left. Outside a group chat, group_id
        // is empty.
        Broadcast(others, new JsonObject
        {
            ["channel_presence_event"] = new JsonObject
            {
                ["channel_id"] = channelId,
                ["leaves"] = new JsonArray(Presence(connection, channelId)),
                ["group_id"] = GroupOf(channelId),
            },
        });
    }

    /// <summary>Queues one envelope on every connection; never waits for any of them.</summary>
    private static void Broadcast(IEnumerable<SocketConnection> to, JsonObject envelope)
    {
        // Serialized once, and the one array is shared by the recipients' queues, so it must not
        // be changed afterwards.
        var frame = Encoding.UTF8.GetBytes(JsonText.Write(envelope));
        foreach (var c in to)
            c.Send(frame);
    }

    /// <summary>
    /// Builds a new object per call, because a JsonNode can have only one parent. After a leave the
    /// channel is gone from Joined, so persistence reads false.
    /// </summary>
    private JsonObject Presence(SocketConnection c, string channelId)
    {
        bool persistence;
        lock (sync)
            persistence = c.Joined.GetValueOrDefault(channelId);
        return new JsonObject { ["user_id"] = c.UserId, ["session_id"] = c.SessionId, ["username"] = c.Username, ["persistence"] = persistence };
    }

    /// <summary>The federation whose chat group this is, when the user belongs to it.</summary>
    private static FederationRow? MemberFederation(Microsoft.Data.Sqlite.SqliteConnection c, string groupId, string userId)
    {
        var f = FederationStore.ByChatId(c, null, groupId);
        // A user without a federation gives null on the left, which equals no id, so the result is
        // null.
        return f is not null && FederationStore.MemberOf(c, null, userId)?.FederationId == f.Id ? f : null;
    }

    private static string PlayerName(Microsoft.Data.Sqlite.SqliteConnection c, SocketConnection connection)
    {
        // Read again for each message, so a changed display name shows at once. An empty display
        // name falls back to the user name, and a missing account to the name from the session.
        var user = AccountStore.ById(c, null, connection.UserId);
        return user is null ? connection.Username : user.DisplayName.Length > 0 ? user.DisplayName : user.Username;
    }

    /// <summary>
    /// Group "g" gives "3.g.."; GroupOf strips two characters from each end to get "g" back, and
    /// returns an empty text for rooms and private conversations.
    /// </summary>
    private static string ChannelId(string groupId) => "3." + groupId + "..";

    private static string GroupOf(string channelId) => channelId.StartsWith("3.", StringComparison.Ordinal) && channelId.EndsWith("..", StringComparison.Ordinal)
        ? channelId[2..^2] : "";

    /// <summary>
    /// An empty string passes; a missing member or one of another type is refused by name.
    /// </summary>
    private static string Text(JsonObject o, string name)
        => o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new SocketRefusal($"{name} is required.");

    /// <summary>
    /// Puts the cid first by moving the envelope's members behind it. That empties the object
    /// passed in, so go on with the returned one.
    /// </summary>
    private static JsonObject WithCid(JsonObject envelope, string? cid)
        => cid is null ? envelope : JsonText.Prepend(new JsonObject { ["cid"] = cid }, envelope);

    private static string Error(string? cid, int code, string message)
        => JsonText.Write(WithCid(new JsonObject { ["error"] = new JsonObject { ["code"] = code, ["message"] = message } }, cid));

    /// <summary>
    /// Handle sends this message to the client word for word, so its text must be fit for a player
    /// to read.
    /// </summary>
    private sealed class SocketRefusal(string message) : Exception(message);
}
