using Ridgeline.Core;

namespace Ridgeline.Tests.Kit;

/// <summary>Runs a check in its own per-frame call, after the components created before it.</summary>
internal sealed class FrameProbe : Component
{
    public Action? probe;

    protected override void OnUpdate() => probe?.Invoke();
}
