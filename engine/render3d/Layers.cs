namespace Engine;

/// <summary>
/// Layer names and indices (0..31) and masks built from them. The project's names are global like its
/// scenes; "UI" answers 5 even when nobody named it.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Everything = -1;

    static readonly string[] names = new string[32];

    static Layers() => Reset();

    /// <summary>Back to the built-in names only (tests).</summary>
    public static void Reset()
    {
        lock (names)
        {
            Array.Fill(names, "");
            names[Default] = "Default";
            names[TransparentFX] = "TransparentFX";
            names[IgnoreRaycast] = "Ignore Raycast";
            names[Water] = "Water";
            names[UI] = "UI";
        }
    }

    /// <summary>Names a layer; an empty name frees it.</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(index), "layers are 0..31");
        lock (names) names[index] = name ?? "";
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name ("UI" falls back to 5).</summary>
    public static int NameToLayer(string name)
    {
        lock (names)
        {
            for (int i = 0; i < 32; i++)
                if (names[i].Length > 0 && names[i] == name) return i;
        }
        return name == "UI" ? UI : -1;
    }

    public static string LayerToName(int index)
    {
        if ((uint)index > 31) return "";
        lock (names) return names[index];
    }

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public static int MaskOf(int layer) => (uint)layer <= 31 ? 1 << layer : 0;

    public static bool InMask(int layer, int mask) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}
