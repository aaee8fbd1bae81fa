using XolServer.Game;
using XolServer.Storage;

namespace Server.Tests;

/// <summary>
/// Reads the reply cache answers while nothing is committed: a repeated call answers what running it again would, as
/// the clock moves within a second, across one, past a timer's end and past a march's homecoming.
/// </summary>
public class RepeatedReadTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public RepeatedReadTests(ServerFixture fixture) => f = fixture;

    // Half a second into a whole second, so a step below 500 ms stays within it.
    private void ToMidSecond() => f.Clock.Advance(TimeSpan.FromMilliseconds((1500 - f.Clock.NowMs % 1000) % 1000));

    private async Task<(long ServerTime, double Amount, double PerHour)> FoodAsync(ISession s)
    {
        var body = (await f.RpcAsync(s, "city_production", null))["Body"]!;
        var food = body["Producers"]!["food"]!;
        return (body["ServerTime"]!.GetValue<long>(), food["Amount"]!.GetValue<double>(), food["PerHour"]!.GetValue<double>());
    }

    // What the stored state gives now, worked out apart from the procedure.
    private async Task<(long ServerTime, double Amount)> ExpectedFoodAsync(ISession s)
    {
        var state = (await f.Server.PlayerAsync(s.UserId)).State;
        return (f.Clock.NowMs / 1000, CityEconomy.Waiting(f.Server.Services.Rules, state, "food", f.Clock.NowMs));
    }

    [Theory]
    // The food pile a ten-thousandth short of the next whole unit: it grows by one within the first millisecond.
    [InlineData(1e-4, 1)]
    [InlineData(1e-4, 499)]
    [InlineData(1e-4, 500)]
    // Far from the next unit: only the second changes, at the next whole second.
    [InlineData(0.5, 1)]
    [InlineData(0.5, 499)]
    [InlineData(0.5, 500)]
    [InlineData(0.5, 2500)]
    public async Task Production_asked_again_answers_the_pile_and_second_of_that_instant(double shortOfUnit, int stepMs)
    {
        var s = await f.NewGuestAsync();
        ToMidSecond();
        await f.Server.EditPlayerAsync(s.UserId, st => st.Production["food"] = new ProductionPool { Stored = 10 - shortOfUnit, Since = f.Clock.NowMs });
        var first = await FoodAsync(s);
        Assert.Equal(await ExpectedFoodAsync(s), (first.ServerTime, first.Amount));
        Assert.Equal(first, await FoodAsync(s));

        f.Clock.Advance(TimeSpan.FromMilliseconds(stepMs));
        var again = await FoodAsync(s);
        Assert.Equal(await ExpectedFoodAsync(s), (again.ServerTime, again.Amount));
    }

    [Fact]
    public async Task Production_asked_again_after_a_farm_upgrade_ends_within_the_second_gives_the_new_rate()
    {
        var s = await f.NewGuestAsync();
        ToMidSecond();
        var farm = f.Server.Services.Rules.Producer("food")!.Type;
        await f.Server.EditPlayerAsync(s.UserId, st => st.Upgrades.Add(new BuildingUpgrade
        {
            BuildingType = farm, TargetLevel = CityEconomy.Level(st, farm) + 1, EndsAt = f.Clock.NowMs + 300,
        }));
        var before = await FoodAsync(s);
        Assert.Equal(before, await FoodAsync(s));

        f.Clock.Advance(TimeSpan.FromMilliseconds(400));
        var after = await FoodAsync(s);
        Assert.Equal(before.ServerTime, after.ServerTime);
        Assert.True(after.PerHour > before.PerHour, $"{after.PerHour} after the upgrade, {before.PerHour} before");
    }

    private static string Preview(int x, int y, string kind, string army) => $"{{\"targetX\":{x},\"targetY\":{y},\"kind\":\"{kind}\",\"army\":{army}}}";

    private async Task<bool> CanSendAsync(ISession s, string payload) => (await f.RpcAsync(s, "march_preview", payload))["Body"]!["CanSend"]!.GetValue<bool>();

    [Fact]
    public async Task A_preview_asked_again_after_another_player_starts_gathering_at_the_mine_says_it_is_taken()
    {
        var a = await f.NewGuestAsync();
        var b = await f.NewGuestAsync();
        var (ax, ay) = await f.CityAsync(a);
        await f.Server.PlaceAsync("mine", ax + 4, ay + 4, amount: 500, resource: "metal");
        var payload = Preview(ax + 4, ay + 4, "mine", "{\"front_t1\":5}");
        Assert.True(await CanSendAsync(a, payload));
        Assert.True(await CanSendAsync(a, payload));

        Assert.Equal("1", (await f.RpcAsync(b, "march_send", payload))["Status"]!.GetValue<string>());
        Assert.False(await CanSendAsync(a, payload));
    }

    [Fact]
    public async Task A_preview_asked_again_after_a_march_comes_home_finds_its_slot_free()
    {
        var s = await f.NewGuestAsync();
        var (cx, cy) = await f.CityAsync(s);
        await f.Server.PlaceAsync("ruin", cx + 3, cy + 3, level: 1);
        var now = f.Clock.NowMs;
        // Every slot taken by a march to an empty square, out and back by now + 9 s, the first by now + 7 s.
        await f.Server.AddMarchesAsync(Enumerable.Range(0, f.Server.Services.Rules.March.Slots).Select(i =>
            new MarchRecord($"m_slot_{s.UserId[..8]}_{i}", s.UserId, "mine", cx, cy, cx + 1, cy + 1, "", "{\"front_t1\":1}",
                now - 1000, i == 0 ? now + 3000 : now + 4000, 0)).ToArray());
        var payload = Preview(cx + 3, cy + 3, "ruin", "{\"front_t1\":5}");
        Assert.False(await CanSendAsync(s, payload));
        Assert.False(await CanSendAsync(s, payload));

        f.Clock.Advance(TimeSpan.FromMilliseconds(6500));
        Assert.False(await CanSendAsync(s, payload));
        Assert.False(await CanSendAsync(s, payload));
        f.Clock.Advance(TimeSpan.FromMilliseconds(1000));
        Assert.True(await CanSendAsync(s, payload));
    }
}
