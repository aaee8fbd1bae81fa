/*
 * Starts one in-memory server, fills it over HTTP with signed-in players, and prints how many
 * bytes the bodies of its largest replies take. The map is scanned once the sign-ins are over,
 * while reports and chat messages are written straight to the database just before they are read
 * back. The measured requests all go out under one player's token, through a helper that throws on
 * a failed status, so an error body is never counted as a size.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using XolServer;
using XolServer.Storage;

namespace ServerBench;

/// <summary>
/// The largest replies the client reads, as the bytes of the HTTP body it receives: the densest "worldmap_chunk" of
/// the client's radius on a world filled with players whose names take the most bytes, "report_list" with the 50
/// reports kept (every unit in every table) and "federation_chat_history" at the client's 40 and the server's 100
/// messages of the longest content (three-byte letters). The client's reply cap is set with margin over these.
/// </summary>
static class ReplySizes
{
    public static async Task RunAsync(int players)
    {
        // Port 0 lets the system pick a free port, so URLs are built from server.Address.
        await using var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, InMemory = true, AccountCreationBurst = int.MaxValue, ChatBurst = int.MaxValue });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
        // Basic credentials are "user:password"; the server key is the user and the password is
        // empty, hence the trailing colon.
        var basic = Convert.ToBase64String(Encoding.UTF8.GetBytes(server.ServerKey + ":"));
        var tokens = new List<string>();
        var placed = 0;
        // Up to 16 sign-ins run at once, so tokens fills in order of completion, not of i.
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            // 24 letters of three bytes each: the longest name a city can show.
            var name = new string('語', 18) + i.ToString("D6", CultureInfo.InvariantCulture);
            // The six digits keep the names distinct. With the 18 letters they make 24 characters,
            // 60 bytes in UTF-8; from i = 1,000,000 a name would grow to 25.
            using var auth = new HttpRequestMessage(HttpMethod.Post,
                $"{server.Address}/v2/account/authenticate/device?create=true&username={Uri.EscapeDataString(name)}")
            {
                Content = new StringContent($"{{\"id\":\"replies-{i:D6}-{Guid.NewGuid():N}\"}}"),
            };
            auth.Headers.Authorization = new AuthenticationHeaderValue("Basic", basic);
            using var response = await http.SendAsync(auth);
            // Ends this player's callback only; the others go on, and no token is stored for this
            // one.
            if (!response.IsSuccessStatusCode) return; // the world is full
            var token = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["token"]!.GetValue<string>();
            // The city is placed with the first player state.
            using var boot = Load.Rpc($"{server.Address}/v2/rpc/player_bootstrap", token, Load.PayloadBody("{\"device\":\"replies\"}"));
            using var booted = await http.SendAsync(boot);
            if (booted.IsSuccessStatusCode) Interlocked.Increment(ref placed);
            // The token is kept even when the bootstrap failed, so tokens can hold more entries
            // than placed counts.
            lock (tokens) tokens.Add(token);
        });
        Console.WriteLine($"{placed} players placed of {players} signed in");
        // Needs at least one successful sign-in; on an empty list the index throws.
        var me = tokens[0];

        var chunk = 0;
        var mapSize = server.Services.Rules.World.MapSize;
        // Centres run from 60 in steps of 60 and stay below mapSize: a size of 200 gives 60, 120
        // and 180 on each axis, nine requests. A size of 60 or less asks nothing and leaves 0.
        for (var y = 60; y < mapSize; y += 60)
            for (var x = 60; x < mapSize; x += 60)
                chunk = Math.Max(chunk, await BytesAsync(http, server, me, "worldmap_chunk", $"{{\"x\":{x},\"y\":{y},\"radius\":60}}"));
        Console.WriteLine($"worldmap_chunk (radius 60, densest)   {chunk,9} bytes");

        var userId = Load.UserIdOf(me);
        var rules = server.Services.Rules;
        // Builds a new object per call because a JsonNode can have only one parent, and each
        // report holds five of these tables.
        JsonObject AllUnits(int n) => new(rules.Units.Select(u => KeyValuePair.Create(u.Id, (JsonNode?)JsonValue.Create(n))));
        await server.Services.Db.WriteAsync((c, tx) =>
        {
            for (var i = 0; i < 50; i++)
                ReportStore.Add(c, tx, userId, server.Services.NowMs - i, new JsonObject
                {
                    ["Kind"] = "player_city", ["Target"] = new string('語', 24), ["BattleType"] = "pvp", ["RuleLabel"] = "normal",
                    ["Winner"] = "atacante", ["Role"] = "attacker", ["Loot"] = Resources(), ["Army"] = AllUnits(999_999),
                    ["Losses"] = AllUnits(999_999), ["Wounded"] = AllUnits(999_999), ["Dead"] = AllUnits(999_999),
                    ["Overflow"] = AllUnits(999_999), ["LootLost"] = Resources(), ["Rounds"] = 99, ["CharacterId"] = "character_99",
                    ["LeaderName"] = new string('語', 24), ["Attacker"] = new string('語', 24), ["Defender"] = new string('語', 24),
                    ["LeaderBonus"] = new JsonObject { ["ataquePct"] = 99, ["defensaPct"] = 99, ["vidaPct"] = 99 },
                }, 50);
            return 0;
        });
        Console.WriteLine($"report_list (50 reports)              {await BytesAsync(http, server, me, "report_list", "{}"),9} bytes");

        await server.Services.Db.WriteAsync((c, tx) =>
        {
            // Takes up to 29 users besides the caller, fewer when fewer signed in.
            var members = tokens.Skip(1).Take(29).Select(Load.UserIdOf).ToList();
            var fed = FederationSeed.Seed(c, tx, userId, members, server.Services.NowMs, "RPLY");
            // The longest content the chat takes: a 4096-character message object of three-byte letters.
            var content = new JsonObject { ["message"] = new string('語', 4096 - 14) }.ToJsonString(new System.Text.Json.JsonSerializerOptions
            {
                Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            });
            // The wrapper {"message":""} is 14 characters, so 4082 letters bring content to 4096,
            // or 12,260 bytes in UTF-8. The relaxed encoder keeps each letter as one character;
            // the default one would write a six-character escape. A hundred rows are enough to
            // fill the larger limit below.
            for (var i = 0; i < 100; i++)
                Sql.Exec(c, tx,
                    "INSERT INTO chat_messages (id, channel_id, federation_id, sender_id, username, content, create_time) VALUES ($id, $ch, $f, $s, $u, $c, $t)",
                    ("$id", Guid.NewGuid().ToString()), ("$ch", "3." + fed.ChatId + ".."), ("$f", fed.Id), ("$s", userId), ("$u", new string('語', 24)),
                    ("$c", content), ("$t", server.Services.NowMs + i));
            return 0;
        });
        foreach (var limit in new[] { 40, 100 })
            Console.WriteLine($"federation_chat_history (limit {limit,3})   {await BytesAsync(http, server, me, "federation_chat_history", $"{{\"limit\":{limit}}}"),9} bytes");
        Console.WriteLine($"player_bootstrap                      {await BytesAsync(http, server, me, "player_bootstrap", "{\"device\":\"replies\"}"),9} bytes");
    }

    /// <summary>
    /// Each long.MaxValue prints as 19 digits.
    /// </summary>
    static JsonObject Resources() => new() { ["food"] = long.MaxValue, ["metal"] = long.MaxValue, ["fuel"] = long.MaxValue, ["alloy"] = long.MaxValue, ["diamonds"] = long.MaxValue };

    static async Task<int> BytesAsync(HttpClient http, LocalServer server, string token, string id, string payload)
    {
        using var request = Load.Rpc($"{server.Address}/v2/rpc/{id}", token, Load.PayloadBody(payload));
        using var response = await http.SendAsync(request);
        // Read before the status check so that the exception can quote the server's error text.
        var bytes = await response.Content.ReadAsByteArrayAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{id}: {(int)response.StatusCode} {Encoding.UTF8.GetString(bytes)}");
        return bytes.Length;
    }
}
