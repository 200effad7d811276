using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Puts the weapon object where the aim controller wants it, plus a sway that lags behind
/// the look (local side and raise) and the walking bob. The camera rig switches it off in
/// third person, where the weapon rides the body instead.
/// </summary>
public sealed class WeaponSway : Component
{
    public AimController? aim;
    /// <summary>The look controller whose turning the weapon lags behind; the camera rig's.</summary>
    public LookController? MouseLookComponent;
    public ViewAnimations? viewAnimations;

    public float swayAmount = 0.012f;
    public float swaySmooth = 6f;
    public float maxSway = 0.06f;
    public float localSide;
    public float localRaise;

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        var look = MouseLookComponent;
        bool aiming = aim?.playerState?.zoomed == true;
        float k = aiming ? 0.2f : 1f;
        float wantSide = look == null ? 0f : Maths.Clamp(-look.horizontalDelta * swayAmount * k, -maxSway, maxSway);
        float wantRaise = look == null ? 0f : Maths.Clamp(-look.verticalDelta * swayAmount * k, -maxSway, maxSway);
        localSide = Maths.Lerp(localSide, wantSide, dt * swaySmooth);
        localRaise = Maths.Lerp(localRaise, wantRaise, dt * swaySmooth);

        Vec3 bob = (viewAnimations?.weaponPositionAnim ?? Vec3.Zero) * (aiming ? 0.2f : 1f);
        Vec3 basePos = aim?.weaponPosition ?? Pose.LocalPosition;
        Pose.LocalPosition = basePos + bob + new Vec3(localSide, localRaise, 0f);
        Pose.LocalRotation = Quat.Euler(localRaise * 60f, -localSide * 60f, localSide * 80f);
    }
}
