using System.Diagnostics;
using System.Globalization;
using XolServer;
using XolServer.Game;
using XolServer.Storage;

namespace ServerBench;

/// <summary>
/// The march screens' calls with 5,000 marches of other players in the world: "march_preview" of an attack on a
/// ruin and "march_list" (each client has two marches under way), each against its own bare endpoint. Then one
/// player with 10,000 marches whose arrival and homecoming are both due: the one request that brings them up to now
/// (battles with their reports, gatherings, troops home), against the same request once nothing is due.
/// </summary>
static class MarchesBench
{
    const int RuinX = 100, RuinY = 100;

    public static async Task RunAsync(int calls, int clients, int rounds, int due, int dueRounds)
    {
        var preview = $"{{\"targetX\":{RuinX},\"targetY\":{RuinY},\"kind\":\"ruin\",\"army\":{{\"front_t1\":10}}}}";
        await ProcedureBench.RunAsync([("march_preview", preview), ("march_list", "{}")], calls, clients, rounds, SeedWorldAsync);
        await DueAsync(due, Math.Max(1, dueRounds));
    }

    static Task SeedWorldAsync(LocalServer server, string[] _) => server.Services.Db.WriteAsync((c, tx) =>
    {
        var now = server.Services.NowMs;
        Sql.Exec(c, tx,
            "INSERT INTO world_entities (id, kind, type, name, portrait, x, y, level, resource, amount, elite, size, bx, by) " +
            "VALUES ('ruin_bench_l1', 'ruin', '', '', '', $x, $y, 1, '', 0, 0, 1, $bx, $by)",
            ("$x", RuinX), ("$y", RuinY), ("$bx", RuinX / 100), ("$by", RuinY / 100));
        var users = Sql.Rows(c, tx, "SELECT id FROM users", r => r.GetString(0));
        var n = 0;
        foreach (var user in users)
            for (var k = 0; k < 2; k++)
                MarchStore.Insert(c, tx, Outbound("m_own_" + n++, user, now));
        for (var i = 0; i < 5_000; i++)
            MarchStore.Insert(c, tx, Outbound("m_other_" + i, "bench_other_" + (i % 500), now) with { FromX = i % 1200, FromY = i / 5 % 1200 });
        Console.WriteLine($"world: {n} marches of the {users.Count} clients and 5000 of 500 other players");
        return 0;
    });

    static MarchRecord Outbound(string id, string user, long now)
        => new(id, user, "ruin", 300, 300, RuinX, RuinY, "ruin_bench_l1", "{\"front_t1\":10}", now, now + 86_400_000, 0);

    /// <summary>
    /// <paramref name="rounds"/> players in turn, each with <paramref name="count"/> due marches: the first round runs on
    /// a server that has advanced none before, the later ones on one that has (and are less at the mercy of one moment of
    /// a busy machine).
    /// </summary>
    static async Task DueAsync(int count, int rounds)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = dataDir, AccountCreationBurst = int.MaxValue });
        using var http = new HttpClient();
        var load = new Load(http, 1);
        var (tokens, _) = await load.SignInAsync(server, rounds, "bench-due");
        var url = $"{server.Address}/v2/rpc/march_list";
        var body = Load.PayloadBody("{}");
        async Task<double> CallAsync(string token)
        {
            var sw = Stopwatch.StartNew();
            using var response = await http.SendAsync(Load.Rpc(url, token, body));
            await response.Content.ReadAsByteArrayAsync();
            response.EnsureSuccessStatusCode();
            return sw.Elapsed.TotalMilliseconds;
        }
        var advanced = new List<double>();
        var settled = new List<double>();
        foreach (var (round, token) in tokens.Index())
        {
            var user = Load.UserIdOf(token);
            await CallAsync(token);
            await server.Services.Db.WriteAsync((c, tx) =>
            {
                var now = server.Services.NowMs;
                // Left three hours ago, arrived two hours ago, home an hour ago: two effects each, none still listed.
                for (var i = 0; i < count; i++)
                    MarchStore.Insert(c, tx, new MarchRecord($"m_due_{round}_{i}", user, i % 2 == 0 ? "ruin" : "mine", 300, 300, 300 + i % 50, 320,
                        "", "{\"front_t1\":1}", now - 3 * 3_600_000L, now - 2 * 3_600_000L, 0));
                return 0;
            });
            advanced.Add(await CallAsync(token));
            var again = new List<double>();
            for (var i = 0; i < 20; i++) again.Add(await CallAsync(token));
            again.Sort();
            settled.Add(again[10]);
        }
        var later = advanced.Skip(1).Order().ToList();
        settled.Sort();
        var laterRounds = later.Count > 0
            ? string.Create(CultureInfo.InvariantCulture, $"later rounds min {later[0]:F1} / median {later[later.Count / 2]:F1} / max {later[^1]:F1} ms; ")
            : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} due marches advanced in one \"march_list\": first round {advanced[0]:F1} ms; {laterRounds}" +
            $"the same call with nothing due: {settled[settled.Count / 2]:F2} ms (median); " +
            $"target under 50 ms ({(advanced[0] < 50 ? "met" : "missed")} in the first round)"));
        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
