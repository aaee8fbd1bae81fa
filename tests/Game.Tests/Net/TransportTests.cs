using Engine;
using Game.Tests.Harness;
using XOL.Network;
using XOL.Boot.Login.SignIn;

namespace Game.Tests.Net;

/// <summary>The game server's client and the sign-in stand-ins send only where the engine's network rule allows.</summary>
public class TransportTests
{
    public static TheoryData<string> Refused => ["http://example.org/v2/account", "https://example.org/v2/account", "ftp://127.0.0.1/v2/account"];

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task The_game_server_adapter_refuses_without_sending(string url)
    {
        Assert.False(WebRequest.IsAllowed(url, out _, out _));
        using var host = new HeadlessHost();
        int seen = 0;
        EngineHttpAdapter.Observer = (_, _) => Interlocked.Increment(ref seen);
        var adapter = new EngineHttpAdapter();
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => adapter.SendAsync("GET", new Uri(url), new Dictionary<string, string>(), []));
        Assert.StartsWith("refused: ", e.Message);
        Assert.Equal(0, seen);
    }

    [Theory]
    [InlineData("http", "example.org", 80)]
    [InlineData("https", "example.org", 443)]
    [InlineData("ftp", "127.0.0.1", 21)]
    public async Task The_sign_in_stand_in_refuses_a_server_the_rule_refuses(string scheme, string host, int port)
    {
        var settings = $"{{\"scheme\":\"{scheme}\",\"host\":\"{host}\",\"port\":{port},\"serverKey\":\"k\"}}";
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false, Settings = settings });
        string? error = null;
        JNode? reply = null;
        h.Main(() => StandInSignInClient.Post(StandInSignInClient.FacebookPath, JNode.NewObject(), (r, e) => { reply = r; error = e; }));
        Assert.True(await h.UntilAsync(() => error != null));
        Assert.Null(reply);
        Assert.StartsWith("refused: ", error);
    }
}
