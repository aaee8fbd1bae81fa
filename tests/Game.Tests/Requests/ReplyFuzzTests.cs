/*
 * Feeds one stream of texts to the reply readers and fails if an exception escapes or is caught
 * and logged on the way. Texts yields null, the empty string, each prefix of the valid samples,
 * random JSON with cut copies, and random characters. RandomValue builds the JSON from the names
 * in Members, so that it often reaches the code behind the first checks. What the readers return
 * is ignored; correct results are tested elsewhere.
 */
using System.Text;
using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Requests;

/// <summary>
/// Every reply reader takes thousands of random, mistyped and truncated texts by its own logic: no exception
/// gets out, and none is caught and logged on the way.
/// </summary>
public class ReplyFuzzTests
{
    /// <summary>
    /// Names that the readers look up. With purely random names the generated objects would nearly
    /// always be turned away as unknown.
    /// </summary>
    static readonly string[] Members =
    [
        "Body", "Status", "Message", "ok", "error", "MapSize", "PlatformSize", "FlagSize", "CenterSize", "Center", "X", "Y",
        "Platforms", "Biomes", "Id", "Name", "Color", "NameKey", "AngleDeg", "Corner", "Count", "Radius", "Cells", "Entities",
        "Kind", "Type", "Level", "Amount", "Elite", "Size", "Shielded", "Player", "platformId", "federationId", "rects", "flags",
        "X1", "Y1", "X2", "Y2", "id", "x", "y", "size", "hp", "hpMax", "garrison", "burningUntil", "cost", "metal", "fuel",
        "seconds", "food", "alloy", "diamonds", "history", "At", "By", "Mode", "Total", "Totals", "Beneficiaries", "RequestId",
        "platform", "power", "activePower", "nextLevel", "level", "neutral", "endsAt", "Category", "ItemList", "ItemID",
        "Quantity", "GetQuantity", "BuildingType", "Resources", "Seconds",
    ];

    /// <summary>
    /// Valid replies of different shapes. Cutting them at each position gives texts that are right
    /// up to one point, which random JSON seldom is.
    /// </summary>
    static readonly string[] Samples =
    [
        """{"Status":"1","Message":"","Body":{"MapSize":1200,"PlatformSize":16,"FlagSize":5,"CenterSize":40,"Center":{"X":600,"Y":600},"Platforms":[{"Id":"green","Name":"Green","NameKey":"k","Color":"#2ecc40","X":850,"Y":600,"AngleDeg":0}],"Biomes":[{"Id":"forest","Name":"Forest","Corner":"top-left"}]}}""",
        """{"Status":"1","Message":"","Body":{"MapSize":1200,"Count":1,"X":612,"Y":588,"Radius":60,"Cells":["c_5_5"],"Entities":[{"Id":"u","Kind":"city","X":612,"Y":588,"Level":7,"Elite":false,"Size":2,"Shielded":false,"Player":true}]}}""",
        """{"ok":true,"error":"","platformId":"green","federationId":"fed_7","rects":[{"X1":820,"Y1":570,"X2":880,"Y2":630}],"flags":[{"id":"f","x":884,"y":600,"size":5,"hp":800,"hpMax":1000,"garrison":150,"burningUntil":0}]}""",
        """{"ok":true,"error":"","cost":{"metal":1200,"fuel":0},"seconds":125}""",
        """{"ok":true,"error":"","federationId":"fed_7","food":52000,"metal":18000,"history":[{"At":1767200000000,"By":"Ana","Mode":"equal","Total":{"food":10000},"Beneficiaries":2,"RequestId":"r","Totals":{"food":10000}}]}""",
        """{"ok":true,"platform":{"id":"green","level":2,"power":{"key":"gather","value":10},"activePower":{"id":"s","active":false,"endsAt":0},"nextLevel":{"level":3,"cost":2000}}}""",
        """{"Status":"1","Message":"","Body":[{"Category":"Resources","ItemList":[{"ItemID":1,"Title":"Food crate","GetQuantity":1000,"Quantity":4}]},{"Category":"City Buff","ItemList":[{"ItemID":2}]}]}""",
        """{"Status":"1","Message":"","Body":[{"Id":"front_t1","Name":"Vanguard I","Attack":12}]}""",
        """{"Status":"1","Message":"","Body":{"BuildingType":"Camp","Resources":{"food":9500,"metal":3000},"Seconds":300,"Quantity":5,"Type":"food"}}""",
    ];

    /// <summary>
    /// Each reader gets each text, including those meant for another one. TotalLegible takes a
    /// parsed node, so it runs only when parsing succeeds. "Camp" matches the building in the last
    /// sample, so that the accepted path is reached too.
    /// </summary>
    static readonly Action<string?>[] Readers =
    [
        t => WorldmapApi.ParseInfo(t),
        t => WorldmapApi.ParseChunk(t),
        t => WorldmapApi.ParseEntities(t),
        t => TerritoryApi.ParseTerritory(t),
        t => TerritoryApi.ParseFlagPreview(t),
        t => TerritoryApi.ParseTreasury(t),
        t => { if (JNode.TryParse(t, out var n)) TerritoryApi.TotalLegible(n); },
        t => PlatformApi.Parse(t),
        t => APIManager.ApplyShopCatalogue(t),
        t => APIManager.ApplyInventory(t),
        t => APIManager.ApplyTroopCatalogue(t),
        t => APIManager.ApplyUpgradeReply("Camp", t),
        t => APIManager.ApplyCollectReply(t),
    ];

    /// <summary>
    /// Returns one random JSON value as text, calling itself for the contents of arrays and
    /// objects.
    /// </summary>
    static string RandomValue(Random rng, int depth)
    {
        // Picks 7 and 8 are the containers. Beyond depth 3 only picks 0 to 6 remain, so at most
        // four containers are nested and the recursion ends.
        int pick = rng.Next(depth > 3 ? 7 : 9);
        switch (pick)
        {
            case 0: return "null";
            case 1: return rng.Next(2) == 0 ? "true" : "false";
            case 2: return rng.Next(-100000, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Gives fractions between about -5e11 and 5e11, most of them far outside the int
            // range, to try the number conversions.
            case 3: return (rng.NextDouble() * 1e12 - 5e11).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            case 4: return Json.Quote(Members[rng.Next(Members.Length)]);
            // "1" is the Status text that readers accept, so some random objects get past that
            // check.
            case 5: return rng.Next(3) == 0 ? "\"1\"" : "\"\"";
            // 1e400 is valid JSON but too large for a double, and -0 is a legal number with an
            // unusual sign.
            case 6: return rng.Next(2) == 0 ? "1e400" : "-0";
            case 7:
            {
                var sb = new StringBuilder("[");
                int n = rng.Next(4);
                for (int i = 0; i < n; i++) sb.Append(i > 0 ? "," : "").Append(RandomValue(rng, depth + 1));
                return sb.Append(']').ToString();
            }
            default:
            {
                // Names are drawn independently, so an object can hold the same name twice or be
                // empty.
                var sb = new StringBuilder("{");
                int n = rng.Next(6);
                for (int i = 0; i < n; i++)
                    sb.Append(i > 0 ? "," : "").Append(Json.Quote(Members[rng.Next(Members.Length)])).Append(':').Append(RandomValue(rng, depth + 1));
                return sb.Append('}').ToString();
            }
        }
    }

    static IEnumerable<string?> Texts()
    {
        // The fixed seed repeats the same sequence on each run, so a reported failure can be
        // reproduced. Adding or removing a draw changes all later texts.
        var rng = new Random(20260101);
        yield return null;
        yield return "";
        // The cut runs from 0 to the full length, so the empty text and the complete sample are
        // included.
        foreach (var sample in Samples)
            for (int cut = 0; cut <= sample.Length; cut++) yield return sample[..cut];
        for (int i = 0; i < 3000; i++)
        {
            var text = RandomValue(rng, 0);
            yield return text;
            // The upper bound of Next is exclusive, so the copy is always shorter than the text
            // and has at least one character.
            if (text.Length > 2) yield return text[..rng.Next(1, text.Length)];
        }
        for (int i = 0; i < 300; i++)
        {
            var junk = new char[rng.Next(1, 40)];
            // Codes 0 to 127, control characters included, so most of these fail at the very start
            // of parsing.
            for (int j = 0; j < junk.Length; j++) junk[j] = (char)rng.Next(0, 0x80);
            yield return new string(junk);
        }
    }

    [Fact]
    public async Task No_exception_escapes_any_reader()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        int fed = 0;
        // Opened after the harness has started, so messages from start-up are not counted against
        // the readers.
        using var capture = Log.Capture();
        // The readers run through h.Main because the Apply methods change game state and raise
        // events.
        h.Main(() =>
        {
            foreach (var text in Texts())
            {
                foreach (var read in Readers)
                {
                    // Caught here only to name the reader's index and the text; the bare exception
                    // would not show which input caused it.
                    try { read(text); }
                    catch (Exception e) { Assert.Fail("reader " + Array.IndexOf(Readers, read) + " threw " + e.GetType().Name + " for " + text); }
                }
                fed++;
            }
        });
        // Guards against a generator that quietly yields too little. The 3000 random values and
        // 300 junk strings make only 3300, so the prefixes and cut copies must contribute the
        // rest.
        Assert.True(fed > 5000, "texts fed: " + fed);
        // Covers exceptions that were swallowed and logged inside the code, which the catch above
        // cannot see.
        CaughtExceptions.AssertNone(capture);
    }
}
