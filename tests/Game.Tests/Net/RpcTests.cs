using Engine;
using Game.Tests.Harness;
using XOL.Network;

namespace Game.Tests.Net;

public class RpcTests
{
    [Fact]
    public async Task Without_a_connection_object_the_handle_fails_at_once()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        var call = NakamaConnection.Rpc("war_status", "{}");
        Assert.False(call.keepWaiting);
        Assert.Equal(("Sin conexión con el servidor", 0L, ""), (call.error, call.responseCode, call.downloadHandler.text));
    }

    [Fact]
    public async Task A_call_made_before_sign_in_is_sent_once_a_session_exists()
    {
        await using var h = await GameHarness.StartAsync();
        var call = h.Main(() => NakamaConnection.Rpc("player_bootstrap", "{}"));
        h.Advance(5);
        Assert.True(call.keepWaiting);
        Assert.Equal((null, 0L, ""), (call.error, call.responseCode, call.downloadHandler.text));

        await h.SignInAsGuestAsync();
        Assert.True(await h.UntilDoneAsync(call));
        Assert.Null(call.error);
        Assert.Equal(200, call.responseCode);
        Assert.True(JNode.Parse(call.downloadHandler.text)["city"].IsObject);
    }

    [Fact]
    public async Task Without_a_session_for_20_real_seconds_it_fails_with_401()
    {
        await using var h = await GameHarness.StartAsync();
        var call = h.Main(() => NakamaConnection.Rpc("player_bootstrap", "{}"));
        h.Advance(19.5f);
        Assert.True(call.keepWaiting);
        h.Advance(1f);
        Assert.False(call.keepWaiting);
        Assert.Equal(("Sin sesión", 401L, ""), (call.error, call.responseCode, call.downloadHandler.text));
    }

    [Fact]
    public async Task The_name_change_does_not_wait_for_a_session()
    {
        await using var h = await GameHarness.StartAsync();
        string? error = null;
        var waiting = h.Main(() => NakamaConnection.Rpc("player_set_name", "{\"name\":\"x\"}"));
        h.Main(() => NakamaConnection.SetPlayerName("x", _ => error = "ok", e => error = e));
        h.Step(2);
        Assert.Equal("No se pudo guardar el nombre", error);
        Assert.True(waiting.keepWaiting); // the same call through Rpc still waits for a session
    }

    [Fact]
    public async Task A_server_refusal_carries_its_message_and_status()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        var call = h.Main(() => NakamaConnection.Rpc("no_such_procedure", "{}"));
        Assert.True(await h.UntilDoneAsync(call));
        Assert.Equal(404, call.responseCode);
        Assert.False(string.IsNullOrEmpty(call.error));
        Assert.Equal("", call.downloadHandler.text);
        Assert.True(logged.Contains("ZEQ Nakama: RPC no_such_procedure falló: " + call.error, LogLevel.Warning));
        Assert.True(NakamaConnection.IsReady); // a failed call leaves the session and state alone
    }

    [Fact]
    public async Task A_network_failure_has_code_0()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        await h.StopServerAsync();
        var call = h.Main(() => NakamaConnection.Rpc("war_status", "{}"));
        Assert.True(await h.UntilDoneAsync(call, 40));
        Assert.Equal(0, call.responseCode);
        Assert.False(string.IsNullOrEmpty(call.error));
    }

    [Theory]
    [InlineData(null, "GET")]
    [InlineData("", "GET")]
    [InlineData("{}", "POST")]
    public async Task Empty_payloads_select_the_call_without_payload(string? payload, string method)
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        var seen = new List<string>();
        EngineHttpAdapter.Observer = (m, uri) => { if (uri.AbsolutePath.EndsWith("/catalog_items")) lock (seen) seen.Add(m); };
        var call = h.Main(() => NakamaConnection.Rpc("catalog_items", payload));
        Assert.True(await h.UntilDoneAsync(call));
        Assert.Null(call.error);
        lock (seen) Assert.Equal([method], seen);
    }

    [Fact]
    public void A_request_completes_exactly_once()
    {
        var ok = new NakamaConnection.RpcRequest();
        Assert.True(ok.keepWaiting);
        ok.Succeed(null);
        ok.Fail("late", 500);
        Assert.Equal((false, null, 200L, ""), (ok.keepWaiting, ok.error, ok.responseCode, ok.downloadHandler.text));

        var failed = new NakamaConnection.RpcRequest();
        failed.Fail("", 503);
        failed.Succeed("{}");
        Assert.Equal(("Error", 503L, ""), (failed.error, failed.responseCode, failed.downloadHandler.text));

        var nullMessage = new NakamaConnection.RpcRequest();
        nullMessage.Fail(null, 0);
        Assert.Equal("Error", nullMessage.error);
    }

    [Fact]
    public async Task A_routine_waiting_on_the_handle_resumes_with_the_outcome()
    {
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        h.Main(() => waiter.StartRoutine(waiter.Call()));
        Assert.True(await h.UntilAsync(() => waiter.Result != null));
        Assert.StartsWith("ok:", waiter.Result);
    }

    sealed class Waiter : Component
    {
        public string? Result;

        public System.Collections.IEnumerator Call()
        {
            var r = NakamaConnection.Rpc("player_bootstrap", "{}");
            yield return r;
            Result = r.error == null ? "ok:" + r.downloadHandler.text.Length : "error:" + r.error;
        }
    }
}
