using Engine.Hosts.Window;
using XOL.App;

// The play command: the local game server embedded on loopback, then the game in a window.
// Flags: --data DIR (the data folder), --port P (the local server's port), --dev (development build),
// and the window's --screenshot FILE --frames N --size WxH.
var data = ArgValue(args, "--data") ?? Engine.DataFolder.DefaultRoot;
int port = int.TryParse(ArgValue(args, "--port"), out var p) ? p : PlaySession.ShippedPort;

await using var session = PlaySession.Start(data, port, args.Contains("--dev"), WindowOptions.FromArgs(args));
_ = session.ServerStart.ContinueWith(s => Console.WriteLine($"Local game server on {s.Result.Address}"), TaskContinuationOptions.OnlyOnRanToCompletion);
session.Host.Run();
return 0;

static string? ArgValue(string[] a, string flag)
{
    int i = Array.IndexOf(a, flag);
    return i >= 0 && i + 1 < a.Length ? a[i + 1] : null;
}
