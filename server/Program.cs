using XolServer;

// Usage: XolServer [--port P] [--data DIR] [--bind ADDRESS] [--server-key KEY] [--in-memory]
//                  [--token-lifetime SECONDS] [--refresh-lifetime SECONDS] [--rules FILE] [--stand-in-sign-in]
//                  [--account-burst N] [--accounts-per-minute N] [--chat-burst N] [--chat-per-second N] [--chat-kept N]
var options = new ServerOptions { DataDir = Path.Combine(Environment.CurrentDirectory, "xol-data") };
try
{
    CommandLine.Apply(args, options);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

await using var server = await LocalServer.StartAsync(options);
Console.WriteLine($"XOL local game server listening on {server.Address}");

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
return 0;
