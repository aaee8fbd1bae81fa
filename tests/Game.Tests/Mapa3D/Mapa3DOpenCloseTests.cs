/*
 * Checks what opening and closing the 3D map does to the city scene beneath it: what is hidden,
 * rebuilt, restored or destroyed, and when the map's HUD gives way to other canvases. Each test
 * starts its own MapaRig, either in the city or with the map already open, changes engine state
 * through r.H.Main, and steps the host so that unloads, destruction and the HUD's periodic check
 * take effect before it asserts. Map objects are recognised by name, so the names used here must
 * match those the map gives its objects.
 */
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Boot;
using XOL.Mapa3D;
using XOL.UI;

namespace Game.Tests.Mapa3D;

public class Mapa3DOpenCloseTests
{
    /// <summary>
    /// Exact names of map roots; roots whose names carry an id or cell are matched by prefix in
    /// CuantosDelMapa. A new kind of root must be added to one of the two, or a leftover would not
    /// be counted.
    /// </summary>
    static readonly string[] Hechos = ["CamaraMapa3D", "LuzMapa3D", "Terreno", "GridOverlay", "GloboMundo", "HUD_Mapa3D", "AnilloSeleccion", "WorldPlacement", "FantasmaColocacion"];

    /// <summary>
    /// Inactive objects are included, so a hidden globe or ghost left behind still counts. Only
    /// roots are taken, so children of map objects do not add to the total.
    /// </summary>
    static int CuantosDelMapa() => SceneObject.FindAll<Transform>(true).Count(t =>
        t.Parent == null && (Hechos.Contains(t.SceneObject.Name) || t.SceneObject.Name.StartsWith("Ciudad_") || t.SceneObject.Name.StartsWith("Plataforma_")
            || t.SceneObject.Name.StartsWith("Mina_") || t.SceneObject.Name.StartsWith("Ruta_")));

    [Fact]
    public async Task The_map_hides_the_city_but_not_its_canvases_and_puts_everything_back_on_leaving()
    {
        await using var r = await MapaRig.EnterCityAsync();
        // The map turns fog off and sets flat ambient light, so fog on and Trilight make a missing
        // restore show up in the final comparison.
        r.H.Main(() =>
        {
            RenderSettings.Fog = true;
            RenderSettings.FogColor = new Color(0.3f, 0.2f, 0.1f, 1f);
            RenderSettings.FogMode = FogMode.ExponentialSquared;
            RenderSettings.FogStartDistance = 12.5f;
            RenderSettings.FogEndDistance = 345.25f;
            RenderSettings.AmbientMode = AmbientMode.Trilight;
            RenderSettings.AmbientLight = new Color(0.11f, 0.22f, 0.33f, 1f);
        });
        // Captured after the changes above and before the map opens; any later and it would hold
        // the map's own settings.
        var antes = RenderSettings.Capture();
        var cityCamera = SceneObject.FindAll<Camera>().Single(c => c.SceneObject.Scene.Name == References.LEVELCITYMAP);
        var ciudad = SceneObject.Find("City")!;
        var lienzo = SceneObject.Find("MainCityCanvas(Clone)")!;
        // A root whose only canvas is inactive still counts as holding one.
        var conLienzoApagado = r.H.Main(() =>
        {
            var o = new SceneObject("ConLienzoApagado");
            var hijo = new SceneObject("Lienzo", typeof(RectTransform));
            hijo.AddComponent<Canvas>();
            hijo.Transform.SetParent(o.Transform, false);
            hijo.SetActive(false);
            return o;
        });

        using var logged = Log.Capture();
        var mapa = await r.OpenMapAsync();
        Assert.False(cityCamera.Enabled);
        Assert.False(ciudad.ActiveSelf);
        Assert.True(lienzo.ActiveSelf);
        Assert.True(conLienzoApagado.ActiveSelf);
        Assert.False(RenderSettings.Fog);
        Assert.Equal(AmbientMode.Flat, RenderSettings.AmbientMode);
        Assert.Same(mapa.Camara, Camera.Main);
        Assert.NotNull(SceneObject.Find("Terreno"));
        Assert.NotNull(SceneObject.Find("GridOverlay"));
        // The globe is built with the map but starts inactive, so the search has to include
        // inactive objects; Single also fails if there are two.
        Assert.False(SceneObject.FindAll<Transform>(true).Single(t => t.SceneObject.Name == "GloboMundo").SceneObject.ActiveSelf);
        Assert.True(logged.Contains("ZEQ-MAPA3D: apagadas cámaras=1 audio=1 raíces3D="));

        r.H.Tap("HUD_Mapa3D/BtnVolver");
        Assert.True(await r.H.UntilAsync(() => !SceneManager.IsLoaded(ZeqMapa3D.NombreEscena)));
        r.Host.Step(2);
        Assert.Equal(antes, RenderSettings.Capture());
        Assert.True(cityCamera.Enabled);
        Assert.True(ciudad.ActiveSelf);
        Assert.Same(cityCamera, Camera.Main);
        Assert.Equal(0, CuantosDelMapa());
        Assert.Null(ZeqMapa3D.Activo);
        Assert.True(logged.Contains("ZEQ-MAPA3D: tap BtnVolver"));
        Assert.True(logged.Contains("ZEQ-MAPA3D: niebla de la ciudad restaurada"));
    }

    [Fact]
    public async Task A_second_opening_builds_everything_again_reuses_the_shared_materials_and_leaves_nothing_behind()
    {
        await using var r = await MapaRig.OpenAsync();
        var primero = r.Mapa!;
        var camara = primero.Camara;
        // Held across the reopening: it must survive the close and be the same instance when asked
        // for again.
        var muro = ZeqMapa3D.MatMuro();
        // The per-city pins and the grid overlay are this opening's own: they go with it.
        var propios = primero.Ciudades.Select(c => c.Transform.Find("CiudadPin")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!).ToList();
        // References are taken while the map is open, because after the close the objects can no
        // longer be looked up.
        var rejilla = SceneObject.Find("GridOverlay")!.GetComponent<MeshRenderer>()!;
        propios.Add(rejilla.SharedMaterial!);
        var mallaRejilla = rejilla.GetComponent<MeshFilter>()!.SharedMesh!;
        // With no cities there would be no pins, and the destruction check below would cover the
        // grid's material alone.
        Assert.NotEmpty(primero.Ciudades);
        r.H.Main(primero.VolverACiudad);
        Assert.True(await r.H.UntilAsync(() => !SceneManager.IsLoaded(ZeqMapa3D.NombreEscena)));
        r.Host.Step(2);
        Assert.Equal(0, CuantosDelMapa());
        Assert.All(propios, m => Assert.True(m.IsDestroyed));
        Assert.True(mallaRejilla.IsDestroyed);
        Assert.False(muro.IsDestroyed);

        var segundo = await r.OpenMapAsync();
        Assert.NotSame(primero, segundo);
        Assert.NotSame(camara, segundo.Camara);
        Assert.NotNull(segundo.Hud);
        Assert.NotEmpty(segundo.Ciudades);
        Assert.Same(muro, ZeqMapa3D.MatMuro());
        Assert.Same(segundo.Grid, WorldGrid3D.GridActivo);

        // Closing through a single load of the city (no back button) restores and removes all the same.
        r.H.Main(() => SceneManager.LoadScene(References.LEVELCITYMAP));
        Assert.True(await r.H.UntilAsync(() => !SceneManager.IsLoaded(ZeqMapa3D.NombreEscena)));
        r.Host.Step(3);
        Assert.Equal(0, CuantosDelMapa());
        // Fails only when fog is off and the ambient light is exactly this colour at the same
        // time.
        Assert.False(RenderSettings.Fog == false && RenderSettings.AmbientLight == new Color(0.86f, 0.82f, 0.74f, 1f));
    }

    [Fact]
    public async Task A_screen_over_the_map_hides_its_HUD_within_eight_frames_but_a_toast_does_not()
    {
        await using var r = await MapaRig.OpenAsync();
        var hud = r.Mapa!.Hud!;
        r.Host.Step(8);
        Assert.True(hud.Enabled);

        r.H.Main(() => GameToast.Show("hola"));
        r.Host.Step(9);
        Assert.True(hud.Enabled);

        // Sorting order 301 is the lowest that hides the HUD; the canvas at 300 further down marks
        // the other side of the limit.
        var encima = r.H.Main(() => XOL.UI.UiPiezas.Lienzo("Encima", 301));
        r.Host.Step(8);
        Assert.False(hud.Enabled);
        // Hiding disables the Canvas component and leaves its object active.
        Assert.True(hud.SceneObject.ActiveSelf);
        r.H.Main(() => SceneObject.Destroy(encima));
        r.Host.Step(9);
        Assert.True(hud.Enabled);

        var igual = r.H.Main(() => XOL.UI.UiPiezas.Lienzo("Igual", 300));
        r.Host.Step(9);
        Assert.True(hud.Enabled);
        _ = igual;
    }

    [Fact]
    public async Task The_tutorial_over_the_map_leaves_its_HUD_usable_for_the_steps_taken_on_it()
    {
        await using var r = await MapaRig.OpenAsync();
        var hud = r.Mapa!.Hud!;
        r.H.Main(XOL.Hud.ZeqTutorial.Reiniciar);
        Assert.True(r.H.StepUntil(() => XOL.Hud.ZeqTutorial.yo != null));
        // An order above 300 would hide the HUD for an ordinary screen, so this makes sure the
        // tutorial is tested as an exception to that rule.
        Assert.True(XOL.Hud.ZeqTutorial.yo!.GetComponent<Canvas>()!.SortingOrder > 300);
        r.Host.Step(9);
        Assert.True(hud.Enabled);
    }
}
