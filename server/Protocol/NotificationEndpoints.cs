/*
 * Serves a signed-in player's stored notifications over HTTP. Both handlers run inside
 * Routes.Guarded, so they refuse bad input by throwing ApiError and write only the successful
 * reply themselves. They resolve the session first, then check the query values, and only then go
 * to the database. The user id comes from the session, so the request has no say in whose mail is
 * read or deleted.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using XolServer.Storage;

namespace XolServer.Protocol;

/// <summary>The mail box: list (oldest first, keyset cursor) and delete by ids.</summary>
internal static class NotificationEndpoints
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapGet("/v2/notification", Routes.Guarded(http => List(http, s)));
        app.MapDelete("/v2/notification", Routes.Guarded(http => Delete(http, s)));
    }

    private static async Task List(HttpContext http, ServerServices s)
    {
        var session = RequestAuth.RequireSession(http, s);
        var limitText = http.Request.Query["limit"].ToString();
        var limit = 100;
        // NumberStyles.None admits digits alone, so "+5" and "-1" fail to parse, while "0" and
        // "101" parse but fail the range. Absent text skips the check and keeps 100.
        if (limitText.Length > 0 && (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > 100))
            throw ApiError.BadInput("Invalid limit - limit must be between 1 and 100.");
        var cursor = http.Request.Query["cacheable_cursor"].ToString();
        if (cursor.Length == 0)
            cursor = null;
        else if (cursor.Length > 200 || !NotificationStore.IsCursor(cursor))
            throw ApiError.BadInput("Cursor is invalid or expired.");
        var (rows, next) = await s.Db.ReadAsync(c => NotificationStore.List(c, session.UserId, limit, cursor));
        var reply = new JsonObject();
        // The real server leaves the list out when it is empty.
        if (rows.Count > 0)
        {
            var list = new JsonArray();
            foreach (var n in rows)
                list.Add(new JsonObject
                {
                    ["id"] = n.Id,
                    ["subject"] = n.Subject,
                    ["content"] = n.Content,
                    ["code"] = n.Code,
                    ["sender_id"] = n.SenderId,
                    ["create_time"] = IsoTime.Of(n.CreateTime),
                    ["persistent"] = true,
                });
            reply["notifications"] = list;
        }
        // Decided apart from the list: the cursor follows what the store returned, not the row
        // count.
        if (next is not null)
            reply["cacheable_cursor"] = next;
        await HttpBodies.WriteJsonAsync(http, reply);
    }

    private static async Task Delete(HttpContext http, ServerServices s)
    {
        var session = RequestAuth.RequireSession(http, s);
        // Repeats are merged before the count below, so 150 copies of one id count as one. Ids
        // come as repeated parameters: "ids=a&ids=b" gives two, "ids=a,b" one.
        var ids = http.Request.Query["ids"].Where(id => !string.IsNullOrEmpty(id)).Select(id => id!).Distinct().ToList();
        if (ids.Count > 100 || ids.Any(id => id.Length > 64))
            throw ApiError.BadInput("At most 100 notification ids at once.");
        await s.Db.WriteAsync((c, tx) =>
        {
            NotificationStore.Delete(c, tx, session.UserId, ids);
        });
        await HttpBodies.WriteEmptyAsync(http);
    }
}
