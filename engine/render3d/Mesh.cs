using System.Numerics;

namespace Engine;

/// <summary>
/// Geometry made in code or by the primitives: vertices with optional normals, uvs and colours, and
/// triangle lists per sub-mesh. Clockwise triangles (seen from outside) face the viewer. The window host
/// uploads it again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[] uv = [];
    Color[] colors = [];
    readonly List<int[]> subMeshes = new() { Array.Empty<int>() };
    Bounds bounds;

    public Mesh() { }
    public Mesh(string name) => Name = name;

    /// <summary>Bumped by every change; GPU copies are keyed by it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A lighter mesh of the same object, placed like this one (a model's far detail level): passes where the detail
    /// is not seen, such as the flattened projected shadow, draw it instead. None by default.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>Stored: meshes stay readable on the CPU.</summary>
    public bool IsReadable => true;

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set { vertices = value is null ? [] : (Vector3[])value.Clone(); Changed(); RecalculateBounds(); }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set { normals = value is null ? [] : (Vector3[])value.Clone(); Changed(); }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])uv.Clone();
        set { uv = value is null ? [] : (Vector2[])value.Clone(); Changed(); }
    }

    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set { colors = value is null ? [] : (Color[])value.Clone(); Changed(); }
    }

    /// <summary>Triangles of every sub-mesh together; setting it makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Count == 1) return (int[])subMeshes[0].Clone();
            return subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            subMeshes.Clear();
            subMeshes.Add(CheckedIndices(value ?? []));
            Changed();
        }
    }

    // Read-only views for the uploader and bounds code (no copies).
    public ReadOnlySpan<Vector3> VertexData => vertices;
    public ReadOnlySpan<Vector3> NormalData => normals;
    public ReadOnlySpan<Vector2> UvData => uv;
    public ReadOnlySpan<Color> ColorData => colors;
    public ReadOnlySpan<int> IndexData(int subMesh) => subMeshes[subMesh];

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            while (subMeshes.Count < value) subMeshes.Add([]);
            Changed();
        }
    }

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = CheckedIndices(triangles ?? []);
        Changed();
    }

    public int[] GetTriangles(int subMesh) => (int[])subMeshes[subMesh].Clone();

    public int GetIndexCount(int subMesh) => subMesh >= 0 && subMesh < subMeshes.Count ? subMeshes[subMesh].Length : 0;

    int[] CheckedIndices(int[] t)
    {
        if (t.Length % 3 != 0) throw new ArgumentException("the triangle list length must be a multiple of 3");
        foreach (var i in t)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} is out of the {vertices.Length} vertices");
        return (int[])t.Clone();
    }

    /// <summary>The local box around the vertices.</summary>
    public Bounds Bounds
    {
        get => bounds;
        set => bounds = value;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise front faces: (b - a) x (c - a) points out in these coordinates.
                var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Changed();
    }

    public void Clear()
    {
        vertices = []; normals = []; uv = []; colors = [];
        subMeshes.Clear();
        subMeshes.Add([]);
        bounds = default;
        Changed();
    }

    /// <summary>Sets everything at once (the primitives and the terrain use it); arrays are taken, not copied.</summary>
    internal void SetAll(Vector3[] v, Vector3[] n, Vector2[] t, int[] tris)
    {
        vertices = v; normals = n; uv = t; colors = [];
        subMeshes.Clear();
        subMeshes.Add(tris);
        RecalculateBounds();
        Changed();
    }

    void Changed() => Version++;
}
