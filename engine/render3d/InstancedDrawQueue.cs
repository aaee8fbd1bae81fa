using System.Numerics;

namespace Engine;

/// <summary>
/// Draws asked for this frame with <see cref="Graphics.DrawMeshInstanced"/>: one entry per call, its
/// matrices copied into pooled storage. Cleared after the frame's render pass.
/// </summary>
public sealed class InstancedDrawQueue
{
    internal sealed class Entry
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public int Layer;
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int Count;
    }

    readonly List<Entry> entries = new();
    int used;

    internal int Count => used;
    internal Entry this[int i] => entries[i];

    internal void Add(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> matrices, int layer)
    {
        if (used == entries.Count) entries.Add(new Entry());
        var e = entries[used++];
        e.Mesh = mesh; e.Material = material; e.Layer = layer; e.Count = matrices.Length;
        if (e.Matrices.Length < matrices.Length) e.Matrices = new Matrix4x4[Math.Max(matrices.Length, e.Matrices.Length * 2)];
        matrices.CopyTo(e.Matrices);
    }

    /// <summary>Total instances queued this frame (diagnostics and tests).</summary>
    public int InstanceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < used; i++) n += entries[i].Count;
            return n;
        }
    }

    internal void Clear()
    {
        for (int i = 0; i < used; i++) { entries[i].Mesh = null!; entries[i].Material = null!; }
        used = 0;
    }
}
