using System.Numerics;
using Engine;
using Engine.Hosts.Window;

namespace Window.Tests;

public class Render3dWindowTests
{
    static Engine.Material Unlit(Engine.Color c)
    {
        var m = new Engine.Material(Engine.Shader.Find("Unlit/Color")!);
        m.Color = c;
        return m;
    }

    static SceneObject Cube(Vector3 at, Engine.Material m, float size = 1)
    {
        var o = Primitives.Create(PrimitiveType.Cube, withCollider: false);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(size);
        o.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        return o;
    }

    static Engine.Camera CameraAt(Vector3 p, Quaternion rot)
    {
        var o = new SceneObject("Camara") { Tag = Engine.Camera.MainCameraTag };
        o.Transform.Position = p;
        o.Transform.WorldRotation = rot;
        return o.AddComponent<Engine.Camera>();
    }

    static bool Close(Color32 c, byte r, byte g, byte b, int tol = 40)
        => Math.Abs(c.r - r) <= tol && Math.Abs(c.g - g) <= tol && Math.Abs(c.b - b) <= tol;

    [Fact]
    public void A_render_texture_reads_back_upright_with_the_bottom_row_first_and_x_to_the_right()
    {
        Engine.Texture2D? shot = null;
        WindowRun.Screenshot("render3d-readback", host =>
        {
            var cam = CameraAt(new Vector3(0, 0, -10), Quaternion.Identity);
            cam.BackgroundColor = new Engine.Color(0, 0, 0, 0);
            cam.Enabled = false;
            var rt = new RenderTexture(64, 64, 24);
            cam.TargetTexture = rt;
            cam.FieldOfView = 40;
            Cube(new Vector3(0, 2, 0), Unlit(Engine.Color.Red));
            Cube(new Vector3(0, -2, 0), Unlit(Engine.Color.Green));
            Cube(new Vector3(2, 0, 0), Unlit(Engine.Color.Blue));
            host.AddPhaseHandler(FramePhase.Render, () =>
            {
                if (shot != null) return;
                cam.Render();
                shot = rt.ToTexture2D();
            });
        }, frames: 2);
        Assert.NotNull(shot);
        // Row 0 is the bottom: green low, red high, blue on the right, clear elsewhere.
        Assert.True(Close(shot!.GetPixel(32, 32 - 19), 0, 255, 0), shot.GetPixel(32, 13).ToString());
        Assert.True(Close(shot.GetPixel(32, 32 + 19), 255, 0, 0), shot.GetPixel(32, 51).ToString());
        Assert.True(Close(shot.GetPixel(32 + 19, 32), 0, 0, 255), shot.GetPixel(51, 32).ToString());
        Assert.Equal(0, shot.GetPixel(32 - 19, 32).a);
        Assert.Equal(0, shot.GetPixel(2, 2).a);
        Assert.Equal(255, shot.GetPixel(32, 51).a);
        File.WriteAllBytes(WindowRun.ShotPath("render3d-readback-rt"), shot.EncodeToPng());
    }

    [Fact]
    public void Cameras_draw_in_depth_order_into_their_viewports_with_their_culling_masks()
    {
        var path = WindowRun.Screenshot("render3d-viewports", host =>
        {
            var back = CameraAt(new Vector3(0, 0, -10), Quaternion.Identity);
            back.BackgroundColor = new Engine.Color(0.1f, 0.1f, 0.3f, 1);
            back.CullingMask = Layers.MaskOf(0);
            var inset = CameraAt(new Vector3(0, 0, -10), Quaternion.Identity);
            inset.SceneObject.Tag = "Untagged";
            inset.Depth = 5;
            inset.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
            inset.BackgroundColor = new Engine.Color(0.3f, 0.1f, 0.1f, 1);
            inset.CullingMask = Layers.MaskOf(8);
            Cube(Vector3.Zero, Unlit(Engine.Color.White), 2);
            var only8 = Cube(Vector3.Zero, Unlit(Engine.Color.Yellow), 2);
            only8.Layer = 8;
            // In front of the white one, but only the inset's mask has its layer.
            only8.Transform.Position = new Vector3(0, 0, -0.01f);
        }, frames: 2);
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            // Raylib images: row 0 is the top. The main view's cube (below-left of the inset) is white; the inset's is yellow.
            var main = Raylib_cs.Raylib.GetImageColor(img, 262, 500);
            var insetCentre = Raylib_cs.Raylib.GetImageColor(img, 405, 240);
            var insetCorner = Raylib_cs.Raylib.GetImageColor(img, 530, 10);
            Assert.True(main.R > 200 && main.G > 200 && main.B > 200, $"main {main.R},{main.G},{main.B}");
            Assert.True(insetCentre.R > 200 && insetCentre.G > 200 && insetCentre.B < 60, $"inset {insetCentre.R},{insetCentre.G},{insetCentre.B}");
            Assert.True(insetCorner.R > 60 && insetCorner.B < 60, $"inset clear {insetCorner.R},{insetCorner.G},{insetCorner.B}");
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    [Fact]
    public void A_lit_scene_with_terrain_primitives_a_model_fog_a_line_a_glow_and_3000_instanced_cubes_draws()
    {
        int drawCalls = 0, instances = 0;
        var path = WindowRun.Screenshot("render3d-lit-scene", host =>
        {
            BuildShowcase();
            host.AddPhaseHandler(FramePhase.Gui, () => { drawCalls = SceneRenderer.DrawCalls; instances = SceneRenderer.InstancesDrawn; });
        }, frames: 4);
        Assert.True(WindowRun.DistinctColours(path) > 200);
        Assert.True(instances >= 3000, $"{instances} instances drawn");
        Assert.True(drawCalls < 200, $"{drawCalls} draw calls");
    }

    /// <summary>The scene of the screenshot and of the benchmark's scenery.</summary>
    public static void BuildShowcase()
    {
        RenderSettings.AmbientLight = new Engine.Color(0.42f, 0.46f, 0.55f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Engine.Color(0.62f, 0.5f, 0.47f);
        RenderSettings.FogStartDistance = 26;
        RenderSettings.FogEndDistance = 84;

        var cam = CameraAt(new Vector3(0, 17, -20), Rotation.Euler(30, 0, 0));
        cam.FieldOfView = 58;
        cam.NearClipPlane = 0.2f;
        cam.FarClipPlane = 120;
        cam.BackgroundColor = new Engine.Color(0.62f, 0.5f, 0.47f, 1);

        var sun = new SceneObject("Sol").AddComponent<Light>();
        sun.Color = new Engine.Color(1, 0.72f, 0.48f);
        sun.Intensity = 1.45f;
        sun.Transform.EulerAngles = new Vector3(43, 250, 0);

        var terrainObj = new SceneObject("Terreno");
        terrainObj.Transform.Position = new Vector3(-60, -0.5f, -20);
        var terrain = terrainObj.AddComponent<Terrain>();
        terrain.Data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(120, 6, 140) };
        var h = new float[33, 33];
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++)
                h[z, x] = 0.5f + 0.5f * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.3f) * (MathF.Abs(x - 16) / 16f);
        terrain.Data.SetHeights(0, 0, h);
        var grass = new Engine.Texture2D(8, 8) { WrapMode = TextureWrapMode.Repeat, FilterMode = Engine.FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) grass.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(110, 140, 80) : new Color32(96, 124, 70));
        grass.Apply();
        terrain.Data.TerrainLayers = [new TerrainLayer { DiffuseTexture = grass, TileSize = new Vector2(4, 4) }];

        var lit = new Engine.Material(Engine.Shader.Find("ZEQ/AsedioLit")!) { Color = new Engine.Color(0.8f, 0.3f, 0.25f) };
        var sphere = Primitives.Create(PrimitiveType.Sphere, false);
        sphere.Transform.Position = new Vector3(-4, 4, 2);
        sphere.Transform.LocalScale = new Vector3(2.5f);
        sphere.GetComponent<MeshRenderer>()!.SharedMaterial = lit;
        var cyl = Primitives.Create(PrimitiveType.Cylinder, false);
        cyl.Transform.Position = new Vector3(4, 4, 2);
        var capsule = Primitives.Create(PrimitiveType.Capsule, false);
        capsule.Transform.Position = new Vector3(6.5f, 4, 0);

        var palace = Templates.Instantiate("Asedio/PalacioV2", null)!;
        palace.Transform.Position = new Vector3(0, 3, 8);
        palace.Transform.LocalScale = new Vector3(0.6f);
        var crane = Templates.Instantiate("Ciudad/Obra/ObraGrua", null)!;
        crane.Transform.Position = new Vector3(-6, 3, 6);
        crane.Transform.LocalScale = new Vector3(6);

        var beam = new SceneObject("Trazador").AddComponent<LineRenderer>();
        beam.SetPositions([new Vector3(-6, 4, -4), new Vector3(6, 7, 14)]);
        beam.SetWidth(0.15f, 0.08f);
        beam.SharedMaterial = new Engine.Material(Engine.Shader.Find("ZEQ/AsedioDestello")!) { Color = new Engine.Color(1, 0.85f, 0.4f, 1) };

        var halo = Primitives.Create(PrimitiveType.Quad, false);
        halo.Transform.Position = new Vector3(4, 6.5f, 1);
        halo.Transform.LocalScale = new Vector3(1.6f);
        halo.GetComponent<MeshRenderer>()!.SharedMaterial = new Engine.Material(Engine.Shader.Find("ZEQ/AsedioDestello")!) { Color = new Engine.Color(1, 0.78f, 0.25f, 0.9f), RenderQueue = 3900 };

        var sparks = new SceneObject("Chispas");
        sparks.Transform.Position = new Vector3(-6, 8.5f, 6);
        sparks.Transform.LocalRotation = Rotation.Euler(-90, 0, 0);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.StartLifetime = 0.6f; emitter.StartSpeed = 3; emitter.StartSize = 0.25f;
        emitter.StartColor = new Engine.Color(1, 0.6f, 0.2f, 1); emitter.GravityModifier = 1;
        emitter.SimulationSpace = ParticleSpace.World; emitter.RateOverTime = 0;
        emitter.SetBursts(new ParticleBurst(0, 20, 0, 0.6f));
        emitter.Emit(30);
        emitter.Simulate(0.15f);

        var horde = new Engine.Material(Engine.Shader.Find("ZEQ/AsedioAndar")!) { Color = new Engine.Color(0.45f, 0.55f, 0.4f), EnableInstancing = true };
        horde.SetFloat("_Altura", 0.55f); horde.SetFloat("_Zancada", 0.15f); horde.SetFloat("_Ritmo", 11);
        horde.SetFloat("_Balanceo", 0.045f); horde.SetFloat("_Alza", 0.135f); horde.SetFloat("_Inclina", 0.5f); horde.SetFloat("_Escala", 1);
        var shadow = new Engine.Material(Engine.Shader.Find("ZEQ/AsedioSombra")!) { Color = new Engine.Color(0.05f, 0.04f, 0.04f, 0.55f) };
        var root = new SceneObject("Horda").Transform;
        var quad = Primitives.GetMesh(PrimitiveType.Quad);
        for (int i = 0; i < 3000; i++)
        {
            var e = Primitives.Create(PrimitiveType.Cube, false, root);
            e.Name = "Enemigo";
            float x = (i % 60 - 30) * 0.9f, z = 12 + (i / 60) * 1.1f;
            e.Transform.Position = new Vector3(x, terrain.SurfacePoint(x, z).Y + 0.4f, z);
            e.Transform.LocalScale = new Vector3(0.45f, 0.8f, 0.45f);
            e.GetComponent<MeshRenderer>()!.SharedMaterial = horde;
            var blob = new SceneObject("Sombra");
            blob.Transform.SetParent(e.Transform, false);
            blob.Transform.LocalPosition = new Vector3(0, -0.49f, 0);
            blob.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
            blob.AddComponent<MeshFilter>().SharedMesh = quad;
            blob.AddComponent<MeshRenderer>().SharedMaterial = shadow;
        }
    }
}
