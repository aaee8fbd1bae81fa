/*
 * Sorts what one camera should draw into lists that the renderer then walks. Collect filters by
 * layer and, for meshes, by frustum; Add routes each sub-mesh to a bucket of matrices or to the
 * blended array. The caller sorts, reads through the indexed accessors and calls Clear before the
 * next Collect, because Collect only appends. Buckets stay in the map after Clear so their arrays
 * are reused, until DropStale removes them.
 */
using System.Numerics;

namespace Engine.Hosts.Window;

/// <summary>
/// One camera's draw lists, rebuilt each time without allocating: opaque batches by (mesh, sub-mesh,
/// material), additive glows and blob shadows batched too (their order does not change the picture),
/// other blended draws one by one for back-to-front sorting, and the lines.
/// </summary>
internal sealed class SceneBatches
{
    internal sealed class Bucket
    {
        public Engine.Mesh Mesh = null!;
        public int SubMesh;
        public Engine.Material Material = null!;
        public Matrix4x4[] Matrices = new Matrix4x4[8];
        /// <summary>
        /// Matrices in use; later array entries are leftovers. Zero also tells Add that the bucket
        /// is in no draw list yet.
        /// </summary>
        public int Count;
        public int Queue;
        /// <summary>
        /// Value of collects when the bucket last took its first matrix, from which DropStale
        /// measures its age.
        /// </summary>
        public int LastUsed;
    }

    internal struct BlendedItem
    {
        public Engine.Mesh Mesh;
        public int SubMesh;
        public Engine.Material Material;
        public Matrix4x4 Matrix;
        public float Distance;
        public int Queue;
    }

    readonly Dictionary<(Engine.Mesh, int, Engine.Material), Bucket> map = new();
    readonly List<Bucket> opaque = new(), glow = new();
    readonly List<LineRenderer> lines = new();
    readonly List<(Engine.Mesh, int, Engine.Material)> stale = new();
    BlendedItem[] blended = new BlendedItem[64];
    int blendedCount, collects;
    Bucket? last;
    Vector3 cameraPos;
    Vector4[] planes = [];

    public int OpaqueCount => opaque.Count;
    public Bucket Opaque(int i) => opaque[i];
    public int GlowCount => glow.Count;
    public Bucket Glow(int i) => glow[i];
    public int BlendedCount => blendedCount;
    /// <summary>
    /// The reference points into the current array, so do not hold it across an Add, which may
    /// replace the array with a larger one.
    /// </summary>
    public ref BlendedItem Blended(int i) => ref blended[i];
    public int LineCount => lines.Count;
    public LineRenderer Line(int i) => lines[i];

    public void Collect(Render3dState state, int mask, Vector3 camPos, Vector4[] frustum, int frame)
    {
        collects++;
        cameraPos = camPos;
        planes = frustum;
        var list = state.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!Layers.InMask(r.SceneObject.Layer, mask)) continue;
            Engine.Mesh? mesh;
            switch (r)
            {
                case MeshRenderer mr: mesh = mr.DrawnMesh; break;
                case SkinnedMeshRenderer sr: mesh = sr.DrawnMesh; break;
                // Lines skip the frustum test, so they are marked drawn even when off screen.
                case LineRenderer lr: lines.Add(lr); r.MarkDrawn(frame); continue;
                default: continue;
            }
            if (mesh == null) continue;
            var m = r.Transform.LocalToWorld;
            var box = mesh.Bounds.Transformed(m);
            if (!Visible(box)) continue;
            r.MarkDrawn(frame);
            int slots = r.MaterialSlotCount;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                // Sub-meshes beyond the material slots are skipped, but zero slots skips none:
                // with 3 sub-meshes, 2 slots draw the first two and 0 slots draw all three.
                if (s >= slots && slots > 0) break;
                Add(mesh, s, r.MaterialForDrawing(s), m, box.Center);
            }
        }
        var q = state.Instanced;
        for (int e = 0; e < q.Count; e++)
        {
            var entry = q[e];
            if (!Layers.InMask(entry.Layer, mask)) continue;
            // Instanced entries are not frustum-tested, and their sorting distance is taken from
            // the matrix translation instead of a box centre.
            for (int s = 0; s < entry.Mesh.SubMeshCount; s++)
                for (int k = 0; k < entry.Count; k++)
                    Add(entry.Mesh, s, Engine.Material.ResolveForDrawing(entry.Material), entry.Matrices[k], entry.Matrices[k].Translation);
        }
        // Counts Collect calls, not frames: with two cameras drawn per frame this comes round
        // every 150 frames.
        if (collects % 300 == 0) DropStale();
    }

    bool Visible(in Bounds b)
    {
        var c = b.Center; var e = b.Extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            // r is the box's reach along the plane normal. With plane (1, 0, 0, 5) and extents of
            // 1, r is 1: a centre at x = -5.5 gives -0.5 and stays, x = -7 gives -2 and is culled.
            // Both sides scale with the normal, so planes need not be normalised.
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    void Add(Engine.Mesh mesh, int sub, Engine.Material mat, in Matrix4x4 m, Vector3 centre)
    {
        var kind = mat.Shader.Kind;
        bool orderFree = kind == ShaderKind.Glow || kind == ShaderKind.ShadowBlob;
        if (mat.IsTransparent && !orderFree)
        {
            if (blendedCount == blended.Length) Array.Resize(ref blended, blended.Length * 2);
            blended[blendedCount++] = new BlendedItem
            {
                Mesh = mesh, SubMesh = sub, Material = mat, Matrix = m,
                Distance = Vector3.DistanceSquared(centre, cameraPos), Queue = mat.RenderQueue,
            };
            return;
        }
        // Neighbours in the scene usually share mesh and material: try the last bucket first.
        var b = last;
        if (b == null || !ReferenceEquals(b.Mesh, mesh) || b.SubMesh != sub || !ReferenceEquals(b.Material, mat))
        {
            var key = (mesh, sub, mat);
            if (!map.TryGetValue(key, out b))
            {
                b = new Bucket { Mesh = mesh, SubMesh = sub, Material = mat };
                map[key] = b;
            }
            last = b;
        }
        // The first matrix since Clear lists the bucket, exactly once. The queue is read again
        // here because the bucket may outlive a change to its material's queue.
        if (b.Count == 0)
        {
            b.Queue = mat.RenderQueue;
            b.LastUsed = collects;
            (mat.IsTransparent ? glow : opaque).Add(b);
        }
        if (b.Count == b.Matrices.Length) Array.Resize(ref b.Matrices, b.Matrices.Length * 2);
        b.Matrices[b.Count++] = m;
    }

    static readonly Comparison<Bucket> byQueue = (a, b) => a.Queue.CompareTo(b.Queue);
    static readonly BlendedOrder blendedOrder = new();

    public void SortOpaque()
    {
        // List.Sort is not stable, so buckets with equal queues have no guaranteed order.
        opaque.Sort(byQueue);
        glow.Sort(byQueue);
    }

    public void SortBlended() => Array.Sort(blended, 0, blendedCount, blendedOrder);

    sealed class BlendedOrder : IComparer<BlendedItem>
    {
        // Queue first; within a queue the farthest draws first.
        public int Compare(BlendedItem a, BlendedItem b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : b.Distance.CompareTo(a.Distance);
    }

    public void Clear()
    {
        last = null;
        // Counts must be reset before the lists are emptied: a bucket left above zero would never
        // be listed again by Add.
        foreach (var b in opaque) b.Count = 0;
        foreach (var b in glow) b.Count = 0;
        opaque.Clear();
        glow.Clear();
        lines.Clear();
        // Clearing the used entries lets go of their mesh and material references, which the
        // reused array would otherwise keep alive.
        for (int i = 0; i < blendedCount; i++) blended[i] = default;
        blendedCount = 0;
    }

    void DropStale()
    {
        // Keys are gathered first so the map is not changed during the walk. At collect 600 a
        // bucket last used at 299 goes, and one used at 300 stays.
        foreach (var kv in map)
            if (collects - kv.Value.LastUsed > 300 || kv.Key.Item1.IsDestroyed || kv.Key.Item3.IsDestroyed) stale.Add(kv.Key);
        foreach (var k in stale) map.Remove(k);
        stale.Clear();
    }

    /// <summary>Clip planes (x, y, z, w: inside when dot + w >= 0) of a row-vector view-projection matrix.</summary>
    public static void FrustumPlanes(in Matrix4x4 m, Vector4[] p)
    {
        // These are the matrix columns: for a row vector v, clip x is dot(v, c0) and clip w is
        // dot(v, c3), so x >= -w becomes dot(v, c3 + c0) >= 0. The array needs room for six
        // planes, and they are left unnormalised.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p[0] = c3 + c0; p[1] = c3 - c0; p[2] = c3 + c1; p[3] = c3 - c1; p[4] = c3 + c2; p[5] = c3 - c2;
    }
}
