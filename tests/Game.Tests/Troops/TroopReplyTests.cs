/*
 * Checks how the camp, formation and hospital screens read server replies, how a unit id is split,
 * and how the skin's pictures are found or done without. The parsing tests put a screen component
 * on a bare object, call ParseResponse with JSON text and look at its fields, so no server takes
 * part. Absent members give defaults, while a damaged reply keeps what was read before the failure
 * and logs a warning. The last two tests sign in and open the real screens, first without the skin
 * and then with it.
 */
using Engine;
using Game.Tests.Harness;
using Game.Tests.Ui;
using XOL.Core;
using XOL.UI;

namespace Game.Tests.Troops;

public class TroopReplyTests
{
    /// <summary>
    /// Adds the component to a bare object instead of calling Open, so nobody has to sign in. What
    /// opening would set up is then the test's task, as with the hospital's rootPanel below.
    /// </summary>
    static T Screen<T>(UiHost host) where T : Component
    {
        var o = new SceneObject("Screen", typeof(Engine.UI.RectTransform));
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The line is the text before the first underscore, or the whole id without one. The tier is
    /// the single digit after the first t that has a digit behind it, else 1: in tank_x the t is
    /// followed by a letter, so the tier is 1.
    /// </summary>
    [Theory]
    [InlineData("front_t3", "front", 3)]
    [InlineData("special_t5", "special", 5)]
    [InlineData("back", "back", 1)]
    [InlineData("tank_x", "tank", 1)]
    [InlineData("heavy_tt7", "heavy", 7)]   // the first "t" followed by a digit
    [InlineData("strong_t12", "strong", 1)]  // "t" of "strong" is followed by "r"; then "t1": the one digit
    [InlineData("", "", 1)]
    public void The_unit_id_names_its_line_and_tier(string id, string line, int tier)
    {
        Assert.Equal(line, TroopReply.Line(id));
        Assert.Equal(tier, TroopReply.Tier(id));
    }

    [Fact]
    public void A_reply_without_Body_reads_every_member_as_absent()
    {
        using var host = new UiHost(skin: false);
        using var log = Log.Capture();
        var camp = Screen<CampScreen>(host);
        // Both members get old values first, to show that the reply resets them and does not
        // merely leave them at their defaults.
        camp.campLevel = 7;
        camp.troopsReady["x"] = 1;
        // The CampLevel of 9 and the unit stand at the top level, not inside a Body, so they are
        // not read.
        camp.ParseResponse("{\"Status\":\"1\",\"CampLevel\":9,\"Units\":[{\"Id\":\"front_t1\"}]}");
        Assert.Equal((0, 0, 0, 0, 0, 0), (camp.campLevel, camp.batchSize, camp.queueSlots, camp.queueUsed, camp.units.Count, camp.troopsReady.Count));

        var editor = Screen<FormationScreen>(host);
        // A null Body counts as absent too: the limit falls back to 1200 and three slots are made,
        // indexed 0 to 2.
        editor.ParseResponse("{\"Body\":null}");
        Assert.Equal((1200, 3, 0), (editor.maxUnits, editor.slots.Count, editor.unitOptions.Count));
        Assert.Equal([0, 1, 2], editor.slots.Select(s => s.Index));
        // A missing Body is not a parse error, so neither screen may log a warning for it.
        Assert.Equal(0, log.Count("error parseando", LogLevel.Warning));
    }

    /// <summary>
    /// A sent 0 is a real limit and must not be taken for a missing one, while null counts as
    /// missing. A fraction is cut off, not rounded: 1500.9 gives 1500.
    /// </summary>
    [Theory]
    [InlineData("{\"Body\":{\"MaxFormationUnits\":0}}", 0)]
    [InlineData("{\"Body\":{\"MaxFormationUnits\":null}}", 1200)]
    [InlineData("{\"Body\":{}}", 1200)]
    [InlineData("{\"Body\":{\"MaxFormationUnits\":1500.9}}", 1500)]
    public void The_formation_limit_is_1200_only_when_absent(string reply, int limit)
    {
        using var host = new UiHost(skin: false);
        var editor = Screen<FormationScreen>(host);
        editor.ParseResponse(reply);
        Assert.Equal(limit, editor.maxUnits);
    }

    [Fact]
    public void Ends_are_read_as_64_bit_and_unit_maps_keep_their_key_order()
    {
        using var host = new UiHost(skin: false);
        var camp = Screen<CampScreen>(host);
        // This end lies far above the 32-bit maximum of 2,147,483,647, and its last digits, 123,
        // would be lost in a single-precision float.
        camp.ParseResponse("{\"Body\":{\"Training\":[{\"UnitId\":\"front_t1\",\"Quantity\":3,\"EndsAt\":4102444800123}],\"Units\":[{\"Id\":\"a\",\"Line\":\"front\"}]}}");
        Assert.Equal(4102444800123, Assert.Single(camp.trainingQueue).EndsAt);
        Assert.Equal(0, camp.units[0].CampLevel); // no "Requirements"

        var editor = Screen<FormationScreen>(host);
        // The same three units come in two orders and the options follow the reply both times, so
        // they are not sorted. A count of 0 still gives an option.
        editor.ParseResponse("{\"Body\":{\"Troops\":{\"back_t1\":4,\"front_t1\":9,\"middle_t2\":0}}}");
        Assert.Equal(["back_t1", "front_t1", "middle_t2"], editor.unitOptions.Select(o => o.Id));
        editor.ParseResponse("{\"Body\":{\"Troops\":{\"middle_t2\":0,\"front_t1\":9,\"back_t1\":4}}}");
        Assert.Equal(["middle_t2", "front_t1", "back_t1"], editor.unitOptions.Select(o => o.Id));

        var hospital = Screen<HospitalScreen>(host);
        hospital.rootPanel = hospital.SceneObject;
        // Having zeta before alfa shows that the text keeps the reply's order; sorting would swap
        // them.
        hospital.ParseResponse("{\"Body\":{\"Healing\":[{\"EndsAt\":3000000000000,\"Units\":{\"zeta\":2,\"alfa\":1}}]}}");
        Assert.Equal((3000000000000, "Zeta x2, Alfa x1"), (hospital.healingQueue[0].EndsAt, hospital.healingQueue[0].UnitsText));
    }

    /// <summary>
    /// The first reply fails before anything is read, so the level stays at the 2 set below. In the
    /// second, CampLevel is read before Troops, whose array is not the map the parser needs, so the
    /// 4 is kept when the failure comes. Reading Troops first would break this.
    /// </summary>
    [Theory]
    [InlineData("not json", "ZEQ-UI: error parseando troops_list: ")]
    [InlineData("{\"Body\":{\"CampLevel\":4,\"Troops\":[1,2]}}", "ZEQ-UI: error parseando troops_list: ")]
    public void A_damaged_reply_keeps_what_was_read_and_logs_its_own_warning(string reply, string warning)
    {
        using var host = new UiHost(skin: false);
        using var log = Log.Capture();
        var camp = Screen<CampScreen>(host);
        camp.campLevel = 2;
        camp.ParseResponse(reply);
        Assert.Equal(1, log.Count(warning, LogLevel.Warning));
        Assert.Equal(reply.StartsWith('{') ? 4 : 2, camp.campLevel);

        var editor = Screen<FormationScreen>(host);
        // The formation and hospital readers have warning texts of their own, so a log line tells
        // which reply was damaged.
        editor.ParseResponse("{\"Body\":{\"Formations\":5}}");
        Assert.Equal(1, log.Count("ZEQ-UI: error parseando formaciones: ", LogLevel.Warning));
        var hospital = Screen<HospitalScreen>(host);
        hospital.rootPanel = hospital.SceneObject;
        hospital.ParseResponse("{\"Body\":{\"HospitalLevel\":3,\"Wounded\":\"many\"}}");
        Assert.Equal(1, log.Count("ZEQ-UI: error parseando hospital: ", LogLevel.Warning));
        // As in the camp, the level is read before the bad member and stays.
        Assert.Equal(3, hospital.hospitalLevel);
    }

    [Fact]
    public void The_skin_loads_from_its_manifest_and_finds_the_icon_table_first_then_the_first_exact_key()
    {
        using var host = new UiHost();
        var skin = Resources.Load<TroopVisuals>(TroopVisuals.Recurso)!;
        Assert.Equal(new Color(1f, 0.774f, 0.498f, 1f), skin.headerTint);
        // Goes over the public Sprite fields by reflection, so a field added later is checked
        // without a change here. Arrays such as lines have another type and are not covered.
        foreach (var f in typeof(TroopVisuals).GetFields().Where(f => f.FieldType == typeof(Sprite)))
            Assert.True(f.GetValue(skin) != null, f.Name + " has no picture");
        Assert.NotNull(skin.font);
        Assert.Equal(["front", "middle", "back", "special"], skin.lines!.Select(e => e.key));
        Assert.NotNull(Resources.Load<Sprite>(ZeqSkinPlaceholder.Busto));

        Sprite New(string n) => Sprite.Create(new Texture2D(4, 4) { Name = n });
        // A picture registered under UI/V3/ and the key goes ahead of the list: front gives icon,
        // not a. None is registered for back, so the list decides and the first of its two entries
        // wins.
        Resources.Register("UI/V3/front", New("icon"));
        var list = new[] { new TroopVisuals.Entry { key = "front", sprite = New("a") }, new TroopVisuals.Entry { key = "back", sprite = New("b1") },
            new TroopVisuals.Entry { key = "back", sprite = New("b2") } };
        Assert.Equal("icon", TroopVisuals.Find(list, "front")!.Name);
        Assert.Equal("b1", TroopVisuals.Find(list, "back")!.Name);
        // Upper and lower case count in a key, and a null list is allowed: with no icon registered
        // it gives null.
        Assert.Null(TroopVisuals.Find(list, "Back"));
        Assert.Null(TroopVisuals.Find(null, "back"));
        // Keys come from server data too: one that is not a plain name never reaches a file.
        Assert.Null(TroopVisuals.Find(list, "../../x"));
        Assert.Null(TroopVisuals.Find(list, "/etc/passwd"));
    }

    [Fact]
    public async Task Every_screen_works_without_its_skin()
    {
        await using var h = await TroopsFixture.SignedInAsync();
        // A resource folder without the skin's manifest (the language tables are already loaded).
        var empty = Directory.CreateTempSubdirectory("xol-noskin-").FullName;
        // Has to come before the first Open, so that the screens find no skin to load.
        h.Main(() => Resources.SetRoots(empty));
        await h.OpenAsync(CampScreen.Open, "ZEQ-UI: troops_list — Camp ");
        Assert.Null(CampScreen.instance!.visuals);
        // The back arrow and the icon frame belong to the skin, so they must be missing, and the
        // header falls back to a plain dark blue. Training still has to work without them.
        Assert.Null(SceneObject.Find("CampScreen/RootPanel/Header/Back"));
        Assert.Null(SceneObject.Find(TroopsFixture.CampCards + "Card_front_t1/IconFrame"));
        Assert.Equal(new Color(0.04f, 0.12f, 0.22f, 1f), SceneObject.Find("CampScreen/RootPanel/Header")!.GetComponent<Engine.UI.Image>()!.Color);
        Assert.True(await h.AfterAsync("ZEQ-UI: troops_list — Camp ", () => h.Tap(TroopsFixture.CampCards + "Card_front_t1/TrainBtn")));
        // Closed before the next screen opens, so that one screen is up at a time.
        h.Main(CampScreen.CloseStatic);
        await h.OpenAsync(HospitalScreen.Open, "ZEQ-UI: hospital — ");
        Assert.NotNull(SceneObject.Find(TroopsFixture.HospitalRows + "Row_front_t1"));
        h.Main(HospitalScreen.CloseStatic);
        await h.OpenAsync(FormationScreen.Open, "ZEQ-UI: formaciones — ");
        Assert.NotNull(SceneObject.Find(TroopsFixture.FormationRows + "Row_front_t1"));
    }

    [Fact]
    public async Task With_the_skin_the_header_has_its_back_arrow_and_cards_their_bust()
    {
        await using var h = await TroopsFixture.SignedInAsync(skin: true);
        await h.OpenAsync(CampScreen.Open, "ZEQ-UI: troops_list — Camp ");
        Assert.NotNull(CampScreen.instance!.visuals);
        // The same colour as headerTint in the manifest test: with the skin loaded, its tint
        // replaces the dark blue.
        Assert.Equal(new Color(1f, 0.774f, 0.498f, 1f), SceneObject.Find("CampScreen/RootPanel/Header")!.GetComponent<Engine.UI.Image>()!.Color);
        Assert.NotNull(SceneObject.Find(TroopsFixture.CampCards + "Card_front_t1/IconFrame/Icon"));
        Assert.NotNull(SceneObject.Find(TroopsFixture.CampCards + "Card_front_t1/Star0"));
        // Finding the arrow is not enough; tapping it must also close the screen, which isOpen
        // shows.
        h.Tap("CampScreen/RootPanel/Header/Back");
        Assert.False(CampScreen.isOpen);
    }
}
