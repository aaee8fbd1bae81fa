/*
 * Checks the shop from catalogue lists to purchase: which tab opens, how rows are laid out and
 * worded, which icon an item gets, and what buying does to the diamonds. Tests that open the shop
 * fill the static SavedAPIData lists first and then go through the navigator, because an open shop
 * no longer follows changes to those lists. Rows are found by item id, as Fila_ plus the number,
 * and tabs by their key. The unit and icon rules are tested by calling ShopUiManager directly,
 * without a screen.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Commanders;
using Game.Tests.Hud;
using XOL.Data;
using XOL.UI;
using static Game.Tests.Store.ShopRig;

namespace Game.Tests.Store;

public class ShopScreenTests
{
    const string Shop = "ShopScreen(Clone)/Panel/";

    /// <summary>
    /// The lists in SavedAPIData must be filled before this call. The two frames let the screen
    /// build its tabs and rows before a test looks for them.
    /// </summary>
    static void OpenShop(Game.Tests.Harness.GameHarness h)
    {
        h.Main(() => Nav.OnClickShop());
        h.Step(2);
    }

    /// <summary>
    /// The tab's background tells whether it is selected: gold for the active tab, blue for the
    /// others.
    /// </summary>
    static Color TabColour(string key) => Of<Image>(Shop + "TabBar/Tab_" + key).Color;

    [Fact]
    public async Task The_shop_opens_on_the_first_tab_with_items_and_a_tab_tap_rebuilds_the_rows()
    {
        await using var h = await CityAsync();
        h.Main(() =>
        {
            // With the resources list empty, the shop skips that tab and opens on "speedup", the
            // first one that has items.
            ClearShop();
            SavedAPIData.shopSpeedupSec = [Item(11, "speedup_march", "Speed Up"), Item(12, "speedup_build", "Speed Up")];
            SavedAPIData.shopWarSec = [Item(41, "attack_boost", "War"), Item(42, "war_shield", "War"), Item(43, "drums", "War")];
        });
        OpenShop(h);
        var shop = h.Main(() => SceneObject.FindAll<ShopUiManager>().Single());
        Assert.Equal("speedup", shop.tabActiva);
        Assert.Equal(new Color(1f, 0.76f, 0.3f, 1f), TabColour("speedup"));
        Assert.Equal(new Color(0.1f, 0.3f, 0.6f, 1f), TabColour("resources"));
        Assert.True(Active(Shop + "Scroll/Content/Fila_11"));
        // Each row takes 117 units and the content adds 5 at the top, so two rows need 239. The
        // first row sits at -5 and the second at -5 - 117 = -122.
        Assert.Equal(2 * 117 + 5, shop.shopContent!.SizeDelta.Y);
        Assert.Equal(new Vector2(0, -5), ((RectTransform)CommandersRig.Node(Shop + "Scroll/Content/Fila_11")!.Transform).AnchoredPosition);
        Assert.Equal(new Vector2(0, -122), ((RectTransform)CommandersRig.Node(Shop + "Scroll/Content/Fila_12")!.Transform).AnchoredPosition);

        // Tapping the active tab changes nothing; another rebuilds (the old rows go at the end of the frame).
        h.TapAt(Shop + "TabBar/Tab_speedup");
        Assert.True(Active(Shop + "Scroll/Content/Fila_11"));
        h.TapAt(Shop + "TabBar/Tab_war");
        Assert.Equal("war", shop.tabActiva);
        // The content height follows the new tab: three rows give 3 * 117 + 5 = 356. A height left
        // from the old tab would cut off the scrolling.
        Assert.Equal(3 * 117 + 5, shop.shopContent.SizeDelta.Y);
        Assert.False(Active(Shop + "Scroll/Content/Fila_11"));
        Assert.True(Active(Shop + "Scroll/Content/Fila_43"));
        Assert.Equal(new Color(0.05f, 0.08f, 0.14f, 1f), Of<Text>(Shop + "TabBar/Tab_war/Txt").Color);

        // Later changes of the catalogue do not reach an open shop.
        h.Main(() => SavedAPIData.shopWarSec.Clear());
        h.TapAt(Shop + "TabBar/Tab_speedup");
        h.TapAt(Shop + "TabBar/Tab_war");
        Assert.True(Active(Shop + "Scroll/Content/Fila_43"));
    }

    [Fact]
    public async Task A_row_shows_name_description_amount_and_price_only_where_they_exist()
    {
        await using var h = await CityAsync();
        h.Main(() =>
        {
            ClearShop();
            SavedAPIData.shopResourcesSec =
            [
                Item(1, "food_crate_s", "Resources", quantity: 1500, price: 1200, nameKey: "item.food_crate_s", description: "raw", descriptionKey: "item.food_crate_s.desc"),
                Item(2, "plain", "Resources", quantity: 0, description: "", title: ""),
                Item(3, "keyless", "Resources", quantity: 4, unit: "  Days ", description: "as sent", descriptionKey: "item.none_here"),
                Item(4, "titled", "Resources", quantity: 2, unit: "hours", title: "From the title"),
            ];
        });
        OpenShop(h);
        string Row(int id, string part) => h.Text(Shop + "Scroll/Content/Fila_" + id + "/" + part);

        Assert.Equal("Food crate", Row(1, "Nombre"));
        Assert.Equal("1,000 food", Row(1, "Desc"));
        Assert.Equal("× 1,500", Row(1, "Cantidad"));
        Assert.Equal("<color=#55DDFF><size=80%>♦</size></color>\n<b>1,200</b>", Row(1, "Precio"));
        var buy = Of<Text>(Shop + "Scroll/Content/Fila_1/BtnComprar/Txt");
        // The label's value stays "Buy"; the capitals come from the font style, so a comparison
        // with "BUY" would fail.
        Assert.Equal(("Buy", Engine.Text.FontStyles.Bold | Engine.Text.FontStyles.UpperCase), (buy.Value, buy.Styles));

        Assert.Equal("plain", Row(2, "Nombre"));
        Assert.False(Active(Shop + "Scroll/Content/Fila_2/Desc"));
        Assert.False(Active(Shop + "Scroll/Content/Fila_2/Cantidad"));

        Assert.Equal("as sent", Row(3, "Desc"));
        Assert.Equal("× 4 day", Row(3, "Cantidad"));
        Assert.Equal("From the title", Row(4, "Desc"));
        Assert.Equal("× 2 hours", Row(4, "Cantidad"));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("S", " unit")]
    [InlineData("Set", " unit")]
    [InlineData("Hr", " h")]
    [InlineData(" Hours", " h")]
    [InlineData("Day", " day")]
    [InlineData("  Days  ", " day")]
    [InlineData("days", " days")]
    [InlineData(" Min ", "  Min ")]
    public async Task Units_read_the_listed_words_exactly(string? unit, string suffix)
    {
        await using var h = await CityCanvasFixture.GameAsync();
        // Listed words match after trimming but with exact case: "  Days  " becomes " day", while
        // "days" passes through as " days". An unlisted unit is not trimmed either, so " Min "
        // keeps its own spaces behind the added one and gives "  Min ".
        Assert.Equal(suffix, h.Main(() => ShopUiManager.UnidadVisible(unit)));
    }

    [Theory]
    [InlineData("war_shield", "War", "oferta_icono_peace_shield")]
    [InlineData("canned_food", "Other", "oferta_icono_food")]
    [InlineData("anything", "Resources", "oferta_icono_food")]
    [InlineData("SpeedUp_build", "Other", "oferta_icono_speed_up")]
    [InlineData("token", "Speed Up", "marco_icono")]
    [InlineData("farm_token", "City Buff", "oferta_icono_farm_boost")]
    [InlineData("Material_chest", "Other", "oferta_icono_materials_chest")]
    [InlineData("rename_card", "Other", "marco_icono")]
    public void Stock_icons_follow_name_then_category(string name, string category, string piece)
        => Assert.Equal(piece, ShopUiManager.IconoItem(Item(1, name, category)));

    [Fact]
    public async Task A_purchase_applies_the_returned_resources_and_a_refusal_changes_nothing()
    {
        using var logged = Log.Capture();
        await using var h = await CityAsync();
        // With 250 diamonds and a price of 200, the first purchase succeeds and leaves 50, too few
        // for the second. The stored amount is set before the shop opens.
        await h.SetDiamondsAsync(250);
        h.Main(() => { ClearShop(); SavedAPIData.shopCityBuffSec = [Item(21, "shield_8h", "City Buff", price: 200)]; });
        OpenShop(h);

        // Pressed in code, so the button is seen while its purchase waits.
        h.Main(() => Of<Button>(Shop + "Scroll/Content/Fila_21/BtnComprar").Press());
        Assert.Equal("Buying…", logged.Toasts().Last());
        // The button is locked while the purchase is under way, so a second press cannot send
        // another order before the reply.
        Assert.False(Of<Button>(Shop + "Scroll/Content/Fila_21/BtnComprar").Interactable);
        Assert.True(await h.ToastAsync(logged, "Purchase complete"));
        // GoldCount carries the diamonds here: 250 - 200 = 50, taken from the state that the reply
        // returned.
        Assert.Equal(50, h.Main(() => ResourcesData.GoldCount));
        Assert.True(Of<Button>(Shop + "Scroll/Content/Fila_21/BtnComprar").Interactable);

        // The button is free again, so this tap does reach the server. The refusal must leave the
        // 50 diamonds alone and unlock the button once more.
        h.TapAt(Shop + "Scroll/Content/Fila_21/BtnComprar");
        Assert.True(await h.ToastAsync(logged, "You do not have enough diamonds"));
        Assert.Equal(50, h.Main(() => ResourcesData.GoldCount));
        Assert.True(Of<Button>(Shop + "Scroll/Content/Fila_21/BtnComprar").Interactable);
    }

    [Fact]
    public async Task An_empty_catalogue_shows_coming_soon_under_the_resources_tab_and_back_goes_home()
    {
        await using var h = await CityAsync();
        // With no items anywhere the shop falls back to the resources tab and shows the notice in
        // place of the scroll area. The tabs still take taps and move the highlight.
        h.Main(ClearShop);
        OpenShop(h);
        Assert.Equal("Coming soon", h.Text(Shop + "Proximamente"));
        Assert.False(Active(Shop + "Scroll"));
        Assert.Equal(new Color(1f, 0.76f, 0.3f, 1f), TabColour("resources"));
        h.TapAt(Shop + "TabBar/Tab_war");
        Assert.Equal(new Color(1f, 0.76f, 0.3f, 1f), TabColour("war"));
        Assert.Equal("Shop", h.Text(Shop + "Titulo"));

        h.TapAt(Shop + "BtnCerrar");
        Assert.Equal("HomeScreen(Clone)", Nav.currentScreen!.Name);
    }
}
