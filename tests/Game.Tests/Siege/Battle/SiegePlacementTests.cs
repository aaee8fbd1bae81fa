/*
 * Places models on a siege field in a headless host and checks what ends up in the scene and in
 * the battle's lists. The constructor builds one battle object at AsedioPreview.Origen, and tests
 * call its placing methods through Run, which brings a result back from the main thread. Template
 * registers small cube models whose part names, such as _LOD1, _col or _luz_, trigger the rules
 * under test. Placing also has side effects that are checked here, since turrets and obstacles are
 * entered in Defensas and Oleadas. The final tests need no scene and check how type and lane texts
 * are read.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Siege.Battle;

/// <summary>Placing the field's models: detail levels, markers, turrets, halos, road sections, squads, types and lanes.</summary>
public sealed class SiegePlacementTests : IDisposable
{
    /// <summary>
    /// Owned by the test object and released in Dispose; xUnit builds a new instance for each test
    /// case, so no battle is carried over.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly AsedioPreview b = null!;

    public SiegePlacementTests()
    {
        Rng.Seed(3);
        host.RunOnMain(() =>
        {
            // Must come before any placing by name: models such as Francotirador_L1 are looked up
            // among the registered ones.
            ZeqModelosAsedio.Registrar();
            var o = new SceneObject("AsedioPreview");
            o.Transform.Position = AsedioPreview.Origen;
            var battle = o.AddComponent<AsedioPreview>();
            // The component is switched off at once; the tests call its placing methods directly.
            battle.Enabled = false;
            return battle;
        }, out b);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads r straight after RunOnMain, so it relies on that call returning only when f has
    /// finished. Callers with nothing to return give back a dummy 0.
    /// </summary>
    T Run<T>(Func<T> f)
    {
        T r = default!;
        host.RunOnMain(() => r = f());
        return r;
    }

    /// <summary>
    /// Static, because registered paths outlive a single test instance; a repeated path would
    /// collide with an earlier template.
    /// </summary>
    static int next;

    /// <summary>A template of cubes named as given (a name "a/b" puts b under a), registered under a fresh path.</summary>
    static string Template(string root, params string[] parts)
    {
        // Gives for example "Prueba1Pieza". It is registered under "Asedio/" but returned without
        // that prefix, which is the form the placing methods take.
        var path = "Prueba" + Interlocked.Increment(ref next) + root;
        Templates.Register("Asedio/" + path, () =>
        {
            var o = new SceneObject(root);
            foreach (var p in parts)
            {
                var parent = o.Transform;
                var names = p.Split('/');
                // Parents must be listed before their children; an unknown parent throws instead
                // of quietly putting the part elsewhere.
                foreach (var n in names[..^1]) parent = parent.Find(n) ?? throw new InvalidOperationException(n);
                var part = Primitives.Create(PrimitiveType.Cube, withCollider: false, parent: parent);
                part.Name = names[^1];
                // A part with "_luz_" in its name gets the lamp material, others a plain one, so
                // one template can hold both kinds.
                part.GetComponent<Renderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = names[^1].Contains("_luz_") ? "LUZ_cian" : "MAT_Roca" };
            }
            return o;
        });
        return path;
    }

    /// <summary>
    /// A part may be hidden by switching off an object above it or just its renderer, so both are
    /// checked. A name that does not exist throws rather than counting as hidden.
    /// </summary>
    static bool Shown(SceneObject root, string name)
    {
        var t = root.Transform.FindDeep(name)!;
        return t.SceneObject.ActiveInHierarchy && t.SceneObject.GetComponent<Renderer>()!.Enabled;
    }

    /// <summary>
    /// The variant shows at level 1 alone; levels 0 and 2 both keep the plain part. The _col part
    /// is inactive at all three.
    /// </summary>
    [Theory]
    // detail, plain part shown, its _LOD1 variant shown
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    public void A_near_variant_replaces_its_plain_part_only_at_its_level(int detail, bool plain, bool variant)
    {
        var path = Template("Pieza", "Bloque", "Bloque_LOD1", "Bloque_col");
        var (p, v, col) = Run(() =>
        {
            var o = b.Poner(path, 0, 0, 0, 1, detail)!;
            return (Shown(o, "Bloque"), Shown(o, "Bloque_LOD1"), o.Transform.FindDeep("Bloque_col")!.SceneObject.ActiveSelf);
        });
        Assert.Equal(plain, p);
        Assert.Equal(variant, v);
        Assert.False(col);
    }

    /// <summary>
    /// This template has no plain part, so at levels 0 and 1 nothing of it is visible.
    /// </summary>
    [Theory]
    [InlineData(2, true, true)]
    [InlineData(1, false, false)]
    [InlineData(0, false, false)]
    public void Near_and_far_meshes_stay_only_at_level_2(int detail, bool near, bool far)
    {
        var path = Template("Bicho", "Bicho_LOD2", "Bicho_LOD3");
        var (n, f) = Run(() =>
        {
            var o = b.Poner(path, 0, 0, 0, 1, detail)!;
            return (Shown(o, "Bicho_LOD2"), Shown(o, "Bicho_LOD3"));
        });
        Assert.Equal(near, n);
        Assert.Equal(far, f);
    }

    [Theory]
    [InlineData("Francotirador_L1", 3f)]
    [InlineData("Bateria_L1", 0.9f)]
    public void Turrets_fire_at_their_kind_s_cadence(string name, float cadence)
    {
        var t = Run(() =>
        {
            // Placing a turret model enters it in Defensas.torretas as a side effect, and Single
            // also proves that it is entered just once.
            b.Poner(name, 0, 5, 0, 1, 0);
            return b.Defensas.torretas.Single();
        });
        Assert.Equal(cadence, t.cadencia);
        // The first shot is due between 0.5 and 2 whatever the cadence, so even the sniper's 3
        // does not delay it.
        Assert.InRange(t.proximo, 0.5f, 2f);
        Assert.NotNull(t.cabeza);
        Assert.NotNull(t.boca);
        Assert.NotNull(t.tubo);
        Assert.False(t.traza!.Enabled);
        // The beacon lamp and its halo blink together.
        Assert.Equal(2, b.balizas.Count);
    }

    [Fact]
    public void A_missing_model_is_reported_and_leaves_nothing()
    {
        using var log = Log.Capture();
        // A missing model gives null and a warning instead of an exception, so callers must check
        // the result.
        Assert.Null(Run(() => b.PonerEn("NoExiste", 0, 1, 0, 0, 1, 0)));
        Assert.True(log.Contains("ZEQ-ASEDIO: falta el asset NoExiste", LogLevel.Warning));
    }

    [Fact]
    public void Placing_keeps_the_model_s_own_pose_under_the_turn_and_scale()
    {
        var path = Template("Girado", "Cuerpo");
        var (pos, rot, scale) = Run(() =>
        {
            var o = b.PonerEn(path, 1, 2, 3, 90, 2, 0)!;
            return (o.Transform.LocalPosition, o.Transform.LocalRotation, o.Transform.LocalScale);
        });
        Assert.Equal(new Vector3(1, 2, 3), pos);
        // Rotations are compared by the angle between them, because opposite quaternions describe
        // the same turn and the values carry rounding.
        Assert.True(Rotation.Angle(rot, Rotation.Euler(0, 90, 0)) < 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), scale);
    }

    [Fact]
    public void Lamps_get_a_halo_except_on_the_horde_level()
    {
        var path = Template("Farol", "Farol_luz_bombilla");
        var (near, horde) = Run(() =>
        {
            var a = b.Poner(path, 0, 0, 0, 1, 0)!;
            var h = b.Poner(path, 0, 0, 0, 1, 2)!;
            // Disco is the halo's object under the lamp; finding none at level 2 means that it was
            // not created there.
            return (a.Transform.FindDeep("Disco"), h.Transform.FindDeep("Disco"));
        });
        Assert.NotNull(near);
        Assert.Null(horde);
        var m = near!.SceneObject.GetComponent<Renderer>()!.SharedMaterial!;
        // Colours are compared as bytes, which hides tiny float differences.
        Assert.Equal(new Color(0.35f, 0.92f, 1f, 0.22f).ToColor32(), m.Color.ToColor32());
        // 1 m lamp × 1.6, clamped to 0.9.
        Assert.Equal(0.9f, near.LossyScale.X, 3);
    }

    [Fact]
    public void A_road_model_authored_across_is_turned_and_aligned_at_its_near_edge()
    {
        Templates.Register("Asedio/PruebaCalzadaCruzada", () =>
        {
            var o = new SceneObject("Cruzada");
            var p = Primitives.Create(PrimitiveType.Cube, withCollider: false, parent: o.Transform);
            // The road piece is 10 long across X and 8 along Z, and sits off its root by 3 and -2,
            // so both the turn and the alignment have something to correct.
            p.Transform.LocalScale = new Vector3(10, 0.2f, 8);
            p.Transform.LocalPosition = new Vector3(3, 0, -2);
            return o;
        });
        var box = Run(() =>
        {
            b.Tender("PruebaCalzadaCruzada", 8);
            // The section just laid is the last child of the battle.
            var o = b.Transform.GetChild(b.Transform.ChildCount - 1).SceneObject;
            Renderer.TryGetBounds(o, out var caja);
            return caja;
        });
        // After the quarter turn the 10 runs along Z and the 8 along X. The offset is gone: the
        // piece is centred on the road, and its near edge, not its centre, lies at the requested
        // 8.
        Assert.Equal(8f, box.Size.X, 3);
        Assert.Equal(10f, box.Size.Z, 3);
        Assert.Equal(AsedioPreview.Origen.X, box.Center.X, 3);
        Assert.Equal(AsedioPreview.Origen.Z + 8f, box.Min.Z, 3);
    }

    [Fact]
    public void A_squad_is_three_soldier_turrets_and_an_obstacle()
    {
        Run(() =>
        {
            // The obstacle stands at the squad's own position with a radius of 0.95.
            b.Escuadra(1.9f, 7.6f);
            return 0;
        });
        Assert.Equal(3, b.Defensas.torretas.Count);
        Assert.All(b.Defensas.torretas, t => Assert.Equal(0.45f, t.cadencia));
        Assert.Equal(new AsedioPreview.Estorbo(1.9f, 7.6f, 0.95f), b.Oleadas.estorbos.Single());

    }

    [Fact]
    public void A_squad_without_its_soldier_model_keeps_marker_and_obstacle()
    {
        using var log = Log.Capture();
        Run(() =>
        {
            // A model that is gone reads as missing.
            var gone = new SceneObject("Soldado");
            // Registers an object that is already destroyed, so the lookup for Soldado finds an
            // entry but no usable model.
            SceneObject.DestroyNow(gone);
            Resources.Register("Asedio/Soldado", gone);
            b.Escuadra(0, 5);
            return 0;
        });
        // No soldier means no turret, but the squad's marker and obstacle do not depend on the
        // model and must remain.
        Assert.Empty(b.Defensas.torretas);
        Assert.Single(b.Oleadas.estorbos);
        Assert.NotNull(Run(() => b.Transform.Find("Escuadra")));
        Assert.True(log.Contains("ZEQ-ASEDIO: falta el asset Soldado", LogLevel.Warning));
    }

    /// <summary>
    /// The match is exact and minds capitals, so "Runner" is unknown. Unknown, empty and null types
    /// fall back to Mutante, so a server value can't leave an enemy without a model.
    /// </summary>
    [Theory]
    [InlineData("mutant", "Mutante")]
    [InlineData("runner", "Corredor")]
    [InlineData("brute", "Bruto")]
    [InlineData("spore", "Espora")]
    [InlineData("engram", "Engendro")]
    [InlineData("Runner", "Mutante")]
    [InlineData("", "Mutante")]
    [InlineData(null, "Mutante")]
    public void Server_types_map_to_models(string? type, string model) => Assert.Equal(model, AsedioPreview.MapearTipo(type));

    [Theory]
    [InlineData("center", 0f)]
    [InlineData("left", -1.75f)]
    [InlineData("right", 1.75f)]
    public void Named_lanes_are_fixed(string lane, float x) => Assert.Equal(x, AsedioPreview.AsignarCarril(lane));

    /// <summary>
    /// Lane names are neither trimmed nor matched without regard to case: "Center" and " left"
    /// count as unknown.
    /// </summary>
    [Theory]
    [InlineData("Center")]
    [InlineData(" left")]
    [InlineData("middle")]
    public void Any_other_lane_text_is_a_random_x_on_the_road(string lane)
    {
        var xs = Enumerable.Range(0, 40).Select(_ => AsedioPreview.AsignarCarril(lane)).ToArray();
        Assert.All(xs, x => Assert.InRange(x, -2.8f, 2.8f));
        // Any fixed lane would give one distinct value in 40 draws; more than 30 shows a fresh
        // random draw per call.
        Assert.True(xs.Distinct().Count() > 30);
    }
}
