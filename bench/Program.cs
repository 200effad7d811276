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
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
