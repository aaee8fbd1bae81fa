/*
 * Exercises the life of the city: when the troops appear, how many walk, where they start and
 * turn, the routes they use, their figures and weapons, the squad sent out by a march, and the
 * queued notices. A test places buildings, applies a player state and calls Montar, usually
 * through Ciudad; Poblar then steps to the frame in which walkers are created, so their starting
 * values can be read before anyone moves. Sizes derive from the palace box: talla is 0.16 times
 * its longer ground side, and figures, walking speed and stops scale with the palace too. Pending
 * marches and notices are static, so they can be raised before a city exists.
 */
using System.Numerics;
using Engine;
using XOL.Buildings;
using static Game.Tests.City.CityVisualsRig;

namespace Game.Tests.City;

public class CityLifeTests
{
    /// <summary>A city of a 12 x 8 x 12 palace on the origin, the given routes file and player state; the troops mounted.</summary>
    static ZeqTropasCiudad Ciudad(CityVisualsRig rig, string? rutas = "[]", string estado = "{\"city\":{\"level\":1}}")
    {
        // Null leaves the registered routes alone, for tests that have already put their own file
        // in place.
        if (rutas != null) Resources.Register(ZeqTropasCiudad.RutaRutas, new TextAsset(rutas, "rutas"));
        Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(12, 8, 12));
        // Applied after the buildings are placed, because applying the state is what marks those
        // in the scene as closed or open.
        Estado(estado);
        ZeqTropasCiudad.Montar();
        return SceneObject.FindFirst<ZeqTropasCiudad>()!;
    }

    /// <summary>Steps to the population frame and stops there: nobody has taken a step yet.</summary>
    static void Poblar(CityVisualsRig rig, ZeqTropasCiudad z)
    {
        for (int i = 0; i < 1000 && !z.Montado; i++) rig.Host.Step();
        Assert.True(z.Montado);
    }

    [Fact]
    public void The_troops_populate_once_three_seconds_after_the_load_and_only_with_a_player_state()
    {
        using var rig = new CityVisualsRig();
        Resources.Register(ZeqTropasCiudad.RutaRutas, new TextAsset("[]", "rutas"));
        Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(12, 8, 12));
        ZeqTropasCiudad.Montar();
        ZeqTropasCiudad.Montar(); // a second home screen in the same scene finds the first
        var z = Assert.Single(SceneObject.FindAll<ZeqTropasCiudad>());
        Assert.Equal("TropasCiudad", z.SceneObject.Name);

        rig.Host.Advance(5f);
        // Five seconds is past the three-second wait, so only the missing state holds the troops
        // back, and the next step after it arrives populates.
        Assert.False(z.Montado); // no player state: it waits
        Estado("{\"city\":{\"level\":1}}");
        rig.Host.Step();
        Assert.True(z.Montado);
        Assert.Equal(6, z.Robots.Count);
        Assert.True(rig.Logged.Contains("ZEQ-TROPAS: Palacio en (0.0, 4.0, 0.0) planta (12.0, 8.0, 12.0)"));
        // Talla is 0.16 x 12 = 1.92, logged as 1.9; the palace position above has Y 4 because it
        // is the centre of a box 8 high.
        Assert.True(rig.Logged.Contains("ZEQ-TROPAS: 6 robots por la ciudad (0 tropas), talla 1.9, 4 paradas, 0 rutas JSON"));
        Assert.True(rig.Logged.Contains("ZEQ-FPS: 0 reflejos apagados"));

        // A fresh city before its third second waits too.
        using var otra = new CityVisualsRig();
        var z2 = Ciudad(otra);
        otra.Host.Advance(2.9f);
        Assert.False(z2.Montado);
        // 2.9 + 0.15 = 3.05 s, just over the three-second threshold.
        otra.Host.Advance(0.15f);
        Assert.True(z2.Montado);
    }

    [Theory]
    [InlineData(null, 6)]
    [InlineData("{}", 6)]
    [InlineData("{\"a\":0}", 6)]
    [InlineData("{\"a\":149}", 6)]
    [InlineData("{\"a\":100,\"b\":50}", 7)]
    [InlineData("{\"a\":899}", 11)]
    [InlineData("{\"a\":450,\"b\":450}", 12)]
    [InlineData("{\"a\":50000}", 12)]
    [InlineData("{\"a\":-400,\"b\":150}", 6)]
    public void Trained_troops_decide_how_many_walk(string? tropas, int caminantes)
    {
        using var rig = new CityVisualsRig();
        // The null row leaves the troops object out altogether, unlike the row with an empty one.
        var estado = tropas == null ? "{\"city\":{\"level\":1}}" : "{\"city\":{\"level\":1,\"troops\":" + tropas + "}}";
        var z = Ciudad(rig, estado: estado);
        Poblar(rig, z);
        Assert.Equal(caminantes, z.Robots.Count);
        Assert.Equal(caminantes, z.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("Tropa")));
    }

    [Theory]
    // routes file → each walker's start (index on its route), direction and first target
    [InlineData("[{\"puntos\":[[0,20],[5,20],[10,20],[15,20],[20,20]]}]", "1,3,0,2,4,1", "1,-1,1,-1,-1,-1", "2,2,1,1,3,0")]
    [InlineData("[]", "1,3,1,3,1,3", "1,-1,1,-1,1,-1", "2,2,2,2,2,2")]  // no route: the four stops
    [InlineData("[{\"puntos\":[[0,20]]},{\"puntos\":[[5,20],[5,30]]}]", "0,1,0,1,0,1", "-1,-1,-1,-1,-1,-1", "0,0,0,0,0,0")]
    public void Walkers_start_spread_along_their_routes(string rutas, string inicios, string sentidos, string destinos)
    {
        using var rig = new CityVisualsRig();
        var z = Ciudad(rig, rutas);
        Poblar(rig, z);
        int[] Lista(string t) => t.Split(',').Select(int.Parse).ToArray();
        var (ini, sen, des) = (Lista(inicios), Lista(sentidos), Lista(destinos));
        Assert.Equal(6, z.Robots.Count);
        for (int i = 0; i < 6; i++)
        {
            var r = z.Robots[i];
            // A null route means the walker uses the stops beside the palace.
            var ruta = r.ruta ?? z.Frentes;
            Near(ruta[ini[i]], r.t.Position, 0.001f);
            Assert.Equal((sen[i], des[i]), (r.sentido, r.destino));
            // Starts are staggered by 0.7 s per walker; only walker 0 has no pause, hence its Walk
            // clip while the others play Idle.
            Assert.Equal(0.7f * i, r.pausa, 4);
            Assert.True(r.an!.IsPlayingClip(i == 0 ? "Walk" : "Idle"));
        }
        // Routes are dealt out in turn, walker i taking route i % count; the modulo keeps this
        // valid when there is a single route.
        if (rutas != "[]") Assert.Same(z.Rutas[1 % z.Rutas.Count], z.Robots[1].ruta);
        else Assert.All(z.Robots, r => Assert.Null(r.ruta));
    }

    [Fact]
    public void Walker_zero_walks_at_once_and_walker_i_waits_seven_tenths_of_a_second_each()
    {
        using var rig = new CityVisualsRig();
        var z = Ciudad(rig, "[{\"puntos\":[[0,20],[10,20],[20,20],[30,20],[40,20]]}]");
        Poblar(rig, z);
        var inicio = z.Robots.Select(r => r.t.Position).ToArray();
        // At 0.5 s only walker 0 has set off. At 0.9 s walker 1 (0.7 s) is moving and walker 2
        // (1.4 s) is not.
        rig.Host.Advance(0.5f);
        Assert.NotEqual(inicio[0], z.Robots[0].t.Position);
        Assert.Equal(inicio[1], z.Robots[1].t.Position);
        rig.Host.Advance(0.4f);
        Assert.NotEqual(inicio[1], z.Robots[1].t.Position);
        Assert.Equal(inicio[2], z.Robots[2].t.Position);
        // Walker 1 goes backwards: from point 3 towards point 2.
        Assert.True(z.Robots[1].t.Position.X < inicio[1].X);
        Assert.Equal(0f, z.Robots[1].t.Position.Y, 3);
    }

    [Fact]
    public void A_one_point_route_keeps_its_walker_on_the_spot()
    {
        using var rig = new CityVisualsRig();
        var z = Ciudad(rig, "[{\"puntos\":[[7,25]]}]");
        Poblar(rig, z);
        // Start and target coincide here, so the distance to walk is zero. Twenty seconds outlasts
        // the longest pause, 3.5 s, and the position must stay a valid one.
        rig.Host.Advance(20f);
        Assert.All(z.Robots, r => Near(new(7, 0, 25), r.t.Position, 0.01f));
    }

    [Theory]
    // city level → routes in use (the level-5 route, then the relative one)
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(12, 2)]
    public void A_route_opens_at_its_level_and_relative_points_follow_the_palace(int nivel, int rutas)
    {
        using var rig = new CityVisualsRig();
        // The third route has no points and is dropped, which is why level 1 yields one route and
        // the relative one is last in the list.
        var z = Ciudad(rig, "[{\"abreEnNivel\":5,\"puntos\":[[30,30],[40,30,99]]},{\"relativa\":true,\"puntos\":[[1,-1],[0.5],[]]},{\"puntos\":[]}]",
            "{\"city\":{\"level\":" + nivel + "}}");
        Poblar(rig, z);
        Assert.Equal(rutas, z.Rutas.Count);
        var relativa = z.Rutas[^1];
        // Relative coordinates are multiples of the palace's half size, here 6, so [1,-1] becomes
        // (6, 0, -6) and [0.5] becomes (3, 0, 0).
        Near(new(6, 0, -6), relativa[0]);   // the palace box's +x, −z corner at ground height
        Near(new(3, 0, 0), relativa[1]);    // a missing element reads 0
        Near(new(0, 0, 0), relativa[2]);
        if (rutas == 2) Near(new(40, 0, 30), z.Rutas[0][1]); // elements after the second are ignored
    }

    [Fact]
    public void Open_buildings_get_a_loop_closed_ones_and_those_in_front_of_the_palace_none()
    {
        using var rig = new CityVisualsRig();
        Resources.Register(ZeqTropasCiudad.RutaRutas, new TextAsset("[]", "rutas"));
        Edificio(BuildingType.Factory, new(30, 0, 10), new(10, 4, 6));
        var campo = Edificio(BuildingType.Camp, new(-30, 0, 10), new(8, 4, 8));
        // Its box runs from z -10 to -6 and touches the palace face at z -6. It is measured, but
        // gets no loop.
        Edificio(BuildingType.EventHall, new(0, 0, -8), new(6, 3, 4)); // just before the palace's −z face
        // The camp asks for level 4 in a level 1 city, which closes it.
        var z = Ciudad(rig, rutas: null, estado: "{\"city\":{\"level\":1},\"unlocks\":{\"Camp\":4}}");
        Poblar(rig, z);
        Assert.True(campo.cerrado);
        // The two are the factory and the event hall; the palace is not in this list.
        Assert.Equal(2, z.CajasEdificios.Count); // the closed camp is not measured
        var lazo = Assert.Single(z.Rutas);
        Assert.Equal(5, lazo.Count);
        // The loop runs 8 % outside the building: half sizes 5 and 3 become 5.4 and 3.24. The
        // first corner is repeated as a fifth point to close it.
        Near(new(30 - 5.4f, 0, 10 - 3.24f), lazo[0]);
        Near(new(30 + 5.4f, 0, 10 - 3.24f), lazo[1]);
        Near(new(30 + 5.4f, 0, 10 + 3.24f), lazo[2]);
        Near(lazo[0], lazo[4]);
    }

    [Fact]
    public void A_palace_model_in_place_gives_the_stops_and_size()
    {
        using var rig = new CityVisualsRig();
        Resources.Register(ZeqTropasCiudad.RutaRutas, new TextAsset("[]", "rutas"));
        var palacio = Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(12, 8, 12));
        Estado("{\"city\":{\"level\":1}}"); // before the model: the level refresh would stretch it
        PlaceholderModels.Part("PalacioNuevo", PrimitiveType.Cube, palacio.Transform, new(0, 5, 0), new(20, 10, 30), Color.White);
        ZeqTropasCiudad.Montar();
        var z = SceneObject.FindFirst<ZeqTropasCiudad>()!;
        Poblar(rig, z);
        // The model's 30 deep box replaces the building's own 12, which would have given 1.92.
        Assert.Equal(0.16f * 30, z.Talla, 3);
        // Stops stand on the +x side at 1.12 times the half width, 10 x 1.12 = 11.2, spread along
        // z by fractions of the half depth. The comparison is exact, so the expected values must
        // be computed in floats.
        Assert.Equal(new[] { -0.15f, 0.15f, 0.45f, 0.70f }.Select(f => new Vector3(11.2f, 0, f * 15)), z.Frentes.ToArray());
    }

    [Fact]
    public void Without_an_open_palace_nobody_walks_and_nothing_is_tried_again()
    {
        using var rig = new CityVisualsRig();
        Resources.Register(ZeqTropasCiudad.RutaRutas, new TextAsset("[]", "rutas"));
        Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(12, 8, 12));
        Estado("{\"city\":{\"level\":1},\"unlocks\":{\"CelestialPalace\":3}}");
        Assert.True(SceneObject.FindFirst<Building>()!.cerrado);
        ZeqTropasCiudad.Montar();
        var z = SceneObject.FindFirst<ZeqTropasCiudad>()!;
        Poblar(rig, z);
        rig.Host.Advance(5f);
        Assert.Empty(z.Robots);
        // Exactly one line after five more seconds shows that population is not attempted again
        // each frame.
        Assert.Equal(1, rig.Logged.Count("ZEQ-TROPAS: no hay ciudad que recorrer"));
    }

    [Fact]
    public void Figures_carry_their_weapons_clips_and_tints()
    {
        using var rig = new CityVisualsRig();
        Resources.Register(ZeqTropasCiudad.RutaRutas, new TextAsset("[]", "rutas"));
        // The longer ground side sets talla: 0.16 x 62.5 = 10, a round number for the sizes below.
        Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(62.5f, 8, 20)); // talla 10
        Estado("{\"city\":{\"level\":1}}");
        ZeqTropasCiudad.Montar();
        var z = SceneObject.FindFirst<ZeqTropasCiudad>()!;
        Poblar(rig, z);
        Assert.Equal(10f, z.Talla, 3);

        var vanguardia = z.Robots[0];
        Assert.Equal("TropaVanguardia", vanguardia.t.SceneObject.Name);
        Assert.Equal(new[] { "DEF-hand.L", "DEF-hand.R" }, vanguardia.armas.Select(a => a.hueso.SceneObject.Name));
        // The models repeat every four walkers, so walker 4 is a vanguard again with two weapons;
        // six walkers carry 2 + 1 + 1 + 1 + 2 + 1 = 8.
        Assert.All(z.Robots.Skip(1).Take(3), r => Assert.Single(r.armas));
        var rifle = z.Robots[2].armas[0].arma;
        Assert.StartsWith("ArmaRifleLargo", rifle.SceneObject.Name);
        Assert.Equal(4.8f, rifle.LocalScale.X, 3);
        Assert.Same(z.Transform, rifle.Parent); // not in the hand yet
        // Speed is 0.41 of the figure's height per second, and the height is 0.8 x talla = 8.
        Assert.Equal(0.41f * 8f, vanguardia.vel, 3);

        // From the third frame the weapons ride their hands.
        var escudo = vanguardia.armas[0].arma;
        var mano = vanguardia.armas[0].hueso;
        rig.Host.Step(3);
        // The list holds only weapons still waiting for a hand, so it empties once they are
        // attached. The references above must be taken before these steps.
        Assert.Empty(vanguardia.armas);
        Assert.Same(mano, escudo.Parent);
        Near(mano.Position, escudo.Position, 0.01f);

        // Clips filed by name; the weapon pose plays over the upper body on its own layer.
        Assert.Equal(("Walk", "Idle", "Pistol"), (vanguardia.andar, vanguardia.quieto, vanguardia.arma));
        var an = vanguardia.an!;
        Assert.Equal(AnimationCulling.BasedOnRenderers, an.Culling);
        Assert.True(an.IsPlayingClip("Pistol"));
        Assert.Equal(1, an["Pistol"]!.Layer);
        Assert.True(an.IsPlayingClip("Walk"));          // walker 0 walks at once
        Assert.True(z.Robots[1].an!.IsPlayingClip("Idle"));

        // The figure is 0.8 × talla high; the uniform's material is tinted for every figure of the model.
        Assert.True(Renderer.TryGetBounds(vanguardia.t.SceneObject, out var b));
        Assert.InRange(b.Size.Y, 7.5f, 8.5f);
        var uniforme = vanguardia.t.SceneObject.GetComponentsInChildren<Renderer>().Select(r => r.SharedMaterial).First(m => m!.Name.StartsWith("MAT_Tropa"))!;
        Assert.Equal(new Color(1.1f, 1.1f, 1.15f, 1f), uniforme.Color);
        // Both vanguards share one material instance, so the tint reaches every figure using it; a
        // copy per figure would fail here.
        Assert.Contains(z.Robots[4].t.SceneObject.GetComponentsInChildren<Renderer>(), r => ReferenceEquals(r.SharedMaterial, uniforme));
        var equipo = vanguardia.t.SceneObject.GetComponentsInChildren<Renderer>().Select(r => r.SharedMaterial).First(m => m!.Name.StartsWith("MAT_Mech"))!;
        Assert.Equal(new Color(0.62f, 0.66f, 0.74f, 1f), equipo.Color);
        Assert.False(uniforme.GetShaderPassEnabled("Always"));
    }

    [Fact]
    public void Marches_sent_before_the_city_loads_send_one_squad_of_three_to_the_farthest_point()
    {
        using var rig = new CityVisualsRig();
        // The request is a flag and not a count, so three calls before any city exists still leave
        // one squad pending; population clears it.
        ZeqTropasCiudad.SalirPelotón();
        ZeqTropasCiudad.SalirPelotón();
        ZeqTropasCiudad.SalirPelotón();
        Assert.True(ZeqTropasCiudad.PelotónPendiente);
        var z = Ciudad(rig);
        Poblar(rig, z);
        Assert.False(ZeqTropasCiudad.PelotónPendiente);

        var peloton = z.Robots.Where(r => r.pelotón).ToList();
        Assert.Equal(new[] { "Peloton_0", "Peloton_1", "Peloton_2" }, peloton.Select(r => r.t.SceneObject.Name));
        // The Peloton object is a holder, with the troop model as its first child.
        Assert.Equal(new[] { "TropaVanguardia", "TropaCentro", "TropaRetaguardia" }, peloton.Select(r => r.t.GetChild(0).SceneObject.Name.Replace("(Clone)", "")));
        // No route: the far point is the stop farthest from the palace centre (f = 0.70).
        var lejos = new Vector3(6.72f, 0, 4.2f);
        Assert.All(peloton, r => { Assert.Equal(1, r.destino); Near(lejos, r.ruta![1]); Near(new(0, 0, 0), r.ruta[0]); });
        Assert.Equal(new[] { 0f, 0.3f, 0.6f }, peloton.Select(r => MathF.Round(r.pausa, 4)));
        Assert.True(rig.Logged.Contains("ZEQ-TROPAS: pelotón soldado 0 hacia (6.7, 0.0, 4.2) dist=8.9")); // measured from the palace box centre, 4 up

        // They walk straight out and vanish at the far point, weapons and all; the city's six walk on.
        rig.Host.Advance(16f); // 7.9 m at 0.63 m/s, after a pause of at most 0.6 s
        Assert.All(peloton, r => Assert.False(EngineObject.IsAlive(r.t)));
        rig.Host.Step();
        // The skeleton's Armature also starts with Arma and has to be left out of the count.
        Assert.Equal(8, z.GetComponentsInChildren<Transform>(true).Count(t => t.SceneObject.Name.StartsWith("Arma") && t.SceneObject.Name != "Armature")); // the walkers' eight; the squad's went with it
        Assert.Equal(6, z.Robots.Count(r => EngineObject.IsAlive(r.t)));
        // Destroyed squad members keep their entries, so code walking Robots must check that the
        // transform is alive.
        Assert.Equal(9, z.Robots.Count); // entries stay

        // A city loaded later without a new march sends nobody.
        using var otra = new CityVisualsRig();
        var z2 = Ciudad(otra);
        Poblar(otra, z2);
        Assert.DoesNotContain(z2.Robots, r => r.pelotón);
    }

    [Fact]
    public void Notices_wait_for_the_sixth_second_and_the_troops_and_come_three_seconds_apart()
    {
        using var rig = new CityVisualsRig();
        var z = Ciudad(rig);
        rig.Host.Advance(1f);
        ZeqTropasCiudad.Avisar("Abierto: Granero");
        ZeqTropasCiudad.Avisar("Abierto: Fábrica");
        ZeqTropasCiudad.Avisar("Abierto: Granero"); // already waiting: dropped
        // Order of arrival is kept, and a text is refused only while the same one is still
        // waiting.
        Assert.Equal(new[] { "Abierto: Granero", "Abierto: Fábrica" }, ZeqTropasCiudad.AvisosEnCola);

        var mostrados = new List<(string texto, float cuando)>();
        int vistos = 0;
        while (Time.SinceSceneLoad < 14f)
        {
            rig.Host.Step();
            var lineas = rig.Logged.Lines.Where(l => l.StartsWith("ZEQ-UI: toast=")).ToList();
            // The log only grows, so vistos marks how far it has been read and each new toast gets
            // the time of the frame that showed it.
            for (; vistos < lineas.Count; vistos++) mostrados.Add((lineas[vistos], Time.SinceSceneLoad));
        }
        Assert.Equal(2, mostrados.Count);
        Assert.Equal("ZEQ-UI: toast=\"Abierto: Granero\"", mostrados[0].texto);
        Assert.InRange(mostrados[0].cuando, 6f, 6.1f);
        Assert.InRange(mostrados[1].cuando - mostrados[0].cuando, 3f, 3.1f);
        Assert.Empty(ZeqTropasCiudad.AvisosEnCola);

        // Once shown, the same text can come again.
        ZeqTropasCiudad.Avisar("Abierto: Granero");
        // The previous toast came around 9 s and the clock is now at 14 s, so the three-second gap
        // has already passed.
        rig.Host.Advance(3.1f);
        Assert.Equal(3, rig.Logged.Count("ZEQ-UI: toast="));
    }

    [Fact]
    public void Notices_queued_without_populated_troops_wait_for_them()
    {
        using var rig = new CityVisualsRig();
        ZeqTropasCiudad.Avisar("Abierto: Consulado");
        // Eight seconds is beyond both the three-second population wait and the six-second notice
        // wait, so once the city is mounted two steps are enough for both.
        rig.Host.Advance(8f); // no city troops: nothing shows
        Assert.Equal(0, rig.Logged.Count("ZEQ-UI: toast="));
        var z = Ciudad(rig);
        rig.Host.Step(2);
        Assert.True(z.Montado);                  // the scene has been loaded long enough
        Assert.Equal(1, rig.Logged.Count("ZEQ-UI: toast=\"Abierto: Consulado\""));
    }
}
