using Engine;
using Engine.UI;

/// <summary>One key–value row of the stats screen.</summary>
public sealed class StatsListElement : Component
{
    public Text? keyTxt, valueTxt;

    public void SetDetails(string key, string value)
    {
        if (keyTxt != null) keyTxt.Value = key;
        if (valueTxt != null) valueTxt.Value = value;
    }
}
