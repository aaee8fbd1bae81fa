/*
 * Checks how a building's bubble menu is completed, laid out and wired. MenuFixture makes a
 * building with the authored bubbles a test names; EnablePopup then clones missing common bubbles,
 * gives some bubbles a shared action and places them on the arc. Clones carry lower-case names, so
 * "upgrade" is a clone where "Upgrade" was authored. The tests read positions through
 * MenuFixture.Arc and clones through the captured log, and one walks the menus of the real city.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Tests.Harness;
using XOL.Buildings;

namespace Game.Tests.City;

/// <summary>The bubble menu: the common bubbles completed from the scene's own, their actions, and the 144° arc.</summary>
public class BubbleMenuTests
{
    static Task<GameHarness> Offline() => GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    // Authored bubbles in a row 115 apart, 100 wide. Expected: the bubbles left to right as "name@x,y" and the clones' log lines.
    [Theory]
    [InlineData(typeof(BuildingShadowVault), "", "", "")]
    [InlineData(typeof(BuildingShadowVault), "close", "", "")]
    [InlineData(typeof(BuildingShadowVault), "Upgrade,Details", "Upgrade@-57.5,100 Details@57.5,100", "")]
    [InlineData(typeof(BuildingShadowVault), "Upgrade", "Upgrade@-105,100 detail@105,100", "detail")]
    [InlineData(typeof(BuildingCamp), "Recruit", "upgrade@-210,147 detail@0,0 Recruit@210,147", "upgrade detail")]
    [InlineData(typeof(BuildingMonolithofLegends), "Details", "upgrade@-105,100 Details@105,100", "upgrade")]
    [InlineData(typeof(BuildingEventHall), "Details", "events@-105,100 upgrade@0,0 Details@105,100", "upgrade events")]
    [InlineData(typeof(BuildingEventHall), "Events,Upgrade,Details", "Events@-115,100 Upgrade@0,0 Details@115,100", "")]
    [InlineData(typeof(BuildingShadowVault), "Recruit,Seeinfo", "upgrade@-267.5,187.2 detail@-114.4,23.4 Recruit@114.4,23.4 Seeinfo@267.5,187.2", "upgrade detail")]
    public async Task A_menu_is_completed_with_the_common_bubbles_and_laid_on_the_arc(Type type, string authored, string expected, string clones)
    {
        // The first two rows show that a menu with no bubbles, or with only "close", is not
        // completed, and that "close" takes no place on the arc. In the four-bubble row the 144°
        // are split into 48° steps, at 24° and 72° either side of the middle: 267.5 / 114.4 equals
        // sin 72° / sin 24°, about 2.34, and the outer bubbles stand higher.
        await using var h = await Offline();
        using var capture = Log.Capture();
        // Splitting an empty string gives one empty name, not none, so the empty case is handled
        // apart; otherwise the fixture would get a nameless bubble. The clone list below does the
        // same.
        var b = MenuFixture.Make(type, authored.Length == 0 ? [] : authored.Split(','));
        b.EnablePopup();
        var arc = string.Join(" ", MenuFixture.Arc(b).Select(p => p.Name + "@" + F(p.At.X) + "," + F(p.At.Y)));
        Assert.Equal(expected, arc);
        var made = clones.Length == 0 ? [] : clones.Split(' ');
        foreach (var clone in made) Assert.True(capture.Contains("ZEQ-UI: burbuja " + clone + " creada para " + b.buildingType), clone);
        // The loop proves the listed clones were made; this count proves that no others were.
        Assert.Equal(made.Length, capture.Count("creada para"));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point; a comma would blend with the one between x
    /// and y in the expected text.
    /// </summary>
    static string F(float v) => Math.Round(v, 1).ToString(CultureInfo.InvariantCulture);

    [Fact]
    public async Task Showing_again_lays_the_same_arc_and_completes_only_once()
    {
        await using var h = await Offline();
        // Capture covers both showings. The camp with only "Recruit" gets two clones the first
        // time, so a total still at two after the second showing means nothing was cloned again.
        using var capture = Log.Capture();
        var b = MenuFixture.Make<BuildingCamp>("Recruit");
        b.EnablePopup();
        // Taken before hiding, as the reference: laying out from positions that are already on the
        // arc must not shift them further.
        var first = MenuFixture.Arc(b);
        b.DisablePopUp();
        b.OnClick();
        Assert.True(b.popupPanel!.ActiveSelf);
        Assert.Equal(first, MenuFixture.Arc(b));
        Assert.Equal(2, capture.Count("creada para"));
    }

    // Which bubbles keep the action the scene bound to them and which take the shared one.
    [Theory]
    [InlineData(typeof(BuildingHospital), "Upgrade", true)]
    [InlineData(typeof(BuildingShadowVault), "Upgrade", false)]
    [InlineData(typeof(BuildingTempleofAscension), "Details", true)]
    [InlineData(typeof(BuildingMonolithofLegends), "Details", true)]
    [InlineData(typeof(BuildingChampionsAlter), "Details", true)]
    [InlineData(typeof(BuildingFactory), "Details", false)]
    [InlineData(typeof(BuildingEmbassy), "DailyQuest", false)]
    [InlineData(typeof(BuildingMilitiaryFleet), "ArmyFleet", false)]
    [InlineData(typeof(BuildingCamp), "Recruit", true)]
    public async Task Role_bubbles_take_the_shared_action_except_the_listed_kinds(Type type, string bubble, bool keepsSceneAction)
    {
        await using var h = await Offline();
        var b = MenuFixture.Make(type, bubble);
        bool sceneAction = false;
        // Stands for the action bound in the scene. It must be added before EnablePopup, which is
        // where the shared action can take its place; added later, it would run in the rows that
        // expect false as well.
        MenuFixture.Bubble(b, bubble).OnClick.AddPersistentListener(() => sceneAction = true);
        b.EnablePopup();
        using var capture = Log.Capture();
        MenuFixture.Bubble(b, bubble).Press();
        Assert.Equal(keepsSceneAction, sceneAction);
    }

    [Theory]
    [InlineData("upgrade", "ZEQ-UI: no se encuentra el panel de mejorar", true)]
    [InlineData("detail", "ZEQ-UI: no se encuentra el panel de detalles", true)]
    public async Task Without_panels_the_shared_actions_warn_and_the_menu_stays(string bubble, string warning, bool menuStays)
    {
        // The offline scene holds no upgrade or details panel, so both shared actions end in their
        // warning. The menu must then stay open and the back event stay null, since no panel
        // exists whose back button could raise it.
        await using var h = await Offline();
        var b = MenuFixture.Make<BuildingCamp>("Recruit");
        b.EnablePopup();
        using var capture = Log.Capture();
        MenuFixture.Bubble(b, bubble).Press();
        Assert.True(capture.Contains(warning, LogLevel.Warning));
        Assert.Equal(menuStays, b.popupPanel!.ActiveSelf);
        Assert.Null(ActionCollection.Onclick_BuildingBackBtn);
    }

    [Fact]
    public async Task An_icon_image_without_a_sprite_takes_the_icon_of_its_bubble_or_hides()
    {
        await using var h = await Offline();
        // Must start before Make, because icons are settled while the building is created;
        // EnablePopup is not called here at all.
        using var capture = Log.Capture();
        var b = MenuFixture.Make<BuildingShadowVault>("Upgrade", "Whatever");
        Assert.True(capture.Contains("ZEQ-UI: burbuja 'Whatever' de ShadowVault sin icono -> oculto"), string.Join("\n", capture.Lines));
        // No icon matches the name "Whatever", so its image object is switched off instead of
        // showing blank.
        Assert.False(MenuFixture.Bubble(b, "Whatever").Transform.Find("icon")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task Every_bubble_of_the_city_shows_its_icon_and_does_something()
    {
        await using var city = await CityRig.EnterAsync();
        // A level 12 palace opens buildings that a new guest finds closed, which lets the
        // isUnlocked filter below pass more of them. The refresh is needed to bring the edited
        // state into the scene.
        await city.H.EditPlayerAsync(s => s.Buildings["CelestialPalace"] = 12);
        await city.RefreshPlayerStateAsync();
        var blank = new List<string>();
        foreach (var b in CityRig.All().Where(b => b.isUnlocked && b.popupPanel != null))
        {
            city.H.Main(() => b.EnablePopup());
            // Only active bubbles are examined, as a player would see them. Problems are gathered
            // in a list so that one run reports them together instead of stopping at the first.
            foreach (var bubble in b.popupPanel!.GetComponentsInChildren<Engine.UI.Button>(false))
            {
                var name = b.buildingType + "/" + bubble.SceneObject.Name;
                var icon = bubble.Transform.Find("icon")?.SceneObject.GetComponent<Engine.UI.Image>();
                if (icon == null || !icon.SceneObject.ActiveSelf || icon.Sprite == null) blank.Add(name + " has no icon");
                if (bubble.OnClick.PersistentListenerCount == 0) blank.Add(name + " does nothing");
            }
            city.H.Main(() => b.DisablePopUp());
        }
        Assert.True(blank.Count == 0, string.Join("\n", blank));
        // The bubbles whose action does nothing are not authored at all.
        Assert.DoesNotContain(CityRig.Of(BuildingType.CelestialPalace).popupPanel!.GetComponentsInChildren<Engine.UI.Button>(true), x => x.SceneObject.Name == "Citybuff");
        // Passing true includes inactive children, so this proves the bubble is absent and not
        // merely hidden.
        Assert.DoesNotContain(CityRig.Of(BuildingType.Factory).popupPanel!.GetComponentsInChildren<Engine.UI.Button>(true), x => x.SceneObject.Name == "Recruit");
        var tower = SceneObject.Find("WatchTower")!.GetComponent<Towerpopup>()!;
        // Single also fails on a second button: the watch tower's menu holds its close bubble and
        // nothing else.
        var close = Assert.Single(tower.popupPanel!.GetComponentsInChildren<Engine.UI.Button>(true));
        Assert.NotNull(close.Transform.Find("icon")!.SceneObject.GetComponent<Engine.UI.Image>()!.Sprite);
    }
}
