/*
 * Checks where world-space and camera canvases land on screen, and that raycasts at those pixels
 * find the graphics drawn there. The canvas tests build a scene with MakeCamera and MakeLabel or
 * MakeCameraCanvas, then step the host so that layout is done before corners are read. World-space
 * corners are projected with WorldToScreenPoint; camera-canvas corners are already pixels and
 * first go through ScreenToPlaneMatrix to reach the world. The results are compared with computed
 * values or passed to EventSystem.RaycastAt.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Ui;

/// <summary>
/// World-space and camera canvases seen through a 3D camera: where their corners land on screen, and that hit
/// tests through the camera find what is drawn there. Screen 1080 x 1920; the camera looks along +z.
/// </summary>
public class UiWorldCanvasTests : UiTest
{
    static Camera MakeCamera(Vector3 position, Rect? viewport = null, bool orthographic = false)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = position;
        var cam = o.AddComponent<Camera>();
        if (viewport is Rect r) cam.Rect = r;
        cam.Orthographic = orthographic;
        return cam;
    }

    // A 120 x 40 unit label panel at 0.045 m per unit (5.4 x 1.8 m), 2 m up, with a button in its right third.
    static (Canvas canvas, Image panel, Image button) MakeLabel(Camera? cam, float yaw = 0)
    {
        var o = new SceneObject("Label", typeof(RectTransform));
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        o.AddComponent<GraphicRaycaster>();
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(120, 40);
        rt.LocalScale = new Vector3(0.045f, 0.045f, 0.045f);
        rt.Position = new Vector3(0, 2, 0);
        rt.LocalRotation = Rotation.Euler(0, yaw, 0);
        var panel = Add<Image>("Panel", rt);
        panel.RectTransform.Stretch();
        var button = Add<Image>("Button", rt);
        // Anchors from two thirds to the full width with zero offsets give a 40 x 40 unit button.
        // It is added after the panel, so it lies on top and takes the hit where both overlap.
        button.RectTransform.SetAnchors(new Vector2(2 / 3f, 0), Vector2.One);
        button.RectTransform.SetOffsets(Vector2.Zero, Vector2.Zero);
        return (canvas, panel, button);
    }

    // The camera's own projection, written out: x = 540 + x/z · k/aspect · 540, y = 960 + y/z · k · 960.
    static Vector2 Expected(Vector3 relative)
    {
        // Holds for a perspective camera without rotation and with a vertical field of view of 60
        // degrees: k = 1 / tan 30° ≈ 1.732. For (2.7, 0.9, 10), x = 540 + 0.27 · 1.732 / 0.5625 ·
        // 540 ≈ 989 and y = 960 + 0.09 · 1.732 · 960 ≈ 1110.
        float k = 1f / MathF.Tan(30f * Rotation.Deg2Rad), aspect = 1080f / 1920f;
        return new Vector2(540 + relative.X / relative.Z * k / aspect * 540, 960 + relative.Y / relative.Z * k * 960);
    }

    static void Near(Vector2 expected, Vector2 actual, float eps = 0.05f)
        => Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_world_label_has_the_panel_size_times_its_scale_and_its_corners_project_through_the_camera()
    {
        var cam = MakeCamera(new Vector3(0, 2, -10));
        var (_, panel, _) = MakeLabel(cam);
        Host.Step(1);
        Span<Vector3> corners = stackalloc Vector3[4];
        panel.RectTransform.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, so their difference is the full
        // size: 120 · 0.045 = 5.4 and 40 · 0.045 = 1.8.
        var size = corners[2] - corners[0];
        Assert.Equal(5.4f, size.X, 4);
        Assert.Equal(1.8f, size.Y, 4);
        var eye = new Vector3(0, 2, -10);
        for (int i = 0; i < 4; i++)
        {
            var s = cam.WorldToScreenPoint(corners[i]);
            Near(Expected(corners[i] - eye), new Vector2(s.X, s.Y));
            // Z of a screen point is the depth in front of the camera: from z −10 to the label at
            // z 0.
            Assert.Equal(10f, s.Z, 3);
        }
        var r = panel.RectTransform.ScreenRect();
        Near(Expected(new Vector3(-2.7f, -0.9f, 10)), r.min);
        Near(Expected(new Vector3(2.7f, 0.9f, 10)), r.max);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    [InlineData(-60f)]
    public void Hits_through_the_camera_follow_the_projected_corners(float yaw)
    {
        var cam = MakeCamera(new Vector3(1, 3, -12));
        var (_, panel, button) = MakeLabel(null, yaw);   // no camera named: the main camera is used
        MakeEventSystem();
        Host.Step(1);
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var (g, target) in new[] { (panel, (Graphic)panel), (button, (Graphic)button) })
        {
            g.RectTransform.GetWorldCorners(c);
            var centre = (c[0] + c[2]) / 2;
            for (int i = 0; i < 4; i++)
            {
                // Moves the corner 5 % towards the centre; the negative factor below moves it 5 %
                // away. Both points are made in the world and projected afterwards, because
                // perspective does not keep proportions on a turned label.
                var inside = cam.WorldToScreenPoint(Vector3.Lerp(c[i], centre, 0.05f));
                var outside = cam.WorldToScreenPoint(Vector3.Lerp(c[i], centre, -0.05f));
                var hitIn = EventSystem.RaycastAt(new Vector2(inside.X, inside.Y));
                // Inside the button's corners the button is on top; inside the panel's, the panel or its button.
                if (target == button) Assert.Same(button, hitIn);
                else Assert.True(hitIn == panel || hitIn == button, $"corner {i}: {hitIn?.Name ?? "nothing"}");
                if (target == panel) Assert.Null(EventSystem.RaycastAt(new Vector2(outside.X, outside.Y)));
            }
        }
        // A quarter of the way along the panel's diagonal is left of the button, which starts at
        // two thirds of the width, so the panel itself must be hit.
        var left = cam.WorldToScreenPoint(Vector3.Lerp(Corner(panel, 0), Corner(panel, 2), 0.25f));
        Assert.Same(panel, EventSystem.RaycastAt(new Vector2(left.X, left.Y)));
    }

    static Vector3 Corner(Graphic g, int i)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        g.RectTransform.GetWorldCorners(c);
        return c[i];
    }

    /// <summary>
    /// The label is at depth −10. Dividing by that negative depth would mirror it onto the screen
    /// around (540, 960), a point the 13 x 13 grid includes, so this fails if points behind the
    /// camera are not rejected.
    /// </summary>
    [Fact]
    public void A_label_behind_the_camera_takes_no_hits()
    {
        MakeCamera(new Vector3(0, 2, 10));   // past the label, looking away from it
        MakeLabel(null);
        MakeEventSystem();
        Host.Step(1);
        for (int x = 0; x <= 1080; x += 90)
            for (int y = 0; y <= 1920; y += 160)
                Assert.Null(EventSystem.RaycastAt(new Vector2(x, y)));
    }

    static Canvas MakeCameraCanvas(Camera? cam, float planeDistance = 100)
    {
        var o = new SceneObject("CameraCanvas", typeof(RectTransform));
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = planeDistance;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// The scale follows the camera's pixel width, not the screen's. In the last case the viewport
    /// is 540 x 960 pixels, so the factor is 540 / 1080 = 0.5 and the canvas is still 1080 x 1920
    /// units. In the middle case the width is full, so the factor stays 1 and only the height
    /// halves to 960.
    /// </summary>
    [Theory]
    // viewport x, y, w, h (0..1) → pixel rect of the canvas and its scale factor (matched on the width)
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1080f, 1920f, 1f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 960f, 1080f, 960f, 1f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 540f, 0f, 540f, 960f, 0.5f)]
    public void A_camera_canvas_covers_its_cameras_pixel_rect(float vx, float vy, float vw, float vh, float px, float py, float pw, float ph, float factor)
    {
        var cam = MakeCamera(Vector3.Zero, new Rect(vx, vy, vw, vh));
        var canvas = MakeCameraCanvas(cam);
        var fill = Add<Image>("Fill", canvas.Transform);
        fill.RectTransform.Stretch();
        Host.Step(1);
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        Assert.Equal(pw / factor, canvas.RectTransform.Width, 3);
        Assert.Equal(ph / factor, canvas.RectTransform.Height, 3);
        Assert.Equal(pw, canvas.PixelRect.width, 3);
        Assert.Equal(ph, canvas.PixelRect.height, 3);
        var r = fill.RectTransform.ScreenRect();
        Assert.Equal(px, r.xMin, 2);
        Assert.Equal(py, r.yMin, 2);
        Assert.Equal(px + pw, r.xMax, 2);
        Assert.Equal(py + ph, r.yMax, 2);
    }

    [Fact]
    public void A_camera_canvas_without_a_camera_is_laid_out_as_an_overlay()
    {
        var canvas = MakeCameraCanvas(null);
        Host.Step(1);
        Assert.Equal(1080f, canvas.RectTransform.Width, 3);
        Assert.Equal(1920f, canvas.RectTransform.Height, 3);
        // An overlay's units are pixels, so the canvas sits at the middle of the screen.
        Assert.Equal(new Vector3(540, 960, 0), canvas.Transform.Position);
    }

    [Theory]
    [InlineData(false, 100f)]
    [InlineData(false, 2.5f)]
    [InlineData(true, 10f)]
    public void The_plane_a_camera_canvas_is_drawn_on_projects_back_onto_its_pixels(bool orthographic, float distance)
    {
        var cam = MakeCamera(new Vector3(3, 4, -5), new Rect(0.25f, 0.1f, 0.5f, 0.8f), orthographic);
        cam.Transform.WorldRotation = Rotation.Euler(20, -30, 5);
        var canvas = MakeCameraCanvas(cam, distance);
        var button = Add<Image>("Button", canvas.Transform);
        // The viewport is 540 pixels wide, which halves the canvas scale. The button is therefore
        // 150 x 60 pixels, and its centre lies 40 left of and 100 above the viewport's middle
        // (540, 960), at (500, 1060).
        button.RectTransform.SizeDelta = new Vector2(300, 120);
        button.RectTransform.AnchoredPosition = new Vector2(-80, 200);
        MakeEventSystem();
        Host.Step(1);
        var plane = cam.ScreenToPlaneMatrix(distance);
        Span<Vector3> c = stackalloc Vector3[4];
        button.RectTransform.GetWorldCorners(c);
        var centre = (c[0] + c[2]) / 2;
        for (int i = 0; i < 4; i++)
        {
            // Where the renderer puts the corner in the world, and where the camera shows it.
            var drawn = cam.WorldToScreenPoint(Vector3.Transform(c[i], plane));
            // A round trip: the pixel corner is placed on the plane in the world, and the camera
            // must show it at the same pixel and at the plane's distance. This has to hold for a
            // turned camera, with and without perspective.
            Near(new Vector2(c[i].X, c[i].Y), new Vector2(drawn.X, drawn.Y), 0.02f);
            Assert.Equal(distance, drawn.Z, 2);
            var inside = cam.WorldToScreenPoint(Vector3.Transform(Vector3.Lerp(c[i], centre, 0.05f), plane));
            var outside = cam.WorldToScreenPoint(Vector3.Transform(Vector3.Lerp(c[i], centre, -0.05f), plane));
            Assert.Same(button, EventSystem.RaycastAt(new Vector2(inside.X, inside.Y)));
            Assert.Null(EventSystem.RaycastAt(new Vector2(outside.X, outside.Y)));
        }
    }

    [Fact]
    public void World_text_boxes_map_points_to_metres_around_the_object()
    {
        var o = new SceneObject("Name");
        o.Transform.Position = new Vector3(10, 5, 0);
        var t = o.AddComponent<WorldText>();
        t.Value = "Ciudad";
        // System.Numerics transforms row vectors, so the left matrix acts first: box points to
        // local metres, then local to world. At 10 points per metre, (0, 0) lies (−2, −0.75) from
        // the centre, and adding (10, 5) gives (8, 4.25).
        var m = t.BoxToLocalMatrix * t.Transform.LocalToWorld;
        // Box 4 x 1.5 m = 40 x 15 points: its corners and centre.
        Assert.Equal(new Vector3(8, 4.25f, 0), Vector3.Transform(Vector3.Zero, m));
        Assert.Equal(new Vector3(12, 5.75f, 0), Vector3.Transform(new Vector3(40, 15, 0), m));
        Assert.Equal(t.BoxToLocal(new Vector2(20, 7.5f)) + o.Transform.Position, Vector3.Transform(new Vector3(20, 7.5f, 0), m));
        Assert.NotEmpty(t.Layout.Glyphs.ToArray());
    }
}
