using System.Diagnostics;

namespace Ridgeline.Desktop;

/// <summary>Where a window run's start-up goes, for the log: each phase's milliseconds in turn.</summary>
internal sealed class StartupPhases
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<string> _phases = [];
    private double _last;

    public void Mark(string phase)
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        _phases.Add($"{phase} {now - _last:0}");
        _last = now;
    }

    public override string ToString() => string.Join(", ", _phases) + " ms";
}

/// <summary>How long since the process started, for the start-up figure in the log.</summary>
internal static class StartupTime
{
    public static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }
}
