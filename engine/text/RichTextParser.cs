/*
 * Walks the string by UTF-16 unit and writes one styled character for each codepoint it keeps,
 * stamped with the style in force at that point. Parse holds the running style in locals, with the
 * outer colours and sizes on two stacks. In rich mode it hands each '<' to TryTag, which
 * recognises and decodes a tag but changes no style itself. Spell turns the result back into the
 * plain string that SourceIndex points into, so both must count units alike.
 */
using System.Globalization;
using System.Text;

namespace Engine.Text;

/// <summary>
/// Turns a string into styled characters. Known tags: &lt;color=#RRGGBB[AA]&gt;, &lt;size=N%&gt;, &lt;size=N&gt;,
/// &lt;b&gt;, &lt;i&gt; and their closers; anything else between angle brackets stays literal text.
/// Reused by one layout, so its stacks are kept between calls.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>
    /// The '&gt;' must come within this many characters after the '&lt;', so a body has at most 31.
    /// The bound also keeps text full of lone '&lt;' from being searched to its end at each one.
    /// </summary>
    const int LongestTag = 32;
    readonly List<Color> colors = new();
    readonly List<(float scale, float absolute)> sizes = new();

    public void Parse(string text, bool rich, Color baseColor, List<StyledChar> output)
    {
        output.Clear();
        // One growth at most for a new text instead of a copy at every doubling.
        output.EnsureCapacity(text.Length);
        // An opener without a closer leaves its entry behind, so without this a stray closer in
        // the next text would restore a style from the previous one.
        colors.Clear();
        sizes.Clear();
        var color = baseColor;
        float scale = 1f, absolute = 0f;
        // Bold and italic are nesting depths: after two openers and one closer the text is still
        // bold. parsedIndex counts UTF-16 units of the spelled text, not entries in output.
        int bold = 0, italic = 0, parsedIndex = 0;

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out int end, out var tag))
            {
                switch (tag.Kind)
                {
                    case TagKind.Bold: bold++; break;
                    // A closer with nothing open changes no style, but it is still a tag and does
                    // not show.
                    case TagKind.BoldEnd: if (bold > 0) bold--; break;
                    case TagKind.Italic: italic++; break;
                    case TagKind.ItalicEnd: if (italic > 0) italic--; break;
                    case TagKind.Color:
                        colors.Add(color);
                        // Alpha is scaled by the base colour, not by the enclosing tag, so nesting
                        // does not compound: base 0.5 and tag 0.5 give 0.25 at any depth.
                        color = new Color(tag.Color.r, tag.Color.g, tag.Color.b, tag.Color.a * baseColor.a);
                        break;
                    case TagKind.ColorEnd:
                        if (colors.Count > 0) { color = colors[^1]; colors.RemoveAt(colors.Count - 1); }
                        break;
                    case TagKind.Size:
                        sizes.Add((scale, absolute));
                        // A percentage is of the text's own size, so 50% inside 200% gives 0.5,
                        // not 1. It must also zero absolute, because SizeAt prefers any absolute
                        // size above 0 over the scale.
                        if (tag.Percent) { scale = tag.Number / 100f; absolute = 0f; } else absolute = tag.Number;
                        break;
                    case TagKind.SizeEnd:
                        if (sizes.Count > 0) { (scale, absolute) = sizes[^1]; sizes.RemoveAt(sizes.Count - 1); }
                        break;
                }
                // end is the index of the '>', and the loop's own increment then steps past it.
                i = end;
                continue;
            }
            // Dropped without moving parsedIndex, so CR LF leaves one line feed and later indexes
            // still match the spelled string.
            if (c == '\r') continue;

            int codepoint = c;
            int units = 1;
            // A valid pair becomes one entry but counts two units, so a letter after a leading
            // emoji gets SourceIndex 2. A lone surrogate becomes U+FFFD and counts one.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                units = 2;
                i++;
            }
            else if (char.IsSurrogate(c)) codepoint = 0xFFFD;
            else if (rich && c == RichText.EscapedLess) codepoint = '<';

            output.Add(new StyledChar
            {
                Codepoint = codepoint, SourceIndex = parsedIndex, SizeScale = scale, AbsoluteSize = absolute,
                Color = color, Bold = bold > 0, Italic = italic > 0,
            });
            parsedIndex += units;
        }
    }

    /// <summary>The string the styled characters spell, without markup.</summary>
    public static string Spell(List<StyledChar> chars)
    {
        if (chars.Count == 0) return "";
        var sb = new StringBuilder(chars.Count);
        // ConvertFromUtf32 throws on surrogate values, hence the substitution.
        foreach (var ch in chars) sb.Append(char.ConvertFromUtf32(ch.Codepoint is >= 0xD800 and <= 0xDFFF ? 0xFFFD : ch.Codepoint));
        return sb.ToString();
    }

    enum TagKind { Bold, BoldEnd, Italic, ItalicEnd, Color, ColorEnd, Size, SizeEnd }

    struct Tag
    {
        public TagKind Kind;
        public Color Color;
        public float Number;
        public bool Percent;
    }

    /// <summary>
    /// On true, end is the index of the '&gt;'. On false the '&lt;' stays literal, and end and tag
    /// may be half filled, so they must not be used.
    /// </summary>
    static bool TryTag(string text, int start, out int end, out Tag tag)
    {
        tag = default;
        end = text.IndexOf('>', start + 1, Math.Min(LongestTag, text.Length - start - 1));
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        // A second '<' means the first was plain text. The caller moves on one character, and the
        // inner '<' gets its own try.
        if (body.Contains('<')) return false;

        if (Is(body, "b")) { tag.Kind = TagKind.Bold; return true; }
        if (Is(body, "/b")) { tag.Kind = TagKind.BoldEnd; return true; }
        if (Is(body, "i")) { tag.Kind = TagKind.Italic; return true; }
        if (Is(body, "/i")) { tag.Kind = TagKind.ItalicEnd; return true; }
        if (Is(body, "/color")) { tag.Kind = TagKind.ColorEnd; return true; }
        if (Is(body, "/size")) { tag.Kind = TagKind.SizeEnd; return true; }

        if (StartsWith(body, "color="))
        {
            var value = body[6..];
            if (value.Length is 7 or 9 && value[0] == '#' && Engine.Color.TryParseHtml(value.ToString(), out tag.Color))
            {
                tag.Kind = TagKind.Color;
                return true;
            }
            return false;
        }
        if (StartsWith(body, "size="))
        {
            var value = body[5..];
            tag.Percent = value.EndsWith("%");
            if (tag.Percent) value = value[..^1];
            // The digit test refuses forms such as ".5" that the number style would accept. Zero
            // is refused because an AbsoluteSize of 0 means that the scale applies.
            if (value.Length > 0 && char.IsAsciiDigit(value[0])
                && float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out tag.Number) && tag.Number > 0)
            {
                tag.Kind = TagKind.Size;
                return true;
            }
        }
        return false;
    }

    static bool Is(ReadOnlySpan<char> body, string name) => body.Equals(name, StringComparison.OrdinalIgnoreCase);
    static bool StartsWith(ReadOnlySpan<char> body, string prefix) => body.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);
}
