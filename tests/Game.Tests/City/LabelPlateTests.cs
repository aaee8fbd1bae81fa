/*
 * Checks offline that a label's dark plate is shown and hidden together with the label. A world
 * label gets its plate from PlacaDeRotulo.Poner, a world-space menu laid over it must hide both,
 * and switching that menu off must bring both back.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Harness;
using XOL.Buildings;
using XOL.UI;

namespace Game.Tests.City;

/// <summary>The dark plates behind the city's labels follow their labels in the very frame a label shows or hides.</summary>
public class LabelPlateTests
{
    [Fact]
    public async Task A_label_an_open_menu_hid_has_its_plate_back_in_the_frame_the_menu_closes()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        var camara = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camara.AddComponent<Camera>();
        var edificio = new SceneObject("Granary") { Tag = PlanoDeCiudad.EtiquetaEdificio };
        edificio.Transform.Position = new Vector3(0, 0, 10);
        var nombre = new SceneObject("Nombre");
        nombre.Transform.SetParent(edificio.Transform, false);
        var rotulo = nombre.AddComponent<WorldText>();
        rotulo.BoxSize = new Vector2(4, 2);
        rotulo.Settings = rotulo.Settings with { Font = ZeqKitV3.Fuente(), FontSize = 20 };
        rotulo.Value = "Granary";
        PlacaDeRotulo.Poner(rotulo);
        // The plate is found by name, "Placa_" plus the label object's own name, under the root
        // named by PlacaDeRotulo.Raiz, so renaming "Nombre" above breaks this lookup.
        var placa = SceneObject.Find(PlacaDeRotulo.Raiz)!.Transform.Find("Placa_Nombre")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(placa.Enabled, "no plate the frame the label is made");

        // A menu whose bubble lies over the label.
        var menu = new SceneObject("Menu");
        menu.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)menu.Transform;
        // At z 9.9 the menu stands just in front of the label at z 10, and its 6 by 4 bubble
        // covers the whole 4 by 2 label box.
        rt.Position = new Vector3(0, 0, 9.9f);
        rt.SizeDelta = new Vector2(6, 4);
        var burbuja = new SceneObject("Burbuja", typeof(RectTransform));
        burbuja.Transform.SetParent(menu.Transform, false);
        ((RectTransform)burbuja.Transform).SizeDelta = new Vector2(6, 4);
        burbuja.AddComponent<Image>();
        menu.AddComponent<ApartarRotulos>();
        h.Step(3);
        Assert.False(rotulo.Enabled, "the menu did not hide the label under it");
        Assert.False(placa.Enabled, "the hidden label's plate still shows");

        // No frame is stepped after this call, so label and plate must both return within it; a
        // step here would let a late plate pass.
        menu.SetActive(false);
        Assert.True(rotulo.Enabled);
        Assert.True(placa.Enabled, "the label came back without its plate");
    }
}
