using System.Numerics;

namespace Engine;

/// <summary>A texture laid over the terrain, repeated every <see cref="TileSize"/> metres.</summary>
public sealed class TerrainLayer
{
    public Texture2D? DiffuseTexture { get; set; }
    public Color Tint { get; set; } = Color.White;
    public Vector2 TileSize { get; set; } = new(15, 15);
    public Vector2 TileOffset { get; set; }
}

/// <summary>
/// A square grid of heights (resolution x resolution samples, each 0..1 of <see cref="Size"/>.Y) spread
/// over Size.X by Size.Z metres. Heights are indexed [z, x] from the terrain's corner.
/// </summary>
public sealed class TerrainData
{
    float[,] heights = new float[33, 33];
    Vector3 size = new(1000, 600, 1000);
    float lowest, highest;
    int rangeVersion = -1;

    public int Version { get; private set; }

    public int HeightmapResolution
    {
        get => heights.GetLength(0);
        set
        {
            int r = Math.Clamp(value, 2, 4097);
            heights = new float[r, r];
            Version++;
        }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; Version++; }
    }

    public TerrainLayer[] TerrainLayers { get; set; } = [];

    /// <summary>Height in metres of sample (x, z).</summary>
    public float GetHeight(int x, int z)
    {
        int r = HeightmapResolution;
        return heights[Math.Clamp(z, 0, r - 1), Math.Clamp(x, 0, r - 1)] * size.Y;
    }

    /// <summary>Normalised heights of a block of samples, [z, x].</summary>
    public float[,] GetHeights(int xBase, int zBase, int width, int length)
    {
        var block = new float[length, width];
        for (int z = 0; z < length; z++)
            for (int x = 0; x < width; x++)
                block[z, x] = heights[zBase + z, xBase + x];
        return block;
    }

    /// <summary>Writes normalised heights (clamped to 0..1) starting at sample (xBase, zBase).</summary>
    public void SetHeights(int xBase, int zBase, float[,] block)
    {
        int r = HeightmapResolution;
        if (xBase < 0 || zBase < 0 || xBase + block.GetLength(1) > r || zBase + block.GetLength(0) > r)
            throw new ArgumentOutOfRangeException(nameof(block), "the block reaches outside the heightmap");
        for (int z = 0; z < block.GetLength(0); z++)
            for (int x = 0; x < block.GetLength(1); x++)
                heights[zBase + z, xBase + x] = Math.Clamp(block[z, x], 0f, 1f);
        Version++;
    }

    /// <summary>Lowest and highest sample in metres, kept until the data changes (every ray cast at the terrain asks).</summary>
    internal (float Low, float High) HeightRange()
    {
        if (rangeVersion != Version)
        {
            int r = HeightmapResolution;
            float lo = float.MaxValue, hi = float.MinValue;
            for (int z = 0; z < r; z++)
                for (int x = 0; x < r; x++)
                {
                    float h = GetHeight(x, z);
                    lo = MathF.Min(lo, h); hi = MathF.Max(hi, h);
                }
            (lowest, highest, rangeVersion) = (lo, hi, Version);
        }
        return (lowest, highest);
    }

    /// <summary>Bilinear height in metres at normalised coordinates (0..1 across, clamped).</summary>
    public float GetInterpolatedHeight(float nx, float nz)
    {
        int r = HeightmapResolution;
        float fx = Math.Clamp(nx, 0f, 1f) * (r - 1), fz = Math.Clamp(nz, 0f, 1f) * (r - 1);
        int x0 = Math.Min((int)fx, r - 2), z0 = Math.Min((int)fz, r - 2);
        float tx = fx - x0, tz = fz - z0;
        float h00 = heights[z0, x0], h10 = heights[z0, x0 + 1], h01 = heights[z0 + 1, x0], h11 = heights[z0 + 1, x0 + 1];
        float h = (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
        return h * size.Y;
    }

    /// <summary>Surface normal at normalised coordinates, from the height differences around the point.</summary>
    public Vector3 GetInterpolatedNormal(float nx, float nz)
    {
        int r = HeightmapResolution;
        float du = 1f / (r - 1);
        float dx = size.X * du, dz = size.Z * du;
        float hl = GetInterpolatedHeight(nx - du, nz), hr = GetInterpolatedHeight(nx + du, nz);
        float hd = GetInterpolatedHeight(nx, nz - du), hu = GetInterpolatedHeight(nx, nz + du);
        return Vector3.Normalize(new Vector3((hl - hr) / (2 * dx), 1f, (hd - hu) / (2 * dz)));
    }
}
