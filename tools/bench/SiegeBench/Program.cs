using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using XOL.UI;

// In the signed-in city against the local server, in a window: the campaign opened until its cells stand (its
// reply included), the team reply of 50 commanders read, then the campaign's and the generals list's frames each
// against a bare Raylib loop drawing the same quads and strings, and the peak resident memory with the generals open.
Log.ToConsole = false;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// "battle [profile | window [rounds] | memory [seconds]]": the siege battle itself (BattleBench).
if (args.Length > 0 && args[0] == "battle")
{
    BattleBench.Run(args[1..]);
    return;
}
WindowFrame.Drawn campaign, generals;
WindowFrame.Comparison campaignCost, generalsCost;
long peak;
await using (var city = await BenchCity.StartAsync(window: true, homeHud: false))
{
    var host = (WindowHost)city.Host;
    void Until(Func<bool> done)
    {
        var bound = Stopwatch.StartNew();
        while (!done() && bound.Elapsed.TotalSeconds < 60) host.Frame();
    }

    // The campaign from its opening until its cells stand, the server's reply included.
    var builds = new List<double>();
    for (int i = 0; i < 21; i++)
    {
        host.RunOnMain(AsedioCampañaScreen.Cerrar);
        host.Frame();
        var sw = Stopwatch.StartNew();
        host.RunOnMain(AsedioCampañaScreen.Abrir);
        Until(() => SceneObject.Find("AsedioCampañaScreen/Lista/Contenido/Tramo1") != null);
        builds.Add(sw.Elapsed.TotalMilliseconds);
    }
    builds.Sort();
    var sections = SceneObject.Find("AsedioCampañaScreen/Lista/Contenido")!.Transform.ChildCount;
    Console.WriteLine($"campaign opened until its cells stand ({sections} sections, the local server's reply included): median {builds[10]:0.00} ms (target under 5 ms for 5 sections of 6)");

    var team = TeamReply(50);
    double parse = 0;
    host.RunOnMain(() =>
    {
        SiegeTeamApi.ParseTeam(team);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 200; i++) SiegeTeamApi.ParseTeam(team);
        parse = sw.Elapsed.TotalMilliseconds / 200;
    });
    Console.WriteLine($"ParseTeam of 50 commanders: {parse:0.000} ms (target under 1 ms)");

    foreach (var cam in SceneObject.FindAll<Camera>(includeInactive: false)) cam.Enabled = false;
    for (int i = 0; i < WindowFrame.Warmup; i++) host.Frame();
    campaign = WindowFrame.Collect();
    campaignCost = WindowFrame.Compare(campaign, host.Frame);
    host.RunOnMain(AsedioCampañaScreen.Cerrar);

    host.RunOnMain(() => AsedioGeneralesScreen.Open(null));
    Until(() => SceneObject.Find("AsedioGeneralesScreen/RootPanel/Scroll/Content/Card_c_brann") != null);
    for (int i = 0; i < WindowFrame.Warmup; i++) host.Frame();
    generals = WindowFrame.Collect();
    generalsCost = WindowFrame.Compare(generals, host.Frame);
    peak = WindowFrame.PeakResidentMb();
}
Console.WriteLine($"Window, campaign: {campaignCost.Line(campaign)} (target 1.5x)");
Console.WriteLine($"Window, generals list: {generalsCost.Line(generals)} (target 1.5x)");
Console.WriteLine($"Window, generals open: peak resident memory {peak} MB (target under 320 MB)");

static string TeamReply(int n)
{
    var sb = new StringBuilder("{\"Status\":\"1\",\"Body\":{\"team\":{\"artillery\":\"c0\"},\"positions\":[");
    string[] keys = ["artillery", "assault", "engineering", "support", "tactics"];
    for (int i = 0; i < keys.Length; i++)
    {
        if (i > 0) sb.Append(',');
        sb.Append($"{{\"key\":\"{keys[i]}\",\"name\":\"{keys[i]}\",\"accepts\":[\"{keys[i]}\"],\"unlockCityLevel\":{1 + 2 * i},\"locked\":{(i > 0 ? "true" : "false")}}}");
    }
    sb.Append("],\"bonuses\":{\"cannonDamagePct\":8},\"characters\":[");
    for (int i = 0; i < n; i++)
    {
        if (i > 0) sb.Append(',');
        sb.Append($"{{\"id\":\"c{i}\",\"name\":\"Comandante {i}\",\"class\":\"gunner\",\"level\":{1 + i % 9},\"stars\":{i % 6},\"rarity\":\"rare\",")
          .Append($"\"siege\":{{\"specialty\":\"{keys[i % 5]}\",\"bonuses\":{{\"{keys[i % 5]}\":{{\"cannonDamagePct\":8}}}}}},")
          .Append("\"active\":{\"name\":\"Salvo\",\"cooldownSeconds\":30,\"desc\":\"Fires at the horde\"},")
          .Append("\"stats\":{\"attack\":80,\"defense\":60,\"health\":700,\"speed\":10}}");
    }
    return sb.Append("]}}").ToString();
}
