/*
 * Drives real taps and held fingers into a loaded city and checks which of them reach a building,
 * open a menu or are swallowed by what lies on top. CityRig enters the city and supplies the
 * buildings and their screen points, and Hold adds presses of a chosen length. Effects are read
 * from menu state and from log lines, such as toasts and the long press message. Scene changes and
 * panel openings go through city.H.Main and are followed by a few frames, because the checks after
 * them depend on those frames having run. The last tests cover reloading the city, duplicate
 * initializers, labels and the watch tower.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.Buildings;
using XOL.UI;

namespace Game.Tests.City;

/// <summary>The city's three tap roads: the touch-begin pick, the release on the collider and the long press.</summary>
public class TapInputTests
{
    static int Toasts(LogCapture capture) => capture.Count("ZEQ-UI: toast=");

    [Fact]
    public async Task A_quick_tap_reaches_a_building_when_it_begins_and_when_it_ends()
    {
        await using var city = await CityRig.EnterAsync();
        using var capture = Log.Capture();
        city.Tap(BuildingType.SatelliteTower);
        // One toast comes from the pick at touch begin and one from the release, so a single tap
        // counts two.
        Assert.Equal(2, Toasts(capture));

        var camp = CityRig.Of(BuildingType.Camp);
        city.Tap(camp.SceneObject);
        // The camp gets both picks as well, and its menu must still be open after the second.
        Assert.True(camp.popupPanel!.ActiveSelf);
    }

    [Fact]
    public async Task A_tap_that_begins_on_the_hud_over_a_building_never_reaches_it()
    {
        await using var city = await CityRig.EnterAsync();
        var closed = CityRig.Of(BuildingType.SatelliteTower);
        var point = CityRig.ScreenPointOf(closed.SceneObject);
        city.H.Main(() =>
        {
            var hud = UiPiezas.Lienzo("HudOverBuilding", 100);
            UiPiezas.Imagen(UiPiezas.Estirado("Window", hud.Transform), new Color(0, 0, 0, 0.5f), recibeToques: true);
        });
        city.Host.Step(2);
        // Confirms that the window really covers the point, so that a failure below speaks of the
        // picks and not of the setup.
        Assert.True(city.H.Main(() => Engine.UI.UiPointer.IsOverUi(point)));
        using var capture = Log.Capture();
        city.Tap(closed.SceneObject);
        // 1.2 s spans two full half-seconds, so a finger that got through would have logged long
        // presses.
        Hold(city, point, 1.2f);
        Assert.True(Toasts(capture) == 0, string.Join("\n", capture.Lines));
        Assert.Equal(0, capture.Count("pulsación larga"));
    }

    static List<Building> OpenMenus() => CityRig.All().Where(b => b.popupPanel != null && b.popupPanel.ActiveSelf).ToList();

    [Fact]
    public async Task During_a_siege_battle_no_tap_or_held_finger_reaches_the_hidden_city()
    {
        await using var city = await CityRig.EnterAsync();
        // Taken while the city is still on view; the held finger later lands on the place where
        // the palace was.
        var palace = CityRig.ScreenPointOf(CityRig.Of(BuildingType.CelestialPalace).SceneObject);
        var camp = CityRig.Of(BuildingType.Camp).SceneObject;
        city.H.Main(() => AsedioPreview.Open(5, false, 0, null));
        city.Host.Step(3);
        Assert.NotNull(city.H.Main(() => AsedioPreview.instancia));
        using var capture = Log.Capture();
        // 2.2 s is long enough for four half-second picks, so a count of zero means the finger was
        // ignored and not that it was too short.
        Hold(city, palace, 2.2f);
        city.Tap(camp);
        Assert.Equal(0, capture.Count("pulsación larga"));
        Assert.Empty(OpenMenus());
    }

    [Fact]
    public async Task A_tap_on_an_empty_part_of_the_profile_opens_no_building_menu_behind_it()
    {
        await using var city = await CityRig.EnterAsync();
        // A granary menu left open beneath the profile, as a battle's stray picks left them.
        var granary = CityRig.Of(BuildingType.StellarGranary);
        city.Tap(granary.SceneObject);
        Assert.True(granary.popupPanel!.ActiveSelf);
        // Read before the profile opens, while the menu is in view. The tap below goes to the
        // centre of this rectangle.
        var upgrade = ((RectTransform)MenuFixture.Bubble(granary, "upgrade").Transform).ScreenRect();
        city.H.Main(() => XOL.Hud.UiController.instance!.OnInfoName());
        city.Host.Step(3);
        Assert.StartsWith("ProfileDetailScreen", XOL.Hud.UiController.instance!.currentScreen!.Name);

        using var capture = Log.Capture();
        // Where the menu's Upgrade bubble lies under the profile, and every building's place.
        InputScript.For(city.Host).Tap(new Vector2(upgrade.x + upgrade.width / 2, upgrade.y + upgrade.height / 2));
        city.Host.Step(3);
        // The granary is left out because its menu is already open and must stay the only one.
        foreach (var b in CityRig.All().Where(b => b.buildingType != BuildingType.StellarGranary))
        {
            city.Tap(b.SceneObject);
            // 0.6 s completes one half-second of still time, enough for a long press if the
            // profile let it through.
            Hold(city, CityRig.ScreenPointOf(b.SceneObject), 0.6f);
        }
        Assert.False(PanelOpen<UpgradeBuildingUI>());
        Assert.Equal(0, capture.Count("pulsación larga"));
        Assert.Equal([granary], OpenMenus());
    }

    /// <summary>
    /// ActiveInHierarchy is checked on each hit, so a panel that exists but is hidden, or sits
    /// under a hidden parent, does not count as open.
    /// </summary>
    static bool PanelOpen<T>() where T : Component => SceneObject.FindAll<T>(true).Any(p => p.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Presses and releases at one point without moving. The two frames after the release let it be
    /// handled before the caller looks at the log or starts another touch.
    /// </summary>
    static void Hold(CityRig city, Vector2 at, float seconds)
    {
        InputScript.For(city.Host).PointerDown(at);
        city.Host.Advance(seconds);
        InputScript.For(city.Host).PointerUp();
        city.Host.Step(2);
    }

    /// <summary>
    /// A pick falls at each full half-second: 1.6 s gives three and 0.4 s none. Still time carries
    /// over to the next touch, so 0.3 + 0.25 = 0.55 s gives one pick, while 0.3 + 0.1 = 0.4 s gives
    /// none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.6f }, 3)]
    [InlineData(new[] { 0.4f }, 0)]
    [InlineData(new[] { 0.3f, 0.25f }, 1)]
    [InlineData(new[] { 0.3f, 0.1f }, 0)]
    public async Task A_finger_held_still_taps_every_half_second_of_still_time_summed_across_touches(float[] holds, int picks)
    {
        await using var city = await CityRig.EnterAsync();
        var at = CityRig.ScreenPointOf(CityRig.Of(BuildingType.SatelliteTower).SceneObject);
        using var capture = Log.Capture();
        foreach (var seconds in holds) Hold(city, at, seconds);
        Assert.Equal(picks, capture.Count("ZEQ-UI: pulsación larga sobre SatelliteTower"));
    }

    [Fact]
    public async Task Coming_back_to_the_city_keeps_one_city_canvas_and_settles_the_crystal_farm_again()
    {
        await using var city = await CityRig.EnterAsync();
        var first = SceneObject.FindAll<Canvas>(true).Single(c => c.SceneObject.Name == "MainCityCanvas(Clone)");
        new SceneObject("HomeScreen").AddComponent<ProductionSync>();
        // The crystal farm is settled some time after ProductionSync starts, so its kind has to be
        // waited for.
        Assert.True(await city.H.UntilAsync(() => CityRig.All().Any(b => b.buildingType == BuildingType.CrystalFarm)));

        city.H.Main(() => SceneManager.LoadScene(References.LEVELCITYMAP));
        city.Host.Step(3);
        var canvases = SceneObject.FindAll<Canvas>(true).Where(c => c.SceneObject.Name == "MainCityCanvas(Clone)").ToList();
        Assert.Single(canvases);
        // The navigator keeps its canvas across loads; the new initializer's copy removes itself.
        Assert.Same(first, canvases[0]);
        Assert.Single(SceneObject.FindAll<CityMap.Initializer>(true));
        // The fresh scene has not settled its crystal farm yet: before the poller below is added,
        // two buildings carry the MetalDepot kind.
        Assert.Equal(2, CityRig.All().Count(b => b.buildingType == BuildingType.MetalDepot));

        new SceneObject("HomeScreen").AddComponent<ProductionSync>();
        Assert.True(await city.H.UntilAsync(() => CityRig.All().Any(b => b.buildingType == BuildingType.CrystalFarm)));
        Assert.Equal(BuildingSteel.NombreGranjaDeCristal, CityRig.Of(BuildingType.CrystalFarm).SceneObject.Name);
    }

    [Fact]
    public async Task A_second_initializer_removes_itself()
    {
        await using var city = await CityRig.EnterAsync();
        // The city already has its initializer. The two frames below give this one time to remove
        // itself, and the canvas count shows that it leaves no second city canvas.
        var second = city.H.Main(() => new SceneObject("Another").AddComponent<CityMap.Initializer>());
        city.Host.Step(2);
        Assert.False(EngineObject.IsAlive(second));
        Assert.Single(SceneObject.FindAll<Canvas>(true), c => c.SceneObject.Name == "MainCityCanvas(Clone)");
    }

    [Fact]
    public async Task Labels_face_the_camera_once_and_the_watch_tower_toggles_its_own_popup()
    {
        await using var city = await CityRig.EnterAsync();
        var camp = CityRig.Of(BuildingType.Camp);
        var look = camp.nameTxt!.GetComponent<LookAtCamera>()!;
        Assert.True(look.hasBeenUpdatedOnce);
        // The component switches itself off after its one update, so the label's rotation has to
        // match the camera's already.
        Assert.False(look.Enabled);
        Assert.True(Rotation.Angle(Camera.Main!.Transform.WorldRotation, camp.nameTxt.Transform.WorldRotation) < 0.1f);

        var tower = SceneObject.Find("WatchTower")!.GetComponent<Towerpopup>()!;
        city.Tap(tower.SceneObject);
        Assert.True(tower.popupPanel!.ActiveSelf);
        Assert.True(tower.isShowing);
        city.Tap(tower.SceneObject);
        Assert.False(tower.popupPanel.ActiveSelf);
        // The third tap shows the popup again, so that Onclick_CloseCanvas has an open one to
        // close.
        city.Tap(tower.SceneObject);
        city.H.Main(tower.Onclick_CloseCanvas);
        Assert.False(tower.popupPanel.ActiveSelf);
        // This slot is static, so a handler left in it would outlive the popup that set it.
        Assert.Null(ActionCollection.Onclick_BuildingBackBtn);
    }
}
