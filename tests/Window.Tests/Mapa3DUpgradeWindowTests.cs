/*
 * Drives a Spanish city run through one round trip from the city to the 3D map and back, waiting
 * on game state after each step so that a failure names the stage that stalled. The upgrade is
 * started by a direct call on the game's thread, and its chip must still show when the map's HUD
 * is examined.
 */
using Engine;
using Engine.UI;
using XOL.Buildings;
using XOL.Hud;
using XOL.Mapa3D;
using XOL.Network;

namespace Window.Tests;

/// <summary>The 3D map opened by its world button while a building upgrade runs: its HUD is there and its back button leaves.</summary>
public class Mapa3DUpgradeWindowTests
{
    [Fact]
    public void With_an_upgrade_running_the_map_shows_its_HUD_and_its_back_button_returns_to_the_city()
    {
        using var run = CityWindowRun.Start("es");
        run.EnterCityPastTheFirstWindows();
        run.Main(() => APIManager.instance!.CallUpgradeBuilding("", "2", "CelestialPalace"));
        Assert.True(run.FramesUntil(() => ZeqObraEnCurso.Visible, 30), "no upgrading chip");
        run.Frames(10);

        // Capture begins before the tap, so lines logged while the map opens are included.
        using var logged = Log.Capture();
        run.Tap((RectTransform)HomeManager.instance!.WorldBtn!.Transform);
        Assert.True(run.FramesUntil(() => ZeqMapa3D.Activo is { Hud: not null }, 60), "no 3D map");
        run.Frames(8);
        var map = ZeqMapa3D.Activo!;
        // Without the chip, the HUD checks below would pass without covering the upgrade case.
        Assert.True(ZeqObraEnCurso.Visible, "the chip went before the test looked");
        Assert.True(map.Hud!.Enabled, "the map's HUD is hidden: " + string.Join(" | ", logged.Lines.Where(l => l.Contains("HUD oculto"))));
        Assert.DoesNotContain(logged.Lines, l => l.Contains("ZEQ-MAPA3D: HUD oculto bajo"));

        var back = (RectTransform)map.Hud.Transform.Find("BtnVolver")!;
        run.Tap(back);
        Assert.True(run.FramesUntil(() => !SceneManager.IsLoaded(ZeqMapa3D.NombreEscena), 30), "the map stayed");
        Assert.True(run.FramesUntil(() => HomeManager.instance is { SceneObject.ActiveInHierarchy: true }, 10), "no city HUD");
    }
}
