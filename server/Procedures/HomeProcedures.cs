using System.Text.Json.Nodes;
using XolServer.Game;

namespace XolServer.Procedures;

/// <summary>What the city's home screen asks for beside the player document: the war, the daily offer and the latest version.</summary>
internal static class HomeProcedures
{
    public static void Register(ProcedureRegistry r) => r
        .Add("war_status", RefusalForm.Error, WarStatus)
        .Add("offer_mark_seen", RefusalForm.Error, OfferMarkSeen)
        .Add("app_latest_version", RefusalForm.Error, LatestVersion);

    private static JsonNode WarStatus(ProcedureContext ctx)
    {
        var (active, endsAt) = TerritoryWar.At(ctx.Now, ctx.Server.Options.WarForcedOn);
        ctx.ReplyStaysUntil = TerritoryWar.NextChange(ctx.Now);
        return Reply.Status(new JsonObject { ["active"] = active, ["endsAt"] = endsAt });
    }

    /// <summary>Seen until the next UTC midnight; a repeat on the same day changes nothing and writes nothing.</summary>
    private static JsonNode OfferMarkSeen(ProcedureContext ctx)
    {
        var player = ctx.Player();
        var today = ctx.Now / PlayerDocument.DayMs;
        if (player.State.OfferSeenDay != today)
        {
            ctx.RequireWrite();
            player.State.OfferSeenDay = today;
            ctx.Save(player);
        }
        return Reply.Status(new JsonObject { ["OfferSeenToday"] = true });
    }

    /// <summary>The same for every caller for the whole run (the options are read once, at start).</summary>
    private static JsonNode LatestVersion(ProcedureContext ctx)
    {
        var o = ctx.Server.Options;
        ctx.ReplyStaysUntil = long.MaxValue;
        return Reply.Status(new JsonObject { ["Version"] = o.AppVersion, ["Url"] = o.AppUrl, ["NotesEs"] = o.AppNotesEs });
    }
}
