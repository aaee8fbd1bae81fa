/*
 * Boots a scene holding just the city build in a window, puts it into a chosen state and checks
 * saved frames by how many pixels differ between two such states. Each test calls Shoot twice,
 * once for the state it examines and once for a plain city to compare with. Shoot registers the
 * scene, a PonerEstado component applies the state on its first update, and a render handler
 * records where the buildings stand on screen. The tests then look only inside those recorded
 * rectangles, so a rectangle's key must match the scene object's name.
 */
using System.Numerics;
using Engine;
using XOL.Boot;
using XOL.Boot.Login;
using XOL.Boot.Scenes;
using XOL.Buildings;
using XOL.UI;

namespace Window.Tests;

/// <summary>Screenshots of the city as a player sees it: a level-1 city with its closed buildings as holograms, and an open bubble menu.</summary>
public class CityWindowTests
{
    /// <summary>The opening levels of the local server's rules; the rest open at level 1.</summary>
    static readonly Dictionary<BuildingType, int> Openings = new()
    {
        [BuildingType.InnovationInstitute] = 3, [BuildingType.EventHall] = 2, [BuildingType.TowerDefense] = 4, [BuildingType.HealthSanctuary] = 2,
        [BuildingType.ResourcesBank] = 3, [BuildingType.NursingCenter] = 4, [BuildingType.SatelliteTower] = 5, [BuildingType.GalacticConsulate] = 6,
        [BuildingType.VangaurdFactory] = 7, [BuildingType.Factory] = 2, [BuildingType.MonolithofLegends] = 8, [BuildingType.ChampionsAltar] = 5,
        [BuildingType.TempleofAscension] = 10, [BuildingType.HarmonyCenter] = 9, [BuildingType.ShadowVault] = 12, [BuildingType.FinanceBank] = 6,
    };

    /// <summary>Runs the state of the shot once the city has started, and keeps the deal of the day shut.</summary>
    sealed class PonerEstado : Component
    {
        public Action? accion;
        bool hecho;

        /// <summary>
        /// Closing the offers comes before the early return because an offer may open in any later
        /// frame, while the state itself is applied once.
        /// </summary>
        protected override void Update()
        {
            // A new player's deal of the day opens over the city; the shots look at the city.
            foreach (var oferta in SceneObject.FindAll<HotDealPopup>()) oferta.SceneObject.SetActive(false);
            if (hecho) return;
            // Set before the call, so an action that throws is not run again on the next frame.
            hecho = true;
            accion?.Invoke();
        }
    }

    /// <summary>
    /// Puts every building at level 1 in a level-1 city and varies just the level at which it
    /// opens. With closedAsServer, ShadowVault gets 12 against 1 and counts as closed, while a type
    /// missing from the table falls back to 1 and is open. Without it each building gets 1 against
    /// 1, which gives the all-open city to compare with.
    /// </summary>
    static void Level1(bool closedAsServer)
    {
        foreach (var b in SceneObject.FindAll<Building>())
        {
            b.ApplyServerLevel(1);
            b.AplicarApertura(closedAsServer ? Openings.GetValueOrDefault(b.buildingType, 1) : 1, 1);
        }
    }

    /// <summary>Each building's collider box on screen, in the window's pixels, as drawn on the shot's frame.</summary>
    static (string png, Dictionary<string, Rect> rects) Shoot(string name, Action state)
    {
        var rects = new Dictionary<string, Rect>();
        var png = WindowRun.Screenshot(name, host =>
        {
            // The hooks are static, so what an earlier run in this process left there goes before
            // the registrations below.
            StartupHooks.Clear();
            // A player who has chosen a name: no first-name window over the city.
            Prefs.SetString(SaveName.ClaveNombre, "Comandante");
            ZeqUiServicios.Registrar();
            ArteDeArranque.Registrar();
            PlantillasDeArranque.Registrar();
            PlanoDeCiudad.Registrar();
            ZeqCiudadVisual.Registrar();
            SceneManager.Register("CityShot", 53, s =>
            {
                CityScene.Build(s);
                new SceneObject("PonerEstado").AddComponent<PonerEstado>().accion = state;
            });
            host.AddPhaseHandler(FramePhase.Render, () =>
            {
                // The handler runs on each rendered frame and overwrites the same keys, so what
                // remains after the run is the position on the last one. CampMenu is added only if
                // the menu was found, and a test that reads it without an open menu fails on the
                // missing key.
                var cam = Camera.Main;
                if (cam == null) return;
                foreach (var b in SceneObject.FindAll<Building>(false)) rects[b.SceneObject.Name] = WindowRun.InWindow(ScreenBox(cam, b));
                if (WindowRun.FindRect("Buildings/Camp/Menu") is { } menu) rects["CampMenu"] = WindowRun.InWindow(menu.ScreenRect());
            });
            host.Boot("CityShot");
        }, frames: 30);
        return (png, rects);
    }

    /// <summary>
    /// Projects the eight corners of the collider, drawn in to 80% of its half size, and returns
    /// the rectangle around them. A side of 10 gives corners 4 from the centre instead of 5, which
    /// keeps more of the surroundings out of the comparison.
    /// </summary>
    static Rect ScreenBox(Camera cam, Building b)
    {
        var box = b.GetComponent<BoxCollider>()!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sign on each axis: i = 5 (binary 101) is plus x,
            // minus y, plus z.
            var corner = box.Center + box.Size * 0.5f * new Vector3((i & 1) == 0 ? -0.8f : 0.8f, (i & 2) == 0 ? -0.8f : 0.8f, (i & 4) == 0 ? -0.8f : 0.8f);
            var s = cam.WorldToScreenPoint(b.Transform.TransformPoint(corner));
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    [Fact]
    public void The_level_one_city_shows_its_closed_buildings_as_holograms_and_the_open_ones_solid()
    {
        var (png, rects) = Shoot("city-level1", () => Level1(closedAsServer: true));
        var (openPng, _) = Shoot("city-level1-all-open", () => Level1(closedAsServer: false));
        Assert.True(WindowRun.DistinctColours(png) > 30);
        using var shot = new Shot(png);
        using var open = new Shot(openPng);
        // These four open above level 1 in the table, so at least a fifth of their pixels must
        // change between the two cities.
        foreach (var closed in new[] { "SatelliteTower", "ShadowVault", "InnovationInstitute", "HealthSanctuary" })
            Assert.InRange(shot.ShareDiffering(open, rects[closed]), 0.2, 1);
        foreach (var solid in new[] { "Camp", "FarmBase_Food_Granary", "CelestialPalace", "BlockedTroops" })
            Assert.InRange(shot.ShareDiffering(open, rects[solid]), 0, 0.05);
    }

    [Fact]
    public void An_open_bubble_menu_shows_over_its_building_and_leaves_the_rest_of_the_city_as_it_was()
    {
        var (png, rects) = Shoot("city-camp-menu", () =>
        {
            Level1(closedAsServer: true);
            // The click follows Level1 so that the menu opens on a building whose level and
            // opening are already set.
            SceneObject.Find("Camp")!.GetComponent<Building>()!.OnClick();
        });
        var (before, _) = Shoot("city-level1-before-menu", () => Level1(closedAsServer: true));
        using var shot = new Shot(png);
        using var plain = new Shot(before);
        Assert.InRange(shot.ShareDiffering(plain, rects["CampMenu"]), 0.1, 1);
        Assert.InRange(shot.ShareDiffering(plain, rects["FarmBase_Metal_Depot_2"]), 0, 0.02);
        Assert.InRange(shot.ShareDiffering(plain, rects["FarmBase_Fuel_Refinery"]), 0, 0.02);
    }
}
