/*
 * Builds the request pipeline and gives handlers a common way to fail. Map adds the middleware
 * first, then lets the endpoint classes register their routes, and ends with a fallback for
 * unmatched paths. Guarded wraps a handler so that it can throw at any depth and still leave the
 * client with an error body.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using XolServer.Game;
using XolServer.Storage;

namespace XolServer.Protocol;

/// <summary>All routes of the server, and the guard that turns every failure into a JSON body.</summary>
internal static class Routes
{
    public static void Map(WebApplication app, ServerServices s)
    {
        BrowserGuard.Use(app, s);
        // The server pings every socket and drops one whose pong does not come back within the same interval.
        var keepAlive = s.Options.SocketKeepAlive;
        // SocketEndpoint needs this middleware: without it no request shows up as a WebSocket
        // request. An interval of zero means no pings, hence no limit on waiting for a pong.
        app.UseWebSockets(new WebSocketOptions
        {
            KeepAliveInterval = keepAlive,
            KeepAliveTimeout = keepAlive > TimeSpan.Zero ? keepAlive : Timeout.InfiniteTimeSpan,
        });
        AuthEndpoints.Map(app, s);
        AccountEndpoints.Map(app, s);
        RpcEndpoint.Map(app, s);
        NotificationEndpoints.Map(app, s);
        TimeEndpoint.Map(app, s);
        StandInSignIn.Map(app, s);
        SocketEndpoint.Map(app, s);
        app.MapFallback(Guarded(_ => throw ApiError.NotFound("Not found.")));
    }

    /// <summary>Wraps a handler: refusals become their JSON error, anything unexpected a 500 without details.</summary>
    public static RequestDelegate Guarded(Func<HttpContext, Task> handler, bool errorField = false) => async http =>
    {
        // The order of the catches matters, with the general one last. A cancellation is swallowed
        // only if the client has gone; one with another cause, such as an inner time-out, ends as
        // a 500.
        try
        {
            await handler(http);
        }
        catch (ApiError e)
        {
            // Once the response has started, its status and headers are sent and cannot change, so
            // the error is dropped. The same test stands before the other error bodies.
            if (!http.Response.HasStarted)
                await HttpBodies.WriteErrorAsync(http, e, errorField);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
        }
        catch (WorldFullException)
        {
            if (!http.Response.HasStarted)
                await HttpBodies.WriteErrorAsync(http, ApiError.WorldFull(), errorField);
        }
        catch (StoreFullException)
        {
            if (!http.Response.HasStarted)
                await HttpBodies.WriteErrorAsync(http, ApiError.StorageFull(), errorField);
        }
        catch (BadHttpRequestException e)
        {
            if (!http.Response.HasStarted)
                await HttpBodies.WriteErrorAsync(http, ApiError.BadInput(e.StatusCode == 413 ? "Request body too large." : "Bad request."), errorField);
        }
        catch (Exception e)
        {
            // The guard is given no ServerServices, so it looks them up per request; if they are
            // not registered, the failure goes unlogged but is still answered.
            var log = http.RequestServices.GetService(typeof(ServerServices)) is ServerServices s ? s.Log : null;
            log?.LogError(e, "[server] {Method} {Path} failed", http.Request.Method, http.Request.Path);
            if (!http.Response.HasStarted)
                await HttpBodies.WriteErrorAsync(http, new ApiError(500, 13, "Internal server error."), errorField);
        }
    };
}
