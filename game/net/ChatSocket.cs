using Engine;
using Nakama;

namespace XOL.Network;

/// <summary>The one realtime socket of a game, the federation chat and the hosted chat's rooms and private messages over it.</summary>
internal sealed class ChatSocket(ConnectionState state)
{
    ISocket? socket;
    Task<ISocket>? connecting;

    /// <summary>The connected socket; a missing or disconnected one is replaced and connected.</summary>
    public Task<ISocket> Connected()
    {
        if (socket != null && socket.IsConnected) return Task.FromResult(socket);
        if (connecting != null && !connecting.IsCompleted) return connecting;
        return connecting = ConnectAsync();
    }

    async Task<ISocket> ConnectAsync()
    {
        var client = state.Sessions.Client ?? throw new InvalidOperationException(NakamaConnection.NoConnection);
        var session = state.Sessions.Session ?? throw new InvalidOperationException(NakamaConnection.NoSession);
        var host = EngineHost.Current ?? throw new InvalidOperationException("sin motor");

        if (socket != null) socket.ReceivedChannelMessage -= Relay;
        var s = Socket.From(client, new MainThreadSocketAdapter(new WebSocketAdapter(), host.MainThread));
        socket = s;
        s.ReceivedChannelMessage += Relay;
        await s.ConnectAsync(session, true, 30, "en");
        Log.Info("ZEQ-CHAT: socket conectado");
        return s;
    }

    void Relay(IApiChannelMessage message) => Log.Guard(state.MensajeDeChat, message, "ZEQ-CHAT: MensajeDeChat");

    /// <summary>Joins a federation's group chat; the result is the channel id.</summary>
    public async Task<string> JoinGroup(string groupId)
    {
        var s = await Connected();
        // The join's message is made and written on the pool: the federation page joins on every opening, and the
        // write is not the frame's work. Replies still come back through the main thread's adapter.
        var channel = await Task.Run(() => s.JoinChatAsync(groupId, ChannelType.Group, true, false));
        Log.Info("ZEQ-CHAT: dentro del canal " + channel.Id);
        return channel.Id;
    }

    /// <summary>Joins a public room by name; the result is the channel id.</summary>
    public async Task<string> JoinRoom(string name)
    {
        var s = await Connected();
        var channel = await s.JoinChatAsync(name, ChannelType.Room, false, false);
        return channel.Id;
    }

    /// <summary>Opens a private conversation with a player named by id or name; the result is the channel id.</summary>
    public async Task<string> JoinDirect(string player)
    {
        var s = await Connected();
        var channel = await s.JoinChatAsync(player, ChannelType.DirectMessage, false, false);
        return channel.Id;
    }

    public async Task Send(string channelId, string texto)
    {
        var s = await Connected();
        await s.WriteChatMessageAsync(channelId, Content(texto));
    }

    /// <summary>A message's content as a peer reads it: {"message": the text}.</summary>
    public static string Content(string? texto) => Json.Object().Add("message", texto ?? "").ToJson();

    /// <summary>Whether a chat message's sender is the signed-in player.</summary>
    public bool IsMine(string? senderId)
    {
        var session = state.Sessions.Session;
        return session != null && !string.IsNullOrEmpty(senderId) && senderId == session.UserId;
    }
}
