using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The camera's walking animation, as values the camera reads: a position bob (x side, y up)
/// and an angle bob (x yaw, y pitch, z roll), in step with the motor's pace. Holder of the
/// weapon's bob too, which the sway applies.
/// </summary>
public sealed class ViewAnimations : Component
{
    public PlayerMotor? motor;

    public Vec3 cameraPositionAnim;
    public Vec3 cameraAngleAnim;
    public Vec3 weaponPositionAnim;

    public float walkBobSpeed = 1.9f;
    public float sprintBobSpeed = 2.6f;
    public float crouchBobSpeed = 1.4f;
    public float bobHeight = 0.045f;
    public float bobSide = 0.03f;
    public float bobAngle = 0.6f;

    private float _phase;
    private float _weight;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || motor == null)
            return;
        bool stepping = motor.moving && motor.grounded && !motor.swimming && !motor.noclip;
        _weight = Maths.MoveTowards(_weight, stepping ? 1f : 0f, dt * 4f);
        float rate = motor.sprinting ? sprintBobSpeed : motor.crouched || motor.prone ? crouchBobSpeed : walkBobSpeed;
        if (stepping)
            _phase = Maths.Repeat(_phase + dt * rate * MathF.PI * 2f, MathF.PI * 4f);
        float scale = _weight * (motor.sprinting ? 1.6f : motor.prone ? 0.5f : 1f);
        // Two steps a cycle up and down, one sway left and right.
        float up = -MathF.Abs(MathF.Sin(_phase * 0.5f)) * bobHeight * 2f + bobHeight;
        float across = MathF.Sin(_phase * 0.5f) * bobSide;
        cameraPositionAnim = new Vec3(across, up, 0f) * scale;
        cameraAngleAnim = new Vec3(across * bobAngle * 10f, up * bobAngle * 10f, -across * bobAngle * 10f) * scale;
        weaponPositionAnim = new Vec3(across * 0.5f, up * 0.6f, 0f) * scale;
    }
}
