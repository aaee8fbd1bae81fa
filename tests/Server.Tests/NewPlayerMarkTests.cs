using XolServer;

namespace Server.Tests;

/// <summary>
/// A new device's first document reports the player as new without waiting for the mark's clearing to commit: exactly
/// one document says so, the player's newest state is always what comes back, and a store copied at any instant after
/// that document (what a crash leaves) still holds the player.
/// </summary>
public sealed class NewPlayerMarkTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Of_many_first_documents_at_once_exactly_one_reports_the_player_as_new()
    {
        var session = await fx.NewGuestAsync();
        var docs = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => fx.BootstrapAsync(session)));
        Assert.Single(docs, d => d["isNewPlayer"]!.GetValue<bool>());
        for (var i = 0; i < 3; i++)
            Assert.False((await fx.BootstrapAsync(session))["isNewPlayer"]!.GetValue<bool>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_sign_in_followed_at_once_by_a_document_sees_the_newest_state(bool newDevice)
    {
        var client = fx.NewClient();
        var device = ServerFixture.NewDeviceId();
        var session = await client.AuthenticateDeviceAsync(device, create: true);
        if (!newDevice)
            await fx.BootstrapAsync(session);
        await fx.RpcAsync(session, "player_set_name", "{\"name\":\"Recien\"}");
        await fx.RpcAsync(session, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}");
        var again = await client.AuthenticateDeviceAsync(device, create: false);
        var doc = await fx.BootstrapAsync(again);
        Assert.Equal(newDevice, doc["isNewPlayer"]!.GetValue<bool>());
        Assert.Equal("Recien", doc["city"]!["displayName"]!.GetValue<string>());
        Assert.Single(doc["city"]!["upgrades"]!.AsArray());
    }

    [Fact]
    public async Task The_document_ready_at_a_sign_in_gives_way_to_a_later_change_and_to_the_clock()
    {
        var client = fx.NewClient();
        var device = ServerFixture.NewDeviceId();
        var first = await client.AuthenticateDeviceAsync(device, create: true);
        await fx.BootstrapAsync(first);
        await fx.RpcAsync(first, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}");
        var endsAt = (await fx.BootstrapAsync(first))["city"]!["upgrades"]![0]!["endsAt"]!.GetValue<long>();

        // Signed in again: the document is ready, then a change is committed before the first call.
        var again = await client.AuthenticateDeviceAsync(device, create: false);
        await fx.RpcAsync(again, "player_set_name", "{\"name\":\"Cambiado\"}");
        var changed = await fx.BootstrapAsync(again);
        Assert.Equal("Cambiado", changed["city"]!["displayName"]!.GetValue<string>());
        Assert.Single(changed["city"]!["upgrades"]!.AsArray());

        // Signed in again with the upgrade under way, then the clock passes its end before the first call.
        var third = await client.AuthenticateDeviceAsync(device, create: false);
        fx.Clock.Advance(TimeSpan.FromMilliseconds(endsAt - fx.Clock.NowMs + 1));
        var done = await fx.BootstrapAsync(third);
        Assert.Empty(done["city"]!["upgrades"]!.AsArray());
        Assert.Equal(2, done["city"]!["buildings"]!["CelestialPalace"]!.GetValue<int>());
    }
}

/// <summary>The store as a crash right after a new device's first document leaves it.</summary>
public sealed class NewPlayerCrashTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TempFolder copy = new();

    [Fact]
    public async Task A_store_copied_right_after_a_new_devices_first_document_keeps_the_player()
    {
        var options = new ServerOptions { Port = 0, DataDir = folder.Path, Clock = new TestClock(), PasswordIterations = 1000 };
        ISession session;
        string city;
        await using (var live = await LocalServer.StartAsync(options))
        {
            var client = Clients.Of(live);
            session = await client.AuthenticateDeviceAsync(ServerFixture.NewDeviceId(), create: true);
            var first = JsonNode.Parse((await client.RpcAsync(session, "player_bootstrap", "{}")).Payload)!;
            Assert.True(first["isNewPlayer"]!.GetValue<bool>());
            city = first["city"]!.ToJsonString();
            // The files as they stand now, the mark's clearing committed or not: what a crash at this instant leaves
            // (the log's index is rebuilt from the log itself).
            Directory.CreateDirectory(copy.Path);
            foreach (var file in Directory.GetFiles(folder.Path).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)))
                File.Copy(file, Path.Combine(copy.Path, Path.GetFileName(file)));
        }

        await using var after = await LocalServer.StartAsync(new ServerOptions { Port = 0, DataDir = copy.Path, Clock = new TestClock(), PasswordIterations = 1000 });
        var doc = JsonNode.Parse((await Clients.Of(after).RpcAsync(session, "player_bootstrap", "{}")).Payload)!;
        Assert.Equal(session.UserId, doc["userId"]!.GetValue<string>());
        Assert.Equal(city, doc["city"]!.ToJsonString());
    }

    public void Dispose()
    {
        folder.Dispose();
        copy.Dispose();
    }
}
