/*
 * Checks the assets the city code depends on: building pieces, troop figures, props, the sparks
 * material and the shipped routes, and finally that start-up registration connects the visuals to
 * the player state. The model tests load a resource by path, instantiate it and compare its
 * bounds, part names, materials or clips with what the city looks up by name. The route test also
 * populates real cities at two levels to confirm how many routes open.
 */
using System.Numerics;
using Engine;
using XOL.Boot;
using XOL.Buildings;
using XOL.Core;
using XOL.Network;

namespace Game.Tests.City;

public class CityModelsTests
{
    static Bounds Caja(SceneObject o)
    {
        // An object without renderer bounds fails here, rather than passing on an empty box.
        Assert.True(Renderer.TryGetBounds(o, out var b));
        return b;
    }

    [Fact]
    public void Every_piece_is_ten_wide_grows_by_tier_and_carries_its_lower_detail_and_collision_parts()
    {
        using var rig = new CityVisualsRig();
        foreach (var pieza in ZeqPiezasPorNivel.Piezas)
        {
            // Reset for each piece, so tiers are compared within one piece and tier 1 only has to
            // be higher than zero.
            float alto = 0;
            for (int tramo = 1; tramo <= 5; tramo++)
            {
                var ruta = "CityPieces/Pieza_" + pieza + "_l" + tramo;
                Assert.Contains(ruta, PlaceholderModels.Paths);
                var o = EngineObject.Instantiate(Resources.Load<SceneObject>(ruta)!);
                Assert.Equal("Pieza_" + pieza + "_l" + tramo + "(Clone)", o.Name);
                var b = Caja(o);
                Assert.Equal(10f, b.Size.X, 2);
                Assert.Equal(10f, b.Size.Z, 2);
                // The base rests on the ground, so a piece placed at height zero neither floats
                // nor sinks.
                Assert.Equal(0f, b.Min.Y, 2);
                Assert.True(b.Size.Y > alto, pieza + " grows from tier " + (tramo - 1) + " to " + tramo);
                alto = b.Size.Y;
                Assert.NotNull(o.Transform.FindDeep("Pieza_" + pieza + "_l" + tramo + "_LOD1"));
                Assert.NotNull(o.Transform.FindDeep("Pieza_" + pieza + "_l" + tramo + "_col"));
            }
        }
    }

    [Theory]
    [InlineData("TropaVanguardia")]
    [InlineData("TropaCentro")]
    [InlineData("TropaRetaguardia")]
    [InlineData("TropaEspecial")]
    public void Each_troop_model_is_a_figure_the_city_can_dress_and_animate(string modelo)
    {
        using var rig = new CityVisualsRig();
        var o = EngineObject.Instantiate(Resources.Load<SceneObject>("Asedio/" + modelo)!);
        var b = Caja(o);
        Assert.Equal(2.07f, b.Max.Y, 2);
        Assert.NotNull(o.Transform.FindDeepContaining("spine"));
        // Weapons are attached to these two hand bones by name, so renaming either would leave a
        // troop unarmed.
        Assert.NotNull(o.Transform.FindDeep("DEF-hand.L"));
        Assert.NotNull(o.Transform.FindDeep("DEF-hand.R"));
        var materiales = o.GetComponentsInChildren<Renderer>().Select(r => r.SharedMaterial!.Name).ToList();
        // The city finds the materials to tint by the prefixes MAT_Tropa and MAT_Mech, so both
        // must be present.
        Assert.Contains("MAT_Tropa" + modelo, materiales);
        Assert.Contains(materiales, m => m.StartsWith("MAT_Mech"));
        var an = o.GetComponent<Animation>()!;
        // Names and order are both compared; the walkers look up Walk, Idle and Pistol among them.
        Assert.Equal(new[] { "Walk", "Idle", "Pistol", "Shoot", "Reload", "Ability", "Hit" }, an.States.Select(s => s.Name));
        Assert.All(an.States, s => Assert.True(s.Length > 0));
        // The model arrives at rest, and the city starts the clips itself.
        Assert.False(an.IsPlaying);
    }

    [Theory]
    [InlineData("Asedio/ArmaEscudo")]
    [InlineData("Asedio/ArmaFusil")]
    [InlineData("Asedio/ArmaRifleLargo")]
    [InlineData("Asedio/ArmaCanonMano")]
    [InlineData("Asedio/Cajas")]
    [InlineData("Asedio/Tanques")]
    [InlineData("Ciudad/Obra/ObraMateriales")]
    [InlineData("Ciudad/Obra/ObraGrua")]
    public void Props_and_weapons_are_about_unit_size(string ruta)
    {
        using var rig = new CityVisualsRig();
        Assert.Contains(ruta, PlaceholderModels.Paths);
        var b = Caja(EngineObject.Instantiate(Resources.Load<SceneObject>(ruta)!));
        // With the longest side near 1, the scale the city gives a weapon is roughly its final
        // length.
        Assert.InRange(MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z)), 0.6f, 1.3f);
    }

    [Fact]
    public void The_sparks_material_glows_and_the_engine_stand_ins_are_extended_once()
    {
        using var rig = new CityVisualsRig();
        var chispas = Resources.Load<Material>("Ciudad/Obra/ObraChispas")!;
        Assert.Equal("Particles/Standard Unlit", chispas.Shader.Name);
        ZeqCiudadVisual.Registrar(); // again: harmless
        var palacio = Templates.Get("Asedio/PalacioV2")!;
        // A second registration that added its parts again would leave two collision parts here,
        // or two Animation components or helmets below.
        Assert.Single(palacio.Transform.Children, c => c.SceneObject.Name == "Palacio_base_col");
        var tropa = EngineObject.Instantiate(Resources.Load<SceneObject>("Asedio/TropaVanguardia")!);
        Assert.Single(tropa.GetComponentsInChildren<Animation>());
        Assert.Single(tropa.Transform.FindDeep("DEF-head")!.Children, c => c.SceneObject.Name == "Casco");
    }

    [Fact]
    public void The_shipped_routes_follow_the_streets_some_relative_one_opening_later()
    {
        using var rig = new CityVisualsRig();
        // Parsed before Usadas opens further rigs, so the later counts use this data and not a new
        // load.
        var rutas = JNode.Parse(Resources.Load<TextAsset>(ZeqTropasCiudad.RutaRutas)!.Text);
        Assert.True(rutas.IsArray);
        Assert.Contains(rutas.Items, r => r["relativa"].AsBool);
        Assert.Contains(rutas.Items, r => r["abreEnNivel"].AsInt > 1);
        foreach (var r in rutas.Items.Where(r => !r["relativa"].AsBool))
            foreach (var p in r["puntos"].Items)
            {
                // Absolute points lie on the avenue's or the street's pavements (within 3 of their middle lines), or on
                // the ring the outer loop takes; all of them inside the ground and the fixed camera's view.
                float x = p[0].AsFloat, z = p[1].AsFloat;
                Assert.True(MathF.Abs(x) <= 3f || MathF.Abs(z) <= 3f || MathF.Abs(x) == 11f || z is -16f or 26f, $"({x}, {z})");
                Assert.InRange(x, -14, 14);
                Assert.InRange(z, -21, 41);
            }

        // Populated at level 1 and at level 5 the city uses one route more.
        int Usadas(int nivel)
        {
            using var r = new CityVisualsRig();
            // With the palace as the only building no loops are added, so Rutas holds just the
            // routes from the shipped file.
            CityVisualsRig.Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(12, 8, 12));
            CityVisualsRig.Nivel(nivel);
            ZeqTropasCiudad.Montar();
            var z = SceneObject.FindFirst<ZeqTropasCiudad>()!;
            // Just past the three-second wait after which the troops populate.
            r.Host.Advance(3.1f);
            return z.Rutas.Count;
        }
        int abiertas = rutas.Items.Count(r => r["abreEnNivel"].AsInt <= 1);
        Assert.Equal(abiertas, Usadas(1));
        // Every shipped route must therefore open by level 5; one opening at level 6 would break
        // this equality.
        Assert.Equal(rutas.Count, Usadas(5));
    }

    [Fact]
    public void Start_up_registration_attaches_the_city_visuals_to_the_connection()
    {
        using var rig = new CityVisualsRig();
        // Registration has to come before the level is applied, since it hooks the visuals to the
        // connection; without it the change to level 13 would not reach the palace.
        GameEntry.Register();
        Prefs.SetString(Loc.ClavePreferencia, "es");
        Assert.Equal("Palacio celestial", NakamaConnection.BuildingName("CelestialPalace"));
        var palacio = CityVisualsRig.Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(20, 6, 20));
        ZeqPalacioNuevo.Aplicar();
        CityVisualsRig.Nivel(13); // the state's application raises the palace and pieces seams
        // At level 13 the part that must be showing is Palacio_supremo, found inside the model
        // placed under the building.
        Assert.True(palacio.Transform.Find("PalacioNuevo")!.FindDeep("Palacio_supremo")!.SceneObject.ActiveSelf);
    }
}
