/*
 * Guards the game's texts and art against the server's rules: a value added to the rules without a
 * text or an icon makes a test fail. KeysFromRules and AllRewards walk the rules and turn each
 * value into the key the game looks up. The text tests compare those keys with the language tables
 * and need no running game, while the icon test signs in so that the art is registered before it
 * is loaded.
 */
using Engine;
using XOL.UI;
using XolServer.Game;
using static Game.Tests.Store.MissionsFixture;
using Game.Tests.Harness;

namespace Game.Tests.Store;

/// <summary>Every mission, chapter, VIP, wheel and achievement value the server's rules can send has its texts and icons.</summary>
public class MissionsContentTests
{
    static GameRules Rules => TextTables.ServerRules;

    static IReadOnlyDictionary<string, string> Table(string language) => TextTables.Table(language);

    /// <summary>
    /// Only the keys of these rewards are read, never the amounts. VIP points are added by hand
    /// with a dummy 1, so their name and icon are checked whether or not a listed reward grants
    /// them.
    /// </summary>
    static IEnumerable<Dictionary<string, long>> AllRewards()
    {
        var m = Rules.Missions;
        foreach (var x in m.Daily.Concat(m.Weekly).Concat(m.Monthly)) yield return x.Reward;
        foreach (var c in m.Chests) yield return c.Reward;
        foreach (var c in Rules.Chapters) yield return c.Reward;
        yield return Rules.Vip.DailyChest;
        yield return new() { [Rewards.VipPoints] = 1 };
        foreach (var p in Rules.Wheel.Prizes) yield return p.Reward;
        foreach (var a in Rules.Achievements) yield return a.Reward;
    }

    static IEnumerable<string> RewardKeys() => AllRewards().SelectMany(r => r.Keys).Distinct();

    /// <summary>
    /// A building objective reuses the building's own name, for example "city.building.Camp", while
    /// other types have their own text, such as "chapter.obj.march".
    /// </summary>
    static IEnumerable<string> KeysFromRules()
    {
        var m = Rules.Missions;
        foreach (var x in m.Daily.Concat(m.Weekly).Concat(m.Monthly)) yield return "mission." + x.Id;
        foreach (var c in Rules.Chapters)
        {
            yield return "chapter." + c.Id + ".name";
            yield return "chapter." + c.Id + ".story";
            foreach (var o in c.Objectives)
                yield return o.Type == "building" ? "city.building." + o.Key : "chapter.obj." + o.Type;
        }
        // These counters are checked even if no chapter uses them, so a new chapter can pick one
        // and already have its text.
        foreach (var counter in Rewards.Counters) yield return "chapter.obj." + counter;
        foreach (var level in Rules.Vip.Levels)
            foreach (var perk in level.Perks.Keys)
                yield return "vip.perk." + perk;
        foreach (var a in Rules.Achievements)
        {
            yield return "achievement." + a.Id;
            yield return "achievement." + a.Id + ".desc";
        }
        foreach (var key in RewardKeys()) yield return "resource_" + key;
    }

    [Theory]
    [MemberData(nameof(TextTables.Languages), MemberType = typeof(TextTables))]
    public void Both_tables_name_every_value_of_the_rules(string language)
    {
        var table = Table(language);
        // A blank text counts as missing. The result is a list of keys, so a failure names the
        // ones to add.
        var missing = KeysFromRules().Distinct().Where(k => !table.TryGetValue(k, out var v) || string.IsNullOrWhiteSpace(v)).ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Covers keys that the rules do not lead to, such as labels. Both lists are sorted because the
    /// comparison is by position, and a key present in just one table breaks it.
    /// </summary>
    [Fact]
    public void The_two_tables_hold_the_same_keys_of_these_screens()
    {
        static IEnumerable<string> Ours(IReadOnlyDictionary<string, string> t) => t.Keys.Where(k =>
            k.StartsWith("mission.", StringComparison.Ordinal) || k.StartsWith("chapter.", StringComparison.Ordinal) || k.StartsWith("vip.", StringComparison.Ordinal)
            || k.StartsWith("wheel.", StringComparison.Ordinal) || k.StartsWith("achievement.", StringComparison.Ordinal)).Order();
        Assert.Equal(Ours(Table("en")), Ours(Table("es")));
    }

    [Fact]
    public async Task Every_reward_key_has_its_icon_and_the_wheel_its_backdrop()
    {
        await using var h = await SignedInAsync();
        // An icon is found by name, "res_" followed by the reward key, so a reward of food needs
        // "res_food".
        var missing = h.Main(() => RewardKeys().Where(k => Resources.Load<Sprite>(ZeqSkinPlaceholder.Ruta + "res_" + k) == null).ToList());
        Assert.Empty(missing);
        Assert.NotNull(h.Main(() => Resources.Load<Texture2D>(MisionesScreen.FondoRuleta)));
    }
}
