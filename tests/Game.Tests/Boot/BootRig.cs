using Engine;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Boot.Scenes;

namespace Game.Tests.Boot;

/// <summary>
/// The game as the play command starts it, headless: the harness host and server, the game's registration,
/// then <see cref="Boot"/>. Start-up hooks are process-wide, so they are cleared again when the rig ends.
/// </summary>
sealed class BootRig : IAsyncDisposable
{
    public GameHarness H { get; }

    BootRig(GameHarness h) => H = h;

    public HeadlessHost Host => H.Host;

    public static async Task<BootRig> StartAsync(bool dev = false, bool withServer = true, Action<Scene>? login = null)
    {
        StartupHooks.Clear();
        var h = await GameHarness.StartAsync(new HarnessOptions { StartConnection = false, WithServer = withServer });
        Device.IsDevelopmentBuild = dev;
        GameEntry.Register();
        if (login != null) GameEntry.LoginScreen = login;
        return new BootRig(h);
    }

    public void Boot()
    {
        Host.Boot();
        Host.Step();
    }

    public string Active => SceneManager.ActiveScene.Name;

    /// <summary>Steps until the scene is active; the game time when it became so.</summary>
    public float StepUntilActive(string scene, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && Active != scene; i++) Host.Step();
        Assert.Equal(scene, Active);
        return Time.Now;
    }

    public async ValueTask DisposeAsync()
    {
        GameEntry.LoginScreen = LoginScreenScene.Build;
        await H.DisposeAsync();
        StartupHooks.Clear();
        Device.IsDevelopmentBuild = false;
    }
}
