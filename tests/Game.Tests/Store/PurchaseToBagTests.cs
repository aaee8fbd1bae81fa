using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Game.Tests.Commanders;
using Game.Tests.Harness;
using XOL.Core;
using XOL.Hud;
using XOL.UI;
using XOL.UI.Elements;
using static Game.Tests.Store.ShopRig;

namespace Game.Tests.Store;

/// <summary>What a paid purchase, in the shop or from the deal of the day, puts in the bag shows there without a restart.</summary>
public class PurchaseToBagTests
{
    const string Shop = "ShopScreen(Clone)/Panel/";
    const string Deals = "HotDealPopUpScreen(Clone)/Image/Scroll View/Content/";
    const string Bag = "BagScreen(Clone)/Body/";

    static JsonNode Rules => TextTables.RulesFile;

    /// <summary>The bag tab of each catalogue category.</summary>
    static readonly Dictionary<string, string> Tabs = new()
    {
        ["Resources"] = "Tab_Resources", ["War"] = "Tab_War", ["City Buff"] = "Tab_CityBuff", ["Speed Up"] = "Tab_Speedup", ["Other"] = "Tab_Others",
    };

    /// <summary>Buys as a player does; the bag item it gives and how many.</summary>
    static async Task<(int item, int count)> BuyAsync(GameHarness h, string where)
    {
        if (where == "shop")
        {
            h.Main(() => Nav.OnClickShop());
            h.Step(2);
            h.TapAt(Shop + "Scroll/Content/Fila_2/BtnComprar");
            Assert.True(await h.ToastAsync(h.Logged, "Purchase complete"));
            h.TapAt(Shop + "BtnCerrar");
            return (2, 1);
        }
        h.Main(() => Nav.OnDealPopup());
        Assert.True(await h.UntilAsync(() => CommandersRig.Node(Deals + "Oferta_1") != null && h.Text(Deals + "Oferta_1/Title").Contains(" x")), "no deals");
        using var logged = Log.Capture();
        h.TapAt(Deals + "Oferta_1/Buy");
        h.TapAt("ConfirmarCompra/Fondo/Panel/Si");
        Assert.True(await h.UntilAsync(() => logged.Toasts().Any(t => t.StartsWith("Bought: ", StringComparison.Ordinal))), "no purchase");
        var line = logged.Lines.First(l => l.Contains("ZEQ-UI: compra confirmada, item "));
        var deal = int.Parse(line[(line.LastIndexOf(' ') + 1)..]);
        h.Main(() =>
        {
            foreach (var p in SceneObject.FindAll<HotDealPopup>()) p.GetComponent<CerrarVentana>()!.Cerrar();
        });
        h.Step();
        var offer = Rules["dailyDeals"]!["pool"]!.AsArray().Single(d => (int)d!["ItemID"]! == deal)!;
        return ((int)offer["BagItem"]!, (int)offer["BagCount"]!);
    }

    [Theory]
    [InlineData("shop")]
    [InlineData("deal")]
    public async Task A_bought_item_shows_in_its_bag_tab_without_a_restart(string where)
    {
        await using var h = await CityAsync();
        // The bag's lists as the game loaded them at start (the new player's first items).
        Assert.True(await h.UntilAsync(() => h.Logged.Contains("ZEQ-UI: inventario ItemID 1")), "no inventory at start");
        await h.SetDiamondsAsync(1000);
        var (item, count) = await BuyAsync(h, where);
        var entry = Rules["items"]!.AsArray().Single(i => (int)i!["ItemID"]! == item)!;
        var held = (int?)Rules["startingInventory"]![item.ToString(System.Globalization.CultureInfo.InvariantCulture)] ?? 0;
        var name = h.Main(() => Loc.T((string)entry["nameKey"]!));

        // Later, the player opens the bag on the item's tab.
        h.Advance(2);
        h.Main(() => Nav.OnClickBag());
        h.Step(2);
        h.TapAt(Bag + "Categories/" + Tabs[(string)entry["Category"]!]);
        var rows = h.Main(() => SceneObject.FindAll<BagScreenItem>().Where(r => r.titleTxt != null).Select(r => (r.titleTxt!.Value, r.quantityTxt!.Value)).ToList());
        Assert.Contains((name, "× " + (held + count)), rows);
    }
}
