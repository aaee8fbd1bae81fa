using Raylib_cs;

namespace Engine.Hosts.Window;

/// <summary>
/// The UI's quads, held until the drawing state changes (a scissor, a program, the pass's end) and then drawn grouped
/// by texture (and in the 3D pass by depth test). Every texture change is a draw call of its own, and the software renderer pays
/// dearly for each. A quad only moves ahead of quads queued before it that it does not overlap on screen, so no pixel
/// sees its layers in another order and the picture is the same as drawn in order.
/// </summary>
internal sealed class UiBatches
{
    public struct Vertex
    {
        public float X, Y, Z, U, V;
        public byte R, G, B, A;
    }

    // Consecutive quads of one texture form a run, placed as a unit with the bounds of all its quads.
    struct Run
    {
        public uint Texture;
        public bool Over;
        public int Start, Count;   // vertices
        public float X0, Y0, X1, Y1;
        public int Batch, Next;
    }

    struct Batch
    {
        public uint Texture;
        public bool Over;
        public int First, Last;   // runs, linked through Run.Next in queue order
        public int FirstRunAfter;   // the runs queued since this batch began
    }

    // How far back a run looks for a batch of its texture before it starts a new one: keeps placing linear.
    const int Reach = 512;

    Vertex[] vertices = new Vertex[4096];
    int vertexCount;
    // By quad: the part of a plain quad a later opaque rectangle overwrites, left out when it is drawn (X1 > X0: set).
    (float X0, float Y0, float X1, float Y1)[] holes = new (float, float, float, float)[1024];
    int holeCount;
    static readonly (float, float, float, float) Hidden = (float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    Run[] runs = new Run[256];
    int runCount;
    Batch[] batches = new Batch[64];
    int batchCount;
    readonly Dictionary<(uint, bool), int> latest = new();
    // The run being filled (-1: none).
    int open = -1;

    /// <summary>Grouping by texture on (off: queued quads keep their order and only consecutive ones share a draw).</summary>
    public bool Groups { get; set; } = true;

    /// <summary>
    /// The 3D pass: whether the quads queued from now on draw over the scene (no depth test). Quads of both kinds
    /// share the queue; a batch holds one kind, and the depth test is switched between batches as they are drawn.
    /// The quads write no depth, so a quad only needs to keep its place among the quads it overlaps.
    /// </summary>
    public bool OverScene { get; set; }

    /// <summary>Whether the depth test is off now, as the last 3D flush left it.</summary>
    public bool DepthTestOff { get; set; }

    /// <summary>The one-texel white texture: its quads sample the same colour wherever they are cut.</summary>
    public uint Blank { get; set; }

    /// <summary>Quads left out, or drawn round a hole, under a later opaque rectangle since the count was last reset.</summary>
    public int Covered { get; set; }

    /// <summary>Draw calls (texture batches) sent since the count was last reset.</summary>
    public int Draws { get; set; }

    public int BatchCount
    {
        get
        {
            if (open >= 0) Place();
            int n = 0;
            for (int b = 0; b < batchCount; b++)
                if (Drawn(b)) n++;
            return n;
        }
    }

    // Whether a batch has quads left to draw (its runs may all lie under opaque rectangles).
    bool Drawn(int b)
    {
        for (int r = batches[b].First; r >= 0; r = runs[r].Next)
            if (runs[r].Count > 0) return true;
        return false;
    }

    /// <summary>Starts a quad of four corners (drawn as raylib's quads: a, b, c, d).</summary>
    public Span<Vertex> AddQuad(uint texture)
    {
        if (open >= 0 && (runs[open].Texture != texture || runs[open].Over != OverScene)) Place();
        if (open < 0)
        {
            if (runCount == runs.Length) Array.Resize(ref runs, runCount * 2);
            open = runCount++;
            runs[open] = new Run { Texture = texture, Over = OverScene, Start = vertexCount, X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue, Next = -1 };
        }
        if (vertexCount + 4 > vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
            Array.Resize(ref holes, vertices.Length / 4);
        }
        holes[vertexCount / 4] = default;
        var quad = vertices.AsSpan(vertexCount, 4);
        vertexCount += 4;
        runs[open].Count += 4;
        return quad;
    }

    /// <summary>Widens the open run's bounds by the quad just filled in (its x and y on screen).</summary>
    public void Bound(ReadOnlySpan<Vertex> quad)
    {
        for (int i = 0; i < quad.Length; i++) Bound(quad[i].X, quad[i].Y, quad[i].X, quad[i].Y);
    }

    /// <summary>Widens the open run's bounds by a rectangle in any screen-aligned measure used for the whole queue.</summary>
    public void Bound(float x0, float y0, float x1, float y1)
    {
        ref var r = ref runs[open];
        if (x0 < r.X0) r.X0 = x0;
        if (x1 > r.X1) r.X1 = x1;
        if (y0 < r.Y0) r.Y0 = y0;
        if (y1 > r.Y1) r.Y1 = y1;
    }

    /// <summary>
    /// An opaque rectangle was just queued over this area (screen bounds as given to <see cref="Bound(ReadOnlySpan{Vertex})"/>):
    /// the runs queued before it that lie wholly inside are overwritten and are not drawn, and a plain quad it covers
    /// in part (a dimmed backdrop under a window) is drawn round it.
    /// </summary>
    public void Cover(float x0, float y0, float x1, float y1)
    {
        int end = open >= 0 ? open : runCount;
        for (int i = 0; i < end; i++)
        {
            ref var r = ref runs[i];
            if (r.Count == 0 || r.X0 >= x1 || x0 >= r.X1 || r.Y0 >= y1 || x0 >= r.X1 || y0 >= r.Y1) continue;
            if (r.X0 < x0 || r.X1 > x1 || r.Y0 < y0 || r.Y1 > y1)
            {
                for (int q = r.Start; q < r.Start + r.Count; q += 4) Hole(q, r.Texture == Blank, x0, y0, x1, y1);
                continue;
            }
            r.Count = 0;
            r.X0 = r.Y0 = float.MaxValue;
            r.X1 = r.Y1 = float.MinValue;
        }
    }

    /// <summary>Whether a quad's corners, in either turn, make a rectangle along the screen's axes.</summary>
    public static bool ScreenAligned(ReadOnlySpan<Vertex> q)
        => (q[0].X == q[1].X && q[2].X == q[3].X && q[0].Y == q[3].Y && q[1].Y == q[2].Y)
        || (q[0].Y == q[1].Y && q[2].Y == q[3].Y && q[0].X == q[3].X && q[1].X == q[2].X);

    // A plain quad (a screen-aligned rectangle of one colour sampling one texel spot, or any of the blank texture)
    // keeps the largest part covered.
    void Hole(int q, bool blank, float x0, float y0, float x1, float y1)
    {
        var v = vertices.AsSpan(q, 4);
        ref var h = ref holes[q / 4];
        // A quad wholly under the cover, whatever its shape and texture, is not drawn at all.
        float bx0 = MathF.Min(MathF.Min(v[0].X, v[1].X), MathF.Min(v[2].X, v[3].X)), bx1 = MathF.Max(MathF.Max(v[0].X, v[1].X), MathF.Max(v[2].X, v[3].X));
        float by0 = MathF.Min(MathF.Min(v[0].Y, v[1].Y), MathF.Min(v[2].Y, v[3].Y)), by1 = MathF.Max(MathF.Max(v[0].Y, v[1].Y), MathF.Max(v[2].Y, v[3].Y));
        if (bx0 >= x0 && bx1 <= x1 && by0 >= y0 && by1 <= y1)
        {
            if (!(h.X1 > h.X0)) { holeCount++; Covered++; }
            h = Hidden;
            return;
        }
        if (!ScreenAligned(v)) return;
        for (int k = 1; k < 4; k++)
            if ((!blank && (v[k].U != v[0].U || v[k].V != v[0].V)) || v[k].R != v[0].R || v[k].G != v[0].G || v[k].B != v[0].B || v[k].A != v[0].A || v[k].Z != v[0].Z) return;
        float qx0 = MathF.Min(v[0].X, v[2].X), qx1 = MathF.Max(v[0].X, v[2].X), qy0 = MathF.Min(v[0].Y, v[2].Y), qy1 = MathF.Max(v[0].Y, v[2].Y);
        float hx0 = MathF.Max(qx0, x0), hx1 = MathF.Min(qx1, x1), hy0 = MathF.Max(qy0, y0), hy1 = MathF.Min(qy1, y1);
        if (hx1 <= hx0 || hy1 <= hy0) return;
        if (h.X1 > h.X0 && (h.X1 - h.X0) * (h.Y1 - h.Y0) >= (hx1 - hx0) * (hy1 - hy0)) return;
        if (!(h.X1 > h.X0)) { holeCount++; Covered++; }
        h = (hx0, hy0, hx1, hy1);
    }

    // The open run joins the latest batch of its texture unless a run drawn between them overlaps it.
    void Place()
    {
        int i = open;
        open = -1;
        ref var run = ref runs[i];
        if (Groups && latest.TryGetValue((run.Texture, run.Over), out int k) && i - batches[k].FirstRunAfter <= Reach && !Crossed(k, i))
        {
            run.Batch = k;
            runs[batches[k].Last].Next = i;
            batches[k].Last = i;
            return;
        }
        if (batchCount == batches.Length) Array.Resize(ref batches, batchCount * 2);
        run.Batch = batchCount;
        batches[batchCount] = new Batch { Texture = run.Texture, Over = run.Over, First = i, Last = i, FirstRunAfter = i + 1 };
        latest[(run.Texture, run.Over)] = batchCount++;
    }

    // Whether a run queued after batch k began, and drawn after it, overlaps run i on screen. Edges that only touch
    // share no pixel: the rasterizer gives a pixel on a shared edge to one side.
    bool Crossed(int k, int i)
    {
        ref readonly var a = ref runs[i];
        for (int j = batches[k].FirstRunAfter; j < i; j++)
        {
            ref readonly var b = ref runs[j];
            if (b.Batch > k && a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1) return true;
        }
        return false;
    }

    /// <summary>The queued quads in drawing order, each as its texture and its place in the queue; then the queue is empty.</summary>
    public List<(uint Texture, int Quad)> Order()
    {
        if (open >= 0) Place();
        var order = new List<(uint, int)>();
        for (int b = 0; b < batchCount; b++)
            for (int r = batches[b].First; r >= 0; r = runs[r].Next)
                for (int q = runs[r].Start; q < runs[r].Start + runs[r].Count; q += 4) order.Add((runs[r].Texture, q / 4));
        Clear();
        return order;
    }

    void Clear()
    {
        vertexCount = runCount = batchCount = holeCount = 0;
        open = -1;
        latest.Clear();
    }

    // A plain quad as the bands above and below its hole and the pieces left and right of it. The bands share the
    // hole's edges exactly, so every pixel the quad covered is drawn once, less the hole's, which its cover draws.
    void Round(int q, bool threeD)
    {
        ref readonly var c = ref vertices[q];
        var (hx0, hy0, hx1, hy1) = holes[q / 4];
        float x0 = MathF.Min(c.X, vertices[q + 2].X), x1 = MathF.Max(c.X, vertices[q + 2].X);
        float y0 = MathF.Min(c.Y, vertices[q + 2].Y), y1 = MathF.Max(c.Y, vertices[q + 2].Y);
        Band(x0, y0, x1, hy0, c, threeD);
        Band(x0, hy1, x1, y1, c, threeD);
        Band(x0, hy0, hx0, hy1, c, threeD);
        Band(hx1, hy0, x1, hy1, c, threeD);
    }

    static void Band(float x0, float y0, float x1, float y1, in Vertex c, bool threeD)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(c.U, c.V);
        if (threeD)
        {
            Rlgl.Vertex3f(x0, y0, c.Z); Rlgl.Vertex3f(x0, y1, c.Z); Rlgl.Vertex3f(x1, y1, c.Z); Rlgl.Vertex3f(x1, y0, c.Z);
        }
        else
        {
            Rlgl.Vertex2f(x0, y0); Rlgl.Vertex2f(x0, y1); Rlgl.Vertex2f(x1, y1); Rlgl.Vertex2f(x1, y0);
        }
    }

    /// <summary>Draws the queue through rlgl, one draw call a batch, and empties it (3D: the vertices are world points).</summary>
    public void Flush(bool threeD = false)
    {
        if (open >= 0) Place();
        if (runCount == 0) return;
        var v = vertices;
        for (int b = 0; b < batchCount; b++)
        {
            if (!Drawn(b)) continue;
            uint texture = batches[b].Texture;
            bool over = batches[b].Over;
            if (threeD && over != DepthTestOff)
            {
                Rlgl.DrawRenderBatchActive();
                if (over) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
                DepthTestOff = over;
            }
            // rlgl keeps one draw mode and texture per batch entry and resets the texture when the mode changes.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.End();
            Rlgl.SetTexture(texture);
            Draws++;
            for (int r = batches[b].First; r >= 0; r = runs[r].Next)
            {
                int start = runs[r].Start, end = start + runs[r].Count;
                for (int s = start; s < end; s += 1024)
                {
                    int e = Math.Min(end, s + 1024);
                    // A full rlgl buffer is drawn and restarted with the same texture and mode.
                    // A quad drawn round its hole is up to four.
                    Rlgl.CheckRenderBatchLimit((e - s) * (holeCount > 0 ? 4 : 1));
                    Rlgl.Begin(DrawMode.Quads);
                    for (int j = s; j < e; j++)
                    {
                        if (holeCount > 0 && (j & 3) == 0 && holes[j / 4].X1 > holes[j / 4].X0)
                        {
                            if (!float.IsNegativeInfinity(holes[j / 4].X0)) Round(j, threeD);
                            j += 3;
                            continue;
                        }
                        ref readonly var x = ref v[j];
                        Rlgl.Color4ub(x.R, x.G, x.B, x.A);
                        Rlgl.TexCoord2f(x.U, x.V);
                        if (threeD) Rlgl.Vertex3f(x.X, x.Y, x.Z);
                        else Rlgl.Vertex2f(x.X, x.Y);
                    }
                    Rlgl.End();
                }
            }
        }
        Clear();
    }
}
