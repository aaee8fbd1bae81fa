using System.Diagnostics;

/// <summary>
/// Rounds of a game frame and of a bare loop, alternated in one window and each timed in wall and process CPU time,
/// so a busy machine slows both alike instead of whichever ran while it was busy.
/// </summary>
static partial class WindowFrame
{
    public const int Warmup = 120, Measured = 600, Rounds = 3;

    /// <summary>Wall and CPU milliseconds a frame (CPU of the whole process: the software renderer draws on threads of its own).</summary>
    public readonly record struct Cost(double Ms, double CpuMs)
    {
        public override string ToString() => $"{Ms:0.000} ms ({CpuMs:0.000} ms CPU)";
    }

    /// <summary>Rounds of the engine's frame and of the bare loop, alternated in the same window.</summary>
    public sealed partial record Comparison(Cost[] Game, Cost[] Bare)
    {
        public Cost GameMedian => Median(Game);
        public Cost BareMedian => Median(Bare);

        static Cost Median(Cost[] c) => new(Mid(c.Select(x => x.Ms)), Mid(c.Select(x => x.CpuMs)));

        static double Mid(IEnumerable<double> v)
        {
            var s = v.Order().ToArray();
            return s[s.Length / 2];
        }

        double[] Ratios(Func<Cost, double> f) => Game.Zip(Bare, (g, b) => f(g) / Math.Max(1e-9, f(b))).Order().ToArray();

        /// <summary>The round ratios as "median (min..max)", frame time then CPU time.</summary>
        public string RatioText
        {
            get
            {
                var (w, c) = (Ratios(x => x.Ms), Ratios(x => x.CpuMs));
                return $"ratio {w[w.Length / 2]:0.00}x ({w[0]:0.00}..{w[^1]:0.00} over {w.Length} rounds), CPU {c[c.Length / 2]:0.00}x ({c[0]:0.00}..{c[^1]:0.00})";
            }
        }

        public double Ratio => Ratios(x => x.Ms)[Game.Length / 2];

        /// <summary>"game … a frame; bare Raylib (what it drew): … ; ratio …".</summary>
        public string Line(string counts) => $"{GameMedian} a frame; bare Raylib in the same window ({counts}): {BareMedian}; {RatioText}";
    }

    /// <summary>Wall and process CPU time a call of <paramref name="frame"/>, over <paramref name="n"/> calls.</summary>
    public static Cost Timed(int n, Action frame)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) frame();
        double wall = sw.Elapsed.TotalMilliseconds;
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        return new Cost(wall / n, cpuMs / n);
    }

    /// <summary>
    /// Both frames warmed up, then <paramref name="rounds"/> rounds of <paramref name="measured"/> calls of each,
    /// game first, in the window that is open.
    /// </summary>
    public static Comparison Alternate(Action gameFrame, Action bareFrame, int rounds = Rounds, int measured = Measured, int warmup = Warmup)
    {
        for (int i = 0; i < warmup; i++) gameFrame();
        for (int i = 0; i < warmup; i++) bareFrame();
        var game = new Cost[rounds];
        var bare = new Cost[rounds];
        for (int r = 0; r < rounds; r++)
        {
            game[r] = Timed(measured, gameFrame);
            bare[r] = Timed(measured, bareFrame);
        }
        return new Comparison(game, bare);
    }
}
