using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>What a finding of the readability check is about.</summary>
public enum ReadRule
{
    /// <summary>A text is not drawn whole: off the screen, cut by a mask, out of its backing, cut by its overflow or covered in part.</summary>
    Cut,
    /// <summary>Glyphs of two texts, or two buttons, lie over each other.</summary>
    Overlap,
    /// <summary>A text is smaller than the least size at the reference width.</summary>
    Size,
    /// <summary>A text stands out too little from the pixels behind it.</summary>
    Contrast,
    /// <summary>A button shows neither a label nor an icon.</summary>
    BlankButton,
    /// <summary>A language key is shown instead of its text.</summary>
    RawKey,
    /// <summary>A text of the other language is shown.</summary>
    OtherLanguage,
}

/// <summary>
/// One thing the check found: the element's path from its root canvas, its rectangle in screen pixels and what failed;
/// <see cref="Other"/> is the path of the element it failed against (what covers, cuts or overlaps it), if any.
/// </summary>
public sealed record ReadFinding(ReadRule Rule, string Path, Rect Rect, string What, string? Other = null)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Rule} {Path} [{Rect.x:0},{Rect.y:0} {Rect.width:0}x{Rect.height:0}]: {What}");
}

/// <summary>
/// A finding accepted as it is, with the reason in plain words. <see cref="Path"/> is an element path where "*"
/// stands for any run of characters ("*/Subtitle" is every element named Subtitle). With <see cref="Other"/> it accepts
/// only the findings against the elements that path names (a text covered by one moving pointer, not by anything).
/// </summary>
public sealed record ReadException
{
    public ReadRule Rule { get; }
    public string Path { get; }
    public string Reason { get; }
    public string? Other { get; }

    public ReadException(ReadRule rule, string path, string reason, string? other = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("an exception names the elements it accepts", nameof(path));
        if (string.IsNullOrWhiteSpace(reason)) throw new ArgumentException("an exception says why it is accepted", nameof(reason));
        if (other != null && string.IsNullOrWhiteSpace(other)) throw new ArgumentException("the other element is named by a path", nameof(other));
        Rule = rule;
        Path = path;
        Reason = reason;
        Other = other;
    }

    public bool Matches(ReadFinding f)
    {
        if (f.Rule != Rule) return false;
        if (Other == null) return Glob(Path, f.Path);
        if (f.Other == null) return false;
        // Two elements over each other are one overlap, whichever the check named first.
        return (Glob(Path, f.Path) && Glob(Other, f.Other)) || (Rule == ReadRule.Overlap && Glob(Path, f.Other) && Glob(Other, f.Path));
    }

    static bool Glob(string pattern, string text)
    {
        int p = 0, t = 0, star = -1, mark = 0;
        while (t < text.Length)
        {
            if (p < pattern.Length && pattern[p] == '*') { star = p++; mark = t; }
            else if (p < pattern.Length && pattern[p] == text[t]) { p++; t++; }
            else if (star >= 0) { p = star + 1; t = ++mark; }
            else return false;
        }
        while (p < pattern.Length && pattern[p] == '*') p++;
        return p == pattern.Length;
    }
}

/// <summary>The window's pixels of the frame checked, in engine screen pixels (bottom-left origin); supplied by the window host or a test.</summary>
public interface IScreenPixels
{
    /// <summary>The pixel at a screen point; false outside the picture.</summary>
    bool TryGet(int x, int y, out Color32 pixel);
}

/// <summary>What the check measures against, and what it is told about the game's languages.</summary>
public sealed record ReadCheckOptions
{
    /// <summary>Sizes are measured as if the screen were this many pixels wide.</summary>
    public float ReferenceWidth { get; init; } = 1080;
    public float MinTextSize { get; init; } = 24;
    public double MinContrast { get; init; } = 4.5;
    /// <summary>Texts at least this large need only <see cref="LargeMinContrast"/>.</summary>
    public float LargeTextSize { get; init; } = 48;
    public double LargeMinContrast { get; init; } = 3;
    /// <summary>An outline at least this many pixels wide rims every glyph: the text's contrast may be taken against it.</summary>
    public float MinOutlinePixels { get; init; } = 1;

    /// <summary>The frame's pixels; without them the pixel rules (contrast, blank buttons by pixels) are not run.</summary>
    public IScreenPixels? Pixels { get; init; }

    /// <summary>Prefixes of language keys ("ui."): a text without spaces that starts with one is a key shown raw.</summary>
    public IReadOnlyList<string> KeyPrefixes { get; init; } = [];
    /// <summary>Every language key: a text equal to one (or to one in brackets) is a key shown raw.</summary>
    public IReadOnlySet<string>? Keys { get; init; }
    /// <summary>Texts of the other language (and template captions not in the chosen one), compared ignoring case and spacing.</summary>
    public IEnumerable<string>? ForeignTexts { get; init; }

    /// <summary>Findings accepted as they are.</summary>
    public IReadOnlyList<ReadException> Accepted { get; init; } = [];
}

/// <summary>The findings of one check: those outside the accepted list, and those the list accepted.</summary>
public sealed class ReadReport
{
    public List<ReadFinding> Findings { get; } = new();
    public List<(ReadFinding Finding, ReadException By)> Accepted { get; } = new();
    /// <summary>How many texts, buttons and images the check looked at.</summary>
    public int Texts { get; internal set; }
    public int Buttons { get; internal set; }
    public int Images { get; internal set; }
    /// <summary>The texts taken as hidden under an image drawn over them, and that image.</summary>
    public List<string> Covered { get; } = new();

    public IEnumerable<ReadFinding> Of(ReadRule rule) => Findings.Where(f => f.Rule == rule);

    /// <summary>Counts per rule and the first examples of each, for a report file.</summary>
    public string Describe(int examples = 8)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"looked at {Texts} texts, {Buttons} buttons, {Images} images; {Findings.Count} findings, {Accepted.Count} accepted\n");
        foreach (var group in Findings.GroupBy(f => f.Rule).OrderBy(g => g.Key))
        {
            sb.Append(CultureInfo.InvariantCulture, $"  {group.Key}: {group.Count()}\n");
            foreach (var f in group.Take(examples)) sb.Append("    ").Append(f).Append('\n');
        }
        foreach (var (f, by) in Accepted) sb.Append("  accepted: ").Append(f).Append(" — ").Append(by.Reason).Append('\n');
        if (Covered.Count > 0) sb.Append(CultureInfo.InvariantCulture, $"  {Covered.Count} texts hidden under images drawn over them\n");
        foreach (var c in Covered.Take(examples)) sb.Append("    ").Append(c).Append('\n');
        return sb.ToString();
    }
}
