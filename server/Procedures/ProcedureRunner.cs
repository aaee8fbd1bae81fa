using System.Text.Json.Nodes;
using XolServer.Protocol;

namespace XolServer.Procedures;

/// <summary>Runs one procedure call: payload parsing, reader-first execution, the transaction, and refusal shapes.</summary>
internal static class ProcedureRunner
{
    /// <summary>The reply text; an <see cref="ApiError"/> for error-form refusals.</summary>
    public static async Task<string> RunAsync(ServerServices server, ProcedureEntry entry, string userId, string payloadText)
    {
        try
        {
            var payload = ParsePayload(payloadText);
            var now = server.NowMs;
            if (!entry.Writes)
            {
                try
                {
                    return await server.Db.ReadAsync(c => JsonText.Write(entry.Handler(new ProcedureContext(server, userId, payload, now, c, null))));
                }
                catch (NeedsWrite)
                {
                }
            }
            return await server.Db.WriteAsync((c, tx) => JsonText.Write(entry.Handler(new ProcedureContext(server, userId, payload, now, c, tx))));
        }
        catch (Refusal refusal)
        {
            return entry.Form switch
            {
                RefusalForm.Error => throw ApiError.BadInput(refusal.Message),
                RefusalForm.Status => JsonText.Write(Reply.StatusRefusal(refusal.Message)),
                _ => JsonText.Write(Reply.OkRefusal(refusal.Key ?? entry.BadInputKey)),
            };
        }
    }

    private static JsonObject ParsePayload(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return new JsonObject();
        return JsonText.TryParse(text) as JsonObject ?? throw new Refusal("Datos no válidos");
    }
}
