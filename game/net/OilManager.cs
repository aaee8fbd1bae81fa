/// <summary>
/// The oil count of the time before the server kept resources; nothing copies amounts between it and
/// <see cref="ResourcesData"/>. Starts at 0 with every run.
/// </summary>
public static class OilManager
{
    static readonly LegacyCounter counter = new(0);

    public static int oilCount => counter.Count;

    public static void AddOil(int value) => counter.Add(value);

    /// <summary>No lower bound: callers test with <see cref="IsEnoughOil"/> first.</summary>
    public static void DeductOil(int value) => counter.Deduct(value);

    public static bool IsEnoughOil(int value) => counter.IsEnough(value);

    internal static void Reset() => counter.Reset();
}
