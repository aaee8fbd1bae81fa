/*
 * Serves the friendship calls, the player search and the daily fragment claim. The handlers that
 * change a friendship share one path: Other checks the target id, State reads one direction of the
 * friends table, and Put, Delete or MakeFriends writes only after the refusals have passed. Rows
 * are directed, so (A, B) and (B, A) are separate records and the order of the two ids decides who
 * asked whom. Search and the daily claim do not touch that table; the claim keeps its state in the
 * caller's player document.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using XolServer.Game;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>
/// Friends (a request is one "request" row from asker to asked; a friendship two "friend" rows), the player
/// search and the daily fragments event.
/// </summary>
internal static class SocialProcedures
{
    private const int IdLimit = 64;
    /// <summary>
    /// Applied after the name filter, so it caps matches and not the players examined.
    /// </summary>
    private const int SearchLimit = 20;
    private const int SearchTextLimit = 64;
    private const string Friend = "friend";
    private const string Request = "request";

    /// <summary>
    /// The handlers that change friends rows are registered with writes: true. DailyFragments is
    /// not, and calls ctx.RequireWrite itself only when a claim is about to change state.
    /// </summary>
    public static void Register(ProcedureRegistry r) => r
        .Add("friend_list", RefusalForm.Error, FriendList)
        .Add("friend_request", RefusalForm.Error, FriendRequest, writes: true)
        .Add("friend_accept", RefusalForm.Error, FriendAccept, writes: true)
        .Add("friend_reject", RefusalForm.Error, FriendReject, writes: true)
        .Add("friend_remove", RefusalForm.Error, FriendRemove, writes: true)
        .Add("players_search", RefusalForm.Status, Search)
        .Add("event_daily_fragments", RefusalForm.Error, DailyFragments);

    private static JsonNode FriendList(ProcedureContext ctx)
    {
        var me = ctx.Player();
        // Each query passed in must select the other player's id first and the shown name second,
        // and may bind only $u. The level is worked out from that player's stored document, loaded
        // once per row; a user without one is listed at level 1.
        JsonArray Rows(string sql) => new(Sql.Rows(ctx.Db, ctx.Tx, sql, r => (r.GetString(0), r.GetString(1)), ("$u", me.UserId))
            .Select(row => (JsonNode)new JsonObject
            {
                ["UserID"] = row.Item1, ["UserName"] = row.Item2,
                ["Level"] = PlayerStore.Load(ctx.Db, ctx.Tx, row.Item1) is { } p ? CityEconomy.CityLevel(ctx.Rules, p.State) : 1,
            }).ToArray());
        var name = FederationStore.ShownNameSql;
        // "incoming" reads the table from the far end: the caller is other_id there, so the id and
        // the joined name come from user_id, the asker.
        return Reply.Status(new JsonObject
        {
            ["friends"] = Rows($"SELECT f.other_id, {name} FROM friends f JOIN users u ON u.id = f.other_id WHERE f.user_id = $u AND f.state = 'friend' ORDER BY f.create_time, f.other_id"),
            ["incoming"] = Rows($"SELECT f.user_id, {name} FROM friends f JOIN users u ON u.id = f.user_id WHERE f.other_id = $u AND f.state = 'request' ORDER BY f.create_time, f.user_id"),
            ["outgoing"] = Rows($"SELECT f.other_id, {name} FROM friends f JOIN users u ON u.id = f.other_id WHERE f.user_id = $u AND f.state = 'request' ORDER BY f.create_time, f.other_id"),
        });
    }

    /// <summary>"sent" for a new request, "pending" when one already stands, "accepted" when the other had asked first.</summary>
    private static JsonNode FriendRequest(ProcedureContext ctx)
    {
        var other = Other(ctx);
        var me = ctx.Player().UserId;
        // One direction is enough to test, because MakeFriends writes both rows and FriendRemove
        // deletes both.
        if (State(ctx, me, other) == Friend)
            throw new Refusal("Ya sois amigos");
        // This must precede the insert below. If B has asked A and A now asks B, the row (B, A) is
        // found and both become friends; without the check, two opposite requests would stand and
        // neither player would be a friend.
        if (State(ctx, other, me) == Request)
        {
            MakeFriends(ctx, me, other);
            return Word("accepted");
        }
        if (State(ctx, me, other) == Request)
            return Word("pending");
        Put(ctx, me, other, Request);
        return Word("sent");
    }

    private static JsonNode FriendAccept(ProcedureContext ctx)
    {
        var other = Other(ctx);
        var me = ctx.Player().UserId;
        // The row must run from the other player to the caller, so an asker cannot accept their
        // own request.
        if (State(ctx, other, me) != Request)
            throw new Refusal("No hay solicitud de amistad");
        MakeFriends(ctx, me, other);
        return Word("accepted");
    }

    private static JsonNode FriendReject(ProcedureContext ctx)
    {
        var other = Other(ctx);
        var me = ctx.Player().UserId;
        if (State(ctx, other, me) != Request)
            throw new Refusal("No hay solicitud de amistad");
        // Removes only the asker's row and leaves no trace of the rejection, so the same player
        // can ask again.
        Delete(ctx, other, me);
        return Reply.Status(new JsonObject());
    }

    private static JsonNode FriendRemove(ProcedureContext ctx)
    {
        var other = Other(ctx);
        var me = ctx.Player().UserId;
        if (State(ctx, me, other) != Friend)
            throw new Refusal("No sois amigos");
        // Both directions go together; a single row left behind would keep the friendship in one
        // player's list.
        Delete(ctx, me, other);
        Delete(ctx, other, me);
        return Reply.Status(new JsonObject());
    }

    /// <summary>Case-insensitive part of the shown or user name; never the caller; no pictures are served, so "ImagePath" is empty.</summary>
    private static JsonNode Search(ProcedureContext ctx)
    {
        var text = ctx.Payload.Text("userName", SearchTextLimit).Trim();
        // Tested after trimming, since an empty text is contained in every name and would match
        // all players.
        if (text.Length == 0)
            throw new Refusal("Escribe un nombre");
        var me = ctx.Player();
        var wanted = text.ToUpperInvariant();
        // The match runs here rather than in SQL so that every letter compares without case, not only ASCII.
        var rows = Sql.Rows(ctx.Db, ctx.Tx,
            $"SELECT u.id, {FederationStore.ShownNameSql}, u.username FROM users u JOIN players p ON p.user_id = u.id WHERE u.id <> $u ORDER BY u.create_time, u.id",
            r => (Id: r.GetString(0), Shown: r.GetString(1), User: r.GetString(2)), ("$u", me.UserId));
        // The query has no LIMIT because a cut before this filter could lose matches. Take ends
        // the scan at the twentieth match, so the oldest accounts win when there are more.
        var found = rows.Where(r => r.Shown.ToUpperInvariant().Contains(wanted, StringComparison.Ordinal)
                                    || r.User.ToUpperInvariant().Contains(wanted, StringComparison.Ordinal))
            .Take(SearchLimit)
            .Select(r => (JsonNode)new JsonObject { ["UserId"] = r.Id, ["DisplayName"] = r.Shown, ["ImagePath"] = "" });
        return Reply.Status(new JsonArray(found.ToArray()));
    }

    /// <summary>One claim per UTC day; a refused claim is a normal reply with "Claimed" false.</summary>
    private static JsonNode DailyFragments(ProcedureContext ctx)
    {
        // The payload must be exactly one property holding a JSON boolean: {"claim":"true"} and
        // {"claim":true,"x":1} are both refused.
        if (!ctx.Payload.TryGetPropertyValue("claim", out var node) || node is not JsonValue v
            || v.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False) || ctx.Payload.Count != 1)
            throw new Refusal("Dato no válido: claim");
        var claim = v.GetValueKind() == JsonValueKind.True;
        var rule = ctx.Rules.DailyEvent;
        var commander = ctx.Rules.Commanders.Find(rule.CharacterId) ?? throw new Refusal("Evento sin comandante");
        var me = ctx.Player();
        // Integer division gives a day number, so two moments fall on the same day exactly when
        // their quotients are equal.
        var today = ctx.Now / PlayerDocument.DayMs;
        var available = me.State.DailyClaimDay != today;
        var claimed = false;
        if (claim && available)
        {
            ctx.RequireWrite();
            // The claimed day and the fragments are set on the same document and stored by one
            // Save, which keeps the reward tied to its mark.
            me.State.DailyClaimDay = today;
            var progress = Commanders.Edit(me.State, commander);
            // The sum is capped before the cast, so a count near int.MaxValue stops there instead
            // of wrapping to a negative number.
            progress.Fragments = (int)Math.Min(int.MaxValue, Saturating.Add(progress.Fragments, rule.Amount));
            ctx.Save(me);
            claimed = true;
            available = false;
        }
        // 0 means claimable now; otherwise it is the start of the next day. A claim on day 3 gives
        // 4 × DayMs.
        var nextAt = available ? 0 : (today + 1) * PlayerDocument.DayMs;
        return Reply.Status(new JsonObject
        {
            ["Available"] = available, ["Claimed"] = claimed, ["Amount"] = rule.Amount,
            ["Fragments"] = Commanders.Progress(me.State, commander).Fragments, ["Name"] = commander.Name, ["NextAt"] = nextAt,
        });
    }

    /// <summary>
    /// Returns the payload's id once it is known to belong to an existing account other than the
    /// caller's.
    /// </summary>
    private static string Other(ProcedureContext ctx)
    {
        var other = ctx.Payload.Text("userId", IdLimit);
        if (other == ctx.UserId)
            throw new Refusal("No puedes ser tu propio amigo");
        if (AccountStore.ById(ctx.Db, ctx.Tx, other) is null)
            throw new Refusal("Jugador no encontrado");
        return other;
    }

    /// <summary>
    /// Null when no row runs in this direction, which makes the callers' comparisons with Friend
    /// and Request simply fail.
    /// </summary>
    private static string? State(ProcedureContext ctx, string from, string to)
        => Sql.Scalar(ctx.Db, ctx.Tx, "SELECT state FROM friends WHERE user_id = $a AND other_id = $b", ("$a", from), ("$b", to)) as string;

    /// <summary>
    /// On conflict only the state changes and create_time stays. After an accepted request the
    /// asker's row therefore keeps the time of asking, while the other row gets the time of
    /// acceptance, and each player's friend list sorts by their own row.
    /// </summary>
    private static void Put(ProcedureContext ctx, string from, string to, string state)
        => Sql.Exec(ctx.Db, ctx.Tx, "INSERT INTO friends (user_id, other_id, state, create_time) VALUES ($a, $b, $s, $t) " +
                                    "ON CONFLICT (user_id, other_id) DO UPDATE SET state = $s",
            ("$a", from), ("$b", to), ("$s", state), ("$t", ctx.Now));

    private static void Delete(ProcedureContext ctx, string from, string to)
        => Sql.Exec(ctx.Db, ctx.Tx, "DELETE FROM friends WHERE user_id = $a AND other_id = $b", ("$a", from), ("$b", to));

    /// <summary>
    /// Works from any starting state: an existing request row is turned into a friend row, and a
    /// missing direction is inserted.
    /// </summary>
    private static void MakeFriends(ProcedureContext ctx, string a, string b)
    {
        Put(ctx, a, b, Friend);
        Put(ctx, b, a, Friend);
    }

    private static JsonObject Word(string word) => Reply.Status(new JsonObject { ["Status"] = word });
}
