using Ridgeline.Core;

namespace Ridgeline.Packages;

/// <summary>
/// The mini-map's view: straight down on its target, a square of <see cref="viewSize"/> metres,
/// north up unless it turns with the target. It is maths only; nothing is rendered through it.
/// </summary>
public sealed class MiniMapCamera : Component
{
    public Pose? target;
    /// <summary>Metres across the view.</summary>
    public float viewSize = 60f;
    public float height = 50f;
    public bool rotateWithTarget;

    /// <summary>Keeps the camera over the target; the mini-map calls it before placing icons.</summary>
    public void Follow()
    {
        if (target == null)
            return;
        Vec3 p = target.Position;
        Pose.Position = new Vec3(p.X, p.Y + height, p.Z);
        float yaw = rotateWithTarget ? target.EulerAngles.Y : 0f;
        Pose.Rotation = Quat.Euler(90f, yaw, 0f);
    }

    /// <summary>A world point in the view: x right and y up, 0..1 across; z is the depth below the camera.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        Vec3 c = Pose.Position;
        var d = new Vec3(world.X - c.X, 0f, world.Z - c.Z);
        if (rotateWithTarget)
            d = Quat.Euler(0f, -Pose.EulerAngles.Y, 0f) * d;
        float size = viewSize > 1e-3f ? viewSize : 1e-3f;
        return new Vec3(d.X / size + 0.5f, d.Z / size + 0.5f, c.Y - world.Y);
    }
}
