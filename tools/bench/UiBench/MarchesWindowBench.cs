using System.Text;
using Engine;
using XOL.UI;

/// <summary>
/// The march screens in a window: the march list with 50 marches and the march panel with 9 leaders and 20 unit
/// rows, each frame against a bare Raylib loop drawing the same quads and strings, and the peak resident memory
/// with the panel open. No server: the screens are fed the replies they would read.
/// </summary>
static class MarchesWindowBench
{
    static readonly string[] Lines = ["front", "middle", "back", "special"];

    public static void Run()
    {
        WindowFrame.Comparison listCost = null!, panelCost = null!;
        long peak = 0;
        WindowFrame.Drawn list = null!, panel = null!;
        WindowFrame.InWindow(host =>
        {
            (listCost, list) = WindowFrame.Measure(host, MarchesListScreen.Open, () =>
            {
                var screen = MarchesListScreen.instance!;
                screen.ParseListResponse(MarchesBench.Reply(50, Time.UtcNowMs));
                screen.RenderList();
            });
            host.RunOnMain(MarchesListScreen.CloseStatic);
            (panelCost, panel) = WindowFrame.Measure(host, () => MarchPanel.Open(600, 600, "ruin", "ruin", 0, false, "", ""), () =>
            {
                var p = MarchPanel.instance!;
                p.ParseTroopsResponse(TroopsReply());
                p.ParseLeaders(LeadersReply());
                p.BuildFormationList();
                p.BuildCharacterList();
            });
            peak = WindowFrame.PeakResidentMb();
        });
        Console.WriteLine($"Window, march list of 50: {listCost.Line(list)} (target 1.5x)");
        Console.WriteLine($"Window, march panel with 9 leaders and 20 unit rows: {panelCost.Line(panel)} (target 1.5x)");
        Console.WriteLine($"Window, march panel open: peak resident memory {peak} MB (target under 320 MB)");
    }

    /// <summary>A "troops_list" reply with five tiers of each of the four lines at home, and no saved formation.</summary>
    static string TroopsReply()
    {
        var units = new StringBuilder();
        var troops = new StringBuilder();
        foreach (var line in Lines)
            for (int tier = 1; tier <= 5; tier++)
            {
                var id = line + "_t" + tier;
                if (units.Length > 0) { units.Append(','); troops.Append(','); }
                units.Append($"{{\"Id\":\"{id}\",\"Attack\":{10 * tier},\"Defense\":{8 * tier},\"Health\":{50 * tier}}}");
                troops.Append($"\"{id}\":{100 * tier}");
            }
        return $"{{\"Status\":\"1\",\"Body\":{{\"Units\":[{units}],\"Troops\":{{{troops}}},\"Formations\":[]}}}}";
    }

    /// <summary>A "characters_list" reply with nine leaders, six of them unlocked and one of those busy.</summary>
    static string LeadersReply()
    {
        var sb = new StringBuilder("{\"Status\":\"1\",\"Body\":{\"Characters\":[");
        for (int i = 0; i < 9; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($"{{\"Id\":\"c_{i}\",\"Name\":\"Leader {i}\",\"Portrait\":\"\",\"Unlocked\":{(i < 6 ? "true" : "false")},\"Level\":{1 + i},")
              .Append($"\"Attack\":{100 + i},\"Defense\":{90 + i},\"Health\":{800 + i},\"LeaderBusy\":{(i == 2 ? "true" : "false")},")
              .Append($"\"LeaderBonus\":{{\"ataquePct\":{i},\"defensaPct\":{i / 2.0},\"vidaPct\":1}}}}");
        }
        return sb.Append("]}}").ToString();
    }
}
