using System.Numerics;
using Engine;
using Game.Tests.Harness;
using XOL.Mapa3D;
using XolServer.Game;
using XolServer.Storage;

namespace Game.Tests.Mapa3D;

/// <summary>The player's marches from "march_list", placed by the clock, and the GPS button.</summary>
public class Mapa3DMarchesTests
{
    static Task Seed(MapaRig r, string id, string kind, int fx, int fy, int tx, int ty, long depart, long arrive, long gather = 0, string rally = "")
        => r.H.ServerOf().AddMarchesAsync(new MarchRecord(id, r.UserId, kind, fx, fy, tx, ty, "", "{}", depart, arrive, gather, rally));

    static async Task Redraw(MapaRig r, int count)
    {
        r.H.Main(ZeqMapa3D.RefrescarMarchasActivas);
        Assert.True(await r.H.UntilAsync(() => r.Mapa!.MarchasAnimadas.Count == count && r.Mapa.MarchasAnimadas.All(a => a.marca != null)));
    }

    static Transform Sphere(ZeqMapa3D m, string id) => m.MarchasGO.Single(o => o.Name == "Marcha_" + id).Transform;

    [Fact]
    public async Task Marches_are_drawn_where_their_clock_puts_them_and_done_or_zero_length_ones_are_not()
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        long now = r.H.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // 600 → 856 server cells is 80 map cells: 320 m, so the sphere is 4 m (the lower clamp 320 / 80 = 4).
        await Seed(r, "out", "mine", 600, 100, 856, 100, now - 50_000, now + 50_000);
        await Seed(r, "back", "ruin", 100, 400, 350, 400, now - 60_000, now - 10_000);       // turned back 10 s ago
        await Seed(r, "same", "ruin", 500, 500, 501, 500, now, now + 10_000);              // start and target share a map cell
        await Seed(r, "done", "ruin", 100, 700, 110, 700, now - 600_000, now - 500_000);   // home long ago
        await Seed(r, "rally", "rally", 100, 900, 1000, 900, now, now + 100_000, rally: "[\"a\",\"b\",\"c\"]");
        await Redraw(r, 3);

        Assert.Equal(["Ruta_out", "Marcha_out", "Ruta_back", "Marcha_back", "Ruta_rally", "Marcha_rally", "RallyCount_rally"], m.MarchasGO.Select(o => o.Name));
        var grid = m.Grid;
        Vector3 Celda(int sx, int sy) => grid.CeldaAMundo(WorldGrid3D.ServidorACelda(sx), WorldGrid3D.ServidorACelda(sy));

        var outb = m.MarchasAnimadas[0];
        Assert.Equal(4f, outb.marcaScale);
        var medio = (Celda(600, 100) + Celda(856, 100)) / 2;
        var esfera = Sphere(m, "out").Position;
        Assert.Equal(medio.X, esfera.X, 1);
        Assert.Equal(medio.Z, esfera.Z, 1);
        Assert.Equal(0.5f + 4f, esfera.Y, 3);

        // The returning march: 10 s of its 50 s way back run from the target towards home.
        var back = m.MarchasAnimadas[1];
        Assert.Equal("returning", back.state);
        var vuelta = Vector3.Lerp(Celda(350, 400), Celda(100, 400), 10f / 50f);
        Assert.Equal(vuelta.X, Sphere(m, "back").Position.X, 1);

        // The rally (900 cells: 281 map cells, over 560 m) is drawn at the upper clamp and shows its three members.
        Assert.Equal(7f, m.MarchasAnimadas[2].marcaScale);
        var cuenta = m.MarchasGO.Single(o => o.Name == "RallyCount_rally");
        Assert.Equal("3", cuenta.GetComponentInChildren<Engine.UI.Text>()!.Value);

        // The clock alone moves the spheres between passes: at the outbound march's arrival it sits on its target.
        r.H.Clock.Advance(TimeSpan.FromSeconds(50));
        r.Host.Step();
        Assert.Equal(Celda(856, 100).X, Sphere(m, "out").Position.X, 1);
        float s = Sphere(m, "out").LocalScale.X;
        Assert.InRange(s, 0.8f * 4f - 0.001f, 1.1f * 4f + 0.001f);
    }

    [Fact]
    public async Task A_route_strip_shows_six_tenths_of_each_0_8_s_of_game_time_in_the_flat_view_and_never_over_the_globe()
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        long now = r.H.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await Seed(r, "tira", "mine", 600, 100, 856, 100, now - 10_000, now + 90_000);
        await Redraw(r, 1);

        // Frame by frame over several periods. A periodic pass may redraw the strip meanwhile: a strip is judged
        // once a frame's step has gone over it, so from the second frame it is seen.
        var vistas = new List<(float fase, bool visible)>();
        SceneObject? antes = null;
        for (int i = 0; i < 150; i++)
        {
            r.Host.Step();
            var tira = m.MarchasAnimadas.Count == 1 ? m.MarchasAnimadas[0].linea : null;
            if (tira != null && tira == antes) vistas.Add((Time.Now % 0.8f, tira.ActiveSelf));
            antes = tira;
        }
        Assert.All(vistas, v => Assert.Equal(v.fase < 0.6f, v.visible));
        Assert.Contains(vistas, v => v.visible);
        Assert.Contains(vistas, v => !v.visible);

        r.H.Main(() => m.CentrarCamaraEn(ZeqMapa3D.Centro, 2000f));
        r.Host.Step();
        Assert.False(m.PlanoVisible);
        for (int i = 0; i < 60; i++)
        {
            r.Host.Step();
            Assert.All(m.MarchasAnimadas, a => Assert.False(a.linea!.ActiveSelf));
        }
    }

    [Fact]
    public async Task The_GPS_goes_to_the_last_outbound_march_and_with_only_finished_marches_says_so()
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        long now = r.H.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var logged = Log.Capture();
        r.H.Tap("HUD_Mapa3D/BtnGPS");
        Assert.True(await r.H.UntilAsync(() => logged.Contains("ZEQ-MAPA3D: GPS no hay marchas activas")));

        await Seed(r, "g1", "mine", 200, 200, 260, 200, now - 100_000, now - 40_000, now + 500_000);   // gathering
        await Seed(r, "o1", "ruin", 200, 300, 300, 300, now - 10_000, now + 10_000);                  // halfway out
        r.H.Tap("HUD_Mapa3D/BtnGPS");
        Assert.True(await r.H.UntilAsync(() => logged.Contains("ZEQ-MAPA3D: GPS centrado en marcha o1 t=0.5")));
        var punto = Vector3.Lerp(WorldGrid3D.ServidorAMundo(200, 300), WorldGrid3D.ServidorAMundo(300, 300), 0.5f);
        var cam = m.Camara!.Transform.Position;
        Assert.Equal(150f, cam.Y, 2);
        Assert.Equal(punto.X + 0.5735765f * 150f, cam.X, 1);
        Assert.True(await r.H.UntilAsync(() => m.MarchasAnimadas.Count == 2));

        // Ten minutes later both are home and only read "done" (the gatherer came back after 9 min 20 s).
        r.H.Clock.Advance(TimeSpan.FromMinutes(10));
        r.H.Tap("HUD_Mapa3D/BtnGPS");
        Assert.True(await r.H.UntilAsync(() => logged.Contains("ZEQ-UI: toast=\"No hay marchas activas\"")));
        Assert.True(logged.Contains("ZEQ-MAPA3D: GPS sin marchas activas"));
    }
}
