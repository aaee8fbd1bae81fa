/*
 * Answers a GET on the route below from s.Clock, after refusing with an input error a timeZone
 * other than UTC.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace XolServer.Protocol;

/// <summary>The web time reply the older city timers read ("dateTime", UTC), from the server's clock.</summary>
internal static class TimeEndpoint
{
    public static void Map(WebApplication app, ServerServices s)
        => app.MapGet("/api/Time/current/zone", Routes.Guarded(async http =>
        {
            var zone = http.Request.Query["timeZone"].ToString();
            // A missing timeZone reads as empty text and is refused too; "utc" in any case passes.
            if (!string.Equals(zone, "UTC", StringComparison.OrdinalIgnoreCase))
                throw ApiError.BadInput("Only timeZone=UTC is served.");
            var now = s.Clock.GetUtcNow().UtcDateTime;
            // The text carries seven fraction digits and no zone mark, as in
            // 2024-01-02T03:04:05.0000000; only the timeZone field says UTC.
            await HttpBodies.WriteJsonAsync(http, new JsonObject
            {
                ["dateTime"] = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture),
                ["timeZone"] = "UTC",
            });
        }));
}
