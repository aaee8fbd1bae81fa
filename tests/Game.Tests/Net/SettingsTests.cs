using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Net;

public class SettingsTests
{
    [Theory]
    [InlineData("{\"host\":\"game.example\"}", "https", "game.example", 443, "")]
    [InlineData("{\"scheme\":\"http\",\"host\":\"127.0.0.1\",\"port\":7351,\"serverKey\":\"k\"}", "http", "127.0.0.1", 7351, "k")]
    [InlineData("{}", "https", NakamaConnection.ServerSettings.DefaultHost, 443, "")]
    public async Task Missing_keys_keep_their_defaults(string text, string scheme, string host, int port, string key)
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false, Settings = text });
        var s = NakamaConnection.LoadSettings();
        Assert.NotNull(s);
        Assert.Equal((scheme, host, port, key), (s!.scheme, s.host, s.port, s.serverKey));
    }

    [Fact]
    public async Task The_shipped_asset_points_at_the_local_server()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        var s = NakamaConnection.LoadSettings();
        Assert.NotNull(s);
        Assert.Equal(("http", "127.0.0.1", 7350, "xol-local-key"), (s!.scheme, s.host, s.port, s.serverKey));
    }

    [Fact]
    public async Task Without_the_asset_there_is_no_client_and_everything_fails_softly()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        var empty = Directory.CreateTempSubdirectory("xol-empty-res");
        try
        {
            Resources.SetRoots(empty.FullName);
            h.Main(NakamaConnection.Init);
            h.Step();

            Assert.True(NakamaConnection.RestoreFinished);
            Assert.Null(NakamaConnection.Client);
            Assert.False(NakamaConnection.IsReady);
            Assert.True(logged.Contains("ZEQ Nakama: falta Resources/zeq_server.json", LogLevel.Error));

            string? error = null;
            h.Main(() => NakamaConnection.LoginAsGuest(() => error = "ok", e => error = e));
            Assert.Equal("Sin conexión con el servidor", error);

            var call = NakamaConnection.Rpc("player_bootstrap", "{}");
            h.Advance(NakamaConnection.SessionWaitSeconds + 0.5f);
            Assert.False(call.keepWaiting);
            Assert.Equal(("Sin sesión", 401L), (call.error, call.responseCode));
        }
        finally { empty.Delete(true); }
    }

    [Fact]
    public async Task Unreadable_settings_make_no_client()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, Settings = "{\"host\":" });
        Assert.Null(NakamaConnection.Client);
        Assert.True(NakamaConnection.RestoreFinished);
        Assert.True(logged.Names(LogLevel.Error, "zeq_server.json"));
    }

    [Fact]
    public async Task A_server_outside_this_machine_over_http_is_refused()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync(new HarnessOptions
        {
            WithServer = false,
            Settings = "{\"scheme\":\"http\",\"host\":\"game.example\",\"port\":80}",
        });
        Assert.Null(NakamaConnection.Client);
        Assert.True(logged.Names(LogLevel.Error, "ZEQ Nakama", "only https outside this machine"));
    }
}
