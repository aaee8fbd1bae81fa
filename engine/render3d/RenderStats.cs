namespace Engine;

/// <summary>
/// The renderer's counters of the last frame drawn: draw calls, shader program changes ("set-pass" calls),
/// triangles and batches (one per single or instanced draw). A host without a renderer leaves them at 0.
/// </summary>
public static class RenderStats
{
    static Counters C => Render3dState.Current.stats;

    public static int DrawCalls => C.DrawCalls;
    public static int SetPassCalls => C.SetPassCalls;
    public static long Triangles => C.Triangles;
    public static int Batches => C.Batches;

    /// <summary>The counts a renderer keeps while it draws a frame.</summary>
    public sealed class Counters
    {
        public int DrawCalls, SetPassCalls, Batches;
        public long Triangles;

        public void Reset() => DrawCalls = SetPassCalls = Batches = (int)(Triangles = 0);
    }

    /// <summary>The current host's counters, for its renderer to fill.</summary>
    public static Counters Of(EngineHost host) => host.Service<Render3dState>().stats;
}
