using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Hosts.Window;
using XOL.Boot;
using XOL.Network;
using XolServer;
using XOL.Boot.Login.SignIn;

namespace XOL.App;

/// <summary>
/// The play command's start-up, shared with the start-up benchmark so it measures this very sequence:
/// the local game server on loopback and the game booted in a window. Dispose closes the window, then the server.
/// </summary>
public sealed class PlaySession : IAsyncDisposable
{
    /// <summary>The port the shipped server settings name.</summary>
    public const int ShippedPort = 7350;

    public WindowHost Host { get; }

    /// <summary>The server's start: it begins once the first frame is drawn and goes on while the next ones draw.</summary>
    public Task<LocalServer> ServerStart { get; }

    readonly TaskCompletionSource serverMayStart;

    PlaySession(WindowHost host, Task<LocalServer> serverStart, TaskCompletionSource serverMayStart)
    {
        Host = host;
        ServerStart = serverStart;
        this.serverMayStart = serverMayStart;
    }

    /// <summary>The game's window title.</summary>
    public const string WindowTitle = "XOL";

    /// <summary>
    /// Starts the server, opens the window and boots the game. A port that is taken (or 0) is replaced by a free one.
    /// Blocks the calling thread, which stays the window's thread, until the game has booted; the server starts on
    /// the pool after the first frame is drawn (the saved session's restore waits for it). A server that cannot start closes the
    /// window (<see cref="ServerError"/> then says why).
    /// </summary>
    public static PlaySession Start(string dataFolder, int port, bool developmentBuild, WindowOptions window, bool newWorld = false)
    {
        OwnerOnly.CreateFolder(dataFolder);
        // The port is picked on the pool and the game registers there too while this thread opens the window, which
        // leaves the boot and the first frame to this thread. The server (rules, database, world, HTTP) comes up on the
        // pool once the splash's first frame is drawn: before, it would take the cores the window's start and the
        // software renderer draw with, and the splash stays up longer than the server takes to start.
        var portTaken = Task.Run(() => port > 0 && PortIsFree(port) ? port : FreePort());
        var options = new ServerOptions { DataDir = Path.Combine(dataFolder, "server"), NewWorld = newWorld, StandInSignIn = true };
        var serverMayStart = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var serverStart = Task.WhenAll(portTaken, serverMayStart.Task).ContinueWith(_ =>
        {
            options.Port = portTaken.Result;
            return LocalServer.StartAsync(options);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        WindowHost? host = null;
        try
        {
            host = WindowHost.Open(new EngineConfig { DataFolder = dataFolder, DevelopmentBuild = developmentBuild }, window, h =>
            {
                int taken = portTaken.GetAwaiter().GetResult();
                if (taken != ShippedPort)
                {
                    // The shipped settings name 7350; point the client at the port actually taken.
                    var settings = Json.Object().Add("scheme", "http").Add("host", "127.0.0.1").Add("port", taken).Add("serverKey", options.ServerKey);
                    Resources.Register("zeq_server", new TextAsset(settings.ToJson(), "zeq_server"));
                }
                GameEntry.Register();
                NakamaConnection.WarmUpClientLibrary();
                NakamaConnection.ServerStarting = HandOver(h, serverStart);
            });
            GameEntry.UseWindow(new WindowDisplay(host));
            host.Boot();
            var opened = host;
            bool drawn = false;
            // Posted from the first frame's drawing, so it runs in the next frame, after the first was shown.
            host.AddPhaseHandler(FramePhase.Render, () =>
            {
                if (drawn) return;
                drawn = true;
                opened.MainThread.Post(_ => serverMayStart.TrySetResult(), null);
            });
            return new PlaySession(host, serverStart, serverMayStart);
        }
        catch
        {
            host?.Dispose();
            serverMayStart.TrySetResult();
            StopQuietly(serverStart);
            throw;
        }
    }

    // The server's start as the game waits for it: done in a frame once the server's sign-in stand-in secret is the
    // game's. A start that failed is logged and closes the window.
    static Task HandOver(WindowHost host, Task<LocalServer> serverStart)
    {
        var handed = new TaskCompletionSource();
        serverStart.ContinueWith(start => host.MainThread.Post(_ =>
        {
            if (StartError(start) is { } error)
            {
                Log.Error($"Local game server did not start: {error.Message}");
                handed.SetException(error);
                host.RequestClose();
                return;
            }
            StandInSecret.Give(host, start.Result.StandInSecret!);
            handed.SetResult();
        }, null), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return handed.Task;
    }

    // After a failed start the first error is the one thrown; a server that did come up only has to be closed.
    static void StopQuietly(Task<LocalServer> serverStart)
    {
        try { serverStart.Wait(); }
        catch (AggregateException) { return; }
        try { serverStart.Result.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Console.Error.WriteLine($"Local game server not closed cleanly: {e.GetBaseException().Message}"); }
    }

    /// <summary>Why the server could not start (null while it is starting or when it started).</summary>
    public Exception? ServerError => StartError(ServerStart);

    static Exception? StartError(Task task) => task.IsFaulted ? task.Exception!.InnerException ?? task.Exception : null;

    /// <summary>Closes the window, then the server once its start has ended (a start that failed has nothing to close).</summary>
    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        serverMayStart.TrySetResult(); // a window closed before its first frame still has a server to close
        try { await ServerStart; }
        catch (Exception) when (ServerStart.IsFaulted) { return; } // logged when it failed; ServerError tells why
        await ServerStart.Result.DisposeAsync();
    }

    static bool PortIsFree(int port)
    {
        try
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
            l.Stop();
            return true;
        }
        catch (SocketException) { return false; }
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
