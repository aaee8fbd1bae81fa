/*
 * Covers troop training that runs without a server here: the troop window with its catalogue,
 * details and training order, and the camp timer. Window builds the scene objects and wires them
 * into LevelTroopUI, and the tests then call its handlers directly instead of tapping. An order
 * runs from SetDetails, which picks the row, through the slider, which gives the quantity, to
 * Onclick_TrainTroop; its end adds the quantity to the static PlayerTroopData. The scene is
 * changed inside h.Main, and h.Advance lets the timers run.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Game.Tests.Hud;
using XOL.Network;
using XOL.Troop;

namespace Game.Tests.Troops;

public class LegacyTroopTests
{
    /// <summary>
    /// Key under which Window registers the template and then instantiates it; the two have to
    /// match.
    /// </summary>
    const string Path = "Tests/LevelTroopWindow";

    /// <summary>The troop window as a scene template places it: texts, the detail row, the lower parts and the sliders, wired.</summary>
    static SceneObject Window()
    {
        Templates.Register(Path, () =>
        {
            var root = new SceneObject("LevelTroopWindow", typeof(RectTransform));
            var ui = root.AddComponent<LevelTroopUI>();
            Text NewText(string name, Transform parent) => SceneObject.Create(name, parent, typeof(RectTransform), typeof(Text)).GetComponent<Text>()!;
            ui.window = root;
            ui.nameTxt = NewText("Name", root.Transform);
            ui.contentParent = SceneObject.Create("Content", root.Transform, typeof(RectTransform)).Transform;
            // Pattern for one detail line, kept inactive so that it does not show itself. Key has
            // to be created before Value, as the first test reads child 0 as the key and child 1
            // as the value.
            var row = SceneObject.Create("DetailRow", root.Transform, typeof(RectTransform));
            NewText("Key", row.Transform);
            NewText("Value", row.Transform);
            row.SetActive(false);
            ui.detailTxtPrefab = row;
            ui.bottomPre = SceneObject.Create("BottomPre", root.Transform, typeof(RectTransform));
            ui.bottomPost = SceneObject.Create("BottomPost", root.Transform, typeof(RectTransform));
            ui.trainSlider = SceneObject.Create("TrainSlider", root.Transform, typeof(RectTransform), typeof(Slider)).GetComponent<Slider>()!;
            // The slider's value is a number of troops, so fractions must not occur.
            ui.trainSlider.WholeNumbers = true;
            ui.timeLeftSlider = SceneObject.Create("TimeLeft", root.Transform, typeof(RectTransform), typeof(Slider)).GetComponent<Slider>()!;
            ui.trainValue = NewText("TrainValue", root.Transform);
            ui.timeTxt = NewText("Time", root.Transform);
            return root;
        });
        var window = Templates.Instantiate(Path)!;
        // The slider's listener is wired where the window is placed.
        var placed = window.GetComponent<LevelTroopUI>()!;
        // Without this listener, moving the slider would not recompute the order time that the
        // tests read from timeTxt.
        placed.trainSlider!.OnValueChanged.AddListener(_ => placed.Onslide_Training());
        return window;
    }

    [Fact]
    public async Task The_catalogue_load_shows_the_first_row_with_its_middle_pairs_as_details()
    {
        await using var h = await HudTextFixture.Offline();
        var window = h.Main(Window);
        var ui = window.GetComponent<LevelTroopUI>()!;
        Assert.Same(ui, LevelTroopUI.instance);
        // There is no manager offline, so the window cannot ask for the catalogue and logs a
        // warning; the test supplies the JSON itself below.
        Assert.True(h.Logged.Contains("no hay APIManager", LogLevel.Warning));
        // Window sets no range on the slider, so the 1 to 20 does not come from the template.
        Assert.Equal((1f, 20f), (ui.trainSlider!.MinValue, ui.trainSlider.MaxValue));

        h.Main(() => APIManager.ApplyTroopCatalogue(
            "{\"Status\":\"1\",\"Body\":[{\"Id\":\"front_t1\",\"Name\":\"Vanguard I\",\"Line\":\"front\",\"Attack\":12,\"Tier\":1}]}"));
        h.Step();
        Assert.Equal("Vanguard I", ui.nameTxt!.Value);
        // Destroyed objects are filtered out, so a replaced row still under the parent does not
        // count. Of the five pairs in the JSON, Attack alone is left: Id, Name and Line before it
        // and Tier after it give no detail.
        var detail = Assert.Single(Enumerable.Range(0, ui.contentParent!.ChildCount).Select(i => ui.contentParent.GetChild(i).SceneObject), o => !o.IsDestroyed);
        Assert.Equal(("Attack", "12"), (detail.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value,
            detail.Transform.GetChild(1).SceneObject.GetComponent<Text>()!.Value));

        // A row that is not there, or has no name, only logs.
        h.Main(() => ui.Onclick_LevelBtns(4));
        // The catalogue holds one row, so index 4 lies past its end.
        Assert.True(h.Logged.Contains("no hay fila 4", LogLevel.Warning));
    }

    [Fact]
    public async Task The_order_time_follows_the_slider_and_an_order_credits_its_troop_once()
    {
        await using var h = await HudTextFixture.Offline();
        var ui = h.Main(Window).GetComponent<LevelTroopUI>()!;
        h.Main(() =>
        {
            // No catalogue is loaded here, yet rows 0 and 1 can be chosen. Row 0 takes 10 seconds
            // a troop, so 5 troops need 50 seconds.
            ui.SetDetails(0);
            ui.trainSlider!.Value = 5;
        });
        Assert.Equal("00:00:50", ui.timeTxt!.Value);
        h.Main(() => ui.SetDetails(1));
        Assert.Equal("00:00:50", ui.timeTxt.Value); // the order time last computed
        // Down to 4 and back to 5: the quantity ends the same, but the slider's change makes the
        // time be computed with row 1's 15 seconds a troop, 5 x 15 = 75.
        h.Main(() => { ui.Onclick_SliderMinus(); ui.Onclick_SliderPlus(); });
        Assert.Equal("00:01:15", ui.timeTxt.Value);

        h.Main(() =>
        {
            ui.SetDetails(0);
            // 3 troops at 10 seconds take 30, so Advance(31) passes the end once. The 2 seconds
            // after it show that a finished order is not credited again.
            ui.trainSlider!.Value = 3;
            ui.Onclick_TrainTroop();
        });
        Assert.True(ui.isInProgress());
        Assert.Equal((false, true), (ui.bottomPre!.ActiveSelf, ui.bottomPost!.ActiveSelf));
        h.Advance(31);
        Assert.False(ui.isInProgress());
        // The troop counts are static, so an exact 3 also needs this entry to start at 0.
        Assert.Equal(3, PlayerTroopData.troopData[CampTroopsType.BasicInfantry]);
        Assert.Equal(1, h.Logged.Count("Troops finished..!"));
        h.Advance(2);
        Assert.Equal(3, PlayerTroopData.troopData[CampTroopsType.BasicInfantry]);

        // The skip ends the order at once: 2 gunners are credited and the bar is full at 1 without
        // any time passing. The log count rises to 2, one line for each order.
        h.Main(() => { ui.SetDetails(1); ui.trainSlider!.Value = 2; ui.Onclick_TrainTroop(); ui.Onclick_SkipTimer(); });
        Assert.Equal((2, 1f), (PlayerTroopData.troopData[CampTroopsType.BasicGunner], ui.timeLeftSlider!.Value));
        Assert.Equal(2, h.Logged.Count("Troops finished..!"));
    }

    [Fact]
    public async Task The_camp_timer_trains_one_troop_at_a_time()
    {
        await using var h = await HudTextFixture.Offline();
        var timer = h.Main(() =>
        {
            var o = new SceneObject("Camp");
            var t = o.AddComponent<TrainTroop>();
            t.seconds = 5;
            for (int i = 0; i < 2; i++)
            {
                var troop = new SceneObject("Troop" + i).AddComponent<CampTroops>();
                // The index given to ActivateTimer picks from this list, so the order of adding
                // makes 0 the gunner and 1 the titan.
                troop.thisTroopType = i == 0 ? CampTroopsType.BasicGunner : CampTroopsType.TitanInfantry;
                t.troops.Add(troop);
            }
            return t;
        });
        h.Main(() => timer.ActivateTimer(0));
        Assert.True(timer.isInProgress());
        // This call comes while the first troop trains: the log names the troop already at it, and
        // entry 1 is not started. After 6 seconds, 1 past the end, the timer is idle, so the
        // second call was not queued either.
        h.Main(() => timer.ActivateTimer(1));
        Assert.True(h.Logged.Contains("BasicGunner is training..!"));
        Assert.False(timer.troops[1].isTraining);
        h.Advance(6);
        Assert.False(timer.isInProgress());
        // Pins the enum's size and the number of TitanInfantry, so adding a member or renumbering
        // this one fails here.
        Assert.Equal(20, Enum.GetValues<CampTroopsType>().Length);
        Assert.Equal(19, (int)CampTroopsType.TitanInfantry);
    }
}
