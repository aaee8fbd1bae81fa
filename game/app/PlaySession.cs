using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Hosts.Window;
using XOL.Boot;
using XOL.SignIn;
using XolServer;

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

    public LocalServer Server { get; }

    PlaySession(WindowHost host, LocalServer server)
    {
        Host = host;
        Server = server;
    }

    /// <summary>The game's window title.</summary>
    public const string WindowTitle = "XOL";

    /// <summary>
    /// Starts the server, opens the window and boots the game. A port that is taken (or 0) is replaced by a free one.
    /// Blocks the calling thread, which stays the window's thread.
    /// </summary>
    public static PlaySession Start(string dataFolder, int port, bool developmentBuild, WindowOptions window, bool newWorld = false)
    {
        OwnerOnly.CreateFolder(dataFolder);
        if (port <= 0 || !PortIsFree(port)) port = FreePort();
        // The server (rules, database, world, HTTP) comes up on the pool while the window opens and the game registers.
        var options = new ServerOptions { Port = port, DataDir = Path.Combine(dataFolder, "server"), NewWorld = newWorld, StandInSignIn = true };
        var serverStart = Task.Run(() => LocalServer.StartAsync(options));
        WindowHost? host = null;
        try
        {
            host = new WindowHost(new EngineConfig { DataFolder = dataFolder, DevelopmentBuild = developmentBuild }, window);
            GameEntry.UseWindow(new WindowDisplay(host));
            if (port != ShippedPort)
            {
                // The shipped settings name 7350; point the client at the port actually taken.
                var settings = Json.Object().Add("scheme", "http").Add("host", "127.0.0.1").Add("port", port).Add("serverKey", options.ServerKey);
                Resources.Register("zeq_server", new TextAsset(settings.ToJson(), "zeq_server"));
            }
            GameEntry.Register();
            // Waited for before the boot: the saved session's restore starts in the first frame and a restore that
            // cannot reach the server forgets the session. A blocking wait keeps this thread the window's.
            var server = serverStart.GetAwaiter().GetResult();
            StandInSecret.Give(host, server.StandInSecret!);
            host.Boot();
            return new PlaySession(host, server);
        }
        catch
        {
            host?.Dispose();
            StopQuietly(serverStart);
            throw;
        }
    }

    // After a failed start the first error is the one thrown; a server that did come up only has to be closed.
    static void StopQuietly(Task<LocalServer> serverStart)
    {
        try { serverStart.Wait(); }
        catch (AggregateException) { return; }
        try { serverStart.Result.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Console.Error.WriteLine($"Local game server not closed cleanly: {e.GetBaseException().Message}"); }
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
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
