/*
 * Follows a player who arrives at the login screen with a session already saved or already open.
 * Most tests start an unstarted host, save a device session and then call StartTogether, so that
 * the restore and the screen run side by side. The controller and the connection facade can both
 * ask to enter the city, and LoginManager.ReclamarEntrega grants this once per login scene. Where
 * the player state must never arrive, an observer makes the player_bootstrap request fail, which
 * leaves a session without IsReady.
 */
using Engine;
using Game.Tests.Harness;
using XOL.Network;
using XOL.UI;
using Estado = XOL.UI.ZeqLoginController.Estado;
using XOL.Boot.Login;

namespace Game.Tests.Login;

/// <summary>Entering with a saved session: the restore and player-state waits, and the city loaded once.</summary>
public class SessionEntryTests
{
    /// <summary>The connection starts restoring in the same frame as the login scene loads.</summary>
    static ZeqLoginController StartTogether(GameHarness h)
    {
        // Needs an unstarted harness with the session already saved, since Init is what begins the
        // restore. Init and the scene load share one h.Main call, and a single step follows, so
        // the controller is returned as early as possible.
        LoginScene.Register();
        h.Main(() =>
        {
            NakamaConnection.Init();
            SceneManager.LoadScene("LoginScreen");
        });
        h.Step(1);
        return SceneObject.FindFirst<ZeqLoginController>()!;
    }

    [Fact]
    public async Task A_kept_session_enters_the_city_once_though_the_screen_and_the_facade_both_hand_over()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync(HarnessOptions.Unstarted());
        await h.SaveDeviceSessionAsync();
        StartTogether(h);
        var cargas = LoginScene.CountCityLoads();
        Assert.True(await h.UntilAsync(() => LoginScene.InCity));
        // Keeps running after the entry so that a second load, which would put the count at 2, has
        // time to happen.
        h.Advance(2);
        Assert.Equal(1, cargas());
        Assert.True(NakamaConnection.IsReady);
        // both asked; the second was turned away
        Assert.True(logged.Contains("ZEQ-LOGIN: había sesión guardada; se entra directo a la ciudad"));
        Assert.True(logged.Contains("ZEQ-LOGIN: la entrada a la ciudad ya estaba en marcha"));
    }

    [Fact]
    public async Task A_refreshed_session_enters_the_city()
    {
        // Only the token's life is shortened; the refresh life keeps its default, so the session
        // can be renewed instead of lost.
        await using var h = await GameHarness.StartAsync(HarnessOptions.Unstarted(tokenSeconds: 30));
        await h.SaveDeviceSessionAsync();
        StartTogether(h);
        Assert.True(await h.UntilAsync(() => LoginScene.InCity));
        Assert.True(NakamaConnection.IsReady);
    }

    [Fact]
    public async Task An_expired_session_leaves_the_screen_waiting_for_the_player()
    {
        // Here the refresh life is short as well, so the saved session cannot be renewed and the
        // player has to choose again.
        await using var h = await GameHarness.StartAsync(HarnessOptions.Unstarted(tokenSeconds: 20, refreshSeconds: 30));
        await h.SaveDeviceSessionAsync();
        var c = StartTogether(h);
        Assert.True(await h.UntilAsync(() => NakamaConnection.RestoreFinished));
        // 25 s is longer than the 20 s after which a screen holding a session enters without
        // player state, so that timed entry is ruled out too.
        h.Advance(25);
        Assert.False(LoginScene.InCity);
        Assert.Equal(Estado.Elegir, c.estado);
        Assert.True(c.bloqueElegir!.ActiveSelf);
    }

    [Fact]
    public async Task With_a_session_but_no_player_state_the_city_is_entered_20_s_after_the_wait_began()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync(HarnessOptions.Unstarted());
        await h.SaveDeviceSessionAsync();
        EngineHttpAdapter.Observer = (_, uri) =>
        {
            // Throwing from the observer makes this one request fail while the others go through,
            // so the session is restored but IsReady stays false.
            if (uri.AbsolutePath.Contains("player_bootstrap")) throw new InvalidOperationException("no state in this test");
        };
        // The -1 makes the range check below fail if the city is never loaded.
        float inicio = 0, entrada = -1;
        h.Main(() => inicio = Time.Realtime);
        SceneManager.SceneLoaded += (s, _) => { if (s.Name == LoginScene.City) entrada = Time.Realtime; };
        StartTogether(h);
        Assert.True(await h.UntilAsync(() => NakamaConnection.RestoreFinished));
        Assert.NotNull(NakamaConnection.Session);
        Assert.False(NakamaConnection.IsReady);
        // The clock started before the scene load, so with a quick restore 15 s stays under the
        // limit of 20, and 6 more bring the total to at least 21.
        h.Advance(15);
        Assert.False(LoginScene.InCity);
        h.Advance(6);
        Assert.True(LoginScene.InCity);
        Assert.InRange(entrada - inicio, 20f, 20.5f);
        Assert.True(logged.Contains("ZEQ-LOGIN: había sesión guardada; se entra directo a la ciudad"));
    }

    [Fact]
    public async Task A_player_who_opened_a_form_meanwhile_is_not_taken_to_the_city()
    {
        await using var h = await GameHarness.StartAsync(HarnessOptions.Unstarted());
        await h.SaveDeviceSessionAsync();
        EngineHttpAdapter.Observer = (_, uri) =>
        {
            if (uri.AbsolutePath.Contains("player_bootstrap")) throw new InvalidOperationException("no state in this test");
        };
        // Facade left out: its own start routine would enter on a ready state, which never comes here anyway.
        var c = StartTogether(h);
        // The form is opened before the restore ends, so the state is no longer Elegir when the
        // wait runs out. The 21 s below pass the 20 s limit, which shows that the timed entry
        // gives way to a player who is typing.
        h.Main(c.PedirIniciarSesion);
        Assert.True(await h.UntilAsync(() => NakamaConnection.RestoreFinished));
        h.Advance(21);
        Assert.False(LoginScene.InCity);
        Assert.Equal(Estado.IniciarSesion, c.estado);
    }

    [Fact]
    public async Task With_a_session_already_there_the_screen_is_not_built_and_the_city_follows()
    {
        using var logged = Log.Capture();
        await using var h = await GameHarness.StartAsync();
        await h.SignInAsGuestAsync();
        LoginScene.Register();
        var cargas = LoginScene.CountCityLoads();
        h.Main(() => SceneManager.LoadScene("LoginScreen"));
        h.Step(1);
        var c = SceneObject.FindFirst<ZeqLoginController>();
        // Either outcome is accepted: the controller has gone already, or it is still there
        // without having built its interface.
        Assert.True(c == null || c.raiz == null);
        // The older objects are cleared even when the new interface is skipped, so they do not
        // show while the city is loading.
        Assert.True(logged.Contains("ZEQ-LOGIN: interfaz vieja destruida"));
        Assert.True(await h.UntilAsync(() => LoginScene.InCity));
        h.Advance(2);
        Assert.Equal(1, cargas());
    }

    [Fact]
    public void The_hand_over_is_granted_once_per_login_scene()
    {
        // A bare host is enough, as the claim depends only on the scene passed in. The builders
        // capture each Scene, and a step after LoadScene lets them run before the variable is
        // used. A second claim for the first scene is refused, while a new scene can claim again,
        // so logging in a second time still works.
        using var host = new HeadlessHost();
        Scene a = null!, b = null!;
        SceneManager.Register("A", 5, s => a = s);
        SceneManager.Register("B", 6, s => b = s);
        host.RunOnMain(() => SceneManager.LoadScene("A"));
        host.Step(1);
        Assert.True(LoginManager.ReclamarEntrega(a));
        Assert.False(LoginManager.ReclamarEntrega(a));
        host.RunOnMain(() => SceneManager.LoadScene("B"));
        host.Step(1);
        Assert.True(LoginManager.ReclamarEntrega(b));
    }
}
