/*
 * Measures how fast and how completely one server passes a chat message on to the members of a
 * federation. The federation is written straight to the database, then all members join its
 * channel before the first message goes out. The first member sends on a fixed schedule while
 * reader tasks, one for each socket but the last, record latencies and sequence numbers into
 * shared concurrent collections. After the last send the run waits a limited time for stragglers,
 * stops the readers and only then computes its figures.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using XolServer;
using XolServer.Storage;

namespace ServerBench;

/// <summary>
/// Fan-out of one federation's chat: every member joins over a plain WebSocket, one sends at a steady rate, one never
/// reads a frame after its join. Each message carries its send instant, so every reading member measures delivery.
/// </summary>
static class ChatBench
{
    public static async Task RunAsync(int seconds, int members, int perSecond)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "xol-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new ServerOptions
        {
            Port = 0, DataDir = dataDir, AccountCreationBurst = int.MaxValue, ChatBurst = int.MaxValue, ChatMessagesPerSecond = 1_000_000,
        });
        using var http = new HttpClient();
        var (tokens, _) = await new Load(http, 16).SignInAsync(server, members, "chat-member");
        var users = tokens.Select(Load.UserIdOf).ToArray();
        // Founder and members go in within one write, so the chat exists with its full membership
        // before any socket tries to join. The first user founds the federation, hence Skip(1).
        var chatId = await server.Services.Db.WriteAsync((c, tx) =>
        {
            var federation = FederationStore.Create(c, tx, "Bench federation", "BNCH", "bandera_01", users[0], "", server.Services.NowMs);
            foreach (var user in users.Skip(1))
                FederationStore.AddMember(c, tx, federation.Id, user, 1, server.Services.NowMs);
            return federation.ChatId;
        });
        // The leading 3 matches the type sent in the join request; sends address the channel by
        // this composed id, whereas the join names the bare chat id.
        var channelId = "3." + chatId + "..";

        var sockets = new ClientWebSocket[members];
        for (var i = 0; i < members; i++)
            sockets[i] = await JoinAsync(server, tokens[i], chatId);
        var silent = members - 1; // joined, and never reads again
        var total = seconds * perSecond;
        // One set of sequence numbers per reader. TryAdd ignores a number already present, so
        // Count is the number of distinct messages and a repeat cannot hide a lost one.
        var received = Enumerable.Range(0, members).Select(_ => new ConcurrentDictionary<int, bool>()).ToArray();
        var latencies = new ConcurrentBag<double>();
        var silentLeft = false;
        using var stop = new CancellationTokenSource();
        // The sender's own socket is read too, so its copy of each message counts as a delivery
        // like the others.
        var readers = Enumerable.Range(0, silent).Select(i => Task.Run(() => ReadAsync(sockets[i], (seq, sentAt) =>
        {
            latencies.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
            received[i].TryAdd(seq, true);
        }, leaver => silentLeft |= leaver == users[silent], stop.Token))).ToArray();

        var start = Stopwatch.GetTimestamp();
        // Stopwatch ticks between sends: at 10,000,000 ticks a second and 50 messages a second,
        // 200,000.
        var period = Stopwatch.Frequency / (double)perSecond;
        for (var k = 0; k < total; k++)
        {
            // Due times are counted from the start, not from the previous send, so delays don't
            // add up. After a late send the next ones go out without waiting until the schedule is
            // caught up.
            var due = start + (long)(k * period);
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait);
            // The content is itself a JSON text holding "sequence:timestamp", which ReadAsync
            // splits again. The timestamp is comparable on arrival because sender and readers run
            // in one process.
            var content = new JsonObject { ["message"] = $"{k}:{Stopwatch.GetTimestamp()}" }.ToJsonString();
            // The join used cid 1, so messages count from 2.
            var frame = new JsonObject
            {
                ["cid"] = (k + 2).ToString(CultureInfo.InvariantCulture),
                ["channel_message_send"] = new JsonObject { ["channel_id"] = channelId, ["content"] = content },
            };
            // Sends are awaited one by one, and a reader task receives on this same socket
            // meanwhile; a WebSocket allows one send and one receive at a time.
            await sockets[0].SendAsync(Encoding.UTF8.GetBytes(frame.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        var sendSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var deadline = Stopwatch.StartNew();
        // Ends as soon as each reader has all messages, or after 10 seconds, so a lost message
        // shows up in the printed counts instead of hanging the run.
        while (received.Take(silent).Any(r => r.Count < total) && deadline.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(20);
        stop.Cancel();
        foreach (var s in sockets)
            s.Abort();
        // Cancelling and aborting makes pending receives throw, which ReadAsync absorbs; once all
        // readers have ended, nothing adds to the collections read below.
        await Task.WhenAll(readers);

        var all = latencies.ToArray();
        var counts = received.Take(silent).Select(r => r.Count).ToArray();
        var delivery = Result.Of(all, sendSeconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{members} members (1 not reading), {total} messages at {perSecond}/s over {sendSeconds:F1} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"every reading member got every message: {counts.All(c => c == total)} (fewest {counts.Min()}, most {counts.Max()})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"delivery: p50 {delivery.P50:F2} ms   p99 {delivery.P99:F2} ms   max {delivery.Max:F2} ms over {all.Length} deliveries"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the silent member was dropped during the run: {silentLeft}; target p99 under 50 ms ({(delivery.P99 < 50 ? "met" : "missed")})"));

        await server.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the socket once the reply to cid 1 has arrived, dropping other frames that come
    /// first. A reply without a channel means the join was refused, and throws.
    /// </summary>
    static async Task<ClientWebSocket> JoinAsync(LocalServer server, string token, string chatId)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{server.Host}:{server.Port}/ws?token={token}"), CancellationToken.None);
        var join = new JsonObject
        {
            ["cid"] = "1",
            ["channel_join"] = new JsonObject { ["target"] = chatId, ["type"] = 3, ["persistence"] = true, ["hidden"] = false },
        };
        await socket.SendAsync(Encoding.UTF8.GetBytes(join.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
            if (JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, r.Count)) is JsonObject o && o["cid"]?.GetValue<string>() == "1")
                return o["channel"] is null ? throw new InvalidOperationException("join refused: " + o.ToJsonString()) : socket;
        }
    }

    /// <summary>
    /// Runs until the peer closes, the token is cancelled or the socket fails, all of which end it
    /// quietly. The callbacks run on the reader's own task, so those of different readers can
    /// overlap.
    /// </summary>
    static async Task ReadAsync(ClientWebSocket socket, Action<int, long> message, Action<string> left, CancellationToken stop)
    {
        var buffer = new byte[256 * 1024];
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer, stop);
                if (r.MessageType == WebSocketMessageType.Close)
                    return;
                if (JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, r.Count)) is not JsonObject o)
                    continue;
                if (o["channel_message"]?["content"]?.GetValue<string>() is { } content)
                {
                    // For the content {"message":"7:123456"} this yields sequence 7 and send
                    // timestamp 123456.
                    var text = JsonNode.Parse(content)!["message"]!.GetValue<string>();
                    var colon = text.IndexOf(':');
                    message(int.Parse(text[..colon], CultureInfo.InvariantCulture), long.Parse(text[(colon + 1)..], CultureInfo.InvariantCulture));
                }
                else if (o["channel_presence_event"]?["leaves"] is JsonArray leaves)
                {
                    foreach (var l in leaves)
                        left(l!["user_id"]!.GetValue<string>());
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }
}
