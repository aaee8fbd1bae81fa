using System.Net.WebSockets;
using System.Text;

namespace XolServer.Protocol;

/// <summary>One connected socket: its identity, the channels it joined, and a send lock (one frame at a time).</summary>
internal sealed class SocketConnection
{
    private readonly SemaphoreSlim sendLock = new(1, 1);

    public ServerServices Server { get; }
    public WebSocket Socket { get; }
    public string UserId { get; }
    public string Username { get; }
    public string SessionId { get; } = Guid.NewGuid().ToString();
    /// <summary>Channel id → the persistence flag of this join. Touched only under the hub's lock.</summary>
    public Dictionary<string, bool> Joined { get; } = new();

    public SocketConnection(ServerServices server, WebSocket socket, string userId, string username)
    {
        Server = server;
        Socket = socket;
        UserId = userId;
        Username = username;
    }

    public async Task SendAsync(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        await sendLock.WaitAsync();
        try
        {
            if (Socket.State == WebSocketState.Open)
                await Socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (WebSocketException)
        {
            // The peer went away; the receive loop notices and cleans up.
        }
        finally
        {
            sendLock.Release();
        }
    }
}
