using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using XolServer.Auth;
using XolServer.Storage;

namespace XolServer.Protocol;

/// <summary>
/// Stand-ins for the Facebook and Google sign-in services, which cannot be reached from here. They exist only on a
/// server started with <see cref="ServerOptions.StandInSignIn"/>, answer only callers on this machine that present
/// the secret made at that start (<see cref="LocalServer.StandInSecret"/>), and the server accepts only tokens it
/// issued itself.
///
/// POST /xol/dev/facebook/token  body {"userId":"&lt;fake Facebook id&gt;","name":"&lt;name&gt;"} (both optional)
///   → {"access_token":"…","user_id":"…","name":"…","expires_at":&lt;epoch ms&gt;}; pass access_token to
///   POST /v2/account/authenticate/facebook (the client's AuthenticateFacebookAsync). One account per Facebook id.
/// POST /xol/dev/google/token    body {"userId":"…","name":"…","email":"…"} (all optional)
///   → {"id_token":"…","user_id":"…","name":"…","email":"…","expires_at":…}; pass id_token to
///   POST /v2/account/authenticate/google (AuthenticateGoogleAsync). One account per Google id.
/// Both need "Authorization: Bearer &lt;stand-in secret&gt;". Tokens live one hour.
/// </summary>
internal static class StandInSignIn
{
    private const string GoogleIssuer = "xol-local-google";
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(1);

    public static void Map(WebApplication app, ServerServices s)
    {
        if (s.StandInSecret is null)
            return;
        app.MapPost("/xol/dev/facebook/token", Routes.Guarded(http => FacebookToken(http, s)));
        app.MapPost("/xol/dev/google/token", Routes.Guarded(http => GoogleToken(http, s)));
    }

    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static (string GoogleId, string Name, string Email)? VerifyGoogleToken(ServerServices s, string token)
    {
        var claims = Jwt.Verify(s.Keys.StandIn, token);
        try
        {
            if (claims is null || claims["iss"]?.GetValue<string>() != GoogleIssuer || (claims["exp"]?.GetValue<long>() ?? 0) <= s.NowSeconds)
                return null;
            var sub = claims["sub"]?.GetValue<string>();
            return string.IsNullOrEmpty(sub) ? null : (sub, claims["name"]?.GetValue<string>() ?? "", claims["email"]?.GetValue<string>() ?? "");
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static async Task FacebookToken(HttpContext http, ServerServices s)
    {
        var (userId, name, _) = await ReadProfile(http, s, "fb_");
        var token = "XOLFB" + Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        var expires = s.NowMs + (long)TokenLifetime.TotalMilliseconds;
        await s.Db.WriteAsync((c, tx) =>
        {
            AccountStore.AddFacebookToken(c, tx, HashToken(token), userId, name, expires, s.NowMs);
        });
        await HttpBodies.WriteJsonAsync(http, new JsonObject { ["access_token"] = token, ["user_id"] = userId, ["name"] = name, ["expires_at"] = expires });
    }

    private static async Task GoogleToken(HttpContext http, ServerServices s)
    {
        var (userId, name, email) = await ReadProfile(http, s, "g_");
        var now = s.NowSeconds;
        var exp = Math.Min(now + (long)TokenLifetime.TotalSeconds, int.MaxValue);
        var token = Jwt.Sign(s.Keys.StandIn, w =>
        {
            w.WriteString("iss", GoogleIssuer);
            w.WriteString("sub", userId);
            w.WriteString("name", name);
            w.WriteString("email", email);
            w.WriteNumber("iat", now);
            w.WriteNumber("exp", exp);
        });
        await HttpBodies.WriteJsonAsync(http, new JsonObject
        {
            ["id_token"] = token, ["user_id"] = userId, ["name"] = name, ["email"] = email, ["expires_at"] = exp * 1000,
        });
    }

    private static async Task<(string UserId, string Name, string Email)> ReadProfile(HttpContext http, ServerServices s, string idPrefix)
    {
        if (!RequestAuth.IsLoopback(http))
            throw ApiError.Forbidden("Sign-in stand-ins answer only on this machine.");
        RequireSecret(http, s.StandInSecret!);
        var body = await HttpBodies.ReadObjectAsync(http);
        var userId = AccountRules.Text(body, "userId") ?? idPrefix + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        if (userId.Length is < 1 or > 64 || !userId.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.'))
            throw ApiError.BadInput("userId must be 1-64 letters, digits, '_', '-' or '.'.");
        var name = (AccountRules.Text(body, "name") ?? "").Trim();
        if (name.Length > 64 || name.Any(char.IsControl))
            throw ApiError.BadInput("name must be at most 64 characters.");
        // The profile name becomes the account's display name.
        if (!NameText.IsReadable(name))
            throw ApiError.BadInput("name holds characters that hide or reorder text.");
        var email = (AccountRules.Text(body, "email") ?? "").Trim();
        if (email.Length > 0)
            AccountRules.Email(email);
        return (userId, name, email);
    }

    static void RequireSecret(HttpContext http, string secret)
    {
        var header = http.Request.Headers.Authorization.ToString();
        var given = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : "";
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(secret)))
            throw ApiError.Unauthenticated("Stand-in secret required");
    }
}
