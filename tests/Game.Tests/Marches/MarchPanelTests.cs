/*
 * Drives the march panel from opening to sending, and checks both what it shows and what reaches
 * the server. Some tests tap the real buttons and compare the stored march; another feeds canned
 * replies straight into the panel to cover its display fallbacks and the payloads it builds. The
 * panel is a single static instance that loads its troops and leaders asynchronously, so tests
 * open it through a helper that waits for both reads before touching a row.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Core;
using static Game.Tests.Marches.MarchesFixture;

namespace Game.Tests.Marches;

public class MarchPanelTests
{
    /// <summary>
    /// The panel logs these prefixes when a read has come in; they are the only sign the helper has
    /// that the rows can be used.
    /// </summary>
    const string TroopsRead = "ZEQ-UI: tropas — ";
    const string LeadersRead = "ZEQ-UI: líderes para la marcha: ";

    /// <summary>
    /// Looked up on each use, so after a close and a new opening it gives the current panel; it
    /// must not be used while none is open.
    /// </summary>
    static MarchPanel P => MarchPanel.instance!;

    /// <summary>
    /// Both counts are taken before opening, because lines from an earlier panel stay in the log.
    /// The two reads may end in either order, so both must have grown. The rally ids may be null,
    /// which one test relies on.
    /// </summary>
    static async Task OpenAsync(GameHarness h, int x, int y, string kind, string mode = "mine", string? rallyId = "", string? rallyTargetId = "")
    {
        var before = (h.Logged.Count(TroopsRead), h.Logged.Count(LeadersRead));
        h.Main(() => MarchPanel.Open(x, y, kind, mode, 0, false, rallyId!, rallyTargetId!));
        Assert.True(await h.UntilAsync(() => h.Logged.Count(TroopsRead) > before.Item1 && h.Logged.Count(LeadersRead) > before.Item2));
        h.Step(2);
    }

    /// <summary>
    /// The mine lies (12, 16) from the city, a distance of 20 tiles, and the march takes 50
    /// seconds: 2.5 seconds a tile. The ruin at (6, 8) in the next test is 10 tiles away and takes
    /// 25.
    /// </summary>
    [Fact]
    public async Task A_guest_opens_the_panel_on_a_mine_steps_the_troops_previews_and_sends_the_march()
    {
        await using var h = await SignedInAsync();
        var (cx, cy) = await h.CityAsync();
        await h.ServerOf().PlaceAsync("mine", cx + 12, cy + 16, amount: 500, resource: "metal");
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

        // The step changes the army and the preview follows later from the server, so the wait is
        // on a preview row, not on the quantity.
        h.Tap(FormRows + "Mano_front_t1/B+10");
        Assert.True(await h.UntilAsync(() => TextOf(Panel + "PreviewPanel/TimeOutRow") == "Time out: 0m 50s"));
        Assert.Equal("10", TextOf(FormRows + "Mano_front_t1/Cantidad"));
        Assert.Equal("Losses: no losses", TextOf(Panel + "PreviewPanel/LossRow"));
        Assert.Equal("Load: 100", TextOf(Panel + "PreviewPanel/LoadRow"));
        Assert.Equal("Troops: 10", TextOf(Panel + "PreviewPanel/TroopsRow"));
        Assert.Equal("Send March", TextOf(Panel + "ActionBar/GreenBtn/Text"));
        // Ten less one is 9 in front, and the maximum at the back is 40, which makes the 49
        // awaited below.
        h.Tap(FormRows + "Mano_front_t1/B-1");
        h.Tap(FormRows + "Mano_back_t1/BMax");
        Assert.True(await h.UntilAsync(() => TextOf(Panel + "PreviewPanel/TroopsRow") == "Troops: 49"));
        Assert.Equal("{\"front_t1\":9,\"back_t1\":40}", h.Main(() => P.BuildArmyJson()));

        // A successful send closes the panel and removes its node, stores the army text exactly as
        // built, and leaves a platoon pending in the city.
        h.Tap(Panel + "ActionBar/GreenBtn");
        Assert.True(await h.UntilAsync(() => h.Toasts("March sent: arrives in 0m 50s") == 1));
        h.Step(2);
        Assert.False(MarchPanel.isOpen);
        Assert.Null(SceneObject.Find("MarchPanel"));
        var march = Assert.Single(await h.ServerOf().MarchesAsync(h.UserId()));
        Assert.Equal(("mine", "outbound", "{\"front_t1\":9,\"back_t1\":40}"), (march.March.Kind, march.State, march.March.Army));
        Assert.True(h.Main(() => ZeqTropasCiudad.PelotónPendiente));
    }

    /// <summary>
    /// Finds a leader's cell, or a named child of it, in the grid of the dressed panel. A missing
    /// node gives null, so callers can tell it from one that is there but hidden.
    /// </summary>
    static SceneObject? Leader(GameHarness h, string id, string child = "")
        => h.Main(() => P.rejillaLideres!.Find("Lider_" + id + (child.Length > 0 ? "/" + child : ""))?.SceneObject);

    /// <summary>
    /// False both when the mark does not exist and when it or a parent is inactive.
    /// </summary>
    static bool LeaderShows(GameHarness h, string id, string child) => Leader(h, id, child) is { ActiveInHierarchy: true };

    /// <summary>
    /// The summary's texts are siblings of the legend, so they are found by name under its parent
    /// and not by a full path.
    /// </summary>
    static string Summary(GameHarness h, string name) => h.Main(() => P.leyendaText!.Transform.Parent!.Find(name)!.SceneObject.GetComponent<Text>()!.Value);

    /// <summary>
    /// Needs the skin, since the leader grid and the summary belong to the dressed panel; the plain
    /// form label and commander list must then be hidden.
    /// </summary>
    [Fact]
    public async Task The_design_dresses_the_panel_with_a_leader_grid_the_summary_and_the_record_and_a_leader_leaves_busy()
    {
        await using var h = await SignedInAsync(skin: true);
        var (cx, cy) = await h.CityAsync();
        await h.ServerOf().PlaceAsync("ruin", cx + 6, cy + 8);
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

        // Choosing by hand replaces the automatic choice, moves the selection mark and adds the
        // leader's line to the tactical text.
        h.TapNode(Leader(h, "c_dorian")!);
        Assert.Equal("c_dorian", h.Main(() => P.selectedCharacter));
        Assert.True(LeaderShows(h, "c_dorian", "Sel"));
        Assert.Contains("\nLeader: " + h.Main(() => P.lideres.Find(l => l.Id == "c_dorian")!.Name) + " · ATK +", TextOf(Panel + "Seccion/Hueco/Tactico"));
        // With 10 front_t1 as the whole army, the first bar is at full height and the pie shows 10
        // / 200 = 0.05.
        h.TapNode(h.Main(() => P.formationContent!.Find("Mano_front_t1/B+10")!.SceneObject));
        Assert.True(await h.UntilAsync(() => TextOf(Panel + "PreviewPanel/TroopsRow") == "Troops: 10"));
        Assert.Contains("Sent: 10", Summary(h, "Leyenda"));
        Assert.Equal("10", Summary(h, "Num0"));
        Assert.Equal(1f, h.Main(() => P.barras[0]!.AnchorMax.Y));
        Assert.Equal(10f / 200, h.Main(() => P.tartaEnviadas!.FillAmount), 3);
        h.Tap(Panel + "ActionBar/GreenBtn");
        Assert.True(await h.UntilAsync(() => h.Toasts("March sent: arrives in 0m 25s") == 1));
        Assert.Equal("c_dorian", Assert.Single(await h.ServerOf().MarchesAsync(h.UserId())).March.CharacterId);

        // The march arrives after 25 seconds, so at 30 it is on its way home: the fight is already
        // in the record, while the leader is still away. The choice therefore falls back to
        // c_vega.
        h.Clock.Advance(TimeSpan.FromSeconds(30));
        await OpenAsync(h, cx + 6, cy + 8, "ruin", "ruin");
        Assert.True(LeaderShows(h, "c_dorian", "Ocupado"));
        Assert.False(Leader(h, "c_dorian")!.GetComponent<Button>()!.Interactable);
        Assert.Equal("c_vega", h.Main(() => P.selectedCharacter));
        // The record is waited for separately, as it can appear after the troops and leaders; the
        // summary itself is the message on failure.
        Assert.True(await h.UntilAsync(() => Summary(h, "Leyenda").Contains("Record: 0 wins · 1 losses\nTotal losses: 6", StringComparison.Ordinal), 5), Summary(h, "Leyenda"));
    }

    /// <summary>
    /// The line sets the hundreds: front 0, middle 100, back 200, special 300, hero 400. What
    /// follows the underscore is added only when it is a plain number, so hero_7 gives 407 but
    /// back_t3 stays at 200. An empty or null id gives 999 and sorts last.
    /// </summary>
    [Theory]
    [InlineData("", 999)]
    [InlineData(null, 999)]
    [InlineData("front_2", 2)]
    [InlineData("back_t3", 200)]
    [InlineData("middle", 100)]
    [InlineData("special_t1", 300)]
    [InlineData("hero_7", 407)]
    [InlineData("hero", 400)]
    [InlineData("front_", 0)]
    public void Units_sort_by_line_then_trailing_number(string? id, int key) => Assert.Equal(key, MarchPanel.OrdenDeTropa(id));

    /// <summary>
    /// Works on an open panel whose fields are set by hand, so replies and targets that are hard to
    /// bring about on the server can be tried one after another.
    /// </summary>
    [Fact]
    public async Task The_preview_display_follows_the_reply_and_the_send_payloads_follow_the_target()
    {
        await using var h = await SignedInAsync();
        await OpenAsync(h, 5, 6, "war", "attack");
        string Row(string name) => TextOf(Panel + "PreviewPanel/" + name);
        string Button() => TextOf(Panel + "ActionBar/GreenBtn/Text");
        // Sets the reply and the ready flag together, as the display reads both; null stands for
        // no preview yet.
        void Show(string? reply) => h.Main(() =>
        {
            P.previewResponse = reply == null ? null : JNode.Parse(reply);
            P.previewReady = reply != null;
            P.UpdatePreviewDisplay();
        });

        // Zero or empty values give way to the second field: 90 replaces the outbound 0, the text
        // "a lot" the load 0, and Troops, 30 + 20 = 50, the empty TroopsSent. From an hour up the
        // seconds are dropped, so 3725 reads 1h 02m.
        Show("{\"Status\":\"1\",\"Body\":{\"SecondsOutbound\":0,\"TimeOut\":90,\"SecondsReturn\":3725,\"CasualtyRule\":\"REAL LOSS\",\"EstimatedLoad\":0,\"Load\":\"a lot\",\"TroopsSent\":{},\"Troops\":{\"front_t1\":30,\"back_t1\":20}}}");
        Assert.Equal(("Time out: 1m 30s", "Time back: 1h 02m", "Losses: real losses", "Load: a lot", "Troops: 50", "Send March"),
            (Row("TimeOutRow"), Row("TimeBackRow"), Row("LossRow"), Row("LoadRow"), Row("TroopsRow"), Button()));
        Assert.Equal(new Color(1f, 0.55f, 0.5f, 1f), SceneObject.Find(Panel + "PreviewPanel/LossRow")!.GetComponent<Text>()!.Color);
        // An empty CasualtyRule falls back to LossRule. CanSend false blocks the button even
        // though the reply counts 5 troops.
        Show("{\"Status\":\"1\",\"Body\":{\"CasualtyRule\":\"\",\"LossRule\":\"Hospital\",\"TroopsSent\":{\"front_t1\":5},\"CanSend\":false}}");
        Assert.Equal(("Time out: --", "Losses: wounded to hospital", "Load: --", "No troops"), (Row("TimeOutRow"), Row("LossRow"), Row("LoadRow"), Button()));
        // A rule with no text of its own is shown in lower case, and a missing CanSend does not
        // block the send.
        Show("{\"Status\":\"1\",\"Body\":{\"CasualtyRule\":\"Siege\",\"EstimatedLoad\":1500,\"TroopsSent\":{\"front_t1\":1200}}}");
        Assert.Equal(("Losses: siege", "Load: 1,500", "Troops: 1,200", "Send March"), (Row("LossRow"), Row("LoadRow"), Row("TroopsRow"), Button()));
        // A failed status puts the server's message in the first row and empties the troops row.
        Show("{\"Status\":\"0\",\"Message\":\"La mina ya no está\"}");
        Assert.Equal(("Error: La mina ya no está", "", "No troops"), (Row("TimeOutRow"), Row("TroopsRow"), Button()));
        // Success without a body is told apart from both an error and a preview not yet asked for.
        Show("{\"Status\":\"1\"}");
        Assert.Equal(("No data", "No troops"), (Row("TimeOutRow"), Button()));
        Show(null);
        Assert.Equal(("Time out: --", "Troops: --"), (Row("TimeOutRow"), Row("TroopsRow")));

        // A war march carries the platform even when none is set; a flag wins over the platform; a leader only when chosen.
        h.Main(() =>
        {
            MarchPanel.PlataformaObjetivo = "";
            MarchPanel.BanderaObjetivo = "";
            P.selectedCharacter = "";
        });
        Assert.Equal(("march_send", "{\"targetX\":5,\"targetY\":6,\"kind\":\"war\",\"platformId\":\"\",\"army\":{\"front_t1\":3}}"),
            h.Main(() => P.BuildSendRequest("{\"front_t1\":3}")));
        // The quote inside the flag id must come out escaped, or the payload would not be valid
        // JSON.
        h.Main(() =>
        {
            MarchPanel.PlataformaObjetivo = "green";
            MarchPanel.BanderaObjetivo = "fl\"ag";
            P.selectedCharacter = "c_vega";
        });
        Assert.Equal(("march_send", "{\"targetX\":5,\"targetY\":6,\"kind\":\"war\",\"flagId\":\"fl\\\"ag\",\"characterId\":\"c_vega\",\"army\":{\"front_t1\":3}}"),
            h.Main(() => P.BuildSendRequest("{\"front_t1\":3}")));
        // With a rally id and no rally target the army joins that rally. The payload has only the
        // rally and the troops: the flag and leader set above are left out.
        h.Main(() =>
        {
            P.targetKind = "";
            P.activeRallyId = "ral_1";
        });
        Assert.Equal(("federation_rally_join", "{\"rallyId\":\"ral_1\",\"troops\":{\"front_t1\":3}}"), h.Main(() => P.BuildSendRequest("{\"front_t1\":3}")));
        // A rally target wins over the rally id, which is still set, and turns the request into a
        // new rally. The empty target kind is sent as "city".
        h.Main(() => P.activeRallyTargetId = "beast_9_l5");
        Assert.Equal(("federation_rally_create", "{\"targetKind\":\"city\",\"targetId\":\"beast_9_l5\",\"targetX\":5,\"targetY\":6,\"troops\":{\"front_t1\":3}}"),
            h.Main(() => P.BuildSendRequest("{\"front_t1\":3}")));
        // This field is static and outlives the panel, so a flag left here would enter the war
        // marches of later tests.
        h.Main(() => MarchPanel.BanderaObjetivo = "");
    }

    /// <summary>
    /// Guards the state of an open panel: neither another opening nor a refusal by the server may
    /// lose the target or the army the player has set.
    /// </summary>
    [Fact]
    public async Task A_second_open_keeps_the_first_target_an_empty_army_cannot_be_sent_and_a_refused_send_keeps_the_panel()
    {
        await using var h = await SignedInAsync();
        var (cx, cy) = await h.CityAsync();
        await h.ServerOf().PlaceAsync("ruin", cx + 3, cy + 4);
        // Null rally ids are passed on purpose; they must read back as empty strings below.
        await OpenAsync(h, cx + 3, cy + 4, "ruin", "ruin", null, null);
        // Called directly, since the helper would wait for fresh troop and leader reads.
        h.Main(() => MarchPanel.Open(1, 2, "mine", "mine", 0, false, "", ""));
        Assert.Equal((cx + 3, cy + 4, "ruin", "", ""), h.Main(() => (P.targetX, P.targetY, P.targetKind, P.activeRallyId, P.activeRallyTargetId)));

        // Nothing chosen: nothing to preview, and send cannot be pressed.
        Assert.False(SceneObject.Find(Panel + "ActionBar/GreenBtn")!.GetComponent<Button>()!.Interactable);
        // The maximum is the 100 units the city owns, and a further +10 is held at that limit.
        h.Tap(FormRows + "Mano_front_t1/BMax");
        Assert.Equal("100", TextOf(FormRows + "Mano_front_t1/Cantidad"));
        h.Tap(FormRows + "Mano_front_t1/B+10");
        Assert.Equal("100", TextOf(FormRows + "Mano_front_t1/Cantidad"));
        Assert.True(await h.UntilAsync(() => TextOf(Panel + "PreviewPanel/TroopsRow") == "Troops: 100"));
        // Meanwhile the three march slots fill up: the server refuses, the panel stays open with its army, and no platoon walks out.
        for (int i = 0; i < 3; i++) await h.SendAsync(cx + 3, cy + 4, "ruin", "{\"back_t1\":1}");
        // The button was enabled by a preview made while slots were free, so the refusal comes
        // only from the send itself. The button must then be ready for another try.
        h.Tap(Panel + "ActionBar/GreenBtn");
        Assert.True(await h.UntilAsync(() => h.Toasts("No hay espacios de marcha libres") == 1));
        Assert.True(MarchPanel.isOpen);
        Assert.Equal("{\"front_t1\":100}", h.Main(() => P.BuildArmyJson()));
        Assert.False(h.Main(() => ZeqTropasCiudad.PelotónPendiente));
        Assert.Equal("Send March", TextOf(Panel + "ActionBar/GreenBtn/Text"));
        h.Tap(Panel + "ActionBar/RedBtn");
        Assert.False(MarchPanel.isOpen);
    }
}
