using Engine;
using Game.Tests.Harness;
using XOL.Hud;

namespace Game.Tests.Hud;

public class ResourceValueSetterTests
{
    static Task<GameHarness> Offline() => HudTextFixture.Offline();

    [Fact]
    public async Task It_follows_its_amount_every_frame_while_enabled()
    {
        await using var h = await Offline();
        var (setter, text) = HudTextFixture.Label<ResourceValueSetter>();
        setter.mytype = "metal";
        h.Step();
        Assert.Equal("8", text.Value);

        ResourcesData.Set("metal", 1_500);
        h.Step();
        Assert.Equal("1.5K", text.Value);

        setter.Enabled = false;
        ResourcesData.Set("metal", 3);
        h.Step();
        Assert.Equal("1.5K", text.Value);
        setter.Enabled = true;
        Assert.Equal("3", text.Value);   // enabling rewrites at once
    }

    [Theory]
    [InlineData("")]
    [InlineData("gold")]
    [InlineData(null)]
    public async Task A_key_that_is_not_kept_reads_as_zero(string? key)
    {
        await using var h = await Offline();
        var (setter, text) = HudTextFixture.Label<ResourceValueSetter>();
        setter.mytype = key!;
        h.Step();
        Assert.Equal("0", text.Value);
    }

    [Fact]
    public async Task The_instance_is_the_last_created_or_enabled_and_is_forgotten_when_destroyed()
    {
        await using var h = await Offline();
        var (first, _) = HudTextFixture.Label<ResourceValueSetter>();
        var (second, _) = HudTextFixture.Label<ResourceValueSetter>();
        Assert.Same(second, ResourceValueSetter.instance);
        first.Enabled = false;
        first.Enabled = true;
        Assert.Same(first, ResourceValueSetter.instance);

        EngineObject.Destroy(second.SceneObject);
        h.Step();
        Assert.Same(first, ResourceValueSetter.instance);
        EngineObject.Destroy(first.SceneObject);
        h.Step();
        Assert.Null(ResourceValueSetter.instance);
    }

    [Fact]
    public async Task An_object_without_a_text_does_nothing()
    {
        using var logged = Log.Capture();
        await using var h = await Offline();
        var (setter, _) = HudTextFixture.Label<ResourceValueSetter>(withText: false);
        setter.mytype = "food";
        h.Step(3);
        Assert.Empty(logged.AtLeast(LogLevel.Warning));
    }
}
