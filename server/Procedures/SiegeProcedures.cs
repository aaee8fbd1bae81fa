using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using XolServer.Game;
using XolServer.Protocol;
using XolServer.Storage;

namespace XolServer.Procedures;

/// <summary>
/// The siege mode: the campaign's status, starting a battle (which spends an attempt and opens a session),
/// taking a battle's result once per session, and the siege team. The client is not trusted for results: the
/// server spends the attempts, checks the session and caps the stars by the wall that is left.
/// </summary>
internal static class SiegeProcedures
{
    private const int IdLength = 64;

    public static void Register(ProcedureRegistry r) => r
        .Add("siege_status", RefusalForm.Error, Status)
        .AddText("siege_start", RefusalForm.Error, Start, writes: true)
        .Add("siege_end", RefusalForm.Error, End, writes: true)
        .Add("siege_team_get", RefusalForm.Error, TeamGet)
        .Add("siege_team_set", RefusalForm.Error, TeamSet, writes: true);

    private static PlayerRecord Player(ProcedureContext ctx)
    {
        var player = ctx.Player();
        Siege.Advance(ctx.Rules, player.State, ctx.Now);
        return player;
    }

    private static JsonNode Status(ProcedureContext ctx)
    {
        var s = Player(ctx).State;
        var sieges = new JsonArray();
        foreach (var e in ctx.Rules.Siege.InOrder)
            sieges.Add(new JsonObject { ["siegeId"] = e.SiegeId, ["tramo"] = e.Tramo, ["orden"] = e.Orden, ["bestStars"] = Siege.Best(s, e.SiegeId) });
        // Only a commit or the UTC day's end (the attempts' refill) changes the reply; it is not kept past an upgrade's end
        // either, so the upgrade still completes at the first call after it.
        var midnight = (ctx.Now / PlayerDocument.DayMs + 1) * PlayerDocument.DayMs;
        ctx.ReplyStaysUntil = s.Upgrades.Select(u => u.EndsAt).Append(midnight).Min();
        return Reply.Status(new JsonObject { ["attemptsLeft"] = s.Siege.AttemptsLeft, ["sieges"] = sieges });
    }

    private static string Start(ProcedureContext ctx)
    {
        var id = ctx.Payload.Text("siegeId", IdLength);
        var player = Player(ctx);
        var s = player.State;
        var siege = ctx.Rules.Siege.Find(id) ?? throw new Refusal("Asedio desconocido");
        if (!Siege.Unlocked(ctx.Rules, s, siege))
            throw new Refusal("Asedio bloqueado: faltan estrellas");
        if (s.Siege.AttemptsLeft <= 0)
            throw new Refusal("Sin intentos de asedio");
        s.Siege.AttemptsLeft--;
        var session = new SiegeSession
        {
            Id = "sg_" + Guid.NewGuid().ToString("N"), SiegeId = id, StartedAt = ctx.Now, GateHP = Siege.GateHP(ctx.Rules, s),
        };
        s.Siege.Sessions.Add(session);
        Rewards.Count(s, ctx.Now, Rewards.SiegeRun, 1);
        ctx.Save(player);
        return StartReply(ctx.Rules, siege, session.Id, session.GateHP);
    }

    // A plan depends only on the siege, the gate and the session's id, so its text is made once for each siege and gate, the
    // session's id left out, and a start (on the one writer) only puts its id in.
    private static readonly ConditionalWeakTable<GameRules, ConcurrentDictionary<(string SiegeId, int GateHP), (string Head, string Tail)?>> PlanTexts = new();

    private static readonly System.Buffers.SearchValues<char> PlainIdChars =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-");

    internal static string StartReply(GameRules rules, SiegeEntryRule siege, string sessionId, int gateHP)
    {
        var texts = PlanTexts.GetValue(rules, _ => new());
        var parts = texts.GetOrAdd((siege.SiegeId, gateHP), _ =>
        {
            var marker = Guid.NewGuid().ToString("N");
            var text = JsonText.Write(Reply.Status(Siege.Plan(rules, siege, marker, gateHP)));
            var at = text.IndexOf(marker, StringComparison.Ordinal);
            return at >= 0 && text.LastIndexOf(marker, StringComparison.Ordinal) == at ? (text[..at], text[(at + marker.Length)..]) : null;
        });
        // An id that JSON would escape (ours never need it) is written the long way.
        return parts is { } p && !sessionId.AsSpan().ContainsAnyExcept(PlainIdChars)
            ? string.Concat(p.Head, sessionId, p.Tail)
            : JsonText.Write(Reply.Status(Siege.Plan(rules, siege, sessionId, gateHP)));
    }

    private static JsonNode End(ProcedureContext ctx)
    {
        var sessionId = ctx.Payload.Text("sessionId", IdLength);
        var stars = ctx.Payload.Int("stars", int.MinValue, int.MaxValue);
        var gateLeft = ctx.Payload.Int("gateHPLeft", int.MinValue, int.MaxValue);
        var player = Player(ctx);
        var s = player.State;
        // Unknown, foreign and expired sessions look the same: the caller does not read the refusal.
        var session = s.Siege.Sessions.FirstOrDefault(x => x.Id == sessionId) ?? throw new Refusal("Sesión de asedio no válida");
        if (session.Ended)
            return Reply.Status(new JsonObject { ["bestStars"] = Siege.Best(s, session.SiegeId) });
        session.Ended = true;
        var taken = Math.Min(Math.Clamp(stars, 0, 3), Siege.StarCap(Math.Clamp(gateLeft, 0, session.GateHP), session.GateHP));
        var before = Siege.Best(s, session.SiegeId);
        // A win sooner than the waves can come is no battle: the session closes with nothing paid, and the answer,
        // which the client does not read, is the unchanged best.
        if (taken > 0 && ctx.Rules.Siege.Find(session.SiegeId) is { } siege && ctx.Now - session.StartedAt < Siege.ShortestWinMs(siege))
        {
            ctx.Save(player);
            return Reply.Status(new JsonObject { ["bestStars"] = before });
        }
        var best = Math.Max(before, taken);
        s.Siege.BestStars[session.SiegeId] = best;
        if (taken > 0)
            Rewards.Count(s, ctx.Now, Rewards.SiegeWin, 1);
        if (before == 0 && taken > 0)
        {
            foreach (var (key, amount) in ctx.Rules.Siege.Reward)
                CityEconomy.AddResource(ctx.Rules, s, key, amount);
            Mail.Send(ctx.Db, ctx.Tx!, ctx.Rules, ctx.UserId, ctx.Rules.Mail.Siege, new JsonArray("siege", taken), ctx.Now);
        }
        ctx.Save(player);
        return Reply.Status(new JsonObject { ["bestStars"] = best });
    }

    private static JsonNode TeamGet(ProcedureContext ctx)
    {
        var rules = ctx.Rules;
        var s = Player(ctx).State;
        var team = new JsonObject();
        var positions = new JsonArray();
        foreach (var p in rules.Siege.Positions)
        {
            team[p.Key] = s.Siege.Team.TryGetValue(p.Key, out var id) ? id : null;
            positions.Add(new JsonObject
            {
                ["key"] = p.Key, ["name"] = p.Name, ["unlockCityLevel"] = p.UnlockCityLevel,
                ["locked"] = !Siege.Open(rules, s, p), ["accepts"] = new JsonArray(p.Key),
            });
        }
        var bonuses = new JsonObject();
        foreach (var (key, value) in Siege.Bonuses(rules, s))
            bonuses[key] = value;
        var characters = new JsonArray();
        foreach (var c in rules.Commanders.Roster)
        {
            var progress = Commanders.Progress(s, c);
            if (!progress.Unlocked || !rules.Siege.Generals.TryGetValue(c.Id, out var g))
                continue;
            var perPosition = new JsonObject();
            foreach (var (position, values) in g.Bonuses)
            {
                var o = new JsonObject();
                foreach (var (key, value) in values)
                    o[key] = value;
                perPosition[position] = o;
            }
            characters.Add(new JsonObject
            {
                ["id"] = c.Id, ["name"] = c.Name, ["rarity"] = c.Rarity, ["class"] = c.Class,
                ["level"] = progress.Level, ["stars"] = progress.Stars, ["portrait"] = c.Portrait,
                ["siege"] = new JsonObject { ["specialty"] = g.Specialty, ["bonuses"] = perPosition },
                ["active"] = new JsonObject { ["name"] = g.Active.Name, ["desc"] = g.Active.Desc, ["cooldownSeconds"] = g.Active.CooldownSeconds },
                ["stats"] = new JsonObject
                {
                    ["attack"] = Commanders.Stat(rules, c.Attack, progress),
                    ["defense"] = Commanders.Stat(rules, c.Defense, progress),
                    ["health"] = Commanders.Stat(rules, c.Health, progress),
                    ["speed"] = g.Speed,
                },
            });
        }
        return Reply.Status(new JsonObject { ["team"] = team, ["positions"] = positions, ["bonuses"] = bonuses, ["characters"] = characters });
    }

    private static JsonNode TeamSet(ProcedureContext ctx)
    {
        var rules = ctx.Rules;
        var key = ctx.Payload.Text("position", IdLength);
        var characterId = ctx.Payload.OptionalText("characterId", IdLength);
        var player = Player(ctx);
        var s = player.State;
        var position = rules.Siege.Position(key) ?? throw new Refusal("Posición desconocida");
        if (!Siege.Open(rules, s, position))
            throw new Refusal($"Posición bloqueada hasta el nivel {position.UnlockCityLevel} de ciudad");
        if (characterId is null)
            s.Siege.Team.Remove(key);
        else
        {
            var c = rules.Commanders.Find(characterId);
            if (c is null || !Commanders.Progress(s, c).Unlocked)
                throw new Refusal("Comandante no encontrado");
            if (!rules.Siege.Generals.TryGetValue(c.Id, out var g))
                throw new Refusal("El comandante no sirve en asedio");
            if (g.Specialty != position.Key)
                throw new Refusal("La posición no acepta esa especialidad");
            foreach (var seated in s.Siege.Team.Where(kv => kv.Value == c.Id).Select(kv => kv.Key).ToList())
                s.Siege.Team.Remove(seated);
            s.Siege.Team[key] = c.Id;
        }
        ctx.Save(player);
        return Reply.Status(new JsonObject());
    }
}
