/*
 * Checks the look of the upgrade panel, from pure calculations such as crop, icon name, countdown
 * and beacon size to the rows it builds from a reply. ShownAsync opens the panel and waits for the
 * server's answer; after that, Reply feeds it JSON written in the test, so that rare cases can be
 * shown at will. Closing the panel must drop its rows and ignore an answer still under way. The
 * last test reads the city information screen after a player edit and opens it again to see that
 * its rows are not doubled.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Tests.City;
using XOL.Buildings;
using XOL.Core;
using XOL.Network;

namespace Game.Tests.CityPanels;

/// <summary>The upgrade panel's picture and dressing, the requirement rows' edge cases, beacons and the city information.</summary>
public class PanelLookTests
{
    /// <summary>
    /// The result is in fractions of the texture, centred on the axis that is cut. A 1080 x 1920
    /// screen has ratio 0.5625 and a 2048 x 1024 texture ratio 2, so the width kept is 0.5625 / 2 =
    /// 0.28125 and x is (1 - 0.28125) / 2 = 0.359375. On a wider screen the height is cut in the
    /// same way: 1080 / 1920 = 0.5625.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 2048, 1024, 0.359375f, 0f, 0.28125f, 1f)]
    [InlineData(1920, 1080, 1024, 1024, 0f, 0.21875f, 1f, 0.5625f)]
    [InlineData(1000, 1, 100, 100, 0f, 0.4995f, 1f, 0.001f)]   // a height below 2 counts as 1
    [InlineData(512, 256, 512, 256, 0f, 0f, 1f, 1f)]
    public void The_terrace_is_cropped_to_cover_the_screen(float sw, float sh, float tw, float th, float x, float y, float w, float h)
    {
        var r = UpgradeBuildingUI.RecorteTerraza(sw, sh, tw, th);
        Assert.Equal(x, r.x, 4);
        Assert.Equal(y, r.y, 4);
        Assert.Equal(w, r.width, 4);
        Assert.Equal(h, r.height, 4);
    }

    /// <summary>
    /// Each inner capital gets an underscore and all is lower-cased. VangaurdFactory is the
    /// exception, because its icon is spelled vanguard_factory and conversion alone would miss it.
    /// </summary>
    [Theory]
    [InlineData("StellarGranary", "stellar_granary")]
    [InlineData("CelestialPalace", "celestial_palace")]
    [InlineData("VangaurdFactory", "vanguard_factory")]
    [InlineData("Camp", "camp")]
    [InlineData("LiquidOxygenRefinery", "liquid_oxygen_refinery")]
    public void Building_icons_are_snake_cased(string kind, string icon) =>
        Assert.Equal("building_" + icon, UpgradeBuildingUI.IconoDeEdificio(kind));

    /// <summary>
    /// Milliseconds are cut off, not rounded, so 3,599,999 stays at 59:59. Hours appear from
    /// 3,600,000 on and do not turn into days: 90,061 s is 25 hours, 1 minute and 1 second.
    /// </summary>
    [Theory]
    [InlineData(0L, "0:00")]
    [InlineData(65_000L, "1:05")]
    [InlineData(3_599_999L, "59:59")]
    [InlineData(3_600_000L, "1:00:00")]
    [InlineData(90_061_000L, "25:01:01")]
    public void Countdown_text(long ms, string text) => Assert.Equal(text, UpgradeBuildingUI.Duracion(ms));

    /// <summary>
    /// The rows fit nine tenths of the larger argument, kept between 6 and 40: 5 gives 4.5 and is
    /// raised to 6, 8 gives 7.2, 100 gives 90 and is lowered to 40, and 30 gives 27.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 6f)]
    [InlineData(8f, 3f, 7.2f)]
    [InlineData(100f, 2f, 40f)]
    [InlineData(1f, 30f, 27f)]
    public void Beacon_size(float w, float d, float size) => Assert.Equal(size, ZeqGuiaMejora.Talla(w, d), 4);

    /// <summary>Shows the panel for a building and hands it a reply of our own instead of the server's.</summary>
    static async Task<UpgradeBuildingUI> ShownAsync(CityRig city, BuildingType kind)
    {
        city.Bubble(kind, "Upgrade");
        var panel = PanelRig.Upgrade;
        // The server's answer must be in before a test sends its own reply, or it could arrive
        // later and overwrite it.
        Assert.True(await city.H.UntilAsync(() => panel.addedInfoPrefab.Count > 0));
        return panel;
    }

    static void Reply(CityRig city, UpgradeBuildingUI panel, string body) =>
        city.H.Main(() => panel.MostrarParaPrueba(JNode.Parse(body)));

    [Fact]
    public async Task Requirement_rows_by_type_with_their_icons_and_the_from_level_row()
    {
        await using var city = await CityRig.EnterAsync();
        var panel = await ShownAsync(city, BuildingType.CelestialPalace);
        Assert.NotNull(panel.Transform.Find("FondoTerraza"));
        // Index 0 puts the terrace behind the panel's other children, which would otherwise be
        // covered by it.
        Assert.Equal(0, panel.Transform.Find("FondoTerraza")!.GetSiblingIndex());
        Assert.Null(panel.palaceBackdrop!.Sprite);
        Assert.Null(panel.Transform.Find("Marco")!.SceneObject.GetComponent<Image>()!.Sprite);       // the older wallpaper
        Assert.Null(panel.Transform.Find("Marco/Rejilla")!.SceneObject.GetComponent<Image>()!.Sprite); // and its grid
        Assert.True(panel.botonVestido);
        var caption = panel.upgradeBtnTxt!;
        Assert.True(caption.Styles.HasFlag(Engine.Text.FontStyles.UpperCase));

        // One requirement of each type, with both a met and an unmet unlock, and with resources
        // that open at levels below and above the current 3.
        Reply(city, panel, """
            {"Level":3,"TargetLevel":4,"CanUpgrade":false,
             "Requirements":[
              {"type":"unlock","key":"CelestialPalace","ok":true,"current":3,"required":1},
              {"type":"unlock","key":"Camp","ok":false,"current":3,"required":9},
              {"type":"builder","key":"builder","ok":false,"current":0,"required":1},
              {"type":"defense","key":"Escudos","ok":true,"current":1,"required":1},
              {"type":"levelCap","key":"<b>Tope</b>","ok":true,"current":3,"required":25},
              {"type":"building","key":"CosmicWalls","ok":false,"current":1,"required":2},
              {"type":"strange","key":"raro","ok":true,"current":"a","required":"b"}],
             "ResourcesFrom":{"food":1,"metal":1,"fuel":5,"alloy":10},
             "Effects":{"Resource":"food","Current":{"PerHour":1500,"Capacity":20000},"Next":{"PerHour":1800,"Capacity":24000}},
             "Upgrading":null}
            """);
        // The met unlock gives no row, while the other met requirements keep theirs. The
        // from-level row comes first and names fuel, which opens at 5, the nearest level above 3;
        // alloy at 10 is not mentioned.
        var rows = PanelRig.Rows(panel).Select(r => (r.Title, r.Value)).ToList();
        Assert.Equal(
        [
            (Loc.T("ui.resource_from_level", Loc.T("resource_fuel"), 5), ""),
            (Loc.T("ui.opens_at_city"), "3 / 9"),
            (Loc.T("ui.builder_busy"), "0 / 1"),
            ("Escudos", "1 / 1"),
            ("<b>Tope</b>", "3 / 25"),          // server text is shown as written
            (Loc.T("ui.req_go", UpgradeBuildingUI.NombreDe("CosmicWalls") + " " + Loc.T("ui.lv_short")), "1 / 2"),
            ("raro", "a / b"),
        ], rows);
        // With rich text on, the tags would be taken as formatting and vanish from the row.
        Assert.False(PanelRig.Cell(panel.addedInfoPrefab[4], 1).RichText);
        // The index is that of the expected list above: 0 is the from-level row and 5 the
        // CosmicWalls row.
        Sprite? Icon(int i) => panel.addedInfoPrefab[i].Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Sprite;
        Assert.Equal(ZeqIcons.Get("alloy"), Icon(0));
        Assert.Equal(ZeqIcons.Get("action_upgrade"), Icon(2));
        Assert.Equal(ZeqIcons.Get("action_defense"), Icon(3));
        Assert.Equal(ZeqIcons.Get("building_celestial_palace"), Icon(4));
        Assert.Equal(ZeqIcons.Get("building_cosmic_walls"), Icon(5));
        // The equality above would also hold if both icons were null, so this makes sure that
        // there is a picture.
        Assert.NotNull(Icon(5));
        // Only the unmet building requirement sets a beacon, keyed by the kind the player has to
        // upgrade.
        Assert.Equal("CosmicWalls", Assert.Single(ZeqGuiaMejora.balizas).Key);

        var picture = panel.Transform.Find("DontClick")!;
        Assert.True(picture.Find("DatoActual")!.SceneObject.ActiveSelf);
        Assert.True(picture.Find("DatoSiguiente")!.SceneObject.ActiveSelf);
        Assert.Equal(Loc.T("building.preview.current", 3), picture.Find("PalacioNivelActual/Texto")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("4", picture.Find("HexSiguiente/Texto")!.SceneObject.GetComponent<Text>()!.Value);

        // A reply without effects hides both boxes; with "Level" 12 no from-level row; an empty list hides the frame.
        Reply(city, panel, """{"Level":12,"TargetLevel":13,"CanUpgrade":true,"Requirements":[],"ResourcesFrom":{"food":1,"metal":1,"fuel":5,"alloy":10}}""");
        Assert.Empty(panel.addedInfoPrefab);
        Assert.False(picture.Find("DatoActual")!.SceneObject.ActiveSelf);
        Assert.False(picture.Find("DatoSiguiente")!.SceneObject.ActiveSelf);
        // The new reply has no building requirement, so the beacon of the one before must be gone
        // as well.
        Assert.Empty(ZeqGuiaMejora.balizas);
        // The frame around the list follows the rows on the next frame, not within the reply
        // itself.
        city.Host.Step();
        Assert.False(panel.marcoLista!.SceneObject.ActiveSelf);
        Reply(city, panel, """{"Level":1,"TargetLevel":2,"CanUpgrade":true,"Requirements":[{"type":"resource","key":"food","ok":true,"current":1,"required":1}]}""");
        city.Host.Step();
        Assert.True(panel.marcoLista.SceneObject.ActiveSelf);
        var list = (RectTransform)panel.upgradeElementsP!;
        // The frame is larger than the list by 60 in width and 72 in height in total. It is
        // compared after a step, when the list has been laid out with its one row.
        Assert.Equal(list.Rect.width + 60, panel.marcoLista.SizeDelta.X, 2);
        Assert.Equal(list.Rect.height + 72, panel.marcoLista.SizeDelta.Y, 2);

        // Shown again: dressed once only, the terrace not doubled.
        city.H.Main(panel.Onclick_BackBtn);
        city.Bubble(BuildingType.CelestialPalace, "Upgrade");
        Assert.Single(panel.Transform.Children, c => c.SceneObject.Name == "FondoTerraza");
        Assert.Single(panel.upgradeElementsP!.Parent!.Children, c => c.SceneObject.Name == "MarcoLista");
    }

    [Fact]
    public async Task Hiding_drops_rows_countdown_and_the_reply_still_on_its_way()
    {
        await using var city = await CityRig.EnterAsync();
        // Raised with Interlocked and read with Volatile, since the observer need not run on the
        // test's thread.
        int asked = 0;
        city.H.Main(() => EngineHttpAdapter.Observer = (_, uri) =>
        {
            if (uri.AbsolutePath.EndsWith("/" + UpgradeBuildingUI.RpcRequisitos, StringComparison.Ordinal)) Interlocked.Increment(ref asked);
        });
        city.Bubble(BuildingType.CelestialPalace, "Upgrade");
        var panel = PanelRig.Upgrade;
        city.H.Main(panel.Onclick_BackBtn);    // before the reply arrives
        // The panel's call is out; by the answer to the same call sent after it, the panel's reply (sent first)
        // has had its time to come back and be dropped.
        Assert.True(await city.H.UntilAsync(() => Volatile.Read(ref asked) >= 1), "the panel asked for no requirements");
        // Sent only after the panel's call has been seen; its answer marks the time by which the
        // panel's own should be back.
        var after = city.H.Main(() => NakamaConnection.Rpc(UpgradeBuildingUI.RpcRequisitos, "{\"buildingType\":\"CelestialPalace\"}"));
        Assert.True(await city.H.UntilDoneAsync(after), "the follow-up call got no answer");
        // Gives a reply that was wrongly kept enough frames to build its rows, so that the empty
        // checks below mean something.
        city.Host.Step(30);
        Assert.Empty(panel.addedInfoPrefab);
        Assert.Equal(0, panel.upgradeElementsP!.ChildCount);
        Assert.False(CityRig.Of(BuildingType.CelestialPalace).popupPanel!.ActiveSelf);
    }

    [Fact]
    public async Task City_information_shows_the_player_state_with_its_look()
    {
        await using var city = await CityRig.EnterAsync();
        // Sets the group separator, so that 12345 is expected as 12,345.
        Device.Culture = CultureInfo.GetCultureInfo("en-US");
        await city.H.EditPlayerAsync(s => { s.Buildings["CelestialPalace"] = 7; s.Resources["food"] = 12345; });
        await city.RefreshPlayerStateAsync();
        using var capture = Log.Capture();
        city.Bubble(BuildingType.CelestialPalace, "CityInfo");
        var root = SceneObject.FindAll<CityInfoScreen>(true).Single().SceneObject;
        Assert.True(root.ActiveSelf);
        Assert.Equal(CityInfoScreen.Orden, root.GetComponent<Canvas>()!.SortingOrder);
        var card = root.Transform.Find("RootPanel/Card")!;
        // Finds a text by its path below the card and throws if the path is wrong, so a renamed
        // row fails here.
        string Text(string path) => card.Find(path)!.SceneObject.GetComponent<Text>()!.Value;
        Assert.Equal(Loc.T("ui.city_level") + " 7", Text("CardTitle"));
        Assert.Equal("12,345", Text("Row_food/Value"));
        Assert.Equal(Loc.T("res.energy"), Text("Row_energy/Label"));
        Assert.Equal(7, card.Children.Count(c => c.SceneObject.Name.StartsWith("Row_")));
        // Level 7 is tier 3 of every look piece: five pictures and five names.
        Assert.Equal(5, card.Children.Count(c => c.SceneObject.Name.StartsWith("Pieza_")));
        Assert.Contains(UpgradeBuildingUI.NombreDe("SatelliteTower") + " · T3", Text("Look"));
        Assert.Equal(Loc.T("ui.data_from_server"), Text("Foot"));

        CityInfoScreen.CloseStatic();
        Assert.False(root.ActiveSelf);
        // Closing only hides the screen. Opening it twice must reuse that one and not add another.
        city.H.Main(CityInfoScreen.Open);
        city.H.Main(CityInfoScreen.Open);
        Assert.Single(SceneObject.FindAll<CityInfoScreen>(true));
        city.Host.Step();
        // card is still the object found at the first opening. Rows replaced on reopening may be
        // marked destroyed and are left out, and the count must stay 7 and not grow with each
        // Open.
        Assert.Equal(7, card.Children.Count(c => c.SceneObject.Name.StartsWith("Row_") && !c.SceneObject.IsDestroyed));
    }
}
