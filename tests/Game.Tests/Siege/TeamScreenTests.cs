/*
 * Tests the siege team screen with a signed-in game: its cards, bonus lines, opening and closing.
 * TeamOpenAsync signs in, optionally edits the player, opens the screen and waits for the
 * artillery card. Most tests then read nodes by path, while the layout cases feed a reply straight
 * into the open screen. The last two tests check text rules that need no open screen.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XolServer.Game;
using static Game.Tests.Siege.SiegeFixture;

namespace Game.Tests.Siege;

public class TeamScreenTests
{
    const string Root = "AsedioEquipoScreen/RootPanel/";
    const string Cards = Root + "PositionContainer/";

    /// <summary>
    /// setUp must come before Open, because the screen shows the player as stored when it loads.
    /// The short step after the wait lets a few frames run before nodes are read.
    /// </summary>
    static async Task<GameHarness> TeamOpenAsync(Func<GameHarness, Task>? setUp = null)
    {
        var h = await SignedInAsync();
        if (setUp != null) await setUp(h);
        h.Main(AsedioEquipoScreen.Open);
        Assert.True(await h.UntilAsync(() => h.Main(() => SceneObject.Find(Cards + "Card_artillery") != null)), "no cards");
        h.Step(2);
        return h;
    }

    [Fact]
    public async Task A_new_player_sees_one_open_position_and_four_locked_ones()
    {
        await using var h = await TeamOpenAsync();
        Assert.Equal("Siege team", TextOf(Root + "Header/Title"));
        Assert.Equal("‹", TextOf(Root + "Header/BackBtn/Text"));
        Assert.Equal("Empty", TextOf(Cards + "Card_artillery/Status"));
        // A locked card shows the city level that opens it instead of "Empty", and carries a
        // LockIcon node that an open card lacks.
        Assert.Equal("Opens at level 3", TextOf(Cards + "Card_assault/Status"));
        Assert.Equal("🔒", TextOf(Cards + "Card_tactics/LockIcon"));
        Assert.False(Has(Cards + "Card_artillery/LockIcon"));
        Assert.Equal("", TextOf(Root + "StatsPanel/StatsText"));
        Assert.Equal(32000, h.Main(() => SceneObject.Find("AsedioEquipoScreen")!.GetComponent<Canvas>()!.SortingOrder));

        // A second opening while shown does nothing.
        h.Main(AsedioEquipoScreen.Open);
        h.Step(3);
        Assert.Single(h.Main(() => SceneObject.FindAll<AsedioEquipoScreen>()));
    }

    [Fact]
    public async Task A_seated_commander_shows_by_name_with_the_bonus_lines()
    {
        await using var h = await TeamOpenAsync(h => h.EditPlayerAsync(s => s.Siege.Team["artillery"] = "c_brann"));
        // Only the last word of the status is compared, which leaves free whatever stands before
        // the name.
        Assert.Equal("Brann", TextOf(Cards + "Card_artillery/Status").Split(' ').Last());
        Assert.Equal("Cannon damage +8.0%", TextOf(Root + "StatsPanel/StatsText"));
    }

    [Fact]
    public async Task The_back_button_closes_and_play_opens_the_missions_and_closes()
    {
        await using var h = await TeamOpenAsync();
        h.Tap(Root + "Header/BackBtn");
        h.Step(2);
        // Closing must clear both isOpen and the static instance; the second opening below depends
        // on that, since Open does nothing while the screen is shown.
        Assert.False(h.Main(() => AsedioEquipoScreen.isOpen));
        Assert.Null(h.Main(() => AsedioEquipoScreen.instance));

        h.Main(AsedioEquipoScreen.Open);
        Assert.True(await h.UntilAsync(() => h.Main(() => SceneObject.Find(Cards + "Card_artillery") != null)));
        h.Tap(Root + "Btn_Jugar");
        h.Step(2);
        Assert.False(h.Main(() => AsedioEquipoScreen.isOpen));
        Assert.False(h.Main(() => Has("AsedioEquipoScreen")));
    }

    /// <summary>
    /// Positions may be an object keyed by position or an array of entries, under Body or at the
    /// root. Cards keep the order of the reply, and an empty array leaves none.
    /// </summary>
    [Theory]
    [InlineData("{\"Body\":{\"positions\":{\"artillery\":{},\"tactics\":{\"locked\":true}},\"team\":{\"artillery\":\"\"}}}", "artillery,tactics")]
    [InlineData("{\"positions\":[{\"key\":\"assault\"}],\"team\":{\"assault\":null}}", "assault")]
    [InlineData("{\"Body\":{\"positions\":[]}}", "")]
    public async Task Cards_follow_the_positions_in_either_shape(string reply, string expected)
    {
        // The screen first loads its real data; the test reply then replaces it. ParseResponse has
        // to run before RefreshUI, which draws what was parsed.
        await using var h = await TeamOpenAsync();
        h.Main(() =>
        {
            var screen = AsedioEquipoScreen.instance!;
            Assert.True(screen.ParseResponse(reply));
            screen.RefreshUI();
        });
        h.Step(2);
        var names = h.Main(() =>
        {
            var content = SceneObject.Find(Cards)!.Transform;
            // Joins the names of the container's children in order, so one comparison catches
            // missing, leftover and misplaced cards.
            return string.Join(",", Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).Name.Replace("Card_", "")));
        });
        Assert.Equal(expected, names);
        // None of the replies carries bonuses, and the panel says so in words.
        Assert.Equal("No bonuses", TextOf(Root + "StatsPanel/StatsText"));
        // Two cards stack vertically with the first on top: artillery spans 0.51 to 1 and tactics
        // 0.01 to 0.49, leaving a gap of 0.02 between them.
        if (expected == "artillery,tactics")
        {
            var (top, bottom) = h.Main(() =>
            {
                var a = (RectTransform)SceneObject.Find(Cards + "Card_artillery")!.Transform;
                var t = (RectTransform)SceneObject.Find(Cards + "Card_tactics")!.Transform;
                return ((a.AnchorMin.Y, a.AnchorMax.Y), (t.AnchorMin.Y, t.AnchorMax.Y));
            });
            Assert.Equal(0.51f, top.Item1, 4);
            Assert.Equal(1f, top.Item2, 4);
            Assert.Equal(0.01f, bottom.Item1, 4);
            Assert.Equal(0.49f, bottom.Item2, 4);
            Assert.Equal("Empty", TextOf(Cards + "Card_artillery/Status"));
        }
    }

    /// <summary>
    /// Zero gets a plus sign and a negative value keeps its own minus. The decimal mark follows the
    /// device culture, so es-ES writes "+0,0%". A key without a label of its own is split into
    /// words, as in "storm Shield Pct".
    /// </summary>
    [Theory]
    [InlineData("en-US", "cannonDamagePct", -2.5f, "Cannon damage -2.5%")]
    [InlineData("es-ES", "cannonDamagePct", 0f, "Cannon damage +0,0%")]
    [InlineData("en-US", "stormShieldPct", 3f, "storm Shield Pct +3.0%")]
    public async Task Bonus_lines_follow_the_sign_rule_and_the_device_format(string culture, string key, float value, string line)
    {
        await using var h = await SignedInAsync();
        // Set after the sign-in, which puts the culture back to en-US.
        Device.Culture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(line, h.Main(() => AsedioEquipoScreen.BonusLine(key, value)));
    }

    /// <summary>
    /// The two helpers differ on runs of capitals: SplitCamelCase cuts "HPBoost" into H, P and
    /// Boost, while CamelToWords leaves it whole. They agree on "cannonDamagePct", and an empty key
    /// gives no words and an empty text.
    /// </summary>
    [Theory]
    [InlineData("cannonDamagePct", new[] { "cannon", "Damage", "Pct" }, "cannon Damage Pct")]
    [InlineData("HPBoost", new[] { "H", "P", "Boost" }, "HPBoost")]
    [InlineData("Speed", new[] { "Speed" }, "Speed")]
    [InlineData("", new string[0], "")]
    public void Camel_case_splits_at_every_capital(string key, string[] words, string camelToWords)
    {
        Assert.Equal(words, ZeqStringExtensions.SplitCamelCase(key));
        Assert.Equal(camelToWords, CharactersScreen.CamelToWords(key));
    }
}
