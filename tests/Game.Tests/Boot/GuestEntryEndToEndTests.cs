/*
 * Runs the whole start-up against a test server, from boot through guest sign-in to the city
 * scene. BootRig drives the frames, while UntilAsync waits for network work that finishes outside
 * them. The first test signs in through the rig and opens the city with TransitionScreen, and the
 * second goes through the login controller's guest entry. Both wait for the session restore to
 * finish before signing in, and then compare the session's user id with PlayerData.
 */
using Engine;
using XOL.Network;
using XOL.UI;
using XOL.Boot;
using XOL.Boot.Audio;
using XOL.Boot.Scenes;

namespace Game.Tests.Boot;

public class GuestEntryEndToEndTests
{
    [Fact]
    public async Task Start_sign_in_as_guest_and_reach_the_city_with_the_player_state_applied()
    {
        using var logged = Log.Capture();
        await using var rig = await BootRig.StartAsync();
        rig.Boot();
        Assert.True(await rig.H.UntilAsync(() => NakamaConnection.RestoreFinished));
        rig.StepUntilActive(References.LOGINSCREEN);

        await rig.H.SignInAsGuestAsync();
        Assert.True(NakamaConnection.IsReady);
        int eventos = 0;
        // Subscribed before the load begins so that the raise cannot be missed. The wait below is
        // for this event and not just for the scene to become active.
        ActionCollection.OnsceneLoadSuccess += () => eventos++;
        rig.H.Main(() => TransitionScreen.Poner(null, References.LEVELCITYMAP));
        Assert.True(await rig.H.UntilAsync(() => eventos == 1));

        Assert.Equal(References.LEVELCITYMAP, rig.Active);
        Assert.Equal(NakamaConnection.Session!.UserId, PlayerData.userID);
        Assert.True(PlayerData.userLevel >= 1);
        Assert.NotNull(SceneObject.Find("MainCityCanvas(Clone)"));
        Assert.NotNull(NakamaConnection.Instance);
        Assert.NotNull(SceneSwitcher.instance);
        Assert.NotNull(AudioManager.instance);
        Assert.True(logged.Contains("ZeqPerfil: escena 'ClientBuild' con el perfil intacto"));
    }

    [Fact]
    public async Task Guest_button_of_the_login_screen_enters_the_city()
    {
        await using var rig = await BootRig.StartAsync();
        rig.Boot();
        rig.StepUntilActive(References.LOGINSCREEN);
        Assert.True(await rig.H.UntilAsync(() => NakamaConnection.RestoreFinished));
        rig.Host.Step(2);
        var login = SceneObject.FindFirst<ZeqLoginController>();
        Assert.NotNull(login);
        rig.H.Main(login!.EntrarComoInvitado);
        Assert.True(await rig.H.UntilAsync(() => SceneManager.ActiveScene.Name == References.LEVELCITYMAP, 30));
        Assert.True(await rig.H.UntilAsync(() => NakamaConnection.IsReady));
        rig.Host.Advance(2);
        Assert.Equal(References.LEVELCITYMAP, rig.Active);
        Assert.Equal(NakamaConnection.Session!.UserId, PlayerData.userID);
        Assert.NotNull(SceneObject.Find("MainCityCanvas(Clone)"));
        // The filter ignores cameras that live in other scenes; the city itself must have exactly
        // one.
        Assert.Single(SceneObject.FindAll<Camera>(), c => c.SceneObject.Scene.Name == References.LEVELCITYMAP);
    }
}
