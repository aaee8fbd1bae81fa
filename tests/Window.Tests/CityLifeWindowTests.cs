using System.Numerics;
using Engine;
using XOL.Buildings;
using XOL.Network;
using XOL.UI;

namespace Window.Tests;

/// <summary>
/// The city's construction site, upgrading chip, staged palace, pieces, farm label and marker and walkers as the
/// player sees them in the window (with the home HUD where it is up: nothing under test may sit beneath it). Each probe looks where only the state under test draws: the
/// same city without that state (the level-1 city, or the same frame with the thing hidden) is the reference.
/// </summary>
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

    /// <summary>
    /// Signs in as a guest from the login screen, waits for the city with its home HUD, and closes what a new guest
    /// finds over the city (the tutorial, the deal of the day, the name window), as a player who knows the game
    /// would before looking at the city.
    /// </summary>
    static void Entrar(CityWindowRun run)
    {
        run.EnterCity();
        // A player who has done the tutorial: it does not start, and a card it put up already goes.
        run.Main(() =>
        {
            Prefs.SetInt(XOL.Hud.ZeqTutorial.ClavePaso, XOL.Hud.ZeqTutorial.Total);
            XOL.Hud.ZeqTutorial.yo?.SceneObject.SetActive(false);
        });
        run.FramesUntil(() => SceneObject.FindAll<HotDealPopup>().Count > 0, 10);
        run.Main(() =>
        {
            foreach (var oferta in SceneObject.FindAll<HotDealPopup>()) oferta.GetComponent<XOL.Hud.CerrarVentana>()?.Cerrar();
        });
        run.Frames(10);
        run.Main(() =>
        {
            foreach (var ventana in SceneObject.FindAll<XOL.Boot.Login.SaveName>()) ventana.SceneObject.SetActive(false);
        });
        run.Frames(3);
    }


    /// <summary>What an object's drawn parts cover on screen, in window pixels (bottom-left origin).</summary>
    static Engine.Rect EnPantalla(SceneObject o)
    {
        Assert.True(Renderer.TryGetBounds(o, out var b), "nothing drawn under " + o.Name);
        return Proyectar(b.Min, b.Max);
    }

    static Engine.Rect Proyectar(Vector3 min, Vector3 max)
    {
        var cam = Camera.Main!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var s = cam.WorldToScreenPoint(c);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return WindowRun.InWindow(Engine.Rect.MinMax(x0, y0, x1, y1));
    }

    /// <summary>The window rects of the home HUD's drawn elements that stand over the city (the header, the bottom bar, the side buttons).</summary>
    static List<Engine.Rect> Hud()
    {
        var rects = new List<Engine.Rect>();
        if (SceneObject.Find("MainCityCanvas(Clone)") is not { } canvas) return rects;
        foreach (var g in canvas.GetComponentsInChildren<Engine.UI.Graphic>(false))
            if (g.IsActiveAndEnabled && g.Color.a > 0.5f && g.Transform is Engine.UI.RectTransform rt && g.RaycastTarget)
            {
                var r = WindowRun.InWindow(rt.ScreenRect());
                if (r.width < 540 * 0.9f) rects.Add(r);
            }
        return rects;
    }

    /// <summary>The share of a rect covered by any of the HUD's rects (the largest single overlap).</summary>
    static float Tapado(Engine.Rect r, List<Engine.Rect> hud)
    {
        float peor = 0;
        foreach (var h in hud)
        {
            float w = MathF.Min(r.xMax, h.xMax) - MathF.Max(r.xMin, h.xMin), alto = MathF.Min(r.yMax, h.yMax) - MathF.Max(r.yMin, h.yMin);
            if (w > 0 && alto > 0) peor = MathF.Max(peor, w * alto / MathF.Max(1, r.width * r.height));
        }
        return peor;
    }

    static Building DelPlano(BuildingType tipo) =>
        SceneObject.FindAll<Building>(false).First(b => b.buildingType == tipo && b.SceneObject.ActiveInHierarchy);

    [Fact]
    public void The_high_city_shows_the_stage_five_palace_and_the_tier_five_pieces_clear_of_the_HUD()
    {
        using var run = CityWindowRun.Start("es");
        Entrar(run);
        run.Frames(3);
        var antes = run.Shoot("city_high_before");
        var piezas = new List<Building>();
        run.Main(() =>
        {
            ZeqPalacioNuevo.Aplicar();
            NakamaConnection.PlayerState!["city"].Set("level", 13);
            NakamaConnection.ApplyBuildingLevelsToScene();
            piezas.AddRange(SceneObject.FindAll<Building>(false).Where(b => ZeqPiezasPorNivel.IndexDeTipo((int)b.buildingType) >= 0 && b.SceneObject.ActiveInHierarchy));
        });
        run.Frames(3);
        var despues = run.Shoot("city_high");

        var palacio = DelPlano(BuildingType.CelestialPalace);
        var modelo = palacio.Transform.Find(ZeqPalacioNuevo.Nombre)!.SceneObject;
        Assert.Equal(5, ZeqPalacioNuevo.Etapa(13));
        Assert.Equal(5, piezas.Select(b => b.buildingType).Distinct().Count());
        var hud = Hud();
        using var a = new Shot(antes);
        using var d = new Shot(despues);
        var rPalacio = EnPantalla(modelo);
        Assert.InRange(d.ShareDiffering(a, rPalacio), 0.25, 1);
        Assert.InRange(Tapado(rPalacio, hud), 0, 0.05);
        foreach (var b in piezas)
        {
            var pieza = ZeqPiezasPorNivel.BuscarPiezaEnEdificio(b.SceneObject, ZeqPiezasPorNivel.IndexDeTipo((int)b.buildingType));
            Assert.NotNull(pieza);
            Assert.Equal(5, ZeqPiezasPorNivel.NivelPiezaDeTransform(pieza!.Transform));
            var r = EnPantalla(pieza);
            Assert.True(d.ShareDiffering(a, r) > 0.08, b.buildingType + ": the tier-5 piece looks like the tier-1 one");
            Assert.True(Tapado(r, hud) < 0.1, b.buildingType + ": its piece is under the HUD");
        }
    }

    [Fact]
    public void A_farm_ready_to_collect_shows_its_percentage_over_the_crates_and_its_name_clear_of_both()
    {
        using var run = CityWindowRun.Start("es");
        Entrar(run);
        var granero = (BuildingFarmBase)DelPlano(BuildingType.StellarGranary);
        // The poller (with the home HUD) stops, so the share set here stays while the shots are taken; its first
        // reply is let in first, so it cannot land between the shots with the new city's starting pile.
        run.FramesUntil(() => granero.syncCapacity > 0);
        run.Main(() =>
        {
            if (ProductionSync.instance is { } poller) poller.Enabled = false;
            // In the poller's order (value, then share), so the new city's starting pile is not what the marker shows.
            granero.SetResourceValue(0);
            granero.SetSyncData(1000, 360);
        });
        run.Frames(3);
        var vacio = run.Shoot("city_farm_empty");
        run.Main(() =>
        {
            granero.SetResourceValue(600);
            granero.SetSyncData(1000, 360);
        });
        run.Frames(3);
        var listo = run.Shoot("city_farm_ready");

        Assert.Equal("60%", granero.txtPorcentaje!.Value);
        Assert.True(granero.marcador is { } m && m.ActiveInHierarchy, "no crates over the granary");
        var hud = Hud();
        using var a = new Shot(vacio);
        using var d = new Shot(listo);
        var rMarca = EnPantalla(granero.marcador!);
        Assert.InRange(d.ShareDiffering(a, rMarca), 0.3, 1);
        Assert.InRange(Tapado(rMarca, hud), 0, 0.05);
        // The label: white figures with a dark outline where "0%" stood, over the crates, not inside them.
        var punto = granero.txtPorcentaje.Transform.Position;
        var rTexto = Proyectar(punto - new Vector3(1.2f, 0.6f, 0), punto + new Vector3(1.2f, 0.6f, 0));
        Assert.InRange(d.Share(rTexto, p => p.r > 225 && p.g > 225 && p.b > 225), 0.02, 1);
        Assert.InRange(d.Share(rTexto, p => p.r < 80 && p.g < 80 && p.b < 90), 0.01, 1);
        Assert.InRange(d.ShareDiffering(a, rTexto), 0.05, 1);
        Assert.InRange(Tapado(rTexto, hud), 0, 0.05);
        // The farm's name stands clear of the crates, in front of the farm.
        var rNombre = Proyectar(granero.nameTxt!.Transform.Position - new Vector3(1.5f, 0.4f, 0), granero.nameTxt.Transform.Position + new Vector3(1.5f, 0.4f, 0));
        Assert.True(rNombre.yMax < rMarca.yMin, "the name runs into the crates");
    }

    [Fact]
    public void Walkers_and_the_squad_walk_the_streets_in_sight()
    {
        using var run = CityWindowRun.Start("es");
        Entrar(run);
        ZeqTropasCiudad? tropas = null;
        run.Main(() =>
        {
            NakamaConnection.PlayerState!["city"].Set("troops", JNode.Parse("{\"infantry\":900}"));
            ZeqTropasCiudad.SalirPelotón();
            // The city's own troops (the HUD mounts them at the load) go, so the ones of the state under test come.
            foreach (var vieja in SceneObject.FindAll<ZeqTropasCiudad>())
            {
                vieja.SceneObject.SetActive(false);
                EngineObject.Destroy(vieja.SceneObject);
            }
            ZeqTropasCiudad.Montar();
            tropas = SceneObject.FindAll<ZeqTropasCiudad>().First(z => z.SceneObject.ActiveInHierarchy);
        });
        Assert.True(run.FramesUntil(() => tropas!.Montado && tropas.Robots.Count == 15, 30), "no 15 figures");
        run.Frames(5);
        var rects = new List<Engine.Rect>();
        run.Host.AddPhaseHandler(FramePhase.Render, () =>
        {
            if (rects.Count > 0) return;
            foreach (var r in tropas!.Robots) rects.Add(EnPantalla(r.t.SceneObject));
        });
        var con = run.Shoot("city_walkers");
        run.Main(() => { foreach (var r in tropas!.Robots) r.t.SceneObject.SetActive(false); });
        var sin = run.Shoot("city_walkers_hidden");
        run.Main(() => { foreach (var r in tropas!.Robots) r.t.SceneObject.SetActive(true); });

        var hud = Hud();
        using var a = new Shot(sin);
        using var d = new Shot(con);
        Assert.Equal(15, rects.Count);
        int vistos = 0;
        foreach (var r in rects)
        {
            Assert.InRange(r.height, 6, 120);
            bool dentro = r.xMin >= 0 && r.xMax <= d.Width && r.yMin >= 0 && r.yMax <= d.Height;
            if (dentro && d.ShareDiffering(a, r) > 0.1 && Tapado(r, hud) < 0.5) vistos++;
        }
        // Most figures stand in the open: a few are behind a building, past the edge of the view or (the squad) far off.
        Assert.True(vistos >= 8, vistos + " of 15 figures seen");
    }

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
            // The city's own troops (the HUD mounts them at the load) go, so the ones of the state under test come.
            foreach (var vieja in SceneObject.FindAll<ZeqTropasCiudad>())
            {
                vieja.SceneObject.SetActive(false);
                EngineObject.Destroy(vieja.SceneObject);
            }
            ZeqTropasCiudad.Montar();
            tropas = SceneObject.FindAll<ZeqTropasCiudad>().First(z => z.SceneObject.ActiveInHierarchy);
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
