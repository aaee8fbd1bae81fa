/*
 * Runs the player's side of federations over SQL tables: reading the page, founding, applying,
 * answering applications, ranks, leaving and the two histories. A handler takes the caller from
 * ctx.Player(), refuses through Refuse with a text and a key the client can show, and then writes
 * through FederationStore or direct SQL on the context's transaction. An application row made by
 * Apply is what Answer later turns into a membership or deletes. Membership changes also add a row
 * through Event, which History reads back. The founder is recorded twice, as founder_id and as the
 * top rank, and Transfer has to move both.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using XolServer.Game;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>
/// Federations: the page's information, the list, founding, applications, members and ranks, the flag, the
/// history and the chat history. Every rule a player can break answers the ok form with a "fed.error." key.
/// </summary>
internal static class FederationProcedures
{
    /// <summary>
    /// Serves twice: as the key registered for bad input, and as the one handlers throw when the
    /// fields are readable but the request makes no sense.
    /// </summary>
    private const string BadPayload = "fed.error.bad_payload";
    /// <summary>
    /// Limit for reading a payload text, apart from the name and tag lengths of the rules. Those
    /// are tested later, so a name somewhat too long is answered with its own key instead of the
    /// bad payload one.
    /// </summary>
    private const int TextLimit = 200;
    /// <summary>
    /// Largest "limit" a chat history call may ask for.
    /// </summary>
    private const int ChatHistoryMax = 100;

    /// <summary>
    /// The handlers that change tables use ctx.Tx as non-null and are registered with writes: true;
    /// a new handler that writes needs the same.
    /// </summary>
    public static void Register(ProcedureRegistry r) => r
        .Add("federation_info", RefusalForm.Error, Info, readsStateOnly: true)
        .Add("federation_list", RefusalForm.Ok, List, badInputKey: BadPayload)
        .Add("federation_create", RefusalForm.Ok, Create, writes: true, badInputKey: BadPayload)
        .Add("federation_apply", RefusalForm.Ok, Apply, writes: true, badInputKey: BadPayload)
        .Add("federation_applications", RefusalForm.Ok, Applications, badInputKey: BadPayload)
        .Add("federation_accept", RefusalForm.Ok, Accept, writes: true, badInputKey: BadPayload)
        .Add("federation_reject", RefusalForm.Ok, Reject, writes: true, badInputKey: BadPayload)
        .Add("federation_kick", RefusalForm.Ok, Kick, writes: true, badInputKey: BadPayload)
        .Add("federation_leave", RefusalForm.Ok, Leave, writes: true, badInputKey: BadPayload)
        .Add("federation_disband", RefusalForm.Ok, Disband, writes: true, badInputKey: BadPayload)
        .Add("federation_set_rank", RefusalForm.Ok, SetRank, writes: true, badInputKey: BadPayload)
        .Add("federation_transfer", RefusalForm.Ok, Transfer, writes: true, badInputKey: BadPayload)
        .Add("federation_set_flag", RefusalForm.Ok, SetFlag, writes: true, badInputKey: BadPayload)
        .Add("federation_history", RefusalForm.Error, History)
        .Add("federation_chat_history", RefusalForm.Error, ChatHistory);

    /// <summary>
    /// Builds the page for members and non-members alike. Without a federation the reply still
    /// carries the limits, platforms and flags that the founding form needs, with rankOrder 0 and
    /// no "federation" member.
    /// </summary>
    private static JsonNode Info(ProcedureContext ctx)
    {
        var me = ctx.Player();
        var rule = ctx.Rules.Federation;
        // An empty FederationId stands for no federation. An id whose row is not found also ends
        // as null, and the player is then shown as nomadic.
        var federation = me.FederationId.Length > 0 ? FederationStore.Get(ctx.Db, ctx.Tx, me.FederationId) : null;
        var body = new JsonObject
        {
            ["nomadic"] = federation is null,
            ["limits"] = new JsonObject { ["tagLength"] = rule.TagLength, ["minNameLength"] = rule.MinNameLength, ["maxNameLength"] = rule.MaxNameLength },
            ["requirements"] = new JsonObject { ["minCityLevel"] = rule.MinCityLevel },
            ["miNivel"] = CityEconomy.CityLevel(ctx.Rules, me.State),
            ["rankOrder"] = federation is null ? 0 : me.Rank,
        };
        if (federation is not null)
            body["federation"] = FederationBody(ctx, federation, me);
        // Every held platform with its holder's name in one read; a platform held by no federation that exists is neutral.
        var owners = Sql.Rows(ctx.Db, ctx.Tx,
                "SELECT p.id, f.name FROM platforms p JOIN federations f ON f.id = p.owner_federation_id WHERE p.owner_federation_id <> ''",
                r => (Id: r.GetString(0), Name: r.GetString(1)))
            .ToDictionary(o => o.Id, o => o.Name, StringComparer.Ordinal);
        // The list follows the world's platforms, not the table, so a platform without an owner
        // row is still shown, as neutral and with an empty ownerName.
        body["platforms"] = new JsonArray(ctx.World.Platforms.Select(p =>
        {
            var held = owners.TryGetValue(p.Id, out var ownerName);
            return (JsonNode)new JsonObject { ["id"] = p.Id, ["nameKey"] = p.NameKey, ["neutral"] = !held, ["ownerName"] = ownerName ?? "" };
        }).ToArray());
        body["flags"] = new JsonArray(rule.Flags.Select(f => (JsonNode)f).ToArray());
        // Everything here is stored, so only a commit changes it, but the city level, which an upgrade raises at its end.
        ctx.ReplyStaysUntil = me.State.Upgrades.Select(u => u.EndsAt).Append(long.MaxValue).Min();
        return Reply.Status(body);
    }

    /// <summary>
    /// The federation as this caller sees it. The "puedo" flags come from the caller's rank, so the
    /// client can hide what would be refused; the handlers test the rights again on their own. The
    /// founder's name is looked up among the members and is empty if that id is not one of them.
    /// </summary>
    private static JsonObject FederationBody(ProcedureContext ctx, FederationRow federation, PlayerRecord me)
    {
        var rank = me.Rank;
        var members = FederationStore.MemberRows(ctx.Db, ctx.Tx, federation.Id);
        var platform = federation.PlatformId.Length > 0 ? ctx.World.Platform(federation.PlatformId) : null;
        return new JsonObject
        {
            ["id"] = federation.Id, ["name"] = federation.Name, ["tag"] = federation.Tag, ["flag"] = federation.Flag,
            ["maxMembers"] = ctx.Rules.Federation.MaxMembers,
            ["founderName"] = members.FirstOrDefault(m => m.UserId == federation.FounderId)?.Name ?? "",
            ["federalPoints"] = federation.FederalPoints,
            ["platform"] = new JsonObject { ["nameKey"] = platform?.NameKey ?? "" },
            ["chatId"] = federation.ChatId,
            ["puedoEditarBandera"] = FederationRanks.EditsFlag(rank),
            ["puedoDisolver"] = rank == FederationRanks.Founder,
            ["puedoSalir"] = rank < FederationRanks.Founder,
            ["puedoDistribuir"] = rank >= ctx.Rules.FederationRanks.DistributeTreasury,
            ["puedoInvitar"] = FederationRanks.HandlesApplications(rank),
            ["esFundador"] = federation.FounderId == me.UserId,
            ["members"] = new JsonArray(members.Select(m =>
            {
                // Nobody gets kick or promote buttons on their own row, in step with FellowMember,
                // which refuses the caller as a target.
                var self = m.UserId == me.UserId;
                // The button offers a single step up, so its target is the member's rank plus one;
                // SetRank itself accepts a higher jump within the caller's grant limit.
                var promote = !self && FederationRanks.CanPromote(rank, m.Rank);
                return (JsonNode)new JsonObject
                {
                    ["userId"] = m.UserId, ["name"] = m.Name, ["rankKey"] = "fed.rank." + FederationRanks.Id(m.Rank),
                    ["rank"] = FederationRanks.Id(m.Rank), ["esYo"] = self, ["contribution"] = m.Contribution,
                    ["esFundador"] = m.UserId == federation.FounderId,
                    ["puedoExpulsar"] = !self && FederationRanks.CanKick(rank, m.Rank),
                    ["puedoAscender"] = promote,
                    ["ascenderAId"] = promote ? FederationRanks.Id(m.Rank + 1) : "",
                };
            }).ToArray()),
        };
    }

    /// <summary>
    /// Federations from the oldest to the newest, cut at ListShown. The id settles equal creation
    /// times, so the order stays the same between calls.
    /// </summary>
    private static JsonNode List(ProcedureContext ctx)
    {
        var me = ctx.Player();
        // Member count and the caller's own application are subqueries of the one statement, which
        // spares a query per federation.
        var rows = Sql.Rows(ctx.Db, ctx.Tx,
            "SELECT f.id, f.name, f.tag, f.flag, (SELECT COUNT(*) FROM federation_members m WHERE m.federation_id = f.id), " +
            "EXISTS (SELECT 1 FROM federation_applications a WHERE a.federation_id = f.id AND a.user_id = $u) " +
            "FROM federations f ORDER BY f.create_time, f.id LIMIT $n",
            r => (JsonNode)new JsonObject
            {
                // Columns are read by position, and the JSON order differs from the SELECT: flag
                // is 3, the count 4 and the EXISTS result, 0 or 1, is 5. Adding a column in the
                // middle shifts these numbers.
                ["id"] = r.GetString(0), ["name"] = r.GetString(1), ["tag"] = r.GetString(2), ["members"] = r.GetInt32(4),
                ["maxMembers"] = ctx.Rules.Federation.MaxMembers, ["applied"] = r.GetInt32(5) == 1, ["flag"] = r.GetString(3),
            },
            ("$u", me.UserId), ("$n", ctx.Rules.Federation.ListShown));
        return Reply.Ok(new JsonObject { ["federations"] = new JsonArray(rows.ToArray()) });
    }

    /// <summary>
    /// Founds a federation with the caller as founder. The checks on the request and the player
    /// come before the ones that query for taken names, tags and platforms.
    /// </summary>
    private static JsonNode Create(ProcedureContext ctx)
    {
        var rule = ctx.Rules.Federation;
        // Missing texts become empty ones, so the checks below need no null cases. Name and tag
        // are trimmed before measuring, so spaces at the ends can't make up the minimum length.
        var name = (ctx.Payload.OptionalText("name", TextLimit) ?? "").Trim();
        var tag = (ctx.Payload.OptionalText("tag", TextLimit) ?? "").Trim();
        var flag = ctx.Payload.OptionalText("flag", TextLimit) ?? "";
        var platformId = ctx.Payload.OptionalText("platformId", TextLimit) ?? "";
        // Refused as a bad payload only when all four fields are empty; a single missing field
        // falls through to the check of that field, with a more telling key.
        if (name.Length == 0 && tag.Length == 0 && flag.Length == 0 && platformId.Length == 0)
            throw Refuse("Solicitud vacía", BadPayload);
        if (!Protocol.NameText.IsReadable(name) || !Protocol.NameText.IsReadable(tag))
            throw Refuse("Nombre o etiqueta no válidos", BadPayload);
        var me = ctx.Player();
        // A player belongs to one federation at a time; Apply and Answer keep the same rule.
        if (me.FederationId.Length > 0)
            throw Refuse("Ya perteneces a una federación", "fed.error.already_member");
        if (CityEconomy.CityLevel(ctx.Rules, me.State) < rule.MinCityLevel)
            throw Refuse("Nivel de ciudad insuficiente", "fed.error.level");
        if (name.Length < rule.MinNameLength || name.Length > rule.MaxNameLength)
            throw Refuse("Longitud del nombre", "fed.error.name_length");
        if (tag.Length < 1 || tag.Length > rule.TagLength)
            throw Refuse("Longitud de la etiqueta", "fed.error.tag_length");
        if (!rule.Flags.Contains(flag))
            throw Refuse("Bandera no válida", "fed.error.bad_flag");
        // Asked inside the same transaction as the insert below, so the answer and the new row
        // belong to one unit of work.
        if (Sql.Long(ctx.Db, ctx.Tx, "SELECT COUNT(*) FROM federations WHERE name = $n", ("$n", name)) > 0)
            throw Refuse("Nombre ocupado", "fed.error.name_taken");
        if (Sql.Long(ctx.Db, ctx.Tx, "SELECT COUNT(*) FROM federations WHERE tag = $t", ("$t", tag)) > 0)
            throw Refuse("Etiqueta ocupada", "fed.error.tag_taken");
        // The starting platform is optional. An unknown id and a platform with an owner get the
        // same answer, and the owner is looked up only for a platform the world knows.
        if (platformId.Length > 0)
        {
            if (ctx.World.Platform(platformId) is null || WorldStore.Platform(ctx.Db, ctx.Tx, platformId).Owner.Length > 0)
                throw Refuse("Plataforma ocupada", "fed.error.platform_taken");
        }
        // The tag is kept as the founder typed it, in upper case.
        var federation = FederationStore.Create(ctx.Db, ctx.Tx!, name, tag.ToUpperInvariant(), flag, me.UserId, platformId, ctx.Now);
        // The founder now has a federation, so applications still waiting elsewhere could not be
        // accepted any more; they are removed from all federations at once.
        Sql.Exec(ctx.Db, ctx.Tx, "DELETE FROM federation_applications WHERE user_id = $u", ("$u", me.UserId));
        // Comes after the creation because it needs the new federation's id. Actor and target are
        // both the founder.
        Event(ctx, federation.Id, "create", me, me.UserId, me.ShownName);
        return Reply.Ok(new JsonObject { ["federationId"] = federation.Id });
    }

    /// <summary>
    /// Leaves a request for the officers to answer; membership itself starts in Answer. An unknown
    /// federation is refused before the caller's own membership is looked at.
    /// </summary>
    private static JsonNode Apply(ProcedureContext ctx)
    {
        var federationId = ctx.Payload.Text("federationId", TextLimit);
        var me = ctx.Player();
        var federation = FederationStore.Get(ctx.Db, ctx.Tx, federationId) ?? throw Refuse("Federación desconocida", "fed.error.not_found");
        if (me.FederationId.Length > 0)
            throw Refuse("Ya perteneces a una federación", "fed.error.already_member");
        // The test is on the pair of player and federation, so a player may have applications open
        // at several federations but not two at one.
        if (Sql.Long(ctx.Db, ctx.Tx, "SELECT COUNT(*) FROM federation_applications WHERE user_id = $u AND federation_id = $f",
                ("$u", me.UserId), ("$f", federation.Id)) > 0)
            throw Refuse("Solicitud ya enviada", "fed.error.already_applied");
        // A full federation takes no applications. Answer counts again, because places can fill
        // between the request and the answer.
        if (FederationStore.Members(ctx.Db, ctx.Tx, federation.Id).Count >= ctx.Rules.Federation.MaxMembers)
            throw Refuse("Federación completa", "fed.error.full");
        Sql.Exec(ctx.Db, ctx.Tx, "INSERT INTO federation_applications (user_id, federation_id, create_time) VALUES ($u, $f, $t)",
            ("$u", me.UserId), ("$f", federation.Id), ("$t", ctx.Now));
        Event(ctx, federation.Id, "apply", me, me.UserId, me.ShownName);
        return Reply.Ok();
    }

    /// <summary>
    /// The waiting applications of the caller's own federation, oldest first, for ranks that may
    /// handle them. The federation comes from the caller's record, not from the payload.
    /// </summary>
    private static JsonNode Applications(ProcedureContext ctx)
    {
        var me = ctx.Player();
        if (me.FederationId.Length == 0)
            throw Refuse("Sin federación", "fed.error.not_member");
        if (!FederationRanks.HandlesApplications(me.Rank))
            throw Refuse("Sin permiso", "fed.error.no_permission");
        var rows = Sql.Rows(ctx.Db, ctx.Tx,
            $"SELECT a.user_id, {FederationStore.ShownNameSql} FROM federation_applications a JOIN users u ON u.id = a.user_id " +
            "WHERE a.federation_id = $f ORDER BY a.create_time, a.user_id",
            r => (JsonNode)new JsonObject { ["userId"] = r.GetString(0), ["applicantName"] = r.GetString(1) }, ("$f", me.FederationId));
        return Reply.Ok(new JsonObject { ["applications"] = new JsonArray(rows.ToArray()) });
    }

    private static JsonNode Accept(ProcedureContext ctx) => Answer(ctx, accept: true);

    private static JsonNode Reject(ProcedureContext ctx) => Answer(ctx, accept: false);

    /// <summary>
    /// Shared by Accept and Reject, so permission and existence of the application are tested in
    /// the same way for both.
    /// </summary>
    private static JsonNode Answer(ProcedureContext ctx, bool accept)
    {
        var federationId = ctx.Payload.Text("federationId", TextLimit);
        var userId = ctx.Payload.Text("userId", TextLimit);
        var me = ctx.Player();
        // The payload's federation must be the caller's own, otherwise an officer of one
        // federation could answer for another. The three failures share one key.
        if (me.FederationId.Length == 0 || me.FederationId != federationId || !FederationRanks.HandlesApplications(me.Rank))
            throw Refuse("Sin permiso", "fed.error.no_permission");
        // Without an application there is nothing to answer. This also keeps an officer from
        // adding a player who never asked.
        if (Sql.Long(ctx.Db, ctx.Tx, "SELECT COUNT(*) FROM federation_applications WHERE user_id = $u AND federation_id = $f",
                ("$u", userId), ("$f", federationId)) == 0)
            throw Refuse("Solicitud desconocida", "fed.error.not_found");
        var name = FederationStore.ShownName(ctx.Db, ctx.Tx, userId);
        // A rejection removes this application alone; those the player sent to other federations
        // stay open. It ends here because membership and free places matter only for joining.
        if (!accept)
        {
            Sql.Exec(ctx.Db, ctx.Tx, "DELETE FROM federation_applications WHERE user_id = $u AND federation_id = $f", ("$u", userId), ("$f", federationId));
            Event(ctx, federationId, "reject", me, userId, name);
            return Reply.Ok();
        }
        // Tested at the moment of joining, since the application may date from before the player
        // entered another federation.
        if (FederationStore.MemberOf(ctx.Db, ctx.Tx, userId) is not null)
            throw Refuse("Ya pertenece a una federación", "fed.error.already_member");
        // With MaxMembers at 30 and 30 members the join is refused, and the application stays for
        // a later try.
        if (FederationStore.Members(ctx.Db, ctx.Tx, federationId).Count >= ctx.Rules.Federation.MaxMembers)
            throw Refuse("Federación completa", "fed.error.full");
        // New members start at the Recruit rank, whoever accepted them.
        FederationStore.AddMember(ctx.Db, ctx.Tx!, federationId, userId, FederationRanks.Recruit, ctx.Now);
        // Deletes the player's applications at all federations, not just this one, as Create does
        // for a founder.
        Sql.Exec(ctx.Db, ctx.Tx, "DELETE FROM federation_applications WHERE user_id = $u", ("$u", userId));
        Event(ctx, federationId, "join", me, userId, name);
        return Reply.Ok();
    }

    /// <summary>
    /// Removes another member. Whether the caller may do so depends on both ranks, and CanKick
    /// decides it here as it does for the button in FederationBody.
    /// </summary>
    private static JsonNode Kick(ProcedureContext ctx)
    {
        var userId = ctx.Payload.Text("userId", TextLimit);
        var me = ctx.Player();
        var target = FellowMember(ctx, me, userId);
        if (!FederationRanks.CanKick(me.Rank, target.Rank))
            throw Refuse("Sin permiso", "fed.error.no_permission");
        FederationStore.RemoveMember(ctx.Db, ctx.Tx!, userId);
        // The name comes from the row read before the removal, so the history can still show who
        // was removed.
        Event(ctx, me.FederationId, "kick", me, userId, target.Name);
        return Reply.Ok();
    }

    /// <summary>
    /// Lets a member go, except the founder, who has to transfer the federation or disband it.
    /// </summary>
    private static JsonNode Leave(ProcedureContext ctx)
    {
        var me = ctx.Player();
        if (me.FederationId.Length == 0)
            throw Refuse("Sin federación", "fed.error.not_member");
        var federation = FederationStore.Get(ctx.Db, ctx.Tx, me.FederationId)!;
        // Founder id and rank are both tested, so either mark is enough to hold the player back,
        // and the federation isn't left without its founder.
        if (federation.FounderId == me.UserId || me.Rank == FederationRanks.Founder)
            throw Refuse("El fundador no puede salir", "fed.error.founder_cannot_leave");
        FederationStore.RemoveMember(ctx.Db, ctx.Tx!, me.UserId);
        Event(ctx, federation.Id, "leave", me, me.UserId, me.ShownName);
        return Reply.Ok();
    }

    /// <summary>
    /// Deletes the caller's federation. It needs the founder and an explicit confirmation.
    /// </summary>
    private static JsonNode Disband(ProcedureContext ctx)
    {
        // Counts as confirmed only for the JSON value true. The text "true", the number 1, null or
        // a missing member all read as not confirmed, without failing here.
        var confirm = ctx.Payload.TryGetPropertyValue("confirm", out var node) && node is JsonValue v
                      && v.GetValueKind() == JsonValueKind.True;
        var me = ctx.Player();
        if (me.FederationId.Length == 0)
            throw Refuse("Sin federación", "fed.error.not_member");
        var federation = FederationStore.Get(ctx.Db, ctx.Tx, me.FederationId)!;
        if (federation.FounderId != me.UserId)
            throw Refuse("Sin permiso", "fed.error.no_permission");
        // Asked after the founder test, so a member without the right hears about the permission,
        // not about the confirmation.
        if (!confirm)
            throw Refuse("Falta la confirmación", BadPayload);
        FederationStore.Delete(ctx.Db, ctx.Tx!, federation.Id);
        return Reply.Ok();
    }

    /// <summary>
    /// Promotes a member; it can't demote. Target and rank name are resolved first, then the
    /// direction, then the caller's right.
    /// </summary>
    private static JsonNode SetRank(ProcedureContext ctx)
    {
        var userId = ctx.Payload.Text("userId", TextLimit);
        var rankId = ctx.Payload.Text("rank", TextLimit);
        var me = ctx.Player();
        var target = FellowMember(ctx, me, userId);
        var rank = FederationRanks.Parse(rankId) ?? throw Refuse("Rango no válido", "fed.error.bad_rank");
        // The new rank must lie above the present one, so naming the rank the member already has
        // is refused too.
        if (rank <= target.Rank)
            throw Refuse("Rango no válido", "fed.error.bad_rank");
        // Two limits apply: the target must stand below the caller, and the new rank must not pass
        // what the caller's rank may grant. If a caller of rank 4 has a grant limit of 3, a member
        // of rank 2 can be raised to 3 but not to 4.
        if (target.Rank >= me.Rank || rank > FederationRanks.GrantLimit(me.Rank))
            throw Refuse("Sin permiso", "fed.error.no_permission");
        FederationStore.SetRank(ctx.Db, ctx.Tx!, userId, rank);
        Event(ctx, me.FederationId, "rank", me, userId, target.Name);
        return Reply.Ok();
    }

    /// <summary>
    /// Hands the founder's place to another member. FellowMember rules out the caller as target,
    /// which matters because the second rank change below would otherwise undo the first.
    /// </summary>
    private static JsonNode Transfer(ProcedureContext ctx)
    {
        var userId = ctx.Payload.Text("userId", TextLimit);
        var me = ctx.Player();
        var target = FellowMember(ctx, me, userId);
        var federation = FederationStore.Get(ctx.Db, ctx.Tx, me.FederationId)!;
        // Decided by the stored founder id, as in Disband, and not by the rank.
        if (federation.FounderId != me.UserId)
            throw Refuse("Sin permiso", "fed.error.no_permission");
        // These three writes belong together: the ranks drive the rights shown and tested
        // elsewhere, while founder_id decides on transferring and disbanding. Leaving one out
        // would split the founder's powers between two members. The former founder stays on as
        // Deputy.
        FederationStore.SetRank(ctx.Db, ctx.Tx!, userId, FederationRanks.Founder);
        FederationStore.SetRank(ctx.Db, ctx.Tx!, me.UserId, FederationRanks.Deputy);
        Sql.Exec(ctx.Db, ctx.Tx, "UPDATE federations SET founder_id = $u WHERE id = $f", ("$u", userId), ("$f", federation.Id));
        Event(ctx, federation.Id, "transfer", me, userId, target.Name);
        return Reply.Ok();
    }

    /// <summary>
    /// Changes the flag to one of those in the rules, the same list Info sends to the client and
    /// Create checks.
    /// </summary>
    private static JsonNode SetFlag(ProcedureContext ctx)
    {
        var flag = ctx.Payload.Text("flag", TextLimit);
        var me = ctx.Player();
        if (me.FederationId.Length == 0 || !FederationRanks.EditsFlag(me.Rank))
            throw Refuse("Sin permiso", "fed.error.no_permission");
        if (!ctx.Rules.Federation.Flags.Contains(flag))
            throw Refuse("Bandera no válida", "fed.error.bad_flag");
        Sql.Exec(ctx.Db, ctx.Tx, "UPDATE federations SET flag = $fl WHERE id = $f", ("$fl", flag), ("$f", me.FederationId));
        return Reply.Ok();
    }

    /// <summary>
    /// The federation's events, newest first. A player without a federation gets an ordinary reply
    /// with member false and no events, where ChatHistory refuses.
    /// </summary>
    private static JsonNode History(ProcedureContext ctx)
    {
        var me = ctx.Player();
        if (me.FederationId.Length == 0)
            return Reply.Status(new JsonObject { ["member"] = false, ["events"] = new JsonArray() });
        var events = Sql.Rows(ctx.Db, ctx.Tx,
            "SELECT at, kind, actor, actor_name, target, target_name FROM federation_events WHERE federation_id = $f ORDER BY seq DESC LIMIT $n",
            r => (JsonNode)new JsonObject
            {
                // Stored times are in milliseconds and go out in whole seconds, rounded down:
                // 12999 becomes 12. The names are those saved with the event.
                ["t"] = r.GetInt64(0) / 1000, ["kind"] = r.GetString(1), ["actor"] = r.GetString(2), ["actorName"] = r.GetString(3),
                ["target"] = r.GetString(4), ["targetName"] = r.GetString(5),
            },
            ("$f", me.FederationId), ("$n", ctx.Rules.Federation.HistoryKept));
        return Reply.Status(new JsonObject { ["member"] = true, ["events"] = new JsonArray(events.ToArray()) });
    }

    /// <summary>The channel's stored messages, newest first, with the plain text of each ("message" of the stored object).</summary>
    private static JsonNode ChatHistory(ProcedureContext ctx)
    {
        // Without a "limit" 40 messages are returned; a given one has to lie between 1 and
        // ChatHistoryMax.
        var limit = ctx.Payload.OptionalInt("limit", 1, ChatHistoryMax) ?? 40;
        var me = ctx.Player();
        if (me.FederationId.Length == 0)
            throw new Refusal("Sin federación");
        // Messages with the same create_time are ordered by rowid, the higher one first, so the
        // order among them is fixed.
        var messages = Sql.Rows(ctx.Db, ctx.Tx,
            "SELECT id, sender_id, username, content FROM chat_messages WHERE federation_id = $f ORDER BY create_time DESC, rowid DESC LIMIT $n",
            r => (JsonNode)new JsonObject
            {
                ["id"] = r.GetString(0), ["sender"] = r.GetString(1), ["username"] = r.GetString(2),
                ["content"] = PlainText(r.GetString(3)),
            },
            ("$f", me.FederationId), ("$n", limit));
        return Reply.Status(new JsonObject { ["messages"] = new JsonArray(messages.ToArray()) });
    }

    /// <summary>
    /// Takes the text out of a stored object: {"message":"hola"} gives hola. Anything else is
    /// returned as stored, be it plain text, an object without "message" or one whose "message" is
    /// a number, so such a message still shows up in the history.
    /// </summary>
    private static string PlainText(string stored)
        => Protocol.JsonText.TryParse(stored) is JsonObject o && o["message"] is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : stored;

    /// <summary>
    /// Finds the member that Kick, SetRank and Transfer act on, and refuses a caller without a
    /// federation or one who names themselves. The search covers the caller's own federation, so a
    /// member of another one is answered as not a member. Rank rights are left to the calling
    /// method.
    /// </summary>
    private static MemberRow FellowMember(ProcedureContext ctx, PlayerRecord me, string userId)
    {
        if (me.FederationId.Length == 0)
            throw Refuse("Sin federación", "fed.error.not_member");
        if (userId == me.UserId)
            throw Refuse("No sobre ti mismo", "fed.error.no_permission");
        return FederationStore.MemberRows(ctx.Db, ctx.Tx, me.FederationId).FirstOrDefault(m => m.UserId == userId)
               ?? throw Refuse("No es miembro", "fed.error.not_member");
    }

    /// <summary>
    /// Adds a history row for the federation on the current transaction, so it stands or falls with
    /// the change it tells of. Both names are stored beside the ids, which lets History show them
    /// without looking up the users. HistoryKept is passed along here and is also the number of
    /// rows History asks for.
    /// </summary>
    internal static void Event(ProcedureContext ctx, string federationId, string kind, PlayerRecord actor, string target, string targetName)
        => FederationStore.AddEvent(ctx.Db, ctx.Tx!, federationId, ctx.Now, kind, actor.UserId, actor.ShownName, target, targetName,
            ctx.Rules.Federation.HistoryKept);

    private static Refusal Refuse(string text, string key) => new(text, key);
}
