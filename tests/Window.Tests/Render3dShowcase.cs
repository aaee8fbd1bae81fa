/*
 * Builds one 3D scene that brings many renderer features into a single view, for tests that check
 * its pixels and draw counts. Build sets the global render settings, makes the main camera through
 * CameraAt, then adds the light, terrain, props, effects and horde. The terrain's heights must be
 * set before the horde is placed, because each enemy asks the terrain for the ground height at its
 * spot. The two public positions are shared with the caller, which projects them to the screen to
 * know where the sphere and the glow should appear.
 */
using System.Numerics;
using Engine;

namespace Window.Tests;

/// <summary>A lit siege-like scene: terrain, primitives, model templates, fog, a tracer line, a glow, sparks and a 3000-strong horde with blob shadows.</summary>
public static class Render3dShowcase
{
    /// <summary>A camera tagged main at a placement.</summary>
    public static Engine.Camera CameraAt(Vector3 p, Quaternion rot)
    {
        // The tag is what makes Camera.Main return this camera. A scene that calls this twice has
        // to retag one of the two, or the main camera is ambiguous.
        var o = new SceneObject("Camara") { Tag = Engine.Camera.MainCameraTag };
        o.Transform.Position = p;
        o.Transform.WorldRotation = rot;
        return o.AddComponent<Engine.Camera>();
    }

    /// <summary>Where the lit red sphere and the additive yellow glow stand.</summary>
    public static readonly Vector3 SpherePosition = new(-4, 4, 2), HaloPosition = new(4, 6.5f, 1);

    /// <summary>Builds the scene in the current host; the horde size can be changed for other runs.</summary>
    public static void Build(int enemies = 3000)
    {
        RenderSettings.AmbientLight = new Engine.Color(0.42f, 0.46f, 0.55f);
        RenderSettings.Fog = true;
        // Same colour as the camera's background below, so distant ground melts into the sky. The
        // fog ends at 84, short of the far plane at 120, so with linear fog the far plane cuts
        // only what is already fully fogged.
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
        // With the size below, the ground covers x -60..60 and z -20..120, and heights 0..1 map to
        // world y -0.5..5.5.
        terrainObj.Transform.Position = new Vector3(-60, -0.5f, -20);
        var terrain = terrainObj.AddComponent<Terrain>();
        terrain.Data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(120, 6, 140) };
        // Indexed [z, x]. The last factor is 0 at column 16 and grows to 1 at both edges, so the
        // middle stays flat and the hills rise to the sides. Column 16 is world x = 0, where the
        // height is 0.5 × 6 - 0.5 = 2.5; the props in the middle stand at heights chosen against
        // that.
        var h = new float[33, 33];
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++)
                h[z, x] = 0.5f + 0.5f * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.3f) * (MathF.Abs(x - 16) / 16f);
        terrain.Data.SetHeights(0, 0, h);
        // Eight texels over a 4-unit tile make checks of half a unit. Point filtering keeps their
        // edges hard and Repeat lets the tile cover the whole terrain.
        var grass = new Engine.Texture2D(8, 8) { WrapMode = TextureWrapMode.Repeat, FilterMode = Engine.FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) grass.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(110, 140, 80) : new Color32(96, 124, 70));
        grass.Apply();
        terrain.Data.TerrainLayers = [new TerrainLayer { DiffuseTexture = grass, TileSize = new Vector2(4, 4) }];

        var lit = new Engine.Material(Engine.Shader.Find("ZEQ/AsedioLit")!) { Color = new Engine.Color(0.8f, 0.3f, 0.25f) };
        var sphere = Primitives.Create(PrimitiveType.Sphere, false);
        sphere.Transform.Position = SpherePosition;
        sphere.Transform.LocalScale = new Vector3(2.5f);
        sphere.GetComponent<MeshRenderer>()!.SharedMaterial = lit;
        var cyl = Primitives.Create(PrimitiveType.Cylinder, false);
        cyl.Transform.Position = new Vector3(4, 4, 2);
        var capsule = Primitives.Create(PrimitiveType.Capsule, false);
        capsule.Transform.Position = new Vector3(6.5f, 4, 0);

        // A template that cannot be found gives null, and the next line then throws, so a missing
        // model stops the build here.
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
        halo.Transform.Position = HaloPosition;
        halo.Transform.LocalScale = new Vector3(1.6f);
        // The high queue number puts the glow after materials with lower ones, so it is added on
        // top of what they have drawn.
        halo.GetComponent<MeshRenderer>()!.SharedMaterial = new Engine.Material(Engine.Shader.Find("ZEQ/AsedioDestello")!) { Color = new Engine.Color(1, 0.78f, 0.25f, 0.9f), RenderQueue = 3900 };

        var sparks = new SceneObject("Chispas");
        sparks.Transform.Position = new Vector3(-6, 8.5f, 6);
        sparks.Transform.LocalRotation = Rotation.Euler(-90, 0, 0);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.StartLifetime = 0.6f; emitter.StartSpeed = 3; emitter.StartSize = 0.25f;
        emitter.StartColor = new Engine.Color(1, 0.6f, 0.2f, 1); emitter.GravityModifier = 1;
        // With a rate of zero, particles come only from the burst and the Emit call. Simulate then
        // moves time on by 0.15 s, a quarter of the 0.6 s lifetime.
        emitter.SimulationSpace = ParticleSpace.World; emitter.RateOverTime = 0;
        emitter.SetBursts(new ParticleBurst(0, 20, 0, 0.6f));
        emitter.Emit(30);
        emitter.Simulate(0.15f);

        // One material and one mesh serve the whole horde, so the cubes can be drawn as instances.
        // A material per enemy would break the batching that the draw-call limit in the lit-scene
        // test relies on.
        var horde = new Engine.Material(Engine.Shader.Find("ZEQ/AsedioAndar")!) { Color = new Engine.Color(0.45f, 0.55f, 0.4f), EnableInstancing = true };
        horde.SetFloat("_Altura", 0.55f); horde.SetFloat("_Zancada", 0.15f); horde.SetFloat("_Ritmo", 11);
        horde.SetFloat("_Balanceo", 0.045f); horde.SetFloat("_Alza", 0.135f); horde.SetFloat("_Inclina", 0.5f); horde.SetFloat("_Escala", 1);
        var shadow = new Engine.Material(Engine.Shader.Find("ZEQ/AsedioSombra")!) { Color = new Engine.Color(0.05f, 0.04f, 0.04f, 0.55f) };
        var root = new SceneObject("Horda").Transform;
        var quad = Primitives.GetMesh(PrimitiveType.Quad);
        for (int i = 0; i < enemies; i++)
        {
            var e = Primitives.Create(PrimitiveType.Cube, false, root);
            e.Name = "Enemigo";
            // Rows of 60, filled from the left: enemy 61 is the second of the second row, at x =
            // -26.1, z = 13.1. The default 3000 make 50 rows, up to z = 65.9; beyond 99 rows (5940
            // enemies) they would pass the terrain's edge at z = 120.
            float x = (i % 60 - 30) * 0.9f, z = 12 + (i / 60) * 1.1f;
            // The lift is half the cube's 0.8 height, so its base rests on the ground.
            e.Transform.Position = new Vector3(x, terrain.SurfacePoint(x, z).Y + 0.4f, z);
            e.Transform.LocalScale = new Vector3(0.45f, 0.8f, 0.45f);
            e.GetComponent<MeshRenderer>()!.SharedMaterial = horde;
            var blob = new SceneObject("Sombra");
            blob.Transform.SetParent(e.Transform, false);
            // Local units are scaled by the parent: -0.49 × 0.8 = -0.392, which leaves the shadow
            // 0.008 above the ground rather than in the same plane, where the two would flicker.
            blob.Transform.LocalPosition = new Vector3(0, -0.49f, 0);
            blob.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
            blob.AddComponent<MeshFilter>().SharedMesh = quad;
            blob.AddComponent<MeshRenderer>().SharedMaterial = shadow;
        }
    }
}
