/*
 * Checks the near and far meshes of the horde's models, first on the loaded models and then on
 * walkers placed in an open battle. The constructor must register the models before either test
 * loads one, and since xUnit makes a new instance for each test, each gets its own headless host.
 */
using Engine;

namespace Game.Tests.Siege.Battle;

/// <summary>The horde's detail levels: every walker has a near and a far mesh, the far one light, and it casts the shadow.</summary>
public sealed class HordeDetailTests : IDisposable
{
    readonly HeadlessHost host = new();

    public HordeDetailTests() => host.RunOnMain(() =>
    {
        XOL.Core.Loc.Cambiar("en");
        XOL.Buildings.ZeqModelosCiudad.Registrar();
        ZeqModelosAsedio.Registrar();
    });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Single throws unless exactly one mesh carries the suffix, and inactive children are searched
    /// so that a hidden level is found too.
    /// </summary>
    static Mesh MeshOf(SceneObject model, string suffix) =>
        model.GetComponentsInChildren<MeshFilter>(includeInactive: true).Single(f => f.SceneObject.Name.EndsWith(suffix, StringComparison.Ordinal)).SharedMesh!;

    /// <summary>
    /// Three indices make one triangle.
    /// </summary>
    static int Triangles(Mesh m) => m.GetIndexCount(0) / 3;

    public static TheoryData<string> Horde() => new(ZeqModelosAsedio.Horda);

    [Theory]
    [MemberData(nameof(Horde))]
    public void Each_walker_has_a_far_mesh_of_a_few_hundred_triangles_and_a_heavier_near_one(string model)
    {
        host.RunOnMain(() =>
        {
            var o = Resources.Load<SceneObject>("Asedio/" + model)!;
            int near = Triangles(MeshOf(o, "_LOD2")), far = Triangles(MeshOf(o, "_LOD3"));
            Assert.InRange(far, 12, 500);
            Assert.True(near > far * 2, $"{model}: near {near}, far {far}");
        });
    }

    [Fact]
    public void A_placed_walkers_near_mesh_casts_its_shadow_with_its_far_mesh()
    {
        AsedioPreview? b = null;
        host.RunOnMain(() =>
        {
            Rng.Seed(5);
            AsedioPreview.Open(40, true, 0, null);
            b = AsedioPreview.instancia;
        });
        host.Step(1, 1f / 60f);
        host.RunOnMain(() =>
        {
            var walkers = b!.Oleadas.enemigos.Where(e => e.mallaCerca != null).ToList();
            // Entries without a near mesh were filtered out above, so a count of 40 proves that no
            // requested walker lacks one.
            Assert.Equal(40, walkers.Count);
            foreach (var e in walkers)
            {
                var near = e.mallaCerca!.GetComponent<MeshFilter>()!.SharedMesh!;
                // It has to be the very same mesh object, not merely one of equal shape.
                Assert.Same(e.mallaLejos!.GetComponent<MeshFilter>()!.SharedMesh, near.FarMesh);
            }
        });
    }
}
