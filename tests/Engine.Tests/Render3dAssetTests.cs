/*
 * Covers the parts of 3D drawing that can be checked without a picture: materials and shaders,
 * terrain sampling and its collider, and particle emitters. Lit, MakeTerrain and Sparks build a
 * known starting object, which a test then changes and reads back. Shader registrations, shader
 * globals and the active terrain are reached through static members, but they belong to the
 * running host, which HostTest supplies. Particle tests advance time by stepping that host in
 * steps of 0.125 s, so their counts follow from fixed times.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests;

public class Render3dAssetTests : HostTest
{
    static Material Lit() => new(Shader.Find("ZEQ/AsedioLit")!);

    [Fact]
    public void Material_property_bags_keep_each_kind_of_value()
    {
        var m = Lit();
        // Named properties are shortcuts into the same store as the string keys: Color is read
        // back below as "_Color" and MainTexture as "_MainTex".
        m.Color = new Color(0.52f, 0.46f, 0.42f, 1);
        m.SetFloat("_Brillo", 1.3f);
        m.SetInt("_EnCalzada", 1);
        m.SetVector("_Arriba", new Vector4(0, 1, 0, 0));
        m.SetColor("_Horizonte", new Color(0.62f, 0.5f, 0.47f));
        var tex = new Texture2D(2, 2);
        m.MainTexture = tex;
        m.MainTextureScale = new Vector2(9, 9);
        m.SetTextureOffset("_EmissionMap", new Vector2(0.25f, 0));

        Assert.Equal(new Color(0.52f, 0.46f, 0.42f, 1), m.GetColor("_Color"));
        Assert.Equal(1.3f, m.GetFloat("_Brillo"));
        Assert.Equal(1, m.GetInt("_EnCalzada"));
        Assert.Equal(new Vector4(0, 1, 0, 0), m.GetVector("_Arriba"));
        // A colour can be read as a vector, with alpha 1 filled in by the three-argument
        // constructor.
        Assert.Equal(new Vector4(0.62f, 0.5f, 0.47f, 1), m.GetVector("_Horizonte"));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(9, 9), m.GetTextureScale("_MainTex"));
        Assert.Equal(Vector2.Zero, m.MainTextureOffset);
        Assert.Equal(new Vector2(0.25f, 0), m.GetTextureOffset("_EmissionMap"));
        // Setting an offset alone leaves the scale at one and the texture null.
        Assert.Equal(Vector2.One, m.GetTextureScale("_EmissionMap"));
        Assert.Null(m.GetTexture("_EmissionMap"));
        // Reading a name that was not set does not throw: a float gives 0 and a colour gives
        // white.
        Assert.Equal(0f, m.GetFloat("_Unset"));
        Assert.Equal(Color.White, m.GetColor("_Unset"));
        tex.Destroy();
        // The material still refers to the destroyed texture but must report it as null.
        Assert.Null(m.MainTexture);
    }

    [Fact]
    public void Keywords_passes_queue_and_copies()
    {
        var m = Lit();
        Assert.Equal(2000, m.RenderQueue);
        Assert.False(m.IsTransparent);
        m.RenderQueue = 1980;
        // The pass is disabled as "Always" and queried below as "always", so pass names ignore
        // case.
        m.SetShaderPassEnabled("Always", false);
        m.EnableKeyword("OUTLINE_ON");
        int v = m.Version;
        m.SetFloat("_SueloY", -3);
        // A property change has to raise Version, so a reader holding an older number can tell
        // that the material changed.
        Assert.True(m.Version > v);

        var copy = new Material(m);
        Assert.Equal(1980, copy.RenderQueue);
        Assert.False(copy.GetShaderPassEnabled("always"));
        Assert.True(copy.IsKeywordEnabled("OUTLINE_ON"));
        Assert.Equal(-3f, copy.GetFloat("_SueloY"));
        // Changing the copy afterwards shows that values and keywords are not shared with the
        // source.
        copy.SetFloat("_SueloY", 0);
        copy.DisableKeyword("OUTLINE_ON");
        Assert.Equal(-3f, m.GetFloat("_SueloY"));
        Assert.True(m.IsKeywordEnabled("OUTLINE_ON"));

        var glow = new Material(Shader.Find("ZEQ/AsedioDestello")!) { RenderQueue = 3900 };
        Assert.True(glow.IsTransparent);
        var other = Lit();
        // Copying properties brings the render queue along, 3900 in place of the 2000 a lit
        // material starts with.
        other.CopyPropertiesFromMaterial(glow);
        Assert.Equal(3900, other.RenderQueue);
    }

    /// <summary>
    /// The material is new and nothing has been set on it, so the answer comes from what its shader
    /// declares.
    /// </summary>
    [Theory]
    [InlineData("ZEQ/AsedioAndar", "_Arriba", true)]
    [InlineData("ZEQ/AsedioLit", "_Arriba", false)]
    [InlineData("ZEQ/AsedioLit", "_Brillo", true)]
    [InlineData("ZEQ/Mapa3D/GridOverlay", "_CellSize", true)]
    [InlineData("Mobile/Diffuse", "_Color", true)]
    [InlineData("ZEQ/AsedioCielo", "_Horizonte", true)]
    [InlineData("ZEQ/AsedioDestello", "_Suave", true)]
    public void Has_property_answers_from_the_shader(string shader, string property, bool expected)
        => Assert.Equal(expected, new Material(Shader.Find(shader)!).HasProperty(property));

    [Theory]
    [InlineData("ZEQ/AsedioLit", ShaderKind.Lit, false)]
    [InlineData("ZEQ/AsedioAndar", ShaderKind.Walk, false)]
    [InlineData("ZEQ/AsedioLuz", ShaderKind.Unlit, false)]
    [InlineData("ZEQ/AsedioDestello", ShaderKind.Glow, true)]
    [InlineData("ZEQ/AsedioSombra", ShaderKind.ShadowBlob, true)]
    [InlineData("ZEQ/AsedioMira", ShaderKind.Reticle, true)]
    [InlineData("ZEQ/AsedioCielo", ShaderKind.Sky, true)]
    [InlineData("ZEQ/Holograma", ShaderKind.Hologram, true)]
    [InlineData("ZEQ/Mapa3D/GridOverlay", ShaderKind.Grid, true)]
    [InlineData("ZEQ/MapaDetalle", ShaderKind.Transparent, true)]
    [InlineData("UI/Default", ShaderKind.Transparent, true)]
    [InlineData("Sprites/Default", ShaderKind.Transparent, true)]
    [InlineData("Unlit/Color", ShaderKind.Unlit, false)]
    [InlineData("Mobile/Unlit (Supports Lightmap)", ShaderKind.Unlit, false)]
    [InlineData("Mobile/Diffuse", ShaderKind.Lit, false)]
    [InlineData("Standard", ShaderKind.Lit, false)]
    [InlineData("Legacy Shaders/Transparent/Diffuse", ShaderKind.TransparentLit, true)]
    [InlineData("Unlit/Transparent", ShaderKind.Transparent, true)]
    [InlineData("Unlit/Texture", ShaderKind.Unlit, false)]
    public void Every_shader_name_the_game_uses_maps_to_a_program(string name, ShaderKind kind, bool transparent)
    {
        var s = Shader.Find(name);
        Assert.NotNull(s);
        Assert.Equal(kind, s!.Kind);
        // No queue is set here, so transparency follows from the shader alone.
        Assert.Equal(transparent, new Material(s).IsTransparent);
    }

    [Fact]
    public void Shaders_can_be_made_missing_per_host_and_globals_are_kept()
    {
        Assert.Null(Shader.Find("No/Such"));
        // Both the removal and the global set below last as long as this host. After it is
        // disposed, a new host finds the shader again and reads the global as zero.
        Assert.True(Shader.Unregister("ZEQ/Mapa3D/GridOverlay"));
        Assert.Null(Shader.Find("ZEQ/Mapa3D/GridOverlay"));
        Shader.SetGlobalVector("_AsedioCalzada", new Vector4(-791, 3.5f, 0.5f, 0));
        Assert.Equal(new Vector4(-791, 3.5f, 0.5f, 0), Shader.GetGlobalVector("_AsedioCalzada"));
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_AsedioSol"));
        Host.Dispose();
        using var fresh = new HeadlessHost();
        Assert.NotNull(Shader.Find("ZEQ/Mapa3D/GridOverlay"));
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_AsedioCalzada"));
    }

    [Fact]
    public void Shared_materials_are_shared_and_own_materials_are_copies()
    {
        var shared = Lit();
        var a = Primitives.Create(PrimitiveType.Cube, false).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube, false).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        shared.Color = Color.Red;
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
        // Reading Material gives this renderer its own copy, and a second read returns that same
        // copy. Code that means to affect other users of the material must go through
        // SharedMaterial.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        b.SharedMaterials = [shared, own];
        Assert.Equal(2, b.SharedMaterials.Length);
    }

    [Fact]
    public void A_destroyed_material_reads_as_gone_and_draws_the_visible_fallback()
    {
        var m = Lit();
        var r = Primitives.Create(PrimitiveType.Cube, false).GetComponent<MeshRenderer>()!;
        r.SharedMaterial = m;
        EngineObject.DestroyNow(m);
        // The reference itself is still set; the engine's own equality makes a destroyed object
        // compare equal to null.
        Assert.True(m == null);
        Assert.Null(r.SharedMaterial);
        Assert.Null(r.Material);
        var drawn = Material.ResolveForDrawing(m);
        // Drawing needs some material, so a destroyed one is replaced by the magenta fallback,
        // while a live one passes through unchanged.
        Assert.Same(Material.Fallback, drawn);
        Assert.Equal(new Color(1, 0, 1, 1), drawn.Color);
        Assert.Same(Material.Default, Material.ResolveForDrawing(Material.Default));
    }

    /// <summary>
    /// A terrain of 1500 by 1500 m and 100 m high, with its corner at (-791, 0, -669). The 33
    /// samples per side make 32 cells of 46.875 m.
    /// </summary>
    static Terrain MakeTerrain()
    {
        var o = new SceneObject("Terreno");
        o.Transform.Position = new Vector3(-791, 0, -669);
        var t = o.AddComponent<Terrain>();
        t.Data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(1500, 100, 1500) };
        var h = new float[33, 33];
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++) h[z, x] = x / 32f * 0.5f; // a ramp up to 50 m along x
        // Heights are fractions of the terrain's height and are indexed [z, x], so the last
        // column, 0.5, stands for 50 m.
        t.Data.SetHeights(0, 0, h);
        return t;
    }

    /// <summary>
    /// Inputs are world positions. 750 m along x falls on sample 16, which is 16 / 32 * 0.5 * 100 =
    /// 25 m. 1500 / 64 is half a cell, so the result lies midway between 0 and 1.5625 m. The y of
    /// 999 passed in plays no part.
    /// </summary>
    [Theory]
    [InlineData(-791, -669, 0)]
    [InlineData(-791 + 750, 0, 25)]
    [InlineData(-791 + 1500, 800, 50)]
    [InlineData(-791 + 1500 / 64f, 0, 0.78125f)]   // between two samples: linear
    [InlineData(-5000, 0, 0)]                       // outside: clamped to the edge
    [InlineData(5000, 0, 50)]
    public void Terrain_height_is_sampled_bilinearly_from_the_heightmap(float x, float z, float expected)
        => Assert.Equal(expected, MakeTerrain().SampleHeight(new Vector3(x, 999, z)), 3);

    [Fact]
    public void Terrain_data_blocks_normals_and_the_active_terrain()
    {
        Assert.Null(Terrain.ActiveTerrain);
        var t = MakeTerrain();
        Assert.Same(t, Terrain.ActiveTerrain);
        Assert.Equal(33, t.Data!.HeightmapResolution);
        // GetHeights takes x before z and returns fractions, while GetHeight below returns metres:
        // 0.25 and 25 for the same column.
        Assert.Equal(0.25f, t.Data.GetHeights(16, 3, 2, 1)[0, 0], 4);
        Assert.Equal(25f, t.Data.GetHeight(16, 0), 3);
        var n = t.SampleNormal(new Vector3(0, 0, 0));
        // The ramp climbs 50 m over 1500 m, a slope of 1 in 30, so the normal is nearly upright
        // and leans slightly towards -x.
        Assert.True(n.X < 0 && n.Y > 0.99f); // the ramp rises towards +x
        // Four columns starting at 30 would reach column 33, one past the last index of 32.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Data.SetHeights(30, 0, new float[2, 4]));
        // A disabled terrain no longer counts as the active one, although it still exists.
        t.Enabled = false;
        Assert.Null(Terrain.ActiveTerrain);
    }

    [Fact]
    public void A_terrain_collider_hits_the_sampled_surface()
    {
        var t = MakeTerrain();
        t.AddComponent<TerrainCollider>();
        // x = -41 is 750 m from the terrain's edge, halfway up the ramp, so the ray should land at
        // 25 m.
        var ray = new Ray(new Vector3(-41, 2000, 0), -Vector3.UnitY);
        Assert.True(Physics.Raycast(ray, out var hit, 4000));
        Assert.Equal(25f, hit.Point.Y, 1);
    }

    [Fact]
    public void A_terrain_collider_follows_heights_changed_after_a_cast()
    {
        var t = MakeTerrain();
        t.AddComponent<TerrainCollider>();
        var ray = new Ray(new Vector3(-41, 2000, 0), -Vector3.UnitY);
        // This first cast matters: anything the collider keeps from it describes the old ramp, and
        // the second cast shows whether that is renewed.
        Assert.True(Physics.Raycast(ray, out _, 4000));
        var raised = new float[33, 33];
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++) raised[z, x] = 0.9f; // above the old highest sample
        // The new surface at 90 m lies above the old peak of 50 m, so bounds left over from the
        // first cast would not contain it.
        t.Data!.SetHeights(0, 0, raised);
        Assert.True(Physics.Raycast(ray, out var hit, 4000));
        Assert.Equal(90f, hit.Point.Y, 1);
    }

    static ParticleEmitter Sparks()
    {
        var o = new SceneObject("Chispas");
        // The turn points the emitter's forward axis straight up, which the cone test checks
        // before it measures angles.
        o.Transform.LocalRotation = Rotation.Euler(-90, 0, 0);
        var e = o.AddComponent<ParticleEmitter>();
        // Stopped and emptied before it is set up, so the particles seen later were emitted with
        // these settings after Play.
        e.Stop(clear: true);
        e.StartLifetime = 0.5f;
        e.StartSpeed = 2f;
        e.StartSize = 0.1f;
        e.StartColor = new Color(1, 0.6f, 0.2f, 1);
        e.GravityModifier = 1;
        e.MaxParticles = 60;
        e.SimulationSpace = ParticleSpace.World;
        e.RateOverTime = 0;
        // With the rate at 0, bursts are the one source: 20 particles at time 0 and again every
        // 0.5 s, the same length as a particle's life.
        e.SetBursts(new ParticleBurst(0, 20, 0, 0.5f));
        e.ConeAngle = 35;
        e.ConeRadius = 0.15f;
        e.Seed(7);
        e.Play();
        return e;
    }

    [Fact]
    public void Bursts_emit_on_their_times_and_particles_die_after_their_life()
    {
        var e = Sparks();
        Host.Step(1, 0.125f);
        Assert.Equal(20, e.ParticleCount);
        Host.Step(3, 0.125f);   // t = 0.5: the next burst is due on the next step
        Assert.Equal(20, e.ParticleCount);
        // The count stays at 20 and not 40, because the old burst must be gone in the same step
        // that brings the new one.
        Host.Step(1, 0.125f);   // the first ones reach 0.5 s and die as the second burst comes
        Assert.Equal(20, e.ParticleCount);
        // A plain Stop ends emission but lets live particles finish; four steps make 0.5 s, their
        // full life.
        e.Stop();
        Host.Step(4, 0.125f);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void The_maximum_caps_the_live_particles_and_stop_with_clear_empties_at_once()
    {
        var e = Sparks();
        e.RateOverTime = 10_000;
        e.StartLifetime = 5;
        // Over 0.375 s the rate asks for 3750 particles and none reaches its 5 s life, so the
        // count is held at 60 by MaxParticles alone.
        Host.Step(3, 0.125f);
        Assert.Equal(60, e.ParticleCount);
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Particles_leave_inside_the_cone_and_fall_under_gravity()
    {
        var e = Sparks();
        e.ConeRadius = 0;
        Host.Step(1, 0.125f);
        var up = e.Transform.Forward;
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f);
        var start = new float[e.ParticleCount];
        for (int i = 0; i < e.ParticleCount; i++)
        {
            var v = e.ParticleVelocity(i);
            // The bound holds because new particles keep their starting velocity in the step that
            // emits them. Gravity over 0.125 s would take about 1.2 m/s off the upward part and
            // open a 35 degree angle to about 70.
            Assert.True(MathX.Angle(up, v) <= 35.01f);
            start[i] = e.ParticlePosition(i).Y;
        }
        // These steps end before the 0.5 s life is over, so the loop below still sees the first
        // burst.
        Host.Step(3, 0.125f);
        // 2 m/s up against 9.81 m/s² down: after 0.375 s each has turned and is falling.
        for (int i = 0; i < e.ParticleCount; i++) Assert.True(e.ParticleVelocity(i).Y < 0);
    }
}
