using System.Diagnostics;
using Engine;
using Engine.Hosts.Window;
using Raylib_cs;
using XOL.Network;
using XOL.UI;
using XOL.App;
using XOL.Boot;

// Each measurement runs in a fresh child process, so "from process start" includes the runtime's own start.
// Modes: (none) runs the comparison ("--runs N" children of each kind, 5 unless told); --bare opens a window and
// draws one frame, --bare-game-flags the same with the game window's flags (4x multisampling, vertical sync), whose
// GL context costs more to make under a software renderer; --game boots the game, signs in as guest and reports
// when the login screen and the city were first drawn.
if (args.Contains("--bare") || args.Contains("--bare-game-flags"))
{
    if (args.Contains("--bare-game-flags")) Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    BareWindow.Open(540, 960, "bare");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
    Raylib.EndDrawing();
    Console.WriteLine($"DRAWN {SinceStart():F0}");
    Console.WriteLine($"DRAWNCPU {CpuMs():F0}");
    Console.WriteLine($"PEAKMB {PeakResidentMb():F1}");
    SaveMappings();
    Raylib.CloseWindow();
    return 0;
}

if (args.Contains("--game")) return await Game();

int runs = ArgValue("--runs") is { } n && int.TryParse(n, out var r) && r > 0 ? r : 5;
var bare = new List<double>();
var bareFlags = new List<double>();
var bareFlagsCpu = new List<double>();
var splash = new List<double>();
var splashCpu = new List<double>();
var ratios = new List<double>();
var login = new List<double>();
var city = new List<double>();
var peak = new List<double>();
var barePeak = new List<double>();
for (int i = 0; i < runs; i++)
{
    bare.Add(Child("--bare")["DRAWN"]);
    var flagged = Child("--bare-game-flags");
    bareFlags.Add(flagged["DRAWN"]);
    bareFlagsCpu.Add(flagged["DRAWNCPU"]);
    barePeak.Add(flagged["PEAKMB"]);
    var g = Child("--game");
    splash.Add(g["SPLASH"]);
    splashCpu.Add(g["SPLASHCPU"]);
    ratios.Add(g["SPLASH"] / flagged["DRAWN"]);
    login.Add(g["LOGIN"]);
    city.Add(g["CITY"]);
    peak.Add(g["PEAKMB"]);
}
Console.WriteLine($"runs: {runs} (medians; min..max)");
Console.WriteLine($"bare Raylib window, first frame drawn: {Med(bare)}");
Console.WriteLine($"  the same with the game's window flags: {Med(bareFlags)}, CPU {Med(bareFlagsCpu)}");
Console.WriteLine($"game, splash (first frame) drawn:       {Med(splash)}, CPU {Med(splashCpu)}  ({Median(splash) / Median(bare):F2}x the bare window, "
    + $"{Median(splash) / Median(bareFlags):F2}x with its flags; run by run {Median(ratios):F2}x ({ratios.Min():F2}..{ratios.Max():F2}); target 1.5x)");
Console.WriteLine($"game, login screen drawn:              {Med(login)}  (the boot scene holds 2 s after the login scene's load reaches 90 %)");
Console.WriteLine($"game, city drawn after guest sign-in:  {Med(city)}");
Console.WriteLine($"game, peak resident memory in the city: {Med(peak, "MB")} (target 250 MB; a bare Raylib window with the game's flags, "
    + $"one frame: {Med(barePeak, "MB")})");
return 0;

string? ArgValue(string flag)
{
    int i = Array.IndexOf(args, flag);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);

static string Med(List<double> v, string unit = "ms")
{
    var s = v.OrderBy(x => x).ToList();
    return $"{s[s.Count / 2]:F0} {unit} ({s[0]:F0}..{s[^1]:F0})";
}

static Dictionary<string, double> Child(string mode)
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!, $"\"{System.Reflection.Assembly.GetEntryAssembly()!.Location}\" {mode}")
    {
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) != "dotnet") psi.Arguments = mode;
    using var p = Process.Start(psi)!;
    var values = new Dictionary<string, double>();
    string? line;
    while ((line = p.StandardOutput.ReadLine()) != null)
    {
        if (line.StartsWith("MEMORY ", StringComparison.Ordinal)) Console.WriteLine("  " + line);
        var parts = line.Split(' ');
        if (parts.Length == 2 && double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var v)) values[parts[0]] = v;
    }
    p.WaitForExit();
    return values;
}

static async Task<int> Game()
{
    var data = Path.Combine(Path.GetTempPath(), "xol-startup-bench", Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    try
    {
        Phase("main");
        Log.ToConsole = false;
        await using var session = PlaySession.Start(data, 0, false, new WindowOptions { Resizable = false, Title = PlaySession.WindowTitle });
        var host = session.Host;
        Phase("boot");

        host.Frame();
        Phase("frame1");
        double splashAt = SinceStart(), splashCpu = CpuMs();
        double loginAt = -1, cityAt = -1;
        bool pedido = false;
        var limite = Stopwatch.StartNew();
        while (cityAt < 0 && limite.Elapsed.TotalSeconds < 60)
        {
            host.Frame();
            var activa = SceneManager.ActiveScene.Name;
            if (loginAt < 0 && activa == References.LOGINSCREEN) loginAt = SinceStart();
            if (!pedido && loginAt >= 0 && SceneObject.FindFirst<ZeqLoginController>() is { } pantalla)
            {
                pedido = true;
                host.RunOnMain(pantalla.EntrarComoInvitado);
            }
            if (activa == References.LEVELCITYMAP && NakamaConnection.IsReady) cityAt = SinceStart();
        }
        for (int i = 0; i < 60; i++) host.Frame();
        // XOL_BENCH_HOLD=S draws the city S seconds more, time to take a heap snapshot of it (dotnet-gcdump).
        if (double.TryParse(Environment.GetEnvironmentVariable("XOL_BENCH_HOLD"), System.Globalization.CultureInfo.InvariantCulture, out var hold))
            for (var held = Stopwatch.StartNew(); held.Elapsed.TotalSeconds < hold;) host.Frame();
        Console.WriteLine($"SPLASH {splashAt:F0}");
        Console.WriteLine($"SPLASHCPU {splashCpu:F0}");
        Console.WriteLine($"LOGIN {loginAt:F0}");
        Console.WriteLine($"CITY {cityAt:F0}");
        Console.WriteLine($"PEAKMB {PeakResidentMb():F1}");
        Console.WriteLine("MEMORY in the city: " + MemoryBreakdown());
        SaveMappings();
    }
    finally
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
    return 0;
}

// XOL_BENCH_PHASES=1 prints when each start-up step ended (ignored by the parent's parser: three words).
static void Phase(string name)
{
    if (Environment.GetEnvironmentVariable("XOL_BENCH_PHASES") == "1")
        Console.WriteLine($"PHASE {name} {SinceStart():F0}");
}

static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

// The process's CPU time so far, every thread (the runtime's start, the window's, the server's, the renderer's).
static double CpuMs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

// Where the city's resident memory is: the managed heap, what the game put on the GPU (here in system memory, the
// software renderer's), and the process's anonymous and file-backed pages.
static string MemoryBreakdown()
{
    GC.Collect();
    var info = GC.GetGCMemoryInfo();
    var gpu = Engine.Hosts.Window.GpuMemory.Resident();
    string rollup = "";
    foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
        if (line.StartsWith("Anonymous:") || line.StartsWith("Rss:") || line.StartsWith("Pss_File:"))
            rollup += " " + string.Join(" ", line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[..2]) + "kB";
    // Textures whose pixels are still in the managed heap: those never drawn yet (made for a screen not shown) and small ones.
    var held = Engine.Texture2D.FindAll().Where(t => !t.PixelsReleased).ToList();
    return $"managed heap {GC.GetTotalMemory(false) / 1048576.0:F1} MB (committed {info.TotalCommittedBytes / 1048576.0:F1} MB, "
        + $"{held.Count} textures' pixels {held.Sum(t => t.RuntimeMemoryBytes) / 1048576.0:F1} MB); "
        + $"game GPU {gpu.Bytes / 1048576.0:F1} MB ({gpu.Textures} textures, {gpu.Atlases} text atlases, {gpu.Meshes} meshes, {gpu.Targets} targets);{rollup}; "
        + "largest mappings: " + LargestMappings(8);
}

// Resident megabytes by mapping (a library's file, the malloc heap, anonymous pages, the JIT's double-mapped code).
static string LargestMappings(int count)
{
    var byName = new Dictionary<string, long>();
    string name = "";
    foreach (var line in File.ReadLines("/proc/self/smaps"))
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
            name = parts.Length >= 6 ? Path.GetFileName(string.Join(' ', parts[5..])) : "[anonymous]";
        else if (parts.Length >= 2 && parts[0] == "Rss:")
            byName[name] = byName.GetValueOrDefault(name) + long.Parse(parts[1]);
    }
    return string.Join(", ", byName.OrderByDescending(kv => kv.Value).Take(count).Select(kv => $"{kv.Key} {kv.Value / 1024.0:F0} MB"));
}

// XOL_BENCH_SMAPS=FILE keeps the whole mapping list (/proc/self/smaps) where the measurement ends, to compare the
// game's with a bare window's mapping by mapping.
static void SaveMappings()
{
    if (Environment.GetEnvironmentVariable("XOL_BENCH_SMAPS") is { Length: > 0 } file)
        File.WriteAllText(file, File.ReadAllText("/proc/self/smaps"));
}

static double PeakResidentMb()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:"))
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
    return Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
}
