using System.Text.Json.Nodes;
using Game.Tests.Harness;

namespace Game.Tests.Store;

/// <summary>Every deal, shop and resource value the local server sends that the store screens turn into a key has a text in both tables.</summary>
public class ShopTextKeysTests
{
    static JsonNode Rules => TextTables.RulesFile;

    public static IEnumerable<object[]> ServerKeys()
    {
        var rules = Rules;
        var keys = new List<string>();
        foreach (var item in rules["items"]!.AsArray())
        {
            keys.Add(item!["nameKey"]!.GetValue<string>());
            keys.Add(item["descriptionKey"]!.GetValue<string>());
        }
        foreach (var deal in rules["dailyDeals"]!["pool"]!.AsArray())
        {
            keys.Add(deal!["TitleKey"]!.GetValue<string>());
            keys.Add("deal.unit." + deal["Unit"]!.GetValue<string>().ToLowerInvariant());
        }
        keys.AddRange(rules["resourceKeys"]!.AsArray().Select(k => "resource_" + k!.GetValue<string>()));
        keys.AddRange(ShopUiManager.TabKeys.Select(k => "shop.tab." + k));
        return keys.Distinct().Select(k => new object[] { k });
    }

    [Theory]
    [MemberData(nameof(ServerKeys))]
    public void The_key_has_a_spanish_and_an_english_text(string key) => Social.SocialTextKeysTests.HasBothTexts(key);
}
