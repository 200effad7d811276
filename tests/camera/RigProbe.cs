using Ridgeline.Core;

namespace Ridgeline.Tests.CameraRig;

/// <summary>Runs a test's checks between the kit's per-frame calls and the rig's late one, and after the rig.</summary>
internal sealed class RigProbe : Component
{
    public Action? beforeRig;
    public Action? afterRig;

    protected override void OnUpdate() => beforeRig?.Invoke();

    protected override void OnLateUpdate() => afterRig?.Invoke();
}
