/*
 * Builds one portrait screen from the skin's pieces, fonts and icons, takes a single screenshot of
 * it and checks the colours of the buttons and the logo. BuildScreen runs inside the screenshot's
 * setup callback and lays everything out under PantallaSkin with Node and Label. The test then
 * looks up the buttons and the logo frame by the paths those names form, so a name changed in
 * BuildScreen must be changed in the test too. The rectangles are tracked from the same callback
 * and read once the screenshot has returned.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using XOL.Core;
using XOL.UI;
using Text = Engine.UI.Text;

namespace Window.Tests;

/// <summary>A screen dressed by the game's skin: pieces, buttons, icons, the three fonts, a toast and the 3D logo.</summary>
public class SkinWindowTests
{
    /// <summary>
    /// Anchors are fractions of the parent, and offsets are added to them. Left out, an offset is
    /// zero and the node fills its anchor area exactly; with both anchors at one point, the offsets
    /// alone give the size.
    /// </summary>
    static RectTransform Node(string name, Transform parent, Vector2 aMin, Vector2 aMax, Vector2? offMin = null, Vector2? offMax = null)
    {
        var rt = (RectTransform)SceneObject.Create(name, parent, typeof(RectTransform)).Transform;
        rt.SetAnchors(aMin, aMax);
        rt.SetOffsets(offMin ?? Vector2.Zero, offMax ?? Vector2.Zero);
        return rt;
    }

    static Text Label(Transform parent, string text, float size, Font? font, Color color, TextAlignment align = TextAlignment.MiddleCenter)
    {
        var t = ZeqUiKit.CreateText(parent, "Texto", text, size, color, align).GetComponent<Text>()!;
        // Set after CreateText, so this font replaces the one the text was created with.
        t.Font = font;
        return t;
    }

    static void BuildScreen()
    {
        ZeqUiServicios.Registrar();
        Prefs.SetString(Loc.ClavePreferencia, "es");
        EventSystem.EnsureExists();

        var root = new SceneObject("PantallaSkin", typeof(RectTransform));
        root.AddComponent<Canvas>().SortingOrder = 100;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        // Offsets and font sizes below are in units of this 1080 by 1920 layout, not in window
        // pixels; the scaler turns them into pixels.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        root.AddComponent<GraphicRaycaster>();
        var r = root.Transform;

        var fondo = Node("Fondo", r, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Image>();
        ZeqKitV3.Vestir(fondo, "fondo_puente");

        // Logo in the top third.
        var marcoLogo = Node("MarcoLogo", r, new Vector2(0.2f, 0.74f), new Vector2(0.8f, 0.98f));
        ZeqLogo3D.Montar(marcoLogo);

        var panelRt = Node("Panel", r, new Vector2(0.05f, 0.2f), new Vector2(0.95f, 0.73f));
        ZeqKitV3.Vestir(panelRt.SceneObject.AddComponent<Image>(), "panel", 0);

        // Both anchors lie on the panel's top edge, so the offsets hang the strip below it: from
        // -120 to -30 is 90 high, the same 90 given to Vestir.
        var franja = Node("Franja", panelRt, new Vector2(0.08f, 1), new Vector2(0.92f, 1), new Vector2(0, -120), new Vector2(0, -30));
        ZeqKitV3.Vestir(franja.SceneObject.AddComponent<Image>(), "franja", 90);
        var titulo = Label(franja, "CENTRO DE MANDO", 56, ZeqKitV3.Fuente(), Color.White);
        titulo.CharacterSpacing = 8;

        var fina = Node("Fina", panelRt, new Vector2(0.08f, 1), new Vector2(0.92f, 1), new Vector2(0, -200), new Vector2(0, -130));
        Label(fina, "Comandante Pedro · Nivel 12", 40, ZeqKitV3.FuenteFina(), new Color(0.75f, 0.85f, 0.95f, 1));

        // Resource rows: framed icon, name, amount in the digits font.
        string[] claves = ["food", "metal", "fuel", "diamonds"];
        var costes = JNode.Parse("{\"food\": 1500, \"metal\": 20, \"fuel\": 73400, \"diamonds\": 250}");
        for (int i = 0; i < claves.Length; i++)
        {
            // Rows are 104 high and start 120 apart, which leaves a gap of 16. Row 0 runs from
            // -230 to -334, and row 1 starts at -350.
            float top = -230 - i * 120;
            var fila = Node("Fila" + i, panelRt, new Vector2(0.08f, 1), new Vector2(0.92f, 1), new Vector2(0, top - 104), new Vector2(0, top));
            ZeqKitV3.Vestir(fila.SceneObject.AddComponent<Image>(), "fila", 104);
            // Offsets 10 to 102 and -46 to 46 make a square of 92, centred on the row's left edge
            // in height.
            var marco = Node("Marco", fila, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, -46), new Vector2(102, 46));
            ZeqKitV3.Vestir(marco.SceneObject.AddComponent<Image>(), "marco_icono", 92);
            ZeqUiKit.AddIcon(marco, ZeqIcons.Get(claves[i]), new Vector2(0.14f, 0.14f), new Vector2(0.86f, 0.86f), Color.White);
            var nombre = Node("Nombre", fila, Vector2.Zero, Vector2.One, new Vector2(130, 0), new Vector2(-20, 0));
            Label(nombre, ZeqUiKit.FormatName(claves[i])!, 42, ZeqKitV3.Fuente(), Color.White, TextAlignment.MiddleLeft);
            // Formats a cost of this one resource and keeps only what follows the last space, so
            // the amount stands without the name already shown at the left. It relies on the
            // amount coming last with no space inside it.
            Label(nombre, ZeqUiKit.FormatCost(JNode.NewObject().Set(claves[i], costes[claves[i]])).Split(' ')[^1], 44,
                ZeqKitV3.FuenteCifras(), new Color(1f, 0.78f, 0.35f, 1), TextAlignment.MiddleRight);
        }
        var reloj = Node("Reloj", panelRt, new Vector2(0.08f, 0), new Vector2(0.92f, 0), new Vector2(0, 210), new Vector2(0, 280));
        // 3725 seconds is 1 hour, 2 minutes and 5 seconds, so each unit has a value to show.
        Label(reloj, ZeqUiKit.FormatSeconds(3725), 48, ZeqKitV3.FuenteCifras(), new Color(0.22f, 0.85f, 0.96f, 1));

        // The four coloured buttons, the grey one disabled.
        (string color, string texto)[] botones = [("verde", "ACEPTAR"), ("rojo", "CANCELAR"), ("azul", "MEJORAR"), ("gris", "BLOQUEADO")];
        for (int i = 0; i < botones.Length; i++)
        {
            // Two columns, starting at 0.06 and 0.52 and each 0.42 wide. Buttons 0 and 1 stand
            // from 100 to 200 above the panel's bottom edge; 2 and 3 stand from -20 to 80 and so
            // reach a little below it.
            float x0 = 0.06f + (i % 2) * 0.46f, abajo = i < 2 ? 100 : -20;
            var hueco = Node("Hueco" + i, panelRt, new Vector2(x0, 0), new Vector2(x0 + 0.42f, 0), new Vector2(0, abajo), new Vector2(0, abajo + 100));
            bool activo = botones[i].color != "gris";
            var b = ZeqUiKit.CreateButton(hueco, "Boton", botones[i].texto, Color.Gray, Color.Gray, activo, null, null, null);
            // Dressed after creation, so the skin's piece takes the place of the plain grey passed
            // to CreateButton.
            ZeqKitV3.VestirBoton(b.GetComponent<Button>(), b.GetComponent<Image>(), botones[i].color, 100);
            var txt = b.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
            txt.Font = ZeqKitV3.Fuente();
            txt.FontSize = 40;
        }

        var volver = Node("Volver", r, new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -130), new Vector2(130, -24));
        ZeqKitV3.Vestir(volver.SceneObject.AddComponent<Image>(), "volver");

        GameToast.Show("Mejora completada: Granja nivel 5");
    }

    [Fact]
    public void Skin_screen_screenshot()
    {
        // The order must match both the buttons of BuildScreen and the colours below, since all
        // three are paired by index.
        string[] buttons = ["Hueco0/Boton", "Hueco1/Boton", "Hueco2/Boton", "Hueco3/Boton"];
        Dictionary<string, Rect> rects = null!;
        var path = WindowRun.Screenshot("skin_screen", host =>
        {
            // The screen is built first, so the tracked paths exist from the start.
            BuildScreen();
            rects = WindowRun.TrackRects(host, [.. buttons.Select(b => "PantallaSkin/Panel/" + b), "PantallaSkin/MarcoLogo"]);
        }, frames: 12);
        Assert.True(WindowRun.DistinctColours(path) > 200);
        using var shot = new Shot(path);
        // Each button wears its own colour's piece (probed left of its label), the disabled one grey.
        Func<(int r, int g, int b), bool>[] colours = [Hue.Green, Hue.Red, Hue.Blue, Hue.Grey];
        for (int i = 0; i < buttons.Length; i++)
        {
            var r = rects["PantallaSkin/Panel/" + buttons[i]];
            // The strip covers 5 % to 20 % of the width and 6 pixels around the middle line. On a
            // button 400 wide that is from 20 to 80 pixels, short of the centred label.
            var strip = Rect.MinMax(r.xMin + r.width * 0.05f, r.center.Y - 3, r.xMin + r.width * 0.2f, r.center.Y + 3);
            Assert.True(shot.Share(strip, colours[i]) > 0.9, buttons[i] + " at " + r + " is not its colour");
        }
        // The logo's gold letters and cyan ring fill its frame.
        var logo = rects["PantallaSkin/MarcoLogo"];
        Assert.InRange(shot.Share(logo, Hue.Gold), 0.02, 1);
        Assert.InRange(shot.Share(logo, Hue.Cyan), 0.02, 1);
    }
}
