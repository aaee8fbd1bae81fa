using Engine;
using Game.Tests.Harness;
using XOL.Hud;

namespace Game.Tests.Hud;

public class TMPowerTextTests
{
    static Task<GameHarness> Offline() => HudTextFixture.Offline();

    [Fact]
    public async Task It_starts_hidden_and_shows_only_positive_powers()
    {
        await using var h = await Offline();
        var (power, text) = HudTextFixture.Label<TMPowerText>();
        Assert.False(power.SceneObject.ActiveSelf);
        Assert.Same(text, power.textComponent);

        power.SetBattlePower(0);
        Assert.False(power.SceneObject.ActiveSelf);

        power.SetBattlePower(12_345);
        Assert.True(power.SceneObject.ActiveSelf);
        Assert.Equal(("12.3K", 12_345), (text.Value, power.currentBattlePower));

        power.SetBattlePower(-3);
        Assert.False(power.SceneObject.ActiveSelf);
        Assert.Equal(("12.3K", -3), (text.Value, power.currentBattlePower));   // hiding leaves the last text

        power.SetBattlePower(999);
        Assert.Equal("999", text.Value);
        Assert.True(power.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task An_object_without_a_text_gets_one()
    {
        await using var h = await Offline();
        var (power, _) = HudTextFixture.Label<TMPowerText>(withText: false);
        Assert.NotNull(power.textComponent);
        Assert.Same(power.textComponent, power.GetComponent<Engine.UI.Text>());
        power.SetBattlePower(2_000_000);
        Assert.Equal("2.0M", power.textComponent!.Value);
    }

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(1_500, true, "1.5K")]
    public async Task A_power_given_under_a_hidden_screen_shows_when_the_screen_does(int power, bool visible, string shown)
    {
        await using var h = await Offline();
        var screen = new SceneObject("Home", typeof(Engine.UI.RectTransform));
        screen.SetActive(false);
        var label = SceneObject.Create("Power_txt", screen.Transform, typeof(Engine.UI.RectTransform), typeof(Engine.UI.Text));
        var text = label.GetComponent<Engine.UI.Text>()!;
        var tm = label.AddComponent<TMPowerText>();
        if (power != 0) tm.SetBattlePower(power);

        screen.SetActive(true);

        Assert.Equal(visible, label.ActiveInHierarchy);
        Assert.Equal(shown, text.Value);
    }
}
