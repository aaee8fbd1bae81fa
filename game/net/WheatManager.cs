using XOL;

/// <summary>
/// The wheat count of the time before the server kept resources; nothing copies amounts between it and
/// <see cref="ResourcesData"/>. Starts at 10 with every game.
/// </summary>
public static class WheatManager
{
    static LegacyCounter counter => GameState.Current.Counters.Wheat;

    public static int wheatCount => counter.Count;

    public static void AddWheat(int value) => counter.Add(value);

    /// <summary>No lower bound: callers test with <see cref="IsEnoughWheat"/> first.</summary>
    public static void DeductWheat(int value) => counter.Deduct(value);

    public static bool IsEnoughWheat(int value) => counter.IsEnough(value);
}
