using System.Numerics;

namespace Engine;

public enum Axis { X, Y, Z }

/// <summary>
/// A capsule by local centre, radius, total height (caps included) and the local axis it runs along.
/// It stays round: the radius scales with the larger of the two cross axes, the height with its own axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public Axis Direction { get; set; } = Axis.Y;

    /// <summary>World end points of the core segment and the world radius.</summary>
    public (Vector3 a, Vector3 b, float radius) WorldSegment()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        int axis = (int)Direction;
        float along = s[axis], across = MathF.Max(s[(axis + 1) % 3], s[(axis + 2) % 3]);
        float radius = MathF.Abs(Radius) * across;
        float half = MathF.Max(0f, MathF.Abs(Height) * along * 0.5f - radius);
        var unit = Vector3.Zero;
        unit[axis] = 1f;
        var dir = Vector3.Transform(unit, Transform.WorldRotation);
        var c = Transform.TransformPoint(Center);
        return (c - dir * half, c + dir * half, radius);
    }

    internal override bool Cast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var (a, b, r) = WorldSegment();
        normal = default;
        if (!RayMath.Capsule(ray.Origin, ray.Direction, a, b, r, maxDistance, out distance)) return false;
        var p = ray.GetPoint(distance);
        normal = Vector3.Normalize(p - RayMath.ClosestOnSegment(p, a, b));
        return true;
    }
}
