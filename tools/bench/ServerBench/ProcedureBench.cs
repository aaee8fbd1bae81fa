using System.Diagnostics;
using System.Globalization;
using XolServer;

namespace ServerBench;

/// <summary>
/// Procedures over plain HTTP against the server (file database, WAL) and, in the same run, against a bare endpoint
/// that returns the very bytes the server answered. One pass takes a fraction of a second, so a single pair swings
/// with whatever else the machine does: the two sides take turns over several rounds and the median round is
/// reported, for each procedure in turn.
/// </summary>
static class ProcedureBench
{
    /// <param name="prepare">Runs once the bench players are signed in, before any call (stored state the calls need).</param>
    /// <param name="writes">Procedures that commit: each is also measured against a bare endpoint that commits one row.</param>
    public static async Task RunAsync(IReadOnlyList<(string Id, string Payload)> procedures, int calls, int clients, int rounds,
        Func<LocalServer, string[], Task>? prepare = null, IReadOnlyCollection<string>? writes = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        var startWatch = Stopwatch.StartNew();
        await using var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = dataDir, AccountCreationBurst = int.MaxValue });
        var startMs = startWatch.Elapsed.TotalMilliseconds;

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        var load = new Load(http, clients);
        var (tokens, _) = await load.SignInAsync(server, clients, "bench-device");
        if (prepare != null) await prepare(server, tokens);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server start {startMs:F0} ms; {calls} calls at {clients} concurrent clients; {rounds} rounds"));
        foreach (var (id, payload) in procedures)
            await RunOneAsync(load, server, tokens, id, payload, calls, rounds, writes?.Contains(id) == true);

        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static async Task RunOneAsync(Load load, LocalServer server, string[] tokens, string id, string payload, int calls, int rounds, bool writes)
    {
        var body = Load.PayloadBody(payload);
        var rpcUrl = $"{server.Address}/v2/rpc/{id}";
        HttpRequestMessage Rpc(int i) => Load.Rpc(rpcUrl, tokens[i % tokens.Length], body);

        // Two calls so a first call's one-off write (the player document's "new player") is behind us.
        await (await load.Http.SendAsync(Rpc(0))).Content.ReadAsByteArrayAsync();
        var sample = await (await load.Http.SendAsync(Rpc(0))).Content.ReadAsByteArrayAsync();
        await using var bare = await BareEndpoint.StartAsync(sample);
        HttpRequestMessage Bare(int i) => Load.Rpc(bare.Url, tokens[i % tokens.Length], body);
        // A procedure that writes is measured against a bare endpoint that also commits one row in the same store.
        await using var committing = writes ? await BareEndpoint.StartAsync(sample, await OneRowCommit.PrepareAsync(server, sample, tokens.Length)) : null;
        HttpRequestMessage Committing(int i) => Load.Rpc(committing!.Url, tokens[i % tokens.Length], body);

        // Warm-up long enough for tiered compilation to settle on both sides.
        await load.RunAsync(Bare, 10_000);
        await load.RunAsync(Rpc, 10_000);
        if (writes)
            await load.RunAsync(Committing, 10_000);
        var rows = new List<(Result Bare, Result Server, Result? Commit)>();
        WriterWindow? writer = null;
        for (var round = 0; round < rounds; round++)
        {
            // Alternate which side goes first so neither always runs on a machine the other just warmed.
            Result b, r;
            Result? k = null;
            if (round % 2 == 0)
            {
                b = await load.RunAsync(Bare, calls);
                if (writes)
                    k = await load.RunAsync(Committing, calls);
                var window = WriterWindow.Start(server);
                r = await load.RunAsync(Rpc, calls);
                writer = window();
            }
            else
            {
                var window = WriterWindow.Start(server);
                r = await load.RunAsync(Rpc, calls);
                writer = window();
                if (writes)
                    k = await load.RunAsync(Committing, calls);
                b = await load.RunAsync(Bare, calls);
            }
            rows.Add((b, r, k));
        }

        Console.WriteLine($"{id}: reply {sample.Length} bytes");
        foreach (var (b, r, k) in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  round: bare {b.PerSecond,7:F0}/s  server {r.PerSecond,7:F0}/s p99 {r.P99,5:F2} ms  ratio {b.PerSecond / r.PerSecond:F2}x") +
                (k is { } c ? string.Create(CultureInfo.InvariantCulture, $"  one-row commit {c.PerSecond,7:F0}/s  ratio {c.PerSecond / r.PerSecond:F2}x") : ""));
        var (bareResult, serverResult, _) = rows.OrderBy(p => p.Bare.PerSecond / p.Server.PerSecond).ElementAt(rows.Count / 2);
        Console.WriteLine("median round:");
        Console.WriteLine(bareResult.Line("bare endpoint"));
        Console.WriteLine(serverResult.Line(id));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio (bare/server throughput) {bareResult.PerSecond / serverResult.PerSecond:F2}x; p99 ratio {serverResult.P99 / bareResult.P99:F2}x"));
        if (writer is { } w && w.After.Changes > w.Before.Changes)
            Console.WriteLine("last round's " + w.Line());
        if (writes)
        {
            var (_, s2, commit) = rows.OrderBy(p => p.Commit!.Value.PerSecond / p.Server.PerSecond).ElementAt(rows.Count / 2);
            Console.WriteLine(commit!.Value.Line("one-row commit"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio (one-row commit/server throughput) {commit.Value.PerSecond / s2.PerSecond:F2}x (target at most 2x); p99 ratio {s2.P99 / commit.Value.P99:F2}x"));
        }
    }
}
