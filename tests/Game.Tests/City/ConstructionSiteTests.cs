/*
 * Checks the two signs of a running upgrade: the construction site that ZeqObraEdificio mounts on
 * a building and the countdown chip of ZeqObraEnCurso. The first tests hand Sincronizar a list of
 * upgrades, or Mostrar a remaining time, on a fresh CityVisualsRig whose clock stands still unless
 * moved. They then read back the site through ObraDe and the chip through its static members. The
 * last test boots the game against the local server, starts a real upgrade and lets the game's own
 * passes mount, count down, remount and remove both signs.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Boot;
using XOL.Boot;
using XOL.Boot.Scenes;
using XOL.Buildings;
using XOL.Core;
using XOL.Network;
using XOL.UI;
using static Game.Tests.City.CityVisualsRig;

namespace Game.Tests.City;

public class ConstructionSiteTests
{
    /// <summary>
    /// Builds the list of upgrades as JSON, with endsAt in Unix milliseconds and the target level
    /// fixed at 2. No arguments give an empty array, which is a different input from null.
    /// </summary>
    static JNode Obras(params (string tipo, long endsAt)[] obras) =>
        JNode.Parse("[" + string.Join(",", obras.Select(o => "{\"buildingType\":\"" + o.tipo + "\",\"targetLevel\":2,\"endsAt\":" + o.endsAt + "}")) + "]");

    [Fact]
    public void A_site_stands_on_its_building_with_crane_jib_materials_and_sparks_and_no_collider()
    {
        // The building measures 8 x 4 x 6 and is scaled by 2, so the numbers below are fractions
        // of a world box 16 wide, 8 high and 12 deep.
        using var rig = new CityVisualsRig();
        var granero = Edificio(BuildingType.StellarGranary, new(20, 0, 10), new(8, 4, 6));
        granero.Transform.LocalScale = new Vector3(2, 2, 2); // the site keeps world sizes whatever the building's scale
        ZeqObraEdificio.Sincronizar(Obras(("StellarGranary", rig.AhoraMs + 60_000)));

        var obra = ZeqObraEdificio.ObraDe("StellarGranary")!;
        Assert.NotNull(obra);
        Assert.Equal("ZeqObra", obra.Name);
        Assert.Same(granero.Transform, obra.Transform.Parent);
        // World box of the building: 16 x 8 x 12 on (20, 0, 10); the label far above does not count.
        Near(new(20, 0, 10), obra.Transform.Position);

        // The crane stands in the corner of greatest x and z, drawn in by a tenth of each side: 20
        // + 8 - 1.6 = 26.4 and 10 + 6 - 1.2 = 14.8, the figures the log line repeats. Its height
        // scale follows the building's height, 1.15 x 8 = 9.2.
        var grua = obra.Transform.Children.First(c => c.SceneObject.Name.StartsWith("ObraGrua"));
        Near(new(20 + 8 - 1.6f, 0, 10 + 6 - 1.2f), grua.Position);
        Assert.Equal(1.15f * 8, grua.LossyScale.Y, 3);
        var pluma = grua.FindDeep("Pluma")!;
        Assert.NotNull(pluma.SceneObject.GetComponent<ZeqObraGiro>());

        // The materials lie toward the opposite corner, in by 0.3 of the width and 0.12 of the
        // depth, at x 16.8 and z 5.44. Their scale follows the width, 0.6 x 16 = 9.6.
        var materiales = obra.Transform.Children.First(c => c.SceneObject.Name.StartsWith("ObraMateriales"));
        Near(new(20 - 8 + 0.3f * 16, 0, 10 - 6 + 0.12f * 12), materiales.Position);
        Assert.Equal(0.6f * 16, materiales.LossyScale.X, 3);
        Assert.Equal(90f, materiales.EulerAngles.Y, 1);

        // The sparks start at the top of the box, 8 up, and fly upward. Speed and size grow with
        // the height, 4.8 and 0.64 here, while the cone's radius grows with the width, 2.4.
        var chispas = obra.Transform.Find("Chispas")!;
        Near(new(20, 8, 10), chispas.Position);
        Near(Vector3.UnitY, chispas.Forward);
        var emisor = chispas.SceneObject.GetComponent<ParticleEmitter>()!;
        Assert.True(emisor.IsPlaying);
        Assert.Equal((0.6f, 0.6f * 8, 0.08f * 8, 60, 0f), (emisor.StartLifetime, emisor.StartSpeed, emisor.StartSize, emisor.MaxParticles, emisor.RateOverTime));
        Assert.Equal(ParticleSpace.World, emisor.SimulationSpace);
        // With a rate over time of zero, this repeating burst is the only source of particles.
        Assert.Equal(new ParticleBurst(0f, 20, 0, 0.6f), Assert.Single(emisor.Bursts));
        Assert.Equal((35f, 0.15f * 16), (emisor.ConeAngle, emisor.ConeRadius));
        Assert.Equal("ObraChispas", emisor.Material!.Name);
        // A collider on the site could catch the taps meant for the building beneath it.
        Assert.Empty(obra.GetComponentsInChildren<Collider>(true));
        Assert.NotNull(granero.GetComponent<BoxCollider>()); // the building stays tappable
        Assert.True(rig.Logged.Contains("ZEQ-OBRA: StellarGranary alto 8.0 grúa (26.4, 0.0, 14.8) pluma "));

        // Sparks fly in bursts of 20 every 0.6 s; the jib turns 12 degrees a second about its pivot.
        rig.Host.Step();
        Assert.InRange(emisor.ParticleCount, 1, 20);
        var antes = pluma.WorldRotation;
        rig.Host.Advance(1f);
        Assert.Equal(12f, Rotation.Angle(antes, pluma.WorldRotation), 0);
        // A spark lives 0.6 seconds, as long as the gap between bursts, so about one burst is
        // alive at a time and the count stays well within the maximum of 60.
        Assert.InRange(emisor.ParticleCount, 20, 60);
    }

    [Theory]
    // upgrades listed (type, ms from now) → types that keep a site
    [InlineData("StellarGranary:60000,Factory:5000", "Factory,StellarGranary")]   // two running upgrades, two sites
    [InlineData("StellarGranary:0", "")]                                            // ending this very millisecond: ended
    [InlineData("StellarGranary:-1000", "")]
    [InlineData("StellarGranary:1", "StellarGranary")]
    [InlineData("", "")]                                                            // an empty array
    [InlineData(null, "")]                                                          // no array at all
    public void The_sites_are_those_of_the_upgrades_that_have_not_ended(string? lista, string esperados)
    {
        using var rig = new CityVisualsRig();
        Edificio(BuildingType.StellarGranary, new(20, 0, 10), new(8, 4, 6));
        Edificio(BuildingType.Factory, new(-20, 0, 10), new(6, 3, 6));
        // Both sites are mounted before the case's list is applied, so every case tests removal as
        // well as what is kept.
        ZeqObraEdificio.Sincronizar(Obras(("StellarGranary", rig.AhoraMs + 60_000), ("Factory", rig.AhoraMs + 60_000)));
        Assert.NotNull(ZeqObraEdificio.ObraDe("Factory"));

        // A null list is passed on as null, while an empty string becomes an empty array, so the
        // two cases reach Sincronizar as different inputs.
        var obras = lista == null ? null : Obras(lista.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':')).Select(p => (p[0], rig.AhoraMs + long.Parse(p[1]))).ToArray());
        ZeqObraEdificio.Sincronizar(obras);
        rig.Host.Step(); // removed sites go at the end of the frame

        // Asked in alphabetical order, which is why the expected strings list Factory first.
        var montadas = new[] { "Factory", "StellarGranary" }.Where(t => ZeqObraEdificio.ObraDe(t) != null);
        Assert.Equal(esperados, string.Join(",", montadas));
        // Counts the objects in the scene too, so a site that ObraDe has forgotten but that was
        // left standing is noticed. The empty string is handled apart because splitting it gives
        // one element, not none.
        Assert.Equal(esperados.Length == 0 ? 0 : esperados.Split(',').Length, SceneObject.FindAll<Transform>().Count(t => t.SceneObject.Name == "ZeqObra"));
    }

    [Fact]
    public void An_unchanged_set_costs_nothing_and_a_failed_mount_is_tried_again_every_pass()
    {
        using var rig = new CityVisualsRig();
        var fabrica = Edificio(BuildingType.Factory, new(-20, 0, 10), new(6, 3, 6));
        // Camp is listed without a building of that type in the scene, so one entry mounts and the
        // other fails in the same pass.
        var obras = Obras(("Factory", rig.AhoraMs + 60_000), ("Camp", rig.AhoraMs + 60_000));
        ZeqObraEdificio.Sincronizar(obras);
        var primera = ZeqObraEdificio.ObraDe("Factory");
        Assert.Equal(1, rig.Logged.Count("ZEQ-OBRA: sin obra para Camp (edificios de ese tipo: 0)"));

        // The camp never mounted, so every pass looks again (and warns again); the factory's site is kept.
        ZeqObraEdificio.Sincronizar(obras);
        Assert.Equal(2, rig.Logged.Count("ZEQ-OBRA: sin obra para Camp"));
        Assert.Same(primera, ZeqObraEdificio.ObraDe("Factory"));

        // A camp without anything to show (its meshes off) still yields no site; once it shows, the site comes.
        var campo = Edificio(BuildingType.Camp, new(0, 0, 30), new(6, 3, 6));
        // With its renderers off the camp has nothing to measure. The warning now counts one
        // building of the type, which tells this case from the earlier one with none.
        foreach (var r in campo.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        ZeqObraEdificio.Sincronizar(obras);
        Assert.True(rig.Logged.Contains("ZEQ-OBRA: sin obra para Camp (edificios de ese tipo: 1)", LogLevel.Warning));
        foreach (var r in campo.GetComponentsInChildren<MeshRenderer>()) r.Enabled = true;
        ZeqObraEdificio.Sincronizar(obras);
        Assert.NotNull(ZeqObraEdificio.ObraDe("Camp"));

        // Now nothing changed: no search, no new line, the same sites.
        int lineas = rig.Logged.Entries.Count;
        // The number of log entries stands for the work done: a pass that searched again without
        // success would have added a warning.
        ZeqObraEdificio.Sincronizar(obras);
        Assert.Equal(lineas, rig.Logged.Entries.Count);
        Assert.Same(primera, ZeqObraEdificio.ObraDe("Factory"));
        Assert.Same(fabrica.Transform, primera!.Transform.Parent);
    }

    /// <summary>
    /// Time is cut to whole seconds, so 59,999 ms reads 0:59, and negative time reads 0:00. Hours
    /// appear only from 3,600,000 ms on and do not roll over into days: 360,000,000 ms is
    /// 100:00:00. As an example, 3,725,000 ms is 3725 seconds, or 1 hour, 2 minutes and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(3_725_000L, "1:02:05")]
    [InlineData(3_600_000L, "1:00:00")]
    [InlineData(125_000L, "2:05")]
    [InlineData(59_999L, "0:59")]
    [InlineData(999L, "0:00")]
    [InlineData(0L, "0:00")]
    [InlineData(-5_000L, "0:00")]
    [InlineData(36_000_000L * 10, "100:00:00")]
    public void The_chip_writes_the_time_left(long ms, string texto) => Assert.Equal(texto, ZeqObraEnCurso.Tiempo(ms));

    [Fact]
    public void The_chip_names_the_building_and_never_shows_over_the_upgrade_panel()
    {
        using var rig = new CityVisualsRig();
        // Set before the chip is first shown, so its text and the expected one are made in the
        // same language.
        Prefs.SetString(Loc.ClavePreferencia, "en");
        ZeqObraEnCurso.Mostrar("StellarGranary", 4, 125_000);
        var raiz = ZeqObraEnCurso.Raiz!;
        Assert.True(ZeqObraEnCurso.Visible);
        Assert.Equal(Loc.T("ui.upgrading_chip", UpgradeBuildingUI.NombreDe("StellarGranary"), 4, "2:05"), ZeqObraEnCurso.Texto!.Value);
        Assert.Contains("2:05", ZeqObraEnCurso.Texto.Value);
        Assert.Contains(" 4", ZeqObraEnCurso.Texto.Value);
        Assert.DoesNotContain("[", ZeqObraEnCurso.Texto.Value);
        var lienzo = raiz.GetComponent<Canvas>()!;
        Assert.Equal((RenderMode.ScreenSpaceOverlay, 900), (lienzo.RenderMode, lienzo.SortingOrder));
        var panel = (RectTransform)raiz.Transform.Find("Panel")!;
        // Both anchors share the same height on the screen, so the panel's height comes from its
        // size alone, 64, while its width stretches with the screen.
        Assert.Equal((new Vector2(0.12f, 0.775f), new Vector2(0.88f, 0.775f), 64f), (panel.AnchorMin, panel.AnchorMax, panel.SizeDelta.Y));
        // Neither the panel nor its text takes raycasts, so the chip does not swallow taps aimed
        // at the city behind it.
        Assert.False(panel.SceneObject.GetComponent<Image>()!.RaycastTarget);
        Assert.False(ZeqObraEnCurso.Texto.RaycastTarget);

        // Opening the upgrade panel hides the chip at the next pass; closing it brings the chip back.
        var panelMejora = new SceneObject("UpgradeBuildingUI").AddComponent<UpgradeBuildingUI>();
        // Visibility is decided inside Mostrar, so the chip reacts to the panel only when it is
        // next called, not when the panel opens or closes.
        ZeqObraEnCurso.Mostrar("StellarGranary", 4, 124_000);
        Assert.False(ZeqObraEnCurso.Visible);
        panelMejora.SceneObject.SetActive(false);
        ZeqObraEnCurso.Mostrar("StellarGranary", 4, 123_000);
        Assert.True(ZeqObraEnCurso.Visible);
        Assert.Same(raiz, ZeqObraEnCurso.Raiz); // built once, kept

        // Hiding keeps the root object, so a later Mostrar can reuse it.
        ZeqObraEnCurso.Ocultar();
        Assert.False(ZeqObraEnCurso.Visible);
        Assert.Same(raiz, ZeqObraEnCurso.Raiz);
    }

    // ---- a real upgrade ----

    static bool HayPalacio() => SceneObject.FindAll<Building>(false).Any(b => b.buildingType == BuildingType.CelestialPalace && b.SceneObject.ActiveInHierarchy);

    /// <summary>The city's palace, or a stand-in for it while the city's own buildings are not in the scene.</summary>
    static Building Palacio()
    {
        if (!HayPalacio()) Edificio(BuildingType.CelestialPalace, Vector3.Zero, new(12, 8, 12));
        return SceneObject.FindAll<Building>(false).First(b => b.buildingType == BuildingType.CelestialPalace && b.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Enters the city and returns once its scene has loaded. On a second entry the active scene
    /// already bears the right name, so the count of load events is what proves that a new load
    /// took place.
    /// </summary>
    static async Task EntrarEnLaCiudad(BootRig rig)
    {
        int cargas = 0;
        void Contar() => cargas++;
        ActionCollection.OnsceneLoadSuccess += Contar;
        rig.H.Main(() => TransitionScreen.Poner(null, References.LEVELCITYMAP));
        Assert.True(await rig.H.UntilAsync(() => cargas > 0 && SceneManager.ActiveScene.Name == References.LEVELCITYMAP, 30));
        ActionCollection.OnsceneLoadSuccess -= Contar;
    }

    [Fact]
    public async Task A_real_upgrade_mounts_a_site_and_ticks_the_chip_until_the_server_has_finished_it_and_a_reload_remounts_the_site()
    {
        await using var rig = await BootRig.StartAsync();
        rig.Boot();
        rig.StepUntilActive(References.LOGINSCREEN);
        // Signing in waits until the attempt to restore a session is over, so the two do not
        // overlap.
        Assert.True(await rig.H.UntilAsync(() => NakamaConnection.RestoreFinished));
        await rig.H.SignInAsGuestAsync();
        await EntrarEnLaCiudad(rig);
        // Fixes the language, because the chip's text is compared below with literal Spanish.
        Prefs.SetString(Loc.ClavePreferencia, "es");
        var palacio = Palacio();

        var call = rig.H.Main(() => NakamaConnection.Rpc("city_upgrade_building", "{\"buildingType\":\"CelestialPalace\"}"));
        Assert.True(await rig.H.UntilDoneAsync(call));
        Assert.Null(call.error);
        // The length comes from the server's reply and is used later to move the clock past the
        // end. It must exceed 2 seconds so that the upgrade is still running after the one-second
        // countdown check.
        int segundos = JNode.Parse(call.downloadHandler.text)["Body"]["Seconds"].AsInt;
        Assert.True(segundos > 2);
        bool listo = false;
        // Fetches the player's state, which now lists the upgrade, and waits for the callback
        // before looking for the site and the chip.
        rig.H.Main(() => NakamaConnection.RefreshPlayerState(() => listo = true));
        Assert.True(await rig.H.UntilAsync(() => listo));
        Assert.True(await rig.H.UntilAsync(() => ZeqObraEdificio.ObraDe("CelestialPalace") != null && ZeqObraEnCurso.Visible));

        var obra = ZeqObraEdificio.ObraDe("CelestialPalace")!;
        Assert.True(obra.Transform.IsChildOf(palacio.Transform));
        Assert.NotNull(obra.Transform.FindDeep("Pluma")!.SceneObject.GetComponent<ZeqObraGiro>());
        Assert.NotNull(obra.Transform.Find("Chispas")!.SceneObject.GetComponent<ParticleEmitter>());
        var texto = ZeqObraEnCurso.Texto!.Value;
        Assert.StartsWith("Mejorando Palacio celestial al nivel 2 · ", texto);

        // The chip counts down once a second.
        rig.H.Clock.Advance(TimeSpan.FromSeconds(1));
        // The clock and the played frames are moved separately: the first changes the time left,
        // the second lets the once-a-second pass run and write it.
        rig.H.Advance(1.05f);
        Assert.True(await rig.H.UntilAsync(() => ZeqObraEnCurso.Texto!.Value != texto));
        Assert.StartsWith("Mejorando Palacio celestial al nivel 2 · ", ZeqObraEnCurso.Texto!.Value);

        // Leaving and coming back while the upgrade runs builds the site again on the new city's palace.
        await EntrarEnLaCiudad(rig);
        // The old site went with its scene, so the one found below must have been built anew.
        Assert.False(EngineObject.IsAlive(obra));
        var otroPalacio = Palacio();
        Assert.True(await rig.H.UntilAsync(() => ZeqObraEdificio.ObraDe("CelestialPalace") != null));
        Assert.True(ZeqObraEdificio.ObraDe("CelestialPalace")!.Transform.IsChildOf(otroPalacio.Transform));

        // Once the server's clock passes the end, the next passes take both away.
        rig.H.Clock.Advance(TimeSpan.FromSeconds(segundos + 1));
        Assert.True(await rig.H.UntilAsync(() => ZeqObraEdificio.ObraDe("CelestialPalace") == null && !ZeqObraEnCurso.Visible, 30));
        Assert.True(await rig.H.UntilAsync(() => NakamaConnection.PlayerState!["city"]["level"].AsInt == 2, 30));
        // Removed sites go at the end of the frame, so one more step is played before the scene is
        // searched.
        rig.H.Step();
        Assert.DoesNotContain(SceneObject.FindAll<Transform>(), t => t.SceneObject.Name == "ZeqObra");
    }
}
