/*
 * Keeps drawable copies of engine meshes in GPU memory, keyed by mesh object. TryGet is the way
 * in: it uploads a mesh on its first request, replaces all its parts once the version has changed,
 * and hands out one part. Sweep frees the copies of destroyed meshes and Dispose frees the rest.
 * Uploading and unloading are Raylib GL calls, so they need the window's GL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Hosts.Window;

/// <summary>GPU copies of engine meshes, one Raylib mesh per sub-mesh, re-uploaded when the mesh's version changes.</summary>
internal sealed class GpuMeshes : IDisposable
{
    sealed class Entry
    {
        public Raylib_cs.Mesh[] Parts = [];
        /// <summary>
        /// The starting value stands for "never uploaded", so the first TryGet sees a version
        /// difference and uploads.
        /// </summary>
        public int Version = int.MinValue;
    }

    readonly Dictionary<Engine.Mesh, Entry> cache = new(ReferenceEqualityComparer.Instance);
    readonly List<Engine.Mesh> gone = new();
    int sweepCountdown;

    /// <summary>The uploaded sub-mesh, or false when it has nothing to draw.</summary>
    public bool TryGet(Engine.Mesh mesh, int subMesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        if (!cache.TryGetValue(mesh, out var e)) cache[mesh] = e = new Entry();
        // The version is stored even when Upload returns no parts, so an empty or oversized mesh
        // is not retried, or warned about again, until it changes.
        if (e.Version != mesh.Version)
        {
            Unload(e);
            e.Parts = Upload(mesh);
            e.Version = mesh.Version;
        }
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if ((uint)subMesh >= (uint)e.Parts.Length) return false;
        gpu = e.Parts[subMesh];
        return gpu.VaoId != 0 && gpu.VertexCount > 0;
    }

    /// <summary>Drops GPU copies of destroyed meshes now and then.</summary>
    public void Sweep()
    {
        // Sweeps on the first call and then on every 120th, as the countdown runs from 120 to 0.
        if (--sweepCountdown > 0) return;
        sweepCountdown = 120;
        foreach (var kv in cache) if (kv.Key.IsDestroyed) gone.Add(kv.Key);
        // Removal waits until the enumeration above has ended; clearing the list then lets go of
        // the destroyed meshes.
        foreach (var m in gone) { Unload(cache[m]); cache.Remove(m); }
        gone.Clear();
    }

    static unsafe Raylib_cs.Mesh[] Upload(Engine.Mesh mesh)
    {
        var v = mesh.VertexData;
        if (v.Length == 0) return [];
        // Indices are stored as 16-bit values, so a larger mesh would wrap its indices and draw
        // wrong triangles.
        if (v.Length > ushort.MaxValue)
        {
            Log.Warning($"[Render3d] mesh '{mesh.Name}' has {v.Length} vertices; only 65535 can be drawn");
            return [];
        }
        var n = mesh.NormalData;
        var uv = mesh.UvData;
        var col = mesh.ColorData;
        var parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++)
        {
            var idx = mesh.IndexData(s);
            // A skipped part stays all zero, which TryGet reports as nothing to draw and Unload
            // passes over.
            if (idx.Length == 0) continue;
            var m = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = idx.Length / 3 };
            // Each part gets its own copy of the whole vertex set, because indices refer to the
            // full mesh. The arrays come from Raylib's allocator since UnloadMesh frees them with
            // it.
            m.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
            m.Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
            m.TexCoords = (float*)Raylib.MemAlloc((uint)(v.Length * 2 * sizeof(float)));
            for (int i = 0; i < v.Length; i++)
            {
                m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
                var nn = i < n.Length ? n[i] : Vector3.UnitY;
                m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
                var t = i < uv.Length ? uv[i] : Vector2.Zero;
                m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            }
            // Colours are taken only when there is exactly one per vertex; otherwise the pointer
            // stays null.
            if (col.Length == v.Length)
            {
                m.Colors = (byte*)Raylib.MemAlloc((uint)(v.Length * 4));
                for (int i = 0; i < v.Length; i++)
                {
                    var c = col[i].ToColor32();
                    m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
                }
            }
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
            for (int i = 0; i < idx.Length; i++) m.Indices[i] = (ushort)idx[i];
            // Fills in the GL ids by reference, so the struct must be stored in parts after this
            // call.
            Raylib.UploadMesh(ref m, false);
            parts[s] = m;
        }
        return parts;
    }

    static void Unload(Entry e)
    {
        foreach (var p in e.Parts) if (p.VaoId != 0 || p.VertexCount > 0) Raylib.UnloadMesh(p);
        e.Parts = [];
    }

    /// <summary>How many meshes have GPU copies and their vertex and index bytes.</summary>
    public (int Count, long Bytes) Resident()
    {
        long bytes = 0;
        // A vertex counts 8 floats (position, normal, texture coordinate), a triangle three 16-bit
        // indices: 24 vertices and 12 triangles make 768 + 72 = 840 bytes.
        foreach (var e in cache.Values)
            foreach (var p in e.Parts)
                if (p.VaoId != 0) bytes += (long)p.VertexCount * 32 + p.TriangleCount * 6L;
        return (cache.Count, bytes);
    }

    public void Dispose()
    {
        foreach (var e in cache.Values) Unload(e);
        cache.Clear();
    }
}
