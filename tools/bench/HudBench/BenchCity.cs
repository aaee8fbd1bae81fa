using System.Diagnostics;
using Engine;
using Engine.Hosts.Window;
using XOL.Boot;
using XOL.Boot.Scenes;
using XOL.Hud;
using XOL.Network;
using XOL.UI;
using XolServer;

/// <summary>The game signed in as a guest and standing in the city with its home HUD, against a local server.</summary>
sealed class BenchCity : IAsyncDisposable
{
    readonly LocalServer server;
    readonly string folder;

    public EngineHost Host { get; }

    /// <summary>The local server the game talks to (benches seed its store directly).</summary>
    public LocalServer Server => server;

    BenchCity(LocalServer server, EngineHost host, string folder)
    {
        this.server = server;
        Host = host;
        this.folder = folder;
    }

    /// <param name="homeHud">Wait for the home HUD too (the 3D map's bench needs only the city).</param>
    /// <param name="frameStep">Game time a window frame advances (0: the frame's own time).</param>
    public static async Task<BenchCity> StartAsync(bool window, bool homeHud = true, float frameStep = 0)
    {
        var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, InMemory = true, PasswordIterations = 1000 });
        var folder = Path.Combine(Path.GetTempPath(), "xol-hudbench-" + Guid.NewGuid().ToString("N"));
        var config = new EngineConfig { InMemoryStores = true, DataFolder = folder };
        EngineHost host = window
            ? BareWindow.Host(config, new WindowOptions { Width = 540, Height = 960, TargetFps = 100_000, Resizable = false, Audio = false, Title = "HudBench", FrameStep = frameStep })
            : new HeadlessHost(config);
        var city = new BenchCity(server, host, folder);
        Device.DeviceUniqueId = "hudbench-" + Guid.NewGuid().ToString("N");
        Resources.Register("zeq_server", new TextAsset($"{{\"scheme\":\"http\",\"host\":\"127.0.0.1\",\"port\":{server.Port},\"serverKey\":\"{server.ServerKey}\"}}", "zeq_server"));
        Resources.Register("web_time", new TextAsset($"{{\"host\":\"{server.Address}\"}}", "web_time"));
        StartupHooks.Clear();
        GameEntry.Register();
        host.RunOnMain(() => host.Boot());
        city.Until(() => SceneManager.ActiveScene.Name == References.LOGINSCREEN && NakamaConnection.RestoreFinished, "the login screen");
        bool signedIn = false;
        string? error = null;
        host.RunOnMain(() => NakamaConnection.LoginAsGuest(() => signedIn = true, e => error = e));
        city.Until(() => signedIn || error != null, "the guest sign-in");
        if (error != null) throw new InvalidOperationException("guest sign-in failed: " + error);
        host.RunOnMain(() => TransitionScreen.Poner(null, References.LEVELCITYMAP));
        city.Until(() => SceneManager.ActiveScene.Name == References.LEVELCITYMAP && (!homeHud || HomeManager.instance != null)
            && SceneObject.Find("TransitionScreen(Clone)") == null, "the city's home HUD");
        // The HUD's start-up: timers, first replies, the label passes.
        var start = Stopwatch.StartNew();
        while (start.Elapsed.TotalSeconds < 2) city.Frame();
        return city;
    }

    public void Frame()
    {
        if (Host is WindowHost w) w.Frame();
        else ((HeadlessHost)Host).Step();
    }

    void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 120) throw new TimeoutException("no " + what + " after 120 s");
            Frame();
            if (Host.MainThread.Pending == 0) Thread.Sleep(1);
        }
    }

    /// <summary>The HUD's objects: the city canvas and the overlays the HUD adds beside it.</summary>
    public static List<SceneObject> HudRoots()
    {
        var roots = new List<SceneObject>();
        foreach (var name in new[] { "MainCityCanvas(Clone)", "ZeqAsesor", "ZeqTutorial", "ZeqObraEnCurso" })
            if (SceneObject.Find(name) is { } o) roots.Add(o);
        return roots;
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await server.DisposeAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
