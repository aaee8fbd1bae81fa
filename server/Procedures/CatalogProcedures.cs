/*
 * Serves three lookups that change nothing: the items of the rules, the items the calling player
 * holds, and the troop units. Both item calls pass their items and a row builder to Grouped, which
 * sorts the rows under the names in Categories, so the shop and the bag share one layout. The bag
 * takes its counts from the player's stored state and everything else from the rules; the troops
 * go out ungrouped.
 */
using System.Text.Json.Nodes;
using XolServer.Game;

namespace XolServer.Procedures;

/// <summary>The shop catalogue, the player's bag and the troop catalogue.</summary>
internal static class CatalogProcedures
{
    /// <summary>The five category names the client files items under (exact spelling).</summary>
    public static readonly string[] Categories = ["City Buff", "Other", "Resources", "Speed Up", "War"];

    public static void Register(ProcedureRegistry r) => r
        .Add("catalog_items", RefusalForm.Status, Items)
        .Add("inventory_get", RefusalForm.Status, Inventory)
        .Add("catalog_characters", RefusalForm.Status, Characters);

    private static JsonNode Items(ProcedureContext ctx)
        => Reply.Status(Grouped(ctx.Rules.Items, item => new JsonObject
        {
            ["ItemID"] = item.ItemID, ["Title"] = item.Title, ["Description"] = item.Description, ["Category"] = item.Category,
            ["ItemName"] = item.ItemName, ["nameKey"] = item.NameKey, ["descriptionKey"] = item.DescriptionKey, ["IconKey"] = item.IconKey,
            ["GetQuantity"] = item.GetQuantity, ["Unit"] = item.Unit, ["BuyMaterial"] = item.BuyMaterial, ["BuyQuantity"] = item.BuyQuantity,
            ["ItemImage"] = item.ItemImage,
        }));

    private static JsonNode Inventory(ProcedureContext ctx)
    {
        var held = ctx.Player().State.Inventory;
        // The bag is keyed by the item's number written as culture-free text, so item 12 is looked
        // up under "12"; an item without an entry counts as 0 and is filtered out below.
        int Count(ItemRule item) => held.GetValueOrDefault(item.ItemID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Reply.Status(Grouped(ctx.Rules.Items.Where(i => Count(i) >= 1), item => new JsonObject
        {
            ["ItemID"] = item.ItemID, ["Title"] = item.Title, ["Description"] = item.Description, ["Category"] = item.Category,
            ["ItemName"] = item.ItemName, ["nameKey"] = item.NameKey, ["GetQuantity"] = item.GetQuantity, ["Unit"] = item.Unit,
            ["Quantity"] = Count(item), ["ItemImage"] = item.ItemImage, ["IconKey"] = item.IconKey,
        }));
    }

    // Flat rows: the older troop window lists the fourth to the last-but-one member as key/value rows.
    private static JsonNode Characters(ProcedureContext ctx)
        => Reply.Status(new JsonArray(ctx.Rules.Units.Select(u => (JsonNode)new JsonObject
        {
            // Member order matters here: Attack is the fourth and Speed the last but one, so a
            // member added after Tier, or before Attack, changes which rows that window shows.
            ["Id"] = u.Id, ["Name"] = u.Name, ["Line"] = u.Line, ["Attack"] = u.Attack, ["Defense"] = u.Defense,
            ["Health"] = u.Health, ["Speed"] = u.Speed, ["Tier"] = u.Tier,
        }).ToArray()));

    private static JsonArray Grouped(IEnumerable<ItemRule> items, Func<ItemRule, JsonObject> row)
    {
        var groups = new JsonArray();
        foreach (var category in Categories)
        {
            // The match is exact, case included: an item filed under "war" would appear in no
            // group. Rows keep the order of the rules.
            var list = items.Where(i => i.Category == category).Select(i => (JsonNode)row(i)).ToArray();
            if (list.Length > 0)
                groups.Add(new JsonObject { ["Category"] = category, ["ItemList"] = new JsonArray(list) });
        }
        return groups;
    }
}
