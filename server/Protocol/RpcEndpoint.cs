using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using XolServer.Procedures;

namespace XolServer.Protocol;

/// <summary>
/// /v2/rpc/{id}: POST carries the payload text encoded as a JSON string, GET carries none. The reply text is
/// wrapped as {"payload":"…"}.
/// </summary>
internal static class RpcEndpoint
{
    public static void Map(WebApplication app, ServerServices s)
        => app.MapMethods("/v2/rpc/{id}", ["GET", "POST"], Routes.Guarded(http => Call(http, s), errorField: true));

    private static async Task Call(HttpContext http, ServerServices s)
    {
        var session = RequestAuth.RequireSession(http, s);
        var id = http.Request.RouteValues["id"] as string ?? "";
        var entry = s.Procedures.Find(id) ?? throw ApiError.NotFound("RPC function not found");
        var payload = "";
        if (HttpMethods.IsPost(http.Request.Method))
        {
            var body = await HttpBodies.ReadTextAsync(http);
            if (body.Length > 0)
            {
                try
                {
                    payload = JsonSerializer.Deserialize<string>(body) ?? "";
                }
                catch (JsonException)
                {
                    throw ApiError.BadInput("The payload must be a JSON string.");
                }
            }
        }
        var reply = await ProcedureRunner.RunAsync(s, entry, session.UserId, payload);
        await HttpBodies.WriteJsonAsync(http, 200, Wrap(reply));
    }

    private static string Wrap(string reply)
    {
        using var stream = new MemoryStream(reply.Length + 32);
        using (var w = new Utf8JsonWriter(stream, JsonText.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("payload", reply);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }
}
