using Engine;
using XOL.Network;

/// <summary>
/// The one reader of the "march_list" reply: the marches of a body, in the server's order, with every member a
/// screen draws. The list screen, the flat map's overlay and the 3D map each keep their own record of a march.
/// </summary>
public static class MarchList
{
    public const string Procedure = "march_list";

    /// <summary>One march as the server reports it; missing texts read as "", missing numbers as 0.</summary>
    public sealed class March
    {
        public string Id = "", State = "", Kind = "", TaxPaidFed = "";
        public int TargetX, TargetY, TaxPaidAmount;
        public long DepartAt, ArriveAt, ReturnAt;

        /// <summary>"FromX" and "FromY" when present and not null; the 3D map starts elsewhere without them.</summary>
        public int? FromX, FromY;

        /// <summary>The army as sent (unit id to count), as it came.</summary>
        public JNode Army = JNode.Missing;

        /// <summary>How many "RallyParticipants" there are (0 when the member is not a list); null without the member.</summary>
        public int? RallyParticipants;
    }

    /// <summary>
    /// The marches of the body's "Marches"; null when that member is absent or JSON null. A member of the wrong
    /// shape is a <see cref="FormatException"/>, raised as the marches are taken, so those before it are in.
    /// </summary>
    public static IEnumerable<March>? Read(JNode body)
    {
        var list = body["Marches"];
        if (!list.IsPresent) return null;
        return Each(ReplyReader.Items(list, "Marches"));
    }

    /// <summary>
    /// A reply root's "Body" → "Marches" into <paramref name="list"/> as <paramref name="make"/> makes them: no
    /// "Body" (or JSON null) keeps the list; otherwise it is emptied first, so a bad member leaves those before it.
    /// </summary>
    public static void ReadInto<T>(JNode root, List<T> list, Func<March, T> make)
    {
        var body = root["Body"];
        if (!body.IsPresent) return;
        list.Clear();
        foreach (var m in Read(body) ?? []) list.Add(make(m));
    }

    /// <summary>A reply text through <paramref name="read"/>; one that cannot be read is the warning tag + "parse error en march_list: " and why.</summary>
    public static void Parse(string? text, Action<JNode> read, string tag)
    {
        if (!ReplyReader.TryRead(text, Envelope.Root, read, tag + Procedure, out var failure) && failure.Fault != ReplyFault.ReaderFault)
            Log.Warning(tag + "parse error en " + Procedure + ": " + failure.Message);
    }

    static IEnumerable<March> Each(IReadOnlyList<JNode> items)
    {
        foreach (var m in items) yield return One(m);
    }

    /// <summary>One march object; the three times are cut to whole milliseconds toward zero.</summary>
    public static March One(JNode m)
    {
        var march = new March
        {
            Id = ReplyReader.Text(m["MarchId"]) ?? "", State = ReplyReader.Text(m["State"]) ?? "", Kind = ReplyReader.Text(m["Kind"]) ?? "",
            TargetX = ReplyReader.Int(m["TargetX"]), TargetY = ReplyReader.Int(m["TargetY"]),
            DepartAt = ReplyReader.Long(m["DepartAt"]), ArriveAt = ReplyReader.Long(m["ArriveAt"]), ReturnAt = ReplyReader.Long(m["ReturnAt"]),
            FromX = m["FromX"].IsPresent ? ReplyReader.Int(m["FromX"]) : null,
            FromY = m["FromY"].IsPresent ? ReplyReader.Int(m["FromY"]) : null,
            Army = m["Army"],
            RallyParticipants = m["RallyParticipants"].IsPresent ? m["RallyParticipants"] is { IsArray: true } p ? p.Count : 0 : null,
        };
        if (m["TaxPaid"].IsObject)
        {
            march.TaxPaidFed = ReplyReader.Text(m["TaxPaid"]["FederationId"]) ?? "";
            march.TaxPaidAmount = ReplyReader.Int(m["TaxPaid"]["Amount"]);
        }
        return march;
    }
}
