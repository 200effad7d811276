using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>Logs how long the level took from reading its file to its first frame.</summary>
public sealed class LoadTimer : Component
{
    public long started;

    protected override void OnLateUpdate()
    {
        // The memory figures tell a level that keeps growing the heap from a process that only holds on to freed pages.
        var gc = GC.GetGCMemoryInfo();
        double total = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var stages = Engine.LoadStages;
        Engine.Log.Write($"Level loaded in {total:0.0} ms (file to first frame: {stages}, the first frame's starts {total - stages.Sum():0} ms); "
            + $"managed heap {gc.HeapSizeBytes >> 20} MB of {gc.TotalCommittedBytes >> 20} MB committed, process {Environment.WorkingSet >> 20} MB");
        Enabled = false;
    }
}
