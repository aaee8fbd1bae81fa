using Engine;
using Engine.UI;
using Game.Tests.Harness;

namespace Game.Tests.Social;

/// <summary>The daily event popup against the local server: one claim a day, its texts, and the back key.</summary>
public class EventsScreenTests
{
    static string Status() => SceneObject.Find("EventsScreen")!.Transform.FindDeep("Status")!.SceneObject.GetComponent<Text>()!.Value;

    static bool ClaimOn() => SceneObject.Find("EventsScreen")!.Transform.FindDeep("Claim")!.SceneObject.GetComponent<Button>()!.Interactable;

    [Theory]
    [InlineData(-5, "00:00")]
    [InlineData(0, "00:00")]
    [InlineData(999, "00:00")]
    [InlineData(59 * 60_000 + 59_000, "59:59")]
    [InlineData(3_600_000, "1h 00m")]
    [InlineData(25 * 3_600_000L + 5 * 60_000, "25h 05m")]
    public void Remaining_time_is_written_as_minutes_and_seconds_below_an_hour(long ms, string text) =>
        Assert.Equal(text, EventsScreen.Formato(ms));

    [Fact]
    public async Task Open_offers_the_claim_the_claim_grants_it_once_and_escape_closes_without_quitting()
    {
        await using var f = await SocialFixture.StartAsync();
        var h = f.H;
        h.Main(() => new SceneObject("Back").AddComponent<BackButton>());
        h.Main(EventsScreen.Open);
        Assert.True(await h.UntilAsync(() => Status() == "You can claim 2 fragments today!"));
        Assert.True(ClaimOn());

        h.Tap("Claim");
        Assert.True(await h.UntilAsync(() => Status() == "+2 fragments of Comandante Aria (total 2)"));
        Assert.False(ClaimOn());
        Assert.True(f.Logged.Contains("ZEQ-EVENTO: +2 fragmentos de Comandante Aria (total 2)"));

        // Reopening shows the same popup, now waiting for tomorrow.
        h.Main(EventsScreen.CloseStatic);
        h.Main(EventsScreen.Open);
        Assert.True(await h.UntilAsync(() => Status().StartsWith("Already claimed. Next in ", StringComparison.Ordinal)));
        Assert.False(ClaimOn());
        Assert.Single(h.Main(() => SceneManager.ActiveScene.RootObjects.Where(r => r.Name == "EventsScreen").ToList()));

        // The back key closes the popup and the game keeps running; the next press would quit.
        InputScript.For(h.Host).KeyPress(Key.Escape);
        h.Step(3);
        Assert.False(EventsScreen.IsOpen);
        Assert.False(Device.QuitRequested);
    }
}
