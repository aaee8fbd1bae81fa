using System.Numerics;

namespace Engine;

/// <summary>Ray casts against the current host's colliders. Lengths are unlimited unless given.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    static PhysicsWorld W => EngineHost.RequireCurrent().Service<PhysicsWorld>();

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the masked layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>One hit per collider met, sorted by distance (equal distances in collider creation order).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.RaycastAll(ray, maxDistance, layerMask);

    /// <summary>The sorted hits into <paramref name="results"/> without allocating; returns the count written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.RaycastNonAlloc(ray, results, maxDistance, layerMask);
}
