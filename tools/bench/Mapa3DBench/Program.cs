using System.Diagnostics;
using System.Globalization;
using Engine;
using XOL.Boot;
using XOL.Mapa3D;
using XOL.Network;
using Entidad = XOL.Network.WorldmapApi.WorldmapEntity;

// Headless: the world button to the first chunk drawn, the map's per-frame step with the real chunk and with a
// synthetic crowd, 20 openings and closings for memory, and the peak resident size. Window (argument "window"): the
// map's frame against a bare Raylib loop, with the real chunk and with the crowd. Frames (argument "frames"): the city's
// and the map's whole frames, HUD included, against a bare loop drawing the same meshes and UI, in one window.
Log.ToConsole = false;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Contains("frames"))
{
    await FramesWindowBench.Run(args);
    return;
}
if (args.Contains("window") || args.Contains("--window"))
{
    await MapaWindowBench.Run();
    return;
}
await using var city = await BenchCity.StartAsync(window: false, homeHud: false);
var host = (HeadlessHost)city.Host;

double Frames(int n)
{
    var sw = Stopwatch.StartNew();
    host.Step(n);
    return sw.Elapsed.TotalMilliseconds / n;
}

void Until(Func<bool> condition, string what)
{
    var watch = Stopwatch.StartNew();
    while (!condition())
    {
        if (watch.Elapsed.TotalSeconds > 60) throw new TimeoutException("no " + what);
        host.Step();
        if (host.MainThread.Pending == 0) Thread.Sleep(1);
    }
}

double Open()
{
    var sw = Stopwatch.StartNew();
    host.RunOnMain(() => SceneManager.LoadSceneAsync(ZeqMapa3D.NombreEscena, additive: true));
    Until(() => ZeqMapa3D.Activo is { PrimeraCargaHecha: true }, "first chunk");
    return sw.Elapsed.TotalMilliseconds;
}

void Close()
{
    host.RunOnMain(() => ZeqMapa3D.Activo!.VolverACiudad());
    Until(() => !SceneManager.IsLoaded(ZeqMapa3D.NombreEscena), "the map's unload");
    host.Step(3);
}

Frames(300);
long allocC = GC.GetAllocatedBytesForCurrentThread();
double cityOnly = Frames(2000);
long allocCity = (GC.GetAllocatedBytesForCurrentThread() - allocC) / 2000;
double button = Open();
Frames(300);
long alloc0 = GC.GetAllocatedBytesForCurrentThread();
double withMap = Frames(2000);
long allocMap = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / 2000;
var map = ZeqMapa3D.Activo!;
// Frame by frame: the periodic requests (chunk every 5 s, marches every 8 s) allocate in the frames their replies land;
// the frames between them are the steady state.
var perFrameAlloc = new long[600];
for (int i = 0; i < perFrameAlloc.Length; i++)
{
    long a = GC.GetAllocatedBytesForCurrentThread();
    host.Step();
    perFrameAlloc[i] = GC.GetAllocatedBytesForCurrentThread() - a;
}
Array.Sort(perFrameAlloc);
Console.WriteLine($"allocation a frame with the map: median {perFrameAlloc[300]} bytes, 90th percentile {perFrameAlloc[540]} bytes, most {perFrameAlloc[^1]} bytes");
Console.WriteLine($"world button to chunk drawn: {button:0} ms (target 1000 ms); {map.Ciudades.Count} cities, {map.Entidades.Count} markers, {map.Plataformas.Count} platforms");
Console.WriteLine($"frame with the map: {withMap:0.000} ms, the city alone: {cityOnly:0.000} ms, the map's step {withMap - cityOnly:0.000} ms (target 0.3 ms); {allocMap} bytes allocated a frame on the main thread (the city alone: {allocCity})");

// The synthetic crowd, spread over the grid as a busy server would send it.
var rnd = new Random(7);
var crowd = new WorldmapApi.WorldmapEntities { Entities = [] };
for (int i = 0; i < 300; i++)
    crowd.Entities.Add(new Entidad { Id = "c" + i, Kind = "city", Name = "Ciudad " + i, X = 20 + i % 20 * 55, Y = 20 + i / 20 * 70, Size = 2, Level = 1 + i % 9 });
string[] kinds = ["mine", "supermine", "ruin", "beast", "boss"];
for (int i = 0; i < 2000; i++)
    crowd.Entities.Add(new Entidad { Id = "e" + i, Kind = kinds[i % 5], X = rnd.Next(1200), Y = rnd.Next(1200), Level = 1 + i % 5, Amount = 100 });
long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
host.RunOnMain(() =>
{
    map.ColocarPrimerChunk(crowd);
    for (int i = 0; i < 50; i++)
        map.DibujarMarcha(JNode.Parse($"{{\"MarchId\":\"m{i}\",\"State\":\"outbound\",\"Kind\":\"mine\",\"FromX\":{rnd.Next(1200)},\"FromY\":{rnd.Next(1200)},"
            + $"\"TargetX\":{rnd.Next(1200)},\"TargetY\":{rnd.Next(1200)},\"DepartAt\":{now},\"ArriveAt\":{now + 600_000},\"ReturnAt\":{now + 900_000}}}"), now);
});
Frames(300);
long before = GC.GetAllocatedBytesForCurrentThread();
double crowded = Frames(2000);
long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 2000;
Console.WriteLine($"frame with {map.Entidades.Count} markers, {map.Ciudades.Count} cities, {map.MarchasAnimadas.Count} marches: {crowded:0.000} ms, the map's step {crowded - cityOnly:0.000} ms; {perFrame} bytes allocated a frame on the main thread");
Close();

// Memory: 20 openings and closings keep the live objects and the heap where the first left them.
(int objects, long heap) Live()
{
    host.Step(3);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    return (SceneObject.FindAll<Transform>(includeInactive: true).Count, GC.GetTotalMemory(true));
}
Open();
Close();
var first = Live();
for (int i = 0; i < 19; i++)
{
    Open();
    Close();
}
var last = Live();
Console.WriteLine($"20 openings: live objects {first.objects} -> {last.objects}, managed heap {first.heap / 1024} KB -> {last.heap / 1024} KB ({(last.heap - first.heap) / 1024.0 / 1024.0:+0.00;-0.00} MB, target under 5 MB)");
Console.WriteLine($"peak resident size: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB (target 400 MB)");
