/*
 * Checks Device (opening addresses, language, device id, low memory, quitting) and the web side,
 * WebRequest over the shared HttpTransport. Device, WebRequest and DataFolder hold static state,
 * so the constructor and Dispose both reset it, and the device id file lands in a temporary
 * folder. Web tests start a LoopbackServer on a free port, with Serve choosing the answer by path,
 * and await the handle that WebRequest returns. Addresses outside the machine appear only where a
 * refusal, a rule check or an unfollowed redirect is expected, so the tests need no network.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Engine.Tests;

public class DeviceTests : IDisposable
{
    readonly TempFolder temp = new();

    public DeviceTests()
    {
        Log.ToConsole = false;
        // Resetting here as well as in Dispose covers state left by a test class that used Device
        // without cleaning up.
        Device.Reset();
        WebRequest.Reset();
        DataFolder.Configure(temp.Path);
    }

    public void Dispose()
    {
        Device.Reset();
        WebRequest.Reset();
        DataFolder.Reset();
        temp.Dispose();
    }

    [Theory]
    [InlineData("https://help.example.org/page?x=1", true)]
    [InlineData("https://example.org", true)]
    [InlineData("HTTPS://example.org/a", true)]
    [InlineData("http://example.org", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("intent://scan#Intent;end", false)]
    [InlineData("//example.org/a", false)]
    [InlineData("/relative/path", false)]
    [InlineData("https://user:pw@example.org", false)]
    [InlineData(" https://example.org", false)]
    [InlineData("https:example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_https_addresses_are_opened(string? url, bool opened)
    {
        using var logged = Log.Capture();
        var seen = new List<string>();
        // The opener is replaced by a list, so no browser starts and the test can count what got
        // through.
        Device.SetUrlOpener(seen.Add);
        Assert.Equal(opened, Device.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        Assert.Equal(opened ? 1 : 0, Device.OpenedUrls.Count);
        if (!opened) Assert.True(logged.Contains("[Device] refused", LogLevel.Warning));
    }

    [Fact]
    public void Language_follows_the_injected_culture_unless_set()
    {
        // Only the language part counts, not the region: es-AR gives Spanish and en-GB English. A
        // real language without an entry of its own gives Other, while the invariant culture,
        // which names no language, gives Unknown.
        Device.Culture = new CultureInfo("es-AR");
        Assert.Equal(SystemLanguage.Spanish, Device.SystemLanguage);
        Device.Culture = new CultureInfo("en-GB");
        Assert.Equal(SystemLanguage.English, Device.SystemLanguage);
        Device.Culture = new CultureInfo("de-DE");
        Assert.Equal(SystemLanguage.Other, Device.SystemLanguage);
        Device.Culture = CultureInfo.InvariantCulture;
        Assert.Equal(SystemLanguage.Unknown, Device.SystemLanguage);
        // The culture is still the invariant one, which gave Unknown just above, so reading
        // Spanish back shows that a set value wins over the culture.
        Device.SystemLanguage = SystemLanguage.Spanish;
        Assert.Equal(SystemLanguage.Spanish, Device.SystemLanguage);
        Device.Reset();
        Assert.False(Device.IsDevelopmentBuild);
        Assert.Equal("1.0.0", Device.AppVersion);
        Assert.Equal("headless", Device.GpuName);
    }

    [Fact]
    public void Device_id_is_made_once_and_kept_in_the_data_folder()
    {
        var id = Device.DeviceUniqueId;
        Assert.Equal(32, id.Length);
        // Reset stands for a restart of the program: afterwards the same id can only come from the
        // file.
        Device.Reset();
        Assert.Equal(id, Device.DeviceUniqueId);
        Assert.Equal(id, DataFolder.ReadAllText(Device.DeviceIdFileName));
    }

    /// <summary>
    /// Each entry pairs a description, shown when an assertion fails, with the raw bytes to store.
    /// Bytes are used because some cases are not valid text. The last case is 129 characters long,
    /// so the accepted length must end below that.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedIds => new()
    {
        { "zero-filled after a crash", new byte[32] },
        { "empty", [] },
        { "blanks only", " \n\t "u8.ToArray() },
        { "control characters inside", "abcdef\u0001ghijkl"u8.ToArray() },
        { "bytes that are not UTF-8", [0x61, 0x62, 0xFF, 0xFE, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69] },
        { "longer than a server takes", Encoding.UTF8.GetBytes(new string('a', 129)) },
    };

    [Theory]
    [MemberData(nameof(DamagedIds))]
    public void A_damaged_device_id_is_replaced_by_a_new_one_with_a_warning(string damage, byte[] stored)
    {
        // Written directly, past DataFolder, before the first read of DeviceUniqueId, so that read
        // meets the damaged file.
        File.WriteAllBytes(temp.File(Device.DeviceIdFileName), stored);
        using var capture = Log.Capture();
        var id = Device.DeviceUniqueId;
        // The replacement is 32 lowercase hexadecimal digits.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(capture.Contains($"[Device] {Device.DeviceIdFileName} was damaged", LogLevel.Warning), damage);
        Assert.Equal(id, File.ReadAllText(temp.File(Device.DeviceIdFileName)));
        // The old file is kept aside, not lost, and the new id stays from one run to the next.
        Assert.Single(Directory.GetFiles(temp.Path, Device.DeviceIdFileName + ".damaged-*"));
        // The second read finds the repaired file, so the id stays the same and the warning count
        // stays at one.
        Device.Reset();
        Assert.Equal(id, Device.DeviceUniqueId);
        Assert.Equal(1, capture.Count("was damaged"));
        Assert.DoesNotContain(capture.Lines, line => line.Contains("ghijkl")); // not even a damaged id is logged
    }

    [Theory]
    [InlineData("abc")] // short: the game server's prefix rule makes it long enough
    [InlineData("zeq-device-0123456789abcdef")]
    [InlineData("ñandú-móvil-7")]
    public void A_sound_stored_device_id_is_kept_as_it_is(string stored)
    {
        // The line break at the end must be trimmed and must not count as a control character that
        // marks the id as damaged. Letters outside ASCII are accepted as well.
        File.WriteAllText(temp.File(Device.DeviceIdFileName), stored + "\n");
        using var capture = Log.Capture();
        Assert.Equal(stored, Device.DeviceUniqueId);
        Assert.Empty(capture.AtLeast(LogLevel.Warning));
        // A sound id leaves no copy set aside, so the file was not treated as damaged at any
        // point.
        Assert.Empty(Directory.GetFiles(temp.Path, "*.damaged-*"));
    }

    [Fact]
    public void The_device_id_file_is_the_owners_only()
    {
        if (OperatingSystem.IsWindows()) return;
        _ = Device.DeviceUniqueId;
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(temp.File(Device.DeviceIdFileName)));
    }

    /// <summary>
    /// The event fires when usage goes from below the threshold to above it, and is armed again
    /// only by a reading below. Here 999 is below, 1001 fires, 5000 is still above and stays quiet,
    /// 500 arms it again and 2000 fires a second time.
    /// </summary>
    [Fact]
    public void Low_memory_is_raised_once_per_crossing_and_handlers_are_contained()
    {
        using var logged = Log.Capture();
        int raised = 0;
        // Added first on purpose: the counting handler after it must still run, and the exception
        // must end up in the log as an error.
        Device.LowMemory += () => throw new InvalidOperationException("handler fault");
        Device.LowMemory += () => raised++;
        Device.CheckMemory(10_000); // no threshold: off
        Device.LowMemoryThresholdBytes = 1000;
        Device.CheckMemory(999);
        Device.CheckMemory(1001);
        Device.CheckMemory(5000);
        Assert.Equal(1, raised);
        Device.CheckMemory(500);
        Device.CheckMemory(2000);
        Assert.Equal(2, raised);
        // A direct raise ignores the crossing rule; usage was last reported at 2000, still above
        // the threshold, yet the count goes to 3.
        Device.RaiseLowMemory();
        Assert.Equal(3, raised);
        Assert.True(logged.Contains("handler fault", LogLevel.Error));
    }

    [Fact]
    public void Quit_calls_the_host()
    {
        int calls = 0;
        // The handler stands in for the host, so Quit only counts a call here and the test process
        // goes on.
        Device.QuitHandler = () => calls++;
        Device.Quit();
        Assert.Equal(1, calls);
        Assert.True(Device.QuitRequested);
    }

    // ---- web requests, against a tiny loopback server ----

    sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Port 0 asks the system for a free port, so tests running side by side do not collide.
        /// The real number can be read from Port once the listener has started.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly Func<string, byte[]> respond;
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public LoopbackServer(Func<string, byte[]> respond)
        {
            this.respond = respond;
            listener.Start();
            _ = Task.Run(AcceptLoop);
        }

        async Task AcceptLoop()
        {
            while (true)
            {
                TcpClient client;
                // Dispose stops the listener, which makes the pending accept throw; that is how
                // the loop ends.
                try { client = await listener.AcceptTcpClientAsync(); } catch { return; }
                // Each connection gets its own task, so a slow client does not hold up the next
                // accept.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[8192];
                        var request = new StringBuilder();
                        // A request can arrive in several pieces, so reading goes on until the
                        // blank line that ends the headers. Bodies are not read, which is enough
                        // for GET.
                        while (!request.ToString().Contains("\r\n\r\n"))
                        {
                            int n = await stream.ReadAsync(buffer);
                            // Zero bytes means the client closed the connection before its request
                            // was complete, so there is nothing to answer.
                            if (n == 0) return;
                            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        // The request line "GET /missing HTTP/1.1" splits at its spaces, so part 1
                        // is "/missing", including a query string if there is one.
                        var path = request.ToString().Split(' ')[1];
                        // A client may hang up in the middle of the answer, for example when a
                        // body is too large for it; the failed write is ignored.
                        try { await stream.WriteAsync(respond(path)); } catch (IOException) { }
                    }
                });
            }
        }

        /// <summary>
        /// Each entry in extraHeaders must end with its own line break, because the blank line that
        /// closes the headers follows directly. "Connection: close" matches the server, which
        /// answers one request per connection.
        /// </summary>
        public static byte[] Response(int status, byte[] body, string extraHeaders = "")
        {
            var head = $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
            return [.. Encoding.ASCII.GetBytes(head), .. body];
        }

        public void Dispose() => listener.Stop();
    }

    /// <summary>
    /// The match includes the query string. An unknown path still gets status 200 with plain text,
    /// which the texture test uses as a successful answer that is no image.
    /// </summary>
    static byte[] Serve(string path) => path switch
    {
        "/api/Time/current/zone?timeZone=UTC" => LoopbackServer.Response(200, Encoding.UTF8.GetBytes("{\"dateTime\":\"2024-01-01T00:00:00Z\"}")),
        "/missing" => LoopbackServer.Response(404, Encoding.UTF8.GetBytes("not here")),
        "/big" => LoopbackServer.Response(200, new byte[3 * 1024 * 1024]),
        "/redirect" => LoopbackServer.Response(302, [], "Location: https://example.org/\r\n"),
        "/img.png" => LoopbackServer.Response(200, Png.Encode(2, 1, [new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8)])),
        _ => LoopbackServer.Response(200, Encoding.UTF8.GetBytes("not an image")),
    };

    [Fact]
    public async Task Text_requests_complete_with_text_status_or_error()
    {
        using var server = new LoopbackServer(Serve);
        var ok = WebRequest.GetText($"http://127.0.0.1:{server.Port}/api/Time/current/zone?timeZone=UTC");
        await ok;
        Assert.True(ok.Succeeded, ok.Error);
        Assert.Equal(200, ok.StatusCode);
        Assert.Equal("2024-01-01T00:00:00Z", JNode.Parse(ok.Text)["dateTime"].AsString);

        var missing = WebRequest.GetText($"http://localhost:{server.Port}/missing");
        await missing;
        // An HTTP error does not throw: the handle keeps the status, an error text and the body
        // the server sent.
        Assert.Equal((404, "HTTP 404", "not here"), (missing.StatusCode, missing.Error, missing.Text));

        var big = WebRequest.GetText($"http://127.0.0.1:{server.Port}/big");
        await big;
        // The body is 3 MiB, or 3,145,728 bytes, which is above the limit for text.
        Assert.Equal("response too large", big.Error);

        var redirect = WebRequest.GetText($"http://127.0.0.1:{server.Port}/redirect");
        await redirect;
        // The redirect is reported as it came and counts as a failure; its target is not
        // requested.
        Assert.Equal(302, redirect.StatusCode);
        Assert.False(redirect.Succeeded);
    }

    [Fact]
    public async Task Texture_requests_decode_png_or_fail_cleanly()
    {
        using var server = new LoopbackServer(Serve);
        var image = WebRequest.GetTexture($"http://127.0.0.1:{server.Port}/img.png");
        await image;
        Assert.True(image.Succeeded, image.Error);
        // Pixel (1, 0) is the second of the two encoded. Its alpha of 8 would show up any rounding
        // from premultiplied colour.
        Assert.Equal(new Color32(5, 6, 7, 8), image.Texture!.GetPixel(1, 0));

        var notImage = WebRequest.GetTexture($"http://127.0.0.1:{server.Port}/other");
        await notImage;
        Assert.Null(notImage.Texture);
        Assert.Equal("not a readable PNG image", notImage.Error);
    }

    [Theory]
    [InlineData("http://example.org/x", false)]
    [InlineData("https://example.org/x", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url", false)]
    [InlineData("http://127.0.0.1:1/x", true)]
    [InlineData("https://localhost:1/x", true)]
    [InlineData("http://[::1]:1/x", true)]
    public void Requests_outside_loopback_are_refused_without_traffic(string url, bool allowed)
    {
        // For the allowed addresses only the rule is checked and no request is made, so nothing
        // has to listen on port 1.
        Assert.Equal(allowed, WebRequest.IsAllowed(url, out _, out _));
        if (allowed) return;
        var handle = WebRequest.GetText(url);
        // A refused handle is finished as soon as GetText returns, without being awaited, and its
        // status is 0 because no response exists.
        Assert.True(handle.IsDone);
        Assert.StartsWith("refused: ", handle.Error);
        Assert.Equal(0, handle.StatusCode);
    }

    [Fact]
    public void The_shared_transport_uses_no_proxy_follows_no_redirect_and_keeps_no_cookie()
    {
        // The shared handler is a wrapper around the socket handler, so the settings have to be
        // read from its InnerHandler.
        var sockets = Assert.IsType<SocketsHttpHandler>(Assert.IsAssignableFrom<DelegatingHandler>(HttpTransport.Handler).InnerHandler);
        Assert.False(sockets.UseProxy);
        Assert.False(sockets.AllowAutoRedirect);
        Assert.False(sockets.UseCookies);
        Assert.Equal(HttpTransport.ConnectTimeout, sockets.ConnectTimeout);
    }

    /// <summary>
    /// The rule also holds for code that uses an HttpClient directly instead of WebRequest. The
    /// last address is loopback but is refused for carrying a user name and password.
    /// </summary>
    [Theory]
    [InlineData("http://example.org/x")]
    [InlineData("https://example.org/x")]
    [InlineData("http://user:pw@127.0.0.1:1/x")]
    public async Task A_client_over_the_shared_transport_refuses_what_the_rule_refuses(string url)
    {
        Assert.False(WebRequest.IsAllowed(url, out _, out _));
        using var client = HttpTransport.CreateClient();
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(url));
        Assert.StartsWith("refused: ", e.Message);
    }

    [Fact]
    public async Task Disposing_a_client_leaves_the_shared_transport_open()
    {
        using var server = new LoopbackServer(Serve);
        using (var first = HttpTransport.CreateClient())
            Assert.Equal(HttpStatusCode.NotFound, (await first.GetAsync($"http://127.0.0.1:{server.Port}/missing")).StatusCode);
        // An HttpClient built this way disposes its handler by default, so the shared handler must
        // survive a Dispose call for the next client to work.
        using (var owning = new HttpClient(HttpTransport.Handler)) // disposes its handler with it
            Assert.Equal(HttpStatusCode.NotFound, (await owning.GetAsync($"http://127.0.0.1:{server.Port}/missing")).StatusCode);
        using var second = HttpTransport.CreateClient();
        Assert.Equal(HttpStatusCode.Found, (await second.GetAsync($"http://127.0.0.1:{server.Port}/redirect")).StatusCode);
    }

    [Fact]
    public void An_allow_listed_https_host_is_accepted()
    {
        WebRequest.AllowedHosts.Add("img.example.org");
        Assert.True(WebRequest.IsAllowed("https://img.example.org/a.png", out _, out _));
        // Being listed lifts the loopback restriction for https only; plain http to the same host
        // stays refused.
        Assert.False(WebRequest.IsAllowed("http://img.example.org/a.png", out _, out _));
    }

    [Fact]
    public async Task A_silent_server_times_out()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(); // accepts the connection, never answers
        try
        {
            // Must be set before the request starts. The 20 second wait below only keeps the test
            // from hanging if the timeout fails to work.
            WebRequest.Timeout = TimeSpan.FromMilliseconds(300);
            var handle = WebRequest.GetText($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
            await handle.Task.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal("timed out", handle.Error);
        }
        finally { listener.Stop(); }
    }
}
