/*
 * Checks PlatformApi.Parse, which turns a reply text into a platform record with optional nested
 * records, or into null when the reply is refused or unusable. The tests pass literal JSON and
 * need no server or harness. Together they fix where the data is looked for (in Body, or in the
 * root when Body is null or absent), which members may be missing and which faults reject the
 * whole reply.
 */
using Engine;
using XOL.Network;

namespace Game.Tests.Requests;

public class PlatformParserTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so console output is off before each one.
    /// </summary>
    public PlatformParserTests() => Log.ToConsole = false;

    /// <summary>
    /// A full reply that also has a fractional percentage, a fractional time and a time given as
    /// text, to show how numbers are converted.
    /// </summary>
    const string Full = """
        {"ok":true,"error":"",
         "platform":{"id":"green","nameKey":"map.platform.green","name":"Green Platform","color":"#2ecc40","state":"held","ownerFederationId":"fed_7","ownerName":"Night Owls",
          "level":2,"seats":10,"seatsOccupied":2,"flags":4,"flagHpPct":110,"garrison":500,"fiscalPct":5.9,"neutral":false,
          "power":{"key":"gather","value":10,"descKey":"platform.power.gather"},"activePower":{"id":"shield","active":true,"endsAt":1767225600000.7,"cooldownEndsAt":"1767229200000"},
          "nextLevel":{"level":3,"cost":2000,"seats":15,"flags":6,"flagHpPct":120,"garrison":800,"fiscalPct":6}}}
        """;

    [Fact]
    public void Reads_every_member_and_the_nested_records()
    {
        var p = PlatformApi.Parse(Full)!;
        Assert.Equal(("green", "map.platform.green", "Green Platform", "#2ecc40", "held", "fed_7", "Night Owls"),
            (p.Id, p.NameKey, p.Name, p.Color, p.State, p.OwnerFederationId, p.OwnerName));
        // fiscalPct 5.9 becomes 5: the fraction is cut off, not rounded.
        Assert.Equal((2, 10, 2, 4, 110, 500, 5, false), (p.Level, p.Seats, p.SeatsOccupied, p.Flags, p.FlagHpPct, p.Garrison, p.FiscalPct, p.Neutral));
        Assert.Equal(("gather", 10, "platform.power.gather"), (p.Power!.Key, p.Power.Value, p.Power.DescKey));
        // Times are read as long because the values exceed the int range. The .7 is dropped, and
        // the quoted cooldown is read like a plain number.
        Assert.Equal(("shield", true, 1767225600000L, 1767229200000L), (p.ActivePower!.Id, p.ActivePower.Active, p.ActivePower.EndsAt, p.ActivePower.CooldownEndsAt));
        var n = p.NextLevel!;
        Assert.Equal((3, 2000, 15, 6, 120, 800, 6), (n.Level, n.Cost, n.Seats, n.Flags, n.FlagHpPct, n.Garrison, n.FiscalPct));
    }

    [Fact]
    public void A_minimal_platform_in_body_has_no_texts_and_no_nested_records()
    {
        // The platform is found inside Body here. Absent texts and nested records stay null, so
        // callers must check before using them.
        var p = PlatformApi.Parse("""{"Body":{"ok":true,"platform":{"id":"p7","level":3}}}""")!;
        Assert.Equal(("p7", 3), (p.Id, p.Level));
        Assert.Null(p.Name);
        Assert.Null(p.Power);
        Assert.Null(p.ActivePower);
        Assert.Null(p.NextLevel);
    }

    [Fact]
    public void A_null_next_level_means_the_top_level()
    {
        // An explicit null is as acceptable as an absent member, unlike a nested member of the
        // wrong kind, which rejects the reply.
        var p = PlatformApi.Parse("""{"ok":true,"platform":{"id":"p","nextLevel":null,"power":null}}""")!;
        Assert.Null(p.NextLevel);
        Assert.Null(p.Power);
    }

    [Theory]
    [InlineData("""{"ok":true,"platform":null}""")]
    [InlineData("""{"ok":true}""")]
    [InlineData("""{"Body":{"ok":false,"platform":{"id":"p7"}}}""")]
    [InlineData("""{"platform":{"id":"p7"}}""")]
    [InlineData("""{"ok":"true","platform":{"id":"p7"}}""")]
    [InlineData("""{"Body":{"platform":{"id":"p7"}},"ok":true}""")]
    [InlineData("""{"ok":true,"platform":"p7"}""")]
    [InlineData("""{"ok":true,"platform":[{"id":"p7"}]}""")]
    [InlineData("""{"ok":true,"platform":{"id":"p7","power":5}}""")]
    [InlineData("""{"ok":true,"platform":{"id":"p7","nextLevel":[]}}""")]
    [InlineData("""{"ok":true,"platform":{"id":"p7""")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("[true]")]
    public void Refusals_and_unusable_replies_give_null(string? reply)
    {
        // The ok member must be the JSON value true, not the text "true", and must stand beside
        // platform: with a Body object, an ok in the root does not count. A number for power or an
        // array for nextLevel makes the whole result null.
        using var capture = Log.Capture();
        Assert.Null(PlatformApi.Parse(reply));
        // A refusal is reported only through the null result, with nothing written to the log.
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void The_body_rule_falls_back_to_the_root_for_a_null_body()
    {
        Assert.Equal("r", PlatformApi.Parse("""{"Body":null,"ok":true,"platform":{"id":"r"}}""")!.Id);
    }
}
