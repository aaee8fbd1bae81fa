using Engine;
using Nakama;

namespace XOL.Network;

/// <summary>
/// The realtime socket's transport with its events moved to the engine's main thread: the library raises
/// them on its receive thread, and everything the socket does with a frame (replies, chat messages) then
/// runs in the frame's routine phase.
/// </summary>
internal sealed class MainThreadSocketAdapter : ISocketAdapter
{
    readonly ISocketAdapter inner;
    readonly MainThreadContext main;

    public MainThreadSocketAdapter(ISocketAdapter inner, MainThreadContext main)
    {
        this.inner = inner;
        this.main = main;
        inner.Connected += () => main.Run(() => Connected?.Invoke());
        inner.Closed += reason => main.Run(() => Closed?.Invoke(reason));
        inner.ReceivedError += error => main.Run(() => ReceivedError?.Invoke(error));
        inner.Received += frame =>
        {
            // The receive buffer is reused once the handler returns.
            var copy = new ArraySegment<byte>(frame.ToArray());
            main.Run(() => Received?.Invoke(copy));
        };
    }

    public event Action? Connected;
    public event Action<string>? Closed;
    public event Action<Exception>? ReceivedError;
    public event Action<ArraySegment<byte>>? Received;

    public bool IsConnected => inner.IsConnected;
    public bool IsConnecting => inner.IsConnecting;

    public Task ConnectAsync(Uri uri, int timeout) => inner.ConnectAsync(uri, timeout);

    public Task SendAsync(ArraySegment<byte> buffer, bool reliable = true, CancellationToken canceller = default) =>
        inner.SendAsync(buffer, reliable, canceller);

    public Task CloseAsync() => inner.CloseAsync();
}
