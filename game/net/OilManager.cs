using XOL;

/// <summary>
/// The oil count of the time before the server kept resources; nothing copies amounts between it and
/// <see cref="ResourcesData"/>. Starts at 0 with every game.
/// </summary>
public static class OilManager
{
    static LegacyCounter counter => GameState.Current.Counters.Oil;

    public static int oilCount => counter.Count;

    public static void AddOil(int value) => counter.Add(value);

    /// <summary>No lower bound: callers test with <see cref="IsEnoughOil"/> first.</summary>
    public static void DeductOil(int value) => counter.Deduct(value);

    public static bool IsEnoughOil(int value) => counter.IsEnough(value);
}
