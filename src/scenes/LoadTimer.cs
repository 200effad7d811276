using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>Logs how long the level took from reading its file to its first frame.</summary>
public sealed class LoadTimer : Component
{
    public long started;

    protected override void OnLateUpdate()
    {
        Engine.Log.Write($"Level loaded in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms (file to first frame)");
        Enabled = false;
    }
}
