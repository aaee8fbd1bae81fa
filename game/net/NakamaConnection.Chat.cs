using Engine;
using Nakama;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    /// <summary>Every chat message the realtime socket receives, on the main thread.</summary>
    public static event Action<IApiChannelMessage>? MensajeDeChat;

    static ISocket? socket;
    static Task<ISocket>? socketConnecting;

    /// <summary>The connected realtime socket; a missing or disconnected one is replaced and connected.</summary>
    public static Task<ISocket> SocketDelJuego()
    {
        if (socket != null && socket.IsConnected) return Task.FromResult(socket);
        if (socketConnecting != null && !socketConnecting.IsCompleted) return socketConnecting;
        return socketConnecting = ConnectSocketAsync();
    }

    static async Task<ISocket> ConnectSocketAsync()
    {
        var client = Client ?? throw new InvalidOperationException(NoConnection);
        var session = Session ?? throw new InvalidOperationException(NoSession);
        var host = EngineHost.Current ?? throw new InvalidOperationException("sin motor");

        if (socket != null) socket.ReceivedChannelMessage -= RelayChatMessage;
        var s = Nakama.Socket.From(client, new MainThreadSocketAdapter(new WebSocketAdapter(), host.MainThread));
        socket = s;
        s.ReceivedChannelMessage += RelayChatMessage;
        await s.ConnectAsync(session, true, 30, "en");
        Log.Info("ZEQ-CHAT: socket conectado");
        return s;
    }

    static void RelayChatMessage(IApiChannelMessage message)
    {
        var handler = MensajeDeChat;
        if (handler == null) return;
        try { handler(message); }
        catch (Exception e) { Log.Exception(e, "ZEQ-CHAT: MensajeDeChat"); }
    }

    /// <summary>Joins a federation's group chat; the result is the channel id.</summary>
    public static async Task<string> EntrarAlChatDeGrupo(string groupId)
    {
        var s = await SocketDelJuego();
        var channel = await s.JoinChatAsync(groupId, ChannelType.Group, true, false);
        Log.Info("ZEQ-CHAT: dentro del canal " + channel.Id);
        return channel.Id;
    }

    public static async Task MandarAlChat(string channelId, string texto)
    {
        var s = await SocketDelJuego();
        await s.WriteChatMessageAsync(channelId, "{\"message\":" + JsonTexto(texto) + "}");
    }

    /// <summary>The text as a JSON string literal; every control character is escaped.</summary>
    internal static string JsonTexto(string? t) => Json.Quote(t ?? "");

    /// <summary>Whether a chat message's sender is the signed-in player.</summary>
    public static bool EsMio(string? senderId) =>
        Session != null && !string.IsNullOrEmpty(senderId) && senderId == Session.UserId;
}
