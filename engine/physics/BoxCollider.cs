using System.Numerics;

namespace Engine;

/// <summary>A box by centre and size in the object's local space (so it turns and scales with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool Cast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
        => CastLocal(ray, maxDistance, out distance, out normal);

    internal override bool CastInLocalSpace(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var half = Vector3.Abs(Size) * 0.5f;
        return RayMath.Box(origin, direction, Center - half, Center + half, maxDistance, out distance, out normal);
    }
}
