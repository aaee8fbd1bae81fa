/*
 * Checks the rectangle arithmetic of the UI: how anchors, pivot, anchored position and size delta
 * produce a size and a place, and how a canvas maps them to screen pixels. Elements are built
 * under a canvas and read back directly; only the screen resize test runs a step, since the root
 * is resized in the layout pass. Tests that need another screen size mostly set Host.ScreenState
 * before making the canvas. Later tests cover corners, hit points, reparenting, conversion of
 * plain transforms and copying. Expected numbers rest on a reference canvas of 1080 × 1920.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Ui;

public class UiRectTransformTests : UiTest
{
    /// <summary>
    /// Meant for results that went through scaling or trigonometry; values expected to be exact are
    /// compared with Assert.Equal instead. Callers pass a tighter tolerance for scale factors,
    /// where 0.01 would hide a real difference.
    /// </summary>
    static void Near(float expected, float actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void New_element_has_documented_defaults()
    {
        var canvas = MakeCanvas();
        var rt = Rect("E", canvas.Transform);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.Pivot);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(new Vector2(100, 100), rt.SizeDelta);
        // Rect is measured from the element's own pivot, so a centred pivot and a size of 100 put
        // its minimum at -50.
        Assert.Equal(new Rect(-50, -50, 100, 100), rt.Rect);
    }

    // parent 1000 x 500 centred; anchors, pivot, position, size delta -> rect size, local origin in the parent
    [Theory]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 1000, 500, 0, 0)]          // stretched with zero offsets
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 300, 200, 300, 200, 0, 0)] // centred fixed size
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80, 1000, 80, 0, 250)]          // a band 80 high along the top
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 50, 60, 50, 60, -490, -230)]         // bottom-left corner, pivot at its own corner
    [InlineData(0.2f, 0, 0.6f, 1, 0, 0.5f, 5, 0, -10, -20, 390, 480, -295, 0)] // partial stretch with negative size delta
    public void Rect_maths_follow_the_formulas(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float width, float height, float originX, float originY)
    {
        var canvas = MakeCanvas();
        var parent = Rect("P", canvas.Transform);
        parent.SizeDelta = new Vector2(1000, 500);
        // The size is the anchor span times the parent's size plus the size delta. In the partial
        // stretch row the width is 0.4 × 1000 - 10 = 390 and the height 500 - 20 = 480.
        var rt = Rect("E", parent, new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY), new Vector2(px, py), new Vector2(posX, posY), new Vector2(sdX, sdY));
        Near(width, rt.Width);
        Near(height, rt.Height);
        // The origin is the point in the anchor span picked by the pivot, plus the anchored
        // position. For the partial stretch the left anchor lies at -500 + 0.2 × 1000 = -300, the
        // pivot x is 0, and the position adds 5, giving -295.
        Near(originX, rt.LocalPosition.X);
        Near(originY, rt.LocalPosition.Y);
        Near(-px * width, rt.Rect.xMin);
        Near(-py * height, rt.Rect.yMin);
    }

    [Fact]
    public void Offsets_read_and_write_through_size_delta_and_position()
    {
        var canvas = MakeCanvas();
        var rt = Rect("E", canvas.Transform);
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.Pivot = new Vector2(0.25f, 0.75f);
        rt.SetOffsets(new Vector2(10, 20), new Vector2(-30, -40));   // inset l 10, b 20, r 30, t 40
        // The size delta is the maximum offset minus the minimum one: (-30 - 10, -40 - 20).
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
        // The anchored position is the pivot's place between the two offsets: (10 - 40 × 0.25, 20
        // - 60 × 0.75) = (0, -25).
        Assert.Equal(new Vector2(10, 20) + new Vector2(-40, -60) * rt.Pivot, rt.AnchoredPosition);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        Near(1080 - 40, rt.Width);
        Near(1920 - 60, rt.Height);
        // Writing one offset must leave the other in place, so both the size delta and the
        // anchored position have to change. The left inset of 10 stays and the width becomes 1070.
        rt.OffsetMax = Vector2.Zero;
        Near(1080 - 10, rt.Width);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
    }

    [Fact]
    public void Zero_stretch_offsets_only_touches_stretched_axes()
    {
        var canvas = MakeCanvas();
        var rt = Rect("E", canvas.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(7, 9), new Vector2(-20, 60));
        // The x anchors are 0 and 1, so that axis is stretched and loses both its position of 7
        // and its size delta of -20. The y anchors coincide, so height 60 and position 9 are kept.
        rt.ZeroStretchOffsets();
        Near(1080, rt.Width);
        Near(60, rt.Height);
        Assert.Equal(9, rt.AnchoredPosition.Y);
        Assert.Equal(0, rt.AnchoredPosition.X);
    }

    [Fact]
    public void Children_follow_a_resized_parent()
    {
        var canvas = MakeCanvas();
        var parent = Rect("P", canvas.Transform);
        var child = Rect("C", parent);
        child.Stretch(10, 10, 10, 10);
        // The parent is resized after the child was stretched, so the child must keep its insets
        // and not its old size: 400 - 20 = 380 and 300 - 20 = 280.
        parent.SizeDelta = new Vector2(400, 300);
        Near(380, child.Width);
        Near(280, child.Height);
        parent.Pivot = new Vector2(0, 0);
        // Local positions count from the parent's pivot. With that pivot in the bottom-left
        // corner, the child's centre is half the parent's width away, 400 / 2 = 200, although the
        // child's own fields were not touched.
        Near(200, child.LocalPosition.X);
    }

    [Theory]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(720, 1280, 0.6666667f)]
    [InlineData(1440, 2560, 1.3333334f)]
    public void Overlay_root_is_the_screen_over_the_scale_factor(int w, int h, float factor)
    {
        Host.ScreenState.Width = w;
        Host.ScreenState.Height = h;
        var canvas = MakeCanvas();
        Near(factor, canvas.ScaleFactor, 1e-5f);
        var root = canvas.RectTransform;
        // Dividing by the factor gives 1080 × 1920 on all three screens, as they share one aspect
        // ratio: 720 / 0.6667 = 1080.
        Near(w / factor, root.Width, 0.01f);
        Near(h / factor, root.Height, 0.01f);
        // The root's world position is the screen centre in pixels, and its scale carries the
        // factor down to the children.
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), root.Position);
        Near(factor, root.LossyScale.X, 1e-5f);
        Assert.Equal(new Rect(0, 0, w, h), canvas.PixelRect);
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(540, 2400, 0.5f, 0.7905694f)]
    public void Scaler_blends_width_and_height_logarithmically(int w, int h, float match, float factor)
    {
        Host.ScreenState.Width = w;
        Host.ScreenState.Height = h;
        var canvas = MakeCanvas();
        // Zero follows the width alone and one the height alone. At 540 × 2400 the ratios are 0.5
        // and 1.25, and a match of 0.5 gives the square root of 0.5 × 1.25, 0.7905694; a linear
        // blend would give 0.875.
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        Near(factor, canvas.ScaleFactor, 1e-5f);
    }

    [Fact]
    public void Screen_size_change_resizes_the_root_in_the_layout_pass()
    {
        var canvas = MakeCanvas();
        // The screen changes after the canvas was made, so the new factor of 720 / 1080 has to be
        // picked up by the step. The root's height is then 1280 / (2 / 3) = 1920 again.
        Host.ScreenState.Width = 720;
        Host.ScreenState.Height = 1280;
        Host.Step();
        Near(2f / 3f, canvas.ScaleFactor, 1e-5f);
        Near(1920, canvas.RectTransform.Height, 0.01f);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    public void Centred_element_projects_to_the_screen_centre(int w, int h)
    {
        Host.ScreenState.Width = w;
        Host.ScreenState.Height = h;
        var canvas = MakeCanvas();
        var e = Rect("E", canvas.Transform);
        var world = e.Position;
        Assert.Equal(new Vector2(w / 2f, h / 2f), new Vector2(world.X, world.Y));
        // In 1080-wide reference pixels it is the same point on both screens.
        var reference = new Vector2(world.X, world.Y) / canvas.ScaleFactor;
        Near(540, reference.X, 0.01f);
        Near(960, reference.Y, 0.01f);
    }

    [Fact]
    public void World_corners_come_bottom_left_first_clockwise_in_screen_pixels()
    {
        Host.ScreenState.Width = 540;
        Host.ScreenState.Height = 960;
        var canvas = MakeCanvas();
        var e = Rect("E", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(300, 400));
        var c = e.GetWorldCorners();
        // The factor is 540 / 1080 = 0.5, so the position (100, 200) lands on pixel (50, 100) and
        // the size of 300 × 400 becomes 150 × 200.
        Assert.Equal(new Vector3(50, 100, 0), c[0]);
        Assert.Equal(new Vector3(50, 300, 0), c[1]);
        Assert.Equal(new Vector3(200, 300, 0), c[2]);
        Assert.Equal(new Vector3(200, 100, 0), c[3]);
        Assert.Equal(new Rect(50, 100, 150, 200), e.ScreenRect());
    }

    [Fact]
    public void Negative_x_scale_mirrors_the_corners_and_rotation_turns_them()
    {
        var canvas = MakeCanvas();
        var e = Rect("Truck", canvas.Transform);
        e.SizeDelta = new Vector2(100, 20);
        e.LocalScale = new Vector3(-1, 1, 1);
        var c = e.GetWorldCorners();
        // The centre is at (540, 960). Mirroring moves the corner that is bottom left in local
        // space to the right, 540 + 50 = 590, while the order of the array stays tied to the local
        // corners.
        Near(590, c[0].X);
        Near(490, c[2].X);

        // The scale is put back first so that the rotation is checked alone. The local corner
        // (-50, -10) turns to (10, -50), which gives (550, 910).
        e.LocalScale = Vector3.One;
        e.LocalEulerAngles = new Vector3(0, 0, 90);
        c = e.GetWorldCorners();
        Near(550, c[0].X);   // bottom-left corner turned a quarter anticlockwise
        Near(910, c[0].Y);
    }

    [Fact]
    public void Screen_point_to_local_inverts_scale_and_rotation()
    {
        Host.ScreenState.Width = 540;
        Host.ScreenState.Height = 960;
        var canvas = MakeCanvas();
        var e = Rect("E", canvas.Transform);
        e.LocalEulerAngles = new Vector3(0, 0, 90);
        // At a factor of 0.5, 25 pixels above the centre are 50 units. Undoing the quarter turn
        // swings that upward distance onto the local x axis, hence (50, 0).
        Assert.True(e.ScreenPointToLocal(new Vector2(270, 480 + 25), out var local));
        Near(50, local.X, 0.01f);
        Near(0, local.Y, 0.01f);
        // The half side of 50 units covers 25 pixels, so 24 lies just inside and 30 outside.
        Assert.True(e.ContainsScreenPoint(new Vector2(270, 480 + 24)));
        Assert.False(e.ContainsScreenPoint(new Vector2(270, 480 + 30)));
    }

    [Fact]
    public void Reparenting_with_local_values_kept_keeps_the_anchored_position()
    {
        var canvas = MakeCanvas();
        var a = Rect("A", canvas.Transform);
        a.SizeDelta = new Vector2(400, 400);
        var e = new SceneObject("E", typeof(RectTransform)).Transform as RectTransform;
        e!.AnchoredPosition = new Vector2(10, 20);
        // With false, the local fields are kept and the world place may change. The parent's pivot
        // and the child's anchors are both centred, so the local position equals the anchored one.
        e.SetParent(a, false);
        Assert.Equal(new Vector2(10, 20), e.AnchoredPosition);
        Assert.Equal(new Vector3(10, 20, 0), e.LocalPosition);
    }

    [Fact]
    public void Reparenting_with_world_place_kept_moves_the_anchored_position()
    {
        var canvas = MakeCanvas();
        var a = Rect("A", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        var e = Rect("E", canvas.Transform);
        var before = e.Position;
        e.SetParent(a, true);
        Assert.Equal(before, e.Position);
        // The default anchor is the centre of A, which lies at 100 + 100 on both axes. Keeping the
        // world point (540, 960) therefore takes an anchored position of (340, 760).
        Assert.Equal(new Vector2(540 - 100 - 100, 960 - 100 - 100), e.AnchoredPosition);
    }

    [Fact]
    public void Setting_the_world_position_moves_the_anchored_position()
    {
        var canvas = MakeCanvas();
        var panel = Rect("Panel", canvas.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(0, 300));
        var e = Rect("E", panel);
        // The target is given in canvas space while the element hangs in a panel, so the setter
        // has to work back through the panel to find the anchored position.
        e.Position = canvas.Transform.TransformPoint(new Vector3(-400, -900, 0));
        var inRoot = canvas.Transform.InverseTransformPoint(e.Position);
        Near(-400, inRoot.X);
        Near(-900, inRoot.Y);
        // origin of the centre anchor in the panel is (0, 150); the panel's pivot sits 30 above the canvas bottom
        Near(-400, e.AnchoredPosition.X);
        // The panel's centre is at -960 + 30 + 150 = -780 in canvas space, which leaves -900 + 780
        // = -120.
        Near(-900 - (-960 + 30 + 150), e.AnchoredPosition.Y);
        e.SizeDelta = new Vector2(10, 10); // later changes keep the moved position
        Near(-400, canvas.Transform.InverseTransformPoint(e.Position).X);
    }

    [Fact]
    public void Converting_a_plain_transform_keeps_its_place_and_tree()
    {
        var canvas = MakeCanvas();
        var o = new SceneObject("Plain");
        o.Transform.SetParent(canvas.Transform, false);
        o.Transform.LocalPosition = new Vector3(12, 34, 0);
        var child = new SceneObject("Child");
        child.Transform.SetParent(o.Transform, false);
        // Adding a RectTransform replaces the object's transform, so the position has to be
        // carried over and the child attached to the new one; the checks below cover both.
        var rt = o.AddComponent<RectTransform>();
        Assert.Same(rt, o.Transform);
        Assert.Equal(new Vector2(12, 34), rt.AnchoredPosition);
        Assert.Same(rt, child.Transform.Parent);
    }

    [Fact]
    public void Instantiated_copy_keeps_rect_fields()
    {
        var canvas = MakeCanvas();
        var e = Rect("E", canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -176), new Vector2(0, 56));
        var copy = EngineObject.Instantiate(e.SceneObject, canvas.Transform, false);
        var rt = (RectTransform)copy.Transform;
        Assert.Equal(new Vector2(0, -176), rt.AnchoredPosition);
        // The stretched width is worked out from the new parent, which is the same canvas, and so
        // comes to 1080 again.
        Near(1080, rt.Width);
        Near(56, rt.Height);
        // Moving the copy must leave the source at -176, which shows that the two do not share
        // their rectangle values.
        rt.AnchoredPosition = new Vector2(0, -100);
        Assert.Equal(new Vector2(0, -176), e.AnchoredPosition);
    }
}
