using System.Globalization;
using System.Text.Json.Nodes;
using XolServer;
using XolServer.Storage;

namespace ServerBench;

/// <summary>
/// The calls that close what a player earns: "siege_end" of a won battle (each player's own session, two minutes after
/// its start) and "march_recall" of a march on its way out and of one gathering at a mine, one call per player and
/// march, so every call checks, writes and commits. The server's clock stands still but where the bench moves it, so a
/// loaded machine leaves every march in the state the bench put it in.
/// </summary>
static class EconomyBench
{
    /// <summary>A clock that starts at the real time and moves only when told.</summary>
    sealed class MovedClock : TimeProvider
    {
        long ticks = DateTimeOffset.UtcNow.UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
    }

    static async Task<(LocalServer Server, MovedClock Clock, string DataDir)> StartAsync()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        var clock = new MovedClock();
        var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = dataDir, AccountCreationBurst = int.MaxValue, Clock = clock });
        return (server, clock, dataDir);
    }

    static async Task StopAsync(LocalServer server, string dataDir)
    {
        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static HttpClient Http(int clients) => new(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });

    /// <summary>The "Body" of a procedure's answer as the HTTP endpoint sends it.</summary>
    static JsonNode? Body(byte[] answer) => JsonNode.Parse(JsonNode.Parse(answer)!["payload"]!.GetValue<string>())!["Body"];

    public static async Task SiegeEndAsync(int clients, int players)
    {
        var (server, clock, dataDir) = await StartAsync();
        using var http = Http(clients);
        var load = new Load(http, clients);
        var (tokens, _) = await load.SignInAsync(server, players * 2, "siege-ender");
        var sessions = new string[players * 2];
        var start = Load.PayloadBody("{\"siegeId\":\"s1_1\"}");
        await load.RunAsync(i => Load.Rpc($"{server.Address}/v2/rpc/siege_start", tokens[i], start), players * 2,
            seen: (i, b) => sessions[i] = Body(b)!["sessionId"]!.GetValue<string>());
        clock.Advance(TimeSpan.FromMinutes(2));
        var url = $"{server.Address}/v2/rpc/siege_end";
        byte[] End(int i) => Load.PayloadBody($"{{\"sessionId\":\"{sessions[i]}\",\"stars\":3,\"gateHPLeft\":600,\"duration\":120.0,\"upgrades\":[]}}");
        // Warm-up on the first half of the players, the measure on the other half.
        await load.RunAsync(i => Load.Rpc(url, tokens[i], End(i)), players);
        var result = await load.RunAsync(i => Load.Rpc(url, tokens[players + i], End(players + i)), players);
        Console.WriteLine(result.Line("siege_end"));
        await StopAsync(server, dataDir);
    }

    public static async Task MarchRecallAsync(int clients, int players)
    {
        var (server, clock, dataDir) = await StartAsync();
        using var http = Http(clients);
        var load = new Load(http, clients);
        var (tokens, _) = await load.SignInAsync(server, players * 2, "recaller");
        // Each player gets a ruin far out and a mine next door.
        var targets = await server.Services.Db.WriteAsync((c, tx) =>
        {
            var cities = Sql.Rows(c, tx, "SELECT user_id, x, y FROM cities", r => (r.GetString(0), r.GetInt32(1), r.GetInt32(2)))
                .ToDictionary(t => t.Item1, t => (X: t.Item2, Y: t.Item3));
            var list = new (int X, int Y)[tokens.Length];
            for (var i = 0; i < tokens.Length; i++)
            {
                var (x, y) = cities[Load.UserIdOf(tokens[i])];
                // Three cells off the city's corner, inside the map.
                y = y >= 3 ? y - 3 : y + 3;
                list[i] = (x, y);
                foreach (var (kind, dx, amount) in new[] { ("ruin", 1, 0L), ("mine", 2, 100_000L) })
                    Sql.Exec(c, tx,
                        "INSERT INTO world_entities (id, kind, type, name, portrait, x, y, level, resource, amount, elite, size, bx, by) " +
                        "VALUES ($id, $k, '', '', '', $x, $y, 1, 'metal', $a, 0, 1, $bx, $by)",
                        ("$id", $"{kind}_bench_{i}"), ("$k", kind), ("$x", x + dx), ("$y", y), ("$a", amount), ("$bx", (x + dx) / 100), ("$by", y / 100));
            }
            return list;
        });
        var sendUrl = $"{server.Address}/v2/rpc/march_send";
        var ruins = new string[tokens.Length];
        var mines = new string[tokens.Length];
        byte[] Send(int i, string kind, int dx) => Load.PayloadBody(
            $"{{\"targetX\":{targets[i].X + dx},\"targetY\":{targets[i].Y},\"kind\":\"{kind}\",\"army\":{{\"front_t1\":20}}}}");
        await load.RunAsync(i => Load.Rpc(sendUrl, tokens[i], Send(i, "mine", 2)), tokens.Length,
            seen: (i, b) => mines[i] = Body(b)?["MarchId"]?.GetValue<string>() ?? throw new InvalidOperationException(System.Text.Encoding.UTF8.GetString(b)));
        // The mines are reached (9 s out) and gathering (200 metal at 20 a second: 10 s); the ruins, sent later, are 8 s out.
        clock.Advance(TimeSpan.FromSeconds(12));
        await load.RunAsync(i => Load.Rpc(sendUrl, tokens[i], Send(i, "ruin", 1)), tokens.Length,
            seen: (i, b) => ruins[i] = Body(b)?["MarchId"]?.GetValue<string>() ?? throw new InvalidOperationException(System.Text.Encoding.UTF8.GetString(b)));
        clock.Advance(TimeSpan.FromSeconds(1));
        var url = $"{server.Address}/v2/rpc/march_recall";
        byte[] Recall(string id) => Load.PayloadBody($"{{\"marchId\":\"{id}\"}}");
        var refused = 0;
        void Seen(int _, byte[] b)
        {
            if (JsonNode.Parse(JsonNode.Parse(b)!["payload"]!.GetValue<string>())!["Status"]!.GetValue<string>() != "1")
                Interlocked.Increment(ref refused);
        }
        // Warm-up on the first half of the players, the measure on the other half.
        await load.RunAsync(i => Load.Rpc(url, tokens[i], Recall(ruins[i])), players, seen: Seen);
        var outbound = await load.RunAsync(i => Load.Rpc(url, tokens[players + i], Recall(ruins[players + i])), players, seen: Seen);
        await load.RunAsync(i => Load.Rpc(url, tokens[i], Recall(mines[i])), players, seen: Seen);
        var gathering = await load.RunAsync(i => Load.Rpc(url, tokens[players + i], Recall(mines[players + i])), players, seen: Seen);
        Console.WriteLine(outbound.Line("recall outbound"));
        Console.WriteLine(gathering.Line("recall gathering"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"({players} players measured, {clients} clients, {refused} recalls refused)"));
        await StopAsync(server, dataDir);
    }
}
