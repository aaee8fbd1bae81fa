using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using XolServer;

// Usage: ServerBench [calls=20000] [clients=32] [rounds=5]
// "player_bootstrap" over plain HTTP against the server (file database, WAL) and, in the same run, against a
// bare endpoint that returns the very bytes the server answered. One pass takes a fraction of a second, so a
// single pair swings with whatever else the machine does: the two sides take turns over several rounds and the
// median round is reported.
var calls = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000;
var clients = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 32;
var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));

var startWatch = Stopwatch.StartNew();
await using var server = await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = dataDir });
var startMs = startWatch.Elapsed.TotalMilliseconds;

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
var basic = Convert.ToBase64String(Encoding.UTF8.GetBytes(server.ServerKey + ":"));
var tokens = new List<string>();
for (var i = 0; i < clients; i++)
{
    using var auth = new HttpRequestMessage(HttpMethod.Post, $"{server.Address}/v2/account/authenticate/device?create=true&")
    {
        Content = new StringContent($"{{\"id\":\"bench-device-{i:D4}-{Guid.NewGuid():N}\"}}"),
    };
    auth.Headers.Authorization = new AuthenticationHeaderValue("Basic", basic);
    var reply = await http.SendAsync(auth);
    reply.EnsureSuccessStatusCode();
    tokens.Add(JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["token"]!.GetValue<string>());
}
var body = Encoding.UTF8.GetBytes("\"{\\\"device\\\":\\\"bench\\\"}\"");
var rpcUrl = $"{server.Address}/v2/rpc/player_bootstrap";

HttpRequestMessage Post(string url, int i)
{
    var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i % tokens.Count]);
    return request;
}

HttpRequestMessage Rpc(int i) => Post(rpcUrl, i);

// Two calls so the first document's "new player" write is behind us.
await (await http.SendAsync(Rpc(0))).Content.ReadAsByteArrayAsync();
var sample = await (await http.SendAsync(Rpc(0))).Content.ReadAsByteArrayAsync();

var bareBuilder = WebApplication.CreateSlimBuilder();
bareBuilder.Logging.ClearProviders();
bareBuilder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
await using var bare = bareBuilder.Build();
bare.MapPost("/bare", async (HttpContext ctx) =>
{
    // Read the body like the server does, then answer the captured bytes.
    using var sink = new MemoryStream();
    await ctx.Request.Body.CopyToAsync(sink);
    ctx.Response.ContentType = "application/json";
    ctx.Response.ContentLength = sample.Length;
    await ctx.Response.Body.WriteAsync(sample);
});
await bare.StartAsync();
var bareUrl = bare.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/bare";

HttpRequestMessage Bare(int i) => Post(bareUrl, i);

async Task<(double PerSecond, double P50, double P99, double Max)> Run(Func<int, HttpRequestMessage> make, int count)
{
    var latencies = new double[count];
    var next = -1;
    var watch = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
    {
        int i;
        while ((i = Interlocked.Increment(ref next)) < count)
        {
            var t = Stopwatch.GetTimestamp();
            using var request = make(i);
            using var response = await http.SendAsync(request);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            if (!response.IsSuccessStatusCode || bytes.Length == 0)
                throw new InvalidOperationException($"call {i} failed: {(int)response.StatusCode}");
            latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
    })));
    var seconds = watch.Elapsed.TotalSeconds;
    Array.Sort(latencies);
    return (count / seconds, latencies[count / 2], latencies[(int)(count * 0.99)], latencies[^1]);
}

// Warm-up long enough for tiered compilation to settle on both sides.
await Run(Bare, 10_000);
await Run(Rpc, 10_000);
var pairs = new List<((double PerSecond, double P50, double P99, double Max) Bare, (double PerSecond, double P50, double P99, double Max) Server)>();
for (var round = 0; round < rounds; round++)
{
    // Alternate which side goes first so neither always runs on a machine the other just warmed.
    if (round % 2 == 0)
    {
        var b = await Run(Bare, calls);
        pairs.Add((b, await Run(Rpc, calls)));
    }
    else
    {
        var r = await Run(Rpc, calls);
        pairs.Add((await Run(Bare, calls), r));
    }
}

string Line(string name, (double PerSecond, double P50, double P99, double Max) r)
    => string.Create(CultureInfo.InvariantCulture, $"{name,-18} {r.PerSecond,10:F0} calls/s   p50 {r.P50,6:F2} ms   p99 {r.P99,6:F2} ms   max {r.Max,7:F2} ms");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server start {startMs:F0} ms; {calls} calls at {clients} concurrent clients; reply {sample.Length} bytes; {rounds} rounds"));
foreach (var (b, r) in pairs)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round: bare {b.PerSecond,7:F0}/s  server {r.PerSecond,7:F0}/s p99 {r.P99,5:F2} ms  ratio {b.PerSecond / r.PerSecond:F2}x"));
var (bareResult, serverResult) = pairs.OrderBy(p => p.Bare.PerSecond / p.Server.PerSecond).ElementAt(pairs.Count / 2);
Console.WriteLine("median round:");
Console.WriteLine(Line("bare endpoint", bareResult));
Console.WriteLine(Line("player_bootstrap", serverResult));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"ratio (bare/server throughput) {bareResult.PerSecond / serverResult.PerSecond:F2}x; p99 ratio {serverResult.P99 / bareResult.P99:F2}x"));

await bare.StopAsync();
await server.DisposeAsync();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
