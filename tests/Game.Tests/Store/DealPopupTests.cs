/*
 * Tests the daily deals popup against the harness server: when it shows, how its rows are filled,
 * and what a purchase does. Open brings up a popup and FilledAsync waits for its deals, which
 * arrive some frames later, so tests that read or tap a row wait for both. The day of the last
 * showing is kept in Prefs under HotDealPopup.ClaveFecha and decides whether a new popup stays
 * open. Buying goes from a row to the "ConfirmarCompra" dialog, then to the server, and ends in a
 * toast. Icon and title rules are checked separately with handmade deals.
 */
using Engine;
using Engine.UI;
using Game.Tests.Commanders;
using Game.Tests.Harness;
using Game.Tests.Hud;
using XOL.Data;
using XOL.Hud;
using static Game.Tests.Store.ShopRig;

namespace Game.Tests.Store;

public class DealPopupTests
{
    const string Popup = "HotDealPopUpScreen(Clone)";
    const string Rows = Popup + "/Image/Scroll View/Content/";

    /// <summary>
    /// A test may open a second popup that hides itself at once, so the search passes true and
    /// takes the last one found.
    /// </summary>
    static HotDealPopup Open(GameHarness h)
    {
        h.Main(() => Nav.OnDealPopup());
        return SceneObject.FindAll<HotDealPopup>(true).Last();
    }

    /// <summary>
    /// An active row is not enough, since the template's title is already there ("Deal"). The " x"
    /// before the quantity appears only once a deal has been written into it.
    /// </summary>
    static Task<bool> FilledAsync(GameHarness h) => h.UntilAsync(() => Active(Rows + "Oferta_1") && h.Text(Rows + "Oferta_1/Title").Contains(" x"));

    [Fact]
    public async Task The_deals_fill_the_rows_once_a_local_day_and_share_the_list_height()
    {
        // 23:30 local at UTC+5: an hour later it is a new local day while the server's UTC day goes on.
        var start = HomeHudFixture.Tomorrow(TimeSpan.FromHours(18.5));
        await using var h = await CityAsync(new HarnessOptions { Start = start, LocalZone = HomeHudFixture.Zone(5) });
        var popup = Open(h);
        Assert.True(await FilledAsync(h), "the deals did not arrive");

        // The stored day is the date in the player's zone, written as yyyy-MM-dd.
        Assert.Equal(start.ToOffset(TimeSpan.FromHours(5)).ToString("yyyy-MM-dd"), h.Main(() => Prefs.GetString(HotDealPopup.ClaveFecha)));
        Assert.Equal("DEAL OF THE DAY", h.Text(Popup + "/Image/Title"));
        var rows = h.Main(() => CommandersRig.Node(Rows.TrimEnd('/'))!.Transform.Children.Select(c => c.SceneObject).ToList());
        Assert.Equal(3, rows.Count(r => r.ActiveSelf));
        foreach (var row in rows)
        {
            var title = row.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Value;
            var price = row.Transform.Find("Buy/Price")!.SceneObject.GetComponent<Text>()!.Value;
            // A title is a name, the quantity after an "x", and a unit without spaces, as in "Farm
            // boost x8 hours".
            Assert.Matches(@"^.+ x\d+ \S+$", title);
            Assert.EndsWith(" Diamonds", price);
            // The three rows share the list's height after 40 is taken off. The list is 1100 *
            // 0.696 = 765.6 high, so each row gets 725.6 / 3, about 241.87.
            Assert.Equal((popup.altoDeLaLista - 40) / 3, row.GetComponent<LayoutElement>()!.PreferredHeight, 3);
            Assert.NotNull(row.Transform.Find("Image")!.SceneObject.GetComponent<Image>()!.Sprite);
        }
        Assert.Equal(1100 * 0.696f, popup.altoDeLaLista, 1);
        // The first popup is closed and a frame passes, so the next one opens on its own and only
        // the stored date can hide it.
        h.Main(() => popup.GetComponent<CerrarVentana>()!.Cerrar());
        h.Step();

        // The same local day: the second popup puts itself away before asking for anything (its rows stay the template's).
        var again = Open(h);
        h.Step(2);
        Assert.False(again.SceneObject.ActiveSelf);
        Assert.Equal("Deal", again.Transform.Find("Image/Scroll View/Content/Oferta_1/Title")!.SceneObject.GetComponent<Text>()!.Value);

        // Past local midnight it shows again.
        h.Clock.Advance(TimeSpan.FromHours(1));
        Open(h);
        Assert.True(await FilledAsync(h));
    }

    [Fact]
    public async Task A_failed_load_toasts_hides_the_rows_and_leaves_the_day_unused()
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        // The server stops after the city has loaded, so the request that fails is the one for the
        // deals.
        await h.StopServerAsync();
        var popup = Open(h);
        Assert.True(await h.ToastAsync(logged, "The deals could not be loaded", 60));
        // The date is stored only after a successful load, so a failure does not use up the day's
        // showing.
        Assert.False(h.Main(() => Prefs.HasKey(HotDealPopup.ClaveFecha)));
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.All(popup.Transform.Find("Image/Scroll View/Content")!.Children, r => Assert.False(r.SceneObject.ActiveSelf));
    }

    [Fact]
    public async Task The_dialog_confirms_or_cancels_and_a_purchase_toasts_the_bag_and_the_diamonds_left()
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        await h.SetDiamondsAsync(1000);
        Open(h);
        Assert.True(await FilledAsync(h));
        var title = h.Text(Rows + "Oferta_1/Title");
        // The button reads like "90 Diamonds", so the first word is the price. It is read from the
        // screen because the deals come from the server.
        var price = int.Parse(h.Text(Rows + "Oferta_1/Buy/Price").Split(' ')[0]);

        h.TapAt(Rows + "Oferta_1/Buy");
        Assert.True(Active("ConfirmarCompra/Fondo/Panel/Si"));
        Assert.Equal("Confirm purchase", h.Text("ConfirmarCompra/Fondo/Panel/Titulo"));
        Assert.Equal($"Buy {title} for {price} diamonds?", h.Text("ConfirmarCompra/Fondo/Panel/Texto"));
        Assert.Equal(500, Of<Canvas>("ConfirmarCompra").SortingOrder);
        Assert.True(logged.Contains($"ZEQ-UI: confirmación de compra: {title} por {price} diamantes"));
        h.TapAt("ConfirmarCompra/Fondo/Panel/No");
        Assert.True(logged.Contains("ZEQ-UI: compra cancelada"));
        // The cancelled dialog is gone only after a frame has passed, hence the step before
        // looking for it.
        h.Step();
        Assert.Null(SceneObject.Find("ConfirmarCompra"));
        Assert.Equal(1000, h.Main(() => ResourcesData.GoldCount));

        // The row itself opens the dialog too; "Si" buys.
        h.TapAt(Rows + "Oferta_1/Title");
        h.TapAt("ConfirmarCompra/Fondo/Panel/Si");
        Assert.True(logged.Contains("ZEQ-UI: compra confirmada, item "));
        var left = 1000 - price;
        // The reply takes a while, so the test waits for the toast before reading the balance.
        // Both the toast and the game's own diamond count must show 1000 less the price.
        Assert.True(await h.UntilAsync(() => logged.Toasts().Any(t => t.StartsWith("Bought: ", StringComparison.Ordinal))));
        var toast = logged.Toasts().Last();
        Assert.Matches(@"^Bought: \d+ to your bag  ·  " + left + " diamonds left$", toast);
        Assert.Equal(left, h.Main(() => ResourcesData.GoldCount));
        Assert.True(Of<Button>(Rows + "Oferta_1/Buy").Interactable);
    }

    /// <summary>
    /// Item 0 means the first row's own deal, bought through the dialog with no diamonds. Any other
    /// number is sent directly as an item id; 7777 comes with 5000 diamonds, so the general refusal
    /// is expected rather than the one about money.
    /// </summary>
    public static TheoryData<long, int, string> Refusals => new()
    {
        // diamonds, item, toast
        { 0, 0, "You do not have enough diamonds" },
        { 5000, 7777, "The purchase could not be completed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_purchase_toasts_why_and_the_price_button_works_again(long diamonds, int item, string toast)
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        await h.SetDiamondsAsync(diamonds);
        var popup = Open(h);
        Assert.True(await FilledAsync(h));
        var button = Of<Button>(Rows + "Oferta_1/Buy");
        if (item == 0) { h.TapAt(Rows + "Oferta_1/Buy"); h.TapAt("ConfirmarCompra/Fondo/Panel/Si"); }
        else
        {
            // The button waits with the purchase, which has only just been sent.
            h.Main(() => popup.StartRoutine(popup.Buy(item, button)));
            Assert.False(button.Interactable);
        }
        Assert.True(await h.ToastAsync(logged, toast));
        Assert.True(button.Interactable);
        // A refusal must leave the balance as it was, whichever reason was given.
        Assert.Equal(diamonds, h.Main(() => ResourcesData.GoldCount));
    }

    /// <summary>
    /// Case does not matter, and names such as "farmboost_8h" may carry a suffix. "Food" has to
    /// match whole, so "foodpack" gets nothing, and "shield" alone does not count as "peaceshield".
    /// A null piece means no stock icon.
    /// </summary>
    public static TheoryData<string, string?> StockIcons => new()
    {
        { "SpeedUp_30m", "oferta_icono_speed_up" },
        { "farmboost_8h", "oferta_icono_farm_boost" },
        { "MaterialsChest", "oferta_icono_materials_chest" },
        { "Food", "oferta_icono_food" },
        { "foodpack", null },
        { "peaceshield_1d", "oferta_icono_peace_shield" },
        { "shield", null },
    };

    [Theory]
    [MemberData(nameof(StockIcons))]
    public async Task Stock_icons_follow_the_image_name(string image, string? piece)
    {
        await using var h = await CityCanvasFixture.GameAsync(skin: true);
        var deal = JNode.Parse("{\"ItemImage\":\"" + image + "\"}");
        Assert.Equal(piece == null ? null : h.Main(() => XOL.UI.ZeqKitV3.Pieza(piece)), h.Main(() => HotDealPopup.IconoDelDiseno(deal)));
    }

    /// <summary>
    /// Title and unit fall back separately. An unknown or empty key leaves the server's "Caja",
    /// while "deal.farm_boost" has a text. "HOURS" and "Set" find theirs whatever their case, and
    /// "Barrels" has none, so it stays exactly as sent.
    /// </summary>
    [Theory]
    [InlineData("deal.nothing_here", "Barrels", "Caja x8 Barrels")]
    [InlineData("deal.farm_boost", "HOURS", "Farm boost x8 hours")]
    [InlineData("", "Set", "Caja x8 sets")]
    public async Task A_title_key_or_unit_without_a_text_falls_back_to_what_the_server_sent(string titleKey, string unit, string title)
    {
        await using var h = await CityAsync();
        var popup = Open(h);
        Assert.True(await FilledAsync(h));
        // A row of a fresh copy of the template, never filled before.
        var row = h.Main(() => EngineObject.Instantiate(Templates.Get(WindowTemplates.HotDeal)!, Nav.canvas!.Transform).Transform.Find("Image/Scroll View/Content/Oferta_2")!.SceneObject);
        // GetQuantity becomes the number after the "x" and BuyQuantity the price. The popup's own
        // load is already over, so only this call writes to the new row.
        h.Main(() => popup.LlenarFila(row, JNode.Parse("{\"ItemID\":901,\"Title\":\"Caja\",\"TitleKey\":\"" + titleKey + "\",\"Unit\":\"" + unit + "\",\"GetQuantity\":8,\"BuyQuantity\":90}")));
        Assert.Equal(title, row.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("90 Diamonds", row.Transform.Find("Buy/Price")!.SceneObject.GetComponent<Text>()!.Value);
    }
}
