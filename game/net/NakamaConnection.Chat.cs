using Engine;
using Nakama;

namespace XOL.Network;

public sealed partial class NakamaConnection
{
    /// <summary>Every chat message the realtime socket receives, on the main thread.</summary>
    public static event Action<IApiChannelMessage>? MensajeDeChat { add => S.MensajeDeChat += value; remove => S.MensajeDeChat -= value; }

    /// <summary>The connected realtime socket; a missing or disconnected one is replaced and connected.</summary>
    public static Task<ISocket> SocketDelJuego() => S.Chat.Connected();

    /// <summary>Joins a federation's group chat; the result is the channel id.</summary>
    public static Task<string> EntrarAlChatDeGrupo(string groupId) => S.Chat.JoinGroup(groupId);

    /// <summary>Joins a public chat room by name; the result is the channel id.</summary>
    public static Task<string> EntrarASala(string nombre) => S.Chat.JoinRoom(nombre);

    /// <summary>Opens a private conversation with a player named by id or name; the result is the channel id.</summary>
    public static Task<string> EntrarAPrivado(string jugador) => S.Chat.JoinDirect(jugador);

    /// <summary>The signed-in player's user id, "" without a session.</summary>
    public static string IdDeSesion => S.Sessions.Session?.UserId ?? "";

    public static Task MandarAlChat(string channelId, string texto) => S.Chat.Send(channelId, texto);

    /// <summary>The text as a JSON string literal, as the engine's JSON writer writes it.</summary>
    internal static string JsonTexto(string? t) => Json.Quote(t ?? "");

    /// <summary>Whether a chat message's sender is the signed-in player.</summary>
    public static bool EsMio(string? senderId) => S.Chat.IsMine(senderId);
}
