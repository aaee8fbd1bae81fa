using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace XolServer.Protocol;

/// <summary>
/// One connected socket: its identity, the channels it joined, and its outgoing frames. Frames wait in a bounded
/// queue that a task of this connection alone sends, so nobody else ever waits on this peer: a peer that lets the
/// queue fill, or takes longer than the send time-out over one frame, is disconnected.
/// </summary>
internal sealed class SocketConnection
{
    readonly Channel<byte[]> outgoing;
    readonly TimeSpan sendTimeout;
    Task sending = Task.CompletedTask;
    volatile bool finished;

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
        sendTimeout = server.Options.SocketSendTimeout;
        outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(server.Options.SocketSendQueue)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait, // TryWrite then fails instead of dropping a frame silently
        });
    }

    /// <summary>Starts the task that sends the queued frames.</summary>
    public void StartSending() => sending = SendQueuedAsync();

    public void Send(string json) => Send(Encoding.UTF8.GetBytes(json));

    /// <summary>Queues one text frame and returns at once; the frame's bytes may be shared with other connections.</summary>
    public void Send(byte[] frame)
    {
        // A frame for a connection that is already closing is simply not sent.
        if (!outgoing.Writer.TryWrite(frame) && !finished)
            Drop();
    }

    /// <summary>Stops queuing and cuts the socket; the receive loop then ends and the hub forgets the connection.</summary>
    public void Drop()
    {
        finished = true;
        outgoing.Writer.TryComplete();
        Socket.Abort();
    }

    /// <summary>Sends what is already queued, then the closing handshake (the peer asked to close, or broke a rule).</summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string description)
    {
        await FinishSendingAsync();
        if (Socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
            return;
        using var timeout = new CancellationTokenSource(sendTimeout);
        try
        {
            await Socket.CloseOutputAsync(status, description, timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            Socket.Abort();
        }
    }

    /// <summary>Takes no more frames and waits until the queued ones are out (or the socket has failed).</summary>
    public Task FinishSendingAsync()
    {
        finished = true;
        outgoing.Writer.TryComplete();
        return sending;
    }

    async Task SendQueuedAsync()
    {
        var queue = outgoing.Reader;
        try
        {
            while (await queue.WaitToReadAsync())
            {
                while (queue.TryRead(out var frame))
                {
                    // A cancelled send aborts the socket, which is the point: a peer this slow is let go.
                    using var timeout = new CancellationTokenSource(sendTimeout);
                    await Socket.SendAsync(frame, WebSocketMessageType.Text, true, timeout.Token);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            Drop();
        }
    }
}
