/*
 * Pins how TerritoryApi turns reply texts into territory, flag preview and treasury records, and
 * how it builds the platform payload. The parsers do not throw on a bad reply: they return a
 * record whose Error holds a fixed key for that kind of request. What was read before the bad spot
 * can remain in that record, so Ok may be true while Error is set. Amounts are cut to whole
 * numbers, and numeric strings are accepted. Treasury totals become display text through the
 * static Device.Culture, so tests that set it must put it back in a finally block.
 */
using System.Globalization;
using Engine;
using XOL.Network;

namespace Game.Tests.Requests;

public class TerritoryParserTests
{
    public TerritoryParserTests() => Log.ToConsole = false;

    [Fact]
    public void Territory_reads_envelope_rectangles_and_flags()
    {
        // The corner 880.9 is cut to 880 and the text "630" is read as a number. The burningUntil
        // value is far above the int range, so it has to be read as a long.
        var t = TerritoryApi.ParseTerritory("""
            {"ok":true,"error":"","platformId":"green","federationId":"fed_7","rects":[{"X1":820,"Y1":570,"X2":880.9,"Y2":"630"}],
             "flags":[{"id":"flag_3","x":884,"y":600,"size":5,"hp":800,"hpMax":1000,"garrison":150,"burningUntil":1767225600123}]}
            """);
        Assert.Equal((true, "", "green", "fed_7"), (t.Ok, t.Error, t.PlatformId, t.FederationId));
        var r = Assert.Single(t.Rects);
        Assert.Equal((820, 570, 880, 630), (r.X1, r.Y1, r.X2, r.Y2));
        var f = Assert.Single(t.Flags);
        Assert.Equal(("flag_3", 884, 600, 5, 800, 1000, 150, 1767225600123L), (f.Id, f.X, f.Y, f.Size, f.Hp, f.HpMax, f.Garrison, f.BurningUntil));
    }

    // The three reply shapes and the body rule: "Body" when present and not null, else the root.
    [Theory]
    [InlineData("""{"Status":"1","Message":"","Body":{"ok":true,"platformId":"p1"}}""", true, "p1")]
    [InlineData("""{"Body":null,"ok":true,"platformId":"p1"}""", true, "p1")]
    [InlineData("""{"ok":true,"platformId":"p1"}""", true, "p1")]
    [InlineData("""{"Body":{"platformId":"p2"},"ok":true,"platformId":"p1"}""", false, "p2")]
    [InlineData("""{"ok":"true","platformId":7}""", false, "7")]
    [InlineData("""{"ok":1}""", false, "")]
    public void Territory_follows_the_body_rule(string reply, bool ok, string platformId)
    {
        // In the row with both levels filled, Body wins as a whole: platformId is "p2", and the
        // root's ok is not consulted, so Ok is false. The strictness differs by type: ok counts
        // only as JSON true, so "true" and 1 read as false, while a numeric platformId of 7
        // becomes the text "7".
        var t = TerritoryApi.ParseTerritory(reply);
        Assert.Equal((ok, platformId), (t.Ok, t.PlatformId));
    }

    [Fact]
    public void Absent_ok_and_error_read_false_and_empty()
    {
        // An empty object is a readable reply, so it sets no error key, unlike a reply that is not
        // an object at all.
        var t = TerritoryApi.ParseTerritory("{}");
        Assert.Equal((false, "", "", ""), (t.Ok, t.Error, t.PlatformId, t.FederationId));
        Assert.Empty(t.Rects);
        Assert.Empty(t.Flags);
    }

    [Fact]
    public void A_refusal_copies_its_key()
    {
        var t = TerritoryApi.ParseTerritory("""{"ok":false,"error":"platform.error.not_found"}""");
        Assert.Equal((false, "platform.error.not_found"), (t.Ok, t.Error));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", true)]
    [InlineData("<html>", true)]
    [InlineData("""{"ok":true,"rects":[""", true)]
    [InlineData("null", false)]
    [InlineData("[1]", false)]
    [InlineData("42", false)]
    [InlineData("""{"Body":"text"}""", false)]
    public void A_reply_without_a_readable_object_gives_not_found(string? reply, bool parseError)
    {
        // The capture must be open before parsing, because the warning is written during the call.
        using var logged = Log.Capture();
        var t = TerritoryApi.ParseTerritory(reply);
        Assert.Equal((false, "territory.error.not_found"), (t.Ok, t.Error));
        Assert.Empty(t.Rects);
        // Broken JSON, including the empty text, is logged as a parse error. A null reply, or
        // valid JSON whose body is no object, is expected only under the general prefix. The
        // returned record is the same in both cases.
        Assert.True(logged.Contains(parseError ? "ZEQ-TERR: parse error en territory_get: " : "ZEQ-TERR: ", LogLevel.Warning));
    }

    [Theory]
    [InlineData("""{"ok":true,"platformId":"p","rects":{"X1":1}}""", 0, 0)]
    [InlineData("""{"ok":true,"platformId":"p","rects":[{"X1":1},3]}""", 1, 0)]
    [InlineData("""{"ok":true,"platformId":"p","rects":[{"X1":1}],"flags":["f"]}""", 1, 0)]
    [InlineData("""{"ok":true,"platformId":"p","flags":5}""", 0, 0)]
    public void A_wrong_shape_keeps_what_was_read_and_sets_the_key(string reply, int rects, int flags)
    {
        using var logged = Log.Capture();
        var t = TerritoryApi.ParseTerritory(reply);
        // Ok and the platform id survive the failure, so a caller that looks at Ok alone would
        // take a half-read territory for a complete one; Error tells them apart.
        Assert.Equal(("territory.error.not_found", true, "p"), (t.Error, t.Ok, t.PlatformId));
        // In the row with [{"X1":1},3] the first rectangle is kept and the 3 stops the reading,
        // giving a count of 1. A bad flags member likewise leaves the rectangles already read.
        Assert.Equal((rects, flags), (t.Rects.Count, t.Flags.Count));
        Assert.True(logged.Contains("ZEQ-TERR: parse error en territory_get: ", LogLevel.Warning));
    }

    [Theory]
    [InlineData("""{"ok":true,"error":"","cost":{"metal":1200,"fuel":30},"seconds":125}""", true, "", 1200, 30, 125)]
    [InlineData("""{"ok":true,"seconds":125}""", true, "", 0, 0, 125)]
    [InlineData("""{"ok":true,"cost":null,"seconds":"9"}""", true, "", 0, 0, 9)]
    [InlineData("""{"ok":false,"error":"flag.error.outside_territory","cost":{"metal":0,"fuel":0},"seconds":0}""", false, "flag.error.outside_territory", 0, 0, 0)]
    [InlineData("""{"Body":{"ok":true,"cost":{"metal":5}}}""", true, "", 5, 0, 0)]
    [InlineData("""{"ok":true,"cost":[1,2],"seconds":125}""", true, "flag.error.bad_payload", 0, 0, 0)]
    [InlineData("""{"ok":true,"cost":7,"seconds":125}""", true, "flag.error.bad_payload", 0, 0, 0)]
    [InlineData("not json", false, "flag.error.bad_payload", 0, 0, 0)]
    [InlineData("""{"Body":null}""", false, "", 0, 0, 0)]
    [InlineData("[]", false, "flag.error.bad_payload", 0, 0, 0)]
    public void Flag_preview_table(string reply, bool ok, string error, int metal, int fuel, int seconds)
    {
        var p = TerritoryApi.ParseFlagPreview(reply);
        // An absent or null cost means zero costs, and seconds is still read. A cost of the wrong
        // type sets bad_payload and leaves Seconds at 0 although the reply says 125. With
        // "Body":null the root object is read instead, which has no ok and no error, so no key is
        // set.
        Assert.Equal((ok, error, metal, fuel, seconds), (p.Ok, p.Error, p.MetalCost, p.FuelCost, p.Seconds));
    }

    [Fact]
    public void Treasury_reads_balances_and_history_in_order()
    {
        // Fixes the digit grouping, since History.Total is finished text: 10000 must read "10,000"
        // whatever machine runs the test.
        Device.Culture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            // The diamonds value is 2^53 + 1, which a double cannot hold, so reading it through
            // floating point would give a neighbouring number.
            var t = TerritoryApi.ParseTreasury("""
                {"ok":true,"error":"","federationId":"fed_7","food":52000,"metal":18000.9,"fuel":"9000","alloy":400,"diamonds":9007199254740993,
                 "history":[{"At":1767200000000,"By":"Ana","Mode":"equal","Total":{"food":10000,"metal":0},"Beneficiaries":2,"RequestId":"r1",
                             "Totals":{"food":10000,"metal":0,"fuel":0,"alloy":0,"diamonds":3}},
                            {"At":1.5,"Mode":"byContribution","Totals":12}]}
                """);
            Assert.Equal((true, "", "fed_7", 52000L, 18000L, 9000L, 400L, 9007199254740993L), (t.Ok, t.Error, t.FederationId, t.Food, t.Metal, t.Fuel, t.Alloy, t.Diamonds));
            Assert.Equal(2, t.History.Count);
            var first = t.History[0];
            // Total names only food, because its metal amount is 0 and zero amounts are left out
            // of the text.
            Assert.Equal((1767200000000L, "Ana", "equal", "food 10,000", 2, "r1"), (first.At, first.By, first.Mode, first.Total, first.Beneficiaries, first.RequestId));
            Assert.Equal((true, 10000L, 0L, 3L), (first.HasTotals, first.TotFood, first.TotMetal, first.TotDiamonds));
            var second = t.History[1];
            // The second entry lacks most members, which become empty texts and zero, and its At
            // of 1.5 is cut to 1.
            Assert.Equal((1L, "", "byContribution", "", 0, ""), (second.At, second.By, second.Mode, second.Total, second.Beneficiaries, second.RequestId));
            // Totals is the number 12 here rather than an object. That is no failure: HasTotals
            // stays false and the amounts stay 0.
            Assert.False(second.HasTotals);
            // A zero amount alone cannot tell "nothing paid" from "not given", so HasTotals has to
            // be checked first.
            Assert.Equal(0L, second.TotFood);
        }
        finally { Device.Culture = null!; }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{")]
    [InlineData("""{"ok":true,"history":{}}""")]
    [InlineData("""{"ok":true,"history":[1]}""")]
    [InlineData("true")]
    public void Treasury_failures_give_bad_input(string? reply)
    {
        // One key covers a missing reply, broken JSON, a root that is no object, and a history
        // that is no array or holds something other than objects.
        Assert.Equal("treasury.error.bad_input", TerritoryApi.ParseTreasury(reply).Error);
    }

    [Theory]
    [InlineData("""{"food":1500,"metal":0.5,"fuel":-3}""", "en-US", "food 1,500")]
    [InlineData("""{"food":1500,"metal":2000000}""", "de-DE", "food 1.500, metal 2.000.000")]
    [InlineData("""{"metal":0.9,"fuel":0}""", "en-US", "")]
    [InlineData("""{"a":1.99,"b":"7","c":true,"d":{}}""", "en-US", "a 1, b 7")]
    [InlineData("""{}""", "en-US", "")]
    [InlineData("""[1,2]""", "en-US", "")]
    [InlineData("""12""", "en-US", "")]
    [InlineData("""null""", "en-US", "")]
    public void Total_legible_table(string total, string culture, string expected)
    {
        Device.Culture = CultureInfo.GetCultureInfo(culture);
        // Amounts are cut to whole numbers before the test for zero, so 0.5 and 0.9 vanish just as
        // 0 and -3 do, while 1.99 shows as 1. Members that are no number, such as true or {}, add
        // nothing. The node is parsed inside the try so that the culture is restored even if a row
        // is malformed.
        try { Assert.Equal(expected, TerritoryApi.TotalLegible(JNode.Parse(total))); }
        finally { Device.Culture = null!; }
    }

    [Fact]
    public void Total_legible_of_no_node_is_empty() => Assert.Equal("", TerritoryApi.TotalLegible(null));

    [Fact]
    public void Body_helper()
    {
        Assert.Null(TerritoryApi.Body(null));
        var root = JNode.Parse("""{"Body":null,"a":1}""");
        // The root itself is returned, not a copy, so a caller holding the result holds the
        // original node.
        Assert.Same(root, TerritoryApi.Body(root));
        var wrapped = JNode.Parse("""{"Body":{"a":2},"a":1}""");
        // The value 2 comes from the inner object; the root's own "a" of 1 would show that the
        // wrapper had been skipped.
        Assert.Equal(2, TerritoryApi.Body(wrapped)!["a"].AsInt);
    }

    [Theory]
    [InlineData(null, "{}")]
    [InlineData("", "{}")]
    [InlineData("green", """{"platformId":"green"}""")]
    [InlineData("a\"b\\c\n", """{"platformId":"a\"b\\c\n"}""")]
    public void Platform_payload_is_written_by_the_json_writer(string? id, string expected)
    {
        // A null or empty id drops the member altogether instead of sending an empty one. Quotes,
        // backslashes and line breaks must be escaped, or the id would break the JSON around it.
        Assert.Equal(expected, TerritoryApi.PlatformPayload(id));
    }
}
