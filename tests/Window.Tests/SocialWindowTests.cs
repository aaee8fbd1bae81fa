using Engine;
using Engine.UI;
using XOL.Boot;
using XOL.Network;
using XOL.Screens;
using XOL.UI;

namespace Window.Tests;

/// <summary>The social screens drawn in a window over the city, against the local server.</summary>
public class SocialWindowTests
{
    static int ColoursIn(string png, Engine.Rect r, int step = 2)
    {
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            for (int y = (int)r.y; y < (int)(r.y + r.height); y += step)
                for (int x = (int)r.x; x < (int)(r.x + r.width); x += step)
                {
                    if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, img.Height - 1 - y);
                    seen.Add(c.R | (c.G << 8) | (c.B << 16));
                }
            return seen.Count;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    static Engine.Rect RectOf(SceneObject o) => WindowRun.InWindow(((RectTransform)o.Transform).ScreenRect());

    static void EnterGame(CityWindowRun run)
    {
        Assert.True(run.FramesUntil(() => SceneManager.ActiveScene.Name == References.LOGINSCREEN && NakamaConnection.RestoreFinished
            && SceneObject.FindFirst<ZeqLoginController>() != null), "no login screen");
        run.Frames(2);
        run.Main(SceneObject.FindFirst<ZeqLoginController>()!.EntrarComoInvitado);
        Assert.True(run.FramesUntil(() => SceneManager.ActiveScene.Name == References.LEVELCITYMAP && NakamaConnection.IsReady), "no city");
        run.FramesUntil(() => SceneObject.Find("TransitionScreen(Clone)") == null, 15);
    }

    static SceneObject? Deep(string root, string name) => SceneObject.Find(root) is { } o ? ZeqUiKit.FindRecursive(o.Transform, name)?.SceneObject : null;

    [Fact]
    public void Federation_nomad_page_event_popup_and_reports_list()
    {
        using var run = CityWindowRun.Start("en");
        EnterGame(run);
        run.Main(FederationScreen.Open);
        Assert.True(run.FramesUntil(() => Deep("MainCityCanvas(Clone)", "BotonFundar") != null), "no nomad page");
        run.Frames(5);
        var found = Deep("MainCityCanvas(Clone)", "BotonFundar")!;
        var nomad = run.Shoot("social-federation-nomad");
        Assert.True(ColoursIn(nomad, RectOf(found)) > 8, "the found button is not drawn");
        run.Main(() => SceneObject.Destroy(SceneObject.FindFirst<FederationScreen>()!.SceneObject));
        run.Frames(2);

        run.Main(EventsScreen.Open);
        Assert.True(run.FramesUntil(() => Deep("EventsScreen", "Status")?.GetComponent<Text>()?.Value.StartsWith("You can claim", StringComparison.Ordinal) == true), "no event state");
        run.Frames(3);
        var popup = run.Shoot("social-event");
        Assert.True(ColoursIn(popup, RectOf(Deep("EventsScreen", "Card")!)) > 8, "the event card is not drawn");
        run.Main(EventsScreen.CloseStatic);

        run.Main(ReportsListScreen.Open);
        Assert.True(run.FramesUntil(() => Deep("ReportsListScreen", "EmptyText") != null), "no report list");
        run.Frames(5);
        var reports = run.Shoot("social-reports");
        Assert.True(ColoursIn(reports, RectOf(Deep("ReportsListScreen", "Header")!)) > 4, "the reports header is not drawn");
        run.Main(ReportsListScreen.CloseStatic);
    }

    [Fact]
    public void Mail_screen_and_player_search_with_the_friends_panel()
    {
        using var run = CityWindowRun.Start("en");
        EnterGame(run);
        SceneObject? mail = null;
        run.Main(() => mail = Templates.Instantiate(MailTemplates.Screen, SceneObject.Find("MainCityCanvas(Clone)")!.Transform));
        Assert.True(run.FramesUntil(() => Deep("MainCityCanvas(Clone)", "MailRow(Clone)") != null), "no mail row");
        run.Frames(5);
        var shot = run.Shoot("social-mail");
        Assert.True(ColoursIn(shot, RectOf(Deep("MainCityCanvas(Clone)", "MailRow(Clone)")!)) > 8, "the welcome mail row is not drawn");
        run.Main(() => SceneObject.Destroy(mail!));
        run.Frames(2);

        run.Main(() => Templates.Instantiate(SearchUser.Template));
        run.Frames(3);
        run.Main(() => SceneObject.Find("FriendsBtn")!.GetComponent<Button>()!.Press());
        Assert.True(run.FramesUntil(() => Deep("FriendListPanel", "Empty")?.GetComponent<Text>()?.Value == "You have no friends yet"), "no friends panel");
        run.Frames(3);
        var friends = run.Shoot("social-friends");
        Assert.True(ColoursIn(friends, RectOf(Deep("FriendListPanel", "Card")!)) > 6, "the friends card is not drawn");
    }
}
