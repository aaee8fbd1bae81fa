/*
 * Keeps the points, widths and colours of a ribbon and computes its world bounds. Points sit in a
 * buffer that can be longer than the count in use, so PositionCount must be raised before
 * SetPosition can write a new index, while SetPositions does both. Stored points are world or
 * local according to UseWorldSpace, and Bounds converts them through WorldPoint.
 */
using System.Numerics;

namespace Engine;

/// <summary>A ribbon through a list of points that turns to face the camera; width and colour blend from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[2];
    int count = 2;

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public LineRenderer()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            // Grows at least twofold to limit reallocation: going from 2 to 3 points allocates 4.
            // Shrinking keeps the buffer, so raising the count again brings old points back.
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends.
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        points[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Must come first: it makes the buffer large enough for the copy.
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    public void SetWidth(float start, float end) { StartWidth = start; EndWidth = end; }

    internal ReadOnlySpan<Vector3> PointData => points.AsSpan(0, count);

    /// <summary>Point <paramref name="i"/> in world space.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? points[i] : Transform.TransformPoint(points[i]);

    /// <summary>Width at a fraction 0..1 of the line.</summary>
    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier;

    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, default);
            var b = new Bounds(WorldPoint(0), default);
            for (int i = 1; i < count; i++) b.Encapsulate(WorldPoint(i));
            // The points have no thickness, so the box grows by the wider end's width.
            b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }
}
