/*
 * Works out who is calling from the Authorization header and reads small facts about a request for
 * the endpoints. The Require methods answer a bad caller by throwing ApiError, so they belong
 * inside a handler wrapped by Routes.Guarded. RequireSession also returns the claims that handlers
 * take the user id from.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using XolServer.Auth;

namespace XolServer.Protocol;

/// <summary>Checks of who is calling: the server key on sign-in calls, the session token on the rest.</summary>
internal static class RequestAuth
{
    public static void RequireServerKey(HttpContext http, ServerServices s)
    {
        var header = http.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Basic ", StringComparison.Ordinal))
            throw ApiError.Unauthenticated("Server key required");
        string decoded;
        try
        {
            decoded = Encoding.UTF8.GetString(Convert.FromBase64String(header["Basic ".Length..].Trim()));
        }
        catch (FormatException)
        {
            throw ApiError.Unauthenticated("Server key invalid");
        }
        // Only the part before the first colon is the key, so "k", "k:" and "k:x" all give "k".
        var colon = decoded.IndexOf(':');
        var key = colon < 0 ? decoded : decoded[..colon];
        // The comparison takes the same time wherever two keys of equal length differ; keys of
        // unequal length simply compare as different.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(s.Options.ServerKey)))
            throw ApiError.Unauthenticated("Server key invalid");
    }

    public static SessionClaims RequireSession(HttpContext http, ServerServices s)
    {
        var header = http.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
            throw ApiError.Unauthenticated("Auth token required");
        return s.Tokens.ValidateSession(header.AsSpan("Bearer ".Length).Trim(), s.NowSeconds) ?? throw ApiError.Unauthenticated("Auth token invalid");
    }

    public static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// A connection without a remote address does not count as loopback.
    /// </summary>
    public static bool IsLoopback(HttpContext http) => http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);

    /// <summary>A query flag written "true"/"false" in any letter case; anything else is refused.</summary>
    public static bool QueryFlag(HttpContext http, string name, bool absent)
    {
        // A repeated flag is joined with a comma, so "true,true" fails to parse and is refused.
        var text = http.Request.Query[name].ToString();
        if (text.Length == 0)
            return absent;
        return bool.TryParse(text, out var v) ? v : throw ApiError.BadInput($"Invalid {name} flag.");
    }
}
