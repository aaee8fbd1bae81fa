namespace XOL.Social.HostedChat;

/// <summary>
/// The transport a chat client is asked for. The local service answers every client over the game's one realtime
/// socket whatever is asked; the choice is kept for callers that name it.
/// </summary>
public enum ConnectionProtocol { Udp, Tcp, WebSocket }
