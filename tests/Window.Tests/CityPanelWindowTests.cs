using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Buildings;

namespace Window.Tests;

/// <summary>
/// The building panels in a real window over the real city: the upgrade panel's comparison cards, the detail
/// panels with their photos and tables, the alert panel, the city information and the upgrade beacons.
/// </summary>
public class CityPanelWindowTests
{
    static Engine.Rect RectOf(Component c) => WindowRun.InWindow(((RectTransform)c.Transform).ScreenRect());

    static void Hide()
    {
        foreach (var p in SceneObject.FindAll<UpgradeBuildingUI>(true)) p.SceneObject.SetActive(false);
        foreach (var p in SceneObject.FindAll<DetailCanvas>(true)) p.SceneObject.SetActive(false);
        foreach (var p in SceneObject.FindAll<AlertCanvas>(true)) p.SceneObject.SetActive(false);
        CityInfoScreen.CloseStatic();
    }

    static Building Of(BuildingType kind) => SceneObject.FindAll<Building>(true).First(b => b.buildingType == kind);

    [Fact]
    public void The_panels_show_real_photos_and_their_content_over_the_city()
    {
        using var run = CityWindowRun.Start();
        // The panels over the city as a returning player sees it: no tutorial, the deal of the day closed.
        run.EnterCityPastTheFirstWindows();
        run.Main(XOL.Network.NakamaConnection.ApplyBuildingLevelsToScene);
        // The city without beacons: the home HUD's own guide may already stand one over the palace.
        run.Main(() => ZeqGuiaMejora.Marcar(null));
        run.Frames(10);
        Assert.Empty(SceneObject.FindAll<ZeqBalizaMejora>(false));
        var city = run.Shoot("city-panels-none");

        // The upgrade panel of a farm and of the palace: two cards with the building in each.
        foreach (var (kind, name) in new[] { (BuildingType.StellarGranary, "upgrade-farm"), (BuildingType.CelestialPalace, "upgrade-palace") })
        {
            run.Main(() =>
            {
                Hide();
                Messages.Send(Of(kind).SceneObject, "Onclick_Upgrade");
            });
            var panel = SceneObject.FindAll<UpgradeBuildingUI>(true).Single();
            Assert.True(run.FramesUntil(() => panel.addedInfoPrefab.Count > 0), name + ": no requirement rows");
            run.Frames(5);
            var picture = panel.Transform.Find("DontClick")!.SceneObject.GetComponent<Image>()!;
            var rect = RectOf(picture);
            var rows = RectOf((RectTransform)panel.upgradeElementsP!);
            using var shot = new Shot(run.Shoot("city-panels-" + name));
            // The picture shows photos on lit cards, not the flat dark fallback.
            Assert.True(shot.Share(rect, p => Hue.Dark(p)) < 0.8, name + ": the picture is dark");
            Assert.True(WindowRun.DistinctColours(WindowRun.ShotPath("city-panels-" + name)) > 200, name + ": too few colours");
            Assert.True(shot.Share(rows, p => Hue.Green(p)) > 0.001, name + ": no green requirement values");
            Assert.Contains("_Ciudad_N", picture.Sprite!.Name);
        }

        // The detail panels of a farm, the palace, a bank and the satellite tower.
        foreach (var (kind, name) in new[] { (BuildingType.StellarGranary, "detail-farm"), (BuildingType.CelestialPalace, "detail-palace"),
                     (BuildingType.ResourcesBank, "detail-bank"), (BuildingType.SatelliteTower, "detail-satellite") })
        {
            var panel = SceneObject.FindAll<DetailCanvas>(true).Single();
            run.Main(() =>
            {
                Hide();
                panel.SetDetails(kind, "", [], kind is BuildingType.StellarGranary ? 2 : 1, Of(kind).Transform);
                panel.SceneObject.SetActive(true);
            });
            Assert.True(run.FramesUntil(() => panel.detailEntry!.Transform.ChildCount > 0), name + ": no table rows");
            run.Frames(5);
            using var shot = new Shot(run.Shoot("city-panels-" + name));
            using var before = new Shot(city);
            Assert.True(shot.ShareDiffering(before, RectOf(panel.buildingImg!)) > 0.05, name + ": no photo");
            Assert.True(shot.ShareDiffering(before, RectOf((RectTransform)panel.detailEntry!.Transform.Parent!)) > 0.05, name + ": no table");
        }

        // The alert panel, the city information and the beacons over the buildings an upgrade waits on.
        var alert = SceneObject.FindAll<AlertCanvas>(true).Single();
        run.Main(() =>
        {
            Hide();
            alert.SetDetails(BuildingType.SatelliteTower, XOL.Core.Loc.T("satellite.alert.text"), 1);
            alert.SceneObject.SetActive(true);
        });
        run.Frames(5);
        using (var shot = new Shot(run.Shoot("city-panels-alert")))
        using (var before = new Shot(city))
            Assert.True(shot.ShareDiffering(before, RectOf(alert.Transform.Find("Box")!.SceneObject.GetComponent<Image>()!)) > 0.5);

        run.Main(() => { Hide(); CityInfoScreen.Open(); });
        run.Frames(5);
        var info = SceneObject.FindAll<CityInfoScreen>(true).Single();
        using (var shot = new Shot(run.Shoot("city-panels-cityinfo")))
        using (var before = new Shot(city))
            Assert.True(shot.ShareDiffering(before, RectOf(info.Transform.Find("RootPanel/Card")!.SceneObject.GetComponent<Image>()!)) > 0.5);

        run.Main(() => { Hide(); ZeqGuiaMejora.Marcar(["CelestialPalace", "Camp"]); });
        run.Frames(10);
        Assert.Equal(2, SceneObject.FindAll<ZeqBalizaMejora>(false).Count);
        using (var shot = new Shot(run.Shoot("city-panels-beacons")))
        using (var before = new Shot(city))
        {
            var cam = Camera.Main!;
            foreach (var beacon in SceneObject.FindAll<ZeqBalizaMejora>(false).Select(b => b.SceneObject))
            {
                // The beacon's whole quad (its centre can stand under the guide's pointing hand).
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var corner in new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) })
                {
                    var p = cam.WorldToScreenPoint(beacon.Transform.TransformPoint(corner));
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
                var around = WindowRun.InWindow(Engine.Rect.MinMax(x0, y0, x1, y1));
                Assert.True(shot.ShareDiffering(before, around) > 0.1, beacon.Name + " is not drawn at " + around);
            }
        }
    }
}
