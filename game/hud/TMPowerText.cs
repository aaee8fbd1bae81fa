using Engine;
using Engine.UI;

namespace XOL.Hud;

/// <summary>The battle power text: hidden until a power above 0 is given, and hidden again by 0 or less.</summary>
public sealed class TMPowerText : Component
{
    public Text? textComponent;

    /// <summary>The last value given.</summary>
    public int currentBattlePower;

    bool shown;

    // A power given before the object first became active (under a screen still hidden) is kept, not hidden.
    protected override void Awake()
    {
        TakeText();
        if (!shown) SceneObject.SetActive(false);
    }

    public void SetBattlePower(int battlePower)
    {
        currentBattlePower = battlePower;
        shown = battlePower > 0;
        if (shown)
        {
            TakeText();
            if (!textComponent!.IsDestroyed) textComponent.Value = FormatBattlePower(battlePower);
        }
        SceneObject.SetActive(shown);
    }

    void TakeText() => textComponent ??= GetComponent<Text>() ?? AddComponent<Text>();

    /// <summary>Plain below 1,000, else thousands ("K") or millions ("M") with one decimal.</summary>
    public static string FormatBattlePower(int value) => NumberFormats.OneDecimal(value, 1000);
}
