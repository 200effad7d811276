using System.Diagnostics;
using Ridgeline.Core;

namespace Ridgeline.Bench;

/// <summary>
/// Times each of 200 path queries on the bench level one by one, for the median and the 99th
/// percentile that a mean hides. Run: taskset -c N dotnet run -c Release --project bench -- nav-percentiles [cell size] [--lengths FILE] [--rounds N]
/// on one core; the queries are timed only once the warm-up has the optimised code in place.
/// With --lengths, each pair's path length goes to the file, one a line, to compare two builds.
/// With --searches, each pair's jump points expanded and its corners: two builds that search
/// alike write the same file.
/// With --rounds N, each pair is also timed N times and its fastest time kept: on a busy
/// machine that shows what the search costs rather than what the neighbours did.
/// </summary>
internal static class NavigationPercentiles
{
    public static void Run(string[] args)
    {
        int roundsAt = Array.IndexOf(args, "--rounds");
        int rounds = roundsAt > 0 && roundsAt + 1 < args.Length && int.TryParse(args[roundsAt + 1], out int r) ? Math.Max(1, r) : 0;
        int lengthsAt = Array.IndexOf(args, "--lengths");
        string? lengthsFile = lengthsAt > 0 && lengthsAt + 1 < args.Length ? args[lengthsAt + 1] : null;
        int searchesAt = Array.IndexOf(args, "--searches");
        string? searchesFile = searchesAt > 0 && searchesAt + 1 < args.Length ? args[searchesAt + 1] : null;
        var settings = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out float cs)
            ? new NavBakeSettings { CellSize = cs }
            : new NavBakeSettings();
        var shapes = NavBenchLevel.Shapes();
        var engine = new Engine();
        var world = engine.Navigation;
        double[] bakes = new double[5];
        NavMesh mesh = null!;
        for (int i = 0; i < bakes.Length; i++)
        {
            mesh = world.Bake(shapes, settings);
            bakes[i] = mesh.BakeMilliseconds;
        }
        Console.WriteLine($"level: {shapes.Count} shapes, {mesh.Width} x {mesh.Depth} cells of {mesh.CellSize} m, {mesh.WalkableCellCount} walkable, {mesh.RegionCount} regions");
        Console.WriteLine($"bake: {string.Join(", ", bakes.Select(b => $"{b:0.0} ms"))}");

        var from = NavBenchLevel.Points(mesh, 200, 11);
        var to = NavBenchLevel.Points(mesh, 200, 12);
        var path = new NavPath();
        Warm(world, from, to, path);

        var lengths = new double[200];
        var shapesOfPaths = new string[200];
        for (int i = 0; i < 200; i++)
        {
            world.CalculatePath(from[i], to[i], path);
            for (int k = 1; k < path.Count; k++)
                lengths[i] += Vec3.Distance(path[k - 1], path[k]);
            shapesOfPaths[i] = $"{mesh.LastQueryExpanded}: {string.Join(" ", path.Corners.ToArray().Select(c => FormattableString.Invariant($"({c.X:0.000} {c.Z:0.000})")))}";
        }
        Console.WriteLine($"path length over the 200 pairs: {lengths.Sum():0.000} m");
        if (lengthsFile != null)
            File.WriteAllLines(lengthsFile, lengths.Select(l => l.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture)));
        if (searchesFile != null)
            File.WriteAllLines(searchesFile, shapesOfPaths);
        var finder = mesh.Finder;
        Console.WriteLine($"search tables: at most {finder.MaxVisited} cells a search, {finder.GuidedCount} guided searches so far");

        var times = new double[200];
        var searched = new List<double>(200);
        int corners = 0, expanded = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            long searches = mesh.SearchCount;
            long t0 = Stopwatch.GetTimestamp();
            bool ok = world.CalculatePath(from[i], to[i], path);
            long t1 = Stopwatch.GetTimestamp();
            if (!ok)
                throw new InvalidOperationException($"pair {i} has no path");
            times[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            corners += path.Count;
            if (mesh.SearchCount != searches)
            {
                searched.Add(times[i]);
                expanded += mesh.LastSearchExpanded;
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Report("all 200 reachable pairs", times);
        Report($"the {searched.Count} that needed a grid search", searched.ToArray());
        Console.WriteLine($"corners per path: {corners / 200.0:0.0}; jump points expanded per search: {(searched.Count > 0 ? expanded / (double)searched.Count : 0):0}; bytes allocated by the 200 queries: {allocated}");

        if (rounds > 0)
        {
            var best = new double[200];
            Array.Fill(best, double.MaxValue);
            for (int round = 0; round < rounds; round++)
            {
                for (int i = 0; i < 200; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    world.CalculatePath(from[i], to[i], path);
                    long t1 = Stopwatch.GetTimestamp();
                    best[i] = Math.Min(best[i], (t1 - t0) * 1e6 / Stopwatch.Frequency);
                }
            }
            Report($"all 200 reachable pairs, fastest of {rounds}", best);
            var slowest = Enumerable.Range(0, 200).OrderByDescending(i => best[i]).Take(4);
            Console.WriteLine($"slowest pairs: {string.Join(", ", slowest.Select(i => { world.CalculatePath(from[i], to[i], path); return $"#{i} {best[i]:0.0} us ({mesh.LastSearchExpanded} expanded, {path.Length:0.0} m)"; }))}");
        }

        var yard = new double[200];
        for (int i = 0; i < 200; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool ok = world.CalculatePath(from[i], NavBenchLevel.InsideYard, path);
            long t1 = Stopwatch.GetTimestamp();
            if (ok)
                throw new InvalidOperationException("the yard is reachable");
            yard[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        Report("unreachable goal (inside a closed yard)", yard);
    }

    /// <summary>
    /// Runs the queries until the runtime has put its optimised code in place: at least two
    /// seconds, and until a round compiles nothing new. The pauses leave the background
    /// compiler the core when the bench is pinned to one (taskset -c N), where it would
    /// otherwise wait behind the queries and the figures would time the first, slow code.
    /// </summary>
    private static void Warm(NavigationWorld world, List<Vec3> from, List<Vec3> to, NavPath path)
    {
        var clock = Stopwatch.StartNew();
        long compiled = -1;
        int rounds = 0;
        while (true)
        {
            for (int i = 0; i < 200; i++)
                world.CalculatePath(from[i], to[i], path);
            rounds++;
            Thread.Sleep(20);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (clock.Elapsed.TotalSeconds >= 2.0 && now == compiled)
                break;
            compiled = now;
        }
        Console.WriteLine($"warm-up: {rounds} rounds of the 200 queries in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    private static void Report(string what, double[] us)
    {
        // The list of searched pairs can be empty, and the percentile and maximum lookups need at
        // least one value.
        if (us.Length == 0)
            return;
        var sorted = us.OrderBy(v => v).ToArray();
        // Takes the nearest rank without interpolating: for 200 values, 0.5 gives rank 100, index
        // 99. With a single value every percentile is that value.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine($"{what}: median {P(0.5):0.0} us, p90 {P(0.9):0.0} us, p99 {P(0.99):0.0} us, max {sorted[^1]:0.0} us, mean {us.Average():0.0} us");
    }
}
