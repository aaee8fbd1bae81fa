using System.Globalization;
using XolServer;

namespace ServerBench;

/// <summary>
/// The troop screens' calls: "troops_list" against the bare endpoint (as the other read procedures), then
/// "troops_train" from many distinct players, one accepted order each (a city's queue holds one order), so every
/// call pays, writes and commits.
/// </summary>
static class TroopsBench
{
    public static async Task RunAsync(int calls, int clients, int rounds, int trainers)
    {
        await ProcedureBench.RunAsync([("troops_list", "")], calls, clients, rounds);

        var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        // Twice as many players as trainers: more cities than the shipped map holds.
        var rules = WideMap.Rules(Path.Combine(AppContext.BaseDirectory, "rules.json"));
        await using var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = dataDir, RulesPath = rules, AccountCreationBurst = int.MaxValue });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        var load = new Load(http, clients);
        var (tokens, _) = await load.SignInAsync(server, trainers * 2, "troops-trainer");
        var url = $"{server.Address}/v2/rpc/troops_train";
        var body = Load.PayloadBody("{\"unitId\":\"middle_t1\",\"quantity\":1}");
        // Warm-up on the first half of the players, the measure on the other half.
        await load.RunAsync(i => Load.Rpc(url, tokens[i], body), trainers);
        var result = await load.RunAsync(i => Load.Rpc(url, tokens[trainers + i], body), trainers);
        Console.WriteLine(result.Line("troops_train"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"target: at least 1000 accepted orders/s ({(result.PerSecond >= 1000 ? "met" : "missed")})"));
        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        File.Delete(rules);
    }
}
