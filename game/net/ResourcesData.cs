/// <summary>Resource amounts by key; the seed amounts show until the first player state replaces them.</summary>
public static class ResourcesData
{
    public static readonly IReadOnlyList<string> Canonical = ["food", "metal", "fuel", "alloy", "energy", "diamonds"];

    public static readonly Dictionary<string, int> Resources = new(StringComparer.Ordinal);

    static ResourcesData() => Seed();

    static void Seed()
    {
        Resources.Clear();
        Resources["food"] = 50;
        Resources["metal"] = 8;
        Resources["fuel"] = 15;
        Resources["alloy"] = 6;
        Resources["energy"] = 0;
        Resources["diamonds"] = 200;
    }

    /// <summary>The amount, or 0 for a key that is not stored (the key is not added).</summary>
    public static int Get(string key) => key != null && Resources.TryGetValue(key, out var v) ? v : 0;

    public static void Set(string key, int value)
    {
        if (key != null) Resources[key] = value;
    }

    public static int FoodCount { get => Get("food"); set => Set("food", value); }
    public static int MetalCount { get => Get("metal"); set => Set("metal", value); }
    public static int LiquidOxygenCount { get => Get("fuel"); set => Set("fuel", value); }
    public static int CrystalCount { get => Get("alloy"); set => Set("alloy", value); }
    public static int GoldCount { get => Get("diamonds"); set => Set("diamonds", value); }

    internal static void Reset() => Seed();
}
