/*
 * Boots the game headless through BootRig and follows it from the splash to the login scene: the
 * timing of the switch, which emblem the splash shows, and which objects persist. Each boot test
 * starts a rig, makes its substitutions, calls Boot and then steps frames, because loads and
 * components advance only with the host. The last two tests need no boot: they put a Utilities
 * component on a bare host and read the captured log.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.UI;
using XOL.Boot;
using XOL.Boot.Audio;
using XOL.Boot.Scenes;

namespace Game.Tests.Boot;

public class BootSceneTests
{
    [Fact]
    public async Task Login_scene_replaces_the_boot_scene_two_seconds_after_its_load_reaches_ninety_percent()
    {
        // A marker object stands in for the login screen, so the test times the switch without
        // building the real one. The rig puts the real builder back when it is disposed.
        await using var rig = await BootRig.StartAsync(login: s => new SceneObject("LoginMarker"));
        rig.Boot();
        Assert.Equal(XOL.Boot.GameEntry.BootScene, rig.Active);
        // The boot scene's first run starts the load; the next frame's scene phase reports 90 %.
        rig.Host.Step();
        float noventa = Time.Now;
        // 1.9 s after the 90 % mark the boot scene must still be active. The switch may then come
        // from 2 s up to four default frames later, which leaves room for frame rounding and the
        // scene phase.
        rig.Host.Advance(1.9f);
        Assert.Equal(XOL.Boot.GameEntry.BootScene, rig.Active);
        float activa = rig.StepUntilActive(References.LOGINSCREEN, 30);
        Assert.InRange(activa - noventa, 2f, 2f + 4 * HeadlessHost.DefaultDelta);
        Assert.NotNull(SceneObject.Find("LoginMarker"));
        // The splash went with the boot scene.
        Assert.Null(SceneObject.Find("SplashCanvas"));
    }

    [Fact]
    public async Task Boot_scene_shows_loader_background_and_a_pulsing_emblem_when_there_is_no_3D_logo()
    {
        using var logged = Log.Capture();
        await using var rig = await BootRig.StartAsync();
        // Must be set before Boot builds the splash. Returning false reports that no 3D logo was
        // mounted, which leads to the flat emblem.
        ZeqSplashQuom.MontarLogo3D = _ => false;
        rig.Boot();
        rig.Host.Step();
        Assert.True(SceneObject.Find("SplashCanvas/Loader")!.ActiveSelf);
        var canvas = SceneObject.Find("SplashCanvas")!.Transform;
        Assert.Equal("FondoSplash", canvas.GetChild(0).SceneObject.Name);
        var emblema = (RectTransform)canvas.FindDeep("EmblemaQuom")!;
        // Sibling order matters here: the background is the first child and the emblem the last.
        Assert.Equal(emblema, canvas.GetChild(canvas.ChildCount - 1));
        // The logged size is 777.6 rounded to a whole pixel.
        Assert.True(logged.Contains("ZEQ-UI: emblema del splash puesto (778 px)"));
        var sizes = new List<float>();
        // Sixty samples of the width. The peak is 777.6 × 1.02 = 793.15; the accepted range, about
        // 792.37 to 793.23, needs at least one sample close to the peak and none beyond it.
        for (int i = 0; i < 60; i++) { rig.Host.Step(1, 0.8f / 60); sizes.Add(emblema.SizeDelta.X); }
        // Slowed game time does not slow the pulse: it runs on unscaled time, ±2 % of 777.6.
        Assert.InRange(sizes.Max(), 777.6f * 1.019f, 777.6f * 1.0201f);
    }

    [Fact]
    public async Task Boot_scene_mounts_the_3D_logo_when_its_model_loads()
    {
        using var logged = Log.Capture();
        await using var rig = await BootRig.StartAsync();
        rig.Boot();
        rig.Host.Step();
        var canvas = SceneObject.Find("SplashCanvas")!.Transform;
        Assert.NotNull(canvas.FindDeep("EmblemaLogo3D"));
        // The two emblems exclude each other: mounting the model must leave out the flat one.
        Assert.Null(canvas.FindDeep("EmblemaQuom"));
        Assert.True(logged.Contains("ZEQ-UI: emblema 3D del splash montado"));
    }

    [Fact]
    public async Task Persistent_objects_survive_into_the_login_scene_and_a_second_boot_scene_adds_no_copies()
    {
        await using var rig = await BootRig.StartAsync();
        rig.Boot();
        rig.StepUntilActive(References.LOGINSCREEN);
        var initializer = GameInitializer.Instance();
        Assert.NotNull(initializer);
        Assert.NotNull(Utilities.Instance());
        Assert.NotNull(AudioManager.instance);
        Assert.NotNull(SceneSwitcher.instance);
        Assert.True(AudioManager.instance!.sounds[1].source!.IsPlaying);

        // Loading the boot scene again creates its objects a second time, while the persistent
        // ones are still alive. The newcomers must give way, so the first initializer is still the
        // instance and only one source plays.
        SceneManager.LoadScene(XOL.Boot.GameEntry.BootScene);
        rig.Host.Step(3);
        Assert.Single(SceneObject.FindAll<GameInitializer>());
        Assert.Single(SceneObject.FindAll<Utilities>());
        Assert.Single(SceneObject.FindAll<AudioManager>());
        Assert.Single(SceneObject.FindAll<SceneSwitcher>());
        Assert.Same(initializer, GameInitializer.Instance());
        Assert.Equal(1, SceneObject.FindAll<AudioSource>().Count(s => s.IsPlaying));
    }

    /// <summary>
    /// A valid number is exactly ten digits. Faults add up: "abc" logs NotDigit once per character
    /// and then Length, while "01234 6789" has ten characters and fails only on the space. Null and
    /// empty text give the same two errors, without an exception.
    /// </summary>
    [Theory]
    [InlineData("0123456789", true, new string[0])]
    [InlineData("01234 6789", false, new[] { "NotDigit" })]
    [InlineData("012345678", false, new[] { "Length" })]
    [InlineData("", false, new[] { "Null", "Length" })]
    [InlineData(null, false, new[] { "Null", "Length" })]
    [InlineData("abc", false, new[] { "NotDigit", "NotDigit", "NotDigit", "Length" })]
    public void Phone_check_reports_each_fault(string? numero, bool valido, string[] errores)
    {
        using var host = new HeadlessHost();
        Log.ToConsole = false;
        var u = new SceneObject("Utilities").AddComponent<Utilities>();
        // Errors are written only with this switch on; without it the list would be empty in every
        // case.
        u.showErrorDebug = true;
        using var logged = Log.Capture();
        Assert.Equal(valido, Utilities.IsPhoneValidate(numero));
        var escritos = logged.AtLeast(LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(errores, escritos);
    }

    /// <summary>
    /// The switches start off: "m-off" is sent before its switch is set, and the error switch is
    /// never set, so neither line may appear.
    /// </summary>
    [Fact]
    public void Utility_log_lines_follow_their_switches()
    {
        using var logged = Log.Capture();
        using var host = new HeadlessHost();
        Log.ToConsole = false;
        var u = new SceneObject("Utilities").AddComponent<Utilities>();
        u.ShowMessage("m-off");
        u.showMessageDebug = u.showWarningDebug = true;
        u.ShowMessage("m-on");
        u.ShowWarning("w-on");
        u.ShowError("e-off");
        Assert.False(logged.Contains("m-off"));
        Assert.False(logged.Contains("e-off"));
        Assert.True(logged.Contains("m-on"));
        Assert.True(logged.Contains("w-on"));
    }
}
