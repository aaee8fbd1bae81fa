using XOL;

/// <summary>Resource amounts by key; the seed amounts show until the first player state replaces them.</summary>
public static class ResourcesData
{
    public static readonly IReadOnlyList<string> Canonical = ["food", "metal", "fuel", "alloy", "energy", "diamonds"];

    /// <summary>The current game's amounts.</summary>
    public static Dictionary<string, int> Resources => GameState.Current.Resources;

    /// <summary>A new game's amounts.</summary>
    internal static Dictionary<string, int> Seeded() => new(StringComparer.Ordinal)
    {
        ["food"] = 50,
        ["metal"] = 8,
        ["fuel"] = 15,
        ["alloy"] = 6,
        ["energy"] = 0,
        ["diamonds"] = 200,
    };

    /// <summary>The amount, or 0 for a key that is not stored (the key is not added).</summary>
    public static int Get(string key) => Get(Resources, key);

    internal static int Get(Dictionary<string, int> amounts, string key) => key != null && amounts.TryGetValue(key, out var v) ? v : 0;

    public static void Set(string key, int value)
    {
        if (key != null) Resources[key] = value;
    }

    public static int FoodCount { get => Get("food"); set => Set("food", value); }
    public static int MetalCount { get => Get("metal"); set => Set("metal", value); }
    public static int LiquidOxygenCount { get => Get("fuel"); set => Set("fuel", value); }
    public static int CrystalCount { get => Get("alloy"); set => Set("alloy", value); }
    public static int GoldCount { get => Get("diamonds"); set => Set("diamonds", value); }
}
