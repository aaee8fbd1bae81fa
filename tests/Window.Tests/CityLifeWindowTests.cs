using System.Numerics;
using Engine;
using XOL.Buildings;
using XOL.Network;

namespace Window.Tests;

/// <summary>The city's construction site, upgrading chip, staged palace, pieces and walkers as the player sees them in the window.</summary>
public class CityLifeWindowTests
{
    static Building Edificio(BuildingType tipo, Vector3 pos, Vector3 tam)
    {
        var o = new SceneObject(tipo + "Prueba") { Tag = "Building" };
        o.Transform.Position = pos;
        var b = o.AddComponent<Building>();
        b.buildingType = tipo;
        PlaceholderModels.Part("Modelo", PrimitiveType.Cube, o.Transform, new(0, tam.Y / 2, 0), tam, new Color(0.7f, 0.7f, 0.72f));
        return b;
    }

    /// <summary>The city's own building of a kind, or a stand-in for it while the city's buildings are not in the scene.</summary>
    static Building DeTipo(BuildingType tipo, Vector3 pos, Vector3 tam) =>
        SceneObject.FindAll<Building>(false).FirstOrDefault(b => b.buildingType == tipo && b.SceneObject.ActiveInHierarchy) ?? Edificio(tipo, pos, tam);

    [Fact]
    public void A_high_city_with_a_site_its_chip_and_walkers()
    {
        using var run = CityWindowRun.Start("es");
        run.EnterCityPastTheFirstWindows();
        ZeqTropasCiudad? tropas = null;
        run.Main(() =>
        {
            DeTipo(BuildingType.CelestialPalace, Vector3.Zero, new(14, 10, 14));
            foreach (var (tipo, pos) in new[] { (BuildingType.StellarGranary, new Vector3(-11, 0, 20)), (BuildingType.Factory, new Vector3(9, 0, -13)),
                         (BuildingType.SatelliteTower, new Vector3(-9, 0, -13)), (BuildingType.MetalDepot, new Vector3(11, 0, 20)) })
            {
                var b = DeTipo(tipo, pos, new(7, 4, 7));
                if (ZeqPiezasPorNivel.BuscarPiezaEnEdificio(b.SceneObject, ZeqPiezasPorNivel.IndexDeTipo((int)tipo)) == null) ZeqPiezasPorNivel.Poner(b, 1);
            }
            ZeqPalacioNuevo.Aplicar();
        });
        run.Frames(3);
        var antes = run.Shoot("city_life_before");

        run.Main(() =>
        {
            // Level 13: stage-5 palace and tier-5 pieces; an upgrade of the factory under way; the city's troops.
            var doc = NakamaConnection.PlayerState!;
            doc["city"].Set("level", 13);
            doc["city"].Set("troops", JNode.Parse("{\"infantry\":900}"));
            NakamaConnection.ApplyBuildingLevelsToScene();
            long fin = Time.UtcNowMs + 754_000;
            ZeqObraEdificio.Sincronizar(JNode.Parse("[{\"buildingType\":\"Factory\",\"targetLevel\":8,\"endsAt\":" + fin + "}]"));
            ZeqObraEnCurso.Mostrar("Factory", 8, 754_000);
            ZeqTropasCiudad.Montar();
            tropas = SceneObject.FindFirst<ZeqTropasCiudad>();
        });
        Assert.True(run.FramesUntil(() => tropas!.Montado && tropas.Robots.Count == 12, 30));
        Assert.True(run.FramesUntil(() => tropas!.Robots[0].armas.Count == 0, 10));
        var sparks = ZeqObraEdificio.ObraDe("Factory")!.Transform.Find("Chispas")!.SceneObject.GetComponent<ParticleEmitter>()!;
        Assert.True(run.FramesUntil(() => sparks.ParticleCount > 5, 10));
        var despues = run.Shoot("city_life_high");

        using var a = new Shot(antes);
        using var d = new Shot(despues);
        // The chip: a dark strip three quarters up the screen, over whatever the HUD drew there before.
        float y = 0.775f * d.Height;
        var franja = new Engine.Rect(0.125f * d.Width, y - 10, 0.06f * d.Width, 20);
        Assert.True(d.Share(franja, p => p.r < 50 && p.g < 60 && p.b < 80 && p.b >= p.r) > 0.8, "the chip's strip");
        Assert.True(d.ShareDiffering(a, new Engine.Rect(0.15f * d.Width, y - 12, 0.7f * d.Width, 24)) > 0.2, "the chip's text");
        Assert.Equal("Mejorando Fábrica al nivel 8 · 12:34", ZeqObraEnCurso.Texto!.Value);
    }
}
