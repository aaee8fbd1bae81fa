/*
 * Tests buying from the catalogue and from the daily deals. The helpers read diamonds, bag
 * contents and deals through the same procedures a client uses, while SetDiamondsAsync writes the
 * balance straight into the player's state on the server. A test usually sets a balance, buys, and
 * then compares both the purchase reply and a fresh read, so a reply that disagrees with the
 * stored state is caught. One test leaves the shared clock a day further on, which the others bear
 * because each signs in its own guest.
 */
using System.Text.Json.Nodes;
using Nakama;

namespace Server.Tests;

public class ShopPurchaseTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture f;

    public ShopPurchaseTests(ServerFixture fixture) => f = fixture;

    private async Task<long> DiamondsAsync(ISession s) => (await f.BootstrapAsync(s))["city"]!["resources"]!["diamonds"]!.GetValue<long>();

    /// <summary>
    /// Flattens the item groups into one list. An item not in the bag counts as 0, and one listed
    /// in two stacks throws, so the result is never a partial count.
    /// </summary>
    private async Task<int> HeldAsync(ISession s, int itemId)
    {
        var groups = (await f.RpcAsync(s, "inventory_get", null))["Body"]!.AsArray();
        return groups.SelectMany(g => g!["ItemList"]!.AsArray())
            .Where(i => i!["ItemID"]!.GetValue<int>() == itemId).Select(i => i!["Quantity"]!.GetValue<int>()).SingleOrDefault();
    }

    private async Task<JsonArray> DealsAsync(ISession s) => (await f.RpcAsync(s, "catalog_daily_deals", null))["Body"]!.AsArray();

    /// <summary>
    /// Overwrites the balance instead of adding to it, so the expected sums don't depend on what a
    /// new player starts with.
    /// </summary>
    private Task SetDiamondsAsync(ISession s, long amount) => f.Server.EditPlayerAsync(s.UserId, st => st.Resources["diamonds"] = amount);

    [Fact]
    public async Task Three_deals_of_their_own_ids_change_at_utc_midnight_and_the_pool_comes_round()
    {
        var s = await f.NewGuestAsync();
        var today = await DealsAsync(s);
        Assert.Equal(3, today.Count);
        Assert.All(today, d =>
        {
            // Deal ids start at 900, which keeps them apart from catalogue ids such as 21, as one
            // procedure sells both kinds by id.
            Assert.True(d!["ItemID"]!.GetValue<int>() >= 900);
            Assert.False(string.IsNullOrEmpty(d["Unit"]!.GetValue<string>()));
            Assert.True(d["BuyQuantity"]!.GetValue<int>() > 0);
        });
        var ids = today.Select(d => d!["ItemID"]!.GetValue<int>()).ToList();

        // Within the same UTC day the set stands; at midnight it moves on (new sessions: the clock outruns the tokens).
        var untilMidnight = 86_400_000L - f.Clock.NowMs % 86_400_000L;
        // At 23:00 UTC, for example, 3,600,000 ms remain; moving 3,599,999 lands on the last
        // millisecond of the day, and the single one added below crosses midnight. Testing both
        // sides pins the change to that instant.
        f.Clock.Advance(TimeSpan.FromMilliseconds(untilMidnight - 1));
        Assert.Equal(ids, (await DealsAsync(await f.NewGuestAsync())).Select(d => d!["ItemID"]!.GetValue<int>()));
        f.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.NotEqual(ids, (await DealsAsync(await f.NewGuestAsync())).Select(d => d!["ItemID"]!.GetValue<int>()).ToList());
    }

    [Fact]
    public async Task A_catalogue_purchase_pays_its_price_and_puts_one_in_the_bag()
    {
        var s = await f.NewGuestAsync();
        // Item 21 costs 200, so 500 must leave 300, both in the reply and in the state read
        // afterwards.
        await SetDiamondsAsync(s, 500);
        var heldBefore = await HeldAsync(s, 21);

        var body = (await f.RpcAsync(s, "catalog_buy_item", "{\"itemID\":21}"))["Body"]!;
        Assert.Equal(300, body["Resources"]!["diamonds"]!.GetValue<long>());
        // The reply carries five resources and not just the one that was spent.
        Assert.Equal(5, body["Resources"]!.AsObject().Count);
        Assert.Equal(1, body["Quantity"]!.GetValue<int>());
        Assert.Equal(300, await DiamondsAsync(s));
        Assert.Equal(heldBefore + 1, await HeldAsync(s, 21));
    }

    [Fact]
    public async Task A_deal_of_today_sells_at_its_price_and_gives_its_bag_count()
    {
        var s = await f.NewGuestAsync();
        await SetDiamondsAsync(s, 1000);
        // Which deals are on sale depends on the day, so the price is read from the offer rather
        // than written here; the 1000 diamonds have to cover it.
        var deal = (await DealsAsync(s))[0]!;
        int id = deal["ItemID"]!.GetValue<int>(), price = deal["BuyQuantity"]!.GetValue<int>();

        var body = (await f.RpcAsync(s, "catalog_buy_item", "{\"itemID\":" + id + "}"))["Body"]!;
        Assert.Equal(1000 - price, body["Resources"]!["diamonds"]!.GetValue<long>());
        Assert.True(body["Quantity"]!.GetValue<int>() >= 1);
        Assert.Equal(1000 - price, await DiamondsAsync(s));
    }

    /// <summary>
    /// An id that nothing is sold under, an id sent as a string, which is refused rather than
    /// converted, a missing id and a negative one. Each has its own text, so a check that stops
    /// working shows up as the wrong message.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // payload, a word of the refusal text
        { "{\"itemID\":7777}", "no está a la venta" },
        { "{\"itemID\":\"21\"}", "Dato no válido" },
        { "{}", "Falta el dato" },
        { "{\"itemID\":-3}", "Fuera de rango" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_purchases_are_rpc_errors_in_spanish_and_change_nothing(string payload, string text)
    {
        var s = await f.NewGuestAsync();
        var diamonds = await DiamondsAsync(s);
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(s, "catalog_buy_item", payload));
        Assert.Equal(400, e.StatusCode);
        Assert.Contains(text, e.Message);
        Assert.Equal(diamonds, await DiamondsAsync(s));
    }

    [Fact]
    public async Task Too_few_diamonds_refuses_with_both_phrases_and_keeps_bag_and_diamonds()
    {
        var s = await f.NewGuestAsync();
        // One diamond short of the price of 200, the closest balance that must still be refused.
        await SetDiamondsAsync(s, 199);
        var held = await HeldAsync(s, 21);
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(s, "catalog_buy_item", "{\"itemID\":21}"));
        // The message has to hold both the Spanish and the English phrase.
        Assert.Contains("Saldo insuficiente", e.Message);
        Assert.Contains("insufficient", e.Message);
        Assert.Equal(199, await DiamondsAsync(s));
        Assert.Equal(held, await HeldAsync(s, 21));

        // Exactly the price is enough.
        await SetDiamondsAsync(s, 200);
        var body = (await f.RpcAsync(s, "catalog_buy_item", "{\"itemID\":21}"))["Body"]!;
        Assert.Equal(0, body["Resources"]!["diamonds"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_deal_not_on_sale_today_is_refused()
    {
        var s = await f.NewGuestAsync();
        await SetDiamondsAsync(s, 5000);
        var today = (await DealsAsync(s)).Select(d => d!["ItemID"]!.GetValue<int>()).ToHashSet();
        // The filter narrows the range to ids 901 to 905. With three deals a day, at least two of
        // those five are off sale, so First finds one.
        var other = Enumerable.Range(900, 50).First(id => !today.Contains(id) && id > 900 && id <= 905);
        var e = await Assert.ThrowsAsync<ApiResponseException>(() => f.RpcAsync(s, "catalog_buy_item", "{\"itemID\":" + other + "}"));
        Assert.Contains("no está a la venta", e.Message);
        Assert.Equal(5000, await DiamondsAsync(s));
    }
}
