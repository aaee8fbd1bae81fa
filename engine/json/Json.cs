using System.Text;

namespace Engine;

/// <summary>
/// Payload building: every request body is built from a <see cref="JNode"/> tree or through
/// <see cref="Escape"/>, never by pasting raw strings into JSON text.
/// </summary>
public static class Json
{
    /// <summary>A new empty object to build on: <c>Json.Object().Add("id", id).Add("n", 3).ToJson()</c>.</summary>
    public static JNode Object() => JNode.NewObject();

    public static JNode Array() => JNode.NewArray();

    public static JNode Array(IEnumerable<JNode> items)
    {
        var a = JNode.NewArray();
        foreach (var item in items) a.Add(item);
        return a;
    }

    /// <summary>The string's JSON escaping without the surrounding quotes.</summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(value.Length + 8);
        AppendEscaped(sb, value);
        return sb.ToString();
    }

    /// <summary>The string as a quoted JSON string literal ("null" for null).</summary>
    public static string Quote(string? value)
    {
        if (value == null) return "null";
        var sb = new StringBuilder(value.Length + 8);
        WriteString(sb, value);
        return sb.ToString();
    }

    /// <summary>UTF-8 bytes without a leading byte-order mark.</summary>
    internal static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> utf8) =>
        utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? utf8[3..] : utf8;

    internal static void WriteString(StringBuilder sb, string value)
    {
        sb.Append('"');
        AppendEscaped(sb, value);
        sb.Append('"');
    }

    static void AppendEscaped(StringBuilder sb, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || IsLoneSurrogate(s, i)) AppendUnicodeEscape(sb, c);
                    else
                    {
                        sb.Append(c);
                        if (char.IsHighSurrogate(c)) sb.Append(s[++i]); // the pair's low half
                    }
                    break;
            }
        }
    }

    // A lone surrogate cannot be encoded as UTF-8; the escape keeps the text valid.
    static bool IsLoneSurrogate(string s, int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        return char.IsLowSurrogate(c);
    }

    static void AppendUnicodeEscape(StringBuilder sb, char c)
    {
        const string hex = "0123456789abcdef";
        sb.Append("\\u").Append(hex[c >> 12]).Append(hex[(c >> 8) & 15]).Append(hex[(c >> 4) & 15]).Append(hex[c & 15]);
    }
}
