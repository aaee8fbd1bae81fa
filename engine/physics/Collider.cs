using System.Numerics;

namespace Engine;

/// <summary>
/// A shape that ray casts and collider pointer callbacks can hit. It takes part while it is enabled on
/// an active object; its layer is the object's. Placement follows the object's world position,
/// rotation and lossy scale.
/// </summary>
public abstract class Collider : Component, IListSlot
{
    int IListSlot.Slot { get; set; } = -1;
    internal long order;

    /// <summary>Stored for trigger volumes; ray casts still hit triggers.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => SceneObject.Layer;

    protected internal override void OnEnable() => EngineHost.RequireCurrent().Service<PhysicsWorld>().Add(this);

    protected internal override void OnDisable() => EngineHost.RequireCurrent().Service<PhysicsWorld>().Remove(this);

    /// <summary>Nearest entry of the ray into the shape within <paramref name="maxDistance"/>; a ray that starts inside a solid shape misses it.</summary>
    internal abstract bool Cast(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Casts in the collider's local space, where the shape is axis-aligned; distances stay world distances.</summary>
    internal bool CastLocal(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var toLocal = Transform.WorldToLocal;
        if (float.IsNaN(toLocal.M11)) return false; // a zero scale has no inside
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!CastInLocalSpace(o, d, maxDistance, out distance, out var localNormal)) return false;
        // Normals go back with the inverse transpose so non-uniform scale keeps them perpendicular.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        return true;
    }

    /// <summary>The shape's test in local space; <paramref name="direction"/> is not unit length, so its parameter is the world distance.</summary>
    internal virtual bool CastInLocalSpace(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        return false;
    }
}
