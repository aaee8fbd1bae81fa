using System.Runtime.InteropServices;
using Engine.Hosts.Window;
using XOL.App;

// The play command: the local game server embedded on loopback, then the game in a window.
// Flags: --data DIR (the data folder), --port P (the local server's port), --dev (development build),
// --new-world (the local server may start a new world beside a signing key whose store is gone),
// and the window's --screenshot FILE --frames N --size WxH.
var data = ArgValue(args, "--data") ?? Engine.DataFolder.DefaultRoot;
int port = int.TryParse(ArgValue(args, "--port"), out var p) ? p : PlaySession.ShippedPort;

var window = WindowOptions.FromArgs(args, new WindowOptions { Title = PlaySession.WindowTitle, OpenUrls = true });
await using var session = PlaySession.Start(data, port, args.Contains("--dev"), window, args.Contains("--new-world"));
// The server comes up while the game boots; one that cannot start (a damaged store, say) closes the window, and its
// reason is printed once the loop has ended.
_ = session.ServerStart.ContinueWith(s => Console.WriteLine($"Local game server on {s.Result.Address}"), TaskContinuationOptions.OnlyOnRanToCompletion);
// SIGINT and SIGTERM close the window like its close button; leaving the loop then stops the embedded server.
void Close(PosixSignalContext context)
{
    context.Cancel = true;
    session.Host.RequestClose();
}
using (PosixSignalRegistration.Create(PosixSignal.SIGINT, Close))
using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close))
    session.Host.Run();
if (session.ServerError is { } error)
{
    Console.Error.WriteLine(error.Message);
    return 1;
}
return 0;

static string? ArgValue(string[] a, string flag)
{
    int i = Array.IndexOf(a, flag);
    return i >= 0 && i + 1 < a.Length ? a[i + 1] : null;
}
