namespace XolServer.Game;

/// <summary>
/// One player's own game state, kept as one JSON document per player. New members need a default, so
/// documents written by an older server read correctly.
/// </summary>
internal sealed class PlayerState
{
    public Dictionary<string, long> Resources { get; set; } = [];
    public Dictionary<string, int> Buildings { get; set; } = [];
    public List<BuildingUpgrade> Upgrades { get; set; } = [];
    public Dictionary<string, int> Troops { get; set; } = [];
    public Dictionary<string, int> Wounded { get; set; } = [];
    /// <summary>Training orders of the camp, in the order they were given; each runs on its own.</summary>
    public List<TrainingOrder> Training { get; set; } = [];
    /// <summary>Healing orders of the hospital, in the order they were given.</summary>
    public List<HealingOrder> Healing { get; set; } = [];
    /// <summary>The saved formations; the position is the slot.</summary>
    public List<Formation> Formations { get; set; } = [];
    /// <summary>Item id (as text) to count held.</summary>
    public Dictionary<string, int> Inventory { get; set; } = [];
    /// <summary>Farm resource to what has piled up since the last collection.</summary>
    public Dictionary<string, ProductionPool> Production { get; set; } = [];
    public CombatRecord Combat { get; set; } = new();
    /// <summary>UTC day number (days since 1970) on which the daily offer was seen; -1 never.</summary>
    public long OfferSeenDay { get; set; } = -1;
    /// <summary>UTC day number of the last daily event claim; -1 never.</summary>
    public long DailyClaimDay { get; set; } = -1;
    /// <summary>True until the first player document after the account was made has been sent.</summary>
    public bool IsNewPlayer { get; set; } = true;
    /// <summary>Commander id to its progress; a commander without an entry is as the roster starts it.</summary>
    public Dictionary<string, CommanderProgress> Commanders { get; set; } = [];
    /// <summary>The seated officers (ids, in the order they were seated): the one officer set.</summary>
    public List<string> Officers { get; set; } = [];
    /// <summary>Tech id to researched level; absent is level 0.</summary>
    public Dictionary<string, int> Techs { get; set; } = [];
    public List<ResearchOrder> Researching { get; set; } = [];
    public SiegeRecord Siege { get; set; } = new();
    public RewardRecord Rewards { get; set; } = new();
}

/// <summary>The siege mode: attempts of the day, best stars, the seated team and the battles started.</summary>
internal sealed class SiegeRecord
{
    /// <summary>-1 until the first refill: a new player starts with the full count.</summary>
    public int AttemptsLeft { get; set; } = -1;
    /// <summary>UTC day number of the last refill.</summary>
    public long AttemptsDay { get; set; } = -1;
    public Dictionary<string, int> BestStars { get; set; } = [];
    /// <summary>Position key to the seated commander's id.</summary>
    public Dictionary<string, string> Team { get; set; } = [];
    public List<SiegeSession> Sessions { get; set; } = [];
}

internal sealed class SiegeSession
{
    public string Id { get; set; } = "";
    public string SiegeId { get; set; } = "";
    public long StartedAt { get; set; }
    public int GateHP { get; set; }
    /// <summary>The result was taken; a repeat of it changes nothing.</summary>
    public bool Ended { get; set; }
}

internal sealed class CommanderProgress
{
    public bool Unlocked { get; set; }
    public int Level { get; set; } = 1;
    public int Stars { get; set; }
    public int Fragments { get; set; }
}

internal sealed class ResearchOrder
{
    public string Id { get; set; } = "";
    public int TargetLevel { get; set; }
    public long EndsAt { get; set; }
}

internal sealed class BuildingUpgrade
{
    public string BuildingType { get; set; } = "";
    public int TargetLevel { get; set; }
    public long EndsAt { get; set; }
}

/// <summary>Amount waiting at <see cref="Since"/> (ms); it grows at the farm's rate up to its capacity.</summary>
internal sealed class ProductionPool
{
    public double Stored { get; set; }
    public long Since { get; set; }
}

internal sealed class CombatRecord
{
    public int Victories { get; set; }
    public int Defeats { get; set; }
    public int DefensiveWins { get; set; }
    public int DefensiveDefeats { get; set; }
}

internal sealed class TrainingOrder
{
    public string UnitId { get; set; } = "";
    public int Quantity { get; set; }
    public long EndsAt { get; set; }
}

internal sealed class HealingOrder
{
    /// <summary>Unit id to count, in the order the player sent them.</summary>
    public Dictionary<string, int> Units { get; set; } = [];
    public long EndsAt { get; set; }
}

internal sealed class Formation
{
    public string Name { get; set; } = "";
    public Dictionary<string, int> Units { get; set; } = [];
}
