/*
 * Drives the bag window through a running game: the held items in one mode, the shop's catalogue
 * in the other, and the text shown when a category has nothing. Each test starts a city, fills the
 * static lists of SavedAPIData with FillLists, and only then calls OpenBag, because the window
 * draws from those lists as it opens. Presses go either through taps on nodes or straight to the
 * manager's handlers, and LiveRows reads back what was drawn.
 */
using Engine;
using Engine.UI;
using Game.Tests.Commanders;
using XOL.Data;
using XOL.Hud;
using XOL.UI;
using XOL.UI.Elements;
using static Game.Tests.Store.ShopRig;

namespace Game.Tests.Store;

public class BagScreenTests
{
    const string Bag = "BagScreen(Clone)/Body/";
    const string Rows = Bag + "Scroll View/Content";

    /// <summary>
    /// Two frames pass before the lookup so the window can finish opening. Single throws unless
    /// exactly one manager exists, so a bag opened twice fails here.
    /// </summary>
    static BagUiManager OpenBag(Game.Tests.Harness.GameHarness h)
    {
        h.Main(() => Nav.OnClickBag());
        h.Step(2);
        return h.Main(() => SceneObject.FindAll<BagUiManager>().Single());
    }

    /// <summary>
    /// Rows come in child order, which is the order the tests compare. Children without a
    /// BagScreenItem, such as a generated empty text, and rows already destroyed by a category
    /// change are left out.
    /// </summary>
    static List<BagScreenItem> LiveRows(BagUiManager bag) =>
        bag.itemParent!.Children.Select(c => c.SceneObject.GetComponent<BagScreenItem>()).Where(r => r != null && !r.IsDestroyed).ToList()!;

    /// <summary>
    /// Only Resources has held items, while the shop also sells two War items. War is therefore
    /// empty in the bag but has two rows in the shop, which lets a test tell the modes apart by one
    /// category.
    /// </summary>
    static void FillLists()
    {
        SavedAPIData.resourcesSec = [Held(1, "food_crate_s", "Resources", held: 4, quantity: 1000, image: "food"), Held(2, "metal_crate_s", "Resources", held: 1, quantity: 1000, image: "unknown_art")];
        SavedAPIData.warSec = [];
        SavedAPIData.cityBuffSec = [];
        SavedAPIData.speedupSec = [];
        SavedAPIData.otherSec = [];
        ClearShop();
        SavedAPIData.shopResourcesSec = [Item(1, "food_crate_s", "Resources", quantity: 1000, price: 20, nameKey: "item.food_crate_s")];
        SavedAPIData.shopWarSec = [Item(41, "attack_boost", "War", quantity: 1, price: 80), Item(42, "war_drums", "War", quantity: 3, price: 35)];
    }

    [Fact]
    public async Task The_bag_opens_on_the_held_resources_and_shop_mode_shows_the_catalogue_with_its_own_prices()
    {
        await using var h = await CityAsync();
        h.Main(FillLists);
        var bag = OpenBag(h);
        Assert.False(bag.currentlyIsInShop);
        Assert.Equal(bag.optionActive, bag.optionTabs[0]!.Sprite);
        Assert.All(bag.optionTabs.Skip(1), t => Assert.Equal(bag.optionInactive, t!.Sprite));
        // The mode buttons keep the template's look until one is pressed.
        Assert.All(bag.categoryBtns, b => Assert.Equal(bag.categoryInactive, b!.Sprite));

        var rows = LiveRows(bag);
        Assert.Equal(2, rows.Count);
        // The count comes from the number held (4), not from the item's quantity of 1000, and the
        // price text stays hidden outside the shop.
        Assert.Equal(("food_crate_s", "× 4", false), (rows[0].titleTxt!.Value, rows[0].quantityTxt!.Value, rows[0].reqTxt!.SceneObject.ActiveSelf));
        Assert.Equal(ZeqKitV3.Pieza("res_food"), rows[0].itemImage!.Sprite);
        // An image the bag has no art for takes the shop's stock icon.
        Assert.Equal(ZeqKitV3.Pieza("oferta_icono_food"), rows[1].itemImage!.Sprite);
        Assert.False(Active(Bag + "EmptyText"));

        h.TapAt(Bag + "Tabs/Shop");
        h.TapAt(Bag + "Categories/Tab_War");
        Assert.True(bag.currentlyIsInShop);
        Assert.Equal(bag.categoryActive, bag.categoryBtns[1]!.Sprite);
        rows = LiveRows(bag);
        Assert.Equal(new[] { "80 Diamonds", "35 Diamonds" }, rows.Select(r => r.reqTxt!.Value));
        Assert.All(rows, r => Assert.True(r.reqTxt!.SceneObject.ActiveSelf && r.esTienda));
        // In the shop the same text shows the quantity sold, 1 and 3 here, as nothing is held.
        Assert.Equal(new[] { "× 1", "× 3" }, rows.Select(r => r.quantityTxt!.Value));
        Assert.Equal(bag.optionActive, bag.optionTabs[1]!.Sprite);

        // Buying is the shop's: a row has no buy button of its own.
        Assert.All(rows, r => Assert.Null(r.Transform.Find("BuyButton")));

        h.TapAt(Bag + "Tabs/Items");
        rows = LiveRows(bag);
        Assert.False(bag.currentlyIsInShop);
        Assert.All(rows, r => Assert.False(r.reqTxt!.SceneObject.ActiveSelf));
        Assert.Equal(bag.optionActive, bag.optionTabs[0]!.Sprite);
    }

    [Fact]
    public async Task Two_tabs_in_one_frame_leave_the_second_rows_and_empty_tabs_share_one_empty_text()
    {
        await using var h = await CityAsync();
        h.Main(FillLists);
        var bag = OpenBag(h);
        // Both presses run in one call with no frame between them, so a row left over from the
        // first would show up beside the two War rows.
        h.Main(() => { bag.Onclick_Shop(); bag.Onclick_War(); });
        h.Step();
        Assert.Equal(new[] { "attack_boost", "war_drums" }, LiveRows(bag).Select(r => r.titleTxt!.Value));

        h.Main(() => { bag.Onclick_Items(); bag.Onclick_War(); });
        Assert.True(Active(Bag + "EmptyText"));
        Assert.Equal("Your bag is empty.", h.Text(Bag + "EmptyText"));
        // Others is empty too. The template's own text has to serve again, so no "TextoVacio" node
        // may appear among the rows.
        h.Main(bag.Onclick_Others);
        h.Step();
        Assert.True(Active(Bag + "EmptyText"));
        Assert.Empty(LiveRows(bag));
        Assert.Null(CommandersRig.Node(Rows + "/TextoVacio"));

        h.Main(bag.Onclick_Resources);
        Assert.False(Active(Bag + "EmptyText"));
    }

    [Fact]
    public async Task A_template_without_an_empty_text_gets_one_under_the_rows_once()
    {
        await using var h = await CityAsync();
        h.Main(FillLists);
        var bag = OpenBag(h);
        // Clearing the field makes the bag build its own text. Two empty categories in a row show
        // that the first creates it and the second reuses it.
        h.Main(() => { bag.vacioTxt = null; bag.Onclick_War(); bag.Onclick_Others(); });
        h.Step();
        var made = bag.itemParent!.Children.Where(c => c.Name == "TextoVacio").ToList();
        Assert.Single(made);
        var t = made[0].SceneObject.GetComponent<Text>()!;
        Assert.Equal(("Your bag is empty.", 28f, false, false), (t.Value, t.FontSize, t.AutoSize, t.RaycastTarget));
        // The generated text is switched off rather than destroyed, so the reference taken above
        // still answers.
        h.Main(bag.Onclick_Resources);
        Assert.False(made[0].SceneObject.ActiveSelf);
    }
}
