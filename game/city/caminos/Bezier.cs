/*
 * Keeps a path as one flat point list that can be edited, and turns distances along it into curve
 * parameters for repeating a mesh. ReferenceLengths samples every segment into a table,
 * MeshLengthsOnCurve uses those tables to mark where slice boundaries fall, and CalculatetValue
 * turns such a distance back into the t that GetPoint and GetTangent take. The tables are
 * snapshots, so they have to be rebuilt once points move.
 */
using System.Numerics;
using Engine;

/// <summary>
/// A path of cubic Bezier segments sharing their anchors (A0, C, C, A1, C, C, A2, …), with the length tables and
/// the distribution of a repeated mesh along it that the path mesh tool builds from.
/// </summary>
public sealed class Bezier
{
    public const float PasoDeMuestreo = 0.0025f;

    /// <summary>
    /// Raised by the AnchorPoints setter, MoveStartingPositionOfSegment and StraightenSegment. The
    /// other edits change the points silently, so their caller has to trigger any rebuild.
    /// </summary>
    public event Action? UpdateMeshEvent;
    public List<int> NumMeshesPerSegment = [];
    public int NumMeshes;
    public List<Vector3> points = [];
    public Vector3 tangent;

    public Bezier() { }

    /// <summary>A new straight-ish path starting at <paramref name="p"/>.</summary>
    public Bezier(Vector3 p) => points = [p, p + new Vector3(10, 20, 0), p + new Vector3(30, 20, 0), p + new Vector3(40, 0, 0)];

    void Cambio() => UpdateMeshEvent?.Invoke();

    public int NumPoints => points.Count;
    /// <summary>
    /// Each segment after the first adds three points, since it shares its start anchor: 4 points
    /// give 1 segment, 7 give 2.
    /// </summary>
    public int NumSegments => points.Count < 4 ? 0 : (points.Count - 4) / 3 + 1;
    public int NumAnchorPoints => NumSegments + 1;
    /// <summary>
    /// Hands out the live list, so edits made through it change the path without raising the event.
    /// </summary>
    public List<Vector3> GetPoints() => points;
    public Vector3 singlePoint(int i) => points[i];

    public static Vector3 GetPoint(IReadOnlyList<Vector3> p, float t)
    {
        float u = 1 - t;
        return u * u * u * p[0] + 3 * u * u * t * p[1] + 3 * u * t * t * p[2] + t * t * t * p[3];
    }

    public Vector3 GetTangent(IReadOnlyList<Vector3> p, float t)
    {
        t = Math.Clamp(t, 0, 1);
        var a = Vector3.Lerp(p[0], p[1], t);
        var b = Vector3.Lerp(p[1], p[2], t);
        var c = Vector3.Lerp(p[2], p[3], t);
        // The difference of the last two interpolated points has the direction of the derivative.
        // Where it nearly vanishes the result is zero rather than a division by almost nothing.
        var d = Vector3.Lerp(b, c, t) - Vector3.Lerp(a, b, t);
        tangent = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        return tangent;
    }

    public Vector3[] GetPointsInSegment(int s) => [points[3 * s], points[3 * s + 1], points[3 * s + 2], points[3 * s + 3]];

    /// <summary>Per segment, the cumulative straight lengths at every sampling step (0 first).</summary>
    public List<List<float>> ReferenceLengths()
    {
        var tablas = new List<List<float>>();
        if (NumSegments == 0) return tablas;
        // Carried across segments: the last sample falls short of t = 1, so the piece up to the
        // shared anchor is counted in the next segment's first step.
        var anterior = points[0];
        for (int s = 0; s < NumSegments; s++)
        {
            var seg = GetPointsInSegment(s);
            var tabla = new List<float> { 0 };
            float suma = 0;
            for (int i = 1; i * PasoDeMuestreo < 1; i++)
            {
                var p = GetPoint(seg, i * PasoDeMuestreo);
                suma += Vector3.Distance(anterior, p);
                tabla.Add(suma);
                anterior = p;
            }
            tablas.Add(tabla);
        }
        return tablas;
    }

    /// <summary>
    /// Lays the slices of repeated copies end to end along the path: per segment, the distances from its start
    /// at which slice boundaries fall, and how many copies were completed in it.
    /// </summary>
    public List<List<float>> MeshLengthsOnCurve(IReadOnlyList<float> distinctVertexPositions, List<List<float>> lengthsOfSegments)
    {
        var resultado = new List<List<float>>();
        NumMeshesPerSegment = [];
        NumMeshes = 0;
        int rebanadas = distinctVertexPositions.Count - 1;
        if (rebanadas <= 0) return resultado;
        int k = 0;          // the slice being laid, within the current copy
        float resto = 0;    // what the last slice of the previous segment left over
        for (int s = 0; s < lengthsOfSegments.Count; s++)
        {
            var tabla = lengthsOfSegments[s];
            float largo = tabla.Count > 0 ? tabla[^1] : 0;
            var bordes = new List<float>();
            int copias = 0;
            float distancia = 0;
            if (s == 0) bordes.Add(0);
            else
            {
                distancia = resto;
                if (distancia < 0)
                {
                    Log.Warning("currentDistance less than 0. Set Remainder to zero");
                    resultado.Add(bordes);
                    NumMeshesPerSegment.Add(0);
                    resto = 0;
                    continue;
                }
                if (distancia <= largo) Avanzar(ref k, ref copias, bordes, distancia);
            }
            while (true)
            {
                float siguiente = distancia + (distinctVertexPositions[k + 1] - distinctVertexPositions[k]);
                if (siguiente > largo)
                {
                    // The overhang becomes the first boundary of the next segment. In the example
                    // above the slice from 7 would end at 9, so 2 is carried over, and that copy
                    // counts for the segment where it ends.
                    resto = siguiente - largo;
                    break;
                }
                distancia = siguiente;
                Avanzar(ref k, ref copias, bordes, distancia);
            }
            resultado.Add(bordes);
            NumMeshesPerSegment.Add(copias);
            NumMeshes += copias;
        }
        return resultado;

        void Avanzar(ref int slice, ref int hechas, List<float> bordes, float d)
        {
            bordes.Add(d);
            slice++;
            if (slice == rebanadas)
            {
                slice = 0;
                hechas++;
            }
        }
    }

    /// <summary>The t at which a segment's length table reaches <paramref name="length"/>.</summary>
    public static float CalculatetValue(IReadOnlyList<float> table, float length)
    {
        int n = table.Count;
        if (n < 2) return 0;
        int mejor = 0;
        for (int i = 1; i < n; i++)
            if (MathF.Abs(table[i] - length) < MathF.Abs(table[mejor] - length)) mejor = i;
        if (table[mejor] == length) return mejor / (float)(n - 1);
        // Picks the entries on either side of the length, then interpolates. For table 0, 2, 4, 6,
        // 8 and length 5 they are indexes 2 and 3, f is 0.5 and t is 2.5 / 4 = 0.625. Lengths
        // outside the table give 0 or 1.
        int abajo = table[mejor] < length ? mejor : Math.Max(0, mejor - 1);
        int arriba = Math.Min(n - 1, abajo + 1);
        float tramo = table[arriba] - table[abajo];
        float f = tramo <= 0 ? 0 : Math.Clamp((length - table[abajo]) / tramo, 0, 1);
        return (float)Math.Round((abajo + f) / (n - 1), 4, MidpointRounding.ToEven);
    }

    public Vector3[] GetAnchorPoints()
    {
        var a = new Vector3[NumAnchorPoints];
        for (int i = 0; i < a.Length; i++) a[i] = points[3 * i];
        return a;
    }

    public void SetAnchorPoints(Vector3[] anclas)
    {
        // Control points stay where they are, and surplus anchors are ignored.
        for (int i = 0; i < anclas.Length && 3 * i < points.Count; i++) points[3 * i] = anclas[i];
    }

    public Vector3[] AnchorPoints
    {
        get => GetAnchorPoints();
        set
        {
            SetAnchorPoints(value);
            Cambio();
        }
    }

    public void MoveStartingPositionOfSegment(int s, Vector3 position)
    {
        points[3 * s] = position;
        Cambio();
    }

    public void MovePoint(int i, Vector3 position) => points[i] = position;

    public void PositionChanged(Vector3 delta)
    {
        for (int i = 0; i < points.Count; i++) points[i] += delta;
    }

    public void AddSegment()
    {
        // Each new point repeats the last step, so the segment continues straight from the final
        // handle: after (30, 20, 0), (40, 0, 0) comes (50, -20, 0).
        for (int i = 0; i < 3; i++) points.Add(2 * points[^1] - points[^2]);
    }

    public void RemoveSegment(int s)
    {
        // Removes the segment's two control points and its end anchor; its start anchor then leads
        // into the following segment's controls.
        int i = 3 * s + 1;
        if (i + 3 <= points.Count) points.RemoveRange(i, 3);
    }

    public void StraightenControlPoints(int s)
    {
        int a = 3 * s;
        if (a - 1 < 0 || a + 1 >= points.Count) return;
        var dir = points[a] - points[a - 1];
        if (dir.Length() <= 1e-5f) return;
        float d = Vector3.Distance(points[a + 1], points[a]);
        // Turns the outgoing handle into line with the incoming one but keeps its length, so the
        // path passes the anchor without a kink.
        points[a + 1] = points[a] + Vector3.Normalize(dir) * d;
    }

    public void StraightenSegment(int s, string axis)
    {
        int a = 3 * s;
        var p0 = points[a];
        for (int i = a; i <= a + 3 && i < points.Count; i++)
        {
            var p = points[i];
            // "X" and "Z" name the axis the segment will run along, so the other horizontal
            // coordinate is levelled; "Y" levels the height itself.
            points[i] = axis switch { "Z" => p with { X = p0.X }, "Y" => p with { Y = p0.Y }, "X" => p with { Z = p0.Z }, _ => p };
        }
        Cambio();
    }

    public void StraightenCurve(string axis)
    {
        // Going forward matters: each segment starts from the anchor the previous one has just
        // aligned, so the whole path takes the first point's coordinate. The event fires once per
        // segment.
        for (int s = 0; s < NumSegments; s++) StraightenSegment(s, axis);
    }

    public Vector3 GetCenterPivot()
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Middle of the box around all points, control points included, not their average.
        return (min + max) / 2;
    }

    public void RotatePoints(float angle)
    {
        // Taken once before the loop, since the pivot would shift as points turn. The angle is in
        // degrees about the vertical, so heights stay the same.
        var c = GetCenterPivot();
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180);
        for (int i = 0; i < points.Count; i++) points[i] = c + Vector3.Transform(points[i] - c, q);
    }
}
