/*
 * Guards against social screens showing a raw key instead of a text. ServerKeys builds the key
 * list, partly from the rules file and partly from values written out here, and the theory runs
 * once per key, looking it up in each language table. A separate test checks that the flag keys in
 * the rules pass the screen's own name check.
 */
using System.Text.Json.Nodes;
using Game.Tests.Harness;
using XOL.Core;

namespace Game.Tests.Social;

/// <summary>Every value the local server sends that the social screens turn into a key has a text in both tables.</summary>
public class SocialTextKeysTests
{
    /// <summary>
    /// A value added to the rules file under platforms or these two mails is covered by itself; a
    /// new error code, rank, state or report kind must be added by hand.
    /// </summary>
    public static IEnumerable<object[]> ServerKeys()
    {
        var rules = TextTables.RulesFile;
        var keys = new List<string>();
        // Gives fed.rank.r1 to fed.rank.r5.
        keys.AddRange(Enumerable.Range(1, 5).Select(r => "fed.rank.r" + r));
        keys.AddRange(new[] { "neutral", "held", "contested", "burning", "shielded" }.Select(s => "platform.state." + s));
        foreach (var p in rules["world"]!["platforms"]!.AsArray())
        {
            keys.Add("map.platform." + p!["id"]!.GetValue<string>());
            keys.Add("platform.power." + p["power"]!.GetValue<string>());
        }
        foreach (var m in new[] { "welcome", "treasury" })
        {
            // The mail entries already hold full text keys, so no prefix is added.
            keys.Add(rules["mail"]![m]!["subjectKey"]!.GetValue<string>());
            keys.Add(rules["mail"]![m]!["bodyKey"]!.GetValue<string>());
        }
        keys.AddRange(new[]
        {
            "fed.error.name_length", "fed.error.tag_length", "fed.error.name_taken", "fed.error.tag_taken", "fed.error.level",
            "fed.error.already_member", "fed.error.platform_taken", "fed.error.bad_payload", "fed.error.not_found", "fed.error.already_applied",
            "fed.error.full", "fed.error.no_permission", "fed.error.not_member", "fed.error.founder_cannot_leave", "fed.error.bad_rank",
            "fed.error.bad_flag", "platform.error.not_enough_points", "platform.error.max_level", "platform.error.no_permission",
            "platform.error.bad_payload", "platform.error.no_federation", "platform.error.not_found", "treasury.error.no_permission",
            "treasury.error.empty", "treasury.error.bad_mode", "treasury.error.bad_input",
        });
        keys.AddRange(new[] { "conquest", "war", "player_city", "ruin", "beast", "nomad", "mine", "supermine", "boss" }.Select(k => "ui.report_kind_" + k));
        keys.AddRange(new[] { "pve", "pvp" }.Select(k => "ui.report_type_" + k));
        keys.AddRange(new[] { "normal", "truce_blocked", "shield_blocked" }.Select(k => "ui.report_rule_" + k));
        // Platforms that share a power yield the same key twice; Distinct keeps one test case for
        // each.
        return keys.Distinct().Select(k => new object[] { k });
    }

    [Theory]
    [MemberData(nameof(ServerKeys))]
    public void The_key_has_a_spanish_and_an_english_text(string key) => HasBothTexts(key);

    /// <summary>The key has a text that is not blank in the Spanish and in the English table.</summary>
    internal static void HasBothTexts(string key)
    {
        // The languages come from the game's own list, so a language added there is checked too.
        foreach (var lang in Loc.IdiomasDisponibles)
        {
            // The message names the language and the key, since a failing case alone shows only
            // the key.
            Assert.True(TextTables.Table(lang).TryGetValue(key, out var text), lang + " lacks " + key);
            Assert.False(string.IsNullOrWhiteSpace(text));
        }
    }

    [Fact]
    public void Every_flag_key_of_the_server_is_a_safe_sprite_name()
    {
        foreach (var flag in TextTables.RulesFile["federation"]!["flags"]!.AsArray())
            Assert.True(XOL.Screens.FederationScreen.EsClaveSegura(flag!.GetValue<string>()));
        // Names with a slash or a parent-folder step must be refused, because a flag key is used
        // as a sprite name.
        Assert.False(XOL.Screens.FederationScreen.EsClaveSegura("../secret"));
        Assert.False(XOL.Screens.FederationScreen.EsClaveSegura("a/b"));
    }
}
