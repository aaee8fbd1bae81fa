using System.Text.Json.Nodes;
using Nakama;
using XolServer;

namespace Server.Tests;

/// <summary>One in-memory server on a free loopback port per test class, driven through the real client library.</summary>
public class ServerFixture : IAsyncLifetime
{
    public TestClock Clock { get; } = new();
    public LocalServer Server { get; private set; } = null!;

    protected virtual void Configure(ServerOptions options)
    {
    }

    public virtual async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Port = 0, InMemory = true, Clock = Clock, PasswordIterations = 1000, StandInSignIn = true,
            // The test classes create their accounts from loopback as fast as they can.
            AccountCreationBurst = 1_000_000, ChatBurst = 1_000_000,
        };
        Configure(options);
        Server = await LocalServer.StartAsync(options);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    public Client NewClient(string? serverKey = null)
    {
        var client = new Client("http", Server.Host, Server.Port, serverKey ?? Server.ServerKey, HttpRequestAdapter.WithGzip(), autoRefreshSession: false)
        {
            Timeout = 10,
            GlobalRetryConfiguration = null,
        };
        return client;
    }

    public static string NewDeviceId() => "device-" + Guid.NewGuid().ToString("N");

    public Task<ISession> NewGuestAsync(Client? client = null, string? username = null)
        => (client ?? NewClient()).AuthenticateDeviceAsync(NewDeviceId(), username, create: true);

    /// <summary>Calls a procedure and parses its reply; null payload sends the call without payload.</summary>
    public async Task<JsonObject> RpcAsync(ISession session, string id, string? payload = "{}", Client? client = null)
    {
        client ??= NewClient();
        var reply = payload is null ? await client.RpcAsync(session, id) : await client.RpcAsync(session, id, payload);
        return (JsonObject)JsonNode.Parse(reply.Payload)!;
    }

    public async Task<JsonObject> BootstrapAsync(ISession session) => await RpcAsync(session, "player_bootstrap", "{\"device\":\"test-device\"}");
}

/// <summary>A client of a server that a test started itself.</summary>
public static class Clients
{
    public static Client Of(LocalServer server) => Of(server.Host, server.Port, server.ServerKey);

    public static Client Of(string host, int port, string serverKey)
        => new("http", host, port, serverKey, HttpRequestAdapter.WithGzip(), autoRefreshSession: false) { GlobalRetryConfiguration = null };
}

/// <summary>A data folder of its own under the temporary folder, deleted with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "xol-server-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
