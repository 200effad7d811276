namespace Ridgeline.Core;

public sealed partial class Engine
{
    /// <summary>How the game cuts its state into parts for replays; set by the game when its scenes are registered.</summary>
    public IReplayState? ReplayState { get; set; }
}
