using System.Numerics;
using Engine;
using Game.Tests.Harness;
using XOL.Mapa3D;
using XOL.Network;
using Entidad = XOL.Network.WorldmapApi.WorldmapEntity;

namespace Game.Tests.Mapa3D;

/// <summary>Tapping map objects, the card's buttons by target class and rank, and the hand-overs from server records.</summary>
public class Mapa3DSelectionTests
{
    static readonly string[] Acciones = ["BtnRevisar", "BtnExplorar", "BtnRecolectar", "BtnAtacar", "BtnConvocarRally"];

    sealed record Mundo(ZeqMapa3D Mapa, Dictionary<string, SceneObject> Objetos);

    /// <summary>A row of targets in the map's empty south-west, drawn as the first load would.</summary>
    static Mundo Poner(MapaRig r)
    {
        var m = r.Mapa!;
        var chunk = new WorldmapApi.WorldmapEntities
        {
            Entities =
            [
                new Entidad { Id = "otro", Kind = "city", Name = "<b>Bruno</b>", X = 100, Y = 100, Size = 2, Level = 4 },
                new Entidad { Id = "m1", Kind = "mine", X = 130, Y = 100, Level = 2, Amount = 7 },
                new Entidad { Id = "m0", Kind = "mine", X = 150, Y = 100, Level = 1, Amount = 0 },
                new Entidad { Id = "s1", Kind = "supermine", X = 170, Y = 100, Level = 3, Amount = 900 },
                new Entidad { Id = "r1", Kind = "ruin", X = 190, Y = 100, Level = 2 },
                new Entidad { Id = "b1", Kind = "beast", X = 210, Y = 100, Level = 4 },
                new Entidad { Id = "j1", Kind = "boss", X = 230, Y = 100, Level = 9 },
            ],
        };
        r.H.Main(() => m.ColocarPrimerChunk(chunk));
        var objetos = new Dictionary<string, SceneObject>
        {
            ["city"] = m.Ciudades.Single(c => c.Name == "Ciudad_otro"),
            ["own"] = m.CiudadJugador!,
        };
        foreach (var (k, id) in new[] { ("mine", "Mina_m1"), ("empty", "Mina_m0"), ("supermine", "Supermina_s1"), ("ruin", "Ruina_r1"), ("beast", "Bestia_b1"), ("boss", "Jefe_j1") })
            objetos[k] = m.Entidades.Single(e => e.Name == id);
        objetos["platform"] = m.Plataformas[0];
        return new Mundo(m, objetos);
    }

    static string Visibles(ZeqMapa3D m) => string.Join(",", Acciones.Where(a => m.PanelSeleccion!.Transform.Find(a)!.SceneObject.ActiveSelf).Select(a => a[3..]));

    [Fact]
    public async Task The_card_offers_the_actions_of_the_target_class_and_the_rally_from_rank_3_without_an_open_rally()
    {
        await using var r = await MapaRig.OpenAsync();
        var w = Poner(r);
        var m = w.Mapa;
        // (target, rank, open rally) → the buttons shown
        var casos = new (string Target, int Rank, bool Open, string Shown)[]
        {
            ("own", 5, false, "Revisar,Explorar"),
            ("platform", 5, false, "Revisar,Explorar"),
            ("city", 2, false, "Revisar,Explorar,Atacar"),
            ("city", 3, false, "Revisar,Explorar,Atacar,ConvocarRally"),
            ("city", 3, true, "Revisar,Explorar,Atacar"),
            ("mine", 5, false, "Recolectar"),
            ("empty", 5, false, ""),
            ("supermine", 0, false, "Recolectar"),
            ("ruin", 5, false, "Atacar"),
            ("beast", 2, false, "Atacar"),
            ("beast", 3, false, "Atacar,ConvocarRally"),
            ("boss", 2, false, ""),
            ("boss", 3, false, "ConvocarRally"),
        };
        foreach (var (target, rank, open, shown) in casos)
        {
            r.H.Main(() =>
            {
                PlayerData.FederationRank = rank;
                PlayerData.HasOpenRally = open;
                var o = w.Objetos[target];
                m.MostrarPanelSeleccion(o, m.NombreVisible(o));
            });
            Assert.True(m.PanelSeleccion!.ActiveSelf);
            Assert.True(shown == Visibles(m), $"{target} rank {rank} open {open}: {Visibles(m)}");
        }

        // On a foreign city the three bottom buttons share the row in thirds: none covers another.
        r.H.Main(() => m.MostrarPanelSeleccion(w.Objetos["city"], "x"));
        r.Host.Step();
        var rects = new[] { "BtnRevisar", "BtnExplorar", "BtnAtacar" }.Select(n => ((Engine.UI.RectTransform)m.PanelSeleccion!.Transform.Find(n)!).ScreenRect()).ToArray();
        Assert.True(rects[0].xMax <= rects[1].xMin && rects[1].xMax <= rects[2].xMin);
    }

    [Fact]
    public async Task A_mine_is_picked_by_the_ray_and_a_boss_by_proximity_and_the_card_reads_the_record()
    {
        await using var r = await MapaRig.OpenAsync();
        var w = Poner(r);
        var m = w.Mapa;
        var mina = w.Objetos["mine"];
        using var logged = Log.Capture();
        r.H.Main(() => m.CentrarCamaraEn(mina.Transform.Position, 80f));
        r.Host.Step();
        r.TapAt(r.ScreenOf(mina.Transform.Position + new Vector3(0, 2.5f, 0)));
        Assert.Same(mina, m.ObjetoSeleccionado);
        Assert.True(logged.Contains("ZEQ-MAPA3D: selección Mina  2"));
        var texto = m.PanelSeleccion!.Transform.Find("DetalleSeleccion")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value;
        Assert.Equal("Mina: Mina  2\nX:130  Y:100\nNivel: 2   7", texto);
        Assert.True(m.AnilloSeleccion!.SceneObject.ActiveSelf);

        // A boss has no prefix the ray knows: 60 pixels from its anchor still selects it. (The open card sits in the
        // middle of the screen, where the boss will be, and would take the tap: it is closed first.)
        var jefe = w.Objetos["boss"];
        r.H.Main(() => m.DestruirPanelSeleccion());
        r.H.Main(() => m.CentrarCamaraEn(jefe.Transform.Position, 80f));
        r.Host.Step();
        r.TapAt(r.ScreenOf(jefe.Transform.Position + new Vector3(0, 1.5f, 0)) + new Vector2(60, 0));
        Assert.Same(jefe, m.ObjetoSeleccionado);
        Assert.True(logged.Contains("ZEQ-MAPA3D: selección por proximidad Jefe  9"));

        // Far from everything (and more than 90 pixels away) the open card stays as it was.
        r.TapAt(r.ScreenOf(jefe.Transform.Position) + new Vector2(0, 400));
        Assert.Same(jefe, m.ObjetoSeleccionado);

        // A tap on the readout box is a tap on the HUD: nothing behind it is picked.
        r.H.Main(() => m.DestruirPanelSeleccion());
        var caja = UiTaps.CentreOf("HUD_Mapa3D/Coordenadas");
        r.H.Main(() => m.CentrarCamaraEn(m.Camara!.ScreenPointToRay(caja).GetPoint(100), 80f));
        r.TapAt(caja);
        Assert.Null(m.ObjetoSeleccionado);
    }

    [Fact]
    public async Task Hand_overs_pass_the_server_record_and_close_the_card()
    {
        await using var r = await MapaRig.OpenAsync();
        var w = Poner(r);
        var m = w.Mapa;
        var marchas = new List<string>();
        var rallies = new List<string>();
        int infos = 0;
        r.H.Main(() =>
        {
            ZeqMapa3D.AbrirPanelMarcha = (x, y, kind, mode, tropas, solo, rally, objetivo) => marchas.Add($"{x},{y},{kind},{mode},{tropas},{solo},{rally},{objetivo}");
            ZeqMapa3D.AbrirPanelRally = (x, y, kind, id) => rallies.Add($"{x},{y},{kind},{id}");
            ZeqMapa3D.AbrirInfoCiudad = () => infos++;
            PlayerData.FederationRank = 3;
            PlayerData.HasOpenRally = false;
        });

        void Abrir(string target) => r.H.Main(() => m.MostrarPanelSeleccion(w.Objetos[target], m.NombreVisible(w.Objetos[target])));

        Abrir("mine");
        // The model is nudged off its cell: the hand-over still takes the record's cell.
        r.H.Main(() => w.Objetos["mine"].Transform.Position += new Vector3(30, 0, 30));
        r.Host.Step();
        r.H.Tap("HUD_Mapa3D/PanelSeleccion/BtnRecolectar");
        Assert.Equal(["130,100,mine,mine,0,False,,"], marchas);
        Assert.Null(m.PanelSeleccion);

        Abrir("ruin");
        r.Host.Step();
        r.H.Tap("HUD_Mapa3D/PanelSeleccion/BtnAtacar");
        Abrir("city");
        r.Host.Step();
        r.H.Tap("HUD_Mapa3D/PanelSeleccion/BtnAtacar");
        Assert.Equal(["130,100,mine,mine,0,False,,", "190,100,ruin,ruin,0,False,,", "100,100,city,city,0,False,,"], marchas);

        Abrir("city");
        r.Host.Step();
        r.H.Tap("HUD_Mapa3D/PanelSeleccion/BtnConvocarRally");
        Abrir("boss");
        r.Host.Step();
        r.H.Tap("HUD_Mapa3D/PanelSeleccion/BtnConvocarRally");
        Assert.Equal(["100,100,city,otro", "230,100,boss,j1"], rallies);

        // The own city reviews through the city screen; a foreign one shows its name, markup and all, as a toast.
        Abrir("own");
        r.Host.Step();
        r.H.Tap("HUD_Mapa3D/PanelSeleccion/BtnRevisar");
        Assert.Equal(1, infos);
        using var logged = Log.Capture();
        Abrir("city");
        r.Host.Step();
        r.H.Tap("HUD_Mapa3D/PanelSeleccion/BtnRevisar");
        Assert.True(logged.Contains("ZEQ-UI: toast=\"4 <b>Bruno</b>\""));
        Assert.NotNull(m.PanelSeleccion);
        Assert.False(m.Ciudades.Single(c => c.Name == "Ciudad_otro").Transform.Find("Etiqueta/Text")!.SceneObject.GetComponent<Engine.UI.Text>()!.RichText);

        // Explore centres on a foreign target at 90 m and closes the card.
        r.H.Tap("HUD_Mapa3D/PanelSeleccion/BtnExplorar");
        Assert.Null(m.PanelSeleccion);
        Assert.Equal(90f, m.Camara!.Transform.Position.Y, 2);
    }

    [Fact]
    public async Task Selecting_the_own_city_blinks_only_it_and_every_colour_comes_back()
    {
        await using var r = await MapaRig.OpenAsync();
        var w = Poner(r);
        var m = w.Mapa;
        var mia = w.Objetos["own"];
        var otra = w.Objetos["city"];
        Material Muro(SceneObject c) => c.Transform.Find("Muralla/MuroN")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var compartido = Muro(mia);
        Assert.Same(compartido, Muro(otra));
        var color = compartido.Color;

        r.H.Main(() => m.MostrarPanelSeleccion(mia, "mía"));
        r.Host.Advance(0.2f);
        Assert.NotSame(compartido, Muro(mia));
        Assert.NotEqual(color, Muro(mia).Color);
        Assert.Equal(color, compartido.Color);
        Assert.Same(compartido, Muro(otra));

        // A second selection within the three seconds restarts the blink; its end puts the shared material back.
        r.Host.Advance(1f);
        r.H.Main(() => m.MostrarPanelSeleccion(mia, "mía"));
        r.Host.Advance(2.5f);
        Assert.NotSame(compartido, Muro(mia));
        r.Host.Advance(1f);
        Assert.Same(compartido, Muro(mia));
        Assert.Equal(color, compartido.Color);
    }

    [Fact]
    public async Task Out_of_the_rays_reach_a_tie_goes_to_the_city_then_the_platform_then_the_marker()
    {
        await using var r = await MapaRig.OpenAsync();
        var w = Poner(r);
        var m = w.Mapa;
        var ciudad = w.Objetos["city"];
        var plataforma = w.Objetos["platform"];
        var mina = w.Objetos["mine"];
        // One anchor for all three (cities and platforms 2 m above their position, markers 1.5 m), seen from 1000 m:
        // the tap's ray ends 500 m out, far above the ground, so only the screen distance decides.
        var p = ciudad.Transform.Position;
        r.H.Main(() =>
        {
            plataforma.Transform.Position = p;
            mina.Transform.Position = p + new Vector3(0, 0.5f, 0);
            m.CentrarCamaraEn(p, 1000f);
        });
        r.Host.Step();
        var punto = r.ScreenOf(p + new Vector3(0, 2, 0)) + new Vector2(30, 0);
        using var logged = Log.Capture();
        r.TapAt(punto);
        Assert.Same(ciudad, m.ObjetoSeleccionado);
        Assert.True(logged.Contains("ZEQ-MAPA3D: selección por proximidad"));

        r.H.Main(() => { m.DestruirPanelSeleccion(); ciudad.Transform.Position += new Vector3(300, 0, 0); });
        r.Host.Step();
        r.TapAt(punto);
        Assert.Same(plataforma, m.ObjetoSeleccionado);

        r.H.Main(() => { m.DestruirPanelSeleccion(); plataforma.Transform.Position += new Vector3(300, 0, 0); });
        r.Host.Step();
        r.TapAt(punto);
        Assert.Same(mina, m.ObjetoSeleccionado);
    }
}
