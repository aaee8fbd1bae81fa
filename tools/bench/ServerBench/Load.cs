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

namespace ServerBench;

/// <summary>Throughput and latency of one pass.</summary>
readonly record struct Result(double PerSecond, double P50, double P99, double Max)
{
    public string Line(string name)
        => string.Create(CultureInfo.InvariantCulture, $"{name,-18} {PerSecond,10:F0} calls/s   p50 {P50,6:F2} ms   p99 {P99,6:F2} ms   max {Max,7:F2} ms");

    public static Result Of(double[] latenciesMs, double seconds)
    {
        Array.Sort(latenciesMs);
        var n = latenciesMs.Length;
        return new Result(n / seconds, latenciesMs[n / 2], latenciesMs[Math.Min(n - 1, (int)(n * 0.99))], latenciesMs[^1]);
    }
}

/// <summary>HTTP load against the server from a fixed number of concurrent clients.</summary>
sealed class Load(HttpClient http, int clients)
{
    public HttpClient Http => http;

    /// <summary>
    /// Sends <paramref name="count"/> requests made by <paramref name="make"/>; <paramref name="accept"/> tells a good
    /// answer (a success by default) and <paramref name="seen"/>, when given, gets each answer's bytes.
    /// </summary>
    public async Task<Result> RunAsync(Func<int, HttpRequestMessage> make, int count,
        Func<HttpResponseMessage, bool>? accept = null, Action<int, byte[]>? seen = null, double[]? latenciesOut = null)
    {
        accept ??= r => r.IsSuccessStatusCode;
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
                if (!accept(response) || bytes.Length == 0)
                    throw new InvalidOperationException($"call {i} ({request.RequestUri}) failed: {(int)response.StatusCode} {Encoding.UTF8.GetString(bytes)}");
                latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                seen?.Invoke(i, bytes);
            }
        })));
        // Before the sort: by call, for the caller's own split by kind.
        if (latenciesOut is not null)
            Array.Copy(latencies, latenciesOut, count);
        return Result.Of(latencies, watch.Elapsed.TotalSeconds);
    }

    /// <summary>Signs in <paramref name="count"/> new devices; their session tokens in order, and the pace of the sign-ins.</summary>
    public async Task<(string[] Tokens, Result Pace)> SignInAsync(LocalServer server, int count, string prefix)
    {
        var basic = Convert.ToBase64String(Encoding.UTF8.GetBytes(server.ServerKey + ":"));
        var run = Guid.NewGuid().ToString("N");
        var tokens = new string[count];
        var pace = await RunAsync(i =>
        {
            var auth = new HttpRequestMessage(HttpMethod.Post, $"{server.Address}/v2/account/authenticate/device?create=true&")
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes($"{{\"id\":\"{prefix}-{i:D5}-{run}\"}}")),
            };
            auth.Headers.Authorization = new AuthenticationHeaderValue("Basic", basic);
            return auth;
        }, count, seen: (i, bytes) => tokens[i] = JsonNode.Parse(bytes)!["token"]!.GetValue<string>());
        return (tokens, pace);
    }

    /// <summary>A procedure call as the client library sends it: the payload text as a JSON string.</summary>
    public static HttpRequestMessage Rpc(string url, string token, byte[] body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    public static byte[] PayloadBody(string payload) => Encoding.UTF8.GetBytes(JsonValue.Create(payload).ToJsonString());

    /// <summary>The user id a session token carries.</summary>
    public static string UserIdOf(string token)
    {
        var part = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
        part = part.PadRight(part.Length + (4 - part.Length % 4) % 4, '=');
        return JsonNode.Parse(Convert.FromBase64String(part))!["uid"]!.GetValue<string>();
    }
}

/// <summary>An endpoint that reads the body and answers fixed bytes: what HTTP alone costs on this machine.</summary>
sealed class BareEndpoint : IAsyncDisposable
{
    readonly WebApplication app;

    BareEndpoint(WebApplication app, string url)
    {
        this.app = app;
        Url = url;
    }

    public string Url { get; }

    /// <param name="commit">When given, awaited before each answer: a bare endpoint that also commits (one row, say).</param>
    public static async Task<BareEndpoint> StartAsync(byte[] answer, Func<Task>? commit = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapPost("/bare", async (HttpContext ctx) =>
        {
            // Read the body like the server does, then answer the captured bytes.
            using var sink = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(sink);
            if (commit is not null)
                await commit();
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength = answer.Length;
            await ctx.Response.Body.WriteAsync(answer);
        });
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/bare";
        return new BareEndpoint(app, url);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>What committing one row costs in a server's store: the baseline of the procedures that write.</summary>
static class OneRowCommit
{
    /// <summary>A change that commits one row (replacing one of <paramref name="rows"/>) through the server's one writer.</summary>
    public static async Task<Func<Task>> PrepareAsync(LocalServer server, byte[] body, int rows)
    {
        var db = server.Services.Db;
        await db.WriteAsync((c, tx) => XolServer.Storage.Sql.Exec(c, tx, "CREATE TABLE IF NOT EXISTS bench_commit (id INTEGER PRIMARY KEY, body BLOB NOT NULL)"));
        var next = 0;
        return () => db.WriteAsync((c, tx) => XolServer.Storage.Sql.Exec(c, tx, "INSERT OR REPLACE INTO bench_commit (id, body) VALUES ($id, $b)",
            ("$id", Interlocked.Increment(ref next) % rows), ("$b", body)));
    }
}

/// <summary>The server's one writer over a measured stretch: changes per commit and where the writer's time went.</summary>
readonly record struct WriterWindow(XolServer.Storage.Database.WriterStats Before, XolServer.Storage.Database.WriterStats After)
{
    public static Func<WriterWindow> Start(LocalServer server)
    {
        var before = server.Services.Db.Writer;
        return () => new WriterWindow(before, server.Services.Db.Writer);
    }

    public string Line()
    {
        var changes = Math.Max(1, After.Changes - Before.Changes);
        var batches = Math.Max(1, After.Batches - Before.Batches);
        var running = (After.Running - Before.Running).TotalMilliseconds;
        var committing = (After.Committing - Before.Committing).TotalMilliseconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"writer: {changes} changes in {batches} commits ({(double)changes / batches:F1} a commit); running {running * 1000 / changes:F0} us a change, " +
            $"committing {committing / batches:F2} ms a commit ({committing * 1000 / changes:F0} us a change); busy {running + committing:F0} ms");
    }
}
