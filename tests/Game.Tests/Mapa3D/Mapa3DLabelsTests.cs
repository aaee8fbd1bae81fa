/*
 * Checks which of the map's labels are visible when they compete for screen space with the HUD and
 * with each other. A label is hidden by switching off its canvas while its object stays active, so
 * the helpers can list hidden labels too. Overlap is judged on screen rectangles: the plate
 * projected through the map camera, against the buttons' rectangles and the other plates. The
 * tests move labels or HUD objects inside Main and then step frames, since visibility is worked
 * out again as frames run.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Mapa3D;

namespace Game.Tests.Mapa3D;

/// <summary>The map's labels: each on its dark plate, none shown under the HUD's controls, and of two that meet only the nearer.</summary>
public class Mapa3DLabelsTests
{
    /// <summary>
    /// Lists labels whose object is active, whether or not they are being shown; Vista tells the
    /// two apart.
    /// </summary>
    static List<EtiquetaMapa> Etiquetas() => SceneObject.FindAll<EtiquetaMapa>().Where(e => e.SceneObject.ActiveInHierarchy).ToList();

    static bool Vista(EtiquetaMapa e) => e.lienzo!.Enabled;

    /// <summary>
    /// Takes active buttons only, so the move buttons that are switched off don't count as covering
    /// anything.
    /// </summary>
    static List<Rect> ControlesHud() => SceneObject.Find("HUD_Mapa3D")!.GetComponentsInChildren<Button>(false)
        .Select(b => ((RectTransform)b.Transform).ScreenRect()).ToList();

    /// <summary>
    /// Tests every active label for its plate, and then only the shown ones for overlap. The inner
    /// loop starts at i + 1, so each pair is compared once and no label is compared with itself.
    /// </summary>
    [Fact]
    public async Task Labels_stand_on_plates_and_shown_ones_clear_the_HUD_and_each_other()
    {
        await using var r = await MapaRig.OpenAsync();
        r.Host.Step(3);
        var todas = Etiquetas();
        Assert.NotEmpty(todas);
        foreach (var e in todas)
        {
            // The plate is drawn first, under the text, and fitted to it.
            var placa = e.Transform.Find("Placa")!;
            var texto = e.Transform.Find("Text")!;
            Assert.True(placa.GetSiblingIndex() < texto.GetSiblingIndex(), e.Transform.Parent!.SceneObject.Name);
            Assert.True(((RectTransform)placa).SizeDelta.X > 0);
            Assert.True(placa.SceneObject.GetComponent<Image>()!.Color.a > 0.8f);
        }
        // The plates are projected inside Main in one call, so all the rectangles belong to the
        // same camera position.
        var vistas = r.H.Main(() => todas.Where(Vista).Select(e => ApartarEtiquetasMapa.EnPantalla(r.Mapa!.Camara!, e.placa!)).ToList());
        Assert.NotEmpty(vistas);
        var hud = r.H.Main(ControlesHud);
        for (int i = 0; i < vistas.Count; i++)
        {
            Assert.DoesNotContain(hud, h => h.Overlaps(vistas[i]));
            for (int j = i + 1; j < vistas.Count; j++) Assert.False(vistas[i].Overlaps(vistas[j]), $"labels {i} and {j} meet");
        }
    }

    /// <summary>
    /// Moves a second label around a fixed first one and expects it to give way, then to return
    /// once it has clear space again.
    /// </summary>
    [Fact]
    public async Task Of_two_labels_on_one_spot_the_nearer_shows_and_one_under_a_HUD_button_hides_until_clear()
    {
        await using var r = await MapaRig.OpenAsync();
        r.Host.Step(3);
        var pantalla = new Rect(0, 0, Screen.Width, Screen.Height);
        // A label's canvas can be on while the label is outside the view, so the list is narrowed
        // to plates that touch the screen; off-screen ones would prove nothing here.
        var vistas = r.H.Main(() => Etiquetas().Where(e => Vista(e) && pantalla.Overlaps(ApartarEtiquetasMapa.EnPantalla(r.Mapa!.Camara!, e.placa!))).ToList());
        Assert.True(vistas.Count >= 2, "two shown labels on screen to work with");
        var (cerca, lejos) = (vistas[0], vistas[1]);
        var camara = r.Mapa!.Camara!;
        // Kept for two uses: to put the label back at the end, and to keep its distance from the
        // camera when it is moved under the button.
        var inicio = lejos.Transform.Position;

        // The other label just behind the first, on the same line of sight: only the first shows.
        r.H.Main(() => lejos.Transform.Position = cerca.Transform.Position + Vector3.Normalize(cerca.Transform.Position - camara.Transform.Position) * 3f);
        r.Host.Step(2);
        Assert.True(Vista(cerca));
        Assert.False(Vista(lejos));

        // Under the radar button it hides; back where it was it shows again.
        r.H.Main(() =>
        {
            // A ray through the button's centre, followed for the label's first distance, changes
            // where the label appears on screen but not how far away it is. It is therefore the
            // button that hides it, not a nearer label.
            var boton = UiTaps.CentreOf("HUD_Mapa3D/BtnRadar");
            var rayo = camara.ScreenPointToRay(new Vector3(boton, 0));
            lejos.Transform.Position = rayo.Origin + rayo.Direction * Vector3.Distance(camara.Transform.Position, inicio);
        });
        r.Host.Step(2);
        Assert.False(Vista(lejos));
        r.H.Main(() => lejos.Transform.Position = inicio);
        r.Host.Step(2);
        Assert.True(Vista(lejos));
    }

    /// <summary>
    /// Changes a HUD panel in each way that can make it start or stop covering, and expects the
    /// label beneath to follow each time.
    /// </summary>
    [Fact]
    public async Task A_control_that_comes_to_the_HUD_later_hides_the_labels_under_it_until_it_goes()
    {
        await using var r = await MapaRig.OpenAsync();
        r.Host.Step(3);
        var pantalla = new Rect(0, 0, Screen.Width, Screen.Height);
        var vistas = r.H.Main(() => Etiquetas().Where(e => Vista(e) && pantalla.Overlaps(ApartarEtiquetasMapa.EnPantalla(r.Mapa!.Camara!, e.placa!))).ToList());
        Assert.NotEmpty(vistas);
        var etiqueta = vistas[0];
        // A panel over nearly the whole screen (a full-screen backdrop would cover nothing in particular).
        var tapa = r.H.Main(() =>
        {
            var o = SceneObject.Create("Tapa", SceneObject.Find("HUD_Mapa3D")!.Transform, typeof(RectTransform));
            ((RectTransform)o.Transform).Stretch(20, 20, 20, 20);
            // The image starts disabled, so the first step shows that a panel without a visible
            // image hides nothing.
            o.AddComponent<Image>().Enabled = false;
            return o;
        });
        // The steps build on each other and must stay in this order: activating the panel hides
        // the label only because an earlier step enabled its image, and destroying the panel comes
        // last because the others still use it. The expected result alternates, so a change that
        // goes unnoticed fails at its own step.
        var pasos = new (string Que, Action Hacer, bool Vista)[]
        {
            ("added disabled", () => { }, true),
            ("enabled", () => tapa.GetComponent<Image>()!.Enabled = true, false),
            ("deactivated", () => tapa.SetActive(false), true),
            ("activated", () => tapa.SetActive(true), false),
            ("moved off the HUD", () => tapa.Transform.SetParent(null, false), true),
            ("moved back", () => tapa.Transform.SetParent(SceneObject.Find("HUD_Mapa3D")!.Transform, false), false),
            ("its image destroyed", () => EngineObject.DestroyNow(tapa.GetComponent<Image>()), true),
            ("an image added again", () => tapa.AddComponent<Image>(), false),
            ("destroyed", () => EngineObject.DestroyNow(tapa), true),
        };
        foreach (var (que, hacer, vista) in pasos)
        {
            r.H.Main(hacer);
            // Gives the map frames to notice the change before the label is read.
            r.Host.Step(2);
            Assert.True(vista == Vista(etiqueta), $"the panel {que}: the label should {(vista ? "show" : "hide")}");
        }
    }
}
