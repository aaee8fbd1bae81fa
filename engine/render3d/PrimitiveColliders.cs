namespace Engine;

/// <summary>The collider a primitive comes with: the cylinder gets a capsule, as the platform the game came from gives it.</summary>
internal static class PrimitiveColliders
{
    public static void Add(SceneObject o, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cube: o.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: o.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Cylinder:
            case PrimitiveType.Capsule: o.AddComponent<CapsuleCollider>(); break;
            case PrimitiveType.Plane:
            case PrimitiveType.Quad:
                var mesh = Primitives.GetMesh(type);
                o.AddComponent<MeshCollider>().SetTriangles(mesh.Vertices, mesh.Triangles);
                break;
        }
    }
}
