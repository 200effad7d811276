/*
 * Adds to an angle each late update and places the camera from it, so the path depends on elapsed
 * time and not on the frame count.
 */
using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>Circles a point slowly, looking at it: a show-off camera for scenes without a player.</summary>
public sealed class OrbitCamera : Component
{
    public Vec3 target;
    public float distance = 18f;
    public float height = 7f;
    public float degreesPerSecond = 6f;
    public float startAngle = -20f;

    private float _angle;

    protected override void OnStart()
    {
        _angle = startAngle;
        Place();
    }

    protected override void OnLateUpdate()
    {
        _angle += degreesPerSecond * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        float a = _angle * Maths.Deg2Rad;
        // Angle 0 puts the camera at -Z from the target. Distance is horizontal only: 18 out and 7
        // up is about 19.3 away.
        Pose.Position = target + new Vec3(MathF.Sin(a) * -distance, height, MathF.Cos(a) * -distance);
        Pose.LookAt(target);
    }
}
