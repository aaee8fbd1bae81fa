using System.Diagnostics;
using System.Globalization;
using XolServer;
using XolServer.Game;
using XolServer.Storage;

// Usage: PlacementBench [cities=100000] [scale=5]
// Places cities one after another through the server's own placement (the occupancy grid and the check against
// the stored world, in a file database), as new accounts would, and times the last ones. The shipped 1,200-cell
// map holds only a few thousand 2 × 2 footprints with their gap, so the run fills it first (its last placement
// and the refusal once it is full), then repeats on a map `scale` times as wide for the 100,000th placement.
var cities = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
var scale = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
var shippedRules = Path.Combine(AppContext.BaseDirectory, "rules.json");

Run("shipped map", shippedRules, int.MaxValue);
Run($"map {scale}x as wide", WideMap.Rules(shippedRules, scale), cities);

static void Run(string label, string rulesPath, int most)
{
    var dataDir = Path.Combine(Path.GetTempPath(), "xol-placement-bench-" + Guid.NewGuid().ToString("N"));
    try
    {
        var openWatch = Stopwatch.StartNew();
        using var s = ServerServices.Open(new ServerOptions { DataDir = dataDir, RulesPath = rulesPath });
        var openMs = openWatch.Elapsed.TotalMilliseconds;
        var gridWatch = Stopwatch.StartNew();
        var sites = s.Sites;
        var gridMs = gridWatch.Elapsed.TotalMilliseconds;

        var placed = 0;
        var last = new List<double>();
        var full = false;
        var batchMs = 0.0;
        // Batches of a thousand per transaction to get there quickly; the last hundred one per transaction, as sign-ins do.
        while (placed < most && !full)
        {
            var batch = most - placed > 100 ? Math.Min(1000, most - placed - 100) : 1;
            var watch = Stopwatch.StartNew();
            var added = s.Db.WriteNow((c, tx) =>
            {
                var n = 0;
                for (; n < batch; n++)
                {
                    var cell = CityPlacer.PlaceNewCity(c, tx, s.World, sites);
                    if (cell is not { } at)
                        break;
                    var area = s.World.CityArea(at.Cx, at.Cy);
                    Sql.Exec(c, tx, "INSERT INTO cities (user_id, cx, cy, x, y, bx, by, level) VALUES ($id, $cx, $cy, $x, $y, $bx, $by, 1)",
                        ("$id", "bench-" + (placed + n)), ("$cx", at.Cx), ("$cy", at.Cy), ("$x", area.X1), ("$y", area.Y1),
                        ("$bx", s.World.Block(area.X1)), ("$by", s.World.Block(area.Y1)));
                }
                return n;
            });
            if (batch == 1 && added == 1)
                last.Add(watch.Elapsed.TotalMilliseconds);
            else if (added > 0)
                batchMs = watch.Elapsed.TotalMilliseconds / added;
            placed += added;
            full = added < batch;
        }
        var refusalWatch = Stopwatch.StartNew();
        var refused = full && s.Db.WriteNow((c, tx) => CityPlacer.PlaceNewCity(c, tx, s.World, sites)) is null;
        var refusalMs = refusalWatch.Elapsed.TotalMilliseconds;

        Console.WriteLine($"{label}: opened in {openMs:F0} ms, placement grid built in {gridMs:F0} ms ({sites.Candidates} footprints)");
        Console.WriteLine($"  {placed} cities placed{(full ? " (map full)" : "")}; last batch {batchMs:F3} ms a city");
        if (last.Count > 0)
            Console.WriteLine($"  city {placed}: {last[^1]:F3} ms (placement and insert in one transaction); " +
                              $"last {last.Count}: median {Median(last):F3} ms, max {last.Max():F3} ms");
        if (full)
            Console.WriteLine($"  one more on the full map: {(refused ? "refused" : "placed?!")} in {refusalMs:F1} ms");
    }
    finally
    {
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}
