/*
 * Tests how ZeqPalacioNuevo puts a staged palace model in place of the main hall's own look. Most
 * tests open a CityVisualsRig, create a hall with Edificio, set the city level with Nivel, call
 * Aplicar and then inspect the "PalacioNuevo" child and the log. Others switch stages directly
 * through MostrarEtapa or take a copy with CopiaParaFoto. Assigning Modelos before Aplicar chooses
 * which model paths are tried, which is how the older model and the case with no model are
 * reached.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using XOL.Buildings;
using XOL.Core;
using static Game.Tests.City.CityVisualsRig;

namespace Game.Tests.City;

public class PalaceTests
{
    /// <summary>
    /// The order matters: the shown parts are filtered from this table and joined with commas, so
    /// the expected strings below must list their parts in this same order.
    /// </summary>
    static readonly string[] PartesDeEtapa =
    [
        "Palacio_base", "Palacio_escalinatas", "Palacio_torre", "Palacio_completo", "Palacio_columnas", "Palacio_contrafuertes",
        "Palacio_torres_sec", "Palacio_alas", "Palacio_plataformas", "Palacio_corona", "Palacio_supremo", "Palacio_anillos_sup",
    ];

    /// <summary>
    /// Stages come in bands of three levels, and the cases sit on the band edges: 4 and 6 both give
    /// stage 2, 7 opens stage 3. Levels below 1 count as stage 1, and from 13 up the stage stays at
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    [InlineData(12, 4)]
    [InlineData(13, 5)]
    [InlineData(40, 5)]
    public void Each_city_level_has_its_stage(int nivel, int etapa) => Assert.Equal(etapa, ZeqPalacioNuevo.Etapa(nivel));

    /// <summary>
    /// Stages 2 to 4 each add two parts to the stage before. Stage 5 adds two as well but also
    /// drops Palacio_completo, so the stages are not purely cumulative.
    /// </summary>
    [Theory]
    // stage → the stage parts shown (the others of the table hidden)
    [InlineData(1, "Palacio_base,Palacio_escalinatas,Palacio_torre,Palacio_completo")]
    [InlineData(2, "Palacio_base,Palacio_escalinatas,Palacio_torre,Palacio_completo,Palacio_columnas,Palacio_contrafuertes")]
    [InlineData(3, "Palacio_base,Palacio_escalinatas,Palacio_torre,Palacio_completo,Palacio_columnas,Palacio_contrafuertes,Palacio_torres_sec,Palacio_alas")]
    [InlineData(4, "Palacio_base,Palacio_escalinatas,Palacio_torre,Palacio_completo,Palacio_columnas,Palacio_contrafuertes,Palacio_torres_sec,Palacio_alas,Palacio_plataformas,Palacio_corona")]
    [InlineData(5, "Palacio_base,Palacio_escalinatas,Palacio_torre,Palacio_columnas,Palacio_contrafuertes,Palacio_torres_sec,Palacio_alas,Palacio_plataformas,Palacio_corona,Palacio_supremo,Palacio_anillos_sup")]
    public void A_stage_shows_its_parts_and_leaves_lower_detail_and_collision_parts_alone(int etapa, string visibles)
    {
        using var rig = new CityVisualsRig();
        var modelo = EngineObject.Instantiate(Resources.Load<SceneObject>(ZeqPalacioNuevo.RutaV2)!);
        var extra = new SceneObject("Palacio_ruina"); // a part no stage names
        extra.Transform.SetParent(modelo.Transform, false);
        var lod1 = modelo.Transform.FindDeep("Palacio_completo_LOD1")!.SceneObject;
        var lod2 = modelo.Transform.FindDeep("Palacio_torre_LOD2")!.SceneObject;
        var col = modelo.Transform.FindDeep("Palacio_base_col")!.SceneObject;
        // The lower-detail and collision parts start in mixed states, one on, one off, one on.
        // Only a switch that really leaves them alone can keep that pattern; forcing them all on
        // or all off would fail.
        lod1.SetActive(true);
        Assert.False(lod2.ActiveSelf);
        Assert.True(col.ActiveSelf);

        ZeqPalacioNuevo.MostrarEtapa(modelo, etapa);
        var shown = PartesDeEtapa.Where(p => modelo.Transform.FindDeep(p)!.SceneObject.ActiveSelf);
        Assert.Equal(visibles, string.Join(",", shown));
        // A Palacio_ part that belongs to no stage is switched off, so a new part of the model
        // stays hidden until some stage names it.
        Assert.False(extra.ActiveSelf);
        Assert.Equal((true, false, true), (lod1.ActiveSelf, lod2.ActiveSelf, col.ActiveSelf));
        // Passes as long as a null model does not throw.
        ZeqPalacioNuevo.MostrarEtapa(null, etapa); // nothing to switch
    }

    /// <summary>
    /// The factor runs in a straight line from 0.75 at level 1 to 1.2 at level 15, and is held at
    /// those ends outside that range. Level 8 is halfway: 0.75 + 0.45 * 7 / 14 = 0.975.
    /// </summary>
    [Theory]
    // level, vertical factor of the staged model
    [InlineData(0, 0.75f)]
    [InlineData(1, 0.75f)]
    [InlineData(8, 0.975f)]
    [InlineData(15, 1.2f)]
    [InlineData(30, 1.2f)]
    public void The_staged_model_fills_the_footprint_and_grows_with_the_level(int nivel, float factor)
    {
        using var rig = new CityVisualsRig();
        Nivel(nivel);
        var palacio = Edificio(BuildingType.CelestialPalace, new(2, 0, -3), new(20, 6, 14), giroY: 90f);
        ZeqPalacioNuevo.Aplicar();

        var modelo = palacio.Transform.Find("PalacioNuevo")!;
        // The width scale is the longer side of the footprint over 10: 20 / 10 = 2. Only the
        // height takes the level's factor, so at level 8 the vertical scale is 2 * 0.975 = 1.95.
        Assert.Equal(2f, modelo.LossyScale.X, 3);
        Assert.Equal(2f * factor, modelo.LossyScale.Y, 3);
        Near(new(2, 0, -3), modelo.Position, 0.01f);
        // The hall is turned 90 degrees and the model ends at 270, half a turn from it. Adding 360
        // before the remainder lets an angle reported as -90 compare equal to 270.
        Assert.Equal(270f, (modelo.EulerAngles.Y + 360f) % 360f, 1);
        var propio = palacio.Transform.Find("Modelo")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.False(propio.Enabled);
        // The hall's own mesh goes dark but its level label, a mesh renderer under the same
        // building, must stay lit. Switching off all renderers below the building would break
        // this.
        Assert.True(palacio.Transform.Find("leveltxt")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(modelo.SceneObject.GetComponentsInChildren<MeshRenderer>().All(r => r.Enabled));
        // The logged level is never below 1, so level 0 is expected as "nivelV2 1".
        Assert.True(rig.Logged.Contains("ZEQ-PALACIO: V2 colocado — anchoV2 20.0, escalaV2 2.00, nivelV2 " + Math.Max(1, nivel)));
    }

    [Fact]
    public void Applying_again_measures_the_model_in_place_and_keeps_exactly_one()
    {
        using var rig = new CityVisualsRig();
        Nivel(4);
        var palacio = Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(20, 6, 20));
        ZeqPalacioNuevo.Aplicar();
        // The width is taken after the first placement and compared after two more. If a later
        // pass fitted the model to its own already scaled size, or scaled it once more, the width
        // would drift from this value.
        float ancho = Ancho(palacio.Transform.Find("PalacioNuevo")!);
        Assert.True(rig.Logged.Contains("ZEQ-PALACIO: V2 colocado — anchoV2 20.0, escalaV2 2.00, nivelV2 4"));

        ZeqPalacioNuevo.Aplicar();
        ZeqPalacioNuevo.Aplicar();
        rig.Host.Step();
        // Unlike the case table further down, this counts switched-off children too, so a spare
        // copy that was merely hidden would fail the Single check.
        var hijos = palacio.Transform.Children.Where(c => c.SceneObject.Name == "PalacioNuevo").ToList();
        var uno = Assert.Single(hijos);
        Assert.Equal(ancho, Ancho(uno), 2);
        Assert.Equal(2f, uno.LossyScale.X, 2);
    }

    /// <summary>
    /// Gives the longer horizontal side of the box around the meshes that are really showing, so
    /// parts hidden by the stage do not widen it. It fails the test when there is nothing to
    /// measure.
    /// </summary>
    static float Ancho(Transform t)
    {
        Assert.True(ZeqMedida.Union(t.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled), out var b));
        return MathF.Max(b.Size.X, b.Size.Z);
    }

    /// <summary>
    /// The older model's scale is 0.3 per unit of footprint: 10 units give 3, and 12 give 3.6. A
    /// usable child keeps its own width scale of 0.5, while an empty or huge one gives way to a
    /// model at scale 1. The rows with an empty log fragment expect no ZEQ-PALACIO line at all.
    /// </summary>
    [Theory]
    // which models exist, the palace's existing child (none, a usable older model, an empty one, one scaled 25), its meshes' state
    // → the model name under the hall, its lossy scale x, the log fragment
    [InlineData("v2", "", false, 1f, "ZEQ-PALACIO: V2 colocado — anchoV2 10.0, escalaV2 1.00, nivelV2 1")]   // A: nothing shows, a 10-unit footprint
    [InlineData("old", "", false, 3f, "ZEQ-PALACIO: Palacio nuevo colocado; planta 10.0 x 10.0, escala 3.00")] // C: on its own position
    [InlineData("old", "", true, 1.2f * 3f, "ZEQ-PALACIO: Palacio nuevo colocado; planta 12.0 x 12.0, escala 3.60")]
    [InlineData("old", "usable", true, 0.5f, "")]                                                            // B1: kept, no line
    [InlineData("old", "empty", true, 1f, "ZEQ-PALACIO: Palacio v2 subido 5.5m; centro Y=5.48")]          // B2: replaced
    [InlineData("old", "huge", true, 1f, "ZEQ-PALACIO: Palacio v2 subido 5.5m; centro Y=5.48")]
    public void Each_case_puts_one_palace_in_place(string modelos, string hijo, bool mallasVisibles, float escalaX, string linea)
    {
        using var rig = new CityVisualsRig();
        // The first path names no existing model, which makes Aplicar fall back to the older one.
        if (modelos == "old") ZeqPalacioNuevo.Modelos = ("Pruebas/SinPalacioV2", ZeqPalacioNuevo.RutaAntigua);
        var palacio = Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(12, 8, 12));
        // With its only look switched off the hall offers nothing to measure, so the 12-unit size
        // is out of reach and the 10-unit footprint of the table applies.
        if (!mallasVisibles) palacio.Transform.Find("Modelo")!.SceneObject.SetActive(false);
        SceneObject? viejo = null;
        if (hijo != "")
        {
            viejo = hijo == "usable" ? PlaceholderModels.Part("PalacioNuevo", PrimitiveType.Cube, palacio.Transform, Vector3.Zero, Vector3.One * 0.5f, Color.White)
                                     : new SceneObject("PalacioNuevo");
            if (hijo != "usable") viejo.Transform.SetParent(palacio.Transform, false);
            if (hijo == "huge") { viejo.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube); viejo.Transform.LocalScale = Vector3.One * 25; }
        }
        ZeqPalacioNuevo.Aplicar();

        var activos = palacio.Transform.Children.Where(c => c.SceneObject.Name == "PalacioNuevo" && c.SceneObject.ActiveSelf).ToList();
        var modelo = Assert.Single(activos);
        Assert.Equal(escalaX, modelo.LossyScale.X, 3);
        // No level is set here, and the height takes the lowest factor, 0.75, in every case. That
        // includes the usable child that is kept: its 0.5 becomes 0.375 vertically.
        Assert.Equal(escalaX * 0.75f, modelo.LossyScale.Y, 3);
        if (linea.Length > 0) Assert.True(rig.Logged.Contains(linea), string.Join("\n", rig.Logged.Lines));
        else Assert.DoesNotContain(rig.Logged.Lines, l => l.StartsWith("ZEQ-PALACIO"));
        // A rejected child is renamed and switched off, which frees the name "PalacioNuevo" for
        // the new model. The lookup of active children above relies on that.
        if (hijo is "empty" or "huge")
        {
            Assert.Equal("PalacioNuevo_obsoleto", viejo!.Name);
            Assert.False(viejo.ActiveSelf);
        }
        if (hijo == "usable") Assert.Same(viejo!.Transform, modelo);
        if (modelos == "old" && hijo != "usable")
        {
            // The older model's lower-detail and collision parts are off, and it stands lifted by its pivot height.
            Assert.False(modelo.FindDeep("Palacio_completo_LOD1")!.SceneObject.ActiveSelf);
            Assert.False(modelo.FindDeep("Palacio_base_col")!.SceneObject.ActiveSelf);
        }
        // The hall's own look is off whatever the case; its label is not.
        Assert.False(palacio.Transform.Find("Modelo")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(palacio.Transform.Find("leveltxt")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_site_on_the_hall_keeps_showing_when_the_palace_takes_the_hall_s_place(bool antiguo)
    {
        using var rig = new CityVisualsRig();
        if (antiguo) ZeqPalacioNuevo.Modelos = ("Pruebas/SinPalacioV2", ZeqPalacioNuevo.RutaAntigua);
        Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(12, 8, 12));
        // The site ends 60,000 ms after the rig's present time, so it is still running when
        // Aplicar is called. It has to exist before that call, because the test is about Aplicar
        // darkening the hall's meshes without touching the site's.
        ZeqObraEdificio.Sincronizar(JNode.Parse("[{\"buildingType\":\"CelestialPalace\",\"endsAt\":" + (rig.AhoraMs + 60_000) + "}]"));
        var obra = ZeqObraEdificio.ObraDe("CelestialPalace")!;
        ZeqPalacioNuevo.Aplicar(); // a return to the home screen while the upgrade runs
        var mallas = obra.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(mallas);
        Assert.All(mallas, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void Without_either_model_nothing_changes()
    {
        using var rig = new CityVisualsRig();
        // Neither path leads to a model. The hall must then keep its own look, since hiding it
        // first would leave an empty plot, and the warning is expected exactly once.
        ZeqPalacioNuevo.Modelos = ("Pruebas/Nada1", "Pruebas/Nada2");
        var palacio = Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(12, 8, 12));
        ZeqPalacioNuevo.Aplicar();
        Assert.Null(palacio.Transform.Find("PalacioNuevo"));
        Assert.True(palacio.Transform.Find("Modelo")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(1, rig.Logged.Count("ZEQ-PALACIO: falta Resources/Asedio/Palacio y PalacioV2", LogLevel.Warning));
    }

    [Fact]
    public void The_level_refresh_stretches_and_stages_the_palace_and_the_label_names_it()
    {
        using var rig = new CityVisualsRig();
        // The language is set before Aplicar, which writes the label's text, so that the text and
        // the expected Loc.T value come from the same language.
        Prefs.SetString(Loc.ClavePreferencia, "en");
        var viejoRotulo = new SceneObject("NombrePalacio");
        var rotulo = new SceneObject("PalacioCelestialRotulo").AddComponent<WorldText>();
        rotulo.Value = "Main Hall";
        var palacio = Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(20, 6, 20));
        Nivel(2);
        ZeqPalacioNuevo.Aplicar();
        Assert.False(viejoRotulo.ActiveSelf);
        Assert.Equal(Loc.T("city.building.CelestialPalace"), rotulo.Value);
        var modelo = palacio.Transform.Find("PalacioNuevo")!;
        Assert.True(modelo.FindDeep("Palacio_completo")!.SceneObject.ActiveSelf);

        // A player state at level 13 (raised through the connection's seam) brings stage 5 and the full height.
        Nivel(13);
        // Aplicar is not called again: the level change alone has to stretch the model already in
        // place. Level 13 gives 0.75 + 0.45 * 12 / 14 = 1.136, times the width scale of 2, about
        // 2.271.
        Assert.Equal(2f * (0.75f + 0.45f * 12 / 14f), modelo.LossyScale.Y, 3);
        Assert.True(modelo.FindDeep("Palacio_supremo")!.SceneObject.ActiveSelf);
        Assert.False(modelo.FindDeep("Palacio_completo")!.SceneObject.ActiveSelf);

        // A switched-off city (the world map over it) is left alone.
        palacio.SceneObject.SetActive(false);
        // Level 4 would mean stage 2, which hides Palacio_supremo. The part staying on shows that
        // the refresh passed over the switched-off palace.
        Nivel(4);
        Assert.True(modelo.FindDeep("Palacio_supremo")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_photo_copy_is_a_free_standing_palace_at_the_asked_stage()
    {
        using var rig = new CityVisualsRig();
        // Without a palace in the scene there is nothing to copy, and the result is null.
        Assert.Null(ZeqPalacioNuevo.CopiaParaFoto(3));
        var palacio = Edificio(BuildingType.CelestialPalace, new(5, 0, 5), new(20, 6, 20));
        Nivel(1);
        ZeqPalacioNuevo.Aplicar();
        var modelo = palacio.Transform.Find("PalacioNuevo")!;

        // The city is at level 1, so the palace stands at stage 1 while the copy is asked for
        // stage 5. The difference shows that staging the copy does not reach back to the palace.
        var foto = ZeqPalacioNuevo.CopiaParaFoto(5)!;
        Assert.Equal("PalacioFoto", foto.Name);
        Assert.Null(foto.Transform.Parent);
        Near(modelo.Position, foto.Transform.Position);
        Assert.Equal(modelo.LocalScale, foto.Transform.LocalScale);
        Assert.True(foto.Transform.FindDeep("Palacio_supremo")!.SceneObject.ActiveSelf);
        Assert.False(modelo.FindDeep("Palacio_supremo")!.SceneObject.ActiveSelf); // the palace itself keeps its stage
        // The copy must not hang under the hall with the palace's name, or later passes that look
        // for "PalacioNuevo" would find two.
        Assert.Single(palacio.Transform.Children, c => c.SceneObject.Name == "PalacioNuevo");
    }
}
