using System.Diagnostics;
using Engine;
using Engine.Hosts.Window;
using XOL.Boot;
using XOL.Boot.Login;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;
using XolServer;

namespace Window.Tests;

/// <summary>
/// The whole game in a window against a local server on loopback: it boots, signs in as a guest from the login
/// screen, enters the city through the loading screen and waits for the home HUD; the test then puts the city into
/// the state it looks at and the run saves the frame once that state is drawn.
/// </summary>
public sealed class CityWindowRun : IDisposable
{
    readonly LocalServer server;
    readonly string data;

    public WindowHost Host { get; }
    public LocalServer Server => server;

    CityWindowRun(LocalServer server, WindowHost host, string data)
    {
        this.server = server;
        this.data = data;
        Host = host;
    }

    /// <summary>
    /// Starts the server and opens the game's window (<paramref name="width"/> × <paramref name="height"/>);
    /// <paramref name="language"/> is the player's saved language. Without
    /// <paramref name="boot"/> the game does not start: only the connection, the skin and the texts are set up, for a
    /// test that signs in (<see cref="SignInAsGuest"/>) and shows its own screens.
    /// </summary>
    public static CityWindowRun Start(string language = "es", Action<ServerOptions>? configure = null, bool developmentBuild = false, bool boot = true,
        int width = 540, int height = 960)
    {
        Log.ToConsole = false;
        var options = new ServerOptions { Port = 0, InMemory = true, PasswordIterations = 1000, StandInSignIn = true };
        configure?.Invoke(options);
        var server = LocalServer.StartAsync(options).GetAwaiter().GetResult();
        var folder = Path.Combine(Path.GetTempPath(), "xol-window-tests", Guid.NewGuid().ToString("N"));
        var host = new WindowHost(new EngineConfig { InMemoryStores = true, DataFolder = folder, DevelopmentBuild = developmentBuild },
            new WindowOptions { Width = width, Height = height, Resizable = false, Audio = false });
        var run = new CityWindowRun(server, host, folder);
        Device.DeviceUniqueId = "window-test-" + Guid.NewGuid().ToString("N");
        var settings = $"{{\"scheme\":\"http\",\"host\":\"127.0.0.1\",\"port\":{server.Port},\"serverKey\":\"{server.ServerKey}\"}}";
        Resources.Register("zeq_server", new TextAsset(settings, "zeq_server"));
        Resources.Register("web_time", new TextAsset($"{{\"host\":\"{server.Address}\"}}", "web_time"));
        Prefs.SetString(Loc.ClavePreferencia, language);
        StartupHooks.Clear();
        if (!boot)
        {
            host.RunOnMain(() =>
            {
                ZeqSkinAssets.Registrar();
                ZeqSkinPlaceholder.Registrar();
                Loc.Cambiar(language);
                Engine.UI.EventSystem.EnsureExists();
                NakamaConnection.Init();
            });
            host.Frame();
            return run;
        }
        GameEntry.Register();
        host.RunOnMain(() => host.Boot());
        return run;
    }

    /// <summary>Signs in as a guest without the login screen (a run started without booting) and waits for the player state.</summary>
    public void SignInAsGuest()
    {
        string? error = null;
        Host.RunOnMain(() => NakamaConnection.LoginAsGuest(() => { }, e => error = e));
        Assert.True(FramesUntil(() => NakamaConnection.IsReady || error != null), "no sign-in");
        Assert.Null(error);
    }

    /// <summary>Runs frames until the condition holds; false after the real-time bound.</summary>
    public bool FramesUntil(Func<bool> condition, double realSeconds = 90)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Frame();
        }
        return true;
    }

    /// <summary>Runs game code as a component's callback would (its awaits resume in later frames).</summary>
    public void Main(Action action) => Host.RunOnMain(action);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++) Host.Frame();
    }

    /// <summary>Signs in as a guest from the login screen and waits until the city (and, unless told not to, its home HUD) stands.</summary>
    public void EnterCity(bool hud = true)
    {
        TapGuestOnTheLoginScreen();
        Assert.True(FramesUntil(() => SceneManager.ActiveScene.Name == References.LEVELCITYMAP && NakamaConnection.IsReady
            && (!hud || HomeManager.instance != null) && SceneObject.Find("TransitionScreen(Clone)") == null), "the city's home HUD did not come up");
    }

    /// <summary>
    /// Signs in as a guest from the login screen and waits for the city scene, without its home HUD (for screens that
    /// need none over it), then up to 15 s for the loading screen to go.
    /// </summary>
    public void EnterCityScene()
    {
        TapGuestOnTheLoginScreen();
        Assert.True(FramesUntil(() => SceneManager.ActiveScene.Name == References.LEVELCITYMAP && NakamaConnection.IsReady), "no city");
        FramesUntil(() => SceneObject.Find("TransitionScreen(Clone)") == null, 15);
    }

    /// <summary>
    /// Signs in as a guest and enters the city as a player who has been here before: the tutorial saved as finished
    /// (stored as soon as the player is known, before the home screen starts it), a chosen name (no first-name window)
    /// and the deal of the day the first home screen puts over the city closed with its own button.
    /// </summary>
    public void EnterCityPastTheFirstWindows()
    {
        Host.RunOnMain(() => Prefs.SetString(SaveName.ClaveNombre, "Comandante"));
        TapGuestOnTheLoginScreen();
        Assert.True(FramesUntil(() => !string.IsNullOrEmpty(PlayerData.userID)), "no player");
        Host.RunOnMain(() => Prefs.SetInt(ZeqTutorial.ClavePaso, ZeqTutorial.Total));
        Assert.True(FramesUntil(() => SceneManager.ActiveScene.Name == References.LEVELCITYMAP && NakamaConnection.IsReady
            && NakamaConnection.PlayerState != null && HomeManager.instance != null && SceneObject.Find("TransitionScreen(Clone)") == null),
            "the city's home HUD did not come up");
        Assert.True(FramesUntil(() => SceneObject.FindAll<HotDealPopup>().Count > 0, 30), "no deal of the day");
        Host.RunOnMain(() =>
        {
            foreach (var oferta in SceneObject.FindAll<HotDealPopup>()) oferta.GetComponent<CerrarVentana>()!.Cerrar();
        });
        Frames(2);
    }

    /// <summary>Waits for the login screen and signs in with its guest button.</summary>
    void TapGuestOnTheLoginScreen()
    {
        Assert.True(FramesUntil(() => SceneManager.ActiveScene.Name == References.LOGINSCREEN && NakamaConnection.RestoreFinished
            && SceneObject.FindFirst<ZeqLoginController>() != null), "no login screen");
        Frames(2);
        Host.RunOnMain(SceneObject.FindFirst<ZeqLoginController>()!.EntrarComoInvitado);
    }

    /// <summary>Saves the next frame as the named screenshot and returns its path.</summary>
    public string Shoot(string name)
    {
        var path = WindowRun.ShotPath(name);
        if (File.Exists(path)) File.Delete(path);
        Host.ScreenshotNextFrame(path);
        Host.Frame();
        Assert.True(File.Exists(path), "no screenshot at " + path);
        return path;
    }

    public void Dispose()
    {
        Host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        StartupHooks.Clear();
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
