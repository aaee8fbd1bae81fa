/*
 * Checks how three HUD formatters shorten an integer to thousands, millions or, in one of them,
 * billions. Each test starts an offline game through HudTextFixture, which pins Device.Culture,
 * and then calls the formatter, so the decimal separator comes from the row and not from the
 * machine. The formatters differ in where shortening starts and in how many decimals they show.
 */
using XOL.Hud;

namespace Game.Tests.Hud;

/// <summary>The three short number formats of the HUD's texts, in the device's culture.</summary>
public class HudNumberFormatTests
{
    /// <summary>
    /// Shortening starts at 10,000 inclusive, with one fixed decimal. The unit is picked before
    /// rounding: 999,999 still counts as thousands, and 999.999 rounds to 1000.0K rather than 1.0M.
    /// </summary>
    [Theory]
    [InlineData("en-US", 0, "0")]
    [InlineData("en-US", 9_999, "9999")]
    [InlineData("en-US", 10_000, "10.0K")]
    [InlineData("en-US", 15_430, "15.4K")]
    [InlineData("en-US", 999_999, "1000.0K")]
    [InlineData("en-US", 1_000_000, "1.0M")]
    [InlineData("en-US", 2_500_000, "2.5M")]
    [InlineData("en-US", int.MaxValue, "2147.5M")]       // no billions: millions go on growing
    [InlineData("en-US", -15_430, "-15430")]             // negatives stay plain
    [InlineData("en-US", int.MinValue, "-2147483648")]
    [InlineData("es-ES", 15_430, "15,4K")]               // the device's decimal separator
    [InlineData("es-ES", 2_500_000, "2,5M")]
    [InlineData("es-ES", 12_000, "12,0K")]
    [InlineData("de-DE", 1_234_567, "1,2M")]
    public async Task Resource_bar_amounts(string culture, int value, string expected)
    {
        await using var h = await HudTextFixture.Offline(culture);
        Assert.Equal(expected, SetResourceDetails.FormatNumber(value));
    }

    /// <summary>
    /// Same one-decimal form as the resource bar, but shortened from 1,000 on.
    /// </summary>
    [Theory]
    [InlineData("en-US", 0, "0")]
    [InlineData("en-US", 999, "999")]
    [InlineData("en-US", 1_000, "1.0K")]
    [InlineData("en-US", 12_345, "12.3K")]
    [InlineData("en-US", 999_999, "1000.0K")]
    [InlineData("en-US", 1_000_000, "1.0M")]
    [InlineData("en-US", int.MaxValue, "2147.5M")]
    [InlineData("en-US", -5_000, "-5000")]
    [InlineData("es-ES", 12_345, "12,3K")]
    [InlineData("es-ES", 3_400_000, "3,4M")]
    public async Task Battle_power(string culture, int value, string expected)
    {
        await using var h = await HudTextFixture.Offline(culture);
        Assert.Equal(expected, TMPowerText.FormatBattlePower(value));
    }

    /// <summary>The number and suffix, and what the polling text shows for them one frame after the amount is set.</summary>
    [Theory]
    [InlineData("en-US", 0, 0.0, "", "0")]
    [InlineData("en-US", 1_000, 1000.0, "", "1000")]
    [InlineData("en-US", 1_001, 1.0, "K", "1K")]
    [InlineData("en-US", 1_234, 1.23, "K", "1.23K")]
    [InlineData("en-US", 1_500, 1.5, "K", "1.5K")]
    [InlineData("en-US", 1_125, 1.12, "K", "1.12K")]     // an exact half rounds to even
    [InlineData("en-US", 1_135_000, 1.14, "M", "1.14M")]
    [InlineData("en-US", 1_000_000, 1000.0, "K", "1000K")]
    [InlineData("en-US", 1_000_001, 1.0, "M", "1M")]
    [InlineData("en-US", 1_000_000_000, 1000.0, "M", "1000M")]
    [InlineData("en-US", 1_000_000_001, 1.0, "B", "1B")]
    [InlineData("en-US", int.MaxValue, 2.15, "B", "2.15B")]
    [InlineData("en-US", -20_000_000, -20_000_000.0, "", "-20000000")]   // never in exponent form
    [InlineData("es-ES", 1_234, 1.23, "K", "1,23K")]
    [InlineData("es-ES", 2_500_000, 2.5, "M", "2,5M")]
    public async Task Polled_resource_amounts(string culture, int value, double number, string suffix, string shown)
    {
        await using var h = await HudTextFixture.Offline(culture);
        // Limits are exclusive here: 1,000 stays whole and 1,001 becomes 1K, since 1.001 rounds to
        // 1. The expected double is cast because the method returns a float and the tuple
        // comparison is exact.
        Assert.Equal(((float)number, suffix), ResourceValueSetter.CheckValueDecimal(value));

        var (setter, text) = HudTextFixture.Label<ResourceValueSetter>();
        setter.mytype = "food";
        // The component reads the amount stored under its mytype during its own update, so a frame
        // has to pass before the label shows it.
        ResourcesData.Set("food", value);
        h.Step();
        Assert.Equal(shown, text.Value);
    }
}
