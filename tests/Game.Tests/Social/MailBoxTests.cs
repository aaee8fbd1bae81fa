/*
 * Drives the mail list and the mail detail inside a running game while the mail itself lives on
 * the harness's local server. Two table tests check the title rules alone: which version notices
 * are outdated and which icon a row gets. The long test seeds five mails, opens the screen and
 * follows one shared state through filtering, reading and deleting, so its steps depend on their
 * order. The last test deletes from a detail box with no list open and then asks the server what
 * is left.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Social;

/// <summary>The mail box on the code-built mail screen, against the local server's notifications.</summary>
public class MailBoxTests
{
    /// <summary>
    /// Both checks must hold for a mail to be hidden. A notice equal to the app version up to its
    /// last given part is kept, so "1.2" stays for app 1.2.9 but goes for 1.3.0. A title without a
    /// dotted number ("Update 1") or an unreadable app version ("beta") also leaves the mail
    /// visible.
    /// </summary>
    [Theory]
    [InlineData("Nueva versión 1.2 disponible", "1.3.0", true)]
    [InlineData("Nueva versión 1.2 disponible", "1.2.9", false)]
    [InlineData("Update v1.1 ready", "1.2.0", true)]
    [InlineData("Update V2.0", "1.9.9", false)]
    [InlineData("Update 1", "1.3.0", false)]
    [InlineData("Version 0.9.5", "1.0", true)]
    [InlineData("Version 1.2", "beta", false)]
    [InlineData("Welcome 1.0", "2.0.0", false)]
    public void A_version_notice_below_the_app_version_is_hidden_and_anything_unreadable_is_shown(string title, string app, bool hidden) =>
        Assert.Equal(hidden, MailAPICalling.EsAvisoDeVersion(title) && MailAPICalling.EsVersionAntigua(title, app));

    /// <summary>
    /// Matching ignores case, as "VERSIÓN" and "ACCOUNT" show, and a title that fits no group, such
    /// as "Hola", falls back to the welcome icon.
    /// </summary>
    [Theory]
    [InlineData("Nueva VERSIÓN", "mail_row_update")]
    [InlineData("Your reward", "mail_row_reward")]
    [InlineData("Derrota en el asedio", "mail_row_battle")]
    [InlineData("Bienvenido, comandante", "mail_row_welcome")]
    [InlineData("qa ACCOUNT ready", "mail_row_test_account")]
    [InlineData("Hola", "mail_row_welcome")]
    public void The_row_icon_comes_from_the_title(string title, string icon) => Assert.Equal(icon, MailDataContainer.IconoPara(title));

    static Task ClearMailAsync(GameHarness h, string userId) => h.ServerOf().ClearMailAsync(userId);

    /// <summary>
    /// The body is JSON put together by hand, so a subject must hold no quotes or backslashes.
    /// </summary>
    static Task AddMailAsync(GameHarness h, string userId, string subject) =>
        h.ServerOf().AddMailAsync(userId, subject, "{\"message\":\"" + subject + " body\"}");

    [Fact]
    public async Task Rows_list_the_mail_one_version_notice_shows_and_read_mail_is_deleted_from_the_header()
    {
        await using var f = await SocialFixture.StartAsync();
        var h = f.H;
        // The templates must be registered before the screen is instantiated below. App version
        // 1.3.0 is what makes "Update 1.1 out" outdated and 1.4 and 1.5 current, and the empty
        // read list keeps marks from other runs out.
        h.Main(() => { MailTemplates.Registrar(); Device.AppVersion = "1.3.0"; Prefs.SetString(MailAPICalling.ReadIdsKey, ""); });
        await ClearMailAsync(h, f.Me);
        foreach (var s in new[] { "Welcome", "Update 1.1 out", "Update 1.4 out", "Version 1.5 out", "Battle won" })
            await AddMailAsync(h, f.Me, s);

        MailAPICalling? box = null;
        h.Main(() => box = Templates.Instantiate(MailTemplates.Screen, SceneObject.Find("MainCityCanvas(Clone)")!.Transform)!.GetComponent<MailAPICalling>());
        // Five mails were sent and the 1.1 notice is filtered, which leaves four.
        Assert.True(await h.UntilAsync(() => box!.Listed.Count == 4));
        Assert.True(f.Logged.Contains("ZEQ-Mail: aviso de version antigua filtrado: Update 1.1 out"));
        var rows = h.Main(() => SceneObject.Find("MainCityCanvas(Clone)")!.GetComponentsInChildren<MailDataContainer>(true).ToList());
        Assert.Equal(4, rows.Count);
        // Of the two current notices only the one delivered last stays visible.
        var notices = box!.Listed.Select(id => rows.Single(r => r.NotificationId == id)).Where(r => MailAPICalling.EsAvisoDeVersion(r.Title!.Value)).ToList();
        // The superseded notice keeps its row and its place in Listed; only its object is switched
        // off. That is why four rows exist but three are active.
        Assert.Equal(2, notices.Count);
        Assert.False(notices[0].SceneObject.ActiveSelf);
        Assert.True(notices[1].SceneObject.ActiveSelf);
        Assert.Equal(3, rows.Count(r => r.SceneObject.ActiveSelf));
        // The content height counts all four listed rows, the inactive one included.
        Assert.Equal(4 * MailTemplates.RowHeight, ((RectTransform)box!.ScrollView!).SizeDelta.Y);
        Assert.NotNull(SceneObject.Find("RuedaBorrarLeidos"));

        // Nothing read: the header's delete finds nothing.
        h.Tap("RuedaBorrarLeidos");
        Assert.True(f.Logged.Contains("ZEQ-UI: toast=\"There is no read mail to delete.\""));

        // A tapped row is read once; deleting the read mail deletes it on the server.
        var battle = rows.Single(r => r.Title!.Value == "Battle won");
        h.Main(battle.OnClickNotification);
        h.Main(battle.OnClickNotification);
        // The stored value equals the bare id, so the second tap did not append it again.
        Assert.Equal(battle.NotificationId, Prefs.GetString(MailAPICalling.ReadIdsKey));
        h.Tap("RuedaBorrarLeidos");
        Assert.True(await h.UntilAsync(() => f.Logged.Contains("ZEQ-Mail: borradas 1 leídas")));
        Assert.True(await h.UntilAsync(() => box.Listed.Count == 3));
        // Deleted ids leave the stored read list too, so it is empty again here.
        Assert.Equal("", Prefs.GetString(MailAPICalling.ReadIdsKey));

        // Mark all read, then delete the read ones: every listed mail goes.
        h.Tap("TresPuntosMarcarLeido");
        // The count is already 3 before the tap; the log line is what shows that the marking has
        // run.
        Assert.True(await h.UntilAsync(() => box.Listed.Count == 3 && f.Logged.Contains("All mail marked as read.")));
        h.Tap("RuedaBorrarLeidos");
        // The three are Welcome and both current notices, so the hidden 1.4 notice is marked and
        // deleted along with the visible mail.
        Assert.True(await h.UntilAsync(() => f.Logged.Contains("ZEQ-Mail: borradas 3 leídas")));
        Assert.True(await h.UntilAsync(() => box.Listed.Count == 0 && f.Logged.Contains("ZEQ-Mail: borradas 3 leídas")));
        h.Step(3);
        // Only the outdated notice is left on the server, and the list still hides it.
        Assert.Empty(box.Listed);
    }

    [Fact]
    public async Task The_detail_box_deletes_its_mail_without_a_mail_box()
    {
        await using var f = await SocialFixture.StartAsync();
        var h = f.H;
        await ClearMailAsync(h, f.Me);
        await AddMailAsync(h, f.Me, "Welcome");
        MailTemplates.Registrar();
        string id = "";
        var listed = false;
        // The callback delivers the mail's id first. With one mail on the server, the id kept is
        // the one to delete.
        h.Main(() => NakamaConnection.LoadMail((i, _, _, _) => { id = i; listed = true; }));
        Assert.True(await h.UntilAsync(() => listed));
        var deleted = false;
        h.Main(() =>
        {
            // The detail gets its id and its callback by hand, before the click, because no list
            // is there to supply them.
            var detail = Templates.Instantiate(MailTemplates.Detail, SceneObject.Find("MainCityCanvas(Clone)")!.Transform)!.GetComponent<MailDataContainer>()!;
            detail.NotificationId = id;
            detail.OnDeleted = () => deleted = true;
            detail.OnClickDeleteMail();
        });
        Assert.True(await h.UntilAsync(() => deleted));
        Assert.True(f.Logged.Contains("ZEQ-UI: toast=\"Mail deleted.\""));
        var left = -1;
        var client = f.Client;
        // The server is asked through a separate client with the game's own session, so the count
        // does not depend on anything the game holds in memory.
        left = (await client.ListNotificationsAsync(NakamaConnection.Session!, 50)).Notifications.Count();
        Assert.Equal(0, left);
    }
}
