using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosts.Window;

/// <summary>
/// The siege battle ("battle" argument). Headless: a 3,000-enemy test battle's set-up, its battle step with 12
/// turrets, a 300-enemy step (time and allocations), the audio synthesis, the crack texture and the process's peak
/// memory. "battle profile": the 3,000 step's stages (<see cref="Perfil"/>). "battle window [rounds] [3000|300]": the same battles (or one of them) drawn in a window against a bare
/// Raylib loop drawing the same meshes (<see cref="Ventana"/>).
/// </summary>
static class BattleBench
{
    const float Paso = 1f / 60f;

    /// <summary>
    /// "battle profile": the 3,000 battle's step broken into its stages: before each full step every stage runs once
    /// more on its own, timed alone (so this battle walks and fires faster than a plain one; the figures are shares,
    /// not the step's time), then the full step's time and the runtime's allocation samples by type.
    /// </summary>
    static void Perfil()
    {
        using var host = new HeadlessHost();
        Rng.Seed(7);
        var (_, b) = Abrir(host, 3000);
        host.Step(120, Paso);
        host.RunOnMain(() =>
        {
            int Nodos(Transform t) { int n = 1; foreach (var c in t.Children) n += Nodos(c); return n; }
            Console.WriteLine($"{b!.estorbos.Count} obstacles; an enemy's object has {Nodos(b.enemigos[1].t!)} nodes");
            int rectos = 0;
            foreach (var e in b.enemigos) if (e.conMirada && e.dirMirada.X == 0) rectos++;
            Console.WriteLine($"{rectos} enemies walk straight on");
        });
        var etapas = new (string nombre, Action<float, float> paso)[]
        {
            ("advance", (dt, t) => b!.AvanzarEnemigos(dt, t)),
            ("aim", (dt, t) => b!.LeerMira(dt, t)),
            ("turret targets read", (dt, t) => b!.LeerBlancos(false)),
            ("cannon", (dt, t) => b!.DispararCanon(b.torretas.Find(x => x.pesada)!, dt)),
            ("turrets", (dt, t) => b!.DispararTorretas(dt, t)),
            ("shells", (dt, t) => b!.MoverBalas(t)),
            ("casings", (dt, t) => b!.MoverCasquillos(dt, t)),
            ("recoil", (dt, t) => b!.Recular(dt)),
            ("numbers", (dt, t) => b!.MoverNumeros(dt, t)),
            ("tracers", (dt, t) => b!.ApagarTrazas(t)),
            ("sparks", (dt, t) => b!.MoverChispas(t)),
            ("team", (dt, t) => b!.MoverEquipo(dt)),
            ("orbs", (dt, t) => b!.ActualizarMejorasTemporales(dt)),
            ("barricades", (dt, t) => b!.ActualizarBarricadas(dt)),
            ("traps", (dt, t) => b!.ActualizarTrampas(dt)),
        };
        var sw = new Stopwatch();
        var total = new double[etapas.Length];
        var bytes = new long[etapas.Length];
        const int frames = 300;
        for (int f = 0; f < frames; f++)
        {
            host.RunOnMain(() =>
            {
                for (int i = 0; i < etapas.Length; i++)
                {
                    long antes = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    etapas[i].paso(Paso, Time.Now);
                    total[i] += sw.Elapsed.TotalMilliseconds;
                    bytes[i] += GC.GetAllocatedBytesForCurrentThread() - antes;
                }
            });
            host.Step(1, Paso);
        }
        for (int i = 0; i < etapas.Length; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{etapas[i].nombre}: {total[i] / frames:0.000} ms, {bytes[i] / (double)frames:0} bytes a frame"));
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var s2 = Stopwatch.StartNew();
        using (var oyente = new Asignaciones())
        {
            host.Step(frames, Paso);
            foreach (var (tipo, n) in oyente.Tipos) Console.WriteLine($"  allocation sample: {tipo} x{n}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"full step: {s2.Elapsed.TotalMilliseconds / frames:0.000} ms, {(GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames:0} bytes a frame"));
        host.RunOnMain(() =>
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            b!.GenerarMejoraTemporal();
            Console.WriteLine($"one bonus orb built: {GC.GetAllocatedBytesForCurrentThread() - a} bytes");
        });
        host.RunOnMain(() => b!.Enabled = false);
        a0 = GC.GetAllocatedBytesForCurrentThread();
        s2.Restart();
        host.Step(frames, Paso);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step without the battle's own frame: {s2.Elapsed.TotalMilliseconds / frames:0.000} ms, {(GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames:0} bytes a frame"));
    }

    /// <summary>A test battle of <paramref name="enemigos"/> with every defence landed and one more light turret.</summary>
    static (double montaje, AsedioPreview b) Abrir(HeadlessHost host, int enemigos)
    {
        AsedioPreview? b = null;
        host.RunOnMain(() =>
        {
            XOL.Core.Loc.Cambiar("en");
            XOL.Buildings.ZeqModelosCiudad.Registrar();
            ZeqModelosAsedio.Registrar();
            AsedioPreview.ConEscuadras = true;
            AsedioPreview.Open(enemigos, false, 0, null);
            b = AsedioPreview.instancia;
        });
        var sw = Stopwatch.StartNew();
        host.Step(1, Paso);
        double montaje = sw.Elapsed.TotalMilliseconds;
        host.RunOnMain(() =>
        {
            // Every defence on the field and one more light turret: 12 turrets with the cannon and the two squads.
            while (b!.defensasPendientes.Count > 0) b.SpawnearRefuerzo();
            b.Poner("Bateria_L1", 0, 9, 0, 0.85f, 0);
        });
        return (montaje, b!);
    }

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "window")
        {
            Ventana.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0);
            return;
        }
        if (args.Length > 0 && args[0] == "profile")
        {
            Perfil();
            return;
        }
        string Ms(double ms) => ms.ToString("0.000", CultureInfo.InvariantCulture) + " ms";

        (double ms, double bytes) Pasos(HeadlessHost host, int frames)
        {
            host.Step(120, Paso);
            long antes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Step(frames, Paso);
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            return (ms, (GC.GetAllocatedBytesForCurrentThread() - antes) / (double)frames);
        }

        double Vacio(int frames)
        {
            using var host = new HeadlessHost();
            host.Step(120, Paso);
            var sw = Stopwatch.StartNew();
            host.Step(frames, Paso);
            return sw.Elapsed.TotalMilliseconds / frames;
        }

        // Warm the code once, then measure on fresh hosts.
        using (var calentar = new HeadlessHost()) { Rng.Seed(1); Abrir(calentar, 300); Pasos(calentar, 60); }

        double vacio = Vacio(3000);
        foreach (var (n, objetivo) in new[] { (3000, 2.0), (300, 0.3) })
        {
            using var host = new HeadlessHost();
            Rng.Seed(7);
            var (montaje, b) = Abrir(host, n);
            var (ms, bytes) = Pasos(host, 600);
            int torretas = 0, enemigos = 0;
            host.RunOnMain(() => { torretas = b.torretas.Count; enemigos = b.enemigos.Count; });
            Console.WriteLine($"battle of {n}: set-up {Ms(montaje)}{(n == 3000 ? " (target < 400 ms)" : "")}; step {Ms(ms)} ({Ms(ms - vacio)} over an empty frame of {Ms(vacio)}; target < {objetivo} ms) with {enemigos} enemies and {torretas} turrets; {bytes:0} bytes allocated per step");
        }

        using (var host = new HeadlessHost())
        {
            double sonido = 0;
            host.RunOnMain(() =>
            {
                var o = new SceneObject("Sonido");
                var sw = Stopwatch.StartNew();
                AsedioSonido.Crear(o.Transform);
                sonido = sw.Elapsed.TotalMilliseconds;
            });
            var grietas = Stopwatch.StartNew();
            host.RunOnMain(() => AsedioPreview.GenerarTexturaGrietas());
            Console.WriteLine($"audio synthesis {Ms(sonido)} (target < 30 ms); crack texture {Ms(grietas.Elapsed.TotalMilliseconds)} (target < 40 ms)");
        }

        using (var self = Process.GetCurrentProcess())
        {
            self.Refresh();
            Console.WriteLine($"peak resident memory with the 3,000 battle: {self.PeakWorkingSet64 / (1024 * 1024)} MB (target < 450 MB)");
        }
    }
}

/// <summary>
/// The battles in a window: the steady frame of the 3,000 test battle and of a 300-enemy battle against a bare Raylib
/// loop drawing the same meshes at the same placements with the same programs.
/// </summary>
static class Ventana
{
    const int Warmup = 120, Measured = 600;

    /// <summary>Both battles, or only the one of <paramref name="solo"/> enemies when it is given.</summary>
    public static void Run(int rounds, int solo)
    {
        foreach (var (n, objetivo) in new[] { (3000, 1.3), (300, 1.2) })
        {
            if (solo > 0 && n != solo) continue;
            var full = new List<double>();
            List<BareScene.Draw> draws;
            System.Numerics.Matrix4x4 viewProj;
            System.Numerics.Vector3 camPos;
            long peak;
            var config = new EngineConfig { InMemoryStores = true, DataFolder = Path.Combine(Path.GetTempPath(), "xol-siegebench-" + Guid.NewGuid().ToString("N")) };
            using (var host = BareWindow.Host(config, new WindowOptions { Width = 540, Height = 960, TargetFps = 100_000, Resizable = false, Audio = false, Title = "SiegeBench", FrameStep = 1f / 60f }))
            {
                host.RunOnMain(() =>
                {
                    XOL.Core.Loc.Cambiar("en");
                    XOL.Buildings.ZeqModelosCiudad.Registrar();
                    ZeqModelosAsedio.Registrar();
                    Rng.Seed(7);
                    // The window's own size: the bare loop draws at it too.
                    AsedioPreview.Open(n, false, 960, null);
                });
                for (int i = 0; i < Warmup; i++) host.Frame();
                for (int r = 0; r < rounds; r++) full.Add(Time(host, Measured));
                using (var self = Process.GetCurrentProcess())
                {
                    self.Refresh();
                    peak = self.PeakWorkingSet64;
                }
                draws = BareScene.Collect(host);
                viewProj = Camera.Main!.ViewProjectionMatrix;
                camPos = Camera.Main.Transform.Position;
            }
            var bare = new List<double>();
            for (int r = 0; r < rounds; r++) bare.Add(BareScene.Run(draws, viewProj, camPos, 540, 960, Warmup, Measured));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window battle of {n}: {draws.Count} meshes; frame best {full.Min():0.000} ms, bare Raylib best {bare.Min():0.000} ms, ratio {full.Min() / bare.Min():0.00}x (target {objetivo}x); peak memory {peak / (1024 * 1024)} MB"));
        }
    }

    static double Time(WindowHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}

/// <summary>The runtime's allocation samples (one about every 100 KB) by type, for the profile.</summary>
sealed class Asignaciones : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> Tipos = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource fuente)
    {
        if (fuente.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(fuente, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var tipo = e.Payload[i]?.ToString() ?? "?";
        lock (Tipos) Tipos[tipo] = Tipos.GetValueOrDefault(tipo) + 1;
    }
}
