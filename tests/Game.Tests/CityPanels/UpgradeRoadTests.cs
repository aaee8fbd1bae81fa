/*
 * Drives the upgrade panel of a running test city from bubble to server reply: what the
 * requirement rows say, when the button is enabled, and what a click sends. Each test enters a
 * fresh city, changes the server's player state where it needs to, opens the panel through a
 * bubble, then reads the rows with PanelRig. Requests finish some frames later, so results are
 * awaited with UntilAsync, and counts of captured log lines stand for the number of requests.
 * Toasts, beacons and the cached player state are static, so the tests read them directly, and the
 * cached state has to be refreshed before it shows what the server holds.
 */
using Engine;
using Engine.UI;
using Game.Tests.City;
using XOL.Buildings;
using XOL.Core;
using XOL.Network;
using XOL.UI;

namespace Game.Tests.CityPanels;

/// <summary>The upgrade road end to end: a building, its Upgrade bubble, the server's requirements, the button.</summary>
public class UpgradeRoadTests
{
    static readonly Color Green = new(0.2f, 0.8f, 0.2f, 1f);
    static readonly Color Red = new(1f, 0.33f, 0.33f, 1f);

    /// <summary>
    /// Compares the text the toast shows now, so a later toast hides an earlier one. Before a toast
    /// exists the chain gives null, which equals no real text, and the result is false.
    /// </summary>
    static bool Toasted(string text) => GameToast.Instance?.Label?.Value == text;

    [Fact]
    public async Task The_palace_upgrades_from_its_bubble_and_the_panel_closes_with_the_effect_for_three_seconds()
    {
        await using var city = await CityRig.EnterAsync();
        var panel = await city.OpenUpgradeAsync(BuildingType.CelestialPalace);
        var palace = CityRig.Of(BuildingType.CelestialPalace);
        Assert.Equal(UpgradeBuildingUI.NombreDe("CelestialPalace"), panel.TituloVisible);
        Assert.Equal(UpgradeBuildingUI.DescripcionDe("CelestialPalace"), panel.infoTxt!.Value);
        Assert.False(panel.level!.SceneObject.ActiveSelf);     // the main hall never shows its level label

        // Each row is a tuple of title, value, tick and colour. The value reads as held against
        // needed: 5000 food against a cost of 1000 is ticked and green.
        var rows = PanelRig.Rows(panel);
        Assert.Contains((Loc.T("resource_food"), "5000 / 1000", true, Green), rows);
        Assert.Contains((Loc.T("resource_metal"), "2000 / 600", true, Green), rows);
        Assert.Contains((Loc.T("ui.city_level_short"), "1 / 25", true, Green), rows);
        // Two builders are free and an upgrade takes one, hence "2 / 1". The colour is left out
        // here, so a predicate is used in place of a whole tuple.
        Assert.Contains(rows, r => r.Title == Loc.T("ui.builder") && r.Value == "2 / 1" && r.Tick);
        Assert.DoesNotContain(rows, r => r.Title == Loc.T("ui.opens_at_city"));
        Assert.True(panel.upgradeBtn!.Interactable);
        Assert.Empty(ZeqGuiaMejora.balizas);

        // The capture starts before the tap, so the count of one reply below covers this upgrade
        // and nothing logged while the panel opened.
        using var capture = Log.Capture();
        city.TapUi(panel.upgradeBtn);
        Assert.True(await city.H.UntilAsync(() => !panel.SceneObject.ActiveSelf));
        Assert.True(Toasted(Loc.T("ui.upgrade_started", "1:00")));
        // The effect hangs under the palace's first child, not under the palace itself, and bears
        // the "(Clone)" suffix of an instantiated prefab.
        var effect = palace.Transform.GetChild(0).Find("EfectoMejora(Clone)");
        Assert.NotNull(effect);
        Assert.True(UpgradeBuildingUI.Limites(palace.SceneObject, out var bounds));
        // Extents are half sizes, so centre minus extent is the underside of the building: the
        // effect has to stand on its base, equal to three decimals.
        Assert.Equal(bounds.Center.Y - bounds.Extents.Y, effect!.Position.Y, 3);
        Assert.Equal(1, capture.Lines.Count(l => l.Contains("city_upgrade_building respuesta")));

        // The two advances bracket the three seconds: at 2.9 the effect must still live, at 3.1 it
        // must be gone. The extra step gives the host one more frame to carry out the destruction.
        city.Host.Advance(2.9f);
        Assert.False(effect.SceneObject.IsDestroyed);
        city.Host.Advance(0.2f);
        city.Host.Step();
        Assert.True(effect.SceneObject.IsDestroyed);

        await city.RefreshPlayerStateAsync();
        var upgrades = NakamaConnection.PlayerState!["city"]["upgrades"].Items;
        Assert.Equal("CelestialPalace", Assert.Single(upgrades)["buildingType"].AsString);
        // The construction site stands on the palace while its upgrade runs.
        city.H.Main(() => ZeqObraEdificio.Sincronizar(NakamaConnection.PlayerState!["city"]["upgrades"]));
        city.Host.Step(2);
        Assert.NotNull(ZeqObraEdificio.ObraDe("CelestialPalace"));
    }

    /// <summary>
    /// The columns are building, palace level, the building's own level and the number of busy
    /// builders. For the palace both levels must be equal, because they are written to the same
    /// key.
    /// </summary>
    [Theory]
    [InlineData(BuildingType.CelestialPalace, 1, 1, 0)]
    [InlineData(BuildingType.CelestialPalace, 4, 4, 1)]
    [InlineData(BuildingType.StellarGranary, 3, 1, 0)]
    [InlineData(BuildingType.StellarGranary, 3, 2, 1)]
    [InlineData(BuildingType.BlockedTroops, 2, 2, 2)]
    public async Task Each_requirement_row_shows_what_its_title_names_in_the_servers_state(BuildingType kind, int palace, int own, int busy)
    {
        await using var city = await CityRig.EnterAsync();
        // One hour ahead on the harness clock, in milliseconds, so the added upgrades are still
        // running when the server counts the free builders.
        long far = city.H.Clock.GetUtcNow().ToUnixTimeMilliseconds() + 3_600_000;
        await city.H.EditPlayerAsync(s =>
        {
            // The palace is written first and the tested building second. When the tested building
            // is the palace, the second write replaces the first.
            s.Buildings["CelestialPalace"] = palace;
            s.Buildings[kind.ToString()] = own;
            // Take(busy) picks none, one or both of two buildings that no case tests, so the
            // tested building itself is never the one being upgraded.
            foreach (var other in new[] { "Camp", "EventHall" }.Take(busy))
                s.Upgrades.Add(new XolServer.Game.BuildingUpgrade { BuildingType = other, TargetLevel = 2, EndsAt = far });
        });
        await city.RefreshPlayerStateAsync();
        // A farm's Upgrade bubble is the common one the menu adds.
        city.Bubble(kind, kind == BuildingType.StellarGranary ? "upgrade" : "Upgrade");
        var panel = PanelRig.Upgrade;
        // The bubble opens the panel before the server's requirements are in. Reading the rows
        // without this wait could find an empty list.
        Assert.True(await city.H.UntilAsync(() => panel.addedInfoPrefab.Count > 0));
        var rows = PanelRig.Rows(panel);

        // The city's level row holds the city's level (the palace's), never the building's own.
        var cityRows = rows.Where(r => r.Title == Loc.T("ui.city_level_short")).ToList();
        // Assert.All also passes on an empty list, so the number of city rows is checked
        // separately below: one for the palace, none for another building.
        Assert.All(cityRows, r => Assert.Equal($"{palace} / 25", r.Value));
        if (kind == BuildingType.CelestialPalace) Assert.Single(cityRows);
        else
        {
            Assert.Empty(cityRows);
            Assert.Contains(rows, r => r.Title == "Nivel máximo" && r.Value == $"{own} / 25" && r.Tick);
            // The next level needs a palace of at least that level. A granary at 2 under a palace
            // at 3 shows "3 / 3" and is ticked; a hall at 2 under a palace at 2 shows "2 / 3" and
            // is not.
            Assert.Contains(rows, r => r.Title.Contains(UpgradeBuildingUI.NombreDe("CelestialPalace")) && r.Value == $"{palace} / {own + 1}"
                && r.Tick == (palace >= own + 1));
        }
        // The builders' row counts the builders free now against the one an upgrade takes.
        int free = 2 - busy;
        // With both builders busy the title changes to the busy text, the value is "0 / 1" and the
        // tick is off. Assert.Single also rules out a second builder row.
        Assert.Single(rows, r => r.Title == Loc.T(free > 0 ? "ui.builder" : "ui.builder_busy") && r.Value == $"{free} / 1" && r.Tick == free > 0);
    }

    [Fact]
    public async Task Too_few_resources_leave_the_button_disabled_with_red_rows_and_a_click_sends_nothing()
    {
        await using var city = await CityRig.EnterAsync();
        // The food is lowered before the panel opens, so the first requirements it receives
        // already carry the shortage.
        await city.H.EditPlayerAsync(s => s.Resources["food"] = 10);
        var panel = await city.OpenUpgradeAsync(BuildingType.CelestialPalace);
        Assert.Contains((Loc.T("resource_food"), "10 / 1000", false, Red), PanelRig.Rows(panel));
        Assert.False(panel.upgradeBtn!.Interactable);
        Assert.Equal(new Color(0.45f, 0.45f, 0.45f, 1f), panel.upgradeBtn.GetComponent<Image>()!.Color);

        using var capture = Log.Capture();
        // Calls the handler directly, since a tap on a disabled button would not reach it. This
        // tests the handler's own check and not the button's state.
        city.H.Main(panel.OnClickUpgradeBuilding);
        // These frames give a wrongly sent request the time to reach the log before its absence is
        // asserted.
        city.Host.Step(5);
        Assert.True(capture.Contains("ZEQ-UI: se ignoró una mejora repetida o no disponible para CelestialPalace", LogLevel.Warning));
        Assert.False(capture.Contains("city_upgrade_building"));
    }

    [Fact]
    public async Task Two_quick_clicks_send_one_request()
    {
        await using var city = await CityRig.EnterAsync();
        var panel = await city.OpenUpgradeAsync(BuildingType.CelestialPalace);
        using var capture = Log.Capture();
        city.H.Main(() =>
        {
            // Both clicks run inside one action on the main thread, so the second arrives while
            // the first request is still unanswered.
            panel.OnClickUpgradeBuilding();
            panel.upgradeBtn!.Interactable = true;   // even a button set on again meanwhile
            panel.OnClickUpgradeBuilding();
        });
        Assert.True(await city.H.UntilAsync(() => !panel.SceneObject.ActiveSelf));
        // The panel closes on the first reply. A few more frames let a second reply arrive, if one
        // was sent, so that the count below would catch it.
        city.Host.Step(5);
        Assert.Equal(1, capture.Lines.Count(l => l.Contains("city_upgrade_building respuesta")));
        Assert.True(capture.Contains("ZEQ-UI: se ignoró una mejora repetida o no disponible para CelestialPalace", LogLevel.Warning));
        var doc = await ServerDocAsync(city);
        Assert.Single(doc["city"]["upgrades"].Items);
    }

    /// <summary>
    /// Refreshes first and then hands out the shared cached document, so callers read the server's
    /// present state and not the one from when the city was entered.
    /// </summary>
    static async Task<JNode> ServerDocAsync(CityRig city)
    {
        await city.RefreshPlayerStateAsync();
        return NakamaConnection.PlayerState!;
    }

    [Fact]
    public async Task An_unmet_palace_row_jumps_to_the_palace_panel_and_a_beacon_stands_over_the_palace()
    {
        await using var city = await CityRig.EnterAsync();
        // Level 2 of the blocked troops' hall needs the palace at 2; the palace stands at 1.
        var panel = await city.OpenUpgradeAsync(BuildingType.BlockedTroops);
        // Formatting the text with an empty name leaves its fixed beginning, and three letters of
        // that are enough to find the row. Single makes the test fail if two rows offer a jump.
        // The translation must have at least three characters before the slice.
        var jump = panel.addedInfoPrefab.Single(r => PanelRig.Cell(r, 1).Value.StartsWith(Loc.T("ui.req_go", "")[..3]));
        Assert.Equal(Loc.T("ui.req_go", UpgradeBuildingUI.NombreDe("CelestialPalace") + " " + Loc.T("ui.lv_short")), PanelRig.Cell(jump, 1).Value);
        Assert.Equal("1 / 2", PanelRig.Cell(jump, 2).Value);
        Assert.False(panel.upgradeBtn!.Interactable);
        var beacon = Assert.Single(ZeqGuiaMejora.balizas);
        Assert.Equal("CelestialPalace", beacon.Key);
        Assert.Equal("BalizaMejora_CelestialPalace", beacon.Value.Name);
        Assert.True(UpgradeBuildingUI.Limites(CityRig.Of(BuildingType.CelestialPalace).SceneObject, out var b));
        var baliza = beacon.Value.GetComponent<ZeqBalizaMejora>()!;
        // The beacon's centre lies above the roof by 30% of the half height. With a centre at 5
        // and an extent of 4 the roof is at 9 and the beacon at 5 + 4 × 1.3 = 10.2.
        Assert.Equal(b.Center.Y + b.Extents.Y * 1.3f, baliza.centro.Y, 3);
        // Talla takes full widths, so the half sizes of the bounds are doubled.
        Assert.Equal(ZeqGuiaMejora.Talla(b.Extents.X * 2, b.Extents.Z * 2), baliza.talla);

        city.TapUi(jump.GetComponent<Button>()!);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(UpgradeBuildingUI.NombreDe("CelestialPalace"), panel.TituloVisible);
        Assert.Equal((int)BuildingType.CelestialPalace, panel.buildingType);
        // The jump reuses the same panel object, whose title and building change at once. The
        // button follows only when the palace's requirements have come, hence the wait.
        Assert.True(await city.H.UntilAsync(() => panel.upgradeBtn.Interactable));
        // The palace's own requirements name no building: its beacons go.
        Assert.Empty(ZeqGuiaMejora.balizas);
        Assert.True(beacon.Value.IsDestroyed || !beacon.Value.ActiveInHierarchy);
    }

    [Fact]
    public async Task A_running_upgrade_counts_down_on_real_time_and_asks_again_when_due_at_most_every_two_seconds()
    {
        await using var city = await CityRig.EnterAsync();
        // Any building but the main hall shows its level label: the countdown is visible there.
        await city.H.EditPlayerAsync(s => s.Upgrades.Add(new XolServer.Game.BuildingUpgrade
        {
            BuildingType = "BlockedTroops", TargetLevel = 2, EndsAt = city.H.Clock.GetUtcNow().ToUnixTimeMilliseconds() + 65_000,
        }));
        using var capture = Log.Capture();
        city.Bubble(BuildingType.BlockedTroops, "Upgrade");
        var panel = PanelRig.Upgrade;
        // The label holds the plain level "1" or nothing until the requirements arrive, so both
        // values are skipped while waiting for the countdown.
        Assert.True(await city.H.UntilAsync(() => panel.level!.Value.Length > 0 && panel.level.Value != "1"));
        Assert.Equal(Loc.T("ui.lv_arrow", 2, "1:05"), panel.level!.Value);
        Assert.False(panel.upgradeBtn!.Interactable);
        // Two clocks are moved apart on purpose: ten seconds on the harness clock, about one on
        // the host. The label falls from 1:05 to 0:55, which shows that it is computed from the
        // end time and not by adding up frames.
        city.H.Clock.Advance(TimeSpan.FromSeconds(10));
        city.Host.Advance(1.01f);
        city.Host.Step(2);
        Assert.Equal(Loc.T("ui.lv_arrow", 2, "0:55"), panel.level.Value);

        // Counts the requirement replies logged since the capture began. The value before the
        // deadline is the baseline for the comparison below.
        int Asked() => capture.Lines.Count(l => l.Contains("ZEQ-UI: filas de requisitos"));
        int before = Asked();
        // 55 seconds were left, so 60 more put the clock five seconds past the end and the upgrade
        // is due.
        city.H.Clock.Advance(TimeSpan.FromSeconds(60));
        city.Host.Advance(1.01f);
        Assert.True(await city.H.UntilAsync(() => Asked() == before + 1));
        // Completed by the server's lazy advance: no countdown any more, the button as the server says.
        Assert.True(await city.H.UntilAsync(() => panel.level.Value == ""));
    }

    [Fact]
    public async Task Without_the_request_facade_the_click_logs_toasts_and_asks_for_the_requirements_again()
    {
        await using var city = await CityRig.EnterAsync();
        var panel = await city.OpenUpgradeAsync(BuildingType.CelestialPalace);
        using var capture = Log.Capture();
        // The facade's object is switched off before the static reference is cleared, because
        // afterwards it could no longer be reached through that reference.
        city.H.Main(() => APIManager.instance!.SceneObject.SetActive(false));
        city.H.Main(() => APIManager.instance = null);
        city.H.Main(panel.OnClickUpgradeBuilding);
        Assert.True(capture.Contains("ZEQ-UI: no hay APIManager para mejorar CelestialPalace", LogLevel.Error));
        Assert.True(Toasted(Loc.T("ui.upgrade_unavailable")));
        // The failed click must release the pending flag; left set, it would make later clicks
        // count as repeated ones.
        Assert.False(panel.upgradeRequestPending);
        Assert.True(await city.H.UntilAsync(() => panel.upgradeBtn!.Interactable));
        Assert.True(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task A_refused_upgrade_sets_the_button_again_from_fresh_requirements()
    {
        await using var city = await CityRig.EnterAsync();
        var panel = await city.OpenUpgradeAsync(BuildingType.CelestialPalace);
        // The server's state changed since the rows came: the upgrade is refused for want of food.
        await city.H.EditPlayerAsync(s => s.Resources["food"] = 10);
        using var capture = Log.Capture();
        // The button is still enabled from the rows fetched earlier, so this tap does reach the
        // server, which decides by the new amount of food.
        city.TapUi(panel.upgradeBtn!);
        Assert.True(await city.H.UntilAsync(() => Toasted("Recursos insuficientes")));
        // The toast alone does not prove a refresh. The value "10 / 1000" can only come from
        // requirements fetched after the food was changed.
        Assert.True(await city.H.UntilAsync(() => PanelRig.Rows(panel).Any(r => r.Value == "10 / 1000")));
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.False(panel.upgradeRequestPending);
        Assert.False(panel.upgradeBtn!.Interactable);
    }
}
