/*
 * Asks the server's time endpoint over plain HTTP and checks that the reply carries the fixture
 * clock's UTC time to the second, and that a zone other than UTC is refused with 400.
 */
using System.Globalization;

namespace Server.Tests;

public class TimeTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public TimeTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task The_web_time_reply_carries_the_servers_utc_clock()
    {
        using var http = new HttpClient();
        var json = JsonNode.Parse(await http.GetStringAsync(f.Server.Address + "/api/Time/current/zone?timeZone=UTC"))!;
        var text = json["dateTime"]!.GetValue<string>();
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}", text);
        // The first 19 characters end at the seconds, so a fraction or offset after them is
        // ignored.
        var parsed = DateTime.ParseExact(text[..19], "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        // The test clock stands still, so the two times cannot drift apart between request and
        // check.
        Assert.Equal(f.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            parsed.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        var other = await http.GetAsync(f.Server.Address + "/api/Time/current/zone?timeZone=Europe/Paris");
        Assert.Equal(400, (int)other.StatusCode);
    }
}
