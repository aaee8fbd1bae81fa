namespace Engine;

/// <summary>
/// The process's one HTTP transport. Every client that talks to the network (web requests, the game
/// server's client, the sign-in stand-ins) sends through <see cref="Handler"/>: no proxy (a proxy would turn
/// loopback requests into outside traffic), no redirects, no cookies, and no request to an address that
/// <see cref="WebRequest.IsAllowed"/> refuses.
/// </summary>
public static class HttpTransport
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    static readonly SocketsHttpHandler Sockets = new()
    {
        AllowAutoRedirect = false,
        UseProxy = false,
        UseCookies = false,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        ConnectTimeout = ConnectTimeout,
    };

    /// <summary>The shared handler; disposing it does nothing.</summary>
    public static HttpMessageHandler Handler { get; } = new PolicyHandler(Sockets);

    /// <summary>A client over the shared handler; disposing the client leaves the handler open.</summary>
    public static HttpClient CreateClient() => new(Handler, disposeHandler: false);

    /// <summary>Refuses, before anything is sent, a request to an address the network rule refuses.</summary>
    sealed class PolicyHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        // The process's one handler: a client that disposes its handler must not close it for everyone.
        protected override void Dispose(bool disposing) { }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (!WebRequest.IsAllowed(request.RequestUri?.ToString(), out _, out var reason))
                return Task.FromException<HttpResponseMessage>(new HttpRequestException("refused: " + reason));
            // Writing the request is a socket call that can block for a while on a busy machine: keep it off the
            // caller's thread (the game's frame), whose awaits still resume where they were.
            return Task.Run(() => base.SendAsync(request, cancellationToken), cancellationToken);
        }

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (!WebRequest.IsAllowed(request.RequestUri?.ToString(), out _, out var reason))
                throw new HttpRequestException("refused: " + reason);
            return base.Send(request, cancellationToken);
        }
    }
}
