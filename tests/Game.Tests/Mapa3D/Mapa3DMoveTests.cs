using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Mapa3D;

namespace Game.Tests.Mapa3D;

/// <summary>Moving the player's city from the map, end to end against the server, and the key-P test placement.</summary>
public class Mapa3DMoveTests
{
    static async Task<(int X, int Y)> ServerCityAsync(MapaRig r)
    {
        var body = JNode.Parse((await r.RpcAsync("player_city_get", "{}")).downloadHandler.text)["Body"];
        return (body["X"].AsInt, body["Y"].AsInt);
    }

    static string Texto(string path) => SceneObject.Find(path)!.GetComponentInChildren<Text>(true)!.Value;

    /// <summary>Puts the ghost's corner on (cx, cy) as a drag would and presses OK; waits for the server's answer.</summary>
    static async Task MoverA(MapaRig r, int cx, int cy, string esperado)
    {
        var m = r.Mapa!;
        using var logged = Log.Capture();
        r.H.Main(() =>
        {
            var p = m.Placement!;
            p.SnapACelda(m.Grid.CeldaAMundo(cx + 1, cy + 1));
            p.ActualizarFantasma(cx, cy);
        });
        r.H.Tap("HUD_Mapa3D/BtnMoverOk");
        Assert.True(await r.H.UntilAsync(() => logged.Contains(esperado)), esperado);
    }

    [Fact]
    public async Task Moving_the_city_sends_the_corners_server_cells_and_the_map_and_server_agree_afterwards()
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        var casa = m.MiCiudadServidor;
        int viejoX = WorldGrid3D.ServidorACelda(casa.X), viejoY = WorldGrid3D.ServidorACelda(casa.Y);

        r.H.Tap("HUD_Mapa3D/BtnMoverColocar");
        Assert.True(m.ColocacionActiva);
        Assert.True(m.Placement!.ModoMover);
        Assert.True(SceneObject.Find("HUD_Mapa3D/BtnMoverOk")!.ActiveSelf);
        Assert.Equal("Terminar", Texto("HUD_Mapa3D/BtnMoverColocar"));
        Assert.Equal("Arrastra o usa las flechas y pulsa OK para mover tu ciudad", Texto("HUD_Mapa3D/InfoColocacion"));
        // Without the flat map's cache, the own footprint comes from the server's cell: over it the ghost is free.
        Assert.Equal((viejoX, viejoY), (m.Placement.CiudadJugadorCeldaX, m.Placement.CiudadJugadorCeldaY));
        Assert.True(m.Placement.EsLibreParaMovimiento(viejoX, viejoY));
        Assert.False(m.Grid.Libres(viejoX, viejoY, 2, 2));

        await MoverA(r, 187, 95, "ZEQ-MAPA3D: ciudad movida a celda (187, 95)");
        Assert.Equal((598, 304), await ServerCityAsync(r));
        Assert.Equal((598, 304), m.MiCiudadServidor);
        Assert.True(WorldMapScreen.playerCityKnown);
        Assert.Equal((598f, 304f), (WorldMapScreen.playerCityX, WorldMapScreen.playerCityY));
        Assert.Equal(m.Grid.CeldaAMundo(187, 95), m.CiudadJugador!.Transform.Position);
        Assert.False(m.Grid.Libres(187, 95, 2, 2));
        Assert.True(m.Grid.Libres(viejoX, viejoY, 2, 2));
        Assert.False(m.Placement!.Fantasma!.ActiveSelf);

        // Map cell 188 (188 mod 5 = 3) is sent as 601, which maps back to 187: the server keeps the city on 188.
        await MoverA(r, 188, 98, "ZEQ-MAPA3D: ciudad movida a celda (188, 98)");
        var (sx, sy) = await ServerCityAsync(r);
        Assert.Equal((188, 98), (WorldGrid3D.ServidorACelda(sx), WorldGrid3D.ServidorACelda(sy)));
        Assert.Equal((sx, sy), m.MiCiudadServidor);

        // The centre takes no city: the server refuses, the grid, the corner and the model go back, nothing is shown.
        var antes = m.CiudadJugador!.Transform.Position;
        r.H.Main(() => m.MoverSeleccion(0, 1));
        Assert.NotEqual(antes, m.CiudadJugador!.Transform.Position);
        using var logged = Log.Capture();
        await MoverA(r, 186, 186, "ZEQ-MAPA3D: move_city rechazado: map.error.occupied");
        Assert.Equal(antes, m.CiudadJugador!.Transform.Position);
        Assert.True(m.Grid.Libres(186, 186, 2, 2));
        Assert.False(m.Grid.Libres(188, 98, 2, 2));
        Assert.Equal((188, 98), (m.Placement!.CiudadJugadorCeldaX, m.Placement.CiudadJugadorCeldaY));
        Assert.Equal((sx, sy), await ServerCityAsync(r));
        Assert.False(logged.Contains("ZEQ-UI: toast="));

        // The move button again ends placement mode: placement and ghost go, the five buttons hide, the label is back.
        r.H.Tap("HUD_Mapa3D/BtnMoverColocar");
        r.Host.Step();
        Assert.Null(m.Placement);
        Assert.Null(SceneObject.Find("FantasmaColocacion"));
        Assert.False(SceneObject.FindAll<Transform>(true).Single(t => t.SceneObject.Name == "BtnMoverOk").SceneObject.ActiveSelf);
        Assert.Equal("Mover ciudad", Texto("HUD_Mapa3D/BtnMoverColocar"));
    }

    [Fact]
    public async Task Arrow_steps_follow_the_camera_and_stop_at_the_grids_edge()
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        r.H.Tap("HUD_Mapa3D/BtnMoverColocar");
        var p = m.Placement!;
        // The standard view looks exactly diagonally (towards −x and −z): every arrow steps along x.
        r.H.Main(() => { p.SnapACelda(m.Grid.CeldaAMundo(101, 101)); p.ActualizarFantasma(100, 100); });
        foreach (var (boton, dx) in new[] { ("BtnMoverAdelante", -1), ("BtnMoverDer", -1), ("BtnMoverAtras", 1), ("BtnMoverIzq", 1) })
        {
            int x0 = p.CeldaX, y0 = p.CeldaY;
            r.H.Tap("HUD_Mapa3D/" + boton);
            Assert.True((x0 + dx, y0) == (p.CeldaX, p.CeldaY), boton);
        }
        r.H.Main(() => { p.SnapACelda(m.Grid.CeldaAMundo(1, 1)); p.ActualizarFantasma(0, 0); });
        r.H.Main(() => m.MoverSeleccion(0, 1));
        Assert.Equal(0, p.CeldaX);
        r.H.Main(() => { for (int i = 0; i < 400; i++) p.MoverSeleccion(1, 1); });
        Assert.Equal((373, 373), (p.CeldaX, p.CeldaY));
    }

    [Fact]
    public async Task Key_P_places_test_cities_without_the_server_and_a_second_one_on_the_same_place_is_blocked()
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        var casa = await ServerCityAsync(r);
        InputScript.For(r.Host).KeyPress(Key.P);
        r.Host.Step(3);
        Assert.True(m.ColocacionActiva);
        Assert.False(m.Placement!.ModoMover);
        Assert.Equal("Modo colocación: arrastra sobre el terreno", Texto("HUD_Mapa3D/InfoColocacion"));
        Assert.False(SceneObject.FindAll<Transform>(true).Single(t => t.SceneObject.Name == "BtnMoverOk").SceneObject.ActiveSelf);

        // A drag released over the ground, from the screen's centre.
        var centro = new Vector2(Screen.Width / 2f, Screen.Height / 2f + 200);
        InputScript.For(r.Host).Drag(centro, centro + new Vector2(10, 10), 2);
        r.Host.Step(5);
        var placed = SceneObject.FindAll<Transform>(true).Where(t => t.Parent == null && t.SceneObject.Name.StartsWith("Ciudad_") && t.SceneObject.Name.Count(c => c == '_') == 2).ToList();
        var ciudad = Assert.Single(placed);
        Assert.Equal("Ciudad_" + m.Placement!.CeldaX + "_" + m.Placement.CeldaY, ciudad.SceneObject.Name);
        Assert.False(m.Grid.Libres(m.Placement.CeldaX, m.Placement.CeldaY, 2, 2));
        Assert.Equal(casa, await ServerCityAsync(r));

        InputScript.For(r.Host).Drag(centro, centro + new Vector2(10, 10), 2);
        r.Host.Step(5);
        Assert.False(m.Placement.Libre);
        Assert.Equal("Ocupado", m.Placement.Fantasma!.GetComponentInChildren<Text>(true)!.Value);
        Assert.Single(SceneObject.FindAll<Transform>(true), t => t.Parent == null && t.SceneObject.Name == ciudad.SceneObject.Name);

        // Test cities go with the map.
        r.H.Main(m.VolverACiudad);
        Assert.True(await r.H.UntilAsync(() => !SceneManager.IsLoaded(ZeqMapa3D.NombreEscena)));
        r.Host.Step(2);
        Assert.Null(SceneObject.Find(ciudad.SceneObject.Name));
    }
}
