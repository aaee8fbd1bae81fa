/*
 * Checks ray queries against box, sphere, capsule, mesh and terrain colliders, then the delivery
 * of 3D pointer events that builds on such picks. Shape creates an object with one collider, and
 * the tests query it through the static Physics class. For pointer events, the ColliderPointer
 * service needs a ScreenPointToRay function before the input is stepped; a press then picks a
 * collider and calls the handlers on its object. Many expected distances follow from the Forward
 * ray, which starts at z = -10 and looks along +z.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests;

public class PhysicsTests : HostTest
{
    static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>A ramp rising 0.5 m per metre along x over a 10 x 10 m square, sampled every metre.</summary>
    sealed class Ramp : Component, IHeightField
    {
        /// <summary>
        /// The bounds must cover the full height range, which reaches 0.5 * 10 = 5 at the far edge.
        /// SampleHeight clamps x, so a sample taken just outside the square returns the edge height
        /// instead of continuing the slope.
        /// </summary>
        public Bounds WorldBounds => Bounds.FromMinMax(Vector3.Zero, new Vector3(10, 5, 10));
        public float SampleSpacing => 1f;
        public float SampleHeight(float x, float z) => 0.5f * Math.Clamp(x, 0, 10);
    }

    /// <summary>
    /// Names the object after the collider type, a name the logging test looks for in an error
    /// message. The setup action runs after the collider is added, so the changes it makes must
    /// still count at the next query.
    /// </summary>
    static T Shape<T>(Vector3 position, Action<T>? setup = null, int layer = 0) where T : Collider
    {
        var o = new SceneObject(typeof(T).Name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>
    /// The name in a row selects a case in the test's switch; a row without a matching case creates
    /// no collider, and the hit assertion fails. Forward starts 10 units from the origin, so the
    /// distance is 10 minus the shape's extent toward the ray.
    /// </summary>
    public static TheoryData<string, float, Vector3> Shapes => new()
    {
        { "box 2", 9f, -Vector3.UnitZ },
        { "box stretched along z by scale", 8f, -Vector3.UnitZ },
        { "long box turned a quarter about y", 7f, -Vector3.UnitZ },
        { "sphere", 9f, -Vector3.UnitZ },
        { "sphere scaled 1,3,1 stays round", 7f, -Vector3.UnitZ },
        { "capsule upright", 9.5f, -Vector3.UnitZ },
        { "capsule along z hits its cap", 8f, -Vector3.UnitZ },
        { "mesh quad seen from its back", 10f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_reports_distance_point_and_normal(string shape, float distance, Vector3 normal)
    {
        switch (shape)
        {
            case "box 2": Shape<BoxCollider>(Vector3.Zero, b => b.Size = new Vector3(2)); break;
            // The default box is 1 unit wide; scaled by 4 it reaches 2 units toward the ray, so 10
            // - 2 = 8.
            case "box stretched along z by scale": Shape<BoxCollider>(Vector3.Zero, b => b.Transform.LocalScale = new Vector3(1, 1, 4)); break;
            case "long box turned a quarter about y": Shape<BoxCollider>(Vector3.Zero, b => { b.Size = new Vector3(6, 2, 2); b.Transform.LocalRotation = Rotation.Euler(0, 90, 0); }); break;
            case "sphere": Shape<SphereCollider>(Vector3.Zero, s => s.Radius = 1); break;
            // The scale along the ray is 1, yet the hit comes at 10 - 3 = 7: the y factor enlarges
            // the radius in all directions instead of making an ellipsoid.
            case "sphere scaled 1,3,1 stays round": Shape<SphereCollider>(Vector3.Zero, s => { s.Radius = 1; s.Transform.LocalScale = new Vector3(1, 3, 1); }); break;
            case "capsule upright": Shape<CapsuleCollider>(Vector3.Zero); break;
            // Height includes the caps, so a height of 4 reaches 2 units from the centre.
            case "capsule along z hits its cap": Shape<CapsuleCollider>(Vector3.Zero, c => { c.Direction = Axis.Z; c.Height = 4; }); break;
            case "mesh quad seen from its back":
                // Wound to face +z, away from the ray: mesh colliders are two-sided.
                Shape<MeshCollider>(Vector3.Zero, m => m.SetTriangles(
                    new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) }, new[] { 0, 1, 2, 0, 2, 3 }));
                break;
        }
        Assert.True(Physics.Raycast(Forward, out var hit), shape);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(Forward.GetPoint(distance).Z, hit.Point.Z, 3);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"{shape}: normal {hit.Normal}");
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    [Theory]
    [InlineData(2f, 8f, 99f)]   // down onto the ramp at x = 2: height 1
    [InlineData(9f, 8f, 95.5f)]
    public void A_terrain_collider_finds_the_height_field_on_its_object(float x, float z, float distance)
    {
        // The height field is added after the collider, so the collider cannot settle on one at
        // its own creation. The expected distance is 100 minus the ramp height: 100 - 0.5 * 9 =
        // 95.5 at x = 9.
        var t = Shape<TerrainCollider>(Vector3.Zero);
        t.SceneObject.AddComponent<Ramp>();
        Assert.True(Physics.Raycast(new Ray(new Vector3(x, 100, z), -Vector3.UnitY), out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        // A surface y = 0.5 x has the upward normal (-0.5, 1, 0) before normalising, tilted back
        // against the rise.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-0.5f, 1, 0)), hit.Normal) < 1e-3f);
    }

    [Fact]
    public void A_slanted_ray_meets_the_terrain_where_it_crosses_the_surface()
    {
        Shape<TerrainCollider>(Vector3.Zero).SceneObject.AddComponent<Ramp>();
        // From (0, 4, 5) along +x the ray meets y = 0.5 x at x = 8.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 4, 5), Vector3.UnitX), out var hit, 200f));
        Assert.Equal(8f, hit.Point.X, 3);
        // The hit lies at distance 8, just past the limit of 7.9. The next ray rises from y = -1
        // through the surface at 2.5 and still misses, because the terrain does not answer from
        // that side.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 4, 5), Vector3.UnitX), out _, 7.9f));
        Assert.False(Physics.Raycast(new Ray(new Vector3(5, -1, 5), Vector3.UnitY), out _)); // from below
    }

    [Fact]
    public void Layer_masks_pick_the_nearest_and_all_hits_come_sorted_by_distance()
    {
        // Made far first so that sorting, not creation order, gives the result.
        var far = Shape<BoxCollider>(new Vector3(0, 0, 15), layer: 9);
        var mid = Shape<BoxCollider>(new Vector3(0, 0, 10), layer: 8);
        // Boxes 1 unit wide put the near faces at z = 4.5, 9.5 and 14.5, so the distances from the
        // ray's start are 14.5, 19.5 and 24.5.
        var near = Shape<BoxCollider>(new Vector3(0, 0, 5), layer: 0);

        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.True(Physics.Raycast(Forward, out hit, layerMask: (1 << 8) | (1 << 9)));
        Assert.Same(mid, hit.Collider);
        Assert.False(Physics.Raycast(Forward, out _, 19f, 1 << 9)); // far's face is at 24.5
        Assert.Equal(new Collider[] { near, mid, far }, Physics.RaycastAll(Forward).Select(h => h.Collider));
        Assert.Equal(new[] { 14.5f, 19.5f }, Physics.RaycastAll(Forward, 20f).Select(h => h.Distance));
        Assert.Equal(new Collider[] { far }, Physics.RaycastAll(Forward, layerMask: 1 << 9).Select(h => h.Collider));

        // Three boxes lie on the ray but the buffer holds two; it gets the nearest two in order,
        // and the return value is the number stored, not the number of boxes on the ray.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Forward, buffer));
        Assert.Equal(new Collider[] { near, mid }, buffer.Select(h => h.Collider));
    }

    [Fact]
    public void The_ignore_raycast_layer_is_left_out_by_default_only()
    {
        var hidden = Shape<BoxCollider>(Vector3.Zero, layer: Physics.IgnoreRaycastLayer);
        Assert.False(Physics.Raycast(Forward, out _));
        Assert.True(Physics.Raycast(Forward, out var hit, layerMask: Physics.AllLayers));
        Assert.Same(hidden, hit.Collider);
    }

    [Fact]
    public void Equal_distances_keep_collider_creation_order()
    {
        var first = Shape<BoxCollider>(Vector3.Zero);
        var second = Shape<SphereCollider>(Vector3.Zero);
        // On a tie the earlier collider wins, and the full list keeps that order too, so a sort
        // that may swap equal items would break this.
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(first, hit.Collider);
        Assert.Equal(new Collider[] { first, second }, Physics.RaycastAll(Forward).Select(h => h.Collider));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_ignored()
    {
        var box = Shape<BoxCollider>(Vector3.Zero);
        box.Enabled = false;
        Assert.False(Physics.Raycast(Forward, out _));
        box.Enabled = true;
        Assert.True(Physics.Raycast(Forward, out _));
        box.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Forward, out _));
        box.SceneObject.SetActive(true);
        Assert.True(Physics.Raycast(Forward, out _));
        EngineObject.DestroyNow(box.SceneObject);
        Assert.Empty(Physics.RaycastAll(Forward));
        Assert.Equal(0, Host.Service<PhysicsWorld>().ColliderCount);
    }

    [Fact]
    public void A_cloned_collider_takes_part_beside_its_original()
    {
        var box = Shape<BoxCollider>(Vector3.Zero);
        var copy = EngineObject.Instantiate(box.SceneObject);
        // The clone's face is at z = -5.5, which is 4.5 from the ray's start against 9.5 for the
        // original, so a hit on the copy shows that it is registered and uses its own transform.
        copy.Transform.Position = new Vector3(0, 0, -5);
        Assert.Equal(2, Host.Service<PhysicsWorld>().ColliderCount);
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(copy, hit.Collider.SceneObject);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_solid_shape_misses_it()
    {
        // The ray starts at the centre of all three shapes, so a hit could only be on a far side
        // seen from within, which must not be reported.
        Shape<BoxCollider>(new Vector3(0, 0, -10));
        Shape<SphereCollider>(new Vector3(0, 0, -10), s => s.Radius = 2);
        Shape<CapsuleCollider>(new Vector3(0, 0, -10));
        Assert.False(Physics.Raycast(Forward, out _));
    }

    [Fact]
    public void Zero_scale_and_zero_direction_do_not_hit_or_throw()
    {
        using var logged = Log.Capture();
        Shape<BoxCollider>(Vector3.Zero, b => b.Transform.LocalScale = Vector3.Zero);
        Assert.False(Physics.Raycast(Forward, out _));
        Shape<SphereCollider>(Vector3.Zero);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.Zero), out _));
        Assert.DoesNotContain(logged.Entries, e => e.Level == LogLevel.Error);
    }

    sealed class Clicks : Component, IPointerPressHandler3D, IPointerReleaseHandler3D, IPointerDragHandler3D
    {
        public readonly List<string> Seen = new();
        public void OnPointerPress3D(PointerEvent3D e) => Seen.Add($"press{(e.OverUi ? " over ui" : "")}");
        public void OnPointerRelease3D(PointerEvent3D e) => Seen.Add("release");
        public void OnPointerDrag3D(PointerEvent3D e) => Seen.Add($"drag {e.ScreenPosition.X}");
    }

    /// <summary>
    /// Returns the recorder on a box 1 unit wide. A pixel is 0.01 units, so at the origin the box
    /// covers -50 to 50 pixels on the x and y axes.
    /// </summary>
    Clicks ClickableBox(Vector3 at)
    {
        // Screen pixels map to world units / 100 on a plane looking along +z.
        Host.Service<ColliderPointer>().ScreenPointToRay = p => new Ray(new Vector3(p.X / 100f, p.Y / 100f, -10), Vector3.UnitZ);
        return Shape<BoxCollider>(at).SceneObject.AddComponent<Clicks>();
    }

    [Fact]
    public void Press_drag_and_release_over_the_same_collider_reach_its_components()
    {
        var clicks = ClickableBox(Vector3.Zero);
        InputScript.For(Host).PointerDown(new Vector2(10, 10)).PointerMove(new Vector2(20, 10)).PointerUp();
        Host.Step(4);
        Assert.Equal(new[] { "press", "drag 20", "release" }, clicks.Seen);
    }

    [Fact]
    public void A_release_away_from_the_pressed_collider_is_no_tap_but_the_drag_follows_it()
    {
        var clicks = ClickableBox(Vector3.Zero);
        // Pixel 300 maps to x = 3, outside the box's half-width of 0.5. The drag stays bound to
        // the pressed collider, while the release is not delivered once the pointer has left it.
        InputScript.For(Host).PointerDown(new Vector2(10, 10)).PointerMove(new Vector2(300, 10)).PointerUp();
        Host.Step(4);
        Assert.Equal(new[] { "press", "drag 300" }, clicks.Seen);
    }

    [Fact]
    public void The_ui_under_the_pointer_is_reported_not_blocking()
    {
        var clicks = ClickableBox(Vector3.Zero);
        Host.Service<ColliderPointer>().PointerOverUi = () => true;
        InputScript.For(Host).Tap(new Vector2(0, 0));
        Host.Step(3);
        Assert.Equal(new[] { "press over ui", "release" }, clicks.Seen);
    }

    [Fact]
    public void The_ui_module_reports_an_overlay_image_under_the_pointer()
    {
        var clicks = ClickableBox(Vector3.Zero);
        Engine.UI.EventSystem.EnsureExists();
        var canvas = new SceneObject("Hud", typeof(Engine.UI.RectTransform), typeof(Engine.UI.Canvas), typeof(Engine.UI.GraphicRaycaster));
        var band = (Engine.UI.RectTransform)SceneObject.Create("Band", canvas.Transform, typeof(Engine.UI.RectTransform), typeof(Engine.UI.Image)).Transform;
        // Anchors and pivot at zero pin the 100 x 100 band to the canvas corner at (0, 0). The tap
        // at (10, 10) lands on both band and box; the one at (-10, -10) misses the band but still
        // hits the box.
        band.AnchorMin = band.AnchorMax = band.Pivot = Vector2.Zero;
        band.SizeDelta = new Vector2(100, 100);
        Host.Step();
        InputScript.For(Host).Tap(new Vector2(10, 10)).Tap(new Vector2(-10, -10));
        Host.Step(6);
        Assert.Equal(new[] { "press over ui", "release", "press", "release" }, clicks.Seen);
    }

    [Fact]
    public void Without_a_camera_ray_nothing_is_picked()
    {
        var clicks = Shape<BoxCollider>(Vector3.Zero).SceneObject.AddComponent<Clicks>();
        InputScript.For(Host).Tap(new Vector2(0, 0));
        Host.Step(3);
        Assert.Empty(clicks.Seen);
    }

    sealed class ThrowingClicks : Component, IPointerPressHandler3D
    {
        public void OnPointerPress3D(PointerEvent3D e) => throw new InvalidOperationException("press kaput");
    }

    [Fact]
    public void A_throwing_handler_or_ui_test_is_logged_and_the_other_handlers_still_run()
    {
        using var capture = Log.Capture();
        var box = Shape<BoxCollider>(Vector3.Zero).SceneObject;
        // ThrowingClicks is added before Clicks, so Clicks getting its press shows that the
        // exception did not stop the later handler.
        box.AddComponent<ThrowingClicks>();
        Host.Service<ColliderPointer>().ScreenPointToRay = p => new Ray(new Vector3(p.X / 100f, p.Y / 100f, -10), Vector3.UnitZ);
        var clicks = box.AddComponent<Clicks>();
        Host.Service<ColliderPointer>().PointerOverUi = () => throw new InvalidOperationException("ui kaput");
        InputScript.For(Host).Tap(new Vector2(0, 0));
        Host.Step(3);

        Assert.Equal(new[] { "press", "release" }, clicks.Seen); // a failing UI test reads as not over the UI
        var errors = capture.AtLeast(LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.StartsWith("ThrowingClicks pointer callback on 'BoxCollider': System.InvalidOperationException: press kaput"));
        Assert.Contains(errors, m => m.StartsWith("Pointer-over-UI test: System.InvalidOperationException: ui kaput"));

        // With the ray function failing, nothing is picked: the second tap adds no entries, and
        // the list still shows the first one's.
        Host.Service<ColliderPointer>().ScreenPointToRay = _ => throw new InvalidOperationException("ray kaput");
        InputScript.For(Host).Tap(new Vector2(0, 0));
        Host.Step(3);
        Assert.Equal(new[] { "press", "release" }, clicks.Seen);
        Assert.Contains(capture.AtLeast(LogLevel.Error), e => e.Message.StartsWith("Collider pick ray: System.InvalidOperationException: ray kaput"));
    }
}
