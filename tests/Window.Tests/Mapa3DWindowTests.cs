using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using XOL.Boot;
using XOL.Mapa3D;
using XOL.Network;
using Entidad = XOL.Network.WorldmapApi.WorldmapEntity;

namespace Window.Tests;

/// <summary>
/// Screenshots of the 3D world map as a player sees it: the standard view over a few cities, markers and a platform,
/// a mine's card, the ghost over a free and a taken footprint, the globe at two heights, and marches. No server runs:
/// the scene's own requests fail, and the test hands the map a chunk as the server would.
/// </summary>
public class Mapa3DWindowTests
{
    /// <summary>Hands the open map its content on the first frame it is built, then does the test's own step.</summary>
    sealed class Escenario : Component
    {
        public Action<ZeqMapa3D>? preparar, antesDeLaFoto;
        int fase;

        protected override void Update()
        {
            var m = ZeqMapa3D.Activo;
            if (m == null || m.Hud == null) return;
            if (fase == 0) { fase = 1; Log.Guard(() => preparar?.Invoke(m), "escenario"); }
            else if (fase == 1) { fase = 2; Log.Guard(() => antesDeLaFoto?.Invoke(m), "escenario"); }
        }
    }

    static readonly WorldmapApi.WorldmapEntities Chunk = new()
    {
        Entities =
        [
            new Entidad { Id = "yo", Kind = "city", Name = "Comandante", X = 598, Y = 304, Size = 2, Level = 5 },
            new Entidad { Id = "vecino", Kind = "city", Name = "Bruno", X = 620, Y = 318, Size = 2, Level = 2 },
            new Entidad { Id = "m1", Kind = "mine", X = 590, Y = 330, Level = 2, Amount = 800 },
            new Entidad { Id = "s1", Kind = "supermine", X = 626, Y = 296, Level = 4, Amount = 5000 },
            new Entidad { Id = "r1", Kind = "ruin", X = 575, Y = 300, Level = 3 },
            new Entidad { Id = "b1", Kind = "beast", X = 606, Y = 286, Level = 4 },
            new Entidad { Id = "j1", Kind = "boss", X = 640, Y = 330, Level = 9 },
        ],
    };

    static string Foto(string nombre, Action<ZeqMapa3D> preparar, Action<ZeqMapa3D>? antes = null, int frames = 20)
    {
        try
        {
            return WindowRun.Screenshot(nombre, host =>
            {
                StartupHooks.Clear();
                GameEntry.Register();
                var o = new SceneObject("Escenario");
                o.KeepAcrossLoads();
                var e = o.AddComponent<Escenario>();
                e.preparar = m =>
                {
                    m.ColocarPrimerChunk(Chunk);
                    preparar(m);
                };
                e.antesDeLaFoto = antes;
                SceneManager.LoadScene(ZeqMapa3D.NombreEscena);
            }, frames: frames);
        }
        finally { StartupHooks.Clear(); }
    }

    static Vector3 Ciudad(ZeqMapa3D m) => m.Ciudades[0].Transform.Position;

    static Vector2 Pantalla(ZeqMapa3D m, Vector3 mundo)
    {
        var s = m.Camara!.WorldToScreenPoint(mundo);
        var w = WindowRun.InWindow(new Rect(s.X, s.Y, 0, 0));
        return new Vector2(w.x, w.y);
    }

    static Rect Alrededor(Vector2 p, float r) => Rect.MinMax(p.X - r, p.Y - r, p.X + r, p.Y + r);

    static bool Cerca((int r, int g, int b) p, Color c, int tol = 40) =>
        Math.Abs(p.r - c.r * 255) <= tol && Math.Abs(p.g - c.g * 255) <= tol && Math.Abs(p.b - c.b * 255) <= tol;

    [Fact]
    public void Standard_view_shows_the_cities_pins_markers_and_the_HUD()
    {
        Vector2 pin = default, hud = default;
        var png = Foto("mapa3d-vista", m => m.CentrarCamaraEn(Ciudad(m), 120f), m =>
        {
            pin = Pantalla(m, Ciudad(m) + new Vector3(0, 24, 0));
            hud = WindowRun.InWindow(((Engine.UI.RectTransform)m.Hud!.Transform.Find("BtnZoomIn")!).ScreenRect()).center;
        });
        using var shot = new Shot(png);
        // The own city's cyan pin rises over it; the zoom button is drawn in its own blue.
        Assert.InRange(shot.Share(Alrededor(pin, 6), Hue.Cyan), 0.3, 1);
        Assert.InRange(shot.Share(Alrededor(hud, 10), p => Cerca(p, new Color(.1f, .28f, .45f), 45)), 0.5, 1);
        Assert.True(WindowRun.DistinctColours(png) > 40);
    }

    [Fact]
    public void A_mines_card_shows_its_gather_button()
    {
        Rect boton = default, tarjeta = default;
        var png = Foto("mapa3d-ficha-mina", m =>
        {
            var mina = m.Entidades.Single(e => e.Name == "Mina_m1");
            m.CentrarCamaraEn(mina.Transform.Position, 90f);
            m.MostrarPanelSeleccion(mina, m.NombreVisible(mina));
        }, m =>
        {
            tarjeta = WindowRun.InWindow(((Engine.UI.RectTransform)m.PanelSeleccion!.Transform).ScreenRect());
            boton = WindowRun.InWindow(((Engine.UI.RectTransform)m.PanelSeleccion!.Transform.Find("BtnRecolectar")!).ScreenRect());
        });
        using var shot = new Shot(png);
        // Left of the label, inside the button.
        Assert.InRange(shot.Share(Alrededor(new Vector2(boton.xMin + 6, boton.center.Y), 3), p => Cerca(p, new Color(.2f, .6f, .2f), 45)), 0.5, 1);
        var esquina = new Vector2(tarjeta.xMin + 6, tarjeta.yMax - 6);
        Assert.InRange(shot.Share(Alrededor(esquina, 3), p => Cerca(p, new Color(.04f, .1f, .18f), 30)), 0.5, 1);
    }

    static (Shot shot, Vector2 centro) Fantasma(string nombre, bool libre)
    {
        Vector2 centro = default;
        var png = Foto(nombre, m =>
        {
            m.ToggleModoMover();
            var p = m.Placement!;
            // Open ground well away from the cities; for the taken case one cell of it is taken, as a city would.
            var (cx, cy) = (150, 60);
            if (!libre) m.Grid.Ocupar(cx + 1, cy, 1, 1);
            p.SnapACelda(m.Grid.CeldaAMundo(cx + 1, cy + 1));
            p.ActualizarFantasma(cx, cy);
            // Looked at from the near side, where the neighbour's palace does not stand in the way.
            m.CentrarCamaraEn(m.Grid.CeldaAMundo(cx, cy) + new Vector3(-2, 0, -2), 40f);
        }, m => centro = Pantalla(m, m.Placement!.Fantasma!.Transform.Position + new Vector3(-2.5f, 0.1f, -2.5f)));
        return (new Shot(png), centro);
    }

    [Fact]
    public void The_ghost_is_green_over_a_free_footprint_and_red_over_a_taken_one()
    {
        var (libre, c1) = Fantasma("mapa3d-fantasma-libre", true);
        using (libre) Assert.InRange(libre.Share(Alrededor(c1, 4), p => p.g > p.r + 15), 0.5, 1);
        var (ocupado, c2) = Fantasma("mapa3d-fantasma-ocupado", false);
        using (ocupado) Assert.InRange(ocupado.Share(Alrededor(c2, 4), p => p.r > p.g + 15), 0.5, 1);
    }

    [Theory]
    [InlineData(1450f, "mapa3d-globo-1450")]
    [InlineData(2000f, "mapa3d-globo-2000")]
    public void The_globe_fades_over_the_flat_map_and_alone_remains_high_up(float altura, string nombre)
    {
        bool plano = true;
        var png = Foto(nombre, m => m.CentrarCamaraEn(ZeqMapa3D.Centro, altura), m => plano = m.PlanoVisible);
        using var shot = new Shot(png);
        Assert.Equal(altura < 1600f, plano);
        // Right under the view's centre the world picture shows (terrain or globe), never the empty background.
        var centro = new Vector2(shot.Width / 2f, shot.Height / 2f);
        Assert.Equal(0, shot.Share(Alrededor(centro, 4), p => Cerca(p, new Color(0.07f, 0.09f, 0.13f), 8)));
        Assert.True(WindowRun.DistinctColours(png) > 10);
    }

    [Fact]
    public void Marches_draw_their_strips_and_spheres()
    {
        Vector2 tira = default, esfera = default;
        long ahora = 0;
        var png = Foto("mapa3d-marchas", m =>
        {
            // The markers move by the clock: held still, the sphere is drawn where it is found, however slowly the frames run.
            var reloj = EngineHost.RequireCurrent().Clock;
            var quieto = reloj.UtcNow;
            reloj.UtcSource = () => quieto;
            ahora = Time.UtcNowMs;
            var json = JNode.Parse("{\"MarchId\":\"m1\",\"State\":\"outbound\",\"Kind\":\"mine\",\"FromX\":598,\"FromY\":304,\"TargetX\":660,\"TargetY\":360,"
                + "\"DepartAt\":" + (ahora - 40_000) + ",\"ArriveAt\":" + (ahora + 60_000) + ",\"ReturnAt\":" + (ahora + 160_000) + "}");
            m.DibujarMarcha(json, ahora);
            m.CentrarCamaraEn(Ciudad(m) + new Vector3(30, 0, 30), 110f);
        }, m =>
        {
            var a = m.MarchasAnimadas[0];
            // A point of the strip well past the sphere (40 % of the way) and clear of the city's palace.
            tira = Pantalla(m, Vector3.Lerp(a.origen, a.destino, 0.7f) + new Vector3(0, 0.6f, 0));
            esfera = Pantalla(m, a.marca!.Position);
        });
        using var shot = new Shot(png);
        Assert.InRange(shot.Share(Alrededor(tira, 3), Hue.Gold), 0.1, 1);
        Assert.InRange(shot.Share(Alrededor(esfera, 3), Hue.Cyan), 0.5, 1);
    }
}
