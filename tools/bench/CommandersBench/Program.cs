/*
 * Times three screens' rebuilds or re-layouts in a headless host and sets each against plain
 * toolkit work of a matching element count. For the first two screens the path is the same: canned
 * JSON from Characters or Techs fills the screen, Timed rebuilds it, Nodes counts the result and
 * Bare builds that many elements, with Alternated repeating the pair. The cabinet goes through
 * Layout instead, which times placement without a frame step. Sections run top to bottom on one
 * host, and each screen must be open and filled before it is measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.Screens;
using XOL.UI;

// Headless: RefreshUI of 40 character cards and of 30 tech cards, and the cabinet's re-layout with 30 rows, each
// against the bare toolkit building (or placing) the same number of elements in the same run; then the peak
// resident memory with the three screens open. Targets: within 1.5x of the bare toolkit; under 330 MB.
Log.ToConsole = false;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// With the argument window (needs a display: xvfb-run -a), the research screen's frame against a bare Raylib loop instead.
if (args.Contains("window"))
{
    // Returns before the headless host is made, so only the window run's own host exists in this
    // mode.
    CommandersWindowBench.Run(Techs(30));
    return;
}
using var host = new HeadlessHost();
host.RunOnMain(() =>
{
    ZeqUiServicios.Registrar();
    Loc.Cambiar("en");
    EventSystem.EnsureExists();
});
// Repetitions in each timed call, and the divisor that turns its total into a mean per round.
const int Rounds = 60;

// Carries a value out of RunOnMain through a captured local, which relies on the action having
// finished when RunOnMain returns.
T OnMain<T>(Func<T> f)
{
    T result = default!;
    host.RunOnMain(() => result = f());
    return result;
}

// The remainders of i mix the card states: card 7 is politics, legendary, unlocked (7 % 3 is 1),
// assigned (7 % 7 is 0), level 8 with 0 stars.
string Characters(int n)
{
    var sb = new StringBuilder("{\"Body\":{\"Lines\":{\"executive\":{\"slots\":2},\"politics\":{\"slots\":2},\"military\":{\"slots\":4}},\"Characters\":[");
    string[] lines = ["executive", "politics", "military"], rarities = ["common", "rare", "epic", "legendary"];
    for (int i = 0; i < n; i++)
    {
        if (i > 0) sb.Append(',');
        sb.Append($"{{\"Id\":\"c{i}\",\"Name\":\"Comandante {i}\",\"Portrait\":\"portrait_vega\",\"Class\":\"gunner\",\"Rarity\":\"{rarities[i % 4]}\",\"Post\":\"marshal\",")
          .Append($"\"Line\":\"{lines[i % 3]}\",\"Unlocked\":{(i % 3 != 0 ? "true" : "false")},\"Assigned\":{(i % 7 == 0 ? "true" : "false")},\"Level\":{i % 9 + 1},\"Stars\":{i % 7},")
          .Append("\"LevelUpCost\":{\"food\":400,\"metal\":150},\"Passive\":{\"Key\":\"attackPct\",\"Value\":3}}");
    }
    return sb.Append("],\"ActiveOfficers\":[\"c1\",\"c2\"]}}").ToString();
}

string Techs(int n)
{
    var sb = new StringBuilder("{\"Body\":{\"LabLevel\":3,\"Branches\":{\"military\":\"Military\",\"logistics\":\"Logistics\"},\"Techs\":[");
    for (int i = 0; i < n; i++)
    {
        if (i > 0) sb.Append(',');
        sb.Append($"{{\"Id\":\"t{i}\",\"Branch\":\"military\",\"Level\":{i % 5},\"MaxLevel\":5,\"Active\":{(i % 4 != 0 ? "true" : "false")},\"CanResearch\":{(i % 2 == 0 ? "true" : "false")},")
          .Append("\"Effect\":{\"clave\":{\"attackPct\":3},\"siguiente\":{\"attackPct\":6}},\"Requirements\":[{\"type\":\"labLevel\",\"required\":2,\"current\":3,\"ok\":true},")
          .Append($"{{\"type\":\"tech\",\"key\":\"t0\",\"required\":1,\"current\":0,\"ok\":{(i % 3 == 0 ? "false" : "true")}}}],\"Cost\":{{\"food\":3000,\"metal\":1500}},\"Seconds\":600}}");
    }
    // CommandersWindowBench replaces this exact EndsAt number with a time an hour ahead, so
    // changing the digits here without changing them there leaves its countdown on the fixed
    // value.
    return sb.Append("],\"Researching\":[{\"Id\":\"t1\",\"TargetLevel\":2,\"EndsAt\":99999999999999}]}}").ToString();
}

// Counts inactive descendants too; the minus one leaves out the container itself.
int Nodes(Transform t) => t.SceneObject.GetComponentsInChildren<RectTransform>(true).Count - 1;

// The bare toolkit: as many nodes under a canvas, every other one a text, the rest images; destroyed before each build.
SceneObject bareCanvas = null!;
host.RunOnMain(() => bareCanvas = XOL.UI.UiPiezas.Lienzo("Bare", 31000));
double Bare(int nodes)
{
    var sw = new Stopwatch();
    for (int r = 0; r < Rounds; r++)
    {
        host.RunOnMain(() =>
        {
            sw.Start();
            // Going from the last child down keeps the remaining indices valid even if a child
            // leaves the list at once.
            for (int i = bareCanvas.Transform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(bareCanvas.Transform.GetChild(i).SceneObject);
            var root = SceneObject.Create("List", bareCanvas.Transform, typeof(RectTransform), typeof(VerticalLayoutGroup));
            for (int i = 0; i < nodes; i++)
            {
                if (i % 2 == 0) ZeqUiKit.CreateText(root.Transform, "T" + i, "Texto " + i, 22, Color.White, TextAlignment.MiddleLeft);
                else SceneObject.Create("I" + i, root.Transform, typeof(RectTransform), typeof(Image), typeof(LayoutElement));
            }
            sw.Stop();
        });
        // The frame step is on the clock as well, so work the build leaves for the next frame is
        // counted, as in Timed.
        sw.Start();
        host.Step();
        sw.Stop();
    }
    // Empties the canvas off the clock, so the last round's elements don't weigh on the screen
    // measured next.
    host.RunOnMain(() => { for (int i = bareCanvas.Transform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(bareCanvas.Transform.GetChild(i).SceneObject); });
    host.Step();
    return sw.Elapsed.TotalMilliseconds / Rounds;
}

double Timed(Action rebuild)
{
    var sw = new Stopwatch();
    var build = new Stopwatch();
    for (int r = 0; r < Rounds; r++)
    {
        host.RunOnMain(() => { sw.Start(); build.Start(); rebuild(); build.Stop(); sw.Stop(); });
        sw.Start();
        host.Step();
        sw.Stop();
    }
    // Splits the mean into the rebuild call and the remainder, which is the frame step. It prints
    // for every Timed call, warm-up calls included.
    if (Environment.GetEnvironmentVariable("XOL_BENCH_SPLIT") == "1")
        Console.WriteLine($"  (build {build.Elapsed.TotalMilliseconds / Rounds:0.000} ms of {sw.Elapsed.TotalMilliseconds / Rounds:0.000} ms)");
    return sw.Elapsed.TotalMilliseconds / Rounds;
}

void Report(string what, double screen, double bare, int nodes)
    => Console.WriteLine($"{what}: {screen:0.000} ms, bare toolkit ({nodes} elements): {bare:0.000} ms, ratio {screen / bare:0.00}x (target 1.5x)");

// Rounds of the screen and the bare toolkit alternate, so a busy machine slows both alike; the ratio is the median of
// the rounds' ratios, with its range.
void Alternated(string what, Action rebuild, int nodes)
{
    // An odd count gives the median a true middle: 9 / 2 is 4, the fifth of nine sorted values.
    const int Pairs = 9;
    var ratios = new List<double>();
    var screens = new List<double>();
    var bares = new List<double>();
    for (int i = 0; i < Pairs; i++)
    {
        double s = Timed(rebuild), b = Bare(nodes);
        screens.Add(s);
        bares.Add(b);
        ratios.Add(s / b);
    }
    static double Median(List<double> v) { var o = v.Order().ToList(); return o[o.Count / 2]; }
    // The median ratio comes from the paired rounds, so it can differ from the quotient of the two
    // medians printed before it.
    Console.WriteLine($"{what}, alternated: {Median(screens):0.000} ms, bare toolkit ({nodes} elements): {Median(bares):0.000} ms, "
        + $"ratio median {Median(ratios):0.00}x (range {ratios.Min():0.00}-{ratios.Max():0.00}x, target 1.5x)");
}

// Characters: 40 cards.
CharactersScreen characters = null!;
host.RunOnMain(() => { CharactersScreen.Open(); characters = CharactersScreen.instance!; characters.data = CharactersApi.ParseList(Characters(40)); });
host.Step(3);
// This result is dropped: the first pass warms up the code, and the next call gives the reported
// figure. Bare gets the same treatment below.
Timed(characters.RefreshUI);
double cards = Timed(characters.RefreshUI);
int cardNodes = OnMain(() => Nodes(characters.cardContent!));
Bare(cardNodes);
Report("characters RefreshUI, 40 cards", cards, Bare(cardNodes), cardNodes);
Alternated("characters RefreshUI, 40 cards", characters.RefreshUI, cardNodes);

// Research: 30 tech cards of one branch.
ResearchScreen research = null!;
host.RunOnMain(() => { ResearchScreen.Open(); research = ResearchScreen.instance!; research.ParseResponse(Techs(30)); });
host.Step(3);
Timed(research.RefreshUI);
double techs = Timed(research.RefreshUI);
// RefreshUI is charged for both the cards and the branch entries, so both containers count towards
// the bare side's size.
int techNodes = OnMain(() => Nodes(research.cardContent!) + Nodes(research.branchContent!));
Bare(techNodes);
Report("research RefreshUI, 30 cards", techs, Bare(techNodes), techNodes);
Alternated("research RefreshUI, 30 cards", research.RefreshUI, techNodes);

// Cabinet: 30 rows laid out again; the bare side places as many rectangles with the same anchor operations.
OfficersScreen cabinet = null!;
host.RunOnMain(() =>
{
    var o = XOL.UI.UiPiezas.Lienzo("OfficersScreen", 32000);
    cabinet = o.AddComponent<OfficersScreen>();
});
host.Step();
// Abrir runs as a routine, so frames must pass before Mostrar hands over the 30 characters.
host.RunOnMain(() => cabinet.StartRoutine(cabinet.Abrir()));
host.Step(5);
host.RunOnMain(() => cabinet.Mostrar(Characters(30)));
host.Step(2);
// Taken once the rows exist; the bare placement below reuses these same rectangles.
var rects = OnMain(() => cabinet.SceneObject.GetComponentsInChildren<RectTransform>(true));
double Layout(Action place)
{
    var sw = new Stopwatch();
    for (int r = 0; r < Rounds; r++)
        host.RunOnMain(() => { sw.Start(); place(); Canvas.ForceUpdateCanvases(); sw.Stop(); });
    return sw.Elapsed.TotalMilliseconds / Rounds;
}
Layout(cabinet.Ordenar);
double ordenar = Layout(cabinet.Ordenar);
// Overwrites the cabinet's own anchors and offsets, so it has to come after Ordenar has been
// timed.
double bareLayout = Layout(() =>
{
    float y = 0;
    foreach (var rt in rects)
    {
        rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // Each rectangle is 66 high and starts 0.5 below the one before: the first spans 0 to -66,
        // the second -0.5 to -66.5.
        rt.SetOffsets(new Vector2(10, -y - 66), new Vector2(-10, -y));
        var t = rt.SceneObject.GetComponent<Text>();
        if (t != null) { t.FontSize = 24; t.Alignment = TextAlignment.MiddleLeft; }
        y += 0.5f;
    }
});
Report("cabinet Ordenar, 30 rows", ordenar, bareLayout, rects.Count);

host.Step(10);
GC.Collect();
// The peak is the process's high-water mark since it started, so it also covers the bare builds
// above, and the collection just before cannot lower it.
var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
Console.WriteLine($"peak resident memory with the three screens open: {peak:0} MB (target 330 MB)");
