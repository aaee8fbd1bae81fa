using System.Runtime.InteropServices;
using XolServer;

// Usage: XolServer [--port P] [--data DIR] [--bind ADDRESS] [--server-key KEY] [--in-memory] [--new-world]
//                  [--token-lifetime SECONDS] [--refresh-lifetime SECONDS] [--rules FILE] [--stand-in-sign-in]
//                  [--account-burst N] [--accounts-per-minute N] [--chat-burst N] [--chat-per-second N] [--chat-kept N]
//                  [--war-active] [--app-version VERSION] [--app-url URL] [--app-notes TEXT]
// SIGINT or SIGTERM stops it: sockets closed, the store checkpointed and closed, exit status 0.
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

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

LocalServer server;
try
{
    server = await LocalServer.StartAsync(options);
}
catch (ServerStartException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
await using (server)
{
    Console.WriteLine($"XOL local game server listening on {server.Address}");
    await stop.Task;
    Console.WriteLine("XOL local game server stopping");
}
Console.WriteLine("XOL local game server stopped");
return 0;
