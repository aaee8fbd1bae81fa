using System.Numerics;

namespace Engine;

/// <summary>Drawing without scene objects, for this frame only.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws many copies of one mesh with one material in a single instanced batch this frame (the siege
    /// horde). The matrices are copied, so the caller may reuse its array. Seen by cameras whose culling
    /// mask has <paramref name="layer"/>.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, Material? material, ReadOnlySpan<Matrix4x4> matrices, int layer = Layers.Default)
    {
        if (mesh is null || mesh.IsDestroyed || matrices.Length == 0) return;
        Render3dState.Current.instanced.Add(mesh, Material.ResolveForDrawing(material), matrices, layer);
    }
}
