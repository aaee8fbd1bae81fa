namespace XolServer.Game;

/// <summary>
/// One battle at a march's arrival, kept simple and deterministic: each side's power is the sum over its troops of
/// count × (attack + defence + health / 10), the attacker's grown by its leader's bonuses; the stronger side wins
/// (ties go to the defender), the winner loses 10 % × loser / winner of its troops, the loser 60 %.
/// </summary>
internal static class MarchBattle
{
    public sealed record Outcome(bool AttackerWon, Dictionary<string, int> Losses, Dictionary<string, int> Survivors, int Rounds, double AttackerPower);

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
        var share = won ? 0.10 * (attack <= 0 ? 0 : defenderPower / attack) : 0.60;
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
        return new Outcome(won, losses, survivors, 3 + Math.Max(0, level), attack);
    }
}
