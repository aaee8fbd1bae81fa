namespace Engine;

/// <summary>
/// The 3D module's state in one host: what is enabled and drawable, the environment, the shaders.
/// Components join on enable and leave on disable, so a fresh host starts empty.
/// </summary>
public sealed class Render3dState
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly ComponentList<Renderer> renderers = new();
    internal readonly ComponentList<ParticleEmitter> emitters = new();
    internal readonly ComponentList<Terrain> terrains = new();
    internal readonly List<WeakReference<RenderTexture>> renderTextures = new();
    internal readonly ShaderLibrary shaders = new();
    internal readonly InstancedDrawQueue instanced = new();
    internal readonly RenderStats.Counters stats = new();
    internal readonly Dictionary<PrimitiveType, Mesh> primitiveMeshes = new();
    internal Material? defaultMaterial, fallbackMaterial, defaultLineMaterial, defaultParticleMaterial;
    internal RenderTexture? activeRenderTexture;
    internal IRenderTextureBackend? renderTextureBackend;

    /// <summary>
    /// Draws one camera at once (a manual render). The window renderer replaces this; without a GPU the
    /// target texture's CPU pixels are only cleared to the background colour.
    /// </summary>
    public Action<Camera> RenderNow { get; set; } = HeadlessRender;

    static void HeadlessRender(Camera camera)
    {
        if (camera.TargetTexture is { } rt && camera.ClearFlags == CameraClearFlags.SolidColor) rt.FillCpu(camera.BackgroundColor);
    }

    public RenderEnvironment Environment { get; } = new();

    /// <summary>The enabled cameras, lights and renderers (the window renderer reads these each frame).</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Renderer> Renderers => renderers.Items;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters.Items;
    public IReadOnlyList<Terrain> Terrains => terrains.Items;
    public InstancedDrawQueue Instanced => instanced;

    /// <summary>Cameras to render this frame in depth order (stable by enable order); reuses one list.</summary>
    public IReadOnlyList<Camera> CamerasInDepthOrder()
    {
        sorted.Clear();
        foreach (var c in cameras) sorted.Add(c);
        // Insertion sort: few cameras, stable, no allocation.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].Depth > c.Depth) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        return sorted;
    }

    readonly List<Camera> sorted = new();

    internal static Render3dState Current => EngineHost.RequireCurrent().Service<Render3dState>();
}
