/*
 * Checks through the server's RPCs that an equal treasury distribution happens once per request
 * id, whether the repeat comes after the first call or alongside it. Each test founds its own
 * federation and fills the treasury straight through the server's stores, then compares city
 * resources in the bootstrap document before and after. The fixture's server and clock are shared
 * by the class, so tests work on fresh guests.
 */
namespace Server.Tests;

public class TreasuryTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public TreasuryTests(ServerFixture fixture) => f = fixture;

    [Fact]
    public async Task A_deputy_splits_the_treasury_equally_once_per_request_id()
    {
        var client = f.NewClient();
        var founder = await f.NewGuestAsync(client);
        var deputy = await f.NewGuestAsync(client);
        var member = await f.NewGuestAsync(client);
        var (fed, _) = await f.Server.CreateFederationAsync(founder.UserId, "blue");
        await f.Server.AddFederationMemberAsync(fed, deputy.UserId, 4);
        await f.Server.AddFederationMemberAsync(fed, member.UserId, 2);
        // Three members share 3001 food as 1000 each with 1 left over, and 300 metal as 100 each
        // with nothing left.
        await f.Server.FillTreasuryAsync(fed, new Dictionary<string, long> { ["food"] = 3001, ["metal"] = 300 });
        var foodBefore = (await f.BootstrapAsync(member))["city"]!["resources"]!["food"]!.GetValue<long>();

        var request = "{\"mode\":\"equal\",\"requestId\":\"" + Guid.NewGuid() + "\"}";
        Assert.True((await f.RpcAsync(deputy, "treasury_distribute", request))["ok"]!.GetValue<bool>());
        // The repeat carries the same id and must still answer ok; the single history entry below
        // shows it did not run as a second distribution.
        Assert.True((await f.RpcAsync(deputy, "treasury_distribute", request))["ok"]!.GetValue<bool>());

        var memberDoc = await f.BootstrapAsync(member);
        Assert.Equal(foodBefore + 1000, memberDoc["city"]!["resources"]!["food"]!.GetValue<long>());
        var treasury = await f.RpcAsync(founder, "treasury_get");
        Assert.Equal(1, treasury["food"]!.GetValue<long>());
        Assert.Equal(0, treasury["metal"]!.GetValue<long>());
        var entry = Assert.Single(treasury["history"]!.AsArray())!;
        Assert.Equal("equal", entry["Mode"]!.GetValue<string>());
        Assert.Equal(3, entry["Beneficiaries"]!.GetValue<int>());
        Assert.Equal(3000, entry["Totals"]!["food"]!.GetValue<long>());
        // Totals gives an undistributed resource as zero, while Total holds no value for it.
        Assert.Equal(0, entry["Totals"]!["alloy"]!.GetValue<long>());
        Assert.Null(entry["Total"]!["alloy"]);
        Assert.Equal(f.Clock.NowMs, entry["At"]!.GetValue<long>());

        // A new account already has some mail, so the distribution's own is taken from the end of
        // the list.
        var mail = (await client.ListNotificationsAsync(member, 50)).Notifications.Last();
        Assert.Equal(141, mail.Code);
        Assert.Equal("mail.treasury.body", JsonNode.Parse(mail.Content)!["bodyKey"]!.GetValue<string>());
    }

    [Fact]
    public async Task Concurrent_presses_with_one_request_id_distribute_once()
    {
        var founder = await f.NewGuestAsync();
        var (fed, _) = await f.Server.CreateFederationAsync(founder.UserId);
        await f.Server.FillTreasuryAsync(fed, new Dictionary<string, long> { ["diamonds"] = 100 });
        var before = (await f.BootstrapAsync(founder))["city"]!["resources"]!["diamonds"]!.GetValue<long>();
        var request = "{\"mode\":\"equal\",\"requestId\":\"" + Guid.NewGuid() + "\"}";
        // All eight calls start before any is awaited. The founder is the only member, so one
        // equal share is the whole 100 diamonds.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => f.RpcAsync(founder, "treasury_distribute", request)));
        Assert.All(replies, r => Assert.True(r["ok"]!.GetValue<bool>()));
        Assert.Equal(before + 100, (await f.BootstrapAsync(founder))["city"]!["resources"]!["diamonds"]!.GetValue<long>());
    }
}
