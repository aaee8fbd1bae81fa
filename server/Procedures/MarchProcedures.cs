using System.Text.Json.Nodes;
using XolServer.Protocol;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>The player's own marches as they stand now.</summary>
internal static class MarchProcedures
{
    public static void Register(ProcedureRegistry r) => r
        .Add("march_list", RefusalForm.Error, List);

    private static JsonNode List(ProcedureContext ctx)
    {
        ctx.Player();
        var marches = new JsonArray();
        var next = long.MaxValue;
        foreach (var v in MarchStore.ForUser(ctx.Db, ctx.Tx, ctx.UserId, ctx.Now))
        {
            var m = v.March;
            var item = new JsonObject
            {
                ["MarchId"] = m.Id, ["State"] = v.State, ["Kind"] = m.Kind,
                ["FromX"] = m.FromX, ["FromY"] = m.FromY, ["TargetX"] = m.TargetX, ["TargetY"] = m.TargetY,
                ["DepartAt"] = v.DepartAt, ["ArriveAt"] = v.ArriveAt, ["ReturnAt"] = v.ReturnAt,
                ["Army"] = JsonText.TryParse(m.Army) as JsonObject ?? new JsonObject(),
            };
            if (m.RallyParticipants.Length > 0 && JsonText.TryParse(m.RallyParticipants) is JsonArray participants)
                item["RallyParticipants"] = participants;
            marches.Add(item);
            next = Math.Min(next, v.NextChange);
        }
        // The list changes by time alone at the next leg's end.
        ctx.ReplyStaysUntil = next;
        return Reply.Status(new JsonObject { ["Marches"] = marches });
    }
}
