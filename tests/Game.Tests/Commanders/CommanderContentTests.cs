/*
 * Checks that texts and art keep up with the server's rules. The rules are walked to build the
 * text keys they call for, and each language table must hold a text for each of those keys; the
 * same rules then name the sprites that the visuals must contain. A new commander, tech, branch or
 * resource therefore fails here until its texts and art are added.
 */
using Engine;
using XOL.UI;
using XolServer.Game;
using Game.Tests.Harness;

namespace Game.Tests.Commanders;

/// <summary>Every value the server's rules can send has its texts in both languages and its art in the skins.</summary>
public class CommanderContentTests
{
    static GameRules Rules => TextTables.ServerRules;

    /// <summary>
    /// Yields keys lazily and with repeats, since commanders share classes and rarities; the caller
    /// removes the duplicates.
    /// </summary>
    static IEnumerable<string> KeysFromRules()
    {
        var c = Rules.Commanders;
        foreach (var x in c.Roster)
        {
            yield return "class." + x.Class;
            yield return "rarity." + x.Rarity;
            yield return "post." + x.Post;
            yield return "passive." + x.Passive.Key;
        }
        foreach (var line in c.Lines.Keys)
        {
            yield return "char.line." + line;
            yield return "officers.line." + line;
        }
        foreach (var branch in Rules.Research.Branches.Keys)
        {
            yield return "research.branch." + branch;
            yield return "research.inactive." + branch;
        }
        foreach (var t in Rules.Research.Techs)
        {
            yield return "research.name." + t.Id;
            // Production effects use a shorter family of texts: "production.food" becomes
            // "research.effect.short.food", while another key is appended whole to
            // "research.effect.".
            foreach (var key in t.Effect.Keys)
                yield return key.StartsWith("production.", StringComparison.Ordinal)
                    ? "research.effect.short." + key["production.".Length..]
                    : "research.effect." + key;
        }
        foreach (var key in Rules.ResourceKeys)
            yield return "resource_" + key;
    }

    [Theory]
    [MemberData(nameof(TextTables.Languages), MemberType = typeof(TextTables))]
    public void Both_tables_name_every_value_of_the_rules(string language)
    {
        var table = TextTables.Table(language);
        // A blank text counts as missing too. Collecting the keys in a list makes a failure name
        // them together and not just the first one.
        var missing = KeysFromRules().Distinct().Where(k => !table.TryGetValue(k, out var v) || string.IsNullOrWhiteSpace(v)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void The_roster_has_every_line_and_rarity_and_the_skin_draws_every_commander()
    {
        var roster = Rules.Commanders.Roster;
        Assert.True(roster.Count >= 12);
        // The values are sorted before the comparison, so the expected names must stay in
        // alphabetical order. A new line or rarity in the rules fails here as well.
        Assert.Equal(["executive", "military", "politics"], roster.Select(c => c.Line).Distinct().Order());
        Assert.Equal(["common", "epic", "legendary", "rare"], roster.Select(c => c.Rarity).Distinct().Order());
        // Compares pairs in sequence, so the placeholder skin must list the same commanders with
        // the same portraits in the same order as the rules.
        Assert.Equal(roster.Select(c => (c.Id, c.Portrait)), ZeqSkinPlaceholder.Comandantes.Select(c => (c.Id, c.Portrait)));

        using var host = new HeadlessHost();
        ZeqUiServicios.Registrar();
        var characters = Resources.Load<CharacterVisuals>("CharacterVisuals")!;
        var research = Resources.Load<ResearchVisuals>("ResearchVisuals")!;
        foreach (var c in roster)
        {
            Assert.NotNull(CharacterVisuals.Find(characters.portraits, c.Portrait));
            // This sprite is found by the commander's id, as in "OfficerPortraits/c_vega_1000",
            // whereas the lookup above goes by the portrait key. Both must exist.
            Assert.NotNull(Resources.Load<Sprite>("OfficerPortraits/" + c.Id + "_1000"));
            Assert.NotNull(CharacterVisuals.Find(characters.classes, c.Class));
            Assert.NotNull(CharacterVisuals.Find(characters.rarities, c.Rarity));
            Assert.NotNull(CharacterVisuals.Find(characters.posts, c.Post));
        }
        foreach (var stat in new[] { "attack", "defense", "health" })
            Assert.NotNull(CharacterVisuals.Find(characters.stats, stat));
        foreach (var t in Rules.Research.Techs)
            Assert.NotNull(ResearchVisuals.Find(research.techs, t.Id));
        foreach (var b in Rules.Research.Branches.Keys)
            Assert.NotNull(ResearchVisuals.Find(research.branches, b));
    }
}
