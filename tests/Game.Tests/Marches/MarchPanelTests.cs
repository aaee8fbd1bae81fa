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

    static SceneObject? Leader(GameHarness h, string id, string child = "")
        => h.Main(() => P.rejillaLideres!.Find("Lider_" + id + (child.Length > 0 ? "/" + child : ""))?.SceneObject);

    static bool LeaderShows(GameHarness h, string id, string child) => Leader(h, id, child) is { ActiveInHierarchy: true };

    static string Summary(GameHarness h, string name) => h.Main(() => P.leyendaText!.Transform.Parent!.Find(name)!.SceneObject.GetComponent<Text>()!.Value);

    [Fact]
    public async Task The_design_dresses_the_panel_with_a_leader_grid_the_summary_and_the_record_and_a_leader_leaves_busy()
    {
        await using var h = await SignedInAsync(skin: true);
        var (cx, cy) = await h.CityAsync();
        await h.PlaceAsync("ruin", cx + 6, cy + 8);
        await OpenAsync(h, cx + 6, cy + 8, "ruin", "ruin");
        Assert.Equal("Data", TextOf(Panel + "PreviewPanel/TituloDatos"));
        Assert.NotNull(SceneObject.Find(Panel + "Seccion/Hueco/Tactico"));
        Assert.False(Shown(Panel + "FormLabel") || Shown(Panel + "CharScroll"));
        // Unlocked leaders first; the first free one is chosen.
        Assert.Equal("c_vega", h.Main(() => P.selectedCharacter));
        Assert.True(LeaderShows(h, "c_vega", "Sel"));
        Assert.True(LeaderShows(h, "c_aria", "Bloqueado"));
        Assert.False(Leader(h, "c_aria")!.GetComponent<Button>()!.Interactable);
        Assert.Contains("Target: ", TextOf(Panel + "Seccion/Hueco/Tactico"));

        h.TapNode(Leader(h, "c_dorian")!);
        Assert.Equal("c_dorian", h.Main(() => P.selectedCharacter));
        Assert.True(LeaderShows(h, "c_dorian", "Sel"));
        Assert.Contains("\nLeader: " + h.Main(() => P.lideres.Find(l => l.Id == "c_dorian")!.Name) + " · ATK +", TextOf(Panel + "Seccion/Hueco/Tactico"));
        h.TapNode(h.Main(() => P.formationContent!.Find("Mano_front_t1/B+10")!.SceneObject));
        Assert.True(await h.UntilAsync(() => TextOf(Panel + "PreviewPanel/TroopsRow") == "Troops: 10"));
        Assert.Contains("Sent: 10", Summary(h, "Leyenda"));
        Assert.Equal("10", Summary(h, "Num0"));
        Assert.Equal(1f, h.Main(() => P.barras[0]!.AnchorMax.Y));
        Assert.Equal(10f / 200, h.Main(() => P.tartaEnviadas!.FillAmount), 3);
        h.Tap(Panel + "ActionBar/GreenBtn");
        Assert.True(await h.UntilAsync(() => h.Toasts("March sent: arrives in 0m 25s") == 1));
        Assert.Equal("c_dorian", Assert.Single(await h.MarchesAsync()).March.CharacterId);

        h.Clock.Advance(TimeSpan.FromSeconds(30));
        await OpenAsync(h, cx + 6, cy + 8, "ruin", "ruin");
        Assert.True(LeaderShows(h, "c_dorian", "Ocupado"));
        Assert.False(Leader(h, "c_dorian")!.GetComponent<Button>()!.Interactable);
        Assert.Equal("c_vega", h.Main(() => P.selectedCharacter));
        Assert.True(await h.UntilAsync(() => Summary(h, "Leyenda").Contains("Record: 0 wins · 1 losses\nTotal losses: 6", StringComparison.Ordinal), 5), Summary(h, "Leyenda"));
    }
}
