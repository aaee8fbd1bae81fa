/*
 * Plays the missions overlay against the test server, from opening it to claiming, switching tabs
 * and losing the connection. Progress is made through CallAsync before OpenAsync, because the page
 * shows what the server held when it loaded. Taps that cause a load go through TapAndWaitAsync
 * with Loaded(M), so the asserts read the redrawn page and not the old one. The results show in
 * three places: the scene's nodes, the captured log with its toasts, and the shared flag
 * NakamaConnection.MissionsClaimable. Where the server would not send a needed row, h.Show draws
 * it by hand.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Network;
using static Game.Tests.Store.MissionsFixture;

namespace Game.Tests.Store;

public class MissionsScreenTests
{
    /// <summary>
    /// The mode whose load line the waits look for; the overlay has other modes with loads of their
    /// own.
    /// </summary>
    const MisionesScreen.Modo M = MisionesScreen.Modo.Misiones;
    /// <summary>
    /// Request body of the building upgrade that completes the mission daily_upgrade.
    /// </summary>
    const string Upgrade = "{\"buildingType\":\"CelestialPalace\"}";

    [Fact]
    public async Task The_daily_page_lists_the_servers_missions_with_the_activity_bar_and_the_mode_buttons()
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync();
        var root = SceneObject.Find("MisionesScreen_Misiones")!;
        Assert.Equal(400, root.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(new Vector2(1080, 2400), root.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.Equal(0f, root.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.NotNull(root.Transform.Find("Fondo")!.SceneObject.GetComponent<RawImage>()!.Texture);
        Assert.Equal("Missions", TextOf(Missions + "Titulo"));
        Assert.Equal(("Daily", "Weekly", "Monthly"), (TextOf(Missions + "Pestana_daily"), TextOf(Missions + "Pestana_weekly"), TextOf(Missions + "Pestana_monthly")));
        Assert.StartsWith("Resets in ", TextOf(Missions + "Ayuda"));
        Assert.EndsWith("  ·  <color=#FFD27A>Activity 0</color>", TextOf(Missions + "Ayuda"));
        Assert.True(Has(Missions + "Actividad/Cofre_100"));

        // Six daily missions: rows .082 high, the first under the activity block.
        Assert.Equal((new Vector2(0.025f, 0.725f - 0.082f), new Vector2(0.975f, 0.725f)), Anchors(Missions + "Mision_daily_collect"));
        Assert.Equal("Collect from your farms 3 times", TextOf(Missions + "Mision_daily_collect/Izq"));
        Assert.Equal("Food 2,000 · 20 activity", TextOf(Missions + "Mision_daily_collect/Premio"));
        Assert.Equal("0 / 3", TextOf(Missions + "Mision_daily_collect/Der"));
        Assert.Equal("Play", TextOf(Missions + "Mision_daily_siege_win/Der"));
        Assert.Equal(("Lucky wheel", "VIP"), (TextOf(Missions + "IrRuleta"), TextOf(Missions + "IrVip")));
        // A new player has finished nothing, so the load leaves the flag down.
        Assert.False(h.Main(() => NakamaConnection.MissionsClaimable));
        Assert.Equal("daily", screen.pestana);
    }

    [Fact]
    public async Task Each_tab_press_loads_again_and_the_weekly_page_has_no_activity_block()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync();
        // Counted after opening, since that logs a load too. The two taps must then add exactly
        // two, which shows that a tab press asks the server again rather than redrawing the reply
        // it has.
        var loads = h.Logged.Count(Loaded(M));
        Assert.True(await h.TapAndWaitAsync(Missions + "Pestana_weekly", Loaded(M)));
        Assert.False(Has(Missions + "Actividad"));
        Assert.DoesNotContain("Activity", TextOf(Missions + "Ayuda"));
        // The time left depends on the clock, so both forms are allowed: days and hours, or hours
        // and minutes under a day. The closing $ also proves that no activity text follows.
        Assert.Matches(@"^Resets in (\d+ d \d+ h|\d+ h \d+ min)$", TextOf(Missions + "Ayuda"));
        // Five weekly missions: rows .092 high from .795 down.
        Assert.Equal((new Vector2(0.025f, 0.795f - 0.092f), new Vector2(0.975f, 0.795f)), Anchors(Missions + "Mision_weekly_collect"));
        Assert.True(await h.TapAndWaitAsync(Missions + "Pestana_monthly", Loaded(M)));
        Assert.True(Has(Missions + "Mision_monthly_train"));
        Assert.Equal(loads + 2, h.Logged.Count(Loaded(M)));
    }

    [Fact]
    public async Task A_claim_toasts_the_grant_refreshes_the_state_and_reloads_as_claimed()
    {
        await using var h = await SignedInAsync();
        // A null result means the call went through. It must precede OpenAsync so that the first
        // load already lists the mission as claimable.
        Assert.Null(await h.CallAsync("city_upgrade_building", Upgrade));
        await h.OpenAsync();
        Assert.True(h.Main(() => NakamaConnection.MissionsClaimable));
        Assert.Equal("Claim", TextOf(Missions + "Mision_daily_upgrade/Der"));
        // Read after the upgrade, so whatever that did to the metal is already in the figure and
        // the claim accounts for the whole 1,500 difference.
        var metal = (await h.StoredStateAsync()).Resources["metal"];

        Assert.True(await h.TapAndWaitAsync(Missions + "Mision_daily_upgrade/Der", Loaded(M)));
        Assert.Equal(1, h.Logged.Count(Toast("Received: Metal 1,500")));
        Assert.Equal("Claimed", TextOf(Missions + "Mision_daily_upgrade/Der"));
        Assert.Equal(1f, Fill(Missions + "Mision_daily_upgrade/Barra"));
        Assert.Equal(metal + 1500, (await h.StoredStateAsync()).Resources["metal"]);
        // The client's own copy is refreshed separately from the page's reload, so it is polled
        // rather than read once.
        Assert.True(await h.UntilAsync(() => h.Main(() => ResourcesData.Get("metal")) == metal + 1500));
        // 20 points do not reach the first chest: nothing is left to claim.
        Assert.False(h.Main(() => NakamaConnection.MissionsClaimable));
        Assert.EndsWith("Activity 20</color>", TextOf(Missions + "Ayuda"));
    }

    [Fact]
    public async Task A_reached_chest_is_the_only_one_that_takes_a_tap_and_opens_once()
    {
        await using var h = await SignedInAsync();
        // Two missions are completed and claimed to pass the 25-point chest without reaching the
        // one at 50; daily_upgrade alone gives 20. Claiming them here also leaves the chest as the
        // sole reason for the flag to be up below.
        Assert.Null(await h.CallAsync("city_upgrade_building", Upgrade));
        Assert.Null(await h.CallAsync("wheel_spin", "{}"));
        Assert.Null(await h.CallAsync("missions_claim", "{\"id\":\"daily_upgrade\"}"));
        Assert.Null(await h.CallAsync("missions_claim", "{\"id\":\"daily_spin\"}"));
        await h.OpenAsync();
        Assert.True(h.Main(() => NakamaConnection.MissionsClaimable));
        Assert.True(h.Main(() => SceneObject.Find(Missions + "Actividad/Cofre_25")!.GetComponent<Button>() != null));
        Assert.Null(h.Main(() => SceneObject.Find(Missions + "Actividad/Cofre_50")!.GetComponent<Button>()));
        Assert.Equal("25", TextOf(Missions + "Actividad/Cofre_25"));

        Assert.True(await h.TapAndWaitAsync(Missions + "Actividad/Cofre_25", Loaded(M)));
        Assert.Equal(1, h.Logged.Count(Toast("Received: Food 3,000")));
        // An opened chest swaps its threshold for OK and loses its Button, so it cannot be tapped
        // a second time.
        Assert.Equal("OK", TextOf(Missions + "Actividad/Cofre_25"));
        Assert.Null(h.Main(() => SceneObject.Find(Missions + "Actividad/Cofre_25")!.GetComponent<Button>()));
        Assert.False(h.Main(() => NakamaConnection.MissionsClaimable));
    }

    [Fact]
    public async Task A_refused_claim_toasts_warns_and_reloads()
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync();
        // A row the server does not agree with: its claim is refused.
        h.Show(screen, "{\"Missions\":[{\"Id\":\"daily_train\",\"CanClaim\":true,\"Progress\":1,\"Amount\":20,\"Reward\":{\"fuel\":1500}}]}");
        Assert.True(await h.TapAndWaitAsync(Missions + "Mision_daily_train/Der", Loaded(M)));
        Assert.Equal(1, h.Logged.Count(Toast("The reward could not be claimed")));
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: missions_claim falló: La misión aún no está completa", LogLevel.Warning));
        // The reload after the refusal has replaced the made-up progress with the server's own, so
        // the row is right again without the player doing anything.
        Assert.Equal("0 / 20", TextOf(Missions + "Mision_daily_train/Der"));
    }

    [Fact]
    public async Task The_siege_missions_play_button_closes_the_overlay_and_opens_the_campaign()
    {
        await using var h = await SignedInAsync();
        await h.OpenAsync();
        // Play leaves the page instead of loading it again, so there is no load line to wait for;
        // two frames are enough for the overlay to go and the campaign to open.
        h.Tap(Missions + "Mision_daily_siege_win/Der");
        h.Step(2);
        Assert.Null(h.Main(() => MisionesScreen.abierta));
        Assert.False(Has("MisionesScreen_Misiones"));
        Assert.NotNull(h.Main(() => AsedioCampañaScreen.abierta));
    }

    [Fact]
    public async Task A_failed_load_shows_the_error_line_and_only_a_missions_load_sets_the_flag()
    {
        await using var h = await SignedInAsync();
        var screen = await h.OpenAsync();
        // Raises the flag from a drawn reply while the server itself has nothing to claim. Any
        // load that touched the flag in the loop below would therefore show as a change to false.
        h.Show(screen, "{\"Monthly\":[{\"Id\":\"monthly_train\",\"CanClaim\":true}]}");
        Assert.True(h.Main(() => NakamaConnection.MissionsClaimable));
        await h.StopServerAsync();
        // Each mode calls its own RPC, and all four share one error text under their own title.
        // The missions load comes last and must keep the flag too, because it fails: only a reply
        // that arrived may change it.
        foreach (var (modo, rpc) in new[] { (MisionesScreen.Modo.Capitulo, "chapter_get"), (MisionesScreen.Modo.Vip, "vip_get"), (MisionesScreen.Modo.Ruleta, "wheel_get"), (M, "missions_list") })
        {
            Assert.True(await h.AfterAsync("ZEQ-UI: " + rpc + " falló: ", () => MisionesScreen.AbrirModo(modo)));
            Assert.Equal("The missions could not be loaded. Try again later.", TextOf(Body(modo) + "Error"));
            Assert.True(Has(Body(modo) + "Titulo"));
            Assert.True(h.Main(() => NakamaConnection.MissionsClaimable));
        }
        // One failed load gives one warning; a higher count would mean that the screen retried or
        // logged twice.
        Assert.True(h.Logged.Count("ZEQ-UI: missions_list falló: ", LogLevel.Warning) == 1);
    }
}
