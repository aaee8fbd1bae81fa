using System.Globalization;
using Engine;

namespace XOL.Hud;

/// <summary>The short amount formats of the HUD's texts, in the device's number culture.</summary>
internal static class NumberFormats
{
    /// <summary>
    /// Below <paramref name="plainBelow"/> the integer as it is (negatives too); else the value in thousands,
    /// and from a million in millions, divided in single precision with exactly one decimal and "K" or "M".
    /// </summary>
    public static string OneDecimal(int value, int plainBelow)
    {
        if (value < plainBelow) return value.ToString(CultureInfo.InvariantCulture);
        if (value >= 1_000_000) return (value / 1_000_000f).ToString("F1", Device.Culture) + "M";
        return (value / 1000f).ToString("F1", Device.Culture) + "K";
    }
}
