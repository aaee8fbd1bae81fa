using System.Numerics;

namespace Engine;

/// <summary>
/// A triangle list in the object's local space, hit from either side. Set it from arrays or from a
/// mesh; the arrays are used as given (not copied), so change them only through <see cref="SetTriangles"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();
    Vector3 min, max;

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Triangles => indices;

    /// <summary>Three indices per triangle; incomplete or out-of-range triangles are skipped.</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        this.vertices = vertices ?? Array.Empty<Vector3>();
        indices = triangles ?? Array.Empty<int>();
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        foreach (var v in this.vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
    }

    internal override bool Cast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
        => CastLocal(ray, maxDistance, out distance, out normal);

    internal override bool CastInLocalSpace(Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity; normal = default;
        if (vertices.Length == 0 || !RayMath.Span(o, d, min, max, out var enter, out _) || enter > maxDistance) return false;
        int n = vertices.Length;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            if (!RayMath.Triangle(o, d, vertices[a], vertices[b], vertices[c], out var t) || t >= distance || t > maxDistance) continue;
            distance = t;
            normal = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        }
        if (float.IsPositiveInfinity(distance)) return false;
        if (Vector3.Dot(normal, d) > 0) normal = -normal; // face the caster
        return true;
    }
}
