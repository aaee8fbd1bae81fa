/*
 * Follows the static event Onclick_BuildingBackBtn, through which a panel's back button closes the
 * building menu still open behind it. A bubble handler that leaves its menu open adds a
 * registration, Back raises the event as a panel would, and the menu closes and takes its
 * registration off. Registrations reads the invocation list, so the tests can see a handler left
 * over or added twice. The two tap tests run in the full city, the others on single buildings from
 * MenuFixture.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Buildings;

namespace Game.Tests.City;

/// <summary>The building-back event: panels' back buttons raise it and every menu left behind a panel closes once.</summary>
public class BackProtocolTests
{
    static Task<GameHarness> Offline() => GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    /// <summary>What a panel's back button does with the event.</summary>
    static void Back() => ActionCollection.Onclick_BuildingBackBtn?.Invoke();

    /// <summary>
    /// A delegate without subscribers is null, so null counts as zero registrations.
    /// </summary>
    static int Registrations() => ActionCollection.Onclick_BuildingBackBtn?.GetInvocationList().Length ?? 0;

    [Fact]
    public async Task The_upgrade_panel_opens_over_the_menu_and_its_back_button_closes_both()
    {
        await using var city = await CityRig.EnterAsync();
        // The upgrade action needs a panel to find; without one it only logs a warning and
        // registers nothing. It starts hidden so that the later active check proves the bubble
        // opened it.
        var panel = new SceneObject("UpgradePanel").AddComponent<UpgradeBuildingUI>();
        panel.SceneObject.SetActive(false);
        var palace = CityRig.Of(BuildingType.CelestialPalace);
        city.Tap(palace.SceneObject);
        Assert.True(palace.popupPanel!.ActiveSelf);
        var upgrade = MenuFixture.Bubble(palace, "Upgrade");
        var r = ((RectTransform)upgrade.Transform).ScreenRect();
        // Goes through the input script at the centre of the bubble's screen rectangle, so hit
        // testing is covered too, which calling Press would skip.
        InputScript.For(city.Host).Tap(new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
        city.Host.Step(3);

        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(palace.popupPanel.ActiveSelf);
        // The menu stays open under the panel and waits on the event with exactly one handler;
        // Back must both close it and bring the count to zero.
        Assert.Equal(1, Registrations());
        city.H.Main(Back);
        Assert.False(palace.popupPanel.ActiveSelf);
        Assert.False(palace.dontshowPopup);
        Assert.Equal(0, Registrations());
    }

    [Fact]
    public async Task A_tap_on_a_bubble_does_not_reach_the_building_behind_it()
    {
        // Needs the full city, because the bubble must lie on screen over real buildings. If the
        // tap also reached the camp, its click could show the menu that the close bubble has just
        // hidden.
        await using var city = await CityRig.EnterAsync();
        var camp = CityRig.Of(BuildingType.Camp);
        city.Tap(camp.SceneObject);
        var close = MenuFixture.Bubble(camp, "close");
        var r = ((RectTransform)close.Transform).ScreenRect();
        InputScript.For(city.Host).Tap(new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
        city.Host.Step(3);
        Assert.False(camp.popupPanel!.ActiveSelf);
    }

    [Fact]
    public async Task The_main_hall_decoration_bubble_leaves_its_menu_to_the_next_back_button_of_any_panel()
    {
        await using var h = await Offline();
        var hall = MenuFixture.Make<BuildingMainHall>("Decoration", "Upgrade", "Details");
        var camp = MenuFixture.Make<BuildingCamp>("Recruit");
        hall.OnClick();
        // Decorations only shows a "soon" toast and opens no panel of its own, so the hall's menu
        // stays open and registered until some other panel's back button raises the event.
        hall.Onclick_Decoration();
        Assert.True(hall.popupPanel!.ActiveSelf);
        Assert.Equal(XOL.Core.Loc.T("ui.soon", XOL.Core.Loc.T("ui.feature.decorations")), GameToast.Instance!.Label!.Value);
        camp.OnClick();
        camp.Onclick_Detail();
        // The camp has no details panel to open and adds no handler. The one registration is the
        // hall's, as the next Back shows by closing the hall's menu.
        Assert.Equal(1, Registrations());
        Back();
        Assert.False(hall.popupPanel.ActiveSelf);
        Assert.Equal(0, Registrations());
    }

    [Fact]
    public async Task The_tower_defence_campaign_bubble_hides_menu_and_name_and_leaves_no_registration()
    {
        await using var h = await Offline();
        var tower = MenuFixture.Make<BuildingTowerDefense>("Classic", "Equipo");
        // Assigned by hand so the test can see that the campaign bubble hides the name along with
        // the menu.
        tower.nameTxt = new SceneObject("Nombre");
        tower.OnClick();
        Assert.True(tower.popupPanel!.ActiveSelf);
        MenuFixture.Bubble(tower, "Classic").Press();
        Assert.False(tower.popupPanel.ActiveSelf);
        Assert.False(tower.nameTxt.ActiveSelf);
        Assert.False(tower.dontshowPopup);
        Assert.Equal(0, Registrations());
    }

    [Fact]
    public async Task The_satellite_alert_bubble_closes_the_menu_and_shows_the_alert_panel()
    {
        await using var h = await Offline();
        var tower = MenuFixture.Make<BuildingSateliteTower>("Alert", "Upgrade", "Details");
        tower.alertCanvas = new SceneObject("Alert").AddComponent<AlertCanvas>();
        // Hidden first, so that finding it active at the end proves the handler showed it.
        tower.alertCanvas.SceneObject.SetActive(false);
        tower.OnClick();
        tower.Onclick_Alert();
        Assert.False(tower.popupPanel!.ActiveSelf);
        Assert.True(tower.alertCanvas.SceneObject.ActiveSelf);
        Assert.Equal(0, Registrations());
    }

    /// <summary>
    /// SendMessage returns whether a handler of that name was reached. DisablePopUp is a public
    /// method that other tests call directly, yet its name is not reachable this way, so being
    /// callable in C# is not enough. An unreached name must also log no error.
    /// </summary>
    [Theory]
    [InlineData(typeof(BuildingShadowVault), "Onclick_Recruit", false)]
    [InlineData(typeof(BuildingCamp), "Onclick_Recruit", true)]
    [InlineData(typeof(BuildingNursery), "Onclick_Detail", false)]
    [InlineData(typeof(BuildingFood), "Onclick_Upgrade", true)]
    [InlineData(typeof(BuildingHospital), "Onclick_Seeinfo", true)]
    [InlineData(typeof(BuildingCamp), "DisablePopUp", false)]
    public async Task Handlers_reached_by_name_are_only_those_each_class_lists(Type type, string handler, bool reached)
    {
        await using var h = await Offline();
        var b = MenuFixture.Make(type, "Upgrade", "Details");
        // Capture starts after the building is made, so only what SendMessage logs is judged.
        using var capture = Log.Capture();
        Assert.Equal(reached, b.SceneObject.SendMessage(handler));
        Assert.Empty(capture.AtLeast(LogLevel.Error));
    }

    [Fact]
    public async Task Disabling_a_building_takes_its_registration_off_the_event()
    {
        await using var h = await Offline();
        var camp = MenuFixture.Make<BuildingCamp>("Recruit");
        camp.OnClick();
        camp.Onclick_Recruit();
        Assert.Equal(1, Registrations());
        Assert.True(camp.popupPanel!.ActiveSelf);
        // The event is static and outlives the building's active state. Without this removal, a
        // later back button would still call into a hidden building.
        camp.SceneObject.SetActive(false);
        Assert.Equal(0, Registrations());
    }
}
