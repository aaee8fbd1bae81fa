/*
 * Casts a world-space ray against a height field by marching and then refining. Cast clips the ray
 * to the field's bounds, steps along it until Above stops being positive, and bisects that last
 * step for the distance. The collider's own transform plays no part.
 */
using System.Numerics;

namespace Engine;

/// <summary>A collider for a height field; by default the one on the same object (the terrain).</summary>
public sealed class TerrainCollider : Collider
{
    IHeightField? heightField;

    /// <summary>
    /// Without an assigned field, each read looks the component up again; assigning null returns to
    /// that lookup.
    /// </summary>
    public IHeightField? HeightField
    {
        get => heightField ?? GetComponent<IHeightField>();
        set => heightField = value;
    }

    internal override bool Cast(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var f = HeightField;
        if (f == null) return false;
        var box = f.WorldBounds;
        const float pad = 1e-3f; // a flat terrain has a box of zero height
        var min = box.Min - new Vector3(0, pad, 0);
        var max = box.Max + new Vector3(0, pad, 0);
        if (!RayMath.Span(ray.Origin, ray.Direction, min, max, out var enter, out var exit)) return false;
        exit = MathF.Min(exit, maxDistance);
        if (enter > exit) return false;

        var d = ray.Direction;
        float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float spacing = MathF.Max(1e-4f, f.SampleSpacing);
        // Converts half a sample of horizontal travel into ray distance: spacing 2 and horizontal
        // 0.5 give a step of 2. A vertical ray stays over one point, so one step spans everything.
        float step = horizontal > 1e-6f ? MathF.Min(spacing * 0.5f / horizontal, exit - enter) : exit - enter;
        step = MathF.Max(step, 1e-4f);

        float t0 = enter, h0 = Above(f, ray, t0);
        if (h0 < 0) return false; // starts under the surface
        while (t0 < exit)
        {
            float t1 = MathF.Min(t0 + step, exit), h1 = Above(f, ray, t1);
            if (h1 <= 0)
            {
                // Keeps t0 above the surface and t1 on or below it, halving the gap each time.
                for (int i = 0; i < 24; i++)
                {
                    float tm = (t0 + t1) * 0.5f, hm = Above(f, ray, tm);
                    if (hm > 0) t0 = tm; else t1 = tm;
                }
                distance = t1;
                normal = Normal(f, ray.GetPoint(t1), spacing * 0.5f);
                return true;
            }
            t0 = t1;
        }
        return false;
    }

    /// <summary>
    /// Vertical gap between the ray point and the surface, negative below it.
    /// </summary>
    static float Above(IHeightField f, in Ray ray, float t)
    {
        var p = ray.GetPoint(t);
        return p.Y - f.SampleHeight(p.X, p.Z);
    }

    /// <summary>
    /// Builds the normal from height differences across 2e. A rise of 1 per unit of x with e = 0.5
    /// gives (-1, 1, 0) before normalising.
    /// </summary>
    static Vector3 Normal(IHeightField f, Vector3 p, float e)
    {
        float dx = f.SampleHeight(p.X - e, p.Z) - f.SampleHeight(p.X + e, p.Z);
        float dz = f.SampleHeight(p.X, p.Z - e) - f.SampleHeight(p.X, p.Z + e);
        return Vector3.Normalize(new Vector3(dx, 2 * e, dz));
    }
}
