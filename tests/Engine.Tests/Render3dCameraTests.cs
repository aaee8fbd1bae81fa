/*
 * Checks how a camera turns world points into screen and viewport points and back, which camera
 * counts as the main one, and the services that depend on that choice. It also covers layer names,
 * render order, and what render textures and textures take up in memory. Tests build their cameras
 * through MakeCamera, which hangs one on a new scene object, and compare vectors through Near. The
 * expected pixels follow from the host screen's 1080 x 1920 size, so changing that default shifts
 * most of the numbers. Screen and viewport points carry the distance along the camera's forward in
 * Z, which lets one assertion check position and depth together.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests;

public class Render3dCameraTests : HostTest
{
    // Default host screen: 1080 x 1920 portrait.
    static Camera MakeCamera(Vector3 position, Quaternion? rotation = null, string name = "cam", float depth = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.WorldRotation = rotation ?? Quaternion.Identity;
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    /// <summary>
    /// The tolerance is on the length of the difference, so errors on all three axes add up. For
    /// screen points that mixes pixels (X, Y) with world units (Z), which is why pixel checks at
    /// the screen edge pass a looser eps.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_camera_looking_along_z_sees_the_origin_centred_with_x_to_the_right_and_y_up()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        // The origin lies 10 units ahead, so it lands on the middle pixel (1080 / 2, 1920 / 2)
        // with depth 10. Screen Y grows upwards, as the check on UnitY shows.
        Near(new Vector3(540, 960, 10), cam.WorldToScreenPoint(Vector3.Zero));
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitX).X > 540);
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitY).Y > 960);
        // The vertical field of view reaches the top edge exactly.
        float top = MathF.Tan(30f * Rotation.Deg2Rad) * 10f;
        // tan(30°) x 10 is about 5.77, half the visible height at depth 10 for a 60° vertical
        // field of view. The half width is that times the aspect 0.5625, about 3.25, and it must
        // land on the right edge.
        Near(new Vector3(540, 1920, 10), cam.WorldToScreenPoint(new Vector3(0, top, 0)), 0.05f);
        Near(new Vector3(1080, 960, 10), cam.WorldToScreenPoint(new Vector3(top * cam.Aspect, 0, 0)), 0.05f);
    }

    [Fact]
    public void Points_behind_the_camera_have_a_negative_depth()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        // Depth is signed: z = -20 is 10 units behind a camera at z = -10.
        Assert.Equal(-10f, cam.WorldToScreenPoint(new Vector3(0, 0, -20)).Z, 3);
        // The sideways offset (3, 1) leaves Z at -10, because depth is measured along the forward
        // axis and not as the straight distance to the point.
        Assert.Equal(-10f, cam.WorldToViewportPoint(new Vector3(3, 1, -20)).Z, 3);
    }

    [Fact]
    public void A_turned_camera_keeps_the_picture_upright()
    {
        // Looking along -x from x = +10.
        var cam = MakeCamera(new Vector3(10, 0, 0), Rotation.LookRotation(-Vector3.UnitX));
        // The axes are left-handed, right being up x forward: (0,1,0) x (-1,0,0) = (0,0,1).
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Near(new Vector3(540, 960, 10), centre);
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitZ).X > 540); // its right is world +z
    }

    [Theory]
    [InlineData(false, 540, 960)]
    [InlineData(false, 0, 0)]
    [InlineData(false, 1080, 1920)]
    [InlineData(false, 100, 1700)]
    [InlineData(true, 540, 960)]
    [InlineData(true, 0, 1920)]
    [InlineData(true, 900, 300)]
    public void Screen_point_rays_pass_back_through_the_same_screen_point(bool ortho, float sx, float sy)
    {
        // The camera is moved and turned off every axis, so a swapped sign or axis cannot cancel
        // out as it might with an identity rotation.
        var cam = MakeCamera(new Vector3(2, 5, -12), Rotation.Euler(20, 10, 0));
        cam.Orthographic = ortho;
        cam.OrthographicSize = 6;
        cam.NearClipPlane = 0.2f;
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Three distances along the ray must all project to the starting pixel, which pins the
        // direction as well as the origin. The X and Y checks round to one decimal of a pixel.
        foreach (var d in new[] { 1f, 25f, 80f })
        {
            var p = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(sx, p.X, 1);
            Assert.Equal(sy, p.Y, 1);
        }
        // The ray starts on the near plane.
        Assert.Equal(0.2f, cam.WorldToViewportPoint(ray.Origin).Z, 3);
        // Orthographic rays are parallel, so whichever pixel is asked for the direction is the
        // camera's forward. Only the origin moves.
        if (ortho) Near(cam.Transform.Forward, ray.Direction);
    }

    [Fact]
    public void The_centre_ray_of_a_perspective_camera_is_its_forward()
    {
        var cam = MakeCamera(new Vector3(0, 10, -10), Rotation.Euler(45, 0, 0));
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Near(cam.Transform.Forward, ray.Direction);
        // The ray does not start at the camera itself but one near-plane distance ahead of it,
        // although the viewport point passed in has Z = 0.
        Near(cam.Transform.Position + cam.Transform.Forward * cam.NearClipPlane, ray.Origin);
    }

    [Fact]
    public void Orthographic_size_is_half_the_visible_height()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        // With size 5 the view spans y = -5 to 5, so y = 5 falls on the top edge, pixel 1920.
        Near(new Vector3(540, 1920, 10), cam.WorldToScreenPoint(new Vector3(0, 5, 0)));
        // 20 units further away the depth becomes 30 but the pixel stays the same, as there is no
        // perspective shrinking.
        Near(new Vector3(540, 1920, 30), cam.WorldToScreenPoint(new Vector3(0, 5, 20)));
        // The half width is 5 x 1080 / 1920 = 2.8125, so that far to the left is pixel column 0.
        Near(new Vector3(0, 960, 10), cam.WorldToScreenPoint(new Vector3(-5 * 1080f / 1920f, 0, 0)));
    }

    [Theory]
    [InlineData(0.3f, 0.7f, 4f)]
    [InlineData(0f, 1f, 50f)]
    [InlineData(0.5f, 0.5f, 0.3f)]
    public void Viewport_points_round_trip_through_the_world(float x, float y, float z)
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), Rotation.Euler(10, 200, 5));
        var v = new Vector3(x, y, z);
        // Z goes in as a distance in front of the camera and must come back unchanged, or the
        // world point would lie at another depth.
        Near(v, cam.WorldToViewportPoint(cam.ViewportToWorldPoint(v)));
        // Viewport fractions scale to pixels here: (0.3, 0.7) becomes (324, 1344) on the default
        // screen.
        var s = cam.ViewportToScreenPoint(v);
        Near(v, cam.ScreenToViewportPoint(s));
    }

    [Fact]
    public void The_viewport_rect_and_a_target_texture_set_the_pixel_rect_and_aspect()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        // Rect is in fractions of the target: x = 0.5 of 1080 gives a left edge at 540 and a width
        // of 540. The picture's centre moves to 540 + 270 = 810.
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(540, 0, 540, 1920), cam.PixelRect);
        Near(new Vector3(810, 960, 10), cam.WorldToScreenPoint(Vector3.Zero));
        cam.Rect = new Rect(0, 0, 1, 1);
        // With a target texture set, the pixel size comes from the texture and not from the
        // screen: 512 / 256 gives aspect 2, and the centre is (256, 128).
        cam.TargetTexture = new RenderTexture(512, 256, 16, 2);
        Assert.Equal(2f, cam.Aspect);
        Near(new Vector3(256, 128, 10), cam.WorldToScreenPoint(Vector3.Zero));
        // An assigned aspect overrides the one worked out from the target until ResetAspect brings
        // the derived value back.
        cam.Aspect = 1;
        Assert.Equal(1f, cam.Aspect);
        cam.ResetAspect();
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void The_projection_matrix_maps_near_and_far_to_the_depth_range()
    {
        var cam = MakeCamera(Vector3.Zero);
        cam.NearClipPlane = 0.5f; cam.FarClipPlane = 90f;
        // After the divide by W, the near plane must give -1 and the far plane 1. Code that
        // expects a 0 to 1 depth range cannot use this matrix unchanged.
        foreach (var (z, ndc) in new[] { (0.5f, -1f), (90f, 1f) })
        {
            var clip = Vector4.Transform(new Vector4(0, 0, z, 1), cam.ProjectionMatrix);
            Assert.Equal(ndc, clip.Z / clip.W, 4);
        }
        // For an unturned camera at the origin the view matrix changes nothing: camera space looks
        // along +z, without a sign flip.
        Near(new Vector3(0, 0, 7), Vector3.Transform(new Vector3(0, 0, 7), cam.WorldToCameraMatrix));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_enabled_one_else_the_deepest_enabled_one()
    {
        // With no camera in the scene the answer is null, so callers must allow for it.
        Assert.Null(Camera.Main);
        var low = MakeCamera(Vector3.Zero, name: "low", depth: -1);
        var high = MakeCamera(Vector3.Zero, name: "high", depth: 50);
        Assert.Same(high, Camera.Main);
        var tagged = MakeCamera(Vector3.Zero, name: "tagged", depth: 0);
        tagged.SceneObject.Tag = Camera.MainCameraTag;
        // The tag outranks depth: this camera has depth 0 against 50 for "high".
        Assert.Same(tagged, Camera.Main);
        // Switching off the component or deactivating its object both take a camera out of the
        // running, so the choice falls from "tagged" to "high" and then to "low".
        tagged.Enabled = false;
        Assert.Same(high, Camera.Main);
        high.SceneObject.SetActive(false);
        Assert.Same(low, Camera.Main);
        // FindAll still counts the disabled and the inactive camera, while AllEnabled holds only
        // "low".
        Assert.Equal(3, Camera.FindAll().Count);
        Assert.Single(Camera.AllEnabled);
    }

    [Fact]
    public void Taps_on_colliders_are_cast_from_the_main_camera()
    {
        var pointer = Host.Service<ColliderPointer>();
        Assert.NotNull(pointer.ScreenPointToRay);
        // The delegate is there before any camera is; without a main camera it returns null
        // instead of a ray.
        Assert.Null(pointer.ScreenPointToRay!(new Vector2(540, 960)));
        var cam = MakeCamera(new Vector3(0, 0, -10));
        // The same delegate now gives a ray, so the main camera must be looked up at each call and
        // not kept from the time the delegate was set.
        var ray = pointer.ScreenPointToRay(new Vector2(540, 960));
        Assert.NotNull(ray);
        Near(Vector3.UnitZ, ray!.Value.Direction);
        Assert.Same(cam, Host.Service<Engine.UI.UiState>().DefaultEventCamera!());
    }

    /// <summary>
    /// An unknown name gives -1 instead of throwing, so a caller must test the index before
    /// shifting by it.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("NoSuchLayer", -1)]
    public void Layers_by_name(string name, int index) => Assert.Equal(index, Layers.NameToLayer(name));

    [Fact]
    public void Layer_masks_and_custom_names()
    {
        // Layer names are static and outlive the test, so the finally block resets them even when
        // an assertion fails.
        try
        {
            Layers.Define(8, "Fotos");
            Assert.Equal(8, Layers.NameToLayer("Fotos"));
            Assert.Equal("Fotos", Layers.LayerToName(8));
            // Bit 8 for "Fotos" and bit 0 for "Default" make 256 + 1 = 257. The unknown name adds
            // no bit.
            Assert.Equal((1 << 8) | 1, Layers.GetMask("Fotos", "Default", "missing"));
            Assert.True(Layers.InMask(8, Layers.MaskOf(8)));
            Assert.False(Layers.InMask(0, Layers.MaskOf(8)));
        }
        finally { Layers.Reset(); }
        Assert.Equal(-1, Layers.NameToLayer("Fotos"));
    }

    [Fact]
    public void Cameras_render_in_depth_order_with_ties_in_enable_order()
    {
        var b = MakeCamera(Vector3.Zero, name: "b", depth: 1);
        var a = MakeCamera(Vector3.Zero, name: "a", depth: -5);
        var c = MakeCamera(Vector3.Zero, name: "c", depth: 1);
        // "a" comes first with depth -5. "b" and "c" tie at 1 and keep the order in which they
        // were enabled, so the sort has to be stable.
        Assert.Equal(["a", "b", "c"], Host.Service<Render3dState>().CamerasInDepthOrder().Select(x => x.Name));
    }

    [Fact]
    public void A_manual_render_without_a_window_clears_the_target_to_the_background()
    {
        var cam = MakeCamera(Vector3.Zero);
        // A disabled camera stays out of the automatic choice but can still be rendered by an
        // explicit Render call.
        cam.Enabled = false;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        var rt = RenderTexture.GetTemporary(8, 4);
        cam.TargetTexture = rt;
        cam.BackgroundColor = Color.FromBytes(10, 20, 30, 40);
        cam.Render();
        var tex = rt.ToTexture2D();
        // (7, 3) is the last pixel of the 8 x 4 target, so a clear that stopped short would show
        // here.
        Assert.Equal(new Color32(10, 20, 30, 40), tex.GetPixel(7, 3));
        Assert.Contains(rt, RenderTexture.FindAll());
        Assert.True(rt.IsCreated);
        RenderTexture.ReleaseTemporary(rt);
        Assert.False(rt.IsCreated);
        Assert.DoesNotContain(rt, RenderTexture.FindAll());
    }

    /// <summary>
    /// Bytes are pixels x (4 for colour + depth bytes) x samples, the depth bytes being 4 for 24
    /// bits, 2 for 16 and none for 0. For example 8 x 4 x (4 + 4) x 4 = 1024 in the last row.
    /// </summary>
    [Theory]
    [InlineData(8, 4, 24, 1, 8 * 4 * 8)]
    [InlineData(8, 4, 16, 1, 8 * 4 * 6)]
    [InlineData(8, 4, 0, 1, 8 * 4 * 4)]
    [InlineData(8, 4, 24, 4, 8 * 4 * 8 * 4)]
    public void A_render_texture_takes_memory_only_while_created(int w, int h, int depth, int aa, long bytes)
    {
        var rt = new RenderTexture(w, h, depth, aa);
        Assert.Equal(0, rt.RuntimeMemoryBytes);
        rt.Create();
        Assert.Equal(bytes, rt.RuntimeMemoryBytes);
        rt.Release();
        Assert.Equal(0, rt.RuntimeMemoryBytes);
    }

    [Fact]
    public void Every_texture_in_memory_is_found_until_destroyed()
    {
        var loose = new Texture2D(16, 8) { Name = "in no scene" };
        Assert.Contains(loose, Texture2D.FindAll());
        Assert.Equal(16 * 8 * 4, loose.RuntimeMemoryBytes);

        loose.Destroy();
        Assert.Equal(0, loose.RuntimeMemoryBytes);
        // Compares by reference, so the result does not depend on how the type defines equality
        // for a destroyed texture.
        Assert.DoesNotContain(Texture2D.FindAll(), t => ReferenceEquals(t, loose));
    }
}
