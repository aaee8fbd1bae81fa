namespace Server.Tests;

public class RallyTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public RallyTests(ServerFixture fixture) => f = fixture;

    private async Task<JsonArray> RalliesAsync(ISession s) => (await f.RpcAsync(s, "federation_rally_list", null))["Body"]!["rallies"]!.AsArray();

    private async Task<(ISession Leader, ISession Member, ISession Recruit, string Beast)> FederationAsync()
    {
        var leader = await f.NewGuestAsync();
        var member = await f.NewGuestAsync();
        var recruit = await f.NewGuestAsync();
        var (fed, _) = await f.Server.CreateFederationAsync(leader.UserId);
        await f.Server.AddFederationMemberAsync(fed, member.UserId, 3);
        await f.Server.AddFederationMemberAsync(fed, recruit.UserId, 1);
        var (cx, cy) = await f.CityAsync(leader);
        var beast = await f.Server.PlaceAsync("beast", cx + 10, cy, level: 1);
        return (leader, member, recruit, beast);
    }

    private static string Create(string kind, string id, string troops = "{\"front_t1\":30}") =>
        $"{{\"targetKind\":\"{kind}\",\"targetId\":\"{id}\",\"targetX\":1,\"targetY\":1,\"troops\":{troops}}}";

    [Fact]
    public async Task A_rally_is_created_joined_launched_and_fought_as_one_side_with_a_report_for_each_member()
    {
        var (leader, member, recruit, _) = await FederationAsync();
        var (cx, cy) = await f.CityAsync(leader);
        var boss = await f.Server.PlaceAsync("boss", cx + 20, cy, level: 2);
        var refused = await f.RpcAsync(recruit, "federation_rally_create", Create("boss", boss));
        Assert.Equal("0", refused["Status"]!.GetValue<string>());

        Assert.Equal("1", (await f.RpcAsync(leader, "federation_rally_create", Create("boss", boss)))["Status"]!.GetValue<string>());
        Assert.Equal("0", (await f.RpcAsync(member, "federation_rally_create", Create("boss", boss)))["Status"]!.GetValue<string>());
        var rally = Assert.Single(await RalliesAsync(member))!;
        var id = rally["rallyId"]!.GetValue<string>();
        Assert.Equal((leader.UserId, 30), (rally["leaderId"]!.GetValue<string>(), rally["participants"]![0]!["troopsCount"]!.GetValue<int>()));
        await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(leader, "federation_rally_launch", $"{{\"rallyId\":\"{id}\"}}"));

        Assert.Equal("1", (await f.RpcAsync(member, "federation_rally_join", $"{{\"rallyId\":\"{id}\",\"troops\":{{\"front_t1\":90}}}}"))["Status"]!.GetValue<string>());
        Assert.Equal("0", (await f.RpcAsync(member, "federation_rally_join", $"{{\"rallyId\":\"{id}\",\"troops\":{{\"front_t1\":1}}}}"))["Status"]!.GetValue<string>());
        await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(member, "federation_rally_launch", $"{{\"rallyId\":\"{id}\"}}"));
        await f.RpcAsync(leader, "federation_rally_launch", $"{{\"rallyId\":\"{id}\"}}");
        Assert.Empty(await RalliesAsync(leader));

        var mine = Assert.Single((await f.RpcAsync(leader, "march_list"))["Body"]!["Marches"]!.AsArray())!;
        var theirs = Assert.Single((await f.RpcAsync(member, "march_list"))["Body"]!["Marches"]!.AsArray())!;
        Assert.Equal(("rally", 2), (mine["Kind"]!.GetValue<string>(), mine["RallyParticipants"]!.AsArray().Count));
        Assert.Equal(mine["ArriveAt"]!.GetValue<long>(), theirs["ArriveAt"]!.GetValue<long>());
        f.Clock.Advance(TimeSpan.FromHours(1));
        foreach (var s in new[] { leader, member })
        {
            var report = Assert.Single((await f.RpcAsync(s, "report_list"))["Body"]!["Reports"]!.AsArray())!;
            // 120 front troops together beat a level-2 boss that neither could beat alone.
            Assert.Equal(("rally", "atacante"), (report["Kind"]!.GetValue<string>(), report["Winner"]!.GetValue<string>()));
        }
    }

    [Fact]
    public async Task Cancel_gives_the_troops_back_and_an_unlaunched_rally_with_one_member_lapses_at_its_end()
    {
        var (leader, member, _, beast) = await FederationAsync();
        var strong = beast.Replace("_l1", "_l5");
        var (cx, cy) = await f.CityAsync(leader);
        var five = await f.Server.PlaceAsync("beast", cx + 12, cy, level: 5);
        Assert.Equal("0", (await f.RpcAsync(leader, "federation_rally_create", Create("beast", beast)))["Status"]!.GetValue<string>());
        Assert.Equal("1", (await f.RpcAsync(leader, "federation_rally_create", Create("beast", five)))["Status"]!.GetValue<string>());
        var id = (await RalliesAsync(leader))[0]!["rallyId"]!.GetValue<string>();
        await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(member, "federation_rally_cancel", $"{{\"rallyId\":\"{id}\"}}"));
        await f.RpcAsync(leader, "federation_rally_cancel", $"{{\"rallyId\":\"{id}\"}}");
        Assert.Empty(await RalliesAsync(leader));
        Assert.Equal(100, (await f.RpcAsync(leader, "troops_list", null))["Body"]!["Troops"]!["front_t1"]!.GetValue<int>());

        Assert.Equal("1", (await f.RpcAsync(leader, "federation_rally_create", Create("beast", five)))["Status"]!.GetValue<string>());
        f.Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Empty(await RalliesAsync(leader));
        Assert.Equal(100, (await f.RpcAsync(leader, "troops_list", null))["Body"]!["Troops"]!["front_t1"]!.GetValue<int>());
        Assert.Empty((await f.RpcAsync(leader, "march_list"))["Body"]!["Marches"]!.AsArray());
        _ = strong;
    }

    [Fact]
    public async Task A_player_without_a_federation_gets_a_bare_refusal_without_message()
    {
        var s = await f.NewGuestAsync();
        var reply = await f.RpcAsync(s, "federation_rally_list", null);
        Assert.Equal("{\"Status\":\"0\",\"Body\":null}", reply.ToJsonString());
    }

    [Theory]
    [InlineData("city", "anything", true)]
    [InlineData("boss", "boss_1", true)]
    [InlineData("beast", "beast_0311_l5", true)]
    [InlineData("beast", "beast_0311_l4", true)]
    [InlineData("beast", "beast_0311_l3", false)]
    [InlineData("beast", "beast_plain", true)]
    [InlineData("ruin", "ruin_l9", false)]
    public void Rally_targets_follow_the_level_suffix_rule(string kind, string id, bool valid)
        => Assert.Equal(valid, XolServer.Procedures.RallyProcedures.ValidTarget(kind, id));
}
