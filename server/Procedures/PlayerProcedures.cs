using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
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
        var commits = ctx.Server.Db.Commits;
        var player = ctx.Player();
        var isNew = player.State.IsNewPlayer && ReportsNewPlayer(ctx, commits);
        // Only time can change the document without a commit: the next end of a timer or UTC midnight (the daily offer).
        var midnight = (ctx.Now / PlayerDocument.DayMs + 1) * PlayerDocument.DayMs;
        ctx.ReplyStaysUntil = isNew ? 0 : Math.Min(TroopEconomy.NextEnd(player.State, ctx.Now), midnight);
        // A reader with the cached row reuses the document written from it (at a sign-in, or by another call's body).
        var keeps = ctx.Tx is null && ctx.SharesState && !player.State.IsNewPlayer;
        if (keeps && ctx.Server.PlayerRows.KeptDocument(player, ctx.Now) is { } kept)
            return kept;
        var doc = PlayerDocument.Write(ctx.Rules, player, isNew, ctx.Now);
        if (keeps)
            ctx.Server.PlayerRows.KeepDocument(player, ctx.ReplyStaysUntil, doc);
        return doc;
    }

    /// <summary>
    /// At a sign-in, with the player's row just read into the cache: a returning player's document written ahead, so
    /// the first call after the sign-in finds it. A new player's is left to that call, which reports the mark.
    /// </summary>
    public static Action<Func<SqliteConnection>> PrepareDocument(ServerServices server, string userId) => connect =>
    {
        var ctx = new ProcedureContext(server, userId, new JsonObject(), server.NowMs, connect, sharesState: true);
        try
        {
            if (!ctx.Player().State.IsNewPlayer)
                Bootstrap(ctx);
        }
        catch (Exception)
        {
            // Only a head start (due timers or marches ask for a write): the first call does all of it itself.
        }
    };

    // Exactly one document reports a player as new. A stored mark whose clearing is already queued is reported as cleared.
    private static bool ReportsNewPlayer(ProcedureContext ctx, long commitsBeforeRead)
    {
        var marks = ctx.Server.NewPlayers;
        if (!marks.Claim(ctx.UserId))
            return false;
        // A reader's row may predate a clearing committed since (its claim already given back): only the writer can tell.
        if (ctx.Tx is null && ctx.Server.Db.Commits != commitsBeforeRead)
        {
            marks.Release(ctx.UserId);
            ctx.RequireWrite();
        }
        ClearMarkLater(ctx.Server, ctx.UserId);
        return true;
    }

    // Queued behind the call, so it shares the writer's next commit; the claim is given back once that commit is done.
    private static void ClearMarkLater(ServerServices server, string userId)
    {
        Task clearing;
        try
        {
            clearing = server.Db.WriteAsync((c, tx) =>
            {
                if (PlayerStore.Load(c, tx, userId) is not { State.IsNewPlayer: true } player)
                    return;
                player.State.IsNewPlayer = false;
                PlayerStore.Save(c, tx, server.Rules, userId, player.State, server.NowMs, player.StoredCityLevel);
            });
        }
        catch (ObjectDisposedException)
        {
            server.NewPlayers.Release(userId);
            return;
        }
        clearing.ContinueWith(t =>
        {
            // A failed clearing leaves the mark, which the next document reports again.
            _ = t.Exception;
            server.NewPlayers.Release(userId);
        }, TaskScheduler.Default);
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
