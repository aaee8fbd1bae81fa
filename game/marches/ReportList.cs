using Engine;

/// <summary>The reader of the "report_list" reply as the march screens use it: the battle reports, newest first.</summary>
public static class ReportList
{
    public const string Procedure = "report_list";

    /// <summary>"Body" → "Reports" (the root's "Reports" when "Body" has none); null when that is not a list.</summary>
    public static IReadOnlyList<JNode>? Read(JNode root)
    {
        var reports = root["Body"].IsObject && root["Body"].Has("Reports") ? root["Body"]["Reports"] : root["Reports"];
        return reports.IsArray ? reports.Items : null;
    }
}
