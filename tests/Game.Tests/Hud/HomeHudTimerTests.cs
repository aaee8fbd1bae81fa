/*
 * Exercises the timed and rule-based parts of the home screen against a simulated game: the
 * tutorial start, the label translation pass, the war banner and the daily deal. Timer tests build
 * a city with CityAsync, move game time with Advance or StepUntil, then read counters, banner
 * state or log lines. The wall clock, h.Clock, is moved separately when the server's time of day
 * must change. The rules in ClaveDeRotulo, TextoDeGuerra and OfertaPendiente are called directly
 * on HomeManager with one input per row.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using static Game.Tests.Hud.HomeHudFixture;

namespace Game.Tests.Hud;

public class HomeHudTimerTests
{
    // ---- tutorial start ----

    [Theory]
    [InlineData("false", 61)]
    [InlineData("true", 1)]
    [InlineData("throws", 1)]
    public async Task The_tutorial_start_is_tried_every_2_s_until_it_starts_fails_or_has_failed_61_times(string outcome, int attempts)
    {
        await using var h = await CityAsync();
        using var logged = Log.Capture();
        int calls = 0;
        // Swapping the delegate after the city is up works because the first attempt comes between
        // 2.5 and 3.5 s later, as the next two checks pin down.
        LiveHud.iniciarTutorial = () =>
        {
            calls++;
            return outcome switch
            {
                "true" => true,
                "throws" => throw new InvalidOperationException("sin ciudad"),
                _ => false,
            };
        };
        h.Advance(2.5f);
        Assert.Equal(0, calls);
        h.Advance(1);
        Assert.Equal(1, calls);
        // After the first attempt, 60 more at 2 s apart take 120 s, so 200 s are enough to reach
        // the limit of 61; the true and throws rows must still stand at 1.
        h.Advance(200);
        Assert.Equal(attempts, calls);
        // Twenty more seconds would hold about ten attempts, so an unchanged count shows the
        // retrying has ended.
        h.Advance(20);
        Assert.Equal(attempts, calls);
        // An exception is logged once and ends the attempts, while a plain false is retried
        // without this log line.
        Assert.Equal(outcome == "throws" ? 1 : 0, logged.Count("ZEQ-UI: el tutorial falló al empezar: sin ciudad"));
    }

    // ---- label translation ----

    [Theory]
    [InlineData("  Bag  ", "ui.bag")]
    [InlineData("bag", "ui.bag")]
    [InlineData("Global\u00A0 \n\t Chat", "ui.global_chat")]
    [InlineData("Bag\nsecond line", "ui.bag")]
    [InlineData("MAIL", "ui.mail_upper")]
    [InlineData("Not a label", null)]
    [InlineData("", null)]
    public void A_label_is_looked_up_trimmed_then_collapsed_then_by_its_first_line(string text, string? key) =>
        Assert.Equal(key, HomeManager.ClaveDeRotulo(text));

    /// <summary>
    /// At 311 characters the input is far longer than the label it stands for, yet the run of 300
    /// spaces and one no-break space must still shrink to a single space and match.
    /// </summary>
    [Fact]
    public void A_label_longer_than_the_usual_is_collapsed_the_same_way() =>
        Assert.Equal("ui.global_chat", HomeManager.ClaveDeRotulo("Global" + new string(' ', 300) + "\u00A0Chat"));

    /// <summary>
    /// The object is created active and gets its flag last, so a hidden label differs from a
    /// visible one in nothing but that flag.
    /// </summary>
    static Text Label(string value, bool active)
    {
        var o = new SceneObject("Etiqueta", typeof(RectTransform));
        var t = o.AddComponent<Text>();
        t.Value = value;
        o.SetActive(active);
        return t;
    }

    /// <summary>
    /// Follows the pass counter instead of fixed times. A label added after pass 8 is met by pass
    /// 9, the last to include hidden texts; labels added after pass 9 are met by pass 10, which
    /// translates the visible one alone. The gap from pass 8 to 9 is 1 s, and from 10 to 11 it is 5
    /// s.
    /// </summary>
    [Fact]
    public async Task The_label_pass_runs_each_second_includes_hidden_texts_for_nine_passes_then_runs_every_5_s()
    {
        await using var h = await CityAsync(language: "es");
        var hud = LiveHud;
        Assert.Equal(1, hud.PasadasTraduccion); // the creation's own pass

        Assert.True(h.StepUntil(() => hud.PasadasTraduccion == 8));
        float t8 = Time.Now;
        var hiddenEarly = h.Main(() => Label("Bag", false));
        Assert.True(h.StepUntil(() => hud.PasadasTraduccion == 9));
        Assert.InRange(Time.Now - t8, 0.95f, 1.05f);
        Assert.Equal("Mochila", hiddenEarly.Value);

        var hiddenLate = h.Main(() => Label("Bag", false));
        var shown = h.Main(() => Label("Shop", true));
        Assert.True(h.StepUntil(() => hud.PasadasTraduccion == 10));
        float t10 = Time.Now;
        // Both labels were made in the same interval, so the different outcome comes from the
        // active flag and not from timing.
        Assert.Equal("Bag", hiddenLate.Value);
        Assert.Equal("Tienda", shown.Value);

        Assert.True(h.StepUntil(() => hud.PasadasTraduccion == 11));
        Assert.InRange(Time.Now - t10, 4.95f, 5.05f);
        Assert.True(h.StepUntil(() => hud.PasadasTraduccion == 12));
    }

    // ---- war banner ----

    static Transform Banner => CanvasObject.Transform.Find("WarBanner")!;
    /// <summary>
    /// Banner and this text are looked up again on each access, so a test reads the canvas as it is
    /// at that moment.
    /// </summary>
    static Text BannerText => Banner.Find("WarBannerText")!.SceneObject.GetComponent<Text>()!;

    /// <summary>
    /// The war ends at 21:00 UTC and the banner shows local time: 23:00 at +2 and 15:30 at -5.5. At
    /// exactly 21:00 the war is already over, so the end is exclusive. A war forced on at 12:00
    /// still names 21:00 as its end.
    /// </summary>
    [Theory]
    // server time of day (UTC), war forced on, local zone (hours), the end time shown or null for a hidden banner
    [InlineData("20:30", false, 0, "21:00")]
    [InlineData("20:30", false, 2, "23:00")]
    [InlineData("20:30", false, -5.5, "15:30")]
    [InlineData("12:00", false, 0, null)]
    [InlineData("21:00", false, 0, null)]
    [InlineData("12:00", true, 0, "21:00")]
    [InlineData("21:30", true, 2, "23:00")]
    public async Task The_war_banner_follows_the_servers_war(string timeOfDay, bool forced, double zone, string? ends)
    {
        await using var h = await CityAsync(new HarnessOptions
        {
            Start = Tomorrow(TimeSpan.Parse(timeOfDay, CultureInfo.InvariantCulture)),
            LocalZone = Zone(zone),
            ConfigureServer = o => o.WarForcedOn = forced,
        });
        if (ends != null)
        {
            Assert.True(h.StepUntil(() => Banner.SceneObject.ActiveSelf), "banner shown");
            Assert.Equal("War under way! Ends at " + ends, BannerText.Value);
        }
        else
        {
            // Shown by hand first, so the reply's effect can be seen.
            h.Main(() => Banner.SceneObject.SetActive(true));
            Assert.True(h.StepUntil(() => !Banner.SceneObject.ActiveSelf), "banner hidden");
        }
    }

    /// <summary>
    /// Starts one minute before the 21:00 end. The first reply shows the banner; the clock then
    /// jumps past 21:01, so the next reply has to hide it, and the hiding marks when that second
    /// request was answered.
    /// </summary>
    [Fact]
    public async Task The_war_is_asked_3_s_after_start_and_30_s_after_each_reply()
    {
        await using var h = await CityAsync(new HarnessOptions { Start = Tomorrow(new TimeSpan(20, 59, 0)) });
        h.Advance(2.5f);
        Assert.False(Banner.SceneObject.ActiveSelf);
        Assert.True(h.StepUntil(() => Banner.SceneObject.ActiveSelf));
        Assert.Equal("War under way! Ends at 21:00", BannerText.Value);
        float shownAt = Time.Now;

        // A reply without "active" changes nothing.
        h.Main(() => LiveHud.AplicarEstadoDeGuerra("{}"));
        Assert.True(Banner.SceneObject.ActiveSelf);

        // Moves the wall clock alone: Time.Now, which measures the 30 s wait, does not take in
        // these two minutes, or the range check below would fail.
        h.Clock.Advance(TimeSpan.FromMinutes(2));
        h.Advance(25);
        Assert.True(Banner.SceneObject.ActiveSelf, "no request before 30 s have passed");
        Assert.True(h.StepUntil(() => !Banner.SceneObject.ActiveSelf));
        Assert.InRange(Time.Now - shownAt, 30, 31.5);
    }

    /// <summary>
    /// A null result means leave the banner as it is, an empty string means hide it, and other text
    /// is shown. A reply counts when active is present and not null. END becomes 21:00 UTC in
    /// milliseconds, giving 23:00 at +2; an end that is missing, 0, 0.9, negative or past the
    /// calendar gives --.
    /// </summary>
    [Theory]
    [InlineData("{\"Status\":\"1\",\"Body\":{\"active\":true,\"endsAt\":0}}", "War under way! Ends at --")]
    [InlineData("{\"Status\":\"1\",\"Body\":{\"active\":true,\"endsAt\":END}}", "War under way! Ends at 23:00")]
    [InlineData("{\"Body\":{\"active\":true,\"endsAt\":\"END\"}}", "War under way! Ends at 23:00")]
    [InlineData("{\"active\":true,\"endsAt\":END}", "War under way! Ends at 23:00")]       // no Body: the root
    [InlineData("{\"Body\":{\"active\":true}}", "War under way! Ends at --")]
    [InlineData("{\"Body\":{\"active\":true,\"endsAt\":0.9}}", "War under way! Ends at --")]
    [InlineData("{\"Body\":{\"active\":true,\"endsAt\":-60000}}", "War under way! Ends at --")]
    [InlineData("{\"Body\":{\"active\":true,\"endsAt\":1e30}}", "War under way! Ends at --")] // past any date
    [InlineData("{\"Body\":{\"active\":false,\"endsAt\":END}}", "")]
    [InlineData("{\"Status\":\"1\",\"Body\":{}}", null)]
    [InlineData("{}", null)]
    [InlineData("{\"Body\":{\"active\":null}}", null)]
    [InlineData("not json", null)]
    [InlineData("", null)]
    public async Task A_war_reply_shows_the_local_end_time_hides_the_banner_or_changes_nothing(string reply, string? text)
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false, LocalZone = Zone(2) });
        // The rows expect English text, so the language is set before the reply is turned into
        // text.
        h.Main(() => Loc.Cambiar("en"));
        long end = new DateTimeOffset(2026, 3, 1, 21, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(text, h.Main(() => HomeManager.TextoDeGuerra(reply.Replace("END", end.ToString(CultureInfo.InvariantCulture)))));
    }

    // ---- deal of the day ----

    [Theory]
    [InlineData(null, true)]
    [InlineData("{}", true)]
    [InlineData("{\"OfferSeenToday\":null}", true)]
    [InlineData("{\"OfferSeenToday\":false}", true)]
    [InlineData("{\"OfferSeenToday\":\"no\"}", true)]
    [InlineData("{\"OfferSeenToday\":true}", false)]
    [InlineData("{\"OfferSeenToday\":\"true\"}", false)]
    [InlineData("{\"OfferSeenToday\":1}", false)]
    public void The_deal_is_offered_unless_the_player_state_says_it_was_seen_today(string? document, bool offered) =>
        Assert.Equal(offered, HomeManager.OfertaPendiente(document == null ? null : JNode.Parse(document)));

    /// <summary>
    /// Reloads the player state and waits for the callback before reading the flag, so the answer
    /// is the server's present one and not an earlier copy.
    /// </summary>
    static async Task<bool> SeenTodayAsync(GameHarness h)
    {
        bool done = false;
        h.Main(() => NakamaConnection.RefreshPlayerState(() => done = true));
        Assert.True(await h.UntilAsync(() => done));
        return NakamaConnection.PlayerState!["OfferSeenToday"].AsBool;
    }

    /// <summary>
    /// Adds another home screen to the existing canvas, so the deal is decided again without
    /// starting a new game.
    /// </summary>
    static void NewHomeScreen(GameHarness h)
    {
        h.Main(() => Templates.Instantiate(HomeManager.Plantilla, CanvasObject.Transform));
        h.Step(2);
    }

    [Fact]
    public async Task The_deal_opens_once_a_day_and_the_server_is_told_it_was_seen()
    {
        const string Offered = "ZEQ-UI-HUD: oferta del día";
        await using var h = await CityAsync(new HarnessOptions { Start = Tomorrow(new TimeSpan(23, 50, 0)) });
        Assert.Equal(1, h.Logged.Count(Offered));
        // The mark is a request of its own: wait until the server's document says so.
        bool seen = false;
        for (int i = 0; i < 50 && !seen; i++) seen = await SeenTodayAsync(h);
        Assert.True(seen);

        using (var logged = Log.Capture())
        {
            NewHomeScreen(h);
            Assert.Equal(0, logged.Count(Offered));
        }

        h.Clock.Advance(TimeSpan.FromMinutes(15)); // past the next UTC midnight
        // 23:50 plus 15 minutes is past 00:05 UTC, so yesterday's mark no longer counts. The call
        // also reloads NakamaConnection.PlayerState before the next home screen is made.
        Assert.False(await SeenTodayAsync(h));
        using (var logged = Log.Capture())
        {
            NewHomeScreen(h);
            Assert.Equal(1, logged.Count(Offered));
        }
    }

    /// <summary>
    /// The kept time is a UTC tick count stored as text. Exactly one day offers the deal and one
    /// second less does not; a missing, empty or unreadable value offers nothing.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("garbage", false)]
    [InlineData("-1d", true)]
    [InlineData("-1d+1s", false)]
    [InlineData("-3d", true)]
    public async Task LoadTime_offers_the_deal_when_a_day_has_passed_since_the_kept_time(string? kept, bool offered)
    {
        await using var h = await CityAsync();
        long now = Time.UtcNow.UtcTicks;
        string? value = kept switch
        {
            "-1d" => (now - TimeSpan.TicksPerDay).ToString(CultureInfo.InvariantCulture),
            "-1d+1s" => (now - TimeSpan.TicksPerDay + TimeSpan.TicksPerSecond).ToString(CultureInfo.InvariantCulture),
            "-3d" => (now - 3 * TimeSpan.TicksPerDay).ToString(CultureInfo.InvariantCulture),
            _ => kept,
        };
        if (value != null) Prefs.SetString("ticks", value);
        // Capture starts after the city has loaded, so an offer logged during loading is not
        // counted.
        using var logged = Log.Capture();
        h.Main(LiveHud.LoadTime);
        Assert.Equal(offered ? 1 : 0, logged.Count("ZEQ-UI-HUD: oferta del día"));
    }
}
