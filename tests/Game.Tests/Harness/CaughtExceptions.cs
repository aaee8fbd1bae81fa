using System.Text.RegularExpressions;
using Engine;

namespace Game.Tests.Harness;

/// <summary>
/// The exceptions a capture saw caught and logged. A containment point logs the exception itself (type name
/// and stack); a reader that refuses bad input logs only its own line. A test that feeds bad input asserts
/// this list is empty, so an exception swallowed by a last-resort guard cannot pass for handled input.
/// </summary>
public static partial class CaughtExceptions
{
    [GeneratedRegex(@"\b(System\.|Engine\.|XOL\.|Nakama\.|Microsoft\.)?[A-Za-z_][\w.]*Exception(: |\r?\n|$)", RegexOptions.Multiline)]
    private static partial Regex ExceptionText();

    public static IReadOnlyList<string> In(LogCapture capture) =>
        capture.AtLeast(LogLevel.Warning).Select(e => e.Message).Where(m => ExceptionText().IsMatch(m)).ToArray();

    /// <summary>Fails with the first few logged exceptions, if any.</summary>
    public static void AssertNone(LogCapture capture)
    {
        var caught = In(capture);
        if (caught.Count > 0)
            Assert.Fail(caught.Count + " exception(s) caught and logged; first:\n" + string.Join("\n---\n", caught.Take(3)));
    }
}
