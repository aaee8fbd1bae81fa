using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.City;
using XOL.Buildings;

namespace Game.Tests.CityPanels;

/// <summary>The city's panels reached as a player reaches them: a tap on a building, then on one of its bubbles.</summary>
static class PanelRig
{
    public static UpgradeBuildingUI Upgrade => SceneObject.FindAll<UpgradeBuildingUI>(true).Single();
    public static DetailCanvas Detail => SceneObject.FindAll<DetailCanvas>(true).Single();
    public static AlertCanvas Alert => SceneObject.FindAll<AlertCanvas>(true).Single();

    /// <summary>Taps the centre of a UI node and runs the frames of the press and the release.</summary>
    public static void TapUi(this CityRig city, Component node)
    {
        var r = ((RectTransform)node.Transform).ScreenRect();
        InputScript.For(city.Host).Tap(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        city.Host.Step(3);
    }

    /// <summary>Taps the building, then the bubble of that name on its menu.</summary>
    public static void Bubble(this CityRig city, BuildingType kind, string bubble)
    {
        var b = CityRig.Of(kind);
        city.Tap(b.SceneObject);
        Assert.True(b.popupPanel!.ActiveSelf, kind + ": its menu did not open");
        city.TapUi(MenuFixture.Bubble(b, bubble));
    }

    /// <summary>Opens the building's upgrade panel through its Upgrade bubble and waits for the requirement rows.</summary>
    public static async Task<UpgradeBuildingUI> OpenUpgradeAsync(this CityRig city, BuildingType kind)
    {
        city.Bubble(kind, "Upgrade");
        var panel = Upgrade;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(await city.H.UntilAsync(() => panel.addedInfoPrefab.Count > 0), "no requirement rows");
        return panel;
    }

    public static List<(string Title, string Value, bool Tick, Color ValueColor)> Rows(UpgradeBuildingUI panel) =>
        panel.addedInfoPrefab.Select(r => (
            Cell(r, 1).Value, Cell(r, 2).Value, r.Transform.GetChild(3).SceneObject.ActiveSelf, Cell(r, 2).Color)).ToList();

    public static Text Cell(SceneObject row, int i) => row.Transform.GetChild(i).SceneObject.GetComponent<Text>()!;

}
