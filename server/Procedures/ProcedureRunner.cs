using System.Text.Json.Nodes;
using XolServer.Protocol;

namespace XolServer.Procedures;

/// <summary>Runs one procedure call: payload parsing, reader-first execution, the transaction, and refusal shapes.</summary>
internal static class ProcedureRunner
{
    /// <summary>The reply text; an <see cref="ApiError"/> for error-form refusals.</summary>
    public static async Task<ProcedureResult> RunAsync(ServerServices server, ProcedureEntry entry, string userId, string payloadText)
    {
        try
        {
            var payload = ParsePayload(payloadText);
            var now = server.NowMs;
            if (!entry.Writes)
            {
                try
                {
                    return await server.Db.ReadLazyAsync(connect =>
                    {
                        var ctx = new ProcedureContext(server, userId, payload, now, connect, entry.ReadsStateOnly);
                        var reply = entry.Handler(ctx);
                        return new ProcedureResult(reply, ctx.ReplyStaysUntil);
                    });
                }
                catch (NeedsWrite)
                {
                }
            }
            // The caller's row is read and parsed here, beside the other requests, so the one writer does not have to.
            var preloaded = await server.Db.ReadLazyAsync(connect => server.PlayerRows.Load(connect, userId));
            return new ProcedureResult(await server.Db.WriteAsync((c, tx) => entry.Handler(new ProcedureContext(server, userId, payload, now, c, tx, preloaded))), 0);
        }
        catch (Refusal refusal)
        {
            return entry.Form switch
            {
                RefusalForm.Error => throw ApiError.BadInput(refusal.Message),
                RefusalForm.Status => new ProcedureResult(JsonText.Write(Reply.StatusRefusal(refusal.Message)), 0),
                _ => new ProcedureResult(JsonText.Write(Reply.OkRefusal(refusal.Key ?? entry.BadInputKey)), 0),
            };
        }
    }

    private static JsonObject ParsePayload(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return new JsonObject();
        return JsonText.TryParse(text) as JsonObject ?? throw new Refusal("Datos no válidos: se espera un objeto JSON");
    }
}
