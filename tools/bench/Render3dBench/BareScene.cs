using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosts.Window;
using Raylib_cs;

/// <summary>
/// The bare side of a 3D frame-time comparison: the meshes the engine drew, at the same placements, with the same
/// programs, uniforms and textures, drawn straight with Raylib from arrays grouped once (no scene walk, no per-frame batching).
/// </summary>
static class BareScene
{
    public readonly record struct Draw(Engine.Mesh Mesh, Matrix4x4 Model, Engine.Material Material);

    /// <summary>What the host's renderers and terrains draw, as they stand now.</summary>
    public static List<Draw> Collect(EngineHost host)
    {
        var draws = new List<Draw>();
        foreach (var r in host.Service<Render3dState>().Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r switch { MeshRenderer mr => mr.GetComponent<MeshFilter>()?.SharedMesh, SkinnedMeshRenderer s => s.SharedMesh, _ => null };
            if (mesh == null) continue;
            draws.Add(new Draw(mesh, r.Transform.LocalToWorld, Engine.Material.ResolveForDrawing(r.SharedMaterial)));
        }
        foreach (var t in host.Service<Render3dState>().Terrains)
            draws.Add(new Draw(TerrainMesh(t), Matrix4x4.CreateTranslation(t.Transform.Position), TerrainMaterial(t)));
        return draws;
    }

    // The terrain as the engine draws it: its own material, or its first layer's texture tiled over its size.
    static Engine.Material TerrainMaterial(Terrain t)
    {
        if (t.MaterialTemplate is { IsDestroyed: false } own) return own;
        var m = new Engine.Material(Engine.Material.Default) { Name = "Terrain" };
        SceneRenderer.DressTerrainMaterial(m, t);
        return m;
    }

    static Engine.Mesh TerrainMesh(Terrain t) => (Engine.Mesh)typeof(Terrain).GetMethod("DrawMesh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(t, null)!;

    /// <summary>
    /// One bare frame for the window that is open (a window host's, between its frames): clear, the prepared meshes,
    /// then whatever <paramref name="overlay"/> draws, so rounds of it alternate with the game's in the same window.
    /// </summary>
    public static Action FrameIn(Prepared scene, Matrix4x4 viewProj, Vector3 camPos, Raylib_cs.Color background, Action? overlay = null) => () =>
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        scene.Draw(viewProj, camPos);
        overlay?.Invoke();
        Raylib.EndDrawing();
    };

    /// <summary>The clear colour of the bare loops that stand beside a 3D scene.</summary>
    public static readonly Raylib_cs.Color Sky = new(158, 128, 120, 255);

    /// <summary>
    /// The bare loop in the window that is open now (a window host's, between its frames), drawn as the game draws a
    /// frame with a resolution request: into a target of <paramref name="width"/> × <paramref name="height"/>, culling
    /// the far sides as the engine does, then scaled into the window. Milliseconds and process CPU milliseconds a
    /// frame, so its rounds can alternate with the game's on a loaded machine.
    /// </summary>
    public static (double Ms, double CpuMs) RunHere(List<Draw> draws, Matrix4x4 viewProj, Vector3 camPos, int width, int height, int warmup, int measured)
    {
        using var scene = new Prepared(draws);
        var target = Raylib.LoadRenderTexture(width, height);
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Sky);
            scene.Draw(viewProj, camPos);
            Raylib.EndTextureMode();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < warmup; i++) Frame();
        using var self = Process.GetCurrentProcess();
        var cpu0 = self.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < measured; i++) Frame();
        double ms = sw.Elapsed.TotalMilliseconds / measured;
        self.Refresh();
        Raylib.UnloadRenderTexture(target);
        return (ms, (self.TotalProcessorTime - cpu0).TotalMilliseconds / measured);
    }

    /// <summary>
    /// Milliseconds for one render of the draws into a new render texture of the size and the read-back of its
    /// pixels, in the GL context that is current (a window host's, between its frames).
    /// </summary>
    public static double RenderAndReadBack(List<Draw> draws, Matrix4x4 viewProj, Vector3 camPos, int width, int height, int warmup, int measured)
    {
        using var scene = new Prepared(draws);
        void Once()
        {
            var rt = Raylib.LoadRenderTexture(width, height);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 255, 0));
            scene.Draw(viewProj, camPos);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(rt);
        }
        for (int i = 0; i < warmup; i++) Once();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < measured; i++) Once();
        return sw.Elapsed.TotalMilliseconds / measured;
    }

    /// <summary>The draws uploaded once and grouped per (mesh, material) as a hand-written loop would, with the engine's programs.</summary>
    internal sealed class Prepared : IDisposable
    {
        readonly GpuShaders programs = new();
        readonly Dictionary<Engine.Mesh, Raylib_cs.Mesh> gpu = new(ReferenceEqualityComparer.Instance);
        readonly (Raylib_cs.Mesh mesh, Engine.Material material, Matrix4x4[] models)[] batches;
        static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.69f, -0.68f, -0.25f));

        public Prepared(List<Draw> draws)
        {
            var groups = new Dictionary<(Engine.Mesh, Engine.Material), List<Matrix4x4>>();
            foreach (var (mesh, model, material) in draws)
            {
                if (!gpu.ContainsKey(mesh)) gpu[mesh] = Upload(mesh);
                if (!groups.TryGetValue((mesh, material), out var list)) groups[(mesh, material)] = list = new();
                list.Add(model);
            }
            batches = groups.Select(g => (mesh: gpu[g.Key.Item1], material: g.Key.Item2, models: g.Value.ToArray()))
                .OrderBy(b => b.material.RenderQueue).ToArray();
        }

        public void Draw(Matrix4x4 viewProj, Vector3 camPos)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            // The engine's meshes face the viewer clockwise: cull GL's front side as the engine does. Left at rlgl's
            // default (back), the loop would drop the terrain and draw the inside of every closed mesh.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            foreach (var (mesh, material, models) in batches)
            {
                var p = programs.Get(material.Shader.Kind, models.Length > 1);
                var s = p.Shader;
                GpuShaders.Set(s, p.ViewProj, viewProj);
                GpuShaders.Set(s, p.CameraPos, camPos);
                GpuShaders.Set(s, p.SunDir, Sun);
                GpuShaders.Set(s, p.SunColor, new Vector3(1.45f, 1.04f, 0.7f));
                GpuShaders.Set(s, p.Ambient, new Vector3(0.42f, 0.46f, 0.55f));
                GpuShaders.Set(s, p.Fog, new Vector4(26, 84, 1, 0));
                GpuShaders.Set(s, p.FogColor, new Vector3(0.62f, 0.5f, 0.47f));
                SceneMaterialValues.ApplyWithTextures(p, material);
                if (material.IsTransparent) Rlgl.DisableDepthMask();
                if (models.Length == 1)
                {
                    GpuShaders.Set(s, p.Model, models[0]);
                    Raylib.DrawMesh(mesh, p.Material, Matrix4x4.Identity);
                }
                else Raylib.DrawMeshInstanced(mesh, p.Material, models, models.Length);
                Rlgl.EnableDepthMask();
            }
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
        }

        public void Dispose()
        {
            foreach (var m in gpu.Values) Raylib.UnloadMesh(m);
            programs.Dispose();
        }
    }

    static unsafe Raylib_cs.Mesh Upload(Engine.Mesh mesh)
{
    var v = mesh.VertexData; var nrm = mesh.NormalData; var tri = mesh.Triangles;
    var m = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = tri.Length / 3 };
    m.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 12));
    m.Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 12));
    m.TexCoords = (float*)Raylib.MemAlloc((uint)(v.Length * 8));
    var uv = mesh.UvData;
    for (int i = 0; i < v.Length; i++) { var t = i < uv.Length ? uv[i] : Vector2.Zero; m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y; }
    m.Indices = (ushort*)Raylib.MemAlloc((uint)(tri.Length * 2));
    for (int i = 0; i < v.Length; i++)
    {
        m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
        var q = i < nrm.Length ? nrm[i] : Vector3.UnitY;
        m.Normals[i * 3] = q.X; m.Normals[i * 3 + 1] = q.Y; m.Normals[i * 3 + 2] = q.Z;
    }
    for (int i = 0; i < tri.Length; i++) m.Indices[i] = (ushort)tri[i];
    Raylib.UploadMesh(ref m, false);
    return m;
}
}
