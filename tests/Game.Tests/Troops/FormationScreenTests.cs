/*
 * Drives the formation editor through the test harness and checks its texts, its slots in memory
 * and the state the server stored. A test signs in, edits the player's stored state if it needs
 * other troops, and then opens the screen, because the screen takes its data from the server's
 * reply on opening. Taps change the selected slot in memory; a save sends that slot, and the
 * harness waits for a log line before the stored state is read. The last test feeds replies
 * straight to ParseResponse and rebuilds the parts itself.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XolServer.Game;
using static Game.Tests.Troops.TroopsFixture;

namespace Game.Tests.Troops;

public class FormationScreenTests
{
    /// <summary>
    /// Log text that marks a finished read of the formations. It is awaited on opening and again
    /// after a successful save, since the screen then reads the list anew.
    /// </summary>
    const string Read = "ZEQ-UI: formaciones — ";
    const string Total = "FormationScreen/RootPanel/TotalPanel/Label";
    const string Save = "FormationScreen/RootPanel/ActionBar/GreenBtn";

    /// <summary>
    /// Has a value once the screen has been opened, so the tests use it after OpenAsync and inside
    /// h.Main.
    /// </summary>
    static FormationScreen Editor => FormationScreen.instance!;

    [Fact]
    public async Task Rows_follow_the_units_at_hand_and_quantities_stay_within_them()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(FormationScreen.Open, Read);
        Assert.Equal(["SlotTab0", "SlotTab1", "SlotTab2"], Enumerable.Range(0, 3).Select(i => SceneObject.Find(FormationTabs)!.Transform.GetChild(i).Name));
        Assert.Equal(["Row_front_t1", "Row_middle_t1", "Row_back_t1"],
            Enumerable.Range(0, 3).Select(i => SceneObject.Find(FormationRows)!.Transform.GetChild(i).Name));
        Assert.Equal("Units: 0 / 1,200", TextOf(Total));
        Assert.Equal(XOL.UI.ZeqKitV3.PrefijoFuente + "ShareTechMono-Regular", SceneObject.Find(Total)!.GetComponent<Text>()!.Font?.Name);
        const string Row = FormationRows + "Row_back_t1/QuantitySelector/";
        // With 40 at hand the first two taps give 0 + 10 = 10, then 10 - 1 = 9.
        h.Tap(Row + "Btn_+10");
        h.Tap(Row + "Btn_-1");
        Assert.Equal("9", TextOf(Row + "Quantity"));
        h.Tap(Row + "Btn_Max");
        Assert.Equal("40", TextOf(Row + "Quantity"));
        h.Tap(Row + "Btn_+1");
        Assert.Equal("40", TextOf(Row + "Quantity"));
        // Four steps of ten bring 40 down to exactly 0, so the step of one after them tests the
        // lower bound.
        h.Tap(Row + "Btn_-10");
        h.Tap(Row + "Btn_-10");
        h.Tap(Row + "Btn_-10");
        h.Tap(Row + "Btn_-10");
        h.Tap(Row + "Btn_-1");
        Assert.Equal("0", TextOf(Row + "Quantity"));
        Assert.Equal(h.Main(() => XOL.Core.Loc.T("troop.line.back")) + " T1", TextOf(FormationRows + "Row_back_t1/Name"));
    }

    [Fact]
    public async Task A_long_name_keeps_its_first_twenty_characters_with_the_caret_at_the_end()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(FormationScreen.Open, Read);
        var field = SceneObject.Find("FormationScreen/RootPanel/NamePanel/NameInput")!.GetComponent<InputField>()!;
        // 25 characters go in; the field cuts them to 20, and the slot's Name takes the cut text,
        // not the text as it was set.
        h.Main(() => field.Value = "ABCDEFGHIJKLMNOPQRSTUVWXY");
        Assert.Equal("ABCDEFGHIJKLMNOPQRST", field.Value);
        Assert.Equal(20, field.CaretPosition);
        Assert.Equal("ABCDEFGHIJKLMNOPQRST", h.Main(() => Editor.slots[0].Name));
        Assert.Equal(ContentType.Alphanumeric, field.ContentType);
    }

    [Fact]
    public async Task An_over_limit_total_is_tinted_and_still_sent_for_the_server_to_refuse()
    {
        await using var h = await SignedInAsync();
        // Edited before the screen opens, so the reply carries these counts. Both are below 1,200
        // alone, and the two Max taps add up to 1000 + 250 = 1250.
        await h.EditPlayerAsync(s => { s.Troops["front_t1"] = 1000; s.Troops["middle_t1"] = 250; });
        await h.OpenAsync(FormationScreen.Open, Read);
        h.Tap(FormationRows + "Row_front_t1/QuantitySelector/Btn_Max");
        h.Tap(FormationRows + "Row_middle_t1/QuantitySelector/Btn_Max");
        Assert.Equal("Units: 1,250 / 1,200", TextOf(Total));
        Assert.Equal(new Color(1f, 0.55f, 0.5f, 1f), SceneObject.Find(Total)!.GetComponent<Text>()!.Color);
        // Max is bounded by the troops at hand and not by the formation limit, so the request goes
        // out and the wait is for the failure line in the log.
        Assert.True(await h.AfterAsync("ZEQ-UI: troops_formation_save falló: ", () => h.Tap(Save)));
        h.Step();
        Assert.Equal(1, h.Toasts("La formación supera el límite de 1200 unidades"));
        // A refusal leaves the choice in memory, so the player can lower it and save again.
        Assert.Equal(1250, h.Main(() => Editor.slots[0].Units.Values.Sum()));
    }

    [Fact]
    public async Task An_all_zero_slot_saves_no_units_under_the_default_name_and_a_slot_without_entries_sends_nothing()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(FormationScreen.Open, Read);
        // Ten up and ten down leaves an entry with the value 0 in the slot. That entry is what
        // lets the save go out, although the stored formation ends with no units in it.
        h.Tap(FormationRows + "Row_front_t1/QuantitySelector/Btn_+10");
        h.Tap(FormationRows + "Row_front_t1/QuantitySelector/Btn_-10");
        Assert.True(await h.AfterAsync(Read, () => h.Tap(Save)));
        Assert.Equal(1, h.Toasts("Formation saved"));
        var saved = (await h.StoredStateAsync()).Formations[0];
        Assert.Equal(("Formation", 0), (saved.Name, saved.Units.Count));

        h.Tap(FormationTabs + "SlotTab1");
        Assert.Equal(1, h.Main(() => Editor.selectedTab));
        // SlotTab1 was not filled, so it has no entries and the save stops at a toast. Half a
        // second passes to give a request time to show in the log, whose count must still be the 1
        // from the first save.
        h.Tap(Save);
        h.Advance(0.5f);
        Assert.Equal(1, h.Toasts("Add units to the formation before saving it"));
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: troops_formation_save respuesta: "));
    }

    [Fact]
    public async Task A_unit_no_longer_at_hand_counts_in_the_total_without_a_row_and_is_saved_again()
    {
        await using var h = await SignedInAsync();
        // special_t5 is saved in the formation but is not among the troops at hand, so it gets no
        // row. The total is taken from the slot, 7 + 500 = 507, not from the rows.
        await h.EditPlayerAsync(s => s.Formations[0] = new Formation { Name = "Alfa", Units = new() { ["special_t5"] = 7, ["front_t1"] = 500 } });
        await h.OpenAsync(FormationScreen.Open, Read);
        Assert.Equal("Alfa", SceneObject.Find("FormationScreen/RootPanel/NamePanel/NameInput")!.GetComponent<InputField>()!.Value);
        Assert.Equal("Units: 507 / 1,200", TextOf(Total));
        Assert.Null(SceneObject.Find(FormationRows + "Row_special_t5"));
        // 500 saved against 100 at hand is shown as it stands; the first step brings it into range.
        Assert.Equal("500", TextOf(FormationRows + "Row_front_t1/QuantitySelector/Quantity"));
        // 500 - 1 = 499 is still above the 100 at hand, so the step ends at 100.
        h.Tap(FormationRows + "Row_front_t1/QuantitySelector/Btn_-1");
        Assert.Equal("100", TextOf(FormationRows + "Row_front_t1/QuantitySelector/Quantity"));
        Assert.True(await h.AfterAsync(Read, () => h.Tap(Save)));
        var saved = (await h.StoredStateAsync()).Formations[0];
        // The unit without a row must go along in the save; building the request from the rows
        // would drop its 7.
        Assert.Equal(new Dictionary<string, int> { ["special_t5"] = 7, ["front_t1"] = 100 }, saved.Units);

        // Clearing sets the slot's quantities to 0 here only.
        h.Tap("FormationScreen/RootPanel/ActionBar/RedBtn");
        Assert.Equal("Units: 0 / 1,200", TextOf(Total));
        Assert.Equal(2, (await h.StoredStateAsync()).Formations[0].Units.Count);
    }

    [Fact]
    public async Task Five_formations_give_three_tabs_and_an_empty_troop_list_shows_the_empty_card()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync(FormationScreen.Open, Read);
        h.Main(() =>
        {
            // All five formations stay in slots while tabs are built for three, and the limit of 0
            // is kept instead of falling back to a default.
            Editor.ParseResponse("{\"Body\":{\"Troops\":{},\"MaxFormationUnits\":0,\"Formations\":[{},{},{},{\"name\":\"D\"},{\"name\":\"E\"}]}}");
            Editor.BuildSlotTabs();
            Editor.BuildUnitList();
            Editor.UpdateTotal();
        });
        h.Step(2);
        Assert.Equal(3, SceneObject.Find(FormationTabs)!.Transform.ChildCount);
        Assert.Equal(5, h.Main(() => Editor.slots.Count));
        Assert.NotNull(SceneObject.Find(FormationRows + "EmptyState"));
        Assert.Equal("Units: 0 / 0", TextOf(Total));

        // A count of 0 still makes a unit option, so the list is not empty and the empty card
        // stays away. It gets no row either, which leaves the container without children.
        h.Main(() => { Editor.ParseResponse("{\"Body\":{\"Troops\":{\"front_t1\":0}}}"); Editor.BuildUnitList(); });
        h.Step();
        Assert.Equal(0, SceneObject.Find(FormationRows)!.Transform.ChildCount);
    }
}
