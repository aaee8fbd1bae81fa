/*
 * Tests the commanders' screen against the harness server, together with the parser that reads its
 * list reply. A screen test starts a signed-in player, edits the stored state, opens the screen
 * and waits for a known card; it then taps nodes by path and checks the shown texts as well as the
 * state the server stored. Actions end in a toast that is also logged, so a log count tells when
 * the server has answered. That count runs over the whole harness session, which is why a second
 * action waits for two lines.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XolServer.Game;
using static Game.Tests.Commanders.CommandersRig;

namespace Game.Tests.Commanders;

public class CharactersScreenTests
{
    /// <summary>
    /// The logged form of the success toast. It depends on the English texts that StartAsync
    /// selects before signing in.
    /// </summary>
    const string Done = "ZEQ-UI: toast=\"Done\"";

    /// <summary>
    /// The order matters: sign in, then edit the player, then open. The list is requested on
    /// opening, so an edit made later would not be on the cards.
    /// </summary>
    static async Task<GameHarness> OpenAsync(bool skin = true, Action<PlayerState>? setUp = null)
    {
        var h = await StartAsync(skin);
        if (setUp != null) await h.EditPlayerAsync(setUp);
        h.Main(CharactersScreen.Open);
        Assert.True(await h.ShownAsync("Card_c_vega"), "the cards never came");
        h.Step(2);
        return h;
    }

    static CommanderProgress Recruited(int level = 1, int stars = 1) => new() { Unlocked = true, Level = level, Stars = stars };

    /// <summary>
    /// The number is the total of list loads since the harness started, not the number still to
    /// come, so callers add one to the count they read before.
    /// </summary>
    static Task<bool> ReloadedAsync(GameHarness h, int lists) => h.LoggedAsync("ZEQ-UI: pantalla de Personajes con", lists);

    /// <summary>
    /// A reply gives null when it is not JSON, has no object as Body, or has Characters, Passive or
    /// Requirements of the wrong type. Missing members are accepted, and Lines or Posts of the
    /// wrong type count as empty. Both spellings of the slots key are read: with "slots" null and
    /// "Slots" 1 the result is 1, and with neither it is 0.
    /// </summary>
    [Theory]
    // reply, expected summary (null for no list)
    [InlineData("{\"Body\":null}", null)]
    [InlineData("{}", null)]
    [InlineData("not json", null)]
    [InlineData("{\"Body\":[1]}", null)]
    [InlineData("{\"Body\":{\"Characters\":{}}}", null)]
    [InlineData("{\"Body\":{\"Characters\":[5]}}", null)]
    [InlineData("{\"Body\":{\"Characters\":[{\"Id\":\"a\",\"Passive\":7}]}}", null)]
    [InlineData("{\"Body\":{\"Characters\":[{\"Id\":\"a\",\"Requirements\":{}}]}}", null)]
    [InlineData("{\"Body\":{}}", "lines= chars=")]
    [InlineData("{\"Body\":{\"Lines\":{\"military\":{\"slots\":5}}}}", "lines=military:5 chars=")]
    [InlineData("{\"Body\":{\"Lines\":{\"executive\":{\"Slots\":3}}}}", "lines=executive:3 chars=")]
    [InlineData("{\"Body\":{\"Lines\":{\"politics\":{\"slots\":null,\"Slots\":1}}}}", "lines=politics:1 chars=")]
    [InlineData("{\"Body\":{\"Lines\":{\"military\":{}}}}", "lines=military:0 chars=")]
    [InlineData("{\"Body\":{\"Lines\":7,\"Posts\":[1]}}", "lines= chars=")]
    [InlineData("{\"Body\":{\"Characters\":[{\"Id\":\"a\"}]}}", "lines= chars=a:null/null/null/cost0")]
    [InlineData("{\"Body\":{\"Characters\":[{\"Id\":\"a\",\"Passive\":null,\"Active\":null,\"Requirements\":null}]}}", "lines= chars=a:null/null/null/cost0")]
    [InlineData("{\"Body\":{\"Characters\":[{\"Id\":\"a\",\"Name\":null,\"Passive\":{\"Key\":\"attackPct\",\"Value\":6},\"Active\":{\"Name\":\"B\"},\"Requirements\":[],\"LevelUpCost\":{\"food\":2000,\"metal\":800}}]}}",
        "lines= chars=a:attackPct6/B/0/cost2")]
    public void ParseList_reads_the_body_or_gives_nothing(string reply, string? summary)
    {
        using var capture = Log.Capture();
        var data = CharactersApi.ParseList(reply);
        // Bad replies must be turned into null quietly: the parser may not write a single log
        // line, even for text that is not JSON.
        Assert.Empty(capture.Lines);
        if (summary == null) { Assert.Null(data); return; }
        Assert.NotNull(data);
        // The parsed data is flattened into one string to compare it with the case. The figure
        // after "cost" is the number of resources, not their sum: 2000 food and 800 metal give
        // "cost2".
        var lines = string.Join(",", data!.Lines.Select(kv => kv.Key + ":" + kv.Value.Slots));
        var chars = string.Join(",", data.Characters.Select(c =>
            c.Id + ":" + (c.Passive == null ? "null" : c.Passive.Key + c.Passive.Value) + "/" + (c.Active?.Name ?? "null") + "/"
            + (c.Requirements == null ? "null" : c.Requirements.Count.ToString()) + "/cost" + c.LevelUpCost.Count));
        Assert.Equal(summary, "lines=" + lines + " chars=" + chars);
        Assert.NotNull(data.Posts);
        Assert.NotNull(data.Rarities);
        // In the cases with characters the name is either absent or null, and neither may be
        // replaced with a default text here.
        if (data.Characters.Count > 0) Assert.Null(data.Characters[0].Name);
    }

    [Fact]
    public async Task A_card_seats_and_unseats_a_commander_through_the_server()
    {
        await using var h = await OpenAsync();
        Assert.Equal("Executive 0/2", h.TextOf("RootPanel/CounterBar/ExecutiveCounter"));
        h.TapAt("Card_c_vega/AssignCardBtn");
        Assert.True(await h.LoggedAsync(Done));
        Assert.True(await h.ShownAsync("Card_c_vega/UnassignCardBtn"));
        Assert.Equal("Executive 1/2", h.TextOf("RootPanel/CounterBar/ExecutiveCounter"));
        Assert.Equal(["c_vega"], (await h.StoredStateAsync()).Officers);
        var orange = h.Main(() => Node("Card_c_vega/UnassignCardBtn")!.GetComponent<Button>()!.Colors.NormalColor);
        Assert.Equal(new Color(1f, 0.5f, 0.1f, 1f), orange);

        h.TapAt("Card_c_vega/UnassignCardBtn");
        // The toast of the first action is still in the log, so waiting for one line would return
        // at once, before the server had answered the second.
        Assert.True(await h.LoggedAsync(Done, 2));
        Assert.True(await h.ShownAsync("Card_c_vega/AssignCardBtn"));
        Assert.Empty((await h.StoredStateAsync()).Officers);
    }

    [Fact]
    public async Task The_detail_panel_seats_and_closes_on_success()
    {
        await using var h = await OpenAsync();
        h.TapAt("Card_c_dorian");
        Assert.True(h.Shows("DetailPanel/ActionBar/AssignBtn"));
        Assert.Equal("Post: Envoy", h.TextOf("DetailPanel/ContentView/Content/PostBlock/Post"));
        Assert.Equal("Passive: Metal production 3%", h.TextOf("DetailPanel/ContentView/Content/PassiveBlock/Passive"));
        Assert.False(h.Shows("DetailPanel/ContentView/Content/ActiveBlock"));
        Assert.True(h.Shows("DetailPanel/ContentView/Content/CostBlock/Cost_food"));
        h.TapAt("DetailPanel/ActionBar/AssignBtn");
        Assert.True(await h.LoggedAsync(Done));
        Assert.True(await h.ShownAsync("Card_c_dorian/UnassignCardBtn"));
        // Success closes the panel without a tap on it. This is checked after the card has
        // changed, when the reply has surely been handled.
        Assert.False(h.Shows("DetailPanel"));
        Assert.Equal("Politics 1/2", h.TextOf("RootPanel/CounterBar/PoliticsCounter"));
    }

    [Fact]
    public async Task Level_up_from_the_panel_pays_the_shown_cost()
    {
        await using var h = await OpenAsync();
        // The amounts are read before the tap, so the checks below compare differences and do not
        // depend on what a new player starts with.
        var before = (await h.StoredStateAsync()).Resources;
        h.TapAt("Card_c_vega");
        Assert.Equal("Food 400", h.TextOf("DetailPanel/ContentView/Content/CostBlock/Cost_food/CostText"));
        h.TapAt("DetailPanel/ActionBar/LevelBtn");
        Assert.True(await h.LoggedAsync(Done));
        // The toast can precede the redrawn card, so the new level is awaited on the card before
        // the stored state is compared.
        Assert.True(await h.UntilAsync(() => h.TextOf("Card_c_vega/Level") == "Lv. 2"));
        var after = await h.StoredStateAsync();
        Assert.Equal(before["food"] - 400, after.Resources["food"]);
        Assert.Equal(before["metal"] - 150, after.Resources["metal"]);
        Assert.Equal(2, after.Commanders["c_vega"].Level);
        // At the city's cap the button is offered disabled.
        h.TapAt("Card_c_vega");
        Assert.False(h.Main(() => Node("DetailPanel/ActionBar/LevelBtn")!.GetComponent<Button>()!.Interactable));
    }

    [Fact]
    public async Task Fragments_from_the_daily_event_recruit_a_locked_commander()
    {
        // The stand-in for the daily event's claim: fragments put on a locked commander.
        await using var h = await OpenAsync(setUp: s => s.Commanders["c_lyra"] = new CommanderProgress { Fragments = 20 });
        // A locked card is 30 units taller than a recruited one, which leaves 200 once the
        // recruitment below succeeds.
        Assert.Equal(230f, h.Main(() => Node("Card_c_lyra")!.GetComponent<LayoutElement>()!.PreferredHeight));
        Assert.True(h.Shows("Card_c_lyra/LockedHint"));
        h.TapAt("Card_c_lyra");
        Assert.False(h.Shows("DetailPanel/ActionBar/LevelBtn"));
        Assert.Equal("Fragments: 20/20", h.TextOf("DetailPanel/ContentView/Content/FragmentsBlock/Fragments"));
        h.TapAt("DetailPanel/ActionBar/RecruitBtn");
        Assert.True(await h.LoggedAsync(Done));
        Assert.True(await h.ShownAsync("Card_c_lyra/AssignCardBtn"));
        Assert.Equal(200f, h.Main(() => Node("Card_c_lyra")!.GetComponent<LayoutElement>()!.PreferredHeight));
        var lyra = (await h.StoredStateAsync()).Commanders["c_lyra"];
        // Recruiting uses up the fragments: 20 of the 20 needed leaves 0, and the commander begins
        // at level 1 with one star.
        Assert.Equal((true, 1, 1, 0), (lyra.Unlocked, lyra.Level, lyra.Stars, lyra.Fragments));
    }

    [Fact]
    public async Task A_full_line_is_refused_by_the_server_with_its_text()
    {
        // Fills both executive seats and recruits a third executive, so the assignment can fail
        // for want of a seat and not because the commander is locked.
        await using var h = await OpenAsync(setUp: s =>
        {
            s.Commanders["c_lyra"] = Recruited();
            s.Commanders["c_orion"] = Recruited();
            s.Officers = ["c_vega", "c_lyra"];
        });
        Assert.Equal("Executive 2/2", h.TextOf("RootPanel/CounterBar/ExecutiveCounter"));
        h.TapAt("Card_c_orion/AssignCardBtn");
        Assert.True(await h.LoggedAsync(Toast("La línea está completa")));
        // Lets a late success toast show up before its absence is asserted.
        h.Step(3);
        Assert.False(h.Logged.Contains(Done));
        Assert.Equal(["c_vega", "c_lyra"], (await h.StoredStateAsync()).Officers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Counters_and_card_heights_follow_the_list_with_and_without_a_skin(bool skin)
    {
        // One seated military commander is enough to tell the counters apart: the military one
        // must show 1 while the politics one stays at 0.
        await using var h = await OpenAsync(skin, s => s.Officers = ["c_brann"]);
        Assert.Equal("Military 1/4", h.TextOf("RootPanel/CounterBar/MilitaryCounter"));
        Assert.Equal("Politics 0/2", h.TextOf("RootPanel/CounterBar/PoliticsCounter"));
        h.Main(() =>
        {
            // Forces the layout to run now; the rectangles read below would otherwise still have
            // their sizes from before it.
            Canvas.ForceUpdateCanvases();
            Assert.Equal(200f, ((RectTransform)Node("Card_c_vega")!.Transform).Rect.height, 1);
            Assert.Equal(230f, ((RectTransform)Node("Card_c_selene")!.Transform).Rect.height, 1);
            // Compares presence with the flag itself, so one line checks that the node exists with
            // a skin and that it is missing without one.
            Assert.Equal(skin, Node("Card_c_vega/IconFrame") != null);
            Assert.Equal(skin, Node("Card_c_vega/StarsText") != null);
            Assert.Equal(skin, Node("Card_c_vega/IconFrame/Icon") != null);
            Assert.Equal(13, Node("CardContent")!.Transform.ChildCount);
        });
        Assert.Equal("Lv. 1", h.TextOf("Card_c_vega/Level"));
        Assert.Equal("Epic", h.TextOf("Card_c_aria/Rarity"));
        Assert.Equal("Locked", h.TextOf("Card_c_aria/Locked"));
    }

    [Fact]
    public async Task Open_while_open_does_nothing_and_reopening_shows_the_old_cards_first()
    {
        await using var h = await OpenAsync();
        int lists = h.Logged.Count("ZEQ-UI: pantalla de Personajes con");
        h.Main(CharactersScreen.Open);
        h.Step(5);
        Assert.Equal(lists, h.Logged.Count("ZEQ-UI: pantalla de Personajes con"));
        h.TapAt("RootPanel/Header/Back");
        Assert.False(h.Shows("Card_c_vega"));
        h.Main(CharactersScreen.Open);
        // Checked without a wait, right after opening: the card must already stand there before
        // the new list has come. The load is awaited afterwards.
        Assert.True(h.Shows("Card_c_vega"));
        Assert.True(await ReloadedAsync(h, lists + 1));
    }

    [Fact]
    public async Task A_detail_taller_than_its_panel_scrolls_to_its_last_block()
    {
        // Three fragments leave the commander locked, which adds the fragments block at the end of
        // the detail and makes it taller than its view.
        await using var h = await OpenAsync(setUp: s => s.Commanders["c_lyra"] = new CommanderProgress { Fragments = 3 });
        h.TapAt("Card_c_lyra");
        h.Step(2);
        var (content, view) = h.Main(() =>
        {
            Canvas.ForceUpdateCanvases();
            return (((RectTransform)Node("DetailPanel/ContentView/Content")!.Transform).Rect.height,
                ((RectTransform)Node("DetailPanel/ContentView")!.Transform).Rect.height);
        });
        // A precondition of the test: if the content fitted the view, there would be nothing to
        // scroll and the later check would mean nothing.
        Assert.True(content > view, $"content {content} fits the view {view}");
        // Gives the screen height of the last block after a fresh layout. A larger value means
        // that the block has moved up.
        float Bottom() => h.Main(() =>
        {
            Canvas.ForceUpdateCanvases();
            return ((RectTransform)Node("DetailPanel/ContentView/Content/FragmentsBlock")!.Transform).ScreenRect().y;
        });
        float before = Bottom();
        // Position 0 is the lower end of the scroll range, so the content moves up and brings the
        // last block into view.
        h.Main(() => Node("DetailPanel/ContentView")!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0);
        h.Step(2);
        Assert.True(Bottom() > before, "the content did not move");
    }
}
