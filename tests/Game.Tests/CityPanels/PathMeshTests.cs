/*
 * Checks the path tool's arithmetic on curves simple enough to work out by hand, then the mesh
 * built from it. Most tests use Bezier alone and need no engine. Straight gives a curve on which x
 * is 30 times t, so lengths and positions can be predicted. The cube test starts an offline
 * harness, because it adds components, logs and builds a mesh and a collider; its component work
 * goes through h.Main.
 */
using System.Numerics;
using Engine;
using Game.Tests.Harness;

namespace Game.Tests.CityPanels;

/// <summary>The path mesh tool's numbers: Bezier points and tangents, length tables, the copies along the path and the built mesh.</summary>
public class PathMeshTests
{
    /// <summary>A straight segment 30 long along x with evenly spaced control points.</summary>
    static Bezier Straight() => new() { points = [Vector3.Zero, new(10, 0, 0), new(20, 0, 0), new(30, 0, 0)] };

    /// <summary>
    /// The default segment adds (0,0), (10,20), (30,20) and (40,0) in x and y to the given point,
    /// which makes an arch 40 wide. Neighbouring segments share an anchor, so the first has 4
    /// points and a further one adds 3. Growing the straight path therefore appends 40, 50 and 60,
    /// and removing segment 1 leaves 4 points again.
    /// </summary>
    [Fact]
    public void A_new_path_has_one_segment_and_grows_straight()
    {
        var b = new Bezier(new Vector3(1, 2, 3));
        Assert.Equal([new(1, 2, 3), new(11, 22, 3), new(31, 22, 3), new(41, 2, 3)], b.points);
        Assert.Equal((4, 1, 2), (b.NumPoints, b.NumSegments, b.NumAnchorPoints));
        var s = Straight();
        s.AddSegment();
        Assert.Equal([new(40, 0, 0), new(50, 0, 0), new(60, 0, 0)], s.points.Skip(4));
        Assert.Equal(2, s.NumSegments);
        Assert.Equal([Vector3.Zero, new(30, 0, 0), new(60, 0, 0)], s.GetAnchorPoints());
        s.RemoveSegment(1);
        Assert.Equal(4, s.NumPoints);
    }

    /// <summary>
    /// For t = 1.5 the position check is skipped and the tangent must still be the unit x
    /// direction. Four coinciding points have no direction, and the expected answer is then a zero
    /// vector rather than NaN from normalising a zero length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 30f)]
    [InlineData(1.5f, 30f)]    // t is clamped for tangents only; the point formula is the curve's
    public void Points_and_tangents(float t, float x)
    {
        var b = Straight();
        if (t <= 1) Assert.Equal(new Vector3(x, 0, 0), Bezier.GetPoint(b.points, t));
        Assert.Equal(Vector3.UnitX, b.GetTangent(b.points, t));
        Assert.Equal(Vector3.Zero, b.GetTangent([Vector3.One, Vector3.One, Vector3.One, Vector3.One], 0.3f));
    }

    /// <summary>
    /// The table has 400 entries 0.075 apart, so the last is 399 * 0.075 = 29.925 and falls one
    /// step short of the full 30.
    /// </summary>
    [Fact]
    public void Length_tables_step_by_a_four_hundredth_and_map_back_to_t()
    {
        var table = Straight().ReferenceLengths().Single();
        Assert.Equal(400, table.Count);
        Assert.Equal(0, table[0]);
        Assert.Equal(29.925f, table[^1], 3);
        // Entry i stands for t = i / (count - 1).
        Assert.Equal(200f / 399, Bezier.CalculatetValue(table, table[200]), 5);
        // Entries 200 and 201 are 15 and 15.075. Their midpoint less 0.0375 is entry 200 itself,
        // so t is 200/399 = 0.5013; the midpoint lies between the entries and gives 200.5/399 =
        // 0.5025. Lengths outside the table clamp to 0 and 1.
        Assert.Equal(0.5013f, Bezier.CalculatetValue(table, (table[200] + table[201]) / 2 - 0.0375f), 4);
        Assert.Equal(0.5025f, Bezier.CalculatetValue(table, (table[200] + table[201]) / 2), 4);
        Assert.Equal(0f, Bezier.CalculatetValue(table, -3f));
        Assert.Equal(1f, Bezier.CalculatetValue(table, 99f));
    }

    /// <summary>
    /// The positions 0, 0.75 and 2 describe a mesh 2 long. The end of one copy is the start of the
    /// next, so 2 appears once in the cuts and the second copy adds 2.75 and 4.
    /// </summary>
    [Fact]
    public void Copies_are_laid_end_to_end_and_carry_over_into_the_next_segment()
    {
        var b = Straight();
        b.AddSegment();
        var tables = b.ReferenceLengths();
        var cuts = b.MeshLengthsOnCurve([0f, 0.75f, 2f], tables);
        Assert.Equal(0f, cuts[0][0]);
        Assert.Equal([0f, 0.75f, 2f, 2.75f, 4f], cuts[0].Take(5));
        // 60 long in all (less the sampling's last step): 29 whole copies of 2.
        Assert.Equal(29, b.NumMeshes);
        // The first segment measures 29.925 and holds 14 whole copies, which leaves 15 of the 29
        // for the second. The copy that straddles the joint makes the second segment's first cut
        // start up to one mesh length in.
        Assert.Equal(b.NumMeshes, b.NumMeshesPerSegment.Sum());
        var carried = cuts[1][0];
        Assert.InRange(carried, 0f, 2f);
        Assert.Equal(14, b.NumMeshesPerSegment[0]);
    }

    /// <summary>
    /// A cube 1 long fits 29 whole times into the sampled length of 29.925. With 24 vertices and 36
    /// triangle indices per cube, the built mesh has 696 vertices and 1044 indices.
    /// </summary>
    [Fact]
    public async Task A_cube_along_a_straight_path_becomes_one_mesh_of_its_copies_with_a_collider()
    {
        await using var h = await GameHarness.StartAsync(new HarnessOptions { WithServer = false, StartConnection = false });
        // The capture has to be open before UpdateNewMesh runs, since the warning about the
        // missing material is logged during the build.
        using var capture = Log.Capture();
        var path = h.Main(() =>
        {
            var o = new SceneObject("Camino");
            var p = o.AddComponent<PathObject>();
            p.CreateNewPath();
            p.bezier!.points = [Vector3.Zero, new(10, 0, 0), new(20, 0, 0), new(30, 0, 0)];
            p.extrusionAxis = PathObject.ExtrusionAxis.X;
            p.mesh = Primitives.GetMesh(PrimitiveType.Cube);
            p.UpdateNewMesh();
            return p;
        });
        Assert.True(capture.Contains("No material chosen", LogLevel.Warning));
        Assert.Equal([0f, 1f], path.distinctVertexPositions);
        Assert.Equal((1f, 1f, 1f), (path.MeshLength, path.MeshWidth, path.MeshHeight));
        int copies = path.bezier!.NumMeshes;
        Assert.Equal(29, copies);
        var built = path.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(24 * copies, built.VertexCount);
        Assert.Equal(24 * copies, path.VertCount);
        Assert.Equal(36 * copies, built.Triangles.Length);
        // Extents are half sizes, so they are doubled to compare with the 29 units the copies
        // cover.
        Assert.InRange(built.Bounds.Extents.X * 2, 28.5f, 29.5f);
        Assert.Equal(Primitives.GetMesh(PrimitiveType.Cube).VertexCount * copies, path.GetComponent<MeshCollider>()!.Vertices.Count);
        // Disabling empties the collider's vertices but leaves the component in place, so the
        // lookup on the next line still finds it.
        h.Main(path.DisableCollider);
        Assert.Empty(path.GetComponent<MeshCollider>()!.Vertices);

        h.Main(() => path.ChangeExtrusionAxis("Y"));
        Assert.Equal(PathObject.ExtrusionAxis.X, path.extrusionAxis);
        var data = new PathObjectEditorData(1);
        Assert.False(data.foldOutSegmentDataInInspector[1]);
        Assert.Equal(2, data.foldOutSegmentDataInInspector.Count);
    }

    /// <summary>
    /// The default arch has its two inner points at a height of 20, so straightening in Y has
    /// something to flatten. The half turn is about the centre pivot, which must not move: with x
    /// running from 0 to 40, the first point lands at 40.
    /// </summary>
    [Fact]
    public void Straightening_and_turning()
    {
        var b = new Bezier(Vector3.Zero);
        b.StraightenSegment(0, "Y");
        Assert.All(b.points, p => Assert.Equal(0, p.Y));
        var c = b.GetCenterPivot();
        b.RotatePoints(180);
        Assert.Equal(c, b.GetCenterPivot());
        Assert.Equal(40f, b.points[0].X, 3);
    }
}
