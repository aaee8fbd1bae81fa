/*
 * Answers five named procedures that show missions, activity chests and chapters and pay out their
 * rewards. The two read procedures build JSON from the player's state and the rules without
 * saving. The three claim procedures share one path: load the player, refuse by throwing a
 * Refusal, mark the claim in the state, then hand over to Granted, which pays, saves once and
 * replies. Mission claims feed the day's activity, which in turn opens the chests, while chapters
 * advance one at a time.
 */
using System.Text.Json.Nodes;
using XolServer.Game;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>
/// The daily, weekly and monthly missions with the day's activity chests, and the story chapters. Progress is
/// what the player did (see <see cref="Rewards"/>); a claim is taken once, only when it can be claimed.
/// </summary>
internal static class MissionProcedures
{
    private const int IdLength = 64;

    /// <summary>
    /// The procedures registered with writes: true are the ones that end in Granted and so save the
    /// player; the other two only read.
    /// </summary>
    public static void Register(ProcedureRegistry r) => r
        .Add("missions_list", RefusalForm.Error, List)
        .Add("missions_claim", RefusalForm.Error, Claim, writes: true)
        .Add("missions_claim_chest", RefusalForm.Error, ClaimChest, writes: true)
        .Add("chapter_get", RefusalForm.Error, ChapterGet)
        .Add("chapter_claim", RefusalForm.Error, ChapterClaim, writes: true);

    private static JsonNode List(ProcedureContext ctx)
    {
        var rules = ctx.Rules;
        var s = ctx.Player().State;
        // Rounds up to the next whole second in milliseconds: 12345 gives 13000, and an exact
        // 13000 gives 14000, so the limit is later than now.
        var now = ctx.Now;
        // The reset countdowns change on whole seconds only; until then the same reply stands.
        ctx.ReplyStaysUntil = now - now % 1000 + 1000;
        var day = Rewards.View(s.Rewards, Rewards.Period.Day, now);
        var chests = new JsonArray();
        foreach (var c in rules.Missions.Chests)
            chests.Add(new JsonObject { ["Points"] = c.Points, ["Claimed"] = day.Chests.Contains(c.Points), ["CanClaim"] = Rewards.ChestClaimable(day, c) });
        return Reply.Status(new JsonObject
        {
            ["Missions"] = Missions(ctx, s, Rewards.Period.Day),
            ["Weekly"] = Missions(ctx, s, Rewards.Period.Week),
            ["Monthly"] = Missions(ctx, s, Rewards.Period.Month),
            ["ResetsInSeconds"] = Rewards.SecondsToReset(Rewards.Period.Day, now),
            ["WeekResetsInSeconds"] = Rewards.SecondsToReset(Rewards.Period.Week, now),
            ["MonthResetsInSeconds"] = Rewards.SecondsToReset(Rewards.Period.Month, now),
            ["Activity"] = new JsonObject { ["Points"] = day.Activity, ["Max"] = rules.Missions.ActivityMax, ["Chests"] = chests },
        });
    }

    private static JsonArray Missions(ProcedureContext ctx, PlayerState s, Rewards.Period p)
    {
        var view = Rewards.View(s.Rewards, p, ctx.Now);
        var list = new JsonArray();
        foreach (var m in Rewards.Missions(ctx.Rules, p))
        {
            var state = Rewards.Mission(s.Rewards, view, m);
            list.Add(new JsonObject
            {
                ["Id"] = m.Id, ["Claimed"] = state.Claimed, ["CanClaim"] = state.CanClaim, ["Progress"] = state.Progress,
                ["Amount"] = m.Amount, ["Reward"] = Amounts(m.Reward), ["Activity"] = m.Activity,
            });
        }
        return list;
    }

    private static JsonNode Claim(ProcedureContext ctx)
    {
        var id = ctx.Payload.Text("id", IdLength);
        var player = ctx.Player();
        var s = player.State;
        // Rolling comes first because the code below reads and changes the stored periods
        // directly, whereas the listing goes through Rewards.View.
        Rewards.Roll(s.Rewards, ctx.Now);
        // The periods are searched in this order and the first match decides, so an id present in
        // two periods would be claimed in the earlier one.
        foreach (var p in new[] { Rewards.Period.Day, Rewards.Period.Week, Rewards.Period.Month })
        {
            if (Rewards.Missions(ctx.Rules, p).FirstOrDefault(m => m.Id == id) is not { } mission)
                continue;
            var period = Rewards.Stored(s.Rewards, p);
            var state = Rewards.Mission(s.Rewards, period, mission);
            if (state.Claimed)
                throw new Refusal("Esa misión ya está cobrada");
            if (!state.CanClaim)
                throw new Refusal("La misión aún no está completa");
            period.Claimed.Add(id);
            // Weekly and monthly missions add to the day's activity too. Capping before adding
            // keeps the sum from overflowing: with 2147483640 stored and 20 to add, the minimum is
            // 2147483627 and the result is int.MaxValue. This relies on mission.Activity not being
            // negative.
            s.Rewards.Day.Activity = Math.Min(int.MaxValue - mission.Activity, s.Rewards.Day.Activity) + mission.Activity;
            return Granted(ctx, player, mission.Reward);
        }
        throw new Refusal("Misión desconocida");
    }

    private static JsonNode ClaimChest(ProcedureContext ctx)
    {
        // The full int range is accepted here because the lookup below refuses a number that
        // matches no chest.
        var points = ctx.Payload.Int("points", int.MinValue, int.MaxValue);
        var player = ctx.Player();
        var s = player.State;
        Rewards.Roll(s.Rewards, ctx.Now);
        var chest = ctx.Rules.Missions.Chests.FirstOrDefault(c => c.Points == points) ?? throw new Refusal("Cofre desconocido");
        var day = s.Rewards.Day;
        if (day.Chests.Contains(points))
            throw new Refusal("Ese cofre ya está abierto hoy");
        // Points are a threshold and are not spent: an activity of 60 would open a chest at 20 and
        // another at 50.
        if (day.Activity < points)
            throw new Refusal("Aún no hay actividad suficiente para ese cofre");
        day.Chests.Add(points);
        return Granted(ctx, player, Rewards.ChestReward(ctx.Rules, s, chest));
    }

    private static JsonNode ChapterGet(ProcedureContext ctx)
    {
        var rules = ctx.Rules;
        var s = ctx.Player().State;
        // Zero-based, and equal to the chapter count once the last one is claimed. The reply shows
        // it plus one, so a stored 0 is sent as Index 1.
        var index = s.Rewards.Chapter;
        if (index >= rules.Chapters.Count)
            return Reply.Status(new JsonObject { ["Finished"] = true, ["Total"] = rules.Chapters.Count });
        var chapter = rules.Chapters[index];
        var objectives = new JsonArray();
        // Starts true, so a chapter without objectives can be claimed, in agreement with the Any
        // test in ChapterClaim.
        var all = true;
        foreach (var o in chapter.Objectives)
        {
            var current = Rewards.Current(rules, s, o);
            var ok = current >= o.Required;
            all &= ok;
            objectives.Add(new JsonObject { ["Type"] = o.Type, ["Key"] = o.Key, ["Required"] = o.Required, ["Current"] = current, ["Ok"] = ok });
        }
        return Reply.Status(new JsonObject
        {
            ["Finished"] = false, ["Id"] = chapter.Id, ["Index"] = index + 1, ["Total"] = rules.Chapters.Count,
            ["Objectives"] = objectives, ["Reward"] = Amounts(chapter.Reward), ["CanClaim"] = all,
        });
    }

    private static JsonNode ChapterClaim(ProcedureContext ctx)
    {
        var rules = ctx.Rules;
        var player = ctx.Player();
        var s = player.State;
        if (s.Rewards.Chapter >= rules.Chapters.Count)
            throw new Refusal("Ya has terminado todos los capítulos");
        var chapter = rules.Chapters[s.Rewards.Chapter];
        if (chapter.Objectives.Any(o => Rewards.Current(rules, s, o) < o.Required))
            throw new Refusal("Faltan objetivos del capítulo");
        // The chapter was read before this step, so the reward paid is still that of the finished
        // one. The new base is built from the totals before the reward is granted.
        s.Rewards.Chapter++;
        s.Rewards.ChapterBase = new(s.Rewards.Totals);
        return Granted(ctx, player, chapter.Reward);
    }

    /// <summary>Grants the reward, saves the player and answers what was granted.</summary>
    internal static JsonNode Granted(ProcedureContext ctx, PlayerRecord player, Dictionary<string, long> reward)
    {
        // Callers must have checked and marked the claim already: the single save below then
        // stores the mark and the reward together.
        Rewards.Grant(ctx.Rules, player.State, reward);
        ctx.Save(player);
        return Reply.Status(new JsonObject { ["Granted"] = Amounts(reward) });
    }

    /// <summary>
    /// The cast gives the pairs the value type that the JsonObject constructor takes. Nodes are
    /// built anew on each call, as a JsonNode can have only one parent.
    /// </summary>
    internal static JsonObject Amounts(Dictionary<string, long> amounts)
        => new(amounts.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value)));
}
