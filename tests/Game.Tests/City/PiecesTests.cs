/*
 * Tests the tiered models, called pieces, that ZeqPiezasPorNivel sets in place of the look of five
 * kinds of building. PiecesTests places simple buildings with Edificio, puts pieces on them with
 * Poner or Aplicar, and changes the tier by calling Nivel and then ActualizarNivel.
 * CityPiecesTests enters the whole city and checks the pieces found there. A piece hangs directly
 * under its building, named "Pieza_" plus its entry in Piezas, and that name stays the same across
 * tiers.
 */
using System.Numerics;
using Engine;
using XOL.Buildings;
using XOL.Network;
using static Game.Tests.City.CityVisualsRig;

namespace Game.Tests.City;

public class PiecesTests
{
    /// <summary>
    /// The tier bands are three levels wide: 1 to 3 give tier 1, 4 opens tier 2, 7 tier 3, and 13
    /// and above stay at 5. Zero and negative levels count as tier 1.
    /// </summary>
    [Theory]
    [InlineData(-4, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(12, 4)]
    [InlineData(13, 5)]
    [InlineData(40, 5)]
    public void Each_city_level_has_its_tier(int nivel, int tramo) => Assert.Equal(tramo, ZeqPiezasPorNivel.NivelPieza(nivel));

    [Fact]
    public void Five_kinds_have_a_piece_and_the_other_nineteen_none()
    {
        // A negative index means the kind has no piece, so it must be filtered out before the
        // index is used on Piezas.
        var conPieza = Enum.GetValues<BuildingType>().Where(t => ZeqPiezasPorNivel.IndexDeTipo((int)t) >= 0)
            .ToDictionary(t => t, t => ZeqPiezasPorNivel.Piezas[ZeqPiezasPorNivel.IndexDeTipo((int)t)]);
        Assert.Equal(new Dictionary<BuildingType, string>
        {
            [BuildingType.SatelliteTower] = "comm_tower", [BuildingType.StellarGranary] = "fuel_tanks", [BuildingType.MetalDepot] = "power_block",
            [BuildingType.LiquidOxygenRefinery] = "refinery", [BuildingType.Factory] = "generator",
        }, conPieza);
        // Fails as soon as a kind is added to the enum, which forces a decision on whether the new
        // kind gets a piece.
        Assert.Equal(19, Enum.GetValues<BuildingType>().Length - conPieza.Count);
        // The second argument is the city level, not the tier: level 8 falls in tier 3, hence the
        // "_l3" ending.
        Assert.Equal("CityPieces/Pieza_fuel_tanks_l3", ZeqPiezasPorNivel.RutaPrefab((int)BuildingType.StellarGranary, 8));
        Assert.Null(ZeqPiezasPorNivel.RutaPrefab((int)BuildingType.Camp, 8));
    }

    /// <summary>
    /// The tier is the number after "_l", and a following "_LOD1" does not disturb it. Whatever is
    /// missing, not a number or outside 1 to 5 falls back to tier 1.
    /// </summary>
    [Theory]
    [InlineData("Pieza_refinery_l3", 3)]
    [InlineData("Pieza_fuel_tanks_l5_LOD1", 5)]
    [InlineData("Pieza_power_block_l2", 2)]
    [InlineData("Pieza_comm_tower", 1)]     // no tier in the name
    [InlineData("Pieza_generator_l0", 1)]   // outside 1..5
    [InlineData("Pieza_generator_l6", 1)]
    [InlineData("Pieza_generator_lx", 1)]   // not a number
    [InlineData("Pieza_generator_l", 1)]
    [InlineData("Pieza_generator_l-2", 1)]
    public void A_tier_is_read_from_a_name_when_the_piece_records_none(string nombre, int tramo)
    {
        using var rig = new CityVisualsRig();
        // The object is bare, with no ZeqPiezaNivel on it, so its name is the only source for the
        // tier.
        Assert.Equal(tramo, ZeqPiezasPorNivel.NivelPiezaDeTransform(new SceneObject(nombre).Transform));
    }

    [Fact]
    public void A_building_gets_its_tier_one_piece_centred_on_its_own_footprint_in_place_of_its_look()
    {
        using var rig = new CityVisualsRig();
        // Turned 90 degrees, the 12 by 8 footprint measures 8 by 12 in the world, as the log line
        // below reports. The scale uses the longer side, 12 / 10 = 1.2, and is therefore the same
        // either way.
        var refineria = Edificio(BuildingType.LiquidOxygenRefinery, new(30, 0, 10), new(12, 4, 8), giroY: 90f);
        var pieza = ZeqPiezasPorNivel.Poner(refineria, 1)!;

        Assert.Equal("Pieza_refinery", pieza.Name);
        Assert.Same(refineria.Transform, pieza.Transform.Parent);
        Assert.Equal(1, ZeqPiezasPorNivel.NivelPiezaDeTransform(pieza.Transform));
        // The name "Pieza_refinery" carries no tier, and reading it would give 1 by default.
        // Checking the component shows that the tier was really recorded on the piece.
        Assert.Equal(1, pieza.GetComponent<ZeqPiezaNivel>()!.tramo);
        Near(new(30, 0, 10), pieza.Transform.Position);
        Assert.Equal(1.2f, pieza.Transform.LossyScale.X, 3);
        Assert.Equal(90f, pieza.Transform.EulerAngles.Y, 1);
        // The model brings its lower-detail and collision parts along; left on, they would be
        // drawn over the full-detail mesh.
        Assert.False(pieza.Transform.Find("Pieza_refinery_l1_LOD1")!.SceneObject.ActiveSelf);
        Assert.False(pieza.Transform.Find("Pieza_refinery_l1_col")!.SceneObject.ActiveSelf);
        Assert.False(refineria.Transform.Find("Modelo")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(refineria.Transform.Find("leveltxt")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(rig.Logged.Contains("ZEQ-PIEZAS: pieza Pieza_refinery colocada en LiquidOxygenRefinery; planta 8.0 x 12.0, escala 1.20"));

        // The piece is as wide as the footprint: the building keeps its size on screen.
        Assert.True(ZeqMedida.Union(pieza.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled), out var b));
        // Measures only what is showing: the model's 10 units times 1.2 give back the footprint's
        // longer side.
        Assert.Equal(12f, MathF.Max(b.Size.X, b.Size.Z), 2);
    }

    /// <summary>
    /// The rows cover rising and falling levels, jumps over several tiers, and levels that stay
    /// within one tier. For "12,9,15,1" the tiers are 4, 3, 5 and 1; for "5,6,4" the piece remains
    /// at tier 2 throughout.
    /// </summary>
    [Theory]
    // first tier, the city levels applied one after another → the tier of the one active piece after each
    [InlineData(1, "4", "2")]
    [InlineData(1, "13,40", "5,5")]
    [InlineData(1, "7,1", "3,1")]
    [InlineData(2, "5,6,4", "2,2,2")]
    [InlineData(3, "12,9,15,1", "4,3,5,1")]
    public void A_tier_change_leaves_one_active_piece_of_the_new_tier_where_the_old_one_stood(int primero, string niveles, string tramos)
    {
        using var rig = new CityVisualsRig();
        var granero = Edificio(BuildingType.StellarGranary, new(-25, 0, 18), new(10, 5, 14));
        var original = ZeqPiezasPorNivel.Poner(granero, primero)!;
        var donde = original.Transform.Position;
        var escala = original.Transform.LossyScale;
        // The longer side of the 10 by 14 footprint sets the scale: 14 / 10 = 1.4. Every later
        // tier must keep this value.
        Assert.Equal(1.4f, escala.X, 3);

        var esperados = tramos.Split(',').Select(int.Parse).ToArray();
        var lista = niveles.Split(',').Select(int.Parse).ToArray();
        for (int i = 0; i < lista.Length; i++)
        {
            Nivel(lista[i]);
            ZeqPiezasPorNivel.ActualizarNivel();
            // Only switched-on pieces count, so a replaced one may still hang under the building
            // as long as it is off.
            var activas = granero.Transform.Children.Where(c => c.SceneObject.Name == "Pieza_fuel_tanks" && c.SceneObject.ActiveSelf).ToList();
            var pieza = Assert.Single(activas);
            Assert.Equal(esperados[i], ZeqPiezasPorNivel.NivelPiezaDeTransform(pieza));
            // The base part's name contains the tier, so this proves that the model itself was
            // exchanged and not just the recorded number.
            Assert.True(pieza.FindDeep("Pieza_fuel_tanks_l" + esperados[i] + "_zocalo") != null, "the model of tier " + esperados[i]);
            // The building's own look is off, so there is nothing enabled to measure: the new piece keeps the old placement.
            Near(donde, pieza.Position);
            Assert.Equal(escala.X, pieza.LossyScale.X, 3);
            Assert.NotEqual(0f, pieza.LossyScale.Y);
        }
    }

    [Fact]
    public void An_unchanged_tier_refits_the_piece_and_never_changes_its_model()
    {
        using var rig = new CityVisualsRig();
        Nivel(5);
        var deposito = Edificio(BuildingType.MetalDepot, new(0, 0, -20), new(10, 4, 10));
        // Level 5 belongs to tier 2, the tier this piece already has, so the two refreshes below
        // have no reason to exchange it.
        var pieza = ZeqPiezasPorNivel.Poner(deposito, 2)!;
        pieza.Transform.LocalScale = Vector3.One * 0.3f; // knocked out of place
        ZeqPiezasPorNivel.ActualizarNivel();
        ZeqPiezasPorNivel.ActualizarNivel();
        Assert.Single(deposito.Transform.Children, c => c.SceneObject.Name == "Pieza_power_block");
        // The 2 here is the kind's index in Piezas, not the tier, which happens to be 2 as well.
        // Assert.Same shows that the very same object survived.
        Assert.Same(pieza, ZeqPiezasPorNivel.BuscarPiezaEnEdificio(deposito.SceneObject, 2));
        // Shows that the refit undid the 0.3 scale even though the tier had not changed.
        Assert.True(pieza.Transform.LossyScale.X > 0.3f);
        Assert.DoesNotContain(rig.Logged.Lines, l => l.Contains("recambiada"));
    }

    [Fact]
    public void Only_the_five_kinds_get_a_piece_and_a_building_with_nothing_to_measure_gets_none()
    {
        using var rig = new CityVisualsRig();
        Nivel(9);
        // Places one building of each kind without a piece, 12 units apart and 6 wide, so that
        // none overlaps its neighbour.
        var otros = Enum.GetValues<BuildingType>().Where(t => ZeqPiezasPorNivel.IndexDeTipo((int)t) < 0)
            .Select((t, i) => Edificio(t, new(i * 12, 0, 60), new(6, 3, 6))).ToList();
        var torre = Edificio(BuildingType.SatelliteTower, new(-40, 0, 0), new(6, 8, 6));
        var fabrica = Edificio(BuildingType.Factory, new(40, 0, 0), new(8, 4, 8));
        // With its model switched off the factory has no mesh to take a footprint from. It must
        // get a warning and no piece, not one of an arbitrary size.
        fabrica.Transform.Find("Modelo")!.SceneObject.SetActive(false);

        ZeqPiezasPorNivel.Aplicar();
        Assert.All(otros, b => Assert.DoesNotContain(b.Transform.Children, c => c.SceneObject.Name.StartsWith("Pieza_")));
        var pieza = ZeqPiezasPorNivel.BuscarPiezaEnEdificio(torre.SceneObject, 3)!;
        Assert.Equal(3, ZeqPiezasPorNivel.NivelPiezaDeTransform(pieza.Transform));
        Assert.Null(ZeqPiezasPorNivel.BuscarPiezaEnEdificio(fabrica.SceneObject, 4));
        Assert.True(rig.Logged.Contains("ZEQ-PIEZAS: Factory no tiene mallas que medir para la pieza", LogLevel.Warning));

        // Pieces change only while the city shows: a switched-off building keeps its piece.
        torre.SceneObject.SetActive(false);
        // The tower is switched off before the level moves. Level 14 would call for tier 5, so
        // tier 3 remaining shows that the inactive building was skipped.
        Nivel(14);
        ZeqPiezasPorNivel.ActualizarNivel();
        Assert.Equal(3, ZeqPiezasPorNivel.NivelPiezaDeTransform(ZeqPiezasPorNivel.BuscarPiezaEnEdificio(torre.SceneObject, 3)!.Transform));
    }
}

/// <summary>
/// Runs in the entered city, where the production poller changes one building's kind after its
/// first reply. Both tests wait for that change before they look at any piece.
/// </summary>
public class CityPiecesTests
{
    [Fact]
    public async Task The_city_s_five_level_kinds_wear_their_piece_centred_on_their_footprint()
    {
        await using var city = await CityRig.EnterAsync();
        // The home screen's production poller turns the second metal depot into the crystal farm at its first reply.
        Assert.True(await city.H.UntilAsync(() => CityRig.All().Any(b => b.buildingType == BuildingType.CrystalFarm)));
        var conPieza = CityRig.All().Where(b => ZeqPiezasPorNivel.IndexDeTipo((int)b.buildingType) >= 0).ToList();
        // Both sides are sorted, so scene order does not matter but number does: each kind must
        // occur exactly once. Before the conversion there are two metal depots and this would
        // fail, hence the wait above.
        Assert.Equal(
            new[] { BuildingType.StellarGranary, BuildingType.MetalDepot, BuildingType.LiquidOxygenRefinery, BuildingType.Factory, BuildingType.SatelliteTower }.Order(),
            conPieza.Select(b => b.buildingType).Order());
        foreach (var b in conPieza)
        {
            int idx = ZeqPiezasPorNivel.IndexDeTipo((int)b.buildingType);
            var activas = b.Transform.Children.Where(c => c.SceneObject.Name == "Pieza_" + ZeqPiezasPorNivel.Piezas[idx] && c.SceneObject.ActiveSelf).ToList();
            var pieza = Assert.Single(activas);
            // The expected tier comes from the live player state, so the test holds whatever level
            // the city is entered with.
            Assert.Equal(ZeqPiezasPorNivel.NivelPieza(NakamaConnection.PlayerState!["city"]["level"].AsInt), ZeqPiezasPorNivel.NivelPiezaDeTransform(pieza));
            // Centred on the silhouette it stands in for (switched off now, its bounds still known).
            Assert.True(ZeqMedida.Union(b.Transform.GetChild(0).SceneObject.GetComponentsInChildren<MeshRenderer>(true), out var planta));
            Assert.Equal(planta.Center.X, pieza.Position.X, 2);
            Assert.Equal(planta.Center.Z, pieza.Position.Z, 2);
            // Pieces are 10 units wide at scale 1, so a silhouette 12 units wide on its longer
            // side gives 1.2.
            Assert.Equal(MathF.Max(planta.Size.X, planta.Size.Z) / 10f, pieza.LossyScale.X, 2);
            Assert.True(pieza.LossyScale.X > 0.1f);
            Assert.All(b.Transform.GetChild(0).SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        }
    }

    [Fact]
    public async Task The_converted_crystal_farm_wears_no_piece_and_its_own_look_while_the_other_depot_keeps_its_piece()
    {
        await using var city = await CityRig.EnterAsync();
        Assert.True(await city.H.UntilAsync(() => CityRig.All().Any(b => b.buildingType == BuildingType.CrystalFarm)));
        city.Host.Step(2);
        var crystal = CityRig.Of(BuildingType.CrystalFarm);
        Assert.DoesNotContain(crystal.Transform.Children, c => c.SceneObject.Name.StartsWith("Pieza_", StringComparison.Ordinal));
        // The farm was a depot, a kind that wears a piece and has its look off, so its meshes must
        // have been switched on again.
        Assert.All(crystal.Transform.GetChild(0).SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.Enabled));
        // Later tier changes give it none either.
        city.H.Main(() => ZeqPiezasPorNivel.Aplicar());
        Assert.DoesNotContain(crystal.Transform.Children, c => c.SceneObject.Name.StartsWith("Pieza_", StringComparison.Ordinal));
        var depot = CityRig.Of(BuildingType.MetalDepot);
        // The depot that was not converted must keep its piece, which rules out a conversion that
        // clears the pieces of both.
        Assert.NotNull(ZeqPiezasPorNivel.BuscarPiezaEnEdificio(depot.SceneObject, ZeqPiezasPorNivel.IndexDeTipo((int)BuildingType.MetalDepot)));
    }
}
