using System.Collections;
using Engine;
using Nakama;

namespace XOL.Network;

/// <summary>
/// The client's one road to the game server. A component on the persistent object "NakamaConnection":
/// its operations are static names over the host's <see cref="ConnectionState"/>, and the component hosts
/// the routines they start, so a call outlives the screen that asked for it and survives scene loads.
/// </summary>
public sealed partial class NakamaConnection : Component
{
    public const string SettingsResource = "zeq_server";
    public const string AuthTokenKey = "zeq.nakama.authToken";
    public const string RefreshTokenKey = "zeq.nakama.refreshToken";
    public const string LinkedDeviceKey = "zeq.nakama.linkedDeviceId";
    public const int MinPasswordLength = 8;

    internal const string Tag = "ZEQ Nakama: ";
    internal const string NoConnection = "Sin conexión con el servidor";
    internal const string NoSession = "Sin sesión";

    static ConnectionState S => GameState.Current.Connection;

    public static NakamaConnection? Instance { get => S.Instance; private set => S.Instance = value; }
    public static IClient? Client => S.Sessions.Client;
    public static ISession? Session => S.Sessions.Session;
    public static JNode? PlayerState { get => S.PlayerState; private set => S.PlayerState = value; }

    /// <summary>A session and a player state document (a JSON null counts as none).</summary>
    public static bool IsReady => S.IsReady;

    public static bool MissionsClaimable { get => S.MissionsClaimable; private set => S.MissionsClaimable = value; }
    public static bool RestoreFinished => S.Sessions.RestoreFinished;

    /// <summary>Raised after each sign-in or restore bootstrap.</summary>
    public static event Action? Ready { add => S.Ready += value; remove => S.Ready -= value; }

    /// <summary>Start-up hook: the persistent connection object.</summary>
    public static void Init()
    {
        var go = new SceneObject("NakamaConnection");
        go.KeepAcrossLoads();
        go.AddComponent<NakamaConnection>();
    }

    /// <summary>Registers <see cref="Init"/> to run before the first scene.</summary>
    public static void RegisterStartupHook() => StartupHooks.BeforeFirstScene("NakamaConnection.Init", Init, order: -100);

    /// <summary>
    /// Makes a client and lets it go: run off the main thread while the window opens, it loads and compiles the
    /// client library there instead of in the start-up hook that makes the real client before the splash's first frame.
    /// </summary>
    public static void WarmUpClientLibrary() => _ = new Client("http", "127.0.0.1", 7350, "", new EngineHttpAdapter(), autoRefreshSession: true);

    public static void SetMissionsClaimable(bool v) => MissionsClaimable = v;

    protected override void Awake()
    {
        Instance = this;
        S.Sessions.MakeClient();
    }

    protected override void Start() => StartRoutine(S.Sessions.StartupRoutine());

    /// <summary>The innermost error of a finished task (library failures arrive wrapped).</summary>
    internal static Exception ErrorOf(Task task) =>
        task.Exception?.GetBaseException() ?? (Exception)new TaskCanceledException("cancelado");

    internal static string MessageOf(Task task) => ErrorOf(task).Message;

    /// <summary>Starts a library call, turning a synchronous throw into a failed task.</summary>
    internal static Task<T> Call<T>(Func<Task<T>> start)
    {
        try { return start() ?? Task.FromException<T>(new InvalidOperationException("sin resultado")); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    internal static Task Call(Func<Task> start)
    {
        try { return start() ?? Task.CompletedTask; }
        catch (Exception e) { return Task.FromException(e); }
    }

    /// <summary>
    /// Starts an async operation under the engine's main-thread context, so its continuations run in the
    /// frame loop even when the operation was asked for from elsewhere.
    /// </summary>
    internal static Task StartOnMain(Func<Task> start)
    {
        var host = EngineHost.Current;
        var previous = SynchronizationContext.Current;
        if (host != null) SynchronizationContext.SetSynchronizationContext(host.MainThread);
        try { return Call(start); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    internal static IEnumerator WaitFor(Task task)
    {
        while (!task.IsCompleted) yield return null;
    }
}
