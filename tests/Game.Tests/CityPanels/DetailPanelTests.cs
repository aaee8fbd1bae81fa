/*
 * Opens the detail, alert and upgrade panels through a building's bubbles and compares their
 * texts, tables and row colours with what the kind and level call for. EnterOpenAsync prepares a
 * city where the kinds used here are open, and Table and Headers turn the panel's objects into
 * strings. Table rows can arrive after the panel has opened, so tests wait for a row count before
 * reading cells. A player edit is followed by a refresh so that the client works from the new
 * levels. The theories at the end check the number and capacity texts and TieneTabla without
 * entering a city.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.City;
using XOL.Buildings;
using XOL.Core;

namespace Game.Tests.CityPanels;

/// <summary>The detail and alert panels opened from the buildings' bubbles, with their tables per kind.</summary>
public class DetailPanelTests
{
    static async Task<CityRig> EnterOpenAsync()
    {
        var city = await CityRig.EnterAsync();
        // The short numbers and the grouped digits are written with this culture, so it is fixed
        // to get a decimal point and comma groups on any machine.
        Device.Culture = CultureInfo.InvariantCulture;
        // A city level that opens every kind used here.
        await city.H.EditPlayerAsync(s => s.Buildings["CelestialPalace"] = 12);
        // The edit has to be followed by this refresh, or the client would go on with the levels
        // it read on entry.
        await city.RefreshPlayerStateAsync();
        return city;
    }

    /// <summary>
    /// Gives one array of cell texts per row, in display order. A cell without a Text reads as
    /// empty instead of failing. Rows start at level 1, so level n is at index n - 1.
    /// </summary>
    static List<string[]> Table(DetailCanvas panel) =>
        panel.detailEntry!.Transform.Children.Select(r => r.Children.Select(c => c.SceneObject.GetComponent<Text>()?.Value ?? "").ToArray()).ToList();

    /// <summary>
    /// Here a header without a Text throws, so a lost label fails the test.
    /// </summary>
    static string[] Headers(DetailCanvas panel) =>
        panel.Transform.Find("Table/Header")!.Children.Select(c => c.SceneObject.GetComponent<Text>()!.Value).ToArray();

    /// <summary>
    /// The second and third values are text keys for the middle and last headers, except the dash,
    /// which is no key and is expected on screen as it stands. The last value is the number of
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(BuildingType.CelestialPalace, "detail.detail", "—", 30)]
    [InlineData(BuildingType.StellarGranary, "detail.detail", "—", 25)]
    [InlineData(BuildingType.SatelliteTower, "satellite.column.alert", "ui.battle_power", 30)]
    [InlineData(BuildingType.ResourcesBank, "bank.capacity", "bank.total", 25)]
    [InlineData(BuildingType.FinanceBank, "bank.status", "—", 25)]
    [InlineData(BuildingType.CosmicWalls, "detail.detail", "—", 1)]
    public async Task Each_kind_relabels_its_headers_and_fills_its_table(BuildingType kind, string gather, string power, int rows)
    {
        await using var city = await EnterOpenAsync();
        city.Bubble(kind, "Details");
        var panel = PanelRig.Detail;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(UpgradeBuildingUI.NombreDe(kind.ToString()), panel.titleTxt[0].Value);
        Assert.Equal(UpgradeBuildingUI.DescripcionDe(kind.ToString()), panel.overviewTxt[0].Value);
        Assert.Equal([Loc.T("satellite.column.level"), Loc.T(gather), power == "—" ? "—" : Loc.T(power)], Headers(panel));
        Assert.True(await city.H.UntilAsync(() => panel.detailEntry!.Transform.ChildCount == rows));
        city.Host.Step(2);
        // Checked two frames after the rows came in, because a table can also be hidden a frame
        // after opening, as with InnovationInstitute below.
        Assert.True(panel.detailEntry!.Transform.Parent!.Parent!.Parent!.SceneObject.ActiveSelf);
        // The empty build-effect box is hidden.
        Assert.False(panel.Transform.Find("EffectBox")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task The_banks_rows_come_from_the_server_with_short_numbers_and_the_building_level_in_white()
    {
        await using var city = await EnterOpenAsync();
        await city.H.EditPlayerAsync(s => s.Buildings["ResourcesBank"] = 3);
        await city.RefreshPlayerStateAsync();
        city.Bubble(BuildingType.ResourcesBank, "Details");
        var panel = PanelRig.Detail;
        Assert.True(await city.H.UntilAsync(() => panel.detailEntry!.Transform.ChildCount == 25));
        var table = Table(panel);
        // At level 3 one resource holds 50000 + 25000 * 3 = 125000, written 125.0K. The total
        // column is four times that, 500000, written 500.0K.
        string cap = DetailEntryMan.Corto(50000 + 25000 * 3);
        Assert.Equal(["3", $"{Loc.T("res.food")} {cap} · {Loc.T("res.metal")} {cap}\n{Loc.T("res.fuel")} {cap} · {Loc.T("res.alloy")} {cap}", DetailEntryMan.Corto(4 * (50000 + 25000 * 3))], table[2]);
        var rows = panel.detailEntry!.Transform.Children.Select(r => r.SceneObject.GetComponent<Image>()!.Color).ToList();
        // Index 2 is level 3, the level set above. No other row may be white, so the highlight
        // marks the building's own level alone.
        Assert.Equal(Color.White, rows[2]);
        Assert.All(rows.Where((_, i) => i != 2), c => Assert.NotEqual(Color.White, c));
        Assert.Equal(100, panel.detailEntry.Transform.GetChild(0).SceneObject.GetComponent<LayoutElement>()!.PreferredHeight);
    }

    [Fact]
    public async Task The_satellite_tower_highlights_its_level_and_its_alert_panel_only_logs()
    {
        await using var city = await EnterOpenAsync();
        await city.H.EditPlayerAsync(s => s.Buildings["SatelliteTower"] = 4);
        await city.RefreshPlayerStateAsync();
        city.Bubble(BuildingType.SatelliteTower, "Details");
        var panel = PanelRig.Detail;
        Assert.True(await city.H.UntilAsync(() => panel.detailEntry!.Transform.ChildCount > 0));
        // The rows are picked by colour and the level is read afterwards, which proves both that
        // only one row is white and that it is the row of level 4.
        var white = panel.detailEntry!.Transform.Children.Where(r => r.SceneObject.GetComponent<Image>()!.Color == Color.White).ToList();
        Assert.Equal("4", Assert.Single(white).GetChild(0).SceneObject.GetComponent<Text>()!.Value);
        city.H.Main(panel.Onclick_BackBtn);
        Assert.False(panel.SceneObject.ActiveSelf);
        // Closing must leave no visible row behind. Destroyed rows can still be in the child list
        // at this moment, so they are skipped.
        Assert.DoesNotContain(panel.detailEntry.Transform.Children, c => !c.SceneObject.IsDestroyed && c.SceneObject.ActiveInHierarchy);

        city.Bubble(BuildingType.SatelliteTower, "Alert");
        var alert = PanelRig.Alert;
        Assert.True(alert.SceneObject.ActiveSelf);
        Assert.Equal(UpgradeBuildingUI.NombreDe("SatelliteTower"), alert.titleTxt[0].Value);
        Assert.Equal(Loc.T("satellite.alert.text"), alert.overviewTxt[0].Value);
        using var capture = Log.Capture();
        city.TapUi(alert.Transform.Find("Box/BlockAttack")!.SceneObject.GetComponent<Button>()!);
        city.TapUi(alert.Transform.Find("Box/PlanDefense")!.SceneObject.GetComponent<Button>()!);
        Assert.True(capture.Contains("Attack is being blocked"));
        Assert.True(capture.Contains("Plan your defense"));
        // Neither of the two buttons may close the panel; that is left to Back.
        Assert.True(alert.SceneObject.ActiveSelf);
        city.TapUi(alert.Transform.Find("Box/Back")!.SceneObject.GetComponent<Button>()!);
        Assert.False(alert.SceneObject.ActiveSelf);
        // Back on the alert also closes the tower's own menu, from which the alert was opened.
        Assert.False(CityRig.Of(BuildingType.SatelliteTower).popupPanel!.ActiveSelf);
    }

    [Fact]
    public async Task Kinds_without_a_table_hide_it_after_a_frame_and_the_next_building_shows_only_its_own()
    {
        await using var city = await EnterOpenAsync();
        city.Bubble(BuildingType.InnovationInstitute, "Details");
        var panel = PanelRig.Detail;
        // The same object is kept for both buildings, since the panel is shared and its table is
        // hidden and shown, not rebuilt.
        var root = panel.Transform.Find("Table")!.SceneObject;
        // The table is hidden after a frame and not at once, so a check without these steps would
        // come too early.
        city.Host.Step(2);
        Assert.False(root.ActiveSelf);
        city.H.Main(panel.Onclick_BackBtn);

        city.Bubble(BuildingType.CosmicWalls, "Details");
        Assert.True(root.ActiveSelf);
        Assert.Equal(UpgradeBuildingUI.NombreDe("CosmicWalls"), panel.titleTxt[0].Value);
        Assert.True(await city.H.UntilAsync(() => panel.detailEntry!.Transform.ChildCount == 1));
        // The single row holds the kind's description in the middle cell and a dash in the last,
        // with no figures per level.
        Assert.Equal(["1", Loc.T("city.building.desc.CosmicWalls"), "—"], Table(panel)[0]);
    }

    [Fact]
    public async Task A_second_building_gets_its_own_headers_after_the_first_relabelled_them()
    {
        await using var city = await EnterOpenAsync();
        city.Bubble(BuildingType.CosmicWalls, "Details");
        var panel = PanelRig.Detail;
        // CosmicWalls has left the middle header at detail.detail and the last one at a dash. The
        // bank has to replace both, or it would show the headers of the building before it.
        city.H.Main(panel.Onclick_BackBtn);
        city.Bubble(BuildingType.ResourcesBank, "Details");
        Assert.Equal([Loc.T("satellite.column.level"), Loc.T("bank.capacity"), Loc.T("bank.total")], Headers(panel));
    }

    [Fact]
    public async Task Its_back_button_hides_the_panel_and_closes_the_buildings_menu()
    {
        await using var city = await EnterOpenAsync();
        city.Bubble(BuildingType.StellarGranary, "Details");
        var panel = PanelRig.Detail;
        Assert.True(panel.SceneObject.ActiveSelf);
        // Tapped as a button and not called directly, so the test also covers the wiring of Back
        // to the panel.
        city.TapUi(panel.Transform.Find("Back")!.SceneObject.GetComponent<Button>()!);
        Assert.False(panel.SceneObject.ActiveSelf);
        var granary = CityRig.Of(BuildingType.StellarGranary);
        Assert.False(granary.popupPanel!.ActiveSelf);
        // The menu is closed for good: the next tap on the building opens it again.
        city.Tap(granary.SceneObject);
        Assert.True(granary.popupPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(BuildingType.StellarGranary)]
    [InlineData(BuildingType.MetalDepot)]
    [InlineData(BuildingType.LiquidOxygenRefinery)]
    public async Task Each_farm_levels_row_shows_the_upgrade_panels_current_box_at_that_level(BuildingType kind)
    {
        await using var city = await EnterOpenAsync();
        city.Bubble(kind, "Details");
        var detail = PanelRig.Detail;
        Assert.True(await city.H.UntilAsync(() => detail.detailEntry!.Transform.ChildCount > 0));
        city.Host.Step(2);
        var table = Table(detail);
        // Back closes the building's menu too, so the upgrade bubble below is reached from a
        // closed menu.
        city.TapUi(detail.Transform.Find("Back")!.SceneObject.GetComponent<Button>()!);
        var levels = Enumerable.Range(1, table.Count).ToArray();
        Assert.Equal(levels.Select(l => l.ToString(CultureInfo.InvariantCulture)), table.Select(r => r[0]));
        // The detail rows carry no resource name, so the one for the expected label is chosen by
        // kind. The last arm stands for LiquidOxygenRefinery.
        string resource = kind switch { BuildingType.StellarGranary => "food", BuildingType.MetalDepot => "metal", _ => "fuel" };
        // Builds the text expected in the upgrade panel from two cells of a detail row. The cells
        // must hold plain digits, because long.Parse refuses group separators here; "1500" is then
        // written as 1,500 in the culture set on entry.
        string Box(string perHour, string capacity) =>
            Loc.T("building.preview.production", long.Parse(perHour, CultureInfo.InvariantCulture).ToString("N0", Device.Culture), UpgradeBuildingUI.EtiquetaDeRecurso(resource)) + "\n" +
            Loc.T("building.preview.capacity", long.Parse(capacity, CultureInfo.InvariantCulture).ToString("N0", Device.Culture));
        var upgrade = PanelRig.Upgrade;
        foreach (var level in levels)
        {
            await city.H.EditPlayerAsync(s => s.Buildings[kind.ToString()] = level);
            await city.RefreshPlayerStateAsync();
            // A farm's menu gets its Upgrade bubble from the common ones.
            city.Bubble(kind, "upgrade");
            // The box is read only after the requirement rows are in, which shows that the reply
            // for this level has arrived.
            Assert.True(await city.H.UntilAsync(() => upgrade.addedInfoPrefab.Count > 0));
            var box = ZeqUiKit.FindRecursive(upgrade.Transform, "DatoActual")!.Find("Texto")!.SceneObject.GetComponent<Text>()!;
            var row = table[level - 1];
            // The level is part of both sides, so a failure tells at which level the panels
            // disagree.
            Assert.Equal((level, Box(row[1], row[2])), (level, box.Value));
            // Closing empties the requirement rows, so the wait in the next round is met by the
            // new reply and not by the old rows.
            city.H.Main(upgrade.Onclick_BackBtn);
        }
        // The table must run up to the highest level in the server's rules, no shorter and no
        // longer.
        Assert.Equal(city.H.Server!.Services.Rules.Building(kind.ToString())!.MaxLevel, table.Count);
    }

    /// <summary>
    /// The unit is chosen before rounding. 999999 is still under a million, so it is divided by
    /// 1000 and 999.999 rounds up to 1000.0K. Values below 1000 get neither a unit nor a decimal.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1500, "1.5K")]
    [InlineData(999999, "1000.0K")]
    [InlineData(1000000, "1.0M")]
    [InlineData(2500000, "2.5M")]
    public void Short_numbers(long v, string text)
    {
        Device.Culture = CultureInfo.InvariantCulture;
        Assert.Equal(text, DetailEntryMan.Corto(v));
    }

    /// <summary>
    /// Two entries share a line and the third starts a new one. A resource without a known label is
    /// shown under its own key, and an empty object or a null gives the dash.
    /// </summary>
    [Theory]
    [InlineData("{\"food\":1500,\"metal\":2000,\"fuel\":300}", "Comida 1.5K · Metal 2.0K\nCombustible 300")]
    [InlineData("{\"food\":1500}", "Comida 1.5K")]
    [InlineData("{\"gems\":5}", "gems 5")]
    [InlineData("{}", "—")]
    [InlineData("null", "—")]
    public async Task Capacities_text(string values, string text)
    {
        // Neither a server nor a connection is needed, as the text depends only on the JSON, the
        // language and the culture set below.
        await using var h = await Game.Tests.Harness.GameHarness.StartAsync(new Game.Tests.Harness.HarnessOptions { WithServer = false, StartConnection = false });
        Device.Culture = CultureInfo.InvariantCulture;
        Prefs.SetString(Loc.ClavePreferencia, "es");
        Assert.Equal(text, h.Main(() => DetailEntryMan.Capacidades(JNode.Parse(values))));
    }

    /// <summary>
    /// The numbers are those of BuildingType. The answer is not the same as a visible table:
    /// CosmicWalls (21) is false and still shows its one description row, while InnovationInstitute
    /// (1) is true and its table is hidden in the test above.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(7, true)]
    [InlineData(11, true)]
    [InlineData(16, true)]
    [InlineData(23, true)]
    [InlineData(15, false)]
    [InlineData(21, false)]
    [InlineData(2, false)]
    public void TieneTabla(int kind, bool has) => Assert.Equal(has, DetailEntryMan.TieneTabla(kind));
}
