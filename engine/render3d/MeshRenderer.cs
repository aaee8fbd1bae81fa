/*
 * Finds the mesh to draw through a cached filter, treating a destroyed mesh as none, and derives
 * world bounds from it.
 */
namespace Engine;

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    internal Mesh? DrawnMesh
    {
        get
        {
            // A cached filter that was destroyed or sits on another object is looked up again.
            if (filter is null || filter.IsDestroyed || filter.SceneObject != SceneObject) filter = GetComponent<MeshFilter>();
            var m = filter?.SharedMesh;
            return m is not null && !m.IsDestroyed ? m : null;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = DrawnMesh;
            var t = Transform;
            // Without a live mesh, bounds shrink to zero size at the object's position.
            return m == null ? new Bounds(t.Position, default) : m.Bounds.Transformed(t.LocalToWorld);
        }
    }
}
