using Engine;
using XOL.Data;
using XOL.Network;
using XolServer;
using XOL.Boot.Login.SignIn;

namespace Game.Tests.Harness;

/// <summary>
/// One game client and, optionally, the local game server, for a test:
/// <code>
/// await using var h = await GameHarness.StartAsync();      // host + server + connection object
/// h.Main(() => NakamaConnection.LoginAsGuest(ok, err));     // call game code as the main thread would
/// Assert.True(await h.UntilAsync(() => NakamaConnection.IsReady));
/// h.Advance(21);                                            // 21 s of game and real time, frame by frame
/// h.Clock.Advance(TimeSpan.FromMinutes(5));                 // the shared UTC clock (server and client)
/// </code>
/// The host runs headless with in-memory stores (or files, <see cref="HarnessOptions.FileStores"/>) and a temporary data
/// folder; the "zeq_server" settings point at the server (or at <see cref="HarnessOptions.Settings"/>). A new host is a
/// new game: nothing an earlier test set is seen.
/// </summary>
public sealed class GameHarness : IAsyncDisposable
{
    readonly string dataFolder;

    GameHarness(HeadlessHost host, LocalServer? server, ManualClock clock, string dataFolder, LogCapture logged)
    {
        Logged = logged;
        Host = host;
        Server = server;
        Clock = clock;
        this.dataFolder = dataFolder;
    }

    public HeadlessHost Host { get; }
    public LocalServer? Server { get; }
    public ManualClock Clock { get; }

    /// <summary>The log lines written since the harness started (its own start included), until it is disposed.</summary>
    public LogCapture Logged { get; }

    /// <summary>"http://127.0.0.1:port" of the server.</summary>
    public string ServerAddress => Server?.Address ?? "";

    public static async Task<GameHarness> StartAsync(HarnessOptions? options = null)
    {
        options ??= new HarnessOptions();
        Log.ToConsole = false;
        var clock = new ManualClock(options.Start ?? TestSupport.TestClockStart.From(DateTimeOffset.UtcNow));

        LocalServer? server = null;
        if (options.WithServer)
        {
            var serverOptions = new ServerOptions
            {
                Port = 0, InMemory = true, Clock = clock, PasswordIterations = 1000, StandInSignIn = true,
                // Tests create accounts and send chat as fast as they can, under a clock that moves only when told.
                AccountCreationBurst = 100_000, ChatBurst = 100_000,
            };
            options.ConfigureServer?.Invoke(serverOptions);
            server = await LocalServer.StartAsync(serverOptions);
        }

        var logged = Log.Capture();
        var folder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "xol-test-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new EngineConfig
        {
            InMemoryStores = !options.FileStores,
            DataFolder = folder,
            DevelopmentBuild = options.DevelopmentBuild,
            Clock = new ClockStart { UtcSource = clock.GetUtcNow, LocalZone = options.LocalZone ?? TimeZoneInfo.Utc },
        });
        if (server != null) StandInSecret.Give(host, server.StandInSecret!);
        if (options.DeviceId != null || !options.FileStores)
            Device.DeviceUniqueId = options.DeviceId ?? "test-device-" + Guid.NewGuid().ToString("N");

        var settings = options.Settings;
        if (settings == null && server != null)
            settings = $"{{\"scheme\":\"http\",\"host\":\"127.0.0.1\",\"port\":{server.Port},\"serverKey\":\"{server.ServerKey}\"}}";
        if (settings != null) Resources.Register("zeq_server", new TextAsset(settings, "zeq_server"));

        var h = new GameHarness(host, server, clock, folder, logged);
        if (options.StartConnection)
        {
            h.Main(NakamaConnection.Init);
            h.Step();
        }
        return h;
    }

    /// <summary>Runs game code under the main-thread context, as a component's callback would.</summary>
    public void Main(Action action) => Host.RunOnMain(action);

    public T Main<T>(Func<T> func)
    {
        T result = default!;
        Host.RunOnMain(() => result = func());
        return result;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames until that much game and real time has passed.</summary>
    public void Advance(float seconds) => Host.Advance(seconds);

    /// <summary>Steps frames until the condition holds, yielding to loopback I/O; false after <paramref name="realSeconds"/> of wall time.</summary>
    public bool StepUntil(Func<bool> condition, double realSeconds = 20) =>
        Host.StepUntil(condition, int.MaxValue, realSeconds);

    /// <summary>Like <see cref="StepUntil"/> but awaits between frames instead of sleeping.</summary>
    public async Task<bool> UntilAsync(Func<bool> condition, double realSeconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Step();
            if (Host.MainThread.Pending == 0) await Task.Delay(1);
        }
        return true;
    }

    /// <summary>Steps until the task has ended; false when it did not within the time.</summary>
    public Task<bool> UntilDoneAsync(Task task, double realSeconds = 20) => UntilAsync(() => task.IsCompleted, realSeconds);

    /// <summary>Signs in as a guest (this harness's device) and waits for the player state; throws when it fails.</summary>
    public async Task SignInAsGuestAsync()
    {
        string? error = null;
        bool done = false;
        Main(() => NakamaConnection.LoginAsGuest(() => done = true, e => { error = e; done = true; }));
        if (!await UntilAsync(() => done)) throw new TimeoutException("guest sign-in did not finish");
        if (error != null) throw new InvalidOperationException("guest sign-in failed: " + error);
    }

    /// <summary>A fresh device account's session, kept in the credential store as an earlier run would have left it.</summary>
    public async Task<Nakama.ISession> SaveDeviceSessionAsync()
    {
        var client = new Nakama.Client("http", "127.0.0.1", Server!.Port, Server.ServerKey);
        var session = await client.AuthenticateDeviceAsync("saved-" + Guid.NewGuid().ToString("N"), null, true);
        Credentials.Set(NakamaConnection.AuthTokenKey, session.AuthToken);
        Credentials.Set(NakamaConnection.RefreshTokenKey, session.RefreshToken);
        return session;
    }

    /// <summary>Waits for a call's handle to be done; false when it is still pending after the time.</summary>
    public Task<bool> UntilDoneAsync(NakamaConnection.RpcRequest request, double realSeconds = 20) =>
        UntilAsync(() => !request.keepWaiting, realSeconds);

    /// <summary>Stops the server early (to test network failures); disposing the harness then skips it.</summary>
    public async Task StopServerAsync()
    {
        if (Server == null || serverStopped) return;
        serverStopped = true;
        await Server.DisposeAsync();
    }

    bool serverStopped;

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await StopServerAsync();
        try { if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, true); }
        catch (IOException) { }
        Logged.Dispose();
    }
}

public sealed record HarnessOptions
{
    /// <summary>Start the in-process local server (default) on a free loopback port.</summary>
    public bool WithServer { get; init; } = true;

    /// <summary>Create the connection object and run its first frame (default).</summary>
    public bool StartConnection { get; init; } = true;

    /// <summary>The "zeq_server" settings text; null points at the harness server (or ships the real asset without one).</summary>
    public string? Settings { get; init; }

    public Action<ServerOptions>? ConfigureServer { get; init; }

    /// <summary>The shared clock's start; the current time by default, so tokens look fresh to the client library.</summary>
    public DateTimeOffset? Start { get; init; }

    public TimeZoneInfo? LocalZone { get; init; }

    public string? DeviceId { get; init; }

    /// <summary>
    /// Preferences, credentials and the device id kept in files of the data folder, as the play command keeps
    /// them (in memory, with a made-up device id, by default).
    /// </summary>
    public bool FileStores { get; init; }

    /// <summary>A development build (<see cref="Device.IsDevelopmentBuild"/>), as the play command's development flag makes it.</summary>
    public bool DevelopmentBuild { get; init; }

    /// <summary>The data folder (a new temporary one by default); deleted with the harness either way.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The connection left for the test to start, with the server's token lifetimes in seconds (its defaults when null).</summary>
    public static HarnessOptions Unstarted(int? tokenSeconds = null, int? refreshSeconds = null) => new()
    {
        StartConnection = false,
        ConfigureServer = o =>
        {
            if (tokenSeconds is { } token) o.TokenLifetime = TimeSpan.FromSeconds(token);
            if (refreshSeconds is { } refresh) o.RefreshTokenLifetime = TimeSpan.FromSeconds(refresh);
        },
    };
}
