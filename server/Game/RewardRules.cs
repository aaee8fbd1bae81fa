namespace XolServer.Game;

// The missions, chapters, VIP levels, lucky wheel and achievements of rules.json. A reward is an object of
// reward key to amount (see Rewards.Grant for the keys beside the resources).

/// <summary>One mission: <see cref="Amount"/> of the action <see cref="Counter"/> within its period.</summary>
internal sealed record MissionRule(string Id, string Counter, int Amount, Dictionary<string, long> Reward, int Activity = 0);

/// <summary>A chest of the day's activity bar, opened at <see cref="Points"/>.</summary>
internal sealed record ChestRule(int Points, Dictionary<string, long> Reward);

internal sealed record MissionRules(List<MissionRule> Daily, List<MissionRule> Weekly, List<MissionRule> Monthly, int ActivityMax, List<ChestRule> Chests);

/// <summary>"building": <see cref="Key"/> at level <see cref="Required"/>; any other type: that many actions since the chapter began.</summary>
internal sealed record ObjectiveRule(string Type, string Key, int Required);

internal sealed record ChapterRule(string Id, List<ObjectiveRule> Objectives, Dictionary<string, long> Reward);

/// <summary>A VIP level from <see cref="Points"/> on; <see cref="Perks"/> "dailyDiamonds" and "chestPct" are applied by the rewards.</summary>
internal sealed record VipLevelRule(int Level, long Points, Dictionary<string, int> Perks, int ExtraWheelTickets);

internal sealed record VipRules(long DailyPoints, Dictionary<string, long> DailyChest, List<VipLevelRule> Levels);

internal sealed record WheelPrizeRule(Dictionary<string, long> Reward, double Chance);

internal sealed record WheelRules(List<WheelPrizeRule> Prizes);

/// <summary>An achievement: <see cref="Target"/> of the lifetime count <see cref="Counter"/> ("level": the city level).</summary>
internal sealed record AchievementRule(string Id, string Counter, int Target, Dictionary<string, long> Reward);
