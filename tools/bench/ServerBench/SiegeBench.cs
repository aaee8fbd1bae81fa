using System.Globalization;
using XolServer;

namespace ServerBench;

/// <summary>
/// The siege screens' calls: "siege_status" against the bare endpoint (as the other read procedures), then
/// "siege_start" from many distinct players, five starts each (a player's attempts for a day), so every call
/// generates a wave plan, writes and commits, against the bare endpoint answering the same bytes for as many calls.
/// </summary>
static class SiegeBench
{
    const int AttemptsADay = 5;

    public static async Task RunAsync(int calls, int clients, int rounds, int starters)
    {
        await ProcedureBench.RunAsync([("siege_status", "{}")], calls, clients, rounds);

        var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = dataDir, AccountCreationBurst = int.MaxValue });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        var load = new Load(http, clients);
        var (tokens, _) = await load.SignInAsync(server, starters * 2, "siege-starter");
        var calls2 = starters * AttemptsADay;
        // Call i of a half goes to that half's player i mod starters: each player starts five times.
        string Token(int half, int i) => tokens[half * starters + i % starters];
        var url = $"{server.Address}/v2/rpc/siege_start";
        var body = Load.PayloadBody("{\"siegeId\":\"s1_1\"}");
        byte[] sample = [];
        // Warm-up on the first half of the players, the measure on the other half.
        await load.RunAsync(i => Load.Rpc(url, Token(0, i), body), calls2, seen: (_, b) => sample = b);
        await using var bare = await BareEndpoint.StartAsync(sample);
        await load.RunAsync(i => Load.Rpc(bare.Url, Token(0, i), body), calls2);
        var window = WriterWindow.Start(server);
        var result = await load.RunAsync(i => Load.Rpc(url, Token(1, i), body), calls2);
        var writer = window();
        var bareResult = await load.RunAsync(i => Load.Rpc(bare.Url, Token(1, i), body), calls2);
        await using var committing = await BareEndpoint.StartAsync(sample, await OneRowCommit.PrepareAsync(server, sample, starters));
        var commitResult = await load.RunAsync(i => Load.Rpc(committing.Url, Token(1, i), body), calls2);
        Console.WriteLine($"siege_start: reply {sample.Length} bytes");
        Console.WriteLine(bareResult.Line("bare endpoint"));
        Console.WriteLine(result.Line("siege_start"));
        Console.WriteLine(writer.Line());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server/bare throughput {result.PerSecond / bareResult.PerSecond:F2}x (target at least 0.3x); p99 {result.P99:F2} ms (target under 10 ms)"));
        Console.WriteLine(commitResult.Line("one-row commit"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio (one-row commit/server throughput) {commitResult.PerSecond / result.PerSecond:F2}x"));
        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
