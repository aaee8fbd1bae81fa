using Engine;
using Engine.UI;
using Game.Tests.Harness;
using Game.Tests.Mapa3D;
using XOL.Core;
using Desenlace = AsedioPreview.Desenlace;

namespace Game.Tests.Siege.Battle;

/// <summary>
/// A campaign battle (its waiting object, then the running one) over the real city, played a while and left by its exit
/// button, gives the city back as it found it.
/// </summary>
public class BattleOverTheSceneTests
{
    /// <summary>What the scene shows: its enabled cameras and root canvases, and its lighting and fog.</summary>
    static (Camera[] cameras, Canvas[] canvases, RenderEnvironmentSnapshot light) Shown(GameHarness h) => h.Main(() => (
        SceneObject.FindAll<Camera>(true).Where(c => c.Enabled).ToArray(),
        SceneObject.FindAll<Canvas>(true).Where(c => c.Enabled && c.IsRootCanvas && c.IsActiveAndEnabled).ToArray(),
        RenderSettings.Capture()));

    /// <summary>Opens "s1_1" as the campaign screen does, plays a few seconds and leaves by the exit button.</summary>
    static async Task<AsedioPreview> BattleAndLeaveAsync(GameHarness h, Action<AsedioPreview> during)
    {
        h.Main(() => AsedioPreview.OpenForSiege("s1_1", 1, 1));
        var b = await h.FieldAsync();
        h.Host.Step(90, BattlePlay.Frame);
        h.Main(() =>
        {
            Assert.Same(b.camaraAsedio, Camera.Main);
            during(b);
        });
        h.TapButton(h.Main(() => Loc.T("siege.exit")));
        Assert.Null(h.Main(() => AsedioPreview.instancia));
        h.Step(2);
        return b;
    }

    [Fact]
    public async Task A_campaign_battle_left_by_its_exit_gives_the_city_back()
    {
        await using var r = await MapaRig.EnterCityAsync();
        var h = r.H;
        var before = Shown(h);
        Assert.NotEmpty(before.cameras);
        Assert.NotEmpty(before.canvases);

        var b = await BattleAndLeaveAsync(h, b =>
        {
            Assert.All(before.cameras, c => Assert.False(c.Enabled));
            Assert.All(before.canvases, c => Assert.False(c.Enabled));
            Assert.True(RenderSettings.Fog);
        });

        var after = Shown(h);
        Assert.Equal(before.cameras, after.cameras);
        Assert.Equal(before.canvases, after.canvases);
        Assert.Equal(before.light, after.light);
        Assert.Equal((1f, Desenlace.EnCurso), (h.Main(() => Time.Scale), b.fin));
    }
}
