/*
 * Pins how ReplyReader.TryRead turns a reply text into either a run of the reader callback or a
 * failure. The envelope is judged first, and the callback runs only when a node has been found for
 * it. What the callback then does decides the rest: a FormatException is reported quietly as
 * BadShape, while the other exception types tried here become ReaderFault and reach the log. Log
 * is static state, so tests that judge log output open a capture of their own and dispose it at
 * the end.
 */
using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Requests;

public class ReplyReaderTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the switch is set again before every
    /// table row.
    /// </summary>
    public ReplyReaderTests() => Log.ToConsole = false;

    // (reply, envelope, fault or null for read): the envelope rules every typed reader shares.
    [Theory]
    [InlineData(null, "BodyOrRoot", "NotJson")]
    [InlineData("", "Body", "NotJson")]
    [InlineData("""{"a":""", "Status", "NotJson")]
    [InlineData("""{"a":1}""", "BodyOrRoot", null)]
    [InlineData("""{"Body":null,"a":1}""", "BodyOrRoot", null)]
    [InlineData("""{"Body":5}""", "BodyOrRoot", "NotObject")]
    [InlineData("null", "BodyOrRoot", "NotObject")]
    [InlineData("[{}]", "BodyOrRoot", "NotObject")]
    [InlineData("""{"a":1}""", "Body", "NoBody")]
    [InlineData("""{"Body":null}""", "Body", "NoBody")]
    [InlineData("""{"Body":[]}""", "Body", "NotObject")]
    [InlineData("""{"Body":{}}""", "Body", null)]
    [InlineData("""{"Status":"1","Body":[1]}""", "Status", null)]
    [InlineData("""{"Status":"1"}""", "Status", null)]
    [InlineData("""{"Status":1,"Body":{}}""", "Status", "Refused")]
    [InlineData("""{"Status":"0","Body":{}}""", "Status", "Refused")]
    [InlineData("[]", "Status", "Refused")]
    public void Envelope_table(string? reply, string envelopeName, string? fault)
    {
        // Enum names travel as strings and Enum.Parse throws on an unknown one, so a mistyped row
        // fails instead of testing another envelope.
        var envelope = Enum.Parse<Envelope>(envelopeName);
        ReplyFault? expected = fault == null ? null : Enum.Parse<ReplyFault>(fault);
        using var capture = Log.Capture();
        bool read = false;
        bool ok = ReplyReader.TryRead(reply, envelope, _ => read = true, "test", out var failure);
        Assert.Equal(expected == null, ok);
        // The callback in this table never throws, so success and "the callback ran" must agree: a
        // refused envelope may not reach the reader.
        Assert.Equal(ok, read);
        if (expected != null) Assert.Equal(expected, failure.Fault);
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void The_status_body_is_handed_over_as_it_is()
    {
        JNode? seen = null;
        // An array is accepted as the body here, whereas the Body envelope answers NotObject to
        // one.
        Assert.True(ReplyReader.TryRead("""{"Status":"1","Body":[1,2]}""", Envelope.Status, b => seen = b, "test", out _));
        Assert.Equal("[1,2]", seen!.ToJson());
    }

    [Fact]
    public void A_refusal_names_the_status_it_got()
    {
        Assert.False(ReplyReader.TryRead("""{"Status":2}""", Envelope.Status, _ => { }, "test", out var failure));
        // The status was the JSON number 2, and the message carries it as text.
        Assert.Equal("2", failure.Message);
    }

    [Fact]
    public void A_wrong_shape_is_the_reader_s_own_logic_and_logs_nothing()
    {
        using var capture = Log.Capture();
        var seen = new List<int>();
        bool ok = ReplyReader.TryRead("""{"a":[1,2,"x"]}""", Envelope.BodyOrRoot, b =>
        {
            foreach (var n in b["a"].Items)
            {
                // 1 and 2 are added before "x" throws, which is why the list ends as [1, 2].
                if (!n.IsNumber) throw new FormatException("not a number");
                seen.Add(n.AsInt);
            }
        }, "test", out var failure);
        Assert.False(ok);
        Assert.Equal((ReplyFault.BadShape, "not a number"), (failure.Fault, failure.Message));
        Assert.Equal([1, 2], seen); // what was read before the failure stays
        Assert.Empty(capture.Entries);
    }

    // A reader that fails in a way it did not design is a fault: logged with its stack where a test can see it.
    [Theory]
    [InlineData(typeof(NullReferenceException))]
    [InlineData(typeof(InvalidOperationException))]
    [InlineData(typeof(IndexOutOfRangeException))]
    public void Any_other_exception_is_a_logged_fault(Type kind)
    {
        using var capture = Log.Capture();
        // "{}" passes the BodyOrRoot envelope, so the callback is the only source of the
        // exception.
        bool ok = ReplyReader.TryRead("{}", Envelope.BodyOrRoot, _ => throw (Exception)Activator.CreateInstance(kind)!, "ZEQ-TEST: lector", out var failure);
        Assert.False(ok);
        Assert.Equal(ReplyFault.ReaderFault, failure.Fault);
        var line = Assert.Single(capture.AtLeast(LogLevel.Error));
        // The logged line is the caller's label, a colon and the full type name, so the label must
        // identify the caller.
        Assert.StartsWith("ZEQ-TEST: lector: " + kind.FullName, line.Message);
        Assert.Single(CaughtExceptions.In(capture));
    }
}
