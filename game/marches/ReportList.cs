using Engine;

/// <summary>
/// The reader of the "report_list" reply: the battle reports, newest first, as the server sent them. The march
/// screens read these nodes; the reports list types each one (<c>ReportsListScreen.ReadReports</c>).
/// </summary>
public static class ReportList
{
    public const string Procedure = "report_list";

    /// <summary>"Body" → "Reports" (the root's "Reports" when "Body" has none); null when that is not a list.</summary>
    public static IReadOnlyList<JNode>? Read(JNode root) =>
        Items(root["Body"].IsObject && root["Body"].Has("Reports") ? root["Body"] : root);

    /// <summary>The body's "Reports"; null when that is not a list.</summary>
    public static IReadOnlyList<JNode>? Items(JNode body) => body["Reports"].IsArray ? body["Reports"].Items : null;
}
