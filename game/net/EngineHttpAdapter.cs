using System.Net;
using Engine;
using Nakama;

namespace XOL.Network;

/// <summary>
/// The game-server client's HTTP transport under the engine's web request rules: loopback, or https to an
/// allowed host; no proxy and no redirects, so nothing leaves the machine unless the engine allows it.
/// </summary>
internal sealed class EngineHttpAdapter : IHttpAdapter
{
    static readonly SocketsHttpHandler handler = new()
    {
        AllowAutoRedirect = false,
        UseProxy = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
    };

    // The library adapter sets its client's time-out, which a used client refuses: one client per adapter.
    readonly HttpRequestAdapter inner = new(new HttpClient(handler, disposeHandler: false));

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
