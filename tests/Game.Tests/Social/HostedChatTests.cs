/*
 * Exercises the hosted chat from both ends: its panels run in the game's scene, while Speaker
 * objects join the same public room through sockets of their own and collect what they hear.
 * MountChat builds the bar and window, and ConnectedChatAsync presses connect and waits for the
 * panel that signals the subscription; speakers join only after that. The game's sends finish in
 * its frames, so NextAsync keeps the frames running while it waits. To prove that something was
 * not sent, MarkerAsync sends a known line and checks that it is the next one heard.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Nakama;
using XOL.Boot;
using XOL.Hud;
using XOL.Social.HostedChat;
using XOL.UI;

namespace Game.Tests.Social;

/// <summary>
/// The older hosted chat: the panels on the local server's public room "RegionChannel" and its private messages,
/// with other players speaking through their own sockets.
/// </summary>
public class HostedChatTests
{
    static string Content(string text) => "{\"message\":" + System.Text.Json.JsonSerializer.Serialize(text) + "}";

    /// <summary>A player outside the game: a socket in the public room, with everything it receives.</summary>
    sealed class Speaker : IAsyncDisposable
    {
        public required ISocket Socket { get; init; }
        public required string Room { get; init; }
        public required ISession Session { get; init; }
        /// <summary>
        /// The socket's event fills this while the test takes from it, so the collection has to
        /// bear use from two sides at once.
        /// </summary>
        public BlockingCollection<IApiChannelMessage> Heard { get; } = new();

        public static async Task<Speaker> JoinAsync(SocialFixture f, string name)
        {
            var session = await f.OtherAsync(name);
            var socket = Nakama.Socket.From(f.Client);
            await socket.ConnectAsync(session, true, 10);
            // Persistence is off, so the room stores nothing and a speaker hears just what is said
            // while it is joined.
            var room = await socket.JoinChatAsync(Chat.Canal, ChannelType.Room, false, false);
            var s = new Speaker { Socket = socket, Room = room.Id, Session = session };
            // The handler is added after the join, and Heard starts empty for each speaker, so a
            // test must have its speakers in place before the line they should hear.
            socket.ReceivedChannelMessage += s.Heard.Add;
            return s;
        }

        public Task Say(string text) => Socket.WriteChatMessageAsync(Room, Content(text));

        public async ValueTask DisposeAsync() => await Socket.CloseAsync();
    }

    /// <summary>A HUD chat bar and chat window under the city canvas, wired as the home HUD template wires them.</summary>
    static Chat MountChat(SocialFixture f) => f.H.Main(() =>
    {
        // The city canvas has to be in the scene already, as the fixture's start leaves it;
        // without it the lookup fails here.
        var canvas = SceneObject.Find("MainCityCanvas(Clone)")!.Transform;
        var bar = UiPiezas.Rect("Global Chat", canvas, new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(900, 96));
        var window = UiPiezas.Estirado("ChatBoxUIScene", canvas);
        return HostedChatTemplate.Montar(bar, window.SceneObject);
    });

    static async Task<Chat> ConnectedChatAsync(SocialFixture f)
    {
        var chat = MountChat(f);
        f.H.Step(2);
        f.H.Main(chat.ChatConnectOnClick);
        // The panel is switched on by the subscription, so seeing it active means that lines can
        // be sent and received.
        Assert.True(await f.H.UntilAsync(() => chat.ChatPanel!.ActiveSelf), "the chat never subscribed");
        return chat;
    }

    /// <summary>The next thing a speaker hears, the game's frames running meanwhile (its sends finish in them).</summary>
    static async Task<T> NextAsync<T>(SocialFixture f, BlockingCollection<T> from)
    {
        T item = default!;
        // TryTake does not block, so each poll returns at once and the frames go on. The item is
        // removed, which makes repeated calls walk through the messages in order.
        Assert.True(await f.H.UntilAsync(() => from.TryTake(out item!), realSeconds: 10), "nothing arrived within 10 s");
        return item;
    }

    static string TextOf(IApiChannelMessage m) => System.Text.Json.Nodes.JsonNode.Parse(m.Content)!["message"]!.GetValue<string>();

    /// <summary>
    /// Rows are read in child order, which is also their order on screen, so index 0 is the top
    /// row.
    /// </summary>
    static List<MailDataContainer> RowData(Chat chat) =>
        Enumerable.Range(0, chat.ParentContent!.ChildCount).Select(i => chat.ParentContent.GetChild(i).SceneObject.GetComponent<MailDataContainer>()!).ToList();

    static List<(string Title, string Message)> Rows(Chat chat) => RowData(chat).Select(d => (d.Title!.Value, d.Message!.Value)).ToList();

    [Fact]
    public async Task The_home_template_puts_the_chat_on_its_bar_and_its_panel_in_the_chat_window()
    {
        await using var h = await GameHarness.StartAsync();
        // The template itself is examined and not an instance of it, so what is checked is the
        // wiring that each copy starts with.
        var home = h.Main(() =>
        {
            HomeScreenTemplate.Registrar();
            return Templates.Get(HomeManager.Plantilla)!;
        });
        var bar = home.Transform.Find("Global Chat")!;
        var chat = bar.SceneObject.GetComponent<Chat>()!;
        var window = home.GetComponent<HomeManager>()!.ChatPrefab!;
        Assert.NotNull(window.GetComponent<ChatPanelCall>());
        Assert.Same(window.Transform, chat.ChatPanel!.Transform.Parent);
        Assert.False(chat.ChatPanel.ActiveSelf);
        // A persistent listener is one stored with the template, in contrast to one added while
        // the game runs.
        Assert.Equal(1, bar.Find("Chat InputField (TMP)")!.SceneObject.GetComponent<InputField>()!.OnSelected.PersistentListenerCount);
        Assert.NotNull(chat.ChatPrefab!.GetComponent<MailDataContainer>());
        Assert.NotNull(chat.ChatPrefab.GetComponent<Message>());
    }

    [Fact]
    public async Task Three_senders_give_three_rows_newest_first_each_with_its_sender_and_text_shown_literally()
    {
        var f = await SocialFixture.StartAsync();
        await using var _f = f;
        var chat = await ConnectedChatAsync(f);
        Assert.True(f.Logged.Contains("Connecting"));
        Assert.True(f.Logged.Contains("Connected"));
        await using var ana = await Speaker.JoinAsync(f, "Ana");
        await using var beto = await Speaker.JoinAsync(f, "Beto");
        await using var cris = await Speaker.JoinAsync(f, "Cris");

        // Each send is awaited before the next, so the order of arrival is fixed although three
        // sockets are speaking.
        await ana.Say("hola");
        await beto.Say("<b>fuerte</b>");
        await cris.Say("adiós");
        Assert.True(await f.H.UntilAsync(() => chat.ParentContent!.ChildCount == 3));
        Assert.Equal([("Cris", "adiós"), ("Beto", "<b>fuerte</b>"), ("Ana", "hola")], Rows(chat));
        // With rich text off the tags in a name or a message stay visible characters, so Beto's
        // line shows its b tags.
        Assert.All(RowData(chat), d => Assert.False(d.Title!.RichText || d.Message!.RichText));
    }

    [Fact]
    public async Task Holding_return_sends_the_typed_text_once_and_an_empty_field_sends_nothing()
    {
        var f = await SocialFixture.StartAsync();
        await using var _f = f;
        var chat = await ConnectedChatAsync(f);
        await using var ana = await Speaker.JoinAsync(f, "Ana");

        f.H.Main(() => chat.inputField!.Value = "buenas");
        // Writing to the field already updates currentChat through its change event; sending reads
        // the text from there.
        Assert.Equal("buenas", chat.currentChat);
        var script = InputScript.For(f.H.Host);
        script.KeyDown(Key.Return);
        // The key stays down over these five frames and the ten further on, so a send for each
        // frame held would show up as more than one.
        f.H.Step(5);
        Assert.Equal("", chat.inputField!.Value);
        Assert.Equal("", chat.currentChat);
        var heard = await NextAsync(f, ana.Heard);
        Assert.Equal("buenas", TextOf(heard));
        Assert.Equal(NakamaConnectionUser(), heard.SenderId);
        f.H.Step(10);
        script.KeyUp(Key.Return);
        f.H.Step(2);
        Assert.Equal(1, f.Logged.Count("Send button Condition"));
        // Anything the held key sent would reach Ana before a line sent after it.
        Assert.Equal("marca", TextOf(await MarkerAsync(f, chat, ana)));
    }

    /// <summary>
    /// Sends a public line "marca" from the game's chat and returns the first thing <paramref name="speaker"/>
    /// hears after it: the room delivers one sender's lines in order, so anything the game sent before shows first.
    /// </summary>
    static async Task<IApiChannelMessage> MarkerAsync(SocialFixture f, Chat chat, Speaker speaker)
    {
        f.H.Main(() =>
        {
            // An empty receiver makes the line public; one left over from an earlier step would
            // keep the marker out of the room.
            chat.Receiver("");
            chat.TypeChat("marca");
            chat.SubmitPublicChatOnClick();
        });
        return await NextAsync(f, speaker.Heard);
    }

    static string NakamaConnectionUser() => XOL.Network.NakamaConnection.Session!.UserId;

    [Fact]
    public async Task With_a_receiver_the_text_goes_privately_and_private_messages_land_in_the_private_log()
    {
        var f = await SocialFixture.StartAsync();
        await using var _f = f;
        var chat = await ConnectedChatAsync(f);
        await using var ana = await Speaker.JoinAsync(f, "Ana");
        await using var beto = await Speaker.JoinAsync(f, "Beto");

        f.H.Main(() =>
        {
            // The receiver is typed in lower case while the account is called Beto, and the line
            // still reaches him.
            chat.Receiver("beto");
            chat.TypeChat("solo para ti");
            chat.SubmitPublicChatOnClick();
        });
        // The public button does nothing while a receiver is set: the text stays in place, ready
        // for the private button.
        Assert.Equal("solo para ti", chat.currentChat);
        f.H.Main(chat.SubmitPrivateChatOnClick);
        var private1 = await NextAsync(f, beto.Heard);
        Assert.Equal("solo para ti", TextOf(private1));
        // Nakama fills the two user ids only for direct messages, so they tell a private line from
        // one said in the room.
        Assert.False(string.IsNullOrEmpty(private1.UserIdOne));
        Assert.Contains(beto.Session.UserId, new[] { private1.UserIdOne, private1.UserIdTwo });

        // Beto answers in private: it lands in the private log, not among the public rows.
        var direct = await beto.Socket.JoinChatAsync(NakamaConnectionUser(), ChannelType.DirectMessage, false, false);
        await beto.Socket.WriteChatMessageAsync(direct.Id, Content("vale <i>ok</i>"));
        Assert.True(await f.H.UntilAsync(() => chat.MyMessage!.Value.Contains("(Private) Beto: vale <i>ok</i>")));
        Assert.Equal(0, chat.ParentContent!.ChildCount);
        // Ana heard nothing of the private line: a public one sent after it is the first thing she hears.
        Assert.Equal("marca", TextOf(await MarkerAsync(f, chat, ana)));
    }

    [Fact]
    public async Task The_second_panel_shows_lines_sends_publicly_only_without_a_receiver_and_connects_as_the_session()
    {
        var f = await SocialFixture.StartAsync();
        await using var _f = f;
        var vantel = f.H.Main(() =>
        {
            var canvas = SceneObject.Find("MainCityCanvas(Clone)")!.Transform;
            var o = UiPiezas.Estirado("VantelChat", canvas);
            var m = o.SceneObject.AddComponent<VantelChatManager>();
            m.chatDisplay = UiPiezas.Texto(UiPiezas.Estirado("Display", o), "", HudLook.Texto.Sized(20, Color.White));
            var field = UiPiezas.Estirado("Field", o);
            m.chatField = field.SceneObject.AddComponent<InputField>();
            m.chatField.TextComponent = UiPiezas.Texto(UiPiezas.Estirado("Text", field), "", HudLook.Texto.Sized(20, Color.White));
            m.ChatPanel = UiPiezas.Estirado("Panel", o).SceneObject;
            // The panel starts hidden, so finding it active after the connect button shows that
            // the button opened it.
            m.ChatPanel.SetActive(false);
            return m;
        });
        Assert.Equal(NakamaConnectionUser(), vantel.userID);
        f.H.Main(vantel.ChatConnectOnClick);
        Assert.True(vantel.ChatPanel!.ActiveSelf);
        // The room must be subscribed before anyone speaks, since its lines are not stored and an
        // early one would be lost.
        Assert.True(await f.H.UntilAsync(() => vantel.chatClient!.PublicChannels.Contains(Chat.Canal)));
        Assert.Equal(NakamaConnectionUser(), vantel.chatClient!.UserId);
        await using var ana = await Speaker.JoinAsync(f, "Ana");
        await using var beto = await Speaker.JoinAsync(f, "Beto");

        // With a receiver set the public button keeps the text and sends nothing. Once the
        // receiver is cleared the same text goes out and the field's copy is emptied.
        f.H.Main(() => { vantel.Receiver("Ana"); vantel.TypeChatValueChange("privado"); vantel.SubmitPublicChatOnClick(); });
        Assert.Equal("privado", vantel.currentChat);
        f.H.Main(() => { vantel.Receiver(""); vantel.SubmitPublicChatOnClick(); });
        Assert.Equal("privado", TextOf(await NextAsync(f, ana.Heard)));
        Assert.Equal("", vantel.currentChat);

        await ana.Say("uno");
        await beto.Say("dos");
        Assert.True(await f.H.UntilAsync(() => vantel.chatDisplay!.Value.EndsWith("\nAna: uno\nBeto: dos", StringComparison.Ordinal)));
        // Three lines were displayed: the game's own echo, uno and dos. Had the first press sent
        // as well, there would be four.
        Assert.Equal(3, f.Logged.Count("Msz is displayed"));
    }

    [Fact]
    public async Task A_client_that_cannot_reach_the_service_returns_to_its_initial_state()
    {
        var f = await SocialFixture.StartAsync();
        await using var _f = f;
        var heard = new List<ChatState>();
        var listener = new Recorder(heard);
        // Logging out first takes away the session the client would connect with, so the attempt
        // is bound to fail.
        f.H.Main(XOL.Network.NakamaConnection.Logout);
        var client = f.H.Main(() => new ChatClient(listener));
        f.H.Main(() => Assert.True(client.Connect(RealtimeNetwork.ChatAppId, RealtimeNetwork.AppVersion, "")));
        // Nothing else drives this client, so Service is called on every poll; without it the
        // state change might never be reported.
        Assert.True(await f.H.UntilAsync(() => { f.H.Main(client.Service); return heard.Contains(ChatState.Uninitialized); }));
        // Connect returning true only means that the attempt has begun: the state then goes
        // straight back, with no connected state in between, and publishing is refused.
        Assert.Equal([ChatState.ConnectingToServer, ChatState.Uninitialized], heard);
        Assert.False(f.H.Main(() => client.PublishMessage(Chat.Canal, "x")));
    }

    /// <summary>
    /// Writes into the list owned by the test, so the states can be read while the client runs. The
    /// other callbacks are empty because only the order of states is checked.
    /// </summary>
    sealed class Recorder(List<ChatState> states) : IChatClientListener
    {
        public void DebugReturn(string message) { }
        public void OnChatStateChange(ChatState state) => states.Add(state);
        public void OnConnected() { }
        public void OnDisconnected() { }
        public void OnGetMessages(string channelName, string[] senders, object[] messages) { }
        public void OnPrivateMessage(string sender, object message, string channelName) { }
        public void OnSubscribed(string[] channels, bool[] results) { }
        public void OnUnsubscribed(string[] channels) { }
        public void OnStatusUpdate(string user, int status, bool gotMessage, object message) { }
        public void OnUserSubscribed(string channel, string user) { }
        public void OnUserUnsubscribed(string channel, string user) { }
    }
}
