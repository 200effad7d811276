using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>Turns an object steadily about its own axes, in degrees a second.</summary>
public sealed class Spin : Component
{
    public Vec3 degreesPerSecond = new(0f, 45f, 0f);

    protected override void OnUpdate() => Pose.Rotate(degreesPerSecond * Time.DeltaTime);
}
