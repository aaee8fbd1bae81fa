/*
 * Checks how server cities and entities become objects on the map, and how those objects follow
 * later changes. Positions arrive in server cells; WorldGrid3D turns them into map cells for the
 * footprint check and into world metres for placing. The first tests open the map after entering
 * the city and compare it with the server's own reply, one feeds a handmade chunk to
 * ColocarPrimerChunk, and the last changes the server's entities and lets the periodic refresh
 * bring them in. Objects are found by name, a kind prefix followed by the entity id.
 */
using System.Numerics;
using Engine;
using Game.Tests.Harness;
using XOL.Mapa3D;
using XOL.Network;
using XolServer.Storage;
using Entidad = XOL.Network.WorldmapApi.WorldmapEntity;

namespace Game.Tests.Mapa3D;

/// <summary>The first load of cities and entities from the server, the footprint rule, and the 5 s entity refresh.</summary>
public class Mapa3DCitiesTests
{
    /// <summary>
    /// Makes a city entry in server cells. Its default size of 2 gives a footprint of 2 × 2 map
    /// cells.
    /// </summary>
    static Entidad Ciudad(string id, int x, int y, int size = 2, string name = "", int level = 1) =>
        new() { Id = id, Kind = "city", Name = name, X = x, Y = y, Size = size, Level = level };

    /// <summary>
    /// Enters the city first and opens the map only after the capture has begun, so the lines of
    /// the first load are recorded. The expected cell comes from a separate player_city_get call,
    /// not from the map's own state.
    /// </summary>
    [Fact]
    public async Task The_first_load_draws_the_players_city_from_the_server_and_centres_the_camera_on_it()
    {
        await using var r = await MapaRig.EnterCityAsync();
        using var logged = Log.Capture();
        var m = await r.OpenMapAsync();
        var servidor = (await r.RpcAsync("player_city_get", "{}")).downloadHandler.text;
        var cuerpo = JNode.Parse(servidor)["Body"];
        Assert.Equal((cuerpo["X"].AsInt, cuerpo["Y"].AsInt), m.MiCiudadServidor);
        Assert.True(logged.Contains("ZEQ-MAPA3D: ciudad del jugador en servidor (" + cuerpo["X"].AsInt + "," + cuerpo["Y"].AsInt + ")"));
        var mia = m.CiudadJugador!;
        Assert.Equal("Ciudad_" + r.UserId, mia.Name);
        Assert.Contains(mia, m.Ciudades);
        var p = WorldGrid3D.ServidorAMundo(cuerpo["X"].AsInt, cuerpo["Y"].AsInt);
        Assert.Equal(new Vector3(p.X, 2f, p.Z), mia.Transform.Position);
        // The footprint is taken; the camera stands over the city at 120 m.
        Assert.False(m.Grid.Libres(WorldGrid3D.ServidorACelda(cuerpo["X"].AsInt), WorldGrid3D.ServidorACelda(cuerpo["Y"].AsInt), 1, 1));
        Assert.Equal(120f, m.Camara!.Transform.Position.Y, 3);
        // The camera is offset from the city by 0.5735765 times its height, about 68.83 m along X
        // at 120 m.
        Assert.Equal(p.X + 0.5735765f * 120f, m.Camera().X, 2);
        Assert.True(logged.Contains(" ciudades reales colocadas"));
        Assert.NotEmpty(m.Entidades);
        Assert.Equal(8, m.Plataformas.Count);
        Assert.All(m.Plataformas, d => Assert.StartsWith("Plataforma_", d.Name));
    }

    /// <summary>
    /// Separates two sources for the player's city: MiCiudadServidor takes the cell cached by the
    /// flat map, while the drawn city is matched by owner id and stays on the server's cell.
    /// Matching by cell would miss it here, 20 cells away.
    /// </summary>
    [Fact]
    public async Task The_players_city_is_recognised_by_its_owner_id_where_the_flat_maps_cache_says_another_cell()
    {
        await using var r = await MapaRig.EnterCityAsync();
        var cuerpo = JNode.Parse((await r.RpcAsync("player_city_get", "{}")).downloadHandler.text)["Body"];
        int x = cuerpo["X"].AsInt, y = cuerpo["Y"].AsInt;
        r.H.Main(() =>
        {
            // These statics are read while the map opens, so they have to be set before
            // OpenMapAsync.
            WorldMapScreen.playerCityKnown = true;
            WorldMapScreen.playerCityX = x + 20.7f;   // whole cells: read as x + 20
            WorldMapScreen.playerCityY = y;
        });
        using var logged = Log.Capture();
        var m = await r.OpenMapAsync();
        Assert.Equal((x + 20, y), m.MiCiudadServidor);
        // With a cached cell known, the map does not log a city cell from the server; the missing
        // line shows that the cache was used.
        Assert.False(logged.Contains("ciudad del jugador en servidor"));
        Assert.Equal("Ciudad_" + r.UserId, m.CiudadJugador!.Name);
        Assert.True(logged.Contains("s(" + x + "," + y + ") cel(" + WorldGrid3D.ServidorACelda(x) + "," + WorldGrid3D.ServidorACelda(y) + ") tam=2 libre=True jugador=True"));
    }

    /// <summary>
    /// Feeds one chunk whose entries collide on purpose. Server cells 40, 43, 46 and 47 become map
    /// cells 12, 13, 14 and 14, so Bea falls inside Ana's footprint and Dan lands on the cell that
    /// "c" took earlier. The first entry in the list wins, so reordering the chunk changes which
    /// cities are drawn.
    /// </summary>
    [Fact]
    public async Task Cities_take_free_footprints_in_reply_order_and_entities_are_one_marker_per_id()
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        int antes = m.Ciudades.Count;
        using var logged = Log.Capture();
        var chunk = new WorldmapApi.WorldmapEntities
        {
            Entities =
            [
                Ciudad("a", 40, 40, name: "Ana", level: 3),
                Ciudad("b", 43, 43, name: "Bea"),          // map cell 13: overlaps Ana's 12..13 footprint
                Ciudad("c", 46, 40, size: 0, level: 0),    // a 1 × 1 footprint right of Ana's
                Ciudad("d", 47, 40, name: "Dan"),          // map cell 14 again: taken by "c"
                Ciudad("e", 1198, 40),                     // reaches over the edge
                new Entidad { Id = "m1", Kind = "mine", X = 60, Y = 60, Level = 2, Amount = 5 },
                new Entidad { Id = "m1", Kind = "mine", X = 70, Y = 60, Level = 2, Amount = 4 },
                new Entidad { Id = "n1", Kind = "nomad", X = 80, Y = 60 },
                new Entidad { Id = "j1", Kind = "boss", X = 90, Y = 60, Level = 9 },
            ],
        };
        r.H.Main(() => m.ColocarPrimerChunk(chunk));
        // New cities are appended to the list, so skipping the earlier count leaves exactly those
        // placed from this chunk, in order.
        var nuevas = m.Ciudades.Skip(antes).Select(c => c.Name).ToList();
        Assert.Equal(["Ciudad_a", "Ciudad_c"], nuevas);
        Assert.True(logged.Contains("ZEQ-MAPA3D: 2 ciudades reales colocadas"));
        Assert.True(logged.Contains("city candidato Bea s(43,43) cel(13,13) tam=2 libre=False jugador=False"));
        var ana = m.Ciudades.Single(c => c.Name == "Ciudad_a");
        Assert.Equal("3 Ana", ana.Transform.Find("Etiqueta/Text")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value);
        // A city without a name is labelled with its object name, and its level of 0 is not shown;
        // Ana's label has her level in front.
        Assert.Equal("Ciudad_c", m.Ciudades.Single(c => c.Name == "Ciudad_c").Transform.Find("Etiqueta/Text")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value);
        // The id m1 comes twice in the chunk: the second entry moves the existing marker from
        // server X 60 to 70 and adds no second one.
        var minas = m.Entidades.Where(e => e.Name == "Mina_m1").ToList();
        var mina = Assert.Single(minas);
        Assert.Equal(WorldGrid3D.ServidorAMundo(70, 60).X, mina.Transform.Position.X, 3);
        // A nomad entry gets no marker.
        Assert.DoesNotContain(m.Entidades, e => e.Name.EndsWith("n1"));
        // The markers carry their root collider only.
        Assert.Single(mina.GetComponentsInChildren<Collider>(true));
        Assert.Same(mina, m.ObtenerRaizCiudad(mina.Transform.Find("GemaA")));
        var jefe = m.Entidades.Single(e => e.Name == "Jefe_j1");
        // ObtenerRaizCiudad climbs from a child part to the object that owns it. It answers for
        // mines and cities, but gives null for a part of a boss, so callers have to expect null.
        Assert.Null(m.ObtenerRaizCiudad(jefe.Transform.Find("Cuerpo")));
        Assert.Equal("Jefe  9", jefe.Transform.Find("Etiqueta/Text")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Same(ana, m.ObtenerRaizCiudad(ana.Transform.Find("Bandera/Tela")));
    }

    /// <summary>
    /// Follows one mine through being added, moved and removed on the server. Its id has a random
    /// part, so it can't match a marker that the map already holds.
    /// </summary>
    [Fact]
    public async Task The_refresh_adds_and_moves_markers_by_id_and_never_removes_one()
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        var (x, y) = m.MiCiudadServidor;
        string id = "mine_test_" + Guid.NewGuid().ToString("N")[..6];
        var server = r.H.ServerOf();
        // Moved: the same id taken off and put back at the new cell.
        void Poner(int ex)
        {
            // Both storage calls are waited for, so the server is in its final state before time
            // advances and a refresh can't fall between them. On the first call there is nothing
            // to remove yet.
            server.RemoveEntityAsync(id).Wait();
            server.AddEntitiesAsync(new XolServer.Game.WorldEntity(id, "mine", "crystal_blue", "Test", "", ex, y, 2, "metal", 100, false, 1)).Wait();
        }
        Poner(x + 5);
        // 5.5 s is just past the 5 s period, enough to start one refresh; UntilAsync then waits
        // for the reply.
        r.Host.Advance(5.5f);
        Assert.True(await r.H.UntilAsync(() => m.Entidades.Any(e => e.Name == "Mina_" + id)));
        var marcador = m.Entidades.Single(e => e.Name == "Mina_" + id);
        Assert.Equal(WorldGrid3D.ServidorAMundo(x + 5, y).X, marcador.Transform.Position.X, 3);

        Poner(x + 9);
        r.Host.Advance(5.5f);
        // Watches the marker object found earlier, so the test passes only if that same object
        // moves and not if a new one replaces it.
        Assert.True(await r.H.UntilAsync(() => MathF.Abs(marcador.Transform.Position.X - WorldGrid3D.ServidorAMundo(x + 9, y).X) < 0.01f));
        Assert.Single(m.Entidades, e => e.Name == "Mina_" + id);

        await server.RemoveEntityAsync(id);
        int antes = m.Entidades.Count;
        // 11 s covers two refresh periods, so the marker has to outlast replies that no longer
        // list its id.
        r.Host.Advance(11f);
        r.Host.Step(5);
        Assert.Equal(antes, m.Entidades.Count);
        Assert.True(marcador != null);
    }
}

static class CamaraDe
{
    /// <summary>
    /// Shortens position checks to m.Camera().X. It needs an open map, because the camera must
    /// already exist.
    /// </summary>
    public static Vector3 Camera(this ZeqMapa3D m) => m.Camara!.Transform.Position;
}
