/*
 * Starts a server on a temporary data folder, signs the players in, and drives it and a bare
 * endpoint from the same process. After an untimed warm-up, the mixed pass runs between two bare
 * passes, so a drift in the machine's speed shows up as a gap between those two. The call index
 * alone decides player, procedure and body, which lets the per-call latencies be split by kind
 * afterwards. Results go to the console, and a missed target is only printed.
 */
using System.Globalization;
using XolServer;

namespace ServerBench;

/// <summary>
/// A load the reply cache cannot answer: many distinct players, and two of every three calls write (any commit makes
/// every cached reply stale). Each player in turn asks for its document, collects a farm and starts an upgrade
/// (refused once its builders are busy or its resources short: a refusal runs the same checks and is counted).
/// </summary>
static class MixedBench
{
    static readonly string[] Farms = ["food", "metal", "fuel", "alloy"];
    static readonly string[] Buildings = ["StellarGranary", "MetalDepot", "LiquidOxygenRefinery", "CrystalFarm", "CelestialPalace", "Camp"];

    /// <summary>
    /// Needs at least 3 calls, so that each kind has a latency to rank, and at least 1 player,
    /// since the call index is divided by that count.
    /// </summary>
    public static async Task RunAsync(int calls, int clients, int players)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = dataDir, AccountCreationBurst = int.MaxValue });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        var load = new Load(http, clients);

        var (tokens, signIns) = await load.SignInAsync(server, players, "mixed-player");

        // Bodies and URLs are built once, so a timed call only wraps shared bytes in a new
        // request.
        var bootstrap = Load.PayloadBody("{\"device\":\"bench\"}");
        var collect = Farms.Select(f => Load.PayloadBody($"{{\"type\":\"{f}\"}}")).ToArray();
        var upgrade = Buildings.Select(b => Load.PayloadBody($"{{\"buildingType\":\"{b}\"}}")).ToArray();
        var urls = new[] { "player_bootstrap", "city_collect", "city_upgrade_building" }.Select(p => $"{server.Address}/v2/rpc/{p}").ToArray();
        // With 1000 players, call 3001 has op 1, turn 1000, player 0 and round 1, so it collects
        // "metal". A player's three calls have neighbouring indexes and can be in flight together
        // on different clients.
        HttpRequestMessage Mixed(int i)
        {
            var op = i % 3;
            var turn = i / 3;
            var token = tokens[turn % players];
            var round = turn / players;
            var body = op switch { 0 => bootstrap, 1 => collect[round % collect.Length], _ => upgrade[round % upgrade.Length] };
            return Load.Rpc(urls[op], token, body);
        }
        long refusals = 0;
        // Returning false makes the load run throw and ends the benchmark, so a 400 from the other
        // two procedures is fatal.
        bool Accept(HttpResponseMessage r)
        {
            if (r.IsSuccessStatusCode)
                return true;
            // An upgrade the rules refuse is an answer too (HTTP 400 with its reason).
            if ((int)r.StatusCode == 400 && r.RequestMessage!.RequestUri!.AbsolutePath.EndsWith("city_upgrade_building", StringComparison.Ordinal))
            {
                // Many client tasks run this check at once, so a plain increment could lose
                // counts.
                Interlocked.Increment(ref refusals);
                return true;
            }
            return false;
        }

        using var sampleCall = Load.Rpc(urls[0], tokens[0], bootstrap);
        var sample = await (await http.SendAsync(sampleCall)).Content.ReadAsByteArrayAsync();
        await using var bare = await BareEndpoint.StartAsync(sample);
        HttpRequestMessage Bare(int i) => Load.Rpc(bare.Url, tokens[i % players], bootstrap);

        await load.RunAsync(Bare, 10_000);
        await load.RunAsync(Mixed, Math.Min(calls, 9_000), Accept);
        // Drops the refusals of the warm-up, whose clients have all finished by now.
        Interlocked.Exchange(ref refusals, 0);
        var bareResult = await load.RunAsync(Bare, calls);
        var window = WriterWindow.Start(server);
        var byCall = new double[calls];
        // These counters cover the whole process, server and clients alike. A collection of a
        // higher generation also counts in the lower ones, so the first number printed includes
        // the other two.
        var gcBefore = (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes());
        var mixedResult = await load.RunAsync(Mixed, calls, Accept, latenciesOut: byCall);
        var gcAfter = (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes());
        var writer = window();
        var bareAfter = await load.RunAsync(Bare, calls);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{players} players signed in at {clients} concurrent clients: {signIns.PerSecond:F0}/s, p99 {signIns.P99:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{calls} calls (bootstrap, collect, upgrade in turn) at {clients} concurrent clients; {refusals} upgrades refused by the rules"));
        Console.WriteLine(bareResult.Line("bare endpoint"));
        Console.WriteLine(mixedResult.Line("mixed load"));
        Console.WriteLine(bareAfter.Line("bare again"));
        Console.WriteLine(writer.Line());
        // Where the slowest calls were: each kind's own p99, and the collector's pauses over the mixed pass.
        string[] kinds = ["bootstrap", "collect", "upgrade"];
        Console.WriteLine(string.Join("; ", kinds.Select((kind, op) =>
        {
            // The remainder must match the op chosen in Mixed. With 60000 calls each kind has
            // 20000 latencies, and its p99 is the sorted entry at index 19800.
            var own = byCall.Where((_, i) => i % 3 == op).Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"{kind} p99 {own[(int)(own.Length * 0.99)]:F2} ms");
        })));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"collector during the mixed load: {gcAfter.Item2 - gcBefore.Item2} / {gcAfter.Item3 - gcBefore.Item3} / {gcAfter.Item4 - gcBefore.Item4} collections of generations 0 / 1 / 2, paused {(gcAfter.Item1 - gcBefore.Item1).TotalMilliseconds:F0} ms in all; " +
            $"{(gcAfter.Item5 - gcBefore.Item5) / calls / 1024.0:F1} KB allocated a call (server and clients); " +
            $"peak working set {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"targets: at least 5000 calls/s ({(mixedResult.PerSecond >= 5000 ? "met" : "missed")}), p99 under 20 ms ({(mixedResult.P99 < 20 ? "met" : "missed")})"));

        // The server has to let go of its database files before the folder is deleted. The await
        // using disposes it again on leaving, and a folder that cannot be deleted does not fail
        // the run.
        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
