/*
 * Checks the scene content cameras draw: primitive and hand-built meshes, renderer bounds, lines,
 * skinned models, templates and their placeholders, lights, ambient and fog settings, and
 * instanced draws. Most tests build objects directly, read a property and compare it with a number
 * that can be worked out by hand from the sizes and scales used. Model tests go through
 * Templates.Instantiate by path and then look up parts by name, so those names act as a contract
 * with the code that uses the models. HostTest supplies the Host, whose Step advances a frame
 * where a test needs one.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests;

public class Render3dSceneTests : HostTest
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows fix the unit sizes other code scales from: a cylinder or capsule is 2 high, so a Y
    /// scale of 1 gives 2 units, and a plane is 10 across. Plane and quad have no thickness on one
    /// axis.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 1, 1, 1)]
    [InlineData(PrimitiveType.Sphere, 1, 1, 1)]
    [InlineData(PrimitiveType.Cylinder, 1, 2, 1)]
    [InlineData(PrimitiveType.Capsule, 1, 2, 1)]
    [InlineData(PrimitiveType.Plane, 10, 0, 10)]
    [InlineData(PrimitiveType.Quad, 1, 1, 0)]
    public void Primitives_have_their_sizes_centred_on_the_origin(PrimitiveType type, float x, float y, float z)
    {
        var mesh = Primitives.GetMesh(type);
        Near(new Vector3(x, y, z), mesh.Bounds.Size, 1e-3f);
        Near(Vector3.Zero, mesh.Bounds.Center, 1e-3f);
        // The mesh is shared between callers, so changing the returned instance would change the
        // shape for its other users too.
        Assert.Same(mesh, Primitives.GetMesh(type));
    }

    /// <summary>
    /// Sphere counts are 2 x segments x rings, with 3 rings raised to 4: 2 x 6 x 4 = 48. Capsules
    /// have one band more for the straight part: 2 x 6 x 5 = 60 and 2 x 12 x 9 = 216.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Sphere, 6, 4, 48)]
    [InlineData(PrimitiveType.Sphere, 6, 3, 48)] // rings go up to an even count: the capsule splits at the equator
    [InlineData(PrimitiveType.Capsule, 6, 4, 60)]
    [InlineData(PrimitiveType.Capsule, 12, 8, 216)]
    [InlineData(PrimitiveType.Cylinder, 8, 4, 32)]
    public void Coarse_shapes_keep_the_shared_ones_outline_with_fewer_triangles(PrimitiveType type, int segments, int rings, int triangles)
    {
        var coarse = Primitives.BuildCoarse(type, segments, rings);
        Assert.Equal(triangles, coarse.Triangles.Length / 3);
        Assert.True(coarse.Triangles.Length < Primitives.GetMesh(type).Triangles.Length);
        // As tall; across, the polygon's corners touch the round outline.
        var full = Primitives.GetMesh(type).Bounds.Size;
        Assert.Equal(full.Y, coarse.Bounds.Size.Y, 3);
        // The lower limit leaves room for the coarsest rows: a hexagon with its corners on the
        // circle is only cos 30°, about 0.866, of the diameter wide across its flats.
        Assert.InRange(coarse.Bounds.Size.X, full.X * 0.85f, full.X + 1e-3f);
        Assert.InRange(coarse.Bounds.Size.Z, full.Z * 0.85f, full.Z + 1e-3f);
        var v = coarse.Vertices; var n = coarse.Normals; var t = coarse.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side the triangle faces by its winding. Its
            // dot product with the summed corner normals must be positive, or the triangle is
            // wound the wrong way round and faces into the shape.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with two corners at the same place, as at a pole, has no area and no
            // direction; its dot product would be zero and fail the check.
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void Primitive_triangles_are_clockwise_seen_from_their_normal_side(PrimitiveType type)
    {
        var m = Primitives.GetMesh(type);
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        // Normals and texture coordinates run parallel to the vertices, so all three arrays need
        // the same length for one index to serve them.
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.Uv.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // In these left-handed axes, corners listed clockwise as seen from outside give a
            // cross product that points outwards, which is the same side as the normals.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, typeof(BoxCollider))]
    [InlineData(PrimitiveType.Sphere, typeof(SphereCollider))]
    [InlineData(PrimitiveType.Cylinder, typeof(CapsuleCollider))]
    [InlineData(PrimitiveType.Capsule, typeof(CapsuleCollider))]
    [InlineData(PrimitiveType.Plane, typeof(MeshCollider))]
    [InlineData(PrimitiveType.Quad, typeof(MeshCollider))]
    public void Primitives_come_with_their_collider_or_without(PrimitiveType type, Type collider)
    {
        var with = Primitives.Create(type);
        // IsType wants the exact type, so a derived collider would fail. Note that a cylinder gets
        // a capsule collider, whose ends are round where the drawn ones are flat.
        Assert.IsType(collider, with.GetComponent<Collider>());
        Assert.NotNull(with.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(type.ToString(), with.Name);
        Assert.Null(Primitives.Create(type, withCollider: false).GetComponent<Collider>());
    }

    [Fact]
    public void A_primitive_collider_is_hit_by_a_ray()
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(0, 0, 5);
        // No frame is stepped between moving the cube and casting, so the ray must see the new
        // position at once. The near face is at 5 - 0.5 = 4.5.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Bounds_of_a_tree_are_the_union_of_the_enabled_renderers_world_bounds()
    {
        var root = new SceneObject("Edificio");
        root.Transform.Position = new Vector3(10, 0, 0);
        var body = Primitives.Create(PrimitiveType.Cube, false, root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Scaled by (4, 2, 4) around (10, 1, 0), the unit cube covers x 8 to 12, y 0 to 2 and z -2
        // to 2.
        body.Transform.LocalScale = new Vector3(4, 2, 4);
        var tower = Primitives.Create(PrimitiveType.Cylinder, false, body.Transform);
        // The parent's Y scale of 2 turns 1.5 into 3, so the tower's centre is at y = 1 + 3 = 4
        // and its 4 m reach from 2 to 6.
        tower.Transform.LocalPosition = new Vector3(0, 1.5f, 0);     // in the body's scaled space: up 3 m
        tower.Transform.LocalScale = new Vector3(0.25f, 1, 0.25f);    // 1 m wide, 4 m high
        var hidden = Primitives.Create(PrimitiveType.Sphere, false, root.Transform);
        hidden.Transform.LocalPosition = new Vector3(0, 50, 0);
        hidden.SetActive(false);
        var off = Primitives.Create(PrimitiveType.Cube, false, root.Transform);
        off.Transform.LocalPosition = new Vector3(-40, 0, 0);
        off.GetComponent<MeshRenderer>()!.Enabled = false;
        root.AddComponent<WorldTextStandIn>();

        Assert.True(Renderer.TryGetBounds(root, out var b));
        // The union takes its width and floor from the body and its top, 6, from the tower. The
        // sphere on the inactive object and the disabled cube far to the left must not stretch it.
        Near(new Vector3(8, 0, -2), b.Min);
        Near(new Vector3(12, 6, 2), b.Max);
        Assert.True(Renderer.TryGetBounds(root, out var all, includeInactive: true));
        // With inactive objects included, the sphere at y = 50 with radius 0.5 sets the top at
        // 50.5.
        Assert.Equal(50.5f, all.Max.Y, 3);
        // With no renderer to measure the method reports false, so a caller must check the result
        // before using the bounds.
        Assert.False(Renderer.TryGetBounds(new SceneObject("empty"), out _));
    }

    /// <summary>A non-renderer component (a label) on the measured tree: it adds nothing.</summary>
    sealed class WorldTextStandIn : Component { }

    [Fact]
    public void World_bounds_of_a_turned_renderer_enclose_its_corners()
    {
        var cube = Primitives.Create(PrimitiveType.Cube, false);
        cube.Transform.LocalRotation = Rotation.Euler(0, 45, 0);
        var b = cube.GetComponent<MeshRenderer>()!.Bounds;
        // World bounds stay aligned to the axes, so a cube turned 45° about Y needs its diagonal,
        // about 1.414, in X, while its height stays 1.
        Assert.Equal(MathF.Sqrt(2), b.Size.X, 3);
        Assert.Equal(1f, b.Size.Y, 3);
    }

    [Fact]
    public void Code_built_meshes_keep_sub_meshes_and_recalculate_bounds_and_normals()
    {
        var m = new Mesh("grid");
        // Four corners of a flat unit square, plus a fifth vertex at (2, 1, 0) that widens the
        // bounds and tilts the last triangle.
        m.Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0), new(2, 1, 0)];
        // The count is raised first, so that sub-mesh 1 exists when its triangles are set.
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([0, 2, 3, 2, 4, 3], 1);
        m.RecalculateNormals();
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(3, m.GetIndexCount(0));
        Assert.Equal(6, m.GetIndexCount(1));
        // Triangles joins the sub-meshes: 3 + 6 = 9 indices.
        Assert.Equal(9, m.Triangles.Length);
        // The bounds already fit all five vertices here, though the test makes no explicit call to
        // recalculate them.
        Near(new Vector3(2, 1, 1), m.Bounds.Size);
        // Vertex 1 belongs only to the flat first triangle, so its normal is straight up, with
        // nothing blended in from the tilted one.
        Near(Vector3.UnitY, m.Normals[1]);
        // Index 9 points past the five vertices and is refused when set, before any drawing could
        // read it.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 9], 0));
        int v = m.Version;
        m.Uv = new Vector2[5];
        // Each write is expected to raise Version; a user that keeps a copy of the mesh data can
        // compare it to notice a change.
        Assert.True(m.Version > v);
    }

    [Fact]
    public void Line_renderers_keep_points_widths_and_world_bounds()
    {
        var o = new SceneObject("beam");
        var line = o.AddComponent<LineRenderer>();
        // The count makes room for the points, so it is set before SetPosition addresses them by
        // index.
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(0, 0, 0));
        line.SetPosition(1, new Vector3(0, 0, 10));
        line.SetWidth(0.12f, 0.4f);
        // The width runs linearly from start to end: halfway it is (0.12 + 0.4) / 2 = 0.26.
        Assert.Equal(0.26f, line.WidthAt(0.5f), 4);
        // The 10-unit length grows by half the widest width at each end: 0.2 + 10 + 0.2 = 10.4.
        Assert.Equal(10.4f, line.Bounds.Size.Z, 3);
        line.UseWorldSpace = false;
        o.Transform.Position = new Vector3(5, 0, 0);
        // The stored points stay as they were but are now read in the object's own space, so (0,
        // 0, 10) moves along with the object to (5, 0, 10).
        Near(new Vector3(5, 0, 10), line.WorldPoint(1));
        Assert.Equal(ShadowCastingMode.Off, line.ShadowCastingMode);
        line.SetPositions(new Vector3[48]);
        // SetPositions replaces the count as well as the points, here from 2 to 48.
        Assert.Equal(48, line.PositionCount);
    }

    [Fact]
    public void Skinned_meshes_keep_named_bones_and_draw_their_mesh_bounds()
    {
        var troop = Templates.Instantiate("Asedio/TropaVanguardia", null)!;
        Assert.NotNull(troop.Transform.FindDeepContaining("spine"));
        Assert.NotNull(troop.Transform.FindDeep("DEF-hand.L"));
        Assert.NotNull(troop.Transform.FindDeep("DEF-hand.R"));
        var smr = troop.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(6, smr.BoneCount);
        // Bones must belong to this copy. If they still pointed into the template, posing one
        // troop would not move its own skeleton and copies would share a pose.
        Assert.True(smr.Bones.All(b => b != null && b.IsChildOf(troop.Transform)), "bones are remapped to the copy");
        Assert.True(Renderer.TryGetBounds(troop, out var b));
        Assert.InRange(b.Size.Y, 1.5f, 2.2f);
    }

    [Fact]
    public void Placeholder_models_keep_the_names_the_game_looks_for()
    {
        Assert.Contains("Ciudad/Obra/ObraGrua", PlaceholderModels.Paths);
        var crane = Templates.Instantiate("Ciudad/Obra/ObraGrua", null)!;
        var jib = crane.Transform.FindDeep("Pluma")!;
        // The jib must hang under "Giro", so that turning that node swings it.
        Assert.Equal("Giro", jib.Parent!.SceneObject.Name);
        Assert.True(Renderer.TryGetBounds(crane, out var cb));
        Assert.InRange(cb.Size.Y, 0.8f, 1.1f);

        var palace = Templates.Instantiate("Asedio/PalacioV2", null)!;
        // Game code finds these parts by exact name, so renaming one in the model breaks the
        // lookup without a compile error.
        foreach (var part in new[] { "Palacio_base", "Palacio_escalinatas", "Palacio_torre", "Palacio_completo", "Palacio_columnas",
                     "Palacio_contrafuertes", "Palacio_torres_sec", "Palacio_alas", "Palacio_plataformas", "Palacio_corona",
                     "Palacio_supremo", "Palacio_anillos_sup" })
            Assert.NotNull(palace.Transform.FindDeep(part));
        Assert.True(Renderer.TryGetBounds(palace.Transform.Find("Palacio_base")!.SceneObject, out var pb));
        Assert.Equal(10f, pb.Size.X, 3);
        Assert.NotNull(Templates.Get("CityMap/CiudadPalacio"));
    }

    [Fact]
    public void A_real_template_is_never_replaced_by_a_placeholder()
    {
        Templates.Register("Test/Real", () => new SceneObject("Real"));
        // The path is already taken by a real template, so this registration is ignored and the
        // path is not listed among the placeholders either.
        PlaceholderModels.Register("Test/Real", () => new SceneObject("Placeholder"));
        Assert.Equal("Real", Templates.Get("Test/Real")!.Name);
        Assert.DoesNotContain("Test/Real", PlaceholderModels.Paths);
    }

    [Fact]
    public void The_sun_is_the_brightest_enabled_directional_light()
    {
        // The type is left unset on "a" and "b"; both count as directional by default.
        var a = new SceneObject("a").AddComponent<Light>();
        a.Intensity = 1.1f;
        var b = new SceneObject("b").AddComponent<Light>();
        b.Intensity = 1.45f;
        b.Transform.EulerAngles = new Vector3(43, 250, 0);
        var p = new SceneObject("p").AddComponent<Light>();
        p.Type = LightType.Point;
        p.Intensity = 9;
        // The point light has the highest intensity, 9, but is not directional, so 1.45 wins over
        // 1.1.
        Assert.Same(b, Light.Sun());
        Near(b.Transform.Forward, b.Direction);
        b.Enabled = false;
        Assert.Same(a, Light.Sun());
        // These lists take in every light type: "a" and the point light are enabled, and "b" is
        // counted only by FindAll.
        Assert.Equal(2, Light.AllEnabled.Count);
        Assert.Equal(3, Light.FindAll().Count);
    }

    [Fact]
    public void Ambient_and_fog_are_saved_and_restored_whole()
    {
        // The snapshot must hold values of its own: it has to differ from the settings once they
        // change, and compare equal by value after Restore.
        var before = RenderSettings.Capture();
        RenderSettings.AmbientLight = new Color(0.76f, 0.71f, 0.80f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.62f, 0.5f, 0.47f);
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 26;
        RenderSettings.FogEndDistance = 84;
        Assert.NotEqual(before, RenderSettings.Capture());
        RenderSettings.Restore(before);
        Assert.Equal(before, RenderSettings.Capture());
        // Fog is off in the state the test starts from, so this shows that the switch itself was
        // put back and not just the colours and distances.
        Assert.False(RenderSettings.Fog);
    }

    [Fact]
    public void Instanced_draws_queue_copies_for_one_frame()
    {
        var mats = new Matrix4x4[3000];
        for (int i = 0; i < mats.Length; i++) mats[i] = Matrix4x4.CreateTranslation(i, 0, 0);
        Graphics.DrawMeshInstanced(Primitives.GetMesh(PrimitiveType.Cube), null, mats);
        // The caller may reuse its array after the call: overwriting an entry leaves the queued
        // count at 3000.
        mats[0] = default;
        var q = Host.Service<Render3dState>().Instanced;
        Assert.Equal(3000, q.InstanceCount);
        // One frame empties the queue, so a caller that wants the copies to stay visible has to
        // draw them again each frame.
        Host.Step();
        Assert.Equal(0, q.InstanceCount);
    }
}
