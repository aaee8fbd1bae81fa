namespace XolServer.Game;

/// <summary>
/// One battle at a march's arrival, kept simple and deterministic: each side's power is the sum over its troops of
/// count × (attack + defence + health / 10), the attacker's grown by its leader's bonuses; the stronger side wins
/// (ties go to the defender), the winner loses 10 % × loser / winner of its troops, the loser 60 %.
/// </summary>
internal static class MarchBattle
{
    public sealed record Outcome(bool AttackerWon, Dictionary<string, int> Losses, Dictionary<string, int> Survivors, int Rounds, double AttackerPower);

    /// <summary>What a side's losses became: wounded in its hospital, dead, and the dead the hospital had no room for.</summary>
    public sealed record Casualties(Dictionary<string, int> Wounded, Dictionary<string, int> Dead, Dictionary<string, int> Overflow);

    public static double Power(GameRules rules, IReadOnlyDictionary<string, int> army, LeaderBonusRule? bonus)
    {
        var sum = 0.0;
        foreach (var (id, n) in army)
            if (rules.Unit(id) is { } u)
                sum += (double)n * (u.Attack + u.Defense + u.Health / 10.0);
        if (bonus is not null)
            sum *= 1 + (bonus.AtaquePct + bonus.DefensaPct + bonus.VidaPct) / 100.0;
        return sum;
    }

    public static Outcome Fight(GameRules rules, IReadOnlyDictionary<string, int> army, LeaderBonusRule? bonus, double defenderPower, int level, double? sidePower = null)
    {
        // A rally fights as one side: its summed power decides, each member's march losing its share.
        var attack = sidePower ?? Power(rules, army, bonus);
        var won = attack > defenderPower;
        var (losses, survivors) = Split(army, LossShare(won, attack, defenderPower));
        return new Outcome(won, losses, survivors, 3 + Math.Max(0, level), attack);
    }

    /// <summary>The part of its army a side loses: 10 % × the other's power / its own when it won, else 60 %.</summary>
    public static double LossShare(bool won, double own, double other) => won ? 0.10 * (own <= 0 ? 0 : other / own) : 0.60;

    /// <summary>An army's losses at a share, and who is left.</summary>
    public static (Dictionary<string, int> Losses, Dictionary<string, int> Survivors) Split(IReadOnlyDictionary<string, int> army, double share)
    {
        var losses = new Dictionary<string, int>();
        var survivors = new Dictionary<string, int>();
        foreach (var (id, n) in army)
        {
            var lost = Math.Clamp((int)Math.Round(n * share, MidpointRounding.ToEven), 0, n);
            if (lost > 0)
                losses[id] = lost;
            if (n - lost > 0)
                survivors[id] = n - lost;
        }
        return (losses, survivors);
    }

    /// <summary>
    /// Losses under a casualty rule: "hospital" makes them wounded up to the hospital's free places, in army order,
    /// the rest dead (the overflow); any other rule makes them all dead.
    /// </summary>
    public static Casualties Casualty(string rule, IReadOnlyDictionary<string, int> losses, long freePlaces)
    {
        var wounded = new Dictionary<string, int>();
        var dead = new Dictionary<string, int>();
        var overflow = new Dictionary<string, int>();
        var free = rule == "hospital" ? Math.Max(0, freePlaces) : 0;
        foreach (var (id, n) in losses)
        {
            var hurt = (int)Math.Min(n, free);
            free -= hurt;
            if (hurt > 0)
                wounded[id] = hurt;
            if (n - hurt > 0)
            {
                dead[id] = n - hurt;
                if (rule == "hospital")
                    overflow[id] = n - hurt;
            }
        }
        return new Casualties(wounded, dead, overflow);
    }
}
