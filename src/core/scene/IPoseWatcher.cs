namespace Ridgeline.Core;

/// <summary>Hears that a pose's world values went stale; see <see cref="Pose.Watcher"/>.</summary>
internal interface IPoseWatcher
{
    /// <summary>Called inside the pose setter: note the pose, never read or move it here.</summary>
    void PoseMoved(Pose pose);
}
