using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using static Game.Tests.Marches.MarchesFixture;

namespace Game.Tests.Marches;

public class MarchPanelTests
{
    const string TroopsRead = "ZEQ-UI: tropas — ";
    const string LeadersRead = "ZEQ-UI: líderes para la marcha: ";

    static MarchPanel P => MarchPanel.instance!;

    static async Task OpenAsync(GameHarness h, int x, int y, string kind, string mode = "mine", string? rallyId = "", string? rallyTargetId = "")
    {
        var before = (h.Logged.Count(TroopsRead), h.Logged.Count(LeadersRead));
        h.Main(() => MarchPanel.Open(x, y, kind, mode, 0, false, rallyId!, rallyTargetId!));
        Assert.True(await h.UntilAsync(() => h.Logged.Count(TroopsRead) > before.Item1 && h.Logged.Count(LeadersRead) > before.Item2));
        h.Step(2);
    }

    [Fact]
    public async Task A_guest_opens_the_panel_on_a_mine_steps_the_troops_previews_and_sends_the_march()
    {
        await using var h = await SignedInAsync();
        var (cx, cy) = await h.CityAsync();
        await h.PlaceAsync("mine", cx + 12, cy + 16, amount: 500, resource: "metal");
        await OpenAsync(h, cx + 12, cy + 16, "mine");

        // A new city has no saved formation with troops: the custom army, every quantity 0, nothing to preview.
        Assert.Equal(-1, h.Main(() => P.selectedSlot));
        Assert.Equal("Time out: --", TextOf(Panel + "PreviewPanel/TimeOutRow"));
        Assert.Equal("No troops", TextOf(Panel + "ActionBar/GreenBtn/Text"));
        Assert.NotNull(SceneObject.Find(FormRows + "Row_Custom"));
        Assert.StartsWith("Vanguard · ATK ", TextOf(FormRows + "Mano_front_t1/Rol"));
        Assert.Equal("FRONT LINE T1  (100)", TextOf(FormRows + "Mano_front_t1/Nombre"));
        Assert.NotNull(SceneObject.Find(FormRows + "Row_F0"));
        Assert.Equal("No commanders available", TextOf(Panel + "CharScroll/CharScrollView/CharMask/CharContent/EmptyState/Text"));

        h.Tap(FormRows + "Mano_front_t1/B+10");
        Assert.True(await h.UntilAsync(() => TextOf(Panel + "PreviewPanel/TimeOutRow") == "Time out: 0m 50s"));
        Assert.Equal("10", TextOf(FormRows + "Mano_front_t1/Cantidad"));
        Assert.Equal("Losses: no losses", TextOf(Panel + "PreviewPanel/LossRow"));
        Assert.Equal("Load: 100", TextOf(Panel + "PreviewPanel/LoadRow"));
        Assert.Equal("Troops: 10", TextOf(Panel + "PreviewPanel/TroopsRow"));
        Assert.Equal("Send March", TextOf(Panel + "ActionBar/GreenBtn/Text"));
        h.Tap(FormRows + "Mano_front_t1/B-1");
        h.Tap(FormRows + "Mano_back_t1/BMax");
        Assert.True(await h.UntilAsync(() => TextOf(Panel + "PreviewPanel/TroopsRow") == "Troops: 49"));
        Assert.Equal("{\"front_t1\":9,\"back_t1\":40}", h.Main(() => P.BuildArmyJson()));

        h.Tap(Panel + "ActionBar/GreenBtn");
        Assert.True(await h.UntilAsync(() => h.Toasts("March sent: arrives in 0m 50s") == 1));
        h.Step(2);
        Assert.False(MarchPanel.isOpen);
        Assert.Null(SceneObject.Find("MarchPanel"));
        var march = Assert.Single(await h.MarchesAsync());
        Assert.Equal(("mine", "outbound", "{\"front_t1\":9,\"back_t1\":40}"), (march.March.Kind, march.State, march.March.Army));
        Assert.True(h.Main(() => ZeqTropasCiudad.PelotónPendiente));
    }
}
