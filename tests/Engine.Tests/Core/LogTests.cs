/*
 * Exercises the log through capture scopes: each test opens one with Log.Capture, writes or
 * provokes log lines, then queries the capture by text, level or position. The first tests pin
 * down what a capture holds, across nesting, threads and large volumes. The Guard tests run
 * delegates that succeed or throw, and check both the returned value and the error line left in
 * the capture.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void Capture_sees_only_what_was_written_while_open_from_any_thread()
    {
        Log.Warning("before the scope");
        // Declared outside the using block so that its lines can still be read after the scope has
        // closed.
        LogCapture outer;
        using (outer = Log.Capture())
        {
            Log.Info("inside one");
            using (var inner = Log.Capture())
            {
                Thread worker = new(() => Log.Error("from a worker"));
                worker.Start();
                // Joining first guarantees the worker's line is recorded before inner is read and
                // before "inside two" is written, which fixes the order asserted below.
                worker.Join();
                Assert.Equal(["from a worker"], inner.Lines);
            }
            Log.Info("inside two");
        }
        Log.Info("after the scope");

        // The worker's line reaches both open captures, while the lines written before and after
        // the scope reach neither.
        Assert.Equal(["inside one", "from a worker", "inside two"], outer.Lines);
        Assert.True(outer.Contains("worker", LogLevel.Error));
        Assert.False(outer.Contains("worker", LogLevel.Info));
        Assert.Equal(2, outer.Count("inside"));
        Assert.Single(outer.AtLeast(LogLevel.Error));
    }

    /// <summary>
    /// The two warnings differ only in the table name. "Text/es" with "[Loc]" matches the first
    /// line alone, so it is named; asking for Error fails because both lines are warnings.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Warning, new[] { "Text/es", "[Loc]" }, true)]
    [InlineData(LogLevel.Warning, new[] { "Text/es" }, true)]
    [InlineData(LogLevel.Error, new[] { "Text/es" }, false)]
    [InlineData(LogLevel.Warning, new[] { "Text/es", "Text/en" }, false)] // on two lines, not one
    public void Names_asks_for_every_fact_on_one_line_at_the_level(LogLevel level, string[] facts, bool named)
    {
        using var capture = Log.Capture();
        Log.Warning("[Loc] table 'Text/es' missing");
        Log.Warning("[Loc] table 'Text/en' missing");
        Assert.Equal(named, capture.Names(level, facts));
    }

    [Fact]
    public void Capture_keeps_every_line_however_many_are_written()
    {
        using var capture = Log.Capture();
        for (int i = 0; i < 10_000; i++) Log.Info("line " + i);
        Assert.Equal(10_000, capture.Entries.Count);
        Assert.Equal("line 9999", capture.Entries[^1].Message);
    }

    [Fact]
    public void Guard_logs_the_fault_and_reports_it()
    {
        using var capture = Log.Capture();
        Assert.True(Log.Guard(() => { }, "quiet"));
        // A null action counts as success: Guard returns true and adds no error line, which the
        // count of three below relies on.
        Assert.True(Log.Guard((Action?)null, "nothing to run"));
        Assert.False(Log.Guard(() => throw new InvalidOperationException("boom"), "Handler X"));
        Assert.False(Log.Guard<int>(_ => throw new InvalidOperationException("bad value"), 3, "Handler Y"));
        // The overload with a result returns the fallback, here -1, when the delegate throws, and
        // the delegate's own value, here 7, when it does not.
        Assert.Equal(-1, Log.Guard<int>(() => throw new FormatException(), -1, "Reader Z"));
        Assert.Equal(7, Log.Guard(() => 7, -1, "Reader Z"));

        var errors = capture.AtLeast(LogLevel.Error);
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("Handler X: System.InvalidOperationException: boom", errors[0].Message);
        Assert.StartsWith("Handler Y: ", errors[1].Message);
        Assert.StartsWith("Reader Z: System.FormatException", errors[2].Message);
    }

    [Fact]
    public void Guard_makes_a_late_context_only_for_a_fault()
    {
        using var capture = Log.Capture();
        int made = 0;
        // The counter shows when the context text is built. Of the two calls below only the one
        // with value 2 throws, so made ends at 1 and the message starts with "Handler of 2".
        Func<int, string> context = v => { made++; return $"Handler of {v}"; };
        Assert.True(Log.Guard<int>(_ => { }, 1, context));
        Assert.False(Log.Guard<int>(_ => throw new InvalidOperationException("late"), 2, context));

        Assert.Equal(1, made);
        Assert.StartsWith("Handler of 2: System.InvalidOperationException: late", Assert.Single(capture.AtLeast(LogLevel.Error)).Message);
    }

    [Fact]
    public void Guard_hands_back_what_it_caught()
    {
        using var capture = Log.Capture();
        Assert.True(Log.Guard(() => { }, "quiet", out var none));
        Assert.Null(none);
        var fault = new InvalidOperationException("kept");
        Assert.False(Log.Guard(() => throw fault, "Handler W", out var caught));
        // The very same exception object comes back, so a caller can inspect it even though it has
        // already been logged.
        Assert.Same(fault, caught);
        Assert.StartsWith("Handler W: System.InvalidOperationException: kept", Assert.Single(capture.AtLeast(LogLevel.Error)).Message);
    }
}
