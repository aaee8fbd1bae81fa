/*
 * Renders small 3D scenes in a real window and judges the result by its pixels. Each test hands
 * WindowRun.Screenshot a callback that builds the scene, lets a few frames run, and then checks
 * the saved picture or a texture read back during the run. Values known only while the scene is
 * alive, such as projected points and draw counts, are stored in locals by phase handlers and
 * checked afterwards. Row order matters throughout: Raylib images start at the top, while screen
 * points, Shot and texture readbacks count up from the bottom.
 */
using System.Numerics;
using Engine;
using Engine.Hosts.Window;

namespace Window.Tests;

public class Render3dWindowTests
{
    /// <summary>
    /// Unlit, so no light or ambient setting changes the colour and the tests can compare pixels
    /// with the plain material colour.
    /// </summary>
    static Engine.Material Unlit(Engine.Color c)
    {
        var m = new Engine.Material(Engine.Shader.Find("Unlit/Color")!);
        m.Color = c;
        return m;
    }

    /// <summary>
    /// Centred on the given point, with the size as its edge length. It stays on the default layer
    /// unless the caller changes that, which matters to cameras with a culling mask.
    /// </summary>
    static SceneObject Cube(Vector3 at, Engine.Material m, float size = 1)
    {
        var o = Primitives.Create(PrimitiveType.Cube, withCollider: false);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(size);
        o.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        return o;
    }

    /// <summary>A screen-overlay HUD band with a label, drawn by the UI renderer over the 3D view.</summary>
    static void OverlayHud()
    {
        var root = new SceneObject("HUD", typeof(Engine.UI.RectTransform));
        root.AddComponent<Engine.UI.Canvas>().SortingOrder = 300;
        var scaler = root.AddComponent<Engine.UI.CanvasScaler>();
        scaler.Mode = Engine.UI.UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 2400);
        var band = (Engine.UI.RectTransform)SceneObject.Create("Banda", root.Transform, typeof(Engine.UI.RectTransform)).Transform;
        // Anchored to both top corners with a zero width delta, the band is as wide as the canvas;
        // the pivot at its top edge makes it hang down 160 units. On a 540 x 960 window that is 64
        // to 80 pixels, depending on whether height or width sets the scale, which is more than
        // the top 20 rows the test samples.
        band.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        band.Pivot = new Vector2(0.5f, 1);
        band.SizeDelta = new Vector2(0, 160);
        band.SceneObject.AddComponent<Engine.UI.Image>().Color = new Engine.Color(0.05f, 0.08f, 0.14f, 0.85f);
        var label = (Engine.UI.RectTransform)SceneObject.Create("Texto", band, typeof(Engine.UI.RectTransform)).Transform;
        label.Stretch();
        var text = label.SceneObject.AddComponent<Engine.UI.Text>();
        text.Value = "Asedio: oleada 3";
        text.FontSize = 56;
        text.Color = Engine.Color.White;
        text.Alignment = Engine.Text.TextAlignment.MiddleCenter;
    }

    /// <summary>
    /// Compares red, green and blue, each within the tolerance, and ignores alpha, which the
    /// callers check separately. The byte differences are computed as int, so a negative one does
    /// not wrap around.
    /// </summary>
    static bool Close(Color32 c, byte r, byte g, byte b, int tol = 40)
        => Math.Abs(c.r - r) <= tol && Math.Abs(c.g - g) <= tol && Math.Abs(c.b - b) <= tol;

    [Fact]
    public void A_render_texture_reads_back_upright_with_the_bottom_row_first_and_x_to_the_right()
    {
        // Filled by the render handler below and read after the run; the window's own screenshot
        // is not examined in this test.
        Engine.Texture2D? shot = null;
        WindowRun.Screenshot("render3d-readback", host =>
        {
            var cam = Render3dShowcase.CameraAt(new Vector3(0, 0, -10), Quaternion.Identity);
            // Alpha 0 in the clear colour lets the test tell empty pixels (0) from drawn ones
            // (255).
            cam.BackgroundColor = new Engine.Color(0, 0, 0, 0);
            // Disabled so that it does not draw by itself in the frame; the explicit Render call
            // in the handler is what fills the texture.
            cam.Enabled = false;
            var rt = new RenderTexture(64, 64, 24);
            cam.TargetTexture = rt;
            cam.FieldOfView = 40;
            Cube(new Vector3(0, 2, 0), Unlit(Engine.Color.Red));
            Cube(new Vector3(0, -2, 0), Unlit(Engine.Color.Green));
            Cube(new Vector3(2, 0, 0), Unlit(Engine.Color.Blue));
            host.AddPhaseHandler(FramePhase.Render, () =>
            {
                // The handler runs again on later frames, and this keeps the first readback.
                if (shot != null) return;
                cam.Render();
                shot = rt.ToTexture2D();
            });
        }, frames: 2);
        // Also proves that the handler ran at all. The offset of 19 pixels below comes from the
        // view: at distance 9.5, where the cubes' front faces are, half the 40 degree view is 3.46
        // units high, so a cube 2 units off centre appears 2 / 3.46 × 32 = 18.5 pixels away.
        Assert.NotNull(shot);
        // Row 0 is the bottom: green low, red high, blue on the right, clear elsewhere.
        Assert.True(Close(shot!.GetPixel(32, 32 - 19), 0, 255, 0), shot.GetPixel(32, 13).ToString());
        Assert.True(Close(shot.GetPixel(32, 32 + 19), 255, 0, 0), shot.GetPixel(32, 51).ToString());
        Assert.True(Close(shot.GetPixel(32 + 19, 32), 0, 0, 255), shot.GetPixel(51, 32).ToString());
        // The mirror image of the blue cube's place. It must be empty, so a picture flipped left
        // to right fails here.
        Assert.Equal(0, shot.GetPixel(32 - 19, 32).a);
        Assert.Equal(0, shot.GetPixel(2, 2).a);
        Assert.Equal(255, shot.GetPixel(32, 51).a);
        // Reached only when the checks above pass; it leaves the texture as a picture to look at.
        File.WriteAllBytes(WindowRun.ShotPath("render3d-readback-rt"), shot.EncodeToPng());
    }

    /// <summary>
    /// Both anchors sit in the canvas's lower left corner, so the position counts from there and
    /// the size delta is the full size. The pivot keeps its default, which the callers' pixel
    /// positions take to be the centre.
    /// </summary>
    static Engine.UI.RawImage RawAt(Transform canvas, Vector2 centre, Vector2 size, RenderTexture rt)
    {
        var o = SceneObject.Create("Raw", canvas, typeof(Engine.UI.RectTransform));
        var r = (Engine.UI.RectTransform)o.Transform;
        r.SetAnchors(Vector2.Zero, Vector2.Zero);
        r.AnchoredPosition = centre;
        r.SizeDelta = size;
        var raw = o.AddComponent<Engine.UI.RawImage>();
        raw.RenderTexture = rt;
        return raw;
    }

    [Fact]
    public void A_raw_image_shows_a_render_texture_upright_unmirrored_with_its_uv_rect_colour_and_group_alpha()
    {
        var path = WindowRun.Screenshot("render3d-raw-image", host =>
        {
            var screen = Render3dShowcase.CameraAt(new Vector3(0, 0, -10), Quaternion.Identity);
            screen.BackgroundColor = new Engine.Color(0, 0, 0, 1);
            // An empty mask means this camera only clears the window to black, so whatever colour
            // is found there came through the raw images.
            screen.CullingMask = 0;
            // Made directly and not through CameraAt, so it does not carry the main camera's tag.
            var cam = new SceneObject("CamaraRt").AddComponent<Engine.Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.BackgroundColor = new Engine.Color(0.1f, 0.1f, 0.3f, 1);
            cam.CullingMask = Layers.MaskOf(8);
            cam.FieldOfView = 40;
            // The low depth makes it draw before the window's camera, so the texture is filled
            // first.
            cam.Depth = -100;
            var rt = new RenderTexture(128, 128, 24);
            cam.TargetTexture = rt;
            // The texture camera sees layer 8 alone; a cube left on the default layer would be
            // missing from the picture.
            Cube(new Vector3(-2, 0, 0), Unlit(Engine.Color.Red)).Layer = 8;
            Cube(new Vector3(0, 2, 0), Unlit(Engine.Color.Green)).Layer = 8;

            // Screen pixels are canvas units (540 x 960 reference), origin bottom left.
            var root = new SceneObject("Overlay", typeof(Engine.UI.RectTransform));
            root.AddComponent<Engine.UI.Canvas>().SortingOrder = 10;
            var scaler = root.AddComponent<Engine.UI.CanvasScaler>();
            scaler.Mode = Engine.UI.UiScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(540, 960);
            RawAt(root.Transform, new Vector2(270, 620), new Vector2(400, 400), rt);
            // The left half of the picture at the same scale, tinted to half red, in a half-faded group.
            var faded = RawAt(root.Transform, new Vector2(170, 200), new Vector2(200, 400), rt);
            faded.UvRect = new Rect(0, 0, 0.5f, 1);
            faded.Color = new Engine.Color(0.5f, 1, 1, 1);
            faded.SceneObject.AddComponent<Engine.UI.CanvasGroup>().Alpha = 0.5f;
        }, frames: 3);
        // The image lives in native memory, so the finally block releases it even when an
        // assertion throws.
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            // Turns a height counted from the bottom into a Raylib row counted from the top: 620
            // becomes row 339.
            Raylib_cs.Color At(int x, int yUp) => Raylib_cs.Raylib.GetImageColor(img, x, 960 - 1 - yUp);
            string S(Raylib_cs.Color c) => $"{c.R},{c.G},{c.B}";
            // Full image over x 70..470, y 420..820: the red cube sits at u = 0.225 on the left, the green one at v = 0.775 on top.
            var red = At(70 + 90, 620);
            // This sample and the flipped one lie where the cubes would be if the picture were
            // reversed left to right or top to bottom. They must show the background, whose blue
            // is 0.3 × 255 = 77.
            var mirrored = At(470 - 90, 620);
            var green = At(270, 420 + 310);
            var flipped = At(270, 420 + 90);
            Assert.True(red.R > 200 && red.G < 60 && red.B < 60, "red " + S(red));
            Assert.True(green.G > 200 && green.R < 60, "green " + S(green));
            Assert.True(Math.Abs(mirrored.B - 77) < 30 && mirrored.R < 60, "right side " + S(mirrored));
            Assert.True(Math.Abs(flipped.B - 77) < 30 && flipped.G < 60, "bottom " + S(flipped));
            // Cropped image over x 70..270, y 0..400: the red cube 90 px from its left edge, at red × 0.5 tint × 0.5 alpha.
            var cropped = At(70 + 90, 200);
            var croppedRight = At(270 - 20, 200);
            // 255 × 0.5 × 0.5 gives 64 for the red. The background's blue is untouched by the tint
            // and only halved by the group's alpha over black, from 77 to 38.
            Assert.True(Math.Abs(cropped.R - 64) < 24 && cropped.G < 30, "cropped red " + S(cropped));
            Assert.True(croppedRight.R < 30 && Math.Abs(croppedRight.B - 38) < 20, "cropped background " + S(croppedRight));
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    [Fact]
    public void Cameras_draw_in_depth_order_into_their_viewports_with_their_culling_masks()
    {
        var path = WindowRun.Screenshot("render3d-viewports", host =>
        {
            var back = Render3dShowcase.CameraAt(new Vector3(0, 0, -10), Quaternion.Identity);
            back.BackgroundColor = new Engine.Color(0.1f, 0.1f, 0.3f, 1);
            back.CullingMask = Layers.MaskOf(0);
            var inset = Render3dShowcase.CameraAt(new Vector3(0, 0, -10), Quaternion.Identity);
            // CameraAt has tagged both cameras as main; this leaves the full-window one as the
            // only one.
            inset.SceneObject.Tag = "Untagged";
            // Drawn after the other camera, whose depth is left alone. In the opposite order the
            // full-window clear would wipe the inset.
            inset.Depth = 5;
            inset.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
            inset.BackgroundColor = new Engine.Color(0.3f, 0.1f, 0.1f, 1);
            inset.CullingMask = Layers.MaskOf(8);
            Cube(Vector3.Zero, Unlit(Engine.Color.White), 2);
            // Almost in the same place as the white cube but slightly nearer. If the main view
            // ignored its mask, yellow would cover the white there and the check on blue would
            // fail.
            var only8 = Cube(Vector3.Zero, Unlit(Engine.Color.Yellow), 2);
            only8.Layer = 8;
            // In front of the white one, but only the inset's mask has its layer.
            only8.Transform.Position = new Vector3(0, 0, -0.01f);
        }, frames: 2);
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            // Raylib images: row 0 is the top. The main view's cube (below-left of the inset) is white; the inset's is yellow.
            var main = Raylib_cs.Raylib.GetImageColor(img, 262, 500);
            // The inset fills the upper right quarter, x 270..540 and rows 0..479, so (405, 240)
            // is its middle. The main sample at (262, 500) lies just outside its corner, still on
            // the large cube.
            var insetCentre = Raylib_cs.Raylib.GetImageColor(img, 405, 240);
            var insetCorner = Raylib_cs.Raylib.GetImageColor(img, 530, 10);
            Assert.True(main.R > 200 && main.G > 200 && main.B > 200, $"main {main.R},{main.G},{main.B}");
            Assert.True(insetCentre.R > 200 && insetCentre.G > 200 && insetCentre.B < 60, $"inset {insetCentre.R},{insetCentre.G},{insetCentre.B}");
            // Off the cube, so it shows which camera cleared this area: the inset's background has
            // red near 76 and blue near 25, the main one the reverse.
            Assert.True(insetCorner.R > 60 && insetCorner.B < 60, $"inset clear {insetCorner.R},{insetCorner.G},{insetCorner.B}");
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    [Fact]
    public void A_lit_scene_with_terrain_primitives_a_model_fog_a_line_a_glow_and_3000_instanced_cubes_draws()
    {
        int drawCalls = 0, instances = 0;
        Vector3 sphere = default, halo = default, ground = default;
        var path = WindowRun.Screenshot("render3d-lit-scene", host =>
        {
            Render3dShowcase.Build();
            OverlayHud();
            // Runs on each frame and overwrites the values, so those of the last frame remain. The
            // points are projected here because Camera.Main belongs to the running scene.
            host.AddPhaseHandler(FramePhase.Gui, () =>
            {
                drawCalls = SceneRenderer.DrawCalls;
                instances = SceneRenderer.InstancesDrawn;
                var cam = Engine.Camera.Main!;
                sphere = cam.WorldToScreenPoint(Render3dShowcase.SpherePosition);
                halo = cam.WorldToScreenPoint(Render3dShowcase.HaloPosition);
                // This point is below the ground, which is 2.5 high at x = 0. The line of sight
                // meets the grass earlier, near z = -9.5, and that is the spot sampled.
                ground = cam.WorldToScreenPoint(new Vector3(0, 0.5f, -8));
            });
        }, frames: 4);
        // A blank or nearly flat picture fails here before the single spots are looked at.
        Assert.True(WindowRun.DistinctColours(path) > 200);
        using var shot = new Shot(path);
        // A box of 6 x 6 pixels around a projected point. A share of 1 below means that all its
        // pixels match, so each spot must lie well inside its object.
        static Engine.Rect Around(Vector3 p) => Engine.Rect.MinMax(p.X - 3, p.Y - 3, p.X + 3, p.Y + 3);
        // The lit red sphere, the additive yellow glow, the grass under the camera and the HUD band over the sky.
        Assert.Equal(1, shot.Share(Around(sphere), p => p.r > p.g + 60 && p.r > p.b + 60));
        Assert.Equal(1, shot.Share(Around(halo), p => p.r > 200 && p.g > 200 && p.b < 180));
        // Red is allowed to exceed green because the sun is warm; what marks the grass is that
        // both stay clearly above blue.
        Assert.Equal(1, shot.Share(Around(ground), p => p.g > p.b + 30 && p.r > p.b + 20));
        // The top left corner, beside the centred label. The band at 85 % over the sky's colour
        // comes to about (35, 36, 48), dark with a slight lead of blue.
        Assert.Equal(1, shot.Share(Engine.Rect.MinMax(4, shot.Height - 20, 60, shot.Height - 4), p => p.r < 60 && p.g < 60 && p.b < 80 && p.b >= p.r));
        // The cubes alone account for 3000. The limit on draw calls fails if they are drawn one by
        // one.
        Assert.True(instances >= 3000, $"{instances} instances drawn");
        Assert.True(drawCalls < 200, $"{drawCalls} draw calls");
    }

    /// <summary>
    /// In a thick fog an unlit or see-through surface far off takes the fog's colour, unless its material asks for none:
    /// then it keeps its own colour at any distance.
    /// </summary>
    [Theory]
    [InlineData("Unlit/Color")]
    [InlineData("Sprites/Default")]
    public void A_far_surface_takes_the_fog_unless_its_material_asks_for_none(string shader)
    {
        Vector3 fogged = default, clear = default;
        // The slash in the shader's name would act as a folder separator in the file name. Keeping
        // the rest of the name gives each case its own picture.
        var path = WindowRun.Screenshot("render3d-no-fog-" + shader.Replace('/', '-'), host =>
        {
            var cam = Render3dShowcase.CameraAt(new Vector3(0, 0, -10), Quaternion.Identity);
            // Black, so an undrawn cube fails both checks: one needs bright pixels and the other
            // needs blue above 50.
            cam.BackgroundColor = new Engine.Color(0, 0, 0, 1);
            RenderSettings.Fog = true;
            RenderSettings.FogMode = FogMode.Linear;
            RenderSettings.FogColor = new Engine.Color(0.8f, 0.8f, 0.8f, 1);
            RenderSettings.FogStartDistance = 1;
            // At about 20 units the linear factor (12 - 20) / (12 - 1) is below zero and clamps to
            // full fog, so a fogged surface shows 0.8 × 255 = 204 in each channel.
            RenderSettings.FogEndDistance = 12;
            Engine.Material Dark(bool noFog)
            {
                var m = new Engine.Material(Engine.Shader.Find(shader)!) { Color = new Engine.Color(0.05f, 0.05f, 0.3f, 1) };
                // Set only on request, so the other cube tests the material's default, which is to
                // take the fog.
                if (noFog) m.SetFloat(Engine.Material.NoFogProperty, 1);
                return m;
            }
            // Both 20 units off, past the fog's end.
            Cube(new Vector3(-3, 0, 10), Dark(false), 2);
            Cube(new Vector3(3, 0, 10), Dark(true), 2);
            host.AddPhaseHandler(FramePhase.Gui, () =>
            {
                fogged = Engine.Camera.Main!.WorldToScreenPoint(new Vector3(-3, 0, 10));
                clear = Engine.Camera.Main!.WorldToScreenPoint(new Vector3(3, 0, 10));
            });
        }, frames: 3);
        using var shot = new Shot(path);
        static Engine.Rect Around(Vector3 p) => Engine.Rect.MinMax(p.X - 3, p.Y - 3, p.X + 3, p.Y + 3);
        Assert.Equal(1, shot.Share(Around(fogged), p => p.r > 180 && p.g > 180 && p.b > 180));
        // The cube's own colour is about (13, 13, 77). Even a small amount of the grey fog would
        // lift red and green past 40.
        Assert.Equal(1, shot.Share(Around(clear), p => p.r < 40 && p.g < 40 && p.b > 50));
    }
}
