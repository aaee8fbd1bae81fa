/*
 * Sends malformed, misdirected or oversized requests to a real server over HTTP and WebSocket, and
 * checks the status, the error body and the stored rows. The tests share one World, which holds
 * the server, a normal Player and a Ghost whose account is deleted. Send makes the raw HTTP calls
 * that a well-behaved client would not produce, and Exchange does one round trip on a socket.
 * Tests that exhaust the map or the disk start a server of their own, because they leave it unable
 * to take new accounts.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using XolServer.Game;
using XolServer.Storage;

namespace Server.Tests;

/// <summary>Input a hostile or broken caller sends: each refused in the shape its endpoint uses, and nothing stored changes.</summary>
public class AbuseTests : IClassFixture<AbuseTests.World>
{
    /// <summary>
    /// xUnit builds this fixture once for the class, so rows that one test adds are still there for
    /// the next. Tests therefore compare before and after, or use fresh guests and devices, and do
    /// not expect fixed contents.
    /// </summary>
    public sealed class World : ServerFixture
    {
        public ISession Player { get; private set; } = null!;

        /// <summary>A session whose account row is gone (its token is still well signed).</summary>
        public ISession Ghost { get; private set; } = null!;

        public override async Task InitializeAsync()
        {
            // The base starts the server that the two sign-ins below need.
            await base.InitializeAsync();
            Player = await NewGuestAsync();
            // Ghost signs in like any guest and so holds a token the server really issued. Only
            // afterwards are its rows removed.
            Ghost = await NewGuestAsync();
            await Server.Services.Db.WriteAsync((c, tx) =>
            {
                Sql.Exec(c, tx, "DELETE FROM devices WHERE user_id = $u", ("$u", Ghost.UserId));
                Sql.Exec(c, tx, "DELETE FROM users WHERE id = $u", ("$u", Ghost.UserId));
            });
        }

        /// <summary>Everything a refused call could have touched, as one text.</summary>
        public Task<string> Snapshot() => Server.Services.Db.ReadAsync(c => string.Join("|",
            Sql.Rows(c, null, "SELECT id || ':' || username || ':' || display_name || ':' || COALESCE(email, '') FROM users ORDER BY id", r => r.GetString(0))
                .Concat(Sql.Rows(c, null, "SELECT id || ':' || user_id FROM devices ORDER BY id", r => r.GetString(0)))
                .Concat(Sql.Rows(c, null, "SELECT user_id || ':' || state FROM players ORDER BY user_id", r => r.GetString(0)))
                .Concat(Sql.Rows(c, null, "SELECT user_id || ':' || cx || ':' || cy FROM cities ORDER BY user_id", r => r.GetString(0)))));
    }

    private readonly World f;

    public AbuseTests(World fixture) => f = fixture;

    // auth: "key" = the server key (sign-in calls), "player" / "ghost" = that session's bearer token.
    // host: the Host header sent instead of the address the server was reached at.
    [Theory]
    [InlineData("POST", "/v2/account/authenticate/device?create=true&", "{\"id\":\"abuse-device-000001\",\"id\":\"abuse-device-000002\"}", "key", null, 400)]
    [InlineData("POST", "/v2/account/authenticate/email?create=true&", "{\"email\":\"a@example.com\",\"email\":\"b@example.com\",\"password\":\"password123\"}", "key", null, 400)]
    [InlineData("POST", "/v2/account/authenticate/facebook?create=true&", "{\"token\":\"a\",\"token\":\"b\"}", "key", null, 400)]
    [InlineData("POST", "/v2/account/authenticate/google?create=true&", "{\"token\":\"a\",\"token\":\"b\"}", "key", null, 400)]
    [InlineData("POST", "/v2/account/session/refresh", "{\"token\":\"a\",\"token\":\"b\"}", "key", null, 400)]
    [InlineData("POST", "/v2/account/link/device", "{\"id\":\"abuse-device-000003\",\"id\":\"abuse-device-000004\"}", "player", null, 400)]
    [InlineData("PUT", "/v2/account", "{\"display_name\":\"Ana\",\"display_name\":\"Bob\"}", "player", null, 400)]
    [InlineData("POST", "/v2/rpc/player_set_name", "\"{\\\"name\\\":\\\"Ana\\\",\\\"name\\\":\\\"Bob\\\"}\"", "player", null, 400)]
    [InlineData("POST", "/v2/rpc/player_set_name", "\"{\\\"nested\\\":{\\\"a\\\":1,\\\"a\\\":2},\\\"name\\\":\\\"Ana\\\"}\"", "player", null, 400)]
    [InlineData("POST", "/v2/account/link/device", "{\"id\":\"abuse-device-000005\"}", "ghost", null, 404)]
    [InlineData("GET", "/v2/account", null, "player", "rebound.example.com", 403)]
    [InlineData("POST", "/v2/account/authenticate/device?create=true&", "{\"id\":\"abuse-device-000006\"}", "key", "rebound.example.com", 403)]
    [InlineData("POST", "/v2/rpc/player_set_name", "\"{\\\"name\\\":\\\"Ana\\\"}\"", "player", "127.0.0.1.rebound.example", 403)]
    public async Task A_bad_call_is_refused_and_changes_nothing(string method, string path, string? body, string auth, string? host, int status)
    {
        // Tests of one class do not run in parallel in xUnit, so no other test here can write
        // between the two snapshots.
        var before = await f.Snapshot();
        var (code, text) = await Send(method, path, body, auth, host);
        Assert.Equal(status, code);
        // Parse throws on a body that is not JSON, so an HTML or plain text error page fails the
        // test too.
        var reply = JsonNode.Parse(text)!;
        // GetValue does the real check: it throws if the code is missing or is not a number that
        // fits an int.
        Assert.IsType<int>(reply["code"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(reply["message"]!.GetValue<string>()));
        Assert.Equal(before, await f.Snapshot());
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.0.0.1")]
    [InlineData("[::1]")]
    public async Task Loopback_host_names_are_served(string host)
    {
        // Only the Host header differs between the cases. The connection still goes to the
        // server's own address, so the [::1] case does not need IPv6.
        var (code, _) = await Send("GET", "/v2/account", null, "player", host);
        Assert.Equal(200, code);
    }

    [Fact]
    public async Task A_device_whose_link_outlived_its_account_signs_in_again()
    {
        var device = ServerFixture.NewDeviceId();
        // A link left behind by an account removed before links were checked.
        await f.Server.Services.Db.WriteAsync((c, tx) => AccountStore.AddDevice(c, tx, device, Guid.NewGuid().ToString(), f.Clock.NowMs));
        var client = f.NewClient();
        var session = await client.AuthenticateDeviceAsync(device, create: true);
        // Signing in again with create off must find the same account, which proves that the dead
        // link was replaced and not just passed over once.
        Assert.Equal(session.UserId, (await client.AuthenticateDeviceAsync(device, create: false)).UserId);
    }

    [Fact]
    public async Task A_device_a_live_account_holds_is_not_taken_over_by_a_link_to_another()
    {
        var device = ServerFixture.NewDeviceId();
        var client = f.NewClient();
        var owner = await client.AuthenticateDeviceAsync(device, create: true);
        var other = await client.AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true);
        // AddDevice is called directly on the store, below the HTTP endpoints, so the refusal has
        // to come from the database layer itself.
        var refused = await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() =>
            f.Server.Services.Db.WriteAsync((c, tx) => AccountStore.AddDevice(c, tx, device, other.UserId, f.Clock.NowMs)));
        // 19 is SQLite's constraint violation code, which tells this refusal apart from, say, a
        // locked or full database.
        Assert.Equal(19, refused.SqliteErrorCode);
        Assert.Equal(owner.UserId, (await client.AuthenticateDeviceAsync(device, create: false)).UserId);
    }

    [Fact]
    public async Task A_deleted_accounts_token_links_no_device_and_that_device_can_still_sign_in()
    {
        var device = ServerFixture.NewDeviceId();
        var client = f.NewClient();
        // Ghost's token passes the signature check, so the 404 has to come from looking up the
        // account.
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => client.LinkDeviceAsync(f.Ghost, device));
        Assert.Equal(404, e.StatusCode);
        var session = await client.AuthenticateDeviceAsync(device, create: true);
        // A different user id shows that the refused link left no trace tying the device to the
        // deleted account.
        Assert.NotEqual(f.Ghost.UserId, session.UserId);
    }

    /// <summary>
    /// One, two and five keys: with several at the limit, a total taken across kinds would overflow
    /// as well as the sum for a single kind.
    /// </summary>
    [Theory]
    [InlineData("food")]
    [InlineData("food", "metal")]
    [InlineData("food", "metal", "fuel", "alloy", "diamonds")]
    public async Task A_treasury_at_the_long_limit_fills_the_members_stores_instead_of_wiping_them(params string[] keys)
    {
        // A fresh guest founds the federation, so the amounts below do not mix with the shared
        // Player's.
        var founder = await f.NewGuestAsync();
        var (fed, _) = await f.Server.CreateFederationAsync(founder.UserId, "red");
        await f.Server.FillTreasuryAsync(fed, keys.ToDictionary(k => k, _ => long.MaxValue));
        // A second deposit at the limit saturates too.
        await f.Server.FillTreasuryAsync(fed, keys.ToDictionary(k => k, _ => long.MaxValue));
        // Plain long arithmetic would wrap here: MaxValue + MaxValue gives -2. The saturating sum
        // stays at MaxValue.
        Assert.Equal(long.MaxValue, (await f.RpcAsync(founder, "treasury_get"))[keys[0]]!.GetValue<long>());

        var request = "{\"mode\":\"equal\",\"requestId\":\"" + Guid.NewGuid() + "\"}";
        Assert.True((await f.RpcAsync(founder, "treasury_distribute", request))["ok"]!.GetValue<bool>());

        var resources = (await f.BootstrapAsync(founder))["city"]!["resources"]!;
        // Keys outside ResourceKeys are skipped, because this check reads only the city's resource
        // stores.
        foreach (var key in keys.Where(f.Server.Services.Rules.ResourceKeys.Contains))
            Assert.Equal(f.Server.Services.Rules.ResourceMax, resources[key]!.GetValue<long>());
        // The share paid out is taken off the treasury in full, so the first key reads 0 and not a
        // negative or leftover amount.
        Assert.Equal(0, (await f.RpcAsync(founder, "treasury_get"))[keys[0]]!.GetValue<long>());
    }

    [Fact]
    public void Sums_stop_at_the_ends_of_the_long_range()
    {
        Assert.Equal(long.MaxValue, Saturating.Add(long.MaxValue, 1));
        Assert.Equal(long.MaxValue, Saturating.Add(long.MaxValue - 5, long.MaxValue));
        Assert.Equal(long.MinValue, Saturating.Add(long.MinValue, -1));
        // Operands of opposite sign cannot overflow, so the exact sum of -1 must come through
        // without clamping.
        Assert.Equal(-1, Saturating.Add(long.MaxValue, long.MinValue));
        // The running total must stay at the limit: once the first two values saturate, adding 1
        // may not wrap it.
        Assert.Equal(long.MaxValue, Saturating.Sum([long.MaxValue, long.MaxValue, 1]));
        Assert.Equal(7, Saturating.Sum([3, 4]));
    }

    // "{self}" stands for the server's own address, the Origin the game's client library sends.
    [Theory]
    [InlineData("http://evil.example", 403)]
    [InlineData("http://evil.example:{port}", 403)]
    [InlineData("http://localhost:3000", 403)]
    [InlineData("null", 403)]
    [InlineData("{self}", 101)]
    [InlineData(null, 101)]
    public async Task A_socket_upgrade_from_a_web_page_is_refused(string? origin, int status)
    {
        using var socket = new ClientWebSocket();
        // Without this option HttpStatusCode stays 0, and the final check could not tell a 403
        // from any other failed connection.
        socket.Options.CollectHttpResponseDetails = true;
        // ClientWebSocket sends no Origin by itself, so the null case is a client that is not a
        // browser, and it is let in. The text "null" is different: a header with that literal
        // value, which browsers send for opaque origins.
        if (origin is not null)
        {
            var port = f.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The {port} case gives a foreign host the server's real port, so a matching port
            // alone must not be enough. The localhost:3000 case is the reverse: a local host name
            // with another port.
            socket.Options.SetRequestHeader("Origin", origin.Replace("{self}", f.Server.Address).Replace("{port}", port));
        }
        var url = new Uri($"ws://{f.Server.Host}:{f.Server.Port}/ws?token={f.Player.AuthToken}");
        // ConnectAsync returns only after a 101 answer and throws on any other status, so the two
        // outcomes need separate paths.
        if (status == 101)
        {
            await socket.ConnectAsync(url, CancellationToken.None);
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        else
            await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(url, CancellationToken.None));
        Assert.Equal(status, (int)socket.HttpStatusCode);
    }

    [Fact]
    public async Task A_socket_message_naming_a_member_twice_is_answered_and_the_socket_keeps_working()
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{f.Server.Host}:{f.Server.Port}/ws?token={f.Player.AuthToken}"), CancellationToken.None);
        // The message names cid twice, so there is no single id to answer to. Only the presence of
        // an error is checked.
        var bad = await Exchange(socket, "{\"cid\":\"1\",\"cid\":\"2\",\"channel_join\":{\"type\":3}}");
        Assert.NotNull(bad["error"]);
        // This one is well-formed but its target is no UUID, so it also ends in an error. The
        // returned cid of 3 shows that the socket still reads messages and matches replies to
        // them.
        var good = await Exchange(socket, "{\"cid\":\"3\",\"channel_join\":{\"type\":3,\"target\":\"no-uuid\"}}");
        Assert.Equal("3", good["cid"]!.GetValue<string>());
        Assert.NotNull(good["error"]);
        Assert.Equal(WebSocketState.Open, socket.State);
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
    }

    [Fact]
    public async Task A_full_map_refuses_a_new_account_clearly()
    {
        await using var full = new FullWorld();
        await full.InitializeAsync();
        // The filler cities have no users rows, so the count is taken as a baseline after setup.
        var users = await full.Server.Services.Db.ReadAsync(c => Sql.Long(c, null, "SELECT COUNT(*) FROM users"));
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => full.NewGuestAsync());
        Assert.Equal(503, e.StatusCode);
        // The same count afterwards shows that the refused sign-up left no half-made account
        // behind.
        Assert.Equal(users, await full.Server.Services.Db.ReadAsync(c => Sql.Long(c, null, "SELECT COUNT(*) FROM users")));
    }

    [Fact]
    public async Task A_full_disk_refuses_writes_clearly_and_keeps_serving_reads()
    {
        await using var tight = new ServerFixture();
        await tight.InitializeAsync();
        // Made before the limit is set, so that there is an account to read once the disk is full.
        var player = await tight.NewGuestAsync();
        // Capping the page count at its present value stops the database file from growing, which
        // SQLite reports as a full disk. The cap belongs to the connection and is not stored in
        // the file, so the test relies on later writes using the same connection.
        await tight.Server.Services.Db.WriteAsync((c, tx) => Sql.Exec(c, tx, "PRAGMA max_page_count = " + Sql.Long(c, tx, "PRAGMA page_count")));
        var before = await tight.Server.Services.Db.ReadAsync(c => Sql.Long(c, null, "SELECT COUNT(*) FROM users"));

        // New accounts fill the last free pages, then the disk is full.
        var created = 0;
        ApiResponseException? refusal = null;
        // The bound of 200 makes a server that never refuses fail at the null check below instead
        // of looping for ever.
        for (var i = 0; i < 200 && refusal is null; i++)
        {
            try
            {
                await tight.NewGuestAsync();
                // Reached only when the sign-up succeeded, so created counts just the accounts
                // that must be stored.
                created++;
            }
            catch (ApiResponseException e)
            {
                refusal = e;
            }
        }
        Assert.NotNull(refusal);
        Assert.Equal(507, refusal.StatusCode);
        // For example, with 1 user before and 4 created, exactly 5 must remain: the refused
        // sign-up adds none, and the accepted ones are kept.
        Assert.Equal(before + created, await tight.Server.Services.Db.ReadAsync(c => Sql.Long(c, null, "SELECT COUNT(*) FROM users")));
        Assert.Equal(player.UserId, (await tight.NewClient().GetAccountAsync(player)).User.Id);
    }

    /// <summary>A server whose map has no free footprint left.</summary>
    private sealed class FullWorld : ServerFixture
    {
        public override async Task InitializeAsync()
        {
            await base.InitializeAsync();
            var s = Server.Services;
            await s.Db.WriteAsync((c, tx) =>
            {
                var n = 0;
                // Runs until the placer returns null, meaning no site is left. Each city is
                // inserted in the same transaction, so the next search already sees it. Without
                // the insert the loop would have no reason to end.
                while (CityPlacer.PlaceNewCity(c, tx, s.World, s.Sites) is { } at)
                {
                    var area = s.World.CityArea(at.Cx, at.Cy);
                    // The ids filler-0, filler-1 and so on keep the rows distinct and match no
                    // account.
                    Sql.Exec(c, tx, "INSERT INTO cities (user_id, cx, cy, x, y, bx, by, level) VALUES ($id, $cx, $cy, $x, $y, 0, 0, 1)",
                        ("$id", "filler-" + n++), ("$cx", at.Cx), ("$cy", at.Cy), ("$x", area.X1), ("$y", area.Y1));
                }
            });
        }
    }

    private async Task<(int Status, string Body)> Send(string method, string path, string? body, string auth, string? host)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), f.Server.Address + path);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8);
        // The server key goes as the Basic user name with an empty password, hence the trailing
        // colon. Any auth value other than "key" or "ghost" falls through to Player's token.
        request.Headers.Authorization = auth == "key"
            ? new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(f.Server.ServerKey + ":")))
            : new AuthenticationHeaderValue("Bearer", (auth == "ghost" ? f.Ghost : f.Player).AuthToken);
        // Overrides the header only, with the server's real port added, so that a refusal is due
        // to the host name and not to the port.
        if (host is not null)
            request.Headers.Host = host + ":" + f.Server.Port;
        var response = await http.SendAsync(request);
        // The status is returned without raising an error on failure, because refusals are what
        // the callers want to inspect.
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Sends one text message and takes the next one received as its reply, so calls on a socket
    /// must follow one another.
    /// </summary>
    private static async Task<JsonObject> Exchange(ClientWebSocket socket, string text)
    {
        await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[64 * 1024];
        // A server that never answers fails the test after 10 seconds instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var result = await socket.ReceiveAsync(buffer, timeout.Token);
        // Only the first Count bytes hold the reply; the rest of the buffer is zeros that would
        // break the parsing. The cast throws if the reply is not a JSON object.
        return (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count))!;
    }
}
