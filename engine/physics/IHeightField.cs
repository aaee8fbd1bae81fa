namespace Engine;

/// <summary>
/// A surface of heights over the x–z plane in world space (a terrain). A <see cref="TerrainCollider"/>
/// casts rays against it; it is hit from above only.
/// </summary>
public interface IHeightField
{
    /// <summary>World box holding the surface: x–z extent and the lowest to the highest height.</summary>
    Bounds WorldBounds { get; }

    /// <summary>Horizontal distance between height samples (sets the cast's step).</summary>
    float SampleSpacing { get; }

    /// <summary>World height of the surface at world (x, z), inside the bounds.</summary>
    float SampleHeight(float x, float z);
}
