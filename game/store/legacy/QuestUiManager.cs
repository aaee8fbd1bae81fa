/*
 * Start wires the two tab buttons to handlers that pass the chosen button and the other one to
 * Pestanas, which swaps their sprites using the pictures held by UiController. The reward panel is
 * only ever hidden from here.
 */
using Engine;
using Engine.UI;
using XOL.Core;
using XOL.Hud;

/// <summary>The older quest screen: two tabs that swap the navigator's highlighted and dimmed looks, and its reward panel.</summary>
public sealed class QuestUiManager : Component
{
    public SceneObject? rewardScr;
    public Button? dailyQuestBtn, growthQuestBtn;

    protected override void Start()
    {
        dailyQuestBtn?.OnClick.AddListener(OnClick_DailyQuest);
        growthQuestBtn?.OnClick.AddListener(OnClick_GrowthQuest);
    }

    public void OnClick_DailyQuest() => Pestanas(dailyQuestBtn, growthQuestBtn);

    public void OnClick_GrowthQuest() => Pestanas(growthQuestBtn, dailyQuestBtn);

    static void Pestanas(Button? elegida, Button? otra)
    {
        var nav = UiController.instance;
        // Without a navigator there are no sprites to take, so both tabs keep their look.
        if (nav == null) return;
        if (Imagen(elegida) is { } a) a.Sprite = nav.highlightedI;
        if (Imagen(otra) is { } b) b.Sprite = nav.dimI;
    }

    /// <summary>
    /// Prefers the button's target graphic when that is an Image, else the Image on the button
    /// itself.
    /// </summary>
    static Image? Imagen(Button? b) => b == null ? null : b.TargetGraphic as Image ?? b.GetComponent<Image>();

    public void OnClick_Back() => UiController.instance?.OnBackButton();

    public void OnClick_BackReward() => rewardScr?.SetActive(false);

    public void OnClick_Claim(bool on)
    {
        // False closes the panel; true leaves it as it is and shows the "soon" toast.
        if (!on)
        {
            rewardScr?.SetActive(false);
            return;
        }
        Log.Info("Quest Rewards: próximamente");
        GameToast.Show(Loc.T("ui.soon", Loc.T("ui.feature.rewards")));
    }
}
