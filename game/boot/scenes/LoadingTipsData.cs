namespace XOL.Boot.Scenes;

/// <summary>The loading tips file: {"tips": [{"es": .., "en": ..}, ...]}.</summary>
public sealed class LoadingTipsData
{
    public List<TipEntry>? tips;
}

/// <summary>One loading tip in both languages.</summary>
public sealed class TipEntry
{
    public string? es;
    public string? en;
}
