using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace XolServer.Protocol;

/// <summary>
/// Keeps web pages away from a server bound to loopback: a page that rebinds its own host name to 127.0.0.1
/// still sends that name in Host, so only loopback names are served; and a browser always sends its page's Origin
/// on a WebSocket upgrade, so an upgrade whose Origin is not the server's own address is refused.
/// </summary>
internal static class BrowserGuard
{
    public static void Use(WebApplication app, ServerServices s)
    {
        var loopback = IPAddress.TryParse(s.Options.BindAddress, out var bind) && IPAddress.IsLoopback(bind);
        app.Use(async (http, next) =>
        {
            var refusal = Check(http.Request, loopback);
            if (refusal is null)
                await next(http);
            else
                await HttpBodies.WriteErrorAsync(http, refusal);
        });
    }

    private static ApiError? Check(HttpRequest request, bool loopback)
    {
        if (loopback && !IsLoopbackName(request.Host.Host))
            return ApiError.Forbidden("This server answers only to a loopback host name.");
        if (request.Headers.Upgrade.Count > 0 && request.Headers.Origin.Count > 0 && !SameOrigin(request.Headers.Origin.ToString(), request.Host))
            return ApiError.Forbidden("WebSocket connections from web pages are not accepted.");
        return null;
    }

    /// <summary>
    /// The game's client library names the server itself as the Origin of its socket ("http://host:port", the
    /// very address it connects to); a page's Origin is the page's own site.
    /// </summary>
    private static bool SameOrigin(string origin, HostString host)
        => Uri.TryCreate(origin, UriKind.Absolute, out var uri)
           && uri.Scheme is "http" or "https"
           && string.Equals(uri.Host, host.Host, StringComparison.OrdinalIgnoreCase)
           && uri.Port == (host.Port ?? 80);

    /// <summary>"localhost" (and names under it), or a loopback address such as 127.0.0.1 or [::1].</summary>
    public static bool IsLoopbackName(string host)
    {
        if (host.Length == 0)
            return false;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        var bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        return IPAddress.TryParse(bare, out var address) && IPAddress.IsLoopback(address);
    }
}
