using System.Text.Json.Nodes;
using XolServer.Game;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>The player state document and the display name.</summary>
internal static class PlayerProcedures
{
    public const int MinNameLength = 2;
    public const int MaxNameLength = 24;

    public static void Register(ProcedureRegistry r) => r
        .AddText("player_bootstrap", RefusalForm.Error, Bootstrap, readsStateOnly: true)
        .Add("player_set_name", RefusalForm.Error, SetName, writes: true);

    private static string Bootstrap(ProcedureContext ctx)
    {
        // The payload names the device; it is optional and not needed here.
        ctx.Payload.OptionalText("device", 256);
        var player = ctx.Player();
        var isNew = player.State.IsNewPlayer;
        if (isNew)
        {
            ctx.RequireWrite();
            player.State.IsNewPlayer = false;
            ctx.Save(player);
        }
        // Only time can change the document without a commit: the next end of a timer or UTC midnight (the daily offer).
        var midnight = (ctx.Now / PlayerDocument.DayMs + 1) * PlayerDocument.DayMs;
        ctx.ReplyStaysUntil = Math.Min(TroopEconomy.NextEnd(player.State, ctx.Now), midnight);
        return PlayerDocument.Write(ctx.Rules, player, isNew, ctx.Now);
    }

    private static JsonNode SetName(ProcedureContext ctx)
    {
        var name = ctx.Payload.Text("name", 256).Trim();
        if (!Protocol.NameText.IsReadable(name))
            throw new Refusal("Dato no válido: name");
        if (name.Length < MinNameLength || name.Length > MaxNameLength)
            throw new Refusal($"El nombre debe tener entre {MinNameLength} y {MaxNameLength} caracteres");
        ctx.Player();
        AccountStore.SetNames(ctx.Db, ctx.Tx!, ctx.UserId, null, name, ctx.Now);
        return Reply.Status(new JsonObject { ["displayName"] = name });
    }
}
