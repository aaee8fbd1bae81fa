/*
 * Checks what a development build of the city writes to the log about itself: frame rate and test
 * phases (ZEQ-FPS), walkers (ZEQ-TROPAS), heavy meshes (ZEQ-PESO) and the street point under a
 * long press (ZEQ-CALLE). Each test opens a rig, lets Ciudad build and populate a scene, then
 * steps the host and reads rig.Logged. Intervals are measured in unscaled seconds from the
 * population frame, whose time Ciudad returns, with a small tolerance because time moves in whole
 * frames.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using XOL.Buildings;
using static Game.Tests.City.CityVisualsRig;

namespace Game.Tests.City;

public class CityDiagnosticsTests
{
    /// <summary>A development-build city with a camera over it, populated; the unscaled time of the population frame.</summary>
    static (ZeqTropasCiudad z, float poblada) Ciudad(CityVisualsRig rig, bool palacio = true, bool prueba = false)
    {
        Device.IsDevelopmentBuild = true;
        ZeqTropasCiudad.PruebaRendimiento = prueba;
        Resources.Register(ZeqTropasCiudad.RutaRutas, new TextAsset("[]", "rutas"));
        var camara = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camara.AddComponent<Camera>();
        camara.Transform.Position = new Vector3(0, 38, -34);
        camara.Transform.LocalRotation = Rotation.Euler(48, 0, 0);
        Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(12, 8, 12));
        var holo = Edificio(BuildingType.Camp, new(20, 0, 0), new(4, 4, 4));
        // The hologram shader makes this renderer one that phase 2 switches off, which gives the
        // performance test something to observe.
        holo.GetComponentInChildren<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("ZEQ/Holograma")!);
        // The palace object exists either way. Asking for city level 2 in a level 1 city closes
        // it, and a closed palace gets no walkers.
        Estado(palacio ? "{\"city\":{\"level\":1}}" : "{\"city\":{\"level\":1},\"unlocks\":{\"CelestialPalace\":2}}");
        ZeqTropasCiudad.Montar();
        var z = SceneObject.FindFirst<ZeqTropasCiudad>()!;
        // Bounded so that a city that never populates ends the loop; the caller's own assertions
        // then fail.
        for (int i = 0; i < 1000 && !z.Montado; i++) rig.Host.Step();
        return (z, Time.Unscaled);
    }

    /// <summary>Steps until a line with the fragment is logged; the unscaled time then.</summary>
    static float Hasta(CityVisualsRig rig, string fragmento, float maximo = 60f)
    {
        // The limit counts from this call, not from population, so each wait in a chain gets its
        // own allowance.
        float fin = Time.Unscaled + maximo;
        while (!rig.Logged.Contains(fragmento))
        {
            Assert.True(Time.Unscaled < fin, "no line with " + fragmento);
            rig.Host.Step();
        }
        return Time.Unscaled;
    }

    [Fact]
    public void The_performance_test_starts_twenty_seconds_after_population_and_moves_on_every_twelve()
    {
        using var rig = new CityVisualsRig();
        var (z, poblada) = Ciudad(rig, prueba: true);
        var holo = SceneObject.FindAll<Building>().First(b => b.buildingType == BuildingType.Camp).GetComponentInChildren<MeshRenderer>()!;

        float f2 = Hasta(rig, "ZEQ-FPS: fase 2 sin hologramas");
        Assert.InRange(f2 - poblada, 20f, 20.1f);
        Assert.False(holo.Enabled);
        float f3 = Hasta(rig, "ZEQ-FPS: fase 3 sin terreno");
        Assert.InRange(f3 - f2, 12f, 12.1f);
        Hasta(rig, "ZEQ-FPS: fase 4 sin interfaz de pantalla");
        // Phases 5 to 10 are six more steps of twelve seconds, 72 s in all, which the default
        // limit of 60 s would cut off.
        Hasta(rig, "ZEQ-FPS: fase 10", 80f);
        Assert.Equal(10, z.FasePrueba);
        Assert.False(holo.Enabled); // nothing switched off comes back
    }

    [Fact]
    public void The_probes_log_frame_rate_walkers_and_the_heavy_meshes()
    {
        using var rig = new CityVisualsRig();
        var (z, poblada) = Ciudad(rig);
        // The population frame itself logs no frame-rate line; the first one comes with the next
        // step, and Single below relies on there being just one so far.
        rig.Host.Step();
        var primera = rig.Logged.Lines.Single(l => l.StartsWith("ZEQ-FPS: ciudad "));
        Assert.Matches(@"^ZEQ-FPS: ciudad \d+\.\d imágenes/s a \d+x\d+ dibujos \d+ pases \d+ triángulos \d+ lotes \d+ fase 1 objetos \d+ lienzos \d+ textos \d+$", primera);
        Assert.Contains("ZEQ-TROPAS: robot en ", rig.Logged.Lines.First(l => l.StartsWith("ZEQ-TROPAS: robot en ")));
        Assert.Contains(rig.Logged.Lines, l => l.StartsWith("ZEQ-TROPAS: cuerpo Cuerpo centro ") && l.Contains(" huesos 6 anim 7 sonando"));

        float peso = Hasta(rig, "ZEQ-PESO: total ");
        Assert.InRange(peso - poblada, 8f, 8.2f);
        Assert.Contains(rig.Logged.Lines, l => l.StartsWith("ZEQ-PESO: cámara Main Camera activa=True profundidad 0 destino pantalla capas "));
        // Camera and total lines share the prefix, so a digit right after it picks out the mesh
        // lines.
        Assert.Matches(@"^ZEQ-PESO: \d+ .+/.+ \[.*\]$", rig.Logged.Lines.First(l => l.StartsWith("ZEQ-PESO: ") && char.IsDigit(l["ZEQ-PESO: ".Length])));
        rig.Host.Advance(5.1f);
        Assert.True(rig.Logged.Count("ZEQ-FPS: ciudad ") >= 3);
        Assert.True(rig.Logged.Count("ZEQ-TROPAS: robot en ") >= 2);
        // About thirteen seconds after population the other probes have repeated, while the mesh
        // report has still run just once.
        Assert.Equal(1, rig.Logged.Count("ZEQ-PESO: total "));
    }

    [Fact]
    public void A_city_without_a_palace_runs_its_probes_but_reports_no_walker()
    {
        using var rig = new CityVisualsRig();
        var (z, _) = Ciudad(rig, palacio: false);
        rig.Host.Advance(6f);
        // Montado means the population step has run, not that anyone is walking.
        Assert.True(z.Montado);
        Assert.Empty(z.Robots);
        Assert.True(rig.Logged.Contains("ZEQ-FPS: ciudad "));
        Assert.False(rig.Logged.Contains("ZEQ-TROPAS: robot en "));
    }

    [Theory]
    // finger drift in pixels before the second, seconds held → a point logged
    [InlineData(0f, 1.1f, true)]
    [InlineData(2f, 1.1f, true)]
    [InlineData(3f, 1.1f, false)]   // drifted more than 2 px
    [InlineData(0f, 0.8f, false)]   // let go too soon
    public void A_long_still_press_logs_the_street_point_under_it(float deriva, float segundos, bool registra)
    {
        using var rig = new CityVisualsRig();
        Ciudad(rig);
        var donde = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        var script = InputScript.For(rig.Host);
        script.Touch(0, donde, TouchPhase.Began).Wait();
        rig.Host.Step();
        // Two pixels still count as holding still and three do not, so the rows sit on both sides
        // of an inclusive limit.
        if (deriva > 0) { script.Touch(0, donde + new Vector2(deriva, 0), TouchPhase.Moved).Wait(); rig.Host.Step(); }
        rig.Host.Advance(segundos);
        script.Touch(0, donde, TouchPhase.Ended).Wait();
        rig.Host.Step(2);
        var lineas = rig.Logged.Lines.Where(l => l.StartsWith("ZEQ-CALLE: ")).ToList();
        if (!registra)
        {
            Assert.Empty(lineas);
            return;
        }
        // The finger lifts at the starting point, but the expected point uses the drifted
        // position, where it rested while the second ran out.
        var rayo = Camera.Main!.ScreenPointToRay(donde + new Vector2(deriva, 0));
        // Solves origin.Y + t * direction.Y = 0 for the ground plane: from 38 up with a
        // direction.Y of -0.5, t is 76.
        float t = -rayo.Origin.Y / rayo.Direction.Y;
        var p = rayo.Origin + rayo.Direction * t;
        Assert.Equal("ZEQ-CALLE: " + p.X.ToString("0.0", CultureInfo.InvariantCulture) + "," + p.Z.ToString("0.0", CultureInfo.InvariantCulture), Assert.Single(lineas));
    }

    [Fact]
    public void A_release_build_logs_none_of_it()
    {
        using var rig = new CityVisualsRig();
        var (z, _) = Ciudad(rig, prueba: true);
        // Turned off only after population, so the test passes only if the probes consult the flag
        // while running rather than once at mounting.
        Device.IsDevelopmentBuild = false;
        // Long enough for phases 2 and 3, due at 20 s and 32 s, to have been logged in a
        // development build.
        rig.Host.Advance(35f);
        Assert.Equal(6, z.Robots.Count);
        Assert.DoesNotContain(rig.Logged.Lines, l => l.StartsWith("ZEQ-FPS: ciudad") || l.StartsWith("ZEQ-FPS: fase") || l.StartsWith("ZEQ-TROPAS: robot en"));
    }
}
