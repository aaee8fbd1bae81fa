/*
 * Renders 3D scenes with UI in them and checks single pixels of the screenshot to learn what hides
 * what. A test sets the camera first, then builds cubes and canvases with the helpers, since a
 * world canvas copies the camera's rotation. A handler in the Gui phase projects chosen world
 * points to screen positions and leaves them in variables of the test. After the run the picture
 * is opened as a Shot, and Close compares the pixel at those positions with the expected colour.
 */
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;
using Transform = Engine.Transform;
using Image = Engine.UI.Image;
using Text = Engine.UI.Text;

namespace Window.Tests;

/// <summary>World-space UI in the 3D view: labels above buildings, world text, a health bar behind a cube, an overlay on top.</summary>
public class UiWorldWindowTests
{
    /// <summary>
    /// Returns a new material on every call, so colouring one cube leaves the others as they are.
    /// </summary>
    static Engine.Material Lit(Color c) => new(Engine.Shader.Find("ZEQ/AsedioLit")!) { Color = c };

    /// <summary>
    /// The position is the cube's centre: the ground, 0.5 high at y -0.25, has its top at 0, and
    /// the building, 2 high at y 1, stands on it.
    /// </summary>
    static SceneObject Cube(Vector3 at, Vector3 size, Color c)
    {
        var o = Primitives.Create(PrimitiveType.Cube, withCollider: false);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.GetComponent<MeshRenderer>()!.SharedMaterial = Lit(c);
        return o;
    }

    static RectTransform Node(string name, Transform parent) => (RectTransform)SceneObject.Create(name, parent, typeof(RectTransform)).Transform;

    /// <summary>A world canvas of a size in units at a scale in metres per unit, facing the way the camera looks (what the billboard does).</summary>
    static Canvas WorldCanvas(string name, Vector3 at, Vector2 units, float metresPerUnit, Engine.Camera cam)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = units;
        rt.LocalScale = new Vector3(metresPerUnit);
        rt.Position = at;
        // Copied once, so the canvas does not follow a camera that turns later; the camera must
        // have its final pose before this call.
        rt.WorldRotation = cam.Transform.WorldRotation;
        return canvas;
    }

    static Text CentredText(RectTransform parent, string value, float size)
    {
        var rt = Node("Texto", parent);
        rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = Engine.Text.TextAlignment.MiddleCenter;
        t.Color = Color.White;
        return t;
    }

    static Canvas ScaledCanvas(string name)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var canvas = o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        return canvas;
    }

    /// <summary>
    /// Compares red, green and blue and ignores alpha. Expected channels run from 0 to 1 and are
    /// scaled to bytes: 0.9 becomes 229.5, so with a tolerance of 30 a byte from 200 to 255 passes.
    /// </summary>
    static bool Close(Raylib_cs.Color c, Color expected, int tol = 30)
        => Math.Abs(c.R - expected.r * 255) <= tol && Math.Abs(c.G - expected.g * 255) <= tol && Math.Abs(c.B - expected.b * 255) <= tol;

    [Fact]
    public void World_labels_world_text_and_a_health_bar_are_drawn_in_the_scene_with_depth_and_the_overlay_on_top()
    {
        var panelColor = new Color(0.08f, 0.1f, 0.2f, 1f);
        var barFill = new Color(0.2f, 0.9f, 0.3f, 1f);
        var frontCube = new Color(0.85f, 0.55f, 0.2f);
        var badgeColor = new Color(0.6f, 0.15f, 0.55f, 1f);
        // Written by the Gui handler during the run and read after it; if the handler did not run
        // they would all stay at (0, 0).
        Vector2 barVisible = default, barHidden = default, panelPoint = default, bandPoint = default, textCentre = default, badgePoint = default;
        var path = WindowRun.Screenshot("ui-world-labels", host =>
        {
            RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.52f);
            var cam = Render3dShowcase.CameraAt(new Vector3(0, 6, -11), Rotation.Euler(24, 0, 0));
            cam.FieldOfView = 55;
            cam.BackgroundColor = new Color(0.55f, 0.68f, 0.85f, 1);
            var sun = new SceneObject("Sol").AddComponent<Light>();
            sun.Intensity = 1.2f;
            sun.Transform.EulerAngles = new Vector3(45, 30, 0);

            Cube(new Vector3(0, -0.25f, 4), new Vector3(30, 0.5f, 30), new Color(0.45f, 0.55f, 0.4f));
            Cube(new Vector3(-1.8f, 1, 2.5f), new Vector3(2, 2, 2), new Color(0.35f, 0.45f, 0.8f));   // the building with the label
            Cube(new Vector3(3, 0.75f, 4), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.7f, 0.3f, 0.3f));
            Cube(new Vector3(0.2f, 1.2f, -1), new Vector3(1.4f, 2.4f, 1.4f), frontCube);   // in front of the bar's left end

            // Label canvas above the building: a panel with a name, 340 x 70 units at 1 cm per unit.
            var label = WorldCanvas("Etiqueta", new Vector3(-1.8f, 2.7f, 2.5f), new Vector2(340, 70), 0.01f, cam);
            var panel = Node("Panel", label.Transform);
            panel.Stretch();
            panel.SceneObject.AddComponent<Image>().Color = panelColor;
            var name = Node("Nombre", panel);
            name.Stretch(8, 4, 8, 4);
            var t = name.SceneObject.AddComponent<Text>();
            t.Value = "Castillo Nv. 5";
            t.FontSize = 40;
            t.Styles = Engine.Text.FontStyles.Bold;
            t.Alignment = Engine.Text.TextAlignment.MiddleCenter;
            t.Color = Color.White;

            // World text above the red block, with the outline and drop-shadow looks.
            var wt = new SceneObject("Ciudad").AddComponent<WorldText>();
            wt.Transform.Position = new Vector3(2.4f, 2.4f, 4);
            wt.Transform.WorldRotation = cam.Transform.WorldRotation;
            wt.Value = "Aurora ★";
            wt.Settings = wt.Settings with
            {
                FontSize = 7, Color = new Color(1f, 0.85f, 0.3f), OutlineWidth = 0.25f, OutlineColor = new Color(0.03f, 0.04f, 0.07f),
                Underlay = true, UnderlayOffset = new Vector2(0, -1), UnderlayDilate = 0.35f, UnderlayColor = new Color(0, 0, 0, 0.85f),
            };

            // Health bar behind the orange block: 300 x 30 units at 1 cm, three quarters full.
            var bar = WorldCanvas("Vida", new Vector3(0.9f, 1.6f, 1.5f), new Vector2(300, 30), 0.01f, cam);
            var back = Node("Fondo", bar.Transform);
            back.Stretch();
            back.SceneObject.AddComponent<Image>().Color = new Color(0.5f, 0.08f, 0.08f, 1);
            var fill = Node("Relleno", bar.Transform);
            fill.Stretch(3, 3, 3, 3);
            var fi = fill.SceneObject.AddComponent<Image>();
            fi.Color = barFill;
            fi.Type = ImageType.Filled;
            fi.FillMethod = FillMethod.Horizontal;
            fi.FillAmount = 0.75f;

            // A camera canvas 3 m in front of the camera: a badge in the lower right corner, over the ground.
            var camCanvas = ScaledCanvas("CamaraUI");
            camCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
            camCanvas.WorldCamera = cam;
            // Three metres is nearer than the blocks, the closest of which starts about 10 m
            // ahead, so they cannot hide the badge.
            camCanvas.PlaneDistance = 3;
            var badge = Node("Insignia", camCanvas.Transform);
            badge.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
            badge.Pivot = new Vector2(1, 0);
            badge.AnchoredPosition = new Vector2(-40, 40);
            badge.SizeDelta = new Vector2(300, 110);
            badge.SceneObject.AddComponent<Image>().Color = badgeColor;
            CentredText(badge, "Cámara", 44);

            // Overlay band on top of everything.
            var hud = ScaledCanvas("HUD");
            hud.SortingOrder = 300;
            var band = Node("Banda", hud.Transform);
            band.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            band.Pivot = new Vector2(0.5f, 1);
            band.SizeDelta = new Vector2(0, 150);
            band.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.08f, 0.14f, 1f);
            CentredText(band, "Asedio: oleada 3", 60);

            // A later frame overwrites the points of an earlier one, so the checks use the places
            // from the last frame handled.
            host.AddPhaseHandler(FramePhase.Gui, () =>
            {
                Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
                Span<Vector3> c = stackalloc Vector3[4];
                // The corners run bottom left, top left, top right, bottom right, and belong to
                // the whole rect, not to its filled part. Blending the bottom and top edges by 0.6
                // and then the two results by 0.5 gives the point 60 % along at half height.
                fill.GetWorldCorners(c);
                // Three quarters filled: sample at 60 % (right of the orange block) and 10 % (behind it).
                barVisible = S(Vector3.Lerp(Vector3.Lerp(c[0], c[3], 0.6f), Vector3.Lerp(c[1], c[2], 0.6f), 0.5f));
                // The fill runs from x -0.57 to 2.37, so 10 % is x -0.28. The sight line from the
                // camera at (0, 6, -11) drops to the block's top, y 2.4, near z -0.8 and x -0.23,
                // inside the block. For 60 %, x 1.19, it passes there at x 0.98, just right of the
                // block's edge at 0.9, so moving camera, block or bar can upset either sample.
                barHidden = S(Vector3.Lerp(Vector3.Lerp(c[0], c[3], 0.1f), Vector3.Lerp(c[1], c[2], 0.1f), 0.5f));
                panel.GetWorldCorners(c);
                // 2 % of 340 units is 6.8, left of the name's rect, which starts 8 units in, so
                // the sample meets bare panel.
                panelPoint = S(Vector3.Lerp(c[0], c[1], 0.5f) + (c[3] - c[0]) * 0.02f);
                // Screen y counts upwards, so this is 10 px under the top edge, far left of the
                // centred text.
                bandPoint = new Vector2(20, Screen.Height - 10);
                textCentre = S(wt.Transform.Position);
                // The camera canvas is laid out in screen pixels: its badge's corner 10 px in is where it must show.
                badge.GetWorldCorners(c);
                badgePoint = new Vector2(c[0].X + 10, c[0].Y + 10);
            });
        }, frames: 4);

        using var shot = new Shot(path);
        Assert.True(Close(shot.At(barVisible), barFill), $"visible bar at {barVisible}: {shot.At(barVisible)}");
        // The block is lit, so its shade moves away from the material's colour and gets twice the
        // usual tolerance.
        Assert.True(Close(shot.At(barHidden), frontCube, 60), $"hidden bar at {barHidden}: {shot.At(barHidden)}");
        Assert.True(Close(shot.At(panelPoint), panelColor), $"label panel at {panelPoint}: {shot.At(panelPoint)}");
        Assert.True(Close(shot.At(badgePoint), badgeColor), $"camera canvas badge at {badgePoint}: {shot.At(badgePoint)}");
        Assert.True(Close(shot.At(bandPoint), new Color(0.05f, 0.08f, 0.14f)), $"overlay band: {shot.At(bandPoint)}");
        // The world text draws glyph and outline pixels around its centre: yellow and near-black both occur there.
        bool yellow = false, dark = false;
        // Steps of 2 px give 61 x 16 = 976 samples, and one hit of each kind is enough. The text
        // colour is about 255, 217, 77 in bytes and the outline 8, 10, 18, both inside the limits.
        for (int dx = -60; dx <= 60; dx += 2)
            for (int dy = -15; dy <= 15; dy += 2)
            {
                var p = shot.At(textCentre + new Vector2(dx, dy));
                yellow |= p.R > 200 && p.G > 160 && p.B < 120;
                dark |= p.R < 40 && p.G < 40 && p.B < 50;
            }
        Assert.True(yellow && dark, $"world text at {textCentre}: yellow {yellow}, outline {dark}");
    }

    [Fact]
    public void A_world_canvas_that_draws_over_the_scene_shows_in_front_of_a_model_that_hides_a_plain_one()
    {
        var cube = new Color(0.85f, 0.55f, 0.2f);
        var plain = new Color(0.2f, 0.9f, 0.3f, 1f);
        var over = new Color(0.15f, 0.3f, 0.95f, 1f);
        Vector2 plainPoint = default, overPoint = default;
        var path = WindowRun.Screenshot("ui-world-over-scene", host =>
        {
            var cam = Render3dShowcase.CameraAt(new Vector3(0, 2, -8), Rotation.Euler(5, 0, 0));
            cam.BackgroundColor = new Color(0.55f, 0.68f, 0.85f, 1);
            RenderSettings.AmbientLight = new Color(0.8f, 0.8f, 0.8f);
            // The block spans x -2 to 2 and z -0.5 to 0.5. The camera stands at the plates'
            // height, so its line to a plate's centre at x 0.9, z 2 meets the block's front at x
            // 0.9 x 7.5 / 10 = 0.675.
            Cube(new Vector3(0, 2, 0), new Vector3(4, 3, 1), cube);
            // Two plates 2 m behind the block, side by side within its width: only the one over the scene shows.
            var a = WorldCanvas("Plano", new Vector3(-0.9f, 2, 2), new Vector2(120, 120), 0.01f, cam);
            var b = WorldCanvas("Encima", new Vector3(0.9f, 2, 2), new Vector2(120, 120), 0.01f, cam);
            // Apart from name, place and colour this is the one difference between the two
            // canvases, so the result turns on it.
            b.DrawOverScene = true;
            foreach (var (canvas, colour) in new[] { (a, plain), (b, over) })
            {
                var plate = Node("Placa", canvas.Transform);
                plate.Stretch();
                plate.SceneObject.AddComponent<Image>().Color = colour;
            }
            host.AddPhaseHandler(FramePhase.Gui, () =>
            {
                var pa = cam.WorldToScreenPoint(a.Transform.Position);
                var pb = cam.WorldToScreenPoint(b.Transform.Position);
                plainPoint = new Vector2(pa.X, pa.Y);
                overPoint = new Vector2(pb.X, pb.Y);
            });
        }, frames: 4);

        using var shot = new Shot(path);
        // Looks for the absence of a colour, which a blank picture would also satisfy; the next
        // check needs the blue plate to show and rules that out.
        Assert.False(Close(shot.At(plainPoint), plain), $"the plain canvas shows through the block at {plainPoint}: {shot.At(plainPoint)}");
        Assert.True(Close(shot.At(overPoint), over), $"the canvas over the scene at {overPoint}: {shot.At(overPoint)}");
    }
}
