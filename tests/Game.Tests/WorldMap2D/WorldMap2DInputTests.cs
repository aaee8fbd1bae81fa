/*
 * Drives the map screen with scripted taps, touches and drags, then checks the log lines, popup
 * nodes and view fields that result. Each asynchronous test starts its own harness and calls
 * OpenAsync, which puts two beasts and a mine on known tiles and centres the map on the first
 * beast. Screen points come from ScreenOfTile, which reads the present zoom and content position,
 * so a point has to be computed after any change to either. Scripted input acts as frames are
 * stepped, so steps come before the checks. The march interval test calls a static function and
 * needs no harness.
 */
using System.Numerics;
using Engine;
using Game.Tests.Harness;
using static Game.Tests.WorldMap2D.TestBlock;

namespace Game.Tests.WorldMap2D;

/// <summary>Taps, pinches and zoom buttons on the map, and the march refresh interval.</summary>
public sealed class WorldMap2DInputTests
{
    /// <summary>
    /// Tile offsets count from the block corner (200, 200): the view centre and t_a are at (250,
    /// 250), t_b is one tile to the right, and t_mine is five tiles to the left, clear of both
    /// beasts.
    /// </summary>
    static Task<WorldMapScreen> OpenAsync(GameHarness h) => OpenOnAsync(h, X0 + 50, Y0 + 50,
        E("t_a", "beast", 50, 50), E("t_b", "beast", 51, 50), E("t_mine", "mine", 45, 50, resource: "metal", amount: 100));

    /// <summary>
    /// The limit is exclusive: 14 pixels of travel still count as a tap, exactly 15 do not.
    /// </summary>
    [Theory]
    [InlineData(14f, true)]
    [InlineData(15f, false)]
    public async Task A_press_released_within_15_pixels_opens_the_card_and_farther_opens_nothing(float moved, bool opens)
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        var p = h.ScreenOfTile(X0 + 45, Y0 + 50);
        h.PressRelease(p, p + new Vector2(moved, 0));
        Assert.Equal(opens, h.Shows("EntityPopupOverlay/EntityCard"));
        // The log count also catches a card opened twice by one press, which the node check alone
        // would miss.
        Assert.Equal(opens ? 1 : 0, h.Logged.Count("ZEQ-UI: ficha de entidad t_mine"));
    }

    [Fact]
    public async Task A_tap_opens_the_nearest_entity_once_and_empty_ground_closes_the_card()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        // 40 times the least zoom is the closest the map goes, which sets the two neighbouring
        // beasts as far apart on screen as possible.
        Zoom(h, m, 40);
        // Screen pixels per tile: zoom is in canvas units per tile, and FactorLienzo turns canvas
        // units into pixels.
        float z = h.Main(() => m.zoom * m.FactorLienzo());
        // Between two beasts one tile apart, a little nearer the second.
        var p = h.ScreenOfTile(X0 + 50, Y0 + 50) + new Vector2(0.6f * z, 0);
        // The tap lies 0.6 tile from t_a and 0.4 tile from t_b, so both are close but only t_b is
        // nearest.
        h.TapAt(p);
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: ficha de entidad t_b"));
        Assert.Equal(0, h.Logged.Count("ZEQ-UI: ficha de entidad t_a"));
        Assert.True(h.Logged.Contains("ZEQ-UI: toque en entidad t_b (beast)"));
        Assert.Equal("t_b", h.Main(() => m.currentEntity?.Id));

        // Far from anything: the card closes.
        h.TapAt(h.ScreenOfTile(X0 + 20, Y0 + 80));
        Assert.False(h.Shows("EntityPopupOverlay"));
    }

    [Fact]
    public async Task A_press_on_the_header_over_an_entity_is_the_header_s_and_opens_no_card()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        var header = h.CentreOf("Header");
        // Move the content so that the mine lies under the header's middle.
        var mine = h.ScreenOfTile(X0 + 45, Y0 + 50);
        // The distance is in screen pixels while AnchoredPosition is in canvas units, hence the
        // division by FactorLienzo.
        h.Main(() => m.mapContentRT!.AnchoredPosition += (header - mine) / m.FactorLienzo());
        h.Step(1);
        // Proves the setup: without the mine really under the header, the tap would open nothing
        // for the wrong reason.
        Assert.Equal(header.Y, h.ScreenOfTile(X0 + 45, Y0 + 50).Y, 1);
        h.TapAt(header);
        Assert.False(h.Shows("EntityPopupOverlay"));
        Assert.Equal(0, h.Logged.Count("ZEQ-UI: toque en entidad"));
        // The same press on the footer's coordinates text is the footer's too.
        var coords = h.CentreOf("Footer/Coords");
        // The mine's screen point is measured afresh, because the first move already shifted the
        // content.
        h.Main(() => m.mapContentRT!.AnchoredPosition += (coords - h.ScreenOfTile(X0 + 45, Y0 + 50)) / m.FactorLienzo());
        h.TapAt(coords);
        Assert.Equal(0, h.Logged.Count("ZEQ-UI: toque en entidad"));
    }

    [Theory]
    [InlineData(19f, false)]
    [InlineData(20f, true)]
    public async Task Two_fingers_start_a_pinch_from_20_pixels_apart_and_spreading_doubles_the_zoom(float apart, bool pinches)
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        // Starting at 10 times the least zoom leaves room to double to 20 without meeting the
        // limit of 40.
        Zoom(h, m, 10);
        float before = h.Main(() => m.zoom);
        var c = h.CentreOf("RootPanel/MapScroll");
        var s = InputScript.For(h.Host);
        // Each finger starts half of the distance from the centre, so the two are exactly 19 or 20
        // pixels apart.
        s.Touch(0, c - new Vector2(apart / 2, 0), TouchPhase.Began).Touch(1, c + new Vector2(apart / 2, 0), TouchPhase.Began).Wait();
        h.Step(1);
        Assert.Equal(pinches, h.Main(() => m.isPinching));
        // Each finger is now the full distance from the centre, so the gap doubles: 20 becomes 40
        // and the zoom doubles. Fingers that began at 19 reach 38, past the threshold, yet the
        // zoom must stay as it was.
        s.Touch(0, c - new Vector2(apart, 0), TouchPhase.Moved).Touch(1, c + new Vector2(apart, 0), TouchPhase.Moved).Wait();
        h.Step(1);
        Assert.Equal(pinches ? before * 2 : before, h.Main(() => m.zoom), 3);
        s.Touch(0, c - new Vector2(apart, 0), TouchPhase.Ended).Touch(1, c + new Vector2(apart, 0), TouchPhase.Ended);
        h.Step(3);
        Assert.False(h.Main(() => m.isPinching));
        // A pinch ends without opening any card.
        Assert.False(h.Shows("EntityPopupOverlay"));
    }

    [Fact]
    public async Task The_pinch_keeps_the_point_under_the_fingers_and_stops_at_40_times_the_least_zoom()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        // The fingers centre on the mine, five tiles off the view centre, so a zoom about the view
        // centre instead would visibly move it.
        var mid = h.ScreenOfTile(X0 + 45, Y0 + 50);
        var s = InputScript.For(h.Host);
        s.Touch(0, mid - new Vector2(30, 0), TouchPhase.Began).Touch(1, mid + new Vector2(30, 0), TouchPhase.Began).Wait();
        h.Step(1);
        s.Touch(0, mid - new Vector2(60, 0), TouchPhase.Moved).Touch(1, mid + new Vector2(60, 0), TouchPhase.Moved).Wait();
        h.Step(1);
        var after = h.ScreenOfTile(X0 + 45, Y0 + 50);
        // Precision 0 compares rounded to whole pixels, leaving room for float error in the zoom
        // and position sums.
        Assert.Equal(mid.X, after.X, 0);
        Assert.Equal(mid.Y, after.Y, 0);
        // The gap goes from the first 60 pixels to 6000, a factor of 100, which asks for more than
        // the 40 times allowed.
        s.Touch(0, mid - new Vector2(3000, 0), TouchPhase.Moved).Touch(1, mid + new Vector2(3000, 0), TouchPhase.Moved).Wait();
        h.Step(1);
        Assert.Equal(h.Main(() => m.minZoom * 40), h.Main(() => m.zoom), 3);
        s.Touch(0, mid, TouchPhase.Ended).Touch(1, mid, TouchPhase.Ended);
        h.Step(2);
    }

    [Fact]
    public async Task The_zoom_buttons_multiply_by_one_and_a_half_and_do_nothing_past_the_ends()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        float start = h.Main(() => m.zoom);
        var (vx, vy) = h.Main(() => (m.viewX, m.viewY));
        h.TapNode("ZoomButtons/ZoomIn");
        Assert.Equal(start * 1.5f, h.Main(() => m.zoom), 3);
        // About the view centre: the tile at the centre stays there.
        Assert.Equal(vx, h.Main(() => m.viewX), 0);
        Assert.Equal(vy, h.Main(() => m.viewY), 0);
        // Thirteen presses in all would multiply by 1.5^13, about 195, so the 40 times limit is
        // reached from any starting zoom in range.
        for (int i = 0; i < 12; i++) h.TapNode("ZoomButtons/ZoomIn");
        Assert.Equal(h.Main(() => m.minZoom * 40), h.Main(() => m.zoom), 3);
        // Counted with the zoom already at its limit, so the next press shows whether a press
        // without effect still logs a zoom.
        int zooms = h.Logged.Count("ZEQ-UI: mapa zoom=");
        h.TapNode("ZoomButtons/ZoomIn");
        Assert.Equal(zooms, h.Logged.Count("ZEQ-UI: mapa zoom="));
        // Ten steps of 1.5 already cover the whole range (1.5^10 is about 58, over 40), so
        // fourteen are sure to reach the least zoom.
        for (int i = 0; i < 14; i++) h.TapNode("ZoomButtons/ZoomOut");
        Assert.Equal(h.Main(() => m.minZoom), h.Main(() => m.zoom), 3);
        zooms = h.Logged.Count("ZEQ-UI: mapa zoom=");
        h.TapNode("ZoomButtons/ZoomOut");
        Assert.Equal(zooms, h.Logged.Count("ZEQ-UI: mapa zoom="));
    }

    [Fact]
    public async Task Dragging_redraws_only_once_the_centre_has_moved_20_tiles()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        // Pixels per tile at the present zoom, so that the drags below can be given in tiles.
        float tile = h.Main(() => m.zoom * m.FactorLienzo());
        var c = h.CentreOf("RootPanel/MapScroll");
        InputScript.For(h.Host).Drag(c, c + new Vector2(10 * tile, 0), 8);
        h.Step(12);
        Assert.Equal(0, h.Logged.Count("ZEQ-MAPA: onValueChanged -> vista="));
        // Neither drag reaches 20 tiles alone. The single redraw shows that the distance adds up
        // from the last drawn centre, 10 + 15 = 25, and does not start again with each drag.
        InputScript.For(h.Host).Drag(c, c + new Vector2(15 * tile, 0), 8);
        h.Step(12);
        Assert.Equal(1, h.Logged.Count("ZEQ-MAPA: onValueChanged -> vista="));
        // The view moved left on the map by 25 tiles in all.
        Assert.Equal(X0 + 50 - 25, h.Main(() => m.viewX), 0);
    }

    [Fact]
    public async Task Centring_on_a_corner_leaves_the_view_against_the_edge_and_the_footer_follows_what_is_shown()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await OpenAsync(h);
        h.Main(() => m.CentrarEn(0, 0));
        h.Step(2);
        var (x, y) = h.Main(() => (m.viewX, m.viewY));
        Assert.True(x > 10 && y > 10, "the view should stop at the map's edge, not past it");
        // The footer has to print the centre after clamping, not the 0,0 that was asked for.
        Assert.Equal("Centre " + x + "," + y, h.TextOf("Footer/Coords"));
    }

    /// <summary>
    /// Only an outbound or gathering march with 0 to 60 seconds left shortens the interval. Exactly
    /// 60,000 ms is already too far, a time in the past does not count, and neither does a
    /// returning or null state.
    /// </summary>
    [Theory]
    [InlineData("outbound", 50_000L, 3f)]
    [InlineData("gathering", 59_000L, 3f)]
    [InlineData("outbound", 60_000L, 15f)]
    [InlineData("outbound", -1_000L, 15f)]
    [InlineData("returning", 10_000L, 15f)]
    [InlineData(null, 10_000L, 15f)]
    public void Marches_refresh_every_3_s_while_one_arrives_within_a_minute(string? state, long inMs, float seconds)
    {
        const long now = 1_800_000_000_000;
        // A returning march five seconds away is in the list in each case. It must neither shorten
        // the interval itself nor hide the march after it.
        Assert.Equal(seconds, WorldMapScreen.IntervaloMarchas([("returning", now + 5000), (state, now + inMs)], now));
        Assert.Equal(15f, WorldMapScreen.IntervaloMarchas([], now));
    }
}
