using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Hosts.Window;
using XOL.Boot;
using XolServer;

// The play command: the local game server embedded on loopback, then the game in a window.
// Flags: --data DIR (the data folder), --port P (the local server's port), --dev (development build),
// and the window's --screenshot FILE --frames N --size WxH.
var data = ArgValue(args, "--data") ?? DataFolder.DefaultRoot;
Directory.CreateDirectory(data);
int port = int.TryParse(ArgValue(args, "--port"), out var p) ? p : 7350;
if (!PortIsFree(port)) port = FreePort();

await using var server = await LocalServer.StartAsync(new ServerOptions
{
    Port = port,
    DataDir = Path.Combine(data, "server"),
});
Console.WriteLine($"Local game server on {server.Address}");

var config = new EngineConfig { DataFolder = data, DevelopmentBuild = args.Contains("--dev") };
using var host = new WindowHost(config, WindowOptions.FromArgs(args));
if (server.Port != 7350)
{
    // The shipped settings name 7350; point the client at the port actually taken.
    var settings = Json.Object().Add("scheme", "http").Add("host", "127.0.0.1").Add("port", server.Port).Add("serverKey", server.ServerKey);
    Resources.Register("zeq_server", new TextAsset(settings.ToJson(), "zeq_server"));
}
GameEntry.UseWindow(new WindowDisplay(host));
GameEntry.Register();
host.Boot();
host.Run();
return 0;

static string? ArgValue(string[] a, string flag)
{
    int i = Array.IndexOf(a, flag);
    return i >= 0 && i + 1 < a.Length ? a[i + 1] : null;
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
