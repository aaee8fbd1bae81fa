using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Net;

public class UpgradeWatcherTests
{
    sealed class Seen
    {
        public readonly List<(string Type, int Target, long Ms)> Chips = new();
        public readonly List<string> Toasts = new();
        public int Hidden, Pieces, Palace;
    }

    static Seen Watch()
    {
        var seen = new Seen();
        NakamaConnection.UpgradeChipShown += (t, l, ms) => seen.Chips.Add((t, l, ms));
        NakamaConnection.UpgradeChipHidden += () => seen.Hidden++;
        NakamaConnection.ToastShown += seen.Toasts.Add;
        NakamaConnection.PiecesLevelChanged += () => seen.Pieces++;
        NakamaConnection.PalaceLevelChanged += () => seen.Palace++;
        NakamaConnection.Translator = (key, args) => key + "|" + string.Join(",", args);
        NakamaConnection.BuildingNamer = type => "name:" + type;
        return seen;
    }

    static async Task<int> StartPalaceUpgrade(GameHarness h)
    {
        var call = h.Main(() => NakamaConnection.Rpc("city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"));
        Assert.True(await h.UntilDoneAsync(call));
        Assert.Null(call.error);
        var reply = JNode.Parse(call.downloadHandler.text);
        Assert.Equal("1", reply["Status"].AsString);
        var done = false;
        h.Main(() => NakamaConnection.RefreshPlayerState(() => done = true));
        Assert.True(await h.UntilAsync(() => done));
        return reply["Body"]["Seconds"].AsInt;
    }

    [Fact]
    public async Task It_follows_a_palace_upgrade_and_announces_it_when_the_server_has_finished_it()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        var seen = Watch();
        var seconds = await StartPalaceUpgrade(h);
        Assert.True(seconds > 0);

        var first = Assert.Single(seen.Chips);
        Assert.Equal(("CelestialPalace", 2), (first.Type, first.Target));
        Assert.InRange(first.Ms, 1, seconds * 1000L);

        h.Advance(1.05f); // one pass a second, counting down
        Assert.Equal(2, seen.Chips.Count);
        Assert.Empty(seen.Toasts);

        h.Clock.Advance(TimeSpan.FromSeconds(seconds + 1));
        Assert.True(await h.UntilAsync(() => seen.Toasts.Count > 0));
        Assert.Equal("ui.upgrade_complete|name:CelestialPalace,2", Assert.Single(seen.Toasts));
        Assert.True(seen.Palace >= 2); // the application and the finished palace
        Assert.True(seen.Pieces >= 1);
        Assert.Equal(2, NakamaConnection.PlayerState!["city"]["level"].AsInt);
        Assert.Equal(2, PlayerData.userLevel);

        h.Advance(1.1f);
        Assert.Single(seen.Toasts); // ended: nothing more is listed
        Assert.True(seen.Hidden >= 1);
    }

    [Fact]
    public async Task A_due_upgrade_still_listed_is_asked_for_again_a_second_later_without_a_toast()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        var seen = Watch();
        await StartPalaceUpgrade(h);

        var fetches = 0;
        EngineHttpAdapter.Observer = (_, uri) => { if (uri.AbsolutePath.EndsWith("/player_bootstrap")) Interlocked.Increment(ref fetches); };
        var clock = h.Clock;
        h.Host.Clock.UtcSource = () => clock.GetUtcNow().AddHours(2); // the device runs ahead of the server

        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 4; i++)
        {
            h.Advance(1f);
            await h.UntilAsync(() => false, 0.05);
        }
        Assert.Empty(seen.Toasts);
        Assert.InRange(fetches, 1, 6);
    }

    [Fact]
    public async Task Without_upgrades_the_watcher_hides_the_chip_and_ends()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        var seen = Watch();
        NakamaConnection.ApplyDocument(JNode.Parse("{\"city\":{\"upgrades\":[]}}"));
        NakamaConnection.StartUpgradeWatcher();
        Assert.Equal(1, seen.Hidden);
        NakamaConnection.StartUpgradeWatcher(); // it ended, so it can start again
        Assert.Equal(2, seen.Hidden);
    }

    [Fact]
    public async Task The_first_listed_of_two_equal_end_times_is_shown()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        var seen = Watch();
        long end = h.Clock.GetUtcNow().ToUnixTimeMilliseconds() + 400;
        NakamaConnection.ApplyDocument(JNode.Parse(
            "{\"city\":{\"upgrades\":[{\"buildingType\":\"Camp\",\"targetLevel\":3,\"endsAt\":" + (end + 5000) + "}," +
            "{\"buildingType\":\"Factory\",\"targetLevel\":2,\"endsAt\":" + end + "}," +
            "{\"buildingType\":\"CelestialPalace\",\"targetLevel\":4,\"endsAt\":" + end + "}]}}"));
        NakamaConnection.StartUpgradeWatcher();
        var chip = Assert.Single(seen.Chips);
        Assert.Equal(("Factory", 2, 400L), chip);
    }
}
