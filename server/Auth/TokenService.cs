using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace XolServer.Auth;

/// <summary>Mints and checks session token pairs with the claims the client library reads (tid, uid, usn, vrs, exp, iat).</summary>
internal sealed class TokenService
{
    private readonly SigningKeys keys;
    private readonly ServerOptions options;

    public TokenService(SigningKeys keys, ServerOptions options)
    {
        this.keys = keys;
        this.options = options;
        checkedByText = checkedSessions.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>
    /// The claims of a new token pair, not signed yet: the refresh token's id is stored in the sign-in's write, the
    /// signing (<see cref="Sign"/>) can wait until after its commit.
    /// </summary>
    public (SessionClaims Session, SessionClaims Refresh) NewPair(string userId, string username, IReadOnlyDictionary<string, string> vars, long nowSeconds)
    {
        // Time-ordered: the stored refresh tokens' index grows at its end (a token's signature, not its id, proves it).
        var tokenId = Guid.CreateVersion7().ToString();
        var session = new SessionClaims(tokenId, userId, username, vars, Expiry(nowSeconds, options.TokenLifetime), nowSeconds);
        return (session, session with { Expires = Expiry(nowSeconds, options.RefreshTokenLifetime) });
    }

    /// <summary>The signed pair; the session token counts as checked at once (it was made here), so its first use skips the check.</summary>
    public (string Token, string Refresh) Sign((SessionClaims Session, SessionClaims Refresh) pair)
    {
        var token = Sign(keys.Session, pair.Session);
        Remember(token, pair.Session);
        return (token, Sign(keys.Refresh, pair.Refresh));
    }

    /// <summary>
    /// Session tokens already proven genuine, so the hot path skips the HMAC and the claims parse;
    /// expiry is still checked on every use. Looked up by span so a request's header is not copied.
    /// </summary>
    private readonly ConcurrentDictionary<string, SessionClaims> checkedSessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SessionClaims>.AlternateLookup<ReadOnlySpan<char>> checkedByText;
    private const int MaxCheckedSessions = 10_000;

    public SessionClaims? ValidateSession(string? token, long nowSeconds)
        => token is null ? null : ValidateSession(token.AsSpan(), token, nowSeconds);

    public SessionClaims? ValidateSession(ReadOnlySpan<char> token, long nowSeconds) => ValidateSession(token, null, nowSeconds);

    private SessionClaims? ValidateSession(ReadOnlySpan<char> token, string? text, long nowSeconds)
    {
        if (checkedByText.TryGetValue(token, out var known))
            return known.Expires > nowSeconds ? known : null;
        text ??= token.ToString();
        var claims = Validate(keys.Session, text, nowSeconds);
        if (claims is not null)
            Remember(text, claims);
        return claims;
    }

    private void Remember(string token, SessionClaims claims)
    {
        if (checkedSessions.Count >= MaxCheckedSessions)
            checkedSessions.Clear();
        checkedSessions[token] = claims;
    }

    public SessionClaims? ValidateRefresh(string? token, long nowSeconds) => Validate(keys.Refresh, token, nowSeconds);

    // The client reads exp with int.TryParse: a value past 2038 would read as 0 and the session as expired.
    private static long Expiry(long now, TimeSpan lifetime) => Math.Min(now + (long)lifetime.TotalSeconds, int.MaxValue);

    private static string Sign(byte[] key, SessionClaims c) => Jwt.Sign(key, w =>
    {
        w.WriteString("tid", c.TokenId);
        w.WriteString("uid", c.UserId);
        w.WriteString("usn", c.Username);
        if (c.Vars.Count > 0)
        {
            w.WriteStartObject("vrs");
            foreach (var (k, v) in c.Vars)
                w.WriteString(k, v);
            w.WriteEndObject();
        }
        w.WriteNumber("exp", c.Expires);
        w.WriteNumber("iat", c.IssuedAt);
    });

    private static SessionClaims? Validate(byte[] key, string? token, long now)
    {
        var claims = Jwt.Verify(key, token);
        if (claims is null)
            return null;
        try
        {
            var exp = claims["exp"]?.GetValue<long>() ?? 0;
            var uid = claims["uid"]?.GetValue<string>();
            var tid = claims["tid"]?.GetValue<string>();
            if (exp <= now || !Guid.TryParse(uid, out _) || string.IsNullOrEmpty(tid))
                return null;
            var vars = new Dictionary<string, string>();
            if (claims["vrs"] is JsonObject vrs)
                foreach (var (k, v) in vrs)
                    vars[k] = v?.GetValue<string>() ?? "";
            return new SessionClaims(tid, uid!, claims["usn"]?.GetValue<string>() ?? "", vars, exp, claims["iat"]?.GetValue<long>() ?? 0);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
