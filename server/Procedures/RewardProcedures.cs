/*
 * Reports and pays out the VIP chest, the wheel and the achievements. For each of them a reading
 * handler shows what can be taken now, and a writing handler tests the state again before it
 * grants. What was taken is kept in the player's Rewards state: a day number for the chest and the
 * free spin, an id for an achievement. Both claims pass the player and reward to
 * MissionProcedures.Granted for their reply, while a spin grants and saves by itself.
 */
using System.Text.Json.Nodes;
using XolServer.Game;

namespace XolServer.Procedures;

/// <summary>The VIP level and its daily chest, the lucky wheel and the achievements.</summary>
internal static class RewardProcedures
{
    private const int IdLength = 64;

    public static void Register(ProcedureRegistry r) => r
        .Add("vip_get", RefusalForm.Error, VipGet)
        .Add("vip_claim_daily", RefusalForm.Error, VipClaimDaily, writes: true)
        .Add("wheel_get", RefusalForm.Error, WheelGet)
        .Add("wheel_spin", RefusalForm.Error, WheelSpin, writes: true)
        .Add("achievements_list", RefusalForm.Error, AchievementsList)
        .Add("achievements_claim", RefusalForm.Error, AchievementsClaim, writes: true);

    private static JsonNode VipGet(ProcedureContext ctx)
    {
        var rules = ctx.Rules;
        var s = ctx.Player().State;
        var level = Rewards.VipLevel(rules, s);
        var next = Rewards.NextVipLevel(rules, level);
        // CanClaimDaily makes the same day comparison as VipClaimDaily, so the button and the
        // claim agree within a day. Next is null when NextVipLevel finds no further level.
        return Reply.Status(new JsonObject
        {
            ["Level"] = level.Level,
            ["Points"] = s.Rewards.VipPoints,
            ["Perks"] = Perks(level),
            ["ExtraWheelTickets"] = level.ExtraWheelTickets,
            ["Next"] = next is null ? null : new JsonObject { ["Level"] = next.Level, ["Points"] = next.Points, ["Perks"] = Perks(next) },
            ["DailyPoints"] = rules.Vip.DailyPoints,
            ["CanClaimDaily"] = s.Rewards.VipClaimDay != Rewards.DayNumber(ctx.Now),
            ["DailyChest"] = MissionProcedures.Amounts(Rewards.DailyChest(rules, s)),
        });
    }

    /// <summary>
    /// Builds a new object on each call, since a JSON node can have only one parent and VipGet
    /// places perks under two.
    /// </summary>
    private static JsonObject Perks(VipLevelRule level) => new(level.Perks.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value)));

    private static JsonNode VipClaimDaily(ProcedureContext ctx)
    {
        var player = ctx.Player();
        var s = player.State;
        var today = Rewards.DayNumber(ctx.Now);
        if (s.Rewards.VipClaimDay == today)
            throw new Refusal("El cofre VIP de hoy ya está cobrado");
        // The day is marked before the hand-over to Granted, because nothing here saves the player
        // afterwards. The mark is what refuses a second claim on the same day.
        s.Rewards.VipClaimDay = today;
        return MissionProcedures.Granted(ctx, player, Rewards.DailyChest(ctx.Rules, s));
    }

    private static JsonNode WheelGet(ProcedureContext ctx)
    {
        var s = ctx.Player().State;
        var prizes = new JsonArray();
        foreach (var p in ctx.Rules.Wheel.Prizes)
            prizes.Add(new JsonObject { ["Reward"] = MissionProcedures.Amounts(p.Reward), ["Chance"] = p.Chance });
        // This call changes nothing, so the tickets are worked out from the rules and the time
        // instead of being credited first as in WheelSpin.
        return Reply.Status(new JsonObject
        {
            ["Prizes"] = prizes, ["FreeSpin"] = Rewards.FreeSpin(s, ctx.Now), ["Tickets"] = Rewards.Tickets(ctx.Rules, s, ctx.Now),
        });
    }

    /// <summary>Spends the day's free spin, else a ticket, else refuses; then draws by the chances and grants the prize.</summary>
    private static JsonNode WheelSpin(ProcedureContext ctx)
    {
        var rules = ctx.Rules;
        var player = ctx.Player();
        var s = player.State;
        // Must come before the ticket test below: a player with no free spin, 0 stored tickets and
        // 1 due would otherwise be refused. With the credit, the spin takes that ticket and leaves
        // 0.
        Rewards.CreditTickets(rules, s, ctx.Now);
        if (Rewards.FreeSpin(s, ctx.Now))
            s.Rewards.FreeSpinDay = Rewards.DayNumber(ctx.Now);
        else if (s.Rewards.Tickets > 0)
            s.Rewards.Tickets--;
        else
            throw new Refusal("No te quedan giros: vuelve mañana o consigue boletos");
        // Reached only once the spin is paid for, so a refused spin is not counted.
        Rewards.Count(s, ctx.Now, Rewards.Spin, 1);
        // NextDouble gives a value from 0 up to but not including 1, which Draw turns into a
        // position in Prizes. WheelGet lists the prizes in that same order, so the client can use
        // the returned Index to find the prize.
        var index = Rewards.Draw(rules.Wheel, Random.Shared.NextDouble());
        var prize = rules.Wheel.Prizes[index];
        Rewards.Grant(rules, s, prize.Reward);
        ctx.Save(player);
        return Reply.Status(new JsonObject { ["Index"] = index, ["Granted"] = MissionProcedures.Amounts(prize.Reward) });
    }

    private static JsonNode AchievementsList(ProcedureContext ctx)
    {
        var rules = ctx.Rules;
        var s = ctx.Player().State;
        var list = new JsonArray();
        foreach (var a in rules.Achievements)
        {
            // Progress is sent uncapped: 12 against a target of 10 is shown as 12, and is
            // claimable while the id is not in the claimed collection.
            var progress = Rewards.Value(rules, s, a.Counter);
            var claimed = s.Rewards.Achievements.Contains(a.Id);
            list.Add(new JsonObject
            {
                ["Id"] = a.Id, ["Claimed"] = claimed, ["CanClaim"] = !claimed && progress >= a.Target, ["Progress"] = progress,
                ["Target"] = a.Target, ["Reward"] = MissionProcedures.Amounts(a.Reward),
            });
        }
        return Reply.Status(new JsonObject { ["Achievements"] = list });
    }

    /// <summary>Grants exactly the reward the list shows for the achievement (the client toasts the listed one).</summary>
    private static JsonNode AchievementsClaim(ProcedureContext ctx)
    {
        var id = ctx.Payload.Text("id", IdLength);
        var rules = ctx.Rules;
        var player = ctx.Player();
        var s = player.State;
        var a = rules.Achievements.FirstOrDefault(x => x.Id == id) ?? throw new Refusal("Logro desconocido");
        if (s.Rewards.Achievements.Contains(id))
            throw new Refusal("Ese logro ya está cobrado");
        // The client sends only the id; progress is computed again here with the same Value call
        // as in the list.
        if (Rewards.Value(rules, s, a.Counter) < a.Target)
            throw new Refusal("El logro aún no está completo");
        // Recorded before Granted for the same reason as the VIP day, and it blocks a second
        // claim.
        s.Rewards.Achievements.Add(id);
        return MissionProcedures.Granted(ctx, player, a.Reward);
    }
}
