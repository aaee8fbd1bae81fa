/*
 * Tests the achievements screen in a signed-in game against the local server. OpenAsync is the way
 * in: it waits for the log line that ends a load and lets the list settle, so that rows can be
 * tapped. Some tests use the server's real list; others push a handmade reply into the open screen
 * with Show, to reach odd values or to make screen and server disagree. Claims always go to the
 * server, so their outcome depends on its state and not on the reply shown.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Screens;
using static Game.Tests.Store.MissionsFixture;

namespace Game.Tests.Store;

public class AchievementsScreenTests
{
    /// <summary>
    /// Stops at the bracket so that it matches both a filled list, "(10 logros)", and an empty one,
    /// "(vacío)". Tests count it to detect a new load.
    /// </summary>
    const string Loaded = "ZEQ-UI: achievements_list OK (";
    /// <summary>
    /// Ends in a slash for joining row names; tests that need the content node itself trim it.
    /// </summary>
    const string List = Achievements + "AreaScroll/Visor/Contenido/";

    /// <summary>
    /// The screen is returned only after its load has ended, and must be read on the game's main
    /// thread.
    /// </summary>
    static async Task<AchievementsScreen> OpenAsync(GameHarness h)
    {
        Assert.True(await h.AfterAsync(Loaded, AchievementsScreen.Open));
        // The list rises into place before a finger can aim at a row.
        h.Advance(3f);
        return h.Main(() => AchievementsScreen.abierta)!;
    }

    [Fact]
    public async Task The_list_shows_every_achievement_and_a_completed_one_is_claimed_once()
    {
        await using var h = await SignedInAsync();
        var screen = await OpenAsync(h);
        var root = SceneObject.Find("AchievementsScreen")!;
        Assert.Equal(32000, root.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(new Vector2(1080, 1920), root.GetComponent<CanvasScaler>()!.ReferenceResolution);
        var back = SceneObject.Find(Achievements + "BotonVolver")!.GetComponent<Canvas>()!;
        // The back button sorts one step above the screen's own canvas, 32001 over 32000, so the
        // list cannot cover it.
        Assert.Equal((true, 32001), (back.OverrideSorting, back.SortingOrder));
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: achievements_list OK (10 logros)"));
        Assert.Equal("Achievements", TextOf(Achievements + "Titulo"));
        Assert.Equal("Builder's start", TextOf(List + "Logro_first_upgrade/Nombre"));
        Assert.Equal("Start your first building upgrade", TextOf(List + "Logro_first_upgrade/Desc"));
        Assert.Equal("0 / 1", TextOf(List + "Logro_first_upgrade/Progreso"));
        Assert.Equal("Food 3,000", TextOf(List + "Logro_first_upgrade/Premio"));
        // With 0 of 1 done there is nothing to claim, so the right-hand slot stays empty.
        Assert.Equal(0, h.Main(() => SceneObject.Find(List + "Logro_first_upgrade/Der")!.Transform.ChildCount));
        Assert.Equal("1 / 5", TextOf(List + "Logro_city_level_5/Progreso"));
        Assert.Equal(250f, h.Main(() => SceneObject.Find(List + "Logro_first_upgrade")!.GetComponent<LayoutElement>()!.PreferredHeight));

        // A null result means that the call brought no error. Starting this upgrade completes
        // "first_upgrade" on the server; the screen is then opened again to load the new state.
        Assert.Null(await h.CallAsync("city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"));
        screen = await OpenAsync(h);
        Assert.Equal("Claim", TextOf(List + "Logro_first_upgrade/Der"));
        // Food is read after the upgrade and just before the claim, so the difference checked at
        // the end is the reward alone.
        var food = (await h.StoredStateAsync()).Resources["food"];
        // Counted before the tap, because earlier opens have already logged the same line; only a
        // higher count proves the reload after the claim.
        var before = h.Logged.Count(Loaded);
        h.Tap(List + "Logro_first_upgrade/Der");
        Assert.True(await h.UntilAsync(() => h.Logged.Count(Loaded) > before));
        h.Step(2);
        Assert.Equal(1, h.Logged.Count(Toast("Achievement reward: Food 3,000")));
        Assert.Equal("Claimed", TextOf(List + "Logro_first_upgrade/Der"));
        Assert.Equal(food + 3000, (await h.StoredStateAsync()).Resources["food"]);
    }

    [Fact]
    public async Task The_content_starts_low_and_the_elastic_list_brings_it_to_the_top()
    {
        await using var h = await SignedInAsync();
        var screen = await OpenAsync(h);
        var scroll = h.Main(() => SceneObject.Find(Achievements + "AreaScroll")!.GetComponent<ScrollRect>()!);
        Assert.Equal((MovementType.Elastic, 0.1f, 0.135f, 40f, false, true), (scroll.MovementType, scroll.Elasticity, scroll.DecelerationRate, scroll.ScrollSensitivity, scroll.Horizontal, scroll.Vertical));
        var content = Rect(List.TrimEnd('/'));
        // After the wait in OpenAsync the content rests at the top, to one decimal place.
        Assert.Equal(0f, h.Main(() => content.AnchoredPosition.Y), 1);
        h.Main(() => screen.StartRoutine(screen.Cargar()));
        // A reload builds a new content object under the same path, so the test waits until the
        // path leads to a different object than before.
        Assert.True(await h.UntilAsync(() => h.Main(() => SceneObject.Find(List.TrimEnd('/')) is { } c && c.Transform != content.Transform)));
        var fresh = Rect(List.TrimEnd('/'));
        // The fresh content starts 43 % of the screen height below its resting place; a height of
        // 1000 would give -430. It has to be measured before time is advanced, since the elastic
        // scroll then pulls it to 0.
        Assert.Equal(-0.43f * h.Main(() => Screen.Height), h.Main(() => fresh.AnchoredPosition.Y), 0);
        h.Advance(3f);
        Assert.Equal(0f, h.Main(() => fresh.AnchoredPosition.Y), 1);
    }

    /// <summary>
    /// A missing list, a null list and an empty list wrapped in "Body" must all end in the same
    /// empty line.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"Achievements\":null}")]
    [InlineData("{\"Body\":{\"Achievements\":[]}}")]
    public async Task No_achievements_show_the_empty_line(string reply)
    {
        await using var h = await SignedInAsync();
        var screen = await OpenAsync(h);
        h.Show(screen, reply);
        Assert.Equal("No achievements yet", TextOf(Achievements + "Vacio"));
        Assert.False(Has(Achievements + "AreaScroll"));
        Assert.True(Has(Achievements + "Fondo"));
        // Opening logged the filled variant with its count, so this single line comes from the
        // reply shown here.
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: achievements_list OK (vacío)"));
    }

    [Fact]
    public async Task Bars_divide_by_at_least_one_and_stop_full()
    {
        await using var h = await SignedInAsync();
        var screen = await OpenAsync(h);
        // Row a divides 0 by 1 instead of by its target 0, giving 0. Row b would be 7 / 2 = 3.5
        // and is held at 1, while its text keeps the raw "7 / 2".
        h.Show(screen, "{\"Achievements\":[{\"Id\":\"a\",\"Progress\":0,\"Target\":0},{\"Id\":\"b\",\"Progress\":7,\"Target\":2,\"Claimed\":true}]}");
        Assert.Equal(0f, Fill(List + "Logro_a/Barra"));
        Assert.Equal(1f, Fill(List + "Logro_b/Barra"));
        Assert.Equal(MisionesScreen.Verde, h.Main(() => SceneObject.Find(List + "Logro_b/Barra/Lleno")!.GetComponent<Image>()!.Color));
        Assert.Equal("7 / 2", TextOf(List + "Logro_b/Progreso"));
    }

    [Fact]
    public async Task The_toast_names_the_reward_the_row_listed()
    {
        await using var h = await SignedInAsync();
        // The achievement has to be complete on the server, or the claim below would be refused.
        Assert.Null(await h.CallAsync("city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"));
        var screen = await OpenAsync(h);
        // The reply shown promises 999 diamonds where the server's own list says 3,000 food. The
        // toast must repeat the row, which tells the two sources apart.
        h.Show(screen, "{\"Achievements\":[{\"Id\":\"first_upgrade\",\"CanClaim\":true,\"Progress\":1,\"Target\":1,\"Reward\":{\"diamonds\":999}}]}");
        h.Advance(3f);
        var before = h.Logged.Count(Loaded);
        h.Tap(List + "Logro_first_upgrade/Der");
        Assert.True(await h.UntilAsync(() => h.Logged.Count(Loaded) > before));
        Assert.Equal(1, h.Logged.Count(Toast("Achievement reward: Diamonds 999")));
    }

    [Fact]
    public async Task A_refused_claim_toasts_warns_and_leaves_the_button()
    {
        await using var h = await SignedInAsync();
        var screen = await OpenAsync(h);
        // The row offers a claim, but on the server this achievement is not complete, so the tap
        // leads to a real refusal.
        h.Show(screen, "{\"Achievements\":[{\"Id\":\"builder\",\"CanClaim\":true,\"Target\":25,\"Reward\":{\"diamonds\":100}}]}");
        h.Advance(3f);
        var loads = h.Logged.Count(Loaded);
        h.Tap(List + "Logro_builder/Der");
        Assert.True(await h.UntilAsync(() => h.Logged.Count("ZEQ-UI: achievements_claim falló: ") > 0));
        h.Step(3);
        Assert.Equal(1, h.Logged.Count(Toast("The reward could not be claimed")));
        // The server's reason goes to the log as a warning, while the player sees a general text
        // in the game's language.
        Assert.Equal(1, h.Logged.Count("ZEQ-UI: achievements_claim falló: El logro aún no está completo", LogLevel.Warning));
        Assert.Equal("Claim", TextOf(List + "Logro_builder/Der"));
        // A refused claim must not reload the list; the load count stays as it was before the tap.
        Assert.Equal(loads, h.Logged.Count(Loaded));
    }

    [Fact]
    public async Task A_second_open_replaces_the_first_and_the_back_button_closes()
    {
        await using var h = await SignedInAsync();
        var first = await OpenAsync(h);
        var second = await OpenAsync(h);
        Assert.NotSame(first, second);
        // Opening again must remove the earlier screen, and the static reference must point to the
        // newer one.
        Assert.Single(h.Main(() => SceneObject.FindAll<AchievementsScreen>()));
        Assert.Same(second, h.Main(() => AchievementsScreen.abierta));
        h.Tap(Achievements + "BotonVolver");
        h.Step(2);
        // Closing also clears the static reference, so no later code finds a screen that is gone.
        Assert.Null(h.Main(() => AchievementsScreen.abierta));
        Assert.False(Has("AchievementsScreen"));
    }

    [Fact]
    public async Task A_failed_load_shows_the_error_line()
    {
        await using var h = await SignedInAsync();
        // The server stops only after sign-in, so it is the list request that fails and not the
        // session set-up.
        await h.StopServerAsync();
        Assert.True(await h.AfterAsync("ZEQ-UI: achievements_list falló: ", AchievementsScreen.Open));
        Assert.Equal("The missions could not be loaded. Try again later.", TextOf(Achievements + "Error"));
        // The way out must remain even when nothing could be loaded.
        Assert.True(Has(Achievements + "BotonVolver"));
    }
}
