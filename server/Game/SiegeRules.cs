namespace XolServer.Game;

// The siege mode of rules.json: the campaign, the team's positions and each commander's siege data.

internal sealed record SiegeEntryRule(string SiegeId, int Tramo, int Orden, int RequiredStars);

internal sealed record SiegePositionRule(string Key, string Name, int UnlockCityLevel);

internal sealed record SiegeActiveRule(string Name, string Desc, int CooldownSeconds);

/// <summary>A commander's siege data: the position kind it fits, what it adds seated at each position, its ability.</summary>
internal sealed record SiegeGeneralRule(string Specialty, Dictionary<string, Dictionary<string, double>> Bonuses, SiegeActiveRule Active, int Speed);

internal sealed record SiegeRules(
    int Attempts, int SessionSeconds, int StartingGateHP, int GateHPPerWallLevel, int MaxEnemies,
    List<SiegePositionRule> Positions, List<string> BossTypes, List<string> BossNames, Dictionary<string, long> Reward,
    List<SiegeEntryRule> Campaign, Dictionary<string, SiegeGeneralRule> Generals)
{
    public SiegeEntryRule? Find(string id) => Campaign.FirstOrDefault(e => e.SiegeId == id);

    public SiegePositionRule? Position(string key) => Positions.FirstOrDefault(p => p.Key == key);

    /// <summary>The campaign in play order: by section, then by order.</summary>
    public IEnumerable<SiegeEntryRule> InOrder => Campaign.OrderBy(e => e.Tramo).ThenBy(e => e.Orden);
}
