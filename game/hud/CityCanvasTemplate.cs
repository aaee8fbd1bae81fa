using Engine;
using XOL.Boot;
using XOL.UI;

namespace XOL.Hud;

/// <summary>
/// The city canvas "MainCityCanvas": the overlay canvas of the city's 2D layer carrying the screen navigator,
/// with every template of the navigator's table set. The screen and window templates are registered with it.
/// </summary>
public static class CityCanvasTemplate
{
    /// <summary>Registers the canvas and the templates it refers to; the home screen's own template is registered beforehand.</summary>
    public static void Registrar()
    {
        SlotScreenTemplates.Registrar();
        WindowTemplates.Registrar();
        Templates.Register(PlantillasDeArranque.MainCityCanvas, Construir);
    }

    static SceneObject Construir()
    {
        var o = UiPiezas.Lienzo("MainCityCanvas", 0);
        var nav = o.AddComponent<UiController>();
        nav.canvas = o.GetComponent<Engine.UI.Canvas>();
        nav.HomeScreen = Templates.Get(HomeManager.Plantilla);
        nav.BagScreen = Templates.Get(SlotScreenTemplates.Bag);
        nav.MailScreen = Templates.Get(SlotScreenTemplates.Mail);
        nav.MailDtailsDisplayBox = Templates.Get(SlotScreenTemplates.MailDetail);
        nav.MailDisplayBox = Templates.Get(SlotScreenTemplates.MailMessage);
        nav.ProfileDetailScreen = Templates.Get(SlotScreenTemplates.Profile);
        nav.ProsperityLevelScreen = Templates.Get(SlotScreenTemplates.Prosperity);
        nav.ShopScreen = Templates.Get(SlotScreenTemplates.Shop);
        nav.ResourcesPopupScreen = Templates.Get(SlotScreenTemplates.ResourcesPopup);
        nav.OilResourcesScreen = Templates.Get(SlotScreenTemplates.Oil);
        nav.FoodResourcesScreen = Templates.Get(SlotScreenTemplates.Food);
        nav.settingScreen = Templates.Get(SlotScreenTemplates.Settings);
        nav.EditNamePopUpScreen = Templates.Get(WindowTemplates.EditName);
        nav.HotDealPopUpScreen = Templates.Get(WindowTemplates.HotDeal);
        nav.saveNamePrefab = Templates.Get(WindowTemplates.FirstName);
        nav.transitionScreen = Templates.Get(TransitionScreen.Plantilla);
        nav.highlightedI = ZeqKitV3.Pieza("boton_azul");
        nav.dimI = ZeqKitV3.Pieza("boton_gris");
        return o;
    }
}
