using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace Window.Tests;

/// <summary>The march panel, the march list, the rally panel and the flat map's convoys drawn in a window, as a player would see them.</summary>
public class MarchesWindowTests
{
    static Rect Area(string path) => WindowRun.InWindow(((RectTransform)SceneObject.Find(path)!.Transform).ScreenRect());

    static Rect Area(Transform t) => WindowRun.InWindow(((RectTransform)t).ScreenRect());

    [Fact]
    public void The_march_screens_are_drawn_whole()
    {
        using var run = CityWindowRun.Start("en", boot: false);
        Device.Culture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        run.SignInAsGuest();

        // The march panel as the design dresses it, with ten troops chosen and a preview shown.
        using (var capture = Log.Capture())
        {
            run.Main(() => MarchPanel.Open(600, 600, "ruin", "ruin", 10, false, "", ""));
            Assert.True(run.FramesUntil(() => capture.Contains("ZEQ-UI: panel de marcha abierto con 10 tropas de prueba")
                && MarchPanel.instance!.timeOutText!.Value.Contains('m')), "no preview");
        }
        run.Frames(30);
        var bar = Area(MarchPanel.instance!.barras[0]!);
        using (var shot = new Shot(run.Shoot("march_panel_en")))
        {
            var blue = shot.Share(bar, p => p.b > 150 && p.g > 120 && p.r < 120);
            Assert.True(blue > 0.3, "no front-line bar in " + bar + ": " + blue);
        }
        run.Main(MarchPanel.CloseStatic);

        // The march list without marches: its empty card and text.
        run.Main(MarchesListScreen.Open);
        Assert.True(run.FramesUntil(() => SceneObject.Find("MarchesListScreen/RootPanel/EmptyText") is { ActiveInHierarchy: true }));
        run.Frames(10);
        var empty = Area("MarchesListScreen/RootPanel/EmptyText");
        using (var shot = new Shot(run.Shoot("march_list_empty_en")))
        {
            var light = shot.Share(empty, p => p.r > 180 && p.g > 180 && p.b > 200);
            Assert.True(light > 0.01, "no empty text in " + empty + ": " + light);
        }
        run.Main(MarchesListScreen.CloseStatic);

        // The rally panel of a player without a federation.
        run.Main(() => RallyPanel.Open(10, 10, "boss", "boss_1"));
        Assert.True(run.FramesUntil(() => RallyPanel.instance!.infoText!.Value == Loc.T("rally.no_federation")));
        run.Frames(10);
        var create = Area("RallyPanel/Card/CreateButton");
        using (var shot = new Shot(run.Shoot("rally_panel_en")))
        {
            var purple = shot.Share(create, p => p.r > 110 && p.b > 160 && p.g < 120);
            Assert.True(purple > 0.3, "no create button in " + create + ": " + purple);
        }
        run.Main(RallyPanel.Close);

        // The flat map's overlay: a convoy on its way and an own attack past its arrival, flashing.
        WorldMapScreen? map = null;
        run.Main(() =>
        {
            var canvas = UiPiezas.Lienzo("WorldMapScreen", 100);
            map = canvas.AddComponent<WorldMapScreen>();
            var viewport = (RectTransform)SceneObject.Create("Viewport", canvas.Transform, typeof(RectTransform), typeof(Image)).Transform;
            viewport.Stretch();
            viewport.SceneObject.GetComponent<Image>()!.Color = new Color(0.05f, 0.12f, 0.08f, 1f);
            var mask = (RectTransform)SceneObject.Create("Mask", viewport, typeof(RectTransform), typeof(RectMask)).Transform;
            mask.Stretch();
            (map.viewportRT, map.maskRTField, map.rootCanvas) = (viewport, mask, canvas.GetComponent<Canvas>());
            map.mapInfo = new WorldmapApi.WorldmapInfo();
            (map.viewX, map.viewY, map.zoom) = (0, 0, 3);
            WorldMapScreen.playerCityKnown = true;
            (WorldMapScreen.playerCityX, WorldMapScreen.playerCityY) = (0, -120);
            map.CreateMarchesContainer();
            var now = Time.UtcNowMs;
            map.ParseMarchesResponse("{\"Body\":{\"Marches\":[" +
                $"{{\"MarchId\":\"m1\",\"State\":\"outbound\",\"Kind\":\"mine\",\"TargetX\":120,\"TargetY\":100,\"DepartAt\":{now - 60_000},\"ArriveAt\":{now + 60_000},\"ReturnAt\":{now + 200_000},\"Army\":{{\"front_t1\":300}}}}," +
                $"{{\"MarchId\":\"m2\",\"State\":\"outbound\",\"Kind\":\"ruin\",\"TargetX\":-60,\"TargetY\":80,\"DepartAt\":{now - 60_000},\"ArriveAt\":{now - 100},\"ReturnAt\":{now + 60_000},\"Army\":{{\"back_t1\":40}}}}]}}}}");
            map.RenderMarchesOnMap();
        });
        for (int i = 0; i < 40; i++)
        {
            run.Main(() => map!.MoverMarchas());
            run.Frames(1);
        }
        var flash = Area("WorldMapScreen/Viewport/BatallasContainer/Batalla_m2");
        var around = new Rect(flash.x - 60, flash.y - 50, 120, 100);
        using (var shot = new Shot(run.Shoot("worldmap_marches_en")))
        {
            var fire = shot.Share(around, p => p.r > 200 && p.g > 60 && p.b < 120);
            Assert.True(fire > 0.01, "no battle flash in " + around + ": " + fire);
        }
    }
}
