using XolServer.Game;

namespace Server.Tests;

public class RewardProcedureTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public RewardProcedureTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task The_wheel_spends_the_free_spin_then_a_ticket_then_refuses()
    {
        var s = await f.NewGuestAsync();
        var wheel = (await f.RpcAsync(s, "wheel_get")).Body();
        Assert.Equal(8, wheel["Prizes"]!.AsArray().Count);
        Assert.Equal(100, wheel["Prizes"]!.AsArray().Sum(p => p!["Chance"]!.GetValue<double>()), 6);
        Assert.Equal((true, 0), (wheel.Flag("FreeSpin"), wheel["Tickets"]!.GetValue<int>()));

        var spin = (await f.RpcAsync(s, "wheel_spin")).Body();
        var index = spin["Index"]!.GetValue<int>();
        Assert.InRange(index, 0, 7);
        Assert.Equal(wheel["Prizes"]![index]!["Reward"]!.ToJsonString(), spin["Granted"]!.ToJsonString());

        await f.Server.EditPlayerAsync(s.UserId, st => st.Rewards.Tickets = 0);
        wheel = (await f.RpcAsync(s, "wheel_get")).Body();
        Assert.Equal((false, 0), (wheel.Flag("FreeSpin"), wheel["Tickets"]!.GetValue<int>()));
        Assert.Equal("No te quedan giros: vuelve mañana o consigue boletos", await f.RefusalAsync(s, "wheel_spin", "{}"));

        await f.Server.EditPlayerAsync(s.UserId, st => st.Rewards.Tickets = 1);
        var second = (await f.RpcAsync(s, "wheel_spin")).Body();
        var left = second["Granted"]!["wheel_ticket"]?.GetValue<int>() ?? 0;
        Assert.Equal(left, (await f.RpcAsync(s, "wheel_get")).Body()["Tickets"]!.GetValue<int>());
        Assert.Equal(2, (await f.MissionsAsync(s)).Progress("daily_spin"));
    }

    [Fact]
    public async Task A_wheel_prize_lands_in_the_player_state()
    {
        var s = await f.NewGuestAsync();
        var before = await f.BootstrapAsync(s);
        var granted = (await f.RpcAsync(s, "wheel_spin")).Body()["Granted"]!.AsObject();
        var (key, node) = granted.Single();
        var amount = node!.GetValue<long>();
        var state = (await f.Server.PlayerAsync(s.UserId)).State;
        switch (key)
        {
            case "wheel_ticket": Assert.Equal(amount, state.Rewards.Tickets); break;
            case "speedup_5m": Assert.Equal(3 + amount, state.Inventory["11"]); break;
            default: Assert.Equal(before.Amount(key) + amount, (await f.BootstrapAsync(s)).Amount(key)); break;
        }
    }

    [Fact]
    public async Task The_VIP_chest_is_taken_once_a_UTC_day_and_raises_the_level()
    {
        var s = await f.NewGuestAsync();
        var vip = (await f.RpcAsync(s, "vip_get")).Body();
        Assert.Equal((0, 0L, true), (vip["Level"]!.GetValue<int>(), vip["Points"]!.GetValue<long>(), vip.Flag("CanClaimDaily")));
        Assert.Equal("{\"diamonds\":10,\"vip_points\":50}", vip["DailyChest"]!.ToJsonString());
        Assert.Equal((1, 100L), (vip["Next"]!["Level"]!.GetValue<int>(), vip["Next"]!["Points"]!.GetValue<long>()));

        var diamonds = (await f.BootstrapAsync(s)).Amount("diamonds");
        Assert.Equal("{\"diamonds\":10,\"vip_points\":50}", (await f.RpcAsync(s, "vip_claim_daily", "{}")).Body()["Granted"]!.ToJsonString());
        Assert.Equal("El cofre VIP de hoy ya está cobrado", await f.RefusalAsync(s, "vip_claim_daily", "{}"));
        Assert.Equal(diamonds + 10, (await f.BootstrapAsync(s)).Amount("diamonds"));
        vip = (await f.RpcAsync(s, "vip_get")).Body();
        Assert.Equal((50L, false), (vip["Points"]!.GetValue<long>(), vip.Flag("CanClaimDaily")));

        // At level 2 the chest carries the level's diamonds and the wheel a ticket a day; the top level has no next.
        await f.Server.EditPlayerAsync(s.UserId, st => st.Rewards.VipPoints = 300);
        vip = (await f.RpcAsync(s, "vip_get")).Body();
        Assert.Equal((2, 1), (vip["Level"]!.GetValue<int>(), vip["ExtraWheelTickets"]!.GetValue<int>()));
        Assert.Equal("{\"dailyDiamonds\":10,\"chestPct\":10}", vip["Perks"]!.ToJsonString());
        Assert.Equal("{\"diamonds\":20,\"vip_points\":50}", vip["DailyChest"]!.ToJsonString());
        Assert.Equal(1, (await f.RpcAsync(s, "wheel_get")).Body()["Tickets"]!.GetValue<int>());
        await f.Server.EditPlayerAsync(s.UserId, st => st.Rewards.VipPoints = 99_999);
        vip = (await f.RpcAsync(s, "vip_get")).Body();
        Assert.Equal(5, vip["Level"]!.GetValue<int>());
        Assert.Null(vip["Next"]);
    }

    [Fact]
    public async Task An_achievement_grants_exactly_its_listed_reward_once()
    {
        var s = await f.NewGuestAsync();
        static JsonObject Row(JsonObject list, string id) => list["Achievements"]!.AsArray().Single(a => a!["Id"]!.GetValue<string>() == id)!.AsObject();
        var list = (await f.RpcAsync(s, "achievements_list")).Body();
        Assert.True(list["Achievements"]!.AsArray().Count >= 8);
        Assert.False(Row(list, "first_upgrade").Flag("CanClaim"));
        Assert.Equal("El logro aún no está completo", await f.RefusalAsync(s, "achievements_claim", "{\"id\":\"first_upgrade\"}"));
        Assert.Equal("Logro desconocido", await f.RefusalAsync(s, "achievements_claim", "{\"id\":\"nope\"}"));

        await f.RpcAsync(s, "city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}");
        list = (await f.RpcAsync(s, "achievements_list")).Body();
        var row = Row(list, "first_upgrade");
        Assert.Equal((1L, 1, true), (row["Progress"]!.GetValue<long>(), row["Target"]!.GetValue<int>(), row.Flag("CanClaim")));
        var food = (await f.BootstrapAsync(s)).Amount("food");
        var granted = (await f.RpcAsync(s, "achievements_claim", "{\"id\":\"first_upgrade\"}")).Body()["Granted"]!;
        Assert.Equal(row["Reward"]!.ToJsonString(), granted.ToJsonString());
        Assert.Equal(food + 3000, (await f.BootstrapAsync(s)).Amount("food"));
        Assert.Equal("Ese logro ya está cobrado", await f.RefusalAsync(s, "achievements_claim", "{\"id\":\"first_upgrade\"}"));
        Assert.True(Row((await f.RpcAsync(s, "achievements_list")).Body(), "first_upgrade").Flag("Claimed"));

        // The city level counts as it stands.
        Assert.Equal(1L, Row(list, "city_level_5")["Progress"]!.GetValue<long>());
    }
}
