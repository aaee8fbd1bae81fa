/*
 * Exercises UpdateNotice at three levels: comparing version strings, reading the server's reply,
 * and running the whole check against a harness server with taps on the resulting popup. The
 * end-to-end tests sign in first, then set Device.AppVersion, call UpdateNotice.Open on the main
 * thread and wait for isShown before looking at the scene. They observe the outcome through the
 * scene tree, the captured log, the saved LastNoticedKey and Device.OpenedUrls. isShown and
 * IsChecking are static state of the notice, and they decide whether a further Open starts another
 * check.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Hud;

namespace Game.Tests.Hud;

public class UpdateNoticeTests
{
    /// <summary>
    /// Start of the log line written when no popup appears. The installed version follows directly,
    /// then the rest: for 1.2.0 against 1.2 the line reads on as "1.2.0 servidor=1.2 avisada= -&gt;
    /// aviso no (versión actual)".
    /// </summary>
    const string Head = "ZEQ-UI: version instalada=";

    [Theory]
    [InlineData("1.2", "1.10", -1)]
    [InlineData("1.2.0", "1.2", 0)]
    [InlineData("1.2", "1.2.1", -1)]
    [InlineData("2.0", "1.9.9", 1)]
    [InlineData("1.3-beta", "1.3", 0)]       // leading digits only
    [InlineData("1.rc1", "1.0", 0)]          // a part that starts with a letter counts 0
    [InlineData("1.02", "1.2", 0)]
    [InlineData("", "0.0", 0)]
    [InlineData("", "0.1", -1)]
    [InlineData(null, "1", -1)]
    [InlineData("2147483647", "1", 1)]       // far apart parts keep their sign
    [InlineData("1", "2147483647", -1)]
    [InlineData("1..2", "1.0.2", 0)]
    public void CompareVersions_orders_part_by_part(string? a, string b, int sign)
    {
        // Only the sign is part of the contract, so CompareVersions may return any magnitude.
        Assert.Equal(sign, Math.Sign(UpdateNotice.CompareVersions(a, b)));
        // Swapping the arguments must flip the sign. This covers null and empty text on the
        // right-hand side too, and rows expecting 0 must stay 0 both ways.
        Assert.Equal(-sign, Math.Sign(UpdateNotice.CompareVersions(b, a)));
    }

    [Theory]
    [InlineData("{\"Status\":\"1\",\"Body\":{\"Version\":\"1.3\",\"Url\":\"https://x.test/a\",\"NotesEs\":\"n\"}}", "1.3", "https://x.test/a", "n", "")]
    [InlineData("{\"Body\":{\"Version\":\"1.3\"}}", "1.3", "", "", "")]
    [InlineData("{\"payload\":\"{\\\"Body\\\":{\\\"Version\\\":\\\"2.0\\\",\\\"NotesEs\\\":\\\"dentro\\\"}}\"}", "2.0", "", "dentro", "")]
    [InlineData("{\"payload\":\"\",\"Body\":{\"Version\":\"1.4\"}}", "1.4", "", "", "")]  // an empty payload is not unwrapped
    [InlineData("{\"payload\":{\"Body\":{\"Version\":\"9\"}}}", null, null, null, "sin Body")] // only text is unwrapped
    [InlineData("", null, null, null, "respuesta vacía")]
    [InlineData("   ", null, null, null, "respuesta vacía")]
    [InlineData("not json", null, null, null, "sin Body")]
    [InlineData("{\"Version\":\"1.3\"}", null, null, null, "sin Body")]
    [InlineData("{\"Body\":\"1.3\"}", null, null, null, "sin Body")]
    [InlineData("{\"Body\":{\"Url\":\"https://x.test/a\"}}", null, null, null, "sin Version")]
    [InlineData("{\"Body\":{\"Version\":\"\"}}", null, null, null, "sin Version")]
    [InlineData("{\"payload\":\"not json\"}", null, null, null, "sin Body")]
    public void The_reply_is_read_from_its_body_or_from_a_payload_text(string text, string? version, string? url, string? notes, string reason)
    {
        using var host = new HeadlessHost();
        // A non-empty payload text is itself parsed as JSON, so the escaped row yields version 2.0
        // and notes "dentro". Fields missing from the body come back as empty strings, not null.
        var release = UpdateNotice.ReadReply(text, out var why);
        Assert.Equal(reason, why);
        // Rows with a null version expect a rejected reply. They carry null url and notes as well,
        // so the test must return before building the expected Release.
        if (version == null) { Assert.Null(release); return; }
        Assert.Equal(new UpdateNotice.Release(version, url!, notes!), release);
    }

    /// <summary>
    /// Starts a server that reports the given version, address and notes, then signs in as a guest.
    /// The caller owns the returned harness and must dispose it. The installed version is not set
    /// here, so a test sets Device.AppVersion itself before calling Open.
    /// </summary>
    static async Task<GameHarness> SignedInAsync(string serverVersion, string url = "", string notes = "")
    {
        var h = await GameHarness.StartAsync(new HarnessOptions
        {
            ConfigureServer = o => { o.AppVersion = serverVersion; o.AppUrl = url; o.AppNotesEs = notes; },
        });
        // The city's scene carries the event system that routes taps.
        h.Main(() => { Loc.Cambiar("en"); EventSystem.EnsureExists(); });
        await h.SignInAsGuestAsync();
        return h;
    }

    /// <summary>
    /// isShown turns true when the check is over, with or without a popup, so waiting on it also
    /// works for the quiet outcomes. The result is false if the wait runs out, which is why callers
    /// assert it.
    /// </summary>
    static Task<bool> CheckEndedAsync(GameHarness h) => h.UntilAsync(() => UpdateNotice.isShown);

    /// <summary>
    /// Usable only while the popup is up: once it is gone, Find returns null and this throws.
    /// </summary>
    static RectTransform Node(string path) => (RectTransform)SceneObject.Find("UpdateNotice/Background/" + path)!.Transform;

    /// <summary>
    /// Looks the node up again on each read, so it reflects the scene at that moment. Null means no
    /// popup is found.
    /// </summary>
    static SceneObject? Popup => SceneObject.Find("UpdateNotice/Background");

    [Theory]
    // installed, server, saved before, popup, rest of the log line (none with a popup)
    [InlineData("1.2", "1.10", "", true, null)]
    [InlineData("1.2", "1.2.1", "1.2", true, null)]
    [InlineData("1.2.0", "1.2", "", false, " servidor=1.2 avisada= -> aviso no (versión actual)")]
    [InlineData("2.0", "1.9.9", "", false, " servidor=1.9.9 avisada= -> aviso no (versión actual)")]
    [InlineData("1.2", "1.3", "1.3", false, " servidor=1.3 avisada=1.3 -> aviso no (ya se avisó)")]
    public async Task The_servers_version_is_announced_once_per_device(string installed, string server, string saved, bool popup, string? rest)
    {
        await using var h = await SignedInAsync(server);
        Device.AppVersion = installed;
        // An empty value leaves the key unset, and reading it back gives an empty string, as on a
        // device that was never notified.
        if (saved.Length > 0) Prefs.SetString(UpdateNotice.LastNoticedKey, saved);
        using var logged = Log.Capture();

        h.Main(UpdateNotice.Open);
        Assert.True(await CheckEndedAsync(h));
        h.Step();

        Assert.Equal(popup, Popup != null);
        // Only a popup keeps the notice's overlay up.
        Assert.Equal(popup, UpdateNotice.instance!.SceneObject.ActiveSelf);
        // Showing the popup stores the server's version, so 1.2 against 1.10 leaves "1.10" saved
        // and a repeat would be silent. A quiet outcome must leave the saved value untouched and
        // give its reason in the log.
        if (popup)
        {
            Assert.Equal(0, logged.Count(Head));
            Assert.Equal(server, Prefs.GetString(UpdateNotice.LastNoticedKey));
        }
        else
        {
            Assert.True(logged.Contains(Head + installed + rest), string.Join("\n", logged.Lines));
            Assert.Equal(saved, Prefs.GetString(UpdateNotice.LastNoticedKey));
        }
    }

    [Fact]
    public async Task The_popup_shows_the_version_and_literal_notes_and_its_download_opens_the_address()
    {
        // Tags, a format placeholder and an ampersand: text that would change if the notes were
        // parsed as markup or passed through string formatting.
        const string notes = "<b>Mejoras</b> <color=red>{0}</color> & más";
        await using var h = await SignedInAsync("1.3", "https://127.0.0.1/xol.zip", notes);
        Device.AppVersion = "1.2";

        h.Main(UpdateNotice.Open);
        Assert.True(await CheckEndedAsync(h));
        h.Step(2);

        var notice = UpdateNotice.instance!;
        Assert.Equal(UpdateNotice.SortOrder, notice.rootCanvas!.SortingOrder);
        Assert.Equal(33000, UpdateNotice.SortOrder);
        var title = SceneObject.Find("UpdateNotice/Background/Panel/Content/Title")!.GetComponent<Text>()!;
        Assert.Equal("New version available: 1.3", title.Value);
        var shown = SceneObject.Find("UpdateNotice/Background/Panel/Content/Notes")!.GetComponent<Text>()!;
        Assert.Equal(notes, shown.Value);
        Assert.False(shown.RichText);
        // The laid-out text must still contain the tags as plain characters, which checks the
        // effect and not just the RichText flag.
        Assert.Equal(notes, shown.Layout.ParsedText);
        Assert.Equal("Download", SceneObject.Find("UpdateNotice/Background/Panel/Content/DownloadBtn/Text")!.GetComponent<Text>()!.Value);
        Assert.Equal("1.3", Prefs.GetString(UpdateNotice.LastNoticedKey));

        // Title, notes and button stack down from the screen's centre inside the 918-wide panel.
        var panel = Node("Panel").Rect;
        var download = Node("Panel/Content/DownloadBtn");
        Assert.Equal(918, panel.width, 1);
        Assert.Equal(90, download.Rect.height, 1);
        // 918 * 0.92 - 48 = 796.56, compared to one decimal place like the other sizes here.
        Assert.Equal(918 * 0.92f - 48, download.Rect.width, 1);
        // Kept in top-to-bottom order, since the checks below use the indexes. If the title's
        // bottom is at y 600, the top of the notes must be at 584.
        var top = new[] { "Title", "Notes", "DownloadBtn" }.Select(n => Node("Panel/Content/" + n).ScreenRect()).ToArray();
        // Screen y grows upward: each node's bottom sits 16 above the next one's top.
        Assert.Equal(16, top[0].y - (top[1].y + top[1].height), 1);
        Assert.Equal(16, top[1].y - (top[2].y + top[2].height), 1);
        Assert.True(top[1].height > 18, "the notes keep the height of their line");
        Assert.Equal(56, Node("Panel/CloseBtn").Rect.height, 1);

        h.Tap("DownloadBtn");
        Assert.Equal(["https://127.0.0.1/xol.zip"], Device.OpenedUrls);
        Assert.Null(Popup);
        Assert.False(notice.SceneObject.ActiveSelf);

        // The run asks no more: a later home screen start sends nothing and shows nothing.
        using var logged = Log.Capture();
        h.Main(UpdateNotice.Open);
        h.Advance(1);
        Assert.False(UpdateNotice.IsChecking);
        Assert.False(notice.SceneObject.ActiveSelf);
        Assert.Null(Popup);
    }

    [Theory]
    [InlineData("https://127.0.0.1/xol.zip", true)]
    [InlineData("http://127.0.0.1/xol.zip", false)]
    [InlineData("https://localhost:8443/get?v=1.3", true)]
    [InlineData("", false)]
    public async Task Download_hands_only_https_to_the_opener_and_closes_the_popup_either_way(string url, bool opened)
    {
        await using var h = await SignedInAsync("1.3", url);
        Device.AppVersion = "1.2";
        h.Main(UpdateNotice.Open);
        Assert.True(await CheckEndedAsync(h));
        h.Step(2);
        using var logged = Log.Capture();

        h.Tap("DownloadBtn");

        // The expected address is in the normalised form Uri produces. It is built only for rows
        // that open, because an empty string would make the Uri constructor throw.
        Assert.Equal(opened ? [new Uri(url).AbsoluteUri] : [], Device.OpenedUrls);
        Assert.Equal(!opened, logged.Contains("[Device] refused to open an address that is not https", LogLevel.Warning));
        Assert.Null(Popup);
        // Closing the popup does not reset isShown: it records that the check has ended, not that
        // something is visible.
        Assert.True(UpdateNotice.isShown);
    }

    [Theory]
    [InlineData("Background")]
    [InlineData("CloseBtn")]
    public async Task The_shade_and_the_close_button_close_the_popup_without_opening(string node)
    {
        await using var h = await SignedInAsync("1.3", "https://127.0.0.1/xol.zip");
        Device.AppVersion = "1.2";
        h.Main(UpdateNotice.Open);
        Assert.True(await CheckEndedAsync(h));
        h.Step(2);

        // The shade lies behind the panel, so it is tapped near a screen corner; its centre could
        // hit the panel instead.
        if (node == "Background") InputScript.For(h.Host).Tap(new System.Numerics.Vector2(20, 20));
        else InputScript.For(h.Host).Tap(UiTaps.CentreOf(node));
        h.Step(3);

        Assert.Null(Popup);
        Assert.Empty(Device.OpenedUrls);
    }

    [Fact]
    public async Task An_open_while_the_check_runs_does_nothing()
    {
        await using var h = await SignedInAsync("1.3");
        Device.AppVersion = "1.2";

        // Both calls run in one main-thread action, so the second arrives before the first check
        // can finish. The third call below comes in while IsChecking is still true.
        h.Main(() => { UpdateNotice.Open(); UpdateNotice.Open(); });
        Assert.True(UpdateNotice.IsChecking);
        h.Main(UpdateNotice.Open);
        Assert.True(await CheckEndedAsync(h));
        h.Advance(1);

        Assert.Single(SceneObject.FindAll<UpdateNotice>());
        // Counts the children because a lookup by path would return one node and hide a duplicate
        // popup.
        Assert.Single(UpdateNotice.instance!.SceneObject.Transform.Children, c => c.Name == "Background");
        Assert.False(UpdateNotice.IsChecking);
    }

    [Fact]
    public async Task A_scene_change_during_the_check_lets_the_next_scene_check_again()
    {
        await using var h = await SignedInAsync("1.3");
        Device.AppVersion = "1.2";
        SceneManager.Register("UpdateNoticeNext", 40, _ => { });

        // Loading the scene in the same action as Open makes the old scene go away while the
        // request is still pending.
        h.Main(() => { UpdateNotice.Open(); SceneManager.LoadScene("UpdateNoticeNext"); });
        h.Step(3);
        Assert.Empty(SceneObject.FindAll<UpdateNotice>());
        Assert.False(UpdateNotice.IsChecking);
        // Both flags must be cleared along with the old scene: either one left true would make the
        // next Open do nothing.
        Assert.False(UpdateNotice.isShown);
        // Gives a late reply time to arrive; it must not bring up a popup in the new scene.
        h.Advance(1);
        Assert.Null(Popup);

        // The registered scene builds nothing, so the event system has to be created again here.
        h.Main(() => { EventSystem.EnsureExists(); UpdateNotice.Open(); });
        Assert.True(await CheckEndedAsync(h));
        h.Step();
        Assert.NotNull(Popup);
        Assert.Single(SceneObject.FindAll<UpdateNotice>());
    }

    [Fact]
    public async Task A_failed_request_ends_the_runs_check_quietly()
    {
        await using var h = await SignedInAsync("1.3");
        Device.AppVersion = "1.2";
        // Stopped only after sign-in, which needs the server, so that the version request is what
        // fails.
        await h.StopServerAsync();
        using var logged = Log.Capture();

        h.Main(UpdateNotice.Open);
        Assert.True(await CheckEndedAsync(h, 60));

        // With no reply there is no server version to print, so N/A takes its place.
        Assert.True(logged.Contains(Head + "1.2 servidor=N/A avisada= -> aviso no (error RPC)"));
        Assert.Null(Popup);
        // Nothing is saved after a failure, so version 1.3 can still be announced by a later
        // successful check.
        Assert.Equal("", Prefs.GetString(UpdateNotice.LastNoticedKey));
    }

    static Task<bool> CheckEndedAsync(GameHarness h, double realSeconds) => h.UntilAsync(() => UpdateNotice.isShown, realSeconds);
}
