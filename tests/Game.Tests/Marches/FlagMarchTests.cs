/*
 * Plays one flag march end to end through the flat map's own controls. A tap in flag mode yields a
 * preview, its confirmation opens the march panel on the same tile, and sending from there creates
 * the march on the server. The harness clock is then moved past the arrival and past the return,
 * and the march's state and the reopened map are checked after each leg that changes them.
 */
using Game.Tests.Harness;
using Game.Tests.WorldMap2D;
using static Game.Tests.Marches.MarchesFixture;

namespace Game.Tests.Marches;

/// <summary>A flag march from the flat map's placement mode to the flag standing on the map, against the local server.</summary>
public class FlagMarchTests
{
    [Fact]
    public async Task A_federation_member_sends_a_flag_march_from_the_map_and_finds_the_flag_planted_there_after_its_arrival()
    {
        await using var h = await WorldMap2DRig.StartAsync();
        var (m, rect) = await WorldMap2DFlagTests.StartAsync(h);
        // The first column beyond the platform's rectangle, halfway up its side; this tile becomes
        // the lowest corner of the flag's footprint.
        int x = rect.X2 + 1, y = (rect.Y1 + rect.Y2) / 2;
        h.TapNode("FlagModeBtn");
        h.TapAt(h.ScreenOfTile(x, y));
        Assert.True(await h.UntilAsync(() => h.Main(() => m.flagPreview != null), 20));
        var preview = h.Main(() => m.flagPreview!);
        Assert.True(preview.Ok, preview.Error);

        // The log only grows, so the count is taken before the tap: one more line means this panel
        // has read its troops.
        var troopsRead = h.Logged.Count("ZEQ-UI: tropas — ");
        h.TapNode("FlagHintBar/Confirm");
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ZEQ-UI: tropas — ") > troopsRead));
        h.Step(2);
        Assert.Equal(("flag", x, y), h.Main(() => (MarchPanel.instance!.targetKind, MarchPanel.instance.targetX, MarchPanel.instance.targetY)));
        // The map's skin re-dresses the panel: its unit rows are found through the panel.
        h.TapNode(h.Main(() => MarchPanel.instance!.formationContent!.Find("Mano_front_t1/B+10")!.SceneObject));
        Assert.True(await h.UntilAsync(() => TextOf(Panel + "PreviewPanel/TroopsRow") == "Troops: 10"));
        Assert.Equal("Losses: no losses", TextOf(Panel + "PreviewPanel/LossRow"));
        h.Tap(Panel + "ActionBar/GreenBtn");
        Assert.True(await h.UntilAsync(() => h.Toasts("March sent: arrives in " + MarchPanel.FormatTime(preview.Seconds)) == 1));
        var march = Assert.Single(await h.ServerOf().MarchesAsync(h.UserId()));
        Assert.Equal(("flag", "outbound"), (march.March.Kind, march.State));

        // Before the arrival the map shows no flag there; after it, the reopened map does, with its card.
        Assert.False(h.Main(() => m.BanderaEnCasilla(x, y, out _, out _, out _)));
        // One second past the previewed travel time, so the march has arrived and turned back.
        h.Clock.Advance(TimeSpan.FromSeconds(preview.Seconds + 1));
        await h.OpenMapAsync();
        Assert.True(h.Main(() => m.BanderaEnCasilla(x + 4, y + 4, out var platform, out var flag, out _) && platform == "green" && flag!.Size == 5),
            "no flag on the map after the march arrived");
        Assert.Equal("returning", Assert.Single(await h.ServerOf().MarchesAsync(h.UserId())).State);
        // The flag is 5 tiles wide from (x, y), so (x + 2, y + 2) is its middle and (x + 4, y +
        // 4), asked for above, its far corner.
        h.Main(() => m.CentrarEn(x + 2, y + 2));
        h.Step(2);
        h.TapAt(h.ScreenOfTile(x + 2, y + 2));
        Assert.True(await h.UntilAsync(() => WorldMap2DRig.Node("FlagPopupOverlay/FlagCard") != null, 20));
        Assert.Equal("Health 1,000 / 1,000", h.TextOf("FlagPopupOverlay/FlagCard/HpRow/Text"));

        // The way home takes no longer than the way out, so the same step ends the march.
        h.Clock.Advance(TimeSpan.FromSeconds(preview.Seconds + 1));
        Assert.Equal("done", Assert.Single(await h.ServerOf().MarchesAsync(h.UserId())).State);
    }
}
