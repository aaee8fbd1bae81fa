using System.Numerics;

namespace Engine;

/// <summary>
/// A heightmap surface whose corner sits at the object's position (terrains do not rotate or scale).
/// Drawn as one lit mesh with its first layer's texture; heights are sampled on the CPU.
/// </summary>
public sealed class Terrain : Component, IListSlot, IHeightField
{
    Mesh? drawMesh;
    int meshVersion = -1;
    Vector3 meshSize;

    int IListSlot.Slot { get; set; } = -1;

    public TerrainData? Data { get; set; }
    /// <summary>Draws without it the default lit material, tinted by the first layer.</summary>
    public Material? MaterialTemplate { get; set; }
    public bool DrawHeightmap { get; set; } = true;

    // Stored only.
    public float HeightmapPixelError { get; set; } = 5f;
    public float BasemapDistance { get; set; } = 1000f;
    public bool DrawTreesAndFoliage { get; set; } = true;
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool DrawInstanced { get; set; }

    /// <summary>The first enabled terrain, or null.</summary>
    public static Terrain? ActiveTerrain
    {
        get
        {
            var host = EngineHost.Current;
            if (host == null) return null;
            var list = host.Service<Render3dState>().terrains.Items;
            Terrain? first = null;
            foreach (var t in list)
                if (first == null || t.InstanceId < first.InstanceId) first = t;
            return first;
        }
    }

    public static IReadOnlyList<Terrain> ActiveTerrains => Render3dState.Current.terrains.Items;

    /// <summary>Surface height above the terrain's base at a world point (x and z only); 0 outside data.</summary>
    public float SampleHeight(Vector3 world)
    {
        if (Data == null) return 0f;
        var local = world - Transform.Position;
        var s = Data.Size;
        return Data.GetInterpolatedHeight(s.X > 0 ? local.X / s.X : 0, s.Z > 0 ? local.Z / s.Z : 0);
    }

    /// <summary>The world point on the surface under (x, z).</summary>
    public Vector3 SurfacePoint(float x, float z)
    {
        var p = new Vector3(x, 0, z);
        return new Vector3(x, Transform.Position.Y + SampleHeight(p), z);
    }

    public Vector3 SampleNormal(Vector3 world)
    {
        if (Data == null) return Vector3.UnitY;
        var local = world - Transform.Position;
        var s = Data.Size;
        return Data.GetInterpolatedNormal(local.X / s.X, local.Z / s.Z);
    }

    // ---- the height field a terrain collider casts against ----

    Bounds IHeightField.WorldBounds
    {
        get
        {
            if (Data == null) return new Bounds(Transform.Position, default);
            var (lo, hi) = Data.HeightRange();
            var p = Transform.Position;
            return Bounds.FromMinMax(new Vector3(p.X, p.Y + lo, p.Z), new Vector3(p.X + Data.Size.X, p.Y + hi, p.Z + Data.Size.Z));
        }
    }

    float IHeightField.SampleSpacing => Data == null ? 1f : MathF.Min(Data.Size.X, Data.Size.Z) / Math.Max(1, Data.HeightmapResolution - 1);

    float IHeightField.SampleHeight(float x, float z) => SurfacePoint(x, z).Y;

    public Bounds Bounds
    {
        get
        {
            var s = Data?.Size ?? Vector3.Zero;
            var p = Transform.Position;
            return Bounds.FromMinMax(p, p + s);
        }
    }

    /// <summary>The drawing mesh in the terrain's local space, rebuilt when the data changed.</summary>
    internal Mesh? DrawMesh()
    {
        if (Data == null) return null;
        if (drawMesh is { IsDestroyed: false } && meshVersion == Data.Version && meshSize == Data.Size) return drawMesh;
        int r = Data.HeightmapResolution;
        // Keep under 65535 vertices (16-bit indices on the GPU side): sample every k-th height.
        int step = 1;
        while (((r - 1) / step + 1) * ((r - 1) / step + 1) > 65000) step++;
        int n = (r - 1) / step + 1;
        var s = Data.Size;
        var v = new Vector3[n * n];
        var nr = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float fx = (float)(x * step) / (r - 1), fz = (float)(z * step) / (r - 1);
                int i = z * n + x;
                v[i] = new Vector3(fx * s.X, Data.GetInterpolatedHeight(fx, fz), fz * s.Z);
                nr[i] = Data.GetInterpolatedNormal(fx, fz);
                uv[i] = new Vector2(fx, fz);
            }
        var tris = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int i = z * n + x;
                // Clockwise seen from above.
                tris[k++] = i; tris[k++] = i + n; tris[k++] = i + n + 1;
                tris[k++] = i; tris[k++] = i + n + 1; tris[k++] = i + 1;
            }
        drawMesh ??= new Mesh("Terrain");
        drawMesh.SetAll(v, nr, uv, tris);
        meshVersion = Data.Version;
        meshSize = s;
        return drawMesh;
    }

    protected internal override void OnEnable() => Render3dState.Current.terrains.Add(this);
    protected internal override void OnDisable() => Render3dState.Current.terrains.Remove(this);
}
