/*
 * Keeps a rally as one row whose participants and armies are JSON, and takes it from open to
 * launched or cancelled. Troops leave a member's city on creating or joining and are then held in
 * that JSON until Go turns them into marches or CallOff puts them back. No timer runs here:
 * Current settles rallies past their end when a handler reads the federation's open ones, so
 * handlers must reach rallies through it. Settling writes, so List, which starts as a reader, may
 * be run again as a writer.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using XolServer.Game;
using XolServer.Protocol;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>
/// Federation rallies: a member of rank 3 or more gathers up to five members' troops against a city, boss or strong
/// beast; the leader launches it (one "rally" march per member, all arriving together) or cancels it. A rally that
/// reaches its end unlaunched goes by itself with two or more members, else it is called off and the troops go home.
/// </summary>
internal static partial class RallyProcedures
{
    public static void Register(ProcedureRegistry r) => r
        .Add("federation_rally_create", RefusalForm.Status, Create, writes: true)
        .Add("federation_rally_join", RefusalForm.Status, Join, writes: true)
        .Add("federation_rally_launch", RefusalForm.Error, Launch, writes: true)
        .Add("federation_rally_cancel", RefusalForm.Error, Cancel, writes: true)
        .Add("federation_rally_list", RefusalForm.Status, List);

    /// <summary>
    /// Participants is a live array inside an otherwise fixed record: Join adds to it and must then
    /// write it back to the row.
    /// </summary>
    private sealed record Rally(string Id, string FederationId, string TargetKind, string TargetId, int TargetX, int TargetY,
        string LeaderId, string LeaderName, long EndsAt, string State, JsonArray Participants);

    /// <summary>
    /// Map reads these columns by position and the insert in Create lists its values in the same
    /// order, so a change here has to be made in all three places.
    /// </summary>
    private const string Columns = "id, federation_id, target_kind, target_id, target_x, target_y, leader_id, leader_name, ends_at, state, participants";

    private static Rally Map(Microsoft.Data.Sqlite.SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.GetInt32(4), r.GetInt32(5), r.GetString(6), r.GetString(7), r.GetInt64(8), r.GetString(9),
        JsonText.TryParse(r.GetString(10)) as JsonArray ?? []);

    [GeneratedRegex(@"_l(\d+)$")]
    private static partial Regex LevelSuffix();

    /// <summary>City, boss, or a beast whose id does not end in "_l" and a level below 4.</summary>
    public static bool ValidTarget(string kind, string id)
    {
        if (kind is "city" or "boss")
            return true;
        if (kind != "beast")
            return false;
        // A beast is turned down only when a level can be read from its id and is too low:
        // "wolf_l3" is refused, "wolf_l4" and plain "wolf" pass.
        var m = LevelSuffix().Match(id);
        return !m.Success || !int.TryParse(m.Groups[1].Value, out var level) || level >= 4;
    }

    /// <summary>
    /// Rallies past their end are still in this result, oldest first; Current is what settles them.
    /// </summary>
    private static List<Rally> Open(ProcedureContext ctx, string federationId)
        => Sql.Rows(ctx.Db, ctx.Tx, $"SELECT {Columns} FROM rallies WHERE federation_id = $f AND state = 'open' ORDER BY rowid", Map, ("$f", federationId));

    /// <summary>The federation's open rallies, those past their end launched or called off first.</summary>
    private static List<Rally> Current(ProcedureContext ctx, string federationId)
    {
        var list = new List<Rally>();
        foreach (var rally in Open(ctx, federationId))
        {
            // A rally ending exactly at ctx.Now already counts as over.
            if (rally.EndsAt > ctx.Now)
            {
                list.Add(rally);
                continue;
            }
            // A reader cannot settle anything, so the call is abandoned here and the runner starts
            // it again with a transaction.
            if (ctx.Tx is null)
                throw new NeedsWrite();
            // The marches set out at the rally's end, not at the moment someone looked. If it
            // ended at 12:00 and is first read at 12:10, they are dated 12:00, and a short march
            // may already be due when it is inserted.
            if (rally.Participants.Count >= 2)
                Go(ctx, rally, rally.EndsAt);
            else
                CallOff(ctx, rally);
        }
        return list;
    }

    private static (PlayerRecord Player, string FederationId) Member(ProcedureContext ctx)
    {
        var player = ctx.Player();
        if (player.FederationId.Length == 0)
            throw new Refusal("No perteneces a ninguna federación");
        return (player, player.FederationId);
    }

    private static JsonNode Create(ProcedureContext ctx)
    {
        var kind = ctx.Payload.OptionalText("targetKind", 32) is { Length: > 0 } k ? k : "city";
        var targetId = ctx.Payload.Text("targetId", 64);
        // The coordinates must be present and in range or the call is refused, even though neither
        // is stored.
        var x = ctx.Payload.Coordinate("targetX");
        var y = ctx.Payload.Coordinate("targetY");
        var troops = MarchProcedures.ReadArmy(ctx, "troops");
        var (player, fed) = Member(ctx);
        if (player.Rank < ctx.Rules.March.RallyRankOrder)
            throw new Refusal("Tu rango no permite convocar una concentración");
        if (!ValidTarget(kind, targetId))
            throw new Refusal("Objetivo no válido para una concentración");
        var (tx, ty) = TargetCell(ctx, kind, targetId, fed) ?? throw new Refusal("El objetivo ya no está");
        // Current settles overdue rallies first, so one whose time is up no longer blocks a new
        // one against the same target.
        if (Current(ctx, fed).Any(r => r.TargetKind == kind && r.TargetId == targetId))
            throw new Refusal("Ya hay una concentración contra ese objetivo");
        Take(ctx, player, troops);
        var id = "ral_" + Guid.NewGuid().ToString("N")[..12];
        var endsAt = ctx.Now + ctx.Rules.March.RallyWindowSeconds * 1000L;
        var participants = new JsonArray { Participant(player, troops) };
        Sql.Exec(ctx.Db, ctx.Tx, $"INSERT INTO rallies ({Columns}) VALUES ($id, $f, $k, $t, $x, $y, $l, $n, $e, 'open', $p)",
            ("$id", id), ("$f", fed), ("$k", kind), ("$t", targetId), ("$x", tx), ("$y", ty), ("$l", player.UserId), ("$n", player.ShownName),
            ("$e", endsAt), ("$p", JsonText.Write(participants)));
        _ = (x, y); // the stored cell is the target's own, not the one the caller saw
        return Reply.Status(new JsonObject { ["rallyId"] = id, ["endsAt"] = endsAt });
    }

    /// <summary>Where the target stands: a city of another federation's player, else a map entity of that kind.</summary>
    private static (int X, int Y)? TargetCell(ProcedureContext ctx, string kind, string targetId, string federationId)
    {
        if (kind == "city")
        {
            var city = Sql.Rows(ctx.Db, ctx.Tx, "SELECT x, y FROM cities WHERE user_id = $id", r => (r.GetInt32(0), r.GetInt32(1)), ("$id", targetId));
            if (city.Count == 1)
            {
                // The caller's own city and those of fellow members give null, which Create
                // refuses just like a target that is gone.
                if (targetId == ctx.UserId || FederationStore.MemberOf(ctx.Db, ctx.Tx, targetId)?.FederationId == federationId)
                    return null;
                return city[0];
            }
        }
        // Reached for bosses and beasts, and for a "city" id with no row in cities. The kind must
        // match too, so a beast's id sent as a boss finds nothing.
        var entity = Sql.Rows(ctx.Db, ctx.Tx, "SELECT x, y FROM world_entities WHERE id = $id AND kind = $k",
            r => (r.GetInt32(0), r.GetInt32(1)), ("$id", targetId), ("$k", kind));
        return entity.Count == 1 ? entity[0] : null;
    }

    /// <summary>
    /// Runs after Current, which may just have returned the caller's troops from an overdue rally.
    /// The context keeps one record per player, so those troops are already in this one and can be
    /// used again.
    /// </summary>
    private static void Take(ProcedureContext ctx, PlayerRecord player, Dictionary<string, int> troops)
    {
        // All kinds are checked before the first is subtracted, so a shortage leaves the record,
        // shared by the whole call, unchanged. Having at least n, when n is above 0, also proves
        // that the key read by the second loop exists.
        foreach (var (id, n) in troops)
            if (player.State.Troops.GetValueOrDefault(id) < n)
                throw new Refusal("Tropas insuficientes");
        foreach (var (id, n) in troops)
            player.State.Troops[id] -= n;
        ctx.Save(player);
    }

    /// <summary>
    /// Name and count are fixed at this moment; List and the marches repeat them from here and do
    /// not look them up again.
    /// </summary>
    private static JsonObject Participant(PlayerRecord p, Dictionary<string, int> troops) => new()
    {
        ["userId"] = p.UserId, ["name"] = p.ShownName, ["troopsCount"] = troops.Values.Sum(), ["army"] = MarchWorld.Counts(troops),
    };

    /// <summary>
    /// A rally past its end is settled by Current before the search, so joining, launching or
    /// cancelling it is refused as no longer open.
    /// </summary>
    private static Rally Find(ProcedureContext ctx, string federationId)
    {
        var id = ctx.Payload.Text("rallyId", 64);
        return Current(ctx, federationId).FirstOrDefault(r => r.Id == id) ?? throw new Refusal("La concentración ya no está abierta");
    }

    private static JsonNode Join(ProcedureContext ctx)
    {
        var troops = MarchProcedures.ReadArmy(ctx, "troops");
        var (player, fed) = Member(ctx);
        var rally = Find(ctx, fed);
        // One entry per member matters because Go sends a march, and CallOff returns an army, for
        // each entry.
        if (rally.Participants.Any(p => p?["userId"]?.GetValue<string>() == player.UserId))
            throw new Refusal("Ya estás en esta concentración");
        if (rally.Participants.Count >= ctx.Rules.March.RallyMaxParticipants)
            throw new Refusal("La concentración está completa");
        Take(ctx, player, troops);
        rally.Participants.Add(Participant(player, troops));
        // The whole array is written back, not only the new entry. That works because reading and
        // updating share one write transaction; otherwise two joins at once could lose one of the
        // entries.
        Sql.Exec(ctx.Db, ctx.Tx, "UPDATE rallies SET participants = $p WHERE id = $id", ("$p", JsonText.Write(rally.Participants)), ("$id", rally.Id));
        return Reply.Status(new JsonObject { ["rallyId"] = rally.Id });
    }

    private static Rally Led(ProcedureContext ctx)
    {
        var (player, fed) = Member(ctx);
        var rally = Find(ctx, fed);
        if (rally.LeaderId != player.UserId)
            throw new Refusal("Solo el líder puede hacerlo");
        return rally;
    }

    private static JsonNode Launch(ProcedureContext ctx)
    {
        var rally = Led(ctx);
        if (rally.Participants.Count < 2)
            throw new Refusal("Hacen falta al menos dos participantes");
        Go(ctx, rally, ctx.Now);
        return Reply.Status(new JsonObject());
    }

    private static JsonNode Cancel(ProcedureContext ctx)
    {
        CallOff(ctx, Led(ctx));
        return Reply.Status(new JsonObject());
    }

    /// <summary>One "rally" march per member from the member's city, all arriving when the slowest does.</summary>
    private static void Go(ProcedureContext ctx, Rally rally, long at)
    {
        // ToList loads the members once, although the result is walked twice below. A member who
        // cannot be found refuses the whole launch.
        var members = rally.Participants.OfType<JsonObject>()
            .Select(p => (Record: ctx.OtherPlayer(p["userId"]!.GetValue<string>()), Army: JsonText.Write(p["army"])))
            .ToList();
        // The longest travel time is used for all: with members 100 s and 240 s away, both marches
        // arrive 240 s after the start. Max throws on an empty sequence, so callers must require
        // two participants first, as both do.
        var slowest = members.Max(m => MarchProcedures.TravelSeconds(ctx.Rules,
            Math.Sqrt(Math.Pow(rally.TargetX - m.Record.CityX, 2) + Math.Pow(rally.TargetY - m.Record.CityY, 2))));
        // The armies are left out of this list; every march stores it as text beside its own
        // member's army.
        var shown = new JsonArray(rally.Participants.OfType<JsonObject>().Select(p => (JsonNode)new JsonObject
        {
            ["userId"] = p["userId"]!.GetValue<string>(), ["name"] = p["name"]!.GetValue<string>(), ["troopsCount"] = p["troopsCount"]!.GetValue<int>(),
        }).ToArray());
        foreach (var (record, army) in members)
            MarchStore.Insert(ctx.Db, ctx.Tx!, new MarchRecord("m_" + Guid.NewGuid().ToString("N")[..12], record.UserId, "rally",
                record.CityX, record.CityY, rally.TargetX, rally.TargetY, rally.TargetId, army, at, at + slowest * 1000L, 0, JsonText.Write(shown)));
        // Leaving the 'open' state takes the rally out of the query in Open, so it cannot be sent
        // or called off a second time.
        Sql.Exec(ctx.Db, ctx.Tx, "UPDATE rallies SET state = 'launched' WHERE id = $id", ("$id", rally.Id));
    }

    private static void CallOff(ProcedureContext ctx, Rally rally)
    {
        foreach (var p in rally.Participants.OfType<JsonObject>())
        {
            var record = ctx.OtherPlayer(p["userId"]!.GetValue<string>());
            // Added as long and capped, so a large stock cannot wrap to a negative: 2,147,483,600
            // + 100 is stored as 2,147,483,647. A kind the player no longer has starts from 0.
            foreach (var (id, n) in MarchWorld.Army(JsonText.Write(p["army"])))
                record.State.Troops[id] = (int)Math.Min(int.MaxValue, (long)record.State.Troops.GetValueOrDefault(id) + n);
            ctx.Save(record);
        }
        Sql.Exec(ctx.Db, ctx.Tx, "UPDATE rallies SET state = 'cancelled' WHERE id = $id", ("$id", rally.Id));
    }

    private static JsonNode List(ProcedureContext ctx)
    {
        var player = ctx.Player();
        // Unlike in Member, having no federation is not a refusal here. ReplyStaysUntil keeps its
        // 0, so this reply is not reused.
        if (player.FederationId.Length == 0)
            return new JsonObject { ["Status"] = "0", ["Body"] = null };
        var list = new JsonArray();
        var next = long.MaxValue;
        foreach (var r in Current(ctx, player.FederationId))
        {
            list.Add(new JsonObject
            {
                ["rallyId"] = r.Id, ["targetKind"] = r.TargetKind, ["targetId"] = r.TargetId, ["leaderId"] = r.LeaderId, ["leaderName"] = r.LeaderName,
                ["endsAt"] = r.EndsAt,
                ["participants"] = new JsonArray(r.Participants.OfType<JsonObject>().Select(p => (JsonNode)new JsonObject
                {
                    ["userId"] = p["userId"]!.GetValue<string>(), ["name"] = p["name"]!.GetValue<string>(), ["troopsCount"] = p["troopsCount"]!.GetValue<int>(),
                }).ToArray()),
            });
            next = Math.Min(next, r.EndsAt);
        }
        // The list first changes by time when the earliest rally ends: with ends at 5,000 and
        // 8,000 the reply holds until 5,000. Without rallies the value stays at long.MaxValue, and
        // the context still limits it to the next march effect.
        ctx.ReplyStaysUntil = next;
        return Reply.Status(new JsonObject { ["rallies"] = list });
    }
}
