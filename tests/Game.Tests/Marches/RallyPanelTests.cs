/*
 * Drives the rally card through taps in a signed-in game with a test server behind it. The long
 * scenario is one ordered story: the create tap hands over to the march panel, sending from there
 * creates the rally, a second player joins by RPC, and the leader launches it. The card is
 * reopened after a change in the rally, and OpenAsync waits for the text that proves the new state
 * has loaded. The remaining tests cover a player with no federation, a target that takes no rally,
 * and the rule that decides which targets are valid.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Data;
using XOL.UI;
using static Game.Tests.Marches.MarchesFixture;

namespace Game.Tests.Marches;

public class RallyPanelTests
{
    const string Card = "RallyPanel/Card/";
    const string FormRows = "MarchPanel/RootPanel/FormScroll/ScrollView/Mask/Content/";

    /// <summary>
    /// The info fragment must be text the previous state of the card did not show, such as "2/5"
    /// after "1/5"; otherwise the wait can end on stale text. The failure message is built after
    /// the wait, so it reports the last text seen.
    /// </summary>
    static async Task OpenAsync(GameHarness h, int x, int y, string kind, string id, string info)
    {
        h.Main(() => RallyPanel.Open(x, y, kind, id));
        Assert.True(await h.UntilAsync(() => TextOf(Card + "Info").Contains(info, StringComparison.Ordinal)), "info: " + TextOf(Card + "Info"));
        h.Step(2);
    }

    /// <summary>
    /// Shown is checked first, so the lookup that assumes a node only runs for a visible button.
    /// </summary>
    static bool Pressable(string path) => Shown(path) && SceneObject.Find(path)!.GetComponent<Button>()!.Interactable;

    [Fact]
    public async Task A_rank_three_member_creates_a_rally_through_the_march_panel_another_joins_and_the_leader_launches_it()
    {
        await using var h = await SignedInAsync();
        var me = PlayerData.userID!;
        var (fed, _) = await h.ServerOf().CreateFederationAsync(me);
        var other = await OtherPlayer.SignUpAsync(h);
        await h.ServerOf().AddFederationMemberAsync(fed, other.Session.UserId, 1);
        var (cx, cy) = await h.CityAsync();
        var beast = await h.ServerOf().PlaceAsync("beast", cx + 10, cy, level: 5);

        await OpenAsync(h, cx + 10, cy, "beast", beast, "There is no rally against this target yet");
        Assert.Equal("Rally against beast", TextOf(Card + "Header/Title"));
        Assert.True(Pressable(Card + "CreateButton"));
        Assert.False(Shown(Card + "JoinButton") || Shown(Card + "LaunchButton") || Shown(Card + "CancelButton"));

        h.Tap(Card + "CreateButton");
        // Checked with no wait, so the card has to close within the tap itself, while the troop
        // rows behind it are polled for.
        Assert.False(Shown("RallyPanel"));
        Assert.True(await h.UntilAsync(() => SceneObject.Find(FormRows + "Mano_front_t1/B+10") != null));
        h.Step(2);
        // Two taps of +10 give the 20 troops that the preview shows and that the rally's
        // participant line repeats later.
        h.Tap(FormRows + "Mano_front_t1/B+10");
        h.Tap(FormRows + "Mano_front_t1/B+10");
        Assert.True(await h.UntilAsync(() => TextOf("MarchPanel/RootPanel/PreviewPanel/TroopsRow") == "Troops: 20"));
        h.Tap("MarchPanel/RootPanel/ActionBar/GreenBtn");
        Assert.True(await h.UntilAsync(() => h.Toasts("Rally created") == 1));
        h.Step(2);
        Assert.False(MarchPanel.isOpen);
        // Creating a rally must not be logged as a march being sent.
        Assert.Equal(0, h.Logged.Count("marcha_enviada"));

        await OpenAsync(h, cx + 10, cy, "beast", beast, "1/5");
        // The character class bars braces and colons from the leader's name, so an unfilled
        // placeholder such as {0} fails the match.
        Assert.Matches("^Leader: [^{}:]+   ·   Participants: 1/5\n\n• ", TextOf(Card + "Info"));
        Assert.Contains(": 20 troops", TextOf(Card + "Info"));
        Assert.EndsWith("At least 2 participants are needed", TextOf(Card + "Info"));
        // With one participant of the two required, the launch button is visible but disabled,
        // while cancelling is already possible.
        Assert.True(Shown(Card + "LaunchButton") && !Pressable(Card + "LaunchButton") && Pressable(Card + "CancelButton"));
        h.Advance(0.1f);
        // Accepting 04 or 05 minutes keeps the check independent of the few seconds spent since
        // the rally was created.
        Assert.Matches("^0[45]:[0-5][0-9]$", TextOf(Card + "Header/Timer"));

        var list = await other.RpcAsync("federation_rally_list", "{}");
        var rallyId = list["Body"]["rallies"][0]["rallyId"].AsString;
        // The join goes straight to the server from the other player's session, so the leader's
        // card is opened again to read the new count.
        Assert.Equal("1", (await other.RpcAsync("federation_rally_join", "{\"rallyId\":\"" + rallyId + "\",\"troops\":{\"front_t1\":80}}"))["Status"].AsString);

        await OpenAsync(h, cx + 10, cy, "beast", beast, "2/5");
        Assert.True(Pressable(Card + "LaunchButton"));
        h.Tap(Card + "LaunchButton");
        Assert.True(await h.UntilAsync(() => h.Toasts("Rally launched") == 1));
        h.Step(2);
        Assert.False(Shown("RallyPanel"));
        var march = Assert.Single(await h.ServerOf().MarchesAsync(h.UserId()));
        Assert.Equal(("rally", "outbound"), (march.March.Kind, march.State));

        // The other member sees a rally that has gone: none is open against the beast any more.
        Assert.Equal(0, (await other.RpcAsync("federation_rally_list", "{}"))["Body"]["rallies"].Count);
    }

    [Fact]
    public async Task A_player_outside_any_federation_is_told_so_and_a_target_that_takes_no_rally_sends_nothing()
    {
        await using var h = await SignedInAsync();
        await OpenAsync(h, 10, 10, "boss", "boss_1", "You need a federation");
        // Lacking a federation is explained in the text only; the create button stays enabled,
        // unlike for the ruin below, where it is hidden.
        Assert.True(Pressable(Card + "CreateButton"));
        await OpenAsync(h, 10, 10, "ruin", "ruin_1", "This target does not take rallies");
        Assert.False(Shown(Card + "CreateButton"));
        h.Tap(Card + "CloseButton");
        Assert.False(Shown("RallyPanel"));
    }

    /// <summary>
    /// A city or boss is valid whatever its id. A beast is refused when its id ends in _l and a
    /// number up to 3, so l3 and l03 fail and l4 passes. A suffix that gives no usable number (l3x,
    /// a value beyond int range, none, or a null id) does not block it. The kind is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("city", "anything", true)]
    [InlineData("boss", "", true)]
    [InlineData("beast", "beast_1_l3", false)]
    [InlineData("beast", "beast_1_l03", false)]
    [InlineData("beast", "beast_1_l4", true)]
    [InlineData("beast", "beast_1", true)]
    [InlineData("beast", "beast_1_l3x", true)]
    [InlineData("beast", "beast_1_l99999999999", true)]
    [InlineData("beast", null, true)]
    [InlineData("ruin", "ruin_l9", false)]
    [InlineData("", "x", false)]
    [InlineData("Beast", "beast_1", false)]
    public void Rally_targets(string? kind, string? id, bool valid) => Assert.Equal(valid, RallyPanel.ObjetivoValido(kind, id));
}
