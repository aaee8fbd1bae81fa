using System.Numerics;

namespace Engine.UI;

/// <summary>A vertex of UI geometry: position in the graphic's own space, texture coordinate (0..1, y up), colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>
/// Triangle list a graphic fills to be drawn (three vertices per triangle). One buffer is reused for every
/// graphic of a frame, so drawing allocates nothing once it has grown.
/// </summary>
public sealed class UiMesh
{
    UiVertex[] vertices = new UiVertex[256];

    public int Count { get; private set; }
    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c)
    {
        if (Count + 3 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[Count++] = a;
        vertices[Count++] = b;
        vertices[Count++] = c;
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) with UVs from (u0, v0) to (u1, v1).</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color color)
    {
        var bl = new UiVertex(new Vector2(x0, y0), new Vector2(u0, v0), color);
        var tl = new UiVertex(new Vector2(x0, y1), new Vector2(u0, v1), color);
        var tr = new UiVertex(new Vector2(x1, y1), new Vector2(u1, v1), color);
        var br = new UiVertex(new Vector2(x1, y0), new Vector2(u1, v0), color);
        AddTriangle(bl, tl, tr);
        AddTriangle(tr, br, bl);
    }
}
