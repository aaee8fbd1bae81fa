/*
 * Serves the signed-in player's own account through two routes: a GET that reads it and a PUT that
 * changes its names. Both handlers take the user id from the session that
 * RequestAuth.RequireSession returns, not from the body, so a request reaches only that session's
 * row. Update runs its input through AccountRules before opening a write, and refusals leave
 * either handler as a thrown ApiError.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using XolServer.Storage;

namespace XolServer.Protocol;

/// <summary>The account: read it, and rename it (user name unique, display name free, the city shows the display name).</summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// Update checks these members for type and length, then drops them: the caller gets a success
    /// reply, but nothing is stored.
    /// </summary>
    private static readonly string[] IgnoredTexts = ["avatar_url", "lang_tag", "location", "timezone"];

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapGet("/v2/account", Routes.Guarded(http => Get(http, s)));
        app.MapPut("/v2/account", Routes.Guarded(http => Update(http, s)));
    }

    private static async Task Get(HttpContext http, ServerServices s)
    {
        var session = RequestAuth.RequireSession(http, s);
        // One ReadAsync call fetches both the row and its devices. A null user means the session
        // is still accepted although its account row is gone.
        var (user, devices) = await s.Db.ReadAsync(c => (AccountStore.ById(c, null, session.UserId), AccountStore.Devices(c, null, session.UserId)));
        if (user is null)
            throw ApiError.NotFound("User account not found.");
        var reply = new JsonObject
        {
            ["user"] = new JsonObject
            {
                ["id"] = user.Id,
                ["username"] = user.Username,
                ["display_name"] = user.DisplayName,
                ["create_time"] = IsoTime.Of(user.CreateTime),
                ["update_time"] = IsoTime.Of(user.UpdateTime),
            },
            ["devices"] = new JsonArray(devices.Select(d => (JsonNode)new JsonObject { ["id"] = d }).ToArray()),
        };
        if (user.Email is not null)
            reply["email"] = user.Email;
        await HttpBodies.WriteJsonAsync(http, reply);
    }

    private static async Task Update(HttpContext http, ServerServices s)
    {
        var session = RequestAuth.RequireSession(http, s);
        var body = await HttpBodies.ReadObjectAsync(http);
        // Null means "not given" for both names. A blank display name is different: it becomes ""
        // and is passed on to SetNames, while a blank user name is refused.
        var username = AccountRules.Username(AccountRules.Text(body, "username"));
        var displayText = AccountRules.Text(body, "display_name");
        var displayName = displayText is null ? null : AccountRules.DisplayName(displayText);
        foreach (var name in IgnoredTexts)
            if ((AccountRules.Text(body, name)?.Length ?? 0) > 512)
                throw ApiError.BadInput($"{name} is too long.");
        await s.Db.WriteAsync((c, tx) =>
        {
            // The existence check, the uniqueness check and the update share one transaction; a
            // throw here ends the callback before SetNames runs.
            if (AccountStore.ById(c, tx, session.UserId) is null)
                throw ApiError.NotFound("User account not found.");
            if (username is not null && AccountStore.UsernameTaken(c, tx, username, session.UserId))
                throw ApiError.AlreadyExists("Username is already in use.");
            AccountStore.SetNames(c, tx, session.UserId, username, displayName, s.NowMs);
        });
        await HttpBodies.WriteEmptyAsync(http);
    }
}
