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

    public static async Task RunAsync(int calls, int clients, int rounds, int due)
    {
        var preview = $"{{\"targetX\":{RuinX},\"targetY\":{RuinY},\"kind\":\"ruin\",\"army\":{{\"front_t1\":10}}}}";
        await ProcedureBench.RunAsync([("march_preview", preview), ("march_list", "{}")], calls, clients, rounds, SeedWorldAsync);
        await DueAsync(due);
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

    static async Task DueAsync(int count)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = dataDir, AccountCreationBurst = int.MaxValue });
        using var http = new HttpClient();
        var load = new Load(http, 1);
        var (tokens, _) = await load.SignInAsync(server, 1, "bench-due");
        var url = $"{server.Address}/v2/rpc/march_list";
        var body = Load.PayloadBody("{}");
        async Task<double> CallAsync()
        {
            var sw = Stopwatch.StartNew();
            using var response = await http.SendAsync(Load.Rpc(url, tokens[0], body));
            await response.Content.ReadAsByteArrayAsync();
            response.EnsureSuccessStatusCode();
            return sw.Elapsed.TotalMilliseconds;
        }
        await CallAsync();
        await server.Services.Db.WriteAsync((c, tx) =>
        {
            var user = Sql.Rows(c, tx, "SELECT id FROM users", r => r.GetString(0)).Single();
            var now = server.Services.NowMs;
            // Left three hours ago, arrived two hours ago, home an hour ago: two effects each, none still listed.
            for (var i = 0; i < count; i++)
                MarchStore.Insert(c, tx, new MarchRecord("m_due_" + i, user, i % 2 == 0 ? "ruin" : "mine", 300, 300, 300 + i % 50, 320,
                    "", "{\"front_t1\":1}", now - 3 * 3_600_000L, now - 2 * 3_600_000L, 0));
            return 0;
        });
        var advanced = await CallAsync();
        var settled = new List<double>();
        for (var i = 0; i < 20; i++) settled.Add(await CallAsync());
        settled.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} due marches advanced in one \"march_list\": {advanced:F1} ms; the same call with nothing due: {settled[10]:F2} ms (median of 20); " +
            $"target under 50 ms ({(advanced < 50 ? "met" : "missed")})"));
        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
