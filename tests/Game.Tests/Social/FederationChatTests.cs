/*
 * Tests the federation screen's chat by letting a second account write to the federation's channel
 * through its own socket while the game's player watches. MemberInChatAsync sets up the
 * federation, the membership and that socket; the tests then open the screen and poll until the
 * expected lines arrive. LineasDelChat is read for the lines kept, colour tag included, and
 * DrawnLines for the characters that the layout shows of them. The last test builds its own
 * federation, because there the screen has to open and close before anyone speaks.
 */
using Engine;
using Game.Tests.Harness;
using Nakama;
using XOL.Screens;

namespace Game.Tests.Social;

/// <summary>The federation chat: history and live lines merged by id, 60 kept, 30 drawn, the own echo.</summary>
public class FederationChatTests
{
    /// <summary>
    /// The opening colour tag is part of the kept line, so a prefix check tells the player's own
    /// echo from another member's line.
    /// </summary>
    const string Mine = "<color=#9fe0a0>";
    const string Theirs = "<color=#bcd6ff>";

    /// <summary>
    /// Serializing the text escapes quotes and backslashes, so whatever a test writes stays valid
    /// JSON inside the message field.
    /// </summary>
    static string Content(string text) => "{\"message\":" + System.Text.Json.JsonSerializer.Serialize(text) + "}";

    [Fact]
    public async Task History_and_live_lines_merge_without_repeats_keep_60_draw_30_and_a_sent_line_shows_when_it_returns()
    {
        // Seventy lines are written with no pause between them, so the server's burst setting is
        // raised well above that.
        var f = await SocialFixture.StartAsync(new HarnessOptions { ConfigureServer = o => o.ChatBurst = 1000 });
        await using var _f = f;
        var (socket, channel) = await MemberInChatAsync(f, "Bruno");
        try
        {
            for (int i = 0; i < 45; i++)
                await socket.WriteChatMessageAsync(channel.Id, Content("m" + i));

            var screen = await f.OpenFederationAsync();
            // 45 lines exist before the screen opens and it takes in the last 40, so m0 to m4 are
            // missing and m5 comes first.
            Assert.True(await f.H.UntilAsync(() => screen.LineasDelChat.Count == 40));
            Assert.Equal(Theirs + "Bruno:</color> m5", screen.LineasDelChat[0]);
            Assert.Equal(Theirs + "Bruno:</color> m44", screen.LineasDelChat[^1]);

            for (int i = 45; i < 70; i++)
                await socket.WriteChatMessageAsync(channel.Id, Content("m" + i));
            Assert.True(await f.H.UntilAsync(() => screen.LineasDelChat[^1].EndsWith(" m69", StringComparison.Ordinal)));
            // 40 from the history and 25 live ones make 65; with 60 kept, the oldest five (m5 to
            // m9) fall off and m10 leads.
            Assert.Equal(60, screen.LineasDelChat.Count);
            Assert.Equal(Theirs + "Bruno:</color> m10", screen.LineasDelChat[0]);
            var drawn = SocialFixture.Names("Linea");
            // The number in a node's name is the line's index among the 60 kept, so the last 30
            // are Linea30 to Linea59.
            Assert.Equal(30, drawn.Count);
            Assert.Equal("Linea30", drawn[0]);
            Assert.Equal("Linea59", drawn[^1]);

            // A rebuild (here after changing the flag) fetches the history again: every message is already there.
            await f.RebuiltAfterAsync(() => f.Tap("Bandera_bandera_02"));
            // The second join entry in the log marks the rebuilt page's own entry to the channel;
            // without this wait the counts below could be read before it.
            Assert.True(await f.H.UntilAsync(() => f.Logged.Count("ZEQ-CHAT: dentro del canal") >= 2 && SocialFixture.Names("Linea").Count == 30));
            f.H.Step(5);
            Assert.Equal(60, screen.LineasDelChat.Count);
            // Each text was written once, so two equal strings could only come from one message
            // merged twice.
            Assert.Equal(screen.LineasDelChat.Count, screen.LineasDelChat.Distinct().Count());

            // Spaces only send nothing; a real line is not drawn until the server sends it back, and markup stays text.
            f.Type("CampoChat", "   ");
            f.Tap("BotonEnviar");
            f.H.Step(5);
            // A sent line empties the field, as checked further down, so spaces still standing
            // here mean that the tap sent nothing.
            Assert.Equal("   ", SocialFixture.Node("CampoChat")!.SceneObject.GetComponent<Engine.UI.InputField>()!.Value);
            f.Type("CampoChat", "Hola <b>equipo</b>");
            f.Tap("BotonEnviar");
            Assert.True(await f.H.UntilAsync(() => screen.LineasDelChat[^1].StartsWith(Mine, StringComparison.Ordinal)));
            Assert.True(await f.H.UntilAsync(() => DrawnLines().LastOrDefault()?.EndsWith(": Hola <b>equipo</b>", StringComparison.Ordinal) == true));
            Assert.True(await f.H.UntilAsync(() => SocialFixture.Node("CampoChat")!.SceneObject.GetComponent<Engine.UI.InputField>()!.Value == ""));
            // The echo is one more line on a full list: the oldest drops out and the count stays
            // at 60.
            Assert.Equal(60, screen.LineasDelChat.Count);
        }
        finally
        {
            await socket.CloseAsync();
        }
    }

    [Theory]
    [InlineData("<color=red>Eve</color>", "<b>rojo</b> <size=300%>grande")]
    [InlineData("Ana", "a < b > c </color> \u003ci\u003e")]
    public async Task A_players_name_and_message_are_drawn_exactly_as_written(string name, string message)
    {
        var f = await SocialFixture.StartAsync();
        await using var _f = f;
        var (socket, channel) = await MemberInChatAsync(f, name);
        try
        {
            await socket.WriteChatMessageAsync(channel.Id, Content(message));
            await f.OpenFederationAsync();
            Assert.True(await f.H.UntilAsync(() => DrawnLines().Count == 1));
            // Our colour is the only markup read: the drawn characters are the name and the message as sent.
            Assert.Equal(name + ": " + message, DrawnLines()[0]);
        }
        finally
        {
            await socket.CloseAsync();
        }
    }

    /// <summary>A federation of ours with another member named <paramref name="name"/>, on its chat through its own socket.</summary>
    static async Task<(ISocket Socket, IChannel Channel)> MemberInChatAsync(SocialFixture f, string name)
    {
        var other = await f.OtherAsync(name);
        var fed = await f.H.ServerOf().CreateFederationAsync(f.Me);
        await f.H.ServerOf().AddFederationMemberAsync(fed.Id, other.UserId, 2);
        var socket = Socket.From(f.Client);
        await socket.ConnectAsync(other, true, 10);
        // Persistence is on, so lines written before the screen opens are stored and can reach it
        // as history.
        return (socket, await socket.JoinChatAsync(fed.ChatId, ChannelType.Group, true, false));
    }

    /// <summary>The chat lines as drawn: the characters the text layout shows, after its markup is read.</summary>
    static List<string> DrawnLines() =>
        SocialFixture.Top!.SceneObject.GetComponentsInChildren<Engine.UI.Text>()
            .Where(t => t.SceneObject.Name.StartsWith("Linea", StringComparison.Ordinal) || t.Transform.Parent?.SceneObject.Name.StartsWith("Linea", StringComparison.Ordinal) == true)
            .Select(t => t.ParsedText).ToList();

    [Fact]
    public async Task Closing_the_screen_removes_its_chat_handler()
    {
        var f = await SocialFixture.StartAsync();
        await using var _f = f;
        var bruno = await f.OtherAsync("Bruno");
        var fed = await f.H.ServerOf().CreateFederationAsync(f.Me);
        await f.H.ServerOf().AddFederationMemberAsync(fed.Id, bruno.UserId, 2);
        var screen = await f.OpenFederationAsync();
        // Closing the screen before it has joined the channel would prove nothing about its
        // handler, so the join is awaited first.
        Assert.True(await f.H.UntilAsync(() => f.Logged.Contains("ZEQ-CHAT: dentro del canal")));
        f.Tap("BotonCerrar");
        f.H.Step(2);
        Assert.Null(SocialFixture.Top);
        var socket = Socket.From(f.Client);
        await socket.ConnectAsync(bruno, true, 10);
        try
        {
            var channel = await socket.JoinChatAsync(fed.ChatId, ChannelType.Group, true, false);
            await socket.WriteChatMessageAsync(channel.Id, Content("nadie escucha"));
            f.H.Step(20);
            // The closed screen's list is still readable through this reference. Nobody wrote
            // while it was open, so a line found here would have come in through a handler left
            // behind.
            Assert.Empty(screen.LineasDelChat);
        }
        finally
        {
            await socket.CloseAsync();
        }
    }
}
