/*
 * Lists the day's deals and sells items for diamonds. Both handlers pass the rules and the current
 * time to Shop, so the server decides what is on sale and at what price. A purchase checks the
 * balance, takes the diamonds, fills the bag and then saves.
 */
using System.Text.Json.Nodes;
using XolServer.Game;

namespace XolServer.Procedures;

/// <summary>The deals of the day and buying from the shop or a deal for diamonds.</summary>
internal static class ShopProcedures
{
    public static void Register(ProcedureRegistry r) => r
        .Add("catalog_daily_deals", RefusalForm.Error, Deals)
        .Add("catalog_buy_item", RefusalForm.Error, Buy, writes: true);

    private static JsonNode Deals(ProcedureContext ctx)
    {
        return Reply.Status(new JsonArray(Shop.DealsOn(ctx.Rules.DailyDeals, ctx.Now).Select(d => (JsonNode)new JsonObject
        {
            ["ItemID"] = d.ItemID, ["Title"] = d.Title, ["TitleKey"] = d.TitleKey, ["Unit"] = d.Unit, ["GetQuantity"] = d.GetQuantity,
            ["BuyQuantity"] = d.BuyQuantity, ["IconKey"] = d.IconKey, ["ItemImage"] = d.ItemImage,
        }).ToArray()));
    }

    private static JsonNode Buy(ProcedureContext ctx)
    {
        var itemId = ctx.Payload.Int("itemID", 1, int.MaxValue);
        // The client names only an item id of 1 or more; price, count and bag item come from the
        // offer.
        var offer = Shop.Offer(ctx.Rules, itemId, ctx.Now) ?? throw new Refusal("Ese artículo no está a la venta");
        var player = ctx.Player();
        var s = player.State;
        // A missing diamonds entry counts as 0.
        if (s.Resources.GetValueOrDefault("diamonds") < offer.Price)
            throw new Refusal(Shop.NotEnoughDiamonds);
        CityEconomy.AddResource(ctx.Rules, s, "diamonds", -offer.Price);
        // Added as long and then capped: 2,147,483,646 held plus 5 becomes 2,147,483,647 instead
        // of wrapping to a negative count.
        s.Inventory[offer.BagItem] = (int)Math.Min(int.MaxValue, (long)s.Inventory.GetValueOrDefault(offer.BagItem) + offer.Count);
        ctx.Save(player);
        return Reply.Status(new JsonObject
        {
            ["Resources"] = PlayerDocument.Resources(ctx.Rules, s),
            ["Quantity"] = offer.Count,
        });
    }
}
