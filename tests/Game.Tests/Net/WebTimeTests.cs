/*
 * Checks how the server clock component gets its time: turning the service's text into a DateTime,
 * the clock before and after a fetch, and the choice of address. ParseDateTime is called directly
 * with text, while the clock tests start a GameHarness, add a WorldTimeAPI to a scene object and
 * wait for isTimeLoaded. The address tests only read the static API_URL, which depends on the
 * connection settings and the optional "web_time" resource.
 */
using Engine;
using Game.Tests.Harness;

namespace Game.Tests.Net;

public class WebTimeTests
{
    [Theory]
    [InlineData("2026-03-04T05:06:07.1234567", 2026, 3, 4, 5, 6, 7)]
    [InlineData("2026-03-04 05:06:07Z", 2026, 3, 4, 5, 6, 7)]
    [InlineData("2026-12-31T23:59:59+02:00", 2026, 12, 31, 23, 59, 59)]
    public void The_service_text_is_cut_to_the_whole_second(string text, int y, int mo, int d, int h, int mi, int s)
    {
        // Fractions, a trailing Z and an offset are dropped without conversion: 23:59:59+02:00
        // stays 23:59:59.
        var t = WorldTimeAPI.ParseDateTime(text);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), t);
        // DateTime equality ignores Kind, so it needs its own check.
        Assert.Equal(DateTimeKind.Unspecified, t.Kind);
    }

    [Theory]
    [InlineData("")]
    [InlineData("x2026-03-04T05:06:07")]
    [InlineData("2026-03-04")]
    [InlineData("2026-13-04T05:06:07")]
    public void Unusable_texts_are_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => WorldTimeAPI.ParseDateTime(text));

    [Fact]
    public async Task Now_is_local_time_before_the_fetch_then_server_utc_plus_the_time_since_the_fetch()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus3", TimeSpan.FromHours(3), "plus3", "plus3");
        var start = new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);
        // The zone is three hours ahead of UTC, so a local reading (13:00) and a UTC reading
        // (10:00) cannot be confused.
        await using var h = await GameHarness.StartAsync(new HarnessOptions { StartConnection = false, LocalZone = zone, Start = start });
        var api = new SceneObject("time").AddComponent<WorldTimeAPI>();
        Assert.Same(api, WorldTimeAPI.instance);
        Assert.False(api.isTimeLoaded);
        Assert.Equal(new DateTime(2026, 5, 1, 13, 0, 0), api.GetCurrentDateTime());

        Assert.True(await h.UntilAsync(() => api.isTimeLoaded));
        var fetched = api.currentDateTime;
        Assert.Equal(new DateTime(2026, 5, 1, 10, 0, 0), fetched);
        Assert.Equal(fetched, api.GetCurrentDateTime());
        h.Advance(2f);
        // Compared to one decimal place, because the time that passes between the fetch and this
        // reading need not be exactly two seconds.
        Assert.Equal(2.0, (api.GetCurrentDateTime() - fetched).TotalSeconds, 1);
        // No "web_time" setting: the game server the connection uses, on its own port.
        Assert.Equal($"http://127.0.0.1:{h.Server!.Port}/api/Time/current/zone?timeZone=UTC", WorldTimeAPI.API_URL);
    }

    [Theory]
    [InlineData("{\"scheme\":\"https\",\"host\":\"game.example\",\"port\":8443,\"serverKey\":\"k\"}", null, "https://game.example:8443")]
    [InlineData("{\"scheme\":\"http\",\"host\":\"127.0.0.1\",\"port\":7399,\"serverKey\":\"k\"}", null, "http://127.0.0.1:7399")]
    [InlineData("{\"host\":\"game.example\"}", null, "https://game.example:443")]
    [InlineData("{\"scheme\":\"https\",\"host\":\"game.example\",\"port\":8443}", "{\"host\":\"https://time.example/\"}", "https://time.example")]
    [InlineData("{\"scheme\":\"https\",\"host\":\"game.example\",\"port\":8443}", "{\"host\":\"\"}", "https://game.example:8443")]
    public async Task The_time_is_asked_of_the_web_time_host_else_of_the_connections_server(string connection, string? webTime, string expected)
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false, Settings = connection });
        // Registered before API_URL is read. An empty host in it counts as no host, and a trailing
        // slash is removed before the path is added.
        if (webTime != null) Resources.Register("web_time", new TextAsset(webTime, "web_time"));
        Assert.Equal(expected + "/api/Time/current/zone?timeZone=UTC", WorldTimeAPI.API_URL);
    }

    [Fact]
    public async Task A_failed_fetch_keeps_the_local_base()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync(new HarnessOptions { StartConnection = false });
        // The server goes down before the component exists, so its first fetch already fails.
        await h.StopServerAsync();
        var api = new SceneObject("time").AddComponent<WorldTimeAPI>();
        Assert.True(await h.UntilAsync(() => logged.Contains("Error : ", LogLevel.Error)));
        Assert.False(api.isTimeLoaded);
    }
}
