/*
 * Opens the federation, events, reports, chat, mail and friends screens over the city and checks
 * that their parts are really drawn. A step opens a screen inside run.Main, waits with FramesUntil
 * for a named node, lets a few more frames pass and takes a shot. ColoursIn then checks that the
 * node's rectangle holds more than a few colours, and Probe.Label looks at its label. Data a
 * screen needs is put on the local server, or sent by a second client, through Await. Screens are
 * closed before the next one opens, so that none covers another.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Nakama;
using XOL.Hud;
using XOL.Boot;
using XOL.Network;
using XOL.Screens;
using XOL.UI;

namespace Window.Tests;

/// <summary>The social screens drawn in a window over the city, against the local server.</summary>
public class SocialWindowTests
{
    static int ColoursIn(string png, Engine.Rect r, int step = 2) => WindowRun.ColoursIn(png, r, step);

    /// <summary>
    /// Only works for objects laid out by a RectTransform; the cast throws for others. The
    /// rectangle is the one of this moment, so it must be read in the same layout as the shot it is
    /// used on.
    /// </summary>
    static Engine.Rect RectOf(SceneObject o) => WindowRun.InWindow(((RectTransform)o.Transform).ScreenRect());

    /// <summary>
    /// Gives null both when the root is not there and when nothing under it has the name, so it can
    /// be polled while a screen is still loading. Callers use the result without a check only after
    /// such a wait.
    /// </summary>
    static SceneObject? Deep(string root, string name) => SceneObject.Find(root) is { } o ? ZeqUiKit.FindRecursive(o.Transform, name)?.SceneObject : null;

    [Fact]
    public void Federation_nomad_page_event_popup_and_reports_list()
    {
        using var run = CityWindowRun.Start("en");
        run.EnterCityScene();
        run.Main(FederationScreen.Open);
        Assert.True(run.FramesUntil(() => Deep("MainCityCanvas(Clone)", "BotonFundar") != null), "no nomad page");
        run.Frames(5);
        var found = Deep("MainCityCanvas(Clone)", "BotonFundar")!;
        var nomad = run.Shoot("social-federation-nomad");
        Assert.True(ColoursIn(nomad, RectOf(found)) > 8, "the found button is not drawn");
        Probe.Label(nomad, found, "the found button");
        // The page is closed by destroying its object, and the frames after it let it go before
        // the next screen opens.
        run.Main(() => SceneObject.Destroy(SceneObject.FindFirst<FederationScreen>()!.SceneObject));
        run.Frames(2);

        run.Main(EventsScreen.Open);
        // The start of the line is compared in English, which is why the run is started in \"en\".
        // A missing node or text makes the chain null, and the comparison with true turns that
        // into \"not yet\".
        Assert.True(run.FramesUntil(() => Deep("EventsScreen", "Status")?.GetComponent<Text>()?.Value.StartsWith("You can claim", StringComparison.Ordinal) == true), "no event state");
        run.Frames(3);
        var popup = run.Shoot("social-event");
        Assert.True(ColoursIn(popup, RectOf(Deep("EventsScreen", "Card")!)) > 8, "the event card is not drawn");
        Probe.Label(popup, Deep("EventsScreen", "Status")!, "the event's claim line");
        run.Main(EventsScreen.CloseStatic);

        run.Main(ReportsListScreen.Open);
        // EmptyText is the line of a list without reports, which is what this player has here.
        Assert.True(run.FramesUntil(() => Deep("ReportsListScreen", "EmptyText") != null), "no report list");
        run.Frames(5);
        var reports = run.Shoot("social-reports");
        Assert.True(ColoursIn(reports, RectOf(Deep("ReportsListScreen", "Header")!)) > 4, "the reports header is not drawn");
        Probe.Label(reports, Deep("ReportsListScreen", "Header")!, "the reports header");
        run.Main(ReportsListScreen.CloseStatic);
    }

    /// <summary>Puts the node's row of the federation page at the top of the page's scroll view.</summary>
    static void ScrollTo(SceneObject node)
    {
        // Climbs from the node to its ancestor directly under Contenido, the row that the scroll
        // view moves as a whole. If there is no Contenido above it, the climb ends at the root,
        // which has no parent, and nothing is scrolled.
        Transform? t = node.Transform;
        while (t?.Parent != null && t.Parent.Name != "Contenido") t = t.Parent;
        if (t?.Parent is not RectTransform content || t is not RectTransform row) return;
        // A row's top is a negative offset from the content's top. A row at -600 moves the content
        // up by 580, leaving 20 above it; a row at -10 would give -10, which is held at 0.
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, MathF.Max(0, -row.OffsetMax.Y - 20));
        // Brings the layout up to date at once, so rectangles read afterwards fit the new
        // position.
        content.ForceUpdateRectTransforms();
    }

    /// <summary>Waits for a call to the server off the window's thread, which must stay the one that drives the window.</summary>
    static T Await<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();

    /// <summary>
    /// The same for calls without a result. It blocks until the call ends, and a failure is thrown
    /// as its own exception, not wrapped in an AggregateException.
    /// </summary>
    static void Await(Func<Task> call) => Task.Run(call).GetAwaiter().GetResult();

    [Fact]
    public void Own_federation_page_with_its_chat_and_a_battle_report_with_its_detail()
    {
        using var run = CityWindowRun.Start("en");
        run.EnterCityPastTheFirstWindows();
        string me = "";
        run.Main(() => me = PlayerData.userID ?? "");
        var services = run.Server.Services;
        var now = services.NowMs;
        // The federation and its chat are stored before the page is opened, so the page finds them
        // when it loads.
        Await(async () =>
        {
            var (fed, chat) = await run.Server.CreateFederationAsync(me, "green", "Stellar Guard", "STAR");
            string[] lines = ["Rally at the green platform at nine", "Treasury is ready to share", "Welcome to the federation!"];
            // The lines are one second apart, starting a minute ago, which fixes their order. Only
            // the last, index 2, is sent by the player; the first two come from someone else.
            for (int i = 0; i < lines.Length; i++)
                await run.Server.AddChatMessageAsync("3." + chat + "..", fed, i == 2 ? me : "someone-else", i == 2 ? "Commander" : "Bruno",
                    "{\"message\":\"" + lines[i] + "\"}", now - 60_000 + i * 1000);
        });

        run.Main(FederationScreen.Open);
        // Linea2 is the third line, so waiting for it means the whole chat has been listed.
        Assert.True(run.FramesUntil(() => Deep("MainCityCanvas(Clone)", "Linea2") != null), "no chat lines on the own page");
        run.Frames(3);
        var top = run.Shoot("social-federation-own");
        Assert.True(ColoursIn(top, RectOf(Deep("MainCityCanvas(Clone)", "BotonSubir")!)) > 6, "the platform's upgrade button is not drawn");
        Probe.Label(top, Deep("MainCityCanvas(Clone)", "BotonSubir")!, "the platform's upgrade button");
        // The chat field's row is brought to the top before the second shot; the first shows the
        // page unscrolled.
        run.Main(() => ScrollTo(Deep("MainCityCanvas(Clone)", "CampoChat")!));
        run.Frames(4);
        var chat = run.Shoot("social-federation-own-chat");
        Assert.True(ColoursIn(chat, RectOf(Deep("MainCityCanvas(Clone)", "Miembro_0")!)) > 6, "the member row is not drawn");
        Probe.Label(chat, Deep("MainCityCanvas(Clone)", "Miembro_0")!, "the member row");
        Engine.Rect own = default;
        run.Main(() => own = RectOf(Deep("MainCityCanvas(Clone)", "Linea2")!));
        // The limit is low because only the name's few pixels are green within the whole line's
        // rectangle.
        using (var shot = new Shot(chat))
            // The own line's name is drawn in the own green.
            Assert.True(shot.Share(own, p => p.g > 170 && p.r > 120 && p.r < 190 && p.b < 190) > 0.005, "the own chat line is not green");
        run.Main(() => SceneObject.Destroy(SceneObject.FindFirst<FederationScreen>()!.SceneObject));
        run.Frames(2);

        // A report from an hour ago (3,600,000 ms) in which the player attacked and the attacker
        // won, so the detail must show a victory. The troop numbers add up: 40 sent are 0 killed,
        // 2 wounded and 38 survived. The returned id names the row waited for below.
        var id = Await(() => run.Server.AddReportAsync(me, now - 3_600_000, new JsonObject
        {
            ["Kind"] = "ruin", ["Target"] = "ruin", ["BattleType"] = "pve", ["RuleLabel"] = "normal", ["Winner"] = "atacante", ["Role"] = "attacker",
            ["Loot"] = new JsonObject { ["food"] = 3000, ["metal"] = 1200 }, ["Army"] = new JsonObject { ["front_t1"] = 40 }, ["Rounds"] = 3,
            ["CharacterId"] = "c_aria", ["LeaderName"] = "",
            ["TroopDetail"] = new JsonArray(new JsonObject { ["unitId"] = "front_t1", ["sent"] = 40, ["killed"] = 0, ["wounded"] = 2, ["survived"] = 38 }),
        }));
        run.Main(ReportsListScreen.Open);
        Assert.True(run.FramesUntil(() => Deep("ReportsListScreen", "Row_" + id) != null), "no report row");
        run.Frames(3);
        var list = run.Shoot("social-reports-row");
        Assert.True(ColoursIn(list, RectOf(Deep("ReportsListScreen", "Row_" + id)!)) > 8, "the report row is not drawn");
        Probe.Label(list, Deep("ReportsListScreen", "Row_" + id)!, "the report row");
        // Presses the button component directly, so this step does not depend on where the row
        // lies on the screen.
        run.Main(() => Deep("ReportsListScreen", "Row_" + id)!.GetComponent<Button>()!.Press());
        Assert.True(run.FramesUntil(() => Deep("ReportsListScreen", "DetailCard") != null), "no report detail");
        run.Frames(4);
        var detail = run.Shoot("social-report-detail");
        Engine.Rect winner = default;
        run.Main(() => winner = RectOf(Deep("ReportsListScreen", "WinnerRow")!));
        Assert.True(ColoursIn(detail, RectOf(Deep("ReportsListScreen", "DetailCard")!)) > 10, "the detail card is not drawn");
        Probe.Label(detail, Deep("ReportsListScreen", "DetailCard")!, "the detail card");
        using (var shot = new Shot(detail))
            Assert.True(shot.Share(winner, Hue.Green) > 0.01, "the victory row is not green");
        run.Main(ReportsListScreen.CloseStatic);
    }

    [Fact]
    public void The_older_hosted_chat_window_with_public_rows_and_a_private_line()
    {
        using var run = CityWindowRun.Start("en");
        run.EnterCityPastTheFirstWindows();
        run.Frames(5);
        var server = run.Server;
        var client = new Client("http", "127.0.0.1", server.Port, server.ServerKey, HttpRequestAdapter.WithGzip(), autoRefreshSession: false) { Timeout = 10 };
        // A new device id each time makes this a new account, and the last argument lets the
        // server create it. Ana is the second player, who writes to the one in the window.
        var ana = Await(() => client.AuthenticateDeviceAsync("window-ana-" + Guid.NewGuid().ToString("N"), "Ana", true));
        var socket = Socket.From(client);
        Await(() => socket.ConnectAsync(ana, true, 10));
        try
        {
            // Joins the same room as the window's chat, with persistence off: messages are not
            // stored, so only those already in the room receive them.
            var room = Await(() => socket.JoinChatAsync(Chat.Canal, ChannelType.Room, false, false));
            Chat chat = null!;
            run.Main(() =>
            {
                chat = SceneObject.FindFirst<Chat>()!;
                chat.ChatConnectOnClick();
            });
            // Must come before the messages are written; a line sent before the window has joined
            // would not reach it.
            Assert.True(run.FramesUntil(() => chat.ChatPanel!.ActiveInHierarchy), "the chat never subscribed");
            Await(() => socket.WriteChatMessageAsync(room.Id, "{\"message\":\"Anyone up for the ruins?\"}"));
            Await(() => socket.WriteChatMessageAsync(room.Id, "{\"message\":\"Beasts spotted near 610, 590\"}"));
            string me = "";
            run.Main(() => me = NakamaConnection.Session!.UserId);
            // The direct channel is opened to the window's own player, whose id comes from the
            // game's session.
            var direct = Await(() => socket.JoinChatAsync(me, ChannelType.DirectMessage, false, false));
            Await(() => socket.WriteChatMessageAsync(direct.Id, "{\"message\":\"Join my rally?\"}"));
            // Exactly two rows are expected: the room's messages become rows, while the private
            // one goes into the MyMessage text.
            Assert.True(run.FramesUntil(() => chat.ParentContent!.ChildCount == 2 && chat.MyMessage!.Value.Contains("Join my rally?")), "no messages");
            run.Main(() => { chat.inputField!.Value = "On my way"; });
            run.Frames(4);
            var png = run.Shoot("social-hosted-chat");
            Engine.Rect rows = default, log = default;
            run.Main(() =>
            {
                rows = RectOf(chat.ParentContent!.GetChild(0).SceneObject);
                // The parent of the text is taken, so the probe covers the whole plate and not
                // just the text's own box.
                log = RectOf(chat.MyMessage!.Transform.Parent!.SceneObject);
            });
            Assert.True(ColoursIn(png, rows) > 6, "the newest row is not drawn");
            Probe.Label(png, chat.ParentContent!.GetChild(0).SceneObject, "the newest row");
            using var shot = new Shot(png);
            // The private log's text is lilac on its dark plate.
            double lilac = shot.Share(log, p => p.r > 150 && p.b > 180 && p.b > p.g + 15);
            // The message carries the measured share and the rectangle, which tells a wrong
            // position from a wrong colour when it fails.
            Assert.True(lilac > 0.002, $"the private line is not drawn ({lilac:0.0000} of {log})");
        }
        finally
        {
            // Closes Ana's connection even when a check above has failed.
            Await(() => socket.CloseAsync());
        }
    }

    [Fact]
    public void Mail_screen_and_player_search_with_the_friends_panel()
    {
        using var run = CityWindowRun.Start("en");
        run.EnterCityScene();
        SceneObject? mail = null;
        // The mail screen is created from its template under the city's canvas, and the object is
        // kept so it can be destroyed before the search opens.
        run.Main(() => mail = Templates.Instantiate(MailTemplates.Screen, SceneObject.Find("MainCityCanvas(Clone)")!.Transform));
        Assert.True(run.FramesUntil(() => Deep("MainCityCanvas(Clone)", "MailRow(Clone)") != null), "no mail row");
        run.Frames(5);
        var shot = run.Shoot("social-mail");
        Assert.True(ColoursIn(shot, RectOf(Deep("MainCityCanvas(Clone)", "MailRow(Clone)")!)) > 8, "the welcome mail row is not drawn");
        Probe.Label(shot, Deep("MainCityCanvas(Clone)", "MailRow(Clone)")!, "the welcome mail row");
        run.Main(() => SceneObject.Destroy(mail!));
        run.Frames(2);

        run.Main(() => Templates.Instantiate(SearchUser.Template));
        run.Frames(3);
        run.Main(() => SceneObject.Find("FriendsBtn")!.GetComponent<Button>()!.Press());
        // The whole English sentence is awaited, so the shot is taken once the panel shows its
        // empty state for a player without friends.
        Assert.True(run.FramesUntil(() => Deep("FriendListPanel", "Empty")?.GetComponent<Text>()?.Value == "You have no friends yet"), "no friends panel");
        run.Frames(3);
        var friends = run.Shoot("social-friends");
        Assert.True(ColoursIn(friends, RectOf(Deep("FriendListPanel", "Card")!)) > 6, "the friends card is not drawn");
        Probe.Label(friends, Deep("FriendListPanel", "Empty")!, "the friends card's empty line");
    }
}
