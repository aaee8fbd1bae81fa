using System.Collections;
using System.Diagnostics;
using Engine;

// Headless frame step with 10,000 idle components and 1,000 live routines (half waiting on game time,
// half on the next frame), plus 200 components with an Update, as a steady-state city scene would.
Log.ToConsole = false;
using var host = new HeadlessHost();
for (int i = 0; i < 10_000; i++) new SceneObject("idle" + i).AddComponent<IdleThing>();
var runners = new List<Runner>();
for (int i = 0; i < 200; i++) runners.Add(new SceneObject("runner" + i).AddComponent<Runner>());
for (int i = 0; i < 1_000; i++) runners[i % runners.Count].StartRoutine(i % 2 == 0 ? Ticker() : Sleeper());

host.Step(120); // warm up
long before = GC.GetAllocatedBytesForCurrentThread();
const int frames = 2_000;
var sw = Stopwatch.StartNew();
host.Step(frames);
sw.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"frames: {frames}, components: {10_000 + 200}, routines: {host.RoutineCount}");
Console.WriteLine($"mean frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
Console.WriteLine($"allocated per frame: {allocated / frames} bytes");

static IEnumerator Ticker()
{
    while (true) yield return null;
}

static IEnumerator Sleeper()
{
    var wait = new WaitSeconds(0.25f);
    while (true) yield return wait;
}

sealed class IdleThing : Component { }

sealed class Runner : Component
{
    public int ticks;
    protected override void Update() => ticks++;
}
