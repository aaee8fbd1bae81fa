/*
 * Opens the commander, research and officer screens in the running game and checks that their main
 * parts are really drawn. Each test starts its own server and window, enters the city scene, opens
 * a screen through run.Main and runs frames until an object of that screen exists. It then
 * measures a rectangle, saves a frame and counts the colours inside that rectangle, since an empty
 * or flat area has few. Measuring has to follow the waiting, because a missing object makes the
 * lookup throw.
 */
using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.UI;
using XOL.Network;
using XOL.Screens;

namespace Window.Tests;

/// <summary>The commander, research and officer screens drawn in a window over the city, against the local server.</summary>
public class CommandersWindowTests
{
    static int ColoursIn(string png, Engine.Rect r, int step = 2) => WindowRun.ColoursIn(png, r, step);

    /// <summary>
    /// Gives the object's rectangle in window pixels as it is laid out at the moment of the call.
    /// The object must exist and have a RectTransform, otherwise this throws, and the value does
    /// not follow later scrolling.
    /// </summary>
    static Engine.Rect RectOf(string name)
    {
        var rt = SceneObject.Find(name)!.Transform as RectTransform;
        return WindowRun.InWindow(rt!.ScreenRect());
    }

    /// <summary>
    /// Finds an object by name and then a path below it, which ties a button to its own card. It
    /// returns null when either step finds nothing, so it can be polled while the screen is still
    /// loading.
    /// </summary>
    static SceneObject? Under(string first, string rest)
    {
        var o = SceneObject.Find(first);
        return o?.Transform.Find(rest)?.SceneObject;
    }

    [Fact]
    public void Characters_screen_and_detail_panel()
    {
        using var run = CityWindowRun.Start("en");
        run.EnterCityScene();
        run.Main(CharactersScreen.Open);
        Assert.True(run.FramesUntil(() => SceneObject.Find("Card_c_vega") != null), "no cards");
        // The card exists already; the extra frames give the layout time to settle before it is
        // measured.
        run.Frames(5);
        var card = RectOf("Card_c_vega");
        var list = run.Shoot("commanders-characters");
        Assert.True(ColoursIn(list, card) > 40, "the first card is not drawn");
        Probe.Label(list, SceneObject.Find("Card_c_vega")!, "the first card");

        run.Main(() => SceneObject.Find("Card_c_lyra")!.GetComponent<Button>()!.Press());
        run.Frames(5);
        var panel = RectOf("DetailPanel");
        var header = RectOf("HeaderBlock");
        var detail = run.Shoot("commanders-detail");
        Assert.True(ColoursIn(detail, header) > 40, "the portrait and name are not drawn");
        Assert.True(panel.height > 300);
    }

    [Fact]
    public void Research_screen_with_a_countdown()
    {
        using var run = CityWindowRun.Start("en");
        run.EnterCityScene();
        run.Main(ResearchScreen.Open);
        Assert.True(run.FramesUntil(() => Under("Card_mil_attack", "ResearchBtn") != null), "no cards");
        run.Main(() => Under("Card_mil_attack", "ResearchBtn")!.GetComponent<Button>()!.Press());
        Assert.True(run.FramesUntil(() => SceneObject.Find("Countdown") != null), "no countdown");
        // The Countdown object can exist before its text is filled in, so the text gets a separate
        // wait of up to 10 seconds.
        Assert.True(run.FramesUntil(() => SceneObject.Find("Countdown")!.GetComponentInChildren<Text>()!.Value.Length > 0, 10), "the countdown never ticked");
        run.Frames(3);
        var countdown = RectOf("Countdown");
        var png = run.Shoot("commanders-research");
        Assert.True(ColoursIn(png, countdown) > 12, "the countdown text is not drawn");
        Probe.Label(png, SceneObject.Find("Countdown")!, "the countdown");
    }

    [Theory]
    [InlineData(960)]
    [InlineData(640)]
    public void Officer_cabinet_at_a_window_height(int height)
    {
        using var run = CityWindowRun.Start("en", width: 540, height: height);
        run.EnterCityScene();
        run.Main(OfficersScreen.Open);
        Assert.True(run.FramesUntil(() => SceneObject.Find("Line_military") != null), "no line blocks");
        run.Frames(5);
        var rows = RectOf("Line_executive");
        // The height is part of the name so that the 960 and 640 cases do not overwrite each
        // other's screenshots.
        var png = run.Shoot("commanders-officers-" + height);
        Assert.True(ColoursIn(png, rows) > 30, "the executive line is not drawn");
        Probe.Label(png, SceneObject.Find("Line_executive")!, "the executive line");

        run.Main(() => SceneObject.Find("Scroll")!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0);
        run.Frames(3);
        // Measured after the scroll and its frames, since the button moves with the content.
        var save = RectOf("SaveBtn");
        var bottom = run.Shoot("commanders-officers-" + height + "-bottom");
        // Both edges must lie inside the window, from 0 to its height; a button cut off at the top
        // or bottom fails.
        Assert.True(save.y >= 0 && save.y + save.height <= height, "the save button cannot be scrolled into view");
        Assert.True(ColoursIn(bottom, save) > 8, "the save button is not drawn");
        Probe.Label(bottom, SceneObject.Find("SaveBtn")!, "the save button");
    }
}
