/*
 * Serves the tech tree and starts a research. List builds one entry per tech through Tech, which
 * asks the Research rules for level, requirements, cost and time. Start asks the same rules again
 * before it charges, so an outdated list on the client cannot start a research the player does not
 * qualify for. It appends an order to the state's Researching list, which List reports by end
 * time.
 */
using System.Text.Json.Nodes;
using XolServer.Game;

namespace XolServer.Procedures;

/// <summary>The laboratory: the tech tree with the player's levels, and starting one research (one slot; it ends on its own).</summary>
internal static class ResearchProcedures
{
    public static void Register(ProcedureRegistry r) => r
        .Add("research_list", RefusalForm.Error, List)
        .Add("research_start", RefusalForm.Error, Start, writes: true);

    private static JsonNode List(ProcedureContext ctx)
    {
        var rules = ctx.Rules;
        var s = ctx.Player().State;
        // Running researches make the reply depend on time, so its cached copy expires at the
        // instant NextChange gives for this state.
        ctx.ReplyStaysUntil = CharacterProcedures.NextChange(s);
        var branches = new JsonObject();
        foreach (var (key, b) in rules.Research.Branches)
            branches[key] = b.Name;
        var techs = new JsonArray();
        foreach (var t in rules.Research.Techs)
            techs.Add(Tech(rules, s, t));
        return Reply.Status(new JsonObject
        {
            ["LabLevel"] = Research.LabLevel(rules, s),
            ["Branches"] = branches,
            ["Techs"] = techs,
            ["Researching"] = Researching(s),
        });
    }

    private static JsonArray Researching(PlayerState s)
        => new(s.Researching.OrderBy(r => r.EndsAt).Select(r => (JsonNode)new JsonObject
        {
            ["Id"] = r.Id, ["TargetLevel"] = r.TargetLevel, ["EndsAt"] = r.EndsAt,
        }).ToArray());

    private static JsonObject Tech(GameRules rules, PlayerState s, TechRule t)
    {
        var level = Research.Level(s, t.Id);
        var requirements = Research.Requirements(rules, s, t);
        var cost = new JsonObject();
        foreach (var (key, amount) in Research.Cost(t, level))
            cost[key] = amount;
        // Cost and Seconds are taken at the current level, so they price the step to level + 1.
        // The next effect is capped at MaxLevel: with a maximum of 10, level 10 shows the same
        // figures under both keys.
        return new JsonObject
        {
            ["Id"] = t.Id,
            ["Branch"] = t.Branch,
            ["Level"] = level,
            ["MaxLevel"] = t.MaxLevel,
            ["Active"] = Research.BranchActive(rules, s, t.Branch),
            ["CanResearch"] = level < t.MaxLevel && requirements.All(r => r.Ok),
            ["Effect"] = new JsonObject { ["clave"] = Effect(t, level), ["siguiente"] = Effect(t, Math.Min(t.MaxLevel, level + 1)) },
            ["Requirements"] = new JsonArray(requirements.Select(r => (JsonNode)new JsonObject
            {
                ["type"] = r.Type, ["key"] = r.Key, ["required"] = r.Required, ["current"] = r.Current, ["ok"] = r.Ok,
            }).ToArray()),
            ["Cost"] = cost,
            ["Seconds"] = Research.Seconds(t, level),
        };
    }

    /// <summary>
    /// Effects grow linearly: 5 per level gives 0 at level 0 and 15 at level 3.
    /// </summary>
    private static JsonObject Effect(TechRule t, int level)
    {
        var o = new JsonObject();
        foreach (var (key, per) in t.Effect)
            o[key] = per * level;
        return o;
    }

    private static JsonNode Start(ProcedureContext ctx)
    {
        var id = ctx.Payload.Text("id", 64);
        var rules = ctx.Rules;
        var t = rules.Research.Find(id) ?? throw new Refusal("Investigación no encontrada");
        var player = ctx.Player();
        var s = player.State;
        var level = Research.Level(s, t.Id);
        if (level >= t.MaxLevel)
            throw new Refusal("Nivel máximo alcanzado");
        if (s.Researching.Any(r => r.Id == t.Id))
            throw new Refusal("Esta investigación ya está en curso");
        // Requirements are tested in the order the rules return them, and the first one that fails
        // supplies the text the player sees.
        var failed = Research.Requirements(rules, s, t).FirstOrDefault(r => !r.Ok);
        if (failed is not null)
            throw new Refusal(failed.Refusal);
        // Cost gets the level before the upgrade, as in Tech, so the player pays the listed price.
        foreach (var (key, amount) in Research.Cost(t, level))
            CityEconomy.AddResource(rules, s, key, -amount);
        // EndsAt is in milliseconds: 90 seconds adds 90,000 to ctx.Now, and the long factor makes
        // the product 64-bit. The tech's level is not raised here; the order carries the target.
        var order = new ResearchOrder { Id = t.Id, TargetLevel = level + 1, EndsAt = ctx.Now + Research.Seconds(t, level) * 1000L };
        s.Researching.Add(order);
        ctx.Save(player);
        return Reply.Status(new JsonObject
        {
            ["Resources"] = PlayerDocument.Resources(rules, s),
            ["EndsAt"] = order.EndsAt,
        });
    }
}
