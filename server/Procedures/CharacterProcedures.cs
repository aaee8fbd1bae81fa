/*
 * Lists a player's commanders and changes their level, stars and seats. The four changing calls
 * share a pattern: find the commander through the rules, run the refusals against the current
 * state, and then edit the state and save the player, so a refusal leaves the state as it was.
 * Commanders.Progress supplies the figures the checks read, and Commanders.Edit the entry that is
 * changed. List shows the same state with costs, caps and flags worked out, so the screens can
 * tell beforehand what a call would need.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using XolServer.Game;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>
/// The player's commanders: the list every commander screen reads, level-up, star-up (recruiting a locked one),
/// seating one officer, and replacing the whole officer set. The officer set is one list, so a character's
/// "Assigned" and its presence in "ActiveOfficers" always agree.
/// </summary>
internal static class CharacterProcedures
{
    /// <summary>
    /// Length limit given to the payload reader for the "id" text in Target.
    /// </summary>
    private const int IdLength = 64;

    /// <summary>
    /// The calls that save the player are registered with writes: true; List reads and is not.
    /// </summary>
    public static void Register(ProcedureRegistry r) => r
        .Add("characters_list", RefusalForm.Error, List)
        .Add("character_level_up", RefusalForm.Error, LevelUp, writes: true)
        .Add("character_star_up", RefusalForm.Error, StarUp, writes: true)
        .Add("character_assign", RefusalForm.Error, Assign, writes: true)
        .Add("officers_set_active", RefusalForm.Error, SetActive, writes: true);

    private static JsonNode List(ProcedureContext ctx)
    {
        var rules = ctx.Rules;
        var r = rules.Commanders;
        var s = ctx.Player().State;
        // City level, level cap, stats and the CanLevelUp flags can move when a timer runs out,
        // without any call by the player, so the reply is marked as lasting up to the nearest such
        // end.
        ctx.ReplyStaysUntil = NextChange(s);
        // Read once for the whole roster and then tested per commander, instead of asking again
        // for each row.
        var busy = MarchProcedures.BusyLeaders(ctx);
        var characters = new JsonArray();
        foreach (var c in r.Roster)
            characters.Add(Character(rules, s, c, busy.Contains(c.Id)));
        var lines = new JsonObject();
        foreach (var (line, slots) in r.Lines)
            lines[line] = new JsonObject { ["slots"] = slots };
        return Reply.Status(new JsonObject
        {
            ["CityLevel"] = CityEconomy.CityLevel(rules, s),
            ["LevelCap"] = Commanders.LevelCap(rules, s),
            ["Posts"] = Texts(r.Posts),
            ["PostNames"] = Texts(r.Posts),
            ["Classes"] = Texts(r.Classes),
            ["Rarities"] = Texts(r.Rarities),
            ["Lines"] = lines,
            ["Characters"] = characters,
            ["ActiveOfficers"] = new JsonArray(s.Officers.Select(id => (JsonNode)id).ToArray()),
            ["Star"] = new JsonObject
            {
                ["commanderMode"] = new JsonObject
                {
                    ["rarities"] = new JsonArray(r.CommanderMode.Rarities.Select(x => (JsonNode)x).ToArray()),
                    ["maxActive"] = r.CommanderMode.MaxActive,
                    ["cancelsFifthHours"] = r.CommanderMode.CancelsFifthHours,
                    ["durationMinutes"] = r.CommanderMode.DurationMinutes,
                },
            },
            ["SupremeCombo"] = new JsonObject
            {
                ["epicsOnPoints"] = r.SupremeCombo.EpicsOnPoints,
                ["legendariesWithSixth"] = r.SupremeCombo.LegendariesWithSixth,
            },
        });
    }

    /// <summary>When time alone next changes a list: an upgrade (the city level caps levels) or a research ending.</summary>
    internal static long NextChange(PlayerState s)
        => s.Upgrades.Select(u => u.EndsAt).Concat(s.Researching.Select(r => r.EndsAt)).Append(long.MaxValue).Min();

    /// <summary>
    /// Builds one row of the list from the rule and the player's progress. A commander with 0 stars
    /// still gets a passive preview: the value is worked out for star 1 and the next one for star
    /// 2. Codes without a display name in the rules fall back to the code itself.
    /// </summary>
    private static JsonObject Character(GameRules rules, PlayerState s, CommanderRule c, bool busy)
    {
        var r = rules.Commanders;
        var p = Commanders.Progress(s, c);
        // This is the price of leaving the current level, the same call LevelUp charges by, so the
        // shown and the charged amounts agree.
        var cost = new JsonObject();
        foreach (var (key, amount) in Commanders.LevelUpCost(rules, p.Level))
            cost[key] = amount;
        var cityLevel = CityEconomy.CityLevel(rules, s);
        // Growth is added to the three leader percentages alike. Level 11 with 3 stars gives 10 /
        // 5.0 + 2 = 4, so a base of 5 is shown as 9. Dividing by 5.0 keeps fractions: level 2 adds
        // 0.2. Math.Max stops a star count of 0 from lowering the bonus, and a locked commander
        // shows 0 instead of its base.
        var growth = p.Unlocked ? (p.Level - 1) / 5.0 + Math.Max(0, p.Stars - 1) : 0;
        return new JsonObject
        {
            ["Id"] = c.Id,
            ["Name"] = c.Name,
            ["Portrait"] = c.Portrait,
            ["Class"] = c.Class,
            ["ClassName"] = r.Classes.GetValueOrDefault(c.Class, c.Class),
            ["Rarity"] = c.Rarity,
            ["RarityName"] = r.Rarities.GetValueOrDefault(c.Rarity, c.Rarity),
            ["Post"] = c.Post,
            ["PostName"] = r.Posts.GetValueOrDefault(c.Post, c.Post),
            ["Line"] = c.Line,
            ["Unlocked"] = p.Unlocked,
            ["Assigned"] = s.Officers.Contains(c.Id),
            ["Level"] = p.Level,
            ["Stars"] = p.Stars,
            ["Fragments"] = p.Fragments,
            ["FragmentsNeeded"] = Commanders.FragmentsNeeded(rules, c, p),
            ["Attack"] = Commanders.Stat(rules, c.Attack, p),
            ["Defense"] = Commanders.Stat(rules, c.Defense, p),
            ["Health"] = Commanders.Stat(rules, c.Health, p),
            ["LevelUpCost"] = cost,
            ["CanLevelUp"] = Commanders.CanLevelUp(rules, s, p),
            ["CanStarUp"] = Commanders.CanStarUp(rules, s, c, p),
            ["Passive"] = new JsonObject
            {
                ["Key"] = c.Passive.Key,
                ["Value"] = Commanders.PassiveValue(c.Passive, Math.Max(1, p.Stars)),
                ["NextStarValue"] = Commanders.PassiveValue(c.Passive, Math.Max(1, p.Stars) + 1),
            },
            ["Active"] = c.Active is null ? null : new JsonObject
            {
                ["Id"] = c.Active.Id, ["Name"] = c.Active.Name, ["Desc"] = c.Active.Desc, ["CooldownSeconds"] = c.Active.CooldownSeconds,
            },
            ["Requirements"] = new JsonArray(new JsonObject
            {
                ["Type"] = "cityLevel", ["Key"] = "", ["Required"] = c.CityLevel, ["Current"] = cityLevel, ["Ok"] = cityLevel >= c.CityLevel,
            }),
            ["LeaderBonus"] = new JsonObject
            {
                ["ataquePct"] = p.Unlocked ? c.LeaderBonus.AtaquePct + growth : 0,
                ["defensaPct"] = p.Unlocked ? c.LeaderBonus.DefensaPct + growth : 0,
                ["vidaPct"] = p.Unlocked ? c.LeaderBonus.VidaPct + growth : 0,
            },
            ["LeaderBusy"] = busy,
        };
    }

    /// <summary>
    /// Copies a code-to-text map into a JSON object, keeping the codes as member names.
    /// </summary>
    private static JsonObject Texts(Dictionary<string, string> map)
    {
        var o = new JsonObject();
        foreach (var (k, v) in map)
            o[k] = v;
        return o;
    }

    /// <summary>The player's commander named by the payload's "id".</summary>
    private static (PlayerRecord Player, CommanderRule Rule) Target(ProcedureContext ctx)
    {
        // The id is resolved against the rules before the player is loaded, so an unknown
        // commander is refused first. The callers get the player record itself because they must
        // hand it back to Save.
        var id = ctx.Payload.Text("id", IdLength);
        var rule = ctx.Rules.Commanders.Find(id) ?? throw new Refusal("Comandante no encontrado");
        return (ctx.Player(), rule);
    }

    /// <summary>
    /// Raises one recruited commander by a single level, paid from the player's resources. The
    /// reply is empty, so the new figures come from a fresh list.
    /// </summary>
    private static JsonNode LevelUp(ProcedureContext ctx)
    {
        var (player, c) = Target(ctx);
        var s = player.State;
        var p = Commanders.Progress(s, c);
        if (!p.Unlocked)
            throw new Refusal("El comandante no está reclutado");
        // The cap follows the city's level, so a commander refused here can go on once the city
        // has grown.
        if (p.Level >= Commanders.LevelCap(ctx.Rules, s))
            throw new Refusal("Nivel máximo alcanzado para el nivel de tu ciudad");
        var cost = Commanders.LevelUpCost(ctx.Rules, p.Level);
        // The whole price is checked before anything is taken; otherwise a shortage in the second
        // resource would surface after the first had been paid. A resource the player has no entry
        // for counts as 0.
        if (cost.Any(kv => s.Resources.GetValueOrDefault(kv.Key) < kv.Value))
            throw new Refusal("Recursos insuficientes");
        foreach (var (key, amount) in cost)
            CityEconomy.AddResource(ctx.Rules, s, key, -amount);
        // The price was worked out from the old level, so the level goes up after the payment.
        Commanders.Edit(s, c).Level++;
        ctx.Save(player);
        return Reply.Status(new JsonObject());
    }

    /// <summary>
    /// One call with two outcomes: a locked commander is recruited, a recruited one gains a star.
    /// Both are paid in that commander's own fragments.
    /// </summary>
    private static JsonNode StarUp(ProcedureContext ctx)
    {
        var (player, c) = Target(ctx);
        var s = player.State;
        var p = Commanders.Progress(s, c);
        // The star limit concerns recruited commanders, while the city level below is asked of
        // locked ones; once recruited, a commander gains stars without that test.
        if (p.Unlocked && p.Stars >= ctx.Rules.Commanders.MaxStars)
            throw new Refusal("El comandante ya tiene el máximo de estrellas");
        if (!p.Unlocked && !Commanders.MeetsCityLevel(ctx.Rules, s, c))
            throw new Refusal($"Requiere nivel {c.CityLevel} de ciudad");
        // Worked out before the edit, because the need depends on the progress as it stands and
        // recruiting changes that.
        var needed = Commanders.FragmentsNeeded(ctx.Rules, c, p);
        if (p.Fragments < needed)
            throw new Refusal("Fragmentos insuficientes");
        var edit = Commanders.Edit(s, c);
        // Surplus fragments stay for the next star: holding 35 with 30 needed leaves 5.
        edit.Fragments -= needed;
        // Recruiting sets level and stars to 1 outright instead of adding to what the entry held,
        // so a new commander starts from the same point whatever was stored.
        if (!edit.Unlocked)
        {
            edit.Unlocked = true;
            edit.Level = 1;
            edit.Stars = 1;
        }
        else
            edit.Stars++;
        ctx.Save(player);
        return Reply.Status(new JsonObject());
    }

    /// <summary>
    /// Seats one commander, or frees its seat when "unassign" is true. Asking for the state it is
    /// already in is refused, not silently accepted.
    /// </summary>
    private static JsonNode Assign(ProcedureContext ctx)
    {
        var (player, c) = Target(ctx);
        var unassign = false;
        // A missing or null "unassign" means seat. Other than that it must be a JSON boolean: the
        // text "true" or the number 1 is refused, so a malformed request can't be taken for a
        // seating.
        if (ctx.Payload.TryGetPropertyValue("unassign", out var flag) && flag is not null)
        {
            if (flag is not JsonValue v || v.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                throw new Refusal("Dato no válido: unassign");
            unassign = v.GetValueKind() == JsonValueKind.True;
        }
        var s = player.State;
        var seated = s.Officers.Contains(c.Id);
        if (unassign)
        {
            if (!seated)
                throw new Refusal("El comandante no está asignado");
            s.Officers.Remove(c.Id);
        }
        else
        {
            // Checked for seating alone; freeing a seat needs nothing but the seat.
            if (!Commanders.Progress(s, c).Unlocked)
                throw new Refusal("El comandante no está reclutado");
            if (seated)
                throw new Refusal("El comandante ya está asignado");
            // Seats are counted per line: with 2 slots in a line and 2 of its commanders seated, a
            // third is refused even if other lines have room. The commander's line must have an
            // entry in Lines.
            if (Commanders.Seated(ctx.Rules, s, c.Line) >= ctx.Rules.Commanders.Lines[c.Line])
                throw new Refusal("La línea está completa");
            s.Officers.Add(c.Id);
        }
        ctx.Save(player);
        return Reply.Status(new JsonObject());
    }

    /// <summary>
    /// Replaces the officer set with the list in "active", keeping its order. An empty list is
    /// valid and frees the seats of all lines.
    /// </summary>
    private static JsonNode SetActive(ProcedureContext ctx)
    {
        if (!ctx.Payload.TryGetPropertyValue("active", out var node) || node is not JsonArray list)
            throw new Refusal("Falta la lista de oficiales");
        var rules = ctx.Rules;
        var player = ctx.Player();
        var s = player.State;
        // The new set is gathered apart from the state, so one bad id in the middle of the list
        // refuses the call with the old set untouched.
        var chosen = new List<string>();
        foreach (var item in list)
        {
            if (item is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                throw new Refusal("Dato no válido: active");
            var id = v.GetValue<string>();
            var c = rules.Commanders.Find(id) ?? throw new Refusal("Comandante no encontrado");
            if (!Commanders.Progress(s, c).Unlocked)
                throw new Refusal("Solo se pueden asignar comandantes reclutados");
            // A repeated id is dropped here, before the slots are counted, so naming one commander
            // twice uses one seat.
            if (!chosen.Contains(id))
                chosen.Add(id);
        }
        // Counted after the list is complete, since the limit is per line and ids of different
        // lines may come mixed. Find can't return null here: the ids in chosen were found in the
        // loop above.
        foreach (var (line, slots) in rules.Commanders.Lines)
            if (chosen.Count(id => rules.Commanders.Find(id)!.Line == line) > slots)
                throw new Refusal("La línea está completa");
        s.Officers = chosen;
        ctx.Save(player);
        return Reply.Status(new JsonObject());
    }
}
