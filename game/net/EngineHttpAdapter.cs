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
    static readonly Lazy<HttpClient> http = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseProxy = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
    }));

    readonly HttpRequestAdapter inner = new(http.Value);

    public ILogger Logger
    {
        get => inner.Logger;
        set => inner.Logger = value;
    }

    public TransientExceptionDelegate TransientExceptionDelegate => inner.TransientExceptionDelegate;

    public Task<string> SendAsync(string method, Uri uri, IDictionary<string, string> headers, byte[] body,
        int timeoutSec = 3, CancellationToken? userCancelToken = null)
    {
        if (!Engine.WebRequest.IsAllowed(uri?.ToString(), out _, out var reason))
            return Task.FromException<string>(new HttpRequestException("refused: " + reason));
        return inner.SendAsync(method, uri!, headers, body, timeoutSec, userCancelToken);
    }
}
