/*
 * Follows marches through the list screen and its detail card, from setting out to leaving the
 * list. Marches are sent straight to the server, then the screen is opened or left to refresh, and
 * its texts are compared with the server's state. Two times are in play: the harness clock moves
 * the marches, while advancing the game makes the screen read them again. The last tests check the
 * time and progress arithmetic without a server.
 */
using Engine;
using Game.Tests.Harness;
using XOL.Core;
using static Game.Tests.Marches.MarchesFixture;

namespace Game.Tests.Marches;

public class MarchesListScreenTests
{
    const string Rows = "MarchesListScreen/RootPanel/Scroll/ScrollView/Mask/Content/";
    const string Card = "MarchesListScreen/MarchDetailOverlay/DetailCard/";

    /// <summary>
    /// The first answer shows either the empty text or at least one row, so waiting for one of them
    /// works with and without marches.
    /// </summary>
    static async Task OpenAsync(GameHarness h)
    {
        h.Main(MarchesListScreen.Open);
        Assert.True(await h.UntilAsync(() => Shown("MarchesListScreen/RootPanel/EmptyText") || SceneObject.Find(Rows)?.Transform.ChildCount > 0));
        h.Step(2);
    }

    /// <summary>
    /// Runs the game just over 15 seconds, so that the list is read again. This leaves the harness
    /// clock alone: a march still shows its full 50 seconds afterwards, so callers move that clock
    /// themselves first.
    /// </summary>
    static async Task RefreshAsync(GameHarness h, Func<bool> until)
    {
        h.Advance(15.1f);
        Assert.True(await h.UntilAsync(until));
        h.Step(2);
    }

    /// <summary>
    /// The mine is 20 tiles away, 50 seconds each way. The checks fall at 0, 25, 55, 65 and 125
    /// seconds after sending: outbound, halfway, gathering, returning, done. Eleven minutes later
    /// the finished march has left the list. Recall is offered on the way out but not on the way
    /// home.
    /// </summary>
    [Fact]
    public async Task The_list_follows_a_gathering_march_out_gathering_home_and_done_and_is_empty_before_and_after()
    {
        await using var h = await SignedInAsync();
        await OpenAsync(h);
        Assert.Equal("You have no marches under way", TextOf("MarchesListScreen/RootPanel/EmptyText"));
        Assert.True(Shown("MarchesListScreen/RootPanel/Pista") && Shown("MarchesListScreen/RootPanel/TarjetaVacia"));

        var (cx, cy) = await h.CityAsync();
        await h.ServerOf().PlaceAsync("mine", cx + 12, cy + 16, amount: 200, resource: "metal");
        var id = await h.SendAsync(cx + 12, cy + 16, "mine", "{\"front_t1\":20}");
        await RefreshAsync(h, () => SceneObject.Find(Rows + "Row_" + id) != null);
        Assert.False(Shown("MarchesListScreen/RootPanel/EmptyText"));
        Assert.Equal($"Gathering ({cx + 12},{cy + 16})", TextOf(Rows + "Row_" + id + "/Title"));
        Assert.Equal("Outbound · 0m 50s", TextOf(Rows + "Row_" + id + "/State"));
        Assert.True(Shown(Rows + "Row_" + id + "/RecallBtn"));

        h.Clock.Advance(TimeSpan.FromSeconds(25));
        await RefreshAsync(h, () => TextOf(Rows + "Row_" + id + "/State") == "Outbound · 0m 25s");
        Assert.Equal(0.5f, ((Engine.UI.RectTransform)SceneObject.Find(Rows + "Row_" + id + "/ProgressBar/Fill")!.Transform).AnchorMax.X, 3);

        h.Clock.Advance(TimeSpan.FromSeconds(30));
        await RefreshAsync(h, () => TextOf(Rows + "Row_" + id + "/State").StartsWith("Gathering", StringComparison.Ordinal));
        h.Clock.Advance(TimeSpan.FromSeconds(10));
        await RefreshAsync(h, () => TextOf(Rows + "Row_" + id + "/State").StartsWith("Returning", StringComparison.Ordinal));
        Assert.False(Shown(Rows + "Row_" + id + "/RecallBtn"));
        h.Clock.Advance(TimeSpan.FromSeconds(60));
        await RefreshAsync(h, () => TextOf(Rows + "Row_" + id + "/State") == "Done");
        h.Clock.Advance(TimeSpan.FromMinutes(11));
        await RefreshAsync(h, () => Shown("MarchesListScreen/RootPanel/EmptyText"));
    }

    /// <summary>
    /// Both ruins are 100 tiles away, (60, 80) and (80, 60), so each march starts with 250 seconds,
    /// shown as 4m 10s.
    /// </summary>
    [Fact]
    public async Task Recall_from_a_row_and_speed_up_from_the_card_change_the_march_on_the_server()
    {
        await using var h = await SignedInAsync();
        var (cx, cy) = await h.CityAsync();
        await h.ServerOf().PlaceAsync("ruin", cx + 60, cy + 80);
        await h.ServerOf().PlaceAsync("ruin", cx + 80, cy + 60);
        var first = await h.SendAsync(cx + 60, cy + 80, "ruin", "{\"front_t1\":10}");
        var second = await h.SendAsync(cx + 80, cy + 60, "ruin", "{\"front_t1\":10}");
        // One unit of this item pays for one speed-up; the second attempt below is refused for
        // want of another.
        await h.EditPlayerAsync(s => s.Inventory["11"] = 1);
        await OpenAsync(h);

        h.Tap(Rows + "Row_" + first);
        Assert.Equal($"Destination: ({cx + 60},{cy + 80})", TextOf(Card + "DestRow"));
        Assert.Equal("Time left: 4m 10s", TextOf(Card + "EtaRow"));
        Assert.Null(SceneObject.Find(Card + "TaxPaidRow"));
        // Compared as a difference, so that only the toast of this speed-up counts.
        var before = h.Toasts("March sped up (120s)");
        // Of 250 seconds, 10 pass here and the speed-up takes 120, which leaves the 2m 00s awaited
        // in the second row.
        h.Clock.Advance(TimeSpan.FromSeconds(10));
        h.Tap(Card + "ActionBar/ActionBtn");
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ZEQ-UI: toast=\"Recall OK\"") == 1));
        h.Step(2);
        Assert.True(Shown(Card + "DestRow"));
        // The card is still open on the first march after its recall; speeding up the second
        // closes it.
        h.Main(() => MarchesListScreen.SpeedupMarch(second));
        Assert.True(await h.UntilAsync(() => h.Toasts("March sped up (120s)") == before + 1));
        h.Step(3);
        Assert.Null(SceneObject.Find("MarchesListScreen/MarchDetailOverlay"));
        Assert.True(await h.UntilAsync(() => TextOf(Rows + "Row_" + second + "/State") == "Outbound · 2m 00s"));
        var marches = await h.ServerOf().MarchesAsync(h.UserId());
        Assert.Equal("returning", marches.Single(m => m.March.Id == first).State);
        Assert.Equal("outbound", marches.Single(m => m.March.Id == second).State);

        h.Main(() => MarchesListScreen.SpeedupMarch(second));
        Assert.True(await h.UntilAsync(() => h.Toasts("No tienes aceleradores") == 1));
        h.Tap(Rows + "Row_" + second + "/RecallBtn");
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ZEQ-UI: toast=\"Recall OK\"") == 2));
    }

    /// <summary>
    /// Time left runs to ArriveAt when outbound and to ReturnAt when returning, and is 0 in the
    /// other states. Progress is the share of the outward trip, (3000 - 1000) / (5000 - 1000) =
    /// 0.5, held between 0 and 1, so a time before departure gives 0. A trip of zero length gives 0
    /// and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData("outbound", 1_000, 5_000, 0, 3_000, 2_000L, 0.5f)]
    [InlineData("gathering", 1_000, 5_000, 9_000, 7_000, 0L, 1f)]
    [InlineData("returning", 1_000, 5_000, 9_000, 7_000, 2_000L, 1f)]
    [InlineData("done", 1_000, 5_000, 9_000, 9_500, 0L, 1f)]
    [InlineData("outbound", 1_000, 5_000, 0, 500, 4_500L, 0f)]
    [InlineData("outbound", 1_000, 1_000, 0, 1_000, 0L, 0f)]
    [InlineData("outbound", 0, 0, 0, 10, 0L, 0f)]
    [InlineData("lost", 1_000, 5_000, 0, 3_000, 0L, 0.5f)]
    public void Time_left_and_progress(string state, long depart, long arrive, long back, long now, long eta, float progress)
    {
        var m = new MarchesListScreen.Marcha { State = state, DepartAt = depart, ArriveAt = arrive, ReturnAt = back };
        Assert.Equal(eta, MarchesListScreen.CalcularETA(m, now));
        Assert.Equal(progress, MarchesListScreen.CalcularProgreso(m, now), 4);
    }

    /// <summary>
    /// Zero and negative times read "--". Below 3600 the text has minutes and two-digit seconds;
    /// from there on, hours and two-digit minutes. Both formatters are checked on the same rows, so
    /// a change to one must be made in the other.
    /// </summary>
    [Theory]
    [InlineData(-5, "--")]
    [InlineData(0, "--")]
    [InlineData(59, "0m 59s")]
    [InlineData(75, "1m 15s")]
    [InlineData(125, "2m 05s")]
    [InlineData(3599, "59m 59s")]
    [InlineData(3600, "1h 00m")]
    [InlineData(3725, "1h 02m")]
    public void One_duration_text_for_every_march_screen(int seconds, string text)
    {
        Assert.Equal(text, MarchPanel.FormatTime(seconds));
        Assert.Equal(text, MarchesListScreen.FormatearTiempo(seconds));
    }
}
