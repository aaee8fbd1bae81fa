namespace Engine.Text;

/// <summary>Helpers for composing rich text safely.</summary>
public static class RichText
{
    /// <summary>Stands for a literal '&lt;' inside rich text; the parser never reads it as the start of a tag.</summary>
    internal const char EscapedLess = '\uE03C';

    /// <summary>
    /// Makes untrusted text (player names, chat, server strings) safe to embed in a rich-text string:
    /// it shows exactly as given and none of its '&lt;' can open a tag.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Contains('<') ? text.Replace('<', EscapedLess) : text;
    }
}
