/*
 * Checks how AsedioMateriales turns a material's name into a siege material, and that the demo
 * runner passes its speed to the animator. Para builds or finds the material for one name, Aplicar
 * puts such materials on the renderers of a model, and Olvidar forgets what was measured and
 * reported so far. The material tests run this on the main thread of a headless host through Run
 * and compare the results outside it. SombrasHorda is static, so tests whose result depends on it
 * set it before asking for a material.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Siege.Battle;

/// <summary>The siege materials: one per authored name, walk cycles, tints, the shadow rule, glows and lamps.</summary>
public sealed class SiegeMaterialsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets its own host, and Dispose ends
    /// it.
    /// </summary>
    readonly HeadlessHost host = new();

    /// <summary>
    /// RunOnMain takes an action without a result, so the value leaves through a captured local.
    /// That relies on the action having finished when RunOnMain returns.
    /// </summary>
    T Run<T>(Func<T> f)
    {
        T r = default!;
        host.RunOnMain(() => r = f());
        return r;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Stands for a material as a model brings it. The name is what the tests vary; the Standard
    /// shader is only a starting point to be replaced.
    /// </summary>
    static Material Authored(string name) => new(Shader.Find("Standard")!) { Name = name };

    /// <summary>
    /// One cube child per name, in the given order, so that a test can reach a certain part by its
    /// index.
    /// </summary>
    static SceneObject Model(string root, params string[] materials)
    {
        var o = new SceneObject(root);
        foreach (var m in materials)
        {
            var part = Primitives.Create(PrimitiveType.Cube, withCollider: false, parent: o.Transform);
            part.GetComponent<Renderer>()!.SharedMaterial = Authored(m);
        }
        return o;
    }

    /// <summary>
    /// The rows differ in telling ways: "Mutante.fbx" walks, while "Mutante.abcd" does not. With
    /// horde shadows off the walker loses its shadow but the brute keeps it, and the cannon has
    /// none. Road and flat colours sit at queue 1990, so they are drawn before the others at 2000.
    /// </summary>
    [Theory]
    // name, shader, walk cycle, floor height, on the road, projected shadow, queue
    [InlineData("MAT_Roca", "ZEQ/AsedioLit", false, -3f, 0f, true, 2000)]
    [InlineData("Mutante.fbx", "ZEQ/AsedioAndar", true, 0f, 1f, false, 2000)]
    [InlineData("Mutante.abcd", "ZEQ/AsedioLit", false, 0f, 1f, true, 2000)]
    [InlineData("MAT_Bruto", "ZEQ/AsedioAndar", true, 0f, 1f, true, 2000)]
    [InlineData("MAT_Canon", "ZEQ/AsedioLit", false, 0f, 1f, false, 2000)]
    [InlineData("Calzada", "ZEQ/AsedioLit", false, -3f, 0f, true, 1990)]
    [InlineData("LISO_FF0000", "ZEQ/AsedioLit", false, -3f, 0f, true, 1990)]
    [InlineData("MAT_Palacio_marmol", "ZEQ/AsedioLit", false, 0f, 0f, false, 2000)]
    public void A_name_gets_its_shader_walk_cycle_and_shadow_rule(string name, string shader, bool walk, float floor, float road, bool shadow, int queue)
    {
        var m = Run(() => { AsedioMateriales.SombrasHorda = false; return AsedioMateriales.Para(name); });
        Assert.Equal(shader, m.Shader.Name);
        Assert.Equal(name, m.Name);
        Assert.True(m.EnableInstancing);
        // Only the property's presence is asked for: a material with "_Ritmo" has a walk cycle,
        // whatever its value.
        Assert.Equal(walk, m.TryGetFloat("_Ritmo", out _));
        // The palace row's floor and road values are placeholders that are not compared.
        if (!name.StartsWith("MAT_Palacio"))
        {
            Assert.Equal(floor, m.GetFloat("_SueloY"));
            Assert.Equal(road, m.GetFloat("_EnCalzada"));
        }
        // The projected shadow is a pass of the material, switched under the name "Always".
        Assert.Equal(shadow, m.GetShaderPassEnabled("Always"));
        Assert.Equal(queue, m.RenderQueue);
    }

    /// <summary>
    /// The two cubes start with separate material objects that merely share a name, so ending up
    /// with one instance shows that the name is the key.
    /// </summary>
    [Fact]
    public void Two_renderers_named_alike_share_one_tinted_material()
    {
        var (a, b) = Run(() =>
        {
            var o = Model("Piedras", "MAT_Roca", "MAT_Roca");
            AsedioMateriales.Aplicar(o);
            var rs = o.GetComponentsInChildren<Renderer>();
            Assert.All(rs, r => Assert.Equal(ShadowCastingMode.Off, r.ShadowCastingMode));
            Assert.All(rs, r => Assert.False(r.ReceiveShadows));
            return (rs[0].SharedMaterial!, rs[1].SharedMaterial!);
        });
        Assert.Same(a, b);
        Assert.Equal(new Color(0.74f, 0.8f, 0.92f, 1f), a.Color);
        Assert.Equal(-3f, a.GetFloat("_SueloY"));
    }

    /// <summary>
    /// FF0000 gives pure red. Text that is not hex, or nothing after the prefix, gives mid grey
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("LISO_FF0000", 1f, 0f, 0f)]
    [InlineData("LISO_zzzzzz", 0.5f, 0.5f, 0.5f)]
    [InlineData("LISO_", 0.5f, 0.5f, 0.5f)]
    public void Flat_colours_read_the_hex_after_the_prefix_or_fall_back_to_grey(string name, float r, float g, float b)
    {
        var c = Run(() => AsedioMateriales.Para(name).Color);
        Assert.Equal(new Color(r, g, b, 1f), c);
    }

    /// <summary>
    /// The counterpart of the table above, where the flag is off: only the walker's answer changes,
    /// the brute stays on and the cannon off.
    /// </summary>
    [Fact]
    public void Horde_shadows_switch_the_walkers_pass_but_not_the_brute_or_the_cannon()
    {
        var (mutante, bruto, canon) = Run(() =>
        {
            AsedioMateriales.SombrasHorda = true;
            return (AsedioMateriales.Para("MAT_Mutante").GetShaderPassEnabled("Always"), AsedioMateriales.Para("MAT_Bruto").GetShaderPassEnabled("Always"),
                AsedioMateriales.Para("MAT_Canon").GetShaderPassEnabled("Always"));
        });
        Assert.True(mutante);
        Assert.True(bruto);
        Assert.False(canon);
    }

    [Fact]
    public void Glows_are_cached_by_their_8_bit_colour_and_survive_forgetting()
    {
        var (a, b, c, d, after) = Run(() =>
        {
            var a = AsedioMateriales.Destello(1f, 0.8f, 0.35f, 1f);
            var b = AsedioMateriales.Destello(1f, 0.8f, 0.35f, 1f);
            var c = AsedioMateriales.Destello(1f, 0.8f, 0.35f, 0.5f);
            // 1.4 is held to 1, and 0.8001 × 255 is about 204.03, the same byte as 0.8.
            var d = AsedioMateriales.Destello(1.4f, 0.8001f, 0.35f, 1f); // clamped and quantised: the same key
            AsedioMateriales.Olvidar();
            return (a, b, c, d, AsedioMateriales.Destello(1f, 0.8f, 0.35f, 1f));
        });
        Assert.Same(a, b);
        Assert.NotSame(a, c);
        Assert.Same(a, d);
        Assert.Same(a, after);
        Assert.Equal("ZEQ/AsedioDestello", a.Shader.Name);
        // One byte per channel in hex, alpha last: 255 is FF, 0.8 × 255 = 204 is CC, and 0.35 ×
        // 255 = 89.25 becomes 89, which is 59.
        Assert.Equal("FFCC59FF", AsedioMateriales.Clave(new Color(1f, 0.8f, 0.35f, 1f)));
    }

    /// <summary>
    /// The colour word may be followed by more, as in "LUZ_roja_baliza", and is still recognised.
    /// </summary>
    [Theory]
    [InlineData("LUZ_cian", 0.35f, 0.92f, 1f)]
    [InlineData("LUZ_roja_baliza", 1f, 0.22f, 0.15f)]
    [InlineData("LUZ_ambar", 1f, 0.72f, 0.3f)]
    public void Lamps_glow_in_the_colour_their_name_says(string name, float r, float g, float b)
    {
        var m = Run(() => AsedioMateriales.Para(name));
        Assert.Equal("ZEQ/AsedioLuz", m.Shader.Name);
        Assert.Equal(new Color(r, g, b, 1f), m.Color);
    }

    [Fact]
    public void The_walk_axes_are_measured_once_per_material_until_forgotten()
    {
        using var log = Log.Capture();
        var (arriba, escala) = Run(() =>
        {
            var a = Model("Horda", "MAT_Mutante");
            // A quarter turn about the vertical axis leaves up as (0, 1, 0), while the part's
            // scale of 2 below must come out as "_Escala".
            a.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
            a.Transform.GetChild(0).LocalScale = new Vector3(2, 2, 2);
            AsedioMateriales.Aplicar(a);
            // A second model with the same material name must reuse the first measurement, so the
            // log line is still counted once.
            AsedioMateriales.Aplicar(Model("Horda2", "MAT_Mutante"));
            var m = a.GetComponentInChildren<Renderer>()!.SharedMaterial!;
            return (m.GetVector("_Arriba"), m.GetFloat("_Escala"));
        });
        Assert.Equal(1, log.Count("ZEQ-ASEDIO: MAT_Mutante arriba "));
        Assert.Equal(0f, arriba.X, 4);
        Assert.Equal(1f, arriba.Y, 4);
        Assert.Equal(0f, arriba.W);
        Assert.Equal(2f, escala, 4);
        Assert.Contains(log.Lines, l => l.Contains("escala 2 malla (1.00, 1.00, 1.00)"));
        Run(() => { AsedioMateriales.Olvidar(); AsedioMateriales.Aplicar(Model("Horda3", "MAT_Mutante")); return 0; });
        Assert.Equal(2, log.Count("ZEQ-ASEDIO: MAT_Mutante arriba "));
    }

    /// <summary>
    /// The warning names the material without its "MAT_" prefix. Asking twice logs it once; after
    /// Olvidar it is logged again.
    /// </summary>
    [Fact]
    public void A_missing_colour_texture_is_reported_once_per_name_until_forgotten()
    {
        using var log = Log.Capture();
        Run(() =>
        {
            AsedioMateriales.Para("MAT_SinArte");
            AsedioMateriales.Para("MAT_SinArte");
            return 0;
        });
        Assert.Equal(1, log.Count("ZEQ-ASEDIO: falta la textura de color de SinArte", LogLevel.Warning));
        Run(() => { AsedioMateriales.Olvidar(); AsedioMateriales.Para("MAT_SinArte"); return 0; });
        Assert.Equal(2, log.Count("ZEQ-ASEDIO: falta la textura de color de SinArte", LogLevel.Warning));
    }

    /// <summary>
    /// After the first pass the renderers hold siege materials, which keep the authored name. The
    /// second pass therefore looks up the same name and must get the same instance, not a new one.
    /// </summary>
    [Fact]
    public void A_second_application_finds_the_same_materials_by_name()
    {
        var same = Run(() =>
        {
            var o = Model("Foto", "MAT_Roca", "LUZ_cian");
            AsedioMateriales.Aplicar(o);
            var first = o.GetComponentsInChildren<Renderer>().Select(r => r.SharedMaterial).ToArray();
            AsedioMateriales.Aplicar(o);
            return first.Zip(o.GetComponentsInChildren<Renderer>().Select(r => r.SharedMaterial)).All(p => ReferenceEquals(p.First, p.Second));
        });
        Assert.True(same);
    }
}

/// <summary>The demo soldier runner hands its speed to the animator when it starts.</summary>
public sealed class DemoSoldierRunTests
{
    /// <summary>
    /// Without an animator there is nothing to compare: the case passes when the runner starts and
    /// steps without an exception.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_runner_sets_the_animator_speed_on_start(bool withAnimator)
    {
        using var host = new HeadlessHost();
        Animator? an = null;
        host.RunOnMain(() =>
        {
            var o = new SceneObject("Soldado");
            if (withAnimator) an = o.AddComponent<Animator>();
            // The speed is set before any frame is stepped, so it is in place when the runner
            // starts.
            o.AddComponent<ZeqDemoSoldadoRun>().speed = 2.5f;
        });
        host.Step(2);
        if (withAnimator) Assert.Equal(2.5f, an!.GetFloat("Speed"));
    }
}
