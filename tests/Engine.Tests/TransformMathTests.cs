/*
 * Checks rotation, transform and scalar math against hand-worked numbers, which pins the sign and
 * order conventions as well as the formulas. The rotation tests call Rotation directly, the
 * transform tests build small trees of SceneObjects and compare local with world values, and the
 * last tests feed plain numbers to MathX. Angles are in degrees; positive yaw turns +z to +x and
 * positive pitch turns +z to -y. Vectors and rotations are compared through Near and SameRotation,
 * which allow for rounding.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests;

public class TransformMathTests : HostTest
{
    const float Eps = 1e-4f;

    /// <summary>
    /// The tolerance is an absolute distance, not a share of the vector's length, so the tests with
    /// longer chains of operations pass a wider one. A NaN component makes the comparison false,
    /// and the test fails.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
        => Assert.True(Rotation.Angle(expected, actual) < degrees, $"rotations differ by {Rotation.Angle(expected, actual)}°");

    /// <summary>
    /// Only the rotation has to survive, not the three numbers: at a pitch of 90, yaw and roll turn
    /// about the same line, so many triples give one rotation. ToEuler must also bring each angle
    /// into 0 to 360, so a yaw of -720 cannot come back as it went in.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(35, 155, 0)]
    [InlineData(43, 250, 0)]
    [InlineData(-30, 45, 170)]
    [InlineData(89.5f, 10, 20)]
    [InlineData(90, 30, 0)]      // gimbal lock: z folds into y
    [InlineData(90, 30, 40)]
    [InlineData(-90, 200, 15)]
    [InlineData(270, 0, 0)]
    [InlineData(0, -720, 0)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        SameRotation(q, Rotation.Euler(e));
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
    }

    /// <summary>
    /// Each row holds three angles, the vector to turn and the expected result. For (45, 180, 0),
    /// forward is pitched to (0, -0.707, 0.707) and the yaw then flips z to -0.707. With the yaw
    /// applied first the result would be (0, 0.707, -0.707), so this row catches a changed order.
    /// </summary>
    [Theory]
    // yaw right turns forward to +x; pitch +90 looks down; roll turns +x up towards +y
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    // z, then x, then y: the roll does not move forward, the pitch then the yaw do
    [InlineData(90, 90, 90, 0, 0, 1, 0, -1, 0)]
    [InlineData(45, 180, 0, 0, 0, 1, 0, -0.70710677f, -0.70710677f)]
    public void Euler_angles_apply_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Rotation.Euler(x, y, z)));

    /// <summary>
    /// The directions need not have unit length: (0, -1, 1) is 1.414 long and must still give a
    /// pitch of 45.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)]
    [InlineData(-1, 0, 1, 0, 315, 0)]
    public void Look_rotation_matches_the_euler_heading(float fx, float fy, float fz, float x, float y, float z)
        => SameRotation(Rotation.Euler(x, y, z), Rotation.LookRotation(new Vector3(fx, fy, fz)));

    /// <summary>
    /// A direction along the up hint leaves no sideways axis to derive from the two, and a zero
    /// direction has no heading. Both must still give a unit quaternion without NaN; the heading is
    /// compared only for input that is not zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, 0)]
    public void Look_rotation_along_up_or_zero_stays_a_valid_rotation(float fx, float fy, float fz)
    {
        var q = Rotation.LookRotation(new Vector3(fx, fy, fz), Vector3.UnitY);
        Assert.False(float.IsNaN(q.W));
        Assert.Equal(1f, q.Length(), 4);
        if (fx != 0 || fy != 0 || fz != 0) Near(Vector3.Normalize(new Vector3(fx, fy, fz)), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void Look_rotation_keeps_the_up_hint_on_the_upper_side()
    {
        var q = Rotation.LookRotation(new Vector3(1, -1, 0), Vector3.UnitY);
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(up.Y > 0);
        Assert.Equal(0f, Vector3.Dot(up, Vector3.Normalize(new Vector3(1, -1, 0))), 4);
    }

    [Fact]
    public void From_to_rotation_and_angle_axis_agree()
    {
        SameRotation(Rotation.AngleAxis(90, Vector3.UnitY), Rotation.FromToRotation(Vector3.UnitZ, Vector3.UnitX));
        // Opposite vectors define no single turning axis, so the turned vector is compared here
        // and not the rotation.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, Rotation.FromToRotation(Vector3.UnitY, -Vector3.UnitY)));
        Assert.Equal(90f, Rotation.Angle(Quaternion.Identity, Rotation.Euler(0, 90, 0)), 3);
        SameRotation(Rotation.Euler(0, 45, 0), Rotation.Slerp(Quaternion.Identity, Rotation.Euler(0, 90, 0), 0.5f));
    }

    (Transform parent, Transform child) Pair()
    {
        // The child is returned without a parent, so each test picks how SetParent treats its
        // placement. The parent moves, turns and scales at once; its scale is uniform, so the
        // yawed child is not sheared.
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Rotation.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.LocalPosition = new Vector3(5, 0, 0);
        child.LocalRotation = Rotation.Euler(0, 30, 0);
        return (parent, child);
    }

    [Fact]
    public void Set_parent_keeping_the_world_placement_changes_the_local_values()
    {
        var (parent, child) = Pair();
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(5, 0, 0), child.Position);
        SameRotation(Rotation.Euler(0, 30, 0), child.WorldRotation);
        Near(Vector3.One, child.LossyScale);
        // (5,0,0) - (1,2,3) = (4,-2,-3); undo the yaw of 90 and the scale of 2.
        Near(new Vector3(1.5f, -1, 2), child.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
    }

    [Fact]
    public void Set_parent_dropping_the_world_placement_keeps_the_local_values()
    {
        var (parent, child) = Pair();
        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(5, 0, 0), child.LocalPosition);
        // (5,0,0) scaled 2, yawed 90 -> (0,0,-10), then moved by (1,2,3).
        Near(new Vector3(1, 2, -7), child.Position);
        SameRotation(Rotation.Euler(0, 120, 0), child.WorldRotation);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(1, 2, -7), child.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 2, 3)]
    [InlineData(-4, 0.5f, 9)]
    public void Inverse_transforms_undo_the_forward_ones(float x, float y, float z)
    {
        var (parent, child) = Pair();
        child.SetParent(parent, false);
        // A different scale on each axis makes a swapped or missed axis show up in the round trip.
        // No factor is zero, since a flattened axis could not be undone.
        child.LocalScale = new Vector3(1, 3, 0.5f);
        var p = new Vector3(x, y, z);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)), 1e-3f);
        Near(p, child.InverseTransformDirection(child.TransformDirection(p)), 1e-3f);
        Near(p, child.InverseTransformVector(child.TransformVector(p)), 1e-3f);
        Near(child.TransformPoint(p), Vector3.Transform(p, child.LocalToWorld), 1e-3f);
    }

    [Fact]
    public void Directions_follow_the_world_rotation_and_ignore_scale()
    {
        var (parent, child) = Pair();
        child.SetParent(parent, false);
        Near(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 120, 0)), child.Forward);
        Near(Vector3.Normalize(child.TransformDirection(Vector3.UnitX)), child.Right);
        Near(Vector3.UnitY, child.Up);
        Near(new Vector3(0, 0, -1), parent.TransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void Rotate_around_a_point_moves_and_turns_the_object()
    {
        var t = new SceneObject("jib").Transform;
        t.Position = new Vector3(3, 1, 0);
        // The offset from the pivot is (1, 1, 0). A yaw of 90 turns it to (0, 1, -1), and adding
        // the pivot (2, 0, 0) gives (2, 1, -1).
        t.RotateAround(new Vector3(2, 0, 0), Vector3.UnitY, 90);
        Near(new Vector3(2, 1, -1), t.Position);
        SameRotation(Rotation.Euler(0, 90, 0), t.WorldRotation);
    }

    [Fact]
    public void Rotate_about_own_axes_or_the_world_axes()
    {
        var t = new SceneObject("o").Transform;
        t.LocalRotation = Rotation.Euler(0, 90, 0);
        var local = new SceneObject("l").Transform;
        local.LocalRotation = t.LocalRotation;
        local.Rotate(Vector3.UnitX, 90);              // own x, which points to world -z
        t.Rotate(Vector3.UnitX, 90, worldSpace: true); // world x
        // Both objects start with forward on world +x. Pitching about the own x takes forward down
        // to -y, whereas turning about world x leaves forward alone and takes up from +y to +z.
        Near(new Vector3(0, -1, 0), local.Forward);
        Near(new Vector3(1, 0, 0), t.Forward);
        Near(new Vector3(0, 0, 1), t.Up);
    }

    [Fact]
    public void Lossy_scale_multiplies_down_the_tree()
    {
        var a = new SceneObject("a").Transform;
        a.LocalScale = new Vector3(2, 3, 4);
        var b = new SceneObject("b").Transform;
        b.SetParent(a, false);
        b.LocalScale = new Vector3(0.5f, 1, -2);
        Near(new Vector3(1, 3, -8), b.LossyScale);
    }

    [Fact]
    public void Look_at_turns_forward_to_the_target()
    {
        var t = new SceneObject("cam").Transform;
        t.Position = new Vector3(0, 10, -10);
        t.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), t.Forward);
        Assert.Equal(45f, t.EulerAngles.X, 2);
    }

    [Fact]
    public void Sibling_order_follows_the_index_operations_and_moves()
    {
        var root = new SceneObject("root").Transform;
        var kids = Enumerable.Range(0, 4).Select(i => { var k = new SceneObject("k" + i).Transform; k.SetParent(root, false); return k; }).ToArray();
        // The order after each step is k3 k0 k1 k2, then k3 k1 k2 k0, then k3 k1 k0 k2. Index 99
        // is past the end and counts as the last place.
        kids[3].SetSiblingIndex(0);
        kids[0].SetAsLastSibling();
        kids[2].SetSiblingIndex(99);
        Assert.Equal(["k3", "k1", "k0", "k2"], root.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(2, kids[0].GetSiblingIndex());
        kids[1].SetParent(null);
        Assert.Equal(["k3", "k0", "k2"], root.Children.Select(c => c.SceneObject.Name));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(5f, -5f, 2f, 3f)]
    public void Move_towards_steps_without_passing_the_target(float from, float to, float step, float expected)
        => Assert.Equal(expected, MathX.MoveTowards(from, to, step), 5);

    /// <summary>
    /// The result may be zero but never the length itself, so 5 wraps to 0. Negative input wraps
    /// upwards: -1 + 5 = 4.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 5f, 2.5f)]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(-10f, 5f, 0f)]
    [InlineData(5f, 5f, 0f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected)
        => Assert.Equal(expected, MathX.Repeat(t, length), 4);

    /// <summary>
    /// From 10 to 350 is 340 the long way, so the answer is 340 - 360 = -20. The tie at 180 comes
    /// out positive, and whole turns drop out: 90 + 720 = 810 is two turns and 90.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void Delta_angle_is_the_shortest_way(float a, float b, float expected)
        => Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]   // forward to right is a positive yaw about +y
    [InlineData(1, 0, 0, 0, 0, 1, -90)]
    [InlineData(0, 0, 1, 0, 0, 1, 0)]
    public void Signed_angle_takes_its_sign_from_the_axis(float ax, float ay, float az, float bx, float by, float bz, float expected)
        => Assert.Equal(expected, MathX.SignedAngle(new(ax, ay, az), new(bx, by, bz), Vector3.UnitY), 3);

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Clamp01_clamps(float v, float expected) => Assert.Equal(expected, MathX.Clamp01(v));

    [Fact]
    public void Smooth_damp_approaches_without_overshooting()
    {
        // The velocity is carried from call to call through v, so the same variable has to go into
        // each step. The 240 steps of 1/60 make four seconds, over ten times the smoothing time of
        // 0.3, enough to settle at 10.
        float x = 0, v = 0, last = 0;
        for (int i = 0; i < 240; i++)
        {
            x = MathX.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            Assert.True(x <= 10f + 1e-4f && x >= last);
            last = x;
        }
        Assert.Equal(10f, x, 2);
        var vel = Vector3.Zero;
        var p = MathX.SmoothDamp(Vector3.Zero, new Vector3(0, 0, 5), ref vel, 0.1f, 1f);
        Assert.InRange(p.Z, 4.9f, 5f); // one long step lands close, never past
    }
}
