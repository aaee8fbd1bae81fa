using System.Text.Json.Nodes;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>Battle reports: the list (newest first) and the read mark.</summary>
internal static class ReportProcedures
{
    public const int Kept = 50;

    public static void Register(ProcedureRegistry r) => r
        .Add("report_list", RefusalForm.Error, List)
        .Add("report_get", RefusalForm.Error, Get, writes: true);

    private static JsonNode List(ProcedureContext ctx)
    {
        ctx.Player();
        var reports = ReportStore.List(ctx.Db, ctx.Tx, ctx.UserId, Kept);
        return Reply.Status(new JsonObject { ["Reports"] = new JsonArray(reports.Select(x => (JsonNode)x).ToArray()) });
    }

    /// <summary>Marks the caller's report read; an unknown id, or another player's, succeeds and changes nothing.</summary>
    private static JsonNode Get(ProcedureContext ctx)
    {
        var id = ctx.Payload.Text("id", 64);
        ctx.Player();
        var read = ReportStore.MarkRead(ctx.Db, ctx.Tx!, ctx.UserId, id);
        return Reply.Status(new JsonObject { ["Id"] = id, ["Read"] = read });
    }
}
