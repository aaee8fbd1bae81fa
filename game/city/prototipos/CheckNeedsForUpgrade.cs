/*
 * Leads from the upgrade button to either a running timer or the cost panel. Onclick_UpgradeBtn
 * opens the timer window when an upgrade is in progress and otherwise shows the costs.
 * Onclick_OnupgradeClick then pays from GoldManager and WheatManager and starts the timer on the
 * UpgradeTest beside it, or reports what is short.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The older, purely local upgrade prototype: two legacy counters (gold and wheat) against fixed costs, then a
/// local timer window. Nothing in the game's upgrade road uses it.
/// </summary>
public sealed class CheckNeedsForUpgrade : Component
{
    public Text? goldCountTxt, wheatCountTxt;
    public int requiredGold, requiredWheat;
    public SceneObject? resourcePanel, upgradePanel, notEnoughPanel;
    public UpgradeTest? upgradeComp;

    protected override void OnEnable() => upgradeComp = GetComponent<UpgradeTest>();

    public void Onclick_UpgradeBtn()
    {
        if (upgradeComp != null && upgradeComp.isInProgress())
        {
            upgradePanel?.SetActive(true);
            upgradeComp.OpenWindow();
            return;
        }
        resourcePanel?.SetActive(true);
        if (goldCountTxt != null) goldCountTxt.Value = "Required Gold : " + requiredGold;
        if (wheatCountTxt != null) wheatCountTxt.Value = "Required Wheat : " + requiredWheat;
    }

    public void Onclick_OnupgradeClick()
    {
        // Both are checked before anything is deducted, so a shortage of one never costs the
        // other.
        bool oro = GoldManager.IsEnoughGold(requiredGold), trigo = WheatManager.IsEnoughWheat(requiredWheat);
        if (oro && trigo)
        {
            resourcePanel?.SetActive(false);
            GoldManager.DeductGold(requiredGold);
            WheatManager.DeductWheat(requiredWheat);
            upgradeComp?.ActivateTimer();
            upgradeComp?.OpenWindow();
            return;
        }
        notEnoughPanel?.SetActive(true);
        // The panel's own component comes first; the shared instance is used when the panel is
        // unset or has none.
        var aviso = notEnoughPanel?.GetComponent<NotEnoughResource>() ?? NotEnoughResource.instance;
        // When both fall short only gold is reported. Needing 100 with 30 held gives 70 more.
        if (!oro)
        {
            aviso?.Message(" Not Enough " + "Gold. Required " + (requiredGold - GoldManager.goldCount) + " more Gold");
            Log.Info("Not enough Gold");
        }
        else
        {
            aviso?.Message(" Not Enough " + "Wheat. Required " + (requiredWheat - WheatManager.wheatCount) + " more Wheat. ");
            Log.Info("Not enough Wheat");
        }
    }

    protected override void Update()
    {
        if (Input.GetKey(Key.M)) Log.Info("Gold " + GoldManager.goldCount + " Wheat " + WheatManager.wheatCount);
    }
}
