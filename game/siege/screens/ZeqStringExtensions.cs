/// <summary>Small text helpers of the siege screens.</summary>
public static class ZeqStringExtensions
{
    /// <summary>The words of a camel-case key: a new word at every upper-case letter ("cannonDamagePct" gives cannon, Damage, Pct).</summary>
    public static string[] SplitCamelCase(string? s)
    {
        var words = new List<string>();
        if (string.IsNullOrEmpty(s)) return [];
        var current = new System.Text.StringBuilder();
        foreach (var ch in s)
        {
            if (char.IsUpper(ch) && current.Length > 0)
            {
                words.Add(current.ToString());
                current.Clear();
            }
            current.Append(ch);
        }
        if (current.Length > 0) words.Add(current.ToString());
        return words.ToArray();
    }
}
