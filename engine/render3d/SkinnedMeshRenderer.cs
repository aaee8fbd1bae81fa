namespace Engine;

public enum SkinQuality { Auto, Bone1, Bones2, Bones4 }

/// <summary>
/// A mesh with named bone objects. The bones are plain transforms that other code finds by name and
/// moves; the mesh itself is drawn rigidly at this object's placement (its bind pose).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    Transform?[] bones = [];

    public Mesh? SharedMesh { get; set; }
    public Transform? RootBone { get; set; }
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set => bones = value is null ? [] : (Transform?[])value.Clone();
    }
    public int BoneCount => bones.Length;

    // Stored only.
    public SkinQuality Quality { get; set; } = SkinQuality.Auto;
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>The box in this object's space; defaults to the mesh's.</summary>
    public Bounds LocalBounds
    {
        get => localBounds ?? (SharedMesh is { IsDestroyed: false } m ? m.Bounds : default);
        set => localBounds = value;
    }

    Bounds? localBounds;

    internal Mesh? DrawnMesh => SharedMesh is { IsDestroyed: false } m ? m : null;

    public override Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);
}
