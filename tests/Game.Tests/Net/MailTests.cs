/*
 * Checks how server notifications become mails and local notices. The text, date and order tests
 * call the static NakamaConnection methods directly, with a harness that starts neither server nor
 * connection. The server test signs in as a guest, then lists, deletes and lists again, counting
 * requests through the HTTP observer. The last test feeds MailNotice and inspects what reached
 * LocalNotifications and Prefs. The connection, preferences and observer are static, so each test
 * starts a harness before it touches them.
 */
using System.Globalization;
using Engine;
using Game.Tests.Harness;
using Nakama;
using XOL.Network;

namespace Game.Tests.Net;

public class MailTests
{
    /// <summary>
    /// An in-memory notification for DeliverMails. The defaults give a parseable time and an empty
    /// JSON object, so a test needs to set just the id and subject.
    /// </summary>
    sealed class Note : IApiNotification
    {
        public string Id { get; set; } = "";
        public string Subject { get; set; } = "";
        public string Content { get; set; } = "{}";
        public int Code { get; set; }
        public string SenderId { get; set; } = "";
        public string CreateTime { get; set; } = "2026-01-01T12:00:00Z";
        public bool Persistent { get; set; } = true;
    }

    /// <summary>
    /// Unknown keys come back in brackets. The "nomad" row below expects the plain word, so a
    /// bracketed answer must not reach the mail text.
    /// </summary>
    static string Translate(string key, object[] args) => key switch
    {
        "ui.kind.mine" => "Mina",
        "mail.subject" => "Asunto",
        "mail.body" => string.Format(CultureInfo.InvariantCulture, "{0} / {1} / {2}", args),
        _ => "[" + key + "]",
    };

    /// <summary>
    /// Keys win over plain text, but an empty key falls back to the subject, and with no message
    /// the body is null. Arguments are formatted by kind: "mine" is translated to "Mina", 1234.56
    /// is cut to 1,234, null becomes empty text, and objects and arrays stay JSON. Content that
    /// does not parse leaves the subject as title and a null body.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"hola\"}", "Sub", "Sub", "hola")]
    [InlineData("{\"message\":\"hola\",\"subjectKey\":\"mail.subject\"}", "Sub", "Asunto", "hola")]
    [InlineData("{\"subjectKey\":\"\",\"bodyKey\":\"\"}", "Sub", "Sub", null)]
    [InlineData("{\"bodyKey\":\"mail.body\",\"bodyArgs\":[\"mine\",1234.56,null]}", "S", "S", "Mina / 1,234 / ")]
    [InlineData("{\"bodyKey\":\"mail.body\",\"bodyArgs\":[\"nomad\",\"7\",true]}", "S", "S", "nomad / 7 / true")]
    [InlineData("{\"bodyKey\":\"mail.body\",\"bodyArgs\":[5,{\"a\":1},[2]]}", "S", "S", "5 / {\"a\":1} / [2]")]
    [InlineData("not json", "S", "S", null)]
    [InlineData("", "S", "S", null)]
    public async Task Mail_texts(string content, string subject, string title, string? body)
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        // Pinned because the expected "1,234" contains a group separator, which depends on the
        // culture.
        Device.Culture = CultureInfo.GetCultureInfo("en-US");
        NakamaConnection.Translator = Translate;
        var texts = NakamaConnection.MailTexts("m1", subject, content, "2026-01-01T12:00:00Z");
        Assert.Equal((title, body), (texts.Title, texts.Body));
    }

    /// <summary>
    /// With a zone two hours ahead, 23:30 on 1 January becomes 01:30 on 2 January, so the day must
    /// move with the hour. Text that is not a date is shown as it came.
    /// </summary>
    [Theory]
    [InlineData("2026-01-01T23:30:00Z", "02/01/2026 01:30")]
    [InlineData("2026-06-15T08:05:00+00:00", "15/06/2026 10:05")]
    [InlineData("yesterday", "yesterday")]
    [InlineData("", "")]
    public async Task Dates_are_local_or_kept_raw(string created, string shown)
    {
        // A custom zone without daylight saving rules keeps the June row at plus two and the
        // result independent of the machine's zone.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2");
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false, LocalZone = zone });
        Assert.Equal(shown, NakamaConnection.MailTexts("m", "s", "{}", created).Date);
    }

    [Fact]
    public async Task Mails_are_delivered_from_the_last_listed_to_the_first()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        var notes = Enumerable.Range(1, 50).Select(i => new Note { Id = "n" + i, Subject = "s" + i }).ToList();
        var got = new List<string>();
        // The notes go in as n1 to n50 and must come out as n50 to n1.
        NakamaConnection.DeliverMails(notes, (id, title, body, date) => got.Add(id));
        Assert.Equal(Enumerable.Range(1, 50).Reverse().Select(i => "n" + i), got);
    }

    [Fact]
    public async Task Load_delete_and_read_marks_against_the_server()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        var got = new List<(string Id, string Title, string? Body, string Date)>();
        // There is no session yet, so this must deliver nothing: a mail from here would break the
        // single-item check further down.
        NakamaConnection.LoadMail((id, t, b, d) => got.Add((id, t, b, d)));
        string? error = null;
        NakamaConnection.DeleteNotification("x", null, e => error = e);
        Assert.Equal("Sin sesión", error);
        NakamaConnection.MarkAllNotificationsRead(null, e => error = "read:" + e);
        Assert.Equal("read:Sin sesión", error);

        await h.SignInAsGuestAsync();
        var sent = 0;
        // Counts requests from here on, to show that the next two calls finish without the
        // network.
        EngineHttpAdapter.Observer = (_, _) => Interlocked.Increment(ref sent);
        var read = false;
        NakamaConnection.MarkAllNotificationsRead(() => read = true, null);
        Assert.True(read);
        error = null;
        // An empty list fails at once with the same text as a missing session, even though a guest
        // is signed in.
        NakamaConnection.DeleteNotifications([], null, e => error = e);
        Assert.Equal("Sin sesión", error);
        Assert.Equal(0, sent);

        h.Main(() => NakamaConnection.LoadMail((id, t, b, d) => got.Add((id, t, b, d))));
        Assert.True(await h.UntilAsync(() => got.Count > 0));
        // A new guest has exactly one mail, which the deletion below then uses.
        var welcome = Assert.Single(got);
        Assert.NotEmpty(welcome.Id);
        Assert.Matches(@"^\d\d/\d\d/\d{4} \d\d:\d\d$", welcome.Date);

        var deleted = false;
        h.Main(() => NakamaConnection.DeleteNotification(welcome.Id, () => deleted = true, e => error = e));
        Assert.True(await h.UntilAsync(() => deleted));
        Assert.True(logged.Contains("ZEQ Nakama: notificación " + welcome.Id + " borrada"));

        got.Clear();
        // An empty list triggers no callback, so the test needs another sign that loading ended:
        // the list request was seen and no routine is left. A mail arriving also ends the wait,
        // and the final check then fails.
        var listed = false;
        EngineHttpAdapter.Observer = (m, uri) => { if (uri.AbsolutePath.EndsWith("/notification")) listed = true; };
        h.Main(() => NakamaConnection.LoadMail((id, t, b, d) => got.Add((id, t, b, d))));
        Assert.True(await h.UntilAsync(() => listed && h.Host.RoutineCount == 0 || got.Count > 0, 5));
        h.Step(3);
        Assert.Empty(got);
    }

    [Fact]
    public async Task Each_mail_is_announced_once()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        // The repeat order matters. When "b" comes again the last stored id is "a", so comparing
        // with that id alone would announce it twice. The empty id must send nothing.
        MailNotice.Announce("b", "Batalla", "ganaste", "");
        MailNotice.Announce("a", "Bienvenido", "hola", "");
        MailNotice.Announce("b", "Batalla", "ganaste", "");
        MailNotice.Announce("a", "Bienvenido", "hola", "");
        MailNotice.Announce("", "x", "y", "");

        Assert.Equal(["Batalla", "Bienvenido"], LocalNotifications.Sent.Select(n => n.Title));
        Assert.Equal("a", Prefs.GetString(MailNotice.LastNotifiedKey));
        var sent = LocalNotifications.Sent[0];
        Assert.Equal(("ganaste", "channel_id"), (sent.Text, sent.ChannelId));
        // Exact equality works because no frame is stepped between the announcement and this
        // check.
        Assert.Equal(Time.LocalNow.AddSeconds(1), sent.FireTime);
        // Two notices were sent, yet the channel is registered once.
        Assert.Equal(new LocalNotifications.Channel("channel_id", "Default Channel", "Generic notifications", 3), Assert.Single(LocalNotifications.Channels));
        Assert.True(logged.Contains("[Notifications] channel_id at "));
    }
}
