using Engine;
using Nakama;

namespace XOL.Network;

/// <summary>
/// The game-server client's HTTP path over the engine's one transport (<see cref="HttpTransport"/>) and under
/// its one network rule (<see cref="Engine.WebRequest.IsAllowed"/>): nothing leaves the machine unless the engine allows it.
/// </summary>
internal sealed class EngineHttpAdapter : IHttpAdapter
{
    // The library adapter sets its client's time-out, which a used client refuses: one client per adapter,
    // all over the engine's shared transport.
    readonly HttpRequestAdapter inner = new(HttpTransport.CreateClient());

    public ILogger Logger
    {
        get => inner.Logger;
        set => inner.Logger = value;
    }

    public TransientExceptionDelegate TransientExceptionDelegate => inner.TransientExceptionDelegate;

    /// <summary>Sees each request's method and address before it is sent (diagnostics and tests).</summary>
    internal static Action<string, Uri>? Observer { get => GameState.Current.Connection.HttpObserver; set => GameState.Current.Connection.HttpObserver = value; }

    // Sends run on the pool: the game that made this adapter is read once, here on its own thread.
    readonly ConnectionState? game = EngineHost.Current == null ? null : GameState.Current.Connection;

    public Task<string> SendAsync(string method, Uri uri, IDictionary<string, string> headers, byte[] body,
        int timeoutSec = 3, CancellationToken? userCancelToken = null)
    {
        if (!Engine.WebRequest.IsAllowed(uri?.ToString(), out _, out var reason))
            return Task.FromException<string>(new HttpRequestException("refused: " + reason));
        game?.HttpObserver?.Invoke(method, uri!);
        return inner.SendAsync(method, uri!, headers, body, timeoutSec, userCancelToken);
    }
}
