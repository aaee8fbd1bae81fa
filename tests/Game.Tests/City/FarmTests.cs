/*
 * Tests farm buildings made by FarmFixture without a server, so capacity and pile come only from
 * the SetSyncData and SetResourceValue calls in each test. From these two values a farm works out
 * its collect minimum, its percentage label with the plate behind it, and the colour of its badge
 * icon. The last test covers BuildingSteel.AsegurarGranjaDeCristal, which turns one metal depot
 * into the Crystal Farm and records in a static flag whether the matter is settled.
 */
using System.Numerics;
using Engine;
using Game.Tests.Harness;
using XOL.Buildings;

namespace Game.Tests.City;

/// <summary>A farm's share, its fill label and collect stage, and the Crystal Farm conversion.</summary>
public class FarmTests
{
    static Task<GameHarness> Offline() => GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });

    /// <summary>
    /// Five percent of 1000 is 50, and of 12000 it is 600. For 300 it would be 15, so the floor of
    /// 20 applies, as it does for zero and negative capacities.
    /// </summary>
    [Theory]
    [InlineData(1000f, 50)]
    [InlineData(300f, 20)]
    [InlineData(0f, 20)]
    [InlineData(-5f, 20)]
    [InlineData(12000f, 600)]
    public async Task The_least_worth_collecting_is_five_percent_of_the_share_and_never_below_twenty(float capacity, int least)
    {
        await using var h = await Offline();
        var farm = FarmFixture.Make<BuildingFood>("Granary");
        farm.SetSyncData(capacity, 10);
        Assert.Equal(least, farm.MinimoParaRecoger());
    }

    // Capacity 1000: marks 300/600/900; the label shows the floor of the percentage, at most 999; "" = hidden.
    [Theory]
    [InlineData(1000f, 599, "59%", 0)]
    [InlineData(1000f, 600, "60%", 1)]
    [InlineData(1000f, 899, "89%", 1)]
    [InlineData(1000f, 900, "90%", 2)]
    [InlineData(1000f, 25000, "999%", 2)]
    [InlineData(1000f, 49, "4%", -1)]
    [InlineData(1000f, 50, "5%", 0)]
    [InlineData(0f, 0, "", -1)]
    public async Task The_label_shows_the_fill_and_the_badge_its_stage_once_worth_collecting(float capacity, int value, string label, int stage)
    {
        await using var h = await Offline();
        var farm = FarmFixture.Make<BuildingFood>("Granary");
        var badge = farm.GetComponent<CollectBtn>()!;
        // Black marks an icon nobody has coloured: stage -1 expects it to survive, as with 49 of
        // 1000, which shows 4% but is below the minimum of 50.
        badge.iconComponent!.Color = Color.Black;
        // The pile is set before the capacity, so SetSyncData has to refresh the label and badge
        // by itself.
        farm.SetResourceValue(value);
        farm.SetSyncData(capacity, 60);
        Assert.Equal(label, farm.txtPorcentaje?.SceneObject.ActiveSelf == true ? farm.txtPorcentaje.Value : "");
        Assert.Equal(stage < 0 ? Color.Black : CollectBtn.StageColors[stage], badge.iconComponent.Color);
        Assert.False(badge.imgComponent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task The_label_stands_over_the_model_and_the_same_percentage_is_not_written_again()
    {
        await using var h = await Offline();
        var farm = FarmFixture.Make<BuildingFood>("Granary");
        farm.SetSyncData(1000, 60);
        farm.SetResourceValue(420);
        var label = farm.txtPorcentaje!;
        Assert.Equal("Porcentaje", label.SceneObject.Name);
        Assert.Equal(farm.Transform, label.Transform.Parent);
        Assert.True(label.Transform.Position.Y > 2f);
        // The foreign text reveals a rewrite: 429 of 1000 is still 42%, so it must stay, while 430
        // gives 43% and replaces it.
        label.Value = "mark";
        farm.SetResourceValue(429);
        Assert.Equal("mark", label.Value);
        farm.SetResourceValue(430);
        Assert.Equal("43%", label.Value);
    }

    [Fact]
    public async Task The_label_is_never_drawn_without_its_plate_even_in_the_frame_it_is_made()
    {
        await using var h = await Offline();
        var farm = FarmFixture.Make<BuildingFood>("Granary");
        // Made outside the frame's early steps, as a server reply makes it: the plate's own updates start next frame.
        farm.SetSyncData(1000, 60);
        farm.SetResourceValue(80);
        var label = farm.txtPorcentaje!;
        var plate = SceneObject.Find(PlacaDeRotulo.Raiz)!.Transform.Find("Placa_Porcentaje")!;
        Assert.True(plate.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(Vector3.Distance(label.Transform.Position, plate.Position) < 1f, $"label at {label.Transform.Position}, plate at {plate.Position}");
        Assert.True(plate.LocalScale.X > 0 && plate.LocalScale.Y > 0);

        // Hidden by a poll that knows no capacity and shown again by the next, both after the plates' late update.
        var renderer = plate.SceneObject.GetComponent<MeshRenderer>()!;
        // Two frames let the plates' own update run, so hiding and showing below happen after it
        // and must take effect at once.
        h.Step(2);
        // A capacity of zero gives no percentage to show, so the label is hidden although the pile
        // is 80.
        farm.SetSyncData(0, 0);
        farm.SetResourceValue(80);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.False(renderer.Enabled, "the plate stays without its label");
        farm.SetSyncData(1000, 60);
        farm.SetResourceValue(80);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.True(renderer.Enabled, "the label is back without its plate");
        // A longer figure widens the plate in the same frame.
        var narrow = plate.LocalScale.X;
        // A full farm goes from "8%" to "100%", and the plate must widen without a frame being
        // played.
        farm.SetResourceValue(1000);
        Assert.Equal("100%", label.Value);
        Assert.True(plate.LocalScale.X > narrow, $"the plate stays {plate.LocalScale.X} wide under \"100%\"");
    }

    // Depots by x; "*" marks the one that becomes the Crystal Farm; "crystal" adds a farm of that kind already.
    [Theory]
    [InlineData("5,20", "5,20*", "")]
    [InlineData("20,5", "20*,5", "")]
    [InlineData("7", "7", "no hay un segundo Depósito de metal que convertir")]
    [InlineData("5,20,crystal", "5,20", "ya existe")]
    [InlineData("", "", null)]
    public async Task Of_the_metal_depots_the_one_farthest_right_becomes_the_crystal_farm(string depots, string expected, string? log)
    {
        await using var h = await Offline();
        using var capture = Log.Capture();
        // The flag is static and outlives a test, so each case has to start with it cleared.
        BuildingSteel.granjaAsegurada = false;
        var made = new List<BuildingSteel>();
        foreach (var d in depots.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // A ready-made Crystal Farm is not added to the list, so the expected text names the
            // depots alone.
            if (d == "crystal") FarmFixture.Make<BuildingSteel>(BuildingSteel.NombreGranjaDeCristal, 50, BuildingType.CrystalFarm);
            else made.Add(FarmFixture.Make<BuildingSteel>("FarmBase_Metal_Depot_" + d, float.Parse(d), BuildingType.MetalDepot));
        }
        BuildingSteel.AsegurarGranjaDeCristal();
        // Depots are listed in the order they were made, so "20*,5" shows that position decides
        // and not creation order.
        Assert.Equal(expected, string.Join(",", made.Select(m => m.Transform.Position.X + (m.esGranjaDeCristal ? "*" : ""))));
        // A null log stands for the case without depots, where the flag must stay false. An empty
        // one means that the conversion took place and no message is checked.
        Assert.Equal(log != null, BuildingSteel.granjaAsegurada);
        if (!string.IsNullOrEmpty(log)) Assert.True(capture.Contains("ZEQ-UI: Granja de cristal: " + log));
        var crystal = made.SingleOrDefault(m => m.esGranjaDeCristal);
        if (crystal == null) return;
        Assert.Equal((BuildingType.CrystalFarm, BuildingSteel.NombreGranjaDeCristal, "alloy", 1), (crystal.buildingType, crystal.SceneObject.Name, crystal.Recurso, crystal.level));
        // The tint lies 55 percent of the way from gray to light blue.
        var tint = crystal.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.Color;
        Assert.Equal(Color.Lerp(Color.Gray, new Color(0.45f, 0.85f, 1f, 1f), 0.55f), tint);
        // The other depot must stay gray, which fails if the tint is written to a material that
        // both buildings share.
        Assert.Equal(Color.Gray, made.First(m => !m.esGranjaDeCristal).GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.Color);
    }
}
