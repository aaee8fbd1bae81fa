/*
 * Runs two servers in turn on one temporary data folder and checks that the second knows all that
 * the first was told. The first must be fully disposed before the second starts, which the inner
 * await using block ensures. Session, device and city text are carried across the restart for
 * comparison.
 */
using XolServer;

namespace Server.Tests;

public sealed class PersistenceTests : IDisposable
{
    private readonly TempFolder folder = new();

    private string DataDir => folder.Path;

    [Fact]
    public async Task A_restart_on_the_same_data_folder_keeps_accounts_state_mail_and_sessions()
    {
        var clock = new TestClock();
        // Both servers get the same options, so they share one clock; it isn't advanced, which
        // keeps the two city texts comparable.
        var options = new ServerOptions { Port = 0, DataDir = DataDir, Clock = clock, PasswordIterations = 1000 };
        var device = ServerFixture.NewDeviceId();
        ISession session;
        string city;
        await using (var first = await LocalServer.StartAsync(options))
        {
            var client = Clients.Of(first);
            session = await client.AuthenticateDeviceAsync(device, create: true);
            await client.AuthenticateEmailAsync("keep@example.com", "password123", create: true);
            await client.RpcAsync(session, "player_set_name", "{\"name\":\"Persistente\"}");
            await client.RpcAsync(session, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}");
            // This first document also uses up the new-player mark, which is why isNewPlayer must
            // be false after the restart.
            city = JsonNode.Parse((await client.RpcAsync(session, "player_bootstrap", "{}")).Payload)!["city"]!.ToJsonString();
        }
        Assert.True(File.Exists(Path.Combine(DataDir, "signing-keys.json")));

        await using var second = await LocalServer.StartAsync(options);
        var again = Clients.Of(second);
        // The signing key survived, so the old session still works.
        var doc = JsonNode.Parse((await again.RpcAsync(session, "player_bootstrap", "{}")).Payload)!;
        Assert.Equal(city, doc["city"]!.ToJsonString());
        Assert.Equal("Persistente", doc["city"]!["displayName"]!.GetValue<string>());
        Assert.False(doc["isNewPlayer"]!.GetValue<bool>());
        // With create: false the sign-in can only succeed if the device was stored.
        Assert.Equal(session.UserId, (await again.AuthenticateDeviceAsync(device, create: false)).UserId);
        await again.AuthenticateEmailAsync("keep@example.com", "password123", create: false);
        // One mail means the welcome was kept and not sent a second time.
        Assert.Single((await again.ListNotificationsAsync(session, 50)).Notifications);
    }

    public void Dispose() => folder.Dispose();
}
