/*
 * Tests the advisor, the bar that suggests the player's next task and the hand that points at its
 * target. A test usually starts an offline harness, builds a small City scene, feeds a player
 * state through Apply and advances 0.6 s, enough for the advisor's periodic look to notice it. It
 * then reads the bar and hand from the scene by path, and the task, button and building from the
 * advisor itself. The last test plays the same flow against the local server. Scene and game code
 * is touched inside h.Main, as a component's callback would be.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Buildings;
using XOL.Core;
using XOL.Hud;
using XOL.Network;
using XOL.UI;

namespace Game.Tests.Hud;

public class AdvisorTests
{
    /// <summary>A city building that counts the taps it gets.</summary>
    public sealed class TappedBuilding : Building
    {
        public int Taps;
        public override void OnClick() => Taps++;
    }

    /// <summary>
    /// The advisor over a small city: a camera, a camp, a palace and an institute, and a HUD canvas with a quest
    /// button high up and a sanctuary button in the middle, each counting its presses.
    /// </summary>
    sealed class City
    {
        /// <summary>
        /// Holds just the buildings that were created, so a name missing here is either left out or
        /// belongs to a button.
        /// </summary>
        public readonly Dictionary<string, TappedBuilding> Buildings = new();
        public readonly Dictionary<string, int> Presses = new();
        public ZeqAsesor Advisor = null!;

        /// <summary>
        /// Names are looked for inside leaveOut as substrings, so "Camp,Sanctuary" and "Camp
        /// Sanctuary" both leave out two fixtures. The default empty string leaves out none.
        /// </summary>
        public static City Build(GameHarness h, string leaveOut = "")
        {
            var city = new City();
            h.Main(() =>
            {
                // The language is fixed before any caption is made, so the captions and the texts
                // the tests expect come from the same table.
                Loc.Cambiar("en");
                EventSystem.EnsureExists();
                var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
                camera.AddComponent<Camera>().FieldOfView = 50f;
                // From height 38 and z -34, the camp at z -12 lies about 60 degrees down (38 over
                // 22). The camera looks 48 degrees down, so the camp shows in the lower half of
                // the screen; the hand test relies on that.
                camera.Transform.Position = new Vector3(0, 38, -34);
                camera.Transform.LocalRotation = Rotation.Euler(48, 0, 0);

                foreach (var (name, type, z) in new[] { ("Camp", BuildingType.Camp, -12f), ("Palace", BuildingType.CelestialPalace, 30f),
                             ("Institute", BuildingType.InnovationInstitute, 0f) })
                {
                    if (leaveOut.Contains(name)) continue;
                    var b = new SceneObject(name).AddComponent<TappedBuilding>();
                    b.buildingType = type;
                    b.Transform.Position = new Vector3(0, 0, z);
                    city.Buildings[name] = b;
                }

                var hud = UiPiezas.Lienzo("HudFixture", 0);
                if (!leaveOut.Contains("Quest")) city.Button(hud, "QuestBtn", Loc.T("ui.quest"), new Vector2(0.8f, 0.9f));
                // The spaces and capitals are deliberate: the advisor has to recognise this button
                // by its caption in spite of them.
                if (!leaveOut.Contains("Sanctuary")) city.Button(hud, "SanctuaryBtn", "  " + Loc.T("city.building.HealthSanctuary").ToUpperInvariant() + " ", new Vector2(0.5f, 0.4f));

                city.Advisor = new SceneObject("ZeqAsesor").AddComponent<ZeqAsesor>();
            });
            // Gives the new components their first frames before a test acts. No player state has
            // been applied yet, so the advisor has nothing to suggest.
            h.Step(2);
            return city;
        }

        void Button(SceneObject hud, string name, string caption, Vector2 anchor)
        {
            var rt = UiPiezas.Rect(name, hud.Transform, anchor, Vector2.Zero, new Vector2(200, 100));
            UiPiezas.Imagen(rt, Color.White, recibeToques: true);
            var button = rt.SceneObject.AddComponent<Button>();
            // The zero entry lets a test loop over the dictionary and check that a button was not
            // pressed.
            Presses[name] = 0;
            button.OnClick.AddListener(() => Presses[name]++);
            UiPiezas.Texto(UiPiezas.Estirado("Label", rt), caption, HudLook.Texto.Sized(24, Color.Black));
        }
    }

    /// <summary>A player state: the city's members as given (JSON members, "" for none) and the missions flag.</summary>
    static void Apply(GameHarness h, string cityMembers, bool claimable = false) => h.Main(() =>
        NakamaConnection.ApplyDocument(JNode.Parse("{\"MissionsClaimable\":" + (claimable ? "true" : "false") + ",\"city\":{" + cityMembers + "}}")));

    /// <summary>
    /// Leaves no city rule to apply: 5 troops, nobody wounded, one upgrade and one research
    /// running.
    /// </summary>
    const string Busy = "\"troops\":{\"front_t1\":5},\"wounded\":{},\"upgrades\":[{\"buildingType\":\"Camp\"}],\"researching\":[{\"id\":\"r1\"}]";
    /// <summary>
    /// Meets every city rule at once: troops sum to 0, 3 are wounded, and nothing is upgrading or
    /// researching. Which task comes out therefore depends on rule order and on which targets
    /// exist.
    /// </summary>
    const string Idle = "\"troops\":{\"front_t1\":0,\"back_t2\":0},\"wounded\":{\"front_t1\":3},\"upgrades\":[],\"researching\":[]";

    /// <summary>
    /// Looked up afresh on each use; the tests read null as hidden.
    /// </summary>
    static SceneObject? Bar => SceneObject.Find("ZeqAsesor/Tarea");
    static SceneObject? Hand => SceneObject.Find("ZeqAsesor/Mano");
    static string BarText => SceneObject.Find("ZeqAsesor/Tarea/Texto")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// With neither server nor connection object, the player state comes solely from the documents
    /// a test applies.
    /// </summary>
    static Task<GameHarness> Offline() => GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    /// <summary>
    /// The rows pin the order: claim a mission, train, heal the wounded, upgrade, research. A rule
    /// whose target is missing gives way to the next. For example, with 2 troops, an empty upgrades
    /// list and no palace, training is not due, there are no wounded and the upgrade has no target,
    /// so research at the institute wins.
    /// </summary>
    [Theory]
    // the city's members, missions claimable, fixtures left out, expected task key (none: hidden), expected target
    [InlineData(Idle, true, "", "asesor.claim_mission", "QuestBtn")]
    [InlineData(Idle, true, "Quest", "asesor.train", "Camp")]                    // no quest control: the troop rule
    [InlineData(Idle, false, "", "asesor.train", "Camp")]
    [InlineData("\"wounded\":{\"a\":1}", false, "", "asesor.train", "Camp")]     // no troops node sums to 0
    [InlineData(Idle, false, "Camp", "asesor.wounded", "SanctuaryBtn")]          // caption matched trimmed, any case
    [InlineData(Idle, false, "Camp,Sanctuary", "asesor.upgrade", "Palace")]
    [InlineData("\"troops\":{\"a\":2,\"b\":-1},\"wounded\":{\"a\":0}", false, "", "asesor.upgrade", "Palace")] // upgrades absent
    [InlineData("\"troops\":{\"a\":2},\"upgrades\":[]", false, "Palace", "asesor.research", "Institute")]
    [InlineData("\"troops\":{\"a\":2},\"upgrades\":[{}]", false, "", "asesor.research", "Institute")]          // research absent
    [InlineData(Busy, false, "", null, null)]                                     // upgrading and researching: nothing left
    [InlineData(Busy, true, "Quest", null, null)]
    [InlineData("\"troops\":{\"a\":2},\"upgrades\":[]", false, "Palace,Institute", null, null)]
    public async Task The_first_rule_with_a_target_wins(string cityMembers, bool claimable, string leaveOut, string? key, string? target)
    {
        await using var h = await Offline();
        var city = City.Build(h, leaveOut);
        Apply(h, cityMembers, claimable);
        // Longer than the half second within which the advisor looks again.
        h.Advance(0.6f);

        var advisor = city.Advisor;
        if (key == null)
        {
            Assert.Null(Bar);
            Assert.Null(Hand);
            Assert.Equal("", advisor.TareaActual);
            Assert.Null(advisor.Boton);
            Assert.Null(advisor.Edificio);
            return;
        }
        Assert.NotNull(Bar);
        Assert.Equal(Loc.T(key), advisor.TareaActual);
        Assert.Equal(Loc.T(key).ToUpperInvariant(), BarText);
        Assert.NotNull(Hand);
        // A target found among the buildings must be reported as a building and not as a button;
        // any other name is taken as a button's, with the reverse expected.
        if (city.Buildings.TryGetValue(target!, out var building))
        {
            Assert.Same(building, advisor.Edificio);
            Assert.Null(advisor.Boton);
        }
        else
        {
            Assert.Equal(target, advisor.Boton!.SceneObject.Name);
            Assert.Null(advisor.Edificio);
        }
    }

    [Fact]
    public async Task Without_a_player_state_or_a_city_the_bar_stays_hidden()
    {
        await using var h = await Offline();
        var city = City.Build(h);
        h.Advance(1);
        Assert.Null(Bar);

        // The quest button exists and missions are claimable, yet without a city node the bar must
        // stay hidden.
        h.Main(() => NakamaConnection.ApplyDocument(JNode.Parse("{\"MissionsClaimable\":true}")));
        h.Advance(1);
        Assert.Null(Bar);

        Apply(h, Idle);
        h.Advance(0.6f);
        Assert.NotNull(Bar);
        Assert.Equal(Loc.T("asesor.train"), city.Advisor.TareaActual);
    }

    [Fact]
    public async Task The_bar_is_an_overlay_low_on_the_screen_that_only_the_bar_itself_catches_taps_on()
    {
        await using var h = await Offline();
        var city = City.Build(h);
        Apply(h, Idle);
        h.Advance(0.6f);

        var canvas = city.Advisor.GetComponent<Canvas>()!;
        Assert.Equal(31000, canvas.SortingOrder);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.RenderMode);
        var scaler = city.Advisor.GetComponent<CanvasScaler>()!;
        Assert.Equal(new Vector2(1080, 2400), scaler.ReferenceResolution);
        // Matching by width makes the scale 1080 / 1080 = 1 on this screen, so canvas units equal
        // pixels in the checks below.
        Assert.Equal(0f, scaler.MatchWidthOrHeight);

        var bar = (RectTransform)Bar!.Transform;
        var screen = bar.ScreenRect();
        // The last argument is the number of decimals compared: the bar runs from 21.6 to 712.8
        // pixels across.
        Assert.Equal(0.02f * 1080, screen.x, 1);
        Assert.Equal(0.66f * 1080, screen.xMax, 1);
        // At 1080 × 1920 its anchors would put its lower edge on the dock's world button: that edge rises clear of it.
        float clear = HomeManager.TopeDelDock * 1080 + 4;
        // Checks the premise first: the raised edge must exceed the 182.4 pixels the plain anchor
        // would give, or the next check would not prove that the edge was raised.
        Assert.True(clear > 0.095f * 1920);
        Assert.Equal(clear, screen.y, 1);
        Assert.Equal(0.142f * 1920, screen.yMax, 1);
        Assert.True(Bar.GetComponent<Image>()!.RaycastTarget);
        // The search returns the bar's own graphic too, so it is skipped. A child that caught taps
        // would take them in place of the bar.
        foreach (var graphic in Bar.GetComponentsInChildren<Graphic>())
            if (graphic.SceneObject != Bar) Assert.False(graphic.RaycastTarget, graphic.SceneObject.Name + " takes taps");
        var hand = ((RectTransform)Hand!.Transform).Rect;
        Assert.Equal((150f, 150f), (hand.width, hand.height));
        // The hand lies near its target and must let taps through to what is below it.
        Assert.False(Hand.GetComponent<Image>()!.RaycastTarget);
    }

    /// <summary>
    /// In the advisor canvas's units; fails if the hand is hidden, so check Hand first where that
    /// is in doubt.
    /// </summary>
    static Vector2 HandPosition => ((RectTransform)Hand!.Transform).AnchoredPosition;

    /// <summary>Where the advisor puts the hand for a screen point: 110 below a point in the upper half, else 110 above it, turned over.</summary>
    static (Vector2 Position, bool Turned) Expected(Vector2 screenPoint)
    {
        // The local origin is the canvas centre, so the sign of Y tells the half. A point at (0,
        // 500) puts the hand upright at (0, 390); one at (0, -200) puts it turned at (0, -90). A Y
        // of exactly 0 counts as the lower half.
        Assert.True(((RectTransform)ZeqAsesor.Instance!.Transform).ScreenPointToLocal(screenPoint, out var local));
        return local.Y > 0 ? (local - new Vector2(0, 110), false) : (local + new Vector2(0, 110), true);
    }

    static Vector2 CentreOf(SceneObject o)
    {
        var r = ((RectTransform)o.Transform).ScreenRect();
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    static void AssertHandAt(Vector2 screenPoint)
    {
        var (position, turned) = Expected(screenPoint);
        Assert.Equal(position.X, HandPosition.X, 1);
        Assert.Equal(position.Y, HandPosition.Y, 1);
        var angle = Rotation.ToEuler(Hand!.Transform.LocalRotation).Z;
        Assert.Equal(turned ? 180f : 0f, angle, 1);
    }

    /// <summary>
    /// The steps share one running clock: each Advance uses up part of the hand's 3.2 s, so
    /// changing one duration can move a later check to the other side of the end time.
    /// </summary>
    [Fact]
    public async Task The_hand_points_for_three_seconds_and_follows_its_target_and_the_same_task_does_not_restart_it()
    {
        await using var h = await Offline();
        var city = City.Build(h);
        Apply(h, Idle, claimable: true);
        // Reporting that no screen is open makes the advisor look at once. Reading the time in the
        // same call gives the moment the hand started.
        float shown = h.Main(() => { city.Advisor.PantallaAbierta(false); return Time.Unscaled; });
        h.Step();
        var advisor = city.Advisor;
        Assert.NotNull(Hand);
        Assert.Equal(shown + 3.2f, advisor.ManoHasta, 0.05f);

        // The quest button is high up: the hand sits below it, upright, pulsing.
        var quest = SceneObject.Find("HudFixture/QuestBtn")!;
        AssertHandAt(CentreOf(quest));
        var alphas = new List<float>();
        // Samples the alpha frame by frame: it may not fall below 0.55, give or take rounding, and
        // must vary by more than 0.1.
        for (int i = 0; i < 20; i++) { h.Step(); alphas.Add(Hand!.GetComponent<Image>()!.Color.a); }
        Assert.InRange(alphas.Min(), 0.55f - 1e-3f, 1f);
        Assert.True(alphas.Max() - alphas.Min() > 0.1f, "the hand pulses");

        // The button moves: the next look moves the hand with it.
        h.Main(() => ((RectTransform)quest.Transform).AnchoredPosition = new Vector2(-300, -200));
        h.Advance(0.6f);
        AssertHandAt(CentreOf(quest));

        // Looking again at the same task keeps the end time; past it the hand hides while the bar stays.
        h.Advance(1.5f);
        Assert.Equal(shown + 3.2f, advisor.ManoHasta, 0.05f);
        h.Advance(1.5f);
        Assert.Null(Hand);
        Assert.NotNull(Bar);
        // Further looks at the unchanged task must not bring the hand back.
        h.Advance(2);
        Assert.Null(Hand);

        // Another task points again, at a building in the lower half: above it, turned over.
        Apply(h, Idle);
        h.Advance(0.6f);
        Assert.Equal(Loc.T("asesor.train"), advisor.TareaActual);
        Assert.NotNull(Hand);
        var camp = Camera.Main!.WorldToScreenPoint(city.Buildings["Camp"].Transform.Position);
        AssertHandAt(new Vector2(camp.X, camp.Y));

        // After a hide the same task counts as new.
        h.Advance(4);
        Assert.Null(Hand);
        // Reports an open screen although none exists in the scene. The bar hides and forgets its
        // task, and the next regular look finds no screen and starts the pointing again.
        h.Main(() => advisor.PantallaAbierta(true));
        h.Advance(0.6f);
        Assert.NotNull(Hand);
    }

    /// <summary>
    /// A building's place on screen comes from the main camera, unlike a button's. Without one the
    /// task is still chosen and the hand is active, but it keeps its initial position.
    /// </summary>
    [Fact]
    public async Task A_building_target_without_a_main_camera_shows_the_bar_without_placing_the_hand()
    {
        await using var h = await Offline();
        var city = City.Build(h);
        h.Main(() => SceneObject.Destroy(SceneObject.Find("Main Camera")));
        // Lets the destruction take effect before the advisor gets a state to act on.
        h.Step();
        Apply(h, Idle);
        h.Advance(0.6f);
        Assert.Equal(Loc.T("asesor.train").ToUpperInvariant(), BarText);
        Assert.Equal(Vector2.Zero, HandPosition);
    }

    /// <summary>
    /// Taken from the advisor's own list, so a screen type added there gets its test row without a
    /// change here.
    /// </summary>
    public static TheoryData<Type> FullScreens() => [.. ZeqAsesor.PantallasCompletas];

    [Theory]
    [MemberData(nameof(FullScreens))]
    public async Task A_full_screen_hides_the_bar_within_half_a_second_and_closing_it_brings_it_back(Type screen)
    {
        await using var h = await Offline();
        var city = City.Build(h);
        Apply(h, Idle);
        h.Advance(0.6f);
        Assert.NotNull(Bar);

        SceneObject open = null!;
        // The screen does not report itself, so the advisor has to find the component during its
        // regular look.
        h.Main(() => { open = new SceneObject("Open " + screen.Name); open.AddComponent(screen); });
        h.Advance(0.55f);
        Assert.Null(Bar);
        Assert.Null(Hand);
        Assert.True(city.Advisor.PantallaAbierta());

        // Deactivating is enough to count as closed; the object still exists.
        h.Main(() => open.SetActive(false));
        h.Advance(0.55f);
        Assert.False(city.Advisor.PantallaAbierta());
        Assert.NotNull(Bar);
        Assert.NotNull(Hand);
    }

    [Fact]
    public async Task A_screen_that_reports_itself_hides_the_bar_at_once_and_its_close_shows_it_at_once()
    {
        await using var h = await Offline();
        var city = City.Build(h);
        Apply(h, Idle);
        h.Advance(0.6f);

        // No frame runs between this call and the checks, which is what proves the effect is
        // immediate. The hide must also clear the task, the end time and the target.
        h.Main(() => city.Advisor.PantallaAbierta(true));
        Assert.Null(Bar);
        Assert.Equal("", city.Advisor.TareaActual);
        Assert.Equal(0f, city.Advisor.ManoHasta);
        Assert.Null(city.Advisor.Edificio);

        h.Main(() => city.Advisor.PantallaAbierta(false));
        Assert.NotNull(Bar);
        Assert.Equal(Loc.T("asesor.train"), city.Advisor.TareaActual);
        Assert.Same(city.Buildings["Camp"], city.Advisor.Edificio);
    }

    [Fact]
    public async Task While_the_tutorial_overlay_exists_the_bar_never_shows()
    {
        await using var h = await Offline();
        var city = City.Build(h);
        Apply(h, Idle, claimable: true);
        h.Advance(0.6f);
        Assert.NotNull(Bar);

        SceneObject overlay = null!;
        h.Main(() =>
        {
            overlay = new SceneObject("TutorialOverlay");
            var tutorial = overlay.AddComponent<ZeqTutorial>();
            // Fills the tutorial's static instance if adding the component has not already set it.
            ZeqTutorial.yo ??= tutorial;
        });
        // Covers 4 s of regular looks and also forces a look in each round, since the forced path
        // could show the bar on its own.
        for (int i = 0; i < 8; i++)
        {
            h.Advance(0.5f);
            Assert.Null(Bar);
            h.Main(() => city.Advisor.PantallaAbierta(false));
            Assert.Null(Bar);
        }

        h.Main(() => SceneObject.Destroy(overlay));
        h.Advance(0.6f);
        Assert.NotNull(Bar);
    }

    /// <summary>
    /// The tap lands on the bar, not on the target. The loops then check every fixture, so a tap
    /// that reached a second button or building would fail too.
    /// </summary>
    [Theory]
    [InlineData(true, "QuestBtn")]
    [InlineData(false, "Camp")]
    public async Task A_tap_on_the_bar_presses_the_suggested_button_or_taps_the_suggested_building(bool claimable, string target)
    {
        await using var h = await Offline();
        var city = City.Build(h);
        Apply(h, Idle, claimable);
        h.Advance(0.6f);

        h.Tap("ZeqAsesor/Tarea");

        foreach (var (name, presses) in city.Presses) Assert.Equal(name == target ? 1 : 0, presses);
        foreach (var (name, building) in city.Buildings) Assert.Equal(name == target ? 1 : 0, building.Taps);
    }

    [Fact]
    public async Task A_tap_with_nothing_suggested_does_nothing_and_the_live_advisor_is_cleared_with_its_object()
    {
        await using var h = await Offline();
        var city = City.Build(h);
        // Called directly, because without a player state there is no visible bar to tap.
        h.Main(city.Advisor.IrATarea);
        Assert.All(city.Presses.Values, p => Assert.Equal(0, p));
        Assert.All(city.Buildings.Values, b => Assert.Equal(0, b.Taps));

        Assert.Same(city.Advisor, ZeqAsesor.Instance);
        h.Main(() => SceneObject.Destroy(city.Advisor.SceneObject));
        // The static instance is checked after a frame, once the destruction has been carried out.
        h.Step();
        Assert.Null(ZeqAsesor.Instance);
    }

    /// <summary>
    /// Uses the real server and a guest account, so the state comes from game rules and not from a
    /// written document. Each server change is followed by a refresh and another look before the
    /// advisor is checked.
    /// </summary>
    [Fact]
    public async Task A_new_player_is_sent_to_the_palace_and_once_it_is_upgrading_to_research()
    {
        await using var h = await GameHarness.StartAsync();
        var city = City.Build(h, leaveOut: "Camp Sanctuary");
        await h.SignInAsGuestAsync();
        h.Advance(0.6f);
        // A new city starts with a few troops and a few wounded; without a camp or the sanctuary in the scene the palace comes next.
        Assert.Equal(Loc.T("asesor.upgrade"), city.Advisor.TareaActual);
        Assert.Same(city.Buildings["Palace"], city.Advisor.Edificio);

        var upgrade = h.Main(() => NakamaConnection.Rpc(APIManager.RpcUpgradeBuilding, "{\"buildingType\":\"CelestialPalace\"}"));
        Assert.True(await h.UntilDoneAsync(upgrade));
        Assert.Null(upgrade.error);
        bool refreshed = false;
        h.Main(() => NakamaConnection.RefreshPlayerState(() => refreshed = true));
        Assert.True(await h.UntilAsync(() => refreshed));
        h.Advance(0.6f);
        // The upgrade completes the day's upgrade mission: its reward comes first, then the research.
        Assert.True(h.Main(() => NakamaConnection.MissionsClaimable));
        var claim = h.Main(() => NakamaConnection.Rpc("missions_claim", "{\"id\":\"daily_upgrade\"}"));
        Assert.True(await h.UntilDoneAsync(claim));
        Assert.Null(claim.error);
        // Reset because the wait would otherwise succeed at once on the earlier refresh.
        refreshed = false;
        h.Main(() => NakamaConnection.RefreshPlayerState(() => refreshed = true));
        Assert.True(await h.UntilAsync(() => refreshed));
        h.Advance(0.6f);

        Assert.Equal(Loc.T("asesor.research"), city.Advisor.TareaActual);
        Assert.Equal(Loc.T("asesor.research").ToUpperInvariant(), BarText);
        h.Tap("ZeqAsesor/Tarea");
        // The palace count shows that the tap followed the new task and not the earlier one.
        Assert.Equal(1, city.Buildings["Institute"].Taps);
        Assert.Equal(0, city.Buildings["Palace"].Taps);
    }
}
