using System.Collections;
using Engine;
using Nakama;

namespace XOL.Network;

/// <summary>
/// The client's one road to the game server. A component on the persistent object "NakamaConnection":
/// its operations are static, and the component hosts the routines they start, so a call outlives the
/// screen that asked for it and survives scene loads.
/// </summary>
public sealed partial class NakamaConnection : Component
{
    public const string SettingsResource = "zeq_server";
    public const string AuthTokenKey = "zeq.nakama.authToken";
    public const string RefreshTokenKey = "zeq.nakama.refreshToken";
    public const string LinkedDeviceKey = "zeq.nakama.linkedDeviceId";
    public const int MinPasswordLength = 8;

    const string Tag = "ZEQ Nakama: ";
    const string NoConnection = "Sin conexión con el servidor";
    const string NoSession = "Sin sesión";

    public static NakamaConnection? Instance { get; private set; }
    public static IClient? Client { get; private set; }
    public static ISession? Session { get; private set; }
    public static JNode? PlayerState { get; private set; }

    /// <summary>A session and a player state document (a JSON null counts as none).</summary>
    public static bool IsReady => Session != null && PlayerState != null && PlayerState.IsPresent;

    public static bool MissionsClaimable { get; private set; }
    public static bool RestoreFinished { get; private set; }

    /// <summary>Raised after each sign-in or restore bootstrap.</summary>
    public static event Action? Ready;

    /// <summary>Start-up hook: the persistent connection object.</summary>
    public static void Init()
    {
        var go = new SceneObject("NakamaConnection");
        go.KeepAcrossLoads();
        go.AddComponent<NakamaConnection>();
    }

    /// <summary>Registers <see cref="Init"/> to run before the first scene.</summary>
    public static void RegisterStartupHook() => StartupHooks.BeforeFirstScene("NakamaConnection.Init", Init, order: -100);

    public static void SetMissionsClaimable(bool v) => MissionsClaimable = v;

    protected override void Awake()
    {
        Instance = this;
        var settings = LoadSettings();
        Client = settings == null ? null : MakeClient(settings);
    }

    protected override void Start() => StartRoutine(StartupRoutine());

    IEnumerator StartupRoutine()
    {
        if (Client == null)
        {
            RestoreFinished = true;
            yield break;
        }
        // A restore sent before the server listens would fail and forget the session; a server that could not
        // start leaves the session saved for the next run.
        while (ServerStarting is { IsCompleted: false }) yield return null;
        if (ServerStarting is { IsCompletedSuccessfully: false })
        {
            RestoreFinished = true;
            yield break;
        }
        var task = StartOnMain(RestoreAsync);
        while (!task.IsCompleted) yield return null;
        if (!task.IsCompletedSuccessfully)
        {
            Log.Warning(Tag + "no se pudo restaurar la sesión: " + MessageOf(task));
            ClearSession();
        }
        RestoreFinished = true;
    }

    /// <summary>The innermost error of a finished task (library failures arrive wrapped).</summary>
    static Exception ErrorOf(Task task) =>
        task.Exception?.GetBaseException() ?? (Exception)new TaskCanceledException("cancelado");

    static string MessageOf(Task task) => ErrorOf(task).Message;

    /// <summary>Starts a library call, turning a synchronous throw into a failed task.</summary>
    static Task<T> Call<T>(Func<Task<T>> start)
    {
        try { return start() ?? Task.FromException<T>(new InvalidOperationException("sin resultado")); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    static Task Call(Func<Task> start)
    {
        try { return start() ?? Task.CompletedTask; }
        catch (Exception e) { return Task.FromException(e); }
    }

    /// <summary>
    /// Starts an async operation under the engine's main-thread context, so its continuations run in the
    /// frame loop even when the operation was asked for from elsewhere.
    /// </summary>
    static Task StartOnMain(Func<Task> start)
    {
        var host = EngineHost.Current;
        var previous = SynchronizationContext.Current;
        if (host != null) SynchronizationContext.SetSynchronizationContext(host.MainThread);
        try { return Call(start); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    static IEnumerator WaitFor(Task task)
    {
        while (!task.IsCompleted) yield return null;
    }

    /// <summary>Runs a caller's callback; its fault is logged, never thrown into our routine.</summary>
    static void Safe(Action? action, string what) => ReplyReader.Safe(action, Tag + what);

    static void Safe<T>(Action<T>? action, T value, string what) => ReplyReader.Safe(action, value, Tag + what);

    /// <summary>Forgets every static of the class; a new engine host in tests starts from none.</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        Client = null;
        Session = null;
        PlayerState = null;
        MissionsClaimable = false;
        RestoreFinished = false;
        ServerStarting = null;
        Ready = null;
        MensajeDeChat = null;
        upgradeWatcher = null;
        watcherStarting = false;
        socket = null;
        socketConnecting = null;
        ResetSeams();
        EngineHttpAdapter.Observer = null;
    }
}
