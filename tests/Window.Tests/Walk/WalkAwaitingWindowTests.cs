/*
 * Walks two routes through the running city by taps: into building details and back, and onto the
 * 3D map while a palace upgrade runs. SignedIn gives a named guest at home; from there Walker
 * opens menus and waits for conditions, while the Open, Close and Path helpers of WalkWindowTests
 * tap controls and check that screens are drawn and go away. The Skip text on the attributes keeps
 * both tests from running.
 */
using Engine;
using Engine.UI;
using XOL.Buildings;
using XOL.Hud;
using XOL.Mapa3D;

namespace Window.Tests.Walk;

/// <summary>
/// Routes of the walk that wait for a mend elsewhere: each is skipped with what blocks it and is to be switched on
/// once that mend is in.
/// </summary>
public class WalkAwaitingWindowTests
{
    const string Canvas = Walker.Canvas, Home = Walker.Home;

    static Walker SignedIn(CityWindowRun run)
    {
        var w = WalkWindowTests.FreshGuestNamed(run);
        w.AtHome("the first windows");
        return w;
    }

    [Fact(Skip = "awaits the details panel's back button (branch city)")]
    public void The_details_panel_closes_by_its_back_button()
    {
        using var run = CityWindowRun.Start("es");
        var w = SignedIn(run);
        foreach (var building in new[] { "FarmBase_Food_Granary", "CelestialPalace", "Camp" })
        {
            var menu = w.OpenMenu(SceneObject.FindAll<Building>().First(b => b.SceneObject.Name == building));
            // The camp's bubble is called "detail", the other two buildings' "Details".
            var bubble = Walker.Find(WalkWindowTests.Path(menu), building == "Camp" ? "detail" : "Details")!;
            var panel = WalkWindowTests.Open(w, building + "'s details", () => bubble, Walker.FindWith<DetailCanvas>);
            WalkWindowTests.Close(w, building + "'s details", panel, Walker.Closer);
            // Closing the details must take the building's menu with it; a building with no popup
            // panel also passes this pattern.
            w.WaitFor(() => SceneObject.FindAll<Building>().All(b => b.popupPanel is not { ActiveInHierarchy: true }), building + "'s menu stayed open");
            w.AtHome(building + "'s details");
        }
    }

    [Fact(Skip = "awaits the map HUD's check leaving out the upgrading chip (branch inputmap)")]
    public void With_an_upgrade_running_the_3D_map_shows_its_HUD_and_leads_back()
    {
        using var run = CityWindowRun.Start("es");
        var w = SignedIn(run);
        // The palace's upgrade, started from its panel.
        var menu = w.OpenMenu(SceneObject.FindAll<Building>().First(b => b.SceneObject.Name == "CelestialPalace"));
        var panel = WalkWindowTests.Open(w, "the palace's upgrade panel", () => Walker.Find(WalkWindowTests.Path(menu), "Upgrade"), Walker.FindWith<UpgradeBuildingUI>);
        // Gives null until the button exists and can be pressed, so the wait goes on through both
        // states.
        var upgrade = w.Wait(() => Walker.Find(WalkWindowTests.Path(panel), "UpgradeBtn") is { } b && b.GetComponent<Button>()!.Interactable ? b : null, "the upgrade button");
        w.Tap(upgrade, "the upgrade button");
        w.WaitFor(() => XOL.Network.NakamaConnection.PlayerState?["city"]["upgrades"].IsPresent == true || SceneObject.Find("ZeqObraEnCurso") != null,
            "no upgrade under way");
        // The panel may already be gone once the upgrade starts, so it is closed only if still
        // shown.
        if (Walker.FindWith<UpgradeBuildingUI>() is { } open) WalkWindowTests.Close(w, "the upgrade panel", open, r => Walker.Find(WalkWindowTests.Path(r), "Back"));
        w.AtHome("the upgrade");

        w.Tap(Walker.Find(Home, "World")!, "the world button");
        w.WaitFor(() => ZeqMapa3D.Activo is { Hud: not null, PrimeraCargaHecha: true }, "no 3D map", 40);
        var map = ZeqMapa3D.Activo!;
        // The map looks for screens covering it every eighth frame, so 8 frames take in one such
        // check before the HUD is judged.
        run.Frames(8);
        Assert.True(map.Hud!.SceneObject.ActiveInHierarchy && map.Hud.Enabled, "the map's HUD is hidden while the upgrade runs");
        w.Tap(Walker.Find(WalkWindowTests.Path(map.Hud.SceneObject), "BtnVolver")!, "the map's back arrow");
        w.WaitFor(() => ZeqMapa3D.Activo == null, "the map did not close", 30);
        w.AtHome("the 3D map");
    }
}
