/*
 * Shows a federation's treasury and pays it out in equal shares. Both handlers start from the
 * caller's own federation and refuse a caller without one. Distribute validates the request, looks
 * for an earlier run with the same id, checks rank and balances, then credits and mails each
 * member, debits the treasury and records the run. That record in treasury_distributions serves
 * twice: Get reads it as history, and Distribute uses it to recognise a repeated request.
 */
using System.Text.Json.Nodes;
using XolServer.Game;
using XolServer.Protocol;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>The federation treasury: balances with history, and equal distribution to the members.</summary>
internal static class TreasuryProcedures
{
    private const int HistoryShown = 20;

    public static void Register(ProcedureRegistry r) => r
        .Add("treasury_get", RefusalForm.Ok, Get, badInputKey: "treasury.error.bad_input")
        .Add("treasury_distribute", RefusalForm.Ok, Distribute, writes: true, badInputKey: "treasury.error.bad_input");

    private static JsonNode Get(ProcedureContext ctx)
    {
        var federation = TerritoryProcedures.OwnFederation(ctx) ?? throw new Refusal("Sin federación", "fed.error.not_member");
        var history = Sql.Rows(ctx.Db, ctx.Tx,
            "SELECT at, by_name, mode, totals, beneficiaries, request_id FROM treasury_distributions WHERE federation_id = $f ORDER BY at DESC, request_id LIMIT $n",
            r =>
            {
                // Stored text that does not parse to a JSON object is shown as empty totals, so
                // one bad row does not fail the whole reply.
                var totals = JsonText.TryParse(r.GetString(3)) as JsonObject ?? new JsonObject();
                var total = new JsonObject();
                // Total keeps only the positive whole amounts, while Totals passes on everything
                // stored: {"metal":900,"fuel":0} gives a Total of {"metal":900}.
                foreach (var (k, v) in totals)
                    if (v is JsonValue value && value.TryGetValue<long>(out var amount) && amount > 0)
                        total[k] = amount;
                return (JsonNode)new JsonObject
                {
                    ["At"] = r.GetInt64(0), ["By"] = r.GetString(1), ["Mode"] = r.GetString(2), ["Total"] = total,
                    ["Beneficiaries"] = r.GetInt32(4), ["RequestId"] = r.GetString(5), ["Totals"] = totals,
                };
            },
            ("$f", federation.Id), ("$n", HistoryShown));
        var reply = new JsonObject { ["federationId"] = federation.Id };
        foreach (var key in FederationStore.TreasuryKeys)
            reply[key] = federation.Treasury[key];
        reply["history"] = new JsonArray(history.ToArray());
        return Reply.Ok(reply);
    }

    /// <summary>Splits every balance equally (remainders stay). A repeated requestId answers ok and changes nothing.</summary>
    private static JsonNode Distribute(ProcedureContext ctx)
    {
        var mode = ctx.Payload.Text("mode", 32);
        var requestId = ctx.Payload.Text("requestId", 64);
        var me = ctx.Player();
        var federation = TerritoryProcedures.OwnFederation(ctx) ?? throw new Refusal("Sin federación", "fed.error.not_member");
        if (mode != "equal")
            throw new Refusal("Modo no válido", "treasury.error.bad_mode");
        // Only the hyphenated form is accepted. Letter case may still differ, so the id is
        // lowercased both for the lookup and for the insert; otherwise the same id in capitals
        // would pay out again.
        if (!Guid.TryParseExact(requestId, "D", out _))
            throw new Refusal("Identificador de solicitud no válido", "treasury.error.bad_input");
        // Looked up before rank and balances are checked, so a retry of a successful run still
        // answers ok when the treasury is by then empty or the caller has lost the rank. An id
        // already used by another federation is refused.
        var earlier = Sql.Scalar(ctx.Db, ctx.Tx, "SELECT federation_id FROM treasury_distributions WHERE request_id = $r", ("$r", requestId.ToLowerInvariant())) as string;
        if (earlier == federation.Id)
            return Reply.Ok();
        if (earlier is not null)
            throw new Refusal("Identificador de solicitud repetido", "treasury.error.bad_input");
        if (me.Rank < ctx.Rules.FederationRanks.DistributeTreasury)
            throw new Refusal("Sin permiso", "treasury.error.no_permission");

        var members = FederationStore.Members(ctx.Db, ctx.Tx, federation.Id);
        // Integer division leaves the remainder in the treasury: 1000 among 3 members is 333 each,
        // and 1 stays. Math.Max only avoids a division by zero, as the empty member list is
        // refused just below.
        var shares = FederationStore.TreasuryKeys.ToDictionary(k => k, k => federation.Treasury[k] / Math.Max(1, members.Count));
        // Also refuses when every balance is smaller than the number of members, such as 2 among
        // 3, because nobody would receive anything.
        if (members.Count == 0 || shares.Values.All(v => v == 0))
            throw new Refusal("Tesoro vacío", "treasury.error.empty");

        // What one member receives, summed over all keys; this figure goes into each mail.
        var shareTotal = Saturating.Sum(shares.Values);
        foreach (var memberId in members)
        {
            var member = ctx.OtherPlayer(memberId);
            foreach (var (key, share) in shares)
                if (ctx.Rules.ResourceKeys.Contains(key))
                    CityEconomy.AddResource(ctx.Rules, member.State, key, share);
            ctx.Save(member);
            Mail.Send(ctx.Db, ctx.Tx!, ctx.Rules, memberId, ctx.Rules.Mail.Treasury, new JsonArray("federation", shareTotal), ctx.Now);
        }
        var totals = new JsonObject();
        // Records what leaves the treasury, share times members, and not the balance before the
        // split: 999 of the 1000 above.
        foreach (var (key, share) in shares)
            totals[key] = share * members.Count;
        // Debits the same product as a negative amount, here -999, so the treasury and the
        // recorded totals agree.
        FederationStore.AddToTreasury(ctx.Db, ctx.Tx!, federation.Id, shares.ToDictionary(kv => kv.Key, kv => -kv.Value * members.Count));
        Sql.Exec(ctx.Db, ctx.Tx, "INSERT INTO treasury_distributions (request_id, federation_id, at, by_name, mode, totals, beneficiaries) " +
                                 "VALUES ($r, $f, $at, $by, $m, $t, $n)",
            ("$r", requestId.ToLowerInvariant()), ("$f", federation.Id), ("$at", ctx.Now), ("$by", me.ShownName), ("$m", mode),
            ("$t", JsonText.Write(totals)), ("$n", members.Count));
        return Reply.Ok();
    }
}
