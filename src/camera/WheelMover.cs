using Ridgeline.Core;

namespace Ridgeline.CameraRig;

/// <summary>
/// Spins its object about its own axes by a fixed angle every frame, X then Y then Z. The
/// angle is per frame, not per second, so the spin follows the frame rate.
/// </summary>
public sealed class WheelMover : Component
{
    public float turnSpeed = 10f;
    public bool X;
    public bool Y;
    public bool Z;
    public float direction = 1f;

    protected override void OnUpdate()
    {
        float a = turnSpeed * direction;
        if (X)
            Pose.Rotate(new Vec3(a, 0f, 0f));
        if (Y)
            Pose.Rotate(new Vec3(0f, a, 0f));
        if (Z)
            Pose.Rotate(new Vec3(0f, 0f, a));
    }
}
