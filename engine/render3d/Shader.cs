using System.Numerics;

namespace Engine;

/// <summary>What a shader draws like; the window renderer has one GLSL program per kind.</summary>
public enum ShaderKind
{
    /// <summary>Sun + flat ambient + linear fog, colour × texture × vertex colour, emission map × "_Brillo".</summary>
    Lit,
    /// <summary>Colour × texture, no light; fogged unless the material sets <see cref="Material.NoFogProperty"/>.</summary>
    Unlit,
    /// <summary>Alpha-blended colour × texture × vertex colour (sprites, UI quads, reticles, pins); fogged as <see cref="Unlit"/>.</summary>
    Transparent,
    /// <summary>Lit and alpha blended.</summary>
    TransparentLit,
    /// <summary>Additive flat glow (halos, sparks, beacons, particles); with "_Suave" at 1 a quad fades from its centre to nothing at its rim.</summary>
    Glow,
    /// <summary>Backdrop: a vertical gradient to "_Horizonte", or the main texture when "_ConImagen" is 1.</summary>
    Sky,
    /// <summary>A soft round dark blob, alpha blended.</summary>
    ShadowBlob,
    /// <summary>Lit, with the walking-horde cycle in the vertex stage.</summary>
    Walk,
    /// <summary>Transparent grid lines every "_CellSize" metres.</summary>
    Grid,
    /// <summary>Transparent scanned glow for closed buildings.</summary>
    Hologram,
    /// <summary>An alpha-blended ring with four inward ticks on a quad, clear in the middle (aim markers).</summary>
    Reticle,
}

/// <summary>
/// A shader found by name. Its kind picks the GLSL program; its property list answers "has property";
/// its queue is the default render queue of materials made with it (2500 and above: transparent).
/// </summary>
public sealed class Shader
{
    readonly HashSet<string> properties;
    readonly HashSet<string> passes;

    public Shader(string name, ShaderKind kind, int renderQueue, IEnumerable<string> properties, IEnumerable<string>? passes = null)
    {
        Name = name;
        Kind = kind;
        RenderQueue = renderQueue;
        this.properties = new HashSet<string>(properties, StringComparer.Ordinal);
        this.passes = new HashSet<string>(passes ?? [], StringComparer.OrdinalIgnoreCase);
    }

    public string Name { get; }
    public ShaderKind Kind { get; }
    public int RenderQueue { get; }
    public bool IsSupported => true;
    public IReadOnlyCollection<string> Properties => properties;
    public IReadOnlyCollection<string> Passes => passes;

    public bool HasProperty(string name) => properties.Contains(name);
    public bool HasPass(string name) => passes.Contains(name);

    public override string ToString() => Name;

    // ---- by name (per host, so a test can take shaders away) ----

    /// <summary>The shader of that name, or null when this host has none by that name.</summary>
    public static Shader? Find(string name) => Render3dState.Current.shaders.Find(name);

    /// <summary>Adds or replaces a shader by name.</summary>
    public static void Register(Shader shader) => Render3dState.Current.shaders.Register(shader);

    /// <summary>Makes a name unknown in this host (tests of the callers' fallbacks).</summary>
    public static bool Unregister(string name) => Render3dState.Current.shaders.Remove(name);

    // ---- global values, read by every shader ----

    public static void SetGlobalVector(string name, Vector4 value) => Render3dState.Current.shaders.globals[name] = value;
    public static Vector4 GetGlobalVector(string name) => Render3dState.Current.shaders.globals.TryGetValue(name, out var v) ? v : default;
    public static void SetGlobalColor(string name, Color c) => SetGlobalVector(name, c.ToVector4());
    public static Color GetGlobalColor(string name) { var v = GetGlobalVector(name); return new Color(v.X, v.Y, v.Z, v.W); }
    public static void SetGlobalFloat(string name, float value) => SetGlobalVector(name, new Vector4(value, 0, 0, 0));
    public static float GetGlobalFloat(string name) => GetGlobalVector(name).X;
    public static void SetGlobalTexture(string name, Texture2D? texture) => Render3dState.Current.shaders.globalTextures[name] = texture;
    public static Texture2D? GetGlobalTexture(string name) => Render3dState.Current.shaders.globalTextures.TryGetValue(name, out var t) ? t : null;
}
