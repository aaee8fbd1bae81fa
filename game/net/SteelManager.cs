using XOL;

/// <summary>
/// The steel count of the time before the server kept resources; nothing copies amounts between it and
/// <see cref="ResourcesData"/>. Starts at 0 with every game.
/// </summary>
public static class SteelManager
{
    static LegacyCounter counter => GameState.Current.Counters.Steel;

    public static int steelCount => counter.Count;

    public static void AddSteel(int value) => counter.Add(value);

    /// <summary>No lower bound: callers test with <see cref="IsEnoughSteel"/> first.</summary>
    public static void DeductSteel(int value) => counter.Deduct(value);

    public static bool IsEnoughSteel(int value) => counter.IsEnough(value);
}
