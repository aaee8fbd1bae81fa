namespace XolServer.Game;

/// <summary>
/// What the missions, chapters, VIP, wheel and achievements keep of one player. Progress is the lifetime count
/// of each action; a period's progress is that count less the count its period started from.
/// </summary>
internal sealed class RewardRecord
{
    /// <summary>Action counter to how many times the player did it, ever.</summary>
    public Dictionary<string, long> Totals { get; set; } = [];
    public PeriodRecord Day { get; set; } = new();
    public PeriodRecord Week { get; set; } = new();
    public PeriodRecord Month { get; set; } = new();
    /// <summary>Position of the current chapter; the chapter count once every chapter is done.</summary>
    public int Chapter { get; set; }
    /// <summary>The totals when the current chapter began.</summary>
    public Dictionary<string, long> ChapterBase { get; set; } = [];
    public long VipPoints { get; set; }
    /// <summary>UTC day number of the last daily VIP chest; -1 never.</summary>
    public long VipClaimDay { get; set; } = -1;
    /// <summary>UTC day number of the last free spin; -1 never.</summary>
    public long FreeSpinDay { get; set; } = -1;
    public int Tickets { get; set; }
    /// <summary>UTC day number on which the VIP level's wheel tickets were last credited; -1 never.</summary>
    public long TicketDay { get; set; } = -1;
    /// <summary>Ids of the achievements claimed.</summary>
    public List<string> Achievements { get; set; } = [];
}

/// <summary>One mission period (a UTC day, week from Monday or month).</summary>
internal sealed class PeriodRecord
{
    /// <summary>The period's number (see <see cref="Rewards"/>); -1 before the first.</summary>
    public long Number { get; set; } = -1;
    /// <summary>The totals when the period began.</summary>
    public Dictionary<string, long> Base { get; set; } = [];
    /// <summary>Ids of the missions claimed in the period.</summary>
    public List<string> Claimed { get; set; } = [];
    /// <summary>Activity points earned (the day only).</summary>
    public int Activity { get; set; }
    /// <summary>Thresholds of the activity chests opened (the day only).</summary>
    public List<int> Chests { get; set; } = [];
}
