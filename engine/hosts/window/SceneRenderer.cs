using System.Numerics;
using Raylib_cs;

namespace Engine.Hosts.Window;

/// <summary>
/// Draws the 3D scene with Raylib in the render phase: every enabled camera in depth order (into the
/// screen or its render texture), opaque geometry batched by mesh and material (instanced when a batch
/// has several copies), then blended geometry back to front, then lines and particles. The UI renderer
/// installs after this one, so canvases draw on top; <see cref="BeginWorld"/> lets it draw world-space
/// content with a camera's matrices and depth.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    const int RlQuads = 7, CullFront = 0, CullBack = 1;

    static SceneRenderer? current;

    readonly Render3dState state;
    readonly GpuShaders shaders = new();
    readonly GpuMeshes meshes = new();
    readonly SceneBatches batches = new();
    readonly Dictionary<Terrain, Engine.Material> terrainMaterials = new(ReferenceEqualityComparer.Instance);
    readonly Vector4[] pointPos = new Vector4[4], pointColor = new Vector4[4];
    readonly Vector4[] frustum = new Vector4[6];
    int cameraStamp;

    // Camera being drawn.
    Matrix4x4 viewProj;
    Vector3 cameraPos;
    Vector3 sunDir, sunColor;

    // Saved rlgl state while a camera or a world pass is open.
    Matrix4x4 savedProjection, savedModelView;
    uint savedFramebuffer;
    int savedWidth, savedHeight;
    bool worldOpen;
    Vector2 targetScale = Vector2.One;
    Action<Engine.Camera>? worldPass;
    object? lastProgram;

    SceneRenderer(Render3dState state) => this.state = state;

    /// <summary>Frames drawn and draw calls of the last frame (benchmarks, tests).</summary>
    public static int DrawCalls { get; private set; }
    public static int InstancesDrawn { get; private set; }

    internal static void Install(WindowHost host)
    {
        var state = host.Service<Render3dState>();
        var r = new SceneRenderer(state);
        current = r;
        state.RenderNow = r.RenderCamera;
        state.renderTextureBackend = new GpuRenderTextures.Backend();
        host.AddPhaseHandler(FramePhase.Render, r.RenderFrame);
    }

    internal static void Uninstall(WindowHost host)
    {
        var state = host.Service<Render3dState>();
        state.renderTextureBackend = null;
        current?.Dispose();
        current = null;
        GpuRenderTextures.Clear();
        GpuTextures.Clear();
    }

    void RenderFrame()
    {
        state.stats.Reset();
        lastProgram = null;
        DrawCalls = 0;
        InstancesDrawn = 0;
        meshes.Sweep();
        var cams = state.CamerasInDepthOrder();
        for (int i = 0; i < cams.Count; i++)
        {
            if (!Log.Guard(static s => s.renderer.RenderCamera(s.cam), (renderer: this, cam: cams[i]), static s => $"[Render3d] camera '{s.cam.Name}'"))
                RestoreTarget();
        }
    }

    // ---- one camera ----

    void RenderCamera(Engine.Camera cam)
    {
        var rect = OpenTarget(cam);
        if (rect.w <= 0 || rect.h <= 0) { RestoreTarget(); return; }
        Clear(cam, rect);
        BeginCamera(cam);
        int mask = cam.CullingMask;
        batches.Collect(state, mask, cameraPos, frustum, Time.FrameCount);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront); // engine meshes face the viewer clockwise: GL's back side
        DrawTerrains(mask);
        batches.SortOpaque();
        for (int i = 0; i < batches.OpaqueCount; i++) DrawBucket(batches.Opaque(i));

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawProjectedShadows();
        for (int i = 0; i < batches.GlowCount; i++) DrawBucket(batches.Glow(i));
        batches.SortBlended();
        for (int i = 0; i < batches.BlendedCount; i++)
        {
            ref var item = ref batches.Blended(i);
            DrawOne(item.Mesh, item.SubMesh, item.Material, item.Matrix);
        }
        DrawLinesAndParticles(cam, mask);
        DrawWorldPass(cam);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        batches.Clear();
        if (cam.TargetTexture != null) cam.TargetTexture.Version++;
        RestoreTarget();
    }

    /// <summary>Binds the camera's target and viewport; returns the viewport in target pixels.</summary>
    (int x, int y, int w, int h) OpenTarget(Engine.Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        savedFramebuffer = Rlgl.GetActiveFramebuffer();
        savedWidth = Rlgl.GetFramebufferWidth();
        savedHeight = Rlgl.GetFramebufferHeight();
        var pr = cam.PixelRect;
        float sx = 1, sy = 1;
        if (cam.TargetTexture is { } rt)
        {
            var target = GpuRenderTextures.Ensure(rt);
            Rlgl.EnableFramebuffer(target.Id);
        }
        else
        {
            // The window's pixels can differ from the engine's screen (a high-density display).
            sx = savedWidth / (float)Math.Max(1, Screen.Width);
            sy = savedHeight / (float)Math.Max(1, Screen.Height);
        }
        targetScale = new Vector2(sx, sy);
        int x = (int)MathF.Round(pr.x * sx), y = (int)MathF.Round(pr.y * sy);
        int w = (int)MathF.Round(pr.width * sx), h = (int)MathF.Round(pr.height * sy);
        Rlgl.Viewport(x, y, w, h);
        return (x, y, w, h);
    }

    void RestoreTarget()
    {
        Rlgl.DrawRenderBatchActive();
        if (Rlgl.GetActiveFramebuffer() != savedFramebuffer)
        {
            if (savedFramebuffer == 0) Rlgl.DisableFramebuffer();
            else Rlgl.EnableFramebuffer(savedFramebuffer);
        }
        Rlgl.Viewport(0, 0, savedWidth, savedHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    static void Clear(Engine.Camera cam, (int x, int y, int w, int h) r)
    {
        if (cam.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.x, r.y, r.w, r.h);
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = cam.BackgroundColor.ToColor32();
            Rlgl.ClearColor(c.r, c.g, c.b, c.a);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DisableScissorTest();
    }

    void BeginCamera(Engine.Camera cam)
    {
        cameraStamp++;
        viewProj = cam.ViewProjectionMatrix;
        cameraPos = cam.Transform.Position;
        SceneBatches.FrustumPlanes(viewProj, frustum);
        var sun = Light.Sun(cam.CullingMask);
        if (sun != null)
        {
            sunDir = sun.Direction;
            var c = sun.Color * sun.Intensity;
            sunColor = new Vector3(c.r, c.g, c.b);
        }
        else { sunDir = -Vector3.UnitY; sunColor = Vector3.Zero; }
        Array.Clear(pointPos);
        Array.Clear(pointColor);
        int n = 0;
        foreach (var l in state.Lights)
        {
            if (l.Type == LightType.Directional || n == 4 || (l.CullingMask & cam.CullingMask) == 0) continue;
            var p = l.Transform.Position;
            var c = l.Color * l.Intensity;
            pointPos[n] = new Vector4(p, l.Range);
            pointColor[n] = new Vector4(c.r, c.g, c.b, 1);
            n++;
        }
    }

    // ---- draws ----

    void DrawTerrains(int mask)
    {
        foreach (var t in state.Terrains)
        {
            if (!t.DrawHeightmap || !Layers.InMask(t.SceneObject.Layer, mask)) continue;
            var mesh = t.DrawMesh();
            if (mesh == null) continue;
            DrawOne(mesh, 0, TerrainMaterial(t), Matrix4x4.CreateTranslation(t.Transform.Position));
        }
    }

    Engine.Material TerrainMaterial(Terrain t)
    {
        if (t.MaterialTemplate is { IsDestroyed: false } own) return own;
        if (!terrainMaterials.TryGetValue(t, out var m) || m.IsDestroyed)
            terrainMaterials[t] = m = new Engine.Material(Engine.Material.Default) { Name = "Terrain" };
        DressTerrainMaterial(m, t);
        return m;
    }

    /// <summary>A terrain's first layer on its drawing material: texture, tint and tiling over the terrain's size.</summary>
    internal static void DressTerrainMaterial(Engine.Material m, Terrain t)
    {
        var layer = t.Data!.TerrainLayers.Length > 0 ? t.Data.TerrainLayers[0] : null;
        var size = t.Data.Size;
        m.MainTexture = layer?.DiffuseTexture;
        m.Color = layer?.Tint ?? new Engine.Color(0.55f, 0.6f, 0.45f);
        var tile = layer?.TileSize ?? new Vector2(size.X, size.Z);
        m.MainTextureScale = new Vector2(size.X / MathF.Max(tile.X, 1e-3f), size.Z / MathF.Max(tile.Y, 1e-3f));
        m.MainTextureOffset = layer?.TileOffset ?? Vector2.Zero;
    }

    void DrawBucket(SceneBatches.Bucket b)
    {
        if (b.Count == 1) { DrawOne(b.Mesh, b.SubMesh, b.Material, b.Matrices[0]); return; }
        if (!meshes.TryGet(b.Mesh, b.SubMesh, out var gm)) return;
        var prog = Prepare(b.Material, instanced: true);
        if (!prog.Valid) return;
        Raylib.DrawMeshInstanced(gm, prog.Material, b.Matrices, b.Count);
        Count(b.Mesh, b.SubMesh, b.Count);
        DrawCalls++;
        InstancesDrawn += b.Count;
    }

    // ---- the siege shaders' projected shadow ("Always" pass) ----

    Engine.Material? shadowMaterial;
    Matrix4x4[] flattened = new Matrix4x4[64];

    /// <summary>
    /// Opaque batches whose material keeps the "Always" pass on are drawn again flattened along the siege sun
    /// ("_AsedioSol") onto the ground plane at their "_SueloY", in a translucent dark colour, depth-tested but not
    /// written, each by its mesh's far mesh when it has one. Nothing without that sun (it is zero outside a battle).
    /// </summary>
    void DrawProjectedShadows()
    {
        var sol = Engine.Shader.GetGlobalVector("_AsedioSol");
        if (sol.Y > -0.05f) return;
        var light = new Vector3(sol.X, sol.Y, sol.Z);
        shadowMaterial ??= new Engine.Material(Engine.Shader.Find("UI/Default") ?? Engine.Material.Default.Shader)
        {
            Name = "ProjectedShadow", Color = new Engine.Color(0.05f, 0.04f, 0.04f, 0.4f),
        };
        for (int i = 0; i < batches.OpaqueCount; i++)
        {
            var b = batches.Opaque(i);
            var m = b.Material;
            if (!m.Shader.HasPass("Always") || !m.GetShaderPassEnabled("Always")) continue;
            var flat = Flatten(light, m.GetFloat("_SueloY") + 0.02f);
            if (flattened.Length < b.Count) flattened = new Matrix4x4[Math.Max(b.Count, flattened.Length * 2)];
            for (int k = 0; k < b.Count; k++) flattened[k] = b.Matrices[k] * flat;
            // A flat dark shape shows no detail: the object's far mesh casts it when it has one.
            var (mesh, sub) = b.Mesh.FarMesh is { IsDestroyed: false } far ? (far, Math.Min(b.SubMesh, far.SubMeshCount - 1)) : (b.Mesh, b.SubMesh);
            if (b.Count == 1) { DrawOne(mesh, sub, shadowMaterial, flattened[0]); continue; }
            if (!meshes.TryGet(mesh, sub, out var gm)) continue;
            var prog = Prepare(shadowMaterial, instanced: true);
            if (!prog.Valid) continue;
            Raylib.DrawMeshInstanced(gm, prog.Material, flattened, b.Count);
            Count(mesh, sub, b.Count);
            DrawCalls++;
            InstancesDrawn += b.Count;
        }
    }

    /// <summary>World points moved along <paramref name="light"/> onto the plane y = <paramref name="h"/> (row vectors).</summary>
    internal static Matrix4x4 Flatten(Vector3 light, float h)
    {
        float kx = light.X / light.Y, kz = light.Z / light.Y;
        return new Matrix4x4(
            1, 0, 0, 0,
            -kx, 0, -kz, 0,
            0, 0, 1, 0,
            kx * h, h, kz * h, 1);
    }

    void DrawOne(Engine.Mesh mesh, int subMesh, Engine.Material material, in Matrix4x4 model)
    {
        if (!meshes.TryGet(mesh, subMesh, out var gm)) return;
        var prog = Prepare(material, instanced: false);
        if (!prog.Valid) return;
        GpuShaders.Set(prog.Shader, prog.Model, model);
        Raylib.DrawMesh(gm, prog.Material, Matrix4x4.Identity);
        Count(mesh, subMesh, 1);
        DrawCalls++;
        InstancesDrawn++;
    }

    void Count(Engine.Mesh mesh, int subMesh, int instances)
    {
        var c = state.stats;
        c.DrawCalls++;
        c.Batches++;
        c.Triangles += (long)(mesh.GetIndexCount(subMesh) / 3) * instances;
    }

    unsafe GpuProgram Prepare(Engine.Material m, bool instanced)
    {
        var kind = m.Shader.Kind;
        var prog = shaders.Get(kind, instanced);
        if (!prog.Valid) return prog;
        if (!ReferenceEquals(prog, lastProgram))
        {
            lastProgram = prog;
            state.stats.SetPassCalls++;
        }
        var s = prog.Shader;
        if (prog.FrameStamp != cameraStamp)
        {
            prog.FrameStamp = cameraStamp;
            GpuShaders.Set(s, prog.ViewProj, viewProj);
            GpuShaders.Set(s, prog.CameraPos, cameraPos);
            GpuShaders.Set(s, prog.Time, Time.Now);
            GpuShaders.Set(s, prog.SunDir, sunDir);
            GpuShaders.Set(s, prog.SunColor, sunColor);
            var amb = RenderSettings.AmbientLight;
            GpuShaders.Set(s, prog.Ambient, new Vector3(amb.r, amb.g, amb.b));
            var fog = RenderSettings.FogColor;
            GpuShaders.Set(s, prog.Fog, new Vector4(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.Fog ? 1 : 0, 0));
            GpuShaders.Set(s, prog.FogColor, new Vector3(fog.r, fog.g, fog.b));
            GpuShaders.SetArray(s, prog.PointPos, pointPos);
            GpuShaders.SetArray(s, prog.PointColor, pointColor);
        }
        SceneMaterialValues.ApplyWithTextures(prog, m);
        Rlgl.SetBlendMode(kind == ShaderKind.Glow ? BlendMode.Additive : BlendMode.Alpha);
        return prog;
    }

    void DrawLinesAndParticles(Engine.Camera cam, int mask)
    {
        Rlgl.DrawRenderBatchActive();
        // rlgl keeps matrices in its own column convention: hand it the transposes.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        for (int i = 0; i < batches.LineCount; i++) DrawLine(batches.Line(i));
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        foreach (var e in state.Emitters)
            if (Layers.InMask(e.SceneObject.Layer, mask) && e.ParticleCount > 0) DrawParticles(e, right, up);
        Rlgl.DrawRenderBatchActive();
    }

    void DrawLine(LineRenderer line)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        var mat = line.SharedMaterial;
        var tint = mat != null ? SceneMaterialValues.MainColor(mat) : Engine.Color.White;
        Rlgl.SetBlendMode(mat?.Shader.Kind == ShaderKind.Glow ? BlendMode.Additive : BlendMode.Alpha);
        int segments = line.Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = line.WorldPoint(i);
            var b = line.WorldPoint((i + 1) % n);
            float ta = (float)i / segments, tb = (float)(i + 1) / segments;
            var dir = b - a;
            var side = Vector3.Cross(dir, cameraPos - (a + b) * 0.5f);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side) * 0.5f;
            var wa = side * line.WidthAt(ta);
            var wb = side * line.WidthAt(tb);
            var ca = (Engine.Color.Lerp(line.StartColor, line.EndColor, ta) * tint).ToColor32();
            var cb = (Engine.Color.Lerp(line.StartColor, line.EndColor, tb) * tint).ToColor32();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(ca.r, ca.g, ca.b, ca.a); Rlgl.Vertex3f(a.X - wa.X, a.Y - wa.Y, a.Z - wa.Z);
            Rlgl.Color4ub(cb.r, cb.g, cb.b, cb.a); Rlgl.Vertex3f(b.X - wb.X, b.Y - wb.Y, b.Z - wb.Z);
            Rlgl.Color4ub(cb.r, cb.g, cb.b, cb.a); Rlgl.Vertex3f(b.X + wb.X, b.Y + wb.Y, b.Z + wb.Z);
            Rlgl.Color4ub(ca.r, ca.g, ca.b, ca.a); Rlgl.Vertex3f(a.X + wa.X, a.Y + wa.Y, a.Z + wa.Z);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
    }

    void DrawParticles(ParticleEmitter e, Vector3 right, Vector3 up)
    {
        var mat = e.Material;
        bool additive = mat == null || mat.Shader.Kind == ShaderKind.Glow;
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        var tint = mat != null ? SceneMaterialValues.MainColor(mat) : Engine.Color.White;
        var live = e.Live;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var pos = e.ParticlePosition(i);
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            var c = (p.Color * tint).ToColor32();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            Rlgl.Vertex3f(pos.X - r.X - u.X, pos.Y - r.Y - u.Y, pos.Z - r.Z - u.Z);
            Rlgl.Vertex3f(pos.X + r.X - u.X, pos.Y + r.Y - u.Y, pos.Z + r.Z - u.Z);
            Rlgl.Vertex3f(pos.X + r.X + u.X, pos.Y + r.Y + u.Y, pos.Z + r.Z + u.Z);
            Rlgl.Vertex3f(pos.X - r.X + u.X, pos.Y - r.Y + u.Y, pos.Z - r.Z + u.Z);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
    }

    // ---- world-space drawing for other renderers ----

    /// <summary>
    /// Content drawn inside every camera's pass after its blended geometry (world and camera canvases, world
    /// text), so it is depth-tested against that camera's scene and lands under later cameras' pictures.
    /// The camera's target, viewport and matrices are bound; depth test on, depth writes and culling off.
    /// </summary>
    internal static void SetWorldPass(Action<Engine.Camera>? pass)
    {
        if (current != null) current.worldPass = pass;
    }

    /// <summary>Engine screen pixels to the bound target's pixels (1 for render textures; the display density for the window).</summary>
    internal static Vector2 TargetPixelScale => current?.targetScale ?? Vector2.One;

    void DrawWorldPass(Engine.Camera cam)
    {
        if (worldPass == null) return;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Log.Guard(worldPass, cam, static c => $"[Render3d] world content of camera '{c.Name}'");
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Opens a camera's target, viewport, matrices and depth test for drawing world-space content (labels,
    /// world canvases) with Raylib's immediate calls after the 3D pass; close with <see cref="EndWorld"/>.
    /// Vertices are world coordinates. False when no 3D renderer runs.
    /// </summary>
    public static bool BeginWorld(Engine.Camera camera)
    {
        var r = current;
        if (r == null || r.worldOpen) return false;
        var rect = r.OpenTarget(camera);
        if (rect.w <= 0 || rect.h <= 0) { r.RestoreTarget(); return false; }
        r.worldOpen = true;
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        return true;
    }

    public static void EndWorld()
    {
        var r = current;
        if (r == null || !r.worldOpen) return;
        r.worldOpen = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        r.RestoreTarget();
    }

    /// <summary>The window's meshes on the GPU (count, bytes); none without a 3D renderer.</summary>
    internal static (int Count, long Bytes) ResidentMeshes() => current?.meshes.Resident() ?? (0, 0);

    public void Dispose()
    {
        shaders.Dispose();
        meshes.Dispose();
    }
}
