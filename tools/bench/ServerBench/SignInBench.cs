using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using XolServer;

namespace ServerBench;

/// <summary>
/// What the sign-in limit costs a sign-in. In each round, from the same concurrent clients: device sign-ins of
/// existing accounts (the baseline: the same HTTP and token issue, no password and no limit), e-mail sign-ins with the
/// right password (the limit's checks, a password check of 1,000 rounds so the hash does not hide the rest), and the
/// limit's own calls of one such sign-in timed alone. The limit holds what a busy server would: the address bucket
/// one short of full with unknown e-mails and 100,000 other accounts at 9 failures each.
/// </summary>
static class SignInBench
{
    public static async Task RunAsync(int calls, int clients, int rounds, int accounts)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new ServerOptions
        {
            Port = 0, DataDir = dataDir, AccountCreationBurst = int.MaxValue, PasswordIterations = 1000,
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        var load = new Load(http, clients);
        var basic = Convert.ToBase64String(Encoding.UTF8.GetBytes(server.ServerKey + ":"));
        var run = Guid.NewGuid().ToString("N")[..8];
        string Email(int i) => $"bench-{run}-{i % accounts:D5}@example.com";
        string Device(int i) => $"bench-device-{run}-{i % accounts:D5}";
        HttpRequestMessage Post(string path, string body)
        {
            var r = new HttpRequestMessage(HttpMethod.Post, server.Address + path) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
            r.Headers.Authorization = new AuthenticationHeaderValue("Basic", basic);
            return r;
        }
        HttpRequestMessage EmailSignIn(int i) => Post("/v2/account/authenticate/email?create=false&", $"{{\"email\":\"{Email(i)}\",\"password\":\"bench-password\"}}");
        HttpRequestMessage DeviceSignIn(int i) => Post("/v2/account/authenticate/device?create=false&", $"{{\"id\":\"{Device(i)}\"}}");

        await load.RunAsync(i => Post("/v2/account/authenticate/email?create=true&", $"{{\"email\":\"{Email(i)}\",\"password\":\"bench-password\"}}"), accounts);
        await load.RunAsync(i => Post("/v2/account/authenticate/device?create=true&", $"{{\"id\":\"{Device(i)}\"}}"), accounts);

        var limit = server.Services.Throttle;
        var options = server.Services.Options;
        for (var i = 0; i < options.FailedLoginsPerAddress - 1; i++)
            limit.RecordFailure("address:127.0.0.1");
        for (var i = 0; i < 100_000; i++)
            for (var n = 0; n < options.FailedLoginsPerAccount - 1; n++)
                limit.RecordFailure($"email:other-{i:D6}@example.com");

        // Warm-up for tiered compilation on every path.
        await load.RunAsync(DeviceSignIn, calls / 2);
        await load.RunAsync(EmailSignIn, calls / 2);
        LimitAlone(limit, options.FailedLoginsPerAccount, Email, calls, clients);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{calls} sign-ins per pass at {clients} concurrent clients over {accounts} accounts; {rounds} rounds"));
        var device = new List<Result>();
        var email = new List<Result>();
        var alone = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            device.Add(await load.RunAsync(DeviceSignIn, calls));
            email.Add(await load.RunAsync(EmailSignIn, calls));
            alone.Add(LimitAlone(limit, options.FailedLoginsPerAccount, Email, calls, clients));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  round {round + 1}: device p99 {device[^1].P99,6:F2} ms   e-mail p99 {email[^1].P99,6:F2} ms   limit alone p99 {alone[^1] * 1000,7:F1} µs"));
        }
        Console.WriteLine(Spread("device sign-in p99 (baseline)", device.Select(r => r.P99), "ms"));
        Console.WriteLine(Spread("e-mail sign-in p99", email.Select(r => r.P99), "ms"));
        Console.WriteLine(Spread("the limit's calls p99", alone.Select(a => a * 1000), "µs"));

        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>The p99, in ms, of the limit's calls for one right-password sign-in, from <paramref name="clients"/> threads at once.</summary>
    static double LimitAlone(XolServer.Auth.LoginThrottle limit, int perAccount, Func<int, string> email, int calls, int clients)
    {
        var latencies = new double[calls];
        var next = -1;
        Parallel.For(0, clients, new ParallelOptions { MaxDegreeOfParallelism = clients }, _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < calls)
            {
                var key = "email:" + email(i);
                var t = Stopwatch.GetTimestamp();
                // As the e-mail sign-in does: the pre-check, the count before the password check, the clear after it.
                if (!limit.IsBlocked(key, perAccount) && limit.TryBegin((key, perAccount)))
                    limit.Clear(key);
                latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
        });
        Array.Sort(latencies);
        return latencies[Math.Min(calls - 1, (int)(calls * 0.99))];
    }

    static string Spread(string name, IEnumerable<double> values, string unit)
    {
        var v = values.OrderBy(x => x).ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{name,-32} min {v[0],8:F2}  median {v[v.Length / 2],8:F2}  max {v[^1],8:F2} {unit}");
    }
}
