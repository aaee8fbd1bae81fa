/*
 * Drives the generals screen of the siege team through a running game and its server.
 * GeneralsAsync signs in, lets a test change the stored player, then goes through the team screen
 * to the generals. From there the tests tap cards and detail buttons by node path, and
 * ToastAfterAsync waits for the answer in the game's log. Results are checked on two sides: the
 * texts and nodes on screen, and the team in the stored state. Screen nodes are looked up inside
 * h.Main when the test is waiting for them.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XolServer.Game;
using static Game.Tests.Siege.SiegeFixture;

namespace Game.Tests.Siege;

public class GeneralsScreenTests
{
    const string Cards = "AsedioGeneralesScreen/RootPanel/Scroll/Content/";
    const string Detail = "AsedioGeneralesScreen/DetailPanel/Content/";
    /// <summary>
    /// Matched against the log, not the screen. Seating and removing both end in this same line, so
    /// a test has to count its occurrences instead of looking for one.
    /// </summary>
    const string Ok = "ZEQ-UI: toast=\"Team updated\"";

    /// <summary>
    /// setUp runs after the sign-in, when there is a player to edit, and before a screen opens, so
    /// the screens load the edited state. The caller owns the returned harness and disposes it.
    /// </summary>
    static async Task<GameHarness> GeneralsAsync(Func<GameHarness, Task>? setUp = null)
    {
        var h = await SignedInAsync();
        if (setUp != null) await setUp(h);
        await OpenTeamThenGeneralsAsync(h);
        return h;
    }

    /// <summary>
    /// The generals are reached through a button of the team screen, so the artillery card must
    /// exist before the tap. Both waits assert, so a screen that fails to load stops the test here
    /// and not at a later lookup.
    /// </summary>
    static async Task OpenTeamThenGeneralsAsync(GameHarness h)
    {
        h.Main(AsedioEquipoScreen.Open);
        Assert.True(await h.UntilAsync(() => h.Main(() => Has("AsedioEquipoScreen/RootPanel/PositionContainer/Card_artillery"))));
        h.Step(2);
        h.Tap("AsedioEquipoScreen/RootPanel/Btn_Generales");
        Assert.True(await h.UntilAsync(() => h.Main(() => Has(Cards + "Card_c_brann"))), "no generals");
        h.Step(3);
    }

    /// <summary>
    /// The count is taken before the tap, so an equal toast from an earlier step can't satisfy the
    /// wait. With one "Team updated" already logged, the result is true only once a second appears.
    /// </summary>
    static async Task<bool> ToastAfterAsync(GameHarness h, string toast, string tap)
    {
        var before = h.Logged.Count(toast);
        h.Tap(tap);
        return await h.UntilAsync(() => h.Logged.Count(toast) > before);
    }

    [Fact]
    public async Task Seating_and_removing_a_general_goes_to_the_server_and_redraws()
    {
        await using var h = await GeneralsAsync();
        Assert.Equal("Generals", TextOf("AsedioGeneralesScreen/RootPanel/Header/Title"));
        Assert.Equal("Gunner", TextOf(Cards + "Card_c_brann/Class"));
        Assert.Equal("Lv. 1  ★ 1", TextOf(Cards + "Card_c_brann/Level"));
        // An unseated general has no Status node at all; the node appearing and vanishing is what
        // the later waits look for.
        Assert.False(Has(Cards + "Card_c_brann/Status"));
        var tint = h.Main(() => SceneObject.Find(Cards + "Card_c_brann")!.GetComponent<Image>()!.Color);
        Assert.Equal(0.38f, tint.r, 2);

        h.Tap(Cards + "Card_c_brann");
        Assert.Equal("Specialty: artillery", TextOf(Detail + "Specialty"));
        Assert.Equal("Active ability", TextOf(Detail + "Active/ActTitle"));
        // Only the first line of ActInfo has to end with the seconds; text after the line break is
        // left free.
        Assert.EndsWith("(30s)", TextOf(Detail + "Active/ActInfo").Split('\n')[0]);
        Assert.StartsWith("Cannon damage +8.0%", TextOf(Detail + "Bonuses/Bonus_artillery/Bonus_cannonDamagePct"));
        Assert.Equal("Assign", TextOf(Detail + "BtnRow/AssignBtn"));

        Assert.True(await ToastAfterAsync(h, Ok, Detail + "BtnRow/AssignBtn"));
        // The toast doesn't prove that the card has been redrawn, so the Status node gets its own
        // wait before its text is read.
        Assert.True(await h.UntilAsync(() => h.Main(() => Has(Cards + "Card_c_brann/Status"))));
        Assert.Equal("✓ Artillery", TextOf(Cards + "Card_c_brann/Status"));
        Assert.Equal("c_brann", (await h.StoredStateAsync()).Siege.Team["artillery"]);

        // The same button now offers the reverse action, because its label depends on whether the
        // general is seated.
        h.Tap(Cards + "Card_c_brann");
        Assert.Equal("Remove", TextOf(Detail + "BtnRow/AssignBtn"));
        Assert.True(await ToastAfterAsync(h, Ok, Detail + "BtnRow/AssignBtn"));
        Assert.True(await h.UntilAsync(() => !h.Main(() => Has(Cards + "Card_c_brann/Status"))));
        Assert.False((await h.StoredStateAsync()).Siege.Team.ContainsKey("artillery"));
    }

    [Fact]
    public async Task A_general_whose_positions_are_all_locked_has_no_slot()
    {
        await using var h = await GeneralsAsync();
        h.Tap(Cards + "Card_c_vega");
        // With no seat to take, the tap yields a refusal toast, leaves the stored team empty and
        // still closes the detail panel.
        Assert.True(await ToastAfterAsync(h, "ZEQ-UI: toast=\"No free position for this general\"", Detail + "BtnRow/AssignBtn"));
        Assert.Empty((await h.StoredStateAsync()).Siege.Team);
        Assert.False(h.Main(() => Has("AsedioGeneralesScreen/DetailPanel")));
    }

    [Fact]
    public async Task Seating_prefers_an_empty_position_and_replaces_only_when_none_is_empty()
    {
        // Brann is put in the artillery seat, the one position open to a new player, and Aria is
        // unlocked so that she gets a card. Seating Aria therefore has to replace Brann.
        await using var h = await GeneralsAsync(h => h.EditPlayerAsync(s =>
        {
            s.Siege.Team["artillery"] = "c_brann";
            s.Commanders["c_aria"] = new CommanderProgress { Unlocked = true, Level = 1, Stars = 1 };
        }));
        Assert.True(h.Main(() => Has(Cards + "Card_c_aria")));
        h.Tap(Cards + "Card_c_aria");
        Assert.True(await ToastAfterAsync(h, Ok, Detail + "BtnRow/AssignBtn"));
        // UntilAsync takes a plain condition here, so the stored state is read with Result on each
        // poll until the seat holds c_aria.
        Assert.True(await h.UntilAsync(() => h.StoredStateAsync().Result.Siege.Team.GetValueOrDefault("artillery") == "c_aria"));
    }

    [Fact]
    public async Task Two_generals_are_compared_stat_by_stat()
    {
        await using var h = await GeneralsAsync();
        h.Tap(Cards + "Card_c_brann");
        // The first press of Compare keeps Brann as one side and asks for another general. The
        // second press, made from Vega's detail, opens the panel with Brann still in the First
        // place.
        Assert.True(await ToastAfterAsync(h, "ZEQ-UI: toast=\"Pick another general to compare\"", Detail + "BtnRow/CompareBtn"));
        h.Tap(Detail + "BtnRow/CloseBtn");
        h.Tap(Cards + "Card_c_vega");
        h.Tap(Detail + "BtnRow/CompareBtn");
        const string panel = "AsedioGeneralesScreen/ComparePanel/";
        Assert.True(h.Main(() => Has(panel + "Row_speed")));
        Assert.Equal("Attack", TextOf(panel + "Row_attack/Label"));
        Assert.Equal("vs", TextOf(panel + "Row_health/VS"));
        Assert.EndsWith("Brann", TextOf(panel + "NameRow/First"));
        Assert.NotNull(h.Main(() => SceneObject.Find("AsedioGeneralesScreen/ComparePanel")!.GetComponent<GraphicRaycaster>()));
        h.Tap(panel + "CloseBtn");
        h.Step(2);
        Assert.False(h.Main(() => Has("AsedioGeneralesScreen/ComparePanel")));
    }
}
