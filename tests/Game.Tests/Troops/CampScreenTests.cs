/*
 * Checks the troop camp: the header and cards drawn from the server's list, the quantity stepper,
 * training from order to completion, and closing, reopening and losing the screen. Tests sign in
 * and usually open the camp with OpenAsync, which waits for the list's log line; some then feed
 * ParseResponse a reply of their own and call RefreshUI. The static CampScreen.instance is shared
 * by all steps and outlives a close. Order times follow h.Clock while frames follow h.Advance, so
 * a countdown needs both moved. Counts of log lines show how often the server was asked.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using static Game.Tests.Troops.TroopsFixture;

namespace Game.Tests.Troops;

public class CampScreenTests
{
    /// <summary>
    /// The start of the line logged for a fetched list. Waiting for it means the cards show server
    /// data; the "troops_list respuesta: " lines are what the tests count as replies.
    /// </summary>
    const string Read = "ZEQ-UI: troops_list — Camp ";
    const string Card = CampCards + "Card_front_t1/";

    static CampScreen Camp => CampScreen.instance!;

    /// <summary>The camp shown with a reply of ours: one front unit with this batch size.</summary>
    static async Task<GameHarness> CampWithBatch(int batch, int? stored = null)
    {
        var h = await SignedInAsync();
        // The real list has to arrive first. If it came after the reply below, it would replace
        // the batch size under test.
        await h.OpenAsync(CampScreen.Open, Read);
        h.Main(() =>
        {
            // A chosen quantity is stored before the reply is parsed, which shows what a new batch
            // size does to it. With null nothing is stored and the screen picks its default.
            if (stored is { } q) Camp.quantities["front_t1"] = q;
            Camp.ParseResponse("{\"Body\":{\"BatchSize\":" + batch + ",\"Units\":[{\"Id\":\"front_t1\",\"Line\":\"front\",\"Tier\":1,\"Unlocked\":true," +
                               "\"Cost\":{\"food\":50,\"metal\":10},\"SecondsPerUnit\":3}]}}");
            // Parsing only takes in the data; the cards change with this redraw, and the two
            // frames after it let the layout settle.
            Camp.RefreshUI();
        });
        h.Step(2);
        return h;
    }

    [Fact]
    public async Task The_header_reads_level_1_and_batch_100_before_the_first_reply_and_a_second_open_does_nothing()
    {
        await using var h = await SignedInAsync();
        // Open is called without waiting, so the header can be read while it still shows its
        // defaults, level 1 and batch 100. The server's batch of 50 replaces them later.
        h.Main(CampScreen.Open);
        Assert.True(CampScreen.isOpen);
        Assert.Equal("Camp Lv. 1", TextOf("CampScreen/RootPanel/Header/Title"));
        Assert.Equal("Max batch 100 · Queue 0/1", TextOf("CampScreen/RootPanel/Header/BatchInfo"));
        var canvas = SceneObject.Find("CampScreen")!.GetComponent<Canvas>()!;
        Assert.Equal((32000, RenderMode.ScreenSpaceOverlay), (canvas.SortingOrder, canvas.RenderMode));
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), SceneObject.Find("CampScreen")!.GetComponent<CanvasScaler>()!.ReferenceResolution);

        Assert.True(await h.UntilAsync(() => h.Logged.Count(Read) == 1));
        // The camp is already open, so this call must not send a request: after two seconds the
        // count of replies is still 1.
        h.Main(CampScreen.Open);
        h.Advance(2);
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: troops_list respuesta: "));
        Assert.Equal("Camp Lv. 1", TextOf("CampScreen/RootPanel/Header/Title"));
        Assert.Equal("Max batch 50 · Queue 0/1", TextOf("CampScreen/RootPanel/Header/BatchInfo"));
        // The front line's five units, the first one unlocked; four tabs, the first selected.
        Assert.Equal(["front", "middle", "back", "special"], Enumerable.Range(0, 4).Select(i => SceneObject.Find(CampTabs)!.Transform.GetChild(i).Name));
        Assert.Equal(5, SceneObject.Find(CampCards)!.Transform.ChildCount);
        Assert.Equal("Ready: 100", TextOf(Card + "Ready"));
        Assert.Equal("Cost: Food 50, Metal 10", TextOf(Card + "Cost"));
        // The default quantity is 10, so the totals are 10 * 50 = 500 food, 10 * 10 = 100 metal
        // and 10 * 3 = 30 seconds.
        Assert.Equal("Total: Food 500, Metal 100  ·  00:30", TextOf(Card + "Total"));
    }

    [Theory]
    // batch, stored quantity (null: none), button, expected quantity
    [InlineData(20, null, null, 10)]
    [InlineData(4, null, null, 4)]
    [InlineData(20, 3, "-10", 1)]
    [InlineData(20, 3, "+10", 13)]
    [InlineData(20, 3, "Max", 20)]
    [InlineData(20, 20, "+1", 20)]
    [InlineData(0, null, null, 0)]
    [InlineData(0, null, "+1", 0)]
    [InlineData(0, null, "Max", 0)]
    [InlineData(0, null, "-1", 1)]
    [InlineData(5, 40, null, 40)]     // a lowered batch does not clamp a stored quantity…
    [InlineData(5, 40, "+1", 5)]      // …the next step does
    public async Task The_stepper_follows_the_batch_size(int batch, int? stored, string? button, int expected)
    {
        await using var h = await CampWithBatch(batch, stored);
        if (button != null) h.Tap(Card + "QuantitySelector/Btn_" + button);
        Assert.Equal(expected.ToString(), TextOf(Card + "QuantitySelector/Quantity"));
        Assert.Equal(expected, h.Main(() => Camp.QuantityOf("front_t1")));
        // The time on the card must use the same quantity: 13 units at 3 seconds each give 39
        // seconds.
        Assert.EndsWith("  ·  " + ZeqUiKit.FormatSeconds(3 * expected), TextOf(Card + "Total"));
    }

    [Fact]
    public async Task Training_pays_counts_down_and_completes_once_with_the_troops_home()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(CampScreen.Open, Read);
        // A panel that does not exist and one that is switched off both count as no training.
        Assert.False(SceneObject.Find("CampScreen/RootPanel/TrainingPanel")?.ActiveSelf ?? false);

        // AfterAsync waits for a list line written after the tap, so the checks below see the camp
        // as fetched again once the order was accepted.
        Assert.True(await h.AfterAsync(Read, () => h.Tap(Card + "TrainBtn")));
        h.Step(2);
        Assert.Equal(1, h.Toasts("Training started: Front line T1 x10"));
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: troops_train respuesta: "));
        Assert.Single(h.Main(() => Camp.trainingQueue));
        // The card area gives up height to the training panel, its top anchor going from 0.82 to
        // 0.765, and gets it back when the order ends.
        Assert.Equal(0.765f, ((RectTransform)SceneObject.Find("CampScreen/RootPanel/ContentScrollView")!.Transform).AnchorMax.Y);
        Assert.Equal("Max batch 50 · Queue 1/1", TextOf("CampScreen/RootPanel/Header/BatchInfo"));
        // Ten units at 50 food cost 500, so the guest began with 5000.
        Assert.Equal(4500, (await h.StoredStateAsync()).Resources["food"]);

        // The clock moves first and the frames after it: the label is worked out from the clock
        // but redrawn only as frames pass, and 1.05 s is just over one second. Of the 30 seconds,
        // 25 are left.
        h.Clock.Advance(TimeSpan.FromSeconds(5));
        h.Advance(1.05f);
        Assert.Equal("Front line T1 x10 — 00:25", TextOf("CampScreen/RootPanel/TrainingPanel/Label"));

        // 5 + 25 seconds reach the end of the order. The next tick announces it and fetches the
        // list again, which AfterAsync waits for.
        h.Clock.Advance(TimeSpan.FromSeconds(25));
        Assert.True(await h.AfterAsync(Read, () => h.Advance(1.05f)));
        h.Step(3);
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: entrenamiento terminado: front_t1 x10"));
        Assert.Equal(1, h.Toasts("Training complete: Front line T1 x10"));
        // The 100 front units at home and the 10 trained ones make 110, on the card and in the
        // stored state.
        Assert.Equal("Ready: 110", TextOf(Card + "Ready"));
        Assert.Equal(0.82f, ((RectTransform)SceneObject.Find("CampScreen/RootPanel/ContentScrollView")!.Transform).AnchorMax.Y);
        Assert.Equal(110, (await h.StoredStateAsync()).Troops["front_t1"]);

        // More ticks must not announce the same order again.
        h.Advance(4);
        Assert.Equal(1, h.Toasts("Training complete: Front line T1 x10"));
    }

    [Fact]
    public async Task A_finished_order_still_listed_by_a_later_reply_is_announced_once()
    {
        await using var h = await CampWithBatch(20);
        // The end lies one second in the past, so the order is already finished when the screen
        // first reads it and the next tick announces it.
        var ends = h.Clock.GetUtcNow().ToUnixTimeMilliseconds() - 1000;
        var reply = "{\"Body\":{\"Training\":[{\"UnitId\":\"front_t1\",\"Quantity\":7,\"EndsAt\":" + ends + "}]}}";
        h.Main(() => { Camp.ParseResponse(reply); Camp.RefreshUI(); });
        h.Advance(1.05f);
        Assert.True(await h.UntilAsync(() => h.Toasts("Training complete: Front line T1 x7") == 1));
        // The same order comes in once more, as from a server that has not cleared it yet. The
        // screen has to recognise it and keep it out of the queue, or the toast would repeat.
        h.Main(() => { Camp.ParseResponse(reply); Camp.RefreshUI(); });
        Assert.Empty(h.Main(() => Camp.trainingQueue));
        h.Advance(3);
        Assert.Equal(1, h.Toasts("Training complete: Front line T1 x7"));
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: entrenamiento terminado: "));
    }

    [Fact]
    public async Task Closing_while_an_order_is_on_its_way_trains_on_the_server_but_shows_nothing()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(CampScreen.Open, Read);
        h.Main(() =>
        {
            // Order and close happen in one call on the main thread, so the screen is closed
            // before any reply can be handled.
            Camp.StartTraining("front_t1");
            CampScreen.CloseStatic();
        });
        // The condition cannot await, so it keeps one read in flight and looks at it on later
        // rounds. A new read starts only when the last one has finished without showing the order.
        Task<XolServer.Game.PlayerState>? read = null;
        Assert.True(await h.UntilAsync(() =>
        {
            if (read is { IsCompleted: true } && read.Result.Training.Count == 1) return true;
            if (read == null || read.IsCompleted) read = h.StoredStateAsync();
            return false;
        }));
        // Time passes after the server has the order, so a late reply would have had its chance to
        // toast or log.
        h.Advance(2);
        Assert.False(CampScreen.isOpen);
        // Closing only switches the object off. The instance and its fields stay, which is why the
        // tab chosen below is still there on reopening.
        Assert.False(CampScreen.instance!.SceneObject.ActiveSelf);
        Assert.Null(SceneObject.FindFirst<CampScreen>()); // no active object carries it: the camp reads as closed
        Assert.Equal(0, h.Toasts("Training started: Front line T1 x10"));
        Assert.Equal(0, h.Logged.Count("ZEQ-UI: troops_train respuesta: "));

        // Reopening shows the same screen, on the tab it had, and fetches again.
        h.Main(() => Camp.selectedTab = 2);
        await h.OpenAsync(CampScreen.Open, Read);
        Assert.Same(CampScreen.instance, SceneObject.FindFirst<CampScreen>());
        // Tab 2 is the third of front, middle, back and special, so the back line's cards must
        // appear.
        Assert.NotNull(SceneObject.Find(CampCards + "Card_back_t1"));
    }

    [Fact]
    public async Task A_locked_card_is_taller_shows_its_requirement_and_takes_no_taps()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(CampScreen.Open, Read);
        var locked = SceneObject.Find(CampCards + "Card_front_t2")!;
        // A locked card adds a strip of 34 to the usual height of 264 for its requirement text.
        // The Rect check further down shows that the layout really gives it 298.
        Assert.Equal(264 + 34, locked.GetComponent<LayoutElement>()!.PreferredHeight);
        Assert.Equal(264, SceneObject.Find(CampCards + "Card_front_t1")!.GetComponent<LayoutElement>()!.PreferredHeight);
        Assert.Equal("Requires Camp Lv. 4 (now 1)", TextOf(CampCards + "Card_front_t2/Requirement"));
        Assert.NotNull(SceneObject.Find(CampCards + "Card_front_t2/ReqStrip"));
        Assert.Null(SceneObject.Find(CampCards + "Card_front_t1/Requirement"));
        Assert.Equal(264 + 34, ((RectTransform)locked.Transform).Rect.height);

        h.Tap(CampCards + "Card_front_t2/TrainBtn");
        h.Advance(1);
        // The shorter prefix covers any troops_train line, so neither a request nor a failure may
        // have been logged.
        Assert.Equal(0, h.Logged.Count("ZEQ-UI: troops_train"));
        Assert.Empty((await h.StoredStateAsync()).Training);
    }

    [Fact]
    public async Task A_tab_shows_only_its_line_and_the_green_button_opens_the_editor_over_the_camp()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(CampScreen.Open, Read);
        h.Tap(CampTabs + "special");
        Assert.Equal(3, h.Main(() => Camp.selectedTab));
        Assert.Equal(["Card_special_t1", "Card_special_t2", "Card_special_t3", "Card_special_t4", "Card_special_t5"],
            Enumerable.Range(0, 5).Select(i => SceneObject.Find(CampCards)!.Transform.GetChild(i).Name));
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: troops_list respuesta: ")); // a redraw, no request

        // The editor has loaded once its own log line appears; the camp stays open underneath.
        await h.OpenAsync(() => h.Tap("CampScreen/RootPanel/ActionBar/GreenBtn"), "ZEQ-UI: formaciones — ");
        Assert.True(FormationScreen.isOpen);
        Assert.True(CampScreen.isOpen);

        // The editor lies over the camp: its own buttons take the taps until it closes.
        h.Main(FormationScreen.CloseStatic);
        h.Tap("CampScreen/RootPanel/ActionBar/RedBtn");
        Assert.False(CampScreen.isOpen);
    }

    [Fact]
    public async Task A_failed_fetch_toasts_the_error_and_keeps_the_screen()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(CampScreen.Open, Read);
        // The camp is already loaded when the server stops, so the failure comes from the
        // automatic refresh. The error is toasted and the five cards of the last good reply stay.
        await h.StopServerAsync();
        Assert.True(await h.AfterAsync("ZEQ-UI: troops_list falló: ", () => h.Advance(RefreshSecondsAndABit)));
        Assert.True(h.Logged.Contains("ZEQ-UI: toast=\"Error: "));
        Assert.Equal(5, SceneObject.Find(CampCards)!.Transform.ChildCount);
    }

    [Fact]
    public async Task A_screen_destroyed_with_its_scene_reads_as_closed_and_the_next_open_builds_a_new_one()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(CampScreen.Open, Read);
        var first = CampScreen.instance!;
        h.Main(() => Camp.selectedTab = 1);
        // Destroy takes effect as the frame ends, so one step is needed before the camp reads as
        // closed.
        h.Main(() => SceneObject.Destroy(first.SceneObject));
        h.Step();
        Assert.False(CampScreen.isOpen);
        Assert.Null(CampScreen.instance);
        await h.OpenAsync(CampScreen.Open, Read);
        Assert.NotSame(first, CampScreen.instance);
        // Tab 1 was chosen on the destroyed screen. Reading 0 here shows that a new screen was
        // built, unlike after a plain close, which keeps the tab.
        Assert.Equal(0, h.Main(() => Camp.selectedTab)); // fresh fields
    }

    /// <summary>
    /// Half a second more than the refresh interval, so that one automatic fetch falls due within
    /// the advance.
    /// </summary>
    const float RefreshSecondsAndABit = CampScreen.RefreshSeconds + 0.5f;
}
