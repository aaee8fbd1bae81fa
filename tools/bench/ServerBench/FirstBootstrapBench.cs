/*
 * Times sign-in and two consecutive player_bootstrap calls for each player, strictly one request
 * after another, so no figure includes waiting behind another call of the bench. A pass runs the
 * three calls for all players, and repeating a pass with the same device ids turns its new devices
 * into returning players. The last answer of the returning pass is then served by a bare endpoint,
 * whose timing shows what HTTP alone costs for a body of that size.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using XolServer;

namespace ServerBench;

/// <summary>
/// A player's way in, one call at a time: a device sign-in, the first "player_bootstrap" after it and a later one, for
/// returning players (their document already sent once) and for new devices (the first document marks the player as
/// no longer new), each against the bare endpoint answering the same bytes.
/// </summary>
static class FirstBootstrapBench
{
    public static async Task RunAsync(int players)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = dataDir, AccountCreationBurst = int.MaxValue });
        using var http = new HttpClient();
        var load = new Load(http, 1);
        // Shared by all passes of a run: it sets their device ids apart from other runs, yet lets
        // a repeated prefix name the same devices again.
        var run = Guid.NewGuid().ToString("N");
        var url = $"{server.Address}/v2/rpc/player_bootstrap";
        var body = Load.PayloadBody("{\"device\":\"bench\"}");

        async Task<(double Ms, byte[] Bytes)> TimedAsync(HttpRequestMessage request)
        {
            // The time covers the request and the whole body; the status is checked afterwards,
            // and a failed call throws and ends the bench.
            var sw = Stopwatch.StartNew();
            using var response = await http.SendAsync(request);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            response.EnsureSuccessStatusCode();
            return (sw.Elapsed.TotalMilliseconds, bytes);
        }
        // Builds a fresh request per call, because an HttpRequestMessage can't be sent twice. The
        // server key goes in as the Basic user name with an empty password.
        HttpRequestMessage SignIn(string device)
        {
            var auth = new HttpRequestMessage(HttpMethod.Post, $"{server.Address}/v2/account/authenticate/device?create=true&")
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes($"{{\"id\":\"{device}\"}}")),
            };
            auth.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(server.ServerKey + ":")));
            return auth;
        }

        // The two bootstrap calls must directly follow the sign-in in this order, since the first
        // is measured as the one that comes right after it. The sample is the later answer of the
        // last player.
        async Task<(List<double> SignIns, List<double> First, List<double> Later, byte[] Sample)> PassAsync(string prefix)
        {
            var signIns = new List<double>();
            var first = new List<double>();
            var later = new List<double>();
            byte[] sample = [];
            for (var i = 0; i < players; i++)
            {
                var (signInMs, reply) = await TimedAsync(SignIn($"{prefix}-{i:D5}-{run}"));
                var token = JsonNode.Parse(reply)!["token"]!.GetValue<string>();
                var (firstMs, _) = await TimedAsync(Load.Rpc(url, token, body));
                var (laterMs, bytes) = await TimedAsync(Load.Rpc(url, token, body));
                signIns.Add(signInMs);
                first.Add(firstMs);
                later.Add(laterMs);
                sample = bytes;
            }
            return (signIns, first, later, sample);
        }

        // Warm-up, then the new devices; the same devices signing in again are the returning players.
        await PassAsync("warm");
        var fresh = await PassAsync("signin");
        // Must come after the pass above and use the same prefix; another prefix would create
        // accounts again and measure new devices twice.
        var back = await PassAsync("signin");
        await using var bare = await BareEndpoint.StartAsync(back.Sample);
        var bareMs = new List<double>();
        // Goes through the same client and timing helper as the real calls, so the ratio compares
        // like with like.
        for (var i = 0; i < players * 2; i++)
            bareMs.Add((await TimedAsync(Load.Rpc(bare.Url, "-", body))).Ms);

        Console.WriteLine($"{players} players, one call at a time; bare endpoint median {Median(bareMs):F2} ms");
        Report("returning player", back, bareMs);
        Report("new device", fresh, bareMs);
        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static void Report(string label, (List<double> SignIns, List<double> First, List<double> Later, byte[] _) pass, List<double> bare)
    {
        var first = Median(pass.First);
        var later = Median(pass.Later);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: sign-in median {Median(pass.SignIns):F2} ms; first player_bootstrap median {first:F2} ms (p99 {P99(pass.First):F2}), " +
            $"a later one {later:F2} ms (p99 {P99(pass.Later):F2}); first/later {first / later:F2}x (target at most 2x), first/bare {first / Median(bare):F2}x"));
    }

    /// <summary>
    /// For an even count this is the upper of the two middle values: of 4 values, the third
    /// smallest. An empty list throws.
    /// </summary>
    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Of 250 values it takes index 247, the third largest; with 50 the index is 49, so the result
    /// is simply the maximum.
    /// </summary>
    static double P99(List<double> values) => values.Order().ElementAt(Math.Min(values.Count - 1, (int)(values.Count * 0.99)));
}
