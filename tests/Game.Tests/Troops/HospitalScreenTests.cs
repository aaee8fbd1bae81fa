/*
 * Checks the hospital screen: the cost text as a plain calculation, and the wounded list, the heal
 * requests and the finished healing against the test server's state. Opening fills the rows from
 * the server's reply, with a chosen quantity beside each count; a heal sends that choice, and the
 * screen reads the hospital again after success. Two clocks matter: h.Advance runs the screen's
 * own time, while h.Clock decides how much of a healing is left, so a test has to move both for a
 * healing to finish.
 */
using Engine;
using Game.Tests.Harness;
using Game.Tests.Ui;
using XOL.Core;
using static Game.Tests.Troops.TroopsFixture;

namespace Game.Tests.Troops;

public class HospitalScreenTests
{
    /// <summary>
    /// Log text awaited after opening, after an accepted heal and after a healing ends, as the
    /// screen reads the hospital again in those cases.
    /// </summary>
    const string Read = "ZEQ-UI: hospital — ";

    static HospitalScreen Hospital => HospitalScreen.instance!;

    /// <summary>
    /// The 30 per cent is taken of the whole cost and then rounded up: 7 x 3 x 0.3 = 6.3 gives 7,
    /// and 1 x 75 x 0.3 = 22.5 gives 23. Rounding unit by unit would give 9 and 75. A result that
    /// is already whole stays: 10 x 10 gives 30. Minutes are not carried into hours, so 3600 units
    /// read 60:00.
    /// </summary>
    [Theory]
    // per-unit food, chosen quantity, cost text
    [InlineData(7, 3, "Food 7  ·  00:03")]
    [InlineData(10, 10, "Food 30  ·  00:10")]
    [InlineData(50, 1, "Food 15  ·  00:01")]
    [InlineData(1, 75, "Food 23  ·  01:15")]
    [InlineData(1, 3600, "Food 1,080  ·  60:00")]
    [InlineData(3, 0, "Food 0  ·  00:00")]
    public void The_cost_is_thirty_per_cent_rounded_up_and_the_time_a_second_a_unit(int perUnit, int q, string expected)
    {
        using var host = new UiHost(skin: false);
        // The expected texts depend on both settings: the culture gives the comma in 1,080 and the
        // language gives the word Food.
        Device.Culture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        Loc.Cambiar("en");
        Assert.Equal(expected, HospitalScreen.CostText(JNode.Parse("{\"food\":" + perUnit + "}"), q));
        // Without a cost there is no resource part, but the separator and the time remain.
        Assert.Equal("  ·  00:02", HospitalScreen.CostText(null, 2));
    }

    [Fact]
    public async Task Rows_show_the_wounded_with_the_whole_count_chosen_and_a_heal_ends_with_the_troops_home_once()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(HospitalScreen.Open, Read);
        Assert.Equal("Hospital Lv. 1", TextOf("HospitalScreen/RootPanel/Header/Title"));
        Assert.Equal("Wounded: 18 / 300", TextOf("HospitalScreen/RootPanel/CapacityPanel/Label"));
        Assert.Equal(XOL.UI.ZeqKitV3.PrefijoFuente + "ShareTechMono-Regular", SceneObject.Find("HospitalScreen/RootPanel/CapacityPanel/Label")!.GetComponent<Engine.UI.Text>()!.Font?.Name);
        Assert.Equal(XOL.UI.ZeqKitV3.PrefijoFuente + "Rajdhani-Bold", SceneObject.Find(HospitalRows + "Row_back_t1/Name")!.GetComponent<Engine.UI.Text>()!.Font?.Name);
        Assert.False(SceneObject.Find("HospitalScreen/RootPanel/HealingPanel")?.ActiveSelf ?? false);
        Assert.Equal("6 / 6", TextOf(HospitalRows + "Row_back_t1/Selector/HealQty"));
        // The cost covers the 6 chosen units: 108 food is 30 per cent of 360, or 60 a unit before
        // the reduction.
        Assert.Equal("Cost: Food 108, Fuel 27  ·  00:06", TextOf(HospitalRows + "Row_back_t1/HealCost"));
        Assert.Equal("Wounded: 6", TextOf(HospitalRows + "Row_back_t1/Qty"));

        // Plus stops at the wounded count; two steps down then leave 4 to heal and 2 behind.
        h.Tap(HospitalRows + "Row_back_t1/Selector/Plus");
        Assert.Equal("6 / 6", TextOf(HospitalRows + "Row_back_t1/Selector/HealQty"));
        h.Tap(HospitalRows + "Row_back_t1/Selector/Minus");
        h.Tap(HospitalRows + "Row_back_t1/Selector/Minus");
        Assert.Equal("4 / 6", TextOf(HospitalRows + "Row_back_t1/Selector/HealQty"));

        Assert.True(await h.AfterAsync(Read, () => h.Tap(HospitalRows + "Row_back_t1/HealBtn")));
        h.Step(2);
        var name = h.Main(() => ZeqUiKit.FormatName("back_t1"));
        Assert.Equal(1, h.Toasts("Healing started: " + name + " x4"));
        // The choice for this kind is now 0, not the 2 that remain: the read after a heal does not
        // fill it up again as opening does.
        Assert.Equal("0 / 2", TextOf(HospitalRows + "Row_back_t1/Selector/HealQty"));
        Assert.Equal("Cost: Food 0, Fuel 0  ·  00:00", TextOf(HospitalRows + "Row_back_t1/HealCost"));
        Assert.True(SceneObject.Find("HospitalScreen/RootPanel/HealingPanel")!.ActiveSelf);
        // The label still shows the full 4 seconds after 1.05 seconds of screen time, because
        // h.Clock has not moved.
        h.Advance(1.05f);
        Assert.Equal(name + " x4 — 00:04", TextOf("HospitalScreen/RootPanel/HealingPanel/Label"));

        // This brings the healing to its end; the next 1.05 seconds of screen time let the screen
        // notice it and read again.
        h.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.True(await h.AfterAsync(Read, () => h.Advance(1.05f)));
        h.Step(2);
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: curación terminada: " + name + " x4"));
        Assert.Equal(1, h.Toasts("Healing complete: " + name + " x4"));
        Assert.Equal(44, (await h.StoredStateAsync()).Troops["back_t1"]);
        // Further ticks must not announce the same healing a second time.
        h.Advance(3);
        Assert.Equal(1, h.Toasts("Healing complete: " + name + " x4"));
    }

    [Fact]
    public async Task A_count_of_zero_shows_a_row_whose_heal_does_nothing_and_heal_all_sends_every_kind_with_zeros()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(HospitalScreen.Open, Read);
        h.Main(() =>
        {
            // The zero for middle_t1 is fed to the screen alone. The 12 and the 6 equal the
            // server's own counts, so healing all the wounded later empties the stored list.
            Hospital.ParseResponse("{\"Body\":{\"Wounded\":{\"front_t1\":12,\"middle_t1\":0,\"back_t1\":6}}}");
            Hospital.BuildWoundedList();
        });
        h.Step(2);
        const string Zero = HospitalRows + "Row_middle_t1/";
        Assert.Equal("0 / 0", TextOf(Zero + "Selector/HealQty"));
        // A choice of 0 sends nothing, and Plus cannot go above a count of 0. The log is checked
        // after half a second, when a request would have had time to show.
        h.Tap(Zero + "HealBtn");
        h.Tap(Zero + "Selector/Plus");
        Assert.Equal("0 / 0", TextOf(Zero + "Selector/HealQty"));
        h.Advance(0.5f);
        Assert.Equal(0, h.Logged.Count("ZEQ-UI: hospital_heal"));
        h.Tap(Zero + "Selector/Minus");
        Assert.Equal("1 / 0", TextOf(Zero + "Selector/HealQty"));

        // The choices are not used: every kind goes with its full count, the zero included, which the server ignores.
        h.Tap(HospitalRows + "Row_front_t1/Selector/Minus");
        Assert.True(await h.AfterAsync(Read, () => h.Tap("HospitalScreen/RootPanel/ActionBar/GreenBtn")));
        Assert.Equal(1, h.Toasts("Healing started for all the wounded"));
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: hospital_heal (all) respuesta: "));
        var state = await h.StoredStateAsync();
        Assert.Empty(state.Wounded);
        // Both kinds go into one healing entry, with the full 12 for front_t1 although Minus had
        // brought its choice down to 11.
        Assert.Equal(new Dictionary<string, int> { ["front_t1"] = 12, ["back_t1"] = 6 }, Assert.Single(state.Healing).Units);
        h.Step(2);
        // With no wounded left the choices are dropped too, and the empty message shows while the
        // healing panel stays up.
        Assert.Empty(h.Main(() => Hospital.healQuantities));
        Assert.Equal("No wounded units", TextOf("HospitalScreen/RootPanel/Scroll/ScrollView/Mask/EmptyMessage"));
        Assert.True(SceneObject.Find("HospitalScreen/RootPanel/HealingPanel")!.ActiveSelf);
    }

    [Fact]
    public async Task A_refused_heal_toasts_the_server_text_and_keeps_the_choice()
    {
        await using var h = await SignedInAsync();
        // The food is taken away before opening. The choice of 12 must survive the refusal, so the
        // player can try again without choosing anew.
        await h.EditPlayerAsync(s => s.Resources["food"] = 0);
        await h.OpenAsync(HospitalScreen.Open, Read);
        Assert.True(await h.AfterAsync("ZEQ-UI: hospital_heal falló: ", () => h.Tap(HospitalRows + "Row_front_t1/HealBtn")));
        h.Step();
        Assert.Equal(1, h.Toasts("Recursos insuficientes"));
        Assert.Equal("12 / 12", TextOf(HospitalRows + "Row_front_t1/Selector/HealQty"));
    }
}
