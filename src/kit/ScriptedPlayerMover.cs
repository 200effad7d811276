using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Moves the player by script (a teleporter, a cut to a new position) and tells the camera,
/// which then follows without its usual lag for a moment instead of sliding across the level.
/// </summary>
public sealed class ScriptedPlayerMover : Component
{
    public SceneObject? player;
    public IViewRig? viewCamera;
    public SceneObject? destination;
    /// <summary>Move when the player comes within this distance of this object; 0 moves only when asked.</summary>
    public float triggerRadius = 1.2f;

    protected override void OnUpdate()
    {
        if (player == null || destination == null || triggerRadius <= 0f)
            return;
        if (Vec3.Distance(player.Pose.Position, Pose.Position) <= triggerRadius)
            MovePlayer(destination.Pose.Position, destination.Pose.Rotation);
    }

    public void MovePlayer(Vec3 position, Quat rotation)
    {
        if (player == null)
            return;
        player.Pose.SetPositionAndRotation(position, rotation);
        if (player.GetComponent<PlayerMotor>() is { } motor)
            motor.velocity = Vec3.Zero;
        viewCamera ??= MainCameraRig.Find(Engine);
        if (viewCamera != null)
        {
            viewCamera.movingTime = Time.Now;
            if (viewCamera.MouseLookComponent is { } look)
                look.yaw = rotation.EulerAngles.Y;
        }
    }
}
