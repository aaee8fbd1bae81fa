/*
 * Opens the march and rally screens against the run's own server and judges them by the share of
 * pixels of an expected colour inside a named element's rectangle. Each step works in the same
 * order: open or change the screen through run.Main, pass frames until its state or text is right,
 * measure the rectangle, take the shot, then close the screen before the next one opens. The first
 * test uses an overlay fed with hand-written marches; the second builds up server state step by
 * step, with a second player acting through a separate client, so its sections depend on the ones
 * before them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using XolServer.Storage;

namespace Window.Tests;

/// <summary>The window's own thread waits for the server's set-up calls (the window must be driven from it).</summary>
static class Waiting
{
    /// <summary>
    /// Blocks the calling thread instead of awaiting, so the test carries on in the same thread
    /// afterwards. A failed task throws its own exception here, not one wrapped in an
    /// AggregateException.
    /// </summary>
    public static T Settle<T>(this Task<T> task) => task.GetAwaiter().GetResult();

    public static void Settle(this Task task) => task.GetAwaiter().GetResult();
}

/// <summary>The march panel, the march list, the rally panel and the flat map's convoys drawn in a window, as a player would see them.</summary>
public class MarchesWindowTests
{
    /// <summary>
    /// The object must exist at this path when the call is made, or the lookup fails on null. The
    /// result is in window coordinates, which is what the shots are measured in, so take it while
    /// the screen is still open and laid out.
    /// </summary>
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
            // The log capture has to be running before the panel opens, because the wait below
            // looks for a line written as it opens.
            run.Main(() => MarchPanel.Open(600, 600, "ruin", "ruin", 10, false, "", ""));
            Assert.True(run.FramesUntil(() => capture.Contains("ZEQ-UI: panel de marcha abierto con 10 tropas de prueba")
                && MarchPanel.instance!.timeOutText!.Value.Contains('m')), "no preview");
        }
        run.Frames(30);
        var bar = Area(MarchPanel.instance!.barras[0]!);
        using (var shot = new Shot(run.Shoot("march_panel_en")))
        {
            // A pixel counts as blue when red is low and both green and blue are high: (60, 150,
            // 220) counts, (130, 150, 220) does not. Over 30 % of the bar must match, so a few
            // stray pixels cannot pass.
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
            // Letters cover only a little of their box, so 1 % of light pixels is enough here,
            // against the 30 % asked of filled bars and buttons.
            var light = shot.Share(empty, p => p.r > 180 && p.g > 180 && p.b > 200);
            Assert.True(light > 0.01, "no empty text in " + empty + ": " + light);
        }
        run.Main(MarchesListScreen.CloseStatic);

        // The rally panel of a player without a federation.
        run.Main(() => RallyPanel.Open(10, 10, "boss", "boss_1"));
        // The guest has joined no federation at this point, so the text must equal that message
        // exactly. The create button is measured only once it is shown.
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
            // The overlay is assembled by hand: a canvas carrying the screen component, a
            // stretched viewport with a plain dark background, and a mask inside it. The dark
            // green background stays outside the fire colours counted later.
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
            // The marches below give a target but no starting point. The player's city is supplied
            // through static fields, which belong to the class and not to this map instance.
            WorldMapScreen.playerCityKnown = true;
            (WorldMapScreen.playerCityX, WorldMapScreen.playerCityY) = (0, -120);
            // The container is made after the viewport, mask, view and city are set, and before
            // the marches are parsed and rendered.
            map.CreateMarchesContainer();
            var now = Time.UtcNowMs;
            // Times are set around the present moment. m1 left 60 s ago and arrives in 60 s, so it
            // is half way. m2 arrived 100 ms ago but is still marked outbound, with its return 60
            // s ahead, which is the case that shows a battle flash.
            map.ParseMarchesResponse("{\"Body\":{\"Marches\":[" +
                $"{{\"MarchId\":\"m1\",\"State\":\"outbound\",\"Kind\":\"mine\",\"TargetX\":120,\"TargetY\":100,\"DepartAt\":{now - 60_000},\"ArriveAt\":{now + 60_000},\"ReturnAt\":{now + 200_000},\"Army\":{{\"front_t1\":300}}}}," +
                $"{{\"MarchId\":\"m2\",\"State\":\"outbound\",\"Kind\":\"ruin\",\"TargetX\":-60,\"TargetY\":80,\"DepartAt\":{now - 60_000},\"ArriveAt\":{now - 100},\"ReturnAt\":{now + 60_000},\"Army\":{{\"back_t1\":40}}}}]}}}}");
            map.RenderMarchesOnMap();
        });
        // The marches are moved by an explicit call before each of the 40 frames, so the flash is
        // looked up only after they have been updated repeatedly.
        for (int i = 0; i < 40; i++)
        {
            run.Main(() => map!.MoverMarchas());
            run.Frames(1);
        }
        var flash = Area("WorldMapScreen/Viewport/BatallasContainer/Batalla_m2");
        // The area reaches 60 to each side and 50 above and below the flash rectangle's x and y.
        // For a corner at (300, 200) it spans 240 to 360 across and 150 to 250 down.
        var around = new Rect(flash.x - 60, flash.y - 50, 120, 100);
        using (var shot = new Shot(run.Shoot("worldmap_marches_en")))
        {
            var fire = shot.Share(around, p => p.r > 200 && p.g > 60 && p.b < 120);
            Assert.True(fire > 0.01, "no battle flash in " + around + ": " + fire);
        }
    }

    /// <summary>Places an entity of the kind at (x, y) on the run's server; its id ends in "_l" and its level.</summary>
    static string Place(CityWindowRun run, string kind, int x, int y, int level = 1, long amount = 0, string resource = "")
        => run.Server.PlaceAsync(kind, x, y, level, amount, resource).GetAwaiter().GetResult();

    /// <summary>A call made as the window's player, waited for; its reply text.</summary>
    static string Call(CityWindowRun run, string id, string payload)
    {
        // The request is created on the game's thread, then frames are passed until it stops
        // waiting, since the reply arrives while the game runs. Only a transport error fails here;
        // callers check the Status in the returned text themselves.
        NakamaConnection.RpcRequest? request = null;
        run.Main(() => request = NakamaConnection.Rpc(id, payload));
        Assert.True(run.FramesUntil(() => !request!.keepWaiting, 30), id + " never answered");
        Assert.Null(request!.error);
        return request.downloadHandler.text;
    }

    /// <summary>
    /// The wait rests on the information text alone, so the caller must pass a fragment that marks
    /// the expected situation, such as "1/5" or "2/5" for the member count. The ten extra frames
    /// let the buttons be drawn before they are measured.
    /// </summary>
    static void OpenRally(CityWindowRun run, int x, int y, string id, string info)
    {
        run.Main(() => RallyPanel.Open(x, y, "beast", id));
        Assert.True(run.FramesUntil(() => RallyPanel.instance!.infoText!.Value.Contains(info, StringComparison.Ordinal)),
            "rally info: " + RallyPanel.instance?.infoText?.Value);
        run.Frames(10);
    }

    /// <summary>
    /// Shared by the join and launch buttons. (40, 150, 60) counts as green; (120, 150, 60) does
    /// not, because its red is too high.
    /// </summary>
    static bool Green((int r, int g, int b) p) => p.g > 110 && p.r < 90 && p.b < 110;

    [Fact]
    public void The_rally_panel_in_its_other_situations_and_the_march_list_with_rows_and_a_card()
    {
        using var run = CityWindowRun.Start("en", boot: false);
        Device.Culture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        run.SignInAsGuest();
        string me = "";
        run.Main(() => me = NakamaConnection.Session!.UserId);
        // The targets placed below are offsets from this city, so the test does not depend on
        // where the server puts the new player.
        var (cx, cy) = run.Server.CityAsync(me).Settle();
        var (fed, _) = run.Server.CreateFederationAsync(me, "", "Night Owls", "NOWL", "bandera_03").Settle();
        var client = new Nakama.Client("http", "127.0.0.1", run.Server.Port, run.Server.ServerKey);
        // A fresh device id with create set makes a new account, so the second player is distinct
        // from the window's guest. It needs no window of its own.
        var other = client.AuthenticateDeviceAsync("device-" + Guid.NewGuid().ToString("N"), "Lyra", create: true).Settle();
        run.Server.AddFederationMemberAsync(fed, other.UserId, 3).Settle();
        var theirs = Place(run, "beast", cx + 10, cy, level: 5);
        var mine = Place(run, "beast", cx - 10, cy, level: 6);
        var created = client.RpcAsync(other, "federation_rally_create",
            $"{{\"targetKind\":\"beast\",\"targetId\":\"{theirs}\",\"targetX\":{cx + 10},\"targetY\":{cy},\"troops\":{{\"front_t1\":80}}}}")
            .Settle().Payload;
        // The status is checked before the reply is parsed, so a refused rally fails with the
        // server's answer in view instead of a null body.
        Assert.Contains("\"Status\":\"1\"", created);
        var theirRally = System.Text.Json.Nodes.JsonNode.Parse(created)!["Body"]!["rallyId"]!.GetValue<string>();

        // Another member's rally: the player may join it.
        OpenRally(run, cx + 10, cy, theirs, "1/5");
        var join = Area("RallyPanel/Card/JoinButton");
        using (var shot = new Shot(run.Shoot("rally_panel_join_en")))
            Assert.True(shot.Share(join, Green) > 0.3, "no join button in " + join);
        run.Main(RallyPanel.Close);

        // Joined: the player is in, with both members listed.
        Assert.Contains("\"Status\":\"1\"", Call(run, "federation_rally_join", $"{{\"rallyId\":\"{theirRally}\",\"troops\":{{\"front_t1\":30}}}}"));
        // The join was made by a direct call while the panel was closed; opening the panel again
        // makes it show the new membership.
        OpenRally(run, cx + 10, cy, theirs, Loc.T("rally.you_are_in"));
        var info = Area("RallyPanel/Card/Info");
        using (var shot = new Shot(run.Shoot("rally_panel_joined_en")))
            Assert.True(shot.Share(info, p => p.r > 170 && p.g > 170 && p.b > 170) > 0.005, "no information text in " + info);
        run.Main(RallyPanel.Close);

        // The player's own rally alone: launch waits for a second member, cancel is offered.
        Assert.Contains("\"Status\":\"1\"", Call(run, "federation_rally_create",
            $"{{\"targetKind\":\"beast\",\"targetId\":\"{mine}\",\"targetX\":{cx - 10},\"targetY\":{cy},\"troops\":{{\"front_t1\":20}}}}"));
        OpenRally(run, cx - 10, cy, mine, Loc.T("rally.need_more"));
        var cancel = Area("RallyPanel/Card/CancelButton");
        using (var shot = new Shot(run.Shoot("rally_panel_leader_alone_en")))
            Assert.True(shot.Share(cancel, p => p.r > 120 && p.g < 80 && p.b < 80) > 0.3, "no cancel button in " + cancel);
        run.Main(RallyPanel.Close);

        // A second member joined: the leader may launch.
        var ownRally = System.Text.Json.Nodes.JsonNode.Parse(Call(run, "federation_rally_list", ""))!["Body"]!["rallies"]!.AsArray()
            .Single(r => r!["targetId"]!.GetValue<string>() == mine)!["rallyId"]!.GetValue<string>();
        // The player's rally was picked from the list by its target id, as the other player's
        // rally exists too. Joining through the second client raises the count from one to two,
        // which the "2/5" below confirms.
        var joined = client.RpcAsync(other, "federation_rally_join", $"{{\"rallyId\":\"{ownRally}\",\"troops\":{{\"middle_t1\":15}}}}").Settle();
        Assert.Contains("\"Status\":\"1\"", joined.Payload);
        OpenRally(run, cx - 10, cy, mine, "2/5");
        // A green plate alone would not prove that the button can be pressed, so its state is
        // checked apart from its colour.
        Assert.True(RallyPanel.instance!.launchButton!.Interactable);
        var launch = Area("RallyPanel/Card/LaunchButton");
        using (var shot = new Shot(run.Shoot("rally_panel_leader_ready_en")))
            Assert.True(shot.Share(launch, Green) > 0.3, "no launch button in " + launch);
        run.Main(RallyPanel.Close);

        // The march list with marches under way, then one march's card.
        var ruin = Place(run, "ruin", cx + 30, cy + 40);
        var mineral = Place(run, "mine", cx + 12, cy + 16, amount: 5000, resource: "metal");
        // The sends below name their targets by kind and coordinates, so the ids are not needed,
        // but the offsets must match those used in placing.
        _ = (ruin, mineral);
        Assert.Contains("\"Status\":\"1\"", Call(run, "march_send", $"{{\"targetX\":{cx + 30},\"targetY\":{cy + 40},\"kind\":\"ruin\",\"army\":{{\"front_t1\":10}}}}"));
        Assert.Contains("\"Status\":\"1\"", Call(run, "march_send", $"{{\"targetX\":{cx + 12},\"targetY\":{cy + 16},\"kind\":\"mine\",\"army\":{{\"back_t1\":25}}}}"));
        run.Main(MarchesListScreen.Open);
        // Waits for both the data, two marches, and a built recall button, because the first row
        // is read straight afterwards.
        Assert.True(run.FramesUntil(() => MarchesListScreen.instance is { } l && l.marches.Count == 2 && SceneObject.FindAll<Button>(false).Any(x => x.SceneObject.Name == "RecallBtn")));
        run.Frames(20);
        var bar = Area(MarchesListScreen.instance!.contentList!.GetChild(0).Find("ProgressBar")!);
        // This only tells a drawn bar from near black: (20, 20, 20) sums to 60 and fails, (25, 25,
        // 25) passes.
        using (var shot = new Shot(run.Shoot("march_list_rows_en")))
            Assert.True(shot.Share(bar, p => p.r + p.g + p.b > 60) > 0.3, "no progress bar in " + bar);
        // The card is opened by a direct call with the first march, which relies on the wait above
        // having filled the list.
        run.Main(() => MarchesListScreen.instance!.ShowMarchDetail(MarchesListScreen.instance.marches[0]));
        Assert.True(run.FramesUntil(() => SceneObject.Find("MarchesListScreen/MarchDetailOverlay/DetailCard") is { ActiveInHierarchy: true }));
        run.Frames(10);
        var card = Area("MarchesListScreen/MarchDetailOverlay/DetailCard/DestRow");
        using (var shot = new Shot(run.Shoot("march_list_card_en")))
            Assert.True(shot.Share(card, p => p.r > 170 && p.g > 170 && p.b > 170) > 0.005, "no destination row in " + card);
        run.Main(MarchesListScreen.CloseStatic);
    }
}
