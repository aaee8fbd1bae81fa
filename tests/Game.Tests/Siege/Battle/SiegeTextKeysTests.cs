
/*
 * Checks that each text key in use exists in every available language and takes exactly the
 * arguments it is given. Keys joins a fixed table with the names read from the mission and bonus
 * assets, and the theory runs once per key over all languages. A last test formats the result line
 * to pin down what its two numbers mean.
 */
using Game.Tests.Harness;
using XOL.Core;
namespace Game.Tests.Siege.Battle;

/// <summary>Every text the battle, its missions and its bonus catalogue name has a Spanish and an English text that takes its arguments.</summary>
public class SiegeTextKeysTests
{
    /// <summary>The battle's keys with the number of arguments each is given.</summary>
    public static IEnumerable<object[]> Keys()
    {
        var keys = new Dictionary<string, int>
        {
            ["siege.select.title"] = 0, ["siege.select.hint"] = 0, ["siege.mission.title"] = 1, ["siege.goal.boss"] = 0, ["siege.goal.kills"] = 1,
            ["siege.state.done"] = 0, ["siege.state.play"] = 0, ["siege.state.locked"] = 0, ["siege.exit"] = 0, ["siege.campaign.title"] = 0,
            ["siege.aim_hint"] = 0, ["siege.hud.wave"] = 2, ["siege.hud.waveAlive"] = 1, ["siege.hud.mission"] = 4, ["siege.hud.wall"] = 2,
            ["siege.hud.boss"] = 1, ["siege.hud.kills"] = 2, ["siege.victory"] = 0, ["siege.defeat"] = 0, ["siege.result"] = 2,
            ["siege.next"] = 0, ["siege.retry"] = 0, ["siege.nid_jumps"] = 0, ["siege.nid_punch"] = 0, ["siege.nid_glass"] = 0,
        };
        // Names from the assets take no arguments. The indexer overwrites, so a name used twice
        // makes one case instead of throwing.
        foreach (var m in TextTables.SiegeAsset("misiones")["missions"]!.AsArray()) keys[m!["name"]!.GetValue<string>()] = 0;
        foreach (var b in TextTables.SiegeAsset("siege")["temporaryBonuses"]!.AsArray()) keys[b!["nameKey"]!.GetValue<string>()] = 0;
        return keys.Select(k => new object[] { k.Key, k.Value });
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_key_has_both_texts_and_each_uses_every_argument_it_is_given(string key, int arguments)
    {
        foreach (var lang in Loc.IdiomasDisponibles)
        {
            Assert.True(TextTables.Table(lang).TryGetValue(key, out var text), lang + " lacks " + key);
            Assert.False(string.IsNullOrWhiteSpace(text));
            for (var i = 0; i < arguments; i++) Assert.Contains("{" + i + "}", text);
            // For two arguments {0} and {1} must be present and {2} absent, since string.Format
            // throws on an index with no argument. Only the next index is looked for.
            Assert.DoesNotContain("{" + arguments + "}", text);
        }
    }

    [Theory]
    [InlineData("es", "Enemigos abatidos: 12 · Muralla: 300")]
    [InlineData("en", "Kills: 12 · Wall: 300")]
    public void The_result_line_counts_the_enemies_killed_not_the_players_losses(string lang, string line) =>
        Assert.Equal(line, string.Format(System.Globalization.CultureInfo.InvariantCulture, TextTables.Table(lang)["siege.result"], 12, 300));
}
