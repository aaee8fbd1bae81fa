/*
 * Checks that a battle opened over another screen takes over its cameras, canvases and lighting,
 * and hands them back when the battle's object is destroyed. Each test reads an Estado, opens the
 * battle with Batalla, checks what went dark, ends it with Salir and compares a second Estado with
 * the first. Engine state is read inside r.H.Main, while frames pass in r.Host.Step, so every
 * change needs its step before the next check.
 */
using Engine;
using Engine.UI;
using Game.Tests.Mapa3D;

namespace Game.Tests.Siege.Battle;

/// <summary>A battle over the signed-in city and over the 3D map opened on it: everything it hid comes back.</summary>
public sealed class SiegeRestoreTests
{
    /// <summary>
    /// Arrays in a record compare by reference, so two Estado values would never be equal; the
    /// tests compare the members one by one.
    /// </summary>
    sealed record Estado(Camera[] Camaras, Canvas[] Lienzos, RenderEnvironmentSnapshot Luz);

    /// <summary>
    /// Only enabled root canvases are recorded, so a nested canvas has no say in the comparison.
    /// </summary>
    static Estado Leer() => new(Camera.AllEnabled.ToArray(), Canvas.AllEnabled.Where(c => c.IsRootCanvas).ToArray(), RenderSettings.Capture());

    static void Batalla(MapaRig r)
    {
        r.H.Main(() => AsedioPreview.Open(20, false, 0, null));
        r.Host.Step(3);
    }

    static void Salir(MapaRig r)
    {
        // Destroying the battle's object is what sets off the restoring; the frames after it let
        // that finish.
        r.H.Main(() => SceneObject.Destroy(AsedioPreview.instancia!.SceneObject));
        r.Host.Step(2);
    }

    [Fact]
    public async Task A_battle_over_the_city_gives_the_city_back_as_it_was()
    {
        await using var r = await MapaRig.EnterCityAsync();
        var antes = r.H.Main(Leer);
        Assert.NotEmpty(antes.Camaras);
        Assert.NotEmpty(antes.Lienzos);
        Batalla(r);
        r.H.Main(() =>
        {
            var b = AsedioPreview.instancia!;
            Assert.Equal([b.camaraAsedio!], Camera.AllEnabled);
            Assert.DoesNotContain(Canvas.AllEnabled, c => c.IsRootCanvas && antes.Lienzos.Contains(c));
            Assert.Null(b.mapaAsedio);
        });
        Salir(r);
        var despues = r.H.Main(Leer);
        Assert.Equal(antes.Camaras, despues.Camaras);
        // Canvases are compared as sets, so coming back in another order passes, while the cameras
        // must also keep their order.
        Assert.Equal(antes.Lienzos.ToHashSet(), despues.Lienzos.ToHashSet());
        Assert.Equal(antes.Luz, despues.Luz);
        Assert.Equal(1f, r.H.Main(() => Time.Scale));
    }

    [Fact]
    public async Task A_battle_over_the_3D_map_switches_the_map_off_and_back_on()
    {
        await using var r = await MapaRig.OpenAsync();
        var mapa = r.Mapa!;
        var antes = r.H.Main(Leer);
        Assert.True(r.H.Main(() => mapa.Hud!.SceneObject.ActiveSelf));
        Batalla(r);
        r.H.Main(() =>
        {
            // The battle keeps a reference to the map it switched off; over the plain city the
            // same field is null.
            Assert.Same(mapa, AsedioPreview.instancia!.mapaAsedio);
            Assert.False(mapa.Enabled);
            Assert.False(mapa.Hud!.SceneObject.ActiveSelf);
        });
        // The map's HUD shown again meanwhile (as a closing screen over it would) is hidden within 8 frames.
        r.H.Main(() => mapa.MostrarHUD(true));
        r.Host.Step(8);
        Assert.False(r.H.Main(() => mapa.Hud!.SceneObject.ActiveSelf));
        Salir(r);
        r.H.Main(() =>
        {
            Assert.True(mapa.Enabled);
            Assert.True(mapa.Hud!.SceneObject.ActiveSelf);
        });
        var despues = r.H.Main(Leer);
        Assert.Equal(antes.Camaras, despues.Camaras);
        Assert.Equal(antes.Luz, despues.Luz);
    }
}
