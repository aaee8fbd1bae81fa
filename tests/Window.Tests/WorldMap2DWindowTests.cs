/*
 * Opens the flat world map in a running game and checks screenshots of its start view, entity
 * card, enemy platform card and flag mode. Each test starts a CityWindowRun, enters the city,
 * opens the map and waits for its data to load. It then changes the map through run.Main, lets a
 * few frames pass so the layout settles, measures elements by name and takes a shot. RectOf turns
 * those elements into window pixels, the units in which the colour and label probes read the PNG.
 */
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.Network;

namespace Window.Tests;

/// <summary>The flat world map drawn in a window over the city, against the local server.</summary>
public class WorldMap2DWindowTests
{
    static int ColoursIn(string png, Engine.Rect r, int step = 2) => WindowRun.ColoursIn(png, r, step);

    /// <summary>
    /// The element must have a RectTransform, otherwise the cast throws.
    /// </summary>
    static Engine.Rect RectOf(SceneObject o) => WindowRun.InWindow(((RectTransform)o.Transform).ScreenRect());

    /// <summary>
    /// Returns only when the territories, the player's city and at least one cell are loaded, so
    /// callers can use them without waiting. The five extra frames let the loaded data be drawn.
    /// </summary>
    static WorldMapScreen OpenMap(CityWindowRun run)
    {
        run.EnterCity(hud: false);
        run.Main(WorldMapScreen.Open);
        Assert.True(run.FramesUntil(() => WorldMapScreen.instance is { } m && m.territoryByPlatform.Count > 0 && WorldMapScreen.playerCityKnown
            && m.cellCache.Count > 0), "the map did not load");
        run.Frames(5);
        return WorldMapScreen.instance!;
    }

    [Fact]
    public void The_start_view_and_the_largest_zoom_with_an_entity_card()
    {
        using var run = CityWindowRun.Start("en");
        var m = OpenMap(run);
        var start = run.Shoot("worldmap2d-start");
        Engine.Rect map = default, header = default, own = default;
        run.Main(() =>
        {
            map = RectOf(SceneObject.Find("MapScroll")!);
            header = RectOf(SceneObject.Find("Header")!);
            own = RectOf(SceneObject.Find("PlayerCityMark")!);
        });
        Assert.True(ColoursIn(start, map, 4) > 60, "the terrain and entities are not drawn");
        // The own city, in sight at the start, wears its cyan frame on the brown ground.
        using (var shot = new Shot(start))
            Assert.InRange(shot.Share(own, Hue.Cyan), 0.05, 0.9);
        Assert.True(ColoursIn(start, header) > 8, "the header is not drawn");
        Probe.Label(start, SceneObject.Find("Header")!, "the header");

        run.Main(() =>
        {
            m.AplicarZoom(m.minZoom * 40);
            // If the player's own city is not in the cache, the first cached entity serves, as the
            // card is what matters here. This local is the entity and hides the outer rect of the
            // same name.
            var own = m.EntidadesEnCache().FirstOrDefault(e => e.Id == PlayerData.userID) ?? m.EntidadesEnCache().First();
            m.CentrarEn(own.X, own.Y);
            m.ShowEntityPopup(own);
        });
        run.Frames(5);
        Engine.Rect card = default;
        run.Main(() => card = RectOf(SceneObject.Find("EntityCard")!));
        var zoomed = run.Shoot("worldmap2d-largest-zoom-card");
        Assert.True(ColoursIn(zoomed, card) > 12, "the card is not drawn");
        Probe.Label(zoomed, SceneObject.Find("EntityCard")!, "the entity card");
    }

    /// <summary>Waits for a call to the server off the window's thread, which must stay the one that drives the window.</summary>
    static void Run(Func<Task> call) => Task.Run(call).GetAwaiter().GetResult();

    [Fact]
    public void An_enemy_platform_card_in_a_war()
    {
        using var run = CityWindowRun.Start("en", o => o.WarForcedOn = true);
        run.EnterCityPastTheFirstWindows();
        // The id is copied out through run.Main first, because the server calls below run on
        // another thread.
        string me = "";
        run.Main(() => me = PlayerData.userID ?? "");
        // The player's federation goes on green and a stranger's on blue, which makes blue the
        // enemy platform. Both exist before the map opens, so the data it loads includes them.
        Run(async () =>
        {
            await run.Server.CreateFederationAsync(me, "green", "Fed Own", "FOWN");
            await run.Server.CreateFederationAsync("someone-else", "blue", "Fed Other", "FOTH", "bandera_02");
        });
        run.Main(WorldMapScreen.Open);
        // The platforms are waited for because the lookup of blue below needs them.
        Assert.True(run.FramesUntil(() => WorldMapScreen.instance is { } w && w.mapInfo?.Platforms != null && w.cellCache.Count > 0), "the map did not load");
        var m = WorldMapScreen.instance!;
        run.Main(() =>
        {
            var blue = m.mapInfo!.Platforms!.First(p => p.Id == "blue");
            m.CentrarEn(blue.X, blue.Y);
            m.ShowPlatformPopup(blue);
        });
        // The button may appear some time after the card is asked for, so it is polled for instead
        // of counting frames.
        Assert.True(run.FramesUntil(() => SceneObject.Find("AttackFlagBtn") != null), "no war card");
        run.Frames(5);
        Engine.Rect card = default, attack = default;
        run.Main(() =>
        {
            card = RectOf(SceneObject.Find("PlatformCard")!);
            attack = RectOf(SceneObject.Find("AttackFlagBtn")!);
        });
        var png = run.Shoot("worldmap2d-platform-card-war");
        Assert.True(ColoursIn(png, card) > 12, "the card is not drawn");
        Probe.Label(png, SceneObject.Find("PlatformCard")!, "the platform card");
        // Only a war offers the attack: its button stands on the card, drawn with its caption.
        Assert.True(attack.width > 100 && ColoursIn(png, attack) > 4, "the attack button is not drawn");
        Probe.Label(png, SceneObject.Find("AttackFlagBtn")!, "the attack button's caption");
        using var shot = new Shot(png);
        // A strip 10 pixels wide near the left edge, inset by 4, avoids the border and the
        // caption: a button starting at x 100 is probed from 104 to 114.
        Assert.True(shot.Share(Engine.Rect.MinMax(attack.xMin + 4, attack.yMin + 4, attack.xMin + 14, attack.yMax - 4), Hue.Red) > 0.8, "the attack button is not red");
    }

    [Fact]
    public void Flag_mode_with_its_footprint()
    {
        using var run = CityWindowRun.Start("en");
        var m = OpenMap(run);
        run.Main(() =>
        {
            // The flag cell is the column just right of a territory rectangle, and the view
            // centres two columns further: with X2 at 10 the flag goes to 11 and the centre to 13.
            var rect = m.territoryByPlatform.Values.First()[0];
            m.CentrarEn(rect.X2 + 3, rect.Y1);
            m.ToggleFlagMode();
            m.flagCellX = rect.X2 + 1;
            m.flagCellY = rect.Y1;
            m.flagCellSelected = true;
            m.flagPreviewValid = true;
            // The preview is filled in by hand, so the costs and time shown do not depend on a
            // server reply.
            m.flagPreview = new TerritoryApi.FlagPreview { Ok = true, MetalCost = 1000, FuelCost = 200, Seconds = 125 };
            // The hint and the map are refreshed after the fields are set, so that both show the
            // chosen cell and its preview.
            m.UpdateFlagHint();
            m.DrawMap();
        });
        run.Frames(5);
        Engine.Rect shadow = default, bar = default;
        run.Main(() => { shadow = RectOf(SceneObject.Find("FlagShadow")!); bar = RectOf(SceneObject.Find("FlagHintBar")!); });
        var png = run.Shoot("worldmap2d-flag-mode");
        Assert.True(ColoursIn(png, bar) > 8, "the hint bar is not drawn");
        Probe.Label(png, SceneObject.Find("FlagHintBar")!, "the hint bar");
        Assert.True(shadow.width > 10 && ColoursIn(png, shadow) > 2, "the footprint is not drawn");
        // A free cell's footprint lays its green over the ground (the territory's own tint is far fainter).
        using var shot = new Shot(png);
        // The 2 pixel inset leaves out the footprint's edges. A share cannot exceed 1, so only the
        // lower bound of 0.6 really tests anything.
        Assert.InRange(shot.Share(Engine.Rect.MinMax(shadow.xMin + 2, shadow.yMin + 2, shadow.xMax - 2, shadow.yMax - 2), Hue.Green), 0.6, 1);
    }
}
