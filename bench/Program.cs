using BenchmarkDotNet.Running;
using Ridgeline.Bench;

if (args.Length > 0 && args[0] == "nav-percentiles")
{
    NavigationPercentiles.Run(args);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
