/*
 * Checks how the flat map draws marches, using a hand-built map screen instead of the game's own.
 * Marches enter either through FetchMarches, from the test server, or through ParseMarchesResponse
 * with literal JSON. MoverMarchas then repositions the convoys from the harness clock, so a test
 * advances the clock, calls it, and reads the scene nodes by path. The player's city and the set
 * of battles already seen are static on WorldMapScreen, so they are not tied to one map instance.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Network;
using static Game.Tests.Marches.MarchesFixture;
using XOL.UI;

namespace Game.Tests.Marches;

public class WorldMapMarchesTests
{
    const string Convoys = "WorldMapScreen/Viewport/Mask/MarchesContainer/";

    /// <summary>The flat map as its refresh leaves it: a 1000 × 1600 viewport with its mask, the view on the player's city.</summary>
    static WorldMapScreen Map(float viewX, float viewY, float zoom)
    {
        // The node names matter because the tests look convoys and battles up by path. The
        // viewport, mask, canvas and view are assigned before CreateMarchesContainer runs, so the
        // container is built on a map that is already set up.
        var canvas = UiPiezas.Lienzo("WorldMapScreen", 100);
        var map = canvas.AddComponent<WorldMapScreen>();
        var viewport = (RectTransform)SceneObject.Create("Viewport", canvas.Transform, typeof(RectTransform)).Transform;
        viewport.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        viewport.SizeDelta = new Vector2(1000, 1600);
        var mask = (RectTransform)SceneObject.Create("Mask", viewport, typeof(RectTransform), typeof(RectMask)).Transform;
        mask.Stretch();
        map.viewportRT = viewport;
        map.maskRTField = mask;
        map.rootCanvas = canvas.GetComponent<Canvas>();
        map.mapInfo = new WorldmapApi.WorldmapInfo();
        (map.viewX, map.viewY, map.zoom) = (viewX, viewY, zoom);
        map.CreateMarchesContainer();
        return map;
    }

    /// <summary>
    /// Starts the fetch on the main thread and polls until the routine ends; the two extra frames
    /// come before any node is read.
    /// </summary>
    static async Task FetchAsync(GameHarness h, WorldMapScreen map)
    {
        var routine = h.Main(() => map.StartRoutine(map.FetchMarches()))!;
        Assert.True(await h.UntilAsync(() => routine.IsDone));
        h.Step(2);
    }

    /// <summary>
    /// A vehicle not yet on the road exists but is inactive, so tests check ActiveSelf and not
    /// whether the node is there.
    /// </summary>
    static SceneObject Vehicle(string convoy, int i) => Rt(convoy).Find("Vehiculo" + i)!.SceneObject;

    static RectTransform Rt(string path) => (RectTransform)(SceneObject.Find(path) ?? throw new InvalidOperationException("no node " + path)).Transform;

    [Fact]
    public async Task An_attack_convoy_moves_with_the_clock_flashes_its_battle_once_and_shows_the_report_while_others_pass_by()
    {
        await using var h = await SignedInAsync();
        var (cx, cy) = await h.CityAsync();
        // Offsets of 30 and 40 cells make a 3-4-5 triangle, so the route is exactly 50 cells long.
        await h.ServerOf().PlaceAsync("ruin", cx + 30, cy + 40);
        var other = await OtherPlayer.SignUpAsync(h);
        var id = await h.SendAsync(cx + 30, cy + 40, "ruin", "{\"front_t1\":100}");
        h.Main(() =>
        {
            WorldMapScreen.playerCityKnown = true;
            (WorldMapScreen.playerCityX, WorldMapScreen.playerCityY) = (cx, cy);
        });
        var map = h.Main(() => Map(cx, cy, 4));
        await FetchAsync(h, map);

        // 50 cells at 0.4 a second: 125 s out; the convoy starts at the city, the route reaches the ruin.
        Assert.Equal(new Vector2(0, 0), Rt(Convoys + "Convoy_" + id).AnchoredPosition);
        // 50 cells at zoom 4 give a route 200 units long.
        Assert.Equal(200f, Rt(Convoys + "Ruta_" + id).SizeDelta.X, 2);
        Assert.Equal("100 · 2m 05s", TextOf(Convoys + "Convoy_" + id + "/Rotulo/Texto"));
        Assert.False(Vehicle(Convoys + "Convoy_" + id, 1).ActiveSelf);

        // Half of the 125 s trip: 15 and 20 cells from the city, times zoom 4, is (60, 80), and
        // the travelled line is 100 long. That is past the 92 at which the third vehicle appears.
        h.Clock.Advance(TimeSpan.FromSeconds(62.5));
        h.Main(map.MoverMarchas);
        var head = Rt(Convoys + "Convoy_" + id).AnchoredPosition;
        Assert.Equal((60f, 80f), (head.X, head.Y));
        Assert.Equal(100f, Rt(Convoys + "Recorrido_" + id).SizeDelta.X, 2);
        Assert.True(Vehicle(Convoys + "Convoy_" + id, 2).ActiveSelf);
        Assert.Null(SceneObject.Find("WorldMapScreen/Viewport/BatallasContainer/Batalla_" + id));

        // 62.5 + 63 = 125.5 s, half a second after arrival, so this move is the first to find the
        // battle due.
        h.Clock.Advance(TimeSpan.FromSeconds(63));
        h.Main(map.MoverMarchas);
        Assert.NotNull(SceneObject.Find("WorldMapScreen/Viewport/BatallasContainer/Batalla_" + id + "/Destello13"));
        Assert.Equal("Battle!", TextOf("WorldMapScreen/Viewport/BatallasContainer/Batalla_" + id + "/Resultado/Texto"));
        // The condition itself steps a frame and advances real time by 0.05 s, because the report
        // has to come back from the server while the game keeps running. Requiring exactly one
        // toast also catches a report shown twice.
        Assert.True(await h.UntilAsync(() =>
        {
            h.Step();
            h.Host.AdvanceRealtime(0.05);
            return h.Toasts("Victory · Food 1,000, Metal 300") == 1;
        }));
        h.Step();
        Assert.Equal("Victory · Food 1,000, Metal 300", TextOf("WorldMapScreen/Viewport/BatallasContainer/Batalla_" + id + "/Resultado/Texto"));
        // Moving again after the battle must not record it a second time; the id has to occur
        // exactly once.
        h.Main(map.MoverMarchas);
        Assert.Single(h.Main(() => WorldMapScreen.batallasVistas), id);

        // Another player's march near the view joins the overlay; it is drawn but never flashes nor opens a card.
        await h.ServerOf().PlaceAsync("beast", cx - 5, cy - 5, level: 1);
        Assert.Equal("1", (await other.RpcAsync("march_send", $"{{\"targetX\":{cx - 5},\"targetY\":{cy - 5},\"kind\":\"beast\",\"army\":{{\"front_t1\":30}}}}"))["Status"].AsString);
        await FetchAsync(h, map);
        var theirs = h.Main(() => map.marches.Single(m => m.Ajena));
        Assert.Equal(30, theirs.Tropas);
        // Another player's vehicle ignores raycasts, so tapping it cannot open a card.
        Assert.False(SceneObject.Find(Convoys + "Convoy_" + theirs.Id + "/Vehiculo0")!.GetComponent<Image>()!.RaycastTarget);
        // A second fetch returns the same foreign march, which must replace or match the first one
        // and not be added beside it.
        await FetchAsync(h, map);
        Assert.Single(h.Main(() => map.marches.Where(m => m.Ajena).ToList()));
    }

    /// <summary>
    /// With a longer side of 1600, three quarters is 1200 units, divided by the zoom to get cells:
    /// 1200 / 4 = 300. Zoom 1 gives 1200, cut to 400; zoom 100 gives 12, raised to 20. Zoom 0 must
    /// yield the upper limit and not fail.
    /// </summary>
    [Theory]
    [InlineData(1000, 1600, 4, 300)]
    [InlineData(1000, 1600, 1, 400)]
    [InlineData(1000, 1600, 100, 20)]
    [InlineData(1000, 1600, 0, 400)]
    public void The_search_radius_is_three_quarters_of_the_longer_side_within_20_and_400(float w, float hgt, float zoom, int radius)
        => Assert.Equal(radius, WorldMapScreen.RadioDeBusqueda(w, hgt, zoom));

    [Fact]
    public async Task A_truck_heading_right_is_mirrored_a_gathering_convoy_waits_at_its_target_and_done_marches_get_no_convoy()
    {
        await using var h = await SignedInAsync();
        var now = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // At zoom 1 with the view on the origin, one cell is one unit, so the positions below can
        // be read directly as cells.
        var map = h.Main(() => Map(0, 0, 1));
        h.Main(() =>
        {
            WorldMapScreen.playerCityKnown = true;
            (WorldMapScreen.playerCityX, WorldMapScreen.playerCityY) = (0, 0);
            // Times are Unix milliseconds taken from the harness clock. March a has just left on a
            // 100 s trip; b arrived a second ago and gathers for 9 more; c and d are finished or
            // lost, which is why only two convoys are expected.
            map.ParseMarchesResponse("{\"Body\":{\"Marches\":[" +
                $"{{\"MarchId\":\"a\",\"State\":\"outbound\",\"Kind\":\"mine\",\"TargetX\":100,\"TargetY\":0,\"DepartAt\":{now},\"ArriveAt\":{now + 100_000},\"ReturnAt\":{now + 300_000},\"Army\":{{\"front_t1\":1200}}}}," +
                $"{{\"MarchId\":\"b\",\"State\":\"gathering\",\"Kind\":\"mine\",\"TargetX\":-100,\"TargetY\":0,\"DepartAt\":{now - 9000},\"ArriveAt\":{now - 1000},\"ReturnAt\":{now + 9000},\"Army\":{{}}}}," +
                $"{{\"MarchId\":\"c\",\"State\":\"done\",\"Kind\":\"ruin\",\"TargetX\":5,\"TargetY\":5}}," +
                $"{{\"MarchId\":\"d\",\"State\":\"lost\",\"Kind\":\"ruin\",\"TargetX\":5,\"TargetY\":5}}]}}}}");
            map.RenderMarchesOnMap();
        });
        Assert.Equal(2, h.Main(() => map.convoyes.Count));
        // A negative X scale mirrors the truck heading right (a), while the one whose target lies
        // to the left (b) keeps its normal scale.
        Assert.Equal(-1f, Rt(Convoys + "Convoy_a/Vehiculo0").LocalScale.X);
        Assert.Equal(1f, Rt(Convoys + "Convoy_b/Vehiculo0").LocalScale.X);
        Assert.Equal(new Vector2(-100, 0), Rt(Convoys + "Convoy_b").AnchoredPosition);
        // A gathering convoy has covered its whole route, so the travelled line has the full
        // length of 100.
        Assert.Equal(100f, Rt(Convoys + "Recorrido_b").SizeDelta.X, 2);
        Assert.Equal("Gathering", TextOf(Convoys + "Convoy_b/Rotulo/Texto"));
        Assert.Equal("1,200 · 1m 40s", TextOf(Convoys + "Convoy_a/Rotulo/Texto"));

        // A travelled length of 50 shows vehicles 0 and 1; the third waits for 92.
        h.Clock.Advance(TimeSpan.FromSeconds(50));
        h.Main(map.MoverMarchas);
        Assert.True(Vehicle(Convoys + "Convoy_a", 1).ActiveSelf);
        Assert.False(Vehicle(Convoys + "Convoy_a", 2).ActiveSelf);
        // March b is past its arrival time, but a mine gives no battle, and neither do the
        // finished marches against ruins.
        Assert.Empty(h.Main(() => WorldMapScreen.batallasVistas));
    }
}
