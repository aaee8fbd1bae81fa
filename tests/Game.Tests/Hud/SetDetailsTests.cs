using Engine;
using Game.Tests.Harness;
using XOL;
using XOL.Core;
using XOL.Hud;

namespace Game.Tests.Hud;

public class SetDetailsTests
{
    static async Task<GameHarness> Start(string lang = "en")
    {
        var h = await HudTextFixture.Offline();
        Prefs.SetString(Loc.ClavePreferencia, lang);
        PlayerData.userName = "Ana";
        PlayerData.userID = "u-17";
        PlayerData.signature = "Hold the line";
        PlayerData.userLevel = 7;
        return h;
    }

    static SetDetails Label(Details detail, out Engine.UI.Text text)
    {
        var (d, t) = HudTextFixture.Label<SetDetails>();
        d.detailNeeded = detail;
        text = t;
        return d;
    }

    [Theory]
    [InlineData("en", Details.UserName, "Ana")]
    [InlineData("en", Details.UserID, "u-17")]
    [InlineData("en", Details.Signature, "Hold the line")]
    [InlineData("en", Details.Level, "Level 7")]
    [InlineData("es", Details.Level, "Nivel 7")]
    public async Task Each_detail_shows_its_value(string lang, Details detail, string expected)
    {
        await using var h = await Start(lang);
        Label(detail, out var text);
        Assert.Equal(expected, text.Value);
    }

    [Theory]
    [InlineData(Details.UserName)]
    [InlineData(Details.UserID)]
    [InlineData(Details.Signature)]
    public async Task A_missing_value_leaves_the_text_empty(Details detail)
    {
        await using var h = await Start();
        PlayerData.userName = PlayerData.userID = PlayerData.signature = null;
        var (d, text) = HudTextFixture.Label<SetDetails>();
        text.Value = "placeholder";
        d.detailNeeded = detail;
        Assert.Equal("", text.Value);
    }

    [Fact]
    public async Task A_name_with_markup_is_shown_as_typed()
    {
        await using var h = await Start();
        PlayerData.userName = "<color=red><b>Boss</b></color>";
        Label(Details.UserName, out var text);
        Assert.False(text.RichText);
        Assert.Equal("<color=red><b>Boss</b></color>", text.Value);
    }

    [Fact]
    public async Task Every_enabled_text_refreshes_on_the_change_and_a_disabled_one_catches_up_when_enabled()
    {
        await using var h = await Start();
        var name = Label(Details.UserName, out var nameText);
        Label(Details.Level, out var levelText);

        PlayerData.userName = "Bruno";
        PlayerData.userLevel = 8;
        Assert.Equal("Ana", nameText.Value);   // nothing changes before the notice
        SetDetails.NotifyChanged();
        Assert.Equal(("Bruno", "Level 8"), (nameText.Value, levelText.Value));

        name.Enabled = false;
        PlayerData.userName = "Carla";
        SetDetails.NotifyChanged();
        Assert.Equal("Bruno", nameText.Value);
        name.Enabled = true;
        Assert.Equal("Carla", nameText.Value);
    }

    [Fact]
    public async Task Disabled_and_destroyed_texts_leave_no_listener()
    {
        await using var h = await Start();
        var disabled = Label(Details.UserName, out _);
        var hidden = Label(Details.UserID, out _);
        var destroyed = Label(Details.Level, out _);
        Assert.Equal(3, GameState.Current.Hud.DetailsChanged!.GetInvocationList().Length);

        disabled.Enabled = false;
        hidden.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        EngineObject.Destroy(destroyed.SceneObject);
        h.Step();

        Assert.Null(GameState.Current.Hud.DetailsChanged);
        disabled.Enabled = true;
        disabled.Enabled = true;
        Assert.Single(GameState.Current.Hud.DetailsChanged!.GetInvocationList());   // enabling never subscribes twice
    }

    [Fact]
    public async Task The_notice_without_any_text_does_nothing()
    {
        using var logged = Log.Capture();
        await using var h = await Start();
        SetDetails.NotifyChanged();
        var d = Label(Details.UserName, out _);
        EngineObject.Destroy(d.SceneObject);
        h.Step();
        SetDetails.NotifyChanged();
        Assert.Empty(logged.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public async Task An_object_without_a_text_does_nothing()
    {
        await using var h = await Start();
        var (d, _) = HudTextFixture.Label<SetDetails>(withText: false);
        d.detailNeeded = Details.Level;
        d.Refresh();
        SetDetails.NotifyChanged();
        Assert.Null(GameState.Current.Hud.DetailsChanged);
    }

    [Fact]
    public async Task The_detail_shown_follows_a_new_choice_at_once()
    {
        await using var h = await Start();
        var d = Label(Details.UserName, out var text);
        d.detailNeeded = Details.UserID;
        Assert.Equal("u-17", text.Value);
    }
}
