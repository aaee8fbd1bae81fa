/*
 * Tests the officers' cabinet in two ways. Some tests open the screen on the harness server, tap
 * rows and buttons, and compare the labels with the officers the server stored; others build a
 * bare screen with Cabinet and run its rules on given JSON, without a server. Taps on rows change
 * a local selection, and the server learns of it when it is saved. The star node and the title
 * table are static, so they outlive a screen and each test that relies on the star node sets it
 * first.
 */
using Engine;
using Engine.Text;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Screens;
using XolServer.Game;
using static Game.Tests.Commanders.CommandersRig;

namespace Game.Tests.Commanders;

public class OfficersScreenTests
{
    /// <summary>
    /// Level 1 is enough for seating; the stars are a parameter because commander mode asks for
    /// six.
    /// </summary>
    static CommanderProgress Recruited(int stars = 1) => new() { Unlocked = true, Level = 1, Stars = stars };

    /// <summary>
    /// Waits for the log line written once the cabinet is loaded, since the rows do not exist
    /// before the reply. The edit comes before the opening so that the reply includes it.
    /// </summary>
    static async Task<GameHarness> OpenAsync(Action<PlayerState>? setUp = null)
    {
        var h = await StartAsync();
        if (setUp != null) await h.EditPlayerAsync(setUp);
        h.Main(OfficersScreen.Open);
        Assert.True(await h.LoggedAsync("ZEQ-UI: Oficiales ordenada"), "the cabinet never loaded");
        h.Step(2);
        return h;
    }

    /// <summary>
    /// 1 is the top of the list and 0 its end. Taps go to the node's place on the screen, so the
    /// controls at the end must be scrolled into view first; the two frames let the content move.
    /// </summary>
    static void ScrollTo(GameHarness h, float normalised)
    {
        h.Main(() => Node("Scroll")!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = normalised);
        h.Step(2);
    }

    /// <summary>
    /// The save button's text doubles as the status line: it shows refusals by the local rules, the
    /// server's errors and the success.
    /// </summary>
    static string Save(GameHarness h) => h.TextOf("SaveBtn/Text");

    /// <summary>
    /// The match ignores case and looks at leading letters, not at whole words, so "Generalísimo"
    /// is split after "General". The rest is trimmed and joined with one blank, a title alone gets
    /// no trailing blank, and an unknown title stays as it is.
    /// </summary>
    [Theory]
    [InlineData("comandante   Norte", "Commander Norte")]
    [InlineData("Comandante", "Commander")]
    [InlineData("Dra. Lyra", "Dr. Lyra")]
    [InlineData("CAPITANA  Zara ", "Captain Zara")]
    [InlineData("Generalísimo Norte", "General ísimo Norte")]
    [InlineData("Almirante Vega", "Almirante Vega")]
    [InlineData("", "")]
    public void Titles_are_translated_by_their_leading_letters(string name, string shown)
    {
        using var host = new HeadlessHost();
        Loc.Cambiar("en");
        // The table has to be filled before a title is translated, and it takes the language in
        // force at that moment, hence the change to English first.
        OfficersScreen.InitTitleMap();
        Assert.Equal(shown, OfficersScreen.TranslateTitle(name));
        // Filled once: a later language change keeps the table.
        Loc.Cambiar("es");
        OfficersScreen.InitTitleMap();
        Assert.Equal(shown, OfficersScreen.TranslateTitle(name));
    }

    /// <summary>
    /// Ids are separated by a comma without a blank, and quotes, backslashes and line breaks inside
    /// an id are escaped. No ids give an empty array, not a missing member.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "{\"active\": []}")]
    [InlineData(new[] { "c_vega" }, "{\"active\": [\"c_vega\"]}")]
    [InlineData(new[] { "c_vega", "a\"b\\c\n" }, "{\"active\": [\"c_vega\",\"a\\\"b\\\\c\\n\"]}")]
    public void The_save_payload_is_one_object_with_one_blank_after_the_colon(string[] ids, string payload)
        => Assert.Equal(payload, OfficersScreen.SavePayload(ids));

    [Fact]
    public async Task Rows_show_the_reply_and_seating_follows_the_local_rules()
    {
        // Three recruited executives for two seats, one of them seated: enough to fill the line,
        // be refused and then swap.
        await using var h = await OpenAsync(s =>
        {
            s.Commanders["c_lyra"] = Recruited();
            s.Commanders["c_orion"] = Recruited();
            s.Officers = ["c_vega"];
        });
        Assert.Equal("Commander Vega [Lv. 1] - Common", h.TextOf("Row_c_vega/Label"));
        Assert.Equal("Active", h.TextOf("Row_c_vega/Mark_c_vega"));
        Assert.Equal("—", h.TextOf("Row_c_lyra/Mark_c_lyra"));
        Assert.Equal("Locked", h.TextOf("Row_c_selene/Mark_c_selene"));
        Assert.Equal("Seats: 1 / 2", h.TextOf("Line_executive/Line_executive_Slots"));
        Assert.Equal("Seats: 0 / 4", h.TextOf("Line_military/Line_military_Slots"));
        Assert.True(h.Shows("Row_c_vega/Portrait_c_vega"));
        Assert.NotNull(h.Main(() => Node("Row_c_vega/Portrait_c_vega")!.GetComponent<Image>()!.Sprite));

        // A locked commander is refused on the spot, with the reason on the save button and no
        // change to the seats.
        h.TapAt("Hit_c_selene");
        Assert.Equal("This commander is not recruited yet", Save(h));
        h.TapAt("Hit_c_lyra");
        Assert.Equal("Active", h.TextOf("Row_c_lyra/Mark_c_lyra"));
        Assert.Equal("Seats: 2 / 2", h.TextOf("Line_executive/Line_executive_Slots"));
        // Both seats are taken by now, so the third commander is turned away locally and its mark
        // stays a dash.
        h.TapAt("Hit_c_orion");
        Assert.Equal("Line full: 2 seats", Save(h));
        Assert.Equal("—", h.TextOf("Row_c_orion/Mark_c_orion"));
        // A tap on a seated commander frees the seat, which is what lets the next tap on the
        // refused one succeed.
        h.TapAt("Hit_c_vega");
        h.TapAt("Hit_c_orion");
        Assert.Equal("Active", h.TextOf("Row_c_orion/Mark_c_orion"));
        Assert.Equal("—", h.TextOf("Row_c_vega/Mark_c_vega"));
        // Nothing but the commander seated at the start may be stored yet: the taps so far changed
        // the local selection alone.
        Assert.Empty((await h.StoredStateAsync()).Officers.Except(["c_vega"]));

        ScrollTo(h, 0);
        h.TapAt("SaveHit");
        Assert.True(await h.UntilAsync(() => Save(h) == "Saved"));
        // The order is that of seating: vega and lyra, then vega removed, then orion added at the
        // end.
        Assert.Equal(["c_lyra", "c_orion"], (await h.StoredStateAsync()).Officers);
    }

    [Fact]
    public async Task A_refused_save_shows_the_server_text_and_keeps_the_selection()
    {
        await using var h = await OpenAsync(s => s.Officers = ["c_vega"]);
        // Taken from the player behind the cabinet's back: the server now refuses the seat.
        await h.EditPlayerAsync(s => s.Commanders["c_vega"] = new CommanderProgress());
        ScrollTo(h, 0);
        h.TapAt("SaveHit");
        Assert.True(await h.UntilAsync(() => Save(h) == "Solo se pueden asignar comandantes reclutados"));
        // The button must work again after a refusal, so that the player can change the selection
        // and retry.
        Assert.True(h.Main(() => Node("SaveBtn")!.GetComponent<Button>()!.Interactable));
        Assert.Equal(["c_vega"], (await h.StoredStateAsync()).Officers);
    }

    [Fact]
    public async Task The_commander_shortcut_seats_the_first_six_star_legendary_and_saves()
    {
        // Two commanders meet the conditions, but one is to be seated, so the test also settles
        // which of them is taken.
        await using var h = await OpenAsync(s =>
        {
            s.Commanders["c_rex"] = Recruited(stars: 6);
            s.Commanders["c_zara"] = Recruited(stars: 6);
        });
        ScrollTo(h, 0);
        Assert.Equal("Activate", h.TextOf("Cmd_Activate"));
        h.TapAt("CmdHit");
        // The shortcut saves by itself: "Saved" appears without a tap on the save button.
        Assert.True(await h.UntilAsync(() => Save(h) == "Saved"));
        Assert.Equal(["c_rex"], (await h.StoredStateAsync()).Officers);
        Assert.Equal("Active", h.TextOf("Row_c_rex/Mark_c_rex"));
    }

    [Fact]
    public async Task The_back_button_closes_only_its_own_overlay_and_the_backdrop_takes_taps()
    {
        await using var h = await OpenAsync();
        // Opening again does not reuse the first screen but stacks a second one over it, which
        // gives two loads in the log and two active instances.
        h.Main(OfficersScreen.Open);
        Assert.True(await h.LoggedAsync("ZEQ-UI: Oficiales ordenada", 2));
        Assert.Equal(2, h.Main(() => SceneObject.FindAll<OfficersScreen>(includeInactive: false).Count));
        h.TapAt("BotonVolver");
        h.Step(2);
        // One tap removes one instance; the other must stay active, with a backdrop that still
        // catches taps.
        Assert.Equal(1, h.Main(() => SceneObject.FindAll<OfficersScreen>(includeInactive: false).Count));
        Assert.True(h.Main(() => Node("Fondo")!.GetComponent<Image>()!.RaycastTarget));
    }

    /// <summary>A cabinet built by hand: the given characters, selection, combo node and star node.</summary>
    static OfficersScreen Cabinet(string characters, string[] selected, string? combo, string? star)
    {
        var o = new SceneObject("Cabinet", typeof(RectTransform));
        var screen = o.AddComponent<OfficersScreen>();
        // The array is wrapped in an object because the parser reads a whole reply and looks for
        // its Characters member.
        screen._characters = OfficersScreen.ParseCharactersList(JNode.Parse("{\"Characters\":" + characters + "}"));
        screen._seleccion = [.. selected];
        screen._supremeComboNode = combo == null ? null : JNode.Parse(combo);
        // A static field, so it is assigned even when null; otherwise the node of an earlier case
        // would carry over into this one.
        OfficersScreen._starNode = star == null ? null : JNode.Parse(star);
        screen._comboStatusText = ZeqUiKit.CreateText(o.Transform, "Combo_Status", "", 26, Color.White, TextAlignment.MiddleCenter).GetComponent<Text>();
        var b = o.AddComponent<Button>();
        screen._commanderActivateButton = b;
        screen._commanderButtonText = ZeqUiKit.CreateText(o.Transform, "Cmd_Activate", "", 18, Color.White, TextAlignment.MiddleCenter).GetComponent<Text>();
        // Comes last because it reads the fields set above and writes its result to the texts and
        // the button.
        screen.UpdateUIState();
        return screen;
    }

    /// <summary>
    /// Either two seated epics or one seated legendary with six stars will do; one epic plus a
    /// five-star legendary reaches neither. An unselected epic does not count, and "Legendary" with
    /// a capital is not the same rarity. With no node or an empty one the combo is active even with
    /// nobody seated, as a count of zero meets a threshold of zero.
    /// </summary>
    [Theory]
    // characters, selected, combo node, active
    [InlineData("[]", new string[0], "{}", true)]
    [InlineData("[]", new string[0], null, true)]
    [InlineData("[{\"Id\":\"e1\",\"Rarity\":\"epic\"},{\"Id\":\"e2\",\"Rarity\":\"epic\"}]", new[] { "e1", "e2" }, "{\"epicsOnPoints\":2,\"legendariesWithSixth\":1}", true)]
    [InlineData("[{\"Id\":\"l\",\"Rarity\":\"legendary\",\"Stars\":6}]", new[] { "l" }, "{\"epicsOnPoints\":2,\"legendariesWithSixth\":1}", true)]
    [InlineData("[{\"Id\":\"e1\",\"Rarity\":\"epic\"},{\"Id\":\"l\",\"Rarity\":\"legendary\",\"Stars\":5}]", new[] { "e1", "l" }, "{\"epicsOnPoints\":2,\"legendariesWithSixth\":1}", false)]
    [InlineData("[{\"Id\":\"l\",\"Rarity\":\"Legendary\",\"Stars\":6}]", new[] { "l" }, "{\"epicsOnPoints\":2,\"legendariesWithSixth\":1}", false)]
    [InlineData("[{\"Id\":\"e1\",\"Rarity\":\"epic\"},{\"Id\":\"e2\",\"Rarity\":\"epic\"}]", new[] { "e1" }, "{\"epicsOnPoints\":2,\"legendariesWithSixth\":1}", false)]
    public void The_combo_is_active_once_either_threshold_is_reached(string characters, string[] selected, string? combo, bool active)
    {
        using var host = new HeadlessHost();
        Loc.Cambiar("en");
        var screen = Cabinet(characters, selected, combo, null);
        Assert.Equal(active ? "Combo active" : "Combo inactive", screen._comboStatusText!.Value);
        Assert.Equal(active ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1), screen._comboStatusText.Color);
    }

    /// <summary>
    /// A character needs six stars or more, the recruited flag and an allowed rarity in exact lower
    /// case. A star node without commanderMode keeps the default, legendary, but an empty
    /// commanderMode allows no rarity at all. The selection is empty in these cases, so seating
    /// plays no part.
    /// </summary>
    [Theory]
    // characters, star node, button enabled
    [InlineData("[{\"Id\":\"l\",\"Rarity\":\"legendary\",\"Stars\":6,\"Unlocked\":true}]", null, true)]
    [InlineData("[{\"Id\":\"l\",\"Rarity\":\"legendary\",\"Stars\":5,\"Unlocked\":true}]", null, false)]
    [InlineData("[{\"Id\":\"l\",\"Rarity\":\"legendary\",\"Stars\":6}]", null, false)]
    [InlineData("[{\"Id\":\"l\",\"Rarity\":\"Legendary\",\"Stars\":7,\"Unlocked\":true}]", null, false)]
    [InlineData("[{\"Id\":\"l\",\"Rarity\":\"legendary\",\"Stars\":6,\"Unlocked\":true}]", "{\"commanderMode\":{}}", false)]
    [InlineData("[{\"Id\":\"e\",\"Rarity\":\"epic\",\"Stars\":6,\"Unlocked\":true}]", "{\"commanderMode\":{\"rarities\":[\"epic\"]}}", true)]
    [InlineData("[{\"Id\":\"l\",\"Rarity\":\"legendary\",\"Stars\":6,\"Unlocked\":true}]", "{\"other\":1}", true)]
    public void Commander_mode_qualifies_recruited_six_star_characters_of_its_rarities(string characters, string? star, bool enabled)
    {
        using var host = new HeadlessHost();
        Loc.Cambiar("en");
        var screen = Cabinet(characters, [], null, star);
        Assert.Equal(enabled, screen._commanderActivateButton!.Interactable);
        Assert.Equal(enabled ? "Activate" : "No commander qualifies", screen._commanderButtonText!.Value);
    }

    [Fact]
    public void Commander_mode_defaults_and_reads_the_star_node_anew_each_time()
    {
        using var host = new HeadlessHost();
        // Without a star node the built-in defaults apply; clearing the static field makes sure
        // that this is the case tested.
        OfficersScreen._starNode = null;
        var mode = OfficersScreen.ServerConfig.GetCommanderMode();
        Assert.Equal(("legendary", 2, 24, 30), (string.Join(",", mode.Rarities), mode.MaxActive, mode.CancelsFifthHours, mode.DurationMinutes));
        OfficersScreen._starNode = JNode.Parse("{\"commanderMode\":{\"rarities\":[\"epic\",\"legendary\"],\"maxActive\":1,\"durationMinutes\":60}}");
        mode = OfficersScreen.ServerConfig.GetCommanderMode();
        // The defaults are not mixed into a node that is present: cancelsFifthHours is absent from
        // it and reads 0, not 24.
        Assert.Equal(("epic,legendary", 1, 0, 60), (string.Join(",", mode.Rarities), mode.MaxActive, mode.CancelsFifthHours, mode.DurationMinutes));
        Assert.Empty(OfficersScreen.ServerConfig.RaritiesDe(JNode.Parse("{}")));
    }

    [Fact]
    public void The_reply_reader_takes_defaults_for_absent_members()
    {
        var reply = JNode.Parse("{\"Characters\":[{},{\"Id\":\"x\",\"Name\":null,\"Level\":3,\"Line\":\"politics\",\"Unlocked\":true}],\"Lines\":{\"military\":{\"slots\":6}}}");
        var list = OfficersScreen.ParseCharactersList(reply);
        // An empty object still yields an entry, with level 1, no stars and the common rarity. A
        // name that is null gets the same "Desconocido" as one that is absent.
        Assert.Equal(new OfficersScreen.CharacterData("", "Desconocido", "common", 1, "", 0, false), list[0]);
        Assert.Equal(new OfficersScreen.CharacterData("x", "Desconocido", "common", 3, "politics", 0, true), list[1]);
        var slots = OfficersScreen.ParseLineSlots(reply);
        // The defaults work line by line: military takes 6 from the reply while the two lines it
        // leaves out keep 2 seats each.
        Assert.Equal((2, 2, 6), (slots["executive"], slots["politics"], slots["military"]));
        // A reply with no Lines at all still gives military its default of 4 seats.
        Assert.Equal(4, OfficersScreen.ParseLineSlots(JNode.Parse("{}"))["military"]);
    }
}
