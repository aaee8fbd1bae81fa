/*
 * Checks a player's mail box through the client: the welcome mail, paging, deletion and the size
 * limit. Each test makes its own guests, so boxes don't mix although the server and its clock are
 * shared. AddMail fills a box from the server side with numbered subjects, which lets the tests
 * tell by name which mail was kept, skipped or dropped. Expected counts must include the welcome
 * mail that each new account already holds.
 */
using XolServer.Storage;

namespace Server.Tests;

public class NotificationTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public NotificationTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task A_new_account_finds_a_welcome_mail()
    {
        var session = await f.NewGuestAsync();
        var list = await f.NewClient().ListNotificationsAsync(session, 50);
        var mail = Assert.Single(list.Notifications);
        Assert.Equal("Bienvenido", mail.Subject);
        Assert.True(mail.Persistent);
        Assert.Equal(100, mail.Code);
        var content = JsonNode.Parse(mail.Content)!;
        Assert.Equal("mail.welcome.subject", content["subjectKey"]!.GetValue<string>());
        Assert.Equal("mail.welcome.body", content["bodyKey"]!.GetValue<string>());
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}Z$", mail.CreateTime);
    }

    [Fact]
    public async Task Paging_uses_a_keyset_cursor_so_deleting_seen_mail_skips_nothing()
    {
        var client = f.NewClient();
        var session = await f.NewGuestAsync(client);
        await AddMail(session.UserId, 5);

        var first = await client.ListNotificationsAsync(session, 2);
        Assert.Equal(["Bienvenido", "mail 1"], first.Notifications.Select(n => n.Subject));
        // Deleting the page just read is the point of the test: a cursor that counted rows would
        // now skip two and begin at "mail 4" instead of "mail 2".
        await client.DeleteNotificationsAsync(session, first.Notifications.Select(n => n.Id));

        var second = await client.ListNotificationsAsync(session, 2, first.CacheableCursor);
        Assert.Equal(["mail 2", "mail 3"], second.Notifications.Select(n => n.Subject));
        var third = await client.ListNotificationsAsync(session, 2, second.CacheableCursor);
        Assert.Equal(["mail 4", "mail 5"], third.Notifications.Select(n => n.Subject));
        var end = await client.ListNotificationsAsync(session, 2, third.CacheableCursor);
        Assert.Empty(end.Notifications);
        // An empty page hands back the cursor it was given, so a caller can keep it and ask again
        // later.
        Assert.Equal(third.CacheableCursor, end.CacheableCursor);

        var all = await client.ListNotificationsAsync(session, 50);
        // The welcome mail and five added make six, less the two deleted.
        Assert.Equal(4, all.Notifications.Count());
    }

    [Fact]
    public async Task Deleting_another_players_mail_changes_nothing()
    {
        var client = f.NewClient();
        var alice = await f.NewGuestAsync(client);
        var bob = await f.NewGuestAsync(client);
        var aliceMail = (await client.ListNotificationsAsync(alice, 50)).Notifications.Single();
        // The call must not throw; Bob's request for a mail that isn't his simply has no effect.
        await client.DeleteNotificationsAsync(bob, [aliceMail.Id]);
        Assert.Single((await client.ListNotificationsAsync(alice, 50)).Notifications);
    }

    [Fact]
    public async Task The_box_keeps_the_newest_fifty()
    {
        var client = f.NewClient();
        var session = await f.NewGuestAsync(client);
        await AddMail(session.UserId, 55);
        // Asking for 100 shows that the box, not the page size, sets the limit. Of 56 mails the
        // oldest six go: the welcome and "mail 1" to "mail 5".
        var list = (await client.ListNotificationsAsync(session, 100)).Notifications.ToList();
        Assert.Equal(50, list.Count);
        Assert.Equal("mail 6", list[0].Subject);
        Assert.Equal("mail 55", list[^1].Subject);
    }

    private async Task AddMail(string userId, int count)
    {
        for (var i = 1; i <= count; i++)
        {
            // Gives each mail a millisecond of its own, so that creation time alone settles the
            // order.
            f.Clock.Advance(TimeSpan.FromMilliseconds(1));
            await f.Server.AddMailAsync(userId, "mail " + i, "{\"message\":\"m\"}", 101);
        }
    }
}
