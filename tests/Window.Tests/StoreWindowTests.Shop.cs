/*
 * Opens the shop-related screens over the loaded city and checks the colours of their buttons,
 * icons and texts in screenshots. ShopShots.InTheCity gives each test a run that is already in the
 * city. The node paths are registered with WindowRun.TrackRects before the screens open, and their
 * rectangles are looked up after each shot, so a path must be spelled the same in both places.
 * Screens are opened through the game's own UI handlers on the main thread, with a few frames run
 * before the shot.
 */
using Engine;
using Engine.UI;
using XOL.Data;
using XOL.Hud;
using XOL.UI;

namespace Window.Tests;

/// <summary>The store's screens drawn in a window over the city, against the local server, as a returning player sees them.</summary>
public partial class StoreWindowTests
{
    /// <summary>What the shop's shots share, kept apart from the other store shots in this class.</summary>
    static class ShopShots
    {
        /// <summary>
        /// The "(Clone)" suffix is part of the name in the scene, and lookups fail without it.
        /// </summary>
        public const string CityCanvas = "MainCityCanvas(Clone)";

        /// <summary>
        /// Compares channel by channel and strictly, so a difference of 39 passes and 40 does not.
        /// With (41, 140, 56), red may run from 2 to 80, green from 101 to 179 and blue from 17 to
        /// 95.
        /// </summary>
        public static bool Tinted((int r, int g, int b) p, (int r, int g, int b) c, int tolerance = 40) =>
            Math.Abs(p.r - c.r) < tolerance && Math.Abs(p.g - c.g) < tolerance && Math.Abs(p.b - c.b) < tolerance;

        /// <summary>
        /// The bright colours of an icon, which the dark rows and panels behind it never have; not white, which is all an
        /// image without its sprite shows.
        /// </summary>
        public static bool Bright((int r, int g, int b) p) => (p.r > 130 || p.g > 130 || p.b > 170) && !(p.r > 235 && p.g > 235 && p.b > 235);

        /// <summary>
        /// The key is deleted only after the city is entered, because the first home screen is what
        /// writes it. The caller disposes the run.
        /// </summary>
        public static CityWindowRun InTheCity()
        {
            var run = CityWindowRun.Start("en");
            run.EnterCityPastTheFirstWindows();
            // The popup the first home screen opened used up the day; the shots open their own.
            run.Main(() => Prefs.DeleteKey(HotDealPopup.ClaveFecha));
            return run;
        }
    }

    [Fact]
    public void The_deal_of_the_day_and_its_confirmation()
    {
        using var run = ShopShots.InTheCity();
        var rows = ShopShots.CityCanvas + "/HotDealPopUpScreen(Clone)/Image/Scroll View/Content/";
        var rects = WindowRun.TrackRects(run.Host, rows + "Oferta_1/Buy", rows + "Oferta_3/Image", "ConfirmarCompra/Fondo/Panel/Si", "ConfirmarCompra/Fondo/Panel/Titulo");
        run.Main(() => UiController.instance!.OnDealPopup());
        // The third row must be active and the first row's title must hold " x", so the shot waits
        // for filled rows and not just for the popup. The title is looked up only once the third
        // row is there, because && stops early.
        Assert.True(run.FramesUntil(() => SceneObject.Find(rows + "Oferta_3") is { ActiveInHierarchy: true }
            && SceneObject.Find(rows + "Oferta_1/Title")!.GetComponent<Text>()!.Value.Contains(" x")), "no deals");
        run.Frames(5);
        using (var shot = new Shot(run.Shoot("store-deal")))
        {
            // The price button wears the gold price piece and its light green price; the third row has its stock icon.
            Assert.InRange(shot.Share(rects[rows + "Oferta_1/Buy"], Hue.Gold), 0.15, 1);
            // The price is thin text, so a small share is enough, and the upper bound fails a
            // button that is wholly this colour.
            Assert.InRange(shot.Share(rects[rows + "Oferta_1/Buy"], p => ShopShots.Tinted(p, (214, 255, 224))), 0.005, 0.6);
            Assert.InRange(shot.Share(rects[rows + "Oferta_3/Image"], ShopShots.Bright), 0.05, 1);
        }

        // Pressing the price opens the confirmation panel. The test stops there and never presses
        // Si, so no purchase is confirmed.
        run.Main(() => SceneObject.Find(rows + "Oferta_1/Buy")!.GetComponent<Button>()!.Press());
        run.Frames(5);
        using (var shot = new Shot(run.Shoot("store-deal-confirm")))
        {
            Assert.InRange(shot.Share(rects["ConfirmarCompra/Fondo/Panel/Si"], p => ShopShots.Tinted(p, (41, 140, 56))), 0.3, 1);
            Assert.InRange(shot.Share(rects["ConfirmarCompra/Fondo/Panel/Titulo"], p => ShopShots.Tinted(p, (128, 219, 240), 50)), 0.01, 0.7);
        }
    }

    [Fact]
    public void The_shop_and_the_bag_in_shop_mode()
    {
        using var run = ShopShots.InTheCity();
        var shop = ShopShots.CityCanvas + "/ShopScreen(Clone)/Panel/";
        var rects = WindowRun.TrackRects(run.Host, shop + "TabBar/Tab_resources", shop + "TabBar/Tab_war", shop + "Scroll/Content/Fila_1/BtnComprar",
            shop + "Scroll/Content/Fila_1/Marco/Ico", ShopShots.CityCanvas + "/BagScreen(Clone)/Body/Categories/Tab_Resources", ShopShots.CityCanvas + "/BagScreen(Clone)/Body/Scroll View/Content/BagItem(Clone)/Price");
        // The shop is opened only once the catalogue has entries, and the next wait then covers
        // just the building of its rows.
        Assert.True(run.FramesUntil(() => SavedAPIData.shopResourcesSec.Count > 0), "no catalogue");
        run.Main(() => UiController.instance!.OnClickShop());
        Assert.True(run.FramesUntil(() => SceneObject.Find(shop + "Scroll/Content/Fila_1") != null), "no shop rows");
        run.Frames(5);
        using (var shot = new Shot(run.Shoot("store-shop")))
        {
            // The active tab's gold tint over the blue piece turns it olive; the others stay blue.
            static bool Olive((int r, int g, int b) p) => p.g > p.b + 10 && p.r > p.b;
            Assert.InRange(shot.Share(rects[shop + "TabBar/Tab_resources"], Olive), 0.3, 1);
            // The inactive tab is the control for the active one: almost none of it may be olive.
            Assert.InRange(shot.Share(rects[shop + "TabBar/Tab_war"], Olive), 0, 0.05);
            Assert.InRange(shot.Share(rects[shop + "Scroll/Content/Fila_1/BtnComprar"], Hue.Green), 0.3, 1);
            Assert.InRange(shot.Share(rects[shop + "Scroll/Content/Fila_1/Marco/Ico"], Hue.Gold), 0.05, 1);
        }

        // The bag is opened and switched to its shop mode in one main-thread call, so its manager
        // must be findable as soon as OnClickBag returns. The frames after it let the new content
        // appear before the shot.
        run.Main(() =>
        {
            UiController.instance!.OnClickBag();
            SceneObject.FindFirst<BagUiManager>()!.Onclick_Shop();
        });
        run.Frames(6);
        using (var shot = new Shot(run.Shoot("store-bag")))
        {
            Assert.InRange(shot.Share(rects[ShopShots.CityCanvas + "/BagScreen(Clone)/Body/Categories/Tab_Resources"], p => p.r > 180 && p.g > 80 && p.b < 90), 0.2, 1);
            // The price is near-white lettering: the floor of 0.005 asks only for some glyph
            // pixels, and the ceiling fails a blank white box.
            Assert.InRange(shot.Share(rects[ShopShots.CityCanvas + "/BagScreen(Clone)/Body/Scroll View/Content/BagItem(Clone)/Price"], p => p.r > 180 && p.g > 180 && p.b > 180), 0.005, 0.6);
        }
    }

    [Fact]
    public void The_resource_popup_food_profile_and_settings()
    {
        using var run = ShopShots.InTheCity();
        // The rectangles of four screens are tracked together from the start, though each node
        // appears only when its own screen opens.
        var rects = WindowRun.TrackRects(run.Host, "RecursoPopup_diamonds/Panel/Titulo", "RecursoPopup_diamonds/Panel/Icono",
            ShopShots.CityCanvas + "/FoodResourcesScreen(Clone)/Grain & Oil/Grain/Image", ShopShots.CityCanvas + "/FoodResourcesScreen(Clone)/Skills",
            ShopShots.CityCanvas + "/ProfileDetailScreen(Clone)/Body/ProfileCard/Portrait Frame/Portrait Box/Portrait", ShopShots.CityCanvas + "/settingScreen(Clone)/Body/LangMenu/Content/Lang_English/Label");
        run.Main(() => RecursoPopup.Abrir("diamonds"));
        run.Frames(5);
        using (var shot = new Shot(run.Shoot("store-resource-popup")))
        {
            Assert.InRange(shot.Share(rects["RecursoPopup_diamonds/Panel/Titulo"], p => ShopShots.Tinted(p, (255, 209, 89), 50)), 0.02, 0.8);
            Assert.InRange(shot.Share(rects["RecursoPopup_diamonds/Panel/Icono"], Hue.Cyan), 0.05, 1);
        }
        // The popup is closed before the next screen opens, so that it does not cover the food
        // screen in the shot.
        run.Main(() => RecursoPopup.abierta!.Cerrar());

        run.Main(() => UiController.instance!.OnFoodResource());
        run.Frames(5);
        using (var shot = new Shot(run.Shoot("store-food")))
            Assert.InRange(shot.Share(rects[ShopShots.CityCanvas + "/FoodResourcesScreen(Clone)/Grain & Oil/Grain/Image"], Hue.Gold), 0.05, 1);

        run.Main(() => UiController.instance!.OnInfoName());
        run.Frames(8);
        using (var shot = new Shot(run.Shoot("store-profile")))
            Assert.InRange(shot.Share(rects[ShopShots.CityCanvas + "/ProfileDetailScreen(Clone)/Body/ProfileCard/Portrait Frame/Portrait Box/Portrait"], ShopShots.Bright), 0.05, 1);

        // Settings is reached through the profile screen's manager, so the profile has to be
        // opened first.
        run.Main(() => ProfileUiManager.instance!.Onclick_Setting());
        run.Frames(6);
        // The run is in English, so the English entry of the language menu is the one expected in
        // light green.
        using (var shot = new Shot(run.Shoot("store-settings")))
            Assert.InRange(shot.Share(rects[ShopShots.CityCanvas + "/settingScreen(Clone)/Body/LangMenu/Content/Lang_English/Label"], p => ShopShots.Tinted(p, (77, 255, 77), 60)), 0.01, 0.8);
    }
}
