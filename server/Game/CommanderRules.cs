/*
 * Gives the commander and research sections of the rules their typed form, as records that
 * GameRules deserialises and then checks. Commanders reads the roster and growth numbers to work
 * out stats, costs, fragments and power for a player's state. Strings link the entries: a
 * commander's Line and Rarity are keys of the dictionaries in CommanderRules, and a tech names its
 * branch and prerequisites by id.
 */
namespace XolServer.Game;

// The commander roster and the research tree of rules.json.

internal sealed record PassiveRule(string Key, int Base, int PerStar);

internal sealed record ActiveSkillRule(string Id, string Name, string Desc, int CooldownSeconds);

/// <summary>
/// Whole percentages that MarchBattle.Power adds together before applying them: 10, 5 and 5
/// multiply the army's power by 1.2.
/// </summary>
internal sealed record LeaderBonusRule(double AtaquePct, double DefensaPct, double VidaPct);

internal sealed record CommanderRule(
    string Id, string Name, string Portrait, string Line, string Rarity, string Class, string Post,
    int Attack, int Defense, int Health, PassiveRule Passive, ActiveSkillRule? Active, LeaderBonusRule LeaderBonus,
    int CityLevel, bool Start);

/// <summary>
/// Recruit is the price while the commander is locked; afterwards PerStar is multiplied by the
/// stars held, so PerStar 10 at 3 stars asks 30.
/// </summary>
internal sealed record FragmentRule(int Recruit, int PerStar);

internal sealed record CommanderModeRule(List<string> Rarities, int MaxActive, int CancelsFifthHours, int DurationMinutes);

internal sealed record SupremeComboRule(int EpicsOnPoints, int LegendariesWithSixth);

internal sealed record CommanderRules(
    Dictionary<string, int> Lines, int LevelCapPerCityLevel, int MaxStars, Dictionary<string, long> LevelUpCost, double LevelUpCostGrowth,
    double StatGrowthPerLevel, double StatGrowthPerStar, int PowerDivisor, Dictionary<string, FragmentRule> Fragments,
    Dictionary<string, string> Posts, Dictionary<string, string> Classes, Dictionary<string, string> Rarities,
    CommanderModeRule CommanderMode, SupremeComboRule SupremeCombo, List<CommanderRule> Roster)
{
    /// <summary>
    /// Scans the roster for an exact, case-sensitive id and gives null when there is none, so
    /// callers must handle an unknown commander.
    /// </summary>
    public CommanderRule? Find(string id) => Roster.FirstOrDefault(c => c.Id == id);
}

internal sealed record BranchRule(string Name, int LabLevel);

internal sealed record TechPrerequisiteRule(string Tech, int Level);

internal sealed record TechRule(
    string Id, string Branch, int MaxLevel, Dictionary<string, double> Effect, Dictionary<string, long> Cost, double CostGrowth,
    int Seconds, double SecondsGrowth, int LabLevel, List<TechPrerequisiteRule> Techs);

internal sealed record ResearchRules(string Lab, int Slots, Dictionary<string, BranchRule> Branches, List<TechRule> Techs)
{
    public TechRule? Find(string id) => Techs.FirstOrDefault(t => t.Id == id);
}
