/*
 * Turns a request to /ws into a chat connection. The token is checked while an ordinary HTTP
 * status can still be sent; after the upgrade the socket is wrapped in a SocketConnection under
 * the session's user and handed to the hub.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace XolServer.Protocol;

/// <summary>The realtime socket at /ws?token=…: a bad token gets 401 before the upgrade.</summary>
internal static class SocketEndpoint
{
    public static void Map(WebApplication app, ServerServices s)
        => app.Map("/ws", Routes.Guarded(async http =>
        {
            var session = s.Tokens.ValidateSession(http.Request.Query["token"].ToString(), s.NowSeconds);
            if (session is null)
            {
                http.Response.StatusCode = 401;
                http.Response.ContentType = "text/plain";
                await http.Response.WriteAsync("Missing or invalid token", http.RequestAborted);
                return;
            }
            if (!http.WebSockets.IsWebSocketRequest)
                throw ApiError.BadInput("A WebSocket upgrade is required.");
            var socket = await http.WebSockets.AcceptWebSocketAsync();
            var connection = new SocketConnection(s, socket, session.UserId, session.Username);
            // Awaited for the socket's whole life, because the server closes the connection when
            // the request handler returns.
            await s.Sockets.RunAsync(connection, http.RequestAborted);
        }));
}
