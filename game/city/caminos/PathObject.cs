/*
 * Builds one mesh out of repeated copies of a source mesh that follow a Bezier curve.
 * UpdateNewMesh measures the source and lists its distinct positions along the extrusion axis;
 * UpdateMesh then samples the curve at the matching distances and derives a tangent, binormal and
 * normal for each sample. Construir carries the source vertices into those frames, and
 * UpdateCollider sets one box per copy. The frame lists share one index, so they must be rebuilt
 * together, before either step reads them. The curve's UpdateMeshEvent reruns UpdateMesh alone, on
 * the measurements already stored.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Lays copies of a source mesh end to end along a Bezier path, bent to its direction, with an optional box
/// collision mesh along it. Driven by the editor; at run time the object only keeps the mesh it built.
/// </summary>
public sealed class PathObject : Component
{
    public enum ExtrusionAxis { Z = 0, X = 1 }

    public PathObjectEditorData? editorData;
    public Bezier? bezier;
    public Mesh? mesh;
    public Material? material;
    public List<float> distinctVertexPositions = [];
    public List<Vector3> verticesOffset = [];
    public List<Vector3> tangentsAveraged = [], tangents = [], points = [], binorms = [], normals = [];
    public int VertCount;
    public float MeshWidth, MeshLength, MeshHeight;
    public float CustomWidthOfCollider, CustomHeightOfCollider;
    public bool UseMeshCollider = true;
    public bool NewMeshNeedsUpdate;
    public int RotationAngle;
    public ExtrusionAxis extrusionAxis;

    /// <summary>The meshes' slice boundaries along the path, per segment, from the last build.</summary>
    public List<List<float>> Bordes { get; private set; } = [];

    public void CreateNewPath()
    {
        // The old curve is released first; still subscribed, its events would go on rebuilding
        // this object from the new curve.
        if (bezier != null) bezier.UpdateMeshEvent -= UpdateMesh;
        bezier = new Bezier(Transform.Position);
        editorData = new PathObjectEditorData(bezier.NumSegments);
        bezier.UpdateMeshEvent += UpdateMesh;
    }

    float Largo(Vector3 v) => extrusionAxis == ExtrusionAxis.Z ? v.Z : v.X;
    float Ancho(Vector3 v) => extrusionAxis == ExtrusionAxis.Z ? v.X : v.Z;
    Vector3 ConLargo(Vector3 v, float l) => extrusionAxis == ExtrusionAxis.Z ? v with { Z = l } : v with { X = l };

    public void UpdateNewMesh()
    {
        if (mesh == null)
        {
            Log.Error("No mesh chosen");
            return;
        }
        var vs = mesh.Vertices;
        float min = vs.Length == 0 ? 0 : vs.Min(Largo);
        // Rounding to four decimals lets Distinct merge positions that differ only by float noise.
        // With a lowest value of -0.5, a vertex at 0.25 lands at 0.75 and one at 0.25001 joins it.
        verticesOffset = vs.Select(v => ConLargo(v, (float)Math.Round(Largo(v) - min, 4, MidpointRounding.ToEven))).ToList();
        distinctVertexPositions = verticesOffset.Select(Largo).Distinct().Order().ToList();
        MeshLength = distinctVertexPositions.Count > 0 ? distinctVertexPositions[^1] : 0;
        MeshHeight = vs.Length == 0 ? 0 : MathF.Abs(vs.Max(v => v.Y)) + MathF.Abs(vs.Min(v => v.Y));
        MeshWidth = vs.Length == 0 ? 0 : MathF.Abs(vs.Max(Ancho)) + MathF.Abs(vs.Min(Ancho));
        CustomHeightOfCollider = MeshHeight;
        CustomWidthOfCollider = MeshWidth;
        UpdateMesh();
    }

    /// <summary>
    /// Near-zero vectors become exactly zero instead of NaN, and Mirar tests for that zero.
    /// </summary>
    static Vector3 Unidad(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>
    /// A tangent along +z gives +x here and then +y from GetNormal; a vertical tangent is parallel
    /// to up and gives zero.
    /// </summary>
    public static Vector3 GetBinormal(Vector3 tangente) => Unidad(Vector3.Cross(Vector3.UnitY, tangente));

    public static Vector3 GetNormal(Vector3 tangente, Vector3 binormal) => Unidad(Vector3.Cross(tangente, binormal));

    /// <summary>
    /// For the X axis the forward direction is the reversed binormal, which brings the mesh's own x
    /// onto the tangent: a tangent of +x has binormal -z, so forward is +z and nothing turns.
    /// </summary>
    public Quaternion GetOrientation(Vector3 tangente, Vector3 normal, Vector3 binormal) =>
        extrusionAxis == ExtrusionAxis.Z ? Mirar(tangente, normal) : Mirar(-binormal, normal);

    /// <summary>The rotation that turns +z onto <paramref name="adelante"/> with <paramref name="arriba"/> up.</summary>
    static Quaternion Mirar(Vector3 adelante, Vector3 arriba)
    {
        if (adelante == Vector3.Zero) return Quaternion.Identity;
        var z = Vector3.Normalize(adelante);
        var x = Unidad(Vector3.Cross(arriba == Vector3.Zero ? Vector3.UnitY : arriba, z));
        if (x == Vector3.Zero) x = Vector3.UnitX;
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }

    /// <summary>
    /// Relies on the lists from UpdateNewMesh; after assigning another mesh call that first, since
    /// Construir indexes verticesOffset by the new mesh's vertex numbers.
    /// </summary>
    public void UpdateMesh()
    {
        if (mesh == null || bezier == null)
        {
            Log.Error("No Mesh chosen");
            return;
        }
        if (material == null) Log.Warning("No material chosen");
        var tablas = bezier.ReferenceLengths();
        Bordes = bezier.MeshLengthsOnCurve(distinctVertexPositions, tablas);
        points = [];
        tangents = [];
        for (int s = 0; s < Bordes.Count; s++)
        {
            var seg = bezier.GetPointsInSegment(s);
            foreach (var d in Bordes[s])
            {
                float t = Bezier.CalculatetValue(tablas[s], d);
                points.Add(Bezier.GetPoint(seg, t));
                tangents.Add(bezier.GetTangent(seg, t));
            }
        }
        tangentsAveraged = [.. tangents];
        // Reads the untouched tangents, so smoothing does not build up from sample to sample; the
        // two ends keep their own direction. Neighbours +z and +x average to about (0.71, 0,
        // 0.71).
        for (int i = 1; i < tangents.Count - 1; i++) tangentsAveraged[i] = Unidad(tangents[i] + tangents[i - 1]);
        binorms = tangentsAveraged.Select(GetBinormal).ToList();
        normals = tangentsAveraged.Select((t, i) => GetNormal(t, binorms[i])).ToList();
        Construir();
        if (UseMeshCollider) UpdateCollider();
    }

    void Construir()
    {
        var fuente = mesh!;
        // Neighbouring copies share a boundary slice, so a copy advances one frame less than its
        // number of positions. With positions 0, 0.5 and 1 the step is 2, and a vertex at 0.5 in
        // copy 1 uses frame 1 + 1 * 2 = 3.
        int n = fuente.VertexCount, rebanadas = distinctVertexPositions.Count - 1;
        int copias = bezier!.NumMeshes;
        var vs = new List<Vector3>();
        var ns = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        var srcN = fuente.Normals;
        var srcUv = fuente.Uv;
        var srcTri = fuente.Triangles;
        for (int c = 0; c < copias; c++)
        {
            for (int j = 0; j < n; j++)
            {
                var v = verticesOffset[j];
                int k = distinctVertexPositions.FindIndex(p => MathF.Abs(p - Largo(v)) < 0.001f);
                int f = Math.Min(points.Count - 1, k + c * rebanadas);
                if (f < 0) f = 0;
                var giro = GetOrientation(tangentsAveraged[f], normals[f], binorms[f]);
                // The coordinate along the axis is zeroed because the frame's point already
                // supplies it; only the cross-section is turned.
                vs.Add(Vector3.Transform(ConLargo(v, 0), giro) + points[f] - Transform.Position);
                ns.Add(srcN.Length > j ? Vector3.Transform(srcN[j], giro) : Vector3.UnitY);
                uvs.Add(srcUv.Length > j ? srcUv[j] : Vector2.Zero);
            }
            foreach (var t in srcTri) tris.Add(t + c * n);
        }
        var hecha = new Mesh("PathMesh") { Vertices = [.. vs], Normals = [.. ns], Uv = [.. uvs], Triangles = [.. tris] };
        hecha.RecalculateBounds();
        var filtro = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filtro.SharedMesh = hecha;
        var r = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        if (material != null) r.SharedMaterial = material;
        VertCount = vs.Count;
    }

    public void UpdateCollider()
    {
        var col = GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>();
        if (!UseMeshCollider || bezier == null)
        {
            col.SetTriangles([], []);
            return;
        }
        var cubo = Primitives.GetMesh(PrimitiveType.Cube);
        // Only the sign of each cube coordinate is used. A width of 4 gives x of -2 or 2, while z
        // runs from 0 so the box starts at its frame's point.
        var caja = cubo.Vertices.Select(v => new Vector3(
            v.X > 0 ? CustomWidthOfCollider / 2 : -CustomWidthOfCollider / 2,
            v.Y > 0 ? CustomHeightOfCollider / 2 : -CustomHeightOfCollider / 2,
            v.Z > 0 ? MeshLength : 0)).ToArray();
        int rebanadas = Math.Max(1, distinctVertexPositions.Count - 1);
        var vs = new List<Vector3>();
        var tris = new List<int>();
        for (int c = 0; c < bezier.NumMeshes; c++)
        {
            int f = Math.Min(points.Count - 1, c * rebanadas);
            var t = tangentsAveraged[f];
            // This up vector points downwards, -y for a tangent of +z, which only half-turns a box
            // that is symmetric about its length.
            var giro = Mirar(t, Unidad(Vector3.Cross(t, Vector3.Cross(t, Vector3.UnitY))));
            int base0 = vs.Count;
            foreach (var v in caja) vs.Add(Vector3.Transform(v, giro) + points[f] - Transform.Position);
            foreach (var i in cubo.Triangles) tris.Add(i + base0);
        }
        col.SetTriangles([.. vs], [.. tris]);
    }

    public void DisableCollider() => GetComponent<MeshCollider>()?.SetTriangles([], []);

    public void ResetCollider()
    {
        CustomWidthOfCollider = MeshWidth;
        CustomHeightOfCollider = MeshHeight;
        UpdateCollider();
    }

    public void RotatePath() => bezier?.RotatePoints(RotationAngle);

    /// <summary>
    /// Other strings leave the axis alone. Nothing is rebuilt here: the stored offsets belong to
    /// the former axis until UpdateNewMesh runs.
    /// </summary>
    public void ChangeExtrusionAxis(string axis)
    {
        if (axis == "X") extrusionAxis = ExtrusionAxis.X;
        else if (axis == "Z") extrusionAxis = ExtrusionAxis.Z;
    }
}
