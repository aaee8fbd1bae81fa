using System.Numerics;

namespace Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>
/// The built-in shapes, centred on their origin: cube of side 1, sphere of diameter 1, cylinder and
/// capsule of diameter 1 and height 2, a 10 x 10 plane facing up, a unit quad facing -z (towards a camera
/// that looks along +z). Each host shares one mesh per shape.
/// </summary>
public static class Primitives
{
    const int Segments = 24, Rings = 16;

    /// <summary>The shared mesh of a shape (do not edit it; copy it first).</summary>
    public static Mesh GetMesh(PrimitiveType type)
    {
        var cache = Render3dState.Current.primitiveMeshes;
        if (cache.TryGetValue(type, out var m) && EngineObject.IsAlive(m)) return m;
        m = Build(type);
        cache[type] = m;
        return m;
    }

    /// <summary>A new object named after the shape with a mesh filter, a mesh renderer with the default material and, when asked, its collider.</summary>
    public static SceneObject Create(PrimitiveType type, bool withCollider = true, Transform? parent = null)
    {
        var o = new SceneObject(type.ToString());
        if (parent != null) o.Transform.SetParent(parent, false);
        o.AddComponent<MeshFilter>().SharedMesh = GetMesh(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = Material.Default;
        if (withCollider) AddCollider(o, type);
        return o;
    }

    static void AddCollider(SceneObject o, PrimitiveType type) => PrimitiveColliders.Add(o, type);

    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Round("Sphere", 0.5f, 0f, Segments, Rings),
        PrimitiveType.Capsule => Round("Capsule", 0.5f, 0.5f, Segments, Rings),
        PrimitiveType.Cylinder => Cylinder(Segments),
        PrimitiveType.Plane => Plane(),
        _ => QuadMesh(),
    };

    /// <summary>
    /// A coarser sphere, capsule or cylinder with <paramref name="segments"/> around and, for the round ones,
    /// <paramref name="rings"/> from pole to pole (the shared shapes have 24 and 16): far and stand-in meshes.
    /// Other shapes are built as usual.
    /// </summary>
    public static Mesh BuildCoarse(PrimitiveType type, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + (rings & 1));
        return type switch
        {
            PrimitiveType.Sphere => Round("Sphere", 0.5f, 0f, segments, rings),
            PrimitiveType.Capsule => Round("Capsule", 0.5f, 0.5f, segments, rings),
            PrimitiveType.Cylinder => Cylinder(segments),
            _ => Build(type),
        };
    }

    static Mesh Cube()
    {
        var b = new MeshBuilder();
        Face(b, Vector3.UnitZ * -0.5f, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, Vector3.UnitZ * 0.5f, Vector3.UnitZ, Vector3.UnitY);
        Face(b, Vector3.UnitX * 0.5f, Vector3.UnitX, Vector3.UnitY);
        Face(b, Vector3.UnitX * -0.5f, -Vector3.UnitX, Vector3.UnitY);
        Face(b, Vector3.UnitY * 0.5f, Vector3.UnitY, Vector3.UnitZ);
        Face(b, Vector3.UnitY * -0.5f, -Vector3.UnitY, -Vector3.UnitZ);
        return b.Build("Cube");
    }

    /// <summary>A unit face with normal <paramref name="n"/>; <paramref name="up"/> is the picture's up seen from the front.</summary>
    static void Face(MeshBuilder b, Vector3 c, Vector3 n, Vector3 up)
    {
        var right = Vector3.Cross(up, -n); // left-handed: right = up x forward of a viewer looking at the face
        var u = right * 0.5f; var v = up * 0.5f;
        int p0 = b.Add(c - u - v, n, new(0, 0));
        int p1 = b.Add(c + u - v, n, new(1, 0));
        int p2 = b.Add(c + u + v, n, new(1, 1));
        int p3 = b.Add(c - u + v, n, new(0, 1));
        b.Quad(p0, p1, p2, p3, n);
    }

    /// <summary>A UV sphere, or a capsule when the halves are pulled apart by <paramref name="halfGap"/>.</summary>
    static Mesh Round(string name, float r, float halfGap, int segments, int rings)
    {
        var b = new MeshBuilder();
        var starts = new List<(int start, float y)>();
        int half = rings / 2;
        for (int i = 0; i <= rings; i++)
        {
            int copies = halfGap > 0 && i == half ? 2 : 1;
            for (int k = 0; k < copies; k++)
            {
                float lat = MathF.PI * i / rings;
                float offset = halfGap == 0 ? 0 : (i < half || (i == half && k == 0) ? halfGap : -halfGap);
                int start = -1;
                for (int s = 0; s <= segments; s++)
                {
                    float lon = 2 * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                    var p = n * r + new Vector3(0, offset, 0);
                    float vy = (p.Y + r + halfGap) / (2 * (r + halfGap));
                    int idx = b.Add(p, n, new((float)s / segments, vy));
                    if (start < 0) start = idx;
                }
                starts.Add((start, offset));
            }
        }
        for (int row = 0; row + 1 < starts.Count; row++)
        {
            int a0 = starts[row].start, b0 = starts[row + 1].start;
            for (int s = 0; s < segments; s++)
            {
                // Outward: from the axis point at this height through the quad's middle.
                var mid = b.Centre(a0 + s, a0 + s + 1, b0 + s + 1, b0 + s);
                var centre = new Vector3(0, Math.Clamp(mid.Y, -halfGap, halfGap), 0);
                var outward = mid - centre;
                if (outward.LengthSquared() < 1e-12f) outward = Vector3.UnitY;
                b.Quad(a0 + s, a0 + s + 1, b0 + s + 1, b0 + s, outward);
            }
        }
        return b.Build(name);
    }

    static Mesh Cylinder(int segments)
    {
        var b = new MeshBuilder();
        const float r = 0.5f, h = 1f;
        int side = -1;
        for (int s = 0; s <= segments; s++)
        {
            float lon = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(lon), 0, MathF.Sin(lon));
            int top = b.Add(n * r + new Vector3(0, h, 0), n, new((float)s / segments, 1));
            b.Add(n * r - new Vector3(0, h, 0), n, new((float)s / segments, 0));
            if (side < 0) side = top;
        }
        for (int s = 0; s < segments; s++)
        {
            int t0 = side + s * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            var mid = b.Centre(t0, b0, b1, t1);
            b.Quad(t0, t1, b1, b0, mid with { Y = 0 });
        }
        foreach (var sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.Add(n * h, n, new(0.5f, 0.5f));
            int ring = -1;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var p = new Vector3(MathF.Cos(lon) * r, sign * h, MathF.Sin(lon) * r);
                int idx = b.Add(p, n, new(0.5f + MathF.Cos(lon) * 0.5f, 0.5f + MathF.Sin(lon) * 0.5f));
                if (ring < 0) ring = idx;
            }
            for (int s = 0; s < segments; s++) b.Triangle(centre, ring + s, ring + s + 1, n);
        }
        return b.Build("Cylinder");
    }

    static Mesh Plane()
    {
        var b = new MeshBuilder();
        const int cells = 10;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(x - 5f, 0, z - 5f), Vector3.UnitY, new((float)x / cells, (float)z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                b.Quad(i, i + 1, i + cells + 2, i + cells + 1, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    static Mesh QuadMesh()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        int p0 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int p1 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 0));
        int p2 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 1));
        int p3 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1));
        b.Quad(p0, p1, p2, p3, n);
        return b.Build("Quad");
    }
}
