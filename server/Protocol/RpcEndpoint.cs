using System.Buffers;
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
        var body = HttpMethods.IsPost(http.Request.Method) ? await HttpBodies.ReadTextAsync(http) : "";
        var now = s.NowMs;
        var commits = s.Db.Commits;
        // Keyed by the body as sent: it decodes to one payload only, and a repeat call skips the decoding.
        var reply = s.Replies.Get(entry.Id, session.UserId, body, now, commits);
        if (reply is null)
        {
            var result = await ProcedureRunner.RunAsync(s, entry, session.UserId, DecodePayload(body));
            reply = Wrap(result.Reply);
            if (result.StaysUntil > now)
                s.Replies.Put(entry.Id, session.UserId, body, commits, result.StaysUntil, reply);
        }
        http.Response.StatusCode = 200;
        http.Response.ContentType = "application/json";
        http.Response.ContentLength = reply.Length;
        await http.Response.Body.WriteAsync(reply, http.RequestAborted);
    }

    private static string DecodePayload(string body)
    {
        if (body.Length == 0)
            return "";
        try
        {
            return JsonSerializer.Deserialize<string>(body) ?? "";
        }
        catch (JsonException)
        {
            throw ApiError.BadInput("The payload must be a JSON string.");
        }
    }

    // Each thread's writer and buffer are kept between replies (up to a size most replies stay under), so a reply
    // costs the one array it is sent from.
    [ThreadStatic] private static ArrayBufferWriter<byte>? wrapBuffer;
    [ThreadStatic] private static Utf8JsonWriter? wrapWriter;
    private const int KeptWrapBytes = 256 * 1024;

    private static byte[] Wrap(string reply)
    {
        var buffer = wrapBuffer ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var w = wrapWriter ??= new Utf8JsonWriter(buffer, JsonText.WriterOptions);
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteString("payload", reply);
        w.WriteEndObject();
        w.Flush();
        var wrapped = buffer.WrittenSpan.ToArray();
        if (buffer.Capacity > KeptWrapBytes) (wrapBuffer, wrapWriter) = (null, null);
        return wrapped;
    }
}
