using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>Walks round a circle facing the way it goes; stands in for a patrolling soldier.</summary>
public sealed class CircleWalker : Component
{
    public Vec3 centre;
    public float radius = 3f;
    public float speed = 1.5f;
    public float phase;

    protected override void OnUpdate()
    {
        if (radius <= 0f)
            return;
        phase += speed / radius * Time.DeltaTime;
        var pos = centre + new Vec3(MathF.Cos(phase) * radius, 0f, MathF.Sin(phase) * radius);
        var heading = new Vec3(-MathF.Sin(phase), 0f, MathF.Cos(phase)) * MathF.Sign(speed);
        Pose.SetPositionAndRotation(pos, Quat.LookRotation(heading));
    }
}
