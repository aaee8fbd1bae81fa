/*
 * Covers the pieces under federation chat: the JSON written for a message, the test for a player's
 * own messages, the shared socket, and the adapter that moves socket events to the main thread.
 * The connection tests start a harness, call NakamaConnection on the main thread through h.Main,
 * and wait with UntilDoneAsync so frames can run while the task is pending. The adapter test needs
 * no server, since a fake adapter raises the events by hand.
 */
using Engine;
using Game.Tests.Harness;
using Nakama;
using XOL.Network;

namespace Game.Tests.Net;

public class ChatTests
{
    [Theory]
    [InlineData("hola", "\"hola\"")]
    [InlineData("a\"b\\c\nd", "\"a\\\"b\\\\c\\nd\"")]
    [InlineData("\t\r", "\"\\t\\r\"")]
    [InlineData("x\u0001y\u001f", "\"x\\u0001y\\u001f\"")]
    [InlineData("ñ😀<&>", "\"ñ😀<&>\"")]
    [InlineData("", "\"\"")]
    public void Chat_text_is_a_valid_json_string(string text, string json)
    {
        Assert.Equal(json, NakamaConnection.JsonTexto(text));
        // The round trip through the engine's parser shows the escaped text is not only as
        // expected but also reads back unchanged.
        Assert.Equal(text, JNode.Parse("{\"message\":" + NakamaConnection.JsonTexto(text) + "}")["message"].AsString);
        // What is written to the channel: the JSON writer's object, the same text a peer has always read.
        Assert.Equal("{\"message\":" + json + "}", ChatSocket.Content(text));
    }

    [Fact]
    public async Task Own_messages_need_a_session_and_a_sender()
    {
        await using var h = await GameHarness.StartAsync();
        // Before sign-in there is no user id to compare with, so no sender counts as the player,
        // not even an empty one.
        Assert.False(NakamaConnection.EsMio(""));
        Assert.False(NakamaConnection.EsMio("someone"));
        await h.SignInAsGuestAsync();
        Assert.True(NakamaConnection.EsMio(NakamaConnection.Session!.UserId));
        Assert.False(NakamaConnection.EsMio(""));
        Assert.False(NakamaConnection.EsMio(null));
        Assert.False(NakamaConnection.EsMio("someone"));
    }

    [Fact]
    public async Task The_socket_connects_once_and_a_refused_join_faults_the_task()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        var connects = 0;
        EngineHttpAdapter.Observer = (_, _) => { };
        // The capture must be open before the first socket request, because the count of
        // connection log lines is what proves there was a single connect.
        using var logged = Log.Capture();

        var first = h.Main(NakamaConnection.SocketDelJuego);
        Assert.True(await h.UntilDoneAsync(first));
        Assert.True(first.IsCompletedSuccessfully, first.Exception?.GetBaseException().Message);
        var second = h.Main(NakamaConnection.SocketDelJuego);
        Assert.True(await h.UntilDoneAsync(second));
        // The second request must return the very same socket object, not an equal or new one.
        Assert.Same(await first, await second);
        connects = logged.Count("ZEQ-CHAT: socket conectado");
        Assert.Equal(1, connects);

        // A random id matches no group, so the server refuses the join. The task faults, and the
        // log count staying at 1 shows the refusal caused no reconnect.
        var join = h.Main(() => NakamaConnection.EntrarAlChatDeGrupo(Guid.NewGuid().ToString()));
        Assert.True(await h.UntilDoneAsync(join));
        Assert.True(join.IsFaulted);
        Assert.Equal(1, logged.Count("ZEQ-CHAT: socket conectado"));
    }

    [Fact]
    public async Task Without_a_session_getting_the_socket_fails()
    {
        await using var h = await GameHarness.StartAsync();
        // The harness is started but nobody signs in. The failure has to arrive through the task:
        // an exception thrown directly out of h.Main would end the test before the IsFaulted
        // check.
        var task = h.Main(NakamaConnection.SocketDelJuego);
        Assert.True(await h.UntilDoneAsync(task));
        Assert.True(task.IsFaulted);
        var send = h.Main(() => NakamaConnection.MandarAlChat("3.x..", "hola"));
        Assert.True(await h.UntilDoneAsync(send));
        Assert.True(send.IsFaulted);
    }

    /// <summary>
    /// Raises its events on whichever thread calls RaiseAll and does nothing for connect, send or
    /// close.
    /// </summary>
    sealed class FakeAdapter : ISocketAdapter
    {
        public event Action? Connected;
        public event Action<string>? Closed;
        public event Action<Exception>? ReceivedError;
        public event Action<ArraySegment<byte>>? Received;
        public bool IsConnected => true;
        public bool IsConnecting => false;
        public Task ConnectAsync(Uri uri, int timeout) => Task.CompletedTask;
        public Task SendAsync(ArraySegment<byte> buffer, bool reliable = true, CancellationToken canceller = default) => Task.CompletedTask;
        public Task CloseAsync() => Task.CompletedTask;

        /// <summary>
        /// The frame is wiped right after Received returns, so a handler that runs later sees the
        /// text only if the bytes were copied during the event.
        /// </summary>
        public void RaiseAll(byte[] frame)
        {
            Connected?.Invoke();
            Received?.Invoke(new ArraySegment<byte>(frame));
            Array.Clear(frame); // the library reuses its buffer
            ReceivedError?.Invoke(new InvalidOperationException("e"));
            Closed?.Invoke("bye");
        }
    }

    [Fact]
    public async Task Socket_events_from_the_receive_thread_run_on_the_main_thread_in_the_frame()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        var inner = new FakeAdapter();
        var adapter = new MainThreadSocketAdapter(inner, h.Host.MainThread);
        var events = new List<string>();
        var threads = new HashSet<int>();
        adapter.Connected += () => { events.Add("connected"); threads.Add(Environment.CurrentManagedThreadId); };
        adapter.Received += f => { events.Add("frame:" + System.Text.Encoding.UTF8.GetString(f)); threads.Add(Environment.CurrentManagedThreadId); };
        adapter.ReceivedError += e => events.Add("error:" + e.Message);
        adapter.Closed += r => events.Add("closed:" + r);

        // Task.Run raises the events on a pool thread, as a socket's receive loop would. The list
        // must still be empty afterwards, because the handlers wait for a frame.
        await Task.Run(() => inner.RaiseAll("{\"a\":1}"u8.ToArray()));
        Assert.Empty(events);
        // Read after the await, since the test may have resumed on a different thread from the one
        // it started on.
        int stepping = Environment.CurrentManagedThreadId;
        h.Step();
        // One step delivers the four events in the order they were raised, and the handlers that
        // record a thread ran on the stepping one.
        Assert.Equal(["connected", "frame:{\"a\":1}", "error:e", "closed:bye"], events);
        Assert.Equal([stepping], threads);
    }
}
