/*
 * Times building pictures and the upgrade panel in a signed-in city, on a headless host unless the
 * window argument hands the run to SnapshotWindowBench. Engine work goes through RunOnMain, and
 * each picture cost is printed as a ratio to a bare equivalent. The panel part comes last: warm-up
 * openings, a memory baseline, then 100 timed openings whose growth is reported.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using XOL.Buildings;

Log.ToConsole = false;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// With the argument window (needs a display: xvfb-run -a), the pictures in a real GL context instead (see SnapshotWindowBench).
if (args.Contains("window"))
{
    await SnapshotWindowBench.RunAsync();
    return;
}
await using var city = await BenchCity.StartAsync(window: false, homeHud: false);
var host = (HeadlessHost)city.Host;
// The openings below index this list with i % 5, so fewer than five buildings would throw; the
// first also serves as the picture's subject.
var buildings = SceneObject.FindAll<Building>(false).Take(5).ToList();
var palace = buildings[0].SceneObject;

double Ms(Action a, int n) => SnapshotWindowBench.Ms(a, n);

int level = 100;
double preview = 0;
// Arguments are evaluated left to right, so the calls get levels 100 and 101, then 101 and 102; no
// pair repeats over the 21 runs (one untimed).
host.RunOnMain(() => preview = Ms(() => BuildingSnapshot.CaptureUpgradePreview(palace, 1200, 676, level++, level), 20));
double bare = 0;
host.RunOnMain(() => bare = Ms(() =>
{
    var o = new SceneObject("BareCamera");
    var cam = o.AddComponent<Camera>();
    cam.Enabled = false;
    var rt = RenderTexture.GetTemporary(1200, 676, 24);
    cam.TargetTexture = rt;
    cam.Render();
    var tex = new Texture2D(1200, 676);
    rt.ReadPixels(tex);
    RenderTexture.ReleaseTemporary(rt);
    EngineObject.DestroyNow(o);
    tex.Destroy();
}, 20));
Console.WriteLine($"CaptureUpgradePreview 1200x676 (uncached): {preview:0.00} ms; bare render and read-back: {bare:0.00} ms; ratio {preview / bare:0.00}x (headless: clear colour only)");

double cards = 0, copy = 0;
host.RunOnMain(() => (cards, copy) = SnapshotWindowBench.Cards((a, b) =>
{
    var t = new Texture2D(1200, 676);
    t.SetPixels(SnapshotWindowBench.Slots(a, b));
    t.Apply();
    t.Destroy();
}));
Console.WriteLine($"ComponerTarjetas: {cards:0.00} ms; bare copy of the same pixels: {copy:0.00} ms; ratio {cards / copy:0.00}x");

// The panel shown for a building until its rows stand (the local server's reply included), and memory over openings.
var panel = SceneObject.FindAll<UpgradeBuildingUI>(true).Single();
double Abrir(Building b)
{
    var sw = Stopwatch.StartNew();
    host.RunOnMain(() =>
    {
        panel.SetDetails(b.buildingType, "", 1, b.Transform.GetChild(0).SceneObject);
        panel.UpgradeBuilding(b.buildingType, b.buildingID, b.level);
        panel.SceneObject.SetActive(true);
    });
    host.StepUntil(() => panel.addedInfoPrefab.Count > 0, int.MaxValue, 10);
    // Read before the panel is hidden, so hiding it and the step after stay out of the figure.
    double ms = sw.Elapsed.TotalMilliseconds;
    host.RunOnMain(() => panel.SceneObject.SetActive(false));
    host.Step();
    return ms;
}
// Opens each building twice, untimed, so first-use costs fall before the memory baseline.
for (int i = 0; i < 10; i++) Abrir(buildings[i % 5]);
GC.Collect();
GC.WaitForPendingFinalizers();
long before = Process.GetCurrentProcess().WorkingSet64;
int texturesBefore = Texture2D.FindAll().Count;
var times = new List<double>();
for (int i = 0; i < 100; i++) times.Add(Abrir(buildings[i % 5]));
GC.Collect();
GC.WaitForPendingFinalizers();
long after = Process.GetCurrentProcess().WorkingSet64;
// Sorted ascending, the 100 times give the 51st smallest at index 50 and the 91st at index 90.
times.Sort();
Console.WriteLine($"panel shown to rows (with the local server's reply): median {times[50]:0.00} ms, p90 {times[90]:0.00} ms");
Console.WriteLine($"100 openings over 5 buildings: resident {(after - before) / 1048576.0:+0.0;-0.0} MB, live textures {texturesBefore} -> {Texture2D.FindAll().Count}, cached pictures {BuildingSnapshot.EnCache}");
