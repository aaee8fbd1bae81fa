using Engine;
using XOL.Network;

/// <summary>
/// The reading rules of the troop state reply ("troops_list") that every reader shares: members come from
/// "Body" only (no body reads as every member absent), unit-id maps keep their key order, and the unit id
/// names the line and the tier. Each screen reads its own members into its own fields.
/// </summary>
public static class TroopReply
{
    public const string Procedure = "troops_list";

    /// <summary>The formation limit when the reply does not give one.</summary>
    public const int DefaultFormationLimit = 1200;

    /// <summary>
    /// Reads the reply's "Body" with <paramref name="read"/>, in one guarded block. A reply without a "Body"
    /// object is read as a body with no members. Text that is not JSON or a member of the wrong kind ends the
    /// reading where it stands and logs <paramref name="warning"/> with the reason; true when it read to the end.
    /// </summary>
    public static bool Read(string? text, Action<JNode> read, string warning)
    {
        if (ReplyReader.TryRead(text, Envelope.Body, read, warning, out var failure)) return true;
        if (failure.Fault is ReplyFault.NoBody or ReplyFault.NotObject
            && ReplyReader.TryRead("{\"Body\":{}}", Envelope.Body, read, warning, out failure)) return true;
        if (failure.Fault != ReplyFault.ReaderFault) Log.Warning(warning + failure.Message);
        return false;
    }

    /// <summary>The reply's "Body" when it is an object, else a body with no members (the rule of <see cref="Read"/>).</summary>
    public static JNode Body(JNode root) => root["Body"] is { IsObject: true } body ? body : JNode.NewObject();

    /// <summary>A map of unit id to count in the reply's key order; absent or null is empty, anything but an object is a bad shape.</summary>
    public static IEnumerable<KeyValuePair<string, int>> Counts(JNode node, string member)
    {
        if (!node.IsPresent) yield break;
        ReplyReader.Object(node, "\"" + member + "\"");
        foreach (var (id, count) in node) yield return new(id, ReplyReader.Int(count));
    }

    /// <summary>"MaxFormationUnits": 1200 when absent or null; any number as it stands (0 stays 0).</summary>
    public static int FormationLimit(JNode body) => body["MaxFormationUnits"].IsPresent ? ReplyReader.Int(body["MaxFormationUnits"]) : DefaultFormationLimit;

    /// <summary>The troop line: the id's part before its first underscore (the whole id without one).</summary>
    public static string Line(string id)
    {
        var cut = id.IndexOf('_');
        return cut < 0 ? id : id[..cut];
    }

    /// <summary>The one digit after the first "t" that a digit follows; 1 when there is none ("front_t3" is 3).</summary>
    public static int Tier(string id)
    {
        for (int i = 0; i + 1 < id.Length; i++)
            if (id[i] == 't' && char.IsAsciiDigit(id[i + 1])) return id[i + 1] - '0';
        return 1;
    }
}
