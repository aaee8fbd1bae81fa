/*
 * Copies the name and level from PlayerData into its texts on each enabling, so a change made
 * while the screen is shown waits for the next one; the button handlers switch the two panels or
 * go back through UiController.
 */
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Data;
using XOL.Hud;

/// <summary>The older VIP screen: the player's name and level, and its purchase panels.</summary>
public sealed class VipUiManager : Component
{
    public SceneObject? purchasePopup, purchaseScr;
    public Text? usernameTxt, levelTxt;

    protected override void OnEnable()
    {
        if (usernameTxt != null) usernameTxt.Value = PlayerData.userName ?? "";
        // The level goes in as the argument of the translated "ui.lvl" text.
        if (levelTxt != null) levelTxt.Value = Loc.T("ui.lvl", PlayerData.userLevel);
    }

    public void OnClick_Back() => UiController.instance?.OnBackButton();
    public void OnClick_IncreaseVip() => purchaseScr?.SetActive(true);
    public void OnClick_PurchaseScrBack() => purchaseScr?.SetActive(false);
    public void OnClick_Buy() => purchasePopup?.SetActive(true);
    public void OnClick_Cancel() => purchasePopup?.SetActive(false);
    public void OnClick_Purchase() => purchasePopup?.SetActive(false);
}
