using XOL;

/// <summary>
/// The mineral count of the time before the server kept resources; nothing copies amounts between it and
/// <see cref="ResourcesData"/>. Starts at 0 with every game.
/// </summary>
public static class MineralManager
{
    static LegacyCounter counter => GameState.Current.Counters.Mineral;

    public static int mineralCount => counter.Count;

    public static void AddMineral(int value) => counter.Add(value);

    /// <summary>No lower bound: callers test with <see cref="IsEnoughMineral"/> first.</summary>
    public static void DeductMineral(int value) => counter.Deduct(value);

    public static bool IsEnoughMineral(int value) => counter.IsEnough(value);
}
