/*
 * Exercises the research screen in two ways: through a running game harness, and through direct
 * calls to its parser and formatters. Harness tests open the screen, wait for a card, tap nodes by
 * path and then judge the result by log lines and label texts. Two kinds of time matter: h.Advance
 * runs game time, which drives the periodic refreshes, while h.Clock.Advance moves the clock that
 * research end times are measured against. Replies arrive asynchronously, so a positive check
 * waits with an Async helper, and a check that nothing happened steps a few frames first.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Network;
using static Game.Tests.Commanders.CommandersRig;

namespace Game.Tests.Commanders;

public class ResearchScreenTests
{
    /// <summary>
    /// These prefixes must match the logged wording exactly, since the tests count server replies
    /// by counting matching lines. A changed prefix would make the checks for zero replies pass
    /// without proving anything.
    /// </summary>
    const string ListReply = "ZEQ-UI: research_list respuesta: ";
    const string StartReply = "ZEQ-UI: research_start respuesta: ";

    /// <summary>
    /// Cards are drawn from the list reply, so waiting for Card_mil_attack also waits for the first
    /// list. The message separates a screen that never filled from a later failure in the test
    /// itself.
    /// </summary>
    static async Task<GameHarness> OpenAsync(bool skin = true)
    {
        var h = await StartAsync(skin);
        h.Main(ResearchScreen.Open);
        Assert.True(await h.ShownAsync("Card_mil_attack"), "the cards never came");
        h.Step(2);
        return h;
    }

    static ResearchScreen Screen(GameHarness h) => h.Main(() => ResearchScreen.instance!);

    /// <summary>
    /// The search begins one past the given index, so -1 covers the whole log. It also returns -1
    /// on a miss, and passing that on would restart a chained search from the top, so callers must
    /// check the earlier index as well.
    /// </summary>
    static int IndexOf(GameHarness h, string fragment, int after = -1)
    {
        var lines = h.Logged.Lines.ToList();
        for (int i = after + 1; i < lines.Count; i++)
            if (lines[i].Contains(fragment, StringComparison.Ordinal)) return i;
        return -1;
    }

    [Fact]
    public async Task Two_taps_on_a_card_start_one_research_paid_and_counted_down()
    {
        await using var h = await OpenAsync();
        Assert.Equal("Laboratory Lv. 1", h.TextOf("Header/Title"));
        Assert.False(h.Shows("RootPanel/Countdown"));
        var food = h.Main(() => ResourcesData.FoodCount);
        // Both taps come with no step between them, so the second lands before the first start has
        // been answered.
        h.TapAt("Card_mil_attack/ResearchBtn");
        h.TapAt("Card_mil_attack/ResearchBtn");
        Assert.True(await h.LoggedAsync(Toast("Research started, ends in 10:00")));
        // Two list replies are awaited: the one from opening the screen and the one that follows
        // the start.
        Assert.True(await h.LoggedAsync("activa(s)", 2));
        h.Step(3);
        Assert.Equal(1, h.Logged.Count(StartReply));
        Assert.False(h.Logged.Contains("research_start falló"));
        // A single deduction of 3000 shows that the second tap was not charged either.
        Assert.Equal(food - 3000, h.Main(() => ResourcesData.FoodCount));
        Assert.True(await h.ShownAsync("RootPanel/Countdown"));

        // Slightly more than a second, so that the label's next update falls inside it. The text
        // still reads 10:00, because this call does not move the clock the countdown uses.
        h.Advance(1.05f);
        Assert.Equal("Researching Piercing rounds Lv1: 10:00", h.TextOf("RootPanel/Countdown/Label"));
        // 600 seconds less 75 leaves 525, which is 8 minutes 45.
        h.Clock.Advance(TimeSpan.FromSeconds(75));
        h.Advance(1.05f);
        Assert.Equal("Researching Piercing rounds Lv1: 08:45", h.TextOf("RootPanel/Countdown/Label"));
        // Mil_defense still lacks Piercing rounds Lv. 1 while that research runs, so its button
        // must not have this green.
        Assert.False(h.Main(() => Node("Card_mil_defense/ResearchBtn")!.GetComponent<Button>()!.GetComponent<Image>()!.Color == new Color(0.1f, 0.5f, 0.2f, 1)));
    }

    [Fact]
    public async Task A_tap_after_the_start_answered_but_before_the_new_list_starts_nothing_more()
    {
        await using var h = await OpenAsync();
        h.TapAt("Card_mil_attack/ResearchBtn");
        // The answer is in and the list that redraws the card is on its way: the card still offers the start.
        Assert.True(await h.UntilAsync(() => h.Logged.Count(StartReply) == 1));
        h.TapAt("Card_mil_attack/ResearchBtn");
        Assert.True(await h.LoggedAsync("1 activa(s)"));
        h.Step(3);
        Assert.Equal(1, h.Logged.Count(StartReply));
        // The earlier tap met a card not yet redrawn; this one meets the card after the reload,
        // with the research running. Neither may add a second start reply.
        h.TapAt("Card_mil_attack/ResearchBtn");
        h.Step(3);
        Assert.Equal(1, h.Logged.Count(StartReply));
    }

    [Fact]
    public async Task A_finished_research_refreshes_the_player_then_reloads_then_tells_within_a_second()
    {
        await using var h = await OpenAsync();
        Assert.False(h.Shows("Card_log_food"), "another branch's card is not drawn");
        h.TapAt("BranchContent/logistics");
        Assert.True(await h.ShownAsync("Card_log_food"));
        h.TapAt("Card_log_food/ResearchBtn");
        Assert.True(await h.LoggedAsync("1 activa(s)"));

        // Every applied player state raises the resource events; this one marks the refresh in the log.
        h.Main(() => ActionCollection.ChangeFoodValue += () => Log.Info("TEST: estado del jugador aplicado"));
        // Moving the clock alone ends the research, but the screen notices only when game time
        // runs in the Advance below.
        h.Clock.Advance(TimeSpan.FromSeconds(480));
        int mark = h.Logged.Lines.Count();
        h.Advance(1.05f);
        Assert.True(await h.LoggedAsync(Toast("Research complete: Hydroponic crops Lv 1")));
        int done = IndexOf(h, "ZEQ-UI: investigación terminada: log_food Lv 1", mark - 1);
        int state = IndexOf(h, "TEST: estado del jugador aplicado", done);
        int toast = IndexOf(h, Toast("Research complete: Hydroponic crops Lv 1"), done);
        // Checking done >= 0 first matters: with done at -1 the two later searches would scan from
        // the top and could still look ordered. A failure prints the log from the mark on.
        Assert.True(done >= 0 && state > done && toast > state, string.Join("\n", h.Logged.Lines.Skip(mark)));
        // Reading starts at the toast, so a reply logged before it with the same count cannot
        // satisfy the wait.
        Assert.True(await h.UntilAsync(() => h.Logged.Lines.Skip(toast).Any(l => l.Contains("0 activa(s)"))));
        h.Step(2);
        Assert.False(h.Shows("RootPanel/Countdown"));
        Assert.Equal("Lv. 1/5", h.TextOf("Card_log_food/Level"));
        // Several frames have passed since the end, and the completion must still have been
        // handled a single time.
        Assert.Equal(1, h.Logged.Count("investigación terminada"));
    }

    [Fact]
    public async Task The_list_reloads_every_fifteen_seconds_of_game_time_while_shown()
    {
        await using var h = await OpenAsync();
        int lists = h.Logged.Count(ListReply);
        // 13.5 seconds stays below the interval even with the frames already spent on opening;
        // adding 1.6 makes 15.1 and crosses it.
        h.Advance(13.5f);
        Assert.Equal(lists, h.Logged.Count(ListReply));
        h.Advance(1.6f);
        Assert.True(await h.LoggedAsync(ListReply, lists + 1));
        h.Main(ResearchScreen.CloseStatic);
        // Longer than a full interval, so a reload timer that survived the closing would show up
        // as an extra reply.
        h.Advance(20f);
        h.Step(5);
        Assert.Equal(lists + 1, h.Logged.Count(ListReply));
    }

    [Fact]
    public async Task A_start_lost_to_hiding_never_blocks_the_next_start()
    {
        await using var h = await OpenAsync();
        // Starting and closing share one h.Main call, so no frame runs between them and the
        // request is dropped before any reply is logged.
        h.Main(() =>
        {
            ResearchScreen.instance!.StartResearch("mil_attack");
            ResearchScreen.CloseStatic();
        });
        h.Advance(1);
        Assert.Equal(0, h.Logged.Count(StartReply));
        h.Main(ResearchScreen.Open);
        // The flag was raised by the lost start. Left true after reopening, it would hold back the
        // start that follows.
        Assert.False(Screen(h).processingResearch);
        h.Main(() => ResearchScreen.instance!.StartResearch("log_food"));
        Assert.True(await h.LoggedAsync(StartReply));
    }

    /// <summary>
    /// Heights must not depend on the skin. A card without unmet requirements is 186 high, and one
    /// unmet requirement adds a strip and 40 more, giving 226. The skin decides whether icons exist
    /// and how the cost is drawn.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Card_heights_and_cost_row_with_and_without_a_skin(bool skin)
    {
        await using var h = await OpenAsync(skin);
        h.Main(() =>
        {
            Canvas.ForceUpdateCanvases();
            Assert.Equal(186f, ((RectTransform)Node("Card_mil_attack")!.Transform).Rect.height, 1);
            Assert.Equal(226f, ((RectTransform)Node("Card_mil_defense")!.Transform).Rect.height, 1);
            Assert.Null(Node("Card_mil_attack/ReqStrip"));
            Assert.NotNull(Node("Card_mil_defense/ReqStrip"));
            Assert.Equal(skin, Node("Card_mil_attack/IconFrame/Icon") != null);
            Assert.Equal(skin, Node("BranchContent/military/Icon") != null);
            Assert.Equal(3, Node("BranchContent")!.Transform.ChildCount);
        });
        Assert.Equal("✗ Piercing rounds Lv. 1 (you have 0)", h.TextOf("Card_mil_defense/Requirements"));
        Assert.Equal("Attack +0% → Attack +3%", h.TextOf("Card_mil_attack/Effect"));
        // With a skin the cost moves into child nodes with grouped digits, leaving the parent text
        // empty; without one it is a single ungrouped line.
        Assert.Equal(skin ? "" : "food 3000, metal 1500  |  10:00", h.TextOf("Card_mil_attack/Cost"));
        if (skin) Assert.Equal("3,000", h.TextOf("Card_mil_attack/Cost/Amount"));
    }

    /// <summary>
    /// Zero and positive values get a plus sign, negative ones keep their own, and several effects
    /// are joined with commas in JSON order. An empty object and a JSON null both give empty text.
    /// </summary>
    public static TheoryData<string, string> Effects => new()
    {
        { "{\"attackPct\":5}", "Attack +5%" },
        { "{\"production.food\":5,\"marchSpeedPct\":-2.5}", "Food +5%, March speed -2.5%" },
        { "{\"production.crystal\":1}", "Crystal +1%" },
        { "{\"production.alloy\":0}", "Alloy +0%" },
        { "{}", "" },
        { "null", "" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_read_as_labels_signs_and_percents(string json, string text)
    {
        using var host = new HeadlessHost();
        // Fixes the decimal point, so that -2.5 reads the same whatever the machine's regional
        // settings.
        Device.Culture = CultureInfo.InvariantCulture;
        Loc.Cambiar("en");
        Assert.Equal(text, ResearchScreen.FormatEffect(JNode.Parse(json)));
    }

    /// <summary>
    /// The type picks the wording. An unknown tech key is turned into words (odd_new_tech becomes
    /// Odd New Tech), an unknown resource key is shown as it is, and an unknown type falls back to
    /// its key.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"labLevel\",\"required\":2,\"current\":1}", "Laboratory Lv. 2 (you have 1)")]
    [InlineData("{\"type\":\"tech\",\"key\":\"mil_attack\",\"required\":1,\"current\":0}", "Piercing rounds Lv. 1 (you have 0)")]
    [InlineData("{\"type\":\"tech\",\"key\":\"odd_new_tech\",\"required\":3,\"current\":0}", "Odd New Tech Lv. 3 (you have 0)")]
    [InlineData("{\"type\":\"resource\",\"key\":\"Food\",\"required\":3000,\"current\":12}", "Food 3,000 (you have 12)")]
    [InlineData("{\"type\":\"resource\",\"key\":\"plasma\",\"required\":5,\"current\":1}", "plasma 5 (you have 1)")]
    [InlineData("{\"type\":\"slot\"}", "A research is already running")]
    [InlineData("{\"type\":\"weather\",\"key\":\"sunny\"}", "sunny")]
    public void Requirement_labels_by_type(string json, string text)
    {
        using var host = new HeadlessHost();
        Device.Culture = CultureInfo.InvariantCulture;
        Loc.Cambiar("en");
        Assert.Equal(text, ResearchScreen.FormatRequirementLabel(JNode.Parse(json)));
    }

    /// <summary>
    /// Minutes are never carried into hours: 4500 seconds is 75 times 60, so it reads 75:00.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(600, "10:00")]
    [InlineData(3600, "60:00")]
    [InlineData(4500, "75:00")]
    public void Times_keep_the_minutes_unwrapped(int seconds, string text)
    {
        Assert.Equal(text, ResearchScreen.FormatSeconds(seconds));
        // Clock takes milliseconds and drops the unfinished second: 59 seconds plus 999 ms is
        // 59999 and still reads 00:59.
        Assert.Equal(text, ResearchScreen.Clock(seconds * 1000L + 999));
    }

    [Fact]
    public void Names_costs_and_missing_requirements()
    {
        using var host = new HeadlessHost();
        Loc.Cambiar("en");
        // Every underscore becomes a space, so a double one leaves two spaces, and each word is
        // recased to one leading capital.
        Assert.Equal("Mil Attack  Two", ResearchScreen.FormatResearchName("mil_ATTACK__two"));
        Assert.Equal("food 3000, metal 15", ResearchScreen.FormatCost(JNode.Parse("{\"food\":3000,\"metal\":15}")));
        Assert.Equal("", ResearchScreen.FormatCost(JNode.Parse("{}")));
        // Entries marked ok are skipped and the others keep their order, one per line. The tech
        // entry here is met, so two of the three remain.
        Assert.Equal("✗ Laboratory Lv. 2 (you have 1)\n✗ A research is already running",
            ResearchScreen.GetMissingRequirements(JNode.Parse("[{\"type\":\"labLevel\",\"required\":2,\"current\":1,\"ok\":false},{\"type\":\"tech\",\"ok\":true},{\"type\":\"slot\",\"ok\":false}]")));
        Assert.Equal("", ResearchScreen.GetMissingRequirements(null));
        Assert.Equal("", ResearchScreen.GetInactiveStatus("space"));
        Assert.Equal("Military branch inactive: upgrade the laboratory", ResearchScreen.GetInactiveStatus("military"));
    }
}

/// <summary>
/// Feeds replies straight into ParseResponse and redraws with RefreshUI, with no server involved.
/// The step after each redraw lets it take effect before children are counted.
/// </summary>
public class ResearchBranchTests
{
    /// <summary>
    /// Tech b names a branch missing from the Branches list, so it has no tab to appear under.
    /// </summary>
    const string Three = "{\"Body\":{\"LabLevel\":2,\"Branches\":{\"military\":\"M\",\"logistics\":\"L\",\"medicine\":\"D\"},"
        + "\"Techs\":[{\"Id\":\"a\",\"Branch\":\"medicine\",\"Active\":false,\"Requirements\":[{\"type\":\"slot\",\"ok\":false},{\"type\":\"labLevel\",\"required\":3,\"current\":2,\"ok\":false}]},"
        + "{\"Id\":\"b\",\"Branch\":\"space\"}]}}";

    [Fact]
    public void The_selected_tab_is_kept_within_the_branches_of_each_reload()
    {
        using var host = new HeadlessHost();
        Loc.Cambiar("en");
        ResearchScreen.Open();
        host.Step(2);
        var screen = ResearchScreen.instance!;
        screen.ParseResponse(Three);
        // Index 2 is medicine, the last of three tabs, chosen so that the next, shorter reply
        // leaves it out of range.
        screen.selectedBranchIdx = 2;
        screen.RefreshUI();
        host.Step(1);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(3, screen.branchContent!.ChildCount);
        Assert.Equal("Laboratory Lv. 2", SceneObject.Find("ResearchScreen/RootPanel/Header/Title")!.GetComponent<Text>()!.Value);
        // An inactive tech with two unmet requirements: three lines, 306 high, the requirements 144 below the top.
        var card = (RectTransform)SceneObject.Find("Card_a")!.Transform;
        // One status line and two requirements at 40 each, on top of the plain card's 186, make
        // 306.
        Assert.Equal(306f, card.Rect.height, 1);
        Assert.Equal(-144f, ((RectTransform)card.Find("Requirements")!).OffsetMax.Y, 1);
        Assert.Equal("Medicine branch inactive: upgrade the laboratory", card.Find("Status")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Null(SceneObject.Find("Card_b"));

        screen.ParseResponse("{\"Body\":{\"Branches\":{\"military\":\"M\"},\"Techs\":[{\"Id\":\"c\",\"Branch\":\"military\"}]}}");
        screen.RefreshUI();
        host.Step(1);
        // With one branch left, index 2 falls back to 0, and that branch's card is drawn at once.
        Assert.Equal(0, screen.selectedBranchIdx);
        Assert.Equal(1, screen.branchContent.ChildCount);
        Assert.NotNull(SceneObject.Find("Card_c"));

        // A reply without a Body clears tabs, cards and laboratory level instead of leaving the
        // previous ones on show.
        screen.ParseResponse("{\"Status\":\"1\"}");
        screen.RefreshUI();
        host.Step(1);
        Assert.Equal(0, screen.branchContent.ChildCount);
        Assert.Equal(0, screen.cardContent!.ChildCount);
        Assert.Equal(0, screen.labLevel);
    }
}
