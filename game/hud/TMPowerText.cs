using Engine;
using Engine.UI;

namespace XOL.Hud;

/// <summary>The battle power text: hidden until a power above 0 is given, and hidden again by 0 or less.</summary>
public sealed class TMPowerText : Component
{
    public Text? textComponent;

    /// <summary>The last value given.</summary>
    public int currentBattlePower;

    protected override void Awake()
    {
        textComponent = GetComponent<Text>() ?? AddComponent<Text>();
        SceneObject.SetActive(false);
    }

    public void SetBattlePower(int battlePower)
    {
        currentBattlePower = battlePower;
        if (battlePower > 0)
        {
            if (textComponent != null && !textComponent.IsDestroyed) textComponent.Value = FormatBattlePower(battlePower);
            SceneObject.SetActive(true);
        }
        else SceneObject.SetActive(false);
    }

    /// <summary>Plain below 1,000, else thousands ("K") or millions ("M") with one decimal.</summary>
    public static string FormatBattlePower(int value) => NumberFormats.OneDecimal(value, 1000);
}
