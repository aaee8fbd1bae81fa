using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Hosts.Window;
using XOL.Hud;

/// <summary>
/// The siege battle ("battle" argument). Headless: a 3,000-enemy test battle's set-up, its battle step with 12
/// turrets, a 300-enemy step (time and allocations), the audio synthesis, the crack texture and the process's peak
/// memory. "battle profile": the 3,000 step's stages (<see cref="Perfil"/>). "battle window [rounds]": the battles a player gets in a window against the city and a bare Raylib loop;
/// "battle memory [seconds]": the development command's battle's memory over time (<see cref="Ventana"/>).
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
            Console.WriteLine($"{b!.Oleadas.estorbos.Count} obstacles; an enemy's object has {Nodos(b.Oleadas.enemigos[1].t!)} nodes");
            int rectos = 0;
            foreach (var e in b.Oleadas.enemigos) if (e.conMirada && e.dirMirada.X == 0) rectos++;
            Console.WriteLine($"{rectos} enemies walk straight on");
        });
        var etapas = new (string nombre, Action<float, float> paso)[]
        {
            ("advance", (dt, t) => b!.Oleadas.AvanzarEnemigos(dt, t)),
            ("aim", (dt, t) => b!.LeerMira(dt, t)),
            ("turret targets read", (dt, t) => b!.Defensas.LeerBlancos(false)),
            ("cannon", (dt, t) => b!.DispararCanon(b.Defensas.torretas.Find(x => x.pesada)!, dt)),
            ("turrets", (dt, t) => b!.Defensas.DispararTorretas(dt, t)),
            ("shells", (dt, t) => b!.Efectos.MoverBalas(t)),
            ("casings", (dt, t) => b!.Efectos.MoverCasquillos(dt, t)),
            ("recoil", (dt, t) => b!.Defensas.Recular(dt)),
            ("numbers", (dt, t) => b!.Efectos.MoverNumeros(dt, t)),
            ("tracers", (dt, t) => b!.Efectos.ApagarTrazas(t)),
            ("sparks", (dt, t) => b!.Efectos.MoverChispas(t)),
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
            while (b!.Defensas.defensasPendientes.Count > 0) b.SpawnearRefuerzo();
            b.Poner("Bateria_L1", 0, 9, 0, 0.85f, 0);
        });
        return (montaje, b!);
    }

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "window")
        {
            Ventana.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
            return;
        }
        if (args.Length > 0 && args[0] == "memory")
        {
            Ventana.Memoria(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 180);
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
            host.RunOnMain(() => { torretas = b.Defensas.torretas.Count; enemigos = b.Oleadas.enemigos.Count; });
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
/// The battles a player gets, in a window, in the signed-in city against the local server: the city's own frame,
/// the first campaign battle (as the campaign screen opens it, the server's plan and the campaign's settings) and
/// the development command's battle ("asedio 300" as shipped: shadows of the horde on, the display's side asked
/// for), each round in turn, and after each battle a bare Raylib loop in the same window drawing as many meshes as
/// that battle drew (at the same places, each as its low-poly far mesh where it has one, instanced) at the size the
/// battle was drawn at. Game time steps a thirtieth of a second a frame,
/// so each round shows the same moments of the battle. "battle memory [seconds]": the development command's battle
/// on real time, the managed heap, the GPU copies the game made and the resident set sampled every 10 s.
/// </summary>
static class Ventana
{
    const int Warmup = 30, Measured = 120;
    const float Paso = 1f / 30f;

    readonly record struct Cuadro(double Ms, double CpuMs);

    sealed class Serie(string nombre)
    {
        public readonly string Nombre = nombre;
        public readonly List<Cuadro> Cuadros = [];
        public string Info = "";
        public string Texto()
        {
            var ms = Cuadros.Select(c => c.Ms).Order().ToList();
            var cpu = Cuadros.Select(c => c.CpuMs).Order().ToList();
            return string.Create(CultureInfo.InvariantCulture, $"{Nombre}: frame {Mmm(ms)} ms, CPU {Mmm(cpu)} ms a frame{Info}");
        }
    }

    static string Mmm(List<double> v) => string.Create(CultureInfo.InvariantCulture, $"{v[0]:0.00}/{v[v.Count / 2]:0.00}/{v[^1]:0.00}");

    static string Razon(string que, Serie a, Serie b, double objetivo)
    {
        var r = a.Cuadros.Zip(b.Cuadros, (x, y) => x.Ms / y.Ms).Order().ToList();
        var rc = a.Cuadros.Zip(b.Cuadros, (x, y) => x.CpuMs / y.CpuMs).Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{que}: frame ratio min/median/max {Mmm(r)}x, CPU ratio {Mmm(rc)}x (target {objetivo}x)");
    }

    public static void Run(int rounds) => Correr(rounds).GetAwaiter().GetResult();

    static async Task Correr(int rounds)
    {
        var ciudad = new Serie("city");
        var campana = new Serie("first campaign battle");
        var desnudaCampana = new Serie("bare Raylib, the campaign battle's meshes");
        var desarrollo = new Serie("development command's 300 battle");
        var desnudaDesarrollo = new Serie("bare Raylib, the 300 battle's meshes");
        await using (var city = await BenchCity.StartAsync(window: true, homeHud: true, frameStep: Paso))
        {
            var host = (WindowHost)city.Host;
            for (int r = 0; r < rounds; r++)
            {
                for (int i = 0; i < Warmup; i++) host.Frame();
                ciudad.Cuadros.Add(Medir(host));
                ciudad.Info = Contadores(host);
                Batalla(host, () => AsedioPreview.OpenForSiege("s1_1", 1, 1), campana, desnudaCampana);
                Batalla(host, () => ZeqDebugOpen.AbrirAsedio(ZeqDebugOpen.LeerAsedio(["asedio", "300"])), desarrollo, desnudaDesarrollo);
            }
        }
        foreach (var s in new[] { ciudad, campana, desnudaCampana, desarrollo, desnudaDesarrollo }) Console.WriteLine("window " + s.Texto());
        Console.WriteLine(Razon("first campaign battle against the city", campana, ciudad, 1.3));
        Console.WriteLine(Razon("development command's 300 battle against the city", desarrollo, ciudad, 2));
        Console.WriteLine(Razon("first campaign battle against its bare loop", campana, desnudaCampana, 1.3));
        Console.WriteLine(Razon("development command's 300 battle against its bare loop", desarrollo, desnudaDesarrollo, 1.3));
        Console.WriteLine($"peak resident memory {WindowFrame.PeakResidentMb()} MB");
    }

    static string Contadores(WindowHost host) => string.Create(CultureInfo.InvariantCulture,
        $" ({RenderStats.Triangles:N0} triangles, {RenderStats.DrawCalls} draws, screen {Screen.Width}x{Screen.Height}, drawn at {host.RenderSize.Width}x{host.RenderSize.Height})");

    /// <summary>Opens a battle, waits for it to stand, times it, reads what it drew, closes it, then the bare loop.</summary>
    static void Batalla(WindowHost host, Action abrir, Serie juego, Serie desnuda)
    {
        host.RunOnMain(abrir);
        var limite = Stopwatch.StartNew();
        while (AsedioPreview.instancia?.Defensas.mira == null)
        {
            if (limite.Elapsed.TotalSeconds > 120) throw new TimeoutException("the battle did not stand after 120 s");
            host.Frame();
        }
        for (int i = 0; i < Warmup; i++) host.Frame();
        juego.Cuadros.Add(Medir(host));
        juego.Info = Contadores(host);
        // The same meshes at the same places, each as its low-poly far mesh where it has one.
        var draws = BareScene.Collect(host).Select(d => d with { Mesh = d.Mesh.FarMesh ?? d.Mesh }).ToList();
        var (ancho, alto) = host.RenderSize;
        var viewProj = Camera.Main!.ViewProjectionMatrix;
        var camPos = Camera.Main.Transform.Position;
        host.RunOnMain(() => SceneObject.Destroy(AsedioPreview.instancia!.SceneObject));
        while (AsedioPreview.instancia != null) host.Frame();
        host.Frame();
        var (ms, cpu) = BareScene.RunHere(draws, viewProj, camPos, ancho, alto, Warmup, Measured);
        desnuda.Cuadros.Add(new Cuadro(ms, cpu));
        desnuda.Info = $" ({draws.Count} meshes, drawn at {ancho}x{alto})";
    }

    static Cuadro Medir(WindowHost host)
    {
        using var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++) host.Frame();
        double ms = sw.Elapsed.TotalMilliseconds / Measured;
        self.Refresh();
        return new Cuadro(ms, (self.TotalProcessorTime - cpu0).TotalMilliseconds / Measured);
    }

    /// <summary>"battle memory [seconds]": the development command's battle on real time, sampled every 10 s.</summary>
    public static void Memoria(int segundos) => MemoriaAsync(segundos).GetAwaiter().GetResult();

    static async Task MemoriaAsync(int segundos)
    {
        await using var city = await BenchCity.StartAsync(window: true, homeHud: true);
        var host = (WindowHost)city.Host;
        host.RunOnMain(() => ZeqDebugOpen.AbrirAsedio(ZeqDebugOpen.LeerAsedio(["asedio", "300"])));
        while (AsedioPreview.instancia?.Defensas.mira == null) host.Frame();
        var reloj = Stopwatch.StartNew();
        double proxima = 0;
        int cuadros = 0;
        var muestras = new List<(double t, long heap, long gpu, long rss)>();
        Console.WriteLine("s, frames, managed heap MB, GC committed MB, game GPU copies MB (textures/text atlases/meshes/targets), resident MB, driver and runtime rest MB");
        while (reloj.Elapsed.TotalSeconds < segundos)
        {
            host.Frame();
            cuadros++;
            if (reloj.Elapsed.TotalSeconds < proxima) continue;
            proxima += 10;
            var gc = GC.GetGCMemoryInfo();
            long heap = GC.GetTotalMemory(false);
            var g = GpuMemory.Resident();
            long rss = Residente();
            muestras.Add((reloj.Elapsed.TotalSeconds, heap, g.Bytes, rss));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{reloj.Elapsed.TotalSeconds:0}, {cuadros}, {heap / 1048576.0:0.0}, {gc.TotalCommittedBytes / 1048576.0:0.0}, {g.Bytes / 1048576.0:0.0} ({g.Textures}/{g.Atlases}/{g.Meshes}/{g.Targets}), {rss / 1048576.0:0.0}, {(rss - gc.TotalCommittedBytes - g.Bytes) / 1048576.0:0.0}"));
        }
        var desde = muestras.FirstOrDefault(m => m.t >= 30);
        var fin = muestras[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"from {desde.t:0} s to {fin.t:0} s: managed heap {(fin.heap - desde.heap) / 1048576.0:+0.0;-0.0} MB, game GPU copies {(fin.gpu - desde.gpu) / 1048576.0:+0.0;-0.0} MB, resident {(fin.rss - desde.rss) / 1048576.0:+0.0;-0.0} MB (the rest is the driver's and the runtime's)"));
    }

    static long Residente()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return Environment.WorkingSet;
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
