/*
 * Checks what the player sees and touches on an open map: camera movement and limits, the change
 * between flat map and globe, and the HUD with its selection card. Each test opens its own map
 * through MapaRig and acts either by direct calls on the map inside Main or by scripted touches
 * and taps that go through the input path. Frames are stepped before results that are settled per
 * frame, such as the camera limits and the globe's fade. Much of the expected geometry follows
 * from the camera height, which sets the drag distance, the zoom step and the globe's opacity.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Mapa3D;

namespace Game.Tests.Mapa3D;

/// <summary>The camera's drag, zoom and clamps, the globe and flat-map switch, and the HUD's buttons, on an open map.</summary>
public class Mapa3DCameraHudTests
{
    [Fact]
    public async Task Camera_drag_zoom_clamps_and_the_globe_follow_the_height()
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        var cam = m.Camara!.Transform;

        // At 100 m a 100-pixel drag moves the camera 100 × (100 ÷ 5) × 0.01 = 20 m, at the same height.
        r.H.Main(() => m.CentrarCamaraEn(ZeqMapa3D.Centro, 100f));
        var inicio = cam.Position;
        var centro = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // Touches are scripted ahead and played as frames run; each Wait puts the next phase in a
        // later frame, so the map sees a start and then a movement. Both phases in one frame would
        // leave no distance to pan.
        InputScript.For(r.Host).Touch(0, centro, TouchPhase.Began).Wait().Touch(0, centro + new Vector2(100, 0), TouchPhase.Moved).Wait();
        r.Host.Step(2);
        Assert.Equal(20f, Vector3.Distance(inicio, cam.Position), 2);
        Assert.Equal(100f, cam.Position.Y, 3);
        // The finger is lifted before the next part, so the touch on the button counts as a new
        // gesture and not as more of this drag.
        InputScript.For(r.Host).Touch(0, centro + new Vector2(100, 0), TouchPhase.Ended).Wait();
        r.Host.Step(2);

        // A drag that begins on a HUD button does not pan.
        var boton = UiTaps.CentreOf("HUD_Mapa3D/BtnMiCiudad");
        var antes = cam.Position;
        InputScript.For(r.Host).Touch(0, boton, TouchPhase.Began).Wait().Touch(0, boton + new Vector2(300, 300), TouchPhase.Moved).Wait()
            .Touch(0, boton + new Vector2(300, 300), TouchPhase.Ended).Wait();
        r.Host.Step(3);
        Assert.Equal(antes, cam.Position);

        // A zoom step in multiplies the height by 0.65, so 30 m would become 19.5 m and is held at
        // the 25 m floor. The step out from 3000 m is likewise held at the 4000 m ceiling.
        r.H.Main(() => m.CentrarCamaraEn(ZeqMapa3D.Centro, 30f));
        r.H.Main(m.ZoomIn);
        Assert.Equal(25f, cam.Position.Y, 3);
        r.H.Main(() => m.CentrarCamaraEn(ZeqMapa3D.Centro, 3000f));
        r.H.Main(m.ZoomOut);
        Assert.Equal(4000f, cam.Position.Y, 3);

        // Whatever is placed, the end of a frame finds the camera within its limits.
        r.H.Main(() => m.CentrarCamaraEn(new Vector3(-5000, 0, 9000), 10f));
        r.Host.Step();
        // The target lies beyond the low X edge and the high Z edge, so one call tests both: X
        // stops 150 m below Origen and Z 1650 m above it. The height of 10 m is raised to 25 m in
        // the same frame.
        Assert.Equal(ZeqMapa3D.Origen.X - 150f, cam.Position.X, 3);
        Assert.Equal(ZeqMapa3D.Origen.Z + 1650f, cam.Position.Z, 3);
        Assert.Equal(25f, cam.Position.Y, 3);
        // A large scroll made at the floor must not push the camera below it.
        InputScript.For(r.Host).Scroll(new Vector2(0, 50)).Wait();
        r.Host.Step(2);
        Assert.True(cam.Position.Y >= 25f);
    }

    /// <summary>
    /// The opacity grows linearly over 300 m: (1450 − 1300) ÷ 300 = 0.5. At 1300 m the globe is
    /// already active but fully transparent, and from 1600 m it is opaque, which is when the flat
    /// map can go without leaving a gap. The 2000 m case checks that the opacity stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1299f, false, 0f, true)]
    [InlineData(1300f, true, 0f, true)]
    [InlineData(1450f, true, 0.5f, true)]
    [InlineData(1600f, true, 1f, false)]
    [InlineData(2000f, true, 1f, false)]
    public async Task The_globe_fades_in_from_1300_m_and_the_flat_map_hides_from_1600_m(float altura, bool globo, float alfa, bool plano)
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        r.H.Main(() => m.CentrarCamaraEn(ZeqMapa3D.Centro, altura));
        r.Host.Step();
        Assert.Equal(globo, m.Globo!.ActiveSelf);
        if (globo) Assert.Equal(alfa, m.GloboMat!.Color.a, 3);
        Assert.Equal(plano, m.PlanoVisible);
        // The search includes inactive objects, because above 1600 m the terrain is hidden and
        // would otherwise not be found.
        Assert.Equal(plano, SceneObject.FindAll<Terrain>(true).Single().SceneObject.ActiveSelf);
        Assert.All(m.Ciudades, c => Assert.Equal(plano, c.ActiveSelf));
        Assert.All(m.Plataformas, c => Assert.Equal(plano, c.ActiveSelf));
    }

    /// <summary>
    /// Names and labels in the order the HUD creates its children; the test compares that order, so
    /// a new or moved button has to be changed here too. The zoom-out label is the minus sign
    /// U+2212, not a hyphen.
    /// </summary>
    static readonly (string Name, string Label)[] Corner =
    [
        ("BtnVolver", "←"), ("BtnMiCiudad", "Mi ciudad"), ("BtnMarchas", "Marchas"), ("BtnReportes", "Informes"), ("BtnRadar", "Radar"),
        ("BtnMoverColocar", "Mover ciudad"), ("BtnMoverIzq", "<"), ("BtnMoverDer", ">"), ("BtnMoverAdelante", "^"), ("BtnMoverAtras", "v"),
        ("BtnMoverOk", "OK"), ("BtnZoomIn", "+"), ("BtnZoomOut", "\u2212"), ("BtnGPS", "GPS marcha"),
    ];

    /// <summary>
    /// Reads the HUD's structure first, while nothing has been tapped, and then taps its buttons
    /// one by one and looks for their log lines.
    /// </summary>
    [Fact]
    public async Task The_HUD_has_its_fourteen_buttons_readout_and_labels_and_each_tap_is_logged()
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        var hud = m.Hud!;
        Assert.Equal("HUD_Mapa3D", hud.SceneObject.Name);
        Assert.Equal(300, hud.SortingOrder);
        Assert.Equal(new Vector2(1080, 2400), hud.GetComponent<CanvasScaler>()!.ReferenceResolution);
        var nombres = hud.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        // Only the first fourteen children are compared, since the readout, the city label and the
        // placement text are also children of the HUD.
        Assert.Equal(Corner.Select(c => c.Name), nombres.Take(14));
        foreach (var (name, label) in Corner)
            Assert.Equal(label, hud.Transform.Find(name + "/Text")!.SceneObject.GetComponent<Text>()!.Value);
        // The five move buttons wait for move mode.
        foreach (var name in new[] { "BtnMoverIzq", "BtnMoverDer", "BtnMoverAdelante", "BtnMoverAtras", "BtnMoverOk" })
            Assert.False(hud.Transform.Find(name)!.SceneObject.ActiveSelf);
        Assert.Matches(@"^X \d+   Y \d+$", hud.Transform.Find("Coordenadas/Text")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.NotNull(hud.Transform.Find("EtiquetaCiudadJugador"));
        Assert.Equal("", hud.Transform.Find("InfoColocacion")!.SceneObject.GetComponent<Text>()!.Value);

        using var logged = Log.Capture();
        var cam = m.Camara!.Transform;
        float h = cam.Position.Y;
        r.H.Tap("HUD_Mapa3D/BtnZoomIn");
        // The expected height repeats the zoom rule, floor included, so the check holds whatever
        // height the map opens at.
        Assert.Equal(MathF.Max(25f, 0.65f * h), cam.Position.Y, 2);
        r.H.Tap("HUD_Mapa3D/BtnZoomOut");
        r.H.Tap("HUD_Mapa3D/BtnMarchas");
        // The march list covers the map: close it to reach the next button.
        Assert.True(MarchesListScreen.isOpen);
        r.H.Main(MarchesListScreen.CloseStatic);
        r.H.Step(2);
        r.H.Tap("HUD_Mapa3D/BtnReportes");
        // The reports list now opens over the map; it is closed again before the next tap on the map's HUD.
        r.H.Main(ReportsListScreen.CloseStatic);
        r.H.Step(2);
        r.H.Tap("HUD_Mapa3D/BtnRadar");
        foreach (var name in new[] { "BtnZoomIn", "BtnZoomOut", "BtnMarchas", "BtnReportes", "BtnRadar" })
            Assert.True(logged.Contains("ZEQ-MAPA3D: tap " + name), name);
        Assert.True(logged.Contains("ZEQ-MAPA3D: abrir lista de marchas"));
        Assert.True(logged.Contains("ZEQ-MAPA3D: abrir lista de reportes"));
        Assert.False(logged.Contains("no encontrado"));
        // The radar found the player's own city, ringed it and opened its card.
        Assert.Same(m.CiudadJugador, m.ObjetoSeleccionado);
        Assert.True(m.PanelSeleccion!.ActiveSelf);
    }

    /// <summary>
    /// Compares the camera with the city cell held in MiCiudadServidor, converted to world metres,
    /// and then hides and restores the HUD.
    /// </summary>
    [Fact]
    public async Task The_own_city_button_prefers_the_server_cells_and_the_siege_can_hide_the_HUD_and_card()
    {
        await using var r = await MapaRig.OpenAsync();
        var m = r.Mapa!;
        using var logged = Log.Capture();
        r.H.Tap("HUD_Mapa3D/BtnMiCiudad");
        var (sx, sy) = m.MiCiudadServidor;
        var esperado = WorldGrid3D.ServidorAMundo(sx, sy);
        var cam = m.Camara!.Transform.Position;
        // The camera stands to one side of its target by 0.5735765 times its height: at 120 m that
        // is about 68.83 m along X.
        Assert.Equal(esperado.X + 0.5735765f * 120f, cam.X, 2);
        Assert.Equal(120f, cam.Y, 2);
        Assert.True(logged.Contains("ZEQ-MAPA3D: tap BtnMiCiudad"));
        Assert.True(logged.Contains("ZEQ-MAPA3D: parpadeo ciudad del jugador Ciudad_" + r.UserId));

        // One call governs both the HUD and the selection card, so the card must disappear with
        // the HUD and come back with it.
        r.H.Main(() => m.MostrarHUD(false));
        Assert.False(m.Hud!.SceneObject.ActiveSelf);
        Assert.False(m.PanelSeleccion!.ActiveSelf);
        r.H.Main(() => m.MostrarHUD(true));
        Assert.True(m.Hud!.SceneObject.ActiveSelf);
        Assert.True(m.PanelSeleccion!.ActiveSelf);
    }
}
