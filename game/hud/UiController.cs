using Engine;
using Engine.UI;
using XOL;

namespace XOL.Hud;

/// <summary>
/// The one screen navigator of the city's 2D layer: a slot holding at most one screen made from a screen
/// template under the city canvas, windows put over it, code-built overlays opened through their own
/// operations, and the start of every scene transition. Persistent; a second navigator removes itself.
/// </summary>
public sealed class UiController : Component
{
    /// <summary>The navigator, or none.</summary>
    public static UiController? instance { get => GameState.Current.Instance<UiController>(); set => GameState.Current.SetInstance(value); }

    public static UiController? Instance() => instance;

    /// <summary>The city canvas every screen and window is put under.</summary>
    public Canvas? canvas;

    /// <summary>The slot: the screen shown from a template, or none.</summary>
    public SceneObject? currentScreen;

    /// <summary>The selected and unselected look of the quest screen's tabs.</summary>
    public Sprite? highlightedI, dimI;

    // Screen templates (prototypes) of the slot and of the windows over it.
    public SceneObject? HomeScreen, BagScreen, MailScreen, MailDtailsDisplayBox, MailDisplayBox, ProfileDetailScreen,
        ProsperityLevelScreen, ShopScreen, ResourcesPopupScreen, OilResourcesScreen, FoodResourcesScreen, settingScreen;
    public SceneObject? EditNamePopUpScreen, HotDealPopUpScreen, saveNamePrefab, transitionScreen;

    public void OnBackButton() { }
    public void OnHomeScreen() { }
    public void OnWorldScreen() { }
    public void OnClickShop() { }
    public void OnClickMail() { }
    public void OnClickMailDetailPanel(string AddedDate, string Title, string Message, string notificationId, Component? mailApi) { }
    public void OnClickBag() { }
    public void OnInfoName() { }
    public void OnFoodResource() { }
    public void OnOilResource() { }
    public void OnMailMessage() { }
    public void OnResourcePopUp() { }
    public void OnLevel() { }
    public void OnSettingScreen() { }

    /// <summary>Puts the first-name window over the slot, unless one is open.</summary>
    public static void SaveName() { }

    public void CerrarVentanaNombre() { }
    public void OnChangeName() { }
    public void OnDealPopup() { }

    public void OnClickQuest() { }
    public void OnClickChapter() { }
    public void OnClickSpin() { }
    public void OpenVip() { }
    public void OnIncreaseVip() { }
    public void OnIncreaseVipPop() { }
    public void OnClickAlliances() { }

    /// <summary>Clears the slot and puts the loading screen for <paramref name="sceneName"/> under the canvas.</summary>
    public void OnSceneTransist(string sceneName) { }

    public void DestroyThis() { }
}
