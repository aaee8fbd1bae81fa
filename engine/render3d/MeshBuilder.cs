using System.Numerics;

namespace Engine;

/// <summary>Collects vertices and triangles for code-built meshes; triangles are turned to face a hint direction.</summary>
internal sealed class MeshBuilder
{
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> t = new();
    readonly List<int> tris = new();

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        v.Add(position); n.Add(normal); t.Add(uv);
        return v.Count - 1;
    }

    /// <summary>A triangle whose front faces <paramref name="outward"/> (clockwise seen from there).</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(f, outward) >= 0) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }

    /// <summary>Two triangles over four corners given around the quad.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    public Vector3 Centre(int a, int b, int c, int d) => (v[a] + v[b] + v[c] + v[d]) * 0.25f;

    public Mesh Build(string name)
    {
        var m = new Mesh(name);
        m.SetAll(v.ToArray(), n.ToArray(), t.ToArray(), tris.ToArray());
        return m;
    }
}
