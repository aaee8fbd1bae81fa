namespace Engine;

public enum AmbientMode { Flat, Skybox, Trilight }
public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Ambient light and fog of one host. Whoever changes them saves and restores them (see <see cref="Capture"/>).</summary>
public sealed class RenderEnvironment
{
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;
    public Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.27f, 1f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public float FogDensity { get; set; } = 0.01f;

    public RenderEnvironmentSnapshot Capture() => new(AmbientMode, AmbientLight, Fog, FogColor, FogMode, FogStartDistance, FogEndDistance, FogDensity);

    public void Restore(RenderEnvironmentSnapshot s)
    {
        AmbientMode = s.AmbientMode; AmbientLight = s.AmbientLight;
        Fog = s.Fog; FogColor = s.FogColor; FogMode = s.FogMode;
        FogStartDistance = s.FogStart; FogEndDistance = s.FogEnd; FogDensity = s.FogDensity;
    }
}

/// <summary>Every ambient and fog value at one moment, to put back later.</summary>
public readonly record struct RenderEnvironmentSnapshot(AmbientMode AmbientMode, Color AmbientLight, bool Fog, Color FogColor,
    FogMode FogMode, float FogStart, float FogEnd, float FogDensity);
