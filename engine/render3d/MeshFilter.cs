namespace Engine;

/// <summary>Holds the mesh that the object's mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? mesh;
    bool ownCopy;

    public Mesh? SharedMesh
    {
        get => mesh;
        set { mesh = value; ownCopy = false; }
    }

    /// <summary>This object's own copy of the mesh, made on first access (edits then touch no other user).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (mesh == null) return null;
            if (!ownCopy)
            {
                var src = mesh;
                var copy = new Mesh(src.Name + " Instance");
                copy.Vertices = src.Vertices;
                copy.Normals = src.Normals;
                copy.Uv = src.Uv;
                copy.Colors = src.Colors;
                copy.SubMeshCount = src.SubMeshCount;
                for (int i = 0; i < src.SubMeshCount; i++) copy.SetTriangles(src.GetTriangles(i), i);
                mesh = copy;
                ownCopy = true;
            }
            return mesh;
        }
        set => SharedMesh = value;
    }
}
