/*
 * Draws the missions page from hand-written replies and checks texts, bar fills and row positions.
 * Two theories call the static Tiempo and HayQueCobrar directly and need no running game. The rest
 * sign in, open the screen and hand a JSON text to h.Show, which needs that open screen to draw
 * on. Nodes are then read back by scene path, where a mission's Id is part of its row's name. A
 * second Show on the same screen replaces what the first one drew.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Network;
using static Game.Tests.Store.MissionsFixture;

namespace Game.Tests.Store;

/// <summary>The missions page drawn from made-up replies: the edge cases the server itself never sends.</summary>
public class MissionsPageTests
{
    /// <summary>
    /// Builds a list of n half-done missions (1 of 2) with Ids m0 to m(n-1), which become rows
    /// Mision_m0 and so on. With n at 0 the list is empty but its key is still there.
    /// </summary>
    static string Rows(int n, string tab = "Missions") =>
        "{\"" + tab + "\":[" + string.Join(",", Enumerable.Range(0, n).Select(i => "{\"Id\":\"m" + i + "\",\"Progress\":1,\"Amount\":2}")) + "]}";

    /// <summary>
    /// Units are cut, not rounded: 3661 s is 1 h 1 min with 1 s dropped, and 90061 s is 1 d 1 h
    /// with the minutes dropped. The form changes at exactly 86400.
    /// </summary>
    [Theory]
    [InlineData(0, "0 h 0 min")]
    [InlineData(59, "0 h 0 min")]
    [InlineData(3661, "1 h 1 min")]
    [InlineData(86399, "23 h 59 min")]
    [InlineData(86400, "1 d 0 h")]
    [InlineData(90061, "1 d 1 h")]
    [InlineData(2592000, "30 d 0 h")]
    public void Tiempo_counts_hours_and_minutes_under_a_day_and_days_and_hours_from_one(long seconds, string expected)
        => Assert.Equal(expected, MisionesScreen.Tiempo(seconds));

    /// <summary>
    /// CanClaim alone raises the flag; a Claimed entry does not. A missing key, a number where a
    /// list belongs or a list where Activity should be an object counts as nothing to claim instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("{\"Missions\":[{\"CanClaim\":false}],\"Weekly\":[{\"CanClaim\":true}]}", true)]
    [InlineData("{\"Monthly\":[{\"CanClaim\":true}]}", true)]
    [InlineData("{\"Activity\":{\"Chests\":[{\"Points\":10,\"CanClaim\":true}]}}", true)]
    [InlineData("{\"Activity\":{\"Chests\":[{\"Points\":10,\"Claimed\":true}]},\"Missions\":[{\"Claimed\":true}]}", false)]
    [InlineData("{\"Missions\":7,\"Activity\":[]}", false)]
    public void The_flag_covers_all_three_lists_and_the_chests(string body, bool claimable)
        => Assert.Equal(claimable, MisionesScreen.HayQueCobrar(JNode.Parse(body)));

    [Theory]
    [InlineData(5, 0.092f)]
    [InlineData(6, 0.082f)]
    [InlineData(8, 0.082f)]
    public async Task Rows_are_tall_up_to_five_and_shorter_from_six(int count, float height)
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync();
        h.Show(screen, Rows(count));
        // The first row's top edge lies at .725, and each next row starts .007 below the last
        // one's bottom. Eight short rows end at .725 - 8 × .082 - 7 × .007 = .02, just inside the
        // page.
        var top = 0.725f;
        for (int i = 0; i < count; i++)
        {
            var (min, max) = Anchors(Missions + "Mision_m" + i);
            Assert.Equal(top, max.Y, 4);
            Assert.Equal(top - height, min.Y, 4);
            top -= height + 0.007f;
        }
    }

    [Fact]
    public async Task Bars_divide_by_at_least_one_and_stop_full_and_chests_sit_by_their_threshold()
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync();
        // An Amount of 0 divides as 1, so 0.5 gives a half bar. 9 of 3 would be 3 and is held at
        // 1, while the text keeps the real numbers.
        h.Show(screen, "{\"Missions\":[{\"Id\":\"zero\",\"Progress\":0.5,\"Amount\":0},{\"Id\":\"over\",\"Progress\":9,\"Amount\":3}]," +
                       "\"Activity\":{\"Points\":3,\"Max\":0,\"Chests\":[{\"Points\":1}]}}");
        Assert.Equal(0.5f, Fill(Missions + "Mision_zero/Barra"));
        Assert.Equal(1f, Fill(Missions + "Mision_over/Barra"));
        Assert.Equal("9 / 3", TextOf(Missions + "Mision_over/Der"));
        // Max 0 counts as 1: a chest at 1 sits at the bar's end, centred at .89.
        var (min, max) = Anchors(Missions + "Actividad/Cofre_1");
        Assert.Equal(0.89f, (min.X + max.X) / 2, 4);
        Assert.Equal(1f, Fill(Missions + "Actividad/Barra"));

        // A chest's centre is .04 + .92 × Points / Max - .07, so 100 of 100 gives .89 and 50 of
        // 100 gives .43.
        h.Show(screen, "{\"Activity\":{\"Points\":40,\"Max\":100,\"Chests\":[{\"Points\":100},{\"Points\":50,\"CanClaim\":true}]}}");
        Assert.Equal(0.89f, Center(Missions + "Actividad/Cofre_100"), 4);
        Assert.Equal(0.04f + 0.92f * 0.5f - 0.07f, Center(Missions + "Actividad/Cofre_50"), 4);
        Assert.Equal(0.4f, Fill(Missions + "Actividad/Barra"), 4);
    }

    static float Center(string path)
    {
        var (min, max) = Anchors(path);
        return (min.X + max.X) / 2;
    }

    /// <summary>
    /// Claim and Claimed both come before Play, so a siege mission shows Play only while neither
    /// applies. The word siege is found anywhere in the Id and in either case. Other missions show
    /// their progress with grouped thousands.
    /// </summary>
    [Theory]
    [InlineData("{\"Id\":\"daily_SIEGE_boss\"}", "Play")]
    [InlineData("{\"Id\":\"Siege\",\"CanClaim\":true}", "Claim")]
    [InlineData("{\"Id\":\"siege_x\",\"Claimed\":true}", "Claimed")]
    [InlineData("{\"Id\":\"plain\",\"Progress\":1234,\"Amount\":5000}", "1,234 / 5,000")]
    public async Task The_right_hand_box_holds_the_first_state_that_applies(string mission, string shown)
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync();
        h.Show(screen, "{\"Missions\":[" + mission + "]}");
        var id = JNode.Parse(mission)["Id"].AsString;
        Assert.Equal(shown, TextOf(Missions + "Mision_" + id + "/Der"));
        // Only Play and Claim carry a Button; in the other two states the box is plain text.
        Assert.Equal(shown is "Play" or "Claim", h.Main(() => SceneObject.Find(Missions + "Mision_" + id + "/Der")!.GetComponent<Button>() != null));
    }

    [Fact]
    public async Task A_reply_without_body_or_keys_draws_empty_parts()
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync();
        // With Body null the lists are read from the top of the reply.
        h.Show(screen, "{\"Body\":null,\"Missions\":[{\"Id\":\"root\"}]}");
        Assert.True(Has(Missions + "Mision_root"));
        // Text that does not parse is drawn like an empty reply: zero time, zero activity, the
        // earlier row removed and the flag lowered.
        h.Show(screen, "not json");
        Assert.Equal("Resets in 0 h 0 min  ·  <color=#FFD27A>Activity 0</color>", TextOf(Missions + "Ayuda"));
        Assert.False(Has(Missions + "Mision_root"));
        Assert.False(h.Main(() => NakamaConnection.MissionsClaimable));
    }
}
