using System.Buffers;
using System.Globalization;
using System.Text;

namespace XolServer.Protocol;

/// <summary>
/// Whether a name a player gives reads as what it is. Names are shown to other players, so none may carry
/// characters that reorder or hide what is drawn: bidirectional controls (a right-to-left override turns
/// "gnp.exe" into "exe.png"), zero-width spaces ("ad\u200Bmin" passing for "admin") and tag characters (invisible
/// copies of ASCII). The zero-width non-joiner and joiner are kept between letters, where Persian and Indic
/// spellings need them.
/// </summary>
internal static class NameText
{
    public static bool IsReadable(string name)
    {
        for (var i = 0; i < name.Length;)
        {
            // A lone surrogate is none of these; it is passed over.
            var v = Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var used) == OperationStatus.Done ? rune.Value : -1;
            if (IsBidiControl(v) || IsZeroWidthSpace(v) || v is >= 0xE0000 and <= 0xE007F)
                return false;
            if (v is 0x200C or 0x200D && !(LetterBefore(name, i) && LetterAt(name, i + used)))
                return false;
            i += Math.Max(1, used);
        }
        return true;
    }

    private static bool IsBidiControl(int v) => v is 0x061C or 0x200E or 0x200F or >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    private static bool IsZeroWidthSpace(int v) => v is 0x200B or 0x2060 or 0xFEFF or 0x180E;

    // A combining mark belongs to the letter it follows: an Indic joiner comes after the virama.
    private static bool LetterBefore(string name, int end)
        => end > 0 && Rune.DecodeLastFromUtf16(name.AsSpan(0, end), out var rune, out _) == OperationStatus.Done && IsLetterOrMark(rune);

    private static bool LetterAt(string name, int start)
        => start < name.Length && Rune.DecodeFromUtf16(name.AsSpan(start), out var rune, out _) == OperationStatus.Done && IsLetterOrMark(rune);

    private static bool IsLetterOrMark(Rune rune) => Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter
        or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
}
