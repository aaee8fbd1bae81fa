/*
 * Drives flag placement from the player's taps to the hand-over to the march panel, with the
 * harness server judging the cell. StartAsync gives the player a federation with a territory and
 * leaves the map centred just beside it; each test begins there and then switches flagMode on. A
 * tap stores the cell and asks for a preview, and the reply sets the hint's text and colour, the
 * footprint's colour and whether Confirm can be pressed. The reply comes later than the tap, so
 * the tests wait for flagPreview before they read any of these.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Network;
using XolServer.Storage;

namespace Game.Tests.WorldMap2D;

/// <summary>The flag placement mode against the server's preview.</summary>
public sealed class WorldMap2DFlagTests
{
    /// <summary>A founder of a federation holding the green platform, the player state refreshed, the map open on the platform.</summary>
    internal static async Task<(WorldMapScreen Map, TerritoryApi.TerritoryRect Rect)> StartAsync(GameHarness h)
    {
        // The federation has to exist before the refresh, which brings the membership into the
        // client's state, and the refresh has to come before the map is opened.
        await h.ServerOf().CreateFederationAsync(h.UserId(), "green", "Fed Flag", "FFLG");
        await h.RefreshPlayerStateAsync();
        var m = await h.OpenMapAsync();
        // The map moves to the player's city once it learns where that is. Waiting for this first
        // keeps that move from undoing the CentrarEn call below.
        Assert.True(await h.UntilAsync(() => h.Main(() => WorldMapScreen.playerCityKnown), 30));
        h.Advance(1);
        var rect = h.Main(() => m.territoryByPlatform["green"][0]);
        // Three tiles past the right edge puts both the territory's border and free cells next to
        // it on the screen.
        h.Main(() => m.CentrarEn(rect.X2 + 3, (rect.Y1 + rect.Y2) / 2));
        h.Step(2);
        return (m, rect);
    }

    [Fact]
    public async Task Entering_and_leaving_the_mode_switches_the_button_label_and_the_hint_bar()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var (m, _) = await StartAsync(h);
        Assert.Equal("Place flag", h.TextOf("FlagModeBtn/Text"));
        h.TapNode("FlagModeBtn");
        Assert.True(h.Main(() => m.flagMode));
        Assert.Equal("Cancel", h.TextOf("FlagModeBtn/Text"));
        Assert.True(h.Shows("FlagHintBar"));
        Assert.Equal("Tap a cell next to your territory to place a flag", h.TextOf("FlagHintBar/Text"));
        Assert.False(h.Main(() => m.flagConfirmBtn!.Interactable));
        // Confirm before any preview does nothing.
        h.Main(m.ConfirmFlag);
        Assert.True(h.Main(() => m.flagMode));
        // Leaves by the bar's own Cancel and not by the mode button; both have to restore the same
        // label and hide the bar.
        h.TapNode("FlagHintBar/Cancel");
        Assert.False(h.Main(() => m.flagMode));
        Assert.False(h.Shows("FlagHintBar"));
        Assert.Equal("Place flag", h.TextOf("FlagModeBtn/Text"));
    }

    [Fact]
    public async Task A_valid_cell_shows_cost_and_time_in_green_and_confirm_hands_the_flag_march_to_the_panel()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var (m, rect) = await StartAsync(h);
        h.TapNode("FlagModeBtn");
        // The first column past X2, at mid height, touches the territory, which is what makes the
        // cell valid.
        int x = rect.X2 + 1, y = (rect.Y1 + rect.Y2) / 2;
        var p = h.ScreenOfTile(x, y);
        h.TapAt(p);
        // The cell is stored at once by the tap, before the server has answered.
        Assert.Equal((x, y), h.Main(() => (m.flagCellX, m.flagCellY)));
        Assert.False(h.Shows("EntityPopupOverlay"), "no card opens in flag mode");
        Assert.True(await h.UntilAsync(() => h.Main(() => m.flagPreview != null), 20));
        var preview = h.Main(() => m.flagPreview!);
        Assert.True(preview.Ok, "the server refused the cell: " + preview.Error);
        var text = h.TextOf("FlagHintBar/Text");
        // The expected text is built from the preview's own numbers, so the test keeps working
        // when the server's costs change.
        Assert.Equal("Valid cell · Cost: " + preview.MetalCost + " metal, " + preview.FuelCost + " fuel · March: "
            + WorldMapScreen.FormatearTiempoMarcha(preview.Seconds), text);
        Assert.Equal(new Color(0.55f, 0.95f, 0.6f, 1), h.Main(() => m.flagHintText!.Color));
        Assert.True(h.Main(() => m.flagConfirmBtn!.Interactable));
        // The footprint: FlagSize tiles square from the chosen cell, green.
        h.Main(() =>
        {
            var shadow = m.mapContentRT!.Find("FlagShadow")!;
            var rt = (RectTransform)shadow;
            int side = m.LadoBandera;
            Assert.Equal(new Vector2(side * m.zoom), rt.SizeDelta);
            float half = m.mapInfo!.MapSize / 2f;
            // Positions count from the map's middle, and tile x begins at x - 0.5. With side 5,
            // MapSize 1200 and x 700, the centre is 700 - 0.5 + 2.5 - 600 = 102 tiles to the
            // right, so the footprint covers tiles 700 to 704.
            Assert.Equal((x - 0.5f + side / 2f - half) * m.zoom, rt.AnchoredPosition.X, 2);
            Assert.Equal(0.45f, shadow.SceneObject.GetComponent<Image>()!.Color.a, 3);
            Assert.True(shadow.SceneObject.GetComponent<Image>()!.Color.g > 0.9f);
        });

        h.TapNode("FlagHintBar/Confirm");
        // The log line shows that the march was opened for the chosen cell with the flag kind; the
        // mode, its bar and the footprint must then all be gone.
        Assert.True(h.Logged.Contains("ZEQ-UI: mapa abre marcha " + x + "," + y + " kind=flag mode=flag"));
        Assert.False(h.Main(() => m.flagMode));
        Assert.False(h.Shows("FlagHintBar"));
        Assert.False(h.Shows("MapContent/FlagShadow"));
    }

    [Fact]
    public async Task An_invalid_cell_reads_the_server_s_reason_in_red_and_a_stale_preview_is_dropped()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var (m, rect) = await StartAsync(h);
        h.TapNode("FlagModeBtn");
        // Far from the territory.
        h.Main(() => m.CentrarEn(rect.X2 + 40, rect.Y1));
        h.Step(2);
        h.TapAt(h.ScreenOfTile(rect.X2 + 40, rect.Y1));
        Assert.True(await h.UntilAsync(() => h.Main(() => m.flagPreview != null), 20));
        // The server's reason reaches the player as translated text, so the expected words come
        // from the same lookup.
        Assert.Equal("Not valid: " + h.Main(() => XOL.Core.Loc.T("flag.error.outside_territory")), h.TextOf("FlagHintBar/Text"));
        Assert.Equal(new Color(1, 0.55f, 0.5f, 1), h.Main(() => m.flagHintText!.Color));
        Assert.False(h.Main(() => m.flagConfirmBtn!.Interactable));
        Assert.True(h.Main(() => m.mapContentRT!.Find("FlagShadow")!.SceneObject.GetComponent<Image>()!.Color.r > 0.9f));

        // A preview asked for a cell that is no longer chosen (the mode left and entered again) is dropped.
        int x = rect.X2 + 1, y = (rect.Y1 + rect.Y2) / 2;
        h.Main(() => m.CentrarEn(x, y));
        h.Step(2);
        h.Main(() => m.OnFlagCellTapped(h.ScreenOfTile(x, y)));
        Assert.Equal("Checking the cell…", h.TextOf("FlagHintBar/Text"));
        // Both toggles run in one main-thread call, so no reply can be handled between them. The
        // mode is on again but no cell is chosen, and a late reply that was still accepted would
        // enable Confirm for nothing.
        h.Main(() => { m.ToggleFlagMode(); m.ToggleFlagMode(); });
        h.Advance(2);
        Assert.True(await h.UntilAsync(() => h.Main(() => m.flagPreview == null && !m.flagCellSelected)));
        Assert.Equal("Tap a cell next to your territory to place a flag", h.TextOf("FlagHintBar/Text"));
        Assert.False(h.Main(() => m.flagConfirmBtn!.Interactable));
        Assert.False(h.Shows("MapContent/FlagShadow"));
    }

    [Fact]
    public async Task A_tap_outside_the_map_is_ignored_and_a_zero_flag_size_draws_five_tiles()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var (m, _) = await StartAsync(h);
        h.TapNode("FlagModeBtn");
        h.Main(() => m.OnFlagCellTapped(new Vector2(-100000, -100000)));
        Assert.False(h.Main(() => m.flagCellSelected));
        h.Main(() => m.mapInfo!.FlagSize = 0);
        // A FlagSize of 0 falls back to 5 tiles; used as it is, it would give a footprint of no
        // size.
        Assert.Equal(5, h.Main(() => m.LadoBandera));
    }
}
