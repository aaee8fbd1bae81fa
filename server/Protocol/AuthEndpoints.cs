using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using XolServer.Auth;
using XolServer.Game;
using XolServer.Storage;

namespace XolServer.Protocol;

/// <summary>Sign-in by device, e-mail, Facebook and Google tokens, session refresh and device linking.</summary>
internal static class AuthEndpoints
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost("/v2/account/authenticate/device", Routes.Guarded(http => Device(http, s)));
        app.MapPost("/v2/account/authenticate/email", Routes.Guarded(http => Email(http, s)));
        app.MapPost("/v2/account/authenticate/facebook", Routes.Guarded(http => Facebook(http, s)));
        app.MapPost("/v2/account/authenticate/google", Routes.Guarded(http => Google(http, s)));
        app.MapPost("/v2/account/session/refresh", Routes.Guarded(http => Refresh(http, s)));
        app.MapPost("/v2/account/link/device", Routes.Guarded(http => LinkDevice(http, s)));
    }

    private static async Task Device(HttpContext http, ServerServices s)
    {
        RequestAuth.RequireServerKey(http, s);
        var body = await HttpBodies.ReadObjectAsync(http);
        var deviceId = AccountRules.DeviceId(AccountRules.Text(body, "id"));
        await SignInByIdentity(http, s, body, "",
            (c, tx) => AccountStore.ByDevice(c, tx, deviceId),
            (c, tx, name, shown, start) =>
            {
                var user = NewAccount.Create(c, tx, s, name, shown, start: start);
                AccountStore.AddDevice(c, tx, deviceId, user.Id, s.NowMs);
                return user;
            });
    }

    private static async Task Email(HttpContext http, ServerServices s)
    {
        RequestAuth.RequireServerKey(http, s);
        var address = RequestAuth.ClientAddress(http);
        var body = await HttpBodies.ReadObjectAsync(http);
        var email = AccountRules.Email(AccountRules.Text(body, "email"));
        var accountKey = "email:" + email.ToLowerInvariant();
        if (s.Throttle.IsBlocked(accountKey, s.Options.FailedLoginsPerAccount))
            throw ApiError.TooManyAttempts();
        var password = AccountRules.Password(AccountRules.Text(body, "password"));
        var vars = AccountRules.Vars(body["vars"]);
        var create = RequestAuth.QueryFlag(http, "create", false);
        var username = AccountRules.Username(NonEmpty(http.Request.Query["username"]));

        // Hashing is slow on purpose: do it outside the store's write turn.
        var existing = await s.Db.ReadAsync(c => AccountStore.ByEmail(c, null, email));
        if (existing is not null || !create)
        {
            // The attempt counts before the hash runs, so parallel guesses cannot all pass the check first. Every
            // player of a local server shares one address, so guesses at an account count against that account
            // only, and the address bucket holds only guesses at e-mails no account has: a stranger's guessing
            // never keeps a player out of their own account. An unknown e-mail is checked against a decoy, so it
            // answers as late as a wrong password does.
            var addressKey = "address:" + address;
            var counted = existing is null
                ? s.Throttle.TryBegin((addressKey, s.Options.FailedLoginsPerAddress))
                : s.Throttle.TryBegin((accountKey, s.Options.FailedLoginsPerAccount));
            if (!counted)
                throw ApiError.TooManyAttempts();
            if (!s.Passwords.Verify(password, existing?.PasswordHash))
            {
                if (existing is null)
                    throw ApiError.NotFound("User account not found.");
                throw create ? ApiError.AlreadyExists("Email already in use.") : ApiError.Unauthenticated("Invalid credentials.");
            }
            s.Throttle.Clear(accountKey);
            await HttpBodies.WriteJsonAsync(http, Reply(s, await s.Db.WriteAsync((c, tx) => Issue(c, tx, s, existing!, vars, false))));
            return;
        }
        TakeAccountCreation(s, address);
        var hash = s.Passwords.Hash(password);
        var start = NewAccount.Prepare(s);
        var grant = await s.Db.WriteAsync((c, tx) =>
        {
            if (AccountStore.ByEmail(c, tx, email) is not null)
                throw ApiError.AlreadyExists("Email already in use.");
            var name = ClaimUsername(c, tx, s, username);
            return Issue(c, tx, s, NewAccount.Create(c, tx, s, name, "", email: email, passwordHash: hash, start: start), vars, true);
        });
        await HttpBodies.WriteJsonAsync(http, Reply(s, grant));
    }

    /// <summary>Spends one of the caller's address's account creations; 429 when it has none left.</summary>
    private static void TakeAccountCreation(ServerServices s, string address)
    {
        if (!s.AccountCreations.TryTake(address))
            throw ApiError.TooManyAttempts();
    }

    private static async Task Facebook(HttpContext http, ServerServices s)
    {
        var (body, token, addressKey) = await ReadIdentityToken(http, s);
        var profile = await s.Db.ReadAsync(c => AccountStore.FacebookToken(c, null, StandInSignIn.HashToken(token), s.NowMs));
        if (profile is null)
        {
            s.Throttle.RecordFailure(addressKey);
            throw ApiError.Unauthenticated("Could not authenticate Facebook profile.");
        }
        await SignInByIdentity(http, s, body, profile.Value.Name,
            (c, tx) => AccountStore.ByFacebook(c, tx, profile.Value.FacebookId),
            (c, tx, name, shown, start) => NewAccount.Create(c, tx, s, name, shown, facebookId: profile.Value.FacebookId, start: start));
    }

    private static async Task Google(HttpContext http, ServerServices s)
    {
        var (body, token, addressKey) = await ReadIdentityToken(http, s);
        var profile = StandInSignIn.VerifyGoogleToken(s, token);
        if (profile is null)
        {
            s.Throttle.RecordFailure(addressKey);
            throw ApiError.Unauthenticated("Could not authenticate Google profile.");
        }
        await SignInByIdentity(http, s, body, profile.Value.Name,
            (c, tx) => AccountStore.ByGoogle(c, tx, profile.Value.GoogleId),
            (c, tx, name, shown, start) => NewAccount.Create(c, tx, s, name, shown, googleId: profile.Value.GoogleId, start: start));
    }

    /// <summary>The token of a Facebook or Google sign-in, once the caller passed the key and address checks.</summary>
    private static async Task<(JsonObject Body, string Token, string AddressKey)> ReadIdentityToken(HttpContext http, ServerServices s)
    {
        RequestAuth.RequireServerKey(http, s);
        // Its own bucket: guessed e-mails must not keep token holders out, nor bad tokens e-mail players.
        var addressKey = "token-address:" + RequestAuth.ClientAddress(http);
        if (s.Throttle.IsBlocked(addressKey, s.Options.FailedLoginsPerAddress))
            throw ApiError.TooManyAttempts();
        var body = await HttpBodies.ReadObjectAsync(http);
        var token = AccountRules.Text(body, "token");
        if (string.IsNullOrEmpty(token) || token.Length > 8192)
            throw ApiError.BadInput("A sign-in token is required.");
        return (body, token, addressKey);
    }

    /// <summary>
    /// Signs in the account the identity finds, or creates one for it when the caller asks to (<paramref name="create"/> gets
    /// the user name, display name and the account's start, made before the write).
    /// </summary>
    private static async Task SignInByIdentity(HttpContext http, ServerServices s, JsonObject body, string shownName,
        Func<SqliteConnection, SqliteTransaction, UserRow?> find, Func<SqliteConnection, SqliteTransaction, string, string, NewAccount.Start, UserRow> create)
    {
        var vars = AccountRules.Vars(body["vars"]);
        var allowCreate = RequestAuth.QueryFlag(http, "create", false);
        var username = AccountRules.Username(NonEmpty(http.Request.Query["username"]));
        var displayName = shownName.Trim();
        if (displayName.Length > AccountRules.MaxDisplayNameLength)
            displayName = displayName[..AccountRules.MaxDisplayNameLength].Trim();
        string? signedIn = null;
        // Made whether or not the account turns out to exist: it costs the writer nothing.
        var start = allowCreate ? NewAccount.Prepare(s) : null;
        var grant = await s.Db.WriteAsync((c, tx) =>
        {
            var user = find(c, tx);
            var created = false;
            if (user is null)
            {
                if (!allowCreate)
                    throw ApiError.NotFound("User account not found.");
                TakeAccountCreation(s, RequestAuth.ClientAddress(http));
                user = create(c, tx, ClaimUsername(c, tx, s, username), displayName, start!);
                created = true;
            }
            signedIn = user.Id;
            return Issue(c, tx, s, user, vars, created);
        });
        // The player's first call usually follows at once: have its row, and a returning player's document, ready.
        await s.PlayerRows.WarmAsync(signedIn!, Procedures.PlayerProcedures.PrepareDocument(s, signedIn!));
        await HttpBodies.WriteJsonAsync(http, Reply(s, grant));
    }

    private static async Task Refresh(HttpContext http, ServerServices s)
    {
        RequestAuth.RequireServerKey(http, s);
        var body = await HttpBodies.ReadObjectAsync(http);
        var token = AccountRules.Text(body, "token");
        if (string.IsNullOrEmpty(token))
            throw ApiError.BadInput("Refresh token is required.");
        var vars = AccountRules.Vars(body["vars"]);
        var claims = s.Tokens.ValidateRefresh(token, s.NowSeconds) ?? throw ApiError.Unauthenticated("Refresh token invalid or expired.");
        var grant = await s.Db.WriteAsync((c, tx) =>
        {
            var user = AccountStore.ById(c, tx, claims.UserId);
            // Each refresh token works once: the pair it buys replaces it.
            if (user is null || !AccountStore.SpendRefresh(c, tx, claims.TokenId, claims.UserId, s.NowSeconds))
                throw ApiError.Unauthenticated("Refresh token invalid or expired.");
            return Issue(c, tx, s, user, vars ?? new Dictionary<string, string>(claims.Vars), false);
        });
        await HttpBodies.WriteJsonAsync(http, Reply(s, grant));
    }

    private static async Task LinkDevice(HttpContext http, ServerServices s)
    {
        var session = RequestAuth.RequireSession(http, s);
        var body = await HttpBodies.ReadObjectAsync(http);
        var deviceId = AccountRules.DeviceId(AccountRules.Text(body, "id"));
        await s.Db.WriteAsync((c, tx) =>
        {
            // A session outlives its account's row; linking to a deleted account would leave a dangling link.
            if (AccountStore.ById(c, tx, session.UserId) is null)
                throw ApiError.NotFound("User account not found.");
            var owner = AccountStore.DeviceOwner(c, tx, deviceId);
            if (owner is null)
                AccountStore.AddDevice(c, tx, deviceId, session.UserId, s.NowMs);
            else if (owner != session.UserId)
                throw ApiError.AlreadyExists("Device ID already in use.");
        });
        await HttpBodies.WriteEmptyAsync(http);
    }

    /// <summary>The asked-for user name when free (409 otherwise), or a fresh guest name.</summary>
    private static string ClaimUsername(SqliteConnection c, SqliteTransaction tx, ServerServices s, string? username)
    {
        if (username is null)
            return NewAccount.GuestName(c, tx, s.NowMs);
        if (AccountStore.UsernameTaken(c, tx, username))
            throw ApiError.AlreadyExists("Username is already in use.");
        return username;
    }

    /// <summary>A sign-in's new token pair, its refresh token stored by the write that made it.</summary>
    private sealed record Grant((SessionClaims Session, SessionClaims Refresh) Pair, bool Created);

    // Inside the write: only the refresh token's row; the tokens are signed once it is committed (no work for the writer).
    private static Grant Issue(SqliteConnection c, SqliteTransaction tx, ServerServices s, UserRow user, IReadOnlyDictionary<string, string>? vars, bool created)
    {
        var pair = s.Tokens.NewPair(user.Id, user.Username, vars ?? new Dictionary<string, string>(), s.NowSeconds);
        AccountStore.StoreRefresh(c, tx, pair.Refresh.TokenId, user.Id, pair.Refresh.Expires, s.NowSeconds);
        return new Grant(pair, created);
    }

    private static JsonObject Reply(ServerServices s, Grant grant)
    {
        var (token, refresh) = s.Tokens.Sign(grant.Pair);
        var reply = new JsonObject { ["token"] = token, ["refresh_token"] = refresh };
        // The real server leaves false out; the client reads a missing member as false.
        if (grant.Created)
            reply["created"] = true;
        return reply;
    }

    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
