using XOL;

/// <summary>
/// The gold count of the time before the server kept resources; nothing copies amounts between it and
/// <see cref="ResourcesData"/>. Starts at 10 with every game.
/// </summary>
public static class GoldManager
{
    static LegacyCounter counter => GameState.Current.Counters.Gold;

    public static int goldCount => counter.Count;

    public static void AddGold(int value) => counter.Add(value);

    /// <summary>No lower bound: callers test with <see cref="IsEnoughGold"/> first.</summary>
    public static void DeductGold(int value) => counter.Deduct(value);

    public static bool IsEnoughGold(int value) => counter.IsEnough(value);
}
