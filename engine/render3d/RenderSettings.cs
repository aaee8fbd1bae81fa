/*
 * Forwards each static read or write to the RenderEnvironment of the current host, so this class
 * holds no values of its own.
 */
namespace Engine;

/// <summary>The current host's ambient light and fog, as statics for game code.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up again on each access, so after a change of current host the same property reads
    /// and writes the other host's values.
    /// </summary>
    static RenderEnvironment Env => Render3dState.Current.Environment;

    public static AmbientMode AmbientMode { get => Env.AmbientMode; set => Env.AmbientMode = value; }
    public static Color AmbientLight { get => Env.AmbientLight; set => Env.AmbientLight = value; }
    public static bool Fog { get => Env.Fog; set => Env.Fog = value; }
    public static Color FogColor { get => Env.FogColor; set => Env.FogColor = value; }
    public static FogMode FogMode { get => Env.FogMode; set => Env.FogMode = value; }
    public static float FogStartDistance { get => Env.FogStartDistance; set => Env.FogStartDistance = value; }
    public static float FogEndDistance { get => Env.FogEndDistance; set => Env.FogEndDistance = value; }
    public static float FogDensity { get => Env.FogDensity; set => Env.FogDensity = value; }

    public static RenderEnvironmentSnapshot Capture() => Env.Capture();
    /// <summary>
    /// Writes all eight values into the host current now, which need not be the one captured from.
    /// </summary>
    public static void Restore(RenderEnvironmentSnapshot snapshot) => Env.Restore(snapshot);
}
