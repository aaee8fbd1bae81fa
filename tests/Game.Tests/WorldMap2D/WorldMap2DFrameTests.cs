/*
 * Covers the map screen around its drawing: opening and closing, the loading of the description,
 * the zones and the player's city, then coordinates and text formats. The harness tests run
 * against a server they can stop, and they count log lines to learn how many requests went out, so
 * they depend on the wording of those lines. The city's place is held in static fields that
 * outlive a closing, which lets a second opening start there. Blocks of 100 tiles that have
 * arrived are not asked for again, while a failed one can be. The formatters, the cell keys and
 * the grain are tested without a harness.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Hud;
using XOL.Network;

namespace Game.Tests.WorldMap2D;

/// <summary>The frame, the refresh road, the coordinates, the cell grain and the text helpers.</summary>
public sealed class WorldMap2DFrameTests
{
    [Fact]
    public async Task The_command_tool_opens_the_map_with_its_controls_and_the_refresh_road_centres_on_the_city()
    {
        await using var h = await WorldMap2DRig.StartAsync(new HarnessOptions { DevelopmentBuild = true });
        var city = await h.CityAsync();
        // The word in this file is the command. It is written before Init, and the five seconds
        // after that give the shortcut time to read it and open the map.
        DataFolder.WriteAllText(ZeqDebugOpen.Archivo, "worldmap");
        h.Main(() =>
        {
            HomeManager.instance ??= new SceneObject("HomeFixture").AddComponent<HomeManager>();
            ZeqDebugOpen.Init();
        });
        h.Advance(5);
        Assert.True(h.Logged.Contains("atajo de pruebas abre 'worldmap'"));
        // The territories and the city come in separate replies, so each has its own wait, and the
        // steps after them let the map draw the result.
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ZEQ-TERR: territorio cargado") > 0, 30));
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ciudad del jugador (auto) en") > 0, 30));
        h.Step(3);
        var m = h.Screen();

        foreach (var node in new[] { "Header/Title", "Header/Back", "Header/MyCityBtn", "Header/MarchesBtn", "Header/ReportsBtn",
                     "RootPanel/MapScroll/Viewport/Mask/MapContent", "Footer/FiltroMina", "Footer/FiltroRuina", "Footer/FiltroBestia",
                     "Footer/FiltroAtacar", "Footer/Coords", "Footer/Loading", "ZoomButtons/ZoomIn", "ZoomButtons/ZoomOut" })
            Assert.True(h.Shows(node), node);
        Assert.False(h.Shows("FlagModeBtn"), "a player without a federation never sees the flag button");
        Assert.False(h.Shows("FlagHintBar"));
        Assert.Equal("World", h.TextOf("Header/Title"));
        Assert.True(h.Main(() => WorldMapScreen.isOpen));
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: mapa fuente aplicada a"));

        h.Main(() =>
        {
            Assert.True(WorldMapScreen.playerCityKnown);
            Assert.Equal(city.X, WorldMapScreen.playerCityX);
            Assert.Equal(city.Y, WorldMapScreen.playerCityY);
            Assert.NotNull(m.mapInfo);
            // The map starts at ten times the smallest zoom but never under 4: a minZoom of 0.3
            // would give 3 and is raised to 4.
            Assert.Equal(MathF.Max(10 * m.minZoom, 4), m.zoom, 3);
            Assert.Equal(new Vector2(m.zoom * m.mapInfo!.MapSize), m.mapContentRT!.SizeDelta);
            // The view's centre is worked back from the content's offset in floats, so it is
            // rounded before it is compared with a whole tile.
            Assert.Equal(city.X, MathF.Round(m.viewX));
            Assert.Equal(city.Y, MathF.Round(m.viewY));
            // The map's first child is the fixed terrain layer.
            Assert.Equal("Fijo", m.mapContentRT.GetChild(0).SceneObject.Name);
            Assert.Equal("Terrain", m.mapContentRT.GetChild(0).GetChild(0).SceneObject.Name);
        });
        Assert.Equal("Centre " + city.X + "," + city.Y, h.TextOf("Footer/Coords"));
        // The first chunk asked around the map centre, before the city was known.
        Assert.True(h.Logged.Contains("ZEQ-UI: WorldMap pide zona 600,600 radio 60"));

        h.TapNode("Header/Back");
        Assert.False(h.Main(() => WorldMapScreen.isOpen));
        Assert.False(h.Shows("Header/Title"));
    }

    [Fact]
    public async Task A_second_opening_starts_again_at_the_known_city_and_a_federation_member_sees_the_flag_button()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var fed = await h.ServerOf().CreateFederationAsync(h.UserId());
        bool done = false;
        h.Main(() => NakamaConnection.RefreshPlayerState(() => done = true));
        // The callback only says that the refresh has ended. The next wait checks that the
        // federation id is really in the state, because the flag button depends on it.
        Assert.True(await h.UntilAsync(() => done));
        Assert.True(await h.UntilAsync(() => !string.IsNullOrEmpty(ReplyReader.Text(NakamaConnection.PlayerState!["city"]["federationId"]))), fed.Id);
        await h.OpenMapAsync();
        Assert.True(await h.UntilAsync(() => h.Main(() => WorldMapScreen.playerCityKnown)));
        h.Main(WorldMapScreen.CloseStatic);
        // The log keeps the lines of the first opening, so both counts are taken now and the
        // second opening is judged by the difference.
        int chunks = h.Logged.Count("ZEQ-UI: WorldMap pide zona");
        int infos = h.Logged.Count("ZEQ-UI: mapa viewport=");
        h.Main(WorldMapScreen.Open);
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ZEQ-UI: mapa viewport=") > infos, 30));
        h.Step(2);
        Assert.True(h.Shows("FlagModeBtn"));
        // The blocks around the city are still held from the first opening, so the second one
        // needs no zone request.
        Assert.Equal(chunks, h.Logged.Count("ZEQ-UI: WorldMap pide zona"));
        var (x, y) = (h.Main(() => WorldMapScreen.playerCityX), h.Main(() => WorldMapScreen.playerCityY));
        Assert.Contains(h.Logged.Lines, l => l.Contains("ZEQ-MAPA: CentrarEn(" + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture) + ")"));
    }

    [Fact]
    public async Task A_pan_inside_the_loaded_blocks_sends_no_second_chunk_and_the_check_waits_for_the_view_to_rest()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await h.OpenMapAsync();
        Assert.True(await h.UntilAsync(() => h.Main(() => WorldMapScreen.playerCityKnown)));
        h.Advance(1);
        int chunks = h.Logged.Count("ZEQ-UI: WorldMap pide zona");
        var (cx, cy) = h.Main(() => (m.viewX, m.viewY));

        // A few tiles away: every block within 60 tiles came with the first replies.
        h.Main(() => m.mapContentRT!.AnchoredPosition += new Vector2(-3 * m.zoom, 2 * m.zoom));
        h.Step(1);
        // The pan has set the waiting time to 0.3 s. The loaded blocks are checked only when it
        // runs out, which the next Advance allows.
        Assert.Equal(0.3f, h.Main(() => m.pendingTimer), 2);
        h.Advance(1);
        Assert.Equal(chunks, h.Logged.Count("ZEQ-UI: WorldMap pide zona"));

        // Far away, into blocks never received: one request once the view has rested for 0.3 s.
        h.Main(() => m.CentrarEn(cx < 600 ? cx + 400 : cx - 400, cy));
        // The count is read right after CentrarEn with no Advance between, so this jump is not
        // held back by the timer that a pan sets.
        Assert.Equal(chunks + 1, h.Logged.Count("ZEQ-UI: WorldMap pide zona"));
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ZEQ-UI: trozo recibido") >= 3, 30));
        int after = h.Logged.Count("ZEQ-UI: WorldMap pide zona");
        h.Advance(1);
        // When the view has rested, the blocks asked for by the jump must not be requested a
        // second time.
        Assert.Equal(after, h.Logged.Count("ZEQ-UI: WorldMap pide zona"));
    }

    [Fact]
    public async Task My_city_asks_the_server_when_the_city_is_unknown_and_tells_the_player_when_that_fails()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var city = await h.CityAsync();
        var m = await h.OpenMapAsync();
        Assert.True(await h.UntilAsync(() => h.Main(() => WorldMapScreen.playerCityKnown), 30));
        // Forgets the city and moves away from it, so that arriving there again can only be the
        // button's work.
        h.Main(() => { WorldMapScreen.playerCityKnown = false; m.CentrarEn(100, 100); });
        h.TapNode("Header/MyCityBtn");
        Assert.True(await h.UntilAsync(() => h.Logged.Contains("ZEQ-UI: ciudad del jugador en " + city.X + "," + city.Y), 20));
        Assert.Equal(city.X, h.Main(() => m.viewX));

        // Known: no request, straight to the city.
        h.Main(() => m.CentrarEn(100, 100));
        h.TapNode("Header/MyCityBtn");
        // The count stays at 1 because a known city is reached without a request, and so without
        // the log line that follows a reply.
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: ciudad del jugador en "));
        Assert.Equal(city.Y, h.Main(() => m.viewY));

        // The flag has to be cleared before the tap. With a known city the button would not ask
        // the server, and its absence would go unnoticed.
        h.Main(() => WorldMapScreen.playerCityKnown = false);
        await h.StopServerAsync();
        h.TapNode("Header/MyCityBtn");
        Assert.True(await h.UntilAsync(() => h.Logged.Contains("ZEQ-UI: toast=\"Error loading city: "), 30));
        Assert.True(h.Logged.Contains("ZEQ-UI: player_city_get falló: "));
    }

    [Fact]
    public async Task Without_the_server_the_map_opens_empty_with_a_toast_and_a_failed_zone_is_asked_again()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await h.OpenMapAsync();
        int chunks = h.Logged.Count("ZEQ-UI: WorldMap pide zona");
        await h.StopServerAsync();
        h.Main(() => m.CentrarEn(1100, 1100));
        Assert.True(await h.UntilAsync(() => h.Logged.Contains("ZEQ-UI: toast=\"Error loading map zone: "), 30));
        // Tile 1100,1100 lies in block c_11_11. If a failed block stayed in loadedCells, it would
        // count as present and never be asked for again.
        Assert.DoesNotContain("c_11_11", h.Main(() => m.loadedCells.ToList()));
        h.Main(() => m.LoadCellsAround(1100, 1100));
        // One request comes from CentrarEn and one from the direct LoadCellsAround call, which
        // shows that the failure did not block the second.
        Assert.Equal(chunks + 2, h.Logged.Count("ZEQ-UI: WorldMap pide zona"));

        h.Main(WorldMapScreen.Open);
        Assert.True(await h.UntilAsync(() => h.Logged.Contains("ZEQ-UI: toast=\"Error loading map: "), 30));
        Assert.True(h.Logged.Contains("ZEQ-UI: worldmap_info falló: "));
        // The earlier description stays and the map is still drawn from it.
        Assert.NotNull(h.Main(() => m.mapInfo));
    }

    /// <summary>
    /// Each coordinate is divided by 100 and rounded down, so 99 is in block 0 and 100 in block 1.
    /// The row with -1 gives block -1, where plain integer division would cut towards zero and give
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "c_0_0")]
    [InlineData(99, 199, "c_0_1")]
    [InlineData(100, 100, "c_1_1")]
    [InlineData(1199, 650, "c_11_6")]
    [InlineData(-1, 5, "c_-1_0")]
    public void Cell_keys_are_100_tile_blocks(int x, int y, string key) => Assert.Equal(key, WorldMapScreen.ClaveDeCelda(x, y));

    [Theory]
    // tile, zoom, content offset → the screen point drawn at the tile's centre maps back to the tile
    [InlineData(600, 600, 8.46f, 0f, 0f)]
    [InlineData(0, 0, 8.46f, 5000f, 5000f)]
    [InlineData(1199, 3, 20f, -11000f, 11900f)]
    [InlineData(250, 910, 33.84f, 11830f, -10490f)]
    public async Task Screen_points_and_tiles_convert_both_ways(int x, int y, float zoom, float ox, float oy)
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var m = await h.OpenMapAsync();
        h.Main(() =>
        {
            // Zoom, content size and offset are set together because the conversion works from all
            // of them; a size left from the old zoom would no longer match the tiles.
            m.zoom = zoom;
            m.mapContentRT!.SizeDelta = new Vector2(zoom * m.mapInfo!.MapSize);
            m.mapContentRT.AnchoredPosition = new Vector2(ox, oy);
        });
        var p = h.ScreenOfTile(x, y);
        // A point a little inside the tile, towards its upper right corner.
        var inside = p + new Vector2(0.3f, 0.3f) * zoom * h.Main(() => m.FactorLienzo());
        Assert.Equal((x, y), h.Main(() => m.GetMapCellAtScreenPoint(inside)));
        h.Main(() =>
        {
            // The view's centre is half the map less the offset in tiles. In the last row 11830 /
            // 33.84 is about 349.6, and 600 - 349.6 gives about 250.4, close to tile 250.
            float half = m.mapInfo!.MapSize / 2f;
            Assert.Equal(half - ox / zoom, half - m.mapContentRT!.AnchoredPosition.X / m.zoom, 3);
        });
    }

    /// <summary>
    /// Amounts below 10000 are written in full, and K and M carry one decimal. The unit is chosen
    /// before the rounding, so 999999 reads 1000.0K and not 1.0M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10.0K")]
    [InlineData(15260, "15.3K")]
    [InlineData(999999, "1000.0K")]
    [InlineData(1000000, "1.0M")]
    [InlineData(2345678, "2.3M")]
    public void Amounts_are_short(int amount, string text)
    {
        // The culture is shared state and decides the decimal sign. It is put back in the finally
        // block, so a failed assertion cannot change the results of other tests.
        var before = Device.Culture;
        try
        {
            Device.Culture = CultureInfo.InvariantCulture;
            Assert.Equal(text, WorldMapScreen.FormatAmount(amount));
        }
        finally { Device.Culture = before; }
    }

    /// <summary>
    /// Zero and negative times read as two dashes. From 3600 seconds on, the seconds are dropped,
    /// so 3725, which is 1 h 2 min 5 s, reads 1h 02m. Hours do not roll over into days: 90000 /
    /// 3600 is 25.
    /// </summary>
    [Theory]
    [InlineData(0, "--")]
    [InlineData(-5, "--")]
    [InlineData(59, "0m 59s")]
    [InlineData(125, "2m 05s")]
    [InlineData(3599, "59m 59s")]
    [InlineData(3600, "1h 00m")]
    [InlineData(3725, "1h 02m")]
    [InlineData(90000, "25h 00m")]
    public void March_times_read_as_minutes_or_hours(int seconds, string text) => Assert.Equal(text, WorldMapScreen.FormatearTiempoMarcha(seconds));

    [Fact]
    public void The_terrain_grain_is_the_same_on_two_runs_and_spans_the_grey_levels()
    {
        var a = WorldMapScreen.RuidoDelTerreno();
        var b = WorldMapScreen.RuidoDelTerreno();
        Assert.Equal(256 * 256, a.Length);
        // The arrays are compared pixel by pixel, so the noise may not depend on the time or on an
        // unseeded random source.
        Assert.Equal(a, b);
        Assert.All(a, p => Assert.True(p.r == p.g && p.g == p.b && p.a == 255));
        Assert.True(a.Max(p => p.r) - a.Min(p => p.r) > 60, "the grain is flat");
        // Neighbouring pixels differ little: the octaves are blended, not stamped.
        Assert.True(Math.Abs(a[1000].r - a[1001].r) < 30);
    }
}
