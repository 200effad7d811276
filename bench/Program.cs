using BenchmarkDotNet.Running;
using Ridgeline.Bench;

if (args.Length > 0 && args[0] == "nav-percentiles")
{
    NavigationPercentiles.Run(args);
    return;
}
if (args.Length > 1 && args[0] == "soldiers-frames")
{
    // A plain loop for a profiler: N soldiers fighting, frames timed.
    var b = new SoldiersBench { Soldiers = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) };
    b.Setup();
    var sink = new Ridgeline.Core.MemoryLogSink();
    b.Engine.Log.AddSink(sink);
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var sw = System.Diagnostics.Stopwatch.StartNew();
    int frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3000;
    for (int i = 0; i < frames; i++)
        b.FightingFrame();
    Console.WriteLine($"{b.Soldiers} soldiers: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms a frame, {GC.GetAllocatedBytesForCurrentThread() - bytes} bytes allocated in {frames} frames");
    foreach (var g in sink.Lines.GroupBy(l => l).OrderByDescending(g => g.Count()).Take(5))
        Console.WriteLine($"{g.Count()} × {g.Key}");
    return;
}
if (args.Length > 0 && args[0] == "level-frames")
{
    // A plain loop for a profiler: the busiest level in its steady state, frames timed, and
    // what the allocations were (sampled by the runtime about every 100 KB).
    var b = new LevelFrameBench { Level = 8 };
    b.Setup();
    using var sampler = new AllocationSampler();
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var sw = System.Diagnostics.Stopwatch.StartNew();
    int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000;
    for (int i = 0; i < frames; i++)
        b.SteadyFrame();
    Console.WriteLine($"level 8: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms a frame, {GC.GetAllocatedBytesForCurrentThread() - bytes} bytes allocated in {frames} frames; {LevelFrameBench.Describe(b.Host.Engine)}");
    foreach (var (type, count) in sampler.Top(10))
        Console.WriteLine($"{count} × {type}");
    // Then what the log says in such frames (kept apart: keeping the lines allocates).
    var lines = new Ridgeline.Core.MemoryLogSink();
    b.Host.Engine.Log.AddSink(lines);
    for (int i = 0; i < 600; i++)
        b.SteadyFrame();
    foreach (var g in lines.Lines.GroupBy(l => l).OrderByDescending(g => g.Count()).Take(5))
        Console.WriteLine($"{g.Count()} × in 600 frames: {g.Key}");
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
