/*
 * Checks the daily war, the once-a-day offer flag and the announced release against two servers,
 * one with plain settings and one with the war forced on and a release configured. Both fixtures
 * live as long as the class, so their clocks keep whatever time earlier tests left. Tests that
 * depend on the hour therefore first move to a chosen moment of the next UTC day and only then
 * sign in. Where a call must not write, the database's commit count is compared before and after.
 */
using System.Net.Http.Headers;
using XolServer;

namespace Server.Tests;

/// <summary>The home screen's procedures: the daily war, the daily offer flag and the announced release.</summary>
public class HomeProcedureTests : IClassFixture<HomeProcedureTests.Plain>, IClassFixture<HomeProcedureTests.Forced>
{
    /// <summary>
    /// Both lengths are constants because the InlineData attributes below calculate with them.
    /// </summary>
    private const long HourMs = 3_600_000;
    private const long DayMs = 24 * HourMs;

    /// <summary>Sessions outlast the days these tests move the clock through.</summary>
    public class Plain : ServerFixture
    {
        protected override void Configure(ServerOptions options) => options.TokenLifetime = TimeSpan.FromDays(3650);
    }

    /// <summary>A war forced on, and a release other than the client's own.</summary>
    public sealed class Forced : Plain
    {
        protected override void Configure(ServerOptions options)
        {
            // Keeps the long token lifetime set by Plain; without this call the forced server's
            // sessions would fall back to the default lifetime while its clock jumps by days.
            base.Configure(options);
            options.WarForcedOn = true;
            options.AppVersion = "2.10.3";
            options.AppUrl = "https://127.0.0.1:8443/xol.apk";
            // The markup, ampersand and quotes show that the notes reach the client unchanged.
            options.AppNotesEs = "Mejoras <b>& \"cosas\"</b>";
        }
    }

    private readonly Plain plain;
    private readonly Forced forced;

    public HomeProcedureTests(Plain plain, Forced forced)
    {
        this.plain = plain;
        this.forced = forced;
    }

    /// <summary>Moves the fixture's clock forward to <paramref name="msIntoDay"/> of the next UTC day; that day's start.</summary>
    private static long MoveToNextDay(ServerFixture f, long msIntoDay)
    {
        // Integer division drops the time of day and the added 1 picks the following day, so the
        // advance is positive for any msIntoDay from 0 up. At day 2, 05:00, with 20 hours asked
        // for, dayStart is day 3 and the clock advances 19 + 20 = 39 hours.
        var dayStart = (f.Clock.NowMs / DayMs + 1) * DayMs;
        f.Clock.Advance(TimeSpan.FromMilliseconds(dayStart + msIntoDay - f.Clock.NowMs));
        return dayStart;
    }

    private static JsonNode Body(JsonObject reply)
    {
        Assert.Equal("1", reply["Status"]!.GetValue<string>());
        // A successful reply carries its result in Body and has no "payload" value.
        Assert.Null(reply["payload"]);
        return reply["Body"]!;
    }

    // endsAt: hours after the day's start, -1 for none (0 on the wire).
    [Theory]
    [InlineData(false, 0L, false, -1)]
    [InlineData(false, 20 * HourMs - 1, false, -1)]
    [InlineData(false, 20 * HourMs, true, 21)]
    [InlineData(false, 20 * HourMs + 30 * 60_000, true, 21)]
    [InlineData(false, 21 * HourMs - 1, true, 21)]
    [InlineData(false, 21 * HourMs, false, -1)]
    [InlineData(false, DayMs - 1, false, -1)]
    [InlineData(true, 9 * HourMs, true, 21)]
    [InlineData(true, 20 * HourMs + 1, true, 21)]
    [InlineData(true, 21 * HourMs, true, 24 + 21)]
    [InlineData(true, DayMs - 1, true, 24 + 21)]
    public async Task The_war_runs_from_20_to_21_utc_unless_forced_on(bool forcedOn, long msIntoDay, bool active, int endsAtHour)
    {
        ServerFixture f = forcedOn ? forced : plain;
        var dayStart = MoveToNextDay(f, msIntoDay);
        // Signed in after the move, so the session is valid at the new time.
        var session = await f.NewGuestAsync();
        var body = Body(await f.RpcAsync(session, "war_status"));
        Assert.Equal(active, body["active"]!.GetValue<bool>());
        // Forced on at 21:00, today's end has already passed, so endsAt is 24 + 21 = 45 hours
        // after this day's start, which is 21:00 tomorrow. When no war is active the expected
        // value is 0.
        Assert.Equal(endsAtHour < 0 ? 0 : dayStart + endsAtHour * HourMs, body["endsAt"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_poll_repeated_across_the_war_hour_sees_it_start_and_end()
    {
        // Starting 1 ms before 20:00, the steps poll at -1, -1, 0, +1, one hour less 1 ms, one
        // hour, and one hour plus 1 ms. The start is therefore inside the war and the end outside
        // it.
        MoveToNextDay(plain, 20 * HourMs - 1);
        var session = await plain.NewGuestAsync();
        var seen = new List<bool>();
        foreach (var step in new[] { 0L, 0, 1, 1, HourMs - 2, 1, 1 })
        {
            plain.Clock.Advance(TimeSpan.FromMilliseconds(step));
            seen.Add(Body(await plain.RpcAsync(session, "war_status"))["active"]!.GetValue<bool>());
        }
        Assert.Equal([false, false, true, true, true, false, false], seen);
    }

    // The offer is marked at markAt into a day and the document read checkAfter later.
    [Theory]
    [InlineData(0L, 0L, true)]
    [InlineData(0L, DayMs - 1, true)]
    [InlineData(0L, DayMs, false)]
    [InlineData(12 * HourMs, 12 * HourMs - 1, true)]
    [InlineData(12 * HourMs, 12 * HourMs, false)]
    [InlineData(DayMs - 1, 0L, true)]
    [InlineData(DayMs - 1, 1L, false)]
    public async Task The_offer_stays_seen_until_the_next_utc_midnight(long markAt, long checkAfter, bool seen)
    {
        MoveToNextDay(plain, markAt);
        var session = await plain.NewGuestAsync();
        // A new account starts unmarked, so the true that follows can only come from the mark.
        Assert.False((await plain.BootstrapAsync(session))["OfferSeenToday"]!.GetValue<bool>());
        Assert.True(Body(await plain.RpcAsync(session, "offer_mark_seen"))["OfferSeenToday"]!.GetValue<bool>());
        // What counts is the UTC date, not 24 hours since the mark: marked at 12:00, the flag is
        // gone 12 hours later, and marked 1 ms before midnight it lasts less than 1 ms.
        plain.Clock.Advance(TimeSpan.FromMilliseconds(checkAfter));
        Assert.Equal(seen, (await plain.BootstrapAsync(session))["OfferSeenToday"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Marking_the_offer_again_the_same_day_writes_nothing_and_the_next_day_marks_it_anew()
    {
        MoveToNextDay(plain, 10 * HourMs);
        var session = await plain.NewGuestAsync();
        await plain.BootstrapAsync(session);
        await plain.RpcAsync(session, "offer_mark_seen", payload: null);
        // Document and commit count are both taken after the first mark, so any write by the
        // second one would show.
        var document = (await plain.BootstrapAsync(session)).ToJsonString();
        var commits = plain.Server.Services.Db.Commits;

        // From 10:00 this reaches 23:00 of the same day; the further hour below lands exactly on
        // midnight, where the flag must have dropped.
        plain.Clock.Advance(TimeSpan.FromHours(13));
        Assert.True(Body(await plain.RpcAsync(session, "offer_mark_seen"))["OfferSeenToday"]!.GetValue<bool>());
        Assert.Equal(commits, plain.Server.Services.Db.Commits);
        Assert.Equal(document, (await plain.BootstrapAsync(session)).ToJsonString());

        plain.Clock.Advance(TimeSpan.FromHours(1));
        Assert.False((await plain.BootstrapAsync(session))["OfferSeenToday"]!.GetValue<bool>());
        await plain.RpcAsync(session, "offer_mark_seen");
        Assert.True((await plain.BootstrapAsync(session))["OfferSeenToday"]!.GetValue<bool>());
    }

    [Theory]
    [InlineData(false, ServerOptions.DefaultAppVersion, "", "")]
    [InlineData(true, "2.10.3", "https://127.0.0.1:8443/xol.apk", "Mejoras <b>& \"cosas\"</b>")]
    public async Task The_latest_version_is_the_clients_own_unless_set(bool set, string version, string url, string notes)
    {
        ServerFixture f = set ? forced : plain;
        var session = await f.NewGuestAsync();
        // An empty object and no payload at all must give the same answer.
        foreach (var payload in new[] { "{}", null })
        {
            var reply = await f.RpcAsync(session, "app_latest_version", payload);
            var body = Body(reply);
            Assert.Equal(version, body["Version"]!.GetValue<string>());
            Assert.Equal(url, body["Url"]!.GetValue<string>());
            Assert.Equal(notes, body["NotesEs"]!.GetValue<string>());
        }
    }

    public static TheoryData<string, string> NotObjects()
    {
        var data = new TheoryData<string, string>();
        // Three procedures times eight payloads give 24 cases, some valid JSON of another kind and
        // some not JSON at all. The text "null" is a payload and is refused, whereas a missing
        // payload is accepted in the tests above.
        foreach (var id in new[] { "war_status", "offer_mark_seen", "app_latest_version" })
            foreach (var payload in new[] { "[]", "[{}]", "\"{}\"", "42", "null", "true", "not json", "{" })
                data.Add(id, payload);
        return data;
    }

    [Theory]
    [MemberData(nameof(NotObjects))]
    public async Task A_payload_that_is_not_an_object_is_400_and_changes_nothing(string id, string payload)
    {
        var session = await plain.NewGuestAsync();
        await plain.BootstrapAsync(session);
        // The first read's result is dropped and the second one is the baseline, taken just before
        // the commit count.
        var before = (await plain.BootstrapAsync(session)).ToJsonString();
        var commits = plain.Server.Services.Db.Commits;

        var e = await Assert.ThrowsAsync<ApiResponseException>(() => plain.RpcAsync(session, id, payload));
        Assert.Equal(400, e.StatusCode);
        Assert.Contains("objeto JSON", e.Message);

        Assert.Equal(commits, plain.Server.Services.Db.Commits);
        Assert.Equal(before, (await plain.BootstrapAsync(session)).ToJsonString());
    }

    /// <summary>
    /// Covers a missing header, an unknown bearer token and a header of another scheme, by GET as
    /// well as POST.
    /// </summary>
    [Theory]
    [InlineData("war_status", "POST", null)]
    [InlineData("war_status", "GET", "Bearer not-a-token")]
    [InlineData("offer_mark_seen", "POST", null)]
    [InlineData("offer_mark_seen", "POST", "Bearer not-a-token")]
    [InlineData("offer_mark_seen", "POST", "Basic eG9sLWxvY2FsLWtleTo=")]
    [InlineData("app_latest_version", "POST", null)]
    [InlineData("app_latest_version", "GET", "Bearer not-a-token")]
    public async Task Without_a_session_each_is_401(string id, string method, string? authorization)
    {
        var commits = plain.Server.Services.Db.Commits;
        // A bare HTTP client is used because RpcAsync sends a session, and these requests must go
        // without a valid one.
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), $"{plain.Server.Address}/v2/rpc/{id}");
        // The POST body is a JSON string that holds the object's text; a GET is sent without a
        // body.
        if (method == "POST")
            request.Content = new StringContent("\"{}\"");
        if (authorization is not null)
            request.Headers.Authorization = AuthenticationHeaderValue.Parse(authorization);
        using var response = await http.SendAsync(request);
        Assert.Equal(401, (int)response.StatusCode);
        var json = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.False(string.IsNullOrEmpty(json["message"]!.GetValue<string>()));
        Assert.Equal(commits, plain.Server.Services.Db.Commits);
    }
}
