/*
 * Starts a local server on a widened map, fills its database with stored players, then measures
 * how fast concurrent clients get new accounts over HTTP. Stored players are written straight
 * through the server's database, while the warm-up and the measured pass both sign in through
 * Load. The writer window is opened between those two passes, so its figures leave out the seeding
 * and the warm-up.
 */
using System.Diagnostics;
using System.Globalization;
using XolServer;
using XolServer.Game;

namespace ServerBench;

/// <summary>
/// New device accounts (each a user, a city placed on the map, the starting state and the welcome mail) from many
/// clients at once, with many players already stored, on PlacementBench's wider map (the shipped map holds only a few
/// thousand cities).
/// </summary>
static class AccountsBench
{
    public static async Task RunAsync(int accounts, int clients, int stored, int scale)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        var rules = WideMap.Rules(Path.Combine(AppContext.BaseDirectory, "rules.json"), scale);
        await using var server = await LocalServer.StartAsync(new ServerOptions
        {
            Port = 0, DataDir = dataDir, RulesPath = rules, AccountCreationBurst = int.MaxValue,
        });
        var seedWatch = Stopwatch.StartNew();
        var s = server.Services;
        for (var made = 0; made < stored; made += 1000)
        {
            // The last batch takes what remains: 2500 stored players are written as 1000, 1000 and
            // 500, and 0 skips the loop.
            var batch = Math.Min(1000, stored - made);
            // The lambda captures this copy instead of the changing loop variable, so numbering
            // runs on across batches; the second starts at stored_001000.
            var first = made;
            s.Db.WriteNow((c, tx) =>
            {
                for (var i = 0; i < batch; i++)
                    NewAccount.Create(c, tx, s, "stored_" + (first + i).ToString("D6", CultureInfo.InvariantCulture), "");
            });
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{stored} players stored on a map {scale}x as wide in {seedWatch.Elapsed.TotalSeconds:F1} s"));

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        var load = new Load(http, clients);
        await load.SignInAsync(server, Math.Min(accounts, 2000), "warm-device");
        var window = WriterWindow.Start(server);
        var (_, pace) = await load.SignInAsync(server, accounts, "new-device");
        Console.WriteLine(pace.Line("new accounts"));
        Console.WriteLine(window().Line());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"targets: at least 2000/s ({(pace.PerSecond >= 2000 ? "met" : "missed")}), p99 under 50 ms ({(pace.P99 < 50 ? "met" : "missed")})"));
        // Stopped explicitly, ahead of the await using, so the server is down before its data
        // directory is deleted.
        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        File.Delete(rules);
    }
}
