/*
 * Stateless intersection tests that the colliders' casts call, with results given as multiples of
 * the direction d. The slab and triangle tests accept a d of any length, so a ray moved into local
 * space without renormalising still yields world distances. The sphere and capsule tests drop the
 * d·d term from their quadratics and need a unit d. Read t only after a true return, since a miss
 * can leave a rejected value in it.
 */
using System.Numerics;

namespace Engine;

/// <summary>Ray against primitive shapes; each returns the nearest entry distance along the ray.</summary>
internal static class RayMath
{
    /// <summary>Slab test against an axis-aligned box; misses when the origin is inside.</summary>
    public static bool Box(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float t, out Vector3 normal)
    {
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // A ray parallel to this slab never crosses its planes, so only the origin decides;
            // dividing here could give NaN.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) { t = 0; normal = default; return false; }
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            // Moving towards positive, the ray enters by the low face, whose normal is negative;
            // the swap marks the opposite case. From z = -5 along +z into a box of ±1, t1 = 4, t2
            // = 6 and the normal is -z.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            if (t2 < exit) exit = t2;
        }
        t = enter;
        normal = default;
        // A negative enter means the origin is inside the box or already past it.
        if (axis < 0 || enter > exit || enter < 0 || enter > maxDistance) return false;
        normal[axis] = sign;
        return true;
    }

    /// <summary>Entry into the box allowing an origin inside (broad phase and clipping): the span [enter, exit].</summary>
    public static bool Span(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float enter, out float exit)
    {
        // Starting at 0 makes an inside origin enter at once, and a box wholly behind fails
        // because exit is negative.
        enter = 0; exit = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        return true;
    }

    /// <summary>Unit-direction ray against a sphere; misses when the origin is inside.</summary>
    public static bool Sphere(Vector3 o, Vector3 d, Vector3 centre, float radius, float maxDistance, out float t)
    {
        t = 0;
        var oc = o - centre;
        float b = Vector3.Dot(oc, d), c = oc.LengthSquared() - radius * radius;
        // Outside the sphere and not heading away, the smaller root below cannot be negative. A
        // centre 5 ahead with radius 1 gives b = -5, c = 24, disc = 1 and t = 4.
        if (c <= 0 || b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t <= maxDistance;
    }

    /// <summary>Unit-direction ray against a capsule around segment a–b; misses when the origin is inside.</summary>
    public static bool Capsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, float maxDistance, out float t)
    {
        t = 0;
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) <= radius * radius) return false;
        if (baba > 1e-12f)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            // Shrinks to zero as the ray turns parallel to the axis; the side test is then skipped
            // and the end spheres decide.
            float qa = baba - bard * bard;
            if (qa > 1e-9f * baba)
            {
                float qb = baba * rdoa - baoa * bard, qc = baba * oaoa - baoa * baoa - radius * radius * baba;
                float h = qb * qb - qa * qc;
                // Missing the infinite cylinder rules out the caps too, as they lie within it.
                if (h < 0) return false;
                float tb = (-qb - MathF.Sqrt(h)) / qa, y = baoa + tb * bard;
                // y is the hit's position along the axis scaled by baba, so 0 to baba is the
                // straight side; beyond that only a cap can be hit.
                if (y > 0 && y < baba)
                {
                    t = tb;
                    return t >= 0 && t <= maxDistance;
                }
            }
        }
        bool ha = Sphere(o, d, a, radius, maxDistance, out var ta), hb = Sphere(o, d, b, radius, maxDistance, out var tb2);
        if (!ha && !hb) return false;
        t = ha && hb ? MathF.Min(ta, tb2) : ha ? ta : tb2;
        return true;
    }

    /// <summary>
    /// Projects p on the segment and clamps to its ends; a segment of almost no length returns a,
    /// which avoids dividing by zero.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>Two-sided ray–triangle test (Möller–Trumbore); the ray direction need not be unit.</summary>
    public static bool Triangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, out float t)
    {
        t = 0;
        var e1 = v1 - v0; var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero when the ray runs along the plane or the triangle has no area. Testing the
        // magnitude keeps both facings.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - v0;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        // u and v are weights along e1 and e2; inside the triangle neither is negative and their
        // sum is at most 1.
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
